/*
 * Checks that writes the server has confirmed are still there after its process is killed.
 * ServerProcess starts the server as a child, learns its address from its output and can kill it.
 * The test runs six writers against it, kills it while they write, waits for them to stop, checks
 * the database file directly, then starts a second server on the same file and compares what it
 * returns with the counters. Two counters per writer, one raised before a request and one after
 * its answer, bound what may be stored.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Cloud;
using Microsoft.Data.Sqlite;

namespace CloudServer.Tests;

/// <summary>The standalone server as a child process, so the test can kill it in the middle of writes.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    /// <summary>
    /// Owned by this object: Dispose ends the process if it still runs and then releases the
    /// handle.
    /// </summary>
    private readonly Process _process;

    private ServerProcess(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    /// <summary>
    /// Ends in exactly one slash, so relative paths such as v1/... resolve beneath it.
    /// </summary>
    public Uri Address { get; }

    [GeneratedRegex(@"CloudServer listening on (http://\S+)")]
    private static partial Regex Listening();

    /// <summary>
    /// Returns only once the child has printed its listening line, so a caller can send requests at
    /// once. That line is also the only source of the port, because the child is started with port
    /// 0.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(string database)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "CloudServer.dll");
        // Redirecting output needs UseShellExecute to be false, and the output is where the
        // address comes from.
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system pick a free port, so runs side by side do not collide. The very
        // high write allowance is there for writers that loop without a pause.
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--database", database, "--relay-port", "0", "--store-writes-per-window", "1000000" })
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        // The handler discards the text, but reading must go on: a child that fills its error pipe
        // would block on the next write.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        // One limit for the whole wait, not for each line; when it runs out the pending read
        // throws a cancellation exception.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (true)
        {
            var line = await process.StandardOutput.ReadLineAsync(timeout.Token);
            // A null line means the output stream has ended, so no address can follow.
            if (line is null) throw new InvalidOperationException("the server process ended before it listened");
            if (Listening().Match(line) is { Success: true } m)
            {
                // keep draining so the child never blocks on a full pipe
                _ = process.StandardOutput.ReadToEndAsync();
                return new ServerProcess(process, new Uri(m.Groups[1].Value.TrimEnd('/') + "/"));
            }
        }
    }

    public void Kill()
    {
        // Ends the process without giving it a chance to shut down in order, which is the point of
        // the test. The wait lets the system release the database file before others open it.
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        // The test normally kills the server itself, so Dispose must accept a process that is
        // already gone.
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}

public sealed class CrashRestartTests
{
    [Fact]
    public async Task Every_acknowledged_write_survives_the_server_being_killed_during_writes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cloud-crash-" + Guid.NewGuid().ToString("N"));
        var database = Path.Combine(dir, "cloud.db");
        try
        {
            PlatformAccount account;
            const int writers = 6;
            // Slot w holds the last sequence number that writer w had confirmed, and attempted
            // holds the last one it began. Writer 0 increments a balance; writers 1 to 5 save
            // records.
            var acknowledged = new long[writers];
            var attempted = new long[writers];
            long incrementsAcknowledged = 0, incrementsAttempted = 0;

            using (var server = await ServerProcess.StartAsync(database))
            {
                var options = new CloudOptions(server.Address) { CacheDirectory = Path.Combine(dir, "client") };
                using (var platform = new PlatformAccountClient(options)) account = await platform.RegisterAsync("crash test");
                using var client = await SignInAsync(options, account);
                using var stop = new CancellationTokenSource();
                var tasks = Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
                {
                    for (long n = 1; !stop.IsCancellationRequested; n++)
                    {
                        // Raised before the request, while acknowledged is raised after the
                        // answer. If the kill falls during request 57, the slots read 57 and 56,
                        // and either record may rightly be on disk.
                        Volatile.Write(ref attempted[w], n);
                        try
                        {
                            if (w == 0)
                            {
                                Interlocked.Increment(ref incrementsAttempted);
                                await client.Economy.IncrementBalanceAsync("KEP", 1);
                                Interlocked.Increment(ref incrementsAcknowledged);
                            }
                            else
                            {
                                await client.KeyValueStore.SaveAsync(new Dictionary<string, object?>
                                {
                                    ["writer" + w] = new Record { Seq = n, Text = new string((char)('a' + w), 200 + (int)(n % 50)) },
                                });
                            }
                            Volatile.Write(ref acknowledged[w], n);
                        }
                        catch (CloudRequestException)
                        {
                            // Requests start failing once the server is killed; that ends this
                            // writer and leaves its counters as they stood.
                            return;
                        }
                    }
                })).ToArray();

                // Waits until the slowest record writer has 40 confirmed saves, or 20 seconds have
                // passed. Writer 0 is skipped because it does not save records.
                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
                while (acknowledged.Skip(1).Min() < 40 && DateTime.UtcNow < deadline) await Task.Delay(5);
                // The kill comes while the loops still run, so requests are under way. Cancelling
                // first would let the writers finish and leave nothing to interrupt. Waiting for
                // the tasks afterwards makes the counters final before they are compared.
                server.Kill();
                await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(30));
                stop.Cancel();
            }
            // Catches the case where the deadline ended the wait; with hardly any writes the
            // ranges below would prove little.
            Assert.True(acknowledged.Skip(1).Min() >= 40, "the writers got going before the kill");

            using (var check = new SqliteConnection($"Data Source={database}"))
            {
                check.Open();
                using var cmd = check.CreateCommand();
                cmd.CommandText = "PRAGMA integrity_check;";
                Assert.Equal("ok", cmd.ExecuteScalar());
            }
            // Pooled connections keep the file open after Dispose, so the pool is emptied before
            // the next server starts.
            SqliteConnection.ClearAllPools();

            using (var server = await ServerProcess.StartAsync(database))
            {
                // A separate cache directory keeps anything the first client left on disk out of
                // this read.
                var options = new CloudOptions(server.Address) { CacheDirectory = Path.Combine(dir, "client2") };
                using var client = await SignInAsync(options, account);
                var keys = Enumerable.Range(1, writers - 1).Select(w => "writer" + w).ToArray();
                var stored = await client.KeyValueStore.LoadAsync(keys);
                for (int w = 1; w < writers; w++)
                {
                    var record = stored["writer" + w].GetAs<Record>()!;
                    // Below the range a confirmed write was lost; above it a number appeared that
                    // was never sent.
                    Assert.InRange(record.Seq, acknowledged[w], attempted[w]);
                    Assert.Equal(new string((char)('a' + w), 200 + (int)(record.Seq % 50)), record.Text);
                }
                var balance = (await client.Economy.GetBalancesAsync()).Balances.Single().Balance;
                // Each increment adds 1 to a balance that began at 0, so the balance is the number
                // of increments that took effect.
                Assert.InRange(balance, incrementsAcknowledged, incrementsAttempted);
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            // Files still in use must not turn a passed test into a failed one, nor hide the real
            // failure.
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Gets a one-time code for the account from the platform client and trades it for a signed-in
    /// session. It is used before and after the crash with the same account, so both sessions reach
    /// the same player's data. The caller disposes the client returned.
    /// </summary>
    private static async Task<CloudServices> SignInAsync(CloudOptions options, PlatformAccount account)
    {
        using var platform = new PlatformAccountClient(options);
        var code = await platform.RequestAccessCodeAsync(account);
        var client = new CloudServices(options);
        await client.InitializeAsync();
        await client.Authentication.SignInWithPlatformCodeAsync(code);
        return client;
    }

    public sealed class Record
    {
        public long Seq;
        public string? Text;
    }
}
