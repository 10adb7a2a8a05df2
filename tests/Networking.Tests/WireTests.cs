using System.Buffers.Binary;
using Networking.Tests.Support;
using Runtime;

namespace Networking.Tests;

/// <summary>
/// The session's messages as another program would see them: a bare transport connection takes the place of one
/// peer and reads or writes the bytes itself.
/// </summary>
public sealed class WireTests
{
    private static string Hex(ulong v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, v);
        return Convert.ToHexString(b);
    }

    private static byte[] Bytes(string hex) => Convert.FromHexString(hex);

    private static readonly string SessionSyncLobby = "01" + "01" + "0500" + Convert.ToHexString("Lobby"u8);

    [Fact]
    public void AClientCallOnTheWireIsItsKindObjectBehaviourIdentifierThenItsArgumentsInOrder()
    {
        using var s = new Session("relay", clients: 1);
        using var raw = TestPeer.RelayClient(s.JoinAllocation());
        Assert.True(Frames.Until(() => { raw.Connection.Poll(); return raw.Listener.Received.Count >= 1; }, s.All));
        Assert.Equal("0:" + SessionSyncLobby, raw.Listener.ReceivedText.First());

        var table = s.Host.Find<ReadyTable>();
        s.Host.Do(() => table.UpdatePlayerClientRpc(0x0102030405060708, true));
        Assert.True(Frames.Until(() => { raw.Connection.Poll(); return raw.Listener.Received.Count >= 2; }, s.All));

        Assert.Equal("0:" + "11" + Hex(table.NetworkObjectId) + "0000" + "1BC10171" + "0807060504030201" + "01",
            raw.Listener.ReceivedText.ElementAt(1));
    }

    [Fact]
    public void AServerCallOnTheWireCarriesItsIdentifierAndItsU64ArgumentInEightBytes()
    {
        using var relay = new RelayFixture();
        var hostData = relay.CreateHostAllocation();
        using var rawHost = TestPeer.RelayHost(hostData);
        Assert.True(Pump.Until(() => rawHost.Listener.StartedId == 0, rawHost));
        using var client = new GamePeer();
        client.Transport.SetRelayServerData(relay.JoinAllocation(hostData));
        client.Manager.StartClient();
        Assert.True(Frames.Until(() => { rawHost.Connection.Poll(); return rawHost.Listener.Events.Contains("joined 1"); }, client));
        rawHost.Connection.Send(1, Bytes(SessionSyncLobby));
        Assert.True(Frames.Until(() => client.Journal.Contains("connected 1"), client));

        var table = client.Find<ReadyTable>();
        client.Do(() => table.SetReadyServerRpc(0xAABBCCDDEEFF0011));
        Assert.True(Pump.Until(() => rawHost.Listener.Received.Count == 1, rawHost));
        Assert.Equal("1:" + "10" + Hex(table.NetworkObjectId) + "0000" + "9F6C34FC" + "1100FFEEDDCCBBAA",
            rawHost.Listener.ReceivedText.Single());
    }

    [Fact]
    public void TheHostDropsAndLogsEveryBadMessageFromAClientAndGoesOn()
    {
        using var s = new Session("relay", clients: 1);
        using var raw = TestPeer.RelayClient(s.JoinAllocation());
        Assert.True(Frames.Until(() => { raw.Connection.Poll(); return s.Host.Journal.Contains("connected 2"); }, s.All));
        string obj = Hex(s.Host.Find<ReadyTable>().NetworkObjectId);
        string setReady = "9F6C34FC", reset = "0102577E", update = "1BC10171";
        string[] bad =
        [
            "",                                                     // nothing at all
            "1001",                                                 // header cut short
            "10" + obj + "0000" + "EFBEADDE" + Hex(3),              // unknown identifier
            "10" + Hex(12345) + "0000" + setReady + Hex(3),         // no such object
            "10" + obj + "0500" + setReady + Hex(3),                // no such behaviour
            "10" + obj + "0000" + setReady + "03000000",            // argument cut short
            "10" + obj + "0000" + setReady + Hex(3) + "00",         // a byte too many
            "10" + obj + "0000" + reset,                            // owner-only, and client 2 owns nothing
            "10" + obj + "0000" + update + Hex(3) + "01",           // a client call sent as a server call
            "11" + obj + "0000" + update + Hex(3) + "01",           // clients do not send client calls
            SessionSyncLobby,                                       // the host is not told its own scene
            "7F",                                                   // unknown kind
        ];
        foreach (var hex in bad) raw.Connection.Send(0, Bytes(hex));
        raw.Connection.Send(0, Bytes("10" + obj + "0000" + setReady + Hex(3)));

        Assert.True(Frames.Until(() => s.Host.Journal.Contains("ready 3 from 2"), s.All));
        var dropped = s.Host.Log.Where(e => e.Message.StartsWith("Network: dropped a message from client 2")).ToList();
        Assert.Equal(bad.Length, dropped.Count);
        Assert.All(dropped, e => Assert.Equal(LogLevel.Warning, e.Level));
        Assert.Single(s.Host.Journal, e => e.StartsWith("ready") || e.StartsWith("reset") || e.StartsWith("update"));
        Assert.True(s.Host.Manager.IsListening);
        Assert.Equal([0UL, 1, 2], s.Host.Manager.ConnectedClientIds);
    }

    [Fact]
    public void AClientDropsAndLogsBadMessagesFromTheHostAndGoesOn()
    {
        using var relay = new RelayFixture();
        var hostData = relay.CreateHostAllocation();
        using var rawHost = TestPeer.RelayHost(hostData);
        Assert.True(Pump.Until(() => rawHost.Listener.StartedId == 0, rawHost));
        using var client = new GamePeer();
        client.Transport.SetRelayServerData(relay.JoinAllocation(hostData));
        client.Manager.StartClient();
        Assert.True(Frames.Until(() => { rawHost.Connection.Poll(); return rawHost.Listener.Events.Contains("joined 1"); }, client));
        rawHost.Connection.Send(1, Bytes(SessionSyncLobby));
        Assert.True(Frames.Until(() => client.Journal.Contains("connected 1"), client));

        string obj = Hex(client.Find<ReadyTable>().NetworkObjectId);
        string update = "1BC10171";
        string[] bad =
        [
            SessionSyncLobby,                                       // a second sync
            "02" + "0B00" + Convert.ToHexString("NoSuchScene"u8),   // a scene this build does not have
            "02" + "0200C328",                                      // a name that is not UTF-8
            "10" + obj + "0000" + "9F6C34FC" + Hex(1),              // a server call sent to a client
            "11" + obj + "0000" + update + Hex(9) + "02",           // a bool that is neither 0 nor 1
            "11" + Hex(777) + "0000" + update + Hex(9) + "01",      // no such object
        ];
        foreach (var hex in bad) rawHost.Connection.Send(1, Bytes(hex));
        rawHost.Connection.Send(1, Bytes("11" + obj + "0000" + update + Hex(9) + "01"));

        Assert.True(Frames.Until(() => client.Journal.Contains("update 9 True"), client));
        Assert.Equal(bad.Length, client.Log.Count(e => e.Message.StartsWith("Network: dropped a message from the host")));
        Assert.Single(client.Journal, e => e.StartsWith("update"));
        Assert.Equal("Lobby", client.Scene);
        Assert.True(client.Manager.IsListening);
    }

    [Fact]
    public void CallsThatArriveWhileAClientLoadsTheHostsSceneWaitUntilItsObjectsAreSpawned()
    {
        ulong gameManagerId;
        using (var reference = new GamePeer())
        {
            reference.Do(() => reference.Runtime.Scenes.LoadNow("GameScene"));
            gameManagerId = reference.Find<RaceStarter>().NetworkObjectId;
        }

        using var relay = new RelayFixture();
        var hostData = relay.CreateHostAllocation();
        using var rawHost = TestPeer.RelayHost(hostData);
        Assert.True(Pump.Until(() => rawHost.Listener.StartedId == 0, rawHost));
        using var client = new GamePeer();
        client.Transport.SetRelayServerData(relay.JoinAllocation(hostData));
        client.Manager.StartClient();
        Assert.True(Frames.Until(() => { rawHost.Connection.Poll(); return rawHost.Listener.Events.Contains("joined 1"); }, client));

        // The client is in the lobby: told the session plays "GameScene", it must load it before the call can land.
        rawHost.Connection.Send(1, Bytes("01" + "01" + "0900" + Convert.ToHexString("GameScene"u8)));
        rawHost.Connection.Send(1, Bytes("11" + Hex(gameManagerId) + "0000" + "0103577E"));
        Assert.True(Frames.Until(() => client.Journal.Contains("start race"), client));

        Assert.Equal("GameScene", client.Scene);
        var order = client.Journal.Where(e => e is "start race" or "connected 1" || e.StartsWith("spawned GameManager")).ToList();
        Assert.Equal(["spawned GameManager owner=False", "connected 1", "start race"], order);
        Assert.DoesNotContain(client.Log, e => e.Level >= LogLevel.Warning);
    }
}
