/*
 * Builds the whole Lobby scene in code. A player without a player id gets a small sign-in screen
 * and nothing more. Otherwise Build makes three screens (list, create panel, room), then the
 * orchestrator that holds references to them, and wires the buttons last, because their handlers
 * capture objects from the earlier steps. The builder methods return the screen component and pass
 * their buttons out, so the wiring sits in one place. The finished parts are stored as a View in
 * the runtime's services. Rows for lobbies and players come from two templates handed to the
 * screens as prefabs.
 */
using System.Numerics;
using Game.UI;
using Networking;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>
/// "Lobby": the lobby browser with its rows, the create screen over it, the room with its ready table, and the
/// orchestrator on a network object of the scene. The networking manager and the overlay are the kept ones.
/// </summary>
public static class LobbyScene
{
    public const string Name = "Lobby";
    public const string Title = "Online lobbies";
    /// <summary>
    /// The four object names below go to the objects that carry the orchestrator and the three
    /// screen components, so code that finds an object by name depends on these values.
    /// </summary>
    public const string OrchestratorName = "LobbyOrchestrator";
    public const string BrowserName = "Browser";
    public const string CreateName = "CreateLobby";
    public const string RoomName = "RoomCanvas";
    public const string NoLobbiesTitle = "No open lobbies yet";
    public const string NoLobbiesMessage = "Create one and riders can join you, or wait here: new lobbies show up by themselves.";
    public const string SigningInText = "Signing in to play online";

    /// <summary>Where the rows' columns start, from the row's left edge (the list is as wide as the body).</summary>
    private const float TypeColumn = 700, DifficultyColumn = 1040;

    /// <summary>How far the player count's column ends from the row's right edge.</summary>
    private const float PlayersColumnEnd = 250;

    /// <summary>What the builder made, for tests and screenshots.</summary>
    public sealed record View(MainLobbyScreen Browser, CreateLobbyScreen Create, RoomScreen Room, LobbyOrchestrator Orchestrator,
        ButtonView CreateButton, ButtonView Back, ButtonView Ready, ButtonView Start, ButtonView Leave, ButtonView CreateNow, ButtonView CancelCreate);

    /// <summary>The parts of the lobby scene last built in a runtime.</summary>
    public static View? Of(GameRuntime runtime) => runtime.Services.Get<View>();

    /// <summary>
    /// Works on GameRuntime.Current, so a runtime must be current when it is called. The signed-out
    /// path returns before Services.Set, so that visit registers no new View and Of must not be
    /// relied on there.
    /// </summary>
    public static void Build()
    {
        // Runs before the sign-in check, so the manager and the overlay exist on both paths. It
        // makes just the ones that are missing, so coming back to the lobby does not create a
        // second pair.
        NetworkRig.EnsureKeptObjects();
        if (Authentication.PlayerId is null)
        {
            // Nothing below may run without a player id: no browser, room or orchestrator is made
            // on this path, and the lobby appears only through another run of Build.
            BuildSignIn();
            return;
        }

        var screen = Look.Screen("LobbyCanvas");
        var header = Look.Header(screen, Title);
        var chip = header.Balance!;
        // The amount starts blank instead of showing a made-up number. The tag marks this label as
        // the one for the balance; no code in this class fills it in.
        chip.Amount.Text = "";
        chip.Amount.Object.Tag = AuthenticationFetchData.KepBucksTag;

        // The browser and the create panel share LobbyCanvas, while the room gets a canvas of its
        // own. The out buttons do nothing until their handlers are added further down.
        var browser = BuildBrowser(screen, out var createButton);
        var create = BuildCreateScreen(screen, out var createNow, out var cancel);
        var room = BuildRoom(out var ready, out var start, out var leave);

        var orchestratorObject = new SceneObject(OrchestratorName);
        // Has to follow the three builders, because the configuring lambda captures their results.
        // A new screen that the orchestrator needs must be built above this point too.
        var orchestrator = orchestratorObject.AddComponent<LobbyOrchestrator>(o =>
        {
            o._mainLobbyScreen = browser;
            o._createScreen = create;
            o._roomScreen = room;
        });
        // BuildRoom adds a RoomSummary to the same object as the RoomScreen, which is why the
        // result is taken as non-null. These two fields are filled here and not there because the
        // orchestrator did not exist yet when the room was built.
        var summary = room.GetComponent<RoomSummary>()!;
        summary._readyButton = ready.Button;
        summary._orchestrator = orchestrator;

        // The create component sits on the scrim, so switching its object shows or hides the
        // dimming, the panel and the countdown together. Cancel below undoes exactly this step.
        createButton.Button.Clicked.Add(() => create.Object.SetActive(true));
        createNow.Button.Clicked.Add(() => create.OnCreateClicked());
        cancel.Button.Clicked.Add(() => create.Object.SetActive(false));
        // One press informs two objects, the room screen first and the orchestrator second. Both
        // calls belong to the press, so a replacement handler has to keep the pair.
        ready.Button.Clicked.Add(() =>
        {
            room.OnReadyClicked();
            orchestrator.OnReadyClicked();
        });
        start.Button.Clicked.Add(room.OnStartClicked);
        // The leave flow switches no screen; the control brings the player back to the list.
        leave.Button.Clicked.Add(() =>
        {
            // OnLeaveLobby is called while the room is still active; only then is its canvas
            // hidden and the list shown. The browser is switched on explicitly, so the handler
            // works whether or not it was hidden before.
            room.OnLeaveLobby();
            room.Object.SetActive(false);
            browser.Object.SetActive(true);
        });
        // A click handler cannot await, so the task is started and let go with Forget. The scene
        // therefore stays up, and its buttons stay live, until BackToMenu reaches its scene load.
        header.Back!.Button.Clicked.Add(() => BackToMenu().Forget());

        // Stored last, so whoever reads the View gets parts that are already wired. The header's
        // Back is non-null here because this header is made with the default options, unlike the
        // room's, which turns back off.
        GameRuntime.Current.Services.Set(new View(browser, create, room, orchestrator, createButton, header.Back, ready, start, leave, createNow, cancel));
    }

    /// <summary>The way back to the menu: any network game and lobby of this player end first.</summary>
    private static async Task BackToMenu()
    {
        // The order matters: the network game is shut down first, then leaving the lobby is
        // awaited, and the menu loads after that has completed. Without a manager the shutdown is
        // skipped and the rest still runs.
        NetworkManager.Instance?.Shutdown(discardPendingMessages: false);
        await MatchmakingService.LeaveLobby();
        Scenes.Load(1);
    }

    // ----- the browser -----

    private static MainLobbyScreen BuildBrowser(ScreenView screen, out ButtonView createButton)
    {
        // The MainLobbyScreen component goes on this rectangle, which fills the screen's body.
        // Hiding the browser object therefore hides the headings, the list and the create button,
        // but not the header.
        var browserRect = Element(BrowserName, screen.Body.Transform);
        browserRect.Stretch();
        var root = browserRect.Transform;

        var overline = Look.Text(root, "ListTitle", "Open lobbies", TypeScale.Overline, Palette.Info, TextAlign.MiddleLeft);
        // Place takes left, width, top and height, in that order. This label is 700 wide and
        // covers 8 to 40 from the top, so the status line at 44 starts 4 below it.
        Place(overline.RectTransform, 0, 700, 8, 32);
        var status = Look.Text(root, "RefreshStatus", MainLobbyScreen.RefreshedText, TypeScale.Caption, Palette.TextSecondary, TextAlign.MiddleLeft);
        Place(status.RectTransform, 0, 900, 44, 40);
        createButton = Look.Button(root, "CreateLobbyButton", "Create lobby", ButtonStyle.Primary, Icon.Plus, width: 420, height: 96);
        Anchored(createButton.Rect, AnchorPoint.TopRight, Vector2.Zero, createButton.Rect.SizeOffset);

        // Column headings over the rows.
        var headings = Element("Headings", root);
        // The strip covers 124 to 160 from the top and the list area begins at 172, which leaves
        // 12 between headings and rows. Moving one means moving the other.
        Look.Strip(headings, 0, 0, top: 124, height: 36);
        Heading(headings, "Lobby", 40, 300);
        // The headings and LobbyRow share the same column constants, measured from the same left
        // edge. Change the constant, not one of its uses, or the titles drift away from their
        // cells.
        Heading(headings, "Mode", TypeColumn, 300);
        Heading(headings, "Difficulty", DifficultyColumn, 300);
        var players = Look.Text(headings.Transform, "Players", "Players", TypeScale.Overline, Palette.TextMuted, TextAlign.MiddleRight);
        Anchored(players.RectTransform, AnchorPoint.Right, new Vector2(-PlayersColumnEnd, 0), new Vector2(240, 36));

        var listArea = Element("ListArea", root);
        listArea.Stretch(0, 0, 0, 172);
        var list = Look.ScrollColumn(listArea.Transform, "Lobbies", Spacing.S);

        // A sibling of the scroll column, not a child of its content, so the notice takes no place
        // among the rows and is not mixed up with them.
        var empty = Look.Panel(listArea.Transform, "NoLobbies", Spacing.XL);
        Anchored(empty.Rect, AnchorPoint.Top, new Vector2(0, -80), new Vector2(1100, 300));
        var emptyIcon = Look.IconImage(empty.Content.Transform, "Icon", Icon.Person, Palette.Info, 96);
        Anchored(emptyIcon.RectTransform, AnchorPoint.Left, Vector2.Zero, new Vector2(96, 96));
        var emptyTitle = Look.Text(empty.Content.Transform, "Title", NoLobbiesTitle, TypeScale.Heading, Palette.Text, TextAlign.MiddleLeft);
        Place(emptyTitle.RectTransform, 140, 860, 24, 60);
        var emptyBody = Look.Text(empty.Content.Transform, "Message", NoLobbiesMessage, TypeScale.Body, Palette.TextSecondary, TextAlign.TopLeft,
            TextFit.Clip);
        // The message is one long sentence, so it has to wrap inside its box, 860 wide and 100
        // high. A longer text needs a taller box.
        emptyBody.Wrap = true;
        Place(emptyBody.RectTransform, 140, 860, 100, 100);
        // Starts hidden, so the list does not claim to be empty before anything has been looked
        // up. MainLobbyScreen receives the object below as _noLobbiesText.
        empty.Object.SetActive(false);

        return browserRect.Object.AddComponent<MainLobbyScreen>(m =>
        {
            m._lobbyPanelPrefab = LobbyRow;
            // Rows belong under the scroll column's content, which stacks them; parented to the
            // list area they would be laid over each other.
            m._lobbyParent = list.Content.Transform;
            m._noLobbiesText = empty.Object;
            m._statusText = status;
        });
    }

    /// <summary>
    /// Uses the text both as object name and as label. The height of 36 equals that of the strip,
    /// so a heading fills it from top to bottom.
    /// </summary>
    private static void Heading(RectTransform strip, string text, float left, float width)
    {
        var label = Look.Text(strip.Transform, text, text, TypeScale.Overline, Palette.TextMuted, TextAlign.MiddleLeft);
        Anchored(label.RectTransform, AnchorPoint.Left, new Vector2(left, 0), new Vector2(width, 36));
    }

    /// <summary>One lobby of the list: its name, the game type in a chip, the difficulty dial and name, the players, and the way in.</summary>
    public static readonly Template LobbyRow = new("LobbyRow", root =>
    {
        // The two text lines are fitted to this height: the name covers 14 to 62 and the hint 62
        // to 98, leaving 14 free above and below. Another height needs new offsets.
        const float height = 112;
        root.Layer = Layers.UI;
        var r = root.AddComponent<RectTransform>();
        r.SizeOffset = new Vector2(1800, height);
        var bg = Look.Surface(root.Transform, "Background", Radius.M, Palette.Surface, Palette.Shade(Palette.Surface, -0.08f));
        var stripe = Element("Stripe", root.Transform);
        Anchored(stripe, AnchorPoint.Left, new Vector2(16, 0), new Vector2(8, 64));
        var stripeImage = Look.Round(stripe.Object.AddComponent<Image>(), 4);
        stripeImage.Colour = Palette.Accent;
        // The stripe is decoration, so it is kept out of pointer hits and the press goes to the
        // row underneath.
        stripeImage.RaycastTarget = false;

        var name = Look.Text(root.Transform, "Name", "", TypeScale.Subheading, Palette.Text, TextAlign.MiddleLeft);
        Place(name.RectTransform, 48, 600, 14, 48);
        var caption = Look.Text(root.Transform, "Hint", "Tap to join", TypeScale.Caption, Palette.TextMuted, TextAlign.MiddleLeft);
        Place(caption.RectTransform, 48, 600, 62, 36);

        var type = Look.Chip(root.Transform, "Mode", "", Palette.Info, 300, 56);
        Anchored(type.Rect, AnchorPoint.Left, new Vector2(TypeColumn, 0), type.Rect.SizeOffset);

        var dial = Look.Dial(root.Transform, "Dial", 104);
        Anchored(dial.Rect, AnchorPoint.Left, new Vector2(DifficultyColumn, 4), dial.Rect.SizeOffset);
        var difficulty = Look.Text(root.Transform, "DifficultyName", "", TypeScale.BodyBold, Palette.Text, TextAlign.MiddleLeft);
        // The dial is 104 wide and the name starts 124 after the column, at 1164, so 20 stays free
        // between them.
        Anchored(difficulty.RectTransform, AnchorPoint.Left, new Vector2(DifficultyColumn + 124, 0), new Vector2(200, 48));

        var count = Look.Text(root.Transform, "PlayerCount", "", TypeScale.Subheading, Palette.Text, TextAlign.MiddleRight);
        Anchored(count.RectTransform, AnchorPoint.Right, new Vector2(-PlayersColumnEnd, 0), new Vector2(150, 48));
        var person = Look.IconImage(root.Transform, "PersonIcon", Icon.Person, Palette.TextSecondary, 40);
        // Measured from the right edge, the count's box spans 250 to 400, and the icon ends at 250
        // + 160 = 410, 10 clear of it. The count is right-aligned, so short numbers leave a wider
        // gap.
        Anchored(person.RectTransform, AnchorPoint.Right, new Vector2(-PlayersColumnEnd - 160, 0), new Vector2(40, 40));

        var join = Look.Text(root.Transform, "Join", "Join", TypeScale.Button, Palette.AccentLight, TextAlign.MiddleRight);
        Anchored(join.RectTransform, AnchorPoint.Right, new Vector2(-80, 0), new Vector2(130, 48));
        var chevron = Look.IconImage(root.Transform, "Chevron", Icon.ChevronRight, Palette.AccentLight, 40);
        Anchored(chevron.RectTransform, AnchorPoint.Right, new Vector2(-Spacing.M, 0), new Vector2(40, 40));

        var button = root.AddComponent<Button>();
        // Every state besides Hover and Pressed falls back to the resting colours. Those are the
        // same ones the background, the Join text and the chevron are created with, so a row looks
        // right before its first state change.
        button.StateChanged.Add(s =>
        {
            bg.Colour = s switch
            {
                ControlState.Hover => Palette.SurfaceHover,
                ControlState.Pressed => Palette.SurfacePressed,
                _ => Palette.Surface,
            };
            join.Colour = chevron.Colour = s is ControlState.Hover or ControlState.Pressed ? Palette.Text : Palette.AccentLight;
        });
        // Comes after the labels, since it takes references to them. The empty name, mode, count
        // and difficulty texts are left for this panel to fill, and it must exist before its
        // Clicked method can be hooked to the button.
        var panel = root.AddComponent<LobbyRoomPanel>(p =>
        {
            p._nameText = name;
            p._typeText = type.Label;
            p._playerCountText = count;
            p._difficultyMeter = dial.Needle.Transform;
            p._difficultyText = difficulty;
        });
        button.Clicked.Add(panel.Clicked);
    });

    // ----- the create screen -----

    private static CreateLobbyScreen BuildCreateScreen(ScreenView screen, out ButtonView createNow, out ButtonView cancel)
    {
        // Hangs from the screen's Root, while the browser sits in the Body. The screen component
        // is added to this scrim, so it is the object that the create and cancel buttons switch.
        var scrim = Fill(screen.Root.Transform, CreateName, Palette.Scrim);
        var panel = Look.Panel(scrim.Transform, "Panel", Spacing.XL);
        Anchored(panel.Rect, AnchorPoint.Centre, Vector2.Zero, new Vector2(1040, 640));
        Look.Rim(panel.Rect.Transform, "Ring", Palette.Stroke, Radius.L);
        var content = panel.Content.Transform;

        var title = Look.Text(content, "Title", "New lobby", TypeScale.Heading, Palette.Text, TextAlign.MiddleLeft);
        Place(title.RectTransform, 0, 900, 0, 60);
        var subtitle = Look.Text(content, "Subtitle", "Riders see it in their list until your race starts.", TypeScale.Body, Palette.TextSecondary,
            TextAlign.MiddleLeft);
        Place(subtitle.RectTransform, 0, 940, 68, 44);

        // The mode, the dial and the difficulty name all show index 0 and have to agree. Both
        // lists in Constants must hold at least one entry, or building the scene fails here. No
        // control on this panel changes the choice.
        var mode = Look.Chip(content, "Mode", Constants.GameTypes[0], Palette.Info, 300, 56);
        Place(mode.Rect, 0, 300, 150, 56);
        var dial = Look.Dial(content, "Dial", 96);
        Place(dial.Rect, 340, 96, 140, 62);
        dial.Needle.Transform.Rotation = MathUtil.Euler(0f, 0f, LobbyRoomPanel.DialAngle(0, Constants.Difficulties.Count, 100f));
        var difficulty = Look.Text(content, "Difficulty", Constants.Difficulties[0], TypeScale.BodyBold, Palette.Text, TextAlign.MiddleLeft);
        Place(difficulty.RectTransform, 452, 200, 150, 56);
        var person = Look.IconImage(content, "PersonIcon", Icon.Person, Palette.TextSecondary, 40);
        Place(person.RectTransform, 640, 40, 158, 40);
        // The number is read from CreateLobbyScreen.MaxPlayers, so the label follows when that
        // limit changes.
        var places = Look.Text(content, "Places", CreateLobbyScreen.MaxPlayers + " places", TypeScale.BodyBold, Palette.Text, TextAlign.MiddleLeft);
        Place(places.RectTransform, 692, 250, 150, 56);
        var naming = Look.Text(content, "Naming", "Its name is a number picked at random.", TypeScale.Caption, Palette.TextMuted, TextAlign.MiddleLeft);
        Place(naming.RectTransform, 0, 940, 226, 36);

        var countdown = Look.Text(content, "Countdown", "", TypeScale.Subheading, Palette.Text, TextAlign.MiddleLeft);
        Place(countdown.RectTransform, 0, 940, 290, 48);
        var track = Element("CountdownBar", content);
        Place(track, 0, 940, 350, 16);
        var trackImage = Look.Round(track.Object.AddComponent<Image>(), 8);
        trackImage.Colour = Palette.Sunken;
        trackImage.RaycastTarget = false;
        var fill = Element("Fill", track.Transform);
        fill.AnchorMin = Vector2.Zero;
        // Both horizontal anchors are at 0 and the size offset is zero, so the bar starts with no
        // width. Its width is the anchor span times the track: an AnchorMax.X of 0.5 would give
        // 470 of 940. A non-zero size offset would spoil that proportion.
        fill.AnchorMax = new Vector2(0f, 1f);
        fill.SizeOffset = Vector2.Zero;
        fill.Pivot = new Vector2(0f, 0.5f);
        var fillImage = Look.Round(fill.Object.AddComponent<Image>(), 8);
        fillImage.Colour = Palette.AccentLight;
        fillImage.BottomColour = Palette.Accent;
        fillImage.RaycastTarget = false;

        cancel = Look.Button(content, "Cancel", "Cancel", ButtonStyle.Secondary, width: 300);
        Anchored(cancel.Rect, AnchorPoint.BottomLeft, Vector2.Zero, cancel.Rect.SizeOffset);
        createNow = Look.Button(content, "CreateNow", "Create now", ButtonStyle.Primary, Icon.Play, width: 380);
        Anchored(createNow.Rect, AnchorPoint.BottomRight, Vector2.Zero, createNow.Rect.SizeOffset);

        var createScreen = scrim.Object.AddComponent<CreateLobbyScreen>();
        // Shares the scrim with the create screen, so it is switched on and off with it. The
        // screen is added first because the countdown keeps a reference to it.
        scrim.Object.AddComponent<CreateCountdown>(c =>
        {
            c._screen = createScreen;
            c._text = countdown;
            c._fill = fill;
            c._bar = track.Object;
        });
        // Opened by the browser's create control, so not every visitor makes a lobby by arriving.
        scrim.Object.SetActive(false);
        return createScreen;
    }

    // ----- the room -----

    private static RoomScreen BuildRoom(out ButtonView ready, out ButtonView start, out ButtonView leave)
    {
        // A separate canvas with its own draw order, so the room can be hidden or shown without
        // touching the browser's canvas.
        var screen = Look.Screen(RoomName, drawOrder: 5);
        // No back button here: the way out is Leave, whose handler calls OnLeaveLobby before
        // returning to the list.
        var header = Look.Header(screen, "Lobby", back: false, balance: false);
        var body = screen.Body.Transform;

        var players = Look.Panel(body, "Players", Spacing.L);
        // Anchored along the left edge over the full height, so a vertical size offset of 0 means
        // as tall as the body. The race panel mirrors this on the right. With widths of 1140 and
        // 650, the body must be at least 1790 wide or they overlap.
        players.Rect.AnchorMin = Vector2.Zero;
        players.Rect.AnchorMax = new Vector2(0f, 1f);
        players.Rect.Pivot = new Vector2(0f, 0.5f);
        players.Rect.SizeOffset = new Vector2(1140, 0);
        players.Rect.AnchoredPosition = Vector2.Zero;
        var inRoom = Look.Text(players.Content.Transform, "InTheRoom", "In the room", TypeScale.Overline, Palette.Info, TextAlign.MiddleLeft);
        Place(inRoom.RectTransform, 0, 500, 0, 32);
        var count = Look.Text(players.Content.Transform, "Count", "", TypeScale.Heading, Palette.Text, TextAlign.MiddleLeft);
        Place(count.RectTransform, 0, 700, 36, 60);
        var listArea = Element("ListArea", players.Content.Transform);
        // The count ends at 36 + 60 = 96, so an inset of 120 leaves 24 above the first row.
        listArea.Stretch(0, 0, 0, 120);
        var list = Look.ScrollColumn(listArea.Transform, "Rows", Spacing.S);

        var race = Look.Panel(body, "Race", Spacing.XL);
        race.Rect.AnchorMin = new Vector2(1f, 0f);
        race.Rect.AnchorMax = Vector2.One;
        race.Rect.Pivot = new Vector2(1f, 0.5f);
        race.Rect.SizeOffset = new Vector2(650, 0);
        race.Rect.AnchoredPosition = Vector2.Zero;
        var rc = race.Content.Transform;
        var raceTitle = Look.Text(rc, "RaceTitle", "The race", TypeScale.Overline, Palette.Info, TextAlign.MiddleLeft);
        Place(raceTitle.RectTransform, 0, 500, 0, 32);
        var mode = Look.Chip(rc, "Mode", "", Palette.Info, 320, 56);
        Place(mode.Rect, 0, 320, 52, 56);
        var dial = Look.Dial(rc, "Dial", 96);
        Place(dial.Rect, 0, 96, 132, 62);
        var difficulty = Look.Text(rc, "Difficulty", "", TypeScale.BodyBold, Palette.Text, TextAlign.MiddleLeft);
        Place(difficulty.RectTransform, 116, 300, 140, 56);
        var status = Look.Text(rc, "Status", "", TypeScale.Body, Palette.TextSecondary, TextAlign.TopLeft, TextFit.Clip);
        status.Wrap = true;
        Place(status.RectTransform, 0, 550, 222, 84);
        var bar = Look.LoadingBar(rc, "Starting", 550, 10);
        Place(bar, 0, 550, 318, 10);

        ready = Look.Button(rc, "Ready", "I'm ready", ButtonStyle.Success, Icon.Check, width: 550);
        // The three buttons are stacked from the bottom at 0, 120 and 240, so a button taller than
        // 120 would run into the one above it.
        Anchored(ready.Rect, AnchorPoint.Bottom, new Vector2(0, 240), ready.Rect.SizeOffset);
        start = Look.Button(rc, "Start", "Start race", ButtonStyle.Primary, Icon.Play, width: 550);
        Anchored(start.Rect, AnchorPoint.Bottom, new Vector2(0, 120), start.Rect.SizeOffset);
        leave = Look.Button(rc, "Leave", "Leave lobby", ButtonStyle.Danger, Icon.Close, width: 550);
        Anchored(leave.Rect, AnchorPoint.Bottom, Vector2.Zero, leave.Rect.SizeOffset);

        var room = screen.Object.AddComponent<RoomScreen>(r =>
        {
            r._playerPanelPrefab = PlayerRow;
            r._playerParent = list.Content.Transform;
        });
        // Gets the labels known at this point. Build sets _readyButton and _orchestrator
        // afterwards, so the component is not complete when this method returns.
        screen.Object.AddComponent<RoomSummary>(s =>
        {
            s._room = room;
            s._title = header.Title;
            s._typeText = mode.Label;
            s._difficultyText = difficulty;
            s._dialNeedle = dial.Needle.Transform;
            s._countText = count;
            s._statusText = status;
        });
        // The player arrives at the list, so the room starts hidden. RoomScreen sits on the canvas
        // object, so activating room.Object brings back the whole screen.
        screen.Object.SetActive(false);
        return room;
    }

    /// <summary>One player of the room: a badge with the rider icon, the name, a mark for the host and for this player, and the state.</summary>
    public static readonly Template PlayerRow = new("PlayerRow", root =>
    {
        // The name and the badge are 48 high and start at 26, which centres them in 100. The name
        // ends at 116 + 300 = 416, just before the badge at 420, so a wider name would run under
        // it.
        const float height = 100;
        root.Layer = Layers.UI;
        var r = root.AddComponent<RectTransform>();
        r.SizeOffset = new Vector2(1000, height);
        var bg = Look.Surface(root.Transform, "Background", Radius.M, Palette.SurfaceRaised, Palette.SurfaceRaisedBottom);
        // Unlike a lobby row, this one has no button, so its background does not need to catch the
        // pointer.
        bg.RaycastTarget = false;
        var disc = Look.Disc(root.Transform, "Avatar", Palette.Accent with { A = 0.2f }, 68);
        Anchored(disc.RectTransform, AnchorPoint.Left, new Vector2(Spacing.M, 0), new Vector2(68, 68));
        var icon = Look.IconImage(disc.Transform, "Icon", Icon.Person, Palette.AccentLight, 40);
        Anchored(icon.RectTransform, AnchorPoint.Centre, Vector2.Zero, new Vector2(40, 40));
        var name = Look.Text(root.Transform, "Name", "", TypeScale.Subheading, Palette.Text, TextAlign.MiddleLeft);
        Place(name.RectTransform, 116, 300, 26, 48);
        var badge = Look.Chip(root.Transform, "Badge", "", Palette.Gold, 200, 48);
        Place(badge.Rect, 420, 200, 26, 48);
        // Hidden until there is something to mark. The panel gets both the label and the chip's
        // object, because blanking the text alone would leave an empty chip on the row.
        badge.Object.SetActive(false);
        var state = Look.Text(root.Transform, "Status", "Not ready", TypeScale.BodyBold, Palette.TextMuted, TextAlign.MiddleRight);
        Anchored(state.RectTransform, AnchorPoint.Right, new Vector2(-Spacing.L, 0), new Vector2(240, 48));
        root.AddComponent<LobbyPlayerPanel>(p =>
        {
            p._nameText = name;
            p._statusText = state;
            p._badgeText = badge.Label;
            p._badge = badge.Object;
        });
    });

    // ----- opened before the lobby sign-in -----

    private static void BuildSignIn()
    {
        var screen = Look.Screen("LobbyCanvas");
        var header = Look.Header(screen, Title, back: true, balance: false);
        // Loads the menu directly rather than through BackToMenu: without a player id this path
        // has built no lobby screens, so there is no shutdown or lobby to wait for.
        header.Back!.Button.Clicked.Add(() => Scenes.Load(1));
        var panel = Look.Panel(screen.Root.Transform, "SigningIn", Spacing.L);
        Anchored(panel.Rect, AnchorPoint.Centre, Vector2.Zero, new Vector2(1000, 260));
        var text = Look.Text(panel.Content.Transform, "Text", SigningInText, TypeScale.Heading, Palette.Text, TextAlign.MiddleCentre);
        Look.Strip(text.RectTransform, 0, 0, top: 0, height: 60);
        var status = Look.Text(panel.Content.Transform, "Status", "", TypeScale.Body, Palette.TextSecondary, TextAlign.MiddleCentre);
        Look.Strip(status.RectTransform, 0, 0, top: 76, height: 44);
        var bar = Look.LoadingBar(panel.Content.Transform, "Loading", 700, 14);
        Anchored(bar, AnchorPoint.Bottom, new Vector2(0, Spacing.S), bar.SizeOffset);
        // This object takes the orchestrator's place on the signed-out path. It receives the
        // status label, the one part of this screen that is handed on.
        new SceneObject("LobbyEntry").AddComponent<SignInFirst>(s => s._status = status);
    }
}
