/*
 * Times key-value loads, lobby queries and purchases against a cloud server started in the
 * benchmark's own process. The abstract base class owns the server, the signed-in client and the
 * stored data; its global setup must finish before a request is sent. One derived class awaits a
 * single request per invocation, the other starts a batch and waits for all of it. Both go through
 * the same Client field, so they differ only in how many requests overlap.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Cloud;
using CloudServer;

namespace Bench.Cloud;

/// <summary>Latency of single requests to the embedded server on loopback through the game's client: one request
/// per iteration, so p95 and p99 are those of individual requests.</summary>
[Config(typeof(CloudBenchConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 100, iterationCount: 3000, invocationCount: 1)]
public class CloudRequestLatencyBenchmarks : CloudRequestBenchmarkBase
{
    [Benchmark]
    public Task<IReadOnlyDictionary<string, StoredItem>> KeyValueLoad() => Client.KeyValueStore.LoadAsync(Keys);

    [Benchmark]
    public Task<QueryLobbiesResult> LobbyQuery() => Client.Lobbies.QueryLobbiesAsync(Query);

    /// <summary>
    /// Unlike the two reads, each call changes the player's stored state, which is why setup fills
    /// the balance first.
    /// </summary>
    [Benchmark]
    public Task<MakeVirtualPurchaseResult> VirtualPurchase() => Client.Economy.MakeVirtualPurchaseAsync("PZEPHRIN_MARROW");
}

/// <summary>Throughput with 64 requests in flight at once (operations per second).</summary>
[Config(typeof(CloudBenchConfig))]
public class CloudRequestThroughputBenchmarks : CloudRequestBenchmarkBase
{
    /// <summary>
    /// Sets both the batch size and OperationsPerInvoke, which must agree: BenchmarkDotNet divides
    /// the batch time by it, so 6.4 ms for 64 requests is reported as 0.1 ms each.
    /// </summary>
    private const int InFlight = 64;

    [Benchmark(OperationsPerInvoke = InFlight)]
    public Task KeyValueLoadInFlight() => Many(() => Client.KeyValueStore.LoadAsync(Keys));

    [Benchmark(OperationsPerInvoke = InFlight)]
    public Task LobbyQueryInFlight() => Many(() => Client.Lobbies.QueryLobbiesAsync(Query));

    [Benchmark(OperationsPerInvoke = InFlight)]
    public Task VirtualPurchaseInFlight() => Many(() => Client.Economy.MakeVirtualPurchaseAsync("PZEPHRIN_MARROW"));

    /// <summary>
    /// Takes a delegate rather than a task so that every slot starts its own request. None is
    /// awaited inside the loop, which is what makes them overlap, and a failed request surfaces
    /// through WhenAll.
    /// </summary>
    private static Task Many(Func<Task> request)
    {
        var tasks = new Task[InFlight];
        for (int i = 0; i < tasks.Length; i++) tasks[i] = request();
        return Task.WhenAll(tasks);
    }
}

/// <summary>An embedded server with a signed-in player, a stored profile, plenty of KEP and 40 lobbies.</summary>
public abstract class CloudRequestBenchmarkBase
{
    private string _dir = "";
    private CloudServerHost _server = null!;
    protected CloudServices Client = null!;
    protected readonly string[] Keys = ["player_data", "reward_codes"];
    protected readonly QueryLobbiesOptions Query = new()
    {
        Count = 15,
        Filters =
        [
            new LobbyQueryFilter(LobbyQueryField.AvailableSlots, "0", LobbyQueryComparison.Gt),
            new LobbyQueryFilter(LobbyQueryField.IsLocked, "0", LobbyQueryComparison.Eq),
        ],
    };

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _dir = Path.Combine(Path.GetTempPath(), "cloud-bench-" + Guid.NewGuid().ToString("N"));
        // lobbies must outlive the whole run without heartbeats; forty hosts sign in from loopback at once
        _server = await CloudServerHost.StartAsync(new CloudServerOptions
        {
            DatabasePath = Path.Combine(_dir, "cloud.db"),
            LobbyExpiry = TimeSpan.FromHours(12),
            SignInsPerAddressPerMinute = 1000,
        });
        // The client needs the address of the running server, so it can only be built after
        // StartAsync has returned.
        Client = new CloudServices(new CloudOptions(_server.BaseAddress) { CacheDirectory = Path.Combine(_dir, "client") });
        await Client.InitializeAsync();
        await Client.Authentication.SignInAnonymouslyAsync();
        await Client.KeyValueStore.SaveAsync(new Dictionary<string, object?>
        {
            ["player_data"] = new { Username = "Bench Rider", PlayerLevel = 7, PlayerXP = 1200, PlayerClan = "object", Subscription = false },
        });
        // enough KEP for every purchase the benchmark can make
        for (int i = 0; i < 8; i++) await Client.Economy.IncrementBalanceAsync("KEP", int.MaxValue);
        // Every fourth lobby is locked, 10 of 40. The query's IsLocked filter leaves 30
        // candidates, twice its Count of 15, so an answer can be a full page.
        for (int i = 0; i < 40; i++)
        {
            var host = new CloudServices(new CloudOptions(_server.BaseAddress) { CacheDirectory = Path.Combine(_dir, "host") });
            await host.InitializeAsync();
            await host.Authentication.SignInAnonymouslyAsync();
            await host.Lobbies.CreateLobbyAsync("lobby" + i, 10, new CreateLobbyOptions
            {
                IsLocked = i % 4 == 0,
                Data = new Dictionary<string, LobbyDataEntry>
                {
                    ["j"] = new(LobbyDataVisibility.Member, "ABCDEF"),
                    ["t"] = new(LobbyDataVisibility.Public, "1", LobbyDataIndex.N1),
                    ["d"] = new(LobbyDataVisibility.Public, "2", LobbyDataIndex.N2),
                },
            });
            host.Dispose();
        }
    }

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        // The client goes before the server it talks to, and the folder last, since both keep
        // files under it. An IOException from the deletion is ignored so that a leftover file does
        // not fail the run.
        Client.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
