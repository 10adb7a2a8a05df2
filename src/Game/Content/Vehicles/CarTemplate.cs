using System.Numerics;
using Runtime;

namespace Game;

/// <summary>Which car controller a car template carries.</summary>
public enum CarControllerKind
{
    /// <summary>The plain controller of scenes and showcases.</summary>
    Bikes,

    /// <summary>The networked twin, the race's player car.</summary>
    WheelDrive,

    /// <summary>No controller: a passive body (parked cars, bots).</summary>
    None,
}

/// <summary>
/// A car on the layer "Car": a rigid body on four wheel colliders (front at local z &gt; 0, the right ones named "FR"
/// and "RR" so that their wheels show the other face), paint renderers, suspension tuning, the engine sources and clips,
/// and a wheel shape copied under each collider.
/// </summary>
/// <remarks>
/// Physical values: 1 000 kg driven on all four wheels with 400 N·m each (about 4 m/s² of pull, 20 m/s in 5 s; on
/// the rear wheels alone more than 600 N·m spins them), the object's origin at the centre of mass 0.55 m above the ground at rest, body box
/// 1.8 × 0.6 × 4.2 m 0.15 m above it; wheels of radius 0.34 m at x ±0.8, z ±1.3, hung 0.1 m below the centre of mass;
/// the suspension component derives spring and damper from 10 Hz and 0.8 and raises the tyre forces near the
/// centre of mass, which keeps the car from rolling over in hard turns; linear drag 0.05.
/// </remarks>
public static class CarTemplate
{
    public const string Name = "Car";
    public const float Mass = 1000f;

    /// <summary>Motor torque at each wheel at full throttle: the controller's 300 only pulls 1 000 kg at 1.5 m/s².</summary>
    public const float MaxTorque = 400f;
    public const float WheelRadius = 0.34f;
    public const float WheelMountY = -0.1f;

    /// <summary>Height of the centre of mass (the object's origin) above flat ground at rest.</summary>
    public const float RideHeight = 0.55f;

    public static readonly Template Bikes = Make(Name, CarControllerKind.Bikes, "Red");
    public static readonly Template WheelDriveCar = Make("PlayerCar", CarControllerKind.WheelDrive, "Blue");
    public static readonly Template Parked = Make("ParkedCar", CarControllerKind.None, "Yellow");

    /// <summary>The visible wheel copied under each wheel collider.</summary>
    public static readonly Template WheelShape = new("WheelShape", w =>
    {
        BikeTemplate.Shape(w, "Tyre", Mesh.Cylinder, new Material("Tyre", new Colour(0.1f, 0.1f, 0.1f)), Vector3.Zero,
            new Vector3(WheelRadius * 2f, 0.25f, WheelRadius * 2f), MathUtil.Euler(0f, 0f, 90f));
        BikeTemplate.Shape(w, "Rim", Mesh.Box, new Material("Rim", new Colour(0.75f, 0.75f, 0.78f)), new Vector3(0.13f, 0f, 0f),
            new Vector3(0.02f, 0.3f, 0.3f));
    });

    public static Template Make(string name, CarControllerKind kind, string paintName) => new(name, root => Build(root, kind, paintName));

    public static void Build(SceneObject root, CarControllerKind kind, string paintName)
    {
        root.Layer = Layers.Car;
        var factory = PackagedResources.Load<Material>(VehicleResources.PaintPath(paintName)) ?? new Material("Paint", Colour.Red);
        var glass = new Material("Glass", new Colour(0.2f, 0.25f, 0.3f));

        root.AddComponent<RigidBody>(b =>
        {
            b.Mass = Mass;
            b.Drag = 0.05f;
        });
        root.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(1.8f, 0.6f, 4.2f);
            c.Centre = new Vector3(0f, 0.15f, 0f);
        });
        var shell = BikeTemplate.Shape(root, "Body", Mesh.Box, factory, new Vector3(0f, 0.15f, 0f), new Vector3(1.8f, 0.6f, 4.2f));
        var cabin = BikeTemplate.Shape(root, "Cabin", Mesh.Box, factory, new Vector3(0f, 0.65f, -0.3f), new Vector3(1.6f, 0.45f, 2f));
        BikeTemplate.Shape(root, "Windscreen", Mesh.Box, glass, new Vector3(0f, 0.65f, 0.72f), new Vector3(1.5f, 0.38f, 0.05f));

        foreach (var (n, x, z) in new[] { ("FL", -0.8f, 1.3f), ("FR", 0.8f, 1.3f), ("RL", -0.8f, -1.3f), ("RR", 0.8f, -1.3f) })
        {
            var w = BikeTemplate.Child(root, n, new Vector3(x, WheelMountY, z));
            w.AddComponent<WheelCollider>(c => c.Radius = WheelRadius);
        }

        root.AddComponent<VehicleMaterial>(v =>
        {
            v._renderer.Add(shell.GetComponent<MeshRenderer>()!);
            v._renderer.Add(cabin.GetComponent<MeshRenderer>()!);
        });

        if (kind == CarControllerKind.None)
        {
            // A parked car's wheels stand where the springs hold them at rest.
            foreach (var w in root.GetComponentsInChildren<WheelCollider>(includeInactive: true))
                WheelShape.Instantiate(w.Transform).Transform.LocalPosition = new Vector3(0f, -0.1f, 0f);
            return;
        }
        var start = root.AddComponent<AudioSource>();
        var loop = root.AddComponent<AudioSource>(s => s.Loop = true);
        var startClip = PackagedResources.Load<AudioClip>(VehicleResources.SoundPath("EngineStart"));
        var loopClip = PackagedResources.Load<AudioClip>(VehicleResources.SoundPath("EngineLoop"));
        var highClip = PackagedResources.Load<AudioClip>(VehicleResources.SoundPath("EngineHigh"));
        loop.Clip = loopClip;
        var actions = VehicleResources.Shared;
        void Configure(CarDrive d)
        {
            d.inputActions = actions;
            d.maxTorque = MaxTorque;
            d.driveType = DriveType.AllWheelDrive;
            d._vehicleSource = start;
            d._vehicleSource2 = loop;
            d.engineStartClip = startClip;
            d.engineClipHigh = highClip;
            d.wheelShape = WheelShape;
        }
        if (kind == CarControllerKind.Bikes) root.AddComponent<BikesController>(c => Configure(c.Drive));
        else root.AddComponent<WheelDrive>(c => Configure(c.Drive));
    }
}
