using Runtime;

namespace Game;

/// <summary>
/// What the vehicles load by path: the shared "Gameplay" input actions, the paints, and the engine sounds, which
/// are made in code (a few harmonics over a rumble) rather than shipped as files.
/// </summary>
public static class VehicleResources
{
    public const string InputPath = "Input/Gameplay";
    public const string PaintFolder = "Materials/Vehicles/Paint/";
    public const string SoundFolder = "Audio/Vehicles/";

    public const string SteerLeftControl = "OnScreen/SteerLeft";
    public const string SteerRightControl = "OnScreen/SteerRight";
    public const string PedalControl = "OnScreen/Pedal";
    public const string ReverseControl = "OnScreen/Reverse";
    public const string HandBrakeControl = "OnScreen/HandBrake";

    /// <summary>The paints of the tuning scene, by colour name.</summary>
    public static readonly (string Name, Colour Colour)[] Paints =
    [
        ("Red", new Colour(0.78f, 0.1f, 0.09f)),
        ("Blue", new Colour(0.12f, 0.3f, 0.8f)),
        ("Yellow", new Colour(0.95f, 0.75f, 0.12f)),
        ("Green", new Colour(0.15f, 0.6f, 0.25f)),
        ("Black", new Colour(0.07f, 0.07f, 0.08f)),
        ("White", new Colour(0.92f, 0.92f, 0.9f)),
    ];

    public static string PaintPath(string colourName) => PaintFolder + colourName;

    public static string SoundPath(string name) => SoundFolder + name;

    public static void Register(GameRuntime rt)
    {
        // One asset per runtime: every holder enables and reads the same actions.
        rt.Resources.Register(InputPath, () => CreateInput());
        foreach (var (name, colour) in Paints) rt.Resources.Register(PaintPath(name), () => new Material("Paint " + name, colour));
        rt.Resources.Register(SoundPath("BikeIdle"), () => Engine("BikeIdle", 2f, 55f, 0.5f));
        rt.Resources.Register(SoundPath("EngineStart"), () => EngineStart());
        rt.Resources.Register(SoundPath("EngineLoop"), () => Engine("EngineLoop", 2f, 42f, 0.45f));
        rt.Resources.Register(SoundPath("EngineHigh"), () => Engine("EngineHigh", 1f, 160f, 0.35f));
        rt.Resources.Register(SoundPath("Wind"), () => Wind());
        for (int g = 0; g < GearSamples; g++)
        {
            int gear = g;
            rt.Resources.Register(SoundPath("Gear" + g), () => Engine("Gear" + gear, 2f, 60f + 18f * gear, 0.4f));
        }
    }

    /// <summary>Engine samples of the layered bike sound: one per gear the bike reaches on the track, plus one above.</summary>
    public const int GearSamples = 7;

    public static InputActionAsset Shared => PackagedResources.Load<InputActionAsset>(InputPath)
                                            ?? throw new InvalidOperationException("The vehicle resources are not registered.");

    public static InputActionAsset CreateInput()
    {
        var asset = new InputActionAsset("Vehicle Controls");
        var map = asset.AddMap(GameplayActions.Map);
        map.AddAction(GameplayActions.SteeringAngle)
            .AddKey(Key.D).AddKey(Key.RightArrow).AddKey(Key.A, -1f).AddKey(Key.LeftArrow, -1f)
            .AddControl(SteerRightControl).AddControl(SteerLeftControl, -1f);
        map.AddAction(GameplayActions.Acceleration)
            .AddKey(Key.W).AddKey(Key.UpArrow).AddKey(Key.S, -1f).AddKey(Key.DownArrow, -1f)
            .AddControl(PedalControl).AddControl(ReverseControl, -1f);
        map.AddAction(GameplayActions.HandBrake).AddKey(Key.Space).AddControl(HandBrakeControl);
        map.AddAction(GameplayActions.ResetVehicle).AddKey(Key.R);
        map.AddAction(GameplayActions.Aim).AddMouse(MouseButton.Right);
        return asset;
    }

    private static AudioClip Engine(string name, float seconds, float baseHz, float level)
    {
        // A looping rumble: whole cycles of the base tone and its harmonics, so that the loop point does not click.
        float f = MathF.Round(baseHz * seconds) / seconds;
        return AudioClip.Synthesise(name, seconds, t =>
        {
            double w = 2 * Math.PI * f * t;
            double v = 0.55 * Math.Sin(w) + 0.25 * Math.Sin(2 * w + 0.3) + 0.12 * Math.Sin(3 * w + 1.1) + 0.08 * Math.Sin(5 * w);
            // Firing pulses: a soft bump twice per turn.
            v *= 0.75 + 0.25 * Math.Abs(Math.Sin(w * 0.5));
            return (float)(v * level);
        });
    }

    private static AudioClip EngineStart() => AudioClip.Synthesise("EngineStart", 1.2f, t =>
    {
        // The starter whirrs, then the engine catches and revs up.
        double f = t < 0.5 ? 25 + 20 * t : 35 + 60 * (t - 0.5);
        double phase = 2 * Math.PI * f * t;
        double env = t < 0.05 ? t / 0.05 : t > 1.0 ? (1.2 - t) / 0.2 : 1.0;
        return (float)(env * 0.45 * (Math.Sin(phase) + 0.4 * Math.Sin(2.1 * phase)));
    });

    private static AudioClip Wind()
    {
        // Noise from a fixed seed, smoothed into a hiss.
        var random = new Random(7);
        double s = 0;
        return AudioClip.Synthesise("Wind", 2f, _ =>
        {
            s += (random.NextDouble() * 2 - 1 - s) * 0.08;
            return (float)(s * 0.6);
        });
    }
}
