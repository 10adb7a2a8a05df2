using Cloud;
using CloudServer;
using Networking;

namespace Game.Tests.Support;

/// <summary>
/// One cloud server for the test run, started in this process on loopback with its database in a temporary folder:
/// players are new anonymous accounts, relay allocations come from its own relay.
/// </summary>
internal static class TestCloud
{
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "game-tests-" + Guid.NewGuid().ToString("N"));
    private static readonly List<CloudServices> Players = [];
    private static readonly Lazy<CloudServerHost> Host = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    public static Uri Address => Host.Value.BaseAddress;

    private static CloudServerHost Start()
    {
        Directory.CreateDirectory(Folder);
        // every player of the run signs in to this one server (and keeps its connections) from loopback
        var host = CloudServerHost.StartAsync(new CloudServerOptions { DatabasePath = Path.Combine(Folder, "cloud.db"), SignInsPerAddressPerMinute = 100_000, MaxConnectionsPerAddress = 100_000 })
            .GetAwaiter().GetResult();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            lock (Players) foreach (var p in Players) p.Dispose();
            host.Dispose();
            try { Directory.Delete(Folder, recursive: true); }
            catch (IOException) { }
        };
        return host;
    }

    /// <summary>A client of the server that is not initialised or signed in yet.</summary>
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

    /// <summary>Relay data for a host, and a way to make relay data for each client that joins it.</summary>
    public static (RelayServerData Host, Func<RelayServerData> Join) RelaySession(int maxConnections = 8)
    {
        var hostPlayer = NewPlayer();
        var a = hostPlayer.Relay.CreateAllocationAsync(maxConnections).GetAwaiter().GetResult();
        string code = hostPlayer.Relay.GetJoinCodeAsync(a.AllocationId).GetAwaiter().GetResult();
        var host = new RelayServerData(a.RelayServer.IpV4, a.RelayServer.Port, a.AllocationIdBytes, a.Key, a.ConnectionData, null, isSecure: false);
        return (host, () =>
        {
            var j = NewPlayer().Relay.JoinAllocationAsync(code).GetAwaiter().GetResult();
            return new RelayServerData(j.RelayServer.IpV4, j.RelayServer.Port, j.AllocationIdBytes, j.Key, j.ConnectionData,
                j.HostConnectionData, isSecure: false);
        });
    }
}
