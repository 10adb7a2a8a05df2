/*
 * Supplies the course's materials, each created when its property is first read and then kept in a
 * static field, so a change to one shows wherever it is used. Plain surfaces are a single colour;
 * patterned ones are white with a generated texture, whose colours come from a function of the
 * texel's coordinates. Grain comes from Noise, which depends only on its arguments, so the
 * textures come out the same on each run. Grey turns that grain into shades for the road and the
 * barrier.
 */
using Runtime;

namespace Game;

/// <summary>The course's materials, with their textures drawn in code (noise, road lines, kerb stripes, banners).</summary>
public static class CourseArt
{
    /// <summary>Repeat length of the road texture along the road, in metres.</summary>
    public const float RoadRepeat = 16f;

    private static Material? _road, _kerb, _ramp, _barrier, _grass, _rock, _embankment, _trunk, _pine, _pineDark, _snow, _mountain, _cloud;
    private static Material? _finish, _checkpoint, _start, _steel, _white, _reflector, _crowd, _seat, _roof, _tyre, _flag;

    public static Material Road => _road ??= new Material("Asphalt", Colour.White, Texture.Generate("Asphalt", 64, 256, RoadPixel));
    /// <summary>
    /// Bands of 8 rows, red first. The 32 rows hold four of them, so the white last band meets red
    /// again where the texture repeats.
    /// </summary>
    public static Material Kerb => _kerb ??= new Material("Kerb", Colour.White, Texture.Generate("Kerb", 8, 32, (_, y) =>
        (y / 8) % 2 == 0 ? new Colour(0.82f, 0.12f, 0.1f) : new Colour(0.95f, 0.95f, 0.93f)));
    /// <summary>
    /// Folding y at the middle turns the diagonal stripes back on themselves into chevrons: rows 31
    /// and 32 both count as 31, and rows 0 and 63 both as 0, so the pattern also joins up when
    /// repeated.
    /// </summary>
    public static Material Ramp => _ramp ??= new Material("Ramp", Colour.White, Texture.Generate("Ramp", 64, 64, (x, y) =>
        ((x + (y < 32 ? y : 63 - y)) / 8) % 2 == 0 ? new Colour(0.98f, 0.72f, 0.1f) : new Colour(0.12f, 0.12f, 0.13f)));
    public static Material Barrier => _barrier ??= new Material("Barrier", Colour.White, Texture.Generate("Barrier", 8, 64, (x, y) =>
    {
        // Tested first so that the grey line at rows 0 and 32 crosses the full width, painted
        // columns included.
        if (y % 32 == 0) return new Colour(0.45f, 0.45f, 0.45f);
        // Only columns 5 to 7 of the 8 carry the red and white bands, 16 rows each; the rest falls
        // through to grainy grey.
        if (x >= 5) return (y / 16) % 2 == 0 ? new Colour(0.85f, 0.15f, 0.12f) : new Colour(0.96f, 0.96f, 0.94f);
        return Grey(0.74f, Noise(x, y, 3), 0.05f);
    }));
    public static Material Grass => _grass ??= new Material("Grass", Colour.White, Texture.Generate("Grass", 128, 128, (x, y) =>
    {
        // Dividing the coordinates by 8 gives each 8 by 8 block one value, which lays broad
        // patches under the fine grain. The weights add up to 1, so n stays within 0..1.
        float n = Noise(x, y, 11) * 0.5f + Noise(x / 8, y / 8, 12) * 0.5f;
        return new Colour(0.28f + 0.08f * n, 0.46f + 0.1f * n, 0.22f + 0.04f * n);
    }));
    public static Material Embankment => _embankment ??= new Material("Ridge", Colour.White, Texture.Generate("Ridge", 64, 64, (x, y) =>
    {
        float n = Noise(x, y, 21) * 0.4f + Noise(x / 4, y / 4, 22) * 0.6f;
        // Grass tufts on the upper part of the slope, bare rock below.
        if (y < 5) return new Colour(0.3f + 0.1f * n, 0.45f + 0.1f * n, 0.24f);
        // Layers of rock down the face, darker toward the foot.
        float band = 0.9f + 0.1f * MathF.Sin(y * 0.7f + CourseArt.Noise(x / 8, y / 6, 23) * 2f) - y / 64f * 0.25f;
        // The band scales all three channels alike, which darkens without shifting the hue. At row
        // 63 it lies between about 0.55 and 0.75.
        return new Colour((0.5f + 0.15f * n) * band, (0.43f + 0.12f * n) * band, (0.35f + 0.1f * n) * band);
    }));
    public static Material Rock => _rock ??= new Material("Rock", new Colour(0.52f, 0.5f, 0.47f));
    public static Material Trunk => _trunk ??= new Material("Trunk", new Colour(0.36f, 0.24f, 0.14f));
    public static Material Pine => _pine ??= new Material("Pine", new Colour(0.13f, 0.36f, 0.18f));
    public static Material PineDark => _pineDark ??= new Material("Pine Dark", new Colour(0.09f, 0.28f, 0.16f));
    public static Material Mountain => _mountain ??= new Material("Mountain", new Colour(0.42f, 0.46f, 0.5f));
    public static Material Snow => _snow ??= new Material("Snow", new Colour(0.95f, 0.96f, 0.98f));
    public static Material Cloud => _cloud ??= new Material("Cloud", new Colour(1f, 1f, 1f)) { Lit = false };
    public static Material Steel => _steel ??= new Material("Steel", new Colour(0.3f, 0.32f, 0.36f));
    public static Material White => _white ??= new Material("Paint White", new Colour(0.93f, 0.93f, 0.92f));
    public static Material Reflector => _reflector ??= new Material("Reflector", new Colour(0.95f, 0.3f, 0.1f)) { Lit = false };
    public static Material Crowd => _crowd ??= new Material("Crowd", Colour.White, Texture.Generate("Crowd", 64, 16, (x, y) =>
    {
        // One value per block of 2 by 4 texels, so each spectator is a small blob in one of four
        // colours, with about a quarter of the blocks each.
        float n = Noise(x / 2, y / 4, 31);
        return n < 0.25f ? new Colour(0.85f, 0.2f, 0.15f) : n < 0.5f ? new Colour(0.2f, 0.35f, 0.8f)
            : n < 0.75f ? new Colour(0.95f, 0.85f, 0.3f) : new Colour(0.9f, 0.9f, 0.9f);
    }));
    public static Material Seat => _seat ??= new Material("Stand", new Colour(0.55f, 0.57f, 0.6f));
    public static Material Roof => _roof ??= new Material("Roof", new Colour(0.8f, 0.22f, 0.14f));
    public static Material Tyre => _tyre ??= new Material("Tyre Stack", new Colour(0.1f, 0.1f, 0.11f));
    public static Material Flag => _flag ??= new Material("Flag", new Colour(0.98f, 0.55f, 0.08f));

    public static Material FinishBanner => _finish ??= new Material("Finish", Colour.White, Texture.Generate("Finish", 64, 16, (x, y) =>
        ((x / 4) + (y / 4)) % 2 == 0 ? new Colour(0.05f, 0.05f, 0.05f) : new Colour(0.97f, 0.97f, 0.97f)));
    /// <summary>
    /// Rows 0 to 2 and 13 to 15 form white borders; the ten rows between alternate two blues every
    /// 8 columns.
    /// </summary>
    public static Material CheckpointBanner => _checkpoint ??= new Material("Checkpoint", Colour.White, Texture.Generate("Checkpoint", 64, 16, (x, y) =>
        y < 3 || y > 12 ? new Colour(0.97f, 0.97f, 0.97f) : (x / 8) % 2 == 0 ? new Colour(0.1f, 0.45f, 0.9f) : new Colour(0.05f, 0.25f, 0.6f)));
    public static Material StartBanner => _start ??= new Material("Start", Colour.White, Texture.Generate("Start", 64, 16, (x, y) =>
        y < 3 || y > 12 ? new Colour(0.97f, 0.97f, 0.97f) : (x / 8) % 2 == 0 ? new Colour(0.9f, 0.2f, 0.12f) : new Colour(0.65f, 0.1f, 0.08f)));

    private static Colour RoadPixel(int x, int y)
    {
        // u across the road (64 texels = 12 m), v along it (256 texels = 16 m).
        float n = Noise(x, y, 1) * 0.6f + Noise(x / 3, y / 3, 2) * 0.4f;
        var asphalt = Grey(0.25f, n, 0.06f);
        // A texel is 0.1875 m wide, so each edge line is 0.375 m wide and lies 0.375 m in from the
        // side.
        bool edge = x is >= 2 and <= 3 or >= 60 and <= 61;
        // Two dashed lines split the road in three. Of every 128 rows 64 are painted, giving 4 m
        // of paint and 4 m of gap, twice per repeat.
        bool lane = (x is 21 or 22 or 42 or 43) && (y % 128) < 64;
        if (edge || lane) return Grey(0.92f, n, 0.04f);
        return asphalt;
    }

    /// <summary>
    /// Noise of 0.5 gives the level itself, 0 and 1 give level minus and plus spread: level 0.25
    /// with spread 0.06 runs from 0.19 to 0.31. Blue is 3% stronger for a cool tint.
    /// </summary>
    private static Colour Grey(float level, float noise, float spread)
    {
        float v = level + (noise - 0.5f) * 2f * spread;
        return new Colour(v, v, v * 1.03f);
    }

    /// <summary>A repeatable hash of a texel, 0..1.</summary>
    public static float Noise(int x, int y, int seed)
    {
        // The products pass the int range even for small inputs (y = 4 already does) and must
        // wrap; in a checked context they would throw.
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            // Brings the upper half down into the 16 bits that the next line keeps. Dividing those
            // by 65535 makes both 0 and 1 possible results.
            h ^= h >> 16;
            return (h & 0xFFFF) / 65535f;
        }
    }
}
