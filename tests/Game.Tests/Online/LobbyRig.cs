using System.Diagnostics;
using System.Numerics;
using Cloud;
using CloudServer;
using Game.Tests.Support;
using Networking;
using Runtime;

namespace Game.Tests.Online;

/// <summary>
/// A cloud server of one test's own (lobbies of other tests would show in its lists): real HTTP on SQLite and the real
/// UDP relay on loopback, with fault injection on, so the test can count requests and hold answers back.
/// </summary>
public sealed class LobbyServer : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lobby-tests-" + Guid.NewGuid().ToString("N"));

    public LobbyServer(TimeProvider? clock = null)
    {
        Directory.CreateDirectory(_folder);
        var options = new CloudServerOptions
        {
            DatabasePath = Path.Combine(_folder, "cloud.db"),
            EnableFaultInjection = true,
            SignInsPerAddressPerMinute = 100_000,
            MaxConnectionsPerAddress = 100_000,
        };
        if (clock is not null) options.TimeProvider = clock;
        Host = CloudServerHost.StartAsync(options).GetAwaiter().GetResult();
    }

    public CloudServerHost Host { get; }
    public string Folder => _folder;
    public FaultInjector Faults => Host.Faults;
    public int Requests(string operation) => Host.Faults.Requests(operation);

    /// <summary>The next requests of the operation wait this long before the server answers them.</summary>
    public void Hold(string operation, TimeSpan delay, int count = 1) =>
        Host.Faults.Set(operation, new FaultRule { Delay = delay, Count = count });

    /// <summary>The next requests of the operation get no answer until the returned release is called.</summary>
    public Action HoldUntilReleased(string operation, int count = 1)
    {
        Host.Faults.Hold(operation, count);
        return () => Host.Faults.Clear(operation);
    }

    public void Fail(string operation, ErrorKind kind, int count = 1) =>
        Host.Faults.Set(operation, new FaultRule { Kind = kind, Count = count });

    /// <summary>A player of this server outside any game, signed in: for lobbies the test sets up by hand.</summary>
    public CloudServices Outsider()
    {
        var c = new CloudServices(new CloudOptions(Host.BaseAddress) { CacheDirectory = Path.Combine(_folder, "outsider-cache") });
        c.InitializeAsync().GetAwaiter().GetResult();
        c.Authentication.SignInAnonymouslyAsync().GetAwaiter().GetResult();
        _outsiders.Add(c);
        return c;
    }

    private readonly List<CloudServices> _outsiders = [];

    public void Dispose()
    {
        Host.Faults.Clear();
        foreach (var c in _outsiders) c.Dispose();
        Host.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// One player's game, headless, on a test server: the game's lobby and quick-join scenes, a small race scene of test
/// templates at build index 3 (its race manager sends the spawn call), and the networking manager, overlay and
/// cloud client of a real run. The lobby loops wait on a clock the test moves unless told to use the wall clock.
/// </summary>
internal sealed class LobbyPlayer : IDisposable
{
    public const string Menu = "MainScene";
    public const string Race = "GameScene";
    private static int _seed = 100;

    public LobbyPlayer(LobbyServer server, bool signIn = true, bool wallClock = false)
    {
        Server = server;
        Runtime = RuntimeSetup.Create(new RuntimeOptions { RandomSeed = Interlocked.Increment(ref _seed) });
        NetworkSetup.Install(Runtime);
        Runtime.Services.Set(GameFolders.In(Path.Combine(server.Folder, "player-" + Guid.NewGuid().ToString("N"))));
        Cloud = new CloudServices(new CloudOptions(server.Host.BaseAddress) { CacheDirectory = Path.Combine(server.Folder, "cache") });
        Runtime.Services.Set(Cloud);
        Runtime.Scenes.Register("Authentication", () => NetworkRig.Build());
        Runtime.Scenes.Register(Menu, () => new SceneObject("MenuMarker"));
        Runtime.Scenes.Register(QuickJoinScene.Name, QuickJoinScene.Build);
        Runtime.Scenes.Register(Race, BuildRace);
        Runtime.Scenes.Register(LobbyScene.Name, LobbyScene.Build);
        Runtime.Scenes.SceneLoaded += s => Loaded.Add(s.Name);
        Do(Bootstrapper.Initialize);
        if (!wallClock) Do(() => MatchmakingService.Clock = Clock);
        if (signIn) Await(Authentication.Login);
    }

    public LobbyServer Server { get; }
    public GameRuntime Runtime { get; }
    public CloudServices Cloud { get; }
    public ManualTimeProvider Clock { get; } = new();
    public List<string> Loaded { get; } = [];

    public string? PlayerId => Get(() => Authentication.PlayerId);
    public NetworkManager? Network => Get(() => NetworkManager.Instance);
    public string ActiveScene => Runtime.Scenes.ActiveSceneName;

    /// <summary>Cars the race manager made for spawn calls (only ever on the host).</summary>
    public int Cars => Count("ServerCar");

    public void Do(Action a) => Runtime.Invoke(a);

    public T Get<T>(Func<T> f) => Runtime.Make(f);

    public int Count(string objectName) => Get(() => Runtime.Objects.Count(o => o.Name == objectName && !o.IsDestroyed));

    public void Open(string scene)
    {
        Do(() => Runtime.Scenes.LoadNow(scene));
        Frame();
    }

    public LobbyScene.View Lobby => LobbyScene.Of(Runtime) ?? throw new InvalidOperationException("The lobby scene is not built.");

    public void Frame() => Runtime.Step(0.02f);

    /// <summary>Clicks the middle of an element with the virtual pointer, as a player does: press in one frame, release in the next.</summary>
    public void Click(RectTransform target)
    {
        var device = InputSystem.Of(Runtime).Virtual!;
        var r = Get(() => target.ScreenRect);
        device.MovePointer(r.Center);
        device.Press(MouseButton.Left);
        Frame();
        device.Release(MouseButton.Left);
        Frame();
    }

    public void Click(Game.UI.ButtonView button) => Click(button.Rect);

    public IEnumerable<LogEntry> Log => Runtime.Log.Entries;
    public int LogCount(string message) => Runtime.Log.Entries.Count(e => e.Message == message);
    public IEnumerable<LogEntry> Failures => Runtime.Log.Entries.Where(e => e.Level >= LogLevel.Error);
    public string Journal => string.Join("\n", Runtime.Log.Entries.Select(e => $"[{e.Level}] {e.Message}"));

    /// <summary>Steps every player's frames (20 ms of game time each) until the condition holds; fails after the real seconds.</summary>
    public static void Until(Func<bool> condition, string what, double seconds, params LobbyPlayer[] players)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"Still waiting for {what}.\n" + string.Join("\n----\n", players.Select(p => p.Journal)));
            foreach (var p in players) p.Frame();
            Thread.Sleep(1);
        }
    }

    public void Until(Func<bool> condition, string what, double seconds = 10) => Until(condition, what, seconds, this);

    /// <summary>
    /// Steps one frame at a time, giving each the time a request sent in it takes to reach the server, until the
    /// request is there; answers the clock's reading (as <paramref name="clock"/> reads it) of the frame that sent it.
    /// </summary>
    public float FrameThatSent(Func<bool> arrived, Func<float> clock, float giveUpAt)
    {
        while (true)
        {
            Frame();
            float now = Get(clock);
            if (SpinWait.SpinUntil(arrived, TimeSpan.FromMilliseconds(300))) return now;
            if (now > giveUpAt) throw new TimeoutException($"Nothing arrived by {giveUpAt}.\n" + Journal);
        }
    }

    /// <summary>Steps frames for a while of real time, to show that something does not happen.</summary>
    public static void For(TimeSpan real, params LobbyPlayer[] players)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < real)
        {
            foreach (var p in players) p.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs the work as game code on the main thread, stepping frames until it is done.</summary>
    public T Await<T>(Func<Task<T>> work)
    {
        Task<T>? task = null;
        Do(() => task = work());
        Until(() => task!.IsCompleted, "the operation");
        return task!.GetAwaiter().GetResult();
    }

    public void Await(Func<Task> work) => Await(async () =>
    {
        await work();
        return true;
    });

    /// <summary>The error text of the overlay, if it shows one (its alpha above zero).</summary>
    public string? ShownError => Get(() => CanvasUtilities.Instance?._errorText is { Colour.A: > 0f } t ? t.Text : null);

    private static readonly Template ServerCar = new("ServerCar", root => root.AddComponent<RigidBody>(b => b.IsKinematic = true),
        new Vector3(-40f, 1f, 12f), Quaternion.Identity);

    private static readonly Template Bike = new("Bike", _ => { });
    private static readonly Template Bot = new("Bot", _ => { });

    private static void BuildRace()
    {
        var spawns = Enumerable.Range(0, 5).Select(i =>
        {
            var p = new SceneObject("Spawn" + i);
            p.Transform.Position = new Vector3(i * 4f, 1f, 0f);
            return p.Transform;
        }).ToArray();
        new SceneObject("GameManager").AddComponent<GameManager>(g =>
        {
            g._playerPrefab = ServerCar;
            g._bikePrefab = Bike;
            g._botsPrefab = Bot;
            g._spawnPosition = spawns;
            g.timeRemaining = 1000f;
        });
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Runtime.Dispose();
        Cloud.Dispose();
    }
}
