using System.Numerics;
using Runtime.PhysicsEngine;

namespace Runtime.Tests.PhysicsTests;

/// <summary>Small scenes on the engine layer, shared by the physics tests.</summary>
internal static class EngineFixtures
{
    public const float Dt = 0.02f;

    public static void Run(PhysicsWorld world, float seconds)
    {
        int steps = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < steps; i++) world.Step(Dt);
    }

    /// <summary>A static box whose top face is at y = 0.</summary>
    public static PhysicsBody BoxGround(PhysicsWorld world, float size = 400f)
    {
        var ground = world.CreateBody(BodyKind.Static);
        world.AddBox(ground, new Vector3(size, 1f, size));
        ground.Position = new Vector3(0f, -0.5f, 0f);
        return ground;
    }

    /// <summary>A static grid of triangles at y = 0, wound as the renderer's meshes are (the face normal up).</summary>
    public static PhysicsBody MeshGround(PhysicsWorld world, float size = 400f, int cells = 8)
    {
        var ground = world.CreateBody(BodyKind.Static);
        var (vertices, indices) = Grid(size, cells);
        world.AddMesh(ground, vertices, indices);
        return ground;
    }

    public static (Vector3[] Vertices, int[] Indices) Grid(float size, int cells)
    {
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        float step = size / cells;
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++) vertices[z * (cells + 1) + x] = new Vector3(-size / 2 + x * step, 0f, -size / 2 + z * step);
        }
        var indices = new List<int>();
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                // (b-a)×(c-a) points up for a, c, b.
                indices.AddRange([a, c, b, b, c, d]);
            }
        }
        return (vertices, indices.ToArray());
    }

    public static PhysicsBody Box(PhysicsWorld world, Vector3 position, Vector3 size, float mass)
    {
        var body = world.CreateBody();
        world.AddBox(body, size);
        body.Mass = mass;
        body.Position = position;
        return body;
    }

    /// <summary>
    /// A four-wheeled test car: a 1.8 × 0.5 × 4.2 m box of 1200 kg, its frame at the box centre, wheels of 0.4 m
    /// at (±0.8, -0.25, ±1.35), the springs tuned the way the game tunes them (a natural frequency and a damping
    /// ratio per sprung mass, the travel that makes the spring relaxed at full extension, the forces acting just
    /// below the centre of mass).
    /// </summary>
    public static TestCar Car(PhysicsWorld world, Vector3 position, float sidewaysStiffness = 1f, float naturalFrequency = 10f,
        float dampingRatio = 0.8f, float targetPosition = 0.5f, float centreOfMassZ = 0f)
    {
        var body = world.CreateBody();
        world.AddBox(body, new Vector3(1.8f, 0.5f, 4.2f));
        body.Mass = 1200f;
        body.CentreOfMass = new Vector3(0f, -0.1f, centreOfMassZ);
        var wheels = new PhysicsWheel[4];
        int i = 0;
        foreach (var (x, z) in new[] { (-0.8f, 1.35f), (0.8f, 1.35f), (-0.8f, -1.35f), (0.8f, -1.35f) })
        {
            var w = world.AddWheel(body);
            w.MountPosition = new Vector3(x, -0.25f, z);
            w.Radius = 0.4f;
            var sideways = w.SidewaysFriction;
            sideways.Stiffness = sidewaysStiffness;
            w.SidewaysFriction = sideways;
            var spring = w.Spring;
            spring.TargetPosition = targetPosition;
            w.Spring = spring;
            wheels[i++] = w;
        }
        var car = new TestCar(world, body, wheels);
        car.Tune(naturalFrequency, dampingRatio);
        // Touching the ground with the springs fully extended.
        body.Position = position + new Vector3(0f, 0.25f + wheels.Max(w => w.SuspensionDistance) + 0.4f, 0f);
        return car;
    }
}

internal sealed class TestCar(PhysicsWorld world, PhysicsBody body, PhysicsWheel[] wheels)
{
    public PhysicsWorld World { get; } = world;
    public PhysicsBody Body { get; } = body;
    public PhysicsWheel[] Wheels { get; } = wheels;
    public IEnumerable<PhysicsWheel> Front => Wheels.Where(w => w.MountPosition.Z > 0);
    public IEnumerable<PhysicsWheel> Rear => Wheels.Where(w => w.MountPosition.Z < 0);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Body.Rotation);
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Forward);

    /// <summary>Spring = m·f², damper = 2·ζ·√(m·spring), travel = m·g / (target·spring), forces 3 cm below the centre of mass.</summary>
    public void Tune(float naturalFrequency, float dampingRatio)
    {
        foreach (var w in Wheels)
        {
            float m = w.SprungMass;
            var s = w.Spring;
            s.Spring = m * naturalFrequency * naturalFrequency;
            s.Damper = 2f * dampingRatio * MathF.Sqrt(m * s.Spring);
            w.Spring = s;
            w.SuspensionDistance = m * 9.81f / (s.TargetPosition * s.Spring);
            w.ForceApplicationDistance = Body.CentreOfMass.Y - w.MountPosition.Y + w.Radius - 0.03f;
        }
    }

    public void Drive(float motorTorque, float brakeTorque = 0f, float steer = 0f)
    {
        foreach (var w in Rear) w.MotorTorque = motorTorque;
        foreach (var w in Wheels) w.BrakeTorque = brakeTorque;
        foreach (var w in Front) w.SteerAngle = steer;
    }
}
