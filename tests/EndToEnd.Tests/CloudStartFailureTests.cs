/*
 * Runs the real game with a folder blocking its database path and checks that it exits with code 2
 * and one readable line, which must also appear in logs/game.log.
 */
using TestSupport;

namespace EndToEnd.Tests;

[Collection("window")]
public sealed class CloudStartFailureTests(VirtualScreen screen) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_database_the_embedded_server_cannot_open_stops_the_game_with_one_line_in_its_log_and_exit_code_2()
    {
        // a folder where the database file should be
        Directory.CreateDirectory(Path.Combine(_dir, "cloud.db"));
        var (code, output) = GameProcess.Run(screen, TimeSpan.FromSeconds(60), "--data-dir", _dir, "--frames", "1");
        Assert.True(code == 2, output);
        // Other output is allowed; only the line with this phrase must occur exactly once.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("could not start", StringComparison.Ordinal));
        Assert.Contains("cloud.db cannot be opened: a folder is in its place", line);
        Assert.DoesNotContain("Unhandled", output);
        // .NET stack trace frames begin this way, so this catches a trace even without the word
        // Unhandled.
        Assert.DoesNotContain("   at ", output);
        Assert.Contains(line.Trim(), File.ReadAllText(Path.Combine(_dir, "logs", "game.log")));
    }
}
