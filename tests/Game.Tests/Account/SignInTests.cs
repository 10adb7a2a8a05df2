/*
 * Drives the first scene's sign-in from loading to its outcome and checks what the screen, the log
 * and the cloud server show of it. Start builds a rig around the given server and loads the
 * sign-in scene; the tests then advance game time with RunUntil, RunUntilTime or Frame and read
 * state between those steps. The options passed to Start select the case, such as a late code, a
 * withheld code or a simulated platform failure. On success the platform sign-in yields an access
 * code, the cloud sign-in uses it when the wait ends, and the main menu follows.
 */
using System.Reflection;
using Platform;
using Runtime;

namespace Game.Tests.Account;

/// <summary>The start-up sign-in in the game's first scene, against the real cloud server and the platform stand-in.</summary>
[Collection(AccountCollection.Name)]
public sealed class SignInTests(AccountServer server)
{
    /// <summary>
    /// Loads the scene through Invoke, so the load runs in the context of this rig's runtime. The
    /// caller owns the returned rig and must dispose it.
    /// </summary>
    private static AccountRig Start(AccountServer server, Func<string, TimeProvider, DesktopPlatformOptions>? platform = null, Uri? serverAddress = null)
    {
        // the tests bound the game time around the server's answers
        var rig = new AccountRig(server, platform, serverAddress, answersTakeNoGameTime: true);
        rig.Runtime.Invoke(() => rig.Runtime.Scenes.LoadNow(AuthenticationScene.Name));
        return rig;
    }

    /// <summary>
    /// Looks the controller up anew on each call, so it works only while the sign-in scene's
    /// controller can still be found.
    /// </summary>
    private static SceneObject Intro(AccountRig rig) => rig.Find<AuthenticationController>()._intro!;

    /// <summary>
    /// Reads a private field by its name, so renaming mAuthCode breaks these tests at run time, not
    /// at compile time. Null means that no code has arrived yet.
    /// </summary>
    private static string? AccessCode(AccountRig rig) => (string?)typeof(AuthenticationController)
        .GetField("mAuthCode", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(rig.Find<AuthenticationController>());

    [Fact]
    public void A_code_that_arrives_after_1_s_is_used_when_the_3_s_wait_ends_and_the_account_object_takes_over()
    {
        using var rig = Start(server, (accounts, gameClock) => new DesktopPlatformOptions
        {
            AccountFile = accounts,
            UserName = "Late Rider",
            // a second of game time, however slowly the frames come
            AccessCodeDelay = TimeSpan.FromSeconds(1),
            Clock = gameClock,
        });
        // The account object is found although it is inactive; it must stay inactive until the
        // sign-in has succeeded.
        var account = rig.Find<AuthenticationFetchData>();
        Assert.False(account.Object.ActiveSelf);
        Assert.Equal(AuthenticationFetchData.FetchDataTag, account.Object.Tag);
        Assert.True(Intro(rig).ActiveSelf);

        rig.RunUntil(() => rig.Platform.IsAuthenticated, "the platform sign-in");
        // The 3 s wait is measured from here, the first frame in which the platform reports
        // success, and not from the scene load.
        float requested = rig.Time;
        rig.RunUntil(() => AccessCode(rig) is not null, "the access code");
        // The code's delay is a second of game time, and the server's answers take none.
        Assert.InRange(rig.Time - requested, 0.5f, 2.5f);
        // A baseline, because the server's counter may already hold requests from before this
        // point; only growth beyond it counts as this sign-in.
        int signIns = server.Host.Faults.Requests("auth.platform");
        // Stops 0.1 s short of the wait's end. The code has been there since about 1 s, so a
        // sign-in sent on its arrival would already show in the two checks below.
        rig.RunUntilTime(requested + 2.9f);
        Assert.False(rig.Cloud.Authentication.IsSignedIn);
        Assert.Equal(signIns, server.Host.Faults.Requests("auth.platform"));

        // The cloud sign-in goes out when the 3 s are over: once the requests of a frame are answered, the server
        // has the sign-in if that frame sent it.
        float sent;
        // Goes frame by frame so that the sending frame can be named: the time is noted before the
        // wait for answers, and the counter is read after it. With a baseline of 4, the first
        // frame that leaves the counter at 5 ends the loop. The 3.5 s bound keeps a missing
        // request from looping forever.
        while (true)
        {
            rig.Frame();
            sent = rig.Time;
            rig.WaitForAnswers();
            if (server.Host.Faults.Requests("auth.platform") > signIns) break;
            Assert.True(sent - requested < 3.5f, "no cloud sign-in by 3.5 s");
        }
        Assert.InRange(sent - requested, 3f, 3.1f);
        rig.RunUntil(() => rig.Cloud.Authentication.IsSignedIn, "the cloud sign-in");
        var lines = rig.Lines.ToList();
        int ready = lines.IndexOf("All signed in and ready to go!");
        // IndexOf gives -1 for a missing line, and ready + 1 would then point at the first log
        // line, so this check must come before the next one.
        Assert.True(ready >= 0);
        Assert.Equal("Player ID is " + rig.Cloud.Authentication.PlayerId, lines[ready + 1]);

        rig.RunUntil(() => rig.Runtime.Scenes.ActiveSceneName == MainMenuScene.Name, "the main menu");
        // The same object that was inactive in the sign-in scene is now active and has survived
        // the change to the menu.
        Assert.True(account.Object.ActiveSelf);
        Assert.False(account.IsDestroyed);
        // the intro's timer went with its scene and left nothing behind
        Assert.Empty(rig.Errors);
        // the first-run save is not ordered against the menu's load: it may still be on its way
        rig.RunUntil(() => rig.Count("Successfully saved player_data:VtPlayerData") == 1, "the first-run save");
        Assert.Equal("Late Rider", rig.Await(() => PlayerCloudStore.RetrieveSpecificData<VtPlayerData>("player_data"))!.Username);
    }

    [Fact]
    public void The_access_code_and_the_session_token_reach_neither_the_log_nor_the_screen_nor_a_file()
    {
        // The code is caught while the sign-in scene is still up, because AccessCode needs that
        // scene's controller. The ??= keeps the first value seen.
        string? code = null;
        using var rig = Start(server);
        rig.RunUntil(() => (code ??= AccessCode(rig)) is not null, "the access code");
        rig.RunUntil(() => rig.Runtime.Scenes.ActiveSceneName == MainMenuScene.Name, "the main menu");
        // A few more frames give the menu time to write labels and log lines that could carry a
        // secret.
        for (int i = 0; i < 10; i++) rig.Frame();
        var token = rig.SessionToken;
        // The searches below mean something only if there is a token to search for.
        Assert.False(string.IsNullOrEmpty(token));

        var texts = new List<string>();
        // Inactive labels are included, so a secret on a hidden panel is found too.
        rig.Runtime.Invoke(() => texts.AddRange(SceneObject.FindAllOfType<TextLabel>(includeInactive: true).Select(l => l.Text)));
        var files = Directory.EnumerateFiles(rig.Folders.DataDirectory, "*", SearchOption.AllDirectories)
            .Select(f => File.ReadAllText(f)).ToList();
        // Shows that the listing reached real output; without it, an empty or wrong folder would
        // pass the searches below.
        Assert.Contains(files, f => f.Contains("Player ID is " + rig.Cloud.Authentication.PlayerId));   // the log file is among them
        foreach (var secret in new[] { code!, token! })
        {
            Assert.DoesNotContain(rig.Lines, l => l.Contains(secret));
            Assert.DoesNotContain(texts, t => t.Contains(secret));
            Assert.DoesNotContain(files, f => f.Contains(secret));
        }
    }

    [Fact]
    public void Without_a_code_by_the_end_of_the_wait_the_cloud_sign_in_fails_and_the_game_stays_on_the_sign_in_screen()
    {
        using var rig = Start(server, (accounts, _) => new DesktopPlatformOptions { AccountFile = accounts, WithholdAccessCode = true });
        // The platform sign-in itself is not made to fail here; only the code is held back, so the
        // error comes from the cloud sign-in at the end of the wait.
        rig.RunUntil(() => rig.Errors.Any(), "the failed cloud sign-in");

        var failure = Assert.Single(rig.Errors);
        Assert.Equal(LogLevel.Exception, failure.Level);
        Assert.Contains("AuthenticationException", failure.Message);
        // Runs half a second past the intro's length, so the hiding has happened before it is
        // checked.
        rig.RunUntilTime(AuthenticationController.IntroSeconds + 0.5f);
        Assert.False(Intro(rig).ActiveSelf);
        Assert.False(rig.Find<AuthenticationFetchData>().Object.ActiveSelf);
        Assert.Equal(AuthenticationScene.Name, rig.Runtime.Scenes.ActiveSceneName);
        Assert.DoesNotContain("All signed in and ready to go!", rig.Lines);
    }

    [Theory]
    [InlineData(PlatformSignInStatus.Canceled)]
    [InlineData(PlatformSignInStatus.InternalError)]
    public void A_platform_sign_in_that_is_cancelled_or_fails_stops_silently_and_the_intro_still_hides(PlatformSignInStatus status)
    {
        using var rig = Start(server, (accounts, _) => new DesktopPlatformOptions { AccountFile = accounts, SimulatedStatus = status });
        // The log is counted only after initialisation, whose own lines would otherwise be taken
        // for output of the failed sign-in.
        rig.RunUntil(() => rig.Cloud.State == Cloud.ServicesInitializationState.Initialized, "the initialisation");
        int logged = rig.Lines.Count;
        rig.RunUntilTime(AuthenticationController.IntroSeconds + 0.5f);

        Assert.False(Intro(rig).ActiveSelf);
        // An unchanged count is what "silently" means here: neither an error nor an ordinary line
        // was added.
        Assert.Equal(logged, rig.Lines.Count);
        Assert.Null(AccessCode(rig));
        Assert.False(rig.Cloud.Authentication.IsSignedIn);
        Assert.False(rig.Find<AuthenticationFetchData>().Object.ActiveSelf);
        // The cloud services did initialise, so the connectivity panel must not blame the network
        // for a platform failure.
        Assert.False(rig.Find<CheckConnection>()._checkConn!.ActiveSelf);
    }

    [Fact]
    public void With_the_server_unreachable_the_connectivity_panel_shows_and_the_log_says_why()
    {
        // a loopback port that nothing listens on
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. Stopping the listener after reading the number
        // leaves an address where a connection is refused.
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var rig = Start(server, serverAddress: new Uri($"http://127.0.0.1:{port}/"));
        var panel = rig.Find<CheckConnection>()._checkConn!;
        Assert.False(panel.ActiveSelf);

        // Waits for both signs, since the panel and the log entry need not appear in the same
        // frame.
        rig.RunUntil(() => panel.ActiveSelf && rig.Errors.Any(), "the connectivity panel");
        rig.RunUntilTime(AuthenticationController.IntroSeconds + 0.5f);

        // The run past the intro comes first, so a repeated error or a panel that closes again
        // would be caught here.
        var failure = Assert.Single(rig.Errors);
        Assert.Contains("cannot be reached", failure.Message);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(AuthenticationScene.Name, rig.Runtime.Scenes.ActiveSceneName);
    }
}
