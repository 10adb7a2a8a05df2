using BenchmarkDotNet.Attributes;
using Bench.Cloud;
using Cloud;
using CloudServer;
using Game;
using Bench.Networking;
using Networking;
using Runtime;

namespace Bench.Lobby;

/// <summary>A cloud server on loopback for the lobby benchmarks, and headless games signed in to it.</summary>
internal sealed class LobbyBenchWorld : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lobby-bench-" + Guid.NewGuid().ToString("N"));
    private readonly List<IDisposable> _owned = [];

    public LobbyBenchWorld()
    {
        Server = CloudServerHost.StartAsync(new CloudServerOptions
        {
            DatabasePath = Path.Combine(_folder, "cloud.db"),
            SignInsPerAddressPerMinute = 100_000,
            MaxConnectionsPerAddress = 100_000,
            // every iteration takes an allocation, and host allocations nobody connects with last two minutes
            MaxAllocationsPerPlayer = 1_000_000,
            MaxAllocations = 1_000_000,
            MaxLobbiesPerPlayer = 1000,
        }).GetAwaiter().GetResult();
    }

    public CloudServerHost Server { get; }

    public CloudServices Player()
    {
        var c = new CloudServices(new CloudOptions(Server.BaseAddress) { CacheDirectory = Path.Combine(_folder, "cache") });
        c.InitializeAsync().GetAwaiter().GetResult();
        c.Authentication.SignInAnonymouslyAsync().GetAwaiter().GetResult();
        _owned.Add(c);
        return c;
    }

    /// <summary>A headless game with the game's content, signed in for the lobby on this server.</summary>
    public GameRuntime Game(string firstScene)
    {
        var rt = GameSetup.CreateHeadless();
        _owned.Add(rt);
        rt.Services.Set(Player());
        Await(rt, Authentication.Login);
        rt.Invoke(() => rt.Scenes.LoadNow(firstScene));
        rt.Step(0.02f);
        return rt;
    }

    /// <summary>Runs work as game code and steps frames (without waiting) until it is done.</summary>
    public static T Await<T>(GameRuntime rt, Func<Task<T>> work)
    {
        Task<T>? task = null;
        rt.Invoke(() => task = work());
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!task!.IsCompleted)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the operation did not end");
            rt.Step(0.001f);
        }
        return task.GetAwaiter().GetResult();
    }

    public static void Await(GameRuntime rt, Func<Task> work) => Await(rt, async () =>
    {
        await work();
        return true;
    });

    public void Dispose()
    {
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        Server.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// The lobby browser's refresh with 15 lobbies listed: the main thread's share (the rows brought in line with the
/// answer and the frame that lays them out), with the rows already there and with the browser just shown, and a
/// whole refresh through the server on loopback.
/// </summary>
[MemoryDiagnoser]
public class BrowserRefreshBenchmarks
{
    private LobbyBenchWorld _world = null!;
    private GameRuntime _game = null!;
    private MainLobbyScreen _browser = null!;
    private List<global::Cloud.Lobby> _answer = [];

    [GlobalSetup]
    public void Setup()
    {
        _world = new LobbyBenchWorld();
        var hosts = _world.Player();
        for (int i = 0; i < 15; i++)
        {
            hosts.Lobbies.CreateLobbyAsync((10000 + i * 7).ToString(System.Globalization.CultureInfo.InvariantCulture), 10, new CreateLobbyOptions
            {
                Data = new Dictionary<string, LobbyDataEntry>
                {
                    ["t"] = new(LobbyDataVisibility.Public, (i % 3).ToString(System.Globalization.CultureInfo.InvariantCulture), LobbyDataIndex.N1),
                    ["d"] = new(LobbyDataVisibility.Public, (i % 3).ToString(System.Globalization.CultureInfo.InvariantCulture), LobbyDataIndex.N2),
                },
            }).GetAwaiter().GetResult();
        }
        _game = _world.Game(LobbyScene.Name);
        _browser = LobbyScene.Of(_game)!.Browser;
        _answer = LobbyBenchWorld.Await(_game, MatchmakingService.GatherLobbies);
        if (_answer.Count != 15) throw new InvalidOperationException($"{_answer.Count} lobbies listed");
        // the browser's own refreshes stay out of the way
        _game.Invoke(() => _browser._lobbyRefreshRate = 1e9f);
        _game.Invoke(() => _browser.ShowLobbies(_answer));
        _game.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    private void ShowAndLayOut()
    {
        _game.Invoke(() => _browser.ShowLobbies(_answer));
        _game.Step(0.02f);
    }

    /// <summary>The usual refresh: 15 rows updated in place, then a frame.</summary>
    [Benchmark]
    public void MainThreadShareWithRows() => ShowAndLayOut();

    /// <summary>The first refresh after the browser is shown: 15 rows made, then a frame.</summary>
    [Benchmark]
    public void MainThreadShareNewRows()
    {
        _game.Invoke(() =>
        {
            _browser.Object.SetActive(false);
            _browser.Object.SetActive(true);
        });
        ShowAndLayOut();
    }

    /// <summary>A whole refresh: the query on loopback, the answer on the main thread, the frame.</summary>
    [Benchmark]
    public void WholeRefreshThroughTheServer()
    {
        var lobbies = LobbyBenchWorld.Await(_game, MatchmakingService.GatherLobbies);
        _game.Invoke(() => _browser.ShowLobbies(lobbies));
        _game.Step(0.02f);
    }
}

/// <summary>
/// One player creates a lobby with a relay allocation, another lists the open lobbies and joins it with its relay
/// allocation, all through the game's lobby wrapper on loopback. Both leave again between iterations.
/// </summary>
[Config(typeof(CloudBenchConfig))]
[MedianColumn]
public class LobbyRoundTripBenchmarks
{
    private static readonly LobbyData Data = new() { Name = "48213", MaxPlayers = 10, Difficulty = 1, Type = 2 };

    private LobbyBenchWorld _world = null!;
    private GameRuntime _host = null!, _guest = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new LobbyBenchWorld();
        _host = _world.Game(AuthenticationScene.Name);
        _guest = _world.Game(AuthenticationScene.Name);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [IterationCleanup]
    public void Leave()
    {
        LobbyBenchWorld.Await(_guest, MatchmakingService.LeaveLobby);
        LobbyBenchWorld.Await(_host, MatchmakingService.LeaveLobby);
    }

    [Benchmark]
    [InvocationCount(1)]
    public void CreateListJoin()
    {
        LobbyBenchWorld.Await(_host, () => MatchmakingService.CreateLobbyWithAllocation(Data));
        string id = HostLobbyId();
        var listed = LobbyBenchWorld.Await(_guest, MatchmakingService.GatherLobbies);
        if (!listed.Exists(l => l.Id == id)) throw new InvalidOperationException("the new lobby is not listed");
        LobbyBenchWorld.Await(_guest, () => MatchmakingService.JoinLobbyWithAllocation(id));
    }

    private string HostLobbyId()
    {
        string id = "";
        _host.Invoke(() => id = MatchmakingService.CurrentLobby!.Id);
        return id;
    }
}

/// <summary>
/// A four-player session through the cloud server's relay: a host and three clients, each a game stepping on a thread
/// of its own as in four processes. A client's server call, answered by the host with a client call to every client,
/// back at that client: the round trip of one call each way, frames included. The allocations are those of every
/// thread once the session runs.
/// </summary>
[Config(typeof(CloudBenchConfig))]
[MemoryDiagnoser]
[MedianColumn]
public class RelaySessionBenchmarks
{
    private const int Clients = 3;

    private LobbyBenchWorld _world = null!;
    private PeerThread<Echo> _host = null!;
    private readonly PeerThread<Echo>[] _clients = new PeerThread<Echo>[Clients];
    private readonly Action[] _ping = new Action[Clients];
    private readonly Func<bool>[] _back = new Func<bool>[Clients];
    private int _next, _sequence;

    /// <summary>Answers each ping with a pong to every client; each client keeps the last pong meant for it.</summary>
    public sealed class Echo : NetworkBehaviour
    {
        public const uint PingCall = 0x8E0C0101;   // server call
        public const uint PongCall = 0x8E0C0102;   // client call
        public int LastPong, Next;

        static Echo()
        {
            NetworkCallRegistry.RegisterServerCall<Echo, ulong, int>(PingCall, nameof(Ping), (e, who, n) => e.Ping(who, n), requireOwnership: false);
            NetworkCallRegistry.RegisterClientCall<Echo, ulong, int>(PongCall, nameof(Pong), (e, who, n) => e.Pong(who, n));
        }

        public void Ping(ulong who, int n)
        {
            if (!IsReceivingCall(PingCall))
            {
                SendServerCall(PingCall, who, n);
                return;
            }
            SendClientCall(PongCall, who, n);
        }

        public void Pong(ulong who, int n)
        {
            if (!IsReceivingCall(PongCall))
            {
                SendClientCall(PongCall, who, n);
                return;
            }
            if (!IsServer && NetworkManager!.LocalClientId == who) Volatile.Write(ref LastPong, n);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new LobbyBenchWorld();
        var hostPlayer = _world.Player();
        var a = hostPlayer.Relay.CreateAllocationAsync(Clients).GetAwaiter().GetResult();
        string code = hostPlayer.Relay.GetJoinCodeAsync(a.AllocationId).GetAwaiter().GetResult();
        _host = new PeerThread<Echo>();
        _host.Do(() =>
        {
            _host.Transport.SetHostRelayData(a.RelayServer.IpV4, a.RelayServer.Port, a.AllocationIdBytes, a.Key, a.ConnectionData);
            if (!_host.Manager.StartHost()) throw new InvalidOperationException("the host did not start");
        });
        PeerThread<Echo>.Until(() => _host.Manager.IsTransportRunning, "the host on the relay");
        for (int i = 0; i < Clients; i++)
        {
            var j = _world.Player().Relay.JoinAllocationAsync(code).GetAwaiter().GetResult();
            var c = _clients[i] = new PeerThread<Echo>();
            c.Do(() =>
            {
                c.Transport.SetClientRelayData(j.RelayServer.IpV4, j.RelayServer.Port, j.AllocationIdBytes, j.Key, j.ConnectionData, j.HostConnectionData);
                if (!c.Manager.StartClient()) throw new InvalidOperationException("a client did not start");
            });
            PeerThread<Echo>.Until(() => c.Behaviour.IsSpawned, "a client");
            _ping[i] = () => c.Behaviour.Ping(c.Manager.LocalClientId, c.Behaviour.Next);
            _back[i] = () => Volatile.Read(ref c.Behaviour.LastPong) == c.Behaviour.Next;
        }
        PeerThread<Echo>.Until(() => _host.Manager.ConnectedClientIds.Count == Clients + 1, "every client on the host");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var c in _clients) c?.Dispose();
        _host.Dispose();
        _world.Dispose();
    }

    [Benchmark]
    public void CallRoundTrip()
    {
        int i = _next;
        _next = (_next + 1) % Clients;
        var c = _clients[i];
        Volatile.Write(ref c.Behaviour.Next, ++_sequence);
        c.Signal(_ping[i]);
        PeerThread<Echo>.Spin(_back[i]);
    }
}
