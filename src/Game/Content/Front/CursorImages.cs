using System.Numerics;
using Runtime;

namespace Game;

/// <summary>The game's mouse cursor: an arrow, and the same arrow lit while the primary button is held.</summary>
public static class CursorImages
{
    public const int Size = 32;

    /// <summary>The arrow's tip, in pixels from the image's top-left corner.</summary>
    public static readonly Vector2 HotSpot = new(1, 1);

    public static Texture Normal { get; } = Arrow("Cursor", Colour.White);
    public static Texture Pressed { get; } = Arrow("CursorPressed", new Colour(1f, 0.62f, 0.15f));

    // The arrow: a triangle from the tip down the left edge, cut by a diagonal, with a dark outline.
    private static Texture Arrow(string name, Colour fill)
    {
        var outline = new Colour(0.06f, 0.06f, 0.08f);
        // Texture rows run top-down here, as the hot spot does.
        return Texture.Generate(name, Size, Size, (x, y) =>
        {
            if (Inside(x, y, 0)) return fill;
            if (Inside(x, y, 1.6f)) return outline;
            return Colour.Clear;
        });
    }

    private static bool Inside(int px, int py, float grow)
    {
        float x = px + 0.5f - 1f, y = py + 0.5f - 1f;
        float h = 22f;
        if (x < -grow || y < -grow || y > h + grow) return false;
        // right edge: from the tip to (16, 16); lower edge: from (16, 16) to (0, 22)
        bool belowRightEdge = x <= y * 0.72f + grow * 1.2f;
        bool aboveLowerEdge = y <= h - x * 0.38f + grow * 1.1f;
        return belowRightEdge && aboveLowerEdge;
    }
}
