using Runtime;

/// <summary>A text readout of the bike's physics: speed, lean, lean gain, steer angle and rear grip.</summary>
public sealed partial class MotorDetails : Component
{
    public const string VelocityCaption = "Velocity [Km/h] : ";
    public const string LeanCaption = "Lean Angle [deg] : ";
    public const string OmegaCaption = "Control \u03C9 [rad\u22C5s\u22121] : ";
    public const string SteerCaption = "Steer Angle [deg] : ";
    public const string RearCaption = "Rear Grip Force [N] : ";

    public static (string Text, Colour Colour) VelocityLine(float metresPerSecond)
    {
        float kmh = metresPerSecond * 3.6f;
        return (VelocityCaption + Text.Of(kmh), kmh > 90f ? Colour.Red : Colour.White);
    }

    /// <summary>The lean line for a body Euler z angle (0..360): read as -180..180.</summary>
    public static (string Text, Colour Colour) LeanLine(float eulerZ)
    {
        float roll = eulerZ >= 180f ? eulerZ - 360f : eulerZ;
        return (LeanCaption + Text.Of(roll), roll > 40f || roll < -40f ? Colour.Red : Colour.White);
    }

    /// <summary>The caption speaks of the lean rate, but the readout shows the lean gain the bike is using.</summary>
    public static string OmegaLine(float controlAngle) => OmegaCaption + Text.Of(controlAngle);

    public static string SteerLine(float steerAngle) => SteerCaption + Text.Of(steerAngle);

    public static string RearLine(float force) => RearCaption + Text.Of(force);
}
