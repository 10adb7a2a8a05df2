using TestSupport;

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
