using System.Numerics;
using Runtime;

/// <summary>
/// The player's motorbike: a rigid body on two wheel colliders that keeps itself upright. The rider gives a steering
/// and a throttle value; each physics step the steer law turns them, with the lean and the lean rate, into a front
/// steer angle, and the gains and tyre grip adapt to roll and speed.
/// </summary>
public sealed partial class MotorbikeController : Component
{
    // ----- tuning (the scene may set others) -----

    /// <summary>Front steer angle in degrees at full steer output.</summary>
    public float maxSteerAngle = 45f;

    /// <summary>Rear motor torque at full throttle; 0 while a gear change disengages the drive.</summary>
    public float maxMotorTorque = 500f;

    /// <summary>Extra forward force at full throttle below <see cref="highSpeed"/>.</summary>
    public float ArtificialAcceleration = 1000f;

    /// <summary>0..1: horizontal velocity damping while the "Vertical" axis is negative.</summary>
    public float ArtificialBrake;

    public float maxForwardBrake = 400f;
    public float maxBackBrake = 400f;

    /// <summary>Gain of the steering input; rewritten each step from the value taken at start.</summary>
    public float steerSensivity = 30f;

    /// <summary>Gain of the lean; rewritten each step (47..68 in use).</summary>
    public float controlAngle = 25f;

    /// <summary>Gain of the lean rate.</summary>
    public float controlOmega = 30f;

    /// <summary>Speed in m/s below which inputs and lean rate fade.</summary>
    public float lowSpeed = 8f;

    /// <summary>Speed in m/s above which the forward push stops and an opposing lean rate is boosted.</summary>
    public float highSpeed = 25f;

    /// <summary>Centre of mass handed to the rigid body at start.</summary>
    public Vector3 com;

    // ----- state -----

    /// <summary>Speed in m/s measured from the last position change.</summary>
    internal float speedVal;

    internal Vector3 prevPos;
    internal float prevAngle;
    internal float prevOmega;
    internal float prevSteer;

    /// <summary>Roll in degrees, -180..180.</summary>
    internal float turnAngle;

    internal float startSteerSensitivity;
    internal float initialMotorTorque;

    /// <summary>Steering input, -1..1.</summary>
    public float angle;

    /// <summary>Throttle input.</summary>
    internal float torque;

    /// <summary>The km/h readout.</summary>
    internal int speed;

    public bool fallen;

    /// <summary>Roll angle in degrees, -180..180 (read by the telemetry and the tests).</summary>
    public float TurnAngle => turnAngle;

    public float SpeedVal => speedVal;

    public float PrevOmega => prevOmega;

    /// <summary>Whole km/h of a velocity, truncated toward zero.</summary>
    public static int SpeedReadout(Vector3 velocity) => (int)(velocity.Length() * 3.6f);

    /// <summary>The body's Euler z angle as a roll in -180..180.</summary>
    public static float RollOf(float eulerZ) => eulerZ > 180f ? eulerZ - 360f : eulerZ;

    /// <summary>The angular drag after one step of the upright force.</summary>
    public static float UprightAngularDrag(float angularDrag, float dt) => VehicleMath.Clamp(angularDrag - 100f * dt, 0.1f, 100f);

    /// <summary>Standing still without throttle: the previous step's speed is below 1 m/s and the throttle exactly 0.</summary>
    internal bool StandsStill => speedVal < 1f && torque == 0f;

    /// <summary>
    /// The steer law: measures speed, lean and lean rate from the position change and the body's up axis and turns
    /// them, with the steering input, into a steer output limited in its rate. Only the steer of the result changes.
    /// </summary>
    internal MotorbikeInput motoControl(MotorbikeInput input, Vector3 position, Vector3 up, float dt)
    {
        var v = (position - prevPos) / dt;
        prevPos = position;
        float s = v.Length();
        speedVal = s;
        var d = s > 0.00001f ? v / s : Vector3.Zero;

        // dot(cross(body up, world up), direction): positive while the bike leans to its right
        float lean = d.Z * up.X - d.X * up.Z;

        float omega = (lean - prevAngle) / dt;
        prevAngle = lean;
        prevOmega = omega;

        float steer = input.steer;
        if (s < lowSpeed)
        {
            float k = s / lowSpeed;
            omega *= k * k;
            steer *= k * k;
            lean *= 2f - k;
        }
        if (s > highSpeed && omega * lean < 0f) omega *= s / highSpeed;

        float output = (steer * (1f - 2.3f * lean * lean) * steerSensivity + lean * controlAngle + omega * controlOmega) / (s * s + 1f);
        float limit = 10f * dt;
        output = VehicleMath.Clamp(output, prevSteer - limit, prevSteer + limit);
        prevSteer = output;
        return new MotorbikeInput(output, input.acceleration, input.brakeForward, input.brakeBack);
    }

    /// <summary>
    /// The front steer angle in degrees for a steer output: scaled by <see cref="maxSteerAngle"/> above 1 m/s, below
    /// it limited to the speed itself in degrees, unscaled.
    /// </summary>
    internal float FrontSteerAngle(float steer)
    {
        float s = speedVal;
        return s > 1f ? VehicleMath.Clamp(steer, -1f, 1f) * maxSteerAngle : VehicleMath.Clamp(steer, -s, s);
    }

    /// <summary>Whether the forward push of the wheel drive acts at the measured speed.</summary>
    internal bool PushesForward => speedVal < highSpeed;

    /// <summary>
    /// The gain adaptation: the steering gain falls with the roll; the lean gain climbs by 1 per step without
    /// steering and falls by 1 with it, 2 more beyond 42 degrees of roll, after a clamp to 48..65 of the previous value.
    /// </summary>
    internal void AdaptGains(bool steeringFired)
    {
        steerSensivity = VehicleMath.Clamp(startSteerSensitivity - 0.9f * MathF.Abs(turnAngle), 10f, startSteerSensitivity);
        controlAngle = VehicleMath.Clamp(controlAngle, 48f, 65f);
        controlAngle += steeringFired ? -1f : 1f;
        if (MathF.Abs(turnAngle) > 42f) controlAngle += 2f;
    }

    /// <summary>
    /// The righting torque about the body's forward axis (applied as an acceleration): only while steering with a
    /// roll beyond 10 degrees either way.
    /// </summary>
    internal bool RightingTorque(bool steeringFired, out float amount)
    {
        if ((turnAngle > 10f || turnAngle < -10f) && steeringFired)
        {
            amount = -0.1f * turnAngle;
            return true;
        }
        amount = 0f;
        return false;
    }

    /// <summary>Sideways stiffness of both tyres by speed in m/s; an exact 10 or 20 takes the upper band.</summary>
    public static float TyreStiffness(float speedMetresPerSecond) => speedMetresPerSecond switch
    {
        < 10f => 1.5f,
        < 20f => 2f,
        < 30f => 2.5f,
        < 40f => 3f,
        _ => 3.5f,
    };
}
