using System.Globalization;
using System.Numerics;
using Quonel.Inputs;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>
/// The test track's screen: the speed label and slider, the telemetry labels, the three control sets (steering wheel,
/// buttons, tilt) shown by the control switch, and a line of help.
/// </summary>
public static class TrackHud
{
    public const string Help = "W/S throttle   A/D steer   Space hand brake   R reset   F fall   " +
                               "1 wheel  2 buttons  3 tilt (Q/E)  0 none";

    public static SceneObject Build(bool telemetry)
    {
        var canvasObject = new SceneObject("HUD") { Layer = Layers.UI };
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;

        var speed = Label(root, "KMHText", "0", 96, Colour.White, TextAlign.MiddleRight, FontStyle.Bold);
        speed.Object.Tag = CarControl.SpeedLabelTag;
        Place(speed.RectTransform, 1500, 300, 70, 110);
        Place(Label(root, "KMHUnit", "km/h", 40, Colour.White, TextAlign.MiddleLeft).RectTransform, 1810, 90, 100, 60);

        var sliderObject = Element("KMHSlider", root);
        sliderObject.Object.Tag = CarControl.SpeedSliderTag;
        Place(sliderObject, 1500, 390, 190, 20);
        sliderObject.Object.AddComponent<Image>().Colour = new Colour(0.15f, 0.15f, 0.18f, 0.8f);
        var fill = Element("Fill", sliderObject.Transform);
        fill.Stretch();
        fill.Object.AddComponent<Image>().Colour = new Colour(0.95f, 0.55f, 0.1f);
        var slider = sliderObject.Object.AddComponent<Slider>();
        slider.FillArea = fill;
        slider.Maximum = 200f;
        slider.Interactable = false;

        if (telemetry)
        {
            string[] names = ["Velocity", "Lean", "Omega", "Steer", "Rear"];
            for (int i = 0; i < names.Length; i++)
                Place(Label(root, names[i], "", 30, Colour.White, TextAlign.MiddleLeft).RectTransform, 30, 700, 30 + i * 42, 40);
            canvasObject.AddComponent<MotorDetails>();
        }
        Place(Label(root, "Help", Help, 26, new Colour(1f, 1f, 1f, 0.85f), TextAlign.MiddleRight).RectTransform, 700, 1190, 20, 36);
        Place(Label(root, "Scheme", SchemeName(), 30, new Colour(1f, 1f, 1f, 0.85f), TextAlign.MiddleRight).RectTransform, 1290, 600, 230, 40);

        var wheelSet = Set(root, "SteeringWheelController");
        var wheel = Element("SteeringWheelImage", wheelSet.Transform);
        Place(wheel, 80, 380, 660, 380);
        wheel.Object.Tag = SteeringWheel.WheelTag;
        wheel.Object.AddComponent<Image>().Sprite = new Sprite("SteeringWheel", WheelTexture());
        wheel.Object.AddComponent<SteeringWheel>();
        Pedals(wheelSet.Transform);

        var buttonsSet = Set(root, "ButtonsController");
        Button(buttonsSet.Transform, "Left", "<", 60, 840, 200, VehicleResources.SteerLeftControl);
        Button(buttonsSet.Transform, "Right", ">", 290, 840, 200, VehicleResources.SteerRightControl);
        Pedals(buttonsSet.Transform);

        var tiltSet = Set(root, "TiltController");
        Place(Label(tiltSet.Transform, "TiltHint", "tilt: Q / E", 40, Colour.White, TextAlign.MiddleLeft).RectTransform, 80, 400, 900, 60);
        Pedals(tiltSet.Transform);

        // Without a stored scheme the cars steer by tilt, so the scene shows the tilt set.
        wheelSet.SetActive(false);
        buttonsSet.SetActive(false);
        canvasObject.AddComponent<UIController>(u =>
        {
            u.steeringWheelController = wheelSet;
            u.buttonsController = buttonsSet;
            u.tiltController = tiltSet;
        });
        return canvasObject;
    }

    private static string SchemeName() =>
        DevicePreferences.HasKey(ControlScheme.SteeringWheelKey) ? "scheme: steering wheel"
        : DevicePreferences.HasKey(ControlScheme.ButtonsKey) ? "scheme: buttons"
        : DevicePreferences.HasKey(ControlScheme.TiltKey) ? "scheme: tilt" : "scheme: none (tilt)";

    private static void Pedals(Transform parent)
    {
        Button(parent, "Pedal", "GAS", 1680, 640, 200, VehicleResources.PedalControl);
        Button(parent, "Reverse", "REV", 1680, 860, 200, VehicleResources.ReverseControl);
        Button(parent, "HandBrake", "BRAKE", 1460, 860, 200, VehicleResources.HandBrakeControl);
    }

    private static SceneObject Set(Transform root, string name)
    {
        var set = Element(name, root);
        set.Stretch();
        return set.Object;
    }

    private static void Button(Transform parent, string name, string text, float left, float top, float size, string control)
    {
        var b = Element(name, parent);
        Place(b, left, size, top, size);
        b.Object.AddComponent<Image>().Colour = new Colour(0.1f, 0.1f, 0.12f, 0.55f);
        b.Object.AddComponent<OnScreenControl>(o => o.ControlPath = control);
        var label = Label(b.Transform, "Label", text, 48, Colour.White, TextAlign.MiddleCentre, FontStyle.Bold);
        label.RectTransform.Stretch();
        label.RaycastTarget = false;
    }

    /// <summary>A wheel drawn into a texture: a rim, three spokes and a mark at the top, so that its turn shows.</summary>
    private static Texture WheelTexture() => Texture.Generate("SteeringWheel", 128, 128, (x, y) =>
    {
        float dx = x - 63.5f, dy = 63.5f - y;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        var dark = new Colour(0.12f, 0.12f, 0.14f, 0.9f);
        if (r > 52f && r < 63f) return dy > 50f && MathF.Abs(dx) < 8f ? new Colour(0.95f, 0.55f, 0.1f) : dark;
        if (r < 12f) return dark;
        float a = MathF.Atan2(dx, dy) * MathUtil.Rad2Deg;
        bool spoke = r < 53f && (MathF.Abs(MathUtil.DeltaAngle(a, 90f)) < 8f || MathF.Abs(MathUtil.DeltaAngle(a, -90f)) < 8f
                                 || MathF.Abs(MathUtil.DeltaAngle(a, 180f)) < 8f);
        return spoke ? dark : Colour.Clear;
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
