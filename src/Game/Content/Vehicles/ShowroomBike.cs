/*
 * Builds a display motorbike from boxes and cylinders on a scene object the caller supplies, in
 * one of three outlines. Build makes the body first, then the wheel colliders, the paint
 * component, the sounds and the controller. Parts sit in the root's own space, z forward and y up,
 * and Beam turns two points of the side profile into a box. Paintable panels gather in a local
 * list that the paint component reads, so they must be made before it. Build makes no visible
 * wheels itself; it hands WheelShape to the controller's drive.
 */
using System.Numerics;
using Runtime;

namespace Game;

/// <summary>The silhouette of a motorbike the shop sells.</summary>
public enum BikeForm
{
    /// <summary>Full fairing, low bars, a screen, the seat stepped up at the back.</summary>
    Sport,

    /// <summary>Tall on long travel: a high front guard, a beak, a flat long seat, wide bars.</summary>
    Trail,

    /// <summary>Classic: a round lamp, a long tank, a flat seat with a hump, no fairing.</summary>
    Cafe,
}

/// <summary>
/// A motorbike the shop sells, as the tuning stand shows it: the plain car controller on two wheels under a bike's
/// body, painted through <see cref="VehicleMaterial"/> like the cars. Nobody rides it on the stand, so its body is
/// held where the template places it (a two-wheeler at rest would fall over); the wheels still sit on the ground.
/// </summary>
public static class ShowroomBike
{
    /// <summary>
    /// The tyre, the axle height, the wheel colliders and the guards set on an axle all derive from
    /// this. A larger radius lifts the axle by the same amount, so the tyre's lowest point stays on
    /// the ground.
    /// </summary>
    public const float WheelRadius = 0.32f;
    /// <summary>
    /// Distance from the root to either axle along z, which puts the axles 1.44 apart. The forks,
    /// the swing arm and the guards set on an axle follow it; the other body parts have fixed
    /// coordinates and must be moved by hand.
    /// </summary>
    public const float HalfWheelbase = 0.72f;
    public const float Mass = 210f;

    /// <summary>The wheel a bike's colliders carry: a narrow tyre over a spoked disc.</summary>
    public static readonly Template WheelShape = new("BikeWheelShape", w =>
    {
        // The cylinder stands along y, so the quarter turn about z lays its axis along x, the line
        // of the axle. The x and z sizes then give the diameter, 0.64 for a radius of 0.32.
        BikeTemplate.Shape(w, "Tyre", Mesh.Cylinder, new Material("Tyre", new Colour(0.08f, 0.08f, 0.09f)), Vector3.Zero,
            new Vector3(WheelRadius * 2f, 0.09f, WheelRadius * 2f), MathUtil.Euler(0f, 0f, 90f));
        // Smaller across than the tyre (0.464 against 0.64) but a little thicker (0.1 against
        // 0.09), so its faces stand proud of the solid tyre. With less thickness than the tyre it
        // would be hidden inside; the hub stands out further for the same reason.
        BikeTemplate.Shape(w, "Rim", Mesh.Cylinder, new Material("Rim", new Colour(0.72f, 0.73f, 0.76f)), Vector3.Zero,
            new Vector3(WheelRadius * 1.45f, 0.1f, WheelRadius * 1.45f), MathUtil.Euler(0f, 0f, 90f));
        BikeTemplate.Shape(w, "Hub", Mesh.Cylinder, new Material("Hub", new Colour(0.2f, 0.2f, 0.22f)), Vector3.Zero,
            new Vector3(0.12f, 0.16f, 0.12f), MathUtil.Euler(0f, 0f, 90f));
    });

    /// <summary>Builds the bike on the root, its centre of mass at the root's origin, the ground <see cref="CarTemplate.RideHeight"/> below.</summary>
    public static void Build(SceneObject root, Colour paintColour, BikeForm form, Colour? trimColour, string key)
    {
        root.Layer = Layers.Car;
        var paint = new Material("Paint " + key, paintColour);
        var trim = new Material("Trim", trimColour ?? new Colour(0.1f, 0.1f, 0.11f));
        var dark = new Material("Bike Dark", new Colour(0.09f, 0.09f, 0.1f));
        var chrome = new Material("Bike Chrome", new Colour(0.74f, 0.75f, 0.78f));
        var glass = new Material("Glass", new Colour(0.2f, 0.26f, 0.32f));
        var lamp = new Material("Headlight", new Colour(1f, 0.96f, 0.82f)) { Lit = false };
        var tail = new Material("Taillight", new Colour(0.85f, 0.05f, 0.05f)) { Lit = false };

        root.AddComponent<RigidBody>(b =>
        {
            // Has no effect on motion while the body is kinematic, since forces and gravity do not
            // move such a body.
            b.Mass = Mass;
            b.IsKinematic = true;
        });
        root.AddComponent<BoxCollider>(c =>
        {
            // With the centre raised by 0.1 the box spans y from -0.25 to 0.45 and z from -1 to 1.
            // The wheels reach below it, and the Trail handlebar, at y 0.52 and 0.8 wide, lies
            // outside it.
            c.Size = new Vector3(0.42f, 0.7f, 2f);
            c.Centre = new Vector3(0f, 0.1f, 0f);
        });

        // y of the axles in the bike's space: the wheels touch the ground under the stand.
        float axle = WheelRadius - CarTemplate.RideHeight;
        // Filled by Paint while the panels are built and read once they are all there, to fill the
        // VehicleMaterial.
        var painted = new List<SceneObject>();
        SceneObject Part(string name, Mesh mesh, Material m, Vector3 at, Vector3 size, Quaternion? turn = null) =>
            BikeTemplate.Shape(root, name, mesh, m, at, size, turn);
        // A box from one point of the side view (z, y) to another, as wide and as thick as given.
        SceneObject Beam(string name, Material m, Vector2 from, Vector2 to, float width, float thickness, float x = 0f)
        {
            var d = to - from;
            // The minus is needed because a positive turn about x tips the +z end down. The Sport
            // headlight runs 0.04 forward and 0.1 down, so the pitch is about +68 degrees and the
            // length about 0.108.
            float pitch = -MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
            var mid = (from + to) / 2f;
            return Part(name, Mesh.Box, m, new Vector3(x, mid.Y, mid.X), new Vector3(width, thickness, d.Length()), MathUtil.Euler(pitch, 0f, 0f));
        }
        // Returns the part unchanged so that it can wrap a Beam or Part call. A panel made without
        // it still shows its material but is not handed to VehicleMaterial.
        SceneObject Paint(SceneObject p)
        {
            painted.Add(p);
            return p;
        }

        var front = new Vector2(HalfWheelbase, axle);
        var rear = new Vector2(-HalfWheelbase, axle);
        var pivot = new Vector2(-0.14f, -0.12f);
        // The forks, the frame rail and the stem meet around head, and the handlebar sits at bars,
        // so these two points set the steering posture. Both are (z, y) pairs like the beam ends.
        var (head, bars) = form switch
        {
            BikeForm.Sport => (new Vector2(0.5f, 0.3f), new Vector2(0.46f, 0.34f)),
            BikeForm.Trail => (new Vector2(0.46f, 0.38f), new Vector2(0.4f, 0.52f)),
            _ => (new Vector2(0.48f, 0.32f), new Vector2(0.4f, 0.44f)),
        };
        float barWidth = form switch { BikeForm.Sport => 0.56f, BikeForm.Trail => 0.8f, _ => 0.66f };

        Part("Engine", Mesh.Box, dark, new Vector3(0f, -0.14f, 0.08f), new Vector3(0.3f, 0.32f, 0.42f));
        Part("Cylinders", Mesh.Box, chrome, new Vector3(0f, 0.02f, 0.18f), new Vector3(0.34f, 0.16f, 0.2f), MathUtil.Euler(-20f, 0f, 0f));
        Beam("FrameRail", trim, pivot + new Vector2(0f, 0.1f), head, 0.34f, 0.07f);
        Beam("SwingArm", dark, pivot, rear, 0.16f, 0.06f);
        Beam("Shock", chrome, new Vector2(-0.3f, -0.14f), new Vector2(-0.16f, 0.16f), 0.05f, 0.05f);
        foreach (float side in new[] { -1f, 1f })
            Beam(side < 0 ? "ForkL" : "ForkR", chrome, front, head + new Vector2(0f, 0.02f), 0.045f, 0.045f, side * 0.09f);
        Beam("Stem", chrome, head, bars, 0.05f, 0.05f);
        Part("Handlebar", Mesh.Box, dark, new Vector3(0f, bars.Y, bars.X), new Vector3(barWidth, 0.035f, 0.035f));
        // Each grip is centred 0.04 inside the bar's end and is 0.1 wide, so it covers the end by
        // 0.01. On the Sport bar, 0.56 wide, a grip spans 0.19 to 0.29 from the middle.
        foreach (float side in new[] { -1f, 1f })
            Part(side < 0 ? "GripL" : "GripR", Mesh.Box, dark, new Vector3(side * (barWidth / 2f - 0.04f), bars.Y, bars.X), new Vector3(0.1f, 0.05f, 0.05f));

        switch (form)
        {
            case BikeForm.Sport:
                Paint(Beam("Tank", paint, new Vector2(-0.04f, 0.24f), new Vector2(0.44f, 0.3f), 0.36f, 0.2f));
                Paint(Beam("Fairing", paint, new Vector2(0.3f, 0.08f), new Vector2(0.68f, 0.16f), 0.42f, 0.28f));
                Paint(Beam("Nose", paint, new Vector2(0.58f, 0.3f), new Vector2(0.8f, 0.2f), 0.3f, 0.16f));
                Paint(Beam("Belly", paint, new Vector2(-0.02f, -0.26f), new Vector2(0.5f, -0.16f), 0.36f, 0.14f));
                // Runs backwards, so its pitch is about -171 degrees and the box lies upside down,
                // which does not show on a plain box.
                Paint(Beam("Tail", paint, new Vector2(-0.3f, 0.27f), new Vector2(-0.82f, 0.35f), 0.24f, 0.12f));
                Beam("Seat", dark, new Vector2(-0.4f, 0.3f), new Vector2(-0.02f, 0.3f), 0.28f, 0.07f);
                Beam("Screen", glass, new Vector2(0.56f, 0.36f), new Vector2(0.46f, 0.5f), 0.3f, 0.02f);
                Beam("Headlight", lamp, new Vector2(0.79f, 0.27f), new Vector2(0.83f, 0.17f), 0.24f, 0.03f);
                // Turning the upright cylinder 70 degrees about x leaves it 20 degrees off level,
                // with the front end higher. It sits on the +x side only.
                Part("Exhaust", Mesh.Cylinder, chrome, new Vector3(0.17f, -0.02f, -0.5f), new Vector3(0.1f, 0.2f, 0.1f), MathUtil.Euler(70f, 0f, 0f));
                // The centre line is 0.02 above the tyre's top and the guard is 0.04 thick, so its
                // underside just meets the tyre.
                Paint(Beam("FrontGuard", paint, front + new Vector2(-0.16f, WheelRadius + 0.02f), front + new Vector2(0.16f, WheelRadius + 0.02f), 0.14f, 0.04f));
                Part("Taillight", Mesh.Box, tail, new Vector3(0f, 0.36f, -0.84f), new Vector3(0.14f, 0.05f, 0.03f));
                break;
            case BikeForm.Trail:
                Paint(Beam("Tank", paint, new Vector2(-0.06f, 0.28f), new Vector2(0.36f, 0.34f), 0.38f, 0.22f));
                Paint(Beam("SidePanel", paint, new Vector2(-0.42f, 0.22f), new Vector2(-0.08f, 0.16f), 0.34f, 0.18f));
                Paint(Beam("Shroud", paint, new Vector2(0.2f, 0.1f), new Vector2(0.44f, 0.3f), 0.42f, 0.08f));
                Paint(Beam("Beak", paint, new Vector2(0.46f, 0.34f), new Vector2(0.78f, 0.22f), 0.24f, 0.05f));
                Paint(Beam("RearGuard", paint, new Vector2(-0.4f, 0.34f), new Vector2(-0.9f, 0.42f), 0.18f, 0.04f));
                Beam("Seat", dark, new Vector2(-0.5f, 0.4f), new Vector2(0.12f, 0.38f), 0.26f, 0.08f);
                Beam("Headlight", lamp, new Vector2(0.5f, 0.46f), new Vector2(0.54f, 0.34f), 0.16f, 0.03f);
                Beam("Skid", chrome, new Vector2(-0.12f, -0.32f), new Vector2(0.32f, -0.28f), 0.3f, 0.03f);
                Part("Exhaust", Mesh.Cylinder, chrome, new Vector3(0.17f, 0.14f, -0.5f), new Vector3(0.1f, 0.2f, 0.1f), MathUtil.Euler(80f, 0f, 0f));
                Part("Taillight", Mesh.Box, tail, new Vector3(0f, 0.41f, -0.86f), new Vector3(0.12f, 0.04f, 0.03f));
                break;
            // Cafe, and any value outside the enum, lands here, matching the fallback arms that
            // chose the head, bars and bar width above.
            default:
                Paint(Beam("Tank", paint, new Vector2(-0.08f, 0.26f), new Vector2(0.46f, 0.3f), 0.34f, 0.2f));
                Paint(Beam("SidePanel", paint, new Vector2(-0.36f, 0.12f), new Vector2(-0.12f, 0.1f), 0.3f, 0.16f));
                Paint(Part("Hump", Mesh.Box, paint, new Vector3(0f, 0.3f, -0.58f), new Vector3(0.26f, 0.14f, 0.2f)));
                Beam("Seat", dark, new Vector2(-0.48f, 0.27f), new Vector2(-0.08f, 0.27f), 0.28f, 0.06f);
                Part("LampShell", Mesh.Cylinder, chrome, new Vector3(0f, 0.32f, 0.6f), new Vector3(0.2f, 0.05f, 0.2f), MathUtil.Euler(90f, 0f, 0f));
                // Set 0.05 ahead of the shell and narrower than it, so the chrome shows as a ring
                // around the lamp.
                Part("Headlight", Mesh.Cylinder, lamp, new Vector3(0f, 0.32f, 0.65f), new Vector3(0.16f, 0.01f, 0.16f), MathUtil.Euler(90f, 0f, 0f));
                Part("Exhaust", Mesh.Cylinder, chrome, new Vector3(0.17f, -0.2f, -0.3f), new Vector3(0.09f, 0.3f, 0.09f), MathUtil.Euler(86f, 0f, 0f));
                Paint(Beam("FrontGuard", paint, front + new Vector2(-0.2f, WheelRadius + 0.02f), front + new Vector2(0.2f, WheelRadius + 0.02f), 0.13f, 0.03f));
                Paint(Beam("RearGuard", paint, rear + new Vector2(0.1f, WheelRadius + 0.03f), rear + new Vector2(-0.16f, WheelRadius + 0.01f), 0.15f, 0.03f));
                Part("Taillight", Mesh.Box, tail, new Vector3(0f, 0.3f, -0.69f), new Vector3(0.12f, 0.05f, 0.03f));
                break;
        }

        // These children carry only colliders, centred on the same axle points the forks and swing
        // arm end at.
        foreach (var (name, z) in new[] { ("Front", HalfWheelbase), ("Rear", -HalfWheelbase) })
        {
            var w = BikeTemplate.Child(root, name, new Vector3(0f, axle, z));
            w.AddComponent<WheelCollider>(c =>
            {
                c.Radius = WheelRadius;
                c.SuspensionDistance = 0.1f;
            });
        }

        // Must come after the form's panels are built, because the list is copied into the
        // component here.
        root.AddComponent<VehicleMaterial>(v =>
        {
            foreach (var p in painted) v._renderer.Add(p.GetComponent<MeshRenderer>()!);
        });
        // Both sources are made before the controller because its setup below hands them to the
        // drive. This one gets no clip here; the looping one gets the idle sound.
        var start = root.AddComponent<AudioSource>();
        var loop = root.AddComponent<AudioSource>(s => s.Loop = true);
        root.AddComponent<BikesController>(c =>
        {
            var d = c.Drive;
            // The same shared actions that the test track gives to ResetVehicle, not a set of this
            // bike's own.
            d.inputActions = VehicleResources.Shared;
            d._vehicleSource = start;
            d._vehicleSource2 = loop;
            d.engineStartClip = PackagedResources.Load<AudioClip>(VehicleResources.SoundPath("EngineStart"));
            d.engineClipHigh = PackagedResources.Load<AudioClip>(VehicleResources.SoundPath("EngineHigh"));
            loop.Clip = PackagedResources.Load<AudioClip>(VehicleResources.SoundPath("BikeIdle"));
            // One static template serves every bike, so a change to WheelShape affects them all.
            d.wheelShape = WheelShape;
        });
    }
}
