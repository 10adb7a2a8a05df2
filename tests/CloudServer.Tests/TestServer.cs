using Cloud;

namespace CloudServer.Tests;

/// <summary>A clock the tests move by hand, so expiries and rate limits are exact.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);
    private readonly Lock _lock = new();

    public override DateTimeOffset GetUtcNow()
    {
        lock (_lock) return _now;
    }

    public void Advance(TimeSpan by)
    {
        lock (_lock) _now += by;
    }
}

/// <summary>A server of its own on a free loopback port with a temporary database, and clients signed in to it.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly List<CloudServices> _clients = [];

    private TestServer(CloudServerHost host, string directory, ManualClock clock)
    {
        Host = host;
        Directory = directory;
        Clock = clock;
    }

    public CloudServerHost Host { get; }
    public string Directory { get; }
    public ManualClock Clock { get; }
    public Uri BaseAddress => Host.BaseAddress;

    public static async Task<TestServer> StartAsync(Action<CloudServerOptions>? configure = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "cloud-tests-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(dir);
        var clock = new ManualClock();
        var options = new CloudServerOptions
        {
            DatabasePath = Path.Combine(dir, "cloud.db"),
            EnableFaultInjection = true,
            TimeProvider = clock,
        };
        configure?.Invoke(options);
        return new TestServer(await CloudServerHost.StartAsync(options), dir, clock);
    }

    public CloudOptions ClientOptions(string? cacheName = null)
        => new(BaseAddress) { CacheDirectory = Path.Combine(Directory, "client-" + (cacheName ?? Guid.NewGuid().ToString("N"))) };

    /// <summary>An initialised client, not signed in.</summary>
    public async Task<CloudServices> ClientAsync(string? cacheName = null)
    {
        var client = new CloudServices(ClientOptions(cacheName));
        lock (_clients) _clients.Add(client);
        await client.InitializeAsync();
        return client;
    }

    /// <summary>An initialised client signed in as a new anonymous player.</summary>
    public async Task<CloudServices> PlayerAsync(string? cacheName = null)
    {
        var client = await ClientAsync(cacheName);
        await client.Authentication.SignInAnonymouslyAsync();
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        lock (_clients) foreach (var c in _clients) c.Dispose();
        await Host.DisposeAsync();
        try { System.IO.Directory.Delete(Directory, recursive: true); }
        catch (IOException) { }
    }
}
