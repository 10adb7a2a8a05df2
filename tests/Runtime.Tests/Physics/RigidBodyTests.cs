/*
 * Checks rigid bodies through scene objects and components: coming to rest, following a moved
 * transform, frozen axes and the four force modes. Each test makes a runtime, builds its objects
 * with the scene fixtures or by hand, applies its input and steps by Dt before reading the
 * transform or the velocities. The theories share one test body across their cases, so every
 * expected value is either in the data row or derived from the mask being tested.
 */
using System.Numerics;
using static Runtime.Tests.PhysicsTests.SceneFixtures;

namespace Runtime.Tests.PhysicsTests;

[Collection("Physics")]
public class RigidBodyTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BoxComesToRestOnTheGroundAndFollowsItsTransform(bool meshGround)
    {
        using var rt = NewRuntime();
        Ground(meshGround);
        var (box, body) = Box("Crate", new Vector3(1f, 2f, -2f), Vector3.One, 10f);

        Run(rt, 3f);

        // Jitter lets contacts sink by up to a centimetre.
        var t = box.Transform;
        // The centre of a unit box at rest is 0.5 above the ground, so this is the gap under it.
        // More room is left for sinking in than for hovering.
        Assert.InRange(t.Position.Y - 0.5f, -0.015f, 0.005f);
        Assert.True(body.Velocity.Length() < 0.01f, $"still moving at {body.Velocity}");
        Assert.True(t.Up.Y > 0.9999f);
        Assert.Equal(1f, t.Position.X, 2);
        Assert.Equal(-2f, t.Position.Z, 2);

        // Moved from code, the body goes with its transform and falls again from there.
        t.Position = new Vector3(5f, 3f, 5f);
        rt.Step(Dt);
        // One step of free fall from rest is only about 4 mm (9.81·0.02²), so the body must have
        // taken the new position without picking up a large speed.
        Assert.InRange(t.Position.Y, 2.9f, 3f);
        Assert.Equal(5f, t.Position.X, 3);
        // Falling 2.5 m takes about 0.7 s, which leaves more than a second to settle.
        Run(rt, 2f);
        Assert.InRange(t.Position.Y - 0.5f, -0.015f, 0.005f);
        Assert.Equal(5f, t.Position.Z, 2);
    }

    public static TheoryData<FreezeAxes> FrozenAxes => new()
    {
        FreezeAxes.PositionX,
        FreezeAxes.PositionX | FreezeAxes.PositionZ,
        FreezeAxes.RotationX | FreezeAxes.RotationZ,
        FreezeAxes.RotationY,
        FreezeAxes.All,
    };

    [Theory]
    [MemberData(nameof(FrozenAxes))]
    public void FrozenAxisStaysFrozenUnderForces(FreezeAxes freeze)
    {
        using var rt = NewRuntime();
        Physics.Gravity = Vector3.Zero;
        var (box, body) = Box("Crate", new Vector3(1f, 2f, 3f), new Vector3(1f, 2f, 1f), 5f);
        body.FrozenAxes = freeze;
        var start = box.Transform.Position;
        var turned = Vector3.Zero;
        for (int i = 0; i < 50; i++)
        {
            // Pushed off centre, so the force also turns the box. At the start its torque is (10,
            // -14, -41), and with the torque added below (15, -7, -47), so no axis cancels out and
            // each free one has to move.
            body.AddForceAtPosition(new Vector3(40f, -30f, 20f), box.Transform.Position + new Vector3(0.3f, 0.8f, -0.2f));
            body.AddTorque(new Vector3(5f, 7f, -6f));
            body.AddForce(new Vector3(1f, 1f, 1f), ForceMode.VelocityChange);
            rt.Step(Dt);
            // Sums absolute speeds, so turning one way and back does not cancel and full turns are
            // not lost, as they would be if the final rotation were compared.
            turned += Vector3.Abs(body.AngularVelocity) * Dt;
        }

        var moved = box.Transform.Position - start;
        Check(FreezeAxes.PositionX, moved.X);
        Check(FreezeAxes.PositionY, moved.Y);
        Check(FreezeAxes.PositionZ, moved.Z);
        Check(FreezeAxes.RotationX, turned.X);
        Check(FreezeAxes.RotationY, turned.Y);
        Check(FreezeAxes.RotationZ, turned.Z);
        // Only with the whole rotation mask frozen must the orientation stay exactly at identity;
        // a partial mask leaves an axis free to turn.
        if ((freeze & FreezeAxes.Rotation) == FreezeAxes.Rotation) Assert.Equal(Quaternion.Identity, box.Transform.Rotation);

        void Check(FreezeAxes axis, float change)
        {
            // Free axes are checked too, since a body that ignored its forces would pass the
            // frozen half. The wide gap between the two limits keeps rounding apart from real
            // motion.
            if ((freeze & axis) != 0) Assert.True(MathF.Abs(change) < 1e-5f, $"{axis} moved by {change}");
            else Assert.True(MathF.Abs(change) > 1e-2f, $"{axis} did not move");
        }
    }

    public static TheoryData<ForceMode, bool, float> ForceModes => new()
    {
        // mode, torque, expected change of the x component for an input of 3 (mass 2, inertia 0.2, step 0.02)
        { ForceMode.Force, false, 3f * Dt / 2f },
        { ForceMode.Acceleration, false, 3f * Dt },
        { ForceMode.Impulse, false, 3f / 2f },
        { ForceMode.VelocityChange, false, 3f },
        { ForceMode.Force, true, 3f * Dt / 0.2f },
        { ForceMode.Acceleration, true, 3f * Dt },
        { ForceMode.Impulse, true, 3f / 0.2f },
        { ForceMode.VelocityChange, true, 3f },
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void ForceModeGivesItsVelocityChangeInOneStep(ForceMode mode, bool torque, float expected)
    {
        using var rt = NewRuntime();
        // At 9.81 m/s², one step of gravity would add about 0.2 m/s to Y and break the check that
        // the other components stay zero.
        Physics.Gravity = Vector3.Zero;
        // A sphere of radius 0.5 and 2 kg: inertia 0.4·m·r² = 0.2 about every axis.
        var ball = new SceneObject("Ball");
        ball.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        var body = ball.AddComponent<RigidBody>(b =>
        {
            b.Mass = 2f;
            // Drag would take away part of the spin and spoil the exact values expected after one
            // and after two steps.
            b.AngularDrag = 0f;
        });
        if (torque) body.AddTorque(new Vector3(3f, 0f, 0f), mode);
        else body.AddForce(new Vector3(3f, 0f, 0f), mode);

        rt.Step(Dt);

        var change = torque ? body.AngularVelocity : body.Velocity;
        // The tolerance scales with the value, because the expected changes run from 0.03 (a force
        // on 2 kg) to 15 (an angular impulse on 0.2).
        Assert.Equal(expected, change.X, expected * 1e-4f);
        Assert.Equal(0f, change.Y, 1e-6f);
        Assert.Equal(0f, (torque ? body.Velocity : body.AngularVelocity).Length(), 1e-6f);

        // Given once, it acts once.
        rt.Step(Dt);
        // A force kept for a second step would double the change, for example from 0.03 to 0.06.
        Assert.Equal(expected, (torque ? body.AngularVelocity : body.Velocity).X, expected * 1e-4f);
    }
}
