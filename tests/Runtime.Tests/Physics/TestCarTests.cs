using System.Numerics;
using static Runtime.Tests.PhysicsTests.SceneFixtures;

namespace Runtime.Tests.PhysicsTests;

/// <summary>The four-wheeled test car: a rigid body with wheel colliders on four child objects.</summary>
[Collection("Physics")]
public class TestCarTests
{
    [Fact]
    public void AcceleratesUnderMotorTorque()
    {
        using var rt = NewRuntime();
        Ground();
        var car = Car(Vector3.Zero);
        Run(rt, 1f);
        car.Drive(300f);
        float previous = 0f;
        for (int second = 1; second <= 4; second++)
        {
            Run(rt, 1f);
            Assert.True(car.ForwardSpeed > previous + 0.5f, $"{car.ForwardSpeed} m/s after {second} s");
            previous = car.ForwardSpeed;
        }

        // Two driven wheels of 0.4 m at 300 N·m move the car and spin up all four wheels (I / r² = 10 kg each).
        float expected = 2f * 300f / 0.4f / (1200f + 4f * 10f) * 4f;
        Assert.InRange(car.ForwardSpeed, expected * 0.9f, expected * 1.02f);
        var p = car.Root.Transform.Position;
        Assert.True(MathF.Abs(p.X) < 0.01f, $"drifted sideways to {p.X}");
        Assert.True(p.Z > 5f);
        var rear = car.Rear.First();
        float rolling = car.ForwardSpeed / rear.Radius * 60f / (2f * MathF.PI);
        Assert.Equal(rolling, rear.Rpm, rolling * 0.1f);
        Assert.True(rear.TryGetGroundHit(out var hit));
        Assert.Equal("Ground", hit.Collider.Object.Name);
        Assert.InRange(hit.Force, 2500f, 3400f);
        // The visible wheel sits on the ground it touched (found at the start of the step, the car moved on since).
        rear.GetWorldPose(out var wheelPosition, out var wheelRotation);
        Assert.Equal(rear.Radius, Vector3.Dot(wheelPosition - hit.Point, hit.Normal), 2);
        Assert.Equal(hit.Point.X, wheelPosition.X, 2);
        Assert.Equal(car.Root.Transform.TransformPoint(new Vector3(0.8f, 0f, -1.35f)).Z, wheelPosition.Z, 3);
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitX, wheelRotation), car.Root.Transform.Right)) > 0.999f);
    }

    [Fact]
    public void BrakesToAStopAndStays()
    {
        using var rt = NewRuntime();
        Ground();
        var car = Car(Vector3.Zero);
        Run(rt, 1f);
        car.Body.Velocity = new Vector3(0f, 0f, 15f);
        car.Drive(0f, brakeTorque: 1500f);
        int steps = 0;
        while (car.ForwardSpeed > 0.01f && steps < 500)
        {
            rt.Step(Dt);
            steps++;
        }
        // Locked wheels slide at the asymptote of the curve: about half a g, 15 m/s in about three seconds.
        Assert.InRange(steps * Dt, 2.5f, 4.5f);
        float stoppedAt = car.Root.Transform.Position.Z;
        for (int i = 0; i < 150; i++)
        {
            rt.Step(Dt);
            Assert.True(car.ForwardSpeed > -0.01f, $"rolled back at {car.ForwardSpeed} m/s");
        }
        Assert.True(MathF.Abs(car.Root.Transform.Position.Z - stoppedAt) < 0.01f, "crept after stopping");
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.Rpm));
    }

    [Fact]
    public void SlidesLessWithHigherSidewaysStiffness()
    {
        float Slide(float stiffness)
        {
            using var rt = NewRuntime();
            Ground();
            var car = Car(Vector3.Zero, sidewaysStiffness: stiffness);
            Run(rt, 1f);
            // Going at 15 m/s when a knock sends it sideways at 4 m/s.
            car.Body.Velocity = new Vector3(4f, 0f, 15f);
            Run(rt, 2f);
            return car.Root.Transform.Position.X;
        }

        float soft = Slide(1f), stiff = Slide(3f);
        Assert.True(soft > 0.2f, $"the soft car slid only {soft} m");
        Assert.True(stiff > 0f && stiff < 0.6f * soft, $"stiffness 3 slid {stiff} m, stiffness 1 {soft} m");
    }
}
