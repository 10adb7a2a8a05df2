using Runtime;

/// <summary>Where a wheel collider sits on a car, by the z of its local position.</summary>
public enum WheelAxle
{
    None,
    Front,
    Rear,
}

/// <summary>The rules both car controller twins share.</summary>
public static class CarControl
{
    /// <summary>Scenes in which a car only stands on show: no HUD, held in place along world x.</summary>
    public static bool IsShowcaseScene(string sceneName) => sceneName is "Tuning" or "CarShow" or "MainScene";

    public static WheelAxle AxleOf(float localZ) => localZ > 0f ? WheelAxle.Front : localZ < 0f ? WheelAxle.Rear : WheelAxle.None;

    /// <summary>Whether the motor torque goes to a wheel on this axle.</summary>
    public static bool IsDriven(WheelAxle axle, DriveType driveType) => axle switch
    {
        WheelAxle.Rear => driveType != DriveType.FrontWheelDrive,
        WheelAxle.Front => driveType != DriveType.RearWheelDrive,
        _ => false,
    };

    /// <summary>Wheel colliders by these names show their visible wheel turned by half a turn.</summary>
    public static bool TurnsWheelHalf(string colliderName) => colliderName is "RR" or "FR" or "a2l";

    /// <summary>Whole km/h of a speed in m/s, truncated toward zero.</summary>
    public static int Kmh(float metresPerSecond) => (int)(metresPerSecond * 3.6f);

    /// <summary>Pitch of the engine loop for a km/h readout: full pitch from 37.5 km/h with the defaults.</summary>
    public static float EnginePitch(int kmh, float minPitch, float maxPitch, float maxTorque, float maxTimeTorque) =>
        minPitch + (maxPitch - minPitch) * MathUtil.Clamp01(kmh / maxTorque * maxTimeTorque);
}
