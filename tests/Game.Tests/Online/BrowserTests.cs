/*
 * Tests the lobby browser by running a game client, LobbyPlayer, beside other clients of the same
 * LobbyServer. Outsiders create, join and delete lobbies directly on the server, while the
 * player's game steps frames until the browser's periodic query brings the change in. Game state
 * is read through _player.Get or _player.Do, and _player.Until steps until a condition holds. The
 * server also counts queries, holds them back or makes them fail, which lets the tests pin down
 * when a refresh is sent and what happens to the rows when its answer is late or an error.
 */
using System.Numerics;
using Cloud;
using CloudServer;
using Runtime;

namespace Game.Tests.Online;

/// <summary>The lobby browser of the lobby scene against a real server: when it refreshes, and the rows it keeps.</summary>
public sealed class BrowserTests : IDisposable
{
    private readonly LobbyServer _server = new();
    private readonly LobbyPlayer _player;
    private readonly CloudServices _host;

    public BrowserTests()
    {
        _player = new LobbyPlayer(_server);
        // An outsider is a client separate from the player, so lobbies it hosts count as somebody
        // else's and can get a row.
        _host = _server.Outsider();
    }

    public void Dispose()
    {
        // The player's client goes before the server it is connected to.
        _player.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Looked up anew on each use, so it can be declared before any lobby scene has been opened;
    /// using it earlier than that has no screen to return.
    /// </summary>
    private MainLobbyScreen Browser => _player.Lobby.Browser;

    /// <summary>
    /// Creates a lobby with its game type under "t" and its difficulty under "d", both public so
    /// that the browser can read them. Passing null leaves the entry out altogether, which differs
    /// from a value that cannot be parsed. The call blocks until the server has answered, so the
    /// lobby exists when it returns.
    /// </summary>
    private Lobby Host(string name, string? type = "0", string? difficulty = "0", int maxPlayers = 4, CloudServices? by = null)
    {
        var data = new Dictionary<string, LobbyDataEntry>();
        if (type is not null) data["t"] = new(LobbyDataVisibility.Public, type);
        if (difficulty is not null) data["d"] = new(LobbyDataVisibility.Public, difficulty);
        return (by ?? _host).Lobbies.CreateLobbyAsync(name, maxPlayers, new CreateLobbyOptions { Data = data }).GetAwaiter().GetResult();
    }

    private string[] RowNames => _player.Get(() => Browser.Rows.Select(r => r.Lobby!.Name).ToArray());

    /// <summary>The objects under the rows' parent that are still there (a row that leaked would be one of them).</summary>
    private int Children => _player.Get(() => Browser._lobbyParent!.Children.Count(c => !c.Object.IsDestroyed));

    private bool NoLobbiesShown => _player.Get(() => Browser._noLobbiesText!.ActiveSelf);

    /// <summary>Lets the next refresh run and its answer land.</summary>
    private void NextRefresh()
    {
        // Read before waiting, so the wait needs one more completed refresh than now. A query
        // already on its way counts as that refresh.
        int done = _player.Get(() => Browser.RefreshesDone);
        _player.Until(() => _player.Get(() => Browser.RefreshesDone) > done, "the next refresh");
    }

    [Fact]
    public void The_list_refreshes_in_the_first_frame_and_then_every_2_s_of_game_time()
    {
        // The checks use the growth of this counter, so queries made before the scene opened do
        // not matter.
        int before = _server.Requests("lobby.query");
        _player.Open(LobbyScene.Name);
        float opened = _player.Get(() => GameTime.Time);
        // sent in that first frame: it arrives without another one
        Assert.True(SpinWait.SpinUntil(() => _server.Requests("lobby.query") == before + 1, TimeSpan.FromSeconds(10)));

        // Up to 1.95 s after opening no second query may be sent. The short sleep gives a query
        // sent too early the time to reach the server and be counted.
        while (_player.Get(() => GameTime.Time) < opened + 1.95f)
        {
            _player.Frame();
            Thread.Sleep(1);
        }
        Assert.Equal(before + 1, _server.Requests("lobby.query"));
        // frame by frame now, each given the time its query would take to arrive
        float sentAt = _player.FrameThatSent(() => _server.Requests("lobby.query") == before + 2, () => GameTime.Time, opened + 2.2f);
        // Measured in game time from the opening: if the scene opened at 0.50, the second query
        // has to be sent between 2.49 and 2.53.
        Assert.InRange(sentAt, opened + 1.99f, opened + 2.03f);
    }

    [Fact]
    public void An_empty_answer_leaves_no_rows_and_shows_the_no_lobbies_panel()
    {
        _player.Open(LobbyScene.Name);
        _player.Until(() => NoLobbiesShown, "the no-lobbies panel");
        Assert.Empty(RowNames);
        Assert.Equal(0, Children);
        Assert.Empty(_player.Failures);
    }

    /// <summary>
    /// A difficulty outside 0 to 2 is clamped: -3 shows as Easy with the dial at 100, and 7 as Hard
    /// at -100. Within the range the dial stands at 100 - 100 * difficulty degrees, so 1 gives 0.
    /// The "1/6" below counts the host as the one player.
    /// </summary>
    [Theory]
    [InlineData("0", "0", "Battle Royal", 100f, "Easy")]
    [InlineData("1", "1", "Capture The Flag", 0f, "Medium")]
    [InlineData("2", "2", "Creative", -100f, "Hard")]
    [InlineData("2", "-3", "Creative", 100f, "Easy")]
    [InlineData("1", "7", "Capture The Flag", -100f, "Hard")]
    public void A_row_shows_the_name_the_game_type_the_dial_and_the_player_count(string type, string difficulty, string typeName,
        float angle, string difficultyName)
    {
        var lobby = Host("Ridge " + type, type, difficulty, maxPlayers: 6);
        _player.Open(LobbyScene.Name);
        _player.Until(() => RowNames.Length == 1, "the row");

        var row = _player.Get(() => Browser.Rows[0]);
        _player.Do(() =>
        {
            Assert.Equal(lobby.Id, row.Lobby!.Id);
            Assert.Equal("Ridge " + type, row._nameText!.Text);
            Assert.Equal(typeName, row._typeText!.Text);
            Assert.Equal(difficultyName, row._difficultyText!.Text);
            Assert.Equal("1/6", row._playerCountText!.Text);
            var expected = MathUtil.Euler(0f, 0f, angle);
            // The absolute value makes q and -q, which are the same rotation, compare as equal.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, row._difficultyMeter!.Rotation)) > 0.9999f,
                $"dial at {MathUtil.ToEuler(row._difficultyMeter.Rotation)}, expected {angle}");
        });
        Assert.False(NoLobbiesShown);
    }

    [Fact]
    public void Rows_that_stay_keep_their_place_new_lobbies_come_last_and_gone_ones_lose_their_row()
    {
        var a = Host("A");
        var b = Host("B");
        Host("C");
        _player.Open(LobbyScene.Name);
        _player.Until(() => RowNames.SequenceEqual(["A", "B", "C"]), "three rows");
        // Kept to show later that a refresh updates the existing row object in place and does not
        // build a new one for the same lobby.
        var keptA = _player.Get(() => Browser.Rows[0]);

        _host.Lobbies.DeleteLobbyAsync(b.Id).GetAwaiter().GetResult();
        Host("D", by: _server.Outsider());
        _player.Until(() => RowNames.SequenceEqual(["A", "C", "D"]), "the changed list");
        Assert.Same(keptA, _player.Get(() => Browser.Rows[0]));

        _server.Outsider().Lobbies.JoinLobbyByIdAsync(a.Id).GetAwaiter().GetResult();
        // The same row has to go from one player to two, which shows that rows that stay still
        // take in new data.
        _player.Until(() => _player.Get(() => keptA._playerCountText!.Text) == "2/4", "the new player count");
        // One more frame passes before the objects are counted, so the row removed for B has had
        // time to disappear.
        _player.Frame();
        Assert.Equal(3, Children);
    }

    /// <summary>
    /// Rows are refused for a missing entry, for text that is not a whole number and for a type
    /// outside 0 to 2. Unlike the difficulty, an unknown type is not clamped. "Good" is created
    /// last, so a refresh that stopped at the first bad lobby would never reach it.
    /// </summary>
    [Fact]
    public void Lobbies_a_row_cannot_show_make_no_row_on_any_refresh_and_do_not_hide_the_lobbies_after_them()
    {
        var others = Enumerable.Range(0, 2).Select(_ => _server.Outsider()).ToArray();
        Host("quick join", type: null, difficulty: null);
        Host("no difficulty", difficulty: null);
        Host("no type", type: null);
        Host("type 9", type: "9", by: others[0]);
        Host("type -1", type: "-1", by: others[0]);
        Host("words", type: "zero", by: others[0]);
        Host("decimal", difficulty: "1.5", by: others[1]);
        Host("Good", by: others[1]);
        _player.Open(LobbyScene.Name);

        // Several refreshes run because a row made by mistake, or its leftover object, could also
        // appear on a later pass over the same lobbies.
        for (int i = 0; i < 3; i++) NextRefresh();
        _player.Frame();

        Assert.Equal(["Good"], RowNames);
        Assert.Equal(1, Children);
        Assert.Empty(_player.Failures);
    }

    [Fact]
    public void The_players_own_lobby_gets_no_row()
    {
        Host("Theirs");
        var mine = _player.Await(() => _player.Cloud.Lobbies.CreateLobbyAsync("Mine", 4, new CreateLobbyOptions
        {
            Data = new Dictionary<string, LobbyDataEntry> { ["t"] = new(LobbyDataVisibility.Public, "0"), ["d"] = new(LobbyDataVisibility.Public, "0") },
        }));
        _player.Open(LobbyScene.Name);
        _player.Until(() => RowNames.Length == 1, "a row");
        var theirs = _player.Get(() => Browser.Rows[0]);

        for (int i = 0; i < 3; i++) NextRefresh();
        _player.Frame();

        Assert.Equal(["Theirs"], RowNames);
        Assert.Same(theirs, _player.Get(() => Browser.Rows[0]));
        Assert.Equal(1, Children);
        // The query itself still returns the player's own lobby, so it is the browser that leaves
        // it out and not the server.
        Assert.Contains(_player.Await(MatchmakingService.GatherLobbies), l => l.Id == mine.Id);
    }

    [Fact]
    public void A_refresh_still_waiting_when_the_browser_is_hidden_fills_it_and_showing_it_again_clears_the_rows()
    {
        _player.Open(LobbyScene.Name);
        _player.Until(() => NoLobbiesShown, "the first refresh");
        Host("Late");
        // Noted before the hold, so the wait below ends once a further query has reached the
        // server, where it is held.
        int queries = _server.Requests("lobby.query");
        var release = _server.HoldUntilReleased("lobby.query");
        _player.Until(() => _server.Requests("lobby.query") > queries, "the held refresh");
        // Hidden while the answer is outstanding: the pending refresh is not cancelled and still
        // adds its row to the inactive browser.
        _player.Do(() => Browser.Object.SetActive(false));
        release();

        _player.Until(() => RowNames.Length == 1, "the held answer to fill the hidden browser");
        _player.Do(() => Browser.Object.SetActive(true));
        // No frame has run since the activation, so the rows are cleared as the browser is shown
        // and not by a refresh. Their objects are checked one frame later.
        Assert.Empty(RowNames);
        _player.Frame();
        Assert.Equal(0, Children);

        _player.Until(() => RowNames.Length == 1, "the next refresh");
    }

    [Fact]
    public void A_failed_refresh_is_logged_keeps_the_rows_says_so_and_the_next_one_recovers()
    {
        Host("Stays");
        _player.Open(LobbyScene.Name);
        _player.Until(() => RowNames.Length == 1, "the row");
        // With Count at 1 a single query fails, so the refresh after it succeeds without the fault
        // being removed.
        _server.Host.Faults.Set("lobby.query", new FaultRule { Kind = ErrorKind.Other, Message = "the lobby service is down", Count = 1 });

        _player.Until(() => _player.LogCount("the lobby service is down") == 1, "the failure");
        Assert.Equal(LogLevel.Error, _player.Log.Single(e => e.Message == "the lobby service is down").Level);
        // The failed refresh must not be treated like an empty answer, which would have removed
        // the row.
        Assert.Equal(["Stays"], RowNames);
        Assert.Equal(MainLobbyScreen.RefreshFailedText, _player.Get(() => Browser._statusText!.Text));

        _player.Until(() => _player.Get(() => Browser._statusText!.Text) == MainLobbyScreen.RefreshedText, "the next refresh");
        Assert.Equal(["Stays"], RowNames);
    }
}
