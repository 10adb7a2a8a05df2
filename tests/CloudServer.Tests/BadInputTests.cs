/*
 * Runs one refused HTTP request per data row against a server started just for that row, and
 * checks both the refusal and the absence of side effects. Requests supplies the rows and the
 * single theory consumes them. The theory first stores a value and a balance through the normal
 * client, then sends the row's request by hand with the same player's token, and last reads the
 * value and balance back. A row therefore has to fail for its body, path, query or method, because
 * its token is good.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace CloudServer.Tests;

public sealed class BadInputTests
{
    /// <summary>
    /// The status and kind are separate expectations: 413 and 405 also carry the kind "validation",
    /// and only 404 carries "notFound". Some rows depend on exact numbers: 3000000000 is above the
    /// largest 32-bit integer, 2147483647, and the long text is 2 MiB before its JSON wrapping. In
    /// the last row the slash is escaped as %2F, so the client does not fold the ".." away before
    /// sending.
    /// </summary>
    public static TheoryData<string, string, string, int, string> Requests => new()
    {
        // method, path, body, status, kind
        { "POST", "v1/store/save", "{\"data\":", 400, "validation" },
        { "POST", "v1/store/save", "{\"data\":\"text\"}", 400, "validation" },
        { "POST", "v1/store/save", "[1,2]", 400, "validation" },
        { "POST", "v1/store/save", "null", 400, "validation" },
        { "POST", "v1/store/save", "", 400, "validation" },
        { "POST", "v1/store/save", "{\"data\":{\"keep\":" + new string('[', 100) + new string(']', 100) + "}}", 400, "validation" },
        { "POST", "v1/store/save", "{\"data\":{\"keep\":\"\xFF\xFE\"}}", 400, "validation" },
        { "POST", "v1/store/save", "{\"data\":{\"keep\":\"" + new string('x', 2 * 1024 * 1024) + "\"}}", 413, "validation" },
        { "POST", "v1/store/load", "{\"keys\":\"keep\"}", 400, "validation" },
        { "POST", "v1/economy/balances/KEP/increment", "{\"amount\":\"100\"}", 400, "validation" },
        { "POST", "v1/economy/balances/KEP/increment", "{\"amount\":3000000000}", 400, "validation" },
        { "POST", "v1/economy/balances/KEP/increment", "{\"amount\":1.5}", 400, "validation" },
        { "POST", "v1/economy/balances/KEP/increment", "{}", 400, "validation" },
        { "GET", "v1/economy/inventory?limit=abc", "", 400, "validation" },
        { "GET", "v1/economy/inventory?limit=0", "", 400, "validation" },
        { "GET", "v1/economy/inventory?after=-3", "", 400, "validation" },
        { "GET", "v1/economy/balances?after=NOPE", "", 400, "validation" },
        { "POST", "v1/lobbies", "{\"name\":5,\"maxPlayers\":4}", 400, "validation" },
        { "POST", "v1/lobbies", "{\"name\":\"x\",\"maxPlayers\":4,\"data\":{\"t\":{\"value\":\"a\",\"index\":\"n1\"}}}", 400, "validation" },
        { "POST", "v1/lobbies", "{\"name\":\"x\",\"maxPlayers\":4,\"data\":{\"t\":{\"value\":\"1\",\"visibility\":\"everyone\"}}}", 400, "validation" },
        { "POST", "v1/lobbies/query", "{\"filters\":[{\"field\":\"bogus\",\"op\":\"eq\",\"value\":\"1\"}]}", 400, "validation" },
        { "POST", "v1/lobbies/query", "{\"filters\":[{\"field\":\"availableSlots\",\"op\":\"gt\",\"value\":\"many\"}]}", 400, "validation" },
        { "POST", "v1/lobbies/query", "{\"count\":1000}", 400, "validation" },
        { "POST", "v1/relay/allocations", "{\"maxConnections\":[]}", 400, "validation" },
        { "POST", "v1/relay/joincode", "{\"allocationId\":\"not-a-guid\"}", 400, "validation" },
        { "POST", "v1/functions/Clans", "{\"clan\":5}", 400, "validation" },
        { "POST", "v1/functions/Nope", "{}", 404, "notFound" },
        { "GET", "v1/what", "", 404, "notFound" },
        { "GET", "v1/lobbies/unknown-lobby", "", 404, "notFound" },
        { "PUT", "v1/store/load", "{}", 405, "validation" },
        { "GET", "v1/test/faults", "", 405, "validation" },
        { "GET", "v1/content/bundles/..%2Fcloud.db", "", 404, "notFound" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Bad_input_gets_a_clear_4xx_with_its_kind_and_changes_nothing(string method, string path, string body, int status, string kind)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        // These two writes are the baseline for the checks at the end, so they must succeed before
        // the bad request goes out.
        await player.KeyValueStore.SaveAsync(new Dictionary<string, object?> { ["keep"] = "original" });
        await player.Economy.IncrementBalanceAsync("KEP", 500);
        var token = player.SessionToken!;

        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // lets the server refuse a huge body before it is sent, instead of racing the upload
        request.Headers.ExpectContinue = true;
        // GET rows go out with no content at all, so their body column is ignored.
        if (method != "GET")
        {
            // Latin-1 turns each character below 256 into one byte, so the \xFF\xFE row arrives as
            // the bytes FF FE, which are not valid UTF-8. Encoding it as UTF-8 would send C3 BF C3
            // BE, a valid text, and the row would test nothing.
            var bytes = Encoding.Latin1.GetBytes(body);
            request.Content = new ByteArrayContent(bytes);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        using var response = await http.SendAsync(request);
        Assert.Equal(status, (int)response.StatusCode);
        // Parse and GetProperty throw when the answer is not JSON or lacks a member, so an answer
        // of another shape fails the test here too.
        using var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(kind, error.RootElement.GetProperty("error").GetProperty("kind").GetString());
        Assert.False(string.IsNullOrEmpty(error.RootElement.GetProperty("error").GetProperty("message").GetString()));

        // Json holds the stored JSON text, so the expected string includes its quotes.
        Assert.Equal("\"original\"", (await player.KeyValueStore.LoadAsync(["keep"]))["keep"].Json);
        Assert.Equal(500, (await player.Economy.GetBalancesAsync()).Balances[0].Balance);
        // Covers the lobby rows: a refused create must not leave a lobby behind.
        Assert.Equal(0, server.Host.LobbyCount);
    }
}
