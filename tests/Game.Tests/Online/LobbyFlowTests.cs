/*
 * Plays headless games through creating, joining, readying up, leaving and failing, and checks
 * what each player's screens show against what the server holds. InLobby makes a player, opens the
 * lobby scene and keeps the player for Dispose, while Create, WaitForRow, UntilSeated and
 * BothInTheRoom build the longer set-ups from it. A game advances only while a test steps it: a
 * click steps its own player, and a wait steps just the players it is given, so a wait that
 * depends on two games has to name both. A fault on the server must be set before the click that
 * sends the request, as it acts on the next requests of that operation.
 */
using Cloud;
using CloudServer;
using Networking;
using Runtime;

namespace Game.Tests.Online;

/// <summary>
/// Players in the lobby scene of their own headless games on one real server and relay: creating and hosting, joining
/// through a row of the browser, the start of the race for the session, leaving, and what goes wrong.
/// </summary>
public sealed class LobbyFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each starts with an empty server
    /// and can assert exact lobby counts.
    /// </summary>
    private readonly LobbyServer _server = new();
    private readonly List<LobbyPlayer> _players = [];

    public void Dispose()
    {
        // Players go before the server because their folders lie inside the server's folder, which
        // its Dispose deletes.
        foreach (var p in _players) p.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Adds a player whose matchmaking loops keep the wall clock, so refreshes come in real time
    /// rather than when a test moves a clock. Without an argument the player joins the test's own
    /// server; tests that stop the server or control its time pass another.
    /// </summary>
    private LobbyPlayer InLobby(LobbyServer? server = null)
    {
        var p = new LobbyPlayer(server ?? _server, wallClock: true);
        _players.Add(p);
        p.Open(LobbyScene.Name);
        return p;
    }

    /// <summary>A host and a guest on the server, both in the host's room while its lock is held back.</summary>
    private (LobbyPlayer Host, LobbyPlayer Guest) BothInTheRoom(LobbyServer server)
    {
        var host = InLobby(server);
        var guest = InLobby(server);
        // Set before Create, or the lock could land and take the lobby out of the guest's list.
        // Two requests are covered because the guest's start sends a lock of its own after the
        // host's. The release is dropped here: the rule stays until the server's Dispose clears
        // its faults.
        server.HoldUntilReleased("lobby.update", count: 2);
        Create(host);
        string lobbyId = host.Get(() => MatchmakingService.CurrentLobby!.Id);
        var row = WaitForRow(guest, lobbyId);
        // The row can show before the host is on the relay, so the tap waits for the transport as
        // well.
        UntilSeated(host);
        guest.Click(row.GetComponent<RectTransform>()!);
        LobbyPlayer.Until(() => RoomRows(guest).Length == 2, "the guest in the room", 10, host, guest);
        return (host, guest);
    }

    /// <summary>
    /// Reads the object's own active flag on the game's thread; Get carries every such read from
    /// the test into the runtime.
    /// </summary>
    private static bool Shown(LobbyPlayer p, Component c) => p.Get(() => c.Object.ActiveSelf);

    /// <summary>The host asks for a lobby with the create screen's button and waits until the room is shown.</summary>
    private static void Create(LobbyPlayer host)
    {
        // A click steps two frames, press and release, so the create screen can be asserted
        // straight after it without a wait.
        host.Click(host.Lobby.CreateButton);
        Assert.True(Shown(host, host.Lobby.Create));
        host.Click(host.Lobby.CreateNow);
        host.Until(() => Shown(host, host.Lobby.Room), "the host's room");
    }

    /// <summary>A player taps a lobby a moment after it shows: by then its host has reached the relay.</summary>
    private static void UntilSeated(LobbyPlayer host) =>
        host.Until(() => host.Get(() => host.Network!.IsTransportRunning), "the host to reach the relay");

    /// <summary>
    /// Each pass of the wait stores its lookup in row, so what is returned is the row found by the
    /// pass that ended it. The match is by id, as the names of created lobbies are just numbers.
    /// </summary>
    private static LobbyRoomPanel WaitForRow(LobbyPlayer p, string lobbyId)
    {
        LobbyRoomPanel? row = null;
        p.Until(() => (row = p.Get(() => p.Lobby.Browser.Rows.FirstOrDefault(r => r.Lobby!.Id == lobbyId))) is not null, "the lobby's row");
        return row!;
    }

    /// <summary>
    /// Gives each row as its name with " ready" added when it is, for example "Player 1 ready". The
    /// order is that of the screen, so callers that compare whole lists sort them first.
    /// </summary>
    private static string[] RoomRows(LobbyPlayer p) =>
        p.Get(() => p.Lobby.Room.Rows.Select(r => r._nameText!.Text + (r.IsReady ? " ready" : "")).ToArray());

    /// <summary>
    /// Nothing is held back here, so a single create click runs through hosting, locking, loading
    /// the race and spawning the car.
    /// </summary>
    [Fact]
    public void A_created_lobby_is_hosted_locked_and_the_race_opens_for_the_host_who_asks_the_server_for_its_car()
    {
        var host = InLobby();

        Create(host);
        host.Until(() => host.ActiveScene == LobbyPlayer.Race && host.Cars == 1, "the race with the host's car");

        // Read by another signed-in client, so the asserts below see the server's record and not
        // the host's own copy of the lobby.
        var lobby = _server.Outsider().Lobbies.GetLobbyAsync(host.Get(() => MatchmakingService.CurrentLobby!.Id)).GetAwaiter().GetResult();
        Assert.True(lobby.IsLocked);
        Assert.Equal((10, 1), (lobby.MaxPlayers, lobby.Players.Count));
        Assert.Equal(("0", "0"), (lobby.Data["t"].Value, lobby.Data["d"].Value));
        // The name must be a number from 0 to 99998 that prints back to itself: "42" passes, while
        // "042" parses to 42 and fails the comparison.
        Assert.True(int.TryParse(lobby.Name, out int n) && n is >= 0 and < 99999 && n.ToString(System.Globalization.CultureInfo.InvariantCulture) == lobby.Name);
        Assert.True(host.Network!.IsHost);
        Assert.Empty(host.Failures);
        // Searches the whole log, because Failures holds only entries of level Error and above.
        Assert.DoesNotContain(host.Log, e => e.Message.StartsWith("Failed closing lobby", StringComparison.Ordinal));
    }

    [Fact]
    public void A_join_through_the_browser_before_the_lock_lands_connects_and_follows_the_host_into_the_race()
    {
        var host = InLobby();
        var guest = InLobby();
        // the lobby stays in the lists while the host's lock is on its way
        var releaseLocks = _server.HoldUntilReleased("lobby.update", count: 2);
        Create(host);
        string lobbyId = host.Get(() => MatchmakingService.CurrentLobby!.Id);

        var row = WaitForRow(guest, lobbyId);
        UntilSeated(host);
        guest.Click(row.GetComponent<RectTransform>()!);
        // Both games are stepped from here on, since the guest's connection is answered in the
        // host's frames.
        LobbyPlayer.Until(() => Shown(guest, guest.Lobby.Room) && !Shown(guest, guest.Lobby.Browser), "the guest's room", 10, host, guest);
        LobbyPlayer.Until(() => RoomRows(guest).Order().SequenceEqual(["Player 0", "Player 1"]) && RoomRows(host).Length == 2,
            "both players in both rooms", 10, host, guest);
        // Compares contents and order: both orchestrators must hold the same players with the same
        // ready states.
        Assert.Equal(host.Get(() => host.Lobby.Orchestrator.PlayersInLobby.ToArray()), guest.Get(() => guest.Lobby.Orchestrator.PlayersInLobby.ToArray()));
        guest.Click(guest.Lobby.Ready);
        LobbyPlayer.Until(() => RoomRows(host).Contains("Player 1 ready") && RoomRows(guest).Contains("Player 1 ready"),
            "the guest ready in both rooms", 10, host, guest);
        var readyRow = host.Get(() => host.Lobby.Room.Rows.Single(r => r.PlayerId == 1));
        Assert.Equal(("Ready", new Colour(0f, 1f, 0f, 1f)), host.Get(() => (readyRow._statusText!.Text, readyRow._statusText.Colour)));
        Assert.True(guest.Get(() => guest.Lobby.Room.IsReady));
        // Sorted by id, the guest's view has the host's row (0) first and its own (1) second.
        Assert.Equal(["HOST", "YOU"], guest.Get(() => guest.Lobby.Room.Rows.OrderBy(r => r.PlayerId).Select(r => r._badgeText!.Text).ToArray()));
        releaseLocks();

        LobbyPlayer.Until(() => host.ActiveScene == LobbyPlayer.Race && guest.ActiveScene == LobbyPlayer.Race && host.Cars == 2,
            "both in the race and a car for each", 15, host, guest);
        // The host counts two cars because the race manager makes them there; the guest's runtime
        // has no object of that name.
        Assert.Equal(0, guest.Cars);
        Assert.Equal(1UL, guest.Network!.LocalClientId);
        // the guest's own start asks too, once its lock answers: the lock is refused and the scene load is the server's to make
        guest.Until(() => guest.Log.Any(e => e.Message.StartsWith("Failed closing lobby: ", StringComparison.Ordinal)), "the refused lock");
        guest.Until(() => guest.Log.Any(e => e.Level == LogLevel.Exception && e.Message.Contains("only the server loads scenes")), "the refused load");
        Assert.Equal(LobbyPlayer.Race, guest.ActiveScene);

        // the race manager leaves the lobby when the race ends: the guest takes itself out, the host deletes it
        var outsider = _server.Outsider();
        // Taken before anyone leaves, while the host still has a current lobby to read the id
        // from.
        string lobbyOf = host.Get(() => MatchmakingService.CurrentLobby!.Id);
        guest.Open(LobbyPlayer.Menu);
        // Asks the server again after each frame, so it ends once the departure has reached the
        // server and not when the guest's scene changes.
        guest.Until(() => outsider.Lobbies.GetLobbyAsync(lobbyOf).GetAwaiter().GetResult().Players.Count == 1, "the guest out of the lobby");
        host.Open(LobbyPlayer.Menu);
        host.Until(() => _server.Host.LobbyCount == 0, "the lobby to go");
        Assert.False(host.Network!.IsListening);
        Assert.Empty(host.Failures);
    }

    [Fact]
    public void A_join_that_comes_after_the_lock_shows_Failed_joining_lobby_once_and_keeps_the_browser()
    {
        var host = InLobby();
        var guest = InLobby();
        var releaseLock = _server.HoldUntilReleased("lobby.update");
        Create(host);
        string lobbyId = host.Get(() => MatchmakingService.CurrentLobby!.Id);
        // The row has to be found while the lock is still held, because a locked lobby drops out
        // of the list.
        var row = WaitForRow(guest, lobbyId);
        // the guest is slow: the lock lands before the tap
        releaseLock();
        LobbyPlayer.Until(() => host.ActiveScene == LobbyPlayer.Race, "the host's race", 10, host);

        // Only the host was stepped since the row was found, so the guest's browser has had no
        // frame in which to remove it and the tap still lands on a lobby that is now locked.
        guest.Click(row.GetComponent<RectTransform>()!);
        guest.Until(() => guest.ShownError == LobbyOrchestrator.FailedJoiningText, "the error");

        Assert.True(Shown(guest, guest.Lobby.Browser));
        Assert.False(Shown(guest, guest.Lobby.Room));
        Assert.Contains(guest.Failures, e => e.Level == LogLevel.Error && e.Message.Contains("locked"));
        guest.Until(() => guest.Get(() => guest.Lobby.Browser.Rows.Count) == 0, "the row of the locked lobby to go");
        Assert.False(guest.Network!.IsListening);
        guest.Until(() => guest.ShownError is null, "the error to fade");
    }

    [Fact]
    public void A_join_of_a_lobby_that_filled_a_moment_ago_shows_Failed_joining_lobby()
    {
        var outsider = _server.Outsider();
        // Two places, one of them taken by the creator, so a single further join fills the lobby.
        var lobby = outsider.Lobbies.CreateLobbyAsync("Nearly full", 2, new CreateLobbyOptions
        {
            Data = new Dictionary<string, LobbyDataEntry> { ["t"] = new(LobbyDataVisibility.Public, "1"), ["d"] = new(LobbyDataVisibility.Public, "1") },
        }).GetAwaiter().GetResult();
        var guest = InLobby();
        var row = WaitForRow(guest, lobby.Id);
        // Comes after the row is found and without a guest frame in between, so the guest taps a
        // row that still promises a free place.
        _server.Outsider().Lobbies.JoinLobbyByIdAsync(lobby.Id).GetAwaiter().GetResult();

        guest.Click(row.GetComponent<RectTransform>()!);

        guest.Until(() => guest.ShownError == LobbyOrchestrator.FailedJoiningText, "the error");
        Assert.Contains(guest.Failures, e => e.Message.Contains("full"));
        Assert.True(Shown(guest, guest.Lobby.Browser));
        guest.Until(() => guest.Get(() => guest.Lobby.Browser.Rows.Count) == 0, "the full lobby's row to go");
    }

    [Fact]
    public void When_the_server_and_its_relay_go_mid_session_both_players_are_back_at_the_browser_which_says_so()
    {
        // A server of the test's own, since it is disposed halfway through while Dispose still
        // takes down the shared field.
        var server = new LobbyServer();
        var (host, guest) = BothInTheRoom(server);

        server.Dispose();

        LobbyPlayer.Until(() => new[] { host, guest }.All(p => Shown(p, p.Lobby.Browser) && !Shown(p, p.Lobby.Room) && !p.Network!.IsListening),
            "both back at the browser", 15, host, guest);
        // A separate wait, because the text depends on a later refresh failing, which may come
        // after the browser is shown again.
        LobbyPlayer.Until(() => new[] { host, guest }.All(p => p.Get(() => p.Lobby.Browser._statusText!.Text) == MainLobbyScreen.RefreshFailedText),
            "both browsers to say the service is gone", 15, host, guest);
    }

    [Fact]
    public void A_join_code_that_no_longer_exists_fails_the_join_with_the_overlay_text()
    {
        var outsider = _server.Outsider();
        // The "j" value is written by hand and no relay allocation was made for it, so joining the
        // lobby succeeds and the step after it fails.
        var lobby = outsider.Lobbies.CreateLobbyAsync("Stale", 4, new CreateLobbyOptions
        {
            Data = new Dictionary<string, LobbyDataEntry>
            {
                ["j"] = new(LobbyDataVisibility.Member, "ZZZZZZ"),
                ["t"] = new(LobbyDataVisibility.Public, "0"),
                ["d"] = new(LobbyDataVisibility.Public, "1"),
            },
        }).GetAwaiter().GetResult();
        var guest = InLobby();

        guest.Click(WaitForRow(guest, lobby.Id).GetComponent<RectTransform>()!);

        guest.Until(() => guest.ShownError == LobbyOrchestrator.FailedJoiningText, "the error");
        Assert.True(Shown(guest, guest.Lobby.Browser));
        // One error exactly: the failure must not be logged a second time on its way to the
        // overlay.
        Assert.Single(guest.Failures, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_failed_creation_is_logged_and_shows_nothing()
    {
        var host = InLobby();
        // Set before the clicks and used up by one request, so the creation fails at the relay and
        // no lobby is left on the server.
        _server.Fail("relay.allocate", ErrorKind.RateLimit);

        host.Click(host.Lobby.CreateButton);
        host.Click(host.Lobby.CreateNow);
        host.Until(() => host.Failures.Any(), "the failure");
        // Keeps the frames running after the failure, so a room or overlay that appeared late
        // would be caught by the asserts below.
        LobbyPlayer.For(TimeSpan.FromMilliseconds(200), host);

        Assert.True(Shown(host, host.Lobby.Create));
        Assert.False(Shown(host, host.Lobby.Room));
        Assert.Null(host.ShownError);
        Assert.False(host.Network!.IsListening);
        Assert.Equal(0, _server.Host.LobbyCount);
    }

    [Fact]
    public void The_create_screen_asks_for_a_lobby_5_s_of_game_time_after_it_opens_and_not_when_closed_before()
    {
        var host = InLobby();
        var asked = new List<LobbyData>();
        host.Do(() => CreateLobbyScreen.LobbyCreated += d => asked.Add(d));
        // held, so the flow does not switch the screen off in the middle of the test
        _server.HoldUntilReleased("relay.allocate");
        host.Click(host.Lobby.CreateButton);
        // Read after the click's frames, so the reading can lie a frame past the opening. With
        // 0.02 s a frame and a reading of 1.00, the request must come between 5.99 and 6.10.
        float opened = host.Get(() => GameTime.Time);

        host.Until(() => host.Get(() => GameTime.Time) >= opened + 4.9f, "4.9 s");
        Assert.Empty(asked);
        host.Until(() => asked.Count == 1, "the automatic creation");
        Assert.InRange(host.Get(() => GameTime.Time), opened + 4.99f, opened + 5.1f);
        var data = asked[0];
        Assert.Equal((10, 0, 0), (data.MaxPlayers, data.Difficulty, data.Type));
        // One to five digits without a leading zero. The pattern alone would let 99999 through, so
        // the next assert excludes it.
        Assert.Matches("^(0|[1-9][0-9]{0,4})$", data.Name);
        Assert.True(int.Parse(data.Name, System.Globalization.CultureInfo.InvariantCulture) < 99999);

        // a second visitor closes it in time: nothing is asked for
        var other = InLobby();
        var otherAsked = 0;
        other.Do(() => CreateLobbyScreen.LobbyCreated += _ => otherAsked++);
        other.Click(other.Lobby.CreateButton);
        other.Click(other.Lobby.CancelCreate);
        // Waits 6 s from the closing, longer than the 5 s countdown, so a timer that kept running
        // would have fired.
        float closed = other.Get(() => GameTime.Time);
        other.Until(() => other.Get(() => GameTime.Time) > closed + 6f, "6 s");
        Assert.Equal(0, otherAsked);
    }

    [Fact]
    public void Leaving_from_the_room_clears_the_table_ends_the_network_game_deletes_the_lobby_and_shows_the_browser()
    {
        var host = InLobby();
        // Holding the lock keeps the host in the room; otherwise the race would load before Leave
        // could be clicked.
        var releaseLock = _server.HoldUntilReleased("lobby.update");
        Create(host);
        host.Until(() => host.Network!.IsListening && RoomRows(host).Length == 1, "the host's row");

        host.Click(host.Lobby.Leave);
        // The delete overtakes the held lock, so when the lock is released the start flow resumes
        // with its session already gone.
        host.Until(() => _server.Host.LobbyCount == 0, "the lobby to go");
        releaseLock();
        // the start flow that waited on the lock finds no session to load the race for
        host.Until(() => host.Log.Any(e => e.Level == LogLevel.Exception && e.Message.Contains("no session is running")), "the refused load");

        Assert.False(host.Network!.IsListening);
        Assert.Empty(host.Get(() => host.Lobby.Orchestrator.PlayersInLobby));
        Assert.True(Shown(host, host.Lobby.Browser));
        Assert.False(Shown(host, host.Lobby.Room));
        // The server drops the lobby before its answer is back at the host, so the count above
        // does not yet mean that CurrentLobby is cleared.
        host.Until(() => host.Get(() => MatchmakingService.CurrentLobby) is null, "the delete's answer");
        Assert.Equal(LobbyScene.Name, host.ActiveScene);
    }

    [Fact]
    public void A_guest_whose_host_quits_is_brought_back_to_the_browser_and_the_lobby_ends_with_its_heartbeat()
    {
        // Moves the server's time only, so the lobby cannot expire during the real seconds the
        // waits take.
        var serverClock = new Support.ManualTimeProvider();
        using var server = new LobbyServer(serverClock);
        var (host, guest) = BothInTheRoom(server);

        // Ends the game without leaving the lobby. Dispose of the class calls this again, which
        // LobbyPlayer ignores the second time.
        host.Dispose();   // the window closes

        guest.Until(() => Shown(guest, guest.Lobby.Browser) && !Shown(guest, guest.Lobby.Room), "the browser again");
        Assert.False(guest.Network!.IsListening);
        // No join error here, unlike a guest that never got in: this one was already in the room
        // when the host went.
        Assert.Null(guest.ShownError);
        // nobody deleted it: it goes when its heartbeats stop for the server's expiry time
        Assert.Equal(1, server.Host.LobbyCount);
        serverClock.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal(0, server.Host.LobbyCount);
    }

    [Fact]
    public void A_guest_whose_connection_fails_before_it_gets_in_returns_to_the_browser_with_the_join_error()
    {
        var host = InLobby();
        // Keeps the lobby unlocked and so listed for the guest. The release is not kept, as the
        // server's Dispose clears the hold.
        _server.HoldUntilReleased("lobby.update");
        Create(host);
        string lobbyId = host.Get(() => MatchmakingService.CurrentLobby!.Id);
        // the host's game goes before the guest reaches it: the relay turns the guest away
        host.Do(() => host.Network!.Shutdown());
        // The host is not stepped again, so its lobby stays on the server with no game behind it.
        var guest = InLobby();

        guest.Click(WaitForRow(guest, lobbyId).GetComponent<RectTransform>()!);

        guest.Until(() => guest.ShownError == LobbyOrchestrator.FailedJoiningText, "the join error");
        guest.Until(() => Shown(guest, guest.Lobby.Browser) && !Shown(guest, guest.Lobby.Room), "the browser");
        Assert.False(guest.Network!.IsListening);
    }
}
