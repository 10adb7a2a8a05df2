using System.Globalization;
using System.Numerics;
using Quonel.Inputs;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>What the test track's screen shows: the readouts, and the control sets the control switch shows one of.</summary>
public sealed class TrackHudView
{
    public required ScreenView Screen { get; init; }
    public required TextLabel Speed { get; init; }
    public required Slider SpeedBar { get; init; }
    public required IReadOnlyList<TextLabel> Telemetry { get; init; }
    public required TextLabel Help { get; init; }
    public required TextLabel Scheme { get; init; }
    public required SceneObject WheelSet { get; init; }
    public required SceneObject ButtonsSet { get; init; }
    public required SceneObject TiltSet { get; init; }
    public required Image Wheel { get; init; }
    public ButtonView? Back { get; init; }

    public SceneObject Object => Screen.Object;
}

/// <summary>
/// The test track's screen, in the game's look over the 3D view: the speed readout with its bar in the top-right
/// corner, the telemetry at the top left, the three control sets (steering wheel, buttons, tilt) that the control
/// switch shows one of, and a line of help. The speed label, the speed bar and the wheel carry the tags the vehicles
/// look them up by; the telemetry labels keep the names the telemetry finds them by.
/// </summary>
public static class TrackHud
{
    public const string Help = "W/S throttle   A/D steer   Space hand brake   R reset   F fall   " +
                               "1 wheel  2 buttons  3 tilt (Q/E)  0 none";

    private const float Edge = 40f;

    /// <param name="onBack">when given, a back control in the top-left corner calls it (the telemetry moves below it)</param>
    public static TrackHudView Build(bool telemetry, Action? onBack = null)
    {
        var o = new SceneObject("HUD") { Layer = Layers.UI };
        var canvas = Look.Canvas(o);
        var root = o.GetComponent<RectTransform>()!;
        var body = Element("Body", o.Transform);
        body.Stretch();
        var screen = new ScreenView { Canvas = canvas, Root = root, Background = null, Body = body };

        // The speed readout: a glass panel in the top-right corner with the number, its unit and the bar.
        var panel = Element("SpeedPanel", o.Transform);
        Anchored(panel, AnchorPoint.TopRight, new Vector2(-Edge, -Edge + 10), new Vector2(430, 170));
        Look.Surface(panel.Transform, "Glass", Radius.L, Palette.Sunken with { A = 0.72f }, Palette.Sunken with { A = 0.5f }).RaycastTarget = false;
        var speed = Look.Text(panel.Transform, "KMHText", "0", TypeScale.Display, Palette.Text, TextAlign.MiddleRight, TextFit.Shrink);
        speed.Object.Tag = CarControl.SpeedLabelTag;
        Look.Strip(speed.RectTransform, Spacing.M, 130, top: 8, height: 110);
        var unit = Look.Text(panel.Transform, "KMHUnit", "km/h", TypeScale.Subheading, Palette.TextSecondary, TextAlign.MiddleLeft);
        Anchored(unit.RectTransform, AnchorPoint.TopRight, new Vector2(-Spacing.M, -48), new Vector2(100, 50));
        var bar = Look.Slider(panel.Transform, "KMHSlider", 0f, 200f, 0f, wholeSteps: false);
        bar.Object.Tag = CarControl.SpeedSliderTag;
        Look.Strip(bar.Rect, Spacing.M, Spacing.M, bottom: 22, height: 20);
        bar.Knob.Enabled = false;
        bar.Slider.Interactable = false;
        bar.Track.RaycastTarget = false;

        float below = 0f;
        ButtonView? back = null;
        if (onBack is not null)
        {
            var corner = Element("BackCorner", o.Transform);
            Anchored(corner, AnchorPoint.TopLeft, new Vector2(Edge, -Edge), new Vector2(96, 96));
            back = Look.BackButton(corner.Transform, onBack);
            below = 96 + Spacing.M;
        }

        var labels = new List<TextLabel>();
        if (telemetry)
        {
            string[] names = ["Velocity", "Lean", "Omega", "Steer", "Rear"];
            var glass = Element("TelemetryPanel", o.Transform);
            Anchored(glass, AnchorPoint.TopLeft, new Vector2(Edge - 10, -Edge + 20 - below), new Vector2(720, 40 + names.Length * 42));
            Look.Surface(glass.Transform, "Glass", Radius.M, Palette.Sunken with { A = 0.6f }).RaycastTarget = false;
            for (int i = 0; i < names.Length; i++)
            {
                var label = Look.Text(o.Transform, names[i], "", TypeScale.Caption with { Size = 28 }, Palette.Text, TextAlign.MiddleLeft, TextFit.Clip);
                Place(label.RectTransform, Edge + 14, 680, below + 30 + i * 42, 40);
                labels.Add(label);
            }
            o.AddComponent<MotorDetails>();
        }
        // The help sits in a glass strip at the bottom, between the steering and the pedals.
        var helpStrip = Element("HelpStrip", o.Transform);
        Anchored(helpStrip, AnchorPoint.Bottom, new Vector2(0, Edge), new Vector2(860, 96));
        Look.Surface(helpStrip.Transform, "Glass", Radius.M, Palette.Sunken with { A = 0.55f }).RaycastTarget = false;
        var help = Look.Text(helpStrip.Transform, "Help", Help, TypeScale.Caption, Palette.TextSecondary, TextAlign.MiddleCentre, TextFit.Shrink);
        help.RectTransform.Stretch(Spacing.M, Spacing.XS, Spacing.M, Spacing.XS);
        var scheme = Look.Text(o.Transform, "Scheme", SchemeName(), TypeScale.Overline, Palette.AccentLight, TextAlign.MiddleRight);
        Anchored(scheme.RectTransform, AnchorPoint.TopRight, new Vector2(-Edge - Spacing.S, -Edge - 180), new Vector2(600, 36));

        var wheelSet = Set(o.Transform, "SteeringWheelController");
        var wheelRect = Element("SteeringWheelImage", wheelSet.Transform);
        Anchored(wheelRect, AnchorPoint.BottomLeft, new Vector2(80, Edge), new Vector2(380, 380));
        wheelRect.Object.Tag = SteeringWheel.WheelTag;
        var wheel = wheelRect.Object.AddComponent<Image>();
        wheel.Sprite = new Sprite("SteeringWheel", WheelTexture());
        wheelRect.Object.AddComponent<SteeringWheel>();
        Pedals(wheelSet.Transform);

        var buttonsSet = Set(o.Transform, "ButtonsController");
        Control(buttonsSet.Transform, "Left", "", Icon.ChevronLeft, AnchorPoint.BottomLeft, new Vector2(60, Edge), VehicleResources.SteerLeftControl);
        Control(buttonsSet.Transform, "Right", "", Icon.ChevronRight, AnchorPoint.BottomLeft, new Vector2(290, Edge), VehicleResources.SteerRightControl);
        Pedals(buttonsSet.Transform);

        var tiltSet = Set(o.Transform, "TiltController");
        var tilt = Look.Text(tiltSet.Transform, "TiltHint", "Tilt: Q / E", TypeScale.Heading, Palette.Text, TextAlign.MiddleLeft);
        Anchored(tilt.RectTransform, AnchorPoint.BottomLeft, new Vector2(80, 120), new Vector2(400, 60));
        Pedals(tiltSet.Transform);

        // Without a stored scheme the cars steer by tilt, so the scene shows the tilt set.
        wheelSet.SetActive(false);
        buttonsSet.SetActive(false);
        o.AddComponent<UIController>(u =>
        {
            u.steeringWheelController = wheelSet;
            u.buttonsController = buttonsSet;
            u.tiltController = tiltSet;
        });
        return new TrackHudView
        {
            Screen = screen, Speed = speed, SpeedBar = bar.Slider, Telemetry = labels, Help = help, Scheme = scheme, WheelSet = wheelSet,
            ButtonsSet = buttonsSet, TiltSet = tiltSet, Wheel = wheel, Back = back,
        };
    }

    private static string SchemeName()
    {
        var stored = ControlScheme.Stored();
        return stored.SteeringWheel ? "scheme: steering wheel" : stored.Buttons ? "scheme: buttons" : stored.Tilt ? "scheme: tilt" : "scheme: none (tilt)";
    }

    private static void Pedals(Transform parent)
    {
        Control(parent, "Pedal", "Gas", null, AnchorPoint.BottomRight, new Vector2(-Edge, 240), VehicleResources.PedalControl, ButtonStyle.Success);
        Control(parent, "Reverse", "Rev", null, AnchorPoint.BottomRight, new Vector2(-Edge, 20), VehicleResources.ReverseControl);
        Control(parent, "HandBrake", "Brake", null, AnchorPoint.BottomRight, new Vector2(-Edge - 220, 20), VehicleResources.HandBrakeControl,
            ButtonStyle.Danger);
    }

    private static SceneObject Set(Transform root, string name)
    {
        var set = Element(name, root);
        set.Stretch();
        return set.Object;
    }

    /// <summary>A held control of the driving: a 200 square button that feeds its on-screen control while pressed.</summary>
    private static void Control(Transform parent, string name, string text, Icon? icon, AnchorPoint corner, Vector2 offset, string control,
        ButtonStyle style = ButtonStyle.Overlay)
    {
        var b = Look.Button(parent, name, text, style, icon, 200, 200);
        if (style != ButtonStyle.Overlay)
        {
            // The coloured pedals stay see-through enough to show the road under them.
            b.Face.Colour = b.Face.Colour with { A = 0.85f };
        }
        Anchored(b.Rect, corner, offset, new Vector2(200, 200));
        if (b.Icon is { } i) i.RectTransform.SizeOffset = new Vector2(96, 96);
        b.Label.FontSize = 44;
        b.Object.AddComponent<OnScreenControl>(c => c.ControlPath = control);
    }

    /// <summary>A wheel drawn into a texture: a dark rim with an accent mark at the top, three spokes and a hub, so that its turn shows.</summary>
    private static Texture WheelTexture() => Texture.Generate("SteeringWheel", 192, 192, (x, y) =>
    {
        float dx = x + 0.5f - 96f, dy = 96f - (y + 0.5f);
        float r = MathF.Sqrt(dx * dx + dy * dy);
        var dark = Palette.Sunken with { A = 0.85f };
        float rim = MathUtil.Clamp01(0.5f - (MathF.Abs(r - 86f) - 8f));
        // Spokes to the left, the right and down.
        const float spokeWidth = 11f;
        float spoke = r < 84f ? MathUtil.Clamp01(0.5f - (MathF.Min(MathF.Abs(dy), dy < 0f ? MathF.Abs(dx) : 1e3f) - spokeWidth)) : 0f;
        float hub = MathUtil.Clamp01(0.5f - (r - 22f));
        float cover = MathF.Max(rim, MathF.Max(spoke, hub));
        if (cover <= 0f) return Colour.Clear;
        var c = dark;
        if (dy > 70f && MathF.Abs(dx) < 10f && rim > 0f) c = Palette.Accent;
        else if (r < 12f) c = Palette.Shade(dark, 0.2f);
        else if (MathF.Abs(r - 86f) > 5f && rim > 0f) c = Palette.Shade(dark, 0.12f);
        return c with { A = c.A * cover };
    });
}

/// <summary>Keys 1, 2, 3 store the steering-wheel, buttons or tilt scheme (0 none) and load the scene again.</summary>
public sealed class ControlSchemeSwitch : Component
{
    private static readonly string[] Keys = [ControlScheme.SteeringWheelKey, ControlScheme.ButtonsKey, ControlScheme.TiltKey];

    protected override void OnFrame()
    {
        if (Input.KeyWentDown(Key.Digit1)) Choose(0);
        else if (Input.KeyWentDown(Key.Digit2)) Choose(1);
        else if (Input.KeyWentDown(Key.Digit3)) Choose(2);
        else if (Input.KeyWentDown(Key.Digit0)) Choose(-1);
    }

    public static void Store(int scheme)
    {
        foreach (var k in Keys) DevicePreferences.DeleteKey(k);
        if (scheme >= 0) DevicePreferences.SetString(Keys[scheme], Keys[scheme]);
    }

    private static void Choose(int scheme)
    {
        Store(scheme);
        Scenes.Load(Scenes.ActiveSceneName);
    }
}
