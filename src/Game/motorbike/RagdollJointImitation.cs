/*
 * Sets up a rider's physical limbs to follow an animated twin. OnStarted moves this object onto
 * the rider, gathers the twin's tagged limbs below its hips, tunes the joints beneath this object,
 * and then pairs joint and limb by object name through a RagdollJointConfig that carries the
 * target and drive values. CopyInitialPositions is a separate path: it matches the hierarchies by
 * name and sets rotations directly, without using the two lists.
 */
using Runtime;

/// <summary>
/// A jointed rider body that imitates an animated copy of the rider: placed at the rider when it starts, its joints
/// drive each limb toward the pose of the copy's limb of the same name.
/// </summary>
public sealed class RagdollJointImitation : Component
{
    public const string AnimationTag = "Ragdoll Animation";

    public string limbTag = "TrackedLimb";
    /// <summary>
    /// Given in full to each limb's body, not shared out among them, so ten limbs together weigh
    /// ten times this.
    /// </summary>
    public int bodyPartMass = 1;
    public float Stiffness = 500f;
    public float jointAngularDamping = 10f;
    public SceneObject? CharacterCopyPosition;
    public SceneObject? CharacterCopyAnimations;
    public SceneObject? Motorcycle;
    public Transform? animRoot;
    public List<Transform> allAnimTrans = new();
    public List<ConfigurableJoint> confJoints = new();

    protected override void OnStarted()
    {
        Motorcycle = SceneObject.FindWithTag(MotorbikeController.PlayerTag);
        CharacterCopyPosition = Motorcycle?.Transform.Find("Rider")?.Object;
        CharacterCopyAnimations = SceneObject.FindWithTag(AnimationTag);
        if (CharacterCopyPosition is not null)
        {
            var rider = CharacterCopyPosition.Transform;
            Transform.SetPositionAndRotation(rider.Position, rider.Rotation);
        }

        animRoot = CharacterCopyAnimations?.Transform.Find(HelicopterCamera.HipsPath);
        // Must be filled before the pairing loop below searches it; when no hips are found it
        // stays empty and no joint gets a target.
        allAnimTrans.Clear();
        if (animRoot is not null) CollectTagged(animRoot, allAnimTrans);

        confJoints.Clear();
        foreach (var joint in GetComponentsInChildren<ConfigurableJoint>())
        {
            // A joint on this object itself is left out, so it keeps its own projection settings
            // and gets no limb to follow.
            if (joint.Object == Object) continue;
            confJoints.Add(joint);
            joint.Projection = JointProjection.PositionAndRotation;
            joint.ProjectionDistance = 5f;
            joint.ProjectionAngle = 5f;
            joint.EnablePreprocessing = false;
            if (joint.GetComponent<RigidBody>() is { } body)
            {
                body.SolverIterations = 4;
                body.Mass = bodyPartMass;
                body.Velocity = System.Numerics.Vector3.Zero;
            }
        }

        foreach (var joint in confJoints)
        {
            var config = joint.Object.AddComponent<RagdollJointConfig>();
            if (joint.ConnectedBody is { } connected) connected.CollisionDetection = CollisionDetectionMode.Continuous;
            var animated = FindByName(allAnimTrans, joint.Object.Name);
            // The config was added above, so a joint without a namesake still has one, but its
            // target and drive values are not set here.
            if (animated is null) continue;
            config.torqueForce = Stiffness;
            config.angularDamping = jointAngularDamping;
            config.target = animated;
        }
    }

    private void CollectTagged(Transform root, List<Transform> into)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            // The start object itself is not tested, and an untagged child is still searched, so
            // tagged limbs may sit below untagged ones.
            if (child.Object.Tag == limbTag) into.Add(child);
            CollectTagged(child, into);
        }
    }

    private static Transform? FindByName(List<Transform> list, string name)
    {
        foreach (var t in list)
        {
            if (t.Object.Name == name) return t;
        }
        return null;
    }

    /// <summary>
    /// Copies the rider's local rotations onto the limbs with a joint and the hips, then the animated copy's onto
    /// the limbs with a joint.
    /// </summary>
    public void CopyInitialPositions()
    {
        // The order matters: the second pass overwrites jointed limbs with the animated pose, so
        // the rider's rotations last only on hips without a joint and on limbs the animated copy
        // lacks.
        CopyRotations(Transform, CharacterCopyPosition?.Transform, includeHips: true);
        CopyRotations(Transform, CharacterCopyAnimations?.Transform, includeHips: false);
    }

    private static void CopyRotations(Transform own, Transform? source, bool includeHips)
    {
        if (source is null) return;
        // By index: this runs for every joint every frame, and must not allocate.
        for (int i = 0; i < own.ChildCount; i++)
        {
            var child = own.GetChild(i);
            bool jointed = child.Object.GetComponent<ConfigurableJoint>() is not null;
            if (jointed || includeHips && child.Object.Name == "Hips")
            {
                // Searches from the top of the source, not from the matching parent, so both
                // hierarchies need the same names but not the same nesting.
                var match = FindDescendant(source, child.Object.Name);
                if (match is not null) child.LocalRotation = match.LocalRotation;
            }
            CopyRotations(child, source, includeHips);
        }
    }

    /// <summary>
    /// Goes depth first: a namesake deep under the first child is found before a direct second
    /// child of that name.
    /// </summary>
    private static Transform? FindDescendant(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.Object.Name == name) return child;
            var deeper = FindDescendant(child, name);
            if (deeper is not null) return deeper;
        }
        return null;
    }
}
