/*
 * Pins the byte layout of the session's messages, and how it handles bad ones, by putting a bare
 * TestPeer on one end of a relay connection. Tests of what a host sends or accepts run a full
 * Session and add the bare peer as one more client. Tests of the client side use BareHostSession,
 * where the bare peer hosts and has to send the scene sync itself. Expected bytes are written as
 * hex text with numbers least significant byte first, and received text starts with the sender's
 * id and a colon. Frames.Until is given just the game peers, so conditions that need the bare peer
 * to receive poll it by hand.
 */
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
    /// <summary>
    /// Gives sixteen hex digits, least significant byte first whatever the machine's own order: 3
    /// becomes 0300000000000000.
    /// </summary>
    private static string Hex(ulong v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, v);
        return Convert.ToHexString(b);
    }

    private static byte[] Bytes(string hex) => Convert.FromHexString(hex);

    /// <summary>
    /// A bare transport as the host and one game joined to it through the relay, told by the bare host that the
    /// session plays <paramref name="scene"/>.
    /// </summary>
    private sealed class BareHostSession : IDisposable
    {
        /// <summary>
        /// Build fills these one after the other, so either may still be null when a failed
        /// construction is cleaned up; Dispose therefore tests both.
        /// </summary>
        public TestPeer RawHost = null!;
        public GamePeer Client = null!;
        public int ClientId;

        /// <summary>
        /// With a null scene the client is joined at transport level but has been told no scene,
        /// which leaves the sync message for the test to send.
        /// </summary>
        public BareHostSession(string? scene = "Lobby")
        {
            try
            {
                Build(scene);
            }
            catch
            {
                // A constructor that throws hands no object to the caller's using statement, so
                // the peers already started have to be released here.
                Dispose();
                throw;
            }
        }

        private void Build(string? scene)
        {
            var relay = new RelayFixture();
            var hostData = relay.CreateHostAllocation();
            RawHost = TestPeer.RelayHost(hostData);
            // The host must be running under id 0 before the client joins, because the join
            // allocation below is made from the host's allocation.
            Assert.True(Pump.Until(() => RawHost.Listener.StartedId == 0, RawHost), "the bare host did not start");
            Client = new GamePeer();
            Client.Transport.SetRelayServerData(relay.JoinAllocation(hostData));
            Client.Do(() => Client.Manager.StartClient());
            // The client learns its own id only by joining, so the condition checks that its
            // transport runs before looking for that id among the host's events.
            bool joined = Frames.Until(() =>
            {
                RawHost.Connection.Poll();
                return Client.Manager.IsTransportRunning &&
                       RawHost.Listener.Events.Contains($"joined {Client.Manager.LocalClientId}");
            }, Client);
            Assert.True(joined, "the game did not join");
            Assert.Single(RawHost.Listener.Events, e => e.StartsWith("joined "));
            ClientId = (int)Client.Manager.LocalClientId;
            if (scene is null) return;
            // The length field is the character count, which equals the UTF-8 byte count for ASCII
            // names such as Lobby.
            RawHost.Connection.Send(ClientId, Bytes("01" + "01" + Hex16((ushort)scene.Length) + Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(scene))));
            // The client writes this journal entry after taking in the sync, so a test that gets
            // the session back can use the scene's objects at once.
            Assert.True(Frames.Until(() => Client.Journal.Contains($"connected {ClientId}"), Client));
        }

        public void Dispose()
        {
            Client?.Dispose();
            RawHost?.Dispose();
        }
    }

    /// <summary>
    /// Low byte first: 5 becomes 0500, as in the length field of SessionSyncLobby.
    /// </summary>
    private static string Hex16(ushort v) => Convert.ToHexString([(byte)v, (byte)(v >> 8)]);

    /// <summary>
    /// Kind 01, a further byte 01, the name's length in two bytes, then the name. It is both the
    /// sync expected from a real host and a bad message in the two drop tests.
    /// </summary>
    private static readonly string SessionSyncLobby = "01" + "01" + "0500" + Convert.ToHexString("Lobby"u8);

    [Fact]
    public void AClientCallOnTheWireIsItsKindObjectBehaviourIdentifierThenItsArgumentsInOrder()
    {
        using var s = new Session("relay", clients: 1);
        using var raw = TestPeer.RelayClient(s.JoinAllocation());
        // The sync has to arrive before the call is made; otherwise the call could not be checked
        // as the second message received.
        Assert.True(Frames.Until(() => { raw.Connection.Poll(); return raw.Listener.Received.Count >= 1; }, s.All));
        Assert.Equal("0:" + SessionSyncLobby, raw.Listener.ReceivedText.First());

        var table = s.Host.Find<ReadyTable>();
        s.Host.Do(() => table.UpdatePlayerClientRpc(0x0102030405060708, true));
        Assert.True(Frames.Until(() => { raw.Connection.Poll(); return raw.Listener.Received.Count >= 2; }, s.All));

        // The pieces are kind 11, eight bytes of object id, two of behaviour index, four of
        // identifier, then the arguments. The number 0x0102030405060708 arrives as
        // 0807060504030201 and true as 01.
        Assert.Equal("0:" + "11" + Hex(table.NetworkObjectId) + "0000" + "1BC10171" + "0807060504030201" + "01",
            raw.Listener.ReceivedText.ElementAt(1));
    }

    [Fact]
    public void AServerCallOnTheWireCarriesItsIdentifierAndItsU64ArgumentInEightBytes()
    {
        using var b = new BareHostSession();
        var (rawHost, client, id) = (b.RawHost, b.Client, b.ClientId);

        var table = client.Find<ReadyTable>();
        client.Do(() => table.SetReadyServerRpc(0xAABBCCDDEEFF0011));
        Assert.True(Pump.Until(() => rawHost.Listener.Received.Count == 1, rawHost));
        // Kind 10 marks a server call and the prefix is the calling client's id. The argument
        // 0xAABBCCDDEEFF0011 is reversed byte by byte into 1100FFEEDDCCBBAA.
        Assert.Equal($"{id}:" + "10" + Hex(table.NetworkObjectId) + "0000" + "9F6C34FC" + "1100FFEEDDCCBBAA",
            rawHost.Listener.ReceivedText.Single());
    }

    [Fact]
    public void TheHostDropsAndLogsEveryBadMessageFromAClientAndGoesOn()
    {
        using var s = new Session("relay", clients: 1);
        using var raw = TestPeer.RelayClient(s.JoinAllocation());
        // Both sides must agree that the client is connected: LocalId is read just below, and the
        // host must already count the sender as a client when the bad messages come.
        Assert.True(Frames.Until(() => { raw.Connection.Poll(); return raw.Connection.IsRunning && s.Host.Journal.Contains($"connected {raw.Connection.LocalId}"); }, s.All));
        int rawId = raw.Connection.LocalId;
        string obj = Hex(s.Host.Find<ReadyTable>().NetworkObjectId);
        string setReady = "9F6C34FC", reset = "0102577E", update = "1BC10171";
        // A well-formed set-ready call is 1 + 8 + 2 + 4 + 8 = 23 bytes. The entry with 03000000
        // has four argument bytes instead of eight and so ends at 19, while the one with a
        // trailing 00 has 24.
        string[] bad =
        [
            "",                                                     // nothing at all
            "1001",                                                 // header cut short
            "10" + obj + "0000" + "EFBEADDE" + Hex(3),              // unknown identifier
            "10" + Hex(12345) + "0000" + setReady + Hex(3),         // no such object
            "10" + obj + "0500" + setReady + Hex(3),                // no such behaviour
            "10" + obj + "0000" + setReady + "03000000",            // argument cut short
            "10" + obj + "0000" + setReady + Hex(3) + "00",         // a byte too many
            "10" + obj + "0000" + reset,                            // owner-only, and this client owns nothing
            "10" + obj + "0000" + update + Hex(3) + "01",           // a client call sent as a server call
            "11" + obj + "0000" + update + Hex(3) + "01",           // clients do not send client calls
            SessionSyncLobby,                                       // the host is not told its own scene
            "7F",                                                   // unknown kind
        ];
        foreach (var hex in bad) raw.Connection.Send(0, Bytes(hex));
        // This valid call is the end marker. The test relies on messages arriving in order, so
        // once its effect is in the journal all the bad ones have been dealt with, and it shows
        // that the sender is still served.
        raw.Connection.Send(0, Bytes("10" + obj + "0000" + setReady + Hex(3)));

        Assert.True(Frames.Until(() => s.Host.Journal.Contains($"ready 3 from {rawId}"), s.All));
        var dropped = s.Host.Log.Where(e => e.Message.StartsWith($"Network: dropped a message from client {rawId}:")).ToList();
        Assert.Equal(bad.Length, dropped.Count);
        Assert.All(dropped, e => Assert.Equal(LogLevel.Warning, e.Level));
        // One entry across the three prefixes means that none of the bad calls reached a handler,
        // including the reset and update attempts.
        Assert.Single(s.Host.Journal, e => e.StartsWith("ready") || e.StartsWith("reset") || e.StartsWith("update"));
        Assert.True(s.Host.Manager.IsListening);
        // The sender of the bad messages is still in the list, so dropping a message does not
        // disconnect the client.
        Assert.Equal([0UL, s.C1.Manager.LocalClientId, (ulong)rawId], s.Host.Manager.ConnectedClientIds);
    }

    [Fact]
    public void AClientDropsAndLogsBadMessagesFromTheHostAndGoesOn()
    {
        using var b = new BareHostSession();
        var (rawHost, client, id) = (b.RawHost, b.Client, b.ClientId);

        string obj = Hex(client.Find<ReadyTable>().NetworkObjectId);
        string update = "1BC10171";
        // Lengths are correct where the name is the fault: NoSuchScene has 11 characters, hence
        // 0B00. In C328 the byte C3 opens a two-byte UTF-8 sequence, which 28 cannot continue.
        string[] bad =
        [
            SessionSyncLobby,                                       // a second sync
            "02" + "0B00" + Convert.ToHexString("NoSuchScene"u8),   // a scene this build does not have
            "02" + "0200C328",                                      // a name that is not UTF-8
            "10" + obj + "0000" + "9F6C34FC" + Hex(1),              // a server call sent to a client
            "11" + obj + "0000" + update + Hex(9) + "02",           // a bool that is neither 0 nor 1
            "11" + Hex(777) + "0000" + update + Hex(9) + "01",      // no such object
        ];
        foreach (var hex in bad) rawHost.Connection.Send(id, Bytes(hex));
        // Valid and sent last, it marks the point at which the client has worked through the bad
        // messages.
        rawHost.Connection.Send(id, Bytes("11" + obj + "0000" + update + Hex(9) + "01"));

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
        // A separate game loads the scene just to read the object's network id. The call sent
        // later uses that id, so the test relies on both games giving the object the same one.
        using (var reference = new GamePeer())
        {
            reference.Do(() => reference.Runtime.Scenes.LoadNow("GameScene"));
            gameManagerId = reference.Find<RaceStarter>().NetworkObjectId;
        }

        using var b = new BareHostSession(scene: null);
        var (rawHost, client, id) = (b.RawHost, b.Client, b.ClientId);

        // The client is in the lobby: told the session plays "GameScene", it must load it before the call can land.
        rawHost.Connection.Send(id, Bytes("01" + "01" + "0900" + Convert.ToHexString("GameScene"u8)));
        // Sent straight after the sync, without waiting for the load, so the call can reach the
        // client before its target exists.
        rawHost.Connection.Send(id, Bytes("11" + Hex(gameManagerId) + "0000" + "0103577E"));
        Assert.True(Frames.Until(() => client.Journal.Contains("start race"), client));

        Assert.Equal("GameScene", client.Scene);
        var order = client.Journal.Where(e => e is "start race" || e.StartsWith("connected ") || e.StartsWith("spawned GameManager")).ToList();
        // The order is the point: the object is spawned, the client counts as connected, and only
        // then does the held call run.
        Assert.Equal(["spawned GameManager owner=False", $"connected {id}", "start race"], order);
        // A call that was dropped for lack of its object would have left a warning.
        Assert.DoesNotContain(client.Log, e => e.Level >= LogLevel.Warning);
    }
}
