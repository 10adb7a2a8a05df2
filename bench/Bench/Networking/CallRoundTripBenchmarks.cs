using BenchmarkDotNet.Attributes;
using Cloud;
using CloudServer;
using Networking;

namespace Bench.Networking;

/// <summary>
/// A host and a client, each its own game on a thread of its own, on loopback. A server call answered by a client
/// call (and the reverse) gives the round trip of one call each way, frames included; a burst of client calls gives
/// messages per second. The allocations are those of every thread once the session runs.
/// </summary>
[MemoryDiagnoser]
public class CallRoundTripBenchmarks
{
    private const int Burst = 1000;

    private PeerThread<Echo> _host = null!, _client = null!;
    private Action _sendPing = null!, _sendPong = null!, _sendBurst = null!;
    private Func<bool> _pongBack = null!, _pingBack = null!, _burstIn = null!;
    private ulong _want;

    private CloudServerHost? _server;
    private readonly List<CloudServices> _players = [];
    private string _folder = "";

    /// <summary>"relay": through the cloud server's relay, as the game plays; "direct": the transport alone.</summary>
    [Params("relay", "direct")]
    public string Mode { get; set; } = "relay";

    /// <summary>A ping-pong pair of calls: whichever side receives one answers with the other.</summary>
    public sealed class Echo : NetworkBehaviour
    {
        public const uint PingCall = 0x8E0C0001;   // server call
        public const uint PongCall = 0x8E0C0002;   // client call
        public ulong LastPong, LastPing, Received;
        public volatile bool Answer = true;

        static Echo()
        {
            NetworkCallRegistry.RegisterServerCall<Echo, ulong>(PingCall, nameof(Ping), (e, n) => e.Ping(n), requireOwnership: false);
            NetworkCallRegistry.RegisterClientCall<Echo, ulong>(PongCall, nameof(Pong), (e, n) => e.Pong(n));
        }

        public void Ping(ulong n)
        {
            if (!IsReceivingCall(PingCall))
            {
                SendServerCall(PingCall, n);
                return;
            }
            Volatile.Write(ref LastPing, n);
            if (Answer) SendClientCall(PongCall, n);
        }

        public void Pong(ulong n)
        {
            if (!IsReceivingCall(PongCall))
            {
                SendClientCall(PongCall, n);
                return;
            }
            if (IsServer) return;
            Volatile.Write(ref LastPong, n);
            Volatile.Write(ref Received, Received + 1);
            if (Answer) SendServerCall(PingCall, n);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new PeerThread<Echo>();
        _client = new PeerThread<Echo>();
        if (Mode == "relay")
        {
            _folder = Path.Combine(Path.GetTempPath(), "net-bench-" + Guid.NewGuid().ToString("N"));
            _server = CloudServerHost.StartAsync(new CloudServerOptions { DatabasePath = Path.Combine(_folder, "cloud.db") })
                .GetAwaiter().GetResult();
            var hostPlayer = Player();
            var a = hostPlayer.Relay.CreateAllocationAsync(2).GetAwaiter().GetResult();
            var code = hostPlayer.Relay.GetJoinCodeAsync(a.AllocationId).GetAwaiter().GetResult();
            var j = Player().Relay.JoinAllocationAsync(code).GetAwaiter().GetResult();
            _host.Do(() =>
            {
                _host.Transport.SetHostRelayData(a.RelayServer.IpV4, a.RelayServer.Port, a.AllocationIdBytes, a.Key, a.ConnectionData);
                if (!_host.Manager.StartHost()) throw new InvalidOperationException("host did not start");
            });
            PeerThread<Echo>.Until(() => _host.Manager.IsTransportRunning, "the host on the relay");
            _client.Do(() => _client.Transport.SetClientRelayData(j.RelayServer.IpV4, j.RelayServer.Port, j.AllocationIdBytes, j.Key,
                j.ConnectionData, j.HostConnectionData));
        }
        else
        {
            _host.Do(() =>
            {
                _host.Transport.SetDirectConnection("127.0.0.1", 0);
                if (!_host.Manager.StartHost()) throw new InvalidOperationException("host did not start");
            });
            PeerThread<Echo>.Until(() => _host.Transport.DirectListenPort != 0, "the host's port");
            _client.Do(() => _client.Transport.SetDirectConnection("127.0.0.1", _host.Transport.DirectListenPort));
        }
        _client.Do(() =>
        {
            if (!_client.Manager.StartClient()) throw new InvalidOperationException("client did not start");
        });
        PeerThread<Echo>.Until(() => _client.Behaviour.IsSpawned && _host.Manager.ConnectedClientIds.Count == 2, "the client");

        // Only the side under test answers; the other just counts.
        _sendPing = () => _client.Behaviour.Ping(_want);
        _sendPong = () => _host.Behaviour.Pong(_want);
        _sendBurst = () =>
        {
            for (int i = 0; i < Burst; i++) _host.Behaviour.Pong(_want);
        };
        _pongBack = () => Volatile.Read(ref _client.Behaviour.LastPong) == _want;
        _pingBack = () => Volatile.Read(ref _host.Behaviour.LastPing) == _want;
        _burstIn = () => Volatile.Read(ref _client.Behaviour.Received) >= _want;
    }

    private CloudServices Player()
    {
        var p = new CloudServices(new CloudOptions(_server!.BaseAddress) { CacheDirectory = Path.Combine(_folder, "cache") });
        _players.Add(p);
        p.InitializeAsync().GetAwaiter().GetResult();
        p.Authentication.SignInAnonymouslyAsync().GetAwaiter().GetResult();
        return p;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _host.Dispose();
        foreach (var p in _players) p.Dispose();
        _server?.Dispose();
        if (_folder.Length > 0)
        {
            try { Directory.Delete(_folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Client → server call → host → client call → client.</summary>
    [Benchmark]
    public void ServerCallRoundTrip()
    {
        _host.Behaviour.Answer = true;
        _client.Behaviour.Answer = false;
        _want = Volatile.Read(ref _client.Behaviour.LastPong) + 1;
        _client.Signal(_sendPing);
        PeerThread<Echo>.Spin(_pongBack);
    }

    /// <summary>Host → client call → client → server call → host.</summary>
    [Benchmark]
    public void ClientCallRoundTrip()
    {
        _host.Behaviour.Answer = false;
        _client.Behaviour.Answer = true;
        _want = Volatile.Read(ref _host.Behaviour.LastPing) + 1;
        _host.Signal(_sendPong);
        PeerThread<Echo>.Spin(_pingBack);
    }

    /// <summary>A burst of client calls from the host until the client has run them all; per message.</summary>
    [Benchmark(OperationsPerInvoke = Burst)]
    public void ClientCallsPerMessage()
    {
        _host.Behaviour.Answer = false;
        _client.Behaviour.Answer = false;
        ulong before = Volatile.Read(ref _client.Behaviour.Received);
        _want = before + Burst;
        _host.Signal(_sendBurst);
        PeerThread<Echo>.Spin(_burstIn);
    }
}
