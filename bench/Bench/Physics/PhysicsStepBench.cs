using System.Numerics;
using BenchmarkDotNet.Attributes;
using Runtime;
using Runtime.PhysicsEngine;

namespace Bench.Physics;

/// <summary>
/// One physics step (0.02 s, single-threaded) of a race: vehicles on wheel colliders lapping an undulating
/// track mesh. The bike alone is the player; four cars are the race, twenty a crowded lobby.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private PhysicsWorld _world = null!;

    [Params("bike+4 cars", "20 cars")]
    public string Scene { get; set; } = "bike+4 cars";

    [GlobalSetup]
    public void Setup()
    {
        _world = new PhysicsWorld();
        Track(_world);
        if (Scene == "20 cars")
        {
            for (int i = 0; i < 20; i++) Car(_world, 40f + 6f * (i % 10), i >= 10);
        }
        else
        {
            Bike(_world, 34f);
            for (int i = 0; i < 4; i++) Car(_world, 42f + 7f * i, false);
        }
        // Up to speed, springs settled, wheels on the ground.
        for (int i = 0; i < 300; i++) _world.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Step() => _world.Step(0.02f);

    /// <summary>A 400 m square of 2 m cells with gentle hills: 80,000 triangles.</summary>
    internal static void Track(PhysicsWorld world)
    {
        var (vertices, indices) = TrackGrid.Build();
        var ground = world.CreateBody(BodyKind.Static);
        world.AddMesh(ground, vertices, indices);
    }

    /// <summary>
    /// A 1200 kg car on four wheels, tuned as the game tunes them, lapping a circle of about the given radius around
    /// the origin (anticlockwise seen from above), from its east side or, on the far side, its west side.
    /// </summary>
    internal static void Car(PhysicsWorld world, float radius, bool farSide)
    {
        var body = world.CreateBody();
        world.AddBox(body, new Vector3(1.8f, 0.5f, 4.2f));
        body.Mass = 1200f;
        body.Drag = 0.05f;
        body.CentreOfMass = new Vector3(0f, -0.1f, 0f);
        body.ConfigureSubsteps(5f, 5, 1);
        float steer = -MathF.Atan(2.7f / radius) * 180f / MathF.PI;
        var wheels = new List<PhysicsWheel>();
        foreach (var (x, z) in new[] { (-0.8f, 1.35f), (0.8f, 1.35f), (-0.8f, -1.35f), (0.8f, -1.35f) })
        {
            var w = world.AddWheel(body);
            w.MountPosition = new Vector3(x, -0.25f, z);
            w.Radius = 0.4f;
            if (z > 0) w.SteerAngle = steer;
            else w.MotorTorque = 200f;
            wheels.Add(w);
        }
        foreach (var w in wheels) Tune(w, body);
        body.SetPose(new Vector3(farSide ? -radius : radius, 1.5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, farSide ? MathF.PI : 0f));
    }

    /// <summary>A 200 kg bike on two wheels in line, held upright (its own balance law is the game's).</summary>
    internal static void Bike(PhysicsWorld world, float radius)
    {
        var body = world.CreateBody();
        world.AddBox(body, new Vector3(0.3f, 0.6f, 1.8f));
        body.Mass = 200f;
        body.Drag = 0.05f;
        body.Freeze = FreezeAxes.RotationX | FreezeAxes.RotationZ;
        float steer = -MathF.Atan(1.4f / radius) * 180f / MathF.PI;
        var front = world.AddWheel(body);
        var rear = world.AddWheel(body);
        foreach (var (w, z) in new[] { (front, 0.7f), (rear, -0.7f) })
        {
            w.MountPosition = new Vector3(0f, -0.3f, z);
            w.Radius = 0.35f;
        }
        foreach (var (w, z) in new[] { (front, 0.7f), (rear, -0.7f) })
        {
            Tune(w, body);
            var sideways = w.SidewaysFriction;
            sideways.Stiffness = 2f;
            w.SidewaysFriction = sideways;
            if (z > 0) w.SteerAngle = steer;
            else w.MotorTorque = 60f;
        }
        body.Position = new Vector3(radius, 1.5f, 0f);
    }

    private static void Tune(PhysicsWheel w, PhysicsBody body)
    {
        float m = w.SprungMass;
        var s = w.Spring;
        s.Spring = m * 100f;
        s.Damper = 2f * 0.8f * MathF.Sqrt(m * s.Spring);
        w.Spring = s;
        w.SuspensionDistance = m * 9.81f / (s.TargetPosition * s.Spring);
        w.ForceApplicationDistance = body.CentreOfMass.Y - w.MountPosition.Y + w.Radius - 0.03f;
    }
}
