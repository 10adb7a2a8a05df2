/*
 * Covers connecting through a relay: which connection data is refused, at what stage, and how a
 * refusal reaches the listener. Bad values fail in the RelayServerData constructor, unsuitable
 * combinations fail in ConnectToRelay, and refusals by the relay arrive later, while Pump.Until
 * keeps a peer running against a RelayFixture. The last test reads reason texts directly.
 */
using System.Text;
using LiteNetLib.Utils;
using Networking.Tests.Support;

namespace Networking.Tests;

public sealed class RelayConnectTests
{
    /// <summary>
    /// Valid building blocks shared by the tests, so no test may write into them. Identifier and
    /// connection data are 16 bytes long; the key may have another length but must not be empty.
    /// </summary>
    private static readonly byte[] Id16 = new byte[16], Data16 = new byte[16], Key = [1, 2, 3];

    /// <summary>
    /// Each row spoils one argument and leaves the others valid. The first column names that
    /// argument, and the last may be null because host connection data is optional here.
    /// </summary>
    public static TheoryData<string, string, int, byte[], byte[], byte[], byte[]?> BadRelayData => new()
    {
        { "ipv4Address", "::1", 9000, Id16, Key, Data16, null },
        { "ipv4Address", "relay.example", 9000, Id16, Key, Data16, null },
        { "port", "127.0.0.1", 0, Id16, Key, Data16, null },
        { "port", "127.0.0.1", 70000, Id16, Key, Data16, null },
        { "allocationIdBytes", "127.0.0.1", 9000, new byte[15], Key, Data16, null },
        { "key", "127.0.0.1", 9000, Id16, [], Data16, null },
        { "connectionData", "127.0.0.1", 9000, Id16, Key, new byte[17], null },
        { "hostConnectionData", "127.0.0.1", 9000, Id16, Key, Data16, new byte[3] },
    };

    [Theory, MemberData(nameof(BadRelayData))]
    public void RelayDataThatCannotBeRightIsRefusedUpFront(string param, string ip, int port, byte[] id, byte[] key,
        byte[] conn, byte[]? hostConn)
    {
        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException; the parameter
        // name proves that the intended check fired.
        var e = Assert.ThrowsAny<ArgumentException>(() => new RelayServerData(ip, port, id, key, conn, hostConn, false));
        Assert.Equal(param, e.ParamName);
    }

    [Fact]
    public void TheKeyNeverShowsInTheTextForm()
    {
        var key = Encoding.ASCII.GetBytes("very-secret-key!");
        var data = new RelayServerData("127.0.0.1", 9000, Id16, key, Data16, null, false);
        var text = data.ToString();
        // The key is looked for as hex, as Base64 and as plain text. Requiring the address as well
        // keeps an empty text from passing.
        Assert.DoesNotContain(Convert.ToHexString(key), text);
        Assert.DoesNotContain(Convert.ToBase64String(key), text);
        Assert.DoesNotContain("very-secret", text);
        Assert.Contains("127.0.0.1:9000", text);
    }

    [Fact]
    public void ASecureRequestIsRefusedRatherThanQuietlyConnectedInTheClear()
    {
        var data = new RelayServerData("127.0.0.1", 9000, Id16, Key, Data16, null, isSecure: true);
        var l = new RecordingListener();
        // The data object itself accepts the secure flag; the refusal comes when connecting.
        Assert.Throws<NotSupportedException>(() => TransportConnection.ConnectToRelay(data, true, l, l.Write));
    }

    [Fact]
    public void AClientNeedsTheHostsConnectionData()
    {
        // Missing host data is legal in the constructor, since a host connects without it.
        // Connecting as a client, with false as second argument, is what makes it an error.
        var data = new RelayServerData("127.0.0.1", 9000, Id16, Key, Data16, null, false);
        var l = new RecordingListener();
        Assert.Throws<ArgumentException>(() => TransportConnection.ConnectToRelay(data, false, l, l.Write));
    }

    [Fact]
    public void AWrongKeyIsRefusedByTheRelayAndTheReasonReachesTheListener()
    {
        using var relay = new RelayFixture();
        var good = relay.CreateHostAllocation();
        // Everything but the key is copied from a genuine allocation, so the key alone can cause
        // the refusal.
        var forged = new RelayServerData(good.Address.ToString(), good.Port, good.AllocationId.ToArray(), [9, 9, 9],
            good.ConnectionData.ToArray(), null, false);
        using var host = TestPeer.RelayHost(forged);
        Assert.True(Pump.Until(() => host.Listener.StoppedReason is not null, host));
        Assert.Equal("ConnectionRejected: bad proof", host.Listener.StoppedReason);
        // No id means that the host was not reported as started before it was stopped.
        Assert.Null(host.Listener.StartedId);
    }

    [Fact]
    public void AClientOfAnAbsentHostIsRefused()
    {
        using var relay = new RelayFixture();
        var hostData = relay.CreateHostAllocation();
        // The client's data is genuine and the host has an allocation, but no host peer connects
        // to it.
        using var client = TestPeer.RelayClient(relay.JoinAllocation(hostData));
        Assert.True(Pump.Until(() => client.Listener.StoppedReason is not null, client));
        Assert.Equal("ConnectionRejected: host not connected", client.Listener.StoppedReason);
    }

    [Theory]
    [InlineData("lnl")]
    [InlineData("raw")]
    public void ReasonTextIsReadInEitherEncoding(string form)
    {
        byte[] bytes;
        if (form == "lnl")
        {
            // NetDataWriter puts a length before the text, whereas the raw form is bare UTF-8;
            // ReadReason has to tell them apart.
            var w = new NetDataWriter();
            w.Put("host left");
            bytes = w.CopyData();
        }
        else bytes = Encoding.UTF8.GetBytes("host left");
        Assert.Equal("host left", TransportConnection.ReadReason(bytes));
    }
}
