using System.Diagnostics;
using System.Reflection;
using Cloud;
using CloudServer;
using Game.Tests.Support;
using Platform;
using Runtime;

namespace Game.Tests.Account;

/// <summary>
/// The account tests share one cloud server and the game's process-wide header balance, so they run one after another.
/// (The newest overlay is process-wide too, and window tests make overlays: tests find their overlay in their own runtime.)
/// </summary>
[CollectionDefinition(Name)]
public sealed class AccountCollection : ICollectionFixture<AccountServer>
{
    public const string Name = "account";
}

/// <summary>A real cloud server on a free loopback port with a temporary database; its faults can be switched on.</summary>
public sealed class AccountServer : IAsyncLifetime
{
    public string Directory { get; } = Path.Combine(Path.GetTempPath(), "account-tests-" + Guid.NewGuid().ToString("N"));
    public CloudServerHost Host { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        System.IO.Directory.CreateDirectory(Directory);
        Host = await CloudServerHost.StartAsync(new CloudServerOptions
        {
            DatabasePath = Path.Combine(Directory, "cloud.db"),
            EnableFaultInjection = true,
            // every test's player signs in to this one server (and keeps its connections) from loopback
            SignInsPerAddressPerMinute = 100_000,
            MaxConnectionsPerAddress = 100_000,
        });
    }

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        try { System.IO.Directory.Delete(Directory, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>The next request of the operation fails with this kind of error.</summary>
    public void FailNext(string operation, ErrorKind kind, string message) =>
        Host.Faults.Set(operation, new FaultRule { Kind = kind, Message = message, Count = 1 });
}

/// <summary>
/// One player's game, headless: the game's runtime with its content, its own cloud client and platform sign-in on the
/// shared server, and a log file. Frames are stepped at eight times real time, so the game's own waits stay short
/// while answers of the server still arrive in the game time they would take; a rig that holds its frames while a
/// request is under way makes them take none, for tests that bound the game time around them.
/// </summary>
internal sealed class AccountRig : IDisposable
{
    public const float Speed = 8f;
    private static int _players;
    private readonly ServerRequests? _answers;

    /// <param name="answersTakeNoGameTime">Holds the frames while a request to the server is under way, so the game
    /// time between two of the game's own steps does not depend on how fast a busy machine answers.</param>
    public AccountRig(AccountServer server, Func<string, TimeProvider, DesktopPlatformOptions>? platform = null, Uri? serverAddress = null,
        Action<GameRuntime>? scenes = null, bool answersTakeNoGameTime = false)
    {
        Server = server;
        if (answersTakeNoGameTime) _answers = new ServerRequests(serverAddress ?? server.Host.BaseAddress);
        Folders = GameFolders.In(Path.Combine(server.Directory, "player-" + Guid.NewGuid().ToString("N")));
        AuthenticationFetchData.ResetProcessState();
        CanvasUtilities.ResetProcessState();
        Runtime = scenes is null
            ? GameSetup.CreateRuntime(Folders, logToConsole: false)
            : BareRuntime(scenes);
        Cloud = new CloudServices(new CloudOptions(serverAddress ?? server.Host.BaseAddress)
        {
            CacheDirectory = Folders.CloudCache,
            // a loaded machine can take a while to answer even on loopback; an unreachable port is refused at once anyway
            ConnectivityTimeout = TimeSpan.FromSeconds(5),
        });
        UserName = "Rider " + Interlocked.Increment(ref _players);
        Platform = new DesktopPlatformSignIn(Cloud.Options,
            platform?.Invoke(Folders.DesktopAccounts, Clock) ?? new DesktopPlatformOptions { AccountFile = Folders.DesktopAccounts, UserName = UserName });
        Runtime.Services.Set(Cloud);
        Runtime.Services.Set(Platform);
    }

    private GameRuntime BareRuntime(Action<GameRuntime> scenes)
    {
        var rt = RuntimeSetup.Create(new RuntimeOptions { LogFilePath = Folders.LogFile });
        rt.Services.Set(Folders);
        scenes(rt);
        return rt;
    }

    public AccountServer Server { get; }
    public GameFolders Folders { get; }
    /// <summary>Game time as a clock: moved on by each frame, for the stand-ins' waits that must not run in real time.</summary>
    public ManualTimeProvider Clock { get; } = new();
    public GameRuntime Runtime { get; }
    public CloudServices Cloud { get; }
    public DesktopPlatformSignIn Platform { get; }
    public string UserName { get; }

    public float Time => Runtime.Clock.Time;

    public IReadOnlyList<string> Lines => Runtime.Log.Entries.Select(e => e.Message).ToList();

    public int Count(string line) => Runtime.Log.Entries.Count(e => e.Message == line);

    public IEnumerable<LogEntry> Errors => Runtime.Log.Entries.Where(e => e.Level >= LogLevel.Error);

    /// <summary>One frame of 20 ms of game time, held to the rig's speed against the real clock.</summary>
    public void Frame()
    {
        if (_answers is not null) WaitForAnswers();
        var started = Stopwatch.GetTimestamp();
        Runtime.Step(0.02f);
        Clock.Advance(TimeSpan.FromSeconds(0.02));
        var wait = TimeSpan.FromSeconds(0.02 / Speed) - Stopwatch.GetElapsedTime(started);
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }

    /// <summary>Waits, in real time, until the server has answered every request under way (a rig made with answersTakeNoGameTime).</summary>
    public void WaitForAnswers()
    {
        if (_answers is null) throw new InvalidOperationException("this rig does not follow the server's requests");
        if (!_answers.WaitUntilQuiet(TimeSpan.FromSeconds(30)))
            throw new TimeoutException("The server did not answer within 30 s. Log:\n" + string.Join("\n", Runtime.Log.Entries));
    }

    /// <summary>Steps frames until the condition holds; fails after the given seconds of real time.</summary>
    public void RunUntil(Func<bool> condition, string what, double realSeconds = 10)
    {
        var started = Stopwatch.GetTimestamp();
        while (!condition())
        {
            if (Stopwatch.GetElapsedTime(started).TotalSeconds > realSeconds)
                throw new TimeoutException($"Still waiting for {what}. Log:\n" + string.Join("\n", Runtime.Log.Entries));
            Frame();
        }
    }

    /// <summary>Steps frames until the game time has reached the given second.</summary>
    public void RunUntilTime(float gameSeconds)
    {
        while (Time < gameSeconds) Frame();
    }

    /// <summary>Starts the work as game code on the main thread and steps frames until it is done.</summary>
    public T Await<T>(Func<Task<T>> work)
    {
        Task<T>? task = null;
        Runtime.Invoke(() => task = work());
        RunUntil(() => task!.IsCompleted, "the operation");
        return task!.GetAwaiter().GetResult();
    }

    public void Await(Func<Task> work) => Await(async () =>
    {
        await work();
        return true;
    });

    public void SignInAnonymously() => Await(async () =>
    {
        await Cloud.InitializeAsync();
        await Cloud.Authentication.SignInAnonymouslyAsync();
    });

    /// <summary>The JSON text stored under the key for this player, or null.</summary>
    public string? StoredJson(string key) => Await(async () =>
        (await Cloud.KeyValueStore.LoadAsync([key])).TryGetValue(key, out var item) ? item.Json : null);

    public void Store(string key, object value) => Await(() => Cloud.KeyValueStore.SaveAsync(new Dictionary<string, object?> { [key] = value }));

    public VtPlayerData? StoredProfile() => StoredJson(PlayerCloudStore.PlayerDataKey) is { } json
        ? System.Text.Json.JsonSerializer.Deserialize<VtPlayerData>(json, KeyValueStore.RecordOptions)
        : null;

    /// <summary>The session token of the cloud client, for tests that make sure it is never shown.</summary>
    public string? SessionToken =>
        (string?)typeof(CloudServices).GetProperty("SessionToken", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(Cloud);

    public T Find<T>() where T : class
    {
        T? found = null;
        Runtime.Invoke(() => found = SceneObject.FindFirstOfType<T>(includeInactive: true));
        return found ?? throw new InvalidOperationException("No " + typeof(T).Name);
    }

    public SceneObject? FindWithTag(string tag)
    {
        SceneObject? found = null;
        Runtime.Invoke(() => found = SceneObject.FindWithTag(tag));
        return found;
    }

    public void Dispose()
    {
        _answers?.Dispose();
        Server.Host.Faults.Clear();
        Runtime.Dispose();
        Platform.Dispose();
        Cloud.Dispose();
        AuthenticationFetchData.ResetProcessState();
        CanvasUtilities.ResetProcessState();
    }
}
