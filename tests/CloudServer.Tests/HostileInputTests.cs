/*
 * Sends hand-written requests to a real server and checks that each is refused in the JSON error
 * shape and leaves earlier data usable. Wire does the sending where the normal client would not
 * produce such a request: broken Unicode, chunked bodies, bodies on routes that take none, raw
 * bytes and bad tokens. The normal client prepares the player, money or lobby beforehand and reads
 * them back afterwards. Each test starts its own server, so they may run in any order.
 */
using System.Text.Json;
using Cloud;
using Microsoft.Data.Sqlite;

namespace CloudServer.Tests;

/// <summary>Requests an attacker or a broken client sends, through plain HTTP against a real server.</summary>
public sealed class HostileInputTests
{
    /// <summary>'~' stands for a lone high surrogate escape, '^' for a lone low one.</summary>
    private static string S(string json) => json.Replace("~", "\\ud800", StringComparison.Ordinal).Replace("^", "\\udc00", StringComparison.Ordinal);

    public static TheoryData<string, string, string, string> LoneSurrogates => new()
    {
        // what, path, body, the read that must keep working afterwards
        { "store value", "v1/store/save", S("""{"data":{"k":"a~b"}}"""), "load" },
        { "store member name", "v1/store/save", S("""{"data":{"k":{"^":1}}}"""), "load" },
        { "store array text", "v1/store/save", S("""{"data":{"k":[1,"~~"]}}"""), "load" },
        { "lobby name", "v1/lobbies", S("""{"name":"x~","maxPlayers":4}"""), "lobbies" },
        { "lobby data value", "v1/lobbies", S("""{"name":"x","maxPlayers":4,"data":{"j":{"value":"~"}}}"""), "lobbies" },
        { "lobby data key", "v1/lobbies", S("""{"name":"x","maxPlayers":4,"data":{"~":{"value":"1"}}}"""), "lobbies" },
        { "function argument", "v1/functions/Clans", S("""{"clan":"~"}"""), "lobbies" },
        { "function member name", "v1/functions/Clans", S("""{"clan":"ok","^":2}"""), "lobbies" },
        { "remote config attributes", "v1/remote-config", S("""{"userAttributes":{"~":"~"}}"""), "lobbies" },
    };

    [Theory]
    [MemberData(nameof(LoneSurrogates))]
    public async Task Text_that_is_not_valid_unicode_is_refused_on_arrival_and_every_later_read_still_answers(
        string what, string path, string body, string read)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        // A good neighbour in the same store, used to show that a refused write does not spoil
        // reads of other keys.
        await player.KeyValueStore.SaveAsync(new Dictionary<string, object?> { ["keep"] = "original" });
        using var wire = new Wire(server.BaseAddress);

        var answer = await wire.SendAsync("POST", path, body, player.SessionToken);
        // Asserted with a message, so a failure names the row and shows the whole answer.
        Assert.True(answer.Status == 400, $"{what}: {answer}");
        Assert.Equal("validation", answer.Kind);

        // The load asks for the refused key and the good one together, since a damaged value would
        // spoil the answer for both. The lobby query would likewise list a lobby wrongly created.
        var after = read == "load"
            ? await wire.SendAsync("POST", "v1/store/load", """{"keys":["k","keep"]}""", player.SessionToken)
            : await wire.SendAsync("POST", "v1/lobbies/query", "{}", player.SessionToken);
        Assert.True(after.Status == 200, $"{what}: {after}");
        Assert.Equal("\"original\"", (await player.KeyValueStore.LoadAsync(["keep"]))["keep"].Json);
        // The key "k" must be absent, not stored as null or in a repaired form.
        Assert.Empty((await player.KeyValueStore.LoadAsync(["k"])));
    }

    [Fact]
    public async Task A_value_stored_before_the_check_existed_is_given_back_unchanged()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        // as an older server kept it: accepted, stored as it came
        const string stored = """{"name":"a\ud800b","\udc00":[1,2]}""";
        // Writes the row straight into the database, because the save route refuses this text. The
        // literal is raw, so the column receives the escapes as written and not surrogate
        // characters.
        using (var c = new SqliteConnection($"Data Source={server.Host.DatabasePath}"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO kv(player_id, key, value, modified) VALUES ($p, 'old', $v, 0)";
            cmd.Parameters.AddWithValue("$p", player.Authentication.PlayerId);
            cmd.Parameters.AddWithValue("$v", stored);
            cmd.ExecuteNonQuery();
        }
        // Closes the pooled connection, so the test holds no handle on the file while the server
        // reads it.
        SqliteConnection.ClearAllPools();

        var items = await player.KeyValueStore.LoadAsync(["old"]);
        // Compared character by character: the server must return the stored text as it is and not
        // parse and rewrite it.
        Assert.Equal(stored, items["old"].Json);
    }

    /// <summary>
    /// Covers good, cut short, doubled, empty, blank and wrongly typed bodies, and a GET with a
    /// body. Each row is sent twice by the same player, so it must be a request whose answer does
    /// not change on repetition. Creating a lobby, with a new id each time, would not fit.
    /// </summary>
    public static TheoryData<string, string, string> Framings => new()
    {
        { "POST", "v1/store/save", """{"data":{"k":[1,2,3]}}""" },
        { "POST", "v1/store/save", """{"data":{"k":""" },
        { "POST", "v1/store/save", """{"data":{"k":1}} {"data":{}}""" },
        { "POST", "v1/store/save", "" },
        { "POST", "v1/store/save", "   " },
        { "POST", "v1/store/load", """{"keys":["k"]}""" },
        { "POST", "v1/lobbies/query", """{"count":"ten"}""" },
        { "POST", "v1/relay/allocations", """{"maxConnections":""" },
        { "POST", "v1/functions/Clans", """{"clan":"object"}""" },
        { "POST", "v1/economy/balances/KEP/increment", """{"amount":5""" },
        { "GET", "v1/economy/balances", """{"junk":""" },
    };

    [Theory]
    [MemberData(nameof(Framings))]
    public async Task A_body_gets_the_same_answer_with_a_length_or_chunked(string method, string path, string body)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        using var wire = new Wire(server.BaseAddress);
        var sized = await wire.SendAsync(method, path, body, player.SessionToken);
        var chunked = await wire.SendAsync(method, path, body, player.SessionToken, chunked: true);
        // Compares status and body together, so a different error message also counts as a
        // difference.
        Assert.Equal(sized, chunked);
        // Equality alone would be satisfied by two identical 5xx answers.
        Assert.True(sized.Status < 500, sized.ToString());
    }

    [Fact]
    public async Task Quick_join_honours_its_filters_when_they_come_chunked()
    {
        await using var server = await TestServer.StartAsync();
        var host = await server.PlayerAsync();
        // Four places with the host in one of them leave three free, well below the nine the
        // filter asks for.
        await host.Lobbies.CreateLobbyAsync("open", 4);
        var guest = await server.PlayerAsync();
        using var wire = new Wire(server.BaseAddress);
        // no lobby has nine free slots
        const string filters = """{"filters":[{"field":"availableSlots","op":"ge","value":"9"}]}""";
        // If the chunked body were taken for empty, the filter would vanish and the guest would
        // join the open lobby.
        var chunked = await wire.SendAsync("POST", "v1/lobbies/quick-join", filters, guest.SessionToken, chunked: true);
        Assert.Equal((404, "notFound"), (chunked.Status, chunked.Kind));
        // Only the host is in the lobby, so the refused quick join added nobody.
        Assert.Single((await host.Lobbies.QueryLobbiesAsync()).Results[0].Players);
        // The same guest with an empty body now gets in, which proves the filter, and not the
        // lobby, caused the 404. It has to come last because it changes the lobby.
        var open = await wire.SendAsync("POST", "v1/lobbies/quick-join", "", guest.SessionToken, chunked: true);
        Assert.Equal(200, open.Status);
    }

    /// <summary>
    /// The flag says whether the body is sent chunked. One row is a well-formed object with a
    /// member the purchase does not know, so an object alone is not enough to be accepted.
    /// </summary>
    public static TheoryData<string, bool> BodiesAPurchaseCannotUse => new()
    {
        { "{", false }, { "{", true }, { "[]", false }, { "null", true }, { "\"x\"", false }, { """{"purchase":"twice"}""", true },
        { "{}{}", false }, { "\u00ff", true },
    };

    [Theory]
    [MemberData(nameof(BodiesAPurchaseCannotUse))]
    public async Task A_purchase_with_a_body_it_cannot_use_is_refused_and_spends_nothing(string body, bool chunked)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        // Enough for the two purchases at the end, so a lack of money cannot be the reason for the
        // refusal.
        await player.Economy.IncrementBalanceAsync("KEP", 100_000);
        var purchase = (await player.Economy.GetVirtualPurchasesAsync())[0];
        using var wire = new Wire(server.BaseAddress);

        var answer = await wire.SendAsync("POST", "v1/economy/purchases/" + purchase.Id, body, player.SessionToken, chunked);
        Assert.Equal((400, "validation"), (answer.Status, answer.Kind));
        // Read before the valid purchases below, while the full amount must still be there.
        Assert.Equal(100_000, (await player.Economy.GetBalancesAsync()).Balances[0].Balance);
        Assert.Empty((await player.Economy.GetInventoryAsync()).PlayersInventoryItems);

        // what the client sends, and no body at all, still buy
        Assert.Equal(200, (await wire.SendAsync("POST", "v1/economy/purchases/" + purchase.Id, "{}", player.SessionToken, chunked)).Status);
        Assert.Equal(200, (await wire.SendAsync("POST", "v1/economy/purchases/" + purchase.Id, null, player.SessionToken)).Status);
        // Exactly two items, one for the empty object and one for no body; a third would mean the
        // refused request had bought something after all.
        Assert.Equal(2, (await player.Economy.GetInventoryAsync()).PlayersInventoryItems.Count);
    }

    /// <summary>
    /// LOBBY is a placeholder that the test replaces with the id of the lobby it creates; paths
    /// without it are sent as they are.
    /// </summary>
    [Theory]
    [InlineData("POST", "v1/auth/anonymous", "{\"again\":true}")]
    [InlineData("GET", "v1/economy/inventory", "[1]")]
    [InlineData("DELETE", "v1/lobbies/LOBBY", "{")]
    [InlineData("POST", "v1/lobbies/LOBBY/heartbeat", "ping")]
    [InlineData("POST", "v1/lobbies/LOBBY/join", "null")]
    public async Task Other_routes_that_take_no_body_refuse_one_too(string method, string path, string body)
    {
        await using var server = await TestServer.StartAsync();
        var host = await server.PlayerAsync();
        var lobby = await host.Lobbies.CreateLobbyAsync("mine", 4);
        var guest = await server.PlayerAsync();
        // Joining is tried by the guest because the host is already a member; the other routes use
        // the host, who owns the lobby.
        var token = path.EndsWith("join", StringComparison.Ordinal) ? guest.SessionToken : host.SessionToken;
        using var wire = new Wire(server.BaseAddress);
        var answer = await wire.SendAsync(method, path.Replace("LOBBY", lobby.Id, StringComparison.Ordinal), body, token);
        Assert.Equal((400, "validation"), (answer.Status, answer.Kind));
        // One check for two rows: the lookup shows the lobby survived the DELETE, and the single
        // player shows the guest did not get in.
        var now = await host.Lobbies.GetLobbyAsync(lobby.Id);
        Assert.Single(now.Players);
    }

    /// <summary>
    /// Complete request texts including the line ends, since an HTTP client library would not send
    /// most of them. The last row puts a good request first on the same connection, so the refusal
    /// has to follow a normal answer.
    /// </summary>
    public static TheoryData<string, string, int> OwnAnswers => new()
    {
        { "header block too large", "GET /v1/connectivity HTTP/1.1\r\nHost: x\r\nX-Big: " + new string('a', 40_000) + "\r\n\r\n", 431 },
        { "address too long", "GET /v1/" + new string('a', 10_000) + " HTTP/1.1\r\nHost: x\r\n\r\n", 414 },
        { "no request line", "HELLO\r\n\r\n", 400 },
        { "no host", "GET /v1/connectivity HTTP/1.1\r\n\r\n", 400 },
        { "after a good request", "GET /v1/connectivity HTTP/1.1\r\nHost: x\r\n\r\nGET /v1/connectivity HTTP/1.1\r\nHost: x\r\nX-Big: " + new string('a', 40_000) + "\r\n\r\n", 431 },
    };

    [Theory]
    [MemberData(nameof(OwnAnswers))]
    public async Task What_the_web_server_refuses_itself_answers_in_the_same_json_error_shape(string what, string request, int status)
    {
        await using var server = await TestServer.StartAsync();
        // Returns what came back on the connection as one text, which may hold several answers one
        // after another.
        var raw = await Wire.RawAsync(server.BaseAddress, request);
        // the last answer on the connection is the refusal
        var last = raw[raw.LastIndexOf("HTTP/1.1 ", StringComparison.Ordinal)..];
        // The trailing space makes sure that the whole status code is matched.
        Assert.StartsWith($"HTTP/1.1 {status} ", last);
        // A blank line parts headers from body; the 4 added below is the length of its two line
        // ends.
        var split = last.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var head = last[..split];
        var body = last[(split + 4)..];
        Assert.Contains("Content-Type: application/json", head);
        // Length counts characters while the header counts bytes, so this holds only as long as
        // the error body is plain ASCII.
        Assert.Contains($"Content-Length: {body.Length}", head);
        // Uses the same reader as ordinary answers, which is what proves that the shape is the
        // same.
        Assert.Equal("validation", new Wire.Answer(status, body).Kind);
        // The label tells the rows apart in the test results and has no part in the request.
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public async Task A_bad_session_token_is_refused_in_any_form()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        using var wire = new Wire(server.BaseAddress);
        // The fourth is a real token with one more character, so matching only the beginning of a
        // token would be caught. The last is far too long.
        foreach (var token in new[] { "", " ", "x", player.SessionToken + "x", new string('t', 600) })
        {
            var answer = await wire.SendAsync("POST", "v1/store/load", """{"keys":["k"]}""", token);
            Assert.True(answer.Status == 401, $"'{token}': {answer}");
            Assert.Equal("unauthorised", answer.Kind);
        }
        // Leaves the token argument out altogether, and on a GET, so a missing token gets the same
        // answer as a wrong one.
        var none = await wire.SendAsync("GET", "v1/economy/balances");
        Assert.Equal((401, "unauthorised"), (none.Status, none.Kind));
    }
}
