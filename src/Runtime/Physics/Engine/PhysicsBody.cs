using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Runtime.PhysicsEngine;

internal enum BodyKind
{
    Dynamic,
    Kinematic,
    Static,
}

/// <summary>
/// A body of the world. Its pose is the pose of its frame (its object's origin), not of its centre of mass,
/// which sits at <see cref="CentreOfMass"/> in that frame. Forces given between steps act in the next step.
/// </summary>
internal sealed class PhysicsBody
{
    internal readonly JitterBody Rb;
    internal readonly List<PhysicsCollider> Colliders = new();
    internal readonly List<PhysicsWheel> Wheels = new();
    internal readonly List<PhysicsJoint> Joints = new();
    internal bool Removed;

    private BodyKind _kind;
    private float _mass = 1f;
    private Vector3 _com;
    private bool _comExplicit;
    private FreezeAxes _freeze;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _pending;
    private Vector3 _force, _acceleration, _impulse, _velocityChange;
    private Vector3 _torque, _angularAcceleration, _angularImpulse, _angularVelocityChange;
    private bool _sprungDirty = true;

    internal PhysicsBody(PhysicsWorld world, int id, BodyKind kind)
    {
        World = world;
        Id = id;
        Rb = world.World.CreateRigidBody();
        Rb.Damping = (0f, 0f);
        Rb.AffectedByGravity = false;
        Rb.Tag = this;
        Rb.BeginCollide += a =>
        {
            if (ReferenceEquals(a.Body1, Rb)) World.OnBeginCollide(a);
        };
        Rb.EndCollide += a =>
        {
            if (ReferenceEquals(a.Body1, Rb)) World.OnEndCollide(a);
        };
        Kind = kind;
        UpdateMassProperties();
    }

    public PhysicsWorld World { get; }
    public int Id { get; }
    public object? Owner { get; set; }

    public BodyKind Kind
    {
        get => _kind;
        set
        {
            _kind = value;
            Rb.MotionType = value switch
            {
                BodyKind.Dynamic => MotionType.Dynamic,
                BodyKind.Kinematic => MotionType.Kinematic,
                _ => MotionType.Static,
            };
            if (value == BodyKind.Dynamic)
            {
                UpdateMassProperties();
                Rb.SetActivationState(true);
            }
        }
    }

    public bool IsDynamic => _kind == BodyKind.Dynamic;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "A mass is positive and finite.");
            _mass = value;
            UpdateMassProperties();
        }
    }

    /// <summary>Centre of mass in the body's frame; computed from the solid colliders until set.</summary>
    public Vector3 CentreOfMass
    {
        get => _com;
        set
        {
            _comExplicit = true;
            MoveCentreOfMass(value);
            UpdateMassProperties();
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCentreOfMass()
    {
        _comExplicit = false;
        UpdateMassProperties();
    }

    public Vector3 WorldCentreOfMass => Rb.Position;

    /// <summary>World position of the body's frame.</summary>
    public Vector3 Position
    {
        get => (Vector3)Rb.Position - Vector3.Transform(_com, Rotation);
        set => SetPose(value, Rotation);
    }

    public Quaternion Rotation
    {
        get => Rb.Orientation;
        set => SetPose(Position, value);
    }

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        Rb.Orientation = rotation;
        Rb.Position = position + Vector3.Transform(_com, rotation);
        if (IsDynamic) Rb.SetActivationState(true);
    }

    /// <summary>Velocity of the centre of mass.</summary>
    public Vector3 Velocity
    {
        get => Rb.Velocity;
        set
        {
            Rb.Velocity = value;
            if (IsDynamic && value != Vector3.Zero) Rb.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Rb.AngularVelocity;
        set
        {
            Rb.AngularVelocity = value;
            if (IsDynamic && value != Vector3.Zero) Rb.SetActivationState(true);
        }
    }

    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        (Vector3)Rb.Velocity + Vector3.Cross(Rb.AngularVelocity, worldPoint - (Vector3)Rb.Position);

    /// <summary>Linear drag: each step the velocity is divided by (1 + drag·Δt).</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = MathF.Max(0f, value);
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = MathF.Max(0f, value);
    }

    public float MaxAngularVelocity { get; set; } = 50f;

    /// <summary>Solver passes this body asks for; the world runs the largest count any body asks for.</summary>
    public int SolverIterations { get; set; } = 6;

    public bool Continuous
    {
        get => Rb.EnableCcd;
        set => Rb.EnableCcd = value;
    }

    /// <summary>Gravity is applied by the world at the start of each step (or each wheel sub-step), not by Jitter.</summary>
    public bool UseGravity { get; set; } = true;

    internal void ApplyGravity(Vector3 gravity, float dt)
    {
        if (_kind == BodyKind.Dynamic && UseGravity && Rb.IsActive) Rb.Velocity += gravity * dt;
    }

    public FreezeAxes Freeze
    {
        get => _freeze;
        set
        {
            _freeze = value;
            var allowed = MotionAxes.All;
            if ((value & FreezeAxes.PositionX) != 0) allowed &= ~MotionAxes.LinearX;
            if ((value & FreezeAxes.PositionY) != 0) allowed &= ~MotionAxes.LinearY;
            if ((value & FreezeAxes.PositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
            if ((value & FreezeAxes.RotationX) != 0) allowed &= ~MotionAxes.AngularX;
            if ((value & FreezeAxes.RotationY) != 0) allowed &= ~MotionAxes.AngularY;
            if ((value & FreezeAxes.RotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
            Rb.AllowedMotion = allowed;
        }
    }

    public bool IsSleeping => !Rb.IsActive;

    /// <summary>Whether a joint between the two bodies keeps them from colliding.</summary>
    internal bool IgnoresCollisionWith(PhysicsBody other)
    {
        foreach (var j in Joints)
        {
            if (!j.EnableCollision && (j.Body == other || j.Connected == other)) return true;
        }
        return false;
    }

    public void WakeUp()
    {
        if (IsDynamic) Rb.SetActivationState(true);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: _impulse += force; break;
            default: _velocityChange += force; break;
        }
        _pending = true;
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angularAcceleration += torque; break;
            case ForceMode.Impulse: _angularImpulse += torque; break;
            default: _angularVelocityChange += torque; break;
        }
        _pending = true;
    }

    /// <summary>A force at a world point: the same force at the centre of mass plus the torque of its lever.</summary>
    public void AddForceAtPoint(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - (Vector3)Rb.Position, force), mode);
    }

    /// <summary>World inverse inertia times a vector, from the body's current orientation.</summary>
    internal Vector3 InverseInertiaTimes(Vector3 v)
    {
        var q = Rotation;
        var local = Vector3.Transform(v, Quaternion.Conjugate(q));
        local = JVector.Transform(local, Rb.InverseInertia);
        return Vector3.Transform(local, q);
    }

    /// <summary>The mass a unit impulse along <paramref name="direction"/> at <paramref name="worldPoint"/> meets.</summary>
    internal float EffectiveMass(Vector3 worldPoint, Vector3 direction)
    {
        if (!IsDynamic) return float.PositiveInfinity;
        var r = worldPoint - (Vector3)Rb.Position;
        var rxd = Vector3.Cross(r, direction);
        float inv = 1f / _mass + Vector3.Dot(rxd, InverseInertiaTimes(rxd));
        return inv > 0f ? 1f / inv : float.PositiveInfinity;
    }

    internal void ApplyImpulseAt(Vector3 impulse, Vector3 worldPoint) => Rb.ApplyImpulse(impulse, worldPoint);

    /// <summary>Turns the forces gathered since the last step into velocity and applies drag.</summary>
    internal void BeginStep(float dt)
    {
        if (_kind != BodyKind.Dynamic)
        {
            ClearPending();
            return;
        }
        if (_pending)
        {
            var dv = (_force * dt + _impulse) / _mass + _acceleration * dt + _velocityChange;
            var dw = InverseInertiaTimes(_torque * dt + _angularImpulse) + _angularAcceleration * dt + _angularVelocityChange;
            Rb.Velocity += dv;
            Rb.AngularVelocity += dw;
            if (dv != Vector3.Zero || dw != Vector3.Zero) Rb.SetActivationState(true);
            ClearPending();
        }
        if (!Rb.IsActive) return;
        if (_drag > 0f) Rb.Velocity *= 1f / (1f + _drag * dt);
        if (_angularDrag > 0f) Rb.AngularVelocity *= 1f / (1f + _angularDrag * dt);
    }

    internal void ClampAngularVelocity()
    {
        if (_kind != BodyKind.Dynamic || !Rb.IsActive) return;
        var w = Rb.AngularVelocity;
        float max = MaxAngularVelocity;
        float l2 = w.LengthSquared();
        if (l2 > max * max) Rb.AngularVelocity = w * (max / MathF.Sqrt(l2));
    }

    private void ClearPending()
    {
        if (!_pending) return;
        _pending = false;
        _force = _acceleration = _impulse = _velocityChange = Vector3.Zero;
        _torque = _angularAcceleration = _angularImpulse = _angularVelocityChange = Vector3.Zero;
    }

    internal void OnCollidersChanged() => UpdateMassProperties();

    /// <summary>Keeps the frame where it is while the centre of mass moves inside it.</summary>
    private void MoveCentreOfMass(Vector3 com)
    {
        if (com == _com) return;
        var q = Rotation;
        var framePosition = Position;
        _com = com;
        Rb.Position = framePosition + Vector3.Transform(_com, q);
    }

    /// <summary>
    /// Places the shapes around the centre of mass and sets mass and inertia. The inertia is that of the solid
    /// colliders about their own centroid, scaled to the mass; moving the centre of mass by hand keeps it.
    /// </summary>
    internal void UpdateMassProperties()
    {
        float volume = 0f;
        var centroid = Vector3.Zero;
        foreach (var c in Colliders)
        {
            if (!c.IsSolid) continue;
            float v = c.Volume;
            volume += v;
            centroid += v * c.LocalPosition;
        }
        centroid = volume > 0f ? centroid / volume : Vector3.Zero;
        if (!_comExplicit) MoveCentreOfMass(centroid);
        foreach (var c in Colliders) c.ApplyGeometry(_com);
        _sprungDirty = true;

        if (_kind == BodyKind.Static)
        {
            // Shapes moved inside a body the solver does not integrate: refresh its bounds in the tree.
            Rb.Position = Rb.Position;
            return;
        }

        var inertia = JSymmetricMatrix.Zero;
        float shapeMass = 0f;
        foreach (var c in Colliders)
        {
            if (!c.IsSolid || c.Shape is null) continue;
            c.Shape.CalculateMassInertia(out var ii, out _, out float mi);
            inertia = JSymmetricMatrix.Add(inertia, ii);
            shapeMass += mi;
        }
        if (shapeMass <= 0f)
        {
            // No solid shape: the inertia of a unit cube.
            inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, _mass / 6f);
        }
        else
        {
            // The shapes' inertia is about the centre of mass; move it to their centroid, then scale to the mass.
            var d = (JVector)(centroid - _com);
            var shift = JSymmetricMatrix.Subtract(
                JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, JVector.Dot(d, d)), JSymmetricMatrix.Outer(d));
            inertia = JSymmetricMatrix.Subtract(inertia, JSymmetricMatrix.Multiply(shift, shapeMass));
            inertia = JSymmetricMatrix.Multiply(inertia, _mass / shapeMass);
        }
        Rb.SetMassInertia(inertia, _mass);
        if (!Rb.IsActive && _kind == BodyKind.Dynamic) Rb.Position = Rb.Position;
    }

    // Sprung masses of the wheels, solved from their mounts around the centre of mass.
    internal void MarkSprungMassDirty() => _sprungDirty = true;

    internal void EnsureSprungMasses()
    {
        if (!_sprungDirty) return;
        _sprungDirty = false;
        int n = Wheels.Count;
        if (n == 0) return;
        Span<Vector2> positions = n <= 16 ? stackalloc Vector2[n] : new Vector2[n];
        Span<float> masses = n <= 16 ? stackalloc float[n] : new float[n];
        for (int i = 0; i < n; i++)
        {
            var p = Wheels[i].MountPosition - _com;
            positions[i] = new Vector2(p.X, p.Z);
        }
        WheelMath.SolveSprungMasses(positions, _mass, masses);
        for (int i = 0; i < n; i++) Wheels[i].SprungMass = masses[i];
    }

    /// <summary>Sub-step settings of this body's wheels: below the speed threshold they run stepsBelow times per step.</summary>
    public float SubstepSpeedThreshold { get; private set; } = 5f;
    public int SubstepsBelow { get; private set; } = 5;
    public int SubstepsAbove { get; private set; } = 1;

    public void ConfigureSubsteps(float speedThreshold, int stepsBelow, int stepsAbove)
    {
        SubstepSpeedThreshold = MathF.Max(0f, speedThreshold);
        SubstepsBelow = Math.Clamp(stepsBelow, 1, 64);
        SubstepsAbove = Math.Clamp(stepsAbove, 1, 64);
    }

    public override string ToString() => Owner?.ToString() ?? $"body {Id}";
}
