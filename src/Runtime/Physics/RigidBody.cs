using System.Numerics;
using Runtime.PhysicsEngine;

namespace Runtime;

/// <summary>
/// Makes its object a body of the physics world: the colliders on it and on its children move with it, and its
/// transform follows the simulation. Moving the transform from code moves the body at the next physics step.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _maxAngularVelocity = 50f;
    private int _solverIterations = 6;
    private bool _useGravity = true;
    private bool _isKinematic;
    private CollisionDetectionMode _collisionDetection;
    private FreezeAxes _frozen;
    private Vector3? _centreOfMass;
    private Vector3 _velocity, _angularVelocity;

    internal PhysicsBody? Body;
    internal PhysicsSystem? System;
    internal int SyncedVersion = int.MinValue;
    internal int Depth;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "A mass is positive and finite.");
            _mass = value;
            if (Body is not null) Body.Mass = value;
        }
    }

    /// <summary>Linear drag: each physics step the velocity is divided by (1 + drag·Δt).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0f, value);
            if (Body is not null) Body.Drag = _drag;
        }
    }

    /// <summary>Angular drag, as <see cref="Drag"/> for the spin.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            if (Body is not null) Body.AngularDrag = _angularDrag;
        }
    }

    /// <summary>Radians per second the spin is held to.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set
        {
            _maxAngularVelocity = MathF.Max(0f, value);
            if (Body is not null) Body.MaxAngularVelocity = _maxAngularVelocity;
        }
    }

    /// <summary>Solver passes this body asks for; a step runs the largest count any body asks for.</summary>
    public int SolverIterations
    {
        get => _solverIterations;
        set
        {
            _solverIterations = Math.Max(1, value);
            if (Body is not null) Body.SolverIterations = _solverIterations;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null) Body.UseGravity = value;
        }
    }

    /// <summary>A kinematic body is moved only by its transform; it pushes dynamic bodies and nothing pushes it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is null) return;
            Body.Kind = value ? BodyKind.Kinematic : BodyKind.Dynamic;
            if (value) Body.Velocity = Body.AngularVelocity = Vector3.Zero;
            System?.OnKindChanged(this);
        }
    }

    public CollisionDetectionMode CollisionDetection
    {
        get => _collisionDetection;
        set
        {
            _collisionDetection = value;
            if (Body is not null) Body.Continuous = value == CollisionDetectionMode.Continuous;
        }
    }

    /// <summary>World axes along and about which the body does not move.</summary>
    public FreezeAxes FrozenAxes
    {
        get => _frozen;
        set
        {
            _frozen = value;
            if (Body is not null) Body.Freeze = value;
        }
    }

    /// <summary>Centre of mass in the object's space; computed from the colliders until set.</summary>
    public Vector3 CentreOfMass
    {
        get => Body?.CentreOfMass ?? _centreOfMass ?? Vector3.Zero;
        set
        {
            _centreOfMass = value;
            if (Body is not null) Body.CentreOfMass = value;
        }
    }

    public void ResetCentreOfMass()
    {
        _centreOfMass = null;
        Body?.ResetCentreOfMass();
    }

    public Vector3 WorldCentreOfMass => Body?.WorldCentreOfMass ?? Transform.TransformPoint(CentreOfMass);

    /// <summary>Velocity of the centre of mass, metres per second.</summary>
    public Vector3 Velocity
    {
        get => Body?.Velocity ?? _velocity;
        set
        {
            _velocity = value;
            if (Body is not null) Body.Velocity = value;
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity ?? _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body is not null) Body.AngularVelocity = value;
        }
    }

    public bool IsSleeping => Body?.IsSleeping ?? false;

    public void WakeUp() => Body?.WakeUp();

    /// <summary>Adds a force at the centre of mass; it acts in the coming physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Body?.AddForce(force, mode);

    /// <summary>Adds a force at a world point: the force at the centre of mass and the torque of its lever.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) =>
        Body?.AddForceAtPoint(force, position, mode);

    /// <summary>Adds a torque in world space; it acts in the coming physics step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => Body?.AddTorque(torque, mode);

    public Vector3 GetPointVelocity(Vector3 worldPoint) => Body?.GetPointVelocity(worldPoint) ?? _velocity;

    protected internal override void OnEnabled() => PhysicsSystem.Of(Object.Runtime).AddBody(this);

    protected internal override void OnDisabled() => System?.RemoveBody(this);

    internal void Apply(PhysicsBody body)
    {
        body.Owner = this;
        body.Mass = _mass;
        body.Drag = _drag;
        body.AngularDrag = _angularDrag;
        body.MaxAngularVelocity = _maxAngularVelocity;
        body.SolverIterations = _solverIterations;
        body.UseGravity = _useGravity;
        body.Continuous = _collisionDetection == CollisionDetectionMode.Continuous;
        body.Freeze = _frozen;
        if (_centreOfMass is { } com) body.CentreOfMass = com;
        if (!_isKinematic)
        {
            body.Velocity = _velocity;
            body.AngularVelocity = _angularVelocity;
        }
    }

    /// <summary>Keeps the last motion when the body leaves the world, so it comes back with it.</summary>
    internal void Release()
    {
        if (Body is null) return;
        _velocity = Body.Velocity;
        _angularVelocity = Body.AngularVelocity;
        if (Body.IsDynamic && _centreOfMass is not null) _centreOfMass = Body.CentreOfMass;
        Body = null;
    }
}
