/*
 * Looks up the bike, the labels and both wheel colliders once at start, then rewrites the label
 * texts each frame from the bike's current values. The public line builders are static and keep no
 * state: each turns one number into caption and text, and two also choose a colour. A failed
 * lookup leaves its field null, and the readouts that need it are skipped.
 */
using Runtime;

/// <summary>A text readout of the bike's physics: speed, lean, lean gain, steer angle and rear grip.</summary>
public sealed class MotorDetails : Component
{
    public const string FrontColliderPath = "/MotorcycleWRider/WheelHolderForward/WCollider";
    public const string RearColliderPath = "/MotorcycleWRider/WheelHolderBack/WCollider";

    private MotorbikeController? _bike;
    private TextLabel? _velocity, _lean, _omega, _steer, _rear;
    private WheelCollider? _front, _back;

    protected override void OnStarted()
    {
        _bike = SceneObject.FindFirstOfType<MotorbikeController>();
        _velocity = Label("Velocity");
        _lean = Label("Lean");
        _omega = Label("Omega");
        _steer = Label("Steer");
        _rear = Label("Rear");
        _front = SceneObject.Find(FrontColliderPath)?.GetComponent<WheelCollider>();
        _back = SceneObject.Find(RearColliderPath)?.GetComponent<WheelCollider>();
    }

    private static TextLabel? Label(string name) => SceneObject.Find(name)?.GetComponent<TextLabel>();

    protected override void OnFrame()
    {
        if (_bike is null) return;
        float v = _bike.Body?.Velocity.Length() ?? 0f;
        if (_velocity is not null) (_velocity.Text, _velocity.Colour) = VelocityLine(v);
        if (_lean is not null) (_lean.Text, _lean.Colour) = LeanLine(_bike.Transform.EulerAngles.Z);
        // Once the bike has fallen its gains are no longer adapted, so this number then stands
        // still.
        if (_omega is not null) _omega.Text = OmegaLine(_bike.controlAngle);
        if (_steer is not null && _front is not null) _steer.Text = SteerLine(_front.SteerAngle);
        // With the rear wheel off the ground there is no hit, so the line shows 0 instead of
        // keeping the last force.
        if (_rear is not null && _back is not null) _rear.Text = RearLine(_back.TryGetGroundHit(out var hit) ? hit.Force : 0f);
    }

    public const string VelocityCaption = "Velocity [Km/h] : ";
    public const string LeanCaption = "Lean Angle [deg] : ";
    public const string OmegaCaption = "Control \u03C9 [rad\u22C5s\u22121] : ";
    public const string SteerCaption = "Steer Angle [deg] : ";
    public const string RearCaption = "Rear Grip Force [N] : ";

    public static (string Text, Colour Colour) VelocityLine(float metresPerSecond)
    {
        // 20 m/s gives 72 km/h in white, 30 m/s gives 108 in red; the limit of 90 corresponds to
        // 25 m/s.
        float kmh = metresPerSecond * 3.6f;
        return (VelocityCaption + Text.Of(kmh), kmh > 90f ? Colour.Red : Colour.White);
    }

    /// <summary>The lean line for a body Euler z angle (0..360): read as -180..180.</summary>
    public static (string Text, Colour Colour) LeanLine(float eulerZ)
    {
        // 350 reads as -10. Exactly 180 becomes -180 here, whereas RollOf in MotorbikeController
        // leaves it at 180.
        float roll = eulerZ >= 180f ? eulerZ - 360f : eulerZ;
        return (LeanCaption + Text.Of(roll), roll > 40f || roll < -40f ? Colour.Red : Colour.White);
    }

    /// <summary>The caption speaks of the lean rate, but the readout shows the lean gain the bike is using.</summary>
    public static string OmegaLine(float controlAngle) => OmegaCaption + Text.Of(controlAngle);

    public static string SteerLine(float steerAngle) => SteerCaption + Text.Of(steerAngle);

    public static string RearLine(float force) => RearCaption + Text.Of(force);
}
