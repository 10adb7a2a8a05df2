/*
 * Builds the settings screen in code and hands back its parts. BuildView lays out two columns of
 * sections, ties their controls to one MenuSettings component and adds the hidden code panel
 * through BuildCodePanel. The object that holds MenuSettings is switched off before the component
 * is added and switched on once its labels, toggles, fader and panel are assigned, so a new
 * reference belongs before that last step. Apart from closing the code panel and the click sounds,
 * presses are handled by MenuSettings. The starting texts of the two cycle buttons come from the
 * current render quality and the stored scheme key.
 */
using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>The settings screen's parts, for its component and for tests.</summary>
public sealed class SettingsView
{
    public required ScreenView Screen { get; init; }
    public required HeaderView Header { get; init; }
    public required MenuSettings Settings { get; init; }
    public required ToggleView Music { get; init; }
    public required ToggleView Sounds { get; init; }
    public required ButtonView Quality { get; init; }
    public required ButtonView Scheme { get; init; }
    public required ButtonView UseCode { get; init; }
    /// <summary>
    /// The scrim that holds the card, so its active state says whether the code panel is open. It
    /// starts inactive, and CodeCard is the panel inside it.
    /// </summary>
    public required SceneObject CodePanel { get; init; }
    public required RectTransform CodeCard { get; init; }
    public required FieldView CodeField { get; init; }
    public required ButtonView Submit { get; init; }
    public required ButtonView CodeClose { get; init; }
    public required SceneFader Fader { get; init; }
}

/// <summary>
/// "Settings": sound, picture and controls in three panels, and the reward code with its panel. The switches say what
/// they do when on (mute); the two cycle buttons show the choice they last applied.
/// </summary>
public static class SettingsScene
{
    public const string Name = "Settings";
    public const string Title = "Settings";
    public const string CodeTitle = "Redeem a code";
    public const string CodeMessage = "Enter the code from an event or a friend to receive your gift.";

    /// <summary>
    /// Runs BuildView for the objects it leaves in the scene and drops the view, which the screen
    /// does not need in order to work.
    /// </summary>
    public static void Build() => BuildView();

    /// <summary>
    /// Works in three stages: the objects and listeners first, then the references MenuSettings
    /// needs, then its activation. The listeners are bound to the component instance, so it has to
    /// exist before the first control is wired, although its fields are still unset.
    /// </summary>
    public static SettingsView BuildView()
    {
        new SceneObject("Main Camera").AddComponent<Camera>(c => c.Background = Palette.BackgroundTop);
        var screen = Look.Screen("SettingsCanvas");
        // The header balance is not written on this screen, so it shows none.
        var header = Look.Header(screen, Title, back: true, balance: false);
        var body = screen.Body.Transform;

        var settingsObject = new SceneObject("MenuSettings");
        // Switched off before the component is added, so MenuSettings does not sit on an active
        // object while its references are missing.
        settingsObject.SetActive(false);
        var settings = settingsObject.AddComponent<MenuSettings>();
        // Back is present because the header was asked for with back: true; with false the
        // null-forgiving operator would hide a null here.
        header.Back!.Button.Clicked.Add(settings.BackToLobby);

        // Left: sound, then the reward code. Right: picture, then controls.
        var left = Element("Left", body);
        // The column fills the body first and is then cut to its left half. With a centred pivot,
        // the width of half the body less L/2 and the shift of -L/4 keep the outer edge in place
        // and pull the inner edge back by L/2. The right column mirrors this, which leaves a gap
        // of L between them.
        left.Stretch(0, 0, 0, 0);
        left.AnchorMax = new Vector2(0.5f, 1f);
        left.SizeOffset = new Vector2(-Spacing.L / 2f, 0);
        left.AnchoredPosition = new Vector2(-Spacing.L / 4f, 0);
        var right = Element("Right", body);
        right.Stretch(0, 0, 0, 0);
        right.AnchorMin = new Vector2(0.5f, 0f);
        right.SizeOffset = new Vector2(-Spacing.L / 2f, 0);
        right.AnchoredPosition = new Vector2(Spacing.L / 4f, 0);

        var sound = Look.Section(left.Transform, "Sound", "Sound");
        Look.Strip(sound.Rect, 0, 0, top: 0, height: 400);
        var musicRow = Look.OptionRow(sound.Content.Transform, "MusicRow", "Mute music", "The menu music stays silent", Icon.Music, 112);
        Look.Strip(musicRow.Rect, 0, 0, top: 0, height: 132);
        // Built as off whatever was chosen before, since no preference is read here. MenuSettings
        // receives the toggle itself before it is activated.
        var music = Look.Toggle(musicRow.Control.Transform, "MusicToggle", "", on: false);
        Anchored(music.Rect, AnchorPoint.Right, Vector2.Zero, music.Rect.SizeOffset);
        var soundsRow = Look.OptionRow(sound.Content.Transform, "SoundsRow", "Mute sounds", "The menus' clicks stay silent", Icon.Sound, 112);
        // Starts M below the first row, which is 132 high, so both rows and their gap take 264 + M
        // of the section's content.
        Look.Strip(soundsRow.Rect, 0, 0, top: 132 + Spacing.M, height: 132);
        var sounds = Look.Toggle(soundsRow.Control.Transform, "SoundsToggle", "", on: false);
        Anchored(sounds.Rect, AnchorPoint.Right, Vector2.Zero, sounds.Rect.SizeOffset);
        // The new value is dropped: the handler takes no argument, so MenuSettings has to learn
        // the state from the toggle it is given below. The sounds switch works the same way.
        music.Toggle.Changed.Add(_ => settings.MusicControl());
        sounds.Toggle.Changed.Add(_ => settings.SoundsControl());

        var reward = Look.Section(left.Transform, "Reward", "Reward code");
        // The top inset is the sound section's height of 400 plus one gap, so the two numbers must
        // change together. The rest of the column belongs to this section.
        reward.Rect.Stretch(0, 0, 0, 400 + Spacing.L);
        var gift = Look.IconImage(reward.Content.Transform, "Gift", Icon.Gift, Palette.Gold, 96);
        Anchored(gift.RectTransform, AnchorPoint.TopLeft, new Vector2(Spacing.S, -Spacing.S), new Vector2(96, 96));
        var giftTitle = Look.Text(reward.Content.Transform, "GiftTitle", "A gift is waiting", TypeScale.Heading, Palette.Text, TextAlign.MiddleLeft, TextFit.Shrink);
        Anchored(giftTitle.RectTransform, AnchorPoint.TopLeft, new Vector2(96 + Spacing.L, -Spacing.XS), new Vector2(640, 56));
        // The amount is plain text. MenuSettings is given no reward value here, so changing this
        // line does not change what a code pays, and the store's page of free coins repeats the
        // same figure.
        var giftBody = Look.Text(reward.Content.Transform, "GiftBody", "Have a reward code? Redeem it for 1000 KEP.", TypeScale.Body,
            Palette.TextSecondary, TextAlign.MiddleLeft, TextFit.Shrink);
        Anchored(giftBody.RectTransform, AnchorPoint.TopLeft, new Vector2(96 + Spacing.L, -64), new Vector2(640, 44));
        var useCode = Look.Button(reward.Content.Transform, "UseCode", "Use code", ButtonStyle.Primary, Icon.Gift, 340, 96);
        Anchored(useCode.Rect, AnchorPoint.BottomLeft, Vector2.Zero, useCode.Rect.SizeOffset);
        useCode.Button.Clicked.Add(settings.UseCode);

        var picture = Look.Section(right.Transform, "Picture", "Picture");
        Look.Strip(picture.Rect, 0, 0, top: 0, height: 250);
        var qualityRow = Look.OptionRow(picture.Content.Transform, "QualityRow", "Graphics quality", "Shadows, distance and sharpness",
            Icon.Gauge, 300);
        Look.Strip(qualityRow.Rect, 0, 0, top: 0, height: 132);
        // The level is used directly as an index, so QualityNames needs an entry for every level
        // RenderQuality can report, in the same order.
        var quality = Look.Button(qualityRow.Control.Transform, "QualityButton", MenuSettings.QualityNames[RenderQuality.Of(GameRuntime.Current).Level],
            ButtonStyle.Secondary, null, 300, 96);
        Anchored(quality.Rect, AnchorPoint.Right, Vector2.Zero, quality.Rect.SizeOffset);
        // Despite its name, ChangeLanguage is the handler of the quality button, whose label is
        // passed on below as _qualityText.
        quality.Button.Clicked.Add(settings.ChangeLanguage);

        var controls = Look.Section(right.Transform, "Controls", "Controls");
        Look.Strip(controls.Rect, 0, 0, top: 250 + Spacing.L, height: 250);
        var schemeRow = Look.OptionRow(controls.Content.Transform, "SchemeRow", "Control scheme", "How you steer the cars in a race",
            Icon.Gamepad, 300);
        Look.Strip(schemeRow.Rect, 0, 0, top: 0, height: 132);
        var scheme = Look.Button(schemeRow.Control.Transform, "SchemeButton", StoredSchemeName(), ButtonStyle.Secondary, null, 300, 96);
        Anchored(scheme.Rect, AnchorPoint.Right, Vector2.Zero, scheme.Rect.SizeOffset);
        scheme.Button.Clicked.Add(settings.ChangeControllerType);
        // The scheme button plays no click of the screen's own; it clicks for itself.
        scheme.Object.AddComponent<ButtonClick>();

        var keys = Look.Section(right.Transform, "Keyboard", "On the keyboard");
        // The picture and controls sections are 250 high with a gap of L after each one, so the
        // third section starts at 2 * (250 + L).
        keys.Rect.Stretch(0, 0, 0, 2 * (250 + Spacing.L));
        (string Keys, string What)[] bindings = [("A / D", "Steer"), ("W / S", "Throttle and brake"), ("Space", "Hand brake"), ("R", "Back on the road")];
        // Rows step by 52 and are 48 high, which leaves 4 between them. The four bindings start at
        // 0, 52, 104 and 156 and end at 204. They are only shown here; editing the table does not
        // rebind a key.
        for (int i = 0; i < bindings.Length; i++)
        {
            var line = Element("Binding" + i, keys.Content.Transform);
            Look.Strip(line, 0, 0, top: i * 52, height: 48);
            var chip = Look.Surface(line.Transform, "Keys", Radius.S, Palette.Sunken);
            chip.RectTransform.Anchor(AnchorPoint.Left, Vector2.Zero, new Vector2(150, 44));
            var keyText = Look.Text(chip.Transform, "Text", bindings[i].Keys, TypeScale.Caption with { Bold = true }, Palette.Text, TextAlign.MiddleCentre);
            keyText.RectTransform.Stretch();
            var what = Look.Text(line.Transform, "What", bindings[i].What, TypeScale.Body, Palette.TextSecondary, TextAlign.MiddleLeft);
            what.RectTransform.Stretch(150 + Spacing.M, 0, 0, 0);
        }

        // The last two items are both ButtonView, so swapping submit and close would still
        // compile. Keep this order equal to the return of BuildCodePanel.
        var (codePanel, codeCard, field, submit, close) = BuildCodePanel(screen, settings);
        var fader = Look.Fader();

        // MenuSettings gets the live controls and labels, not the views around them, so it can
        // read and rewrite what the player sees. For the fader and the code panel it gets the
        // scene objects, which it can switch on and off.
        settings._musicToggle = music.Toggle;
        settings._soundsToggle = sounds.Toggle;
        settings._qualityText = quality.Label;
        settings._controllerType = scheme.Label;
        settings._sceneFader = fader.Object;
        settings._useCode = codePanel;
        settings.m_RectTransform = codeCard;
        // Must stay after the assignments above, because from here on the component is active and
        // may use them.
        settingsObject.SetActive(true);
        return new SettingsView
        {
            Screen = screen, Header = header, Settings = settings, Music = music, Sounds = sounds, Quality = quality, Scheme = scheme,
            UseCode = useCode, CodePanel = codePanel, CodeCard = codeCard, CodeField = field, Submit = submit, CodeClose = close, Fader = fader,
        };
    }

    /// <summary>
    /// What the scheme button shows until it is pressed: the stored scheme, or tilt, which the cars use when none is
    /// stored.
    /// </summary>
    private static string StoredSchemeName()
    {
        // The presence of a key marks the choice; its value is not read. If several keys are
        // stored, the first in the order of Schemes wins.
        foreach (var (label, key, _, _) in MenuSettings.Schemes)
        {
            if (DevicePreferences.HasKey(key)) return label;
        }
        // The fallback is found by position, so Schemes needs at least three entries, and
        // reordering it changes the default label.
        return MenuSettings.Schemes[2].Label;
    }

    /// <summary>The code panel over the dimmed screen: a field for the code, the submit button and a close control.</summary>
    private static (SceneObject, RectTransform, FieldView, ButtonView, ButtonView) BuildCodePanel(ScreenView screen, MenuSettings settings)
    {
        // Parented to the screen's root rather than its body, so the scrim spans the header as
        // well as the sections.
        var scrim = Fill(screen.Root.Transform, "UseCodePanel", Palette.Scrim);
        var card = Look.Panel(scrim.Transform, "Card", Spacing.XL);
        Anchored(card.Rect, AnchorPoint.Centre, Vector2.Zero, new Vector2(900, 440));
        Look.Rim(card.Rect.Transform, "Ring", Palette.Stroke, Radius.L);
        var c = card.Content.Transform;
        var title = Look.Text(c, "Title", CodeTitle, TypeScale.Heading, Palette.Text, TextAlign.MiddleLeft);
        // The right inset of 110 keeps the title clear of the close button, which is 80 wide in
        // the same corner, with 30 to spare.
        Look.Strip(title.RectTransform, 0, 110, top: 0, height: 64);
        var close = Look.IconButton(c, "Close", Icon.Close, ButtonStyle.Secondary, 80);
        Anchored(close.Rect, AnchorPoint.TopRight, Vector2.Zero, close.Rect.SizeOffset);
        // Closing only hides the scrim and does not go through MenuSettings, so no state there is
        // told of it. The objects are kept for the next opening.
        close.Button.Clicked.Add(() => scrim.Object.SetActive(false));
        close.Object.AddComponent<ButtonClick>();
        var message = Look.Text(c, "Message", CodeMessage, TypeScale.Body, Palette.TextSecondary, TextAlign.MiddleLeft, TextFit.Shrink);
        Look.Strip(message.RectTransform, 0, 0, top: 80, height: 48);
        var field = Look.Field(c, "CodeField", "Reward code", maxLength: 32);
        // The field is fixed to the left edge and the submit button to the right. Together they
        // take 780 of the card's width of 900, and the rest has to cover the padding and the gap
        // between them.
        Anchored(field.Rect, AnchorPoint.BottomLeft, Vector2.Zero, new Vector2(480, 96));
        var submit = Look.Button(c, "Submit", "Redeem", ButtonStyle.Success, Icon.Check, 300, 96);
        Anchored(submit.Rect, AnchorPoint.BottomRight, Vector2.Zero, submit.Rect.SizeOffset);
        submit.Button.Clicked.Add(settings.SubmitCode);
        // The submit plays no click of the screen's own; it clicks for itself.
        submit.Object.AddComponent<ButtonClick>();
        // Hidden last, once the whole panel is built. The panel is handed to MenuSettings as
        // _useCode.
        scrim.Object.SetActive(false);
        return (scrim.Object, card.Rect, field, submit, close);
    }
}
