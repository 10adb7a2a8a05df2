/*
 * Builds scenes from objects and components, so that tests exercise the runtime's own path into
 * physics. A test calls NewRuntime first, then adds a ground, boxes or a car, and advances time
 * with Run or single steps of Dt. Car returns a CarObject, which keeps the root, body and wheels
 * together, tunes the springs and passes on driving input. Listener is a component that records
 * the callbacks it receives, for a test to read afterwards.
 */
using System.Numerics;

namespace Runtime.Tests.PhysicsTests;

/// <summary>Scenes built of objects and components, for the tests that go through the runtime.</summary>
internal static class SceneFixtures
{
    public const float Dt = 0.02f;

    /// <summary>
    /// A fixed seed, so tests do not differ from run to run in what they draw from the runtime's
    /// random numbers.
    /// </summary>
    public static GameRuntime NewRuntime() => RuntimeSetup.Create(new RuntimeOptions { RandomSeed = 1 });

    /// <summary>
    /// Rounds instead of truncating: the quotient can land just under a whole number, and a bare
    /// cast would then drop a step.
    /// </summary>
    public static void Run(GameRuntime rt, float seconds) => rt.Run((int)MathF.Round(seconds / Dt), Dt);

    /// <summary>A ground with its top at y = 0: a box, or a mesh built in code as the track is.</summary>
    public static SceneObject Ground(bool mesh = true, float size = 400f)
    {
        var ground = new SceneObject("Ground");
        if (mesh)
        {
            var (vertices, indices) = EngineFixtures.Grid(size, 8);
            ground.AddComponent<MeshCollider>(c => c.Mesh = new Mesh("Track", vertices, indices));
        }
        else
        {
            // The box is 1 m thick and centred on its object, so lowering it by half puts its top
            // at 0, level with the mesh.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(size, 1f, size));
        }
        return ground;
    }

    public static (SceneObject Object, RigidBody Body) Box(string name, Vector3 position, Vector3 size, float mass)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>(c => c.Size = size);
        var rb = o.AddComponent<RigidBody>(b => b.Mass = mass);
        return (o, rb);
    }

    /// <summary>
    /// The four-wheeled test car as a vehicle template would build it: a body of 1200 kg on the layer "Car" with a
    /// box collider, and four child objects with wheel colliders, tuned as the game's suspension component does.
    /// </summary>
    public static CarObject Car(Vector3 position, float sidewaysStiffness = 1f)
    {
        var root = new SceneObject("Car") { Layer = Layers.NameToLayer("Car") };
        // Starts the wheels just clear of the ground: 0.25 down to the mounts, 0.4 of radius and,
        // at a target position of 0.5, about 0.196 of travel make 0.846.
        root.Transform.Position = position + new Vector3(0f, 0.85f, 0f);
        root.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.8f, 0.5f, 4.2f));
        var body = root.AddComponent<RigidBody>(b =>
        {
            b.Mass = 1200f;
            b.CentreOfMass = new Vector3(0f, -0.1f, 0f);
        });
        var wheels = new List<WheelCollider>();
        foreach (var (name, x, z) in new[] { ("FL", -0.8f, 1.35f), ("FR", 0.8f, 1.35f), ("RL", -0.8f, -1.35f), ("RR", 0.8f, -1.35f) })
        {
            var child = new SceneObject(name) { Layer = root.Layer };
            child.Transform.SetParent(root.Transform, keepWorldPose: false);
            child.Transform.LocalPosition = new Vector3(x, -0.25f, z);
            wheels.Add(child.AddComponent<WheelCollider>(w =>
            {
                w.Radius = 0.4f;
                var s = w.SidewaysFriction;
                s.Stiffness = sidewaysStiffness;
                w.SidewaysFriction = s;
            }));
        }
        var car = new CarObject(root, body, wheels.ToArray());
        // Tuned only once all four wheels are on the body, because each spring is sized from the
        // share of the mass its wheel carries.
        car.Tune(10f, 0.8f);
        return car;
    }
}

internal sealed class CarObject(SceneObject root, RigidBody body, WheelCollider[] wheels)
{
    public SceneObject Root { get; } = root;
    public RigidBody Body { get; } = body;
    public WheelCollider[] Wheels { get; } = wheels;
    /// <summary>
    /// Front and rear are told apart by the sign of the local z, so a wheel mounted at exactly 0
    /// would be in neither group. The filter runs anew at each use.
    /// </summary>
    public IEnumerable<WheelCollider> Front => Wheels.Where(w => w.Transform.LocalPosition.Z > 0);
    public IEnumerable<WheelCollider> Rear => Wheels.Where(w => w.Transform.LocalPosition.Z < 0);
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Root.Transform.Forward);

    /// <summary>
    /// Sizes each spring from its sprung mass, with the frequency in rad/s. For 300 kg, a frequency
    /// of 10 and a damping ratio of 0.8, the spring is 300·10² = 30000 and the damper
    /// 2·0.8·√(300·30000) = 4800. The spring must be computed first, as the damper and the travel
    /// both use it.
    /// </summary>
    public void Tune(float naturalFrequency, float dampingRatio)
    {
        foreach (var w in Wheels)
        {
            float m = w.SprungMass;
            var s = w.SuspensionSpring;
            s.Spring = m * naturalFrequency * naturalFrequency;
            s.Damper = 2f * dampingRatio * MathF.Sqrt(m * s.Spring);
            w.SuspensionSpring = s;
            // The mass cancels out, leaving 9.81 / (target·f²), so all wheels get the same travel.
            w.SuspensionDistance = m * 9.81f / (s.TargetPosition * s.Spring);
            // Counted up from the bottom of the wheel at mount height: -0.1 + 0.25 + 0.4 - 0.03 =
            // 0.52, which ends 3 cm below the centre of mass.
            w.ForceApplicationDistance = Body.CentreOfMass.Y - w.Transform.LocalPosition.Y + w.Radius - 0.03f;
        }
    }

    /// <summary>
    /// Sets all three inputs at each call, so leaving out the brake or the steering resets it to
    /// zero. The rear wheels drive, all four brake and the front ones steer.
    /// </summary>
    public void Drive(float motorTorque, float brakeTorque = 0f, float steer = 0f)
    {
        foreach (var w in Rear) w.MotorTorque = motorTorque;
        foreach (var w in Wheels) w.BrakeTorque = brakeTorque;
        foreach (var w in Front) w.SteerAngle = steer;
    }
}

/// <summary>Counts what physics tells a component.</summary>
internal sealed class Listener : Component
{
    public List<Collision> Collisions { get; } = new();
    public List<Collider> Entered { get; } = new();
    public List<Collider> Left { get; } = new();
    /// <summary>
    /// Counts calls, not colliders: one that stays inside adds to it again with each callback.
    /// </summary>
    public int Stays { get; private set; }

    protected internal override void OnCollisionBegan(Collision collision) => Collisions.Add(collision);
    protected internal override void OnTriggerEntered(Collider other) => Entered.Add(other);
    protected internal override void OnTriggerStayed(Collider other) => Stays++;
    protected internal override void OnTriggerLeft(Collider other) => Left.Add(other);
}
