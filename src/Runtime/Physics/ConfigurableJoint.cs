using System.Numerics;
using Runtime.PhysicsEngine;

namespace Runtime;

/// <summary>
/// Joins its object's rigid body to a connected body (or to the world) with a motion lock per axis, angular limits
/// and a slerp drive toward <see cref="TargetRotation"/>. The joint's frame is its object's, with x along
/// <see cref="Axis"/> and y along <see cref="SecondaryAxis"/>; its rest pose is the pose when it starts working.
/// </summary>
[Requires(typeof(RigidBody))]
public sealed class ConfigurableJoint : Component
{
    private RigidBody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _secondaryAxis = Vector3.UnitY;
    private JointMotion _x = JointMotion.Free, _y = JointMotion.Free, _z = JointMotion.Free;
    private JointMotion _angularX = JointMotion.Free, _angularY = JointMotion.Free, _angularZ = JointMotion.Free;
    private JointAngularLimits _limits;
    private SlerpDrive _drive = new(0f, 0f);
    private Quaternion _targetRotation = Quaternion.Identity;
    private JointProjection _projection;
    private float _projectionDistance = 0.1f;
    private float _projectionAngle = 180f;
    private bool _swapBodies;
    private bool _enablePreprocessing = true;
    private bool _enableCollision;

    internal PhysicsJoint? Engine;
    internal PhysicsSystem? System;

    /// <summary>The body joined to; none joins to the world.</summary>
    public RigidBody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            System?.RebindJoint(this);
        }
    }

    /// <summary>The joint's point in its object's space.</summary>
    public Vector3 Anchor { get => _anchor; set { _anchor = value; Push(); } }
    public Vector3 Axis { get => _axis; set { _axis = value; Push(); } }
    public Vector3 SecondaryAxis { get => _secondaryAxis; set { _secondaryAxis = value; Push(); } }

    public JointMotion XMotion { get => _x; set { _x = value; Push(); } }
    public JointMotion YMotion { get => _y; set { _y = value; Push(); } }
    public JointMotion ZMotion { get => _z; set { _z = value; Push(); } }
    public JointMotion AngularXMotion { get => _angularX; set { _angularX = value; Push(); } }
    public JointMotion AngularYMotion { get => _angularY; set { _angularY = value; Push(); } }
    public JointMotion AngularZMotion { get => _angularZ; set { _angularZ = value; Push(); } }

    /// <summary>Twist about x from low to high, swing about y and z up to their values, in degrees.</summary>
    public JointAngularLimits AngularLimits { get => _limits; set { _limits = value; Push(); } }

    public SlerpDrive SlerpDrive { get => _drive; set { _drive = value; Push(); } }

    /// <summary>
    /// The rotation the drive turns toward, from the rest pose: of the connected body relative to this object's
    /// body, or with <see cref="SwapBodies"/> of this object's body relative to the connected body.
    /// </summary>
    public Quaternion TargetRotation { get => _targetRotation; set { _targetRotation = Quaternion.Normalize(value); Push(); } }

    public JointProjection Projection { get => _projection; set { _projection = value; Push(); } }
    public float ProjectionDistance { get => _projectionDistance; set { _projectionDistance = MathF.Max(0f, value); Push(); } }

    /// <summary>Degrees.</summary>
    public float ProjectionAngle { get => _projectionAngle; set { _projectionAngle = MathF.Max(0f, value); Push(); } }

    public bool SwapBodies { get => _swapBodies; set { _swapBodies = value; Push(); } }

    /// <summary>Kept with the joint's settings; our solver treats every joint alike, so it changes nothing.</summary>
    public bool EnablePreprocessing { get => _enablePreprocessing; set { _enablePreprocessing = value; Push(); } }

    /// <summary>Whether the two joined bodies still collide with each other (they do not by default).</summary>
    public bool EnableCollision { get => _enableCollision; set { _enableCollision = value; Push(); } }

    protected internal override void OnEnabled() => PhysicsSystem.Of(Object.Runtime).AddJoint(this);

    protected internal override void OnDisabled() => System?.RemoveJoint(this);

    private void Push()
    {
        if (Engine is not null) Apply(Engine);
    }

    internal void Apply(PhysicsJoint j)
    {
        j.Owner = this;
        j.Anchor = _anchor;
        j.Axis = _axis;
        j.SecondaryAxis = _secondaryAxis;
        j.LinearX = _x;
        j.LinearY = _y;
        j.LinearZ = _z;
        j.AngularX = _angularX;
        j.AngularY = _angularY;
        j.AngularZ = _angularZ;
        j.AngularLimits = _limits;
        j.Drive = _drive;
        j.TargetRotation = _targetRotation;
        j.Projection = _projection;
        j.ProjectionDistance = _projectionDistance;
        j.ProjectionAngle = _projectionAngle;
        j.SwapBodies = _swapBodies;
        j.EnablePreprocessing = _enablePreprocessing;
        j.EnableCollision = _enableCollision;
    }
}
