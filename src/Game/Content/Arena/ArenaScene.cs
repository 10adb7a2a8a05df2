/*
 * Assembles the arena scene from code. Build makes the spawner, the ground and surroundings, the
 * screen, the car, the cameras, the reset rules and the pick-ups, in an order where each object
 * exists before another refers to it. Floor draws the static scenery: a MeshPen collects shapes,
 * ToMesh turns them into one mesh, and StaticView shows it with a material. Only the ground box
 * and the walls get colliders there.
 */
using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>
/// "Arena": a walled square of 76 m where the player's car "PlayerCar" is chased by waves of spiked drones that grow
/// by one each wave. A golden power-up comes with every wave; green pads heal, red strips hurt, a turret on the wall
/// tracks the first drone, and signs over the pick-ups turn to the camera.
/// </summary>
public static class ArenaScene
{
    public const string Name = "Arena";
    /// <summary>
    /// Distance from the centre to the walls' inner faces, in metres. Walls, towers, turret and
    /// sign follow it, but the start, spawn points, pads and hazards have fixed positions and must
    /// be moved by hand if it changes.
    /// </summary>
    public const float Half = 38f;

    public static readonly HealthDef CarHealth = new() { maxHealth = 100, damageAmount = 20 };
    public static readonly HealthDef DroneHealth = new() { maxHealth = 40, damageAmount = 20 };

    public static void Build()
    {
        // First, so that the first drone exists when the turret looks for it.
        var spawner = new SceneObject("SpawnManager");
        spawner.AddComponent<SpawnManager>(s =>
        {
            s.enemyPrefab = ArenaTemplates.Drone;
            s.powerupPrefab = ArenaTemplates.PowerUp;
        });

        Floor();
        var hud = ArenaHud.Build();
        var car = ArenaTemplates.PlayerCar.Instantiate(new Vector3(0f, CarTemplate.RideHeight, -24f), Quaternion.Identity);
        // Links the car to the bar built just above, so the screen has to come first. The car's
        // template must carry a HealthManager, or this line throws.
        car.GetComponent<HealthManager>()!.healthBar = hud;

        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 8f, -36f);
        camera.AddComponent<Camera>(c =>
        {
            // Far enough for the rocks on the horizon, which stand up to 190 m from the centre.
            c.FarClip = 500f;
            c.Background = new Colour(0.2f, 0.24f, 0.42f);
        });
        camera.AddComponent<CameraRigOutput>();
        RaceScene.PlayerCamera("ChaseCamera", 10, new Vector3(0f, 5.5f, -11f), new Vector3(0f, 0.8f, 0f), 64f);

        var spawnRoot = new SceneObject("SpawnPoints");
        foreach (var p in new[] { new Vector3(0f, 2f, -24f), new Vector3(24f, 2f, 0f), new Vector3(-24f, 2f, 0f), new Vector3(0f, 2f, 24f) })
        {
            var sp = new SceneObject("SpawnPoint");
            sp.Transform.SetParent(spawnRoot.Transform, keepWorldPose: false);
            sp.Transform.Position = p;
            // Turns each point level towards the centre: (24, 2, 0) looks along (-24, 0, 0).
            // Without clearing Y the car would be tipped nose down.
            sp.Transform.Rotation = MathUtil.LookRotation(-p with { Y = 0f });
        }
        new SceneObject("Rules").AddComponent<ResetVehicle>(r =>
        {
            r.primaryActions = VehicleResources.Shared;
            r.vehicle = car;
            // The parent is passed, with the four points as its children.
            r.spawnPoints = spawnRoot.Transform;
        });

        // Health pads in two corners, hazard strips across the middle lanes.
        foreach (var p in new[] { new Vector3(-28f, 0f, 28f), new Vector3(28f, 0f, -28f) }) ArenaTemplates.HealthPad(p, camera.Transform);
        foreach (var (p, turn) in new[] { (new Vector3(-14f, 0f, 0f), 90f), (new Vector3(14f, 0f, 0f), 90f), (new Vector3(0f, 0f, 14f), 0f) })
            ArenaTemplates.Hazard(p, turn);
        // 3 m behind the wall's inner face, so outside the driving area; the sign stands 3 m
        // further back and higher up.
        ArenaTemplates.Turret(new Vector3(0f, 0f, Half + 3f), camera.Transform);
        ArenaTemplates.Sign("ArenaSign", new Vector3(0f, 11f, Half + 6f), 14f, ArenaArt.SignTexture, camera.Transform);
    }

    private static void Floor()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(55f, -40f, 0f);
        sun.AddComponent<DirectionalLight>(l =>
        {
            l.Colour = new Colour(1f, 0.86f, 0.72f);
            l.Ambient = new Colour(0.36f, 0.38f, 0.55f);
            l.FogColour = new Colour(0.26f, 0.28f, 0.46f);
            l.FogDensity = 0.004f;
        });

        var ground = new SceneObject("ArenaFloor");
        ground.AddComponent<BoxCollider>(c =>
        {
            // The box is 2 m thick and centred at -1, which puts its top at y = 0, level with the
            // drawn floor. It also reaches under the sand outside.
            c.Size = new Vector3(400f, 2f, 400f);
            c.Centre = new Vector3(0f, -1f, 0f);
        });
        var floor = new MeshPen("ArenaFloor");
        float h = Half;
        // One texture repeat covers 8 m, so 76 m takes 9.5 repeats and the floor's orange lines
        // lie 4 m apart.
        floor.Quad(new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h), Vector3.UnitY, new(0, 0), new(2 * h / 8f, 0), new(2 * h / 8f, 2 * h / 8f), new(0, 2 * h / 8f));
        StaticView(ground, floor.ToMesh(), ArenaArt.Floor);
        var outside = new MeshPen("Outside");
        float o = 200f;
        // The sand also runs under the arena floor; lying 2 cm lower keeps the two surfaces from
        // flickering through each other.
        outside.Quad(new(-o, -0.02f, -o), new(o, -0.02f, -o), new(o, -0.02f, o), new(-o, -0.02f, o), Vector3.UnitY, new(0, 0), new(40, 0), new(40, 40), new(0, 40));
        StaticView(ground, outside.ToMesh(), ArenaArt.Sand);

        // Walls with a glowing top edge, and stands of light towers outside.
        var walls = new MeshPen("ArenaWalls");
        var glow = new MeshPen("WallGlow");
        // Each wall is 1 m thick and centred half a metre beyond h, so its inner face is exactly
        // at h. The length of 2h + 2 carries it over the corners and leaves no gap.
        foreach (var (c, size) in new[]
                 {
                     (new Vector3(0f, 1.2f, h + 0.5f), new Vector3(2f * h + 2f, 2.4f, 1f)), (new Vector3(0f, 1.2f, -h - 0.5f), new Vector3(2f * h + 2f, 2.4f, 1f)),
                     (new Vector3(h + 0.5f, 1.2f, 0f), new Vector3(1f, 2.4f, 2f * h + 2f)), (new Vector3(-h - 0.5f, 1.2f, 0f), new Vector3(1f, 2.4f, 2f * h + 2f)),
                 })
        {
            walls.Box(c, size, Quaternion.Identity);
            // The strip spans y = 2.39 to 2.51 on a wall 2.4 high and stands out 2.5 cm on each
            // side, so no face coincides with the wall's.
            glow.Box(c + new Vector3(0f, 1.25f, 0f), size with { Y = 0.12f } + new Vector3(0.05f, 0f, 0.05f), Quaternion.Identity);
        }
        var wallMesh = walls.ToMesh();
        var wallObject = new SceneObject("ArenaWalls");
        // The collider uses the same mesh as the view, so the car hits what is drawn; the glow
        // strip has no collider.
        wallObject.AddComponent<MeshCollider>(c => c.Mesh = wallMesh);
        StaticView(wallObject, wallMesh, ArenaArt.Wall);
        StaticView(wallObject, glow.ToMesh(), ArenaArt.Glow, shadows: false);

        var towers = new MeshPen("Towers");
        var lamps = new MeshPen("Lamps");
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            var b = new Vector3(x * (h + 8f), 0f, z * (h + 8f));
            towers.Box(b + new Vector3(0f, 9f, 0f), new Vector3(1.2f, 18f, 1.2f), Quaternion.Identity);
            // The lamp box starts at 17.6, a little below the tower's top at 18, and is turned to
            // face the arena's centre.
            lamps.Box(b + new Vector3(0f, 18.4f, 0f), new Vector3(5f, 1.6f, 1f), MathUtil.LookRotation(-b));
        }
        StaticView(new SceneObject("Towers"), towers.ToMesh(), ArenaArt.Metal);
        StaticView(new SceneObject("Lamps"), lamps.ToMesh(), ArenaArt.Lamp, shadows: false);

        // Far rocks make a horizon.
        var rocks = new MeshPen("Mesas");
        // A fixed seed gives the same horizon on every run. The values are drawn in sequence, so
        // adding or reordering a NextDouble call reshapes the rocks after it.
        var random = new Random(3);
        for (int i = 0; i < 16; i++)
        {
            float a = i / 16f * MathF.Tau;
            // 150 to 190 m out keeps the rocks' centres on the sand, which ends at 200 m; they
            // start 1 m below ground so that no gap shows.
            float r = 150f + (float)random.NextDouble() * 40f;
            rocks.Cone(new Vector3(MathF.Sin(a) * r, -1f, MathF.Cos(a) * r), 26f + (float)random.NextDouble() * 20f, 20f + (float)random.NextDouble() * 30f, 6,
                14f, (float)random.NextDouble());
        }
        StaticView(new SceneObject("Mesas"), rocks.ToMesh(), ArenaArt.Mesa, shadows: false);
    }

    /// <summary>
    /// Shows a mesh on a new child at the parent's origin, named after the mesh. It is marked
    /// static, so use it only for things that do not move, and it adds no collider.
    /// </summary>
    internal static SceneObject StaticView(SceneObject parent, Mesh mesh, Material material, bool shadows = true)
    {
        var v = BikeTemplate.Child(parent, mesh.Name + "View", Vector3.Zero);
        v.AddComponent<MeshRenderer>(r =>
        {
            r.Set(mesh, material);
            r.IsStatic = true;
            r.CastShadows = shadows;
        });
        return v;
    }
}
