/*
 * Supplies the arena with materials, textures and sounds without asset files. Each material or
 * texture is made when its property is first read and then kept in a static field, so all users
 * share one instance and a change to it shows everywhere. Texture callbacks give the colour of one
 * texel, and sound callbacks the sample at time t in seconds. Sounds are not kept: each call to
 * Hit or Blast synthesises a new clip.
 */
using Runtime;

namespace Game;

/// <summary>The arena's materials and sounds, drawn and synthesised in code.</summary>
public static class ArenaArt
{
    private static Material? _floor, _sand, _wall, _glow, _metal, _lamp, _mesa, _drone, _spike, _eye, _gold, _goldPad, _heal, _hazard, _turret, _barrel;
    private static Texture? _sign, _plus, _bolt;

    public static Material Floor => _floor ??= new Material("ArenaFloor", Colour.White, Texture.Generate("ArenaFloor", 64, 64, (x, y) =>
    {
        // Lines fall on texels 0 and 32, so one 64-texel tile holds two by two squares and repeats
        // without a seam.
        if (x % 32 == 0 || y % 32 == 0) return new Colour(1f, 0.45f, 0.15f);
        float n = CourseArt.Noise(x, y, 41);
        return new Colour(0.16f + 0.03f * n, 0.17f + 0.03f * n, 0.22f + 0.03f * n);
    }));
    public static Material Sand => _sand ??= new Material("Sand", Colour.White, Texture.Generate("Sand", 64, 64, (x, y) =>
    {
        // Half fine grain, half coarse: the integer division by 4 gives blocks of 4 by 4 texels
        // the same value.
        float n = CourseArt.Noise(x, y, 42) * 0.5f + CourseArt.Noise(x / 4, y / 4, 43) * 0.5f;
        return new Colour(0.62f + 0.1f * n, 0.47f + 0.08f * n, 0.33f + 0.06f * n);
    }));
    public static Material Wall => _wall ??= new Material("ArenaWall", new Colour(0.24f, 0.26f, 0.36f));
    public static Material Glow => _glow ??= new Material("WallGlow", new Colour(1f, 0.5f, 0.16f)) { Lit = false };
    public static Material Metal => _metal ??= new Material("Metal", new Colour(0.35f, 0.37f, 0.42f));
    public static Material Lamp => _lamp ??= new Material("Lamp", new Colour(1f, 0.95f, 0.8f)) { Lit = false };
    public static Material Mesa => _mesa ??= new Material("Mesa", new Colour(0.62f, 0.38f, 0.3f));
    public static Material Drone => _drone ??= new Material("Drone", new Colour(0.2f, 0.2f, 0.24f));
    public static Material Spike => _spike ??= new Material("Spike", new Colour(0.75f, 0.77f, 0.8f));
    public static Material Eye => _eye ??= new Material("DroneEye", new Colour(1f, 0.18f, 0.12f)) { Lit = false };
    public static Material Gold => _gold ??= new Material("PowerGem", new Colour(1f, 0.78f, 0.2f)) { Lit = false };
    public static Material GoldPad => _goldPad ??= new Material("PowerPad", new Colour(0.7f, 0.5f, 0.1f));
    public static Material Heal => _heal ??= new Material("HealPad", new Colour(0.2f, 0.85f, 0.45f)) { Lit = false };
    /// <summary>
    /// Diagonal bands, 8 texels wide along each axis. Two bands make 16, which divides 32, so the
    /// stripes join up when the texture repeats.
    /// </summary>
    public static Material Hazard => _hazard ??= new Material("Hazard", Colour.White, Texture.Generate("Hazard", 32, 32, (x, y) =>
        ((x + y) / 8) % 2 == 0 ? new Colour(0.9f, 0.15f, 0.12f) : new Colour(0.08f, 0.08f, 0.09f)));
    public static Material TurretBody => _turret ??= new Material("Turret", new Colour(0.3f, 0.34f, 0.4f));
    public static Material Barrel => _barrel ??= new Material("Barrel", new Colour(0.12f, 0.12f, 0.14f));

    /// <summary>The sign over the far wall: orange chevrons on dark blue.</summary>
    public static Texture SignTexture => _sign ??= Texture.Generate("ArenaSign", 128, 32, (x, y) =>
    {
        if (y < 3 || y > 28) return new Colour(1f, 0.45f, 0.15f);
        // Stripes 8 wide repeat every 24 texels and shift left by one for each row away from row
        // 16, so the tips point right: orange starts at x = 0 on row 16 and at x = 18 on row 10.
        int u = (x + Math.Abs(y - 16)) % 24;
        return u < 8 ? new Colour(1f, 0.55f, 0.2f) : new Colour(0.07f, 0.1f, 0.24f);
    });

    public static Texture PlusTexture => _plus ??= Texture.Generate("Plus", 32, 32, (x, y) =>
    {
        // Two bars of 24 by 8 texels crossing at the centre; the rest is fully transparent.
        bool bar = (x >= 12 && x < 20 && y >= 4 && y < 28) || (y >= 12 && y < 20 && x >= 4 && x < 28);
        return bar ? new Colour(0.3f, 1f, 0.55f) : new Colour(0f, 0f, 0f, 0f);
    });

    public static Texture BoltTexture => _bolt ??= Texture.Generate("Bolt", 32, 32, (x, y) =>
        Inside(Bolt, x + 0.5f, y + 0.5f) ? new Colour(1f, 0.85f, 0.25f) : new Colour(0f, 0f, 0f, 0f));

    // A lightning bolt, corners in texels from the top-left.
    private static readonly (float X, float Y)[] Bolt = [(19, 1), (7, 18), (14, 18), (11, 31), (25, 12), (18, 12), (22, 1)];

    /// <summary>
    /// Even-odd test: counts the edges crossed to the right of the point, and an odd count means
    /// inside. On row 10.5 the bolt's edges lie at about x = 12.3 and 18.5, so 15.5 crosses one and
    /// is inside, while 10.5 crosses two and is outside.
    /// </summary>
    private static bool Inside((float X, float Y)[] polygon, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var (xi, yi) = polygon[i];
            var (xj, yj) = polygon[j];
            // The first condition skips level edges, so the division never meets a zero height.
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    /// <summary>A hit: a short thump, deeper for the slow clips, with a crack for the fast ones.</summary>
    public static AudioClip Hit(string name, double pitch, bool crack) => AudioClip.Synthesise(name, 0.35f, t =>
    {
        double env = Math.Exp(-t * 14);
        // The factor (1 - t) makes the pitch drop as the clip plays, to 0.3 of its start at 0.35
        // s.
        double v = Math.Sin(2 * Math.PI * pitch * t * (1 - t)) * env;
        // The crack fades almost three times as fast as the thump, so it is heard only at the
        // start.
        if (crack) v += (CourseArt.Noise((int)(t * 22050), 0, 5) - 0.5) * 2 * Math.Exp(-t * 40) * 0.6;
        return (float)(v * 0.7);
    });

    /// <summary>A blast: noise with a falling rumble.</summary>
    public static AudioClip Blast() => AudioClip.Synthesise("Blast", 0.9f, t =>
    {
        double env = Math.Exp(-t * 5);
        // The rumble's frequency is 70 - 80t, falling from 70 Hz to nothing at 0.875 s, just
        // before the clip ends.
        double rumble = Math.Sin(2 * Math.PI * (70 - 40 * t) * t);
        double noise = (CourseArt.Noise((int)(t * 22050), 1, 6) - 0.5) * 2;
        return (float)((0.6 * rumble + 0.5 * noise) * env * 0.8);
    });
}
