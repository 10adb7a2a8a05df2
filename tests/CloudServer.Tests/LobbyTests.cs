/*
 * Drives the lobby service through real client calls and checks what different players may see and
 * do. Each test starts its own TestServer and obtains its players from it, so no lobby carries
 * over from one test to another. Calls go through a player's Lobbies client, and a refusal comes
 * back as a CloudRequestException whose Kind is checked. GameData and OpenLobbies supply the lobby
 * data and filters that the query tests rely on. The expiry test moves server.Clock by hand
 * instead of waiting.
 */
using System.Globalization;
using Cloud;

namespace CloudServer.Tests;

public sealed class LobbyTests
{
    /// <summary>
    /// Numbers become invariant strings because query filters compare against strings such as "2".
    /// With ("ABC234", 2, 1), "t" holds "2" under index N1 and "d" holds "1" under N2, while "j"
    /// has Member visibility and so carries no index.
    /// </summary>
    private static CreateLobbyOptions GameData(string joinCode, int type, int difficulty) => new()
    {
        Data = new Dictionary<string, LobbyDataEntry>
        {
            ["j"] = new(LobbyDataVisibility.Member, joinCode),
            ["t"] = new(LobbyDataVisibility.Public, type.ToString(CultureInfo.InvariantCulture), LobbyDataIndex.N1),
            ["d"] = new(LobbyDataVisibility.Public, difficulty.ToString(CultureInfo.InvariantCulture), LobbyDataIndex.N2),
        },
    };

    /// <summary>
    /// Both conditions must hold for a lobby to match: a full lobby has 0 available slots and fails
    /// the first, a locked one fails the second. IsLocked is compared as text, "0" for unlocked and
    /// "1" for locked.
    /// </summary>
    private static readonly LobbyQueryFilter[] OpenLobbies =
    [
        new(LobbyQueryField.AvailableSlots, "0", LobbyQueryComparison.Gt),
        new(LobbyQueryField.IsLocked, "0", LobbyQueryComparison.Eq),
    ];

    [Fact]
    public async Task Members_only_data_reaches_members_only()
    {
        await using var server = await TestServer.StartAsync();
        var host = await server.PlayerAsync();
        var guest = await server.PlayerAsync();
        var created = await host.Lobbies.CreateLobbyAsync("Ridge", 10, GameData("ABC234", 2, 1));
        // The answer to a create goes to the host, who is already a member, so the Member entry is
        // present.
        Assert.Equal("ABC234", created.Data["j"].Value);
        Assert.Equal(host.Authentication.PlayerId, created.HostId);

        // The guest has not joined yet, so both the query and the direct get must leave the "j"
        // key out entirely, not return it with a blank value.
        var listed = Assert.Single((await guest.Lobbies.QueryLobbiesAsync(new QueryLobbiesOptions { Count = 15, Filters = OpenLobbies })).Results);
        Assert.False(listed.Data.ContainsKey("j"));
        Assert.Equal(("2", LobbyDataIndex.N1), (listed.Data["t"].Value, listed.Data["t"].Index));
        Assert.Equal("1", listed.Data["d"].Value);
        Assert.False((await guest.Lobbies.GetLobbyAsync(created.Id)).Data.ContainsKey("j"));

        var joined = await guest.Lobbies.JoinLobbyByIdAsync(created.Id);
        Assert.Equal("ABC234", joined.Data["j"].Value);
        Assert.Equal(2, joined.Players.Count);
        // The host takes a slot on creation, so 10 slots less host and guest leaves 8.
        Assert.Equal(8, joined.AvailableSlots);
        // The same call hid "j" before the join. Visibility follows membership at the time of the
        // call, not the lobby or the way it is read.
        Assert.Equal("ABC234", (await guest.Lobbies.GetLobbyAsync(created.Id)).Data["j"].Value);
    }

    [Fact]
    public async Task A_query_answers_at_most_its_count_of_open_lobbies_matching_the_filters()
    {
        // one host makes every lobby here, many more than a player may keep
        await using var server = await TestServer.StartAsync(o => o.MaxLobbiesPerPlayer = 25);
        var host = await server.PlayerAsync();
        var viewer = await server.PlayerAsync();
        // The 20 open, 3 locked, one full and one private lobby add up to exactly the 25 that the
        // raised limit allows, so adding another one here needs a higher limit. Ids are kept in
        // creation order, which the sequence checks below depend on.
        var open = new List<string>();
        for (int i = 0; i < 20; i++)
            open.Add((await host.Lobbies.CreateLobbyAsync("open" + i, 10, GameData("J" + i, i % 3, 0))).Id);
        for (int i = 0; i < 3; i++)
        {
            // These lobbies have nine free slots, so only the IsLocked filter can keep them out of
            // the open results.
            var locked = await host.Lobbies.CreateLobbyAsync("locked" + i, 10, GameData("L", 0, 0));
            await host.Lobbies.UpdateLobbyAsync(locked.Id, new UpdateLobbyOptions { IsLocked = true });
        }
        // A capacity of 1 is used up by the host itself, which leaves no available slot.
        await host.Lobbies.CreateLobbyAsync("full", 1, GameData("F", 0, 0));
        // This one is unlocked and has free slots, so it passes both filters. Only its being
        // private keeps it out of the results.
        await host.Lobbies.CreateLobbyAsync("private", 10, new CreateLobbyOptions { IsPrivate = true });

        // Twenty lobbies match, so the count cuts the list. Comparing with the first 15 ids also
        // fixes the order: results come in the order of creation.
        var fifteen = (await viewer.Lobbies.QueryLobbiesAsync(new QueryLobbiesOptions { Count = 15, Filters = OpenLobbies })).Results;
        Assert.Equal(open.Take(15), fifteen.Select(l => l.Id));
        Assert.All(fifteen, l => Assert.True(!l.IsLocked && l.AvailableSlots > 0));

        // The count is now above the number of matches, so the filters alone decide the result,
        // and a locked, full or private lobby slipping in would break the equality.
        var all = (await viewer.Lobbies.QueryLobbiesAsync(new QueryLobbiesOptions { Count = 100, Filters = OpenLobbies })).Results;
        Assert.Equal(open, all.Select(l => l.Id));

        var typeTwo = (await viewer.Lobbies.QueryLobbiesAsync(new QueryLobbiesOptions
        {
            Count = 100,
            Filters = [.. OpenLobbies, new LobbyQueryFilter(LobbyQueryField.N1, "2", LobbyQueryComparison.Eq)],
        })).Results;
        // Types were handed out as i % 3, so type 2 belongs to indexes 2, 5, 8, 11, 14 and 17: six
        // lobbies, still in creation order.
        Assert.Equal(open.Where((_, i) => i % 3 == 2), typeTwo.Select(l => l.Id));

        // Without the OpenLobbies filters a locked lobby can still be listed, which shows that the
        // filters, not the query itself, hide it.
        var lockedOnes = (await viewer.Lobbies.QueryLobbiesAsync(new QueryLobbiesOptions
        {
            Count = 100,
            Filters = [new LobbyQueryFilter(LobbyQueryField.IsLocked, "1", LobbyQueryComparison.Eq)],
        })).Results;
        Assert.Equal(3, lockedOnes.Count);
    }

    [Fact]
    public async Task Quick_join_takes_an_unlocked_lobby_with_a_free_slot_and_fails_when_none_fits()
    {
        await using var server = await TestServer.StartAsync();
        var host = await server.PlayerAsync();
        var guest = await server.PlayerAsync();
        // The server holds no lobby at this point, so quick join has nothing to choose from.
        var none = await Assert.ThrowsAsync<CloudRequestException>(() => guest.Lobbies.QuickJoinLobbyAsync());
        Assert.Equal(CloudErrorKind.NotFound, none.Kind);

        // The locked and the full lobby are made before the open one, so a quick join that took
        // the first lobby it met would fail here.
        var locked = await host.Lobbies.CreateLobbyAsync("locked", 10);
        await host.Lobbies.UpdateLobbyAsync(locked.Id, new UpdateLobbyOptions { IsLocked = true });
        await host.Lobbies.CreateLobbyAsync("full", 1);
        var open = await host.Lobbies.CreateLobbyAsync("Useless Lobby Name", 100, new CreateLobbyOptions
        {
            Data = new Dictionary<string, LobbyDataEntry> { ["j"] = new(LobbyDataVisibility.Public, "QJ2345") },
        });
        var joined = await guest.Lobbies.QuickJoinLobbyAsync();
        Assert.Equal(open.Id, joined.Id);
        Assert.Equal("QJ2345", joined.Data["j"].Value);
        // Here "j" is public and could be read without joining, so the player list is what proves
        // that the guest got a seat.
        Assert.Contains(joined.Players, p => p.Id == guest.Authentication.PlayerId);
        // already inside the only open lobby: nothing left to quick-join
        await Assert.ThrowsAsync<CloudRequestException>(() => guest.Lobbies.QuickJoinLobbyAsync());
    }

    [Fact]
    public async Task Only_the_host_heartbeats_locks_and_deletes_and_the_lobby_ends_when_the_host_leaves()
    {
        await using var server = await TestServer.StartAsync();
        var host = await server.PlayerAsync();
        var guest = await server.PlayerAsync();
        var third = await server.PlayerAsync();
        var lobby = await host.Lobbies.CreateLobbyAsync("room", 4);
        await guest.Lobbies.JoinLobbyByIdAsync(lobby.Id);
        await third.Lobbies.JoinLobbyByIdAsync(lobby.Id);

        // The calls are wrapped in delegates so that each starts only inside ThrowsAsync. The last
        // one targets another player, since removing oneself is allowed to a member, as shown
        // further down.
        foreach (var refused in new Func<Task>[]
                 {
                     () => guest.Lobbies.UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions { IsLocked = true }),
                     () => guest.Lobbies.DeleteLobbyAsync(lobby.Id),
                     () => guest.Lobbies.SendHeartbeatPingAsync(lobby.Id),
                     () => guest.Lobbies.RemovePlayerAsync(lobby.Id, third.Authentication.PlayerId!),
                 })
        {
            var e = await Assert.ThrowsAsync<CloudRequestException>(refused);
            Assert.Equal((CloudErrorKind.Unauthorised, 403), (e.Kind, e.StatusCode));
        }
        // A refused call must also leave no trace: the lobby still exists and is still unlocked.
        Assert.False((await host.Lobbies.GetLobbyAsync(lobby.Id)).IsLocked);

        await host.Lobbies.SendHeartbeatPingAsync(lobby.Id);
        var locked = await host.Lobbies.UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions { IsLocked = true });
        Assert.True(locked.IsLocked);
        // Three of the four seats are taken, so the late player would fit. The Conflict therefore
        // comes from the lock and not from lack of room.
        var late = await server.PlayerAsync();
        var refusedJoin = await Assert.ThrowsAsync<CloudRequestException>(() => late.Lobbies.JoinLobbyByIdAsync(lobby.Id));
        Assert.Equal(CloudErrorKind.Conflict, refusedJoin.Kind);

        // A player who is not the host may remove itself, which leaves host and guest.
        await third.Lobbies.RemovePlayerAsync(lobby.Id, third.Authentication.PlayerId!);
        Assert.Equal(2, (await host.Lobbies.GetLobbyAsync(lobby.Id)).Players.Count);
        // The lobby is not handed to the remaining guest when its host leaves: that guest, still a
        // member, gets NotFound.
        await host.Lobbies.RemovePlayerAsync(lobby.Id, host.Authentication.PlayerId!);
        var gone = await Assert.ThrowsAsync<CloudRequestException>(() => guest.Lobbies.GetLobbyAsync(lobby.Id));
        Assert.Equal(CloudErrorKind.NotFound, gone.Kind);

        var second = await host.Lobbies.CreateLobbyAsync("second", 4);
        await host.Lobbies.DeleteLobbyAsync(second.Id);
        await Assert.ThrowsAsync<CloudRequestException>(() => host.Lobbies.GetLobbyAsync(second.Id));
    }

    [Fact]
    public async Task A_lobby_whose_heartbeats_stop_for_the_expiry_time_is_removed()
    {
        await using var server = await TestServer.StartAsync();
        var host = await server.PlayerAsync();
        var kept = await host.Lobbies.CreateLobbyAsync("kept", 4);
        var dropped = await host.Lobbies.CreateLobbyAsync("dropped", 4);
        // Both lobbies start at 0 s and "kept" is renewed at 20 s. At 29.9 s both are alive. At
        // 30.1 s "dropped" has been silent for 30.1 s and is gone, while "kept" has been silent
        // for only 10.1 s. The two small steps pin the expiry to about 30 s.
        server.Clock.Advance(TimeSpan.FromSeconds(20));
        await host.Lobbies.SendHeartbeatPingAsync(kept.Id);
        server.Clock.Advance(TimeSpan.FromSeconds(9.9));
        Assert.Equal(2, server.Host.LobbyCount);
        server.Clock.Advance(TimeSpan.FromSeconds(0.2));
        Assert.Equal(1, server.Host.LobbyCount);
        var e = await Assert.ThrowsAsync<CloudRequestException>(() => host.Lobbies.GetLobbyAsync(dropped.Id));
        Assert.Equal(CloudErrorKind.NotFound, e.Kind);
        Assert.Equal(kept.Id, Assert.Single((await host.Lobbies.QueryLobbiesAsync()).Results).Id);
        // The last heartbeat of "kept" was at 20 s and the clock now stands at 60.1 s, so it too
        // has expired.
        server.Clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Empty((await host.Lobbies.QueryLobbiesAsync()).Results);
    }

    /// <summary>
    /// The cases are an empty name and the capacities just outside the range. Capacities 1 and 100
    /// are accepted in the tests above.
    /// </summary>
    [Theory]
    [InlineData("", 4)]
    [InlineData("ok", 0)]
    [InlineData("ok", 101)]
    public async Task A_lobby_with_a_bad_name_or_capacity_is_refused(string name, int capacity)
    {
        await using var server = await TestServer.StartAsync();
        var host = await server.PlayerAsync();
        var e = await Assert.ThrowsAsync<CloudRequestException>(() => host.Lobbies.CreateLobbyAsync(name, capacity));
        Assert.Equal(CloudErrorKind.Validation, e.Kind);
        // The zero count shows that the refused lobby was not stored.
        Assert.Equal(0, server.Host.LobbyCount);
    }

    [Fact]
    public async Task An_index_on_members_only_data_is_refused_so_filters_cannot_reveal_it()
    {
        await using var server = await TestServer.StartAsync();
        var host = await server.PlayerAsync();
        // If Member data could sit under N1, a player outside the lobby could filter N1 for "7"
        // and learn the value from whether the lobby is listed.
        var e = await Assert.ThrowsAsync<CloudRequestException>(() => host.Lobbies.CreateLobbyAsync("x", 4, new CreateLobbyOptions
        {
            Data = new Dictionary<string, LobbyDataEntry> { ["secret"] = new(LobbyDataVisibility.Member, "7", LobbyDataIndex.N1) },
        }));
        Assert.Equal(CloudErrorKind.Validation, e.Kind);
    }
}
