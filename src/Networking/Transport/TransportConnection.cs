using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Networking;

/// <summary>
/// One peer's LiteNetLib connection, either through the relay or directly to a listening host (tests of this layer).
/// Both modes speak the relay's framing, so the layers above see the same peer ids either way.
/// LiteNetLib's threads only copy what arrives into a queue (and answer the closing handshake at once, so a peer
/// that is shutting down never waits for another peer's frame); everything else happens in <see cref="Poll"/>, on
/// the polling thread. Every send is flushed at once, which keeps loopback round trips far below a millisecond.
/// </summary>
internal sealed class TransportConnection : INetEventListener, IDisposable
{
    public const int DisconnectTimeoutMs = 3000;
    public static readonly TimeSpan DefaultClosingTimeout = TimeSpan.FromSeconds(1);
    internal const string DirectKey = "throttle-ridge-direct-v1";

    private enum State { Connecting, Running, Closing, Closed }
    private enum EventKind { Started, Joined, Left, Received, Stopped }

    private readonly record struct Incoming(EventKind Kind, int PeerId, byte[]? Buffer, int Length, string? Reason);

    private readonly NetManager _net;
    private readonly ConnectGate _connectGate = new();
    private readonly ITransportListener _listener;
    private readonly Action<NetLogLevel, string> _log;
    private readonly bool _viaRelay;
    private readonly NetDataWriter _out = new();          // polling thread only
    private readonly Lock _gate = new();
    private readonly Queue<Incoming> _incoming = new();   // under _gate
    private readonly Dictionary<int, NetPeer> _directClients = [];   // under _gate
    private int _nextDirectId = 1;                                    // under _gate
    private readonly SortedSet<int> _clients = [];
    private readonly HashSet<int> _awaitingClosingAck = [];
    private readonly List<NetPeer> _sendTargets = [];
    private NetPeer? _upstream;   // the relay, or the host for a direct client: the only peer of those
    private RelayServerData? _relay;  // the credentials that answer the relay's challenge
    private State _state = State.Connecting;

    private TransportConnection(bool isHost, bool viaRelay, ITransportListener listener, Action<NetLogLevel, string> log)
    {
        IsHost = isHost;
        _viaRelay = viaRelay;
        _listener = listener;
        _log = log;
        _net = new NetManager(this, _connectGate)
        {
            IPv6Enabled = false,
            AutoRecycle = true,
            DisconnectTimeout = DisconnectTimeoutMs,
            UnsyncedEvents = true,
        };
    }

    public bool IsHost { get; }

    /// <summary>A direct host has many peers, its clients; every other connection has one, its way upstream.</summary>
    private bool ListensDirectly => IsHost && !_viaRelay;
    /// <summary>-1 until the relay (or direct host) has welcomed us; the host is 0.</summary>
    public int LocalId { get; private set; } = -1;
    public bool IsRunning => _state == State.Running;
    public bool IsClosed => _state == State.Closed;
    /// <summary>Clients currently in the session (host only), in id order.</summary>
    public IReadOnlyCollection<int> Clients => _clients;
    /// <summary>The UDP port a direct host listens on.</summary>
    public int LocalPort => _net.LocalPort;

    public static TransportConnection ConnectToRelay(RelayServerData relay, bool asHost, ITransportListener listener,
        Action<NetLogLevel, string> log)
    {
        ArgumentNullException.ThrowIfNull(relay);
        // The relay speaks no encrypted transport; pretending a secure request was met would be worse than refusing it.
        if (relay.IsSecure)
            throw new NotSupportedException("secure relay connections are not supported by this relay protocol");
        if (!asHost && !relay.HasHostConnectionData)
            throw new ArgumentException("client relay data needs the host's connection data", nameof(relay));
        var c = new TransportConnection(asHost, viaRelay: true, listener, log) { _relay = relay };
        if (!c._net.Start())
            throw new SocketException((int)SocketError.AddressNotAvailable);
        var connectData = new NetDataWriter();
        RelayProtocol.WriteConnectData(connectData, relay, asHost ? RelayProtocol.RoleHost : RelayProtocol.RoleClient);
        var target = new IPEndPoint(relay.Address, relay.Port);
        c._upstream = c._connectGate.Connect(target, () => c._net.Connect(target, connectData));
        return c;
    }

    public static TransportConnection ListenDirect(IPAddress address, int port, ITransportListener listener,
        Action<NetLogLevel, string> log)
    {
        var c = new TransportConnection(isHost: true, viaRelay: false, listener, log);
        c.LocalId = RelayProtocol.HostId;
        c._state = State.Running;
        c._incoming.Enqueue(new Incoming(EventKind.Started, RelayProtocol.HostId, null, 0, null));
        if (!c._net.Start(address, IPAddress.IPv6Loopback, port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        return c;
    }

    public static TransportConnection ConnectDirect(IPAddress address, int port, ITransportListener listener,
        Action<NetLogLevel, string> log)
    {
        var c = new TransportConnection(isHost: false, viaRelay: false, listener, log);
        if (!c._net.Start())
            throw new SocketException((int)SocketError.AddressNotAvailable);
        var target = new IPEndPoint(address, port);
        c._upstream = c._connectGate.Connect(target, () => c._net.Connect(target, DirectKey));
        return c;
    }

    /// <summary>Delivers what arrived since the last poll to the listener, in arrival order, on the calling thread.</summary>
    public void Poll()
    {
        if (_state == State.Closed) return;
        Drain();
    }

    /// <summary>
    /// Reliable, ordered send. From the host: to one client id or <see cref="RelayProtocol.AllClients"/>.
    /// From a client the target is always the host. Returns false when the connection is not running.
    /// </summary>
    public bool Send(int targetId, ReadOnlySpan<byte> payload)
    {
        if (_state != State.Running) return false;
        SendData(targetId, payload);
        return true;
    }

    private void SendData(int targetId, ReadOnlySpan<byte> payload)
    {
        _out.Reset();
        _out.Put(RelayProtocol.OpData);
        if (_viaRelay || !IsHost)
        {
            // Towards the relay (or a direct host) the int32 is the target.
            _out.Put(IsHost ? targetId : RelayProtocol.HostId);
            _out.Put(payload);
            _upstream?.Send(_out, DeliveryMethod.ReliableOrdered);
        }
        else
        {
            // A direct host plays the relay's part: the int32 is the sender, which is us.
            _out.Put(RelayProtocol.HostId);
            _out.Put(payload);
            // Never call into LiteNetLib while holding our lock: its threads take their own locks before calling us.
            _sendTargets.Clear();
            lock (_gate)
            {
                if (targetId == RelayProtocol.AllClients) _sendTargets.AddRange(_directClients.Values);
                else if (_directClients.TryGetValue(targetId, out var peer)) _sendTargets.Add(peer);
            }
            foreach (var peer in _sendTargets) peer.Send(_out, DeliveryMethod.ReliableOrdered);
            _sendTargets.Clear();
        }
        _net.TriggerUpdate();
    }

    /// <summary>
    /// Closes the connection. With <paramref name="deliverPending"/> it first makes sure that what was sent so far
    /// has reached the other peers: a closing handshake that each peer answers as soon as it has received everything
    /// before it, bounded by <paramref name="timeout"/>. Raises no listener events.
    /// </summary>
    public void Shutdown(bool deliverPending, TimeSpan? timeout = null)
    {
        if (_state == State.Closed) return;
        if (deliverPending && _state == State.Running)
        {
            _state = State.Closing;
            Drain();   // learn of joins and leaves already in; nothing reaches the listener any more
            if (IsHost) _awaitingClosingAck.UnionWith(_clients);
            else _awaitingClosingAck.Add(RelayProtocol.HostId);
            if (_awaitingClosingAck.Count > 0)
            {
                ReadOnlySpan<byte> closing = [PayloadKind.Closing];
                SendData(RelayProtocol.AllClients, closing);
                var limit = timeout ?? DefaultClosingTimeout;
                var clock = Stopwatch.StartNew();
                while (_awaitingClosingAck.Count > 0 && _state == State.Closing && clock.Elapsed < limit)
                {
                    Drain();
                    if (_awaitingClosingAck.Count > 0) Thread.Sleep(1);
                }
                if (_awaitingClosingAck.Count > 0)
                    _log(NetLogLevel.Warning,
                        $"Network shutdown: {_awaitingClosingAck.Count} peer(s) did not confirm the last messages in time");
            }
        }
        _state = State.Closed;
        _awaitingClosingAck.Clear();
        _net.Stop(sendDisconnectMessages: true);
        DiscardQueue();
    }

    /// <summary>Drops the connection without telling anyone, as a crashed process would.</summary>
    internal void Abort()
    {
        _state = State.Closed;
        _net.Stop(sendDisconnectMessages: false);
        DiscardQueue();
    }

    public void Dispose() => Shutdown(deliverPending: false);

    // ---- polling thread ----

    /// <summary>
    /// Handles what was queued before this call, one event at a time, so that a listener that shuts the connection
    /// down (or polls again) from inside a callback leaves nothing half-done.
    /// </summary>
    private void Drain()
    {
        int n;
        lock (_gate) n = _incoming.Count;
        for (int i = 0; i < n; i++)
        {
            Incoming e;
            lock (_gate)
            {
                if (!_incoming.TryDequeue(out e)) return;
            }
            try
            {
                if (_state != State.Closed) Handle(e);
            }
            finally
            {
                if (e.Buffer is not null) MessageBuffers.Pool.Return(e.Buffer);
            }
        }
    }

    private void Handle(Incoming e)
    {
        bool live = _state == State.Running;
        switch (e.Kind)
        {
            case EventKind.Started:
                if (live) _listener.OnStarted(e.PeerId);
                break;
            case EventKind.Joined:
                if (_clients.Add(e.PeerId) && live) _listener.OnClientJoined(e.PeerId);
                break;
            case EventKind.Left:
                _awaitingClosingAck.Remove(e.PeerId);
                if (_clients.Remove(e.PeerId) && live) _listener.OnClientLeft(e.PeerId);
                break;
            case EventKind.Stopped:
                _state = State.Closed;
                _awaitingClosingAck.Clear();
                if (live || LocalId < 0) _listener.OnStopped(e.Reason ?? "disconnected");
                break;
            case EventKind.Received:
                var bytes = e.Buffer.AsSpan(0, e.Length);
                if (e.PeerId < 0) ReceiveFromUpstream(bytes);
                else ReceiveFromDirectClient(e.PeerId, bytes);
                break;
        }
    }

    private void ReceiveFromUpstream(ReadOnlySpan<byte> bytes)
    {
        var reader = new MessageReader(bytes);
        try
        {
            byte op = reader.ReadByte();
            switch (op)
            {
                case RelayProtocol.OpWelcome:
                {
                    int id = reader.ReadInt32();
                    reader.ExpectEnd();
                    if (LocalId >= 0 || _state != State.Connecting) throw new MalformedMessageException("second welcome");
                    if (id < 0 || IsHost != (id == RelayProtocol.HostId))
                        throw new MalformedMessageException($"welcome with id {id}");
                    LocalId = id;
                    _state = State.Running;
                    _listener.OnStarted(id);
                    break;
                }
                case RelayProtocol.OpClientJoined:
                case RelayProtocol.OpClientLeft:
                {
                    int id = reader.ReadInt32();
                    reader.ExpectEnd();
                    if (!IsHost || !_viaRelay || id <= 0) throw new MalformedMessageException($"client notice for id {id}");
                    Handle(new Incoming(op == RelayProtocol.OpClientJoined ? EventKind.Joined : EventKind.Left, id, null, 0, null));
                    break;
                }
                case RelayProtocol.OpData:
                {
                    int sender = reader.ReadInt32();
                    if (LocalId < 0) throw new MalformedMessageException("data before welcome");
                    if (IsHost ? !_clients.Contains(sender) : sender != RelayProtocol.HostId)
                        throw new MalformedMessageException($"data from unknown peer {sender}");
                    Deliver(sender, reader.ReadRest());
                    break;
                }
                default:
                    throw new MalformedMessageException($"unknown relay op {op}");
            }
        }
        catch (MalformedMessageException e)
        {
            _log(NetLogLevel.Warning, $"Network: dropped a bad relay message ({e.Message})");
        }
    }

    private void ReceiveFromDirectClient(int id, ReadOnlySpan<byte> bytes)
    {
        var reader = new MessageReader(bytes);
        try
        {
            byte op = reader.ReadByte();
            if (op != RelayProtocol.OpData) throw new MalformedMessageException($"unexpected op {op}");
            reader.ReadInt32(); // a client can only ever address the host
            if (!_clients.Contains(id)) return;
            Deliver(id, reader.ReadRest());
        }
        catch (MalformedMessageException e)
        {
            _log(NetLogLevel.Warning, $"Network: dropped a bad message from client {id} ({e.Message})");
        }
    }

    private void Deliver(int sender, ReadOnlySpan<byte> payload)
    {
        if (payload.Length == 1 && payload[0] == PayloadKind.ClosingAck)
        {
            _awaitingClosingAck.Remove(sender);
            return;
        }
        if (payload.Length == 1 && payload[0] == PayloadKind.Closing) return;   // answered on arrival
        if (_state != State.Running) return;
        _listener.OnReceived(sender, payload);
    }

    private void DiscardQueue()
    {
        lock (_gate)
        {
            while (_incoming.TryDequeue(out var e))
                if (e.Buffer is not null) MessageBuffers.Pool.Return(e.Buffer);
        }
    }

    // ---- LiteNetLib's threads ----

    private void Enqueue(EventKind kind, int peerId, ReadOnlySpan<byte> bytes = default, string? reason = null)
    {
        byte[]? buffer = null;
        if (kind == EventKind.Received)
        {
            buffer = MessageBuffers.Pool.Rent(bytes.Length);
            bytes.CopyTo(buffer);
        }
        _incoming.Enqueue(new Incoming(kind, peerId, buffer, bytes.Length, reason));
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (!IsHost || _viaRelay || _state is State.Closing or State.Closed) request.Reject();
        else request.AcceptIfKey(DirectKey);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        int id;
        lock (_gate)
        {
            if (!ListensDirectly) return;
            id = _nextDirectId++;
            peer.Tag = id;
            _directClients[id] = peer;
            Enqueue(EventKind.Joined, id);
        }
        var welcome = new NetDataWriter();
        welcome.Put(RelayProtocol.OpWelcome);
        welcome.Put(id);
        peer.Send(welcome, DeliveryMethod.ReliableOrdered);
        _net.TriggerUpdate();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        string reason = Describe(info);
        lock (_gate)
        {
            if (!ListensDirectly) Enqueue(EventKind.Stopped, -1, reason: reason);
            else if (peer.Tag is int id && _directClients.Remove(id))
            {
                Enqueue(EventKind.Left, id);
                _log(NetLogLevel.Info, $"Network: client {id} disconnected: {reason}");
            }
        }
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var bytes = reader.GetRemainingBytesSpan();
        if (_relay is { } relay && bytes.Length == 1 + RelayProtocol.NonceLength && bytes[0] == RelayProtocol.OpChallenge)
        {
            // answered here rather than at the next poll, so the seat does not wait for a frame
            var answer = new NetDataWriter();
            RelayProtocol.WriteChallengeAnswer(answer, relay, IsHost ? RelayProtocol.RoleHost : RelayProtocol.RoleClient, bytes[1..]);
            peer.Send(answer, DeliveryMethod.ReliableOrdered);
            _net.TriggerUpdate();
            return;
        }
        int from;
        lock (_gate)
        {
            from = !ListensDirectly ? -1 : peer.Tag is int id ? id : int.MinValue;
            if (from == int.MinValue) return;
            bool closing = bytes.Length == RelayProtocol.DataHeaderLength + 1 && bytes[0] == RelayProtocol.OpData &&
                           bytes[^1] == PayloadKind.Closing;
            if (!closing)
            {
                Enqueue(EventKind.Received, from, bytes);
                return;
            }
        }
        // [Data][int32 peer][Closing]: everything sent before it has arrived, so confirm right away.
        int sender = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(1, 4));
        var ack = new NetDataWriter();
        ack.Put(RelayProtocol.OpData);
        ack.Put(from < 0 ? sender : RelayProtocol.HostId);
        ack.Put(PayloadKind.ClosingAck);
        peer.Send(ack, DeliveryMethod.ReliableOrdered);
        _net.TriggerUpdate();
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    private static string Describe(DisconnectInfo info)
    {
        string? text = ReadReason(info.AdditionalData);
        return text is null ? info.Reason.ToString() : $"{info.Reason}: {text}";
    }

    private static string? ReadReason(NetPacketReader? data) =>
        data is null || data.AvailableBytes == 0 ? null : ReadReason(data.GetRemainingBytesSpan());

    /// <summary>The relay's reason text, whether it came as a LiteNetLib string or as bare UTF-8.</summary>
    internal static string? ReadReason(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return null;
        try
        {
            var strict = new UTF8Encoding(false, true);
            if (bytes.Length >= 2 && (bytes[0] | (bytes[1] << 8)) - 1 == bytes.Length - 2)
                return strict.GetString(bytes[2..]);
            return strict.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
