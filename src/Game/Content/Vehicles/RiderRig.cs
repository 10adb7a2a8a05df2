using System.Numerics;
using Runtime;

namespace Game;

/// <summary>
/// The rider's body, built three times with the same bone names: the rider seen on the bike (posed by its animator),
/// the ragdoll that takes over on a fall (a rigid body per bone, joined to its parent bone), and the animated copy
/// whose pose the ragdoll's joints follow.
/// </summary>
public static class RiderRig
{
    public const string Armature = "Armature";
    public const string HipsPath = "Armature/Hips";

    /// <summary>A bone: parent path, local position, the box of its limb (centre and size, in the bone's space), mass share.</summary>
    private readonly record struct Bone(string Name, string? Parent, Vector3 Position, Vector3 Centre, Vector3 Size);

    private static readonly Bone[] Bones =
    [
        new("Hips", null, Vector3.Zero, new(0f, 0.05f, 0f), new(0.32f, 0.18f, 0.2f)),
        new("Spine", "Hips", new(0f, 0.12f, 0f), new(0f, 0.24f, 0f), new(0.34f, 0.46f, 0.2f)),
        new("Head", "Spine", new(0f, 0.52f, 0f), new(0f, 0.11f, 0f), new(0.22f, 0.24f, 0.24f)),
        new("UpperArm.L", "Spine", new(-0.22f, 0.44f, 0f), new(0f, -0.14f, 0f), new(0.09f, 0.3f, 0.09f)),
        new("LowerArm.L", "UpperArm.L", new(0f, -0.29f, 0f), new(0f, -0.13f, 0f), new(0.08f, 0.28f, 0.08f)),
        new("UpperArm.R", "Spine", new(0.22f, 0.44f, 0f), new(0f, -0.14f, 0f), new(0.09f, 0.3f, 0.09f)),
        new("LowerArm.R", "UpperArm.R", new(0f, -0.29f, 0f), new(0f, -0.13f, 0f), new(0.08f, 0.28f, 0.08f)),
        new("UpperLeg.L", "Hips", new(-0.11f, 0f, 0f), new(0f, -0.2f, 0f), new(0.13f, 0.42f, 0.13f)),
        new("LowerLeg.L", "UpperLeg.L", new(0f, -0.42f, 0f), new(0f, -0.2f, 0f), new(0.11f, 0.42f, 0.11f)),
        new("UpperLeg.R", "Hips", new(0.11f, 0f, 0f), new(0f, -0.2f, 0f), new(0.13f, 0.42f, 0.13f)),
        new("LowerLeg.R", "UpperLeg.R", new(0f, -0.42f, 0f), new(0f, -0.2f, 0f), new(0.11f, 0.42f, 0.11f)),
    ];

    public static IEnumerable<string> BoneNames => Bones.Select(b => b.Name);

    // Made once: the poses ask for them every frame.
    private static readonly Dictionary<string, string> Paths = Bones.ToDictionary(b => b.Name, b => BuildPath(b.Name));

    /// <summary>Path of a bone below the rig's root ("Armature/Hips/Spine/Head").</summary>
    public static string PathOf(string bone) => Paths[bone];

    private static string BuildPath(string bone)
    {
        var parts = new List<string>();
        for (string? b = bone; b is not null; b = Bones.First(x => x.Name == b).Parent) parts.Insert(0, b);
        return Armature + "/" + string.Join('/', parts);
    }

    public enum Kind
    {
        /// <summary>Seen, posed by an animator.</summary>
        Rider,

        /// <summary>Seen, a rigid body and a collider per bone, joints to the parent bones.</summary>
        Ragdoll,

        /// <summary>Not seen: only the bones, tagged for the ragdoll to follow.</summary>
        AnimatedCopy,
    }

    /// <summary>Builds the armature under a root and returns the bones by name.</summary>
    public static Dictionary<string, SceneObject> Build(SceneObject root, Kind kind, Material suit, Material helmet)
    {
        var armature = new SceneObject(Armature);
        armature.Transform.SetParent(root.Transform, keepWorldPose: false);
        var bones = new Dictionary<string, SceneObject>();
        foreach (var b in Bones)
        {
            var o = new SceneObject(b.Name);
            var parent = b.Parent is null ? armature : bones[b.Parent];
            o.Transform.SetParent(parent.Transform, keepWorldPose: false);
            o.Transform.LocalPosition = b.Position;
            if (kind == Kind.AnimatedCopy && b.Parent is not null) o.Tag = "TrackedLimb";
            if (kind != Kind.AnimatedCopy)
            {
                var mesh = new SceneObject(b.Name + " Mesh");
                mesh.Transform.SetParent(o.Transform, keepWorldPose: false);
                mesh.Transform.LocalPosition = b.Centre;
                mesh.Transform.LocalScale = b.Size;
                mesh.AddComponent<MeshRenderer>().Set(b.Name == "Head" ? Mesh.Sphere : Mesh.Box, b.Name == "Head" ? helmet : suit);
            }
            bones[b.Name] = o;
        }
        if (kind == Kind.Ragdoll)
        {
            foreach (var b in Bones)
            {
                var o = bones[b.Name];
                var body = o.AddComponent<RigidBody>();
                body.Mass = 1f;
                o.AddComponent<BoxCollider>(c =>
                {
                    c.Centre = b.Centre;
                    c.Size = b.Size;
                });
                if (b.Parent is null) continue;
                var parentBody = bones[b.Parent].GetComponent<RigidBody>();
                o.AddComponent<ConfigurableJoint>(j =>
                {
                    j.ConnectedBody = parentBody;
                    j.AngularXMotion = JointMotion.Limited;
                    j.AngularYMotion = JointMotion.Limited;
                    j.AngularZMotion = JointMotion.Limited;
                    j.AngularLimits = new JointAngularLimits(-70f, 70f, 45f, 45f);
                });
            }
        }
        return bones;
    }

    // ----- poses -----

    private static Quaternion X(float degrees) => MathUtil.Euler(degrees, 0f, 0f);

    private static Quaternion Rot(float x, float y, float z) => MathUtil.Euler(x, y, z);

    /// <summary>The seated riding pose with the torso bent forward by some degrees and rolled by others.</summary>
    private static void Seated(Pose p, float forward, float roll)
    {
        p.SetRotation(PathOf("Spine"), Rot(forward, 0f, roll));
        p.SetRotation(PathOf("Head"), X(-forward * 0.7f));
        // Arms reach forward to the bars, bent less the further the rider leans.
        p.SetRotation(PathOf("UpperArm.L"), X(-70f + forward * 0.5f));
        p.SetRotation(PathOf("UpperArm.R"), X(-70f + forward * 0.5f));
        p.SetRotation(PathOf("LowerArm.L"), X(-20f));
        p.SetRotation(PathOf("LowerArm.R"), X(-20f));
        p.SetRotation(PathOf("UpperLeg.L"), Rot(-80f, 0f, -8f));
        p.SetRotation(PathOf("UpperLeg.R"), Rot(-80f, 0f, 8f));
        p.SetRotation(PathOf("LowerLeg.L"), X(95f));
        p.SetRotation(PathOf("LowerLeg.R"), X(95f));
    }

    /// <summary>The rider's states: by speed a growing tuck, and a lean into the turn that grows over the clip.</summary>
    public static AnimatorStates RiderController()
    {
        var c = new AnimatorStates("Rider");
        c.AddState("Idle", new AnimationClip("Idle", 2f, true, (t, p) => Seated(p, 5f + 2f * MathF.Sin(t * MathF.PI), 0f)));
        c.AddState("acc", new AnimationClip("acc", 1f, true, (_, p) => Seated(p, 18f, 0f)));
        c.AddState("InSpeed", new AnimationClip("InSpeed", 1f, true, (_, p) => Seated(p, 28f, 0f)));
        c.AddState("InSpeedCont", new AnimationClip("InSpeedCont", 1f, true, (_, p) => Seated(p, 38f, 0f)));
        // The bike's roll is positive to the left: the rider hangs into the turn the further the clip has run.
        c.AddState("LeftTurn", new AnimationClip("LeftTurn", 1f, false, (t, p) => Seated(p, 28f, 8f + 14f * Math.Min(t, 1f))));
        c.AddState("RightTurn", new AnimationClip("RightTurn", 1f, false, (t, p) => Seated(p, 28f, -8f - 14f * Math.Min(t, 1f))));
        return c;
    }

    /// <summary>The animated copy's states for the ragdoll: lying still, arms over the head, curled, flailing.</summary>
    public static AnimatorStates RagdollController()
    {
        var c = new AnimatorStates("Ragdoll Animation");
        c.AddState("Still", new AnimationClip("Still", 1f, true, (_, p) => { }));
        c.AddState("MotionProtect", new AnimationClip("MotionProtect", 1f, true, (_, p) =>
        {
            p.SetRotation(PathOf("UpperArm.L"), Rot(-160f, 0f, 20f));
            p.SetRotation(PathOf("UpperArm.R"), Rot(-160f, 0f, -20f));
            p.SetRotation(PathOf("LowerArm.L"), X(-60f));
            p.SetRotation(PathOf("LowerArm.R"), X(-60f));
        }));
        c.AddState("MotionHighSpeed", new AnimationClip("MotionHighSpeed", 1f, true, (_, p) =>
        {
            p.SetRotation(PathOf("Spine"), X(35f));
            p.SetRotation(PathOf("UpperLeg.L"), X(-70f));
            p.SetRotation(PathOf("UpperLeg.R"), X(-70f));
            p.SetRotation(PathOf("LowerLeg.L"), X(90f));
            p.SetRotation(PathOf("LowerLeg.R"), X(90f));
        }));
        c.AddState("MotionLowSpeed", new AnimationClip("MotionLowSpeed", 1f, true, (t, p) =>
        {
            float s = 40f * MathF.Sin(t * 2f * MathF.PI);
            p.SetRotation(PathOf("UpperArm.L"), X(-90f + s));
            p.SetRotation(PathOf("UpperArm.R"), X(-90f - s));
            p.SetRotation(PathOf("UpperLeg.L"), X(-30f - s));
            p.SetRotation(PathOf("UpperLeg.R"), X(-30f + s));
        }));
        return c;
    }
}
