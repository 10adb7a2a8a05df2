using BenchmarkDotNet.Attributes;
using Cloud;
using CloudServer;
using Networking;
using Runtime;

namespace Bench.Networking;

/// <summary>
/// A host and a client, each its own game, on loopback. A server call answered by a client call (and the reverse)
/// gives the round trip of one call each way, frames included; a burst of client calls gives messages per second.
/// </summary>
[MemoryDiagnoser]
public class CallRoundTripBenchmarks
{
    private const int Burst = 1000;

    private BenchPeer _host = null!, _client = null!;
    private Action _sendPing = null!, _sendPong = null!, _sendBurst = null!;

    private CloudServerHost? _server;
    private readonly List<CloudServices> _players = [];
    private string _folder = "";

    /// <summary>"relay": through the cloud server's relay, as the game plays; "direct": the transport alone.</summary>
    [Params("relay", "direct")]
    public string Mode { get; set; } = "relay";

    /// <summary>A ping-pong pair of calls: whichever side receives one answers with the other.</summary>
    private sealed class Echo : NetworkBehaviour
    {
        public const uint PingCall = 0x8E0C0001;   // server call
        public const uint PongCall = 0x8E0C0002;   // client call
        public ulong LastPong, LastPing, Received;
        public bool Answer = true;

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
            LastPing = n;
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
            LastPong = n;
            Received++;
            if (Answer) SendServerCall(PingCall, n);
        }
    }

    private sealed class BenchPeer : IDisposable
    {
        public readonly GameRuntime Runtime = RuntimeSetup.Create(new RuntimeOptions { RandomSeed = 1 });
        public NetworkManager Manager = null!;
        public Echo Echo = null!;

        public BenchPeer()
        {
            NetworkSetup.Install(Runtime);
            Runtime.Scenes.Register("Bench", () =>
            {
                var m = new SceneObject("NetworkManager");
                m.AddComponent<Transport>();
                m.AddComponent<NetworkManager>();
                new SceneObject("Echo").AddComponent<Echo>();
            });
            Runtime.Invoke(() =>
            {
                Runtime.Scenes.LoadNow("Bench");
                Manager = NetworkManager.Instance!;
                Echo = SceneObject.FindFirstOfType<Echo>()!;
            });
        }

        public Transport Transport => Manager.GetComponent<Transport>()!;

        public void Dispose() => Runtime.Dispose();
    }

    private void Frame()
    {
        _client.Runtime.Step(0.02f);
        _host.Runtime.Step(0.02f);
    }

    private void FrameUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Frame();
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the other peer did not answer");
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new BenchPeer();
        _client = new BenchPeer();
        if (Mode == "relay")
        {
            _folder = Path.Combine(Path.GetTempPath(), "net-bench-" + Guid.NewGuid().ToString("N"));
            _server = CloudServerHost.StartAsync(new CloudServerOptions { DatabasePath = Path.Combine(_folder, "cloud.db") })
                .GetAwaiter().GetResult();
            var hostPlayer = Player();
            var a = hostPlayer.Relay.CreateAllocationAsync(2).GetAwaiter().GetResult();
            var code = hostPlayer.Relay.GetJoinCodeAsync(a.AllocationId).GetAwaiter().GetResult();
            var j = Player().Relay.JoinAllocationAsync(code).GetAwaiter().GetResult();
            _host.Transport.SetHostRelayData(a.RelayServer.IpV4, a.RelayServer.Port, a.AllocationIdBytes, a.Key, a.ConnectionData);
            if (!_host.Manager.StartHost()) throw new InvalidOperationException("host did not start");
            _client.Transport.SetClientRelayData(j.RelayServer.IpV4, j.RelayServer.Port, j.AllocationIdBytes, j.Key,
                j.ConnectionData, j.HostConnectionData);
            // The host's way to the relay is up within a round trip; give it far more before the client knocks.
            var until = DateTime.UtcNow.AddMilliseconds(300);
            FrameUntil(() => DateTime.UtcNow > until);
        }
        else
        {
            _host.Transport.SetDirectConnection("127.0.0.1", 0);
            if (!_host.Manager.StartHost()) throw new InvalidOperationException("host did not start");
            FrameUntil(() => _host.Transport.DirectListenPort != 0);
            _client.Transport.SetDirectConnection("127.0.0.1", _host.Transport.DirectListenPort);
        }
        if (!_client.Manager.StartClient()) throw new InvalidOperationException("client did not start");
        FrameUntil(() => _client.Echo.IsSpawned && _host.Manager.ConnectedClientIds.Count == 2);

        // Only the side under test answers; the other just counts.
        _sendPing = () => _client.Echo.Ping(_client.Echo.LastPong + 1);
        _sendPong = () => _host.Echo.Pong(_host.Echo.LastPing + 1);
        _sendBurst = () =>
        {
            for (int i = 0; i < Burst; i++) _host.Echo.Pong(_host.Echo.LastPing);
        };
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
        _host.Echo.Answer = true;
        _client.Echo.Answer = false;
        ulong want = _client.Echo.LastPong + 1;
        _client.Runtime.Invoke(_sendPing);
        FrameUntil(() => _client.Echo.LastPong == want);
    }

    /// <summary>Host → client call → client → server call → host.</summary>
    [Benchmark]
    public void ClientCallRoundTrip()
    {
        _host.Echo.Answer = false;
        _client.Echo.Answer = true;
        ulong want = _host.Echo.LastPing + 1;
        _host.Runtime.Invoke(_sendPong);
        FrameUntil(() => _host.Echo.LastPing == want);
    }

    /// <summary>A burst of client calls from the host until the client has run them all; per message.</summary>
    [Benchmark(OperationsPerInvoke = Burst)]
    public void ClientCallsPerMessage()
    {
        _host.Echo.Answer = false;
        _client.Echo.Answer = false;
        ulong want = _client.Echo.Received + Burst;
        _host.Runtime.Invoke(_sendBurst);
        FrameUntil(() => _client.Echo.Received >= want);
    }
}
