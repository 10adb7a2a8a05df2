/*
 * Starts the built game as a separate process and judges it by its exit code, its log and the
 * texts written beside its screenshot. StartUntilMainMenu runs one start and returns only that
 * start's log, so a test can call it twice on the same data folder and compare a fresh start with
 * a later one. The offline test runs the game itself, with a server address where nothing listens.
 */
using Game;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>The game started as a player starts it: the sign-in screen, the embedded server, the main menu.</summary>
[Collection("window")]
public sealed class SignInStartTests(VirtualScreen screen) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "e2e-signin-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private (string Log, string[] Texts) StartUntilMainMenu(string name)
    {
        var shot = Path.Combine(_dir, name + ".png");
        var logFile = Path.Combine(_dir, "logs", "game.log");
        // The log grows across starts in the same folder. Its length beforehand marks where this
        // start begins: with 5000 bytes present, reading starts at byte 5000, and a missing file
        // counts as 0.
        long before = File.Exists(logFile) ? new FileInfo(logFile).Length : 0;
        var (code, output) = GameProcess.Run(screen, TimeSpan.FromSeconds(90),
            "--data-dir", _dir, "--screenshot", shot, "--screenshot-scene", "MainScene", "--screenshot-after", "3");
        Assert.True(code == 0, output);
        using var log = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        log.Seek(before, SeekOrigin.Begin);
        // The game writes the screen's texts to a file named after the screenshot plus ".txt", one
        // per line.
        return (new StreamReader(log).ReadToEnd(), File.ReadAllLines(shot + ".txt"));
    }

    [Fact]
    public void A_fresh_start_signs_in_and_opens_the_main_menu_with_0_KEP_and_the_next_start_saves_nothing()
    {
        var (first, texts) = StartUntilMainMenu("first");

        Assert.Contains(texts, t => t.StartsWith("[KepBucks] ") && t.EndsWith(": 0 KEP"));
        Assert.Contains("[info] All signed in and ready to go!", first);
        Assert.Contains("[info] Player ID is ", first);
        Assert.True(first.IndexOf("There is no such key as player_data!") < first.IndexOf("Successfully saved player_data:VtPlayerData"), first);
        Assert.DoesNotContain("[exception]", first);
        Assert.DoesNotContain("[error]", first);

        // Same data folder as before, so the profile saved by the first start is found and must
        // not be saved again.
        var (second, secondTexts) = StartUntilMainMenu("second");

        Assert.Contains("[info] Data already saved.", second);
        Assert.DoesNotContain("Successfully saved", second);
        Assert.DoesNotContain("There is no such key", second);
        Assert.Contains(secondTexts, t => t.StartsWith("[KepBucks] ") && t.EndsWith(": 0 KEP"));
    }

    [Fact]
    public void With_the_server_unreachable_the_game_stays_on_the_sign_in_screen_and_says_so()
    {
        // Port 0 lets the system pick a free port; stopping the listener leaves a port number that
        // refuses connections.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var shot = Path.Combine(_dir, "offline.png");

        var (code, output) = GameProcess.Run(screen, TimeSpan.FromSeconds(90),
            "--data-dir", _dir, "--server", $"http://127.0.0.1:{port}", "--screenshot", shot, "--screenshot-after", "60");

        Assert.True(code == 0, output);
        var texts = File.ReadAllLines(shot + ".txt");
        // Cuts each line at its first colon, so "Title: text" becomes ": text" and the match does
        // not depend on which object shows it. Each line needs a colon for this.
        Assert.Contains(": " + AuthenticationScene.NoConnectionTitle, texts.Select(t => t[t.IndexOf(':')..]));
        Assert.Contains(": " + AuthenticationScene.NoConnectionMessage, texts.Select(t => t[t.IndexOf(':')..]));
        var log = File.ReadAllText(Path.Combine(_dir, "logs", "game.log"));
        Assert.Contains("[exception] CloudRequestException: the server cannot be reached", log);
        Assert.DoesNotContain("All signed in", log);
    }
}
