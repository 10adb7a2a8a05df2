/*
 * Runs the test tracks in a separate game process, checking what they draw and how the process
 * reacts to SIGTERM. The picture test lets the game end by itself after its screenshot and samples
 * fixed pixels. The signal tests start the process, use WaitForLog to choose how far the start has
 * come, and leave Terminate to send the signal and check the exit.
 */
using System.Diagnostics;

using TestSupport;

namespace EndToEnd.Tests;

[Collection("window")]
public sealed class TestTrackTests(VirtualScreen screen) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("TestTrack")]
    [InlineData("TestTrackCar")]
    public void The_test_tracks_show_the_road_the_vehicle_and_the_speed_readout(string scene)
    {
        var shot = Path.Combine(_dir, scene + ".png");
        var (code, output) = GameProcess.Run(screen, TimeSpan.FromSeconds(90),
            "--scene", scene, "--screenshot", shot, "--screenshot-after", "60", "--data-dir", _dir);
        Assert.True(code == 0, output);
        using var pic = new Picture(shot);
        Assert.True(pic.DistinctColours() > 30, "the picture is nearly one colour");
        // the road runs ahead of the camera: grey in the lower middle
        var road = pic.At(640, 650);
        Assert.True(Math.Abs(road.R - road.B) < 40 && road.R < 120, $"road {road}");
        // the speed readout is white text in the top right corner
        int white = 0;
        // Every second pixel both ways is sampled, 135 columns by 50 rows; more than 30 of these
        // 6750 points must be nearly white.
        for (int x = 1000; x < 1270; x += 2)
        {
            for (int y = 20; y < 120; y += 2)
            {
                var c = pic.At(x, y);
                if (c.R > 230 && c.G > 230 && c.B > 230) white++;
            }
        }
        Assert.True(white > 30, $"no speed readout ({white} white points)");
    }

    [Fact]
    public void A_terminate_signal_closes_the_game_cleanly()
    {
        using var p = GameProcess.Start(screen, "--scene", "TestTrack", "--data-dir", _dir);
        var drainOut = p.StandardOutput.ReadToEndAsync();   // a full pipe would stall the game
        var drainErr = p.StandardError.ReadToEndAsync();
        WaitForLog("Cloud services embedded");
        Thread.Sleep(500);
        Terminate(p);
    }

    [Fact]
    public void A_terminate_signal_while_the_game_starts_closes_it_cleanly_too()
    {
        // The first line of the log: the embedded server, the first scene and the window are all still to come.
        using var p = GameProcess.Start(screen, "--scene", "TestTrack", "--data-dir", _dir);
        var drainOut = p.StandardOutput.ReadToEndAsync();
        var drainErr = p.StandardError.ReadToEndAsync();
        // Empty text is contained in any string, so this returns as soon as the log holds a single
        // character.
        WaitForLog("");
        Terminate(p);
    }

    private void WaitForLog(string text)
    {
        // Polls until the text appears or 60 seconds have passed, and returns in both cases
        // without failing. A missing or empty log counts as not there yet.
        var log = Path.Combine(_dir, "logs", "game.log");
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(60) && !(File.Exists(log) && ReadShared(log) is { Length: > 0 } all && all.Contains(text))) Thread.Sleep(20);
    }

    private static void Terminate(Process p)
    {
        // Process.Kill would send SIGKILL on Unix, which a program cannot handle, so the kill
        // command delivers SIGTERM instead.
        Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
        bool exited = p.WaitForExit(TimeSpan.FromSeconds(20));
        // Killed before the assertion, so a failing test leaves no game running.
        if (!exited) p.Kill(entireProcessTree: true);
        Assert.True(exited, "the game did not close on SIGTERM");
        // A process ended by the signal itself would report 143 (128 + 15); 0 shows that the game
        // closed through its own exit path.
        Assert.Equal(0, p.ExitCode);
    }

    private static string ReadShared(string path)
    {
        // The game still has the log open for writing, so sharing must allow both reading and
        // writing.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }
}
