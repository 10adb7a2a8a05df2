using System.Net;
using LiteNetLib;
using Networking.Tests.Support;

namespace Networking.Tests;

/// <summary>Bytes that do not follow the framing are dropped and logged; the connection carries on.</summary>
public sealed class TransportBadInputTests
{
    /// <summary>A bare LiteNetLib peer that sends whatever the test hands it.</summary>
    private sealed class RawPeer : IDisposable
    {
        private readonly EventBasedNetListener _events = new();
        public readonly NetManager Net;
        public NetPeer? Remote;

        public RawPeer(bool listen)
        {
            Net = new NetManager(_events) { IPv6Enabled = false, UnsyncedEvents = true };
            _events.ConnectionRequestEvent += r => r.AcceptIfKey(TransportConnection.DirectKey);
            _events.PeerConnectedEvent += p => Remote = p;
            if (listen) Net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
            else Net.Start();
        }

        public void Send(params byte[][] messages)
        {
            foreach (var m in messages) Remote!.Send(m, DeliveryMethod.ReliableOrdered);
            Net.TriggerUpdate();
        }

        public void Dispose() => Net.Stop();
    }

    [Fact]
    public void AHostDropsMalformedClientFramesAndKeepsServingThatClient()
    {
        using var host = TestPeer.DirectHost();
        using var raw = new RawPeer(listen: false);
        raw.Net.Connect("127.0.0.1", host.Connection.LocalPort, TransportConnection.DirectKey);
        Assert.True(Pump.Until(() => host.Listener.Events.Contains("joined 1") && raw.Remote is not null, host));

        raw.Send([9, 1, 2], [4, 1], [1, 7, 0, 0, 0], [4, 0, 0, 0, 0, 0xAB]);
        Assert.True(Pump.Until(() => host.Listener.Received.Count == 1, host));

        Assert.Equal(["1:AB"], host.Listener.ReceivedText);
        Assert.Equal(3, host.Listener.Log.Count(l => l.StartsWith("Warning: Network: dropped a bad message from client 1")));
        Assert.True(host.Connection.IsRunning);
    }

    [Fact]
    public void AClientDropsMalformedOrOutOfPlaceFramesFromUpstream()
    {
        using var raw = new RawPeer(listen: true);
        using var client = TestPeer.DirectClient(raw.Net.LocalPort);
        Assert.True(Pump.Until(() => raw.Remote is not null, client));

        raw.Send(
            [1, 5, 0, 0],                 // welcome cut short
            [4, 0, 0, 0, 0, 1],           // data before any welcome
            [1, 0, 0, 0, 0],              // a client welcomed with the host's id
            [1, 1, 0, 0, 0],              // the real welcome
            [1, 2, 0, 0, 0],              // a second welcome
            [2, 3, 0, 0, 0],              // a host-only notice
            [4, 5, 0, 0, 0, 1],           // data claiming a sender other than the host
            [77],                         // unknown op
            [4, 0, 0, 0, 0, 0xCD]);       // fine
        Assert.True(Pump.Until(() => client.Listener.Received.Count == 1, client));

        Assert.Equal(1, client.Listener.StartedId);
        Assert.Equal(["0:CD"], client.Listener.ReceivedText);
        Assert.Equal(7, client.Listener.Log.Count(l => l.StartsWith("Warning: Network: dropped a bad relay message")));
        Assert.True(client.Connection.IsRunning);
    }
}
