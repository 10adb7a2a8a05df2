/*
 * Exercises the anonymous sign-in and the two ways into the lobby that depend on it, a button
 * press and opening the lobby scene directly. A test starts with its own server and one player who
 * is not signed in and stands in the menu scene. The tests act through that player and judge the
 * outcome from the server's request counts, the player's log, the active scene and the stored
 * player id. Faults and held requests have to be set on the server before the player acts.
 */
using Cloud;
using CloudServer;
using Runtime;

namespace Game.Tests.Online;

/// <summary>The sign-in for the lobby and its button, against a real server.</summary>
public sealed class LobbySignInTests : IDisposable
{
    private readonly LobbyServer _server = new();
    private readonly LobbyPlayer _player;

    public LobbySignInTests()
    {
        _player = new LobbyPlayer(_server, signIn: false);
        _player.Open(LobbyPlayer.Menu);
    }

    public void Dispose()
    {
        _player.Dispose();
        _server.Dispose();
    }

    private string? PlayerId => _player.PlayerId;

    [Fact]
    public void The_first_login_initialises_and_signs_in_and_a_second_signs_in_nothing_new()
    {
        Assert.Null(PlayerId);

        _player.Await(Authentication.Login);
        string? first = PlayerId;
        _player.Await(Authentication.Login);

        Assert.NotNull(first);
        Assert.Equal(_player.Cloud.Authentication.PlayerId, first);
        Assert.Equal(first, PlayerId);
        // The counts cover both logins, so the second one sent neither an initialise nor a sign-in
        // request.
        Assert.Equal((1, 1), (_server.Requests("initialize"), _server.Requests("auth.anonymous")));
    }

    [Fact]
    public void A_player_signed_in_already_is_not_signed_in_again_and_their_id_is_taken()
    {
        // Signs in through the cloud services directly, so the login below finds a finished
        // session and has just its id to take over.
        _player.Await(async () =>
        {
            await _player.Cloud.InitializeAsync();
            await _player.Cloud.Authentication.SignInAnonymouslyAsync();
        });

        _player.Await(Authentication.Login);

        Assert.Equal(_player.Cloud.Authentication.PlayerId, PlayerId);
        Assert.Equal((1, 1), (_server.Requests("initialize"), _server.Requests("auth.anonymous")));
    }

    [Fact]
    public void While_the_services_initialise_the_login_starts_no_second_initialisation_and_fails_its_sign_in()
    {
        // Holding the answer keeps the services in the middle of initialising while the login
        // runs; without it they could be ready before the login looks.
        var release = _server.HoldUntilReleased("initialize");
        _player.Do(() => _ = _player.Cloud.InitializeAsync());

        var failure = Assert.ThrowsAny<Exception>(() => _player.Await(Authentication.Login));

        Assert.IsType<CloudServicesNotInitializedException>(failure);
        Assert.Null(PlayerId);
        release();
        _player.Until(() => _player.Cloud.State == ServicesInitializationState.Initialized, "the initialisation");
        Assert.Equal(1, _server.Requests("initialize"));
    }

    [Fact]
    public void The_lobby_button_signs_in_and_opens_the_lobby_and_a_failed_sign_in_keeps_the_player_where_they_are()
    {
        var button = _player.Get(() => new SceneObject("LobbyButton").AddComponent<AuthenticationManager>());
        // The fault is spent on the first press: the second press below signs in without the fault
        // being cleared.
        _server.Fail("auth.anonymous", ErrorKind.Other);

        _player.Do(button.LoginAnonymously);
        _player.Until(() => _player.Log.Any(e => e.Level == LogLevel.Exception), "the failure");
        // The failure is logged already, so the extra 100 ms gives a wrong scene change time to
        // show.
        LobbyPlayer.For(TimeSpan.FromMilliseconds(100), _player);
        Assert.Equal(LobbyPlayer.Menu, _player.ActiveScene);
        Assert.Null(PlayerId);

        _player.Do(button.LoginAnonymously);
        _player.Until(() => _player.ActiveScene == LobbyScene.Name, "the lobby");
        Assert.NotNull(PlayerId);
        Assert.NotNull(LobbyScene.Of(_player.Runtime));
    }

    [Fact]
    public void The_lobby_opened_before_the_sign_in_signs_in_first_and_opens_again_with_its_browser()
    {
        _player.Open(LobbyScene.Name);
        Assert.Null(LobbyScene.Of(_player.Runtime));

        _player.Until(() => LobbyScene.Of(_player.Runtime) is not null, "the lobby's browser");

        Assert.NotNull(PlayerId);
        // One load is the open above, the other follows the sign-in and brings the browser.
        Assert.Equal(2, _player.Loaded.Count(s => s == LobbyScene.Name));
        Assert.Equal(1, _player.Count(NetworkRig.Name));
        Assert.Empty(_player.Failures);
    }

    [Fact]
    public void The_lobby_opened_before_the_sign_in_says_so_when_the_sign_in_fails()
    {
        _server.Fail("auth.anonymous", ErrorKind.Other);

        _player.Open(LobbyScene.Name);

        _player.Until(() => _player.Get(() => SceneObject.Find("Status")!.GetComponent<TextLabel>()!.Text) == SignInFirst.FailedText, "the message");
        Assert.Contains(_player.Log, e => e.Level == LogLevel.Exception);
        Assert.Null(PlayerId);
        Assert.Equal(1, _player.Loaded.Count(s => s == LobbyScene.Name));
    }
}
