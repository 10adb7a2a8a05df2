/*
 * Configures the joint on its own object at start, then after each frame turns the target limb's
 * local rotation into the joint's drive target. The limb's rotation at start serves as the zero
 * point, so only its change since then reaches the joint.
 */
using System.Numerics;
using Runtime;

/// <summary>Drives one ragdoll joint toward the local rotation of its limb on the animated copy.</summary>
public sealed class RagdollJointConfig : Component
{
    public float torqueForce;
    public float angularDamping;
    public float maxForce;
    public float springForce;
    public float springDamping;
    public Vector3 targetVel;
    public Transform? target;
    public bool onAnimatorIK;
    public Quaternion startingRotation = Quaternion.Identity;
    private ConfigurableJoint? _joint;
    private RagdollJointImitation? _imitation;

    protected override void OnStarted()
    {
        _imitation = SceneObject.FindFirstOfType<RagdollJointImitation>();
        _joint = GetComponent<ConfigurableJoint>();
        // These four assignments replace values set in the scene; torqueForce and angularDamping
        // keep theirs and feed the drive below.
        maxForce = 1000f;
        springForce = 0f;
        springDamping = 0f;
        targetVel = Vector3.Zero;
        if (_joint is null) return;
        // One slerp drive; the linear motions are locked, so no linear limit spring is needed.
        _joint.SlerpDrive = new SlerpDrive(torqueForce, angularDamping, maxForce);
        _joint.SwapBodies = true;
        bool allLimited = _joint.AngularXMotion == JointMotion.Limited && _joint.AngularYMotion == JointMotion.Limited
                          && _joint.AngularZMotion == JointMotion.Limited;
        // A single axis that is not limited frees all three, so a partly limited joint loses its
        // remaining limits.
        if (!allLimited) _joint.AngularXMotion = _joint.AngularYMotion = _joint.AngularZMotion = JointMotion.Free;
        _joint.XMotion = _joint.YMotion = _joint.ZMotion = JointMotion.Locked;
        // Stored inverted so that an unmoved limb yields identity: from 10 to 30 degrees about one
        // axis gives 20.
        if (target is not null) startingRotation = Quaternion.Inverse(target.LocalRotation);
    }

    protected override void OnAfterFrame()
    {
        if (onAnimatorIK) return;
        _imitation?.CopyInitialPositions();
        if (_joint is not null && target is not null) _joint.TargetRotation = target.LocalRotation * startingRotation;
    }
}
