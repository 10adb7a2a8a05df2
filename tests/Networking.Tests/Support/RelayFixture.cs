using Cloud;
using CloudServer;

namespace Networking.Tests.Support;

/// <summary>
/// Relay allocations from the cloud server's own relay, started once in this process on loopback: each allocation
/// is made or joined by a new anonymous player, as the lobby flows do.
/// </summary>
internal sealed class RelayFixture : IDisposable
{
    private readonly Dictionary<Guid, string> _joinCodes = [];

    public RelayServerData CreateHostAllocation(int maxConnections = 8)
    {
        var player = SharedCloudServer.NewPlayer();
        var a = player.Relay.CreateAllocationAsync(maxConnections).GetAwaiter().GetResult();
        _joinCodes[a.AllocationId] = player.Relay.GetJoinCodeAsync(a.AllocationId).GetAwaiter().GetResult();
        return new RelayServerData(a.RelayServer.IpV4, a.RelayServer.Port, a.AllocationIdBytes, a.Key, a.ConnectionData,
            null, isSecure: false);
    }

    public RelayServerData JoinAllocation(RelayServerData host)
    {
        var player = SharedCloudServer.NewPlayer();
        var j = player.Relay.JoinAllocationAsync(_joinCodes[new Guid(host.AllocationId)]).GetAwaiter().GetResult();
        return new RelayServerData(j.RelayServer.IpV4, j.RelayServer.Port, j.AllocationIdBytes, j.Key, j.ConnectionData,
            j.HostConnectionData, isSecure: false);
    }

    public void Dispose() { }
}

/// <summary>One cloud server for the whole test run, with its database in a temporary folder.</summary>
internal static class SharedCloudServer
{
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "net-tests-" + Guid.NewGuid().ToString("N"));
    private static readonly List<CloudServices> Players = [];
    private static readonly Lazy<CloudServerHost> Host = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    private static CloudServerHost Start()
    {
        Directory.CreateDirectory(Folder);
        // every allocation is made by a new player, and every player signs in (and keeps its connections) from loopback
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

    public static CloudServices NewPlayer()
    {
        var services = new CloudServices(new CloudOptions(Host.Value.BaseAddress) { CacheDirectory = Path.Combine(Folder, "cache") });
        lock (Players) Players.Add(services);
        services.InitializeAsync().GetAwaiter().GetResult();
        services.Authentication.SignInAnonymouslyAsync().GetAwaiter().GetResult();
        return services;
    }
}
