/*
 * Runs the quick join that lies over the race scene: pressing the button signs in, looks for an
 * open lobby and joins it through the relay, or hosts a new one when that does not succeed. Tests
 * open the scene for one or two players on a shared server, press the button and wait until the
 * rig holds a connected lobby. Players take part in the same wait when one needs the other to keep
 * running. Heartbeats follow unscaled game time here, so time passes by running frames.
 */
using Cloud;
using CloudServer;
using Runtime;

namespace Game.Tests.Online;

/// <summary>The quick join over the race against a real server and relay: hosting when no lobby is open, joining one that is.</summary>
public sealed class QuickJoinTests : IDisposable
{
    private readonly LobbyServer _server = new();
    private readonly List<LobbyPlayer> _players = [];

    public void Dispose()
    {
        foreach (var p in _players) p.Dispose();
        _server.Dispose();
    }

    /// <summary>A player who opens the quick-join scene (without the lobby sign-in: the quick join signs in itself).</summary>
    private LobbyPlayer OverTheRace()
    {
        var p = new LobbyPlayer(_server, signIn: false);
        _players.Add(p);
        p.Open(QuickJoinScene.Name);
        p.Frame();
        Assert.Equal(LobbyPlayer.Race, p.ActiveScene);
        return p;
    }

    /// <summary>
    /// Looks the rig up afresh at each call and needs the quick-join scene to be present; once the
    /// player has left the race there is none to find.
    /// </summary>
    private static SimpleMatchmaking Rig(LobbyPlayer p) => QuickJoinScene.Of(p.Runtime)!.Matchmaking;

    private static Lobby? Connected(LobbyPlayer p) => p.Get(() => Rig(p).ConnectedLobby);

    private static void Press(LobbyPlayer p) => p.Click(QuickJoinScene.Of(p.Runtime)!.Button);

    [Fact]
    public void With_no_open_lobby_the_quick_join_hosts_a_100_place_lobby_and_pings_it_at_once_and_every_15_s_of_real_time()
    {
        var host = OverTheRace();
        Press(host);
        // the frame in which the quick join ends starts the heartbeat, whose first ping goes at once
        host.Until(() => Connected(host) is not null, "the quick join");
        // Real time is measured from the end of the quick join, because that is when the heartbeat
        // starts.
        float start = host.Get(() => GameTime.UnscaledTime);
        Assert.True(SpinWait.SpinUntil(() => _server.Requests("lobby.heartbeat") == 1, TimeSpan.FromSeconds(5)), "no first ping");

        var lobby = Connected(host)!;
        Assert.Equal(("Useless Lobby Name", 100), (lobby.Name, lobby.MaxPlayers));
        Assert.Equal(["j"], lobby.Data.Keys);
        Assert.Equal(LobbyDataVisibility.Public, lobby.Data["j"].Visibility);
        Assert.True(host.Network!.IsHost);
        Assert.True(host.LogCount("No lobbies available.") == 1, host.Journal);
        host.Until(() => host.Cars == 1, "the host's own car");

        // real time runs with the frames: 20 ms each, whatever the game's time scale
        host.Do(() => host.Runtime.Clock.TimeScale = 1.15f);
        while (host.Get(() => GameTime.UnscaledTime) < start + 14.9f) host.Frame();
        Assert.Equal(1, _server.Requests("lobby.heartbeat"));
        float sent = host.FrameThatSent(() => _server.Requests("lobby.heartbeat") == 2, () => GameTime.UnscaledTime, start + 15.3f);
        // The window is a few 20 ms frames wide, since a ping can leave only when a frame runs.
        Assert.InRange(sent, start + 14.99f, start + 15.05f);
        Assert.Empty(host.Failures);
    }

    [Fact]
    public void A_second_player_joins_the_open_lobby_through_the_relay_and_the_hosts_race_gets_its_spawn_call()
    {
        var host = OverTheRace();
        Press(host);
        // A connected lobby is not enough: the host's transport must be running too before a guest
        // can reach it through the relay.
        host.Until(() => Connected(host) is not null && host.Get(() => host.Network!.IsTransportRunning), "the host");
        var guest = OverTheRace();

        Press(guest);

        // Both players are passed in, so the host goes on answering while the guest connects.
        LobbyPlayer.Until(() => Connected(guest) is not null, "the guest's quick join", 10, host, guest);
        Assert.Equal(Connected(host)!.Id, Connected(guest)!.Id);
        LobbyPlayer.Until(() => host.Cars == 2, "the guest's car on the host", 10, host, guest);
        // The spawn call runs in the host's game, so the guest's car is counted there and not in
        // the guest's own game.
        Assert.Equal(0, guest.Cars);
        Assert.False(guest.Network!.IsServer);
        Assert.Equal(LobbyPlayer.Race, guest.ActiveScene);
        Assert.Equal(0, guest.LogCount("No lobbies available."));
        // the race is not loaded again for the guest, which already shows it
        Assert.Equal(1, guest.Loaded.Count(s => s == LobbyPlayer.Race));
        Assert.False(guest.Get(() => QuickJoinScene.Of(guest.Runtime)!.Button.Object.ActiveSelf));
    }

    [Fact]
    public void Leaving_the_race_ends_the_rig_which_deletes_the_hosts_lobby_and_takes_a_guest_out_of_it()
    {
        var host = OverTheRace();
        Press(host);
        host.Until(() => Connected(host) is not null && host.Get(() => host.Network!.IsTransportRunning), "the host");
        var guest = OverTheRace();
        Press(guest);
        LobbyPlayer.Until(() => Connected(guest) is not null, "the guest", 10, host, guest);
        // Read before anyone leaves, because the rig that holds the lobby goes away with the race.
        string lobbyId = Connected(host)!.Id;
        var outsider = _server.Outsider();

        guest.Open(LobbyPlayer.Menu);
        guest.Frame();
        Assert.Equal(0, guest.Count(QuickJoinScene.RigName));
        // The rig is gone at once, but its leave request reaches the server later, so the result
        // is polled for.
        guest.Until(() => outsider.Lobbies.GetLobbyAsync(lobbyId).GetAwaiter().GetResult().Players.Count == 1, "the guest to leave");

        host.Open(LobbyPlayer.Menu);
        host.Frame();
        host.Until(() => _server.Host.LobbyCount == 0, "the lobby to go");
        Assert.Empty(host.Failures.Concat(guest.Failures));
    }

    [Fact]
    public void A_relay_join_that_fails_after_the_lobby_join_goes_on_to_host_a_lobby_of_its_own()
    {
        var outsider = _server.Outsider();
        // The lobby can be joined, but no relay allocation was made under its code, so the failure
        // comes at the second step, after the membership.
        outsider.Lobbies.CreateLobbyAsync("Broken", 4, new CreateLobbyOptions
        {
            Data = new Dictionary<string, LobbyDataEntry> { ["j"] = new(LobbyDataVisibility.Public, "ZZZZZZ") },
        }).GetAwaiter().GetResult();
        var p = OverTheRace();

        Press(p);
        p.Until(() => Connected(p) is not null, "the quick join");

        Assert.Equal(1, p.LogCount("No lobbies available."));
        Assert.Equal("Useless Lobby Name", Connected(p)!.Name);
        Assert.True(p.Network!.IsHost);
        // The broken lobby remains beside the one the player now hosts.
        Assert.Equal(2, _server.Host.LobbyCount);
    }

    [Fact]
    public void A_failed_creation_logs_Failed_creating_lobby_and_leaves_no_lobby_remembered()
    {
        var p = OverTheRace();
        // Fails the relay's join code request, a step of hosting, so the quick join finds no lobby
        // and then cannot create one either.
        _server.Fail("relay.joinCode", ErrorKind.Other);

        Press(p);
        p.Until(() => p.LogCount("Failed creating lobby") == 1, "the failure");
        // The log entry appears before the quick join has finished, so the state is checked after
        // matching has ended; the button is then back for another try.
        p.Until(() => !p.Get(() => Rig(p).IsMatching), "the quick join to end");

        Assert.Null(Connected(p));
        Assert.False(p.Network!.IsListening);
        Assert.Equal(0, _server.Host.LobbyCount);
        Assert.True(p.Get(() => QuickJoinScene.Of(p.Runtime)!.Button.Object.ActiveSelf));
    }

    [Fact]
    public void A_failed_sign_in_ends_the_quick_join_with_a_logged_failure()
    {
        var p = OverTheRace();
        _server.Fail("auth.anonymous", ErrorKind.Other);

        Press(p);
        p.Until(() => p.Log.Any(e => e.Level == LogLevel.Exception), "the failure");

        Assert.Null(Connected(p));
        Assert.Equal(0, p.LogCount("No lobbies available."));
        // No search was sent, so the failed sign-in ended the attempt and was not taken for an
        // empty lobby list, which would have led to hosting.
        Assert.Equal(0, _server.Requests("lobby.quickJoin"));
    }
}
