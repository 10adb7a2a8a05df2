/*
 * Builds a large list of bad requests from the server's own route table, sends them eight at a
 * time and gathers each answer that breaks the rules, so one run reports many failures. Before the
 * list is built, the test creates real data for the routes to point at and records the stored
 * state as text; after the last request it compares that state again. HostileBodies,
 * HostileSegments, HostileQueries and BadTokens feed the list, so an entry added to one of them
 * reaches all the routes that list applies to.
 */
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace CloudServer.Tests;

/// <summary>
/// Every route the server has, found from the server itself, under bad JSON, wrong types, huge and chunked bodies, bad
/// tokens, hostile path and query values and unicode edge cases: never a 5xx, always the JSON error shape, and
/// nothing stored changes.
/// </summary>
public sealed partial class FuzzTests
{
    /// <summary>
    /// Valid JSON that carries member names from many routes at once, so one text serves them all
    /// and the refusal has to come from checking the members, not from the parser.
    /// </summary>
    private const string WrongTypes = """
        {"data":"x","keys":1,"name":[],"maxPlayers":"4","amount":"1","maxConnections":{},"allocationId":5,"joinCode":7,
         "code":8,"userName":9,"accountId":[],"secret":{},"clan":[],"filters":"x","count":"x","skip":[],"isLocked":"yes",
         "userAttributes":5,"appAttributes":"x","isPrivate":3}
        """;

    /// <summary>
    /// Also well-formed JSON: 1e400 is beyond the largest double, about 1.8e308, and the 20-digit
    /// amount is beyond 64-bit integers.
    /// </summary>
    private const string Overflowing = """
        {"data":1e400,"keys":1e400,"name":1e400,"maxPlayers":1e400,"amount":99999999999999999999,"maxConnections":-1e400,
         "allocationId":1e400,"joinCode":1e400,"code":1e400,"userName":1e400,"accountId":1e400,"secret":1e400,"clan":1e400,
         "filters":1e400,"count":1e400,"skip":1e400,"isLocked":1e400,"userAttributes":1e400,"appAttributes":1e400}
        """;

    /// <summary>Bodies no route can use: each one must be refused, however it is framed.</summary>
    private static IEnumerable<(string What, byte[] Bytes)> HostileBodies()
    {
        // Encodes the text as strict UTF-8. Bodies that are themselves invalid UTF-8 are put
        // together from bytes below, since no string encodes to them.
        static (string, byte[]) T(string what, string text) => (what, Encoding.UTF8.GetBytes(text));
        yield return T("cut short", "{\"data\":{\"k\":");
        yield return T("open brace", "{");
        yield return T("trailing comma", "{\"a\":1,}");
        yield return T("single quotes", "{'a':1}");
        // The first document is complete, so a reader that stops at its end would miss the second.
        yield return T("two documents", WrongTypes + "{}");
        yield return T("comment", "// hello\n" + WrongTypes);
        yield return T("byte order mark", "\uFEFF" + WrongTypes);
        yield return T("raw control character", "{\"data\":{\"k\":\"a\u0001b\"}}");
        yield return T("array root", "[]");
        yield return T("text root", "\"x\"");
        yield return T("number root", "1e400");
        yield return T("null root", "null");
        yield return T("true root", "true");
        yield return T("wrong types", WrongTypes);
        yield return T("overflowing numbers", Overflowing);
        // Puts a new first member before "data". The surrogates are written as ASCII escapes, so
        // the bytes are valid UTF-8 and the problem appears only when the escapes are decoded.
        yield return T("lone surrogate member", WrongTypes.Replace("{\"data\"", "{\"\\ud800\":\"\\udc00\",\"data\"", StringComparison.Ordinal));
        // The brackets balance, so this is well-formed JSON that is merely 300 levels deep.
        yield return T("deep nesting", new string('[', 300) + new string(']', 300));
        // C3 must be followed by a continuation byte and 28 is not one; ED A0 80 is the surrogate
        // U+D800 written as if it were a character.
        yield return ("invalid utf-8", [.. "{\"data\":{\"k\":\""u8, 0xC3, 0x28, 0xED, 0xA0, 0x80, .. "\"}}"u8]);
        // C0 AF is the forbidden two-byte form of "/". The rest would be a usable lobby request,
        // so only the encoding can cause the refusal.
        yield return ("overlong utf-8", [.. "{\"name\":\""u8, 0xC0, 0xAF, .. "\",\"maxPlayers\":4}"u8]);
        // 1200 × 1024 is 1,228,800 characters, somewhat more than 1 MiB.
        yield return T("huge", "{\"data\":{\"k\":\"" + new string('x', 1200 * 1024) + "\"}}");
    }

    /// <summary>
    /// Already percent-encoded, because they are placed in the path as they stand. The first
    /// decodes to ../../cloud.db, and %ED%A0%80 and %C0%AF are invalid UTF-8 once decoded.
    /// </summary>
    private static readonly string[] HostileSegments =
        ["%2E%2E%2F%2E%2E%2Fcloud.db", "%00", new string('z', 3000), "%F0%9F%8F%8D%EF%B8%8F", "%ED%A0%80", "%C0%AF", "%20"];

    private static readonly string[] HostileQueries =
        ["?limit=-1", "?limit=99999999999", "?limit=1e3", "?after=%ED%A0%80", "?after=" + new string('9', 400), "?limit=%00&after=%00", "?limit=1&limit=2"];

    /// <summary>
    /// Null stands for sending no token, which is a different case from an empty one.
    /// </summary>
    private static readonly string?[] BadTokens = [null, "", "Bearer", "garbage token", new string('t', 600), "%ED%A0%80"];

    [GeneratedRegex(@"\{(\w+)\}")]
    private static partial Regex Parameter();

    /// <summary>
    /// Writes all tables out as text, so two calls can be compared with plain string equality.
    /// Tables are sorted by name and rows by their first two columns, because SQLite promises no
    /// order otherwise. The connection is read-only and not pooled, so it changes nothing and
    /// leaves no open handle.
    /// </summary>
    private static string Snapshot(string database)
    {
        using var c = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        c.Open();
        var text = new StringBuilder();
        var tables = new List<string>();
        using (var list = c.CreateCommand())
        {
            list.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name";
            using var r = list.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        foreach (var table in tables)
        {
            using var cmd = c.CreateCommand();
            // The numbers are column positions, so each table must have at least two columns or
            // SQLite rejects the query.
            cmd.CommandText = $"SELECT * FROM \"{table}\" ORDER BY 1, 2";
            using var r = cmd.ExecuteReader();
            text.Append(table).Append('\n');
            while (r.Read())
            {
                // Blobs become hex and other values use the invariant culture, so the text depends
                // on the data alone.
                for (int i = 0; i < r.FieldCount; i++)
                    text.Append(r.IsDBNull(i) ? "null" : r.GetValue(i) is byte[] b ? Convert.ToHexString(b) : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)).Append('|');
                text.Append('\n');
            }
        }
        return text.ToString();
    }

    [Fact]
    public async Task No_route_answers_a_hostile_request_with_a_5xx_or_changes_what_is_stored()
    {
        await using var server = await TestServer.StartAsync(o => o.EnableFaultInjection = false);
        var player = await server.PlayerAsync();
        // The steps from here to the join code give the server one of each thing the routes act
        // on: a stored value, money, a bought item, a lobby and a relay allocation.
        await player.KeyValueStore.SaveAsync(new Dictionary<string, object?> { ["keep"] = new { Name = "rider", Level = 3 } });
        await player.Economy.IncrementBalanceAsync("KEP", 50_000);
        var purchase = (await player.Economy.GetVirtualPurchasesAsync())[0];
        var bought = await player.Economy.MakeVirtualPurchaseAsync(purchase.Id);
        var lobby = await player.Lobbies.CreateLobbyAsync("fuzzed", 4);
        var allocation = await player.Relay.CreateAllocationAsync(2);
        await player.Relay.GetJoinCodeAsync(allocation.AllocationId);
        var token = player.SessionToken!;
        // Maps route parameter names to values that exist, so requests get past the lookup and
        // reach the code that reads the body. A parameter missing from this map is filled with
        // "x"; a new route with a new parameter name needs an entry here to be tested as deeply.
        var real = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["id"] = lobby.Id,
            ["playerId"] = player.Authentication.PlayerId!,
            ["currencyId"] = "KEP",
            ["instanceId"] = bought.Rewards.Inventory[0].PlayersInventoryItemIds[0],
            ["purchaseId"] = purchase.Id,
            ["name"] = "Clans",
            ["key"] = "mgts3",
        };
        // Taken after the whole setup and before the first bad request; a legitimate write placed
        // after this line would look like damage.
        var before = Snapshot(server.Host.DatabasePath);
        var lobbyBefore = System.Text.Json.JsonSerializer.Serialize(await player.Lobbies.GetLobbyAsync(lobby.Id));
        int allocationsBefore = server.Host.AllocationCount;

        var routes = server.Host.Routes;
        // Guards against an empty or shortened route list, with which the test would pass without
        // sending much.
        Assert.True(routes.Count >= 25, "the server lists its routes");
        // Fills each {name} in a pattern through the callback and drops the leading slash:
        // /v1/lobbies/{id} becomes v1/lobbies/ plus the lobby's id.
        string Path(string pattern, Func<string, string> value) => Parameter().Replace(pattern, m => value(m.Groups[1].Value)).TrimStart('/');
        var requests = new List<(string Method, string Path, byte[]? Body, string? Token, bool Chunked, string What)>();
        foreach (var (method, pattern) in routes)
        {
            bool noBody = method is "GET" or "DELETE";
            var realPath = Path(pattern, p => real.TryGetValue(p, out var v) ? v : "x");
            // Goes to GET and DELETE routes as well, which must refuse a body they do not expect.
            // Each body is sent once with a length and once chunked.
            foreach (var (what, body) in HostileBodies())
            {
                requests.Add((method, realPath, body, token, false, what));
                requests.Add((method, realPath, body, token, true, what + ", chunked"));
            }
            // The body for requests whose fault lies elsewhere. For methods that take one it is
            // still unusable, so a path or token wrongly let through cannot change stored data.
            var usual = noBody ? null : Encoding.UTF8.GetBytes(WrongTypes);
            if (pattern.Contains('{'))
                foreach (var segment in HostileSegments)
                    requests.Add((method, Path(pattern, _ => segment), usual, token, false, "path " + segment[..Math.Min(12, segment.Length)]));
            foreach (var bad in BadTokens)
                requests.Add((method, realPath, usual, bad, false, "token " + (bad is null ? "none" : bad[..Math.Min(12, bad.Length)])));
            if (method == "GET")
                foreach (var query in HostileQueries)
                    requests.Add((method, realPath + query, null, token, false, "query " + query[..Math.Min(20, query.Length)]));
            requests.Add(("PUT", realPath, usual, token, false, "wrong method"));
        }

        using var wire = new Wire(server.BaseAddress);
        // Filled from several tasks at once, hence a concurrent collection.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        await Parallel.ForEachAsync(requests, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (r, ct) =>
        {
            Wire.Answer answer;
            try
            {
                answer = await wire.SendBytesAsync(r.Method, r.Path, r.Body, r.Token, r.Chunked);
            }
            catch (HttpRequestException e)
            {
                // A dropped connection counts as a failure, because every request must get an
                // answer.
                failures.Add($"{r.Method} {r.Path[..Math.Min(60, r.Path.Length)]} ({r.What}): no answer: {e.InnerException?.Message ?? e.Message}");
                return;
            }
            // Three rules in order: no 5xx, no success unless the request was a GET without a
            // body, and a readable error for 4xx. The exception is needed because a GET with an
            // odd query or path may rightly be answered.
            string? problem = null;
            if (answer.Status >= 500) problem = "a 5xx";
            else if (answer.Status is < 400 && !(r.Method == "GET" && r.Body is null)) problem = "accepted";
            else if (answer.Status >= 400)
            {
                // Reading Kind is the check itself: an exception from it is taken to mean that the
                // body lacks the error shape.
                try { _ = answer.Kind; }
                catch (Exception e) { problem = "no JSON error: " + e.GetType().Name; }
            }
            if (problem is not null)
                failures.Add($"{r.Method} {r.Path[..Math.Min(60, r.Path.Length)]} ({r.What}): {problem}: {answer.Status} {answer.Body[..Math.Min(200, answer.Body.Length)]}");
        });
        // Sorted, because parallel requests finish in any order, and cut to 40 lines to keep the
        // message readable.
        Assert.True(failures.IsEmpty, $"{failures.Count} of {requests.Count}:\n" + string.Join("\n", failures.OrderBy(f => f, StringComparer.Ordinal).Take(40)));

        // The database text, the lobby as the client sees it and the live counts are compared
        // separately. The one lobby expected is the one made in the setup.
        Assert.Equal(before, Snapshot(server.Host.DatabasePath));
        Assert.Equal(lobbyBefore, System.Text.Json.JsonSerializer.Serialize(await player.Lobbies.GetLobbyAsync(lobby.Id)));
        Assert.Equal((1, allocationsBefore), (server.Host.LobbyCount, server.Host.AllocationCount));
    }
}
