using System.Numerics;
using Runtime;

namespace Game.UI;

/// <summary>The icons the look draws; white shapes tinted by their image's colour (the coin keeps its own gold).</summary>
public enum Icon
{
    Back, Coin, Lock, Check, ChevronLeft, ChevronRight, Close, Play, Star,
    Gear, Cart, Users, Person, Car, Wrench, Flag, Globe, Bolt, Target, Road, Eye, Power, Gift, Music, Sound, Gauge, Gamepad, Plus,
}

/// <summary>
/// The look's pictures, drawn once per runtime into small textures with smooth edges: rounded rectangles (filled,
/// outlined and as soft shadows) that draw sliced at any size, a sheen, racing stripes and the icons.
/// </summary>
public sealed class LookSprites
{
    private readonly Dictionary<int, Sprite> _rounded = new(), _rings = new(), _shadows = new();
    private readonly Dictionary<Icon, Sprite> _icons = new();
    private Sprite? _stripes, _circle;

    /// <summary>The runtime's sprites, made on first use.</summary>
    public static LookSprites Of(GameRuntime runtime)
    {
        var s = runtime.Services.Get<LookSprites>();
        if (s is null)
        {
            s = new LookSprites();
            runtime.Services.Set(s);
        }
        return s;
    }

    public static LookSprites Current => Of(GameRuntime.Current);

    /// <summary>A white rounded rectangle with corners of the radius (in canvas units at the reference screen), drawn sliced.</summary>
    public Sprite Rounded(int radius) => Cached(_rounded, radius, r => Box("Rounded" + r, r, (d, _) => Coverage(d)));

    /// <summary>The outline of that rectangle, <paramref name="radius"/> / 8 + 2 units thick.</summary>
    public Sprite Ring(int radius) => Cached(_rings, radius, r =>
    {
        float t = MathF.Max(3f, r / 8f + 2f);
        return Box("Ring" + r, r, (d, _) => Coverage(MathF.Abs(d + t / 2f) - t / 2f));
    });

    /// <summary>A soft dark halo around that rectangle, for a card lifted off the page.</summary>
    public Sprite Shadow(int radius) => Cached(_shadows, radius, r =>
    {
        const int blur = 24;
        int size = 2 * (r + blur) + 4;
        var tex = Texture.Generate("Shadow" + r, size, size, (x, y) =>
        {
            float d = BoxDistance(x + 0.5f, y + 0.5f, size, size, r + blur, blur);
            float a = MathUtil.Clamp01(1f - (d + blur * 0.35f) / blur);
            return new Colour(0f, 0f, 0f, a * a * 0.55f);
        });
        float b = r + blur + 2;
        return new Sprite("Shadow" + r, tex, border: new RectOffset(b, b, b, b));
    });

    /// <summary>A solid white circle (badges, toggle knobs).</summary>
    public Sprite Circle => _circle ??= Round("Circle", 64, (x, y) => Coverage(Vector2.Distance(new Vector2(x, y), new Vector2(32f)) - 30f));

    /// <summary>Diagonal stripes fading out to the left: the racing mark in a corner of the screens.</summary>
    public Sprite Stripes => _stripes ??= new Sprite("Stripes", Texture.Generate("Stripes", 256, 128, (x, y) =>
    {
        float band = ((x + y * 0.9f) % 48f) / 48f;
        float stripe = band < 0.42f ? 1f : 0f;
        float fade = MathUtil.Clamp01(x / 256f) * MathUtil.Clamp01(1.2f - y / 128f);
        return new Colour(1f, 1f, 1f, stripe * fade);
    }));

    public Sprite IconSprite(Icon icon) => Cached(_icons, icon, MakeIcon);

    /// <summary>A check box, 80 pixels square: an empty sunken box, or the accent box with a white check.</summary>
    public Sprite CheckBox(bool on) => on ? _checkOn ??= MakeCheckBox(true) : _checkOff ??= MakeCheckBox(false);

    /// <summary>A switch, 112 × 60 pixels: a dark track with the knob at the left, or the accent track with it at the right.</summary>
    public Sprite Switch(bool on) => on ? _switchOn ??= MakeSwitch(true) : _switchOff ??= MakeSwitch(false);

    private Sprite? _checkOn, _checkOff, _switchOn, _switchOff;

    private static Sprite MakeCheckBox(bool on)
    {
        const int size = 80;
        var name = on ? "CheckOn" : "CheckOff";
        var tex = Texture.Generate(name, size, size, (x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float box = BoxDistance(p.X, p.Y, size, size, 16f, 2f);
            float cover = Coverage(box);
            if (cover <= 0f) return Colour.Clear;
            if (!on)
            {
                // A sunken box with a light rim.
                float rim = Coverage(MathF.Abs(box + 2f) - 2f);
                return Colour.Lerp(Palette.Sunken, Palette.Stroke, rim) with { A = cover };
            }
            var fill = Colour.Lerp(Palette.AccentLight, Palette.Accent, y / (float)size);
            float tick = Coverage(MathF.Min(Stroke(p, new(20, 41), new(34, 55), 9), Stroke(p, new(34, 55), new(60, 26), 9)));
            return Colour.Lerp(fill, Colour.White, tick) with { A = cover };
        });
        return new Sprite(name, tex);
    }

    private static Sprite MakeSwitch(bool on)
    {
        const int w = 112, h = 60;
        var name = on ? "SwitchOn" : "SwitchOff";
        var tex = Texture.Generate(name, w, h, (x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float track = Coverage(BoxDistance(p.X, p.Y, w, h, 28f, 2f));
            var knobCentre = new Vector2(on ? w - 30f : 30f, h / 2f);
            float knob = Coverage(Vector2.Distance(p, knobCentre) - 22f);
            var trackColour = on ? Colour.Lerp(Palette.AccentLight, Palette.Accent, y / (float)h) : Palette.Sunken;
            var c = Colour.Lerp(trackColour with { A = track }, Colour.White, knob);
            return c with { A = MathF.Max(track, knob) };
        });
        return new Sprite(name, tex);
    }

    private static Sprite Cached<TKey>(Dictionary<TKey, Sprite> cache, TKey key, Func<TKey, Sprite> make) where TKey : notnull
    {
        if (!cache.TryGetValue(key, out var s)) cache[key] = s = make(key);
        return s;
    }

    /// <summary>Coverage of a pixel whose centre lies <paramref name="d"/> pixels outside a shape (negative inside).</summary>
    private static float Coverage(float d) => MathUtil.Clamp01(0.5f - d);

    /// <summary>Signed distance from a point to a rounded box filling a w × h picture less an inset.</summary>
    private static float BoxDistance(float x, float y, float w, float h, float radius, float inset)
    {
        var half = new Vector2(w / 2f - inset, h / 2f - inset);
        var p = Vector2.Abs(new Vector2(x - w / 2f, y - h / 2f)) - half + new Vector2(radius);
        return Vector2.Max(p, Vector2.Zero).Length() + MathF.Min(MathF.Max(p.X, p.Y), 0f) - radius;
    }

    /// <summary>A rounded box with room for its corners only (it draws sliced), from the coverage of its distance field.</summary>
    private static Sprite Box(string name, int radius, Func<float, Vector2, float> coverage)
    {
        int size = 2 * radius + 4;
        var tex = Texture.Generate(name, size, size, (x, y) =>
        {
            float d = BoxDistance(x + 0.5f, y + 0.5f, size, size, radius, 1f);
            return new Colour(1f, 1f, 1f, coverage(d, new Vector2(x, y)));
        });
        float b = radius + 2;
        return new Sprite(name, tex, border: new RectOffset(b, b, b, b));
    }

    private static Sprite Round(string name, int size, Func<float, float, float> coverage) =>
        new(name, Texture.Generate(name, size, size, (x, y) => new Colour(1f, 1f, 1f, coverage(x + 0.5f, y + 0.5f))));

    private const int IconSize = 96;

    /// <summary>Distance from a point to a segment, less half the stroke: a stroke drawn with round ends.</summary>
    private static float Stroke(Vector2 p, Vector2 a, Vector2 b, float width)
    {
        var ab = b - a;
        float t = MathUtil.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * t) - width / 2f;
    }

    private static Sprite MakeIcon(Icon icon)
    {
        if (icon == Icon.Coin) return Coin();
        Func<Vector2, float> shape = icon switch
        {
            Icon.Back => p => MathF.Min(Stroke(p, new(74, 48), new(24, 48), 11),
                MathF.Min(Stroke(p, new(24, 48), new(46, 26), 11), Stroke(p, new(24, 48), new(46, 70), 11))),
            Icon.Check => p => MathF.Min(Stroke(p, new(22, 50), new(40, 68), 12), Stroke(p, new(40, 68), new(74, 30), 12)),
            Icon.ChevronRight => p => MathF.Min(Stroke(p, new(38, 24), new(62, 48), 11), Stroke(p, new(62, 48), new(38, 72), 11)),
            Icon.ChevronLeft => p => MathF.Min(Stroke(p, new(58, 24), new(34, 48), 11), Stroke(p, new(34, 48), new(58, 72), 11)),
            Icon.Close => p => MathF.Min(Stroke(p, new(28, 28), new(68, 68), 11), Stroke(p, new(68, 28), new(28, 68), 11)),
            Icon.Lock => Lock,
            Icon.Play => p => Triangle(p, new(32, 22), new(76, 48), new(32, 74)) - 2f,
            Icon.Star => Star,
            Icon.Gear => Gear,
            Icon.Cart => p => Union(Polygon(p, CartBasket), Stroke(p, new(10, 20), new(22, 30), 8), Disc(p, new(34, 74), 7), Disc(p, new(66, 74), 7)),
            Icon.Users => p => Union(Disc(p, new(36, 34), 12), Disc(p, new(64, 30), 10), BoxDistance(p.X - 12f, p.Y - 52f, 48f, 32f, 14f, 0f),
                BoxDistance(p.X - 50f, p.Y - 46f, 36f, 30f, 13f, 0f)),
            Icon.Person => p => Union(Disc(p, new(48, 30), 15), MathF.Max(BoxDistance(p.X - 22f, p.Y - 52f, 52f, 40f, 20f, 0f), p.Y - 84f)),
            Icon.Car => p => Union(BoxDistance(p.X - 10f, p.Y - 42f, 76f, 24f, 9f, 0f), Polygon(p, CarCabin), Disc(p, new(30, 68), 10),
                Disc(p, new(66, 68), 10)),
            Icon.Wrench => p => Union(Stroke(p, new(28, 68), new(58, 38), 13),
                MathF.Max(Disc(p, new(64, 32), 17), -Disc(p, new(74, 22), 10))),
            Icon.Flag => p => Union(Stroke(p, new(26, 14), new(26, 84), 8), Polygon(p, FlagCloth)),
            Icon.Globe => p => Union(Ring(p, new(48, 48), 34, 6), Ring(new(48f + (p.X - 48f) * 2.2f, p.Y), new(48, 48), 34, 12),
                Stroke(p, new(16, 48), new(80, 48), 6)),
            Icon.Bolt => p => Polygon(p, BoltPoints),
            Icon.Target => p => Union(Ring(p, new(48, 48), 34, 9), Ring(p, new(48, 48), 18, 8), Disc(p, new(48, 48), 6)),
            Icon.Road => p => Union(Stroke(p, new(20, 84), new(40, 14), 8), Stroke(p, new(76, 84), new(56, 14), 8),
                Stroke(p, new(48, 70), new(48, 80), 7), Stroke(p, new(48, 46), new(48, 54), 7), Stroke(p, new(48, 24), new(48, 30), 6)),
            Icon.Eye => p => MathF.Max(MathF.Max(Disc(p, new(48, 84), 50), Disc(p, new(48, 12), 50)), -Ring(p, new(48, 48), 12, 6)),
            Icon.Power => p => Union(MathF.Max(Ring(p, new(48, 52), 30, 9), Wedge(p, new(48, 52), 38f)), Stroke(p, new(48, 12), new(48, 46), 10)),
            Icon.Gift => p => MathF.Max(Union(BoxDistance(p.X - 18f, p.Y - 46f, 60f, 38f, 5f, 0f), BoxDistance(p.X - 13f, p.Y - 32f, 70f, 14f, 4f, 0f),
                Ring(p, new(38, 24), 8, 6), Ring(p, new(58, 24), 8, 6)), -Stroke(p, new(48, 33), new(48, 84), 7)),
            Icon.Music => p => Union(Stroke(p, new(40, 26), new(40, 70), 8), Stroke(p, new(72, 18), new(72, 62), 8), Polygon(p, MusicBeam),
                Disc(p, new(31, 72), 11), Disc(p, new(63, 64), 11)),
            Icon.Sound => p => Union(Polygon(p, Speaker), MathF.Max(Ring(p, new(50, 48), 20, 7), 58f - p.X),
                MathF.Max(Ring(p, new(50, 48), 34, 7), 64f - p.X)),
            Icon.Gauge => p => Union(MathF.Max(Ring(p, new(48, 56), 32, 9), p.Y - 66f), Stroke(p, new(48, 56), new(66, 34), 8), Disc(p, new(48, 56), 8)),
            Icon.Gamepad => p => MathF.Max(BoxDistance(p.X - 10f, p.Y - 28f, 76f, 44f, 20f, 0f),
                -Union(Stroke(p, new(24, 50), new(40, 50), 6), Stroke(p, new(32, 42), new(32, 58), 6), Disc(p, new(62, 46), 5), Disc(p, new(72, 56), 5))),
            Icon.Plus => p => MathF.Min(Stroke(p, new(48, 22), new(48, 74), 12), Stroke(p, new(22, 48), new(74, 48), 12)),
            _ => _ => 1f,
        };
        var tex = Texture.Generate(icon.ToString(), IconSize, IconSize, (x, y) =>
            new Colour(1f, 1f, 1f, Coverage(shape(new Vector2(x + 0.5f, y + 0.5f)))));
        return new Sprite(icon.ToString(), tex);
    }

    private static float Union(params ReadOnlySpan<float> d)
    {
        float m = float.MaxValue;
        foreach (var v in d) m = MathF.Min(m, v);
        return m;
    }

    private static float Disc(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>A ring of a radius and a stroke width.</summary>
    private static float Ring(Vector2 p, Vector2 c, float r, float width) => MathF.Abs(Vector2.Distance(p, c) - r) - width / 2f;

    /// <summary>The part of the picture within a half angle (degrees) of straight up from a centre: positive outside it.</summary>
    private static float Wedge(Vector2 p, Vector2 c, float halfAngle)
    {
        var d = p - c;
        float angle = MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI;
        return (halfAngle - MathF.Abs(angle)) * 0.6f;
    }

    private static float Gear(Vector2 p)
    {
        var d = p - new Vector2(48f);
        float angle = MathF.Atan2(d.Y, d.X);
        float tooth = MathUtil.Clamp01((MathF.Cos(angle * 8f) - 0.1f) * 2.5f);
        float outer = d.Length() - (27f + 11f * tooth);
        return MathF.Max(outer, -(d.Length() - 12f));
    }

    private static readonly Vector2[] CartBasket = [new(20, 30), new(82, 30), new(72, 62), new(30, 62)];
    private static readonly Vector2[] CarCabin = [new(26, 44), new(36, 26), new(62, 26), new(74, 44)];
    private static readonly Vector2[] FlagCloth = [new(28, 16), new(78, 22), new(70, 36), new(78, 50), new(28, 46)];
    private static readonly Vector2[] BoltPoints = [new(56, 8), new(22, 54), new(46, 54), new(38, 88), new(74, 38), new(50, 38), new(60, 8)];
    private static readonly Vector2[] MusicBeam = [new(36, 24), new(76, 14), new(76, 28), new(36, 38)];
    private static readonly Vector2[] Speaker = [new(12, 36), new(28, 36), new(48, 18), new(48, 78), new(28, 60), new(12, 60)];

    private static float Lock(Vector2 p)
    {
        float body = BoxDistance(p.X - 20f, p.Y - 42f, 56f, 44f, 8f, 0f);
        // The shackle: the upper half of a ring, with legs down into the body.
        var c = new Vector2(48f, 42f);
        float ring = MathF.Abs(Vector2.Distance(p, c) - 16f) - 4.5f;
        if (p.Y > c.Y) ring = MathF.Min(MathF.Abs(p.X - 32f), MathF.Abs(p.X - 64f)) - 4.5f;
        if (p.Y > 50f) ring = 1e3f;
        float keyhole = Vector2.Distance(p, new Vector2(48f, 60f)) - 5.5f;
        return MathF.Max(MathF.Min(body, ring), -keyhole);
    }

    /// <summary>
    /// A dial's face, <paramref name="width"/> × width / 2 pixels: the upper half of a ring whose colour runs from the
    /// success green at the left through gold to the danger red at the right, with a gap where each end stops.
    /// </summary>
    public Sprite DialArc => _dialArc ??= MakeDialArc();

    private Sprite? _dialArc;

    private static Sprite MakeDialArc()
    {
        const int w = 192, h = 124;
        var centre = new Vector2(w / 2f, 104f);
        var tex = Texture.Generate("DialArc", w, h, (x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var d = p - centre;
            float ring = MathF.Abs(d.Length() - 78f) - 9f;
            // Angle from the left end (0) over the top to the right end (1); the arc spans 200 degrees.
            float a = MathF.Atan2(-d.Y, -d.X) * 180f / MathF.PI;   // 0 at the left, 90 at the top, 180 at the right
            if (a < -90f) a += 360f;
            float t = (a + 10f) / 200f;
            float ends = MathF.Max(-t, t - 1f) * 200f * MathF.PI / 180f * 78f;
            float cover = Coverage(MathF.Max(ring, ends));
            if (cover <= 0f) return Colour.Clear;
            var c = t < 0.5f ? Colour.Lerp(Palette.Success, Palette.Gold, t * 2f) : Colour.Lerp(Palette.Gold, Palette.Danger, (t - 0.5f) * 2f);
            return c with { A = cover };
        });
        return new Sprite("DialArc", tex);
    }

    private static readonly Vector2[] StarPoints = MakeStar();

    private static Vector2[] MakeStar()
    {
        var pts = new Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            float a = k * MathF.PI / 5f;
            float r = k % 2 == 0 ? 42f : 18f;
            pts[k] = new Vector2(48f + r * MathF.Sin(a), 52f - r * MathF.Cos(a));
        }
        return pts;
    }

    private static float Star(Vector2 p) => Polygon(p, StarPoints);

    /// <summary>Signed distance to a closed polygon (negative inside), by its nearest edge and the crossing count.</summary>
    private static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * MathUtil.Clamp01(Vector2.Dot(w, e) / e.LengthSquared());
            d = MathF.Min(d, b.LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return (inside ? -1f : 1f) * MathF.Sqrt(d);
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Edge(Vector2 p, Vector2 a, Vector2 b)
        {
            var e = b - a;
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            return Vector2.Dot(p - a, n);
        }
        return MathF.Max(Edge(p, a, b), MathF.Max(Edge(p, b, c), Edge(p, c, a)));
    }

    /// <summary>A gold coin: a lighter top, a darker rim and an inner ring; drawn at a size, in pixels.</summary>
    private static Sprite Coin(int size = IconSize)
    {
        float k = size / (float)IconSize;
        var c = new Vector2(size / 2f);
        var light = new Colour(1f, 0.86f, 0.35f);
        var gold = new Colour(0.98f, 0.70f, 0.12f);
        var rim = new Colour(0.78f, 0.47f, 0.04f);
        var name = size == IconSize ? "Coin" : "Coin" + size;
        var tex = Texture.Generate(name, size, size, (x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float d = Vector2.Distance(p, c);
            float outer = Coverage(d - 44f * k);
            if (outer <= 0f) return Colour.Clear;
            var face = Colour.Lerp(light, gold, MathUtil.Clamp01(y / (float)size));
            // The rim and the inner ring, with their edges smoothed over a pixel.
            face = Colour.Lerp(face, rim, MathUtil.Clamp01(d - 37f * k + 0.5f));
            face = Colour.Lerp(face, rim, 0.8f * MathUtil.Clamp01(3f * k - MathF.Abs(d - 28f * k) + 0.5f));
            // A glint at the upper left.
            float glint = MathUtil.Clamp01(1f - Vector2.Distance(p, new Vector2(34f, 30f) * k) / (12f * k));
            face = Colour.Lerp(face, Colour.White, glint * 0.7f);
            return face with { A = outer };
        });
        return new Sprite(name, tex);
    }

    /// <summary>The coin drawn large, for the screens that show it big.</summary>
    public Sprite BigCoin => _bigCoin ??= Coin(288);

    /// <summary>A soft round glow: white at its centre, fading to nothing at its edge.</summary>
    public Sprite Glow => _glow ??= Round("Glow", 128, (x, y) =>
    {
        float t = MathUtil.Clamp01(1f - Vector2.Distance(new Vector2(x, y), new Vector2(64f)) / 64f);
        return t * t;
    });

    private Sprite? _bigCoin, _glow;
}
