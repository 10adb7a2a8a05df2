using System.Numerics;
using Runtime.PhysicsEngine;
using static Runtime.Tests.Physics.EngineFixtures;

namespace Runtime.Tests.Physics;

/// <summary>The four-wheeled test car on wheel colliders.</summary>
public class TestCarTests
{
    [Fact]
    public void AcceleratesUnderMotorTorque()
    {
        using var world = new PhysicsWorld();
        MeshGround(world);
        var car = Car(world, Vector3.Zero);
        Run(world, 1f);
        car.Drive(300f);
        float previous = 0f;
        for (int second = 1; second <= 4; second++)
        {
            Run(world, 1f);
            Assert.True(car.ForwardSpeed > previous + 0.5f, $"{car.ForwardSpeed} m/s after {second} s");
            previous = car.ForwardSpeed;
        }

        // Two driven wheels of 0.4 m at 300 N·m move the car and spin up all four wheels (I / r² = 10 kg each).
        float expected = 2f * 300f / 0.4f / (1200f + 4f * 10f) * 4f;
        Assert.InRange(car.ForwardSpeed, expected * 0.9f, expected * 1.02f);
        Assert.True(MathF.Abs(car.Body.Position.X) < 0.01f, $"drifted sideways to {car.Body.Position.X}");
        Assert.True(car.Body.Position.Z > 5f);
        var rear = car.Rear.First();
        Assert.Equal(car.ForwardSpeed / rear.Radius, rear.AngularVelocity, car.ForwardSpeed / rear.Radius * 0.1f);
    }

    [Fact]
    public void BrakesToAStopAndStays()
    {
        using var world = new PhysicsWorld();
        MeshGround(world);
        var car = Car(world, Vector3.Zero);
        Run(world, 1f);
        car.Launch(15f);
        car.Drive(0f, brakeTorque: 1500f);
        int steps = 0;
        while (car.ForwardSpeed > 0.01f && steps < 500)
        {
            world.Step(Dt);
            steps++;
        }
        // Locked wheels slide at the asymptote of the curve: about half a g, 15 m/s in about three seconds.
        Assert.InRange(steps * Dt, 2.5f, 4.5f);
        float stoppedAt = car.Body.Position.Z;
        for (int i = 0; i < 150; i++)
        {
            world.Step(Dt);
            Assert.True(car.ForwardSpeed > -0.01f, $"rolled back at {car.ForwardSpeed} m/s");
        }
        Assert.True(MathF.Abs(car.Body.Position.Z - stoppedAt) < 0.01f, "crept after stopping");
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.AngularVelocity));
    }

    [Fact]
    public void SlidesLessWithHigherSidewaysStiffness()
    {
        float Slide(float stiffness)
        {
            using var world = new PhysicsWorld();
            MeshGround(world);
            var car = Car(world, Vector3.Zero, sidewaysStiffness: stiffness);
            Run(world, 1f);
            car.Launch(15f);
            // A side knock of 4 m/s.
            car.Body.Velocity += new Vector3(4f, 0f, 0f);
            Run(world, 2f);
            return car.Body.Position.X;
        }

        float soft = Slide(1f), stiff = Slide(3f);
        Assert.True(soft > 0.2f, $"the soft car slid only {soft} m");
        Assert.True(stiff > 0f && stiff < 0.6f * soft, $"stiffness 3 slid {stiff} m, stiffness 1 {soft} m");
    }
}
