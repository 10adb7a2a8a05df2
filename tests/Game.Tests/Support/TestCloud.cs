using Networking;
using TestSupport;

namespace Game.Tests.Support;

/// <summary>The run's one cloud server (see <see cref="SharedCloudServer"/>): its clients, and relay sessions through its relay.</summary>
internal static class TestCloud
{
    /// <summary>Relay data for a host, and a way to make relay data for each client that joins it.</summary>
    public static (RelayServerData Host, Func<RelayServerData> Join) RelaySession(int maxConnections = 8)
    {
        var hostPlayer = SharedCloudServer.NewPlayer();
        var a = hostPlayer.Relay.CreateAllocationAsync(maxConnections).GetAwaiter().GetResult();
        string code = hostPlayer.Relay.GetJoinCodeAsync(a.AllocationId).GetAwaiter().GetResult();
        var host = new RelayServerData(a.RelayServer.IpV4, a.RelayServer.Port, a.AllocationIdBytes, a.Key, a.ConnectionData, null, isSecure: false);
        return (host, () =>
        {
            var j = SharedCloudServer.NewPlayer().Relay.JoinAllocationAsync(code).GetAwaiter().GetResult();
            return new RelayServerData(j.RelayServer.IpV4, j.RelayServer.Port, j.AllocationIdBytes, j.Key, j.ConnectionData,
                j.HostConnectionData, isSecure: false);
        });
    }
}
