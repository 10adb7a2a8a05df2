/*
 * Checks ids, ordering, addressing, departure and shutdown of the transport with real connections.
 * Most tests run once per mode, and the nested Session hides the difference by building a host and
 * two clients either way. Tests then send, shut down or abort, and pump the peers that should go
 * on running until the listeners show the expected result. A peer left out of a Pump.Until call is
 * not polled during it.
 */
using Networking.Tests.Support;

namespace Networking.Tests;

/// <summary>The transport on its own: the same behaviour through the relay and over a direct loopback connection.</summary>
public sealed class TransportTests
{
    public static TheoryData<string> Modes => ["relay", "direct"];

    /// <summary>A host and two clients, joined one after the other so their ids are 1 and 2.</summary>
    private sealed class Session : IDisposable
    {
        private RelayFixture? _relay;
        public TestPeer Host = null!, C1 = null!, C2 = null!;
        public TestPeer[] All => [Host, C1, C2];

        public Session(string mode)
        {
            // When a constructor throws, the caller's using never receives the object, so the
            // peers already started must be disposed here.
            try
            {
                Build(mode);
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        private void Build(string mode)
        {
            RelayServerData? hostData = null;
            if (mode == "relay")
            {
                _relay = new RelayFixture();
                hostData = _relay.CreateHostAllocation();
                Host = TestPeer.RelayHost(hostData);
                // The host must hold id 0 before a client is created, or the client could reach
                // the relay ahead of it.
                Assert.True(Pump.Until(() => Host.Listener.StartedId == 0, Host), "the host did not start");
            }
            else Host = TestPeer.DirectHost();
            // A direct client needs only the host's port, while a relay client needs an allocation
            // of its own, joined to the host's.
            TestPeer NewClient() => hostData is null
                ? TestPeer.DirectClient(Host.Connection.LocalPort)
                : TestPeer.RelayClient(_relay!.JoinAllocation(hostData));
            C1 = NewClient();
            // Two events are "started 0" and "joined 1". Waiting for them before creating C2 is
            // what fixes the ids; All cannot be used yet because C2 is still null.
            Assert.True(Pump.Until(() => C1.Listener.StartedId is not null && Host.Listener.Events.Count >= 2, Host, C1));
            C2 = NewClient();
            Assert.True(Pump.Until(() => C2.Listener.StartedId is not null && Host.Listener.Events.Count >= 3, All));
            Assert.Equal((1, 2), (C1.Listener.StartedId, C2.Listener.StartedId));
            Assert.Equal(["started 0", "joined 1", "joined 2"], Host.Listener.Events);
        }

        public void Dispose()
        {
            // After a failed build some of these are still null, hence the conditional call.
            foreach (var p in new[] { Host, C1, C2 }) p?.Dispose();
            _relay?.Dispose();
        }
    }

    [Theory, MemberData(nameof(Modes))]
    public void ClientsGetIdsInJoinOrderAndTheHostHearsOfEach(string mode)
    {
        using var s = new Session(mode);
        Assert.Equal(["started 0", "joined 1", "joined 2"], s.Host.Listener.Events);
        Assert.Equal(1, s.C1.Connection.LocalId);
        Assert.Equal(2, s.C2.Connection.LocalId);
        Assert.Equal([1, 2], s.Host.Connection.Clients);
    }

    [Theory, MemberData(nameof(Modes))]
    public void PayloadsArriveInOrderWithTheirSenderAndOnlyWhereTheyWereSent(string mode)
    {
        using var s = new Session(mode);
        const int n = 300;
        for (int i = 0; i < n; i++)
        {
            // The second byte wraps, since 300 is more than a byte holds: message 256 carries 0
            // and message 299 carries 43. The expected sequence below uses the same cast.
            Assert.True(s.C1.Connection.Send(0, [1, (byte)i]));
            Assert.True(s.C2.Connection.Send(0, [2, (byte)i]));
        }
        s.Host.Connection.Send(2, [9, 9]);
        // Target 2 reaches only C2, while -1 reaches both clients, so C1 should receive one
        // payload and C2 two.
        s.Host.Connection.Send(-1, [7]);
        Assert.True(Pump.Until(() => s.Host.Listener.Received.Count == 2 * n && s.C1.Listener.Received.Count == 1
                                     && s.C2.Listener.Received.Count == 2, s.All));

        // Order is checked for each sender separately, because the two clients' messages may
        // interleave at the host.
        foreach (int sender in new[] { 1, 2 })
        {
            var fromSender = s.Host.Listener.Received.Where(r => r.Sender == sender).Select(r => r.Payload).ToList();
            Assert.Equal(n, fromSender.Count);
            Assert.All(fromSender, p => Assert.Equal(sender, p[0]));
            Assert.Equal(Enumerable.Range(0, n).Select(i => (byte)i), fromSender.Select(p => p[1]));
        }
        Assert.Equal(["0:07"], s.C1.Listener.ReceivedText);
        Assert.Equal(["0:0909", "0:07"], s.C2.Listener.ReceivedText);
    }

    [Theory, MemberData(nameof(Modes))]
    public void AClientThatShutsDownIsReportedAsLeftAndTheOthersStay(string mode)
    {
        using var s = new Session(mode);
        s.C1.Connection.Shutdown(deliverPending: false);
        Assert.True(Pump.Until(() => s.Host.Listener.Events.Contains("left 1"), s.All));
        Assert.Equal([2], s.Host.Connection.Clients);
        Assert.True(s.C2.Connection.IsRunning);
        Assert.Null(s.C1.Listener.StoppedReason);   // a local shutdown reports nothing to its own listener
    }

    [Theory, MemberData(nameof(Modes))]
    public void AClientThatVanishesIsReportedAsLeftAfterTheTimeout(string mode)
    {
        using var s = new Session(mode);
        // Unlike Shutdown, this should leave the host to notice the silence itself, so "left 1"
        // must not be there at once.
        s.C1.Connection.Abort();
        Assert.DoesNotContain("left 1", s.Host.Listener.Events);
        // Eight seconds replace the default five to leave room for the connection timeout. C1 is
        // not polled, as it is gone.
        Assert.True(Pump.Until(() => s.Host.Listener.Events.Contains("left 1"), TimeSpan.FromSeconds(8), s.Host, s.C2));
        Assert.DoesNotContain(s.Host.Listener.Events, e => e == "left 2");
    }

    [Theory, MemberData(nameof(Modes))]
    public void AHostThatShutsDownAfterSendingStillDeliversEverythingAndTheClientsStop(string mode)
    {
        using var s = new Session(mode);
        const int n = 3000;
        // The counter is split into low and high byte so that each payload is unique: 2999 is sent
        // as 183 and 11, and 183 + 11 * 256 gives 2999 again.
        for (int i = 0; i < n; i++) s.Host.Connection.Send(-1, [(byte)(i & 0xFF), (byte)(i >> 8)]);
        // The host is not polled after this line, so everything still queued has to be delivered
        // by the shutdown itself.
        s.Host.Connection.Shutdown(deliverPending: true, timeout: TimeSpan.FromSeconds(5));

        Assert.True(Pump.Until(() => s.C1.Listener.StoppedReason is not null && s.C2.Listener.StoppedReason is not null, s.C1, s.C2));
        foreach (var c in new[] { s.C1, s.C2 })
        {
            // Compares the whole sequence, so a lost, repeated or reordered payload fails the
            // test.
            Assert.Equal(Enumerable.Range(0, n), c.Listener.Received.Select(r => r.Payload[0] | (r.Payload[1] << 8)));
            Assert.StartsWith("stopped", c.Listener.Events[^1]);
        }
        Assert.DoesNotContain(s.Host.Listener.Log, l => l.Contains("did not confirm"));
        // Only the relay supplies this text; in direct mode the wording of the reason is not
        // checked.
        if (mode == "relay") Assert.Contains("host left", s.C1.Listener.StoppedReason);
    }

    [Fact]
    public void AClientThatShutsDownAfterSendingStillDeliversEverything()
    {
        using var s = new Session("relay");
        const int n = 500;
        for (int i = 0; i < n; i++) s.C2.Connection.Send(0, [(byte)(i & 0xFF), (byte)(i >> 8)]);
        // C2 is left out of the pump below, so its 500 messages depend on this call to reach the
        // host.
        s.C2.Connection.Shutdown(deliverPending: true, timeout: TimeSpan.FromSeconds(5));
        Assert.True(Pump.Until(() => s.Host.Listener.Events.Contains("left 2"), s.Host, s.C1));
        Assert.Equal(Enumerable.Range(0, n), s.Host.Listener.Received.Select(r => r.Payload[0] | (r.Payload[1] << 8)));
        Assert.DoesNotContain(s.C2.Listener.Log, l => l.Contains("did not confirm"));
    }

    [Fact]
    public void SendingAfterShutdownIsRefused()
    {
        using var s = new Session("direct");
        s.C1.Connection.Shutdown(deliverPending: true);
        // A closed connection reports refusal by returning false, not by throwing.
        Assert.False(s.C1.Connection.Send(0, [1]));
        s.C1.Connection.Poll();   // harmless once closed
    }
}
