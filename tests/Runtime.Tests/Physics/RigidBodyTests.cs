using System.Numerics;
using Runtime.PhysicsEngine;
using static Runtime.Tests.Physics.EngineFixtures;

namespace Runtime.Tests.Physics;

public class RigidBodyTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BoxComesToRestOnTheGround(bool meshGround)
    {
        using var world = new PhysicsWorld();
        if (meshGround) MeshGround(world);
        else BoxGround(world);
        var box = Box(world, new Vector3(1f, 2f, -2f), Vector3.One, 10f);

        Run(world, 3f);

        // Jitter lets contacts sink by up to a centimetre.
        Assert.InRange(box.Position.Y - 0.5f, -0.015f, 0.005f);
        Assert.True(box.Velocity.Length() < 0.01f, $"still moving at {box.Velocity}");
        Assert.True(Vector3.Transform(Vector3.UnitY, box.Rotation).Y > 0.9999f);
        Assert.Equal(1f, box.Position.X, 2);
        Assert.Equal(-2f, box.Position.Z, 2);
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
        using var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var body = Box(world, new Vector3(1f, 2f, 3f), new Vector3(1f, 2f, 1f), 5f);
        body.Freeze = freeze;
        var start = body.Position;
        var turned = Vector3.Zero;
        for (int i = 0; i < 50; i++)
        {
            body.AddForceAtPoint(new Vector3(40f, -30f, 20f), body.Position + new Vector3(0.3f, 0.8f, -0.2f));
            body.AddTorque(new Vector3(5f, 7f, -6f));
            body.AddForce(new Vector3(1f, 1f, 1f), ForceMode.VelocityChange);
            world.Step(Dt);
            turned += Vector3.Abs(body.AngularVelocity) * Dt;
        }

        var moved = body.Position - start;
        Check(FreezeAxes.PositionX, moved.X);
        Check(FreezeAxes.PositionY, moved.Y);
        Check(FreezeAxes.PositionZ, moved.Z);
        Check(FreezeAxes.RotationX, turned.X);
        Check(FreezeAxes.RotationY, turned.Y);
        Check(FreezeAxes.RotationZ, turned.Z);
        if ((freeze & FreezeAxes.Rotation) == FreezeAxes.Rotation) Assert.Equal(Quaternion.Identity, body.Rotation);

        void Check(FreezeAxes axis, float change)
        {
            if ((freeze & axis) != 0) Assert.True(MathF.Abs(change) < 1e-5f, $"{axis} moved by {change}");
            else Assert.True(MathF.Abs(change) > 1e-2f, $"{axis} did not move");
        }
    }

    public static TheoryData<ForceMode, bool, float> ForceModes => new()
    {
        // mode, angular, expected change of the x component for an input of 3 (mass 2, inertia 0.2, step 0.02)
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
    public void ForceModeGivesItsVelocityChangeInOneStep(ForceMode mode, bool angular, float expected)
    {
        using var world = new PhysicsWorld { Gravity = Vector3.Zero };
        // A sphere of radius 0.5 and 2 kg: inertia 0.4·m·r² = 0.2 about every axis.
        var ball = world.CreateBody();
        world.AddSphere(ball, 0.5f);
        ball.Mass = 2f;
        ball.AngularDrag = 0f;
        if (angular) ball.AddTorque(new Vector3(3f, 0f, 0f), mode);
        else ball.AddForce(new Vector3(3f, 0f, 0f), mode);

        world.Step(Dt);

        var change = angular ? ball.AngularVelocity : ball.Velocity;
        Assert.Equal(expected, change.X, expected * 1e-4f);
        Assert.Equal(0f, change.Y, 1e-6f);
        Assert.Equal(0f, (angular ? ball.Velocity : ball.AngularVelocity).Length(), 1e-6f);

        // Given once, it acts once.
        world.Step(Dt);
        Assert.Equal(expected, (angular ? ball.AngularVelocity : ball.Velocity).X, expected * 1e-4f);
    }
}
