using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Cloud;
using CloudServer;
using Game.Tests.Content;
using Runtime;

namespace Game.Tests.Garage;

/// <summary>
/// Real cloud servers for the shop and garage tests: the game's own economy and content, and servers seeded with a
/// small economy of a test's own (started once per configuration, shared by the tests that use it).
/// </summary>
public sealed class GarageServers : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "garage-tests-" + Guid.NewGuid().ToString("N"));
    private readonly ConcurrentDictionary<string, Lazy<CloudServerHost>> _servers = new();

    /// <summary>The server of the game's own economy, with the game's content.</summary>
    public CloudServerHost Game => Get("game", null, withContent: true);

    /// <summary>A server whose economy is this configuration.</summary>
    public CloudServerHost For(string economyJson) =>
        Get(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(economyJson)))[..16], economyJson, false);

    public string Folder => _root;

    private CloudServerHost Get(string name, string? economy, bool withContent) => _servers.GetOrAdd(name, n => new Lazy<CloudServerHost>(() =>
    {
        var dir = Path.Combine(_root, n);
        Directory.CreateDirectory(dir);
        string? economyFile = null;
        if (economy is not null)
        {
            economyFile = Path.Combine(dir, "economy.json");
            File.WriteAllText(economyFile, economy);
        }
        string? content = null;
        if (withContent)
        {
            content = Path.Combine(dir, "content");
            GameBundles.Write(content, ContentRig.Bundles);
        }
        return CloudServerHost.StartAsync(new CloudServerOptions
        {
            DatabasePath = Path.Combine(dir, "cloud.db"),
            EconomyFile = economyFile,
            ContentDirectory = content,
            EnableFaultInjection = true,
            SignInsPerAddressPerMinute = 100_000,
            MaxConnectionsPerAddress = 100_000,
        }).GetAwaiter().GetResult();
    })).Value;

    public void Dispose()
    {
        foreach (var s in _servers.Values)
        {
            if (s.IsValueCreated) s.Value.Dispose();
        }
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// One player's game, headless, on a server: the game's runtime and content, a cloud client of its own (signed in
/// anonymously unless asked not to), the content layer on that client and the overlay that shows notices.
/// </summary>
internal sealed class GarageRig : IDisposable
{
    public GarageRig(CloudServerHost server, bool signIn = true, int width = 1920, int height = 1080)
    {
        Server = server;
        Folders = GameFolders.In(Path.Combine(Path.GetTempPath(), "garage-rig-" + Guid.NewGuid().ToString("N")));
        Cloud = new CloudServices(new CloudOptions(server.BaseAddress) { CacheDirectory = Folders.CloudCache });
        if (signIn)
        {
            Cloud.InitializeAsync().GetAwaiter().GetResult();
            Cloud.Authentication.SignInAnonymouslyAsync().GetAwaiter().GetResult();
        }
        Runtime = GameSetup.CreateHeadless(folders: Folders);
        Runtime.Services.Set(Cloud);
        Runtime.Services.Set(new ContentLoader(Runtime, new CloudContentSource(Cloud)));
        Device = InputSystem.Of(Runtime).Virtual!;
        Device.ScreenWidth = width;
        Device.ScreenHeight = height;
        Runtime.Invoke(() => Scenes.KeepAcrossLoads(Overlay.Build()));
    }

    public CloudServerHost Server { get; }
    public GameFolders Folders { get; }
    public CloudServices Cloud { get; }
    public GameRuntime Runtime { get; }
    public VirtualInputDevice Device { get; }

    public IReadOnlyList<string> Lines => Runtime.Log.Entries.Select(e => e.Message).ToList();

    public int Count(string line) => Runtime.Log.Entries.Count(e => e.Message == line);

    public IEnumerable<LogEntry> Failures => Runtime.Log.Entries.Where(e => e.Level >= LogLevel.Error);

    public void Open(string scene)
    {
        Runtime.Invoke(() => Runtime.Scenes.LoadNow(scene));
        Frame();
    }

    /// <summary>One frame of 20 ms of game time, with a moment of real time for the server's answers.</summary>
    public void Frame()
    {
        Runtime.Step(0.02f);
        Thread.Sleep(1);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Steps frames until the condition holds; fails with the log after some seconds of real time.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!Invoke(condition))
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"Still waiting for {what}. Log:\n" + string.Join("\n", Runtime.Log.Entries));
            Frame();
        }
    }

    public T Invoke<T>(Func<T> f) => Runtime.Make(f);

    public void Invoke(Action a) => Runtime.Invoke(a);

    /// <summary>Runs game code on the main thread and steps frames until its task ends.</summary>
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

    public T Find<T>() where T : class =>
        Invoke(() => SceneObject.FindFirstOfType<T>(includeInactive: true)) ?? throw new InvalidOperationException("No " + typeof(T).Name);

    public SceneObject? FindObject(string path) => Invoke(() => SceneObject.Find(path));

    /// <summary>A press and release of the mouse over the middle of the object, as a player taps it.</summary>
    public void Tap(SceneObject target) => TapAt(Invoke(() => target.GetComponent<RectTransform>()!.ScreenRect.Center));

    public void TapAt(Vector2 screenPoint)
    {
        Device.MovePointer(screenPoint);
        Frame();
        Device.Press(MouseButton.Left);
        Frame();
        Device.Release(MouseButton.Left);
        Frame();
    }

    /// <summary>Turns the mouse wheel over a sideways list, as a player does, until the target lies inside the window.</summary>
    public void ScrollIntoView(SceneObject target, SceneObject list)
    {
        UiRect Rect() => Invoke(() => target.GetComponent<RectTransform>()!.ScreenRect);
        Device.MovePointer(Invoke(() => list.GetComponent<RectTransform>()!.ScreenRect.Center));
        for (int i = 0; i < 100 && (Rect().XMax > Device.ScreenWidth || Rect().X < 0); i++)
        {
            Device.Scroll(new Vector2(0f, Rect().XMax > Device.ScreenWidth ? -1f : 1f));
            Frame();
        }
        Frame();
    }

    /// <summary>What the overlay's error toast says now.</summary>
    public string Notice => Invoke(() => SceneObject.FindFirstOfType<CanvasUtilities>(includeInactive: true)!._errorText!.Text);

    // ----- the economy, straight from the client, for setting up and checking -----

    public long Balance(string currency = "KEP") =>
        Cloud.Economy.GetBalancesAsync().GetAwaiter().GetResult().Balances.Single(b => b.CurrencyId == currency).Balance;

    public IReadOnlyList<PlayersInventoryItem> Owned() => Cloud.Economy.GetInventoryAsync(100).GetAwaiter().GetResult().PlayersInventoryItems;

    public void Grant(int amount) => Cloud.Economy.IncrementBalanceAsync("KEP", amount).GetAwaiter().GetResult();

    public void Buy(string purchaseId) => Cloud.Economy.MakeVirtualPurchaseAsync(purchaseId).GetAwaiter().GetResult();

    public void Dispose()
    {
        Server.Faults.Clear();
        Runtime.Dispose();
        Cloud.Dispose();
        try { Directory.Delete(Folders.DataDirectory, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
