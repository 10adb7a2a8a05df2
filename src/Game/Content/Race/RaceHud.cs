/*
 * Builds the race's screen once and returns a View of the parts that change during play. Build
 * first makes the driving controls, which are a separate object, then lays out the main content,
 * crosshairs, banners, settings panel and fader under RaceScreen. Only then does it add the
 * GameController, because the controller is given some of those parts and the buttons are wired to
 * its methods. The aim crosshair, both banners and the settings panel are built in full and
 * switched off, so showing one later only takes SetActive.
 */
using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>
/// The race's screen over the 3D view, in the game's look: the back control, the settings control and the rider's name
/// at the top left, the clock in the middle, the speed at the top right (with the driving controls of the chosen
/// scheme from the track screen), the crosshairs, the settings panel, the end banners and the fader.
/// </summary>
public static class RaceHud
{
    /// <summary>
    /// ControlsScreen is the track screen's object, and CloseSettings is the settings panel's
    /// Resume button. The two leave buttons are not handed out, as Build wires them itself.
    /// </summary>
    public sealed record View(TextLabel Timer, TextLabel Username, SceneObject ControlsScreen, SceneObject LoseScreen, SceneObject VictoryScreen,
        SceneObject MainContent, SceneObject Settings, SceneObject Fader, SceneObject ThirdPersonCrosshair, SceneObject AimCrosshair,
        GameController Controller, ButtonView Back, ButtonView OpenSettings, ButtonView CloseSettings);

    public static View Build()
    {
        // Not placed under RaceScreen, so switching off MainContent leaves the driving controls
        // showing; they have their own entry in the View.
        var track = DrivingControls();

        var o = new SceneObject("RaceScreen") { Layer = Layers.UI };
        Look.Canvas(o, drawOrder: 1);
        var sprites = LookSprites.Current;

        var main = Element("MainContent", o.Transform);
        main.Stretch();
        var top = Element("TopLeft", main.Transform);
        // Offsets count upward, so the negative margin moves the row down from the top edge.
        Anchored(top, AnchorPoint.TopLeft, new Vector2(Spacing.Margin, -Spacing.Margin), new Vector2(1000, 96));
        var back = Look.BackButton(top.Transform);
        var settingsButton = Look.Button(top.Transform, "SettingsButton", "Settings", ButtonStyle.Secondary, width: 230, height: 96);
        // The row is laid out by hand: a 96 wide back button, a gap, 230 for settings, a gap, then
        // the rider. Changing one width means changing the offsets after it.
        Anchored(settingsButton.Rect, AnchorPoint.Left, new Vector2(96 + Spacing.S, 0), new Vector2(230, 96));
        var chip = Element("Rider", top.Transform);
        Anchored(chip, AnchorPoint.Left, new Vector2(96 + 230 + 2 * Spacing.S, 0), new Vector2(380, 96));
        // The glass takes no pointer input, so it doesn't block what lies beneath it.
        Look.Surface(chip.Transform, "Glass", 48, Palette.Sunken with { A = 0.72f }, Palette.Sunken with { A = 0.55f }).RaycastTarget = false;
        var star = Look.IconImage(chip.Transform, "Badge", Icon.Star, Palette.Gold, 48);
        Anchored(star.RectTransform, AnchorPoint.Left, new Vector2(Spacing.M, 0), new Vector2(48, 48));
        var riderCaption = Look.Text(chip.Transform, "Caption", "Rider", TypeScale.Overline, Palette.TextSecondary);
        Look.Strip(riderCaption.RectTransform, 88, Spacing.M, top: 12, height: 28);
        // Left empty here; the controller receives this label as _username.
        var name = Look.Text(chip.Transform, "Username", "", TypeScale.Subheading, Palette.Text);
        Look.Strip(name.RectTransform, 88, Spacing.M, bottom: 10, height: 46);

        var clock = Element("Clock", main.Transform);
        Anchored(clock, AnchorPoint.Top, new Vector2(0, -Spacing.Margin + 8), new Vector2(340, 132));
        Look.Surface(clock.Transform, "Glass", Radius.L, Palette.Sunken with { A = 0.78f }, Palette.Sunken with { A = 0.55f }).RaycastTarget = false;
        var clockCaption = Look.Text(clock.Transform, "Caption", "Time left", TypeScale.Overline, Palette.AccentLight, TextAlign.MiddleCentre);
        Look.Strip(clockCaption.RectTransform, 0, 0, top: 10, height: 28);
        // Shows dashes until a time is written through View.Timer. Shrink lets a longer time fit
        // the fixed box.
        var timer = Look.Text(clock.Transform, "Timer", "--:--", TypeScale.Title with { Size = 72 }, Palette.Text, TextAlign.MiddleCentre, TextFit.Shrink);
        Look.Strip(timer.RectTransform, Spacing.S, Spacing.S, bottom: 6, height: 90);

        // Both crosshairs hang on the screen itself, not on MainContent, so they are switched
        // separately. They share the same centre, 40 above the middle, so swapping them doesn't
        // shift the aim point.
        var third = Element("ThirdPersonCrosshair", o.Transform);
        Anchored(third, AnchorPoint.Centre, new Vector2(0, 40), new Vector2(14, 14));
        var dot = third.Object.AddComponent<Image>();
        dot.Sprite = sprites.Circle;
        dot.Colour = Palette.Text with { A = 0.75f };
        dot.RaycastTarget = false;
        var aim = Element("AimCrosshair", o.Transform);
        Anchored(aim, AnchorPoint.Centre, new Vector2(0, 40), new Vector2(72, 72));
        var ring = aim.Object.AddComponent<Image>();
        // A radius of 36 is half the 72 wide box, which makes the sliced sprite a full circle.
        ring.Sprite = sprites.Ring(36);
        ring.Type = ImageType.Sliced;
        ring.Colour = Palette.AccentLight;
        ring.RaycastTarget = false;
        aim.Object.SetActive(false);

        // The out value is set only for the name "LoseScreen", and the leave! further down depends
        // on that.
        var lose = Banner(o.Transform, "LoseScreen", "Time's up", "The clock ran out. Ride on to the finish or leave the race.",
            Palette.Danger, Palette.DangerDark, out var leave);
        lose.SetActive(false);
        var victory = Banner(o.Transform, "VictoryScreen", "Victory", "You reached the finish. Results are coming up.",
            Palette.AccentLight, Palette.AccentDark, out _);
        victory.SetActive(false);

        var (settings, resume, quit) = SettingsPanel(o.Transform);
        settings.SetActive(false);

        // The race fades in as it opens; the screen's controls replay the fade.
        var fader = Look.Fader();

        // The fields are filled inside the callback from parts built above, so this can't move up
        // before them.
        var controller = o.AddComponent<GameController>(g =>
        {
            g._username = name;
            g._sceneFader = fader.Object;
            g._mainContent = main.Object;
            g._settings = settings;
        });
        // Three buttons lead to BackToLobby: this one, the settings panel's and the lose banner's.
        back.Button.Clicked.Add(controller.BackToLobby);
        settingsButton.Button.Clicked.Add(controller.OpenSettings);
        resume.Button.Clicked.Add(controller.CloseSettings);
        quit.Button.Clicked.Add(controller.BackToLobby);
        leave!.Button.Clicked.Add(controller.BackToLobby);
        return new View(timer, name, track.Object, lose, victory, main.Object, settings, fader.Object, third.Object, aim.Object, controller,
            back, settingsButton, resume);
    }

    /// <summary>The speed readout and the control sets of the chosen scheme: the track screen's, without its help for the test track's keys.</summary>
    public static TrackHudView DrivingControls()
    {
        var track = TrackHud.Build(telemetry: false);
        // Switches off the help's parent, so the surface around the text goes too and no empty box
        // stays behind. It needs the help to have a parent.
        track.Help.Object.Transform.Parent!.Object.SetActive(false);
        track.Scheme.Object.SetActive(false);
        return track;
    }

    /// <summary>A band across the upper middle of the screen with a big word, a line under it and, for the lose screen, the way out.</summary>
    private static SceneObject Banner(Transform parent, string name, string title, string line, Colour top, Colour bottom, out ButtonView? leave)
    {
        // Anchored to both side edges with no extra width, so the band always fills the screen's
        // width. It is 260 high and centred 170 above the middle, covering 40 to 300 above it.
        var band = Element(name, parent);
        band.AnchorMin = new Vector2(0f, 0.5f);
        band.AnchorMax = new Vector2(1f, 0.5f);
        band.Pivot = new Vector2(0.5f, 0.5f);
        band.SizeOffset = new Vector2(0, 260);
        band.AnchoredPosition = new Vector2(0, 170);
        var bg = band.Object.AddComponent<Image>();
        bg.Colour = top with { A = 0.86f };
        bg.BottomColour = bottom with { A = 0.86f };
        // Pointer input passes through the band to the controls under it.
        bg.RaycastTarget = false;
        var stripes = Element("Stripes", band.Transform);
        Anchored(stripes, AnchorPoint.Right, Vector2.Zero, new Vector2(700, 260));
        var s = stripes.Object.AddComponent<Image>();
        s.Sprite = LookSprites.Current.Stripes;
        s.Colour = Colour.White with { A = 0.12f };
        s.RaycastTarget = false;
        var word = Look.Text(band.Transform, "Title", title, TypeScale.Display with { Size = 120 }, Palette.Text, TextAlign.MiddleCentre, TextFit.Shrink);
        Look.Strip(word.RectTransform, Spacing.Margin, Spacing.Margin, top: 22, height: 140);
        var text = Look.Text(band.Transform, "Line", line, TypeScale.Body, Palette.Text with { A = 0.9f }, TextAlign.MiddleCentre);
        Look.Strip(text.RectTransform, Spacing.Margin, Spacing.Margin, bottom: 30, height: 50);
        leave = null;
        // The object's name decides whether there is a way out. Renaming the lose screen without
        // changing this test would leave the button null and break the wiring in Build.
        if (name == "LoseScreen")
        {
            leave = Look.Button(band.Transform, "Leave", "Leave race", ButtonStyle.Secondary, width: 300, height: 88);
            // The negative offset hangs the button below the band's lower edge, clear of the text.
            Anchored(leave.Rect, AnchorPoint.Bottom, new Vector2(0, -110), new Vector2(300, 88));
        }
        return band.Object;
    }

    /// <summary>The settings panel over a dimmed screen: the controls in use and the keys, resume and leave.</summary>
    private static (SceneObject Root, ButtonView Resume, ButtonView Quit) SettingsPanel(Transform parent)
    {
        var root = Element("Settings", parent);
        root.Stretch();
        var scrim = root.Object.AddComponent<Image>();
        scrim.Colour = Palette.Scrim;
        var panel = Look.Panel(root.Transform, "Panel", Spacing.XL);
        Anchored(panel.Rect, AnchorPoint.Centre, Vector2.Zero, new Vector2(1000, 620));
        var title = Look.Text(panel.Content.Transform, "Title", "Settings", TypeScale.Title, Palette.Text);
        Look.Strip(title.RectTransform, 0, 0, top: 0, height: 72);
        // The rows are read once, when the panel is built. A scheme chosen later doesn't show
        // until the screen is built again.
        var rows = new (string Label, string Value)[]
        {
            ("Controls", SchemeName()),
            ("Ride", "W / S or the pedals"),
            ("Steer", "A / D, the arrows or the on-screen set"),
            ("Aim camera", "Right mouse button"),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            var label = Look.Text(panel.Content.Transform, "Label" + i, rows[i].Label, TypeScale.BodyBold, Palette.TextSecondary);
            // Rows start at 100, below the title, and are 64 apart: 100, 164, 228 and 292. The
            // label is inset from the right and the value from the left, so each keeps to its own
            // side.
            Look.Strip(label.RectTransform, 0, 560, top: 100 + i * 64, height: 48);
            var value = Look.Text(panel.Content.Transform, "Value" + i, rows[i].Value, TypeScale.Body, Palette.Text, TextAlign.MiddleRight);
            Look.Strip(value.RectTransform, 300, 0, top: 100 + i * 64, height: 48);
        }
        var resume = Look.Button(panel.Content.Transform, "Resume", "Resume", ButtonStyle.Primary, Icon.Play, 320, 96);
        Anchored(resume.Rect, AnchorPoint.BottomRight, Vector2.Zero, new Vector2(320, 96));
        var quit = Look.Button(panel.Content.Transform, "LeaveRace", "Leave race", ButtonStyle.Danger, width: 320, height: 96);
        // Placed one button width and a gap to the left of Resume, so it must follow any change of
        // that button's width.
        Anchored(quit.Rect, AnchorPoint.BottomRight, new Vector2(-320 - Spacing.M, 0), new Vector2(320, 96));
        return (root.Object, resume, quit);
    }

    /// <summary>
    /// Only tests whether a key exists, not what it holds. If several exist the first wins, in the
    /// order wheel, buttons, tilt; with none the text says tilt and adds that nothing was chosen.
    /// </summary>
    private static string SchemeName() =>
        DevicePreferences.HasKey(ControlScheme.SteeringWheelKey) ? "Steering wheel"
        : DevicePreferences.HasKey(ControlScheme.ButtonsKey) ? "Buttons"
        : DevicePreferences.HasKey(ControlScheme.TiltKey) ? "Tilt" : "Tilt (none chosen)";
}
