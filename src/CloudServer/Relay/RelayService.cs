using System.Net;
using System.Security.Cryptography;
using LiteNetLib;
using LiteNetLib.Layers;
using LiteNetLib.Utils;

namespace CloudServer.Relay;

/// <summary>
/// The UDP relay (docs/relay-protocol.md). A connection request carries an HMAC proof made with its allocation's
/// key; the relay then challenges the accepted connection with a fresh nonce and seats it only once it answers with
/// a proof over that nonce, so a recorded request cannot be replayed into a seat. Seated peers get their Data
/// forwarded between the host and the clients of one allocation, keeping each datagram's channel and delivery method.
/// Whatever it refuses or drops is counted and summarised in one log line per interval. Events run on LiteNetLib's
/// threads, under the allocations' lock.
/// </summary>
internal sealed class RelayService : IDisposable
{
    public const string Magic = "relay-v2";
    private const byte RoleHost = 1, RoleClient = 2;
    private const byte OpWelcome = 1, OpClientJoined = 2, OpClientLeft = 3, OpData = 4, OpChallenge = 5, OpProof = 6;
    private const int NonceLength = 32, ProofLength = 32;

    /// <summary>Connections accepted but not yet proven, in all and from one address.</summary>
    private const int MaxPending = 1024, MaxPendingPerAddress = 16;

    private readonly Allocations _allocations;
    private readonly NetManager _net;
    private readonly NetDataWriter _out = new();
    private readonly TimeSpan _challengeTimeout;
    private readonly TimeProvider _clock;
    private readonly Dictionary<NetPeer, Pending> _pending = [];          // under the allocations' lock
    private readonly Dictionary<string, int> _pendingByAddress = new(StringComparer.Ordinal);
    private readonly DropCounter _drops;
    private readonly ITimer _housekeeping;
    private int _disposed;

    public RelayService(Allocations allocations, CloudServerOptions options)
    {
        _allocations = allocations;
        _clock = options.TimeProvider;
        _challengeTimeout = options.RelayChallengeTimeout;
        _drops = new DropCounter(options.RelayDropSummaryInterval, _clock);
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnRequest;
        listener.PeerDisconnectedEvent += OnDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        _net = new NetManager(listener, new ThreadMark(this))
        {
            IPv6Enabled = false,
            UnsyncedEvents = true,
            AutoRecycle = true,
            ChannelsCount = 64,
            DisconnectTimeout = 3000,   // a vanished peer is reported within a few seconds
        };
        LibraryLog.Install();
        if (!_net.Start(options.RelayAddress, IPAddress.IPv6Any, options.RelayPort))
            throw new CloudServerStartException(
                $"the relay cannot listen on UDP {options.RelayAddress}:{options.RelayPort}: the port is in use or the address is not this machine's");
        EndPoint = new IPEndPoint(options.RelayAddress, _net.LocalPort);
        var tick = TimeSpan.FromMilliseconds(Math.Clamp(_challengeTimeout.TotalMilliseconds / 4, 50, 1000));
        _housekeeping = _clock.CreateTimer(_ => Housekeeping(), null, tick, tick);
    }

    public IPEndPoint EndPoint { get; }

    public long Forwarded;

    /// <summary>Where the summaries of dropped traffic go; set once the server's logging exists.</summary>
    public ILogger? Log
    {
        get => _drops.Log;
        set => _drops.Log = value;
    }

    /// <summary>The relay whose socket thread is running: LiteNetLib's own log lines are charged to it.</summary>
    [ThreadStatic] private static RelayService? _current;

    private void Refuse(ConnectionRequest r, string reason)
    {
        _drops.Count(reason);
        var w = new NetDataWriter();
        w.Put(reason);
        r.Reject(w);
    }

    private void OnRequest(ConnectionRequest request)
    {
        var d = request.Data;
        if (!d.TryGetString(out var magic) || magic != Magic || d.AvailableBytes != 1 + 16 + 16 + 32)
        {
            Refuse(request, "bad protocol");
            return;
        }
        byte role = d.GetByte();
        var raw = d.GetRemainingBytesSpan();
        var idBytes = raw[..16];
        var connectionData = raw.Slice(16, 16);
        var proof = raw.Slice(32, 32);
        Span<byte> head = stackalloc byte[16 + 16 + 1];
        idBytes.CopyTo(head);
        connectionData.CopyTo(head[16..]);
        head[32] = role;
        var id = new Guid(idBytes);
        var address = request.RemoteEndPoint.Address.ToString();

        lock (_allocations.Sync)
        {
            object allocation;
            byte[] key;
            if (role == RoleHost)
            {
                var host = _allocations.FindHost(id);
                if (host is null) { Refuse(request, "no such allocation"); return; }
                if (!Verify(host.Key, host.ConnectionData, connectionData, head, proof)) { Refuse(request, "bad proof"); return; }
                (allocation, key) = (host, host.Key);
            }
            else if (role == RoleClient)
            {
                var client = _allocations.FindClient(id);
                if (client is null) { Refuse(request, "no such allocation"); return; }
                if (!Verify(client.Key, client.ConnectionData, connectionData, head, proof)) { Refuse(request, "bad proof"); return; }
                (allocation, key) = (client, client.Key);
            }
            else
            {
                Refuse(request, "bad protocol");
                return;
            }
            if (NoSeat(allocation) is { } refusal)
            {
                Refuse(request, refusal);
                return;
            }
            // a recorded request passes every check above, so the seat waits for a proof over a nonce of ours
            if (_pending.Count >= MaxPending || _pendingByAddress.GetValueOrDefault(address) >= MaxPendingPerAddress)
            {
                Refuse(request, "busy");
                return;
            }
            var peer = request.Accept();
            var nonce = RandomNumberGenerator.GetBytes(NonceLength);
            var expected = new byte[ProofLength];
            SeatProof(key, nonce, head, expected);
            var pending = new Pending(allocation, address, expected, _clock.GetTimestamp());
            peer.Tag = pending;
            _pending[peer] = pending;
            _pendingByAddress[address] = _pendingByAddress.GetValueOrDefault(address) + 1;
            _out.Reset();
            _out.Put(OpChallenge);
            _out.Put(nonce);
            peer.Send(_out, DeliveryMethod.ReliableOrdered);
        }
        _net.TriggerUpdate();
    }

    private static bool Verify(byte[] key, byte[] expectedConnectionData, ReadOnlySpan<byte> connectionData, ReadOnlySpan<byte> message, ReadOnlySpan<byte> proof)
    {
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(key, message, mac);
        // both checks always run, so the timing says nothing about which one failed
        bool dataOk = CryptographicOperations.FixedTimeEquals(expectedConnectionData, connectionData);
        bool macOk = CryptographicOperations.FixedTimeEquals(mac, proof);
        return dataOk & macOk;
    }

    /// <summary>HMAC-SHA256 with the allocation key over (nonce ‖ allocation id ‖ connection data ‖ role).</summary>
    private static void SeatProof(byte[] key, ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> head, Span<byte> proof)
    {
        Span<byte> message = stackalloc byte[NonceLength + 16 + 16 + 1];
        nonce.CopyTo(message);
        head.CopyTo(message[NonceLength..]);
        HMACSHA256.HashData(key, message, proof);
    }

    /// <summary>Why the allocation has no seat to give now, or null when it has one.</summary>
    private string? NoSeat(object allocation) => allocation switch
    {
        HostAllocation h when _allocations.FindHost(h.Id) != h => "no such allocation",
        HostAllocation { HostPeer: not null } => "host exists",
        ClientAllocation c when _allocations.FindClient(c.Id) != c => "no such allocation",
        ClientAllocation { Host.HostPeer: null } => "host not connected",
        ClientAllocation { Host: var h } when h.Clients.Count >= h.MaxConnections => "full",
        _ => null,
    };

    /// <summary>The pending peer proved its key: seat it, unless the allocation changed while it answered.</summary>
    private void Seat(NetPeer peer, Pending p)
    {
        if (NoSeat(p.Allocation) is { } refusal)
        {
            Drop(peer, refusal);
            return;
        }
        switch (p.Allocation)
        {
            case HostAllocation host:
                peer.Tag = new PeerState(host, null, 0);
                host.HostPeer = peer;
                host.EverConnected = true;
                Send(peer, OpWelcome, 0);
                break;
            case ClientAllocation client:
                var h = client.Host;
                int clientId = h.NextClientId++;
                peer.Tag = new PeerState(h, client, clientId);
                h.Clients[clientId] = peer;
                client.EverConnected = true;
                Send(peer, OpWelcome, clientId);
                Send(h.HostPeer!, OpClientJoined, clientId);   // NoSeat saw the host connected
                break;
        }
    }

    private void Unpend(NetPeer peer)
    {
        if (!_pending.Remove(peer, out var p)) return;
        if (--_pendingByAddress[p.Address] == 0) _pendingByAddress.Remove(p.Address);
    }

    /// <summary>Ends an accepted connection that does not get (or keep) a seat, with the reason as its text.</summary>
    private void Drop(NetPeer peer, string reason)
    {
        _drops.Count(reason);
        Unpend(peer);
        peer.Tag = null;
        var w = new NetDataWriter();
        w.Put(reason);
        _net.DisconnectPeer(peer, w);
    }

    private void Send(NetPeer peer, byte op, int id)
    {
        _out.Reset();
        _out.Put(op);
        _out.Put(id);
        peer.Send(_out, DeliveryMethod.ReliableOrdered);
    }

    private void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        lock (_allocations.Sync)
        {
            Unpend(peer);
            if (peer.Tag is not PeerState s) return;
            peer.Tag = null;
            var host = s.Host;
            if (s.IsHost)
            {
                if (host.HostPeer != peer) return;
                host.HostPeer = null;
                var reason = new NetDataWriter();
                reason.Put("host left");
                foreach (var c in host.Clients.Values)
                {
                    c.Tag = null;
                    _net.DisconnectPeer(c, reason);
                }
                host.Clients.Clear();
                _allocations.Remove(host);
            }
            else
            {
                if (s.Client is { } spent) _allocations.Remove(spent);
                if (host.Clients.Remove(s.ClientId) && host.HostPeer is { } hostPeer)
                    Send(hostPeer, OpClientLeft, s.ClientId);
            }
        }
        _net.TriggerUpdate();
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        lock (_allocations.Sync)
        {
            if (peer.Tag is Pending pending)
            {
                var bytes = reader.GetRemainingBytesSpan();
                if (bytes.Length != 1 + ProofLength || bytes[0] != OpProof) _drops.Count("unproven message");
                else if (!CryptographicOperations.FixedTimeEquals(bytes[1..], pending.Expected)) Drop(peer, "bad proof");
                else
                {
                    Unpend(peer);
                    Seat(peer, pending);
                }
            }
            else if (peer.Tag is not PeerState s || reader.AvailableBytes < 5 || reader.GetByte() != OpData)
            {
                _drops.Count("malformed message");
                return;
            }
            else if (!Forward(s, reader, channel, method))
            {
                _drops.Count("malformed message");
                return;
            }
        }
        _net.TriggerUpdate();
    }

    private bool Forward(PeerState s, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        int target = reader.GetInt();
        var payload = reader.GetRemainingBytesSpan();
        var host = s.Host;
        _out.Reset();
        _out.Put(OpData);
        if (s.IsHost)
        {
            _out.Put(0);
            _out.Put(payload);
            if (target == -1)
            {
                foreach (var c in host.Clients.Values) c.Send(_out, channel, method);
            }
            else if (host.Clients.TryGetValue(target, out var c))
            {
                c.Send(_out, channel, method);
            }
            else return false;
        }
        else
        {
            // a client talks only to its host, whatever it put in the target field
            if (host.HostPeer is not { } hostPeer) return false;
            _out.Put(s.ClientId);
            _out.Put(payload);
            hostPeer.Send(_out, channel, method);
        }
        Forwarded++;
        return true;
    }

    /// <summary>Drops connections that never answered their challenge, and writes the summary when one is due.</summary>
    private void Housekeeping()
    {
        if (Volatile.Read(ref _disposed) != 0) return;
        bool dropped = false;
        lock (_allocations.Sync)
        {
            List<NetPeer>? late = null;
            foreach (var (peer, p) in _pending)
                if (_clock.GetElapsedTime(p.Since) >= _challengeTimeout) (late ??= []).Add(peer);
            if (late is not null)
            {
                foreach (var peer in late) Drop(peer, "no proof");
                dropped = true;
            }
        }
        if (dropped) _net.TriggerUpdate();
        _drops.Summarise(force: false);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _housekeeping.Dispose();
        _net.Stop(true);
        _drops.Summarise(force: true);
    }

    private sealed record PeerState(HostAllocation Host, ClientAllocation? Client, int ClientId)
    {
        public bool IsHost => Client is null;
    }
    private sealed record Pending(object Allocation, string Address, byte[] Expected, long Since);

    /// <summary>Marks the thread that handles this relay's datagrams, so the library's log lines can be charged to it.</summary>
    private sealed class ThreadMark(RelayService relay) : PacketLayerBase(0)
    {
        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) => _current = relay;
        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) => _current = relay;
    }

    /// <summary>
    /// LiteNetLib's own log (process-wide): without it the library writes a console line for every malformed datagram.
    /// Lines from a relay's threads are counted with that relay's drops and kept at debug level; others are dropped.
    /// </summary>
    private sealed class LibraryLog : INetLogger
    {
        private static readonly LibraryLog Instance = new();

        public static void Install()
        {
            if (NetDebug.Logger is null or LibraryLog) NetDebug.Logger = Instance;
        }

        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            if (_current is not { } relay || Volatile.Read(ref relay._disposed) != 0) return;
            relay._drops.Count("unreadable datagram");
            if (relay.Log is { } log && log.IsEnabled(LogLevel.Debug))
            {
                string text;
                try { text = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args); }
                catch (FormatException) { text = str; }
                log.LogDebug("LiteNetLib {Level}: {Text}", level, text);
            }
        }
    }
}

/// <summary>Counts what the relay refused or dropped, by reason, and writes at most one summary line per interval.</summary>
internal sealed class DropCounter(TimeSpan interval, TimeProvider clock)
{
    private readonly Dictionary<string, long> _counts = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private long _since = clock.GetTimestamp();

    public ILogger? Log { get; set; }

    public void Count(string reason)
    {
        lock (_lock) _counts[reason] = _counts.GetValueOrDefault(reason) + 1;
    }

    public void Summarise(bool force)
    {
        string? line = null;
        lock (_lock)
        {
            var elapsed = clock.GetElapsedTime(_since);
            if (_counts.Count == 0 || (!force && elapsed < interval) || Log is null) return;
            long total = _counts.Values.Sum();
            var parts = string.Join(", ", _counts.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal)
                .Select(kv => $"{kv.Key} {kv.Value}"));
            line = $"relay dropped {total} datagrams and connections in the last {elapsed.TotalSeconds:0} s: {parts}";
            _counts.Clear();
            _since = clock.GetTimestamp();
        }
        Log!.LogWarning("{Summary}", line);
    }
}
