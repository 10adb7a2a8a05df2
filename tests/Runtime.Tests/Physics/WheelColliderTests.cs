/*
 * Checks wheel physics on the engine layer against closed formulas: static compression, the
 * overshoot of a damped spring, the friction curve, the spin of a free wheel, braking and the
 * effect of substeps. Suspension tests put the fixtures' car on a ground and let it settle, while
 * spin tests use WheelInTheAir, where no ground contact disturbs the wheel. Most expected values
 * are computed in the test from the wheel's own settings, so a changed tuning carries over to
 * them.
 */
using System.Numerics;
using Runtime.PhysicsEngine;
using static Runtime.Tests.PhysicsTests.EngineFixtures;

namespace Runtime.Tests.PhysicsTests;

[Collection("Physics")]
public class WheelColliderTests
{
    [Theory]
    [InlineData(10f, 0.5f, 0f)]
    [InlineData(6f, 0.3f, 0f)]
    [InlineData(14f, 0.8f, 0f)]
    [InlineData(10f, 0.5f, 0.5f)]
    public void StaticCompressionIsSprungWeightOverSpring(float naturalFrequency, float target, float centreOfMassZ)
    {
        using var world = new PhysicsWorld();
        MeshGround(world);
        var car = Car(world, Vector3.Zero, naturalFrequency: naturalFrequency, targetPosition: target, centreOfMassZ: centreOfMassZ);

        // Long enough for the slowest case: at a frequency of 6 and a damping ratio of 0.8 the
        // swing dies off as exp(-4.8·t).
        Run(world, 3f);

        Assert.Equal(car.Body.Mass, car.Wheels.Sum(w => w.SprungMass), 1);
        // Moved 0.5 m forward between axles at ±1.35, the centre of mass puts about (1.35 + 0.5) /
        // 2.7 = 69 % of the weight on the front axle.
        if (centreOfMassZ > 0) Assert.True(car.Front.First().SprungMass > car.Rear.First().SprungMass);
        foreach (var w in car.Wheels)
        {
            Assert.True(w.IsGrounded);
            // The spring is mass times frequency squared, so this comes to 9.81 / f²: about 0.098
            // m at 10 and 0.27 m at 6. It does not depend on the wheel's share, which is why the
            // body sits level even with its centre of mass moved forward.
            float expected = w.SprungMass * 9.81f / w.Spring.Spring;
            Assert.InRange(w.Compression, expected * 0.98f, expected * 1.02f);
            Assert.InRange(w.HitForce, w.SprungMass * 9.81f * 0.98f, w.SprungMass * 9.81f * 1.02f);
        }
        // Balanced: the body sits level.
        Assert.True(Vector3.Transform(Vector3.UnitY, car.Body.Rotation).Y > 0.99999f);
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(10f)]
    public void DampingRatioOfOneHalfOvershootsAboutSixteenPercent(float naturalFrequency)
    {
        using var world = new PhysicsWorld();
        BoxGround(world);
        // Set down with the springs relaxed: a step response from zero to the static compression.
        var car = Car(world, Vector3.Zero, naturalFrequency: naturalFrequency, dampingRatio: 0.5f);
        var wheel = car.Wheels[0];
        float settled = wheel.SprungMass * 9.81f / wheel.Spring.Spring;
        float peak = 0f;
        for (int i = 0; i < 200; i++)
        {
            world.Step(Dt);
            peak = MathF.Max(peak, wheel.Compression);
        }

        // exp(-π·ζ/√(1-ζ²)) = 16.3 % for ζ = 0.5.
        float overshoot = (peak - settled) / settled;
        // The peak is sampled once per step and can fall between two samples, so there is more
        // room below 16.3 % than above.
        Assert.InRange(overshoot, 0.12f, 0.17f);
        Assert.InRange(wheel.Compression, settled * 0.99f, settled * 1.01f);
    }

    /// <summary>
    /// Curve, slip and expected value. The last number of a curve is its stiffness, which scales
    /// the whole height: 0.75·2.5 = 1.875 at the asymptote. Negative slips expect positive values,
    /// as only the size of the slip counts.
    /// </summary>
    public static TheoryData<FrictionCurve, float, float> CurvePoints => new()
    {
        { FrictionCurve.Forward, 0f, 0f },
        { FrictionCurve.Forward, 0.4f, 1f },
        { FrictionCurve.Forward, -0.4f, 1f },
        { FrictionCurve.Forward, 0.8f, 0.5f },
        { FrictionCurve.Forward, 1.6f, 0.5f },
        { FrictionCurve.Forward, 50f, 0.5f },
        { new FrictionCurve(0.2f, 1f, 0.5f, 0.75f, 2.5f), 0f, 0f },
        { new FrictionCurve(0.2f, 1f, 0.5f, 0.75f, 2.5f), 0.2f, 2.5f },
        { new FrictionCurve(0.2f, 1f, 0.5f, 0.75f, 2.5f), 0.5f, 1.875f },
        { new FrictionCurve(0.2f, 1f, 0.5f, 0.75f, 2.5f), 3f, 1.875f },
        { new FrictionCurve(0.3f, 0.8f, 1f, 0.6f, 1f), -7f, 0.6f },
    };

    [Theory]
    [MemberData(nameof(CurvePoints))]
    public void FrictionCurvePassesItsPoints(FrictionCurve curve, float slip, float expected)
    {
        Assert.Equal(expected, curve.Evaluate(slip), 5);
        // Flat at the extremum and beyond the asymptote; rising before, falling between.
        float e = curve.ExtremumSlip, a = curve.AsymptoteSlip, peak = curve.ExtremumValue * curve.Stiffness;
        Assert.True(curve.Evaluate(e * 0.99f) < peak && curve.Evaluate(e * 1.01f) < peak);
        // One percent short of the extremum must cost less than a thousandth of the peak. A
        // straight ramp would lose a full percent, so this tests that the curve levels off there.
        Assert.True(peak - curve.Evaluate(e * 0.99f) < 1e-3f * peak);
        Assert.True(curve.Evaluate(e * 0.5f) < curve.Evaluate(e * 0.9f));
        Assert.True(curve.Evaluate((e + a) / 2f) > curve.Evaluate(a));
        // Compared exactly, because past the asymptote the value must be constant and not merely
        // close.
        Assert.Equal(curve.Evaluate(a * 1.01f), curve.Evaluate(a * 4f));
    }

    /// <summary>A body held still in the air with one wheel under it.</summary>
    private static (PhysicsWorld World, PhysicsWheel Wheel) WheelInTheAir(float mass = 20f, float radius = 0.5f, float damping = 0f)
    {
        // The world is handed to the caller still open, and the caller has to dispose it.
        var world = new PhysicsWorld();
        BoxGround(world);
        // Kinematic, so gravity and the reaction to the wheel's torque do not move it, and at 10 m
        // the wheel cannot touch the ground.
        var body = world.CreateBody(BodyKind.Kinematic);
        world.AddBox(body, Vector3.One);
        body.Position = new Vector3(0f, 10f, 0f);
        var wheel = world.AddWheel(body);
        wheel.Mass = mass;
        wheel.Radius = radius;
        wheel.DampingRate = damping;
        return (world, wheel);
    }

    [Theory]
    [InlineData(100f, 20f, 0.5f, 1f)]
    [InlineData(300f, 20f, 0.35f, 0.5f)]
    [InlineData(-50f, 15f, 0.7f, 2f)]
    public void FreeWheelSpinsAtTorqueTimesTimeOverInertia(float torque, float mass, float radius, float seconds)
    {
        var (world, wheel) = WheelInTheAir(mass, radius);
        using var _ = world;
        wheel.MotorTorque = torque;

        Run(world, seconds);

        // A solid disc, ½·m·r²: 20 kg at 0.5 m gives 2.5, so 100 N·m for 1 s should reach 40
        // rad/s. This holds only because the wheel's damping is left at zero here.
        float inertia = 0.5f * mass * radius * radius;
        float expected = torque * seconds / inertia;
        Assert.False(wheel.IsGrounded);
        // With a negative torque, 1.01 times the expected value is the lower bound, so the two
        // have to be put in order.
        Assert.InRange(wheel.AngularVelocity, Math.Min(expected * 0.99f, expected * 1.01f), Math.Max(expected * 0.99f, expected * 1.01f));
        Assert.Equal(wheel.AngularVelocity * 60f / (2f * MathF.PI), wheel.Rpm, 3);
    }

    /// <summary>
    /// The second case is the hard one: unchecked, 1e6 N·m on an inertia of 2.5 would take 8000
    /// rad/s off a spin of 40 in a single step. In the last, the motor pushes with the spin but is
    /// weaker than the brake.
    /// </summary>
    [Theory]
    [InlineData(40f, 50f, 0f)]
    [InlineData(40f, 1e6f, 0f)]
    [InlineData(-25f, 200f, 0f)]
    [InlineData(30f, 400f, 100f)]
    public void BrakingNeverReversesTheSpin(float spin, float brakeTorque, float motorTorque)
    {
        var (world, wheel) = WheelInTheAir(damping: 0.25f);
        using var _ = world;
        wheel.SetSpin(spin);
        wheel.BrakeTorque = brakeTorque;
        wheel.MotorTorque = motorTorque;
        float previous = MathF.Abs(spin);
        for (int i = 0; i < 150; i++)
        {
            world.Step(Dt);
            float w = wheel.AngularVelocity;
            Assert.True(w == 0f || MathF.Sign(w) == MathF.Sign(spin), $"spin reversed to {w} at step {i}");
            Assert.True(MathF.Abs(w) <= previous, $"spin grew to {w} at step {i}");
            previous = MathF.Abs(w);
        }
        // A brake stronger than the motor holds the wheel still.
        Assert.Equal(0f, wheel.AngularVelocity);
    }

    [Fact]
    public void OneAndThreeSubstepsAgreeWithinFivePercent()
    {
        // ToArray runs both cases at once, and each disposes its world before the next one starts.
        var runs = new[] { 1, 3 }.Select(steps =>
        {
            using var world = new PhysicsWorld();
            MeshGround(world);
            var car = Car(world, Vector3.Zero);
            // The count is given for both settings, so the run uses the same number of substeps
            // whichever of them applies.
            car.Body.ConfigureSubsteps(5f, steps, steps);
            Run(world, 1f);
            float settled = car.Wheels[0].Compression;
            car.Drive(400f);
            Run(world, 3f);
            float speed = car.ForwardSpeed;
            car.Drive(100f, steer: 12f);
            Run(world, 2f);
            var f = car.Forward;
            // The angle in radians from +Z, where the car starts, towards +X.
            float heading = MathF.Atan2(f.X, f.Z);
            return (settled, speed, heading, car.Rear.First().Rpm);
        }).ToArray();

        Near(runs[0].settled, runs[1].settled);
        Near(runs[0].speed, runs[1].speed);
        Near(runs[0].heading, runs[1].heading);
        Near(runs[0].Item4, runs[1].Item4);
        // Two cars that hardly moved would agree too, so the run must have gained speed and turned
        // by more than 0.3 rad, about 17°.
        Assert.True(runs[0].speed > 3f && runs[0].heading > 0.3f, $"the car barely moved: {runs[0]}");

        // Relative to the first run, so a first value of zero would demand an exact match.
        static void Near(float a, float b) => Assert.True(MathF.Abs(a - b) <= 0.05f * MathF.Abs(a), $"{a} and {b} differ by more than 5 %");
    }
}
