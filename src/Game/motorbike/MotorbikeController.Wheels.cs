using System.Numerics;
using Runtime;

// Wheels, gears, engine pitch and the fall state: what follows the steer law in each physics step.
public sealed partial class MotorbikeController
{
    /// <summary>Speed in m/s that one gear of the estimate spans.</summary>
    public const float GearSpan = 13f;

    /// <summary>How long a gear change cuts the drive, in scaled game time.</summary>
    public const float DisengageSeconds = 0.1f;

    /// <summary>A visible wheel with its collider and its spin angle in degrees (0..360).</summary>
    public sealed class WheelData(Transform? wheelTransform, WheelCollider? wheelCollider)
    {
        public readonly Transform? wheelTransform = wheelTransform;
        public readonly WheelCollider? wheelCollider = wheelCollider;
        public float rotation;
    }

    /// <summary>Visible front and rear wheel.</summary>
    public Transform? wheelF;

    public Transform? wheelB;

    /// <summary>Front, then rear; built at start.</summary>
    internal WheelData[] wheels = [];

    /// <summary>Rear mudguard (swing arm) turned toward the bike.</summary>
    public SceneObject? RearMudGuard;

    /// <summary>Rider model hidden on a fall.</summary>
    public SceneObject? Rider;

    /// <summary>Clip of the bike's own engine source.</summary>
    public AudioClip? bikeIdle;

    private AudioSource? _engineSource;

    /// <summary>Radius used to set the visible wheel on its contact point.</summary>
    public float wheelRadius = 0.7f;

    /// <summary>Offset subtracted from the rear mudguard's aim direction.</summary>
    public Vector3 RearMudGuardSusOffset;

    /// <summary>Roll angle in degrees beyond which <see cref="uprightCheck"/> sets the fall state. Lower values mean higher sensitivity.</summary>
    public float preventGlitchAngle = 40f;

    /// <summary>Gear estimate.</summary>
    public int currentGear = 1;

    /// <summary>Position within the current gear, 0..1.</summary>
    public float revValue;

    /// <summary>Scale of the km/h readout in the pitch formula.</summary>
    public float maxTorque = 300f;

    public float maxTimeTorque = 8f;

    /// <summary>Pitch range of the bike's own engine source (0..1 and 1..2).</summary>
    public float minEngineSoundPitch = 0.75f;

    public float maxEngineSoundPitch = 1.75f;

    /// <summary>
    /// Sets the fall state: beyond the roll limit, or when the F key went down this frame. The bike's own step never
    /// calls it; a scene binds it. Nothing clears the state again.
    /// </summary>
    public void uprightCheck()
    {
        if (!FallsNow(Input.KeyWentDown(Key.F))) return;
        Rider?.SetActive(false);
        if (_rigidbody is not null) _rigidbody.CentreOfMass = new Vector3(0f, 0.5f, 0f);
        fallen = true;
    }

    private void StartEngineSound()
    {
        _engineSource = Object.AddComponent<AudioSource>();
        _engineSource.Clip = bikeIdle;
        if (bikeIdle is not null) _engineSource.Play();
    }

    /// <summary>Sets each visible wheel on its ground contact, spins it with its collider and eases it to the steer angle.</summary>
    private void updateWheels(float dt)
    {
        var up = _transform!.Up;
        foreach (var w in wheels)
        {
            if (w.wheelTransform is not { } t || w.wheelCollider is not { } c) continue;
            if (c.TryGetGroundHit(out var hit))
            {
                var lp = t.LocalPosition;
                lp.Y = WheelOnGround(lp.Y, t.Position, hit.Point, up, wheelRadius);
                t.LocalPosition = lp;
            }
            w.rotation = WheelSpin(w.rotation, c.Rpm, dt);
            float yaw = VehicleMath.EaseAngle(WheelYaw(t.LocalRotation), c.SteerAngle, 10f * dt);
            t.LocalRotation = MathUtil.Euler(w.rotation, yaw, 0f);
        }
    }

    /// <summary>Aims the rear mudguard from the rear wheel at the bike while the rear wheel touches the ground.</summary>
    private void RearMudGuardSuspension()
    {
        if (RearMudGuard is null || wheelB is null || WColBack is null || !WColBack.TryGetGroundHit(out _)) return;
        var aim = _transform!.Position - wheelB.Position - RearMudGuardSusOffset;
        RearMudGuard.Transform.Rotation = MathUtil.LookRotation(aim, _transform.Forward);
    }

    /// <summary>Pitch of the bike's own engine source by the km/h readout; the source is started when it has stopped.</summary>
    private void Engine()
    {
        if (_engineSource is null) return;
        _engineSource.Pitch = EnginePitch(speed);
        if (!_engineSource.IsPlaying && _engineSource.Clip is not null && _engineSource.IsActiveAndEnabled) _engineSource.Play();
    }

    /// <summary>
    /// The gear estimate: 13 m/s per gear, and a change of the estimate cuts the drive for 0.1 s. Quick successive
    /// changes each run their own cut, and each restores the torque when its own wait ends.
    /// </summary>
    internal void CalcGear()
    {
        int gear = (int)MathF.Floor(speedVal / GearSpan);
        if (gear != currentGear)
        {
            maxMotorTorque = 0f;
            _engage ??= new DelayedSteps(() => maxMotorTorque = initialMotorTorque);
            _engage.Schedule(this, DisengageSeconds);
        }
        currentGear = gear;
        revValue = speedVal % GearSpan / GearSpan;
    }

    // The drive comes back when each change's own wait ends; near a gear's edge that is many times a second.
    private DelayedSteps? _engage;

    /// <summary>Pitch of the bike's own engine source for a km/h readout: full pitch from 37.5 km/h with the defaults.</summary>
    internal float EnginePitch(int kmh) =>
        minEngineSoundPitch + (maxEngineSoundPitch - minEngineSoundPitch) * MathUtil.Clamp01(kmh / maxTorque * maxTimeTorque);

    /// <summary>Whether a fall starts now: a roll beyond the limit or the F key, and not fallen yet.</summary>
    internal bool FallsNow(bool fKeyWentDown) => (MathF.Abs(turnAngle) > preventGlitchAngle || fKeyWentDown) && !fallen;

    /// <summary>A wheel's spin angle after a step, from the collider's rotation rate in turns per minute.</summary>
    public static float WheelSpin(float rotation, float rpm, float dt) => MathUtil.Wrap360(rotation + dt * rpm * 6f);

    /// <summary>The visible wheel's local y that puts its rim on the ground contact.</summary>
    public static float WheelOnGround(float localY, Vector3 wheelPosition, Vector3 contactPoint, Vector3 bikeUp, float radius) =>
        localY - (Vector3.Dot(wheelPosition - contactPoint, bikeUp) - radius);

    /// <summary>
    /// The yaw of a wheel rotation Euler(spin, yaw, 0), -180..180, read from its axle so that the spin about the axle
    /// does not disturb it (Euler angles read back from a spun wheel flip between equivalent forms).
    /// </summary>
    public static float WheelYaw(Quaternion localRotation)
    {
        var axle = Vector3.Transform(Vector3.UnitX, localRotation);
        return MathF.Atan2(-axle.Z, axle.X) * MathUtil.Rad2Deg;
    }
}
