/*
 * Drives the lobby and relay wrapper through simulated players and checks what reaches a real
 * server. A lobby that is created or joined starts loops that wait on the player's own clock, so a
 * test advances that clock by hand and then waits until the expected number of timers is pending.
 * Two loops run for a host, heartbeat and refresh, and the refresh alone for a member. Request
 * counts belong to the server and add up over its players, which is why tests with several actions
 * compare against a count taken beforehand.
 */
using Cloud;
using CloudServer;

namespace Game.Tests.Online;

/// <summary>The lobby and relay wrapper against a real server: its requests, its two loops and their clocks, leave and lock.</summary>
public sealed class MatchmakingServiceTests : IDisposable
{
    private readonly LobbyServer _server = new();
    private readonly List<LobbyPlayer> _players = [];

    public void Dispose()
    {
        foreach (var p in _players) p.Dispose();
        _server.Dispose();
    }

    private LobbyPlayer Player(bool signIn = true)
    {
        var p = new LobbyPlayer(_server, signIn);
        // Listed before the scene is opened, so that Dispose reaches the player even if the open
        // throws.
        _players.Add(p);
        // The transport lives on the kept networking manager.
        p.Open("Authentication");
        return p;
    }

    /// <summary>
    /// Type 1 and difficulty 2 differ on purpose of checking: they come back from the server as the
    /// strings "1" and "2", so a swap of the two would show.
    /// </summary>
    private static readonly LobbyData Data = new() { Name = "48213", MaxPlayers = 10, Difficulty = 2, Type = 1 };

    private (int Heartbeats, int Reads) Counts => (_server.Requests("lobby.heartbeat"), _server.Requests("lobby.get"));

    /// <summary>Moves a player's loop clock and lets both loops reach their next wait.</summary>
    private static void Tick(LobbyPlayer p, double seconds, int waits)
    {
        // The waits argument is the number of loops that should still be alive afterwards: 2 for a
        // host, 1 for a member, 0 once the loops have ended. An ended loop leaves no timer behind,
        // which makes this number a check as well as a pause.
        p.Clock.Advance(TimeSpan.FromSeconds(seconds));
        p.Until(() => p.Clock.PendingTimers == waits, "the loops to wait again");
    }

    [Fact]
    public void A_created_lobby_is_pinged_at_once_then_every_15_s_and_read_back_2_s_after_the_create_and_every_2_s()
    {
        var host = Player();
        int refreshed = 0;
        host.Do(() => MatchmakingService.CurrentLobbyRefreshed += _ => refreshed++);
        host.Await(() => MatchmakingService.CreateLobbyWithAllocation(Data));
        host.Until(() => host.Clock.PendingTimers == 2, "both loops to wait");
        // The heartbeat loop sends before its first wait and the refresh loop waits before its
        // first read, hence one ping and no read while the clock stands at zero.
        Assert.Equal((1, 0), Counts);

        var seen = new List<(int Second, int Heartbeats, int Reads)>();
        for (int second = 1; second <= 16; second++)
        {
            Tick(host, 1, waits: 2);
            var (h, r) = Counts;
            seen.Add((second, h, r));
        }

        // The first element belongs to second 1, so the step from 1 to 2 at the fifteenth element
        // is the ping at 15 s. Reads fall on seconds 2, 4 and so on to 16, which makes 8, and the
        // refreshed event is raised once for each of them.
        Assert.Equal([1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 2, 2], seen.Select(s => s.Heartbeats));
        Assert.Equal([0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8], seen.Select(s => s.Reads));
        Assert.Equal(8, refreshed);
        Assert.Empty(host.Failures);
    }

    [Fact]
    public void A_joined_lobby_is_read_back_2_s_after_the_join_and_the_member_sends_no_heartbeat()
    {
        var host = Player();
        host.Await(() => MatchmakingService.CreateLobbyWithAllocation(Data));
        host.Until(() => host.Clock.PendingTimers == 2, "the host's loops to wait");
        string lobbyId = host.Get(() => MatchmakingService.CurrentLobby!.Id);
        var member = Player();
        // Taken once the host's loops are waiting. The host's clock is not moved again in this
        // test, so later changes in the counts come from the member.
        var (heartbeats, reads) = Counts;

        member.Await(() => MatchmakingService.JoinLobbyWithAllocation(lobbyId));
        member.Until(() => member.Clock.PendingTimers == 1, "the member's refresh to wait");
        // Stops just short of the 2 s wait; the next 0.1 s completes it, which pins the interval
        // from both sides.
        Tick(member, 1.9, waits: 1);
        Assert.Equal((heartbeats, reads), Counts);
        Tick(member, 0.1, waits: 1);
        Assert.Equal((heartbeats, reads + 1), Counts);
        // Twenty seconds is longer than the 15 s heartbeat interval, so a member that ran a
        // heartbeat loop would have sent a ping by now.
        Tick(member, 20, waits: 1);
        Assert.Equal(heartbeats, Counts.Heartbeats);

        var current = member.Get(() => MatchmakingService.CurrentLobby!);
        Assert.Equal(2, current.Players.Count);
        Assert.Equal("1", current.Data[Constants.GameTypeKey].Value);
        Assert.Equal("2", current.Data[Constants.DifficultyKey].Value);
        Assert.Equal(LobbyDataVisibility.Member, current.Data[Constants.JoinKey].Visibility);
    }

    [Fact]
    public void The_creators_leave_deletes_the_lobby_and_a_members_leave_removes_only_that_member_and_both_loops_stop()
    {
        var host = Player();
        host.Await(() => MatchmakingService.CreateLobbyWithAllocation(Data));
        string lobbyId = host.Get(() => MatchmakingService.CurrentLobby!.Id);
        var member = Player();
        member.Await(() => MatchmakingService.JoinLobbyWithAllocation(lobbyId));
        // A separate client reads the lobby from the server, so the checks do not rest on what the
        // host or member remembers.
        var outsider = _server.Outsider();

        member.Await(MatchmakingService.LeaveLobby);
        Assert.Null(member.Get(() => MatchmakingService.CurrentLobby));
        var left = outsider.Lobbies.GetLobbyAsync(lobbyId).GetAwaiter().GetResult();
        Assert.Equal([host.PlayerId], left.Players.Select(p => p.Id));

        // Both loops must be waiting before the leave; the later advance then wakes them and shows
        // that they end instead of sending again.
        host.Until(() => host.Clock.PendingTimers == 2, "the host's loops to wait");
        host.Await(MatchmakingService.LeaveLobby);
        Assert.Null(host.Get(() => MatchmakingService.CurrentLobby));
        var gone = Assert.ThrowsAny<CloudRequestException>(() => outsider.Lobbies.GetLobbyAsync(lobbyId).GetAwaiter().GetResult());
        Assert.Equal(CloudErrorKind.NotFound, gone.Kind);

        var counts = Counts;
        // Thirty seconds outlasts both the 2 s and the 15 s wait, and zero pending timers means
        // that no loop has begun another wait.
        Tick(host, 30, waits: 0);
        Tick(member, 30, waits: 0);
        LobbyPlayer.For(TimeSpan.FromMilliseconds(100), host, member);
        Assert.Equal(counts, Counts);
        Assert.Empty(host.Failures.Concat(member.Failures));
    }

    [Fact]
    public void A_leave_with_no_lobby_sends_nothing_and_a_failed_leave_logs_its_text_and_keeps_the_lobby()
    {
        var p = Player();
        // The baseline is taken after the sign-in and scene load, so the comparison covers the
        // leave alone.
        int removes = _server.Requests("lobby.removePlayer"), deletes = _server.Requests("lobby.delete");
        p.Await(MatchmakingService.LeaveLobby);
        Assert.Equal((removes, deletes), (_server.Requests("lobby.removePlayer"), _server.Requests("lobby.delete")));

        p.Await(() => MatchmakingService.CreateLobbyWithAllocation(Data));
        // The rule applies to one delete request. The leave still completes without throwing; the
        // failure is visible as one log entry, and the lobby stays both in the player's memory and
        // on the server.
        _server.Host.Faults.Set("lobby.delete", new FaultRule { Kind = ErrorKind.Other, Message = "the lobby service is down", Count = 1 });
        p.Await(MatchmakingService.LeaveLobby);

        Assert.Equal(1, p.LogCount("the lobby service is down"));
        Assert.NotNull(p.Get(() => MatchmakingService.CurrentLobby));
        Assert.Equal(1, _server.Host.LobbyCount);
    }

    [Fact]
    public void A_leave_and_a_new_create_within_15_s_leave_one_heartbeat_loop_for_the_new_lobby()
    {
        var host = Player();
        host.Await(() => MatchmakingService.CreateLobbyWithAllocation(Data));
        host.Until(() => host.Clock.PendingTimers == 2, "the loops to wait");
        // Five one-second steps bring the first refresh loop past its reads at 2 s and 4 s, so its
        // next wait ends at 6 s, while the first heartbeat is still in the wait that ends at 15 s.
        for (int second = 1; second <= 5; second++) Tick(host, 1, waits: 2);
        host.Await(MatchmakingService.LeaveLobby);
        host.Await(() => MatchmakingService.CreateLobbyWithAllocation(Data with { Name = "second" }));
        // the first lobby's loops still wait on the clock (the refresh until 6 s, the heartbeat until 15 s) beside the new ones
        host.Until(() => host.Clock.PendingTimers == 4, "the old and the new loops to wait");
        // The new loops are waiting by now, so this count already holds the new lobby's immediate
        // first ping.
        int before = Counts.Heartbeats;

        // each old loop ends when its wait does; one that went on would wait again and keep a timer
        for (int second = 6; second <= 21; second++) Tick(host, 1, waits: second < 15 ? 3 : 2);

        Assert.Equal(before + 1, Counts.Heartbeats);
        Assert.Equal(1, _server.Host.LobbyCount);
        Assert.Empty(host.Failures);
    }

    [Fact]
    public void A_refresh_that_answers_after_a_leave_is_dropped()
    {
        var host = Player();
        host.Await(() => MatchmakingService.CreateLobbyWithAllocation(Data));
        string lobbyId = host.Get(() => MatchmakingService.CurrentLobby!.Id);
        var member = Player();
        member.Await(() => MatchmakingService.JoinLobbyWithAllocation(lobbyId));
        int refreshed = 0;
        member.Do(() => MatchmakingService.CurrentLobbyRefreshed += _ => refreshed++);
        member.Until(() => member.Clock.PendingTimers == 1, "the refresh to wait");
        int reads = _server.Requests("lobby.get");
        // Holds the answer to the read, so that the leave below happens while a refresh is still
        // under way.
        var release = _server.HoldUntilReleased("lobby.get");

        // Tick does not fit here: the refresh is stuck on the held read and would not return to
        // its wait.
        member.Clock.Advance(TimeSpan.FromSeconds(2));
        member.Until(() => _server.Requests("lobby.get") == reads + 1, "the refresh read");
        member.Await(MatchmakingService.LeaveLobby);
        release();
        // Gives the released answer time to arrive. It must neither bring the lobby back, raise
        // the event nor start another wait.
        LobbyPlayer.For(TimeSpan.FromMilliseconds(300), member);

        Assert.Null(member.Get(() => MatchmakingService.CurrentLobby));
        Assert.Equal(0, refreshed);
        Assert.Equal(0, member.Clock.PendingTimers);
    }

    [Fact]
    public void A_lock_without_a_lobby_or_by_a_member_is_logged_and_completes_and_the_hosts_lock_drops_the_lobby_from_lists()
    {
        // This player serves twice, first with no lobby at all and then as a member who is not the
        // host. In both cases the lock completes normally and the refusal is found in the log.
        var p = Player();
        p.Await(MatchmakingService.LockLobby);
        Assert.Equal(1, p.LogCount("Failed closing lobby: There is no current lobby."));

        var host = Player();
        host.Await(() => MatchmakingService.CreateLobbyWithAllocation(Data));
        string lobbyId = host.Get(() => MatchmakingService.CurrentLobby!.Id);
        p.Await(() => MatchmakingService.JoinLobbyWithAllocation(lobbyId));
        p.Await(MatchmakingService.LockLobby);
        Assert.Contains(p.Log, e => e.Message.StartsWith("Failed closing lobby: ", StringComparison.Ordinal) && e.Message.Contains("host"));

        // The lobby is still listed after the member's attempt, which shows that the refused lock
        // changed nothing on the server.
        var listed = p.Await(MatchmakingService.GatherLobbies);
        Assert.Contains(listed, l => l.Id == lobbyId);
        host.Await(MatchmakingService.LockLobby);
        Assert.DoesNotContain(host.Log, e => e.Message.StartsWith("Failed closing lobby", StringComparison.Ordinal));
        // the lock does not replace the remembered lobby: the next refresh brings it
        Assert.False(host.Get(() => MatchmakingService.CurrentLobby!.IsLocked));
        Assert.DoesNotContain(p.Await(MatchmakingService.GatherLobbies), l => l.Id == lobbyId);
    }

    [Fact]
    public void The_list_holds_at_most_15_lobbies_none_of_them_full_or_locked()
    {
        // The first host owns the full and the locked lobby; the other six take three open ones
        // each. The index 1 + i / 3 gives host 1 for i = 0 to 2 and host 6 for i = 15 to 17.
        var hosts = Enumerable.Range(0, 7).Select(_ => _server.Outsider()).ToArray();
        // With one place, the creator alone fills the lobby.
        var full = hosts[0].Lobbies.CreateLobbyAsync("full", 1).GetAwaiter().GetResult();
        var locked = hosts[0].Lobbies.CreateLobbyAsync("locked", 4, new CreateLobbyOptions { IsLocked = true }).GetAwaiter().GetResult();
        var open = new List<string>();
        for (int i = 0; i < 18; i++)
            open.Add(hosts[1 + i / 3].Lobbies.CreateLobbyAsync("open" + i, 4).GetAwaiter().GetResult().Id);
        var p = Player();

        var listed = p.Await(MatchmakingService.GatherLobbies);

        Assert.Equal(15, listed.Count);
        Assert.DoesNotContain(listed, l => l.Id == full.Id || l.Id == locked.Id);
        Assert.All(listed, l => Assert.True(l.AvailableSlots > 0 && !l.IsLocked));
        // Eighteen are open, so three are cut off. Comparing with the first 15 ids also fixes the
        // order, which is that of creation.
        Assert.Equal(open.Take(15), listed.Select(l => l.Id));
    }

    [Fact]
    public void A_join_of_a_lobby_without_a_join_code_fails_after_the_membership_and_keeps_the_lobby_as_current()
    {
        var outsider = _server.Outsider();
        // The lobby carries a type and a difficulty but no join code, so the join gets as far as
        // the membership and then fails on the missing key.
        var lobby = outsider.Lobbies.CreateLobbyAsync("no code", 4, new CreateLobbyOptions
        {
            Data = new Dictionary<string, LobbyDataEntry> { ["t"] = new(LobbyDataVisibility.Public, "0"), ["d"] = new(LobbyDataVisibility.Public, "0") },
        }).GetAwaiter().GetResult();
        var p = Player();

        var failure = Assert.ThrowsAny<Exception>(() => p.Await(() => MatchmakingService.JoinLobbyWithAllocation(lobby.Id)));

        Assert.IsType<KeyNotFoundException>(failure);
        Assert.Equal(lobby.Id, p.Get(() => MatchmakingService.CurrentLobby?.Id));
        // The outsider and the player are both members, so the failed join is not undone on the
        // server. No refresh loop was started for it either, as the timer count below shows.
        Assert.Equal(2, outsider.Lobbies.GetLobbyAsync(lobby.Id).GetAwaiter().GetResult().Players.Count);
        Assert.Equal(0, p.Clock.PendingTimers);
    }

    [Fact]
    public void Others_see_the_game_type_and_difficulty_of_a_created_lobby_under_their_search_indexes_but_not_its_join_code()
    {
        var host = Player();
        host.Await(() => MatchmakingService.CreateLobbyWithAllocation(Data));
        var outsider = _server.Outsider();

        // Finding the lobby by N1 = 1 and N2 = 2 proves that the type is indexed under the first
        // field and the difficulty under the second; swapped, the query would find nothing.
        var found = outsider.Lobbies.QueryLobbiesAsync(new QueryLobbiesOptions
        {
            Filters = [new(LobbyQueryField.N1, "1", LobbyQueryComparison.Eq), new(LobbyQueryField.N2, "2", LobbyQueryComparison.Eq)],
        }).GetAwaiter().GetResult().Results;

        var lobby = Assert.Single(found);
        Assert.Equal(("48213", 10, false), (lobby.Name, lobby.MaxPlayers, lobby.IsPrivate));
        // A reader outside the lobby gets these two keys and not the join code, which has member
        // visibility.
        Assert.Equal(["d", "t"], lobby.Data.Keys.Order());
        Assert.Equal(host.PlayerId, lobby.HostId);
    }

    [Fact]
    public void The_start_up_reset_shuts_the_transport_down_and_forgets_the_lobby()
    {
        var host = Player();
        host.Await(() => MatchmakingService.CreateLobbyWithAllocation(Data));
        // The transport has to be listening first, or the check after the reset would pass without
        // a shutdown.
        host.Do(() => Assert.True(host.Network!.StartHost()));
        host.Until(() => host.Network!.IsListening, "the host to start");

        host.Do(Bootstrapper.Initialize);
        host.Frame();

        Assert.False(host.Network!.IsListening);
        Assert.Null(host.Get(() => MatchmakingService.CurrentLobby));
    }
}
