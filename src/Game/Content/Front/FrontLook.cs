using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>The parts the sign-in and the overlay share: the logo and the speed-line backdrop.</summary>
internal static class FrontLook
{
    /// <summary>The game's name set as a logo: the first word white, the second in the accent colour.</summary>
    public static RectTransform Logo(Transform parent, string name, float size)
    {
        var words = GameIdentity.Title.Split(' ', 2);
        var r = Element(name, parent);
        r.SizeOffset = new Vector2(1600, size * 2.3f);
        var style = new TextStyle(size, Bold: true, Upper: true);
        var first = Look.Text(r.Transform, "Word1", words[0], style, Palette.Text, TextAlign.BottomCentre, TextFit.Shrink);
        Look.Strip(first.RectTransform, 0, 0, top: 0, height: size * 1.15f);
        var second = Look.Text(r.Transform, "Word2", words.Length > 1 ? words[1] : "", style, Palette.Accent, TextAlign.TopCentre, TextFit.Shrink);
        Look.Strip(second.RectTransform, 0, 0, bottom: 0, height: size * 1.15f);
        return r;
    }

    /// <summary>Faint speed lines over the whole screen, rushing to the left.</summary>
    public static RawImage SpeedLines(Transform parent)
    {
        var r = Element("SpeedLines", parent);
        r.Stretch();
        var raw = r.Object.AddComponent<RawImage>();
        raw.Texture = SpeedLineTexture;
        raw.UvRect = new UiRect(0, 0, 2f, 3f);
        raw.Colour = Palette.Info with { A = 0.10f };
        raw.RaycastTarget = false;
        r.Object.AddComponent<Scroller>(s => s._dir = new Vector2(0.45f, 0f));
        return raw;
    }

    private static Texture? _speedLines;

    // Thin streaks of different lengths on a few rows, fading at both ends.
    private static Texture SpeedLineTexture => _speedLines ??= Texture.Generate("SpeedLines", 512, 64, (x, y) =>
    {
        (int Row, int Start, int Length)[] streaks = [(6, 20, 180), (18, 260, 220), (31, 90, 120), (43, 330, 150), (55, 150, 260)];
        foreach (var (row, start, length) in streaks)
        {
            int dy = Math.Abs(y - row);
            if (dy > 1) continue;
            int along = (x - start + 512) % 512;
            if (along >= length) continue;
            float t = along / (float)length;
            float fade = MathF.Min(1f, MathF.Min(t, 1f - t) * 6f);
            return Colour.White with { A = fade * (dy == 0 ? 1f : 0.35f) };
        }
        return Colour.Clear;
    });
}
