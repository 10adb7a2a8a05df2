using System.Numerics;
using Runtime;

namespace Game;

/// <summary>The game's mouse cursor: an arrow with a dark rim, and the same arrow lit while the primary button is held.</summary>
public static class CursorImages
{
    public const int Size = 32;

    /// <summary>The arrow's tip, in pixels from the image's top-left corner.</summary>
    public static readonly Vector2 HotSpot = new(2, 2);

    // The classic arrow with its tail, in pixels from the top-left corner.
    private static readonly Vector2[] Arrow =
    [
        new(2, 2), new(2, 23), new(7, 18.5f), new(11, 27), new(14.5f, 25.5f), new(10.5f, 17.5f), new(17, 17),
    ];

    private const float Rim = 1.6f;

    public static Texture Normal { get; } = Draw("Cursor", Colour.White);
    public static Texture Pressed { get; } = Draw("CursorPressed", new Colour(1f, 0.62f, 0.15f));

    private static Texture Draw(string name, Colour fill)
    {
        var rim = new Colour(0.05f, 0.05f, 0.07f);
        return Texture.Generate(name, Size, Size, (x, y) =>
        {
            // four by four samples a pixel, for smooth edges
            int inFill = 0, inRim = 0;
            for (int sy = 0; sy < 4; sy++)
            {
                for (int sx = 0; sx < 4; sx++)
                {
                    var p = new Vector2(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f);
                    if (Inside(p)) inFill++;
                    else if (DistanceToEdge(p) <= Rim) inRim++;
                }
            }
            if (inFill + inRim == 0) return Colour.Clear;
            float cover = (inFill + inRim) / 16f;
            var c = Colour.Lerp(rim, fill, inFill / (float)(inFill + inRim));
            return c with { A = cover };
        });
    }

    private static bool Inside(Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = Arrow.Length - 1; i < Arrow.Length; j = i++)
        {
            var a = Arrow[i];
            var b = Arrow[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static float DistanceToEdge(Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0, j = Arrow.Length - 1; i < Arrow.Length; j = i++)
        {
            var a = Arrow[j];
            var ab = Arrow[i] - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}
