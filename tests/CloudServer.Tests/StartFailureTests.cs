/*
 * Checks that a server which cannot start reports the reason in one line, both embedded and as a
 * program of its own. Arrange puts one obstacle in place and returns the options together with a
 * word the message must contain. One theory passes these options to CloudServerHost.StartAsync and
 * expects an exception; the other hands them to a child process and reads its exit code and
 * standard error. Ports are kept busy by the sockets in _held until they are disposed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace CloudServer.Tests;

/// <summary>A database, data file or port the server cannot use stops it with one clear line, never a crash.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StartFailureTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each one gets a directory of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "start-fail-" + Guid.NewGuid().ToString("N"));
    private readonly List<IDisposable> _held = [];

    public StartFailureTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        foreach (var h in _held) h.Dispose();
        if (Directory.Exists(_dir))
        {
            // NoPermission leaves a folder without write permission, and entries in such a folder
            // cannot be removed. Owner rights are restored before the recursive delete.
            foreach (var d in Directory.GetDirectories(_dir, "*", SearchOption.AllDirectories))
                File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(_dir, recursive: true);
        }
    }

    public enum Case { Damaged, FolderInPlace, ParentIsAFile, NoPermission, Full, NewerSchema, BadEconomyFile, HttpPortInUse, RelayPortInUse }

    /// <summary>Sets the case up; answers the options to start with and a word the message must hold.</summary>
    private (CloudServerOptions Options, string Says) Arrange(Case @case)
    {
        var db = Path.Combine(_dir, "cloud.db");
        var o = new CloudServerOptions { DatabasePath = db, ContentDirectory = Path.Combine(_dir, "content") };
        switch (@case)
        {
            case Case.Damaged:
                // The file starts with the correct 16-byte SQLite header, and 8192 bytes of junk
                // follow, so it looks like a database until its content is read.
                File.WriteAllBytes(db, [.. "SQLite format 3\0"u8, .. Enumerable.Repeat((byte)0xA5, 8192)]);
                return (o, "damaged");
            case Case.FolderInPlace:
                Directory.CreateDirectory(db);
                return (o, "folder");
            case Case.ParentIsAFile:
                // A regular file cannot contain anything, so the path below it can neither be
                // opened nor created.
                File.WriteAllText(Path.Combine(_dir, "file"), "x");
                o.DatabasePath = Path.Combine(_dir, "file", "cloud.db");
                return (o, "cloud.db");
            case Case.NoPermission:
                // root may write anywhere an ordinary user may not; a pseudo file system refuses everyone
                if (Environment.UserName == "root") o.DatabasePath = "/proc/throttle-ridge/cloud.db";
                else
                {
                    var locked = Directory.CreateDirectory(Path.Combine(_dir, "locked"));
                    // Read and execute let the server enter the folder, but without write it
                    // cannot create the database there.
                    File.SetUnixFileMode(locked.FullName, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                    o.DatabasePath = Path.Combine(locked.FullName, "cloud.db");
                }
                return (o, "cloud.db");
            case Case.Full:
                // the database cannot grow enough to take its own tables, as on a full disk
                o.MaxDatabaseBytes = 8192;
                return (o, "full");
            case Case.NewerSchema:
                // With pooling off, disposing the connection really closes the file, so the server
                // does not meet a handle left open by the test.
                using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "PRAGMA user_version=999;";
                    cmd.ExecuteNonQuery();
                }
                return (o, "newer");
            case Case.BadEconomyFile:
                o.EconomyFile = Path.Combine(_dir, "economy.json");
                // The JSON breaks off inside an array, so parsing fails while the database itself
                // is usable.
                File.WriteAllText(o.EconomyFile, "{\"currencies\": [");
                return (o, "economy");
            case Case.HttpPortInUse:
                var tcp = new TcpListener(IPAddress.Loopback, 0);
                tcp.Start();
                // Holding the socket keeps the port taken after this method returns; disposing it
                // frees the port for the second start.
                _held.Add(tcp.Server);
                o.HttpPort = ((IPEndPoint)tcp.LocalEndpoint).Port;
                return (o, "HTTP");
            // Handles RelayPortInUse. A new Case without a branch of its own would also land here
            // and expect the relay message.
            default:
                var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
                _held.Add(udp);
                o.RelayPort = ((IPEndPoint)udp.Client.LocalEndPoint!).Port;
                return (o, "relay");
        }
    }

    [Theory]
    [InlineData(Case.Damaged)]
    [InlineData(Case.FolderInPlace)]
    [InlineData(Case.ParentIsAFile)]
    [InlineData(Case.NoPermission)]
    [InlineData(Case.Full)]
    [InlineData(Case.NewerSchema)]
    [InlineData(Case.BadEconomyFile)]
    [InlineData(Case.HttpPortInUse)]
    [InlineData(Case.RelayPortInUse)]
    public async Task An_embedded_server_that_cannot_start_says_why_in_one_line(Case @case)
    {
        var (options, says) = Arrange(@case);
        var e = await Assert.ThrowsAsync<CloudServerStartException>(() => CloudServerHost.StartAsync(options));
        Assert.DoesNotContain('\n', e.Message);
        Assert.Contains(says, e.Message, StringComparison.OrdinalIgnoreCase);

        // nothing was left half open: the same place works once the cause is gone
        if (@case is Case.HttpPortInUse or Case.RelayPortInUse)
        {
            // Only the port cases can be undone by closing a socket. The second start uses the
            // same options, so it succeeds only if the failed one released the database and any
            // port it had bound.
            foreach (var h in _held) h.Dispose();
            _held.Clear();
            await using var host = await CloudServerHost.StartAsync(options);
        }
    }

    [Theory]
    [InlineData(Case.Damaged)]
    [InlineData(Case.HttpPortInUse)]
    public void The_standalone_server_that_cannot_start_prints_one_line_and_exits_with_2(Case @case)
    {
        var (options, says) = Arrange(@case);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CloudServer.dll"));
        // Only these settings reach the child process. A case that relies on another option, such
        // as MaxDatabaseBytes or EconomyFile, would need its argument added here.
        foreach (var a in new[] { "--database", options.DatabasePath!, "--content", options.ContentDirectory!, "--relay-port", "0",
                     "--urls", $"http://127.0.0.1:{options.HttpPort}" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read before the wait, because a child that fills an unread pipe blocks
        // and never exits.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the server kept running: " + stdout.Result);
        }
        var lines = stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(p.ExitCode == 2, $"exit {p.ExitCode}: {stderr.Result}");
        // Empty entries were dropped, so the final newline does not count as a second line.
        var line = Assert.Single(lines);
        Assert.StartsWith("CloudServer cannot start: ", line);
        Assert.Contains(says, line, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Unhandled", stdout.Result + stderr.Result);
    }
}
