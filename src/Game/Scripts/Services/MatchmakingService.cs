using System.Globalization;
using Cloud;
using Game;
using Runtime;

/// <summary>
/// The game's way to the lobby and relay services: it creates a lobby with a relay allocation and publishes the join
/// code in the lobby's data, lists open lobbies, joins a lobby and its relay, locks and leaves the current lobby, and
/// keeps that lobby alive (heartbeat, its creator only) and fresh (refresh, every member) with two wall-clock loops.
/// It hands the relay data to the network transport; it shows nothing.
/// </summary>
/// <remarks>
/// Its state lasts for the whole run. Each loop is bound to the stop signal it made, so a leave ends it for good and a
/// later create or join never runs beside an older loop; a refresh that answers after a leave is dropped.
/// </remarks>
public static class MatchmakingService
{
    public const int HeartbeatInterval = 15;
    public const int LobbyRefreshRate = 2;

    /// <summary>The most lobbies one query lists.</summary>
    public const int QueryCount = 15;

    private sealed class State
    {
        public Networking.Transport? Transport;
        public Lobby? CurrentLobby;
        public CancellationTokenSource? HeartbeatSource;
        public CancellationTokenSource? UpdateLobbySource;
        public Action<Lobby>? Refreshed;
        public TimeProvider Clock = TimeProvider.System;

        /// <summary>Counts the leaves, so an answer can tell that a leave came while it was on its way.</summary>
        public int Leaves;
    }

    private static State S => GameServices.PerRun<State>();

    /// <summary>Raised after every refresh of the current lobby, with the lobby as the service answered it.</summary>
    public static event Action<Lobby>? CurrentLobbyRefreshed
    {
        add => S.Refreshed += value;
        remove => S.Refreshed -= value;
    }

    /// <summary>The lobby this player created or joined; null when there is none.</summary>
    public static Lobby? CurrentLobby => S.CurrentLobby;

    /// <summary>The clock of the heartbeat and refresh waits: the wall clock unless a test sets another.</summary>
    internal static TimeProvider Clock
    {
        get => S.Clock;
        set => S.Clock = value ?? TimeProvider.System;
    }

    /// <summary>Shuts down the transport, if the loaded scenes hold one, and forgets the current lobby.</summary>
    public static void ResetStatics()
    {
        var s = S;
        if (Transport is { } transport)
        {
            transport.Shutdown();
            s.Transport = null;
        }
        s.CurrentLobby = null;
    }

    /// <summary>The network transport of the loaded scenes (the kept ones included), searched again once it is gone.</summary>
    private static Networking.Transport? Transport
    {
        get
        {
            var s = S;
            if (s.Transport is { IsDestroyed: false } cached) return cached;
            s.Transport = SceneObject.FindFirstOfType<Networking.Transport>();
            return s.Transport;
        }
    }

    private static CloudServices Cloud => Authentication.CloudOf();

    /// <summary>At most 15 lobbies with a free place that are not locked, in the service's order.</summary>
    public static async Task<List<Lobby>> GatherLobbies()
    {
        var answer = await Cloud.Lobbies.QueryLobbiesAsync(new QueryLobbiesOptions
        {
            Count = QueryCount,
            Filters =
            [
                new LobbyQueryFilter(LobbyQueryField.AvailableSlots, "0", LobbyQueryComparison.Gt),
                new LobbyQueryFilter(LobbyQueryField.IsLocked, "0", LobbyQueryComparison.Eq),
            ],
        });
        return answer.Results.ToList();
    }

    /// <summary>
    /// Takes a relay allocation, creates a lobby whose members read its join code, hands the host relay data to the
    /// transport and starts the heartbeat and refresh loops. Failures pass on; what was done before them stays done.
    /// </summary>
    public static async Task CreateLobbyWithAllocation(LobbyData data)
    {
        var s = S;
        var cloud = Cloud;
        int leaves = s.Leaves;
        var allocation = await cloud.Relay.CreateAllocationAsync(data.MaxPlayers);
        string joinCode = await cloud.Relay.GetJoinCodeAsync(allocation.AllocationId);
        var options = new CreateLobbyOptions
        {
            IsPrivate = false,
            Data = new Dictionary<string, LobbyDataEntry>
            {
                [Constants.JoinKey] = new(LobbyDataVisibility.Member, joinCode),
                [Constants.GameTypeKey] = new(LobbyDataVisibility.Public, data.Type.ToString(CultureInfo.InvariantCulture), LobbyDataIndex.N1),
                [Constants.DifficultyKey] = new(LobbyDataVisibility.Public, data.Difficulty.ToString(CultureInfo.InvariantCulture), LobbyDataIndex.N2),
            },
        };
        var lobby = await cloud.Lobbies.CreateLobbyAsync(data.Name, data.MaxPlayers, options);
        if (s.Leaves != leaves)
        {
            // The player left while this was on its way: the lobby is nobody's, so it goes at once.
            cloud.Lobbies.DeleteLobbyAsync(lobby.Id).SendAndForget();
            throw new OperationCanceledException("The lobby was left while it was being created.");
        }
        s.CurrentLobby = lobby;
        var transport = Transport ?? throw new InvalidOperationException("There is no network transport in the loaded scenes.");
        var relay = allocation.RelayServer;
        transport.SetHostRelayData(relay.IpV4, relay.Port, allocation.AllocationIdBytes, allocation.Key, allocation.ConnectionData, isSecure: false);
        Heartbeat().Forget();
        PeriodicallyRefreshLobby().Forget();
    }

    /// <summary>
    /// Joins the lobby, then the relay allocation under its join code, and hands the client relay data to the
    /// transport; starts the refresh loop. Failures pass on; once joined, the lobby stays the current one.
    /// </summary>
    public static async Task JoinLobbyWithAllocation(string lobbyId)
    {
        var s = S;
        var cloud = Cloud;
        int leaves = s.Leaves;
        var lobby = await cloud.Lobbies.JoinLobbyByIdAsync(lobbyId);
        if (s.Leaves != leaves)
        {
            if (Authentication.PlayerId is { } me)
                cloud.Lobbies.RemovePlayerAsync(lobby.Id, me).SendAndForget();
            throw new OperationCanceledException("The lobby was left while it was being joined.");
        }
        s.CurrentLobby = lobby;
        if (!lobby.Data.TryGetValue(Constants.JoinKey, out var code))
            throw new KeyNotFoundException($"The lobby '{lobby.Name}' has no relay join code.");
        var join = await cloud.Relay.JoinAllocationAsync(code.Value);
        var transport = Transport ?? throw new InvalidOperationException("There is no network transport in the loaded scenes.");
        var relay = join.RelayServer;
        transport.SetClientRelayData(relay.IpV4, relay.Port, join.AllocationIdBytes, join.Key, join.ConnectionData, join.HostConnectionData,
            isSecure: false);
        PeriodicallyRefreshLobby().Forget();
    }

    /// <summary>Locks the current lobby so no one else joins; a failure (or no lobby) is logged and swallowed.</summary>
    public static async Task LockLobby()
    {
        try
        {
            var lobby = S.CurrentLobby ?? throw new InvalidOperationException("There is no current lobby.");
            await Cloud.Lobbies.UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions { IsLocked = true });
        }
        catch (Exception e)
        {
            Log.InfoFormat("Failed closing lobby: {0}", e.Message);
        }
    }

    /// <summary>
    /// Stops both loops, then deletes the current lobby (its creator) or leaves it (anyone else). A failure is logged
    /// and the lobby stays current; the task always completes.
    /// </summary>
    public static async Task LeaveLobby()
    {
        var s = S;
        s.Leaves++;
        s.HeartbeatSource?.Cancel();
        s.UpdateLobbySource?.Cancel();
        if (s.CurrentLobby is not { } lobby) return;
        try
        {
            string? me = Authentication.PlayerId;
            if (string.Equals(lobby.HostId, me, StringComparison.Ordinal)) await Cloud.Lobbies.DeleteLobbyAsync(lobby.Id);
            else await Cloud.Lobbies.RemovePlayerAsync(lobby.Id, me!);
            s.CurrentLobby = null;
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
        }
    }

    /// <summary>Replaces the stop signal of a loop with a new one; the loop that held the old one ends at its next test.</summary>
    private static CancellationTokenSource Renew(ref CancellationTokenSource? source)
    {
        var fresh = new CancellationTokenSource();
        source?.Cancel();
        source = fresh;
        return fresh;
    }

    /// <summary>Pings at once, then every 15 s, for as long as its own stop signal holds and the lobby it keeps is current.</summary>
    private static async Task Heartbeat()
    {
        var s = S;
        var stop = Renew(ref s.HeartbeatSource);
        var cloud = Cloud;
        string? lobbyId = s.CurrentLobby?.Id;
        while (!stop.IsCancellationRequested && s.CurrentLobby is { } lobby && lobby.Id == lobbyId)
        {
            await cloud.Lobbies.SendHeartbeatPingAsync(lobby.Id);
            await Task.Delay(TimeSpan.FromMilliseconds(HeartbeatInterval * 1000), s.Clock);
        }
    }

    /// <summary>Reads the current lobby 2 s after it starts and every 2 s after that, raising the refresh event each time.</summary>
    private static async Task PeriodicallyRefreshLobby()
    {
        var s = S;
        var stop = Renew(ref s.UpdateLobbySource);
        var cloud = Cloud;
        await Task.Delay(TimeSpan.FromMilliseconds(LobbyRefreshRate * 1000), s.Clock);
        while (!stop.IsCancellationRequested && s.CurrentLobby is { } lobby)
        {
            var fresh = await cloud.Lobbies.GetLobbyAsync(lobby.Id);
            if (stop.IsCancellationRequested) return;   // left meanwhile: the answer is stale
            s.CurrentLobby = fresh;
            s.Refreshed?.Invoke(fresh);
            await Task.Delay(TimeSpan.FromMilliseconds(LobbyRefreshRate * 1000), s.Clock);
        }
    }
}
