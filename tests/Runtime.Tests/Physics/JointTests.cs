/*
 * Checks that slerp drives turn jointed bodies to their target rotations while locked linear axes
 * keep the anchors together. The idea is tried at three sizes: one limb on a static body, a
 * two-limb chain built from scene objects and components, and a ragdoll of ten joints whose
 * targets move at each step. Each test builds its scene, sets TargetRotation, steps the simulation
 * and then measures how the joint's body is turned relative to the connected one. Degrees makes
 * the targets and AngleBetween measures the error.
 */
using System.Numerics;
using Runtime.PhysicsEngine;
using static Runtime.Tests.PhysicsTests.EngineFixtures;

namespace Runtime.Tests.PhysicsTests;

[Collection("Physics")]
public class JointTests
{
    /// <summary>
    /// The angle in degrees of the rotation that takes a to b. The absolute value is needed because
    /// q and -q are the same rotation, and the cap at 1 because rounding can push the dot product
    /// just above it, where Acos gives NaN. A dot product of 0.9962 gives 2·acos(0.9962), about
    /// 10°.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f)) * 180f / MathF.PI;

    /// <summary>
    /// Normalizes the axis, so callers may pass any length except zero, which would give NaN.
    /// </summary>
    private static Quaternion Degrees(Vector3 axis, float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);

    public static TheoryData<bool, Vector3, float> Targets => new()
    {
        // swapped bodies, target axis, target angle
        { true, Vector3.UnitY, 60f },
        { true, new Vector3(1f, 0.5f, -0.3f), 35f },
        { false, Vector3.UnitX, 45f },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void SlerpDriveReachesItsTargetRotation(bool swap, Vector3 axis, float degrees)
    {
        // Without gravity the limb's weight cannot pull it off the target, so the drive alone
        // decides where it comes to rest.
        using var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var parent = world.CreateBody(BodyKind.Static);
        world.AddBox(parent, new Vector3(0.4f, 0.4f, 0.4f));
        parent.Position = new Vector3(0f, 2f, 0f);
        var limb = world.CreateBody();
        world.AddCapsule(limb, 0.08f, 0.6f);
        limb.Mass = 1f;
        limb.Position = new Vector3(0f, 1.5f, 0f);
        var joint = world.CreateJoint(limb, parent);
        // 0.3 m above the limb's centre at 1.5 m puts the joint at y = 1.8, on the parent's lower
        // face (2 - 0.2). The drift check below expects it there still.
        joint.Anchor = new Vector3(0f, 0.3f, 0f);
        joint.LinearX = joint.LinearY = joint.LinearZ = JointMotion.Locked;
        joint.Drive = new SlerpDrive(500f, 10f, 1000f);
        joint.SwapBodies = swap;
        var target = Degrees(axis, degrees);
        joint.TargetRotation = target;

        Run(world, 1.5f);

        // With swapped bodies the joint's own body turns by the target; otherwise the connected body would, so the
        // joint's body (the one that can move) turns the other way.
        var wanted = swap ? target : Quaternion.Conjugate(target);
        // The limb's rotation seen from the parent: undoing the parent's rotation leaves only what
        // the joint allowed.
        var relative = Quaternion.Conjugate(parent.Rotation) * limb.Rotation;
        Assert.True(AngleBetween(relative, wanted) < 1f, $"{AngleBetween(relative, wanted)}° from the target");
        var anchor = limb.Position + Vector3.Transform(joint.Anchor, limb.Rotation);
        Assert.True(Vector3.Distance(anchor, new Vector3(0f, 1.8f, 0f)) < 0.01f, $"anchor drifted to {anchor}");
        // It has to have come to rest at the target, not just be swinging through it when the run
        // ends.
        Assert.True(limb.AngularVelocity.Length() < 0.05f);
    }

    [Fact]
    public void JointOnLimbObjectsDrivesTheirLocalRotationToTheTarget()
    {
        using var rt = SceneFixtures.NewRuntime();
        var hips = new SceneObject("Hips");
        hips.Transform.Position = new Vector3(0f, 1f, 0f);
        hips.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.3f, 0.2f, 0.2f));
        var hipsBody = hips.AddComponent<RigidBody>(b => b.IsKinematic = true);

        // A limb hangs from its object's origin, where its joint is, below its parent's joint by an offset.
        ConfigurableJoint Limb(string name, Transform parent, RigidBody connected, float offset, float length)
        {
            var o = new SceneObject(name);
            // The limb takes its place relative to the parent, so the local position set next is
            // the whole offset and the chain can be built from the top down.
            o.Transform.SetParent(parent, keepWorldPose: false);
            o.Transform.LocalPosition = new Vector3(0f, -offset, 0f);
            o.AddComponent<CapsuleCollider>(c =>
            {
                c.Radius = 0.05f;
                c.Height = length;
                // Lowers the capsule by half its length, so its top end is at the object's origin
                // and the limb turns about that end.
                c.Centre = new Vector3(0f, -length / 2f, 0f);
            });
            o.AddComponent<RigidBody>(b => b.Mass = 1f);
            return o.AddComponent<ConfigurableJoint>(j =>
            {
                j.ConnectedBody = connected;
                j.XMotion = j.YMotion = j.ZMotion = JointMotion.Locked;
                j.SlerpDrive = new SlerpDrive(500f, 10f, 1000f);
                j.SwapBodies = true;
            });
        }
        var thigh = Limb("Thigh", hips.Transform, hipsBody, 0.1f, 0.42f);
        // The offset equals the thigh's length, so the shin starts at the thigh's lower end: the
        // thigh's origin is at y = 0.9 and the shin's at 0.48.
        var shin = Limb("Shin", thigh.Transform, thigh.GetComponent<RigidBody>()!, 0.42f, 0.4f);
        thigh.TargetRotation = Degrees(Vector3.UnitX, 30f);
        shin.TargetRotation = Degrees(Vector3.UnitX, -40f);

        SceneFixtures.Run(rt, 2f);

        // Each limb is a child of the object its joint connects to, so its local rotation is the
        // joint's relative rotation and can be compared with the target directly.
        Assert.True(AngleBetween(thigh.Transform.LocalRotation, thigh.TargetRotation) < 2f,
            $"thigh {AngleBetween(thigh.Transform.LocalRotation, thigh.TargetRotation)}° off");
        Assert.True(AngleBetween(shin.Transform.LocalRotation, shin.TargetRotation) < 2f,
            $"shin {AngleBetween(shin.Transform.LocalRotation, shin.TargetRotation)}° off");
        // The joints hold the limbs at their anchors: the shin hangs from the thigh's end.
        Assert.True(Vector3.Distance(shin.Transform.Position, thigh.Transform.TransformPoint(new Vector3(0f, -0.42f, 0f))) < 0.02f);
        // Compared without tolerance: the hips are kinematic, so the pull of the limbs must not
        // move them at all.
        Assert.Equal(new Vector3(0f, 1f, 0f), hips.Transform.Position);
    }

    [Fact]
    public void RagdollOfElevenBodiesFollowsAnAnimatedPose()
    {
        using var world = new PhysicsWorld();
        BoxGround(world);
        var hips = world.CreateBody(BodyKind.Kinematic);
        world.AddBox(hips, new Vector3(0.3f, 0.2f, 0.2f));
        hips.Position = new Vector3(0f, 1f, 0f);

        // Parts of 1 kg on ball joints with limits and a stiff drive, as the rider's ragdoll has them. A part hangs
        // below its joint, or stands on it.
        var joints = new List<PhysicsJoint>();
        // Adds a part jointed to its parent at a point given in world space. The shape is a box if
        // one is given, a sphere if the length leaves no room for a capsule's straight section
        // (0.2 m at a radius of 0.1), and a capsule otherwise. Joints are appended in the order of
        // the calls, and that index later sets the phase of the swing.
        PhysicsBody Part(PhysicsBody parent, Vector3 anchor, float length, float radius = 0.045f, Vector3? box = null, bool standing = false)
        {
            var body = world.CreateBody();
            if (box is { } size) world.AddBox(body, size);
            else if (length <= 2f * radius) world.AddSphere(body, radius);
            else world.AddCapsule(body, radius, length);
            body.Mass = 1f;
            body.SolverIterations = 4;
            body.MaxAngularVelocity = 30f;
            // The sign puts the centre below the joint or above it. The chest stands on y = 1.1
            // with a length of 0.4, so half is -0.2, its centre is at 1.3 and its own anchor is
            // 0.2 below that.
            float half = standing ? -length / 2f : length / 2f;
            body.Position = anchor - new Vector3(0f, half, 0f);
            parent.Continuous = true;
            var j = world.CreateJoint(body, parent);
            j.Anchor = new Vector3(0f, half, 0f);
            j.LinearX = j.LinearY = j.LinearZ = JointMotion.Locked;
            j.AngularX = j.AngularY = j.AngularZ = JointMotion.Limited;
            // The animated swing of 25° stays inside the narrowest of these limits, 40°, so they
            // do not hold a part back from its target.
            j.AngularLimits = new JointAngularLimits(-40f, 40f, 70f, 70f);
            j.Drive = new SlerpDrive(500f, 10f, 1000f);
            j.SwapBodies = true;
            j.Projection = JointProjection.PositionAndRotation;
            j.ProjectionDistance = 5f;
            j.ProjectionAngle = 5f;
            j.EnablePreprocessing = false;
            joints.Add(j);
            return body;
        }

        var chest = Part(hips, new Vector3(0f, 1.1f, 0f), 0.4f, box: new Vector3(0.3f, 0.4f, 0.18f), standing: true);
        Part(chest, new Vector3(0f, 1.5f, 0f), 0.2f, radius: 0.1f, standing: true);
        foreach (float side in new[] { -1f, 1f })
        {
            var upperArm = Part(chest, new Vector3(0.22f * side, 1.45f, 0f), 0.28f);
            Part(upperArm, new Vector3(0.22f * side, 1.17f, 0f), 0.26f);
            var thigh = Part(hips, new Vector3(0.08f * side, 0.9f, 0f), 0.42f, radius: 0.06f);
            Part(thigh, new Vector3(0.08f * side, 0.48f, 0f), 0.4f, radius: 0.05f);
        }
        // Hips, chest, the part on top of it and four for each side make eleven; the one
        // subtracted is the ground.
        Assert.Equal(11, world.Bodies.Count - 1);

        // The animated copy: every part swings 25° forward and back at 1 Hz while the hips walk along x (a
        // kinematic body moves by its velocity).
        float time = 0f;
        // The index is a phase in radians, so neighbouring parts swing out of step and the drives
        // work against each other's motion.
        Quaternion Pose(int i, float t) => Degrees(Vector3.UnitX, 25f * MathF.Sin(2f * MathF.PI * t + i));
        float worst = 0f;
        for (int step = 0; step < 150; step++)
        {
            time += Dt;
            for (int i = 0; i < joints.Count; i++) joints[i].TargetRotation = Pose(i, time);
            hips.Velocity = new Vector3(1f, 0f, 0f);
            world.Step(Dt);
            // The first half second is left out: the parts start unturned while their targets do
            // not. Joint 2 begins about 25·sin(2) = 23° away.
            if (step < 25) continue;
            for (int i = 0; i < joints.Count; i++)
            {
                var j = joints[i];
                var relative = Quaternion.Conjugate(j.Connected!.Rotation) * j.Body.Rotation;
                // Measured against the target set just before this step, so the drive's lag counts
                // as error. NaN passes through Min and Max, so a broken rotation also fails the
                // check after the loop.
                worst = MathF.Max(worst, AngleBetween(relative, Pose(i, time)));
            }
        }

        // It follows with the lag of a stiff, well damped drive; the chain holds together.
        Assert.True(worst < 10f, $"worst tracking error {worst}°");
        foreach (var j in joints)
        {
            var own = j.Body.Position + Vector3.Transform(j.Anchor, j.Body.Rotation);
            Assert.True(float.IsFinite(own.X) && float.IsFinite(own.Y) && float.IsFinite(own.Z));
            Assert.True(j.Body.AngularVelocity.Length() <= 30.001f);
        }
        // The hips walk at 1 m/s, so their x in metres equals the time in seconds, and the swing
        // about x does not carry the chest along that axis.
        Assert.InRange(chest.Position.X, time - 0.1f, time + 0.1f);
        // Upright, the chest's centre is at 1.3; leaning 25° about its joint at 1.1 lowers it only
        // to about 1.28.
        Assert.InRange(chest.Position.Y, 1.2f, 1.35f);
    }
}
