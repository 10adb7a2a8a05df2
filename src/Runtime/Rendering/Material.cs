/*
 * Holds the data of a surface's look and does no drawing itself. A Material pairs a Colour with an
 * optional Texture and reaches the renderer through a MeshRenderer. The shader multiplies the two,
 * so a white material shows its texture unchanged. Colour components are floats that may leave
 * 0..1, and they are clamped where they turn into bytes.
 */
using System.Numerics;

namespace Runtime;

/// <summary>An RGBA colour with components 0..1.</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1f)
{
    public static readonly Colour White = new(1, 1, 1);
    public static readonly Colour Black = new(0, 0, 0);
    public static readonly Colour Red = new(1, 0, 0);
    public static readonly Colour Green = new(0, 1, 0);
    public static readonly Colour Blue = new(0, 0, 1);
    public static readonly Colour Yellow = new(1, 0.92f, 0.016f);
    public static readonly Colour Grey = new(0.5f, 0.5f, 0.5f);
    public static readonly Colour Clear = new(0, 0, 0, 0);

    public static Colour FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Colour WithAlpha(float a) => this with { A = a };

    public static Colour Lerp(Colour a, Colour b, float t)
    {
        // Holds the ends: t = 1.5 gives b, not a colour beyond it.
        t = MathUtil.Clamp01(t);
        return new Colour(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Vector4 ToVector4() => new(R, G, B, A);
}

/// <summary>Pixels in memory (RGBA, 8 bits each, top row first); the renderer uploads them on first use.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] rgba)
    {
        // Four bytes per pixel, so 2 × 2 needs 16; the upload reads by width and height and would
        // run past a shorter array.
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        // Kept by reference, not copied; the renderer caches its upload per texture, so pixels
        // changed after that do not show.
        Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    internal object? GpuHandle { get; set; }

    /// <summary>A texture from a function of the pixel position.</summary>
    public static Texture Generate(string name, int width, int height, Func<int, int, Colour> pixel)
    {
        var data = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                // Row by row: x = 1, y = 2 at width 4 gives (8 + 1) * 4 = 36.
                int i = (y * width + x) * 4;
                // The cast cuts off the fraction, so 0.5 becomes 127.
                data[i] = (byte)(MathUtil.Clamp01(c.R) * 255);
                data[i + 1] = (byte)(MathUtil.Clamp01(c.G) * 255);
                data[i + 2] = (byte)(MathUtil.Clamp01(c.B) * 255);
                data[i + 3] = (byte)(MathUtil.Clamp01(c.A) * 255);
            }
        }
        return new Texture(name, width, height, data);
    }
}

/// <summary>How a surface looks: a colour and an optional texture.</summary>
public sealed class Material(string name, Colour colour, Texture? texture = null)
{
    public string Name { get; set; } = name;
    /// <summary>
    /// An alpha below 0.999 makes the renderer treat the surface as see-through, drawn singly and
    /// after the opaque ones.
    /// </summary>
    public Colour Colour { get; set; } = colour;
    public Texture? Texture { get; set; } = texture;

    /// <summary>Lit by the light (false: drawn in its own colour, for lamps and sky).</summary>
    public bool Lit { get; set; } = true;

    /// <summary>
    /// The copy can be recoloured on its own but shares the Texture object; Lit is set separately
    /// because the constructor does not take it.
    /// </summary>
    public Material Copy() => new(Name, Colour, Texture) { Lit = Lit };

    public override string ToString() => Name;
}
