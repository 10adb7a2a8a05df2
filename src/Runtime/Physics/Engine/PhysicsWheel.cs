using System.Numerics;

namespace Runtime.PhysicsEngine;

/// <summary>
/// A wheel hanging from its body at a mount (a pose in the body's frame). It casts along the mount's down axis,
/// pushes the body with a spring-damper along the mount's up axis and grips the ground by slip through its
/// friction curves. Its spin is integrated from motor, brake and ground torques.
/// </summary>
internal sealed class PhysicsWheel
{
    private Vector3 _mountPosition;
    private float _mass = 20f;
    private float _radius = 0.5f;
    private float _sprungMass;

    internal PhysicsWheel(PhysicsBody body) => Body = body;

    public PhysicsBody Body { get; }
    public object? Owner { get; set; }

    /// <summary>Top of the suspension in the body's frame: the wheel's centre when fully compressed.</summary>
    public Vector3 MountPosition
    {
        get => _mountPosition;
        set
        {
            if (_mountPosition == value) return;
            _mountPosition = value;
            Body.MarkSprungMassDirty();
        }
    }

    /// <summary>Orientation of the mount in the body's frame: its up is the suspension axis, its forward the heading.</summary>
    public Quaternion MountRotation { get; set; } = Quaternion.Identity;

    /// <summary>Layer the wheel's cast collides as.</summary>
    public int Layer { get; set; }

    public float Radius
    {
        get => _radius;
        set => _radius = MathF.Max(value, 1e-3f);
    }

    public float Mass
    {
        get => _mass;
        set => _mass = MathF.Max(value, 1e-3f);
    }

    /// <summary>Torque against the spin per radian per second.</summary>
    public float DampingRate { get; set; } = 0.25f;

    public float SuspensionDistance { get; set; } = 0.3f;

    /// <summary>Height above the base of the resting wheel, along the suspension, where the forces act on the body.</summary>
    public float ForceApplicationDistance { get; set; }

    public SuspensionSpring Spring { get; set; } = SuspensionSpring.Default;
    public FrictionCurve ForwardFriction { get; set; } = FrictionCurve.Forward;
    public FrictionCurve SidewaysFriction { get; set; } = FrictionCurve.Sideways;

    public float MotorTorque { get; set; }

    /// <summary>Brake torque, never negative.</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steer angle in degrees; positive turns the heading toward the body's right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>The share of the body's mass this wheel carries at rest.</summary>
    public float SprungMass
    {
        get
        {
            Body.EnsureSprungMasses();
            return _sprungMass;
        }
        internal set => _sprungMass = value;
    }

    public float Inertia => 0.5f * _mass * _radius * _radius;

    /// <summary>Spin in radians per second; positive rolls forward.</summary>
    public float AngularVelocity { get; internal set; }

    /// <summary>Spin in turns per minute.</summary>
    public float Rpm => AngularVelocity * 60f / (2f * MathF.PI);

    /// <summary>Accumulated spin angle in radians (0..2π), for the visible wheel.</summary>
    public float SpinAngle { get; internal set; }

    /// <summary>How far the wheel is pushed up from full extension (0..suspension distance).</summary>
    public float Compression { get; internal set; }

    public bool IsGrounded { get; internal set; }
    public Vector3 HitPoint { get; internal set; }
    public Vector3 HitNormal { get; internal set; }
    public Vector3 ForwardDirection { get; internal set; }
    public Vector3 SidewaysDirection { get; internal set; }

    /// <summary>The suspension force of the last step (N), averaged over its sub-steps.</summary>
    public float HitForce { get; internal set; }

    public float ForwardSlip { get; internal set; }
    public float SidewaysSlip { get; internal set; }
    public PhysicsCollider? HitCollider { get; internal set; }

    // Per-step state of the solver.
    internal float CastDistance;
    internal Vector3 Origin, Up, Heading;
    internal Vector3 PendingImpulse, PendingPoint;
    internal float ForceSum;

    /// <summary>Sets the spin directly, as a wheel that is already turning.</summary>
    internal void SetSpin(float angularVelocity) => AngularVelocity = angularVelocity;

    /// <summary>World pose of the visible wheel: at its suspension travel, turned by steer and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var q = Body.Rotation;
        var mount = q * MountRotation;
        var origin = Body.Position + Vector3.Transform(_mountPosition, q);
        var up = Vector3.Transform(Vector3.UnitY, mount);
        float travel = IsGrounded ? Compression : 0f;
        position = origin - up * (SuspensionDistance - travel);
        rotation = mount
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * (MathF.PI / 180f))
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle);
    }
}

/// <summary>The wheel model's formulas, kept apart so that they can be checked on their own.</summary>
internal static class WheelMath
{
    /// <summary>Speeds below this (m/s) count as this when slip is a ratio to the rolling speed.</summary>
    public const float SlipSpeedFloor = 0.1f;

    /// <summary>
    /// Suspension force along its axis: the sprung weight plus the spring about the rest point plus the damper,
    /// never pulling.
    /// </summary>
    public static float SuspensionForce(float sprungMass, float gravity, SuspensionSpring spring, float distance, float compression, float compressionRate)
    {
        float f = sprungMass * gravity + spring.Spring * (compression - spring.TargetPosition * distance) + spring.Damper * compressionRate;
        return f > 0f ? f : 0f;
    }

    /// <summary>
    /// One step of the spin: motor minus ground torque with the damping taken implicitly, then the brake, which
    /// can stop the wheel but never turn it the other way.
    /// </summary>
    public static float IntegrateSpin(float omega, float inertia, float motorTorque, float brakeTorque, float groundTorque, float dampingRate, float h)
    {
        float free = (omega + h * (motorTorque - groundTorque) / inertia) / (1f + h * MathF.Max(dampingRate, 0f) / inertia);
        float brake = h * MathF.Max(brakeTorque, 0f) / inertia;
        if (MathF.Abs(free) <= brake) return 0f;
        return free - MathF.Sign(free) * brake;
    }

    /// <summary>
    /// A slip force taken one sub-step implicitly. <paramref name="slip"/> is the slip velocity the force acts to
    /// remove, <paramref name="gain"/> what else adds to it in the sub-step, <paramref name="inverseMass"/> how fast
    /// the force itself removes it; <paramref name="force"/> and <paramref name="slope"/> are the curve's force and
    /// its slope by slip velocity. The answer never overshoots the point of no slip.
    /// </summary>
    public static float ImplicitForce(float force, float slope, float slip, float gain, float inverseMass, float h)
    {
        float f = (force + slope * gain) / (1f + slope * h * inverseMass);
        float after = slip + gain;
        if (after == 0f || MathF.Sign(f) != MathF.Sign(after)) return 0f;
        float cap = MathF.Abs(after) / (h * inverseMass);
        return MathF.Abs(f) > cap ? MathF.Sign(f) * cap : f;
    }

    /// <summary>
    /// Shares a body's mass among wheels at <paramref name="positions"/> (x, z about the centre of mass) so that they
    /// add up to the mass and their moments about the centre cancel: the least change from equal shares that
    /// balances, with no share below zero.
    /// </summary>
    public static void SolveSprungMasses(ReadOnlySpan<Vector2> positions, float mass, Span<float> result)
    {
        int n = positions.Length;
        if (n == 0) return;
        double m0 = mass / (double)n;
        double sx = 0, sz = 0, sxx = 0, sxz = 0, szz = 0;
        foreach (var p in positions)
        {
            sx += p.X;
            sz += p.Y;
            sxx += p.X * (double)p.X;
            sxz += p.X * (double)p.Y;
            szz += p.Y * (double)p.Y;
        }
        // Normal equations of the constraints [1; x; z]·m = [M; 0; 0] around the equal shares.
        double g00 = n, g01 = sx, g02 = sz, g11 = sxx, g12 = sxz, g22 = szz;
        double ridge = 1e-9 * (g00 + g11 + g22);
        g00 += ridge;
        g11 += ridge;
        g22 += ridge;
        double r0 = 0, r1 = -sx * m0, r2 = -sz * m0;
        double c00 = g11 * g22 - g12 * g12, c01 = g02 * g12 - g01 * g22, c02 = g01 * g12 - g02 * g11;
        double c11 = g00 * g22 - g02 * g02, c12 = g01 * g02 - g00 * g12, c22 = g00 * g11 - g01 * g01;
        double det = g00 * c00 + g01 * c01 + g02 * c02;
        double l0 = 0, l1 = 0, l2 = 0;
        if (Math.Abs(det) > 1e-300)
        {
            l0 = (c00 * r0 + c01 * r1 + c02 * r2) / det;
            l1 = (c01 * r0 + c11 * r1 + c12 * r2) / det;
            l2 = (c02 * r0 + c12 * r1 + c22 * r2) / det;
        }
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            double m = m0 + l0 + l1 * positions[i].X + l2 * positions[i].Y;
            if (m < 0) m = 0;
            result[i] = (float)m;
            sum += m;
        }
        if (sum <= 0)
        {
            for (int i = 0; i < n; i++) result[i] = (float)m0;
            return;
        }
        float scale = (float)(mass / sum);
        for (int i = 0; i < n; i++) result[i] *= scale;
    }
}

/// <summary>Runs the wheels of one body for one physics step.</summary>
internal static class WheelSolver
{
    public static void Step(PhysicsWorld world, PhysicsBody body, float dt)
    {
        var wheels = body.Wheels;
        if (wheels.Count == 0) return;
        body.EnsureSprungMasses();
        var q = body.Rotation;
        var framePosition = body.Position;
        float gravity = world.Gravity.Length();

        int grounded = 0;
        foreach (var w in wheels)
        {
            var mount = q * w.MountRotation;
            w.Origin = framePosition + Vector3.Transform(w.MountPosition, q);
            w.Up = Vector3.Transform(Vector3.UnitY, mount);
            w.Heading = Vector3.Transform(Vector3.UnitZ, mount * Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * (MathF.PI / 180f)));
            float reach = w.SuspensionDistance + w.Radius;
            if (world.CastWheel(w.Origin, -w.Up, reach, body, w.Layer, out var hit))
            {
                w.IsGrounded = true;
                w.CastDistance = hit.Distance;
                w.Compression = Math.Clamp(reach - hit.Distance, 0f, w.SuspensionDistance);
                w.HitPoint = hit.Point;
                w.HitNormal = hit.Normal;
                w.HitCollider = hit.Collider;
                grounded++;
            }
            else
            {
                w.IsGrounded = false;
                w.Compression = 0f;
                w.HitCollider = null;
                w.HitForce = 0f;
                w.ForwardSlip = 0f;
                w.SidewaysSlip = 0f;
            }
            w.ForceSum = 0f;
        }

        int steps = body.Velocity.Length() < body.SubstepSpeedThreshold ? body.SubstepsBelow : body.SubstepsAbove;
        float h = dt / steps;
        bool dynamic = body.IsDynamic;
        var g = world.Gravity;
        for (int s = 0; s < steps; s++)
        {
            // Every wheel works from the same state; the impulses are applied together afterwards.
            foreach (var w in wheels) Compute(w, gravity, h, grounded, dynamic);
            if (!dynamic) continue;
            foreach (var w in wheels)
            {
                if (w.PendingImpulse == Vector3.Zero) continue;
                body.ApplyImpulseAt(w.PendingImpulse, w.PendingPoint);
                if (w.HitCollider?.Body is { IsDynamic: true } ground) ground.ApplyImpulseAt(-w.PendingImpulse, w.HitPoint);
            }
            body.ApplyGravity(g, h);
        }

        foreach (var w in wheels)
        {
            if (w.IsGrounded) w.HitForce = w.ForceSum / steps;
            float angle = w.SpinAngle + w.AngularVelocity * dt;
            angle %= 2f * MathF.PI;
            if (angle < 0f) angle += 2f * MathF.PI;
            w.SpinAngle = angle;
        }
    }

    private static void Compute(PhysicsWheel w, float gravity, float h, int grounded, bool dynamic)
    {
        w.PendingImpulse = Vector3.Zero;
        float inertia = w.Inertia;
        if (!w.IsGrounded)
        {
            w.AngularVelocity = WheelMath.IntegrateSpin(w.AngularVelocity, inertia, w.MotorTorque, w.BrakeTorque, 0f, w.DampingRate, h);
            return;
        }

        var body = w.Body;
        var n = w.HitNormal;
        var up = w.Up;
        var ground = w.HitCollider?.Body;
        var groundVelocity = ground is { IsDynamic: true } or { Kind: BodyKind.Kinematic } ? ground.GetPointVelocity(w.HitPoint) : Vector3.Zero;

        // Suspension, with its rate read along the ground normal (the forward speed of a pitched body stays out).
        var mountVelocity = body.GetPointVelocity(w.Origin) - groundVelocity;
        float upOnNormal = MathF.Max(Vector3.Dot(up, n), 0.2f);
        float compressionRate = -Vector3.Dot(mountVelocity, n) / upOnNormal;
        var spring = w.Spring;
        float load = WheelMath.SuspensionForce(w.SprungMass, gravity, spring, w.SuspensionDistance, w.Compression, compressionRate);

        // Tyre frame on the ground plane.
        var heading = w.Heading - n * Vector3.Dot(w.Heading, n);
        float hl = heading.Length();
        if (hl < 1e-5f) return;
        var forward = heading / hl;
        var side = Vector3.Normalize(Vector3.Cross(n, forward));
        w.ForwardDirection = forward;
        w.SidewaysDirection = side;

        var contactVelocity = body.GetPointVelocity(w.HitPoint) - groundVelocity;
        float vForward = Vector3.Dot(contactVelocity, forward);
        float vSide = Vector3.Dot(contactVelocity, side);
        float r = w.Radius;
        float slipVelocity = w.AngularVelocity * r - vForward;
        float speed = MathF.Max(MathF.Abs(vForward), WheelMath.SlipSpeedFloor);
        float forwardSlip = slipVelocity / speed;
        float sideSlip = vSide / speed;
        w.ForwardSlip = forwardSlip;
        w.SidewaysSlip = sideSlip;

        // The point where the forces act: the base of the resting wheel, raised by the application distance.
        float rest = spring.TargetPosition * w.SuspensionDistance;
        var point = w.Origin - up * (w.SuspensionDistance - rest + r - w.ForceApplicationDistance);

        // Spin this sub-step would take without the ground.
        float spinFree = WheelMath.IntegrateSpin(w.AngularVelocity, inertia, w.MotorTorque, w.BrakeTorque, 0f, w.DampingRate, h);
        float fForward, fSide;
        if (dynamic)
        {
            // The curves' forces taken linearly implicit in the slip they cause (each wheel moves its share of the
            // body), then capped so that no sub-step does more than take the slip away.
            int share = Math.Max(grounded, 1);
            bool locked = w.BrakeTorque > 0f && spinFree == 0f;
            float inverseForward = share / body.EffectiveMass(point, forward) + (locked ? 0f : r * r / inertia);
            float inverseSide = share / body.EffectiveMass(point, side);
            float spinGain = (spinFree - w.AngularVelocity) * r;
            fForward = WheelMath.ImplicitForce(
                MathF.Sign(forwardSlip) * w.ForwardFriction.Evaluate(forwardSlip) * load,
                MathF.Max(w.ForwardFriction.Slope(forwardSlip), 0f) * load / speed,
                slipVelocity, spinGain, inverseForward, h);
            fSide = WheelMath.ImplicitForce(
                -MathF.Sign(sideSlip) * w.SidewaysFriction.Evaluate(sideSlip) * load,
                MathF.Max(w.SidewaysFriction.Slope(sideSlip), 0f) * load / speed,
                -vSide, 0f, inverseSide, h);
        }
        else
        {
            fForward = MathF.Sign(forwardSlip) * w.ForwardFriction.Evaluate(forwardSlip) * load;
            fSide = -MathF.Sign(sideSlip) * w.SidewaysFriction.Evaluate(sideSlip) * load;
        }

        // Friction circle: a spinning or locked wheel loses side grip.
        float limit = MathF.Max(w.ForwardFriction.Peak, w.SidewaysFriction.Peak) * load;
        float total = MathF.Sqrt(fForward * fForward + fSide * fSide);
        if (total > limit && total > 0f)
        {
            float k = limit / total;
            fForward *= k;
            fSide *= k;
        }

        w.AngularVelocity = WheelMath.IntegrateSpin(w.AngularVelocity, inertia, w.MotorTorque, w.BrakeTorque, fForward * r, w.DampingRate, h);
        w.ForceSum += load;
        w.PendingImpulse = (up * load + forward * fForward + side * fSide) * h;
        w.PendingPoint = point;
    }
}
