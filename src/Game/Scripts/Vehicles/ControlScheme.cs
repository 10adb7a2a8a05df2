using Runtime;

/// <summary>
/// The control scheme flags of a car controller, from the device preference keys the settings screen writes (only
/// their presence counts). The steering wheel wins over the buttons, the buttons over tilt, and tilt steers whenever
/// neither of the others is chosen.
/// </summary>
public readonly record struct ControlScheme(bool SteeringWheel, bool Buttons, bool Tilt)
{
    public const string SteeringWheelKey = "SteeringWheelController";
    public const string ButtonsKey = "ButtonsController";
    public const string TiltKey = "TiltController";

    public static ControlScheme From(bool steeringWheelKey, bool buttonsKey, bool tiltKey) =>
        new(steeringWheelKey, buttonsKey, !(steeringWheelKey && buttonsKey && tiltKey));

    /// <summary>Which of the three keys are stored: the one place the game reads them.</summary>
    public static ControlScheme Stored() =>
        new(DevicePreferences.HasKey(SteeringWheelKey), DevicePreferences.HasKey(ButtonsKey), DevicePreferences.HasKey(TiltKey));

    /// <summary>A car's flags from the stored keys.</summary>
    public static ControlScheme FromPreferences()
    {
        var stored = Stored();
        return From(stored.SteeringWheel, stored.Buttons, stored.Tilt);
    }

    /// <summary>
    /// The front steer angle in degrees by the scheme: the on-screen wheel's input, the "SteeringAngle" action's value
    /// (already scaled by the maximum angle), or the accelerometer x; null when no scheme steers.
    /// </summary>
    public float? FrontSteer(float steeringWheelInput, float actionAngle, float tiltX, float maxAngle)
    {
        if (SteeringWheel) return steeringWheelInput * maxAngle;
        if (Buttons) return actionAngle;
        if (Tilt) return tiltX * maxAngle;
        return null;
    }
}
