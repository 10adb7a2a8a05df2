using System.Numerics;
using Runtime.PhysicsEngine;

namespace Runtime;

/// <summary>
/// A wheel on a child object of a rigid body; its forces act on that body. It hangs below its object along the
/// object's down axis by up to <see cref="SuspensionDistance"/>, rolls along the object's forward axis turned by
/// <see cref="SteerAngle"/>, and grips the ground through its friction curves.
/// </summary>
public sealed class WheelCollider : Component
{
    private float _radius = 0.5f;
    private float _mass = 20f;
    private float _dampingRate = 0.25f;
    private float _suspensionDistance = 0.3f;
    private float _forceApplicationDistance;
    private SuspensionSpring _spring = SuspensionSpring.Default;
    private FrictionCurve _forward = FrictionCurve.Forward;
    private FrictionCurve _sideways = FrictionCurve.Sideways;
    private float _motorTorque, _brakeTorque, _steerAngle;

    internal PhysicsWheel? Engine;
    internal PhysicsSystem? System;
    internal RigidBody? Host;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(value, 1e-3f);
            if (Engine is not null) Engine.Radius = _radius;
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, 1e-3f);
            if (Engine is not null) Engine.Mass = _mass;
        }
    }

    /// <summary>Torque against the spin per radian per second of it.</summary>
    public float WheelDampingRate
    {
        get => _dampingRate;
        set
        {
            _dampingRate = MathF.Max(value, 0f);
            if (Engine is not null) Engine.DampingRate = _dampingRate;
        }
    }

    /// <summary>How far the wheel can travel from fully compressed (at the object) to fully extended.</summary>
    public float SuspensionDistance
    {
        get => _suspensionDistance;
        set
        {
            _suspensionDistance = MathF.Max(value, 0f);
            if (Engine is not null) Engine.SuspensionDistance = _suspensionDistance;
        }
    }

    /// <summary>Height above the base of the resting wheel where the wheel's forces act on the body.</summary>
    public float ForceApplicationDistance
    {
        get => _forceApplicationDistance;
        set
        {
            _forceApplicationDistance = value;
            if (Engine is not null) Engine.ForceApplicationDistance = value;
        }
    }

    public SuspensionSpring SuspensionSpring
    {
        get => _spring;
        set
        {
            _spring = value;
            if (Engine is not null) Engine.Spring = value;
        }
    }

    public FrictionCurve ForwardFriction
    {
        get => _forward;
        set
        {
            _forward = value;
            if (Engine is not null) Engine.ForwardFriction = value;
        }
    }

    public FrictionCurve SidewaysFriction
    {
        get => _sideways;
        set
        {
            _sideways = value;
            if (Engine is not null) Engine.SidewaysFriction = value;
        }
    }

    /// <summary>Drive torque on the wheel, newton metres; positive rolls it forward.</summary>
    public float MotorTorque
    {
        get => _motorTorque;
        set
        {
            _motorTorque = value;
            if (Engine is not null) Engine.MotorTorque = value;
        }
    }

    /// <summary>Brake torque, newton metres, never negative.</summary>
    public float BrakeTorque
    {
        get => _brakeTorque;
        set
        {
            _brakeTorque = MathF.Max(value, 0f);
            if (Engine is not null) Engine.BrakeTorque = _brakeTorque;
        }
    }

    /// <summary>Degrees about the object's up axis; positive turns toward its right.</summary>
    public float SteerAngle
    {
        get => _steerAngle;
        set
        {
            _steerAngle = value;
            if (Engine is not null) Engine.SteerAngle = value;
        }
    }

    /// <summary>The share of the body's mass this wheel carries at rest (0 without a body).</summary>
    public float SprungMass => Engine?.SprungMass ?? 0f;

    /// <summary>Rotation rate in turns per minute; positive rolls forward.</summary>
    public float Rpm => Engine?.Rpm ?? 0f;

    public bool IsGrounded => Engine?.IsGrounded ?? false;

    /// <summary>The body the wheel pushes, if any.</summary>
    public RigidBody? AttachedBody => Host;

    /// <summary>The ground contact of the last physics step, if the wheel touched the ground.</summary>
    public bool TryGetGroundHit(out GroundHit hit)
    {
        var w = Engine;
        if (w is null || !w.IsGrounded || w.HitCollider?.Owner is not Collider collider)
        {
            hit = default;
            return false;
        }
        hit = new GroundHit(w.HitPoint, w.HitNormal, w.ForwardDirection, w.SidewaysDirection, w.HitForce, w.ForwardSlip, w.SidewaysSlip, collider);
        return true;
    }

    /// <summary>Where the visible wheel is: at its suspension travel, turned by steer and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        if (Engine is null || System is null)
        {
            var t = Transform;
            position = t.Position - t.Up * _suspensionDistance;
            rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * MathUtil.Deg2Rad);
            return;
        }
        Engine.GetWorldPose(out position, out rotation);
    }

    /// <summary>
    /// Sub-steps of all the wheels of this wheel's body: below <paramref name="speedThreshold"/> (m/s) they run
    /// <paramref name="stepsBelow"/> times per physics step, above it <paramref name="stepsAbove"/> times.
    /// </summary>
    public void ConfigureSubsteps(float speedThreshold, int stepsBelow, int stepsAbove)
    {
        _substeps = (speedThreshold, stepsBelow, stepsAbove);
        Engine?.Body.ConfigureSubsteps(speedThreshold, stepsBelow, stepsAbove);
    }

    private (float, int, int)? _substeps;

    protected internal override void OnEnabled() => PhysicsSystem.Of(Object.Runtime).AddWheel(this);

    protected internal override void OnDisabled() => System?.RemoveWheel(this);

    internal void Apply(PhysicsWheel w)
    {
        w.Owner = this;
        w.Radius = _radius;
        w.Mass = _mass;
        w.DampingRate = _dampingRate;
        w.SuspensionDistance = _suspensionDistance;
        w.ForceApplicationDistance = _forceApplicationDistance;
        w.Spring = _spring;
        w.ForwardFriction = _forward;
        w.SidewaysFriction = _sideways;
        w.MotorTorque = _motorTorque;
        w.BrakeTorque = _brakeTorque;
        w.SteerAngle = _steerAngle;
        if (_substeps is var (threshold, below, above)) w.Body.ConfigureSubsteps(threshold, below, above);
    }
}
