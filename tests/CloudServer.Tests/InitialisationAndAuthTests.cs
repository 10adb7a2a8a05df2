/*
 * Runs the client classes against a real server that TestServer starts anew for each test, and
 * checks initialisation, the ways to sign in and what a missing or bad credential gets. Time is
 * moved through server.Clock and failures are planted through Host.Faults, so expiry and errors
 * come on demand. The usual order is initialise, sign in, then call a service; server.ClientAsync
 * stops after the first step and server.PlayerAsync after the second. The two helpers at the end
 * turn the callbacks of DesktopPlatformSignIn into tasks that a test can await.
 */
using System.Net;
using Cloud;
using Platform;

namespace CloudServer.Tests;

public sealed class InitialisationAndAuthTests
{
    [Fact]
    public async Task Initialisation_is_shared_while_running_and_harmless_afterwards()
    {
        await using var server = await TestServer.StartAsync();
        // the server holds its answer, so the second call surely comes while the first one runs
        server.Host.Faults.Set("initialize", new FaultRule { Delay = TimeSpan.FromSeconds(1), Count = 1 });
        using var client = new CloudServices(server.ClientOptions());
        Assert.Equal(ServicesInitializationState.Uninitialized, client.State);
        var first = client.InitializeAsync();
        var second = client.InitializeAsync();
        // Compares the task objects themselves. An InitializeAsync that wrapped the running work
        // in a new task for each caller would fail here, even if the work ran only once.
        Assert.Same(first, second);
        Assert.Equal(ServicesInitializationState.Initializing, client.State);
        await first;
        Assert.Equal(ServicesInitializationState.Initialized, client.State);
        // A call after success must finish without an error and leave the state where it was, so
        // callers need not check the state first.
        await client.InitializeAsync();
        Assert.Equal(ServicesInitializationState.Initialized, client.State);
    }

    [Fact]
    public async Task A_failed_initialisation_returns_to_uninitialised_and_the_next_call_tries_again()
    {
        await using var server = await TestServer.StartAsync();
        // Count = 1 lets the rule hit only the first call, so the retry below succeeds without the
        // rule being removed.
        server.Host.Faults.Set("initialize", new FaultRule { Kind = ErrorKind.Other, Count = 1 });
        using var client = new CloudServices(server.ClientOptions());
        await Assert.ThrowsAsync<CloudRequestException>(() => client.InitializeAsync());
        Assert.Equal(ServicesInitializationState.Uninitialized, client.State);
        // After the failure the client must refuse sign-in exactly as if InitializeAsync had not
        // been called; a half-open client would give another exception type here.
        await Assert.ThrowsAsync<CloudServicesNotInitializedException>(() => client.Authentication.SignInAnonymouslyAsync());
        await client.InitializeAsync();
        Assert.Equal(ServicesInitializationState.Initialized, client.State);
    }

    [Fact]
    public async Task Anonymous_sign_in_gives_each_player_an_id_raises_the_event_and_keeps_a_signed_in_player()
    {
        await using var server = await TestServer.StartAsync();
        var a = await server.ClientAsync();
        int raised = 0;
        a.Authentication.SignedIn += () => raised++;
        Assert.False(a.Authentication.IsSignedIn);
        // two routines signing in together become one player
        await Task.WhenAll(a.Authentication.SignInAnonymouslyAsync(), a.Authentication.SignInAnonymouslyAsync());
        Assert.True(a.Authentication.IsSignedIn);
        Assert.Equal(1, raised);
        var id = a.Authentication.PlayerId;
        // A third call, made when the player is already signed in, must neither swap the player
        // nor raise the event again: raised stays at 1.
        await a.Authentication.SignInAnonymouslyAsync();
        Assert.Equal(id, a.Authentication.PlayerId);
        Assert.Equal(1, raised);

        var b = await server.PlayerAsync();
        Assert.NotEqual(id, b.Authentication.PlayerId);
    }

    [Fact]
    public async Task Platform_sign_in_links_the_desktop_account_to_one_player_and_refuses_used_expired_and_missing_codes()
    {
        await using var server = await TestServer.StartAsync(o => o.AccessCodeLifetime = TimeSpan.FromMinutes(1));
        // Both platform objects in this test get this path. The file is what carries the account
        // from the first run to the second.
        var accounts = Path.Combine(server.Directory, "accounts.json");
        using var platform = new DesktopPlatformSignIn(server.ClientOptions(), new DesktopPlatformOptions { UserName = "Rider One", AccountFile = accounts });
        Assert.Equal("Rider One", platform.LocalUserName);
        Assert.Equal(PlatformSignInStatus.Success, await AuthenticateAsync(platform));

        var code = await CodeAsync(platform);
        Assert.False(string.IsNullOrEmpty(code));
        var first = await server.ClientAsync();
        await first.Authentication.SignInWithPlatformCodeAsync(code);
        Assert.True(first.Authentication.IsSignedIn);

        // a code is good once
        var reuse = await server.ClientAsync();
        // The refused try must leave this client signed out but usable, because the next two
        // refusals are tried on it as well.
        var used = await Assert.ThrowsAsync<AuthenticationException>(() => reuse.Authentication.SignInWithPlatformCodeAsync(code));
        Assert.Equal(CloudErrorKind.Unauthorised, used.Kind);
        Assert.False(reuse.Authentication.IsSignedIn);

        // an expired code is refused
        var late = await CodeAsync(platform);
        // The code lives 60 seconds and the server's clock jumps 61, so the code is just past its
        // end and the test does not have to wait.
        server.Clock.Advance(TimeSpan.FromMinutes(1) + TimeSpan.FromSeconds(1));
        await Assert.ThrowsAsync<AuthenticationException>(() => reuse.Authentication.SignInWithPlatformCodeAsync(late));
        // ThrowsAsync accepts only the exact type, so a null code has to arrive as
        // AuthenticationException and not as an argument error.
        await Assert.ThrowsAsync<AuthenticationException>(() => reuse.Authentication.SignInWithPlatformCodeAsync(null));

        // the same desktop account (a new run of the game reading the same file) is the same player
        using var nextRun = new DesktopPlatformSignIn(server.ClientOptions(), new DesktopPlatformOptions { UserName = "Rider One", AccountFile = accounts });
        Assert.Equal(PlatformSignInStatus.Success, await AuthenticateAsync(nextRun));
        var again = await server.ClientAsync();
        await again.Authentication.SignInWithPlatformCodeAsync(await CodeAsync(nextRun));
        // The two clients used different codes from different platform objects, so an equal id can
        // only come from the account they share.
        Assert.Equal(first.Authentication.PlayerId, again.Authentication.PlayerId);
    }

    [Theory]
    [InlineData(PlatformSignInStatus.Canceled)]
    [InlineData(PlatformSignInStatus.InternalError)]
    public async Task A_simulated_platform_status_is_reported_and_no_code_is_given(PlatformSignInStatus status)
    {
        await using var server = await TestServer.StartAsync();
        using var platform = new DesktopPlatformSignIn(server.ClientOptions(),
            new DesktopPlatformOptions { AccountFile = Path.Combine(server.Directory, "a.json"), SimulatedStatus = status });
        Assert.Equal(status, await AuthenticateAsync(platform));
        Assert.False(platform.IsAuthenticated);
        // The callback must run with null even when sign-in failed. If it were not called at all,
        // CodeAsync would end in a timeout instead.
        Assert.Null(await CodeAsync(platform));
    }

    [Fact]
    public async Task Tokens_access_codes_and_account_secrets_are_not_stored_in_clear()
    {
        await using var server = await TestServer.StartAsync();
        // The account client is used directly here because the test needs the account's secret in
        // hand to search for it later.
        using var account = new PlatformAccountClient(server.ClientOptions());
        var registered = await account.RegisterAsync("someone");
        var code = await account.RequestAccessCodeAsync(registered);
        // One code is spent below and this one is left pending, so the search covers a code in
        // both states.
        var unused = await account.RequestAccessCodeAsync(registered);
        var client = await server.ClientAsync();
        await client.Authentication.SignInWithPlatformCodeAsync(code);
        using var http = new HttpClient();
        // Signs in over plain HTTP to read the session token out of the answer's JSON.
        var raw = await http.PostAsync(new Uri(server.BaseAddress, "v1/auth/anonymous"), null);
        var token = System.Text.Json.JsonDocument.Parse(await raw.Content.ReadAsStringAsync()).RootElement.GetProperty("sessionToken").GetString()!;

        // The host is shut down first, so the files are read after it has finished with them.
        await server.Host.DisposeAsync();
        // The pattern also takes in side files that SQLite may leave beside the database, such as
        // a write-ahead log. Latin1 maps each byte to one character, so binary content survives
        // the decoding and an ASCII secret would be found wherever it lies.
        var bytes = string.Join("\n", Directory.GetFiles(server.Directory, "cloud.db*").Select(f => System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(f))));
        foreach (var secret in new[] { token, code, unused, registered.Secret })
            Assert.DoesNotContain(secret, bytes, StringComparison.Ordinal);
    }

    /// <summary>
    /// The four cases are no header at all, a scheme with an empty token, a token the server did
    /// not issue, and another scheme.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Bearer ")]
    [InlineData("Bearer not-a-token")]
    [InlineData("Basic abc")]
    public async Task Every_call_but_sign_in_needs_a_valid_session_token(string? authorization)
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        foreach (var (method, path) in new[] { ("POST", "v1/store/load"), ("GET", "v1/economy/balances"), ("POST", "v1/lobbies/query"), ("GET", "v1/content/catalog") })
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), path);
            if (method == "POST") request.Content = new StringContent("{\"keys\":[\"a\"]}", System.Text.Encoding.UTF8, "application/json");
            // Adding without validation sends odd values such as "Bearer " as they are, where the
            // normal header parser might reject them before the request leaves.
            if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
            using var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.Contains("\"kind\":\"unauthorised\"", await response.Content.ReadAsStringAsync());
        }
    }

    /// <summary>
    /// Passes SetResult as the callback, so the reported status becomes the task's result. A
    /// callback that does not come within 10 seconds shows up as a TimeoutException rather than a
    /// hanging test.
    /// </summary>
    private static Task<PlatformSignInStatus> AuthenticateAsync(DesktopPlatformSignIn platform)
    {
        // Continuations run asynchronously, so the rest of the test does not execute inside the
        // platform's own callback.
        var done = new TaskCompletionSource<PlatformSignInStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        platform.Authenticate(done.SetResult);
        return done.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// Same bridge as AuthenticateAsync, but null is an ordinary result here: it means that no code
    /// was given.
    /// </summary>
    private static Task<string?> CodeAsync(DesktopPlatformSignIn platform)
    {
        var done = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        platform.RequestServerSideAccess(false, done.SetResult);
        return done.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }
}
