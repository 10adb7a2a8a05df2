using System.Net;
using System.Security.Cryptography;
using LiteNetLib;
using LiteNetLib.Utils;

namespace CloudServer.Relay;

/// <summary>
/// The UDP relay (docs/relay-protocol.md): authenticates each connection by an HMAC proof made with its
/// allocation's key, then forwards Data between the host and the clients of one allocation, keeping each
/// datagram's channel and delivery method. Events run on LiteNetLib's threads, under the allocations' lock.
/// </summary>
internal sealed class RelayService : IDisposable
{
    public const string Magic = "relay-v1";
    private const byte RoleHost = 1, RoleClient = 2;
    private const byte OpWelcome = 1, OpClientJoined = 2, OpClientLeft = 3, OpData = 4;

    private readonly Allocations _allocations;
    private readonly NetManager _net;
    private readonly NetDataWriter _out = new();

    public RelayService(Allocations allocations, IPAddress address, int port)
    {
        _allocations = allocations;
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnRequest;
        listener.PeerDisconnectedEvent += OnDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        _net = new NetManager(listener)
        {
            IPv6Enabled = false,
            UnsyncedEvents = true,
            AutoRecycle = true,
            ChannelsCount = 64,
            DisconnectTimeout = 3000,   // a vanished peer is reported within a few seconds
        };
        if (!_net.Start(address, IPAddress.IPv6Any, port))
            throw new InvalidOperationException($"the relay could not bind UDP {address}:{port}");
        EndPoint = new IPEndPoint(address, _net.LocalPort);
    }

    public IPEndPoint EndPoint { get; }

    public long Forwarded;

    private static void Reject(ConnectionRequest r, string reason)
    {
        var w = new NetDataWriter();
        w.Put(reason);
        r.Reject(w);
    }

    private void OnRequest(ConnectionRequest request)
    {
        var d = request.Data;
        if (!d.TryGetString(out var magic) || magic != Magic || d.AvailableBytes != 1 + 16 + 16 + 32)
        {
            Reject(request, "bad protocol");
            return;
        }
        byte role = d.GetByte();
        Span<byte> head = stackalloc byte[16 + 16 + 1];
        var raw = d.GetRemainingBytesSpan();
        var idBytes = raw[..16];
        var connectionData = raw.Slice(16, 16);
        var proof = raw.Slice(32, 32);
        idBytes.CopyTo(head);
        connectionData.CopyTo(head[16..]);
        head[32] = role;
        var id = new Guid(idBytes);

        lock (_allocations.Sync)
        {
            if (role == RoleHost)
            {
                var host = _allocations.FindHost(id);
                if (host is null) { Reject(request, "no such allocation"); return; }
                if (!Verify(host.Key, host.ConnectionData, connectionData, head, proof)) { Reject(request, "bad proof"); return; }
                if (host.HostPeer is not null) { Reject(request, "host exists"); return; }
                var peer = request.Accept();
                peer.Tag = new PeerState(host, 0, true);
                host.HostPeer = peer;
                host.EverConnected = true;
                Send(peer, OpWelcome, 0);
            }
            else if (role == RoleClient)
            {
                var client = _allocations.FindClient(id);
                if (client is null) { Reject(request, "no such allocation"); return; }
                if (!Verify(client.Key, client.ConnectionData, connectionData, head, proof)) { Reject(request, "bad proof"); return; }
                var host = client.Host;
                if (host.HostPeer is null) { Reject(request, "host not connected"); return; }
                if (host.Clients.Count >= host.MaxConnections) { Reject(request, "full"); return; }
                var peer = request.Accept();
                int clientId = host.NextClientId++;
                peer.Tag = new PeerState(host, clientId, false);
                host.Clients[clientId] = peer;
                Send(peer, OpWelcome, clientId);
                Send(host.HostPeer, OpClientJoined, clientId);
            }
            else
            {
                Reject(request, "bad protocol");
                return;
            }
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
            else if (host.Clients.Remove(s.ClientId) && host.HostPeer is { } hostPeer)
            {
                Send(hostPeer, OpClientLeft, s.ClientId);
            }
        }
        _net.TriggerUpdate();
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (reader.AvailableBytes < 5) return;
        lock (_allocations.Sync)
        {
            if (peer.Tag is not PeerState s || reader.GetByte() != OpData) return;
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
                else return;
            }
            else
            {
                // a client talks only to its host, whatever it put in the target field
                if (host.HostPeer is not { } hostPeer) return;
                _out.Put(s.ClientId);
                _out.Put(payload);
                hostPeer.Send(_out, channel, method);
            }
            Forwarded++;
        }
        _net.TriggerUpdate();
    }

    public void Dispose() => _net.Stop(true);

    private sealed record PeerState(HostAllocation Host, int ClientId, bool IsHost);
}
