using Cloud;
using CloudServer;

namespace TestSupport;

/// <summary>One cloud server for the whole test run, started in this process on loopback, with its database in a temporary folder.</summary>
internal static class SharedCloudServer
{
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "test-cloud-" + Guid.NewGuid().ToString("N"));
    private static readonly List<CloudServices> Players = [];
    private static readonly Lazy<CloudServerHost> Host = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    public static Uri Address => Host.Value.BaseAddress;

    private static CloudServerHost Start()
    {
        Directory.CreateDirectory(Folder);
        // Every player of the tests signs in (and keeps its connections) from loopback.
        var host = CloudServerHost.StartAsync(new CloudServerOptions
        {
            DatabasePath = Path.Combine(Folder, "cloud.db"),
            SignInsPerAddressPerMinute = 100_000,
            MaxConnectionsPerAddress = 100_000,
        }).GetAwaiter().GetResult();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            lock (Players) foreach (var p in Players) p.Dispose();
            host.Dispose();
            try { Directory.Delete(Folder, recursive: true); }
            catch (IOException) { }
        };
        return host;
    }

    /// <summary>A client of the server, not initialised or signed in yet.</summary>
    public static CloudServices NewClient()
    {
        var services = new CloudServices(new CloudOptions(Address) { CacheDirectory = Path.Combine(Folder, "cache") });
        lock (Players) Players.Add(services);
        return services;
    }

    /// <summary>A new player, initialised and signed in anonymously.</summary>
    public static CloudServices NewPlayer()
    {
        var services = NewClient();
        services.InitializeAsync().GetAwaiter().GetResult();
        services.Authentication.SignInAnonymouslyAsync().GetAwaiter().GetResult();
        return services;
    }
}
