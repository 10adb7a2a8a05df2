/*
 * Passes packets between a host and its clients over loopback. A test first creates a host
 * allocation and joins client allocations to it; each connecting peer must then name its
 * allocation and prove that it holds the key. An accepted peer is tagged with the host's
 * allocation and its own id, and the disconnect and receive handlers route by that tag alone.
 * Messages start with an op byte: 1 welcomes a peer, 2 and 3 tell the host that a client joined or
 * left, and 4 carries data.
 */
using System.Net;
using System.Security.Cryptography;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Networking.Tests.Support;

/// <summary>
/// A minimal relay following docs/relay-protocol.md, for the transport's own tests until the cloud server's relay
/// can be embedded here. Allocations are made in memory; events run on LiteNetLib's thread under one lock.
/// </summary>
internal sealed class StandInRelay : INetEventListener, IDisposable
{
    /// <summary>
    /// Serves both roles: a null Host marks a host allocation, and only there are Peer, Clients and
    /// NextClientId used.
    /// </summary>
    private sealed class Allocation
    {
        public required byte[] Id, Key, ConnectionData;
        public Allocation? Host;              // set on a client allocation
        public NetPeer? Peer;                 // host allocation: the host's live connection
        public readonly Dictionary<int, NetPeer> Clients = [];
        /// <summary>
        /// Starts at 1 because 0 is the host. Ids are not reused: if client 1 leaves, the next to
        /// join gets 2.
        /// </summary>
        public int NextClientId = 1;
    }

    private sealed record PeerInfo(Allocation HostAllocation, int Id);

    private readonly NetManager _net;
    private readonly Dictionary<Guid, Allocation> _allocations = [];
    /// <summary>
    /// Guards the dictionary and the state inside each allocation, since tests add allocations
    /// while network events arrive on another thread.
    /// </summary>
    private readonly Lock _gate = new();

    public StandInRelay()
    {
        // UnsyncedEvents raises events without a polling call, and AutoRecycle takes the reader
        // back after the receive handler, so payloads must be copied inside it. A silent peer is
        // dropped after about 3000 ms.
        _net = new NetManager(this) { IPv6Enabled = false, UnsyncedEvents = true, AutoRecycle = true, DisconnectTimeout = 3000 };
        if (!_net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0)) throw new InvalidOperationException("relay did not start");
    }

    public int Port => _net.LocalPort;

    public RelayServerData CreateHostAllocation(out byte[] connectionData)
    {
        var a = NewAllocation(null);
        connectionData = a.ConnectionData;
        return new RelayServerData("127.0.0.1", Port, a.Id, a.Key, a.ConnectionData, null, false);
    }

    public RelayServerData JoinAllocation(RelayServerData host)
    {
        Allocation hostAllocation;
        // An id that this relay did not hand out throws here, before a client allocation is made.
        lock (_gate) hostAllocation = _allocations[new Guid(host.AllocationId)];
        var a = NewAllocation(hostAllocation);
        return new RelayServerData("127.0.0.1", Port, a.Id, a.Key, a.ConnectionData, hostAllocation.ConnectionData, false);
    }

    private Allocation NewAllocation(Allocation? host)
    {
        var a = new Allocation
        {
            Id = Guid.NewGuid().ToByteArray(),
            Key = RandomNumberGenerator.GetBytes(32),
            ConnectionData = RandomNumberGenerator.GetBytes(16),
            Host = host,
        };
        lock (_gate) _allocations[new Guid(a.Id)] = a;
        return a;
    }

    public void Dispose() => _net.Stop();

    private static void Reject(ConnectionRequest r, string why)
    {
        var w = new NetDataWriter();
        w.Put(why);
        r.Reject(w);
    }

    public void OnConnectionRequest(ConnectionRequest r)
    {
        lock (_gate)
        {
            var d = r.Data;
            // After the magic string exactly 65 bytes must remain: role, id, connection data and
            // proof. The fixed-size reads below therefore cannot run short.
            if (!d.TryGetString(out var magic) || magic != "relay-v1" || d.AvailableBytes != 1 + 16 + 16 + 32)
            {
                Reject(r, "bad protocol");
                return;
            }
            byte role = d.GetByte();
            var id = new byte[16];
            var conn = new byte[16];
            var proof = new byte[32];
            d.GetBytes(id, 16);
            d.GetBytes(conn, 16);
            d.GetBytes(proof, 32);
            // Role 1 must name a host allocation and role 2 a client one. A role of 3 with a
            // client allocation would pass the comparison, so the range is tested as well.
            if (!_allocations.TryGetValue(new Guid(id), out var a) || (role == 1) != (a.Host is null) || role is not (1 or 2))
            {
                Reject(r, "no such allocation");
                return;
            }
            // The proof covers id, connection data and role in this order, so changing any of
            // them, or the order, breaks the match with the peer's own HMAC.
            byte[] signed = [.. id, .. conn, role];
            var expected = HMACSHA256.HashData(a.Key, signed);
            if (!CryptographicOperations.FixedTimeEquals(expected, proof) || !conn.AsSpan().SequenceEqual(a.ConnectionData))
            {
                Reject(r, "bad proof");
                return;
            }
            var w = new NetDataWriter();
            if (a.Host is null)
            {
                // One live host per allocation; OnPeerDisconnected clears Peer, after which a host
                // may connect again.
                if (a.Peer is not null) { Reject(r, "host exists"); return; }
                a.Peer = r.Accept();
                a.Peer.Tag = new PeerInfo(a, 0);
                w.Put((byte)1); w.Put(0);
                a.Peer.Send(w, DeliveryMethod.ReliableOrdered);
            }
            else
            {
                var host = a.Host;
                if (host.Peer is null) { Reject(r, "host not connected"); return; }
                var peer = r.Accept();
                // Taken only after the checks above, so a refused client uses up no id.
                int clientId = host.NextClientId++;
                peer.Tag = new PeerInfo(host, clientId);
                host.Clients[clientId] = peer;
                w.Put((byte)1); w.Put(clientId);
                peer.Send(w, DeliveryMethod.ReliableOrdered);
                // Reset drops the welcome already written; without it the host would get both
                // messages in one packet.
                w.Reset(); w.Put((byte)2); w.Put(clientId);
                host.Peer.Send(w, DeliveryMethod.ReliableOrdered);
            }
            // Wakes LiteNetLib's update thread so that queued packets leave now and not at its
            // next tick.
            _net.TriggerUpdate();
        }
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        lock (_gate)
        {
            if (peer.Tag is not PeerInfo p) return;
            var host = p.HostAllocation;
            if (p.Id == 0)
            {
                host.Peer = null;
                var why = new NetDataWriter();
                why.Put("host left");
                foreach (var c in host.Clients.Values) _net.DisconnectPeer(c, why);
                // Emptied so that each client's own disconnect event finds nothing to remove and
                // sends no "left" notice.
                host.Clients.Clear();
            }
            else if (host.Clients.Remove(p.Id) && host.Peer is not null)
            {
                var w = new NetDataWriter();
                w.Put((byte)3); w.Put(p.Id);
                host.Peer.Send(w, DeliveryMethod.ReliableOrdered);
                _net.TriggerUpdate();
            }
        }
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        lock (_gate)
        {
            // Five bytes are the op and a four-byte target, so an empty payload is still passed
            // on. GetByte also moves the reader on to the target.
            if (peer.Tag is not PeerInfo p || reader.AvailableBytes < 5 || reader.GetByte() != 4) return;
            int target = reader.GetInt();
            var w = new NetDataWriter();
            w.Put((byte)4);
            // The target is replaced by the sender's id, taken from the tag. Client 2 sending 4,
            // 0, payload reaches the host as 4, 2, payload.
            w.Put(p.Id);
            w.Put(reader.GetRemainingBytesSpan());
            var host = p.HostAllocation;
            // A client's data goes to the host whatever target it names. From the host, -1 means
            // every client, and an id that is not connected is dropped silently.
            if (p.Id != 0) host.Peer?.Send(w, channel, method);
            else if (target == -1) foreach (var c in host.Clients.Values) c.Send(w, channel, method);
            else if (host.Clients.TryGetValue(target, out var c)) c.Send(w, channel, method);
            _net.TriggerUpdate();
        }
    }

    public void OnPeerConnected(NetPeer peer) { }
    public void OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError) { }
    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    public void OnMessageDelivered(NetPeer peer, object userData) { }
    public void OnNtpResponse(NtpPacket packet) { }
    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
