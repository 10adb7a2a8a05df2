using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Game.UI;
using Runtime;

namespace Game;

/// <summary>
/// The pictures of the vehicles the shop sells, as the economy configuration names them: the shop's square card at
/// "Sprites/Vehicles/Cards/{id}" and the garage's wide card at "Sprites/Vehicles/Garage/{id}". Each is a light
/// showroom backdrop drawn here with the vehicle's own photograph on it (made from its template by
/// <see cref="VehicleStudio"/> and shipped inside the game); the cards' labels are dark, so the backdrop stays light.
/// </summary>
public static class VehiclePictures
{
    public const string CardFolder = "Sprites/Vehicles/Cards/";
    public const string GarageFolder = "Sprites/Vehicles/Garage/";
    private const string ResourcePrefix = "VehiclePictures/";

    public const int CardSize = 720;
    public const int GarageWidth = 1000, GarageHeight = 600;

    // The pixels are made once per process; each runtime wraps them in textures of its own, since a texture holds
    // the handle of the window that drew it.
    private static readonly ConcurrentDictionary<string, Texture?> Photos = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, byte[]> Composed = new(StringComparer.Ordinal);

    /// <summary>The vehicles that have a photograph in the game.</summary>
    public static IReadOnlyList<string> Vehicles { get; } = Assembly.GetExecutingAssembly().GetManifestResourceNames()
        .Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal) && n.EndsWith(".png", StringComparison.Ordinal))
        .Select(n => n[ResourcePrefix.Length..^4])
        .Order(StringComparer.Ordinal)
        .ToList();

    public static string CardPath(string vehicleId) => CardFolder + vehicleId;

    public static string GaragePath(string vehicleId) => GarageFolder + vehicleId;

    public static void Register(GameRuntime rt)
    {
        foreach (var id in Vehicles)
        {
            string v = id;
            rt.Resources.Register(CardPath(v), () => Sprite("Card " + v, CardSize, CardSize, Composed.GetOrAdd("card:" + v, _ => Card(Photo(v)!))));
            rt.Resources.Register(GaragePath(v), () => Sprite("Garage " + v, GarageWidth, GarageHeight,
                Composed.GetOrAdd("garage:" + v, _ => Garage(Photo(v)!))));
        }
    }

    private static Sprite Sprite(string name, int w, int h, byte[] pixels) => new(name, new Texture(name, w, h, pixels));

    /// <summary>The vehicle's photograph: its pixels with a clear background, or null when the game has none.</summary>
    public static Texture? Photo(string vehicleId) => Photos.GetOrAdd(vehicleId, id =>
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourcePrefix + id + ".png");
        if (s is null) return null;
        using var m = new MemoryStream();
        s.CopyTo(m);
        return TextureFile.ReadPng(id, m.ToArray());
    });

    private static readonly Colour Top = Palette.Hex(0xF7F8FC), Bottom = Palette.Hex(0xD6DCEA), Stripe = Palette.Accent, Stripe2 = Palette.AccentLight;

    /// <summary>The shop's card: rounded, racing stripes in the top-right corner, the vehicle low in the middle over its shadow.</summary>
    public static byte[] Card(Texture photo)
    {
        const int size = CardSize;
        var px = Backdrop(size, size, radius: 40, roundTop: true);
        // Three stripes across the top-right corner, under where an owned card's badge sits.
        Paint(px, size, size, (x, y) =>
        {
            float d = (size - x) + y;
            if (d < 150) return Stripe;
            if (d is > 172 and < 204) return Stripe2;
            if (d is > 226 and < 244) return Stripe with { A = 0.55f };
            return Colour.Clear;
        }, 0, 0, size, 260);
        Place(px, size, size, photo, (size - photo.Width) / 2, 232);
        return px;
    }

    /// <summary>The garage's card: square on top (the black strip sits there), one broad stripe behind the vehicle on the right.</summary>
    public static byte[] Garage(Texture photo)
    {
        const int w = GarageWidth, h = GarageHeight;
        var px = Backdrop(w, h, radius: 32, roundTop: false);
        Paint(px, w, h, (x, y) =>
        {
            float d = x - y * 0.55f;
            if (d is > 520 and < 600) return Stripe with { A = 0.16f };
            if (d is > 620 and < 640) return Stripe with { A = 0.22f };
            return Colour.Clear;
        }, 300, 0, w, h);
        Place(px, w, h, photo, w - photo.Width - 24, 120);
        return px;
    }

    /// <summary>A vertical gradient in a rounded rectangle (clear outside the corners).</summary>
    private static byte[] Backdrop(int w, int h, int radius, bool roundTop)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            var row = Colour.Lerp(Top, Bottom, y / (float)(h - 1));
            byte r = (byte)(row.R * 255f + 0.5f), g = (byte)(row.G * 255f + 0.5f), b = (byte)(row.B * 255f + 0.5f);
            int o = y * w * 4;
            for (int x = 0; x < w; x++, o += 4)
            {
                px[o] = r;
                px[o + 1] = g;
                px[o + 2] = b;
                px[o + 3] = 255;
            }
            // only the corner squares need the distance to the rounding: the pixel is covered by how much of it lies inside
            bool cornerRow = (roundTop && y < radius) || y >= h - radius;
            if (!cornerRow) continue;
            float cy = y < radius ? radius - 0.5f : h - radius - 0.5f;
            for (int x = 0; x < radius; x++)
            {
                float dx = radius - 0.5f - x, dy = y - cy;
                float cover = MathUtil.Clamp01(radius - MathF.Sqrt(dx * dx + dy * dy));
                px[(y * w + x) * 4 + 3] = (byte)(cover * 255f + 0.5f);
                px[(y * w + (w - 1 - x)) * 4 + 3] = (byte)(cover * 255f + 0.5f);
            }
        }
        return px;
    }

    /// <summary>Blends a pattern over a region.</summary>
    private static void Paint(byte[] px, int w, int h, Func<int, int, Colour> pattern, int x0, int y0, int x1, int y1)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
            {
                var c = pattern(x, y);
                if (c.A <= 0f) continue;
                int i = (y * w + x) * 4;
                if (px[i + 3] == 0) continue;
                Blend(px, i, c, c.A);
            }
        }
    }

    /// <summary>Puts the photograph at a place, with a soft shadow on the floor under its lowest row.</summary>
    private static void Place(byte[] px, int w, int h, Texture photo, int left, int top)
    {
        var src = photo.Pixels;
        int lowest = -1, minX = photo.Width, maxX = -1;
        for (int y = photo.Height - 1; y >= 0 && lowest < 0; y--)
        {
            for (int x = 0; x < photo.Width; x++)
            {
                if (src[(y * photo.Width + x) * 4 + 3] > 128) lowest = y;
            }
        }
        for (int y = 0; y < photo.Height; y++)
        {
            for (int x = 0; x < photo.Width; x++)
            {
                if (src[(y * photo.Width + x) * 4 + 3] <= 128) continue;
                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x);
            }
        }
        if (lowest >= 0)
        {
            var centre = new Vector2(left + (minX + maxX) / 2f, top + lowest - 6);
            var radii = new Vector2((maxX - minX) * 0.56f, 26f);
            Paint(px, w, h, (x, y) =>
            {
                var d = (new Vector2(x, y) - centre) / radii;
                float r = d.Length();
                return r >= 1f ? Colour.Clear : new Colour(0.05f, 0.07f, 0.16f, 0.32f * (1f - r * r));
            }, (int)(centre.X - radii.X), (int)(centre.Y - radii.Y), (int)(centre.X + radii.X) + 1, (int)(centre.Y + radii.Y) + 1);
        }
        for (int y = 0; y < photo.Height; y++)
        {
            int ty = top + y;
            if (ty < 0 || ty >= h) continue;
            for (int x = 0; x < photo.Width; x++)
            {
                int tx = left + x;
                if (tx < 0 || tx >= w) continue;
                int s = (y * photo.Width + x) * 4;
                float a = src[s + 3] / 255f;
                if (a <= 0f) continue;
                int i = (ty * w + tx) * 4;
                Blend(px, i, new Colour(src[s] / 255f, src[s + 1] / 255f, src[s + 2] / 255f), a);
            }
        }
    }

    private static void Blend(byte[] px, int i, Colour c, float a)
    {
        px[i] = (byte)(px[i] + (c.R * 255f - px[i]) * a + 0.5f);
        px[i + 1] = (byte)(px[i + 1] + (c.G * 255f - px[i + 1]) * a + 0.5f);
        px[i + 2] = (byte)(px[i + 2] + (c.B * 255f - px[i + 2]) * a + 0.5f);
    }
}
