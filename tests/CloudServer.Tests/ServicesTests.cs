/*
 * Drives the client library against a real server running in the test process and checks
 * configuration, connectivity, functions, content and fault injection from the player's side. Each
 * test starts its own server through TestServer.StartAsync, with a new directory and database, so
 * no state passes between tests. PlayerAsync then gives a signed-in client, and
 * server.Host.Faults.Set makes one named operation fail, stall or slow down. A rule with a Count
 * wears off after that many uses, which lets a test see failure and recovery in turn.
 */
using System.Net;
using System.Net.Sockets;
using Cloud;

namespace CloudServer.Tests;

public sealed class ServicesTests
{
    [Fact]
    public async Task Remote_configuration_is_remote_when_fetched_cached_when_the_fetch_fails_after_one_and_default_before_any()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("config");
        var seen = new List<ConfigOrigin>();
        // Subscribed before the first fetch and on this client only, so the later fetch by the
        // second client adds nothing and the list ends with exactly two origins.
        player.RemoteConfig.FetchCompleted += r => seen.Add(r.Origin);
        Assert.Equal(ConfigOrigin.Default, player.RemoteConfig.Origin);

        var remote = await player.RemoteConfig.FetchConfigsAsync(new { }, new { });
        Assert.Equal(ConfigOrigin.Remote, remote.Origin);
        using (var doc = System.Text.Json.JsonDocument.Parse(remote.ConfigJson))
            Assert.Equal(System.Text.Json.JsonValueKind.String, doc.RootElement.GetProperty("motd").ValueKind);

        // No Count is set, because the fault must outlast two fetches: the cached one below and
        // the one by the client without a cache.
        server.Host.Faults.Set("remoteConfig.fetch", new FaultRule { Kind = ErrorKind.Other });
        var cached = await player.RemoteConfig.FetchConfigsAsync(new { }, new { });
        Assert.Equal(ConfigOrigin.Cached, cached.Origin);
        Assert.Equal(remote.ConfigJson, cached.ConfigJson);
        // A failed fetch does not throw. The result carries the error beside the configuration
        // that was used instead.
        Assert.IsType<CloudRequestException>(cached.Error);

        // Another cache name means another, empty cache directory. With the fault still set,
        // neither server nor cache can answer, so the result falls back to an empty JSON object.
        var fresh = await server.PlayerAsync("no-cache-yet");
        var defaults = await fresh.RemoteConfig.FetchConfigsAsync(new { }, new { });
        Assert.Equal((ConfigOrigin.Default, "{}"), (defaults.Origin, defaults.ConfigJson));
        Assert.Equal([ConfigOrigin.Remote, ConfigOrigin.Cached], seen);
    }

    [Fact]
    public async Task The_connectivity_test_is_true_against_the_server_and_false_without_one()
    {
        await using var server = await TestServer.StartAsync();
        // Neither initialised nor signed in: the connectivity check has to work without both.
        using var client = new CloudServices(server.ClientOptions());
        Assert.True(client.RemoteConfig.CheckInternetConnection());
        server.Host.Faults.Set("connectivity", new FaultRule { Kind = ErrorKind.Other, Count = 1 });
        Assert.False(client.RemoteConfig.CheckInternetConnection());

        // Port 0 lets the system pick a free port. Once the listener stops, nothing answers there,
        // which gives an address that refuses connections.
        var free = new TcpListener(IPAddress.Loopback, 0);
        free.Start();
        int port = ((IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();
        using var nowhere = new CloudServices(new CloudOptions(new Uri($"http://127.0.0.1:{port}/")));
        Assert.False(nowhere.RemoteConfig.CheckInternetConnection());
        await Assert.ThrowsAsync<CloudRequestException>(() => nowhere.InitializeAsync());
    }

    [Fact]
    public async Task Requests_to_a_server_still_starting_wait_for_its_address_and_fail_clearly_when_it_never_starts()
    {
        // RunContinuationsAsynchronously keeps SetResult below from running the waiting client
        // code inline on the test's own thread.
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var client = new CloudServices(new CloudOptions(new Uri("http://127.0.0.1/")) { StartingServer = address.Task });
        var initialise = client.InitializeAsync();
        // The check blocks its thread until the address is known. Called directly, it would hang
        // the test, since the address is only supplied further down.
        var connected = Task.Run(client.RemoteConfig.CheckInternetConnection);
        // Gives a request sent too early time to fail and complete its task, which the next two
        // assertions would notice.
        await Task.Delay(200);
        Assert.False(initialise.IsCompleted, "a request went out before the server had an address");
        Assert.False(connected.IsCompleted);

        await using var server = await TestServer.StartAsync();
        address.SetResult(server.ClientOptions().ServerAddress);
        await initialise;
        Assert.True(await connected);
        await client.Authentication.SignInAnonymouslyAsync();
        Assert.True(client.Authentication.IsSignedIn);

        // This task has already failed when the client receives it. InitializeAsync reports that
        // as a CloudRequestException, while the connectivity check just answers false.
        var never = new TaskCompletionSource<Uri>();
        never.SetException(new CloudServerStartException("the database cannot be used: broken"));
        using var orphan = new CloudServices(new CloudOptions(new Uri("http://127.0.0.1/")) { StartingServer = never.Task });
        var e = await Assert.ThrowsAsync<CloudRequestException>(() => orphan.InitializeAsync());
        Assert.Contains("did not start", e.Message);
        Assert.False(orphan.RemoteConfig.CheckInternetConnection());
    }

    public sealed class ClanAnswer
    {
        public string? welcomeMessage;
    }

    [Fact]
    public async Task The_Clans_function_answers_a_welcome_message()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        // The argument's value must come back inside the message, which shows that the dictionary
        // reached the function.
        var answer = await player.CloudFunctions.CallEndpointAsync<ClanAnswer>("Clans", new Dictionary<string, object?> { ["clan"] = "object" });
        Assert.Contains("object", answer.welcomeMessage);
        var e = await Assert.ThrowsAsync<CloudRequestException>(() => player.CloudFunctions.CallEndpointAsync("Guilds", null));
        Assert.Equal(CloudErrorKind.NotFound, e.Kind);
    }

    [Fact]
    public async Task The_default_catalogue_holds_the_game_keys_and_every_vehicle()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        var catalog = await player.Content.GetCatalogAsync();
        var keys = catalog.Select(e => e.Key).ToHashSet();
        foreach (var key in new[] { "auth_carModel", "mgts3", "ButtonUp", "ButtonDown", "RaceQueue" }) Assert.Contains(key, keys);
        // Single also fails when a key occurs twice, so these lines check uniqueness as well as
        // kind.
        Assert.Equal("scene", catalog.Single(e => e.Key == "RaceQueue").Kind);
        Assert.Equal("audio", catalog.Single(e => e.Key == "ButtonUp").Kind);
        // Ties the economy to the content: an inventory item whose id has no catalogue entry fails
        // here.
        foreach (var item in await player.Economy.GetInventoryItemsAsync()) Assert.Contains(item.Id, keys);

        var bundle = await player.Content.DownloadAsync("mgts3");
        Assert.Equal(catalog.Single(e => e.Key == "mgts3").Size, new FileInfo(bundle.LocalPath).Length);
        var missing = await Assert.ThrowsAsync<CloudRequestException>(() => player.Content.DownloadAsync("nothing-here"));
        Assert.Equal(CloudErrorKind.NotFound, missing.Kind);
    }

    [Fact]
    public async Task A_download_reports_rising_progress_to_1_and_a_cached_bundle_comes_back_without_progress()
    {
        var content = Path.Combine(Path.GetTempPath(), "cloud-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(content);
        var data = new byte[256 * 1024];
        new Random(7).NextBytes(data);
        await File.WriteAllBytesAsync(Path.Combine(content, "big.bundle"), data);
        await File.WriteAllTextAsync(Path.Combine(content, "catalog.json"), "{\"entries\":[{\"key\":\"RaceQueue\",\"kind\":\"scene\",\"bundle\":\"big.bundle\"}]}");
        try
        {
            await using var server = await TestServer.StartAsync(o => o.ContentDirectory = content);
            var player = await server.PlayerAsync("content");
            // At 1 MiB per second the 256 KiB bundle takes about a quarter of a second, long
            // enough for the 5 ms polling below to catch intermediate values.
            server.Host.Faults.Set("content.bundle", new FaultRule { ThrottleBytesPerSecond = 1024 * 1024, Count = 1 });
            var download = player.Content.Download("RaceQueue");
            var fractions = new List<float>();
            while (!download.IsDone)
            {
                fractions.Add(download.Progress);
                await Task.Delay(5);
            }
            var bundle = await download.Task;
            Assert.False(bundle.FromCache);
            Assert.Equal(1f, download.Progress);
            // A list equals its sorted copy only if it never falls; repeated values are allowed.
            Assert.Equal(fractions.OrderBy(f => f), fractions);
            // Samples such as 0, 0.25, 0.25, 0.5, 0.75 pass with three distinct values between the
            // ends; a jump from 0 straight to 1 does not.
            Assert.True(fractions.Distinct().Count(f => f is > 0 and < 1) >= 3, "progress moved in steps: " + string.Join(",", fractions.Distinct()));
            Assert.Equal(data, await File.ReadAllBytesAsync(bundle.LocalPath));

            var again = player.Content.Download("RaceQueue");
            Assert.True((await again.Task).FromCache);
            // Progress stays at 0 for a cached bundle even though the download is complete, so
            // callers must wait on IsDone or Task and not for Progress to reach 1.
            Assert.Equal(0f, again.Progress);
        }
        finally
        {
            // The server is declared inside the try block, so it is disposed before this runs and
            // no longer serves from the directory.
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public async Task Injected_delays_and_errors_reach_the_client_and_counted_faults_run_out()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        // Two calls fail and the third succeeds. This also shows that one call uses one count: a
        // hidden retry would use up the rule early and break the loop.
        server.Host.Faults.Set("lobby.query", new FaultRule { Kind = ErrorKind.Conflict, Count = 2 });
        for (int i = 0; i < 2; i++)
            Assert.Equal(CloudErrorKind.Conflict, (await Assert.ThrowsAsync<CloudRequestException>(() => player.Lobbies.QueryLobbiesAsync())).Kind);
        Assert.Empty((await player.Lobbies.QueryLobbiesAsync()).Results);

        // Without a Kind the request is only held up and then succeeds. The delay passes in real
        // time, although the server's ManualClock is not advanced here.
        server.Host.Faults.Set("economy.balances", new FaultRule { Delay = TimeSpan.FromMilliseconds(300), Count = 1 });
        var started = System.Diagnostics.Stopwatch.StartNew();
        await player.Economy.GetBalancesAsync();
        Assert.True(started.ElapsedMilliseconds >= 290);

        server.Host.Faults.Set("auth.anonymous", new FaultRule { Kind = ErrorKind.Unauthorised });
        // ClientAsync and not PlayerAsync, which would sign in by itself and throw before the
        // assertion. The same client signs in after Clear, so a refused attempt leaves it usable.
        var other = await server.ClientAsync();
        await Assert.ThrowsAsync<AuthenticationException>(() => other.Authentication.SignInAnonymouslyAsync());
        server.Host.Faults.Clear();
        await other.Authentication.SignInAnonymouslyAsync();
    }

    [Fact]
    public async Task Fault_injection_is_off_unless_switched_on()
    {
        // The callback runs after TestServer has set its own defaults, so it overrides the true
        // given there.
        await using var server = await TestServer.StartAsync(o => o.EnableFaultInjection = false);
        Assert.Throws<InvalidOperationException>(() => server.Host.Faults.Set("store.load", new FaultRule { Kind = ErrorKind.Other }));
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var response = await http.PutAsync("v1/test/faults/store.load", new StringContent("{\"kind\":\"other\"}"));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        var player = await server.PlayerAsync();
        // Loading still works, so neither attempt above left a fault behind; the result is empty
        // because this player has saved nothing.
        Assert.Empty(await player.KeyValueStore.LoadAsync(["a"]));
    }
}
