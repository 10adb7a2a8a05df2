/*
 * Renders the browser, the room and the create screen in a real window and checks the colours of
 * the pixels where the game says its controls are. Each test brings the lobby into a state against
 * a real server, reads the controls' screen rectangles from the game and then takes the shot,
 * using those rectangles as pixel coordinates. That works only while the virtual screen size set
 * in Player equals the size passed to WindowShots.Shoot. The tests first assert that the display
 * has no problem, so a machine without a usable window fails with the reason.
 */
using Cloud;
using Game.Tests.UI;
using Runtime;
using TestSupport;

namespace Game.Tests.Online;

/// <summary>The lobby's screens in a real window at the two sizes, with lobbies and players from a real server.</summary>
[Collection("Window")]
public sealed class LobbyScreenshotTests(WindowDisplay display) : IDisposable
{
    private readonly LobbyServer _server = new();
    private readonly List<LobbyPlayer> _players = [];

    public void Dispose()
    {
        foreach (var p in _players) p.Dispose();
        _server.Dispose();
    }

    private LobbyPlayer Player(int width, int height)
    {
        var p = new LobbyPlayer(_server, wallClock: true);
        _players.Add(p);
        // The size is set before the scene opens, so the lobby is laid out from its first frame at
        // the size of the later shot.
        var device = InputSystem.Of(p.Runtime).Virtual!;
        device.ScreenWidth = width;
        device.ScreenHeight = height;
        p.Open(LobbyScene.Name);
        return p;
    }

    /// <summary>Lobbies of several hosts: every game type and difficulty, some players in them.</summary>
    private void SeedLobbies()
    {
        (string Name, int Type, int Difficulty, int Players, int Max)[] lobbies =
        [
            ("48213", 0, 0, 3, 10), ("Ridge Runners", 1, 1, 1, 8), ("Night Sprint", 2, 2, 5, 6), ("7731", 0, 2, 2, 10), ("Dust Devils", 1, 0, 1, 4),
        ];
        foreach (var (name, type, difficulty, players, max) in lobbies)
        {
            // A new signed-in client for each lobby, because its creator is already the first of
            // its players.
            var host = _server.Outsider();
            var lobby = host.Lobbies.CreateLobbyAsync(name, max, new CreateLobbyOptions
            {
                Data = new Dictionary<string, LobbyDataEntry>
                {
                    ["t"] = new(LobbyDataVisibility.Public, type.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                    ["d"] = new(LobbyDataVisibility.Public, difficulty.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                },
            }).GetAwaiter().GetResult();
            // Starts at 1 as the creator counts: "Night Sprint" with 5 players gets four joins and
            // shows 5/6.
            for (int i = 1; i < players; i++) _server.Outsider().Lobbies.JoinLobbyByIdAsync(lobby.Id).GetAwaiter().GetResult();
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_browser_shows_a_row_per_lobby_with_its_dial_and_count_inside_the_list(int width, int height)
    {
        Assert.True(display.Problem is null, display.Problem);
        SeedLobbies();
        var p = Player(width, height);
        p.Until(() => p.Get(() => p.Lobby.Browser.Rows.Count) == 5, "five rows");
        // One more frame, so rows made in the last step have been through a whole frame before
        // they are measured.
        p.Frame();
        // Everything is read in one call, so rectangles and texts belong to the same moment. The
        // dial is the parent of the difficulty meter, not the meter itself.
        var (rows, dials, counts, create) = p.Get(() => (
            p.Lobby.Browser.Rows.Select(r => r.GetComponent<RectTransform>()!.ScreenRect).ToArray(),
            p.Lobby.Browser.Rows.Select(r => r._difficultyMeter!.Object.Transform.Parent!.Object.GetComponent<RectTransform>()!.ScreenRect).ToArray(),
            p.Lobby.Browser.Rows.Select(r => r._playerCountText!.Text).ToArray(),
            p.Lobby.CreateButton.Rect.ScreenRect));

        var shot = WindowShots.Shoot(p.Runtime, width, height, "lobby-browser");

        // Also fixes the order: rows come in the order in which SeedLobbies made the lobbies.
        Assert.Equal(["3/10", "1/8", "5/6", "2/10", "1/4"], counts);
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            Assert.True(r.X >= 0 && r.XMax <= width && r.Y >= 0 && r.YMax <= height, $"row {i} at {r} is off the window");
            // Y grows upwards, so the lower edge of the row above (Y) must lie higher than the top
            // edge of this one (YMax).
            if (i > 0) Assert.True(rows[i - 1].Y > r.YMax, $"row {i} overlaps the one above");
            Assert.True(create.Y > r.YMax, "the rows sit below the create control");
            // the dial's face: green towards its left end, red towards its right
            var d = dials[i];
            // Looks in the left third of the dial only, and the next line in the right third, so a
            // dial with its colours swapped fails.
            Assert.NotEmpty(shot.Where((int)d.X, (int)d.Y, (int)(d.X + d.Width / 3), (int)d.YMax, c => c.G > 150 && c.R < 120));
            Assert.NotEmpty(shot.Where((int)(d.XMax - d.Width / 3), (int)d.Y, (int)d.XMax, (int)d.YMax, c => c.R > 180 && c.G < 110));
        }
        // the create control is the accent orange
        Assert.True(shot.Where((int)create.X, (int)create.Y, (int)create.XMax, (int)create.YMax, c => c.R > 220 && c.G is > 70 and < 170 && c.B < 80).Count > 500);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_room_lists_who_is_in_it_with_the_ready_player_marked_in_green(int width, int height)
    {
        Assert.True(display.Problem is null, display.Problem);
        var host = Player(width, height);
        var guest = Player(width, height);
        // Holds the locks of host and guest, so neither game leaves the room for the race before
        // the shots are taken.
        var releaseLocks = _server.HoldUntilReleased("lobby.update", count: 2);
        host.Click(host.Lobby.CreateButton);
        host.Click(host.Lobby.CreateNow);
        // Waits for the relay and not just for the room, so the guest's tap finds a host it can
        // connect to. The lobby exists by then, and its id can be read.
        host.Until(() => host.Get(() => host.Network!.IsTransportRunning), "the host on the relay");
        string lobbyId = host.Get(() => MatchmakingService.CurrentLobby!.Id);
        LobbyRoomPanel? row = null;
        guest.Until(() => (row = guest.Get(() => guest.Lobby.Browser.Rows.FirstOrDefault(r => r.Lobby!.Id == lobbyId))) is not null, "the row");
        guest.Click(row!.GetComponent<RectTransform>()!);
        // Each game builds its rows in its own frames, so both are stepped until both show two.
        LobbyPlayer.Until(() => host.Get(() => host.Lobby.Room.Rows.Count) == 2 && guest.Get(() => guest.Lobby.Room.Rows.Count) == 2,
            "two rows in both rooms", 10, host, guest);
        guest.Click(guest.Lobby.Ready);
        LobbyPlayer.Until(() => host.Get(() => host.Lobby.Room.Rows.Any(r => r.IsReady)) && guest.Get(() => guest.Lobby.Room.Rows.Any(r => r.IsReady)),
            "the guest ready", 10, host, guest);
        host.Frame();
        // Single also proves that the guest alone is ready: a second ready row would make it
        // throw.
        var (status, leave) = host.Get(() => (host.Lobby.Room.Rows.Single(r => r.IsReady)._statusText!.RectTransform.ScreenRect,
            host.Lobby.Leave.Rect.ScreenRect));

        var hostShot = WindowShots.Shoot(host.Runtime, width, height, "lobby-room-host");
        var guestShot = WindowShots.Shoot(guest.Runtime, width, height, "lobby-room-guest");

        // Text covers few pixels, so 50 are enough here, while the filled leave button below has
        // to show more than 500.
        Assert.True(hostShot.Where((int)status.X, (int)status.Y, (int)status.XMax, (int)status.YMax, c => c.G > 200 && c.R < 80 && c.B < 80).Count > 50,
            "the ready state is green");
        Assert.True(hostShot.Where((int)leave.X, (int)leave.Y, (int)leave.XMax, (int)leave.YMax, c => c.R > 200 && c.G < 110).Count > 500,
            "the leave control is red");
        // Only the size of the guest's picture is checked; the colours are asserted on the host's.
        Assert.Equal((width, height), (guestShot.Width, guestShot.Height));
        releaseLocks();
    }

    [Fact]
    public void The_create_screen_counts_down_over_the_browser()
    {
        Assert.True(display.Problem is null, display.Problem);
        var p = Player(1280, 720);
        // Should the countdown run out, the request would get no answer and the create screen
        // would stay up.
        _server.HoldUntilReleased("relay.allocate");
        p.Click(p.Lobby.CreateButton);
        // 60 frames of 0.02 s are 1.2 s of game time, well inside the 5 s countdown, so the label
        // must still show a number from 1 to 5.
        for (int i = 0; i < 60; i++) p.Frame();
        var (panel, text) = p.Get(() => (p.Lobby.Create.Object.Transform.Children[0].Object.GetComponent<RectTransform>()!.ScreenRect,
            p.Runtime.Objects.First(o => o.Name == "Countdown").GetComponent<TextLabel>()!.Text));

        var shot = WindowShots.Shoot(p.Runtime, 1280, 720, "lobby-create");

        Assert.Matches("^Opening in [1-5] s$", text);
        // Half of the 1280 width, compared to one decimal place. The check below scans the full
        // width from 4 pixels above the panel's top edge to the top of the window.
        Assert.Equal(640, panel.Center.X, 1);
        // the browser behind the scrim is dimmed: its create control shows no bright orange outside the panel
        Assert.Empty(shot.Where(0, (int)panel.YMax + 4, 1280, 720, c => c.R > 220 && c.G > 70 && c.B < 60));
    }
}
