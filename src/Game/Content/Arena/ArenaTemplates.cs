/*
 * Makes the arena's objects in two ways: templates, whose delegates fill a root object when one is
 * built, and methods that create, place and return a single object at once. Shapes are drawn with
 * MeshPen and go through View, while pictures go through Quad, which ends in View too. The sound
 * clips and the two particle templates are shared by the car and the drones. A drone's health bar
 * and a parented sign look up the arena's screen and the main camera while they are built, so both
 * must exist by then.
 */
using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>The arena's pieces: the player's car, the drones, the pick-ups, the hazards, the turret, the signs and the effects.</summary>
public static class ArenaTemplates
{
    public const string CarName = "PlayerCar";
    public const string DroneName = "Enemy";

    /// <summary>
    /// Each clip is generated on its first use and then kept, so building another car or drone
    /// reuses the same sound instead of making it again.
    /// </summary>
    private static AudioClip? _hitSlow, _hitFast, _boomSlow, _boomFast, _blast;
    private static AudioClip HitSlow => _hitSlow ??= ArenaArt.Hit("HitSlow", 90, false);
    private static AudioClip HitFast => _hitFast ??= ArenaArt.Hit("HitFast", 130, true);
    private static AudioClip BoomSlow => _boomSlow ??= ArenaArt.Hit("PowerHitSlow", 60, false);
    private static AudioClip BoomFast => _boomFast ??= ArenaArt.Hit("PowerHitFast", 80, true);
    private static AudioClip BlastClip => _blast ??= ArenaArt.Blast();

    /// <summary>An explosion's sparks, gone after 2 s.</summary>
    public static readonly Template Explosion = new("Explosion", root =>
    {
        root.AddComponent<ParticleBurst>(p =>
        {
            p.Settings = ParticleBurstSettings.Explosion;
            // Removal is left to DestroyAfterDelay below, so the burst must not take the object
            // away itself.
            p.RemoveObjectWhenDone = false;
        });
        root.AddComponent<DestroyAfterDelay>();
    }, Vector3.Zero, Quaternion.Identity);

    /// <summary>The dust of a hit without the power-up, gone after 2 s.</summary>
    public static readonly Template Dust = new("Dust", root =>
    {
        root.AddComponent<ParticleBurst>(p =>
        {
            p.Settings = ParticleBurstSettings.Dust;
            p.RemoveObjectWhenDone = false;
        });
        root.AddComponent<DestroyAfterDelay>();
    }, Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// The player's car: the plain car controller with the pick-ups and hits of <see cref="Powerup"/>, its health, and
    /// its own source for the hit and blast sounds (first, so those components find it).
    /// </summary>
    public static readonly Template PlayerCar = new(CarName, root =>
    {
        root.AddComponent<AudioSource>();
        CarTemplate.Build(root, CarControllerKind.Bikes, "Red");
        root.Tag = "Player";
        root.AddComponent<Powerup>(p =>
        {
            p.explosionParticle = Explosion;
            p.dustexplosionParticle = Dust;
            // Variants 1 and 2 take the power-hit clips and 3 and 4 the plain ones, slow before
            // fast in each pair; a swap would compile and just play the wrong sound.
            p.soundVariant1 = BoomSlow;
            p.soundVariant2 = BoomFast;
            p.soundVariant3 = HitSlow;
            p.soundVariant4 = HitFast;
        });
        root.AddComponent<HealthManager>(h =>
        {
            h.healthDef = ArenaScene.CarHealth;
            h.explosionParticle = Explosion;
            h.blastSound = BlastClip;
        });
        root.AddComponent<PlayerInput>(p =>
        {
            p.Actions = VehicleResources.Shared;
            p.DefaultActionMap = GameplayActions.Map;
        });
    });

    /// <summary>A spiked drone that rolls after the car; its health bar hangs over it on the screen.</summary>
    public static readonly Template Drone = new(DroneName, root =>
    {
        root.Tag = Enemy.EnemyTag;
        root.AddComponent<AudioSource>();
        root.AddComponent<RigidBody>(b =>
        {
            b.Mass = 40f;
            b.Drag = 1f;
            b.AngularDrag = 2f;
        });
        // The same radius as the body ball below, so the drone rolls on what is seen. The spikes
        // reach past it and are only for show.
        root.AddComponent<SphereCollider>(c => c.Radius = 1.1f);
        var body = new MeshPen("DroneBody");
        body.Ball(Vector3.Zero, new Vector3(1.1f), 10, 6);
        var spikes = new MeshPen("DroneSpikes");
        for (int i = 0; i < 8; i++)
        {
            // Eight spikes stand 45 degrees apart around the waist: i = 2 gives a quarter turn and
            // d = (1, 0, 0). LookRotation turns the box's long z side along d, and its centre at
            // 1.25 with a length of 0.6 puts the root at 0.95, inside the ball of radius 1.1, so
            // no gap shows.
            float a = i / 8f * MathF.Tau;
            var d = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            spikes.Box(d * 1.25f, new Vector3(0.18f, 0.18f, 0.6f), MathUtil.LookRotation(d));
        }
        // The ninth spike points straight up; its long side is already y, so it needs no turn.
        spikes.Box(new Vector3(0f, 1.25f, 0f), new Vector3(0.18f, 0.6f, 0.18f), Quaternion.Identity);
        var eye = new MeshPen("DroneEye");
        // The eye sits on the +z side, which marks the drone's front.
        eye.Box(new Vector3(0f, 0.25f, 1.02f), new Vector3(0.7f, 0.22f, 0.15f), Quaternion.Identity);
        View(root, body.ToMesh(), ArenaArt.Drone);
        View(root, spikes.ToMesh(), ArenaArt.Spike);
        View(root, eye.ToMesh(), ArenaArt.Eye, shadows: false);
        // Made before the HealthManager, which takes it below; it is null when the arena's screen
        // does not exist, and the drone then has no bar.
        var bar = Bar(root.Transform);
        root.AddComponent<Enemy>(e =>
        {
            e.speed = 420f;
            e.turnSpeed = 4f;
        });
        root.AddComponent<HealthManager>(h =>
        {
            h.healthDef = ArenaScene.DroneHealth;
            h.healthBar = bar;
            h.explosionParticle = Explosion;
            h.blastSound = BlastClip;
        });
    }, Vector3.Zero, Quaternion.Identity);

    /// <summary>A golden gem over a pad that powers the car for ten seconds.</summary>
    public static readonly Template PowerUp = new("Powerup", root =>
    {
        root.Tag = Powerup.PowerupTag;
        root.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 1.6f;
            c.Centre = new Vector3(0f, 1f, 0f);
        });
        var gem = new MeshPen("Gem");
        // Two four-sided cones share a base at height 1.2. The negative height makes the second
        // point down, so the gem spans 0.3 to 2.1 and floats clear of the pad.
        gem.Cone(new Vector3(0f, 1.2f, 0f), 0.7f, 0.9f, 4);
        gem.Cone(new Vector3(0f, 1.2f, 0f), 0.7f, -0.9f, 4);
        var pad = new MeshPen("GemPad");
        // The top radius equals the bottom one, which makes the cone a flat disc.
        pad.Cone(new Vector3(0f, 0f, 0f), 1.5f, 0.12f, 12, 1.5f);
        View(root, gem.ToMesh(), ArenaArt.Gold, shadows: false);
        View(root, pad.ToMesh(), ArenaArt.GoldPad);
        Sign("Bolt", root.Transform, new Vector3(0f, 3f, 0f), 1.6f, ArenaArt.BoltTexture);
    }, Vector3.Zero, Quaternion.Identity);

    /// <summary>A green pad that heals the car each time it drives onto it, with a cross floating over it.</summary>
    public static SceneObject HealthPad(Vector3 at, Transform camera)
    {
        var o = new SceneObject("HealthPad") { Tag = Powerup.HealthTag };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>(c =>
        {
            // The trigger has the drawn pad's 5 by 5 outline; a height of 2 centred at 1 makes it
            // stand on the ground instead of reaching below it.
            c.IsTrigger = true;
            c.Size = new Vector3(5f, 2f, 5f);
            c.Centre = new Vector3(0f, 1f, 0f);
        });
        var pad = new MeshPen("HealPad");
        pad.Box(new Vector3(0f, 0.05f, 0f), new Vector3(5f, 0.1f, 5f), Quaternion.Identity);
        View(o, pad.ToMesh(), ArenaArt.Heal, shadows: false);
        var cross = Sign("Cross", o.Transform, new Vector3(0f, 3.2f, 0f), 2.4f, ArenaArt.PlusTexture);
        cross.AddComponent<Billboard>(b => b.cam = camera);
        return o;
    }

    /// <summary>A red and black strip that hurts the car each time it drives onto it.</summary>
    public static SceneObject Hazard(Vector3 at, float turn)
    {
        var o = new SceneObject("Hazard");
        o.Transform.SetPositionAndRotation(at, MathUtil.Euler(0f, turn, 0f));
        o.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            // Keep the 12 by 2.5 outline equal to the strip drawn below, or the car is hurt beside
            // the strip or spared on it.
            c.Size = new Vector3(12f, 1.5f, 2.5f);
            c.Centre = new Vector3(0f, 0.75f, 0f);
        });
        o.AddComponent<TakePlayerHealth>();
        var strip = new MeshPen("HazardStrip");
        strip.Box(new Vector3(0f, 0.04f, 0f), new Vector3(12f, 0.08f, 2.5f), Quaternion.Identity);
        // Eleven spikes one unit apart, from x = -5 to 5, standing on the strip's top at 0.08. The
        // strip runs from -6 to 6, so one unit stays bare at each end.
        for (int i = -5; i <= 5; i++) strip.Cone(new Vector3(i, 0.08f, 0f), 0.22f, 0.35f, 4);
        View(o, strip.ToMesh(), ArenaArt.Hazard, shadows: false);
        return o;
    }

    /// <summary>A turret on the far wall whose head follows the first drone.</summary>
    public static SceneObject Turret(Vector3 at, Transform camera)
    {
        var o = new SceneObject("Turret");
        o.Transform.Position = at;
        var pillar = new MeshPen("TurretPillar");
        pillar.Cone(Vector3.Zero, 1.6f, 5f, 8, 1.1f);
        View(o, pillar.ToMesh(), ArenaArt.TurretBody);
        // The head is an object of its own so that WeaponMovement can turn it while the pillar
        // stands still. At 5.6 with a half height of 0.9 its underside is at 4.7, sunk into the
        // pillar's top at 5.
        var head = BikeTemplate.Child(o, "Head", new Vector3(0f, 5.6f, 0f));
        var headMesh = new MeshPen("TurretHead");
        headMesh.Ball(Vector3.Zero, new Vector3(1.3f, 0.9f, 1.3f), 8, 5);
        var barrel = new MeshPen("TurretBarrel");
        // Twin barrels along +z, the head's forward direction; each runs from 0.5, inside the
        // head, to 2.7.
        barrel.Box(new Vector3(-0.35f, 0f, 1.6f), new Vector3(0.25f, 0.25f, 2.2f), Quaternion.Identity);
        barrel.Box(new Vector3(0.35f, 0f, 1.6f), new Vector3(0.25f, 0.25f, 2.2f), Quaternion.Identity);
        View(head, headMesh.ToMesh(), ArenaArt.TurretBody);
        View(head, barrel.ToMesh(), ArenaArt.Barrel);
        // Starts the head half a turn round, so the barrels point along -z until it is steered.
        head.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
        o.AddComponent<WeaponMovement>(w =>
        {
            w.child = head;
            w.turnSpeed = 2.5f;
        });
        return o;
    }

    /// <summary>A picture on a quad that faces the camera.</summary>
    public static SceneObject Sign(string name, Vector3 at, float width, Texture picture, Transform camera)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        Quad(o, width, picture);
        o.AddComponent<Billboard>(b => b.cam = camera);
        return o;
    }

    /// <summary>
    /// Makes a sign that is a child of another object and moves with it. Its place is local to the
    /// parent, and without a main camera at build time it gets no Billboard and keeps the parent's
    /// facing.
    /// </summary>
    private static SceneObject Sign(string name, Transform parent, Vector3 local, float width, Texture picture)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, keepWorldPose: false);
        o.Transform.LocalPosition = local;
        Quad(o, width, picture);
        // The camera is the scene's; a pick-up made later finds it when it is built.
        if (Camera.Main is { } cam) o.AddComponent<Billboard>(b => b.cam = cam.Transform);
        return o;
    }

    private static void Quad(SceneObject o, float width, Texture picture)
    {
        // The height follows from the picture's proportions, so nothing is stretched: a width of
        // 1.6 with a picture twice as tall as wide gives 3.2.
        float h = width * picture.Height / picture.Width;
        var pen = new MeshPen(o.Name + "Quad");
        // Seen from behind the quad's +z: the camera looks along the way the sign faces.
        pen.Quad(new Vector3(-width / 2f, -h / 2f, 0f), new Vector3(width / 2f, -h / 2f, 0f), new Vector3(width / 2f, h / 2f, 0f), new Vector3(-width / 2f, h / 2f, 0f),
            -Vector3.UnitZ, new(0, 1), new(1, 1), new(1, 0), new(0, 0));
        // Unlit, so the picture keeps its own colours whatever the arena's light does.
        View(o, pen.ToMesh(), new Material(o.Name, new Colour(1f, 1f, 1f, 0.99f), picture) { Lit = false }, shadows: false);
    }

    /// <summary>The drone's health bar on the arena's screen, following the drone.</summary>
    private static HealthBar? Bar(Transform drone)
    {
        // The screen is found by name, so the HUD has to be built before the first drone that
        // should show a bar.
        var screen = SceneObject.Find(ArenaHud.Name);
        if (screen is null) return null;
        var anchor = Element("DroneBar", screen.Transform);
        anchor.SizeOffset = new Vector2(120, 18);
        // What is drawn sits in a child of the anchor, because ScreenFollow is given it as a
        // separate object from the one it runs on.
        var visual = Element("Bar", anchor.Transform);
        visual.Stretch();
        var slider = Look.Slider(visual.Transform, "Slider", 0f, 100f, 100f);
        slider.Rect.Stretch();
        // The slider serves as a gauge only: it has no knob, takes no input, and its track does
        // not catch the pointer.
        slider.Knob.Enabled = false;
        slider.Slider.Interactable = false;
        slider.Track.RaycastTarget = false;
        slider.Fill.BottomColour = null;
        var bar = anchor.Object.AddComponent<HealthBar>(b =>
        {
            b.healthSlider = slider.Slider;
            b.fill = slider.Fill;
            b.gradient = ArenaHud.HealthColours;
        });
        // The bar hangs under the screen and not under the drone, so this target is its only tie
        // to the drone's position; the offset lifts it 2.2 above the drone's centre.
        anchor.Object.AddComponent<ScreenFollow>(f =>
        {
            f.target = drone;
            f.offset = new Vector3(0f, 2.2f, 0f);
            f.visual = visual.Object;
        });
        return bar;
    }

    /// <summary>
    /// StaticView makes the child with its renderer, and the static flag is then cleared because
    /// drones, turret heads and other parents move after they are built. It relies on StaticView
    /// returning an object that has a MeshRenderer.
    /// </summary>
    private static void View(SceneObject parent, Mesh mesh, Material material, bool shadows = true) =>
        ArenaScene.StaticView(parent, mesh, material, shadows).GetComponent<MeshRenderer>()!.IsStatic = false;
}
