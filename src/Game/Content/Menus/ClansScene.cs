/*
 * Builds the clans screen: a hero panel with two buttons at the left, the explanation of clans at
 * the right, and a naming panel that starts hidden above both. BuildView creates ClansManager
 * early, so that buttons can be bound to its methods as they are made, but keeps its object
 * inactive until the panel, name field and welcome label it needs exist. CreatePanel builds the
 * naming panel and returns its parts for that wiring. Build is the same work with the returned
 * view dropped.
 */
using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>The clans screen's parts, for its component and for tests.</summary>
public sealed class ClansView
{
    public required ScreenView Screen { get; init; }
    public required HeaderView Header { get; init; }
    public required ClansManager Manager { get; init; }
    public required ButtonView Create { get; init; }
    public required ButtonView Hello { get; init; }
    public required TextLabel Welcome { get; init; }
    /// <summary>
    /// The full-screen scrim with the card inside it, not the card alone. It is inactive when
    /// BuildView returns.
    /// </summary>
    public required SceneObject CreatePanel { get; init; }
    public required FieldView ClanName { get; init; }
    public required ButtonView CreateConfirm { get; init; }
    public required ButtonView CreateClose { get; init; }
}

/// <summary>"Clans": what clans are, the greeting of the clan service, and the panel where a clan is named.</summary>
public static class ClansScene
{
    public const string Name = "Clans";
    public const string Title = "Clans";
    public const string HeroTitle = "Ride together";
    public const string HeroBody = "Team up with other riders under one name and one tag, and chase the season's records as a crew.";
    public const string CreateTitle = "Create a clan";
    public const string CreateNote = "Clan creation opens with the next season: pick your name now.";

    public static void Build() => BuildView();

    public static ClansView BuildView()
    {
        new SceneObject("Main Camera").AddComponent<Camera>(c => c.Background = Palette.BackgroundTop);
        var screen = Look.Screen("ClansCanvas");
        var header = Look.Header(screen, Title);
        // Blank at first, and tagged like the balance chip of the main menu, so code that looks
        // for KepBucksTag meets the same kind of label on both screens. The ! here and on Back
        // relies on Look.Header making both parts by default.
        header.Balance!.Amount.Text = "";
        header.Balance.Amount.Object.Tag = AuthenticationFetchData.KepBucksTag;
        header.Back!.Object.AddComponent<ButtonClick>();
        var body = screen.Body.Transform;

        var managerObject = new SceneObject("ClansManager");
        // Switched off before the component is added, so ClansManager does not start while its
        // fields are still null. Binding its methods to buttons works meanwhile.
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<ClansManager>();
        header.Back.Button.Clicked.Add(manager.BackToLobby);

        var hero = Look.Panel(body, "Hero", Spacing.XL);
        // The right inset is the 720 width of the "How clans work" section plus a gap of
        // Spacing.L. Widen that section and this number has to follow.
        hero.Rect.Stretch(0, 0, 720 + Spacing.L, 0);
        var c = hero.Content.Transform;
        var crew = Look.IconImage(c, "Crew", Icon.Users, Palette.AccentLight, 200);
        Anchored(crew.RectTransform, AnchorPoint.TopLeft, Vector2.Zero, new Vector2(200, 200));
        var title = Look.Text(c, "Title", HeroTitle, TypeScale.Display, Palette.Text, TextAlign.MiddleLeft, TextFit.Shrink);
        // The hero's upper parts are stacked by hand: the icon takes 0 to 200, the title 220 to
        // 340 and the body 350 to 450, all measured from the top.
        Look.Strip(title.RectTransform, 0, 0, top: 220, height: 120);
        var text = Look.Text(c, "Body", HeroBody, TypeScale.Body, Palette.TextSecondary, TextAlign.TopLeft, TextFit.Clip);
        text.Wrap = true;
        Look.Strip(text.RectTransform, 0, 0, top: 350, height: 100);
        var create = Look.Button(c, "CreateClan", "Create a clan", ButtonStyle.Primary, Icon.Users, 420, 104);
        Anchored(create.Rect, AnchorPoint.BottomLeft, Vector2.Zero, create.Rect.SizeOffset);
        // CreateClanButton belongs to this button on the hero; the similarly named CreateClan
        // belongs to the confirm button inside the panel.
        create.Button.Clicked.Add(manager.CreateClanButton);
        create.Object.AddComponent<ButtonClick>();
        var hello = Look.Button(c, "SayHello", "Say hello", ButtonStyle.Secondary, Icon.Globe, 360, 104);
        // The 420 repeats the width given to the create button, so the two stand side by side with
        // Spacing.M between them.
        Anchored(hello.Rect, AnchorPoint.BottomLeft, new Vector2(420 + Spacing.M, 0), hello.Rect.SizeOffset);
        hello.Button.Clicked.Add(manager.OnClick);
        hello.Object.AddComponent<ButtonClick>();
        var welcome = Look.Text(c, "Welcome", "", TypeScale.BodyBold, Palette.Info, TextAlign.MiddleLeft, TextFit.Shrink);
        // Sits Spacing.M above the buttons, whose height is the 104.
        Look.Strip(welcome.RectTransform, 0, 0, bottom: 104 + Spacing.M, height: 48);

        var how = Look.Section(body, "HowItWorks", "How clans work");
        // Room for three rows of 132 with two gaps, plus 130 for the rest of the section. The 3 is
        // not taken from the steps array, so a fourth step needs it raised too.
        Anchored(how.Rect, AnchorPoint.TopRight, Vector2.Zero, new Vector2(720, 3 * 132 + 2 * Spacing.M + 130));
        (Icon Icon, string Title, string Detail)[] steps =
        [
            (Icon.Users, "Team up", "One name and one tag for the crew"),
            (Icon.Flag, "Race as one", "Every finish counts for the clan"),
            (Icon.Star, "Climb together", "The best crews lead the season"),
        ];
        for (int i = 0; i < steps.Length; i++)
        {
            var row = Look.OptionRow(how.Content.Transform, "Step" + i, steps[i].Title, steps[i].Detail, steps[i].Icon, 0, 132);
            // Each row starts one row and one gap below the last: the third starts at 264 + 2 *
            // Spacing.M and ends at 396 + 2 * Spacing.M, the end of the room reserved above.
            Look.Strip(row.Rect, 0, 0, top: i * (132 + Spacing.M), height: 132);
        }

        var (panel, field, confirm, close) = CreatePanel(screen, manager);
        Look.Fader();
        manager._createClan = panel;
        manager._clanName = field.Field;
        manager._welcomeText = welcome;
        // Comes after the three assignments above; activating sooner would let the manager run
        // without them.
        managerObject.SetActive(true);
        return new ClansView
        {
            Screen = screen, Header = header, Manager = manager, Create = create, Hello = hello, Welcome = welcome, CreatePanel = panel,
            ClanName = field, CreateConfirm = confirm, CreateClose = close,
        };
    }

    private static (SceneObject, FieldView, ButtonView, ButtonView) CreatePanel(ScreenView screen, ClansManager manager)
    {
        // Parented to the screen's root and not its body, so the scrim covers the header as well.
        var scrim = Fill(screen.Root.Transform, "CreateClanPanel", Palette.Scrim);
        var card = Look.Panel(scrim.Transform, "Card", Spacing.XL);
        Anchored(card.Rect, AnchorPoint.Centre, Vector2.Zero, new Vector2(900, 440));
        var c = card.Content.Transform;
        var title = Look.Text(c, "Title", CreateTitle, TypeScale.Heading, Palette.Text, TextAlign.MiddleLeft);
        // The right inset of 110 keeps the title clear of the 80-unit close button, with 30 to
        // spare.
        Look.Strip(title.RectTransform, 0, 110, top: 0, height: 64);
        var close = Look.IconButton(c, "Close", Icon.Close, ButtonStyle.Secondary, 80);
        Anchored(close.Rect, AnchorPoint.TopRight, Vector2.Zero, close.Rect.SizeOffset);
        close.Button.Clicked.Add(manager.CloseCreateClan);
        close.Object.AddComponent<ButtonClick>();
        var note = Look.Text(c, "Note", CreateNote, TypeScale.Body, Palette.TextSecondary, TextAlign.MiddleLeft, TextFit.Shrink);
        Look.Strip(note.RectTransform, 0, 0, top: 80, height: 48);
        var field = Look.Field(c, "ClanName", "Clan name", maxLength: 24);
        Anchored(field.Rect, AnchorPoint.BottomLeft, Vector2.Zero, new Vector2(480, 96));
        var confirm = Look.Button(c, "Create", "Create", ButtonStyle.Primary, Icon.Check, 300, 96);
        Anchored(confirm.Rect, AnchorPoint.BottomRight, Vector2.Zero, confirm.Rect.SizeOffset);
        confirm.Button.Clicked.Add(manager.CreateClan);
        confirm.Object.AddComponent<ButtonClick>();
        scrim.Object.SetActive(false);
        return (scrim.Object, field, confirm, close);
    }
}
