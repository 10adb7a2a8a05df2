using BenchmarkDotNet.Attributes;
using Cloud;
using CloudServer;

namespace Bench.Cloud;

/// <summary>Requests to the embedded server on loopback through the game's client: latency of one request
/// (mean, p95, p99) and throughput of 64 in flight at once (operations per second).</summary>
[Config(typeof(CloudBenchConfig))]
public class CloudRequestBenchmarks
{
    private const int InFlight = 64;

    private string _dir = "";
    private CloudServerHost _server = null!;
    private CloudServices _client = null!;
    private readonly string[] _keys = ["player_data", "reward_codes"];
    private readonly QueryLobbiesOptions _query = new()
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
        _server = await CloudServerHost.StartAsync(new CloudServerOptions { DatabasePath = Path.Combine(_dir, "cloud.db") });
        _client = new CloudServices(new CloudOptions(_server.BaseAddress) { CacheDirectory = Path.Combine(_dir, "client") });
        await _client.InitializeAsync();
        await _client.Authentication.SignInAnonymouslyAsync();
        await _client.KeyValueStore.SaveAsync(new Dictionary<string, object?>
        {
            ["player_data"] = new { Username = "Bench Rider", PlayerLevel = 7, PlayerXP = 1200, PlayerClan = "object", Subscription = false },
        });
        // enough KEP for every purchase the benchmark can make
        for (int i = 0; i < 8; i++) await _client.Economy.IncrementBalanceAsync("KEP", int.MaxValue);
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
        _client.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark]
    public Task<IReadOnlyDictionary<string, StoredItem>> KeyValueLoad() => _client.KeyValueStore.LoadAsync(_keys);

    [Benchmark]
    public Task<QueryLobbiesResult> LobbyQuery() => _client.Lobbies.QueryLobbiesAsync(_query);

    [Benchmark]
    public Task<MakeVirtualPurchaseResult> VirtualPurchase() => _client.Economy.MakeVirtualPurchaseAsync("PZEPHRIN_GALE");

    [Benchmark(OperationsPerInvoke = InFlight)]
    public Task KeyValueLoadInFlight() => Many(() => _client.KeyValueStore.LoadAsync(_keys));

    [Benchmark(OperationsPerInvoke = InFlight)]
    public Task LobbyQueryInFlight() => Many(() => _client.Lobbies.QueryLobbiesAsync(_query));

    [Benchmark(OperationsPerInvoke = InFlight)]
    public Task VirtualPurchaseInFlight() => Many(() => _client.Economy.MakeVirtualPurchaseAsync("PZEPHRIN_GALE"));

    private static Task Many(Func<Task> request)
    {
        var tasks = new Task[InFlight];
        for (int i = 0; i < tasks.Length; i++) tasks[i] = request();
        return Task.WhenAll(tasks);
    }
}
