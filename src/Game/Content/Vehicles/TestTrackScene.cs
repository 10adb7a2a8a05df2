using System.Globalization;
using System.Numerics;
using Quonel.Inputs;
using Runtime;

namespace Game;

/// <summary>What the test track puts under the player's control.</summary>
public enum TestTrackRider
{
    Bike,
    Car,
    WheelDriveCar,
}

/// <summary>
/// A big flat ground with an oval road (two 600 m straights joined by curves of 150 m radius), a ramp and walls, the
/// spawn points, the chase camera and the HUD: the speed readout, the telemetry, and the on-screen sets of the three
/// control schemes with the switch that shows the chosen one.
/// </summary>
public static class TestTrackScene
{
    public const string Name = "TestTrack";
    public const string CarSceneName = "TestTrackCar";

    public const float RoadWidth = 12f;
    public const float StraightLength = 600f;
    public const float CurveRadius = 150f;
    public const float GroundSize = 3000f;

    /// <summary>Where the ridden vehicle starts: the near end of the first straight, heading along +z.</summary>
    public static readonly Vector3 Start = Vector3.Zero;

    /// <summary>Spawn points 2 m above the road: a reset casts down from them for the ground.</summary>
    public static readonly Vector3[] SpawnPoints =
    [
        new(0f, 2f, 0f),
        new(0f, 2f, 300f),
        new(2f * CurveRadius, 2f, 300f),
        new(CurveRadius, 2f, StraightLength + CurveRadius),
        new(CurveRadius, 2f, -CurveRadius),
    ];

    /// <summary>Parked cars beside the start, off the road.</summary>
    public static readonly Vector3[] ParkingSpots =
    [
        new(-15f, 0f, 10f), new(-15f, 0f, 20f), new(-22f, 0f, 10f), new(-22f, 0f, 20f),
    ];

    public static void BuildBike() => Build(TestTrackRider.Bike, parkedCars: 4, drivenCars: 0);

    public static void BuildCar() => Build(TestTrackRider.Car, parkedCars: 4, drivenCars: 0);

    /// <summary>Builds the track with the ridden vehicle at the start; the other cars stand in the parking spots.</summary>
    public static SceneObject Build(TestTrackRider rider, int parkedCars, int drivenCars, bool telemetry = true, Action? onBack = null)
    {
        Scenery();
        // The screen first: a car looks up the on-screen wheel when it is created.
        TrackHud.Build(telemetry && rider == TestTrackRider.Bike, onBack);
        var spawnRoot = new SceneObject("SpawnPoints");
        for (int i = 0; i < SpawnPoints.Length; i++)
        {
            var p = new SceneObject("SpawnPoint" + i.ToString(CultureInfo.InvariantCulture));
            p.Transform.SetParent(spawnRoot.Transform, keepWorldPose: false);
            p.Transform.LocalPosition = SpawnPoints[i];
        }

        SceneObject vehicle = rider switch
        {
            TestTrackRider.Bike => BikeTemplate.Template.Instantiate(Start + new Vector3(0f, BikeTemplate.RideHeight, 0f), Quaternion.Identity),
            TestTrackRider.Car => CarTemplate.Bikes.Instantiate(Start + new Vector3(0f, CarTemplate.RideHeight, 0f), Quaternion.Identity),
            _ => CarTemplate.WheelDriveCar.Instantiate(Start + new Vector3(0f, CarTemplate.RideHeight, 0f), Quaternion.Identity),
        };
        for (int i = 0; i < Math.Min(parkedCars + drivenCars, ParkingSpots.Length); i++)
        {
            var template = i < drivenCars ? CarTemplate.Bikes : CarTemplate.Parked;
            template.Instantiate(ParkingSpots[i] + new Vector3(0f, CarTemplate.RideHeight, 0f), Quaternion.Identity);
        }

        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 4f, -10f);
        camera.AddComponent<Camera>(c => c.FarClip = 2500f);
        camera.AddComponent<PerfectMouseLook>();
        bool bike = rider == TestTrackRider.Bike;
        camera.AddComponent<HelicopterCamera>(h =>
        {
            h.PrimaryTarget = vehicle;
            h.distance = bike ? 7f : 10f;
            h.height = bike ? 2.5f : 3.5f;
            h.lookAtHeight = 0.8f;
            h.distanceMultiplier = 0.05f;
        });

        var rules = new SceneObject("TrackRules");
        rules.AddComponent<ResetVehicle>(r =>
        {
            r.primaryActions = VehicleResources.Shared;
            r.vehicle = vehicle;
            r.spawnPoints = spawnRoot.Transform;
        });
        rules.AddComponent<ControlSchemeSwitch>();
        if (vehicle.GetComponent<MotorbikeController>() is { } controller) rules.AddComponent<UprightCheckBinding>(b => b.bike = controller);

        return vehicle;
    }

    private static void Scenery()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);
        sun.AddComponent<DirectionalLight>(l => l.FogDensity = 0.0015f);

        var grass = new Material("Grass", new Colour(0.33f, 0.52f, 0.28f));
        var asphalt = new Material("Asphalt", new Colour(0.22f, 0.22f, 0.24f));
        var concrete = new Material("Concrete", new Colour(0.62f, 0.6f, 0.56f));
        var ramp = new Material("Ramp", new Colour(0.8f, 0.55f, 0.2f));

        var ground = new SceneObject("Ground");
        ground.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(GroundSize, 1f, GroundSize);
            c.Centre = new Vector3(0f, -0.5f, 0f);
        });
        var groundView = BikeTemplate.Child(ground, "GroundView", Vector3.Zero);
        groundView.Transform.LocalScale = new Vector3(GroundSize / 10f, 1f, GroundSize / 10f);
        groundView.AddComponent<MeshRenderer>(r => { r.Set(Mesh.Plane, grass); r.IsStatic = true; });

        var road = new SceneObject("Road");
        road.Transform.Position = new Vector3(0f, 0.02f, 0f);
        road.AddComponent<MeshRenderer>(r => { r.Set(RoadMesh(), asphalt); r.IsStatic = true; r.CastShadows = false; });

        // A ramp beside the first straight, and walls: a low one out to the left of it, and the edge of the world.
        Block("Ramp", new Vector3(-40f, 0.6f, 150f), new Vector3(8f, 0.4f, 14f), MathUtil.Euler(-8f, 0f, 0f), ramp);
        Block("SideWall", new Vector3(-200f, 1f, 300f), new Vector3(1f, 2f, 300f), Quaternion.Identity, concrete);
        float edge = GroundSize / 2f;
        Block("WallNorth", new Vector3(0f, 2f, edge), new Vector3(GroundSize, 4f, 2f), Quaternion.Identity, concrete);
        Block("WallSouth", new Vector3(0f, 2f, -edge), new Vector3(GroundSize, 4f, 2f), Quaternion.Identity, concrete);
        Block("WallEast", new Vector3(edge, 2f, 0f), new Vector3(2f, 4f, GroundSize), Quaternion.Identity, concrete);
        Block("WallWest", new Vector3(-edge, 2f, 0f), new Vector3(2f, 4f, GroundSize), Quaternion.Identity, concrete);
    }

    private static void Block(string name, Vector3 position, Vector3 size, Quaternion rotation, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(position, rotation);
        o.AddComponent<BoxCollider>(c => c.Size = size);
        var view = BikeTemplate.Child(o, name + "View", Vector3.Zero);
        view.Transform.LocalScale = size;
        view.AddComponent<MeshRenderer>(r => { r.Set(Mesh.Box, material); r.IsStatic = true; });
    }

    /// <summary>A point of the road's centre line at a distance along it: up the first straight (+z), then round to the right.</summary>
    public static Vector3 RoadPoint(float s)
    {
        float curve = MathF.PI * CurveRadius;
        float lap = 2f * StraightLength + 2f * curve;
        s = (s % lap + lap) % lap;
        if (s < StraightLength) return new Vector3(0f, 0f, s);
        s -= StraightLength;
        if (s < curve)
        {
            float a = s / CurveRadius;
            return new Vector3(CurveRadius - CurveRadius * MathF.Cos(a), 0f, StraightLength + CurveRadius * MathF.Sin(a));
        }
        s -= curve;
        if (s < StraightLength) return new Vector3(2f * CurveRadius, 0f, StraightLength - s);
        s -= StraightLength;
        float b = s / CurveRadius;
        return new Vector3(CurveRadius + CurveRadius * MathF.Cos(b), 0f, -CurveRadius * MathF.Sin(b));
    }

    private static Mesh RoadMesh()
    {
        float lap = 2f * StraightLength + 2f * MathF.PI * CurveRadius;
        const int segments = 240;
        var vertices = new Vector3[(segments + 1) * 2];
        var normals = new Vector3[vertices.Length];
        var indices = new int[segments * 6];
        for (int i = 0; i <= segments; i++)
        {
            float s = lap * i / segments;
            var p = RoadPoint(s);
            var ahead = RoadPoint(s + 1f) - p;
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, ahead)) * (RoadWidth / 2f);
            vertices[i * 2] = p - side;
            vertices[i * 2 + 1] = p + side;
            normals[i * 2] = normals[i * 2 + 1] = Vector3.UnitY;
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 2;
            indices[i * 6] = a;
            indices[i * 6 + 1] = a + 2;
            indices[i * 6 + 2] = a + 1;
            indices[i * 6 + 3] = a + 1;
            indices[i * 6 + 4] = a + 2;
            indices[i * 6 + 5] = a + 3;
        }
        return new Mesh("Road", vertices, indices, normals);
    }
}
