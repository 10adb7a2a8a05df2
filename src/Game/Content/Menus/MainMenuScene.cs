using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>The main menu's parts, for its component and for tests.</summary>
public sealed class MainMenuView
{
    public required ScreenView Screen { get; init; }
    public required MenuManager Manager { get; init; }
    public required Button Profile { get; init; }
    public required TextLabel Username { get; init; }
    public required TextLabel Level { get; init; }
    public required TextLabel Clan { get; init; }
    public required TextLabel Subscription { get; init; }
    public required BalanceChipView Balance { get; init; }
    public required ButtonView Settings { get; init; }
    public required ButtonView Quit { get; init; }
    public required SceneObject Content { get; init; }
    public required HeroView Play { get; init; }

    /// <summary>The tiles of the content panel: the garage, the shop, the operators, the store, the clans and the settings.</summary>
    public required IReadOnlyDictionary<string, TileView> Tiles { get; init; }

    public required SceneObject Mode { get; init; }
    public required ButtonView ModeBack { get; init; }

    /// <summary>The tiles of the match-mode panel, one per way to ride.</summary>
    public required IReadOnlyDictionary<string, TileView> Modes { get; init; }

    public required PanelView UpdateInfo { get; init; }
    public required ButtonView UpdateClose { get; init; }
    public required ProfilePanel.View ProfilePanel { get; init; }
    public required SceneFader Fader { get; init; }
}

/// <summary>
/// "MainScene", build index 1: the hub every screen returns to. A showroom with the featured car on its stand behind
/// the menu; the header with the player's profile, the balance, the settings and the way out; the play control and the
/// tiles of the other screens, which the match-mode panel replaces; the news card; the profile panel.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainScene";

    public const string PlayTitle = "Play";
    public const string PlayDetail = "Race, online rooms, arena and free ride";
    public const string ModeTitle = "Choose a mode";
    public const string NewsOverline = "What's new";
    public const string NewsTitle = "Season one is live";
    public const string NewsBody = "The race queue downloads on demand, the arena has drone waves and the garage has new paint.";

    /// <summary>The tiles of the content panel, in their order: name, title, detail, icon.</summary>
    public static readonly (string Name, string Title, string Detail, Icon Icon)[] TileList =
    [
        ("Garage", "Garage", "Your rides", Icon.Wrench),
        ("Vehicles", "Vehicles", "Buy a new ride", Icon.Car),
        ("Operators", "Operators", "Pick a rider", Icon.Person),
        ("Store", "Store", "Coins and offers", Icon.Cart),
        ("Clans", "Clans", "Ride with a crew", Icon.Users),
        ("Settings", "Settings", "Sound and picture", Icon.Gear),
    ];

    /// <summary>The tiles of the match-mode panel: name, title, detail, icon and the scene each opens.</summary>
    public static readonly (string Name, string Title, string Detail, Icon Icon, string Scene)[] ModeList =
    [
        ("Race", "Race", "Take on the bots on the track", Icon.Flag, "Matchmaking"),
        ("Lobby", "Online lobby", "Browse and create rooms", Icon.Globe, "Lobby"),
        ("QuickJoin", "Quick join", "Straight into an open room", Icon.Bolt, "QuickJoin"),
        ("Arena", "Arena", "Survive the drone waves", Icon.Target, "Arena"),
        ("Freeride", "Free ride", "The motorbike, no rules", Icon.Road, "Freeride"),
        ("CarShow", "Car show", "The featured car up close", Icon.Eye, "CarShow"),
    ];

    /// <summary>Where the featured car's wheels stand (the downloaded model's own pose is above it).</summary>
    public static readonly Vector3 StandCentre = new(2.2f, -1.76f - CarTemplate.RideHeight, 5.2f);

    public static readonly Vector3 SecondStandCentre = GetCloudContent.SecondPosition with { Y = StandCentre.Y };

    /// <summary>The camera stands off to the left of both stands and looks across them, the twin nearer.</summary>
    public static readonly Vector3 CameraPosition = new(-10f, 0f, -6f);
    public static readonly Vector3 CameraTarget = new(-4.75f, -1.31f, 8f);

    public static void Build() => BuildView();

    public static MainMenuView BuildView()
    {
        BuildShowroom();
        BuildBackdrop();

        var screen = Look.Screen("MenuCanvas");
        // The showroom shows through the screen; the backdrop canvas below shades its left side.
        screen.Background!.Object.SetActive(false);
        var root = screen.Root.Transform;

        var managerObject = new SceneObject("MenuManager");
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<MenuManager>();
        managerObject.AddComponent<Setup_mainScene>();

        // ----- header: the profile at the left, the balance and the settings at the right -----
        var header = Element("Header", root);
        Look.Strip(header, Spacing.Margin, Spacing.Margin, top: Spacing.S, height: Spacing.HeaderHeight);
        var (profile, username, level, clan, subscription) = BuildProfile(header.Transform);
        var quit = Look.IconButton(header.Transform, "Quit", Icon.Power, ButtonStyle.Secondary);
        Anchored(quit.Rect, AnchorPoint.Right, Vector2.Zero, quit.Rect.SizeOffset);
        quit.Button.Clicked.Add(WindowHost.RequestClose);
        quit.Object.AddComponent<ButtonClick>();
        var settings = Look.IconButton(header.Transform, "SettingsButton", Icon.Gear, ButtonStyle.Secondary);
        Anchored(settings.Rect, AnchorPoint.Right, new Vector2(-96 - Spacing.S, 0), settings.Rect.SizeOffset);
        settings.Button.Clicked.Add(manager.OpenSettingsScene);
        settings.Object.AddComponent<ButtonClick>();
        var chip = Look.BalanceChip(header.Transform, "");
        Anchored(chip.Rect, AnchorPoint.Right, new Vector2(-2 * (96 + Spacing.S) - Spacing.S, 0), chip.Rect.SizeOffset);
        chip.Amount.Object.Tag = AuthenticationFetchData.KepBucksTag;

        // ----- the content panel: play, then the other screens -----
        var content = Element("Content", screen.Body.Transform);
        content.PlaceFromParentEdge(RectEdge.Left, 0, 840);
        StretchHeight(content, 0, 0);
        var play = Look.Hero(content.Transform, "Play", PlayTitle, PlayDetail, Icon.Play, 840, 280);
        Anchored(play.Button.Rect, AnchorPoint.TopLeft, Vector2.Zero, play.Button.Rect.SizeOffset);
        play.Button.Button.Clicked.Add(manager.SelectMatchMode);
        var tileArea = Element("Tiles", content.Transform);
        tileArea.Stretch(0, 0, 0, 280 + Spacing.L);
        var grid = Look.Grid(tileArea.Transform, "Grid", new Vector2(264, 260), Spacing.M);
        var tiles = new Dictionary<string, TileView>();
        foreach (var (name, title, detail, icon) in TileList) tiles[name] = Look.Tile(grid.Transform, name, title, detail, icon, 264, 260);
        tiles["Garage"].Button.Clicked.Add(manager.OpenSceneWeapons);
        tiles["Vehicles"].Button.Clicked.Add(manager.OpenSceneVehicles);
        tiles["Operators"].Button.Clicked.Add(manager.OpenSceneOperators);
        tiles["Store"].Button.Clicked.Add(manager.OpenSceneStore);
        tiles["Clans"].Button.Clicked.Add(manager.OpenClansScene);
        tiles["Settings"].Button.Clicked.Add(manager.OpenSettingsScene);
        // These two open without the menu's click; the tile clicks for itself.
        tiles["Clans"].Object.AddComponent<ButtonClick>();
        tiles["Settings"].Object.AddComponent<ButtonClick>();

        // ----- the match-mode panel, in the content panel's place -----
        var mode = Element("Mode", screen.Body.Transform);
        mode.PlaceFromParentEdge(RectEdge.Left, 0, 840);
        StretchHeight(mode, 0, 0);
        var modeBack = Look.BackButton(mode.Transform, manager.CloseSelectMatchMode);
        Anchored(modeBack.Rect, AnchorPoint.TopLeft, Vector2.Zero, modeBack.Rect.SizeOffset);
        var modeTitle = Look.Text(mode.Transform, "Title", ModeTitle, TypeScale.Title, Palette.Text, TextAlign.MiddleLeft, TextFit.Shrink);
        Look.Strip(modeTitle.RectTransform, 96 + Spacing.L, 0, top: 0, height: 96);
        var modeArea = Element("Modes", mode.Transform);
        modeArea.Stretch(0, 0, 0, 96 + Spacing.L);
        var modeGrid = Look.Grid(modeArea.Transform, "Grid", new Vector2(408, 230), Spacing.M);
        var modes = new Dictionary<string, TileView>();
        foreach (var (name, title, detail, icon, scene) in ModeList)
        {
            var tile = Look.Tile(modeGrid.Transform, name, title, detail, icon, 408, 230);
            modes[name] = tile;
            if (name == "Race") tile.Button.Clicked.Add(manager.Battle);
            else if (name == "Lobby")
            {
                // The lobby needs its own sign-in first; the tile clicks for itself.
                tile.Button.Clicked.Add(tile.Object.AddComponent<AuthenticationManager>().LoginAnonymously);
                tile.Object.AddComponent<ButtonClick>();
            }
            else tile.Button.Clicked.Add(() => manager.LoadScene(scene));
        }
        mode.Object.SetActive(false);

        var (news, newsClose) = BuildNews(root, manager);
        var profilePanel = ProfilePanel.Build(screen);
        profile.Clicked.Add(manager.OpenUserInfo);
        profilePanel.Close.Button.Clicked.Add(manager.CloseUserInfo);

        var fader = Look.Fader();
        manager._sceneFader = fader.Object;
        manager._userInfo = profilePanel.Root;
        manager._updateInfo = news.Object;
        manager._content = content.Object;
        manager._mode = mode.Object;
        manager._username = username;
        manager._level = level;
        manager._clan = clan;
        manager._subscription = subscription;
        managerObject.SetActive(true);

        var view = new MainMenuView
        {
            Screen = screen, Manager = manager, Profile = profile, Username = username, Level = level, Clan = clan, Subscription = subscription,
            Balance = chip, Settings = settings, Quit = quit, Content = content.Object, Play = play, Tiles = tiles, Mode = mode.Object,
            ModeBack = modeBack, Modes = modes, UpdateInfo = news, UpdateClose = newsClose, ProfilePanel = profilePanel, Fader = fader,
        };
        return view;
    }

    /// <summary>The player's card in the header: an avatar, the name, the level, the membership and the clan; it opens the profile.</summary>
    private static (Button, TextLabel, TextLabel, TextLabel, TextLabel) BuildProfile(Transform header)
    {
        var r = Element("Profile", header);
        Anchored(r, AnchorPoint.Left, Vector2.Zero, new Vector2(760, Spacing.HeaderHeight - Spacing.S));
        var hit = r.Object.AddComponent<Image>();
        hit.Colour = Colour.Clear;
        var button = r.Object.AddComponent<Button>();

        var avatar = Look.Disc(r.Transform, "Avatar", Palette.AccentLight, 108);
        avatar.BottomColour = Palette.Accent;
        Anchored(avatar.RectTransform, AnchorPoint.Left, Vector2.Zero, new Vector2(108, 108));
        var ring = Look.IconImage(avatar.Transform, "Ring", Icon.Person, Palette.Text, 108);
        ring.Sprite = LookSprites.Current.Ring(54);
        ring.Colour = Colour.White with { A = 0.35f };
        Anchored(ring.RectTransform, AnchorPoint.Centre, Vector2.Zero, new Vector2(108, 108));
        var person = Look.IconImage(avatar.Transform, "Icon", Icon.Person, Palette.Text, 60);
        Anchored(person.RectTransform, AnchorPoint.Centre, Vector2.Zero, new Vector2(60, 60));

        const float left = 108 + Spacing.M;
        var name = Look.Text(r.Transform, "Username", "Rider", TypeScale.Heading, Palette.Text, TextAlign.MiddleLeft, TextFit.Shrink);
        Anchored(name.RectTransform, AnchorPoint.TopLeft, new Vector2(left, -Spacing.XS), new Vector2(620, 56));

        var levelPill = Element("LevelPill", r.Transform);
        Anchored(levelPill, AnchorPoint.BottomLeft, new Vector2(left, Spacing.S), new Vector2(150, 40));
        var levelBack = Look.Round(levelPill.Object.AddComponent<Image>(), 20);
        levelBack.Colour = Palette.Accent;
        levelBack.RaycastTarget = false;
        var level = Look.Text(levelPill.Transform, "Level", MenuManager.LevelText(0), TypeScale.Overline, Palette.Text, TextAlign.MiddleCentre, TextFit.Shrink);
        level.RectTransform.Stretch(Spacing.S, 0, Spacing.S, 0);

        var memberPill = Element("MembershipPill", r.Transform);
        Anchored(memberPill, AnchorPoint.BottomLeft, new Vector2(left + 150 + Spacing.S, Spacing.S), new Vector2(190, 40));
        var memberBack = Look.Round(memberPill.Object.AddComponent<Image>(), 20);
        memberBack.Colour = Palette.Sunken;
        memberBack.RaycastTarget = false;
        var memberRing = Fill(memberPill.Transform, "Ring", Palette.Gold with { A = 0.6f });
        memberRing.Sprite = LookSprites.Current.Ring(20);
        memberRing.Type = ImageType.Sliced;
        memberRing.RaycastTarget = false;
        var subscription = Look.Text(memberPill.Transform, "Subscription", MenuManager.MembershipText, TypeScale.Overline, Palette.Gold,
            TextAlign.MiddleCentre, TextFit.Shrink);
        subscription.RectTransform.Stretch(Spacing.S, 0, Spacing.S, 0);

        var clan = Look.Text(r.Transform, "Clan", "", TypeScale.Caption with { Bold = true }, Palette.TextSecondary, TextAlign.MiddleLeft);
        Anchored(clan.RectTransform, AnchorPoint.BottomLeft, new Vector2(left + 150 + 190 + 2 * Spacing.S, Spacing.S), new Vector2(260, 40));

        button.StateChanged.Add(s =>
        {
            ring.Colour = s is ControlState.Hover or ControlState.Pressed ? Palette.Text : Colour.White with { A = 0.35f };
            name.Colour = s == ControlState.Pressed ? Palette.TextSecondary : Palette.Text;
        });
        return (button, name, level, clan, subscription);
    }

    /// <summary>The news card in the bottom-right corner, shown each time the menu opens until the player closes it.</summary>
    private static (PanelView, ButtonView) BuildNews(Transform root, MenuManager manager)
    {
        var card = Look.Panel(root, "UpdateInfo", Spacing.L);
        Anchored(card.Rect, AnchorPoint.BottomRight, new Vector2(-Spacing.Margin, Spacing.Margin), new Vector2(640, 230));
        Look.Rim(card.Rect.Transform, "Ring", Palette.Stroke, Radius.L);
        var c = card.Content.Transform;
        var overline = Look.Text(c, "Overline", NewsOverline, TypeScale.Overline, Palette.Info, TextAlign.MiddleLeft);
        Look.Strip(overline.RectTransform, 0, 80, top: 0, height: 30);
        var title = Look.Text(c, "Title", NewsTitle, TypeScale.Subheading, Palette.Text, TextAlign.MiddleLeft, TextFit.Shrink);
        Look.Strip(title.RectTransform, 0, 80, top: 34, height: 46);
        var body = Look.Text(c, "Body", NewsBody, TypeScale.Caption, Palette.TextSecondary, TextAlign.TopLeft, TextFit.Clip);
        body.Wrap = true;
        body.RectTransform.Stretch(0, 0, 0, 90);
        var close = Look.IconButton(c, "Close", Icon.Close, ButtonStyle.Secondary, 64);
        Anchored(close.Rect, AnchorPoint.TopRight, Vector2.Zero, close.Rect.SizeOffset);
        close.Button.Clicked.Add(manager.CloseUpdateInfo);
        return (card, close);
    }

    /// <summary>The canvas under the menu: speed lines rushing across the showroom's dark.</summary>
    private static void BuildBackdrop()
    {
        var o = new SceneObject("MenuBackdrop") { Layer = Layers.UI };
        Look.Canvas(o, drawOrder: -1);
        FrontLook.SpeedLines(o.Transform);
    }

    /// <summary>Where the pool of light lies on the floor and how large it is: round both stands, in metres.</summary>
    private static readonly Vector2 PoolCentre = new((StandCentre.X + SecondStandCentre.X) / 2f, (StandCentre.Z + SecondStandCentre.Z) / 2f);
    private static readonly Vector2 PoolSize = new(22f, 16f);

    private static Texture? _pool;

    /// <summary>
    /// The pool of light on the floor seen from above: brightest under each stand and fading to the colour of the dark
    /// showroom at its edges, so it lies on the background without a seam.
    /// </summary>
    private static Texture PoolTexture => _pool ??= Texture.Generate("ShowroomPool", 128, 96, (x, y) =>
    {
        // The plane's texture runs along x and z from their low ends (its first row at the lowest z).
        var p = PoolCentre + new Vector2(((x + 0.5f) / 128f - 0.5f) * PoolSize.X, ((y + 0.5f) / 96f - 0.5f) * PoolSize.Y);
        float light = 0f;
        foreach (var c in new[] { new Vector2(StandCentre.X, StandCentre.Z), new Vector2(SecondStandCentre.X, SecondStandCentre.Z) })
            light = MathF.Max(light, MathUtil.Clamp01(1f - Vector2.Distance(p, c) / 7.5f));
        // The edges of the plane are exactly the background, whatever the pools do there.
        var e = new Vector2(MathF.Abs((x + 0.5f) / 64f - 1f), MathF.Abs((y + 0.5f) / 48f - 1f));
        float edge = MathUtil.Clamp01((1f - MathF.Max(e.X, e.Y)) * 6f);
        return Colour.Lerp(Palette.BackgroundTop, new Colour(0.17f, 0.2f, 0.33f), light * light * edge);
    });

    /// <summary>The showroom: two lit stands in the dark, a pool of light round them, and the camera on them.</summary>
    private static void BuildShowroom()
    {
        var sun = new SceneObject("Sun");
        // From behind the camera's left shoulder, so the sides the camera sees are lit.
        sun.Transform.Rotation = MathUtil.Euler(45f, 55f, 0f);
        sun.AddComponent<DirectionalLight>(l =>
        {
            l.Intensity = 1.15f;
            l.Ambient = new Colour(0.30f, 0.33f, 0.46f);
            l.FogColour = Palette.BackgroundTop;
            l.FogDensity = 0.045f;
        });

        float floorY = StandCentre.Y;
        // What the cars stand on: its top is the stand's top.
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, floorY - 0.1f, 0f);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(80f, 0.2f, 80f));
        // No floor but the pool of light round the stands: the rest is the dark of the showroom, which costs nothing to draw.
        var pool = new SceneObject("Floor");
        pool.Transform.Position = new Vector3(PoolCentre.X, floorY - 0.05f, PoolCentre.Y);
        pool.Transform.LocalScale = new Vector3(PoolSize.X / 10f, 1f, PoolSize.Y / 10f);
        pool.AddComponent<MeshRenderer>().Set(Mesh.Plane, new Material("Floor", Colour.White, PoolTexture) { Lit = false });
        // A stand under each of the two places the downloaded car takes: the featured one and its twin nearer the camera.
        var standMaterial = new Material("Stand", new Colour(0.2f, 0.23f, 0.34f));
        var rimMaterial = new Material("Rim", Palette.Accent) { Lit = false };
        foreach (var (name, centre) in new[] { ("Stand", StandCentre), ("SecondStand", SecondStandCentre) })
        {
            var stand = new SceneObject(name);
            stand.Transform.Position = centre + new Vector3(0f, -0.03f, 0f);
            stand.Transform.LocalScale = new Vector3(5.6f, 0.04f, 5.6f);
            stand.AddComponent<MeshRenderer>().Set(Mesh.Cylinder, standMaterial);
            var rim = new SceneObject(name + "Rim");
            rim.Transform.Position = centre + new Vector3(0f, -0.05f, 0f);
            rim.Transform.LocalScale = new Vector3(5.8f, 0.05f, 5.8f);
            rim.AddComponent<MeshRenderer>().Set(Mesh.Cylinder, rimMaterial);
        }

        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = CameraPosition;
        cam.Transform.LookAt(CameraTarget);
        cam.AddComponent<Camera>(c =>
        {
            c.Background = Palette.BackgroundTop;
            c.FieldOfView = 48f;
        });

        // The featured car comes as downloadable content, once the player is signed in; a run without the cloud shows the stand.
        if (GameServices.Cloud is not null && GameRuntime.Current.Services.Get<ContentLoader>() is not null)
            new SceneObject("Showcase").AddComponent<GetCloudContent>(g => g.key = ShowcaseVehicles.MenuModelKey);
    }
}
