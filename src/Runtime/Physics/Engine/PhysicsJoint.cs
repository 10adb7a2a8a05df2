using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Runtime.PhysicsEngine;

/// <summary>
/// A joint between a body and a connected body (or the world), with motion locks per axis of its frame, angular
/// limits, a slerp drive toward a target rotation and projection. The frame's x is <see cref="Axis"/>, its y
/// <see cref="SecondaryAxis"/>, both in the body's frame; the rest pose is the pose when the joint is (re)built.
/// </summary>
internal sealed class PhysicsJoint
{
    private readonly PhysicsWorld _world;
    private readonly List<Constraint> _constraints = new();
    private bool _dirty = true;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _secondaryAxis = Vector3.UnitY;
    private JointMotion _linearX = JointMotion.Free, _linearY = JointMotion.Free, _linearZ = JointMotion.Free;
    private JointMotion _angularX = JointMotion.Free, _angularY = JointMotion.Free, _angularZ = JointMotion.Free;
    private JointAngularLimits _limits;
    private PhysicsBody? _connected;
    private bool _swap;
    private AngularServo? _servo;
    private bool _servoSwapped;

    // Captured when the constraints are built.
    private Quaternion _restRelative = Quaternion.Identity;
    private Vector3 _connectedAnchor;

    internal PhysicsJoint(PhysicsWorld world, PhysicsBody body, PhysicsBody? connected)
    {
        _world = world;
        Body = body;
        _connected = connected;
        body.Joints.Add(this);
        connected?.Joints.Add(this);
    }

    public PhysicsBody Body { get; }
    public object? Owner { get; set; }

    public PhysicsBody? Connected
    {
        get => _connected;
        set
        {
            if (_connected == value) return;
            _connected?.Joints.Remove(this);
            _connected = value;
            value?.Joints.Add(this);
            _dirty = true;
        }
    }

    /// <summary>Whether the two bodies still collide with each other.</summary>
    public bool EnableCollision { get; set; }

    /// <summary>The joint's point in the body's frame.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set => Set(ref _anchor, value);
    }

    public Vector3 Axis
    {
        get => _axis;
        set => Set(ref _axis, value);
    }

    public Vector3 SecondaryAxis
    {
        get => _secondaryAxis;
        set => Set(ref _secondaryAxis, value);
    }

    public JointMotion LinearX { get => _linearX; set => Set(ref _linearX, value); }
    public JointMotion LinearY { get => _linearY; set => Set(ref _linearY, value); }
    public JointMotion LinearZ { get => _linearZ; set => Set(ref _linearZ, value); }
    public JointMotion AngularX { get => _angularX; set => Set(ref _angularX, value); }
    public JointMotion AngularY { get => _angularY; set => Set(ref _angularY, value); }
    public JointMotion AngularZ { get => _angularZ; set => Set(ref _angularZ, value); }

    public JointAngularLimits AngularLimits
    {
        get => _limits;
        set => Set(ref _limits, value);
    }

    public SlerpDrive Drive { get; set; } = new(0f, 0f);

    /// <summary>
    /// Rotation of the driven body relative to the reference body, from the rest pose, in the reference body's
    /// frame. The connected body is driven relative to the joint's body; with <see cref="SwapBodies"/> the
    /// joint's body is driven relative to the connected body.
    /// </summary>
    public Quaternion TargetRotation { get; set; } = Quaternion.Identity;

    public bool SwapBodies
    {
        get => _swap;
        set => Set(ref _swap, value);
    }

    public JointProjection Projection { get; set; }
    public float ProjectionDistance { get; set; } = 0.1f;
    public float ProjectionAngle { get; set; } = 180f;

    /// <summary>Kept for the settings; the solver treats every joint the same either way.</summary>
    public bool EnablePreprocessing { get; set; } = true;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _dirty = true;
    }

    /// <summary>Builds the constraints from the current settings and pose, if anything changed.</summary>
    internal void EnsureConstraints()
    {
        if (!_dirty) return;
        _dirty = false;
        DestroyConstraints();
        var world = _world.World;
        var b1 = _connected?.Rb ?? world.NullBody;
        var b2 = Body.Rb;
        var q = Body.Rotation;
        var anchor = Body.Position + Vector3.Transform(_anchor, q);
        var connectedRotation = _connected?.Rotation ?? Quaternion.Identity;
        _restRelative = Quaternion.Normalize(Quaternion.Conjugate(connectedRotation) * q);
        _connectedAnchor = _connected is null
            ? anchor
            : Vector3.Transform(anchor - _connected.Position, Quaternion.Conjugate(connectedRotation));

        Frame(q, out var x, out var y, out var z);

        // Linear: limited counts as locked (no linear limit distance is offered).
        bool lx = _linearX != JointMotion.Free, ly = _linearY != JointMotion.Free, lz = _linearZ != JointMotion.Free;
        int lockedCount = (lx ? 1 : 0) + (ly ? 1 : 0) + (lz ? 1 : 0);
        if (lockedCount == 3)
        {
            var c = world.CreateConstraint<BallSocket>(b1, b2);
            c.Initialize(anchor);
            _constraints.Add(c);
        }
        else if (lockedCount == 2)
        {
            var free = !lx ? x : !ly ? y : z;
            var c = world.CreateConstraint<PointOnLine>(b1, b2);
            c.Initialize(free, anchor, anchor);
            _constraints.Add(c);
        }
        else if (lockedCount == 1)
        {
            var normal = lx ? x : ly ? y : z;
            var c = world.CreateConstraint<PointOnPlane>(b1, b2);
            c.Initialize(normal, anchor, anchor);
            _constraints.Add(c);
        }

        // Angular.
        if (_angularX == JointMotion.Locked && _angularY == JointMotion.Locked && _angularZ == JointMotion.Locked)
        {
            var c = world.CreateConstraint<FixedAngle>(b1, b2);
            c.Initialize();
            _constraints.Add(c);
        }
        else if (_angularY == JointMotion.Locked && _angularZ == JointMotion.Locked)
        {
            var c = world.CreateConstraint<HingeAngle>(b1, b2);
            c.Initialize(x, _angularX == JointMotion.Limited ? TwistLimit() : AngularLimit.Full);
            _constraints.Add(c);
        }
        else
        {
            if (_angularX != JointMotion.Free)
            {
                var c = world.CreateConstraint<TwistAngle>(b1, b2);
                if (_angularX == JointMotion.Locked) c.Initialize(x, x);
                else c.Initialize(x, x, TwistLimit());
                _constraints.Add(c);
            }
            if (_angularY != JointMotion.Free && _angularZ != JointMotion.Free)
            {
                float swingY = _angularY == JointMotion.Limited ? MathF.Abs(_limits.Y) : 0f;
                float swingZ = _angularZ == JointMotion.Limited ? MathF.Abs(_limits.Z) : 0f;
                var c = world.CreateConstraint<ConeLimit>(b1, b2);
                c.Initialize(x, AngularLimit.FromDegree(0f, MathF.Max(MathF.Max(swingY, swingZ), 0.01f)));
                _constraints.Add(c);
            }
        }
    }

    private AngularLimit TwistLimit()
    {
        float lo = MathF.Min(_limits.LowX, _limits.HighX), hi = MathF.Max(_limits.LowX, _limits.HighX);
        return AngularLimit.FromDegree(lo, hi);
    }

    private void Frame(Quaternion q, out Vector3 x, out Vector3 y, out Vector3 z)
    {
        var ax = _axis.LengthSquared() > 1e-12f ? Vector3.Normalize(_axis) : Vector3.UnitX;
        var sec = _secondaryAxis - ax * Vector3.Dot(_secondaryAxis, ax);
        if (sec.LengthSquared() < 1e-10f) sec = MathF.Abs(ax.Y) < 0.9f ? Vector3.UnitY - ax * ax.Y : Vector3.UnitZ - ax * ax.Z;
        sec = Vector3.Normalize(sec);
        x = Vector3.Transform(ax, q);
        y = Vector3.Transform(sec, q);
        z = Vector3.Cross(x, y);
    }

    internal void Detach()
    {
        DestroyConstraints();
        _dirty = true;
        Body.Joints.Remove(this);
        _connected?.Joints.Remove(this);
    }

    internal void DestroyConstraints()
    {
        foreach (var c in _constraints)
        {
            if (c.IsValid) _world.World.Remove(c);
        }
        _constraints.Clear();
        _servo = null;
    }

    /// <summary>
    /// Sets the slerp drive for the coming step. It is Jitter's angular servo, solved together with the joint's
    /// other constraints; its softness and bias are those of a spring-damper of the drive's spring and damper
    /// over a sub-step <paramref name="h"/> of a step <paramref name="dt"/> (Jitter's servo bias acts over twice
    /// the step), its torque capped by the drive's maximum force.
    /// </summary>
    internal void UpdateDrive(float dt, float h)
    {
        var drive = Drive;
        float k = MathF.Max(drive.PositionSpring, 0f), c = MathF.Max(drive.PositionDamper, 0f);
        bool active = (k > 0f || c > 0f) && drive.MaximumForce > 0f;
        if (!active)
        {
            if (_servo is not null) _servo.IsEnabled = false;
            return;
        }
        if (_servo is null)
        {
            var world = _world.World;
            var connected = _connected?.Rb ?? world.NullBody;
            // Body 2 of the servo is the driven body.
            _servo = SwapBodies ? world.CreateConstraint<AngularServo>(connected, Body.Rb) : world.CreateConstraint<AngularServo>(Body.Rb, connected);
            _servo.Initialize();
            _servoSwapped = SwapBodies;
            _constraints.Add(_servo);
        }
        var rest = _servoSwapped ? _restRelative : Quaternion.Conjugate(_restRelative);
        _servo.IsEnabled = true;
        _servo.TargetRelativeOrientation = Quaternion.Normalize(TargetRotation * rest);
        float stiff = c + h * k;
        _servo.Softness = 1f / stiff;
        _servo.Bias = 2f * dt * k / stiff;
        _servo.MaximumTorque = drive.MaximumForce;
    }

    /// <summary>Snaps a joint that came apart by more than the projection distance (or angle, when locked) back.</summary>
    internal void Project()
    {
        if (Projection == JointProjection.None || _constraints.Count == 0 || !Body.IsDynamic) return;
        var q = Body.Rotation;
        if (_angularX == JointMotion.Locked && _angularY == JointMotion.Locked && _angularZ == JointMotion.Locked)
        {
            var connectedRotation = _connected?.Rotation ?? Quaternion.Identity;
            var wanted = Quaternion.Normalize(connectedRotation * _restRelative);
            float dot = MathF.Min(MathF.Abs(Quaternion.Dot(wanted, q)), 1f);
            float angle = 2f * MathF.Acos(dot) * (180f / MathF.PI);
            if (angle > ProjectionAngle)
            {
                var keep = Body.Position + Vector3.Transform(_anchor, q);
                q = wanted;
                Body.Rb.Orientation = q;
                Body.Position += keep - (Body.Position + Vector3.Transform(_anchor, q));
            }
        }
        if (_linearX != JointMotion.Free && _linearY != JointMotion.Free && _linearZ != JointMotion.Free)
        {
            var target = _connected is null
                ? _connectedAnchor
                : _connected.Position + Vector3.Transform(_connectedAnchor, _connected.Rotation);
            var current = Body.Position + Vector3.Transform(_anchor, q);
            var gap = target - current;
            if (gap.Length() > ProjectionDistance) Body.Rb.Position = (Vector3)Body.Rb.Position + gap;
        }
    }
}
