/*
 * Starts the built game on a virtual screen and judges it from outside, by exit code, output, log
 * and a screenshot. It also defines the "window" collection, whose test classes share one
 * VirtualScreen and do not run in parallel with other tests.
 */
using TestSupport;

namespace EndToEnd.Tests;

[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<VirtualScreen>;

[Collection("window")]
public sealed class FirstSceneTests(VirtualScreen screen) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_game_opens_a_window_that_shows_the_first_scene()
    {
        // The test does not create this directory, so the game has to do so before it writes the
        // picture, log and database.
        var shot = Path.Combine(_dir, "first.png");
        var (code, output) = GameProcess.Run(screen, TimeSpan.FromSeconds(90),
            "--scene", "Showroom", "--screenshot", shot, "--screenshot-after", "20", "--data-dir", _dir);
        Assert.True(code == 0, output);

        using var pic = new Picture(shot);
        Assert.Equal((1280, 720), (pic.Width, pic.Height));
        Assert.True(pic.DistinctColours() > 20, "the picture is nearly one colour");
        // sky above, green ground below, a red box on the left half
        var sky = pic.At(640, 40);
        var ground = pic.At(640, 650);
        Assert.True(sky.B > sky.R && sky.B > 150, $"sky {sky}");
        Assert.True(ground.G > ground.R && ground.G > ground.B, $"ground {ground}");
        // Samples every fourth pixel with x from 300 to 639 and y from 300 to 449, and stops at
        // the first clearly red one, so the box need not sit at an exact spot.
        bool red = false;
        for (int x = 300; x < 640 && !red; x += 4)
        {
            for (int y = 300; y < 450 && !red; y += 4)
            {
                var c = pic.At(x, y);
                red = c.R > 120 && c.G < 80 && c.B < 80;
            }
        }
        Assert.True(red, "no red box on the left");
        var log = File.ReadAllText(Path.Combine(_dir, "logs", "game.log"));
        // The text stops before the port, which is not fixed by this test.
        Assert.Contains("Cloud services embedded at http://127.0.0.1:", log);
        Assert.True(File.Exists(Path.Combine(_dir, "cloud.db")));
    }

    [Fact]
    public void A_bad_option_is_refused_with_the_usage_text()
    {
        var (code, output) = GameProcess.Run(screen, TimeSpan.FromSeconds(60), "--frames", "lots");
        Assert.Equal(2, code);
        Assert.Contains("Usage: ThrottleRidge", output);
    }

    [Fact]
    public void A_server_address_that_is_not_http_is_refused()
    {
        // The address is a well-formed URI, so it is the scheme that gets it refused.
        var (code, output) = GameProcess.Run(screen, TimeSpan.FromSeconds(60), "--server", "ftp://example", "--data-dir", _dir, "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("not an http address", output);
    }
}
