/*
 * Pushes each server limit to its edge and one step past it, then checks the error kind, that
 * nothing extra was stored, and that room returns once something ends or expires. Limits are
 * lowered through the options passed to TestServer.StartAsync, so that a few calls reach them, and
 * time passes by moving server.Clock. Some tests go through the client classes; others use Wire or
 * bare sockets to see the status and body as sent. Rows reads the server's database file directly,
 * so counts do not rely on the server's own answers.
 */
using System.Net.Sockets;
using System.Text;
using Cloud;
using Microsoft.Data.Sqlite;

namespace CloudServer.Tests;

/// <summary>No single client can fill the server: each cap answers an error kind the client knows.</summary>
public sealed class LimitTests
{
    /// <summary>
    /// Counts a table's rows through a separate connection while the server is running. Read-only
    /// mode keeps the test from changing or creating the file, and with pooling off the file handle
    /// is released on dispose instead of staying open in a pool.
    /// </summary>
    private static long Rows(TestServer server, string table)
    {
        using var c = new SqliteConnection($"Data Source={server.Host.DatabasePath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // SQL cannot take a table name as a parameter, so it is joined into the text; the callers
        // in this class pass literal names.
        cmd.CommandText = "SELECT COUNT(*) FROM " + table;
        // SQLite returns a count as a boxed 64-bit integer, so the cast has to be to long;
        // unboxing to int would throw. An empty table still gives one row, holding 0.
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public async Task Sign_ins_from_one_address_are_capped_per_minute_and_come_back_after_it()
    {
        await using var server = await TestServer.StartAsync(o => o.SignInsPerAddressPerMinute = 5);
        using var wire = new Wire(server.BaseAddress);
        // every request that writes without a session shares the address's allowance
        Assert.Equal(200, (await wire.SendAsync("POST", "v1/platform/accounts", """{"userName":"rider"}""")).Status);
        // A failed sign-in uses up allowance as well. One account, one wrong code and three
        // players make the five that are allowed.
        Assert.Equal(401, (await wire.SendAsync("POST", "v1/auth/platform", """{"code":"wrong"}""")).Status);
        for (int i = 0; i < 3; i++) await server.PlayerAsync();
        long players = Rows(server, "players");

        var refused = await Assert.ThrowsAsync<AuthenticationException>(() => server.PlayerAsync());
        Assert.Equal(CloudErrorKind.RateLimit, refused.Kind);
        var answer = await wire.SendAsync("POST", "v1/platform/accounts", """{"userName":"again"}""");
        Assert.Equal((429, "rateLimit"), (answer.Status, answer.Kind));
        // The refused calls must have been stopped before writing: the player count is unchanged,
        // and only the first platform account exists.
        Assert.Equal(players, Rows(server, "players"));
        Assert.Equal(1, Rows(server, "platform_accounts"));

        // Five per minute is one every 12 seconds, so 13 seconds bring back a single sign-in: the
        // next one passes and the one after it is refused.
        server.Clock.Advance(TimeSpan.FromSeconds(13));
        await server.PlayerAsync();
        await Assert.ThrowsAsync<AuthenticationException>(() => server.PlayerAsync());
        // A full minute refills the whole allowance, so five pass again.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        for (int i = 0; i < 5; i++) await server.PlayerAsync();
    }

    [Fact]
    public async Task Expired_sessions_leave_the_store_and_their_tokens_stop_working()
    {
        await using var server = await TestServer.StartAsync(o => o.SessionLifetime = TimeSpan.FromHours(1));
        var old = new List<CloudServices>();
        for (int i = 0; i < 4; i++) old.Add(await server.PlayerAsync());
        await old[0].KeyValueStore.SaveAsync(new Dictionary<string, object?> { ["keep"] = 1 });
        Assert.Equal(4, Rows(server, "sessions"));

        // One minute past the one-hour lifetime, so the four old sessions have ended before the
        // next player signs in.
        server.Clock.Advance(TimeSpan.FromMinutes(61));
        var fresh = await server.PlayerAsync();
        // By the time the new sign-in has finished, the four expired rows are gone and only the
        // new session is left.
        Assert.Equal(1, Rows(server, "sessions"));
        var e = await Assert.ThrowsAsync<CloudStoreException>(() => old[1].KeyValueStore.LoadAsync(["keep"]));
        Assert.Equal(CloudErrorKind.Unauthorised, e.Kind);
        // the players and what they stored stay
        Assert.Equal(5, Rows(server, "players"));
        Assert.Equal(1, Rows(server, "kv"));
        // The record counted above belongs to old[0], so this different player does not see it.
        Assert.Empty(await fresh.KeyValueStore.LoadAsync(["keep"]));
    }

    [Fact]
    public async Task A_player_hosts_only_so_many_live_lobbies_and_the_server_only_so_many_in_all()
    {
        // The total of 5 is above the 3 lobbies that one player may host, so the test can reach
        // the two caps one after the other.
        await using var server = await TestServer.StartAsync(o => o.MaxLobbies = 5);
        var host = await server.PlayerAsync();
        var made = new List<Lobby>();
        for (int i = 0; i < 3; i++) made.Add(await host.Lobbies.CreateLobbyAsync("mine" + i, 4));
        var perPlayer = await Assert.ThrowsAsync<CloudRequestException>(() => host.Lobbies.CreateLobbyAsync("one more", 4));
        Assert.Equal(CloudErrorKind.RateLimit, perPlayer.Kind);
        // a lobby that ends gives its place back
        await host.Lobbies.DeleteLobbyAsync(made[0].Id);
        await host.Lobbies.CreateLobbyAsync("again", 4);

        var other = await server.PlayerAsync();
        await other.Lobbies.CreateLobbyAsync("theirs", 4);
        await other.Lobbies.CreateLobbyAsync("theirs too", 4);
        var third = await server.PlayerAsync();
        // This player hosts nothing yet, so the refusal can only come from the server-wide cap:
        // three lobbies from host and two from other make five.
        var full = await Assert.ThrowsAsync<CloudRequestException>(() => third.Lobbies.CreateLobbyAsync("no room", 4));
        Assert.Equal(CloudErrorKind.RateLimit, full.Kind);
        Assert.Equal(5, server.Host.LobbyCount);

        // lobbies without heartbeats expire, and their places with them
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        await third.Lobbies.CreateLobbyAsync("room now", 4);
    }

    [Fact]
    public async Task A_lobbys_data_is_capped_in_all_not_only_per_entry()
    {
        await using var server = await TestServer.StartAsync();
        var host = await server.PlayerAsync();
        // Five values of 2,000 characters come to 10,000 and are refused. The same entries without
        // the last come to 8,000 and pass, so no single entry is at fault.
        var data = Enumerable.Range(0, 5).ToDictionary(i => "k" + i, _ => new LobbyDataEntry(LobbyDataVisibility.Public, new string('v', 2000)));
        var e = await Assert.ThrowsAsync<CloudRequestException>(() => host.Lobbies.CreateLobbyAsync("big", 4, new CreateLobbyOptions { Data = data }));
        Assert.Equal(CloudErrorKind.Validation, e.Kind);
        data.Remove("k4");
        await host.Lobbies.CreateLobbyAsync("fits", 4, new CreateLobbyOptions { Data = data });
    }

    [Fact]
    public async Task A_player_holds_only_so_many_relay_allocations_and_the_relay_only_so_many_in_all()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxAllocations = 8);
        var host = await server.PlayerAsync();
        var first = await host.Relay.CreateAllocationAsync(4);
        var code = await host.Relay.GetJoinCodeAsync(first.AllocationId);
        // With the first allocation this makes five, the most one player may hold; the sixth is
        // refused although the relay has room for eight.
        for (int i = 0; i < 4; i++) await host.Relay.CreateAllocationAsync(4);
        var own = await Assert.ThrowsAsync<CloudRequestException>(() => host.Relay.CreateAllocationAsync(4));
        Assert.Equal(CloudErrorKind.RateLimit, own.Kind);

        // joins are allocations too
        var guest = await server.PlayerAsync();
        // Three joins on top of the host's five allocations fill the relay's total of eight.
        for (int i = 0; i < 3; i++) await guest.Relay.JoinAllocationAsync(code);
        // A new player, who holds no allocations, makes the ninth attempt, so the per-player cap
        // cannot be the cause. The sign-in runs inside the lambda, but its failure would be an
        // AuthenticationException and would not match.
        var all = await Assert.ThrowsAsync<CloudRequestException>(async () => await (await server.PlayerAsync()).Relay.JoinAllocationAsync(code));
        Assert.Equal(CloudErrorKind.RateLimit, all.Kind);

        // allocations nobody ever connects with run out and give their places back
        server.Clock.Advance(TimeSpan.FromMinutes(3));
        await guest.Relay.CreateAllocationAsync(2);
    }

    [Fact]
    public async Task A_full_store_refuses_writes_with_a_clear_error_and_keeps_what_it_has()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            // The file may grow to 512 KB, and the value limit is set to 60 KB so that each 50 KB
            // value below is acceptable in itself.
            o.MaxDatabaseBytes = 512 * 1024;
            o.StoreMaxValueBytes = 60 * 1024;
        });
        var player = await server.PlayerAsync();
        await player.KeyValueStore.SaveAsync(new Dictionary<string, object?> { ["keep"] = "original" });
        CloudStoreException? refused = null;
        // Forty values of 50 KB would need about 2,000 KB, so the cap must be met long before the
        // loop ends. The bound only stops a server that does not refuse, and then the null check
        // below fails.
        for (int i = 0; i < 40 && refused is null; i++)
        {
            // Moving the clock between saves lets the write allowance refill. A rate limit error
            // is also a CloudStoreException and would be caught below, but it would fail the check
            // for status 507.
            server.Clock.Advance(TimeSpan.FromSeconds(1));
            try
            {
                await player.KeyValueStore.SaveAsync(new Dictionary<string, object?> { ["fill" + i] = new string('x', 50 * 1024) });
            }
            catch (CloudStoreException e)
            {
                refused = e;
            }
        }
        Assert.NotNull(refused);
        Assert.Equal((CloudErrorKind.Other, 507), (refused.Kind, refused.StatusCode));
        Assert.Contains("storage is full", refused.Message);
        Assert.Equal("\"original\"", (await player.KeyValueStore.LoadAsync(["keep"]))["keep"].Json);
        Assert.True(new FileInfo(server.Host.DatabasePath).Length <= 512 * 1024);
    }

    [Fact]
    public async Task One_address_holds_only_so_many_connections_open()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxConnectionsPerAddress = 4);
        var open = new List<TcpClient>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                // These sockets send no request at all, so the cap has to count open connections
                // and not requests.
                var c = new TcpClient();
                await c.ConnectAsync(System.Net.IPAddress.Loopback, server.BaseAddress.Port);
                open.Add(c);
            }
            // the connections above are accepted before the next one arrives
            await Task.Delay(100);
            var answer = await Wire.RawAsync(server.BaseAddress, "GET /v1/connectivity HTTP/1.1\r\nHost: x\r\n\r\n");
            Assert.StartsWith("HTTP/1.1 429 ", answer);
            // The match includes the end of the answer, so the body must be exactly this JSON with
            // nothing after it.
            Assert.EndsWith("""{"error":{"kind":"rateLimit","message":"too many connections from this address"}}""", answer);
        }
        finally
        {
            foreach (var c in open) c.Dispose();
        }
        // Gives the server a moment to notice that the four sockets have closed, because their
        // places are free only after that.
        await Task.Delay(100);
        var after = await Wire.RawAsync(server.BaseAddress, "GET /v1/connectivity HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 200 ", after);
    }

    [Fact]
    public async Task A_flood_from_one_client_leaves_the_server_no_bigger_than_its_caps()
    {
        // No options are changed here, so the numbers below are tied to the server's default
        // limits and must be updated together with them.
        await using var server = await TestServer.StartAsync();
        using var wire = new Wire(server.BaseAddress);
        var tokens = new List<string>();
        int refusedSignIns = 0;
        for (int i = 0; i < 60; i++)
        {
            var answer = await wire.SendAsync("POST", "v1/auth/anonymous");
            if (answer.Status == 429) refusedSignIns++;
            else tokens.Add(System.Text.Json.JsonDocument.Parse(answer.Body).RootElement.GetProperty("sessionToken").GetString()!);
        }
        // The clock is not advanced, so no allowance returns during the loop: 30 of the 60
        // sign-ins pass and the rest get 429.
        Assert.Equal((30, 30), (tokens.Count, refusedSignIns));

        // Two such values put 4,000 characters in each lobby, less than the 8,000 accepted in the
        // lobby data test, so only the number of lobbies can cause a refusal.
        var big = new string('x', 2000);
        int lobbies = 0, allocations = 0;
        foreach (var token in tokens)
        {
            for (int i = 0; i < 5; i++)
            {
                var lobby = await wire.SendAsync("POST", "v1/lobbies",
                    """{"name":"flood","maxPlayers":100,"data":{"a":{"value":"BIG"},"b":{"value":"BIG"}}}""".Replace("BIG", big, StringComparison.Ordinal), token);
                if (lobby.Status == 200) lobbies++;
                else Assert.Equal("rateLimit", lobby.Kind);
                var allocation = await wire.SendAsync("POST", "v1/relay/allocations", """{"maxConnections":100}""", token);
                if (allocation.Status == 200) allocations++;
                else Assert.Equal("rateLimit", allocation.Kind);
            }
        }
        // Each of the 30 players tries five of each kind. Three lobbies pass, giving 90, and all
        // five allocations pass, giving 150, so the refusals met in the loop are for lobbies.
        Assert.Equal((30 * 3, 30 * 5), (lobbies, allocations));
        Assert.Equal(90, server.Host.LobbyCount);
        // The refused sign-ins left neither a player nor a session behind.
        Assert.Equal((30, 30), (Rows(server, "players"), Rows(server, "sessions")));
    }
}
