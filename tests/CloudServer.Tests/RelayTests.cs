/*
 * Checks the relay over real UDP and defines RelayPeer, the small client that these and the other
 * relay tests share. A player first obtains an allocation or a join through its Relay client;
 * ConnectData turns that into a signed connect request, and the peer then answers the relay's
 * challenge before it is given an id. LiteNetLib queues events on its own threads, and PumpUntil
 * runs the callbacks on the test's side, where they fill the fields that the tests assert on. A
 * host must be seated before its clients connect.
 */
using System.Net;
using System.Security.Cryptography;
using Cloud;
using LiteNetLib;
using LiteNetLib.Layers;
using LiteNetLib.Utils;

namespace CloudServer.Tests;

/// <summary>A bare relay peer speaking docs/relay-protocol.md, polled by the test.</summary>
internal sealed class RelayPeer : IDisposable
{
    /// <summary>
    /// LiteNetLib sends the connect request before it registers the outgoing peer; a relay answer that lands in that
    /// gap finds no peer, and the library's "peer not found" reply makes the relay drop the connection (or the
    /// refusal is never heard). Datagrams from the relay are dropped until the peer is registered; resends follow.
    /// </summary>
    private sealed class ConnectGate() : PacketLayerBase(0)
    {
        /// <summary>
        /// Volatile because the connecting thread sets it while LiteNetLib's receiving thread reads
        /// it.
        /// </summary>
        public volatile bool Connecting;
        /// <summary>
        /// A field and not a property, because Interlocked and Volatile need a reference to it. The
        /// first request and its resends can come from different threads.
        /// </summary>
        public int ConnectRequests;
        /// <summary>
        /// A length of 0 makes LiteNetLib discard the datagram.
        /// </summary>
        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            if (Connecting) length = 0;
        }
        /// <summary>
        /// Outgoing packets pass through unchanged and are only counted.
        /// </summary>
        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            // the packet kind is the low five bits of the first byte; 6 is a connect request
            if (length > 0 && (data[offset] & 0x1F) == 6) Interlocked.Increment(ref ConnectRequests);
        }
    }

    private readonly ConnectGate _gate = new();
    public readonly NetManager Net;
    public NetPeer? Server;
    public bool Connected;
    /// <summary>
    /// Set only when the relay sent a text along. It stays null when the library itself ends the
    /// connection, whereas DisconnectKind is set in both cases.
    /// </summary>
    public string? DisconnectReason;
    public DisconnectReason? DisconnectKind;
    /// <summary>
    /// Holds -1 until the relay assigns a seat; then 0 for the host and 1, 2 and so on for clients
    /// in the order they are seated.
    /// </summary>
    public int Id = -1;
    /// <summary>
    /// Filled in order of arrival by callbacks that run inside PollEvents, so the tests read these
    /// lists without a lock.
    /// </summary>
    public readonly List<int> Joined = [], Left = [];
    public readonly List<(int From, byte[] Payload, byte Channel, DeliveryMethod Method)> Received = [];

    /// <summary>Connect requests sent so far: the first, and the library's resends of it while no answer is heard.</summary>
    public int ConnectRequests => Volatile.Read(ref _gate.ConnectRequests);

    public RelayPeer()
    {
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += _ => Connected = true;
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            Connected = false;
            DisconnectKind = info.Reason;
            if (info.AdditionalData is { AvailableBytes: > 0 } d && d.TryGetString(out var text)) DisconnectReason = text;
        };
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            byte op = reader.GetByte();
            // A challenge carries only the nonce after its op byte, so it is handled before
            // GetInt, which would swallow the first four bytes of the nonce. It is counted even
            // when no answer is set. TriggerUpdate sends the answer at once instead of at the
            // library's next tick.
            if (op == 5)
            {
                Challenges++;
                if (_answer is { } answer) peer.Send(answer(reader.GetRemainingBytes()), DeliveryMethod.ReliableOrdered);
                Net!.TriggerUpdate();
                return;
            }
            int value = reader.GetInt();
            // The int means something different per op: the peer's own id for 1, the client that
            // joined or left for 2 and 3, and the sender for 4, where the rest of the message is
            // the payload.
            switch (op)
            {
                case 1: Id = value; break;
                case 2: Joined.Add(value); break;
                case 3: Left.Add(value); break;
                case 4: Received.Add((value, reader.GetRemainingBytes(), channel, method)); break;
            }
        };
        // Four channels allow numbers 0 to 3. The 3000 ms disconnect timeout is shorter than
        // PumpUntil's ten seconds, so a lost connection shows up before the pump gives up.
        // AutoRecycle takes the reader back after the callback, so payloads have to be copied out,
        // as GetRemainingBytes does.
        Net = new NetManager(listener, _gate) { IPv6Enabled = false, AutoRecycle = true, ChannelsCount = 4, DisconnectTimeout = 3000 };
        Net.Start();
    }

    /// <summary>
    /// On the wire the order is magic, role, allocation id, connection data, HMAC, but the HMAC
    /// covers id, connection data, role, with the role last and the magic left out. Byte arrays are
    /// written without a length, so the reader has to know their sizes. With a 16-byte id and 16
    /// bytes of connection data, the signed message is 33 bytes.
    /// </summary>
    public static byte[] ConnectData(byte role, byte[] allocationId, byte[] connectionData, byte[] key, string magic = "relay-v2")
    {
        var message = allocationId.Concat(connectionData).Append(role).ToArray();
        var w = new NetDataWriter();
        w.Put(magic);
        w.Put(role);
        w.Put(allocationId);
        w.Put(connectionData);
        w.Put(HMACSHA256.HashData(key, message));
        return w.CopyData();
    }

    /// <summary>The relay's challenge answered with the allocation's key, as a real peer does.</summary>
    public static byte[] ChallengeAnswer(byte[] key, byte[] connectData, byte[] nonce)
    {
        // Reads back the connect data in the order it was written: magic, role, then the 32 bytes
        // of id and connection data, leaving the old HMAC behind. The new HMAC covers nonce, those
        // 32 bytes and the role, so it fits one challenge and one request only. Connect data with
        // fewer than 32 bytes after the role makes the slice throw.
        var r = new NetDataReader(connectData);
        r.GetString();
        byte role = r.GetByte();
        var head = r.GetRemainingBytes()[..32];
        var w = new NetDataWriter();
        w.Put((byte)6);
        w.Put(HMACSHA256.HashData(key, nonce.Concat(head).Append(role).ToArray()));
        return w.CopyData();
    }

    /// <summary>
    /// Called with the nonce from the receive callback. Null means that challenges are counted but
    /// left unanswered.
    /// </summary>
    private Func<byte[], byte[]>? _answer;
    public int Challenges;

    /// <summary>Connects and answers the relay's challenge with the key (no key: never answers).</summary>
    public void Connect(RelayServerEndpoint relay, byte[] connectData, byte[]? key)
    {
        // Set before connecting, so that it is in place when the challenge arrives.
        _answer = key is null ? null : nonce => ChallengeAnswer(key, connectData, nonce);
        Connect(relay, connectData);
    }

    /// <summary>Connects and answers the relay's challenge however the test says.</summary>
    public void Connect(RelayServerEndpoint relay, byte[] connectData, Func<byte[], byte[]> answer)
    {
        _answer = answer;
        Connect(relay, connectData);
    }

    /// <summary>
    /// The gate is closed only while Net.Connect runs. The finally opens it even if that call
    /// throws, since a gate left closed would drop all later datagrams from the relay.
    /// </summary>
    private void Connect(RelayServerEndpoint relay, byte[] connectData)
    {
        var w = new NetDataWriter();
        w.Put(connectData);
        _gate.Connecting = true;
        try
        {
            Server = Net.Connect(new IPEndPoint(IPAddress.Parse(relay.IpV4), relay.Port), w);
        }
        finally
        {
            _gate.Connecting = false;
        }
    }

    /// <summary>
    /// Writes op 4, the target id and the payload. Id 0 is the host, and -1 from the host reaches
    /// all clients. Connect must have been called first, because Server is null until then.
    /// </summary>
    public void Send(int target, byte[] payload, byte channel = 0, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        var w = new NetDataWriter();
        w.Put((byte)4);
        w.Put(target);
        w.Put(payload);
        Server!.Send(w, channel, method);
        Net.TriggerUpdate();
    }

    public void Dispose() => Net.Stop();

    /// <summary>Polls the peers until <paramref name="done"/> holds; fails after ten seconds.</summary>
    public static async Task PumpUntil(Func<bool> done, params RelayPeer[] peers)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the relay did not answer in time");
            // Callbacks run only for the peers passed in, so a peer left out notices nothing until
            // it is polled again.
            foreach (var p in peers) p.Net.PollEvents();
            await Task.Delay(2);
        }
    }
}

public sealed class RelayTests
{
    /// <summary>
    /// Role 1 marks a host and 2 a client. Either request is signed with the key that came with its
    /// own allocation.
    /// </summary>
    private static byte[] Host(RelayAllocation a) => RelayPeer.ConnectData(1, a.AllocationIdBytes, a.ConnectionData, a.Key);
    private static byte[] Client(JoinAllocation a) => RelayPeer.ConnectData(2, a.AllocationIdBytes, a.ConnectionData, a.Key);

    [Fact]
    public async Task The_relay_forwards_between_a_host_and_two_clients_keeping_channel_and_delivery()
    {
        await using var server = await TestServer.StartAsync();
        var hostPlayer = await server.PlayerAsync();
        var allocation = await hostPlayer.Relay.CreateAllocationAsync(4);
        Assert.Equal(allocation.AllocationId.ToByteArray(), allocation.AllocationIdBytes);
        // These sizes matter to ChallengeAnswer, which takes id and connection data as one block
        // of 32 bytes.
        Assert.Equal((32, 16), (allocation.Key.Length, allocation.ConnectionData.Length));
        Assert.Equal(server.Host.RelayEndPoint.Port, allocation.RelayServer.Port);
        var code = await hostPlayer.Relay.GetJoinCodeAsync(allocation.AllocationId);
        Assert.Matches("^[A-Z2-9]{6}$", code);
        // Asking again gives the same code, so codes already handed out stay valid.
        Assert.Equal(code, await hostPlayer.Relay.GetJoinCodeAsync(allocation.AllocationId));

        var joins = new List<JoinAllocation>();
        for (int i = 0; i < 2; i++)
        {
            var player = await server.PlayerAsync();
            // The code is sent in lower case on purpose: joining must not depend on case.
            var join = await player.Relay.JoinAllocationAsync(code.ToLowerInvariant());
            Assert.Equal(allocation.ConnectionData, join.HostConnectionData);
            // A joiner gets an allocation id of its own; what ties it to the host is
            // HostConnectionData.
            Assert.NotEqual(allocation.AllocationId, join.AllocationId);
            joins.Add(join);
        }

        using var host = new RelayPeer();
        using var c1 = new RelayPeer();
        using var c2 = new RelayPeer();
        host.Connect(allocation.RelayServer, Host(allocation), allocation.Key);
        await RelayPeer.PumpUntil(() => host.Id == 0, host);
        // The clients connect one at a time, each waited for, so that their ids are sure to be 1
        // and 2.
        c1.Connect(joins[0].RelayServer, Client(joins[0]), joins[0].Key);
        await RelayPeer.PumpUntil(() => c1.Id == 1 && host.Joined.Count == 1, host, c1);
        c2.Connect(joins[1].RelayServer, Client(joins[1]), joins[1].Key);
        await RelayPeer.PumpUntil(() => c2.Id == 2 && host.Joined.Count == 2, host, c1, c2);
        Assert.Equal([1, 2], host.Joined);

        c1.Send(0, [1, 1], channel: 1, method: DeliveryMethod.ReliableOrdered);
        // No peer has id 7, yet the message reaches the host: whatever target a client names, its
        // messages go there.
        c2.Send(7, [2, 2], channel: 0, method: DeliveryMethod.Unreliable);
        await RelayPeer.PumpUntil(() => host.Received.Count == 2, host, c1, c2);
        // Messages of two clients can arrive in either order, so they are looked up by sender and
        // not by position.
        var fromC1 = Assert.Single(host.Received, r => r.From == 1);
        Assert.Equal([1, 1], fromC1.Payload);
        Assert.Equal(((byte)1, DeliveryMethod.ReliableOrdered), (fromC1.Channel, fromC1.Method));
        var fromC2 = Assert.Single(host.Received, r => r.From == 2);
        Assert.Equal([2, 2], fromC2.Payload);
        Assert.Equal(DeliveryMethod.Unreliable, fromC2.Method);

        host.Send(2, [9], channel: 2);
        host.Send(-1, [8], channel: 0, method: DeliveryMethod.ReliableUnordered);
        // The direct message goes to c2 alone and the broadcast to both, hence one message for c1
        // and two for c2.
        await RelayPeer.PumpUntil(() => c1.Received.Count == 1 && c2.Received.Count == 2, host, c1, c2);
        Assert.Equal([8], c1.Received[0].Payload);
        Assert.Equal((0, DeliveryMethod.ReliableUnordered), (c1.Received[0].From, c1.Received[0].Method));
        Assert.Equal([new byte[] { 9 }, [8]], c2.Received.Select(r => r.Payload));
        Assert.Equal(2, c2.Received[0].Channel);
        // a client's message never reaches another client
        Assert.DoesNotContain(c2.Received, r => r.Payload.SequenceEqual(new byte[] { 1, 1 }));

        c1.Net.DisconnectAll();
        await RelayPeer.PumpUntil(() => host.Left.Count == 1, host, c1, c2);
        Assert.Equal([1], host.Left);

        // When the host goes, the relay closes the remaining client with a reason, and the join
        // code stops working too.
        host.Net.DisconnectAll();
        await RelayPeer.PumpUntil(() => !c2.Connected && c2.DisconnectReason is not null, host, c2);
        Assert.Equal("host left", c2.DisconnectReason);
        var gone = await Assert.ThrowsAsync<CloudRequestException>(() => hostPlayer.Relay.JoinAllocationAsync(code));
        Assert.Equal(CloudErrorKind.NotFound, gone.Kind);
    }

    public enum Case { BadMagic, UnknownAllocation, BadProof, WrongRole, HostNotConnected, SecondHost, Full }

    [Theory]
    [InlineData(Case.BadMagic, "bad protocol")]
    [InlineData(Case.UnknownAllocation, "no such allocation")]
    [InlineData(Case.BadProof, "bad proof")]
    [InlineData(Case.WrongRole, "no such allocation")]
    [InlineData(Case.HostNotConnected, "host not connected")]
    [InlineData(Case.SecondHost, "host exists")]
    [InlineData(Case.Full, "full")]
    public async Task The_relay_refuses_a_connection_it_cannot_authenticate_or_seat(Case @case, string reason)
    {
        await using var server = await TestServer.StartAsync();
        var hostPlayer = await server.PlayerAsync();
        // Room for a single client, so that one seated peer is enough for the Full case.
        var allocation = await hostPlayer.Relay.CreateAllocationAsync(1);
        var join = await (await server.PlayerAsync()).Relay.JoinAllocationAsync(await hostPlayer.Relay.GetJoinCodeAsync(allocation.AllocationId));
        using var host = new RelayPeer();
        using var seated = new RelayPeer();
        // The other cases need a seated host, or "host not connected" could hide the reason under
        // test. SecondHost needs it as the host that already exists.
        if (@case is not Case.HostNotConnected)
        {
            host.Connect(allocation.RelayServer, Host(allocation), allocation.Key);
            await RelayPeer.PumpUntil(() => host.Id == 0, host);
        }
        if (@case is Case.Full)
        {
            seated.Connect(join.RelayServer, Client(join), join.Key);
            await RelayPeer.PumpUntil(() => seated.Id == 1, host, seated);
        }
        // WrongRole signs correctly with the joiner's own key but claims role 1, and BadProof
        // signs a valid client request with the host's key. The default arm, for HostNotConnected
        // and Full, sends a faultless request, so only the state of the relay can refuse it.
        byte[] data = @case switch
        {
            Case.BadMagic => RelayPeer.ConnectData(2, join.AllocationIdBytes, join.ConnectionData, join.Key, magic: "relay-v0"),
            Case.UnknownAllocation => RelayPeer.ConnectData(2, Guid.NewGuid().ToByteArray(), join.ConnectionData, join.Key),
            Case.BadProof => RelayPeer.ConnectData(2, join.AllocationIdBytes, join.ConnectionData, allocation.Key),
            Case.WrongRole => RelayPeer.ConnectData(1, join.AllocationIdBytes, join.ConnectionData, join.Key),
            Case.SecondHost => Host(allocation),
            _ => Client(join),
        };
        using var peer = new RelayPeer();
        peer.Connect(join.RelayServer, data, join.Key);
        await RelayPeer.PumpUntil(() => peer.DisconnectKind is not null, host, seated, peer);
        // LiteNetLib reports ConnectionRejected when the connect request itself is refused, so
        // these refusals come before any challenge and the key passed to Connect is not used.
        Assert.Equal(DisconnectReason.ConnectionRejected, peer.DisconnectKind);
        Assert.Equal(reason, peer.DisconnectReason);
    }

    /// <summary>
    /// Both values lie just outside the accepted range; a size of 1 works in the test above.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(101)]
    public async Task An_allocation_size_out_of_range_is_refused(int max)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        var e = await Assert.ThrowsAsync<CloudRequestException>(() => player.Relay.CreateAllocationAsync(max));
        Assert.Equal(CloudErrorKind.Validation, e.Kind);
    }

    [Fact]
    public async Task Only_the_owner_of_an_allocation_gets_its_join_code()
    {
        await using var server = await TestServer.StartAsync();
        var owner = await server.PlayerAsync();
        var other = await server.PlayerAsync();
        var allocation = await owner.Relay.CreateAllocationAsync(2);
        // The allocation exists and the caller is a genuine player, so the refusal is about
        // ownership alone.
        var e = await Assert.ThrowsAsync<CloudRequestException>(() => other.Relay.GetJoinCodeAsync(allocation.AllocationId));
        Assert.Equal(CloudErrorKind.Unauthorised, e.Kind);
        // The code has the right form but was not handed out, so the answer is NotFound and not a
        // complaint about its format.
        var unknown = await Assert.ThrowsAsync<CloudRequestException>(() => other.Relay.JoinAllocationAsync("ZZZZZZ"));
        Assert.Equal(CloudErrorKind.NotFound, unknown.Kind);
    }
}
