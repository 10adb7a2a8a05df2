/*
 * Turns a vehicle key into a template whose build callback picks a look, builds the object and
 * then poses it. A look with a bike form goes to ShowroomBike; the others start as the standard
 * CarTemplate car, which Shape then stretches, repaints and trims in place. Shape finds the parts
 * to change by name, so it depends on the names and the body height that CarTemplate uses. Keys
 * missing from the style table still build, with a car look computed from the key's characters.
 */
using System.Numerics;
using Runtime;

namespace Game;

/// <summary>
/// The vehicle models the game ships as downloadable content: the main menu's showcase car, the showcase scene's car
/// and one model per vehicle the shop sells. Each is the plain car controller (it stands still in the showcase
/// scenes) under its own body: a car's body, cabin, paint and trim, or a motorbike (<see cref="ShowroomBike"/>).
/// </summary>
public static class ShowcaseVehicles
{
    /// <summary>The main menu's showcase model.</summary>
    public const string MenuModelKey = "auth_carModel";

    /// <summary>The showcase scene's model.</summary>
    public const string ShowcaseModelKey = "mgts3";

    public const string PlayerTag = "Player";

    /// <summary>How one model looks: paint, body and cabin sizes in metres, and its trim; a motorbike has a form instead of a body.</summary>
    public sealed record Style(Colour Paint, float Length = 4.2f, float Width = 1.8f, float BodyHeight = 0.6f, float CabinHeight = 0.45f,
        float CabinLength = 2f, float CabinOffset = -0.3f, bool Spoiler = false, Colour? Trim = null, BikeForm? Bike = null)
    {
        /// <summary>
        /// Once a form is set, Model passes on just the paint, trim and form, so the body and cabin
        /// sizes and the spoiler flag have no effect.
        /// </summary>
        public bool IsMotorbike => Bike is not null;
    }

    /// <summary>
    /// Keys match ordinally, so an id that differs only in case misses its entry and gets the
    /// computed look instead.
    /// </summary>
    private static readonly Dictionary<string, Style> Styles = new(StringComparer.Ordinal)
    {
        [MenuModelKey] = new(new Colour(0.78f, 0.1f, 0.09f), Length: 4.4f, BodyHeight: 0.5f, CabinHeight: 0.4f, CabinLength: 1.8f, Spoiler: true),
        [ShowcaseModelKey] = new(new Colour(0.85f, 0.86f, 0.88f), Length: 4.5f, Width: 1.9f, BodyHeight: 0.5f, CabinHeight: 0.38f,
            CabinLength: 1.7f, CabinOffset: -0.2f, Spoiler: true, Trim: new Colour(0.1f, 0.1f, 0.12f)),
        ["VARNEK_ORRIN"] = new(new Colour(0.86f, 0.12f, 0.1f), Length: 4.5f, Width: 1.95f, BodyHeight: 0.45f, CabinHeight: 0.36f,
            CabinLength: 1.6f, CabinOffset: -0.1f, Spoiler: true, Trim: new Colour(0.08f, 0.08f, 0.09f)),
        ["MORVAN_HALDE"] = new(new Colour(0.9f, 0.16f, 0.12f), Trim: new Colour(0.95f, 0.95f, 0.95f), Bike: BikeForm.Sport),
        ["DRAKKEN_SKARN"] = new(new Colour(0.95f, 0.5f, 0.08f), Trim: new Colour(0.12f, 0.12f, 0.13f), Bike: BikeForm.Trail),
        ["VELLIN_DORNE"] = new(new Colour(0.1f, 0.34f, 0.3f), Trim: new Colour(0.15f, 0.12f, 0.1f), Bike: BikeForm.Cafe),
        ["SOLVANE_BRIM"] = new(new Colour(0.12f, 0.42f, 0.26f), Length: 3.9f, Width: 1.7f, BodyHeight: 0.55f, CabinHeight: 0.22f,
            CabinLength: 1.2f, CabinOffset: -0.5f),
        ["KRESTOR_TALVEN"] = new(new Colour(0.14f, 0.32f, 0.82f), Length: 4.4f, BodyHeight: 0.52f, CabinHeight: 0.4f, CabinLength: 1.8f,
            Spoiler: true, Trim: new Colour(0.92f, 0.92f, 0.9f)),
        ["ALDRITH_VANTOR"] = new(new Colour(0.1f, 0.1f, 0.12f), Length: 4.8f, Width: 1.85f, BodyHeight: 0.62f, CabinHeight: 0.5f,
            CabinLength: 2.5f, CabinOffset: -0.2f, Trim: new Colour(0.75f, 0.75f, 0.78f)),
        ["TORVIK_ELMSTAD"] = new(new Colour(0.9f, 0.9f, 0.88f), Length: 4.6f, Width: 1.95f, BodyHeight: 0.8f, CabinHeight: 0.62f,
            CabinLength: 2.8f, CabinOffset: -0.4f, Trim: new Colour(0.2f, 0.2f, 0.22f)),
        ["QUILLON_OSTRA"] = new(new Colour(0.95f, 0.75f, 0.12f), Length: 3.6f, Width: 1.7f, BodyHeight: 0.6f, CabinHeight: 0.55f,
            CabinLength: 1.9f, CabinOffset: -0.25f),
        ["ZEPHRIN_MARROW"] = new(new Colour(0.93f, 0.42f, 0.1f), Length: 4.2f, BodyHeight: 0.5f, CabinHeight: 0.42f, CabinLength: 1.7f,
            Spoiler: true),
        ["HOLMARK_BRACKEN"] = new(new Colour(0.24f, 0.32f, 0.2f), Length: 4.9f, Width: 1.95f, BodyHeight: 0.85f, CabinHeight: 0.6f,
            CabinLength: 2.0f, CabinOffset: 0.5f, Trim: new Colour(0.15f, 0.15f, 0.15f)),
    };

    /// <summary>The look of a key; a vehicle without a style of its own gets a paint and proportions made from its name.</summary>
    public static Style StyleFor(string key)
    {
        if (Styles.TryGetValue(key, out var style)) return style;
        // An FNV-1a style hash over the characters, relying on uint wrap-around. Unlike
        // string.GetHashCode, which varies between runs, it gives a key the same look each time.
        uint h = 2166136261;
        foreach (char c in key) h = (h ^ c) * 16777619;
        // Takes one byte of the hash as a fraction from 0 to 1. A byte of 128 gives about 0.5, so
        // Part(8) would make the length 3.9 + 0.5 × 0.8 = 4.3 m; the range is 3.9 to 4.7 m.
        float Part(int shift) => ((h >> shift) & 0xFF) / 255f;
        // The modulo is done in uint because a hash above int.MaxValue would turn negative as an
        // int and give a bad index.
        var paint = VehicleResources.Paints[(int)(h % (uint)VehicleResources.Paints.Length)].Colour;
        return new Style(paint, Length: 3.9f + Part(8) * 0.8f, BodyHeight: 0.5f + Part(16) * 0.25f, CabinHeight: 0.38f + Part(24) * 0.2f,
            Spoiler: (h & 1) == 1);
    }

    /// <summary>The showcase model of the main menu, standing where the menu's camera looks.</summary>
    public static Template MenuModel { get; } = Model(MenuModelKey, new Vector3(2.2f, -1.76f, 5.2f), MathUtil.Euler(0f, 215f, 0f), player: false);

    /// <summary>The showcase scene's model, on the middle of its stand.</summary>
    public static Template ShowcaseModel { get; } =
        Model(ShowcaseModelKey, new Vector3(0f, CarTemplate.RideHeight, 0f), MathUtil.Euler(0f, 140f, 0f), player: false);

    /// <summary>The model of a vehicle item, tagged "Player" for the tuning scene; its pose is an offset from the stand.</summary>
    public static Template ForItem(string itemId) => Model(itemId, new Vector3(0f, CarTemplate.RideHeight, 0f), Quaternion.Identity, player: true);

    public static Template Model(string key, Vector3 position, Quaternion rotation, bool player) => new(key, root =>
    {
        // The look is resolved when the callback runs, not when Model is called.
        var style = StyleFor(key);
        if (style.Bike is { } form) ShowroomBike.Build(root, style.Paint, form, style.Trim, key);
        else
        {
            // Must come before Shape, which throws if the named parts are absent. The "Red" paint
            // does not last on body or cabin, as Shape gives both their own material.
            CarTemplate.Build(root, CarControllerKind.Bikes, "Red");
            Shape(root, style, key);
        }
        if (player) root.Tag = PlayerTag;
        root.Transform.SetPositionAndRotation(position, rotation);
    });

    /// <summary>
    /// Works in the car's local space, with z forward and the origin at the centre of mass. The
    /// existing renderers are kept and only their material changes, so the list VehicleMaterial
    /// holds still points at the visible body and cabin.
    /// </summary>
    private static void Shape(SceneObject root, Style s, string key)
    {
        var paint = new Material("Paint " + key, s.Paint);
        var trim = new Material("Trim", s.Trim ?? new Colour(0.12f, 0.12f, 0.13f));
        var lamp = new Material("Headlight", new Colour(1f, 0.96f, 0.82f)) { Lit = false };
        var tail = new Material("Taillight", new Colour(0.85f, 0.05f, 0.05f)) { Lit = false };
        // Equals the centre height CarTemplate gives the body and its collider. With a body 0.5 m
        // high and a cabin 0.4 m high, the roof line of the body is at 0.15 + 0.25 = 0.4 and the
        // cabin's centre at 0.6.
        float bodyY = 0.15f;
        float top = bodyY + s.BodyHeight / 2f;
        float cabinY = top + s.CabinHeight / 2f;

        var body = Child(root, "Body");
        body.Transform.LocalPosition = new Vector3(0f, bodyY, 0f);
        body.Transform.LocalScale = new Vector3(s.Width, s.BodyHeight, s.Length);
        body.GetComponent<MeshRenderer>()!.Material = paint;
        var cabin = Child(root, "Cabin");
        cabin.Transform.LocalPosition = new Vector3(0f, cabinY, s.CabinOffset);
        cabin.Transform.LocalScale = new Vector3(s.Width - 0.2f, s.CabinHeight, s.CabinLength);
        cabin.GetComponent<MeshRenderer>()!.Material = paint;
        var screen = Child(root, "Windscreen");
        // Set 2 cm ahead of the cabin's front face, so that the 5 cm pane stands out of it instead
        // of being buried.
        screen.Transform.LocalPosition = new Vector3(0f, cabinY, s.CabinOffset + s.CabinLength / 2f + 0.02f);
        screen.Transform.LocalScale = new Vector3(s.Width - 0.3f, s.CabinHeight * 0.85f, 0.05f);
        // Only the size changes: the collider's centre stays at 0.15 m, which matches the body as
        // long as bodyY does too.
        root.GetComponent<BoxCollider>()!.Size = new Vector3(s.Width, s.BodyHeight, s.Length);

        // Wheels sit 0.1 m in from the sides and 0.8 m from the ends. The default 1.8 × 4.2 m body
        // gives x 0.8 and z 1.3, CarTemplate's own positions. The wheel colliders are on these
        // objects, so track and wheelbase change with the look.
        float wheelX = s.Width / 2f - 0.1f;
        float wheelZ = s.Length / 2f - 0.8f;
        foreach (var (name, x, z) in new[] { ("FL", -wheelX, wheelZ), ("FR", wheelX, wheelZ), ("RL", -wheelX, -wheelZ), ("RR", wheelX, -wheelZ) })
            Child(root, name).Transform.LocalPosition = new Vector3(x, CarTemplate.WheelMountY, z);

        float front = s.Length / 2f;
        foreach (float side in new[] { -1f, 1f })
        {
            // Lamps, bumper and grille are centred slightly beyond the body's end face, so part of
            // each box shows and no face coincides with the body's.
            BikeTemplate.Shape(root, side < 0 ? "HeadlightL" : "HeadlightR", Mesh.Box, lamp,
                new Vector3(side * (s.Width / 2f - 0.3f), bodyY + s.BodyHeight * 0.15f, front + 0.01f), new Vector3(0.34f, 0.12f, 0.04f));
            BikeTemplate.Shape(root, side < 0 ? "TaillightL" : "TaillightR", Mesh.Box, tail,
                new Vector3(side * (s.Width / 2f - 0.28f), bodyY + s.BodyHeight * 0.2f, -front - 0.01f), new Vector3(0.3f, 0.1f, 0.04f));
        }
        BikeTemplate.Shape(root, "Bumper", Mesh.Box, trim, new Vector3(0f, bodyY - s.BodyHeight / 2f + 0.08f, front + 0.04f),
            new Vector3(s.Width - 0.1f, 0.14f, 0.1f));
        BikeTemplate.Shape(root, "Grille", Mesh.Box, trim, new Vector3(0f, bodyY + s.BodyHeight * 0.1f, front + 0.015f),
            new Vector3(s.Width * 0.35f, s.BodyHeight * 0.35f, 0.03f));
        if (s.Spoiler)
        {
            // The posts run from the body's top to the wing's centre height, hence a centre
            // halfway between the two and a height of 0.28 m.
            float wingY = top + 0.28f;
            BikeTemplate.Shape(root, "Spoiler", Mesh.Box, trim, new Vector3(0f, wingY, -front + 0.25f), new Vector3(s.Width - 0.15f, 0.05f, 0.32f));
            foreach (float side in new[] { -1f, 1f })
                BikeTemplate.Shape(root, "SpoilerPost", Mesh.Box, trim, new Vector3(side * (s.Width / 2f - 0.45f), (top + wingY) / 2f, -front + 0.25f),
                    new Vector3(0.06f, wingY - top, 0.12f));
        }
        // Tests the style's own trim, not the dark fallback, so a car without one gets no stripe.
        // The stripe fills the bonnet from cabin front to nose: for the showcase model these are
        // at 0.65 and 2.25, giving a length of 1.6 centred on 1.45. A cabin reaching past the nose
        // would make the length negative.
        if (s.Trim is not null)
            BikeTemplate.Shape(root, "Stripe", Mesh.Box, trim, new Vector3(0f, top + 0.005f, s.CabinOffset + s.CabinLength / 2f + (front - s.CabinOffset - s.CabinLength / 2f) / 2f),
                new Vector3(0.3f, 0.01f, front - s.CabinOffset - s.CabinLength / 2f));
    }

    /// <summary>
    /// Searches direct children only and returns the first match. Throwing on a miss makes a part
    /// renamed in CarTemplate fail during the build instead of leaving a half-shaped car.
    /// </summary>
    private static SceneObject Child(SceneObject root, string name)
    {
        foreach (var c in root.Transform.Children)
        {
            if (c.Object.Name == name) return c.Object;
        }
        throw new InvalidOperationException($"The car has no part '{name}'.");
    }
}
