using System.Numerics;
using BenchmarkDotNet.Attributes;
using Runtime;

namespace Bench.Physics;

/// <summary>
/// One runtime frame of 0.02 s (one physics step) of the race built from components: a track mesh collider, a
/// bike and four cars, each a rigid body with a box collider and wheel colliders on child objects. Measures the
/// physics step with the transform sync both ways and the notifications.
/// </summary>
[MemoryDiagnoser]
public class RaceFrameBench
{
    private GameRuntime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = RuntimeSetup.Create(new RuntimeOptions { RandomSeed = 1 });
        var track = new SceneObject("Track");
        track.AddComponent<MeshCollider>(c => c.Mesh = TrackMesh());
        Vehicle("Bike", 34f, 200f, new Vector3(0.3f, 0.6f, 1.8f), [(0f, 0.7f), (0f, -0.7f)], 0.35f, 60f, bike: true);
        for (int i = 0; i < 4; i++)
        {
            Vehicle($"Car{i}", 42f + 7f * i, 1200f, new Vector3(1.8f, 0.5f, 4.2f), [(-0.8f, 1.35f), (0.8f, 1.35f), (-0.8f, -1.35f), (0.8f, -1.35f)],
                0.4f, 200f, bike: false);
        }
        _runtime.Run(300);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void Frame() => _runtime.Step(0.02f);

    private static Mesh TrackMesh()
    {
        var (vertices, indices) = TrackGrid.Build();
        return new Mesh("Track", vertices, indices);
    }

    /// <summary>A vehicle lapping a circle of about the given radius around the origin, anticlockwise seen from above.</summary>
    private static void Vehicle(string name, float radius, float mass, Vector3 size, (float X, float Z)[] mounts, float wheelRadius,
        float torque, bool bike)
    {
        var root = new SceneObject(name) { Layer = Layers.Car };
        root.Transform.Position = new Vector3(radius, 1.5f, 0f);
        root.AddComponent<BoxCollider>(c => c.Size = size);
        var body = root.AddComponent<RigidBody>(b =>
        {
            b.Mass = mass;
            b.Drag = 0.05f;
            if (bike) b.FrozenAxes = FreezeAxes.RotationX | FreezeAxes.RotationZ;
            else b.CentreOfMass = new Vector3(0f, -0.1f, 0f);
        });
        float wheelbase = mounts.Max(m => m.Z) - mounts.Min(m => m.Z);
        float steer = -MathF.Atan(wheelbase / radius) * MathUtil.Rad2Deg;
        var wheels = new List<WheelCollider>();
        foreach (var (x, z) in mounts)
        {
            var child = new SceneObject(z > 0 ? "Front" : "Rear") { Layer = Layers.Car };
            child.Transform.SetParent(root.Transform, keepWorldPose: false);
            child.Transform.LocalPosition = new Vector3(x, -size.Y / 2f, z);
            wheels.Add(child.AddComponent<WheelCollider>(w =>
            {
                w.Radius = wheelRadius;
                if (z > 0) w.SteerAngle = steer;
                else w.MotorTorque = torque;
            }));
        }
        wheels[0].ConfigureSubsteps(5f, 5, 1);
        foreach (var w in wheels)
        {
            float m = w.SprungMass;
            var s = w.SuspensionSpring;
            s.Spring = m * 100f;
            s.Damper = 2f * 0.8f * MathF.Sqrt(m * s.Spring);
            w.SuspensionSpring = s;
            w.SuspensionDistance = m * 9.81f / (s.TargetPosition * s.Spring);
            w.ForceApplicationDistance = body.CentreOfMass.Y - w.Transform.LocalPosition.Y + w.Radius - 0.03f;
            if (bike)
            {
                var f = w.SidewaysFriction;
                f.Stiffness = 2f;
                w.SidewaysFriction = f;
            }
        }
    }
}
