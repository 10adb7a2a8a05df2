using System.Diagnostics;
using System.Net.Http.Json;
using System.Text;
using Cloud;
using Game;
using Runtime;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>A virtual screen of its own: these tests move its pointer, which must not be a person's.</summary>
public sealed class PrivateScreen : IDisposable
{
    public VirtualScreen Screen { get; } = new(ownDisplay: true);

    public void Dispose() => Screen.Dispose();
}

[CollectionDefinition("online play")]
public sealed class OnlinePlayCollection : ICollectionFixture<PrivateScreen>;

/// <summary>
/// Two game processes side by side on one virtual screen, against one cloud server run on its own (README, "Several
/// players"). The test plays them as two people would: it clicks in their windows and looks at what they show.
/// </summary>
[Collection("online play")]
public sealed class OnlinePlayTests : IDisposable
{
    private const int Width = 960, Height = 540;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "e2e-online-" + Guid.NewGuid().ToString("N"));
    private readonly VirtualScreen _screen;
    private readonly X11Desktop _desktop;
    private readonly StandaloneServer _server;
    private readonly List<GameWindow> _windows = [];
    private readonly List<IDisposable> _owned = [];

    /// <summary>Where the pictures go: THROTTLERIDGE_SHOTS when set (to look at them), else the test's folder.</summary>
    private readonly string _shots;

    public OnlinePlayTests(PrivateScreen screen)
    {
        _screen = screen.Screen;
        _desktop = new X11Desktop(_screen.RequireDisplay());
        _server = new StandaloneServer(Path.Combine(_dir, "server"));
        _shots = Environment.GetEnvironmentVariable("THROTTLERIDGE_SHOTS") is { Length: > 0 } keep ? keep : Path.Combine(_dir, "shots");
    }

    public void Dispose()
    {
        foreach (var w in _windows) w.Dispose();
        foreach (var o in _owned) o.Dispose();
        _server.Dispose();
        _desktop.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private GameWindow Open(string name, string scene, int left)
    {
        var w = new GameWindow(_screen, _desktop, name, Path.Combine(_dir, name), _server.Address, scene, left);
        _windows.Add(w);
        return w;
    }

    private void Shoot(GameWindow w, string what) => w.Picture().Save(Path.Combine(_shots, $"online-{what}-{w.Name}.png"));

    /// <summary>A player of the same server outside the games, to see the lobbies as the service has them.</summary>
    private CloudServices Outsider()
    {
        var c = new CloudServices(new CloudOptions(_server.Address) { CacheDirectory = Path.Combine(_dir, "outsider") });
        _owned.Add(c);
        c.InitializeAsync().GetAwaiter().GetResult();
        c.Authentication.SignInAnonymouslyAsync().GetAwaiter().GetResult();
        return c;
    }

    /// <summary>
    /// Where a scene's controls are in a window of the test size: the same scene laid out headless at that size, signed
    /// in to the same server, so the clicks follow the layout wherever it moves.
    /// </summary>
    private GameRuntime Layout(string scene, bool signIn)
    {
        var rt = GameSetup.CreateHeadless();
        _owned.Add(rt);
        var cloud = new CloudServices(new CloudOptions(_server.Address) { CacheDirectory = Path.Combine(_dir, "layout") });
        _owned.Add(cloud);
        rt.Services.Set(cloud);
        var device = InputSystem.Of(rt).Virtual!;
        device.ScreenWidth = Width;
        device.ScreenHeight = Height;
        if (signIn)
        {
            Task? login = null;
            rt.Invoke(() => login = Authentication.Login());
            Until(() => { rt.Step(0.02f); return login!.IsCompleted; }, "the layout's sign-in", 20);
            login!.GetAwaiter().GetResult();
        }
        rt.Invoke(() => rt.Scenes.LoadNow(scene));
        rt.Step(0.02f);
        return rt;
    }

    /// <summary>A rectangle of the UI (pixels, y up) as the window's pixels with y down.</summary>
    private static (int X, int Y, int W, int H) Pixels(UiRect r) =>
        ((int)r.X, Height - (int)r.YMax, (int)r.Width, (int)r.Height);

    private void Until(Func<bool> condition, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                foreach (var w in _windows) Shoot(w, "failed");
                throw new TimeoutException("Still waiting for " + what + " (the pictures: " + _shots + ")" + string.Concat(_windows.Select(w =>
                    $"\n---- {w.Name}'s log, its end:\n" + string.Join("\n", w.Log.Split('\n').TakeLast(25)))));
            }
            Thread.Sleep(100);
        }
    }

    private static bool IsAccent(Raylib_cs.Color c) => c.R > 200 && c.G is > 60 and < 170 && c.B < 90;

    private static bool Shows(GameWindow w, (int X, int Y, int W, int H) area, Func<Raylib_cs.Color, bool> test, int atLeast = 200)
    {
        var shot = w.Picture();
        int x0 = area.X, x1 = area.X + area.W - 1, y0 = Height - (area.Y + area.H), y1 = Height - 1 - area.Y;
        return shot.Where(x0, y0, x1, y1, test).Count >= atLeast;
    }

    [Fact]
    public void Two_players_meet_through_the_quick_join_and_the_hosts_race_gets_the_second_players_spawn_call()
    {
        UiRect button;
        var layout = Layout(QuickJoinScene.Name, signIn: false);
        button = QuickJoinScene.Of(layout)!.Button.Rect.ScreenRect;
        var at = Pixels(button);

        var first = Open("first", QuickJoinScene.Name, 0);
        var second = Open("second", QuickJoinScene.Name, Width);
        // the race is built and running under the buttons once its controls have said which scheme they use
        Until(() => first.Log.Contains("NO CONTROLLERS") && second.Log.Contains("NO CONTROLLERS"), "both races", 60);
        Until(() => Shows(first, at, IsAccent) && Shows(second, at, IsAccent), "both quick-join buttons over the race", 60);
        Thread.Sleep(500);

        first.Click(at);
        Until(() => first.Log.Contains("A car for the spawn call of client 0"), "the first player hosting", 30);
        Assert.Contains("No lobbies available.", first.Log);
        Until(() => !Shows(first, at, IsAccent), "the host's button to go");

        second.Click(at);
        Until(() => first.Log.Contains("A car for the spawn call of client 1"), "the second player's spawn call on the host", 30);
        Until(() => !Shows(second, at, IsAccent), "the guest's button to go");

        var lobby = Assert.Single(Outsider().Lobbies.QueryLobbiesAsync().GetAwaiter().GetResult().Results);
        Assert.Equal(("Useless Lobby Name", 100, 2), (lobby.Name, lobby.MaxPlayers, lobby.Players.Count));
        Assert.DoesNotContain("No lobbies available.", second.Log);
        Assert.Contains("Network: client 1 joined the session", first.Log);
        Thread.Sleep(500);
        Shoot(first, "quick-join-race");
        Shoot(second, "quick-join-race");
        foreach (var w in _windows) Assert.DoesNotContain("[exception]", w.Log);
        foreach (var w in _windows) Assert.DoesNotContain("[error]", w.Log);
    }

    [Fact]
    public void A_join_through_the_browser_while_the_hosts_lock_is_held_follows_the_host_into_the_race()
    {
        var first = Open("first", LobbyScene.Name, 0);
        var second = Open("second", LobbyScene.Name, Width);
        var layout = Layout(LobbyScene.Name, signIn: true);
        var view = LobbyScene.Of(layout)!;
        var create = Pixels(view.CreateButton.Rect.ScreenRect);
        layout.Invoke(() => view.Create.Object.SetActive(true));
        layout.Step(0.02f);
        var createNow = Pixels(view.CreateNow.Rect.ScreenRect);
        // closed again before its own automatic creation
        layout.Invoke(() => view.Create.Object.SetActive(false));
        Until(() => Shows(first, create, IsAccent) && Shows(second, create, IsAccent), "both browsers", 60);
        Shoot(first, "browser-empty");

        // The lobby stays listed while its host's lock is held back.
        _server.Hold("lobby.update", count: 2);
        first.Click(create);
        Until(() => Shows(first, createNow, IsAccent), "the create screen");
        Shoot(first, "create");
        first.Click(createNow);
        var outsider = Outsider();
        Lobby? lobby = null;
        Until(() => (lobby = outsider.Lobbies.QueryLobbiesAsync().GetAwaiter().GetResult().Results.SingleOrDefault()) is not null, "the lobby");

        // the second player sees it in the list and taps it
        UiRect row = default;
        Until(() =>
        {
            layout.Step(0.02f);
            var rows = view.Browser.Rows;
            if (rows.Count == 0) return false;
            layout.Invoke(() => row = rows[0].GetComponent<RectTransform>()!.ScreenRect);
            return true;
        }, "the row in the layout");
        var rowAt = Pixels(row);
        Until(() => Shows(second, (rowAt.X + rowAt.W - rowAt.W / 6, rowAt.Y, rowAt.W / 6, rowAt.H), IsAccent, 40), "the row in the second browser");
        Shoot(second, "browser");
        second.Click(rowAt);
        Until(() => outsider.Lobbies.GetLobbyAsync(lobby!.Id).GetAwaiter().GetResult().Players.Count == 2, "the second player in the lobby");
        Until(() => first.Log.Contains("Network: client 1 joined the session"), "the second player in the host's session");
        Thread.Sleep(500);
        Shoot(first, "room");
        Shoot(second, "room");

        _server.Release("lobby.update");
        Until(() => first.Log.Contains("A car for the spawn call of client 1"), "the second player's spawn call in the host's race", 30);
        Until(() => second.Log.Contains("only the server loads scenes"), "the second player's own load refused", 30);
        Assert.Contains("Failed closing lobby: only the host updates the lobby", second.Log);
        Assert.Contains("A car for the spawn call of client 0", first.Log);
        Assert.True(outsider.Lobbies.GetLobbyAsync(lobby!.Id).GetAwaiter().GetResult().IsLocked);
        Thread.Sleep(800);
        Shoot(first, "race");
        Shoot(second, "race");
        Assert.DoesNotContain("[exception]", first.Log);
        Assert.DoesNotContain("[error]", first.Log);
        Assert.DoesNotContain("[error]", second.Log);
    }
}

/// <summary>The cloud server run on its own, on free ports, with fault injection on.</summary>
internal sealed class StandaloneServer : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly HttpClient _http = new();

    public StandaloneServer(string dir)
    {
        Directory.CreateDirectory(dir);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "CloudServer.dll"), "--urls", "http://127.0.0.1:0", "--relay-port", "0",
                     "--database", Path.Combine(dir, "cloud.db"), "--content", Path.Combine(dir, "content"), "--fault-injection", "true",
                     "--sign-ins-per-minute", "1000",
                 })
            psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        var ready = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_output) _output.AppendLine(e.Data);
            const string listening = "CloudServer listening on ";
            if (e.Data.StartsWith(listening, StringComparison.Ordinal)) ready.TrySetResult(e.Data[listening.Length..].Split(' ')[0]);
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (_output) _output.AppendLine(e.Data);
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        if (!ready.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            _process.Kill(entireProcessTree: true);
            lock (_output) throw new TimeoutException("The server did not start:\n" + _output);
        }
        Address = new Uri(ready.Task.Result);
    }

    public Uri Address { get; }

    /// <summary>The next requests of the operation get no answer until it is released.</summary>
    public void Hold(string operation, int count)
    {
        using var answer = _http.PutAsJsonAsync(new Uri(Address, "v1/test/faults/" + operation), new { hold = true, count }).GetAwaiter().GetResult();
        answer.EnsureSuccessStatusCode();
    }

    public void Release(string operation)
    {
        using var answer = _http.DeleteAsync(new Uri(Address, "v1/test/faults/" + operation)).GetAwaiter().GetResult();
        answer.EnsureSuccessStatusCode();
    }

    public void Dispose()
    {
        _http.Dispose();
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
        _process.Dispose();
    }
}

/// <summary>One game process in a window of the test size, placed at a spot of the screen; its log and its picture.</summary>
internal sealed class GameWindow : IDisposable
{
    private const int Width = 960, Height = 540;
    private readonly Process _process;
    private readonly X11Desktop _desktop;
    private readonly StringBuilder _output = new();
    private readonly IntPtr _window;
    private readonly string _logFile;

    public GameWindow(VirtualScreen screen, X11Desktop desktop, string name, string dataDir, Uri server, string scene, int left)
    {
        Name = name;
        _desktop = desktop;
        _logFile = Path.Combine(dataDir, "logs", "game.log");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "ThrottleRidge.dll"), "--data-dir", dataDir, "--server", server.ToString(),
                     "--scene", scene, "--size", $"{Width}x{Height}",
                 })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = screen.RequireDisplay();
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        _process = Process.Start(psi)!;
        // The game writes its log to the console too: read it, or a full pipe would stop the game.
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        try
        {
            _window = desktop.WaitForWindow(_process.Id, TimeSpan.FromSeconds(60));
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + "\n" + Output, e);
        }
        // The window library places a new window itself, maybe after the move: move it until it stays where it is put.
        var clock = Stopwatch.StartNew();
        int steady = 0;
        while (steady < 3)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException($"The window of {name} does not stay at ({left}, 0).");
            if (desktop.Origin(_window) == (left, 0)) steady++;
            else
            {
                steady = 0;
                desktop.Move(_window, left, 0);
            }
            Thread.Sleep(200);
        }
    }

    public string Name { get; }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>The game's log so far.</summary>
    public string Log
    {
        get
        {
            if (!File.Exists(_logFile)) return "";
            using var f = new FileStream(_logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(f).ReadToEnd();
        }
    }

    /// <summary>Clicks the middle of a rectangle of the window (pixels, y down).</summary>
    public void Click((int X, int Y, int W, int H) r)
    {
        var (x, y) = _desktop.Origin(_window);
        _desktop.Click(x + r.X + r.W / 2, y + r.Y + r.H / 2);
    }

    public Screenshot Picture()
    {
        var (x, y) = _desktop.Origin(_window);
        return Screenshot.FromRgba(Width, Height, _desktop.Capture(x, y, Width, Height));
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // as its window's close button would: the game shuts down cleanly
            Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])?.WaitForExit();
            if (!_process.WaitForExit(10_000)) _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
    }
}
