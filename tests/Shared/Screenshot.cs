using Raylib_cs;
using Runtime;

namespace TestSupport;

/// <summary>A saved picture of the window, read back as pixels; points are given with y up from the bottom, like the UI's.</summary>
internal sealed class Screenshot
{
    private readonly Color[] _pixels;

    private Screenshot(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public static unsafe Screenshot Load(string path)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            Assert.True(img.Width > 0 && img.Height > 0, $"No picture could be read from {path}.");
            var colours = Raylib.LoadImageColors(img);
            var pixels = new Color[img.Width * img.Height];
            for (int i = 0; i < pixels.Length; i++) pixels[i] = colours[i];
            Raylib.UnloadImageColors(colours);
            return new Screenshot(img.Width, img.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>A picture from RGBA bytes whose rows run from the top (what a screen read gives).</summary>
    public static Screenshot FromRgba(int width, int height, byte[] rgba)
    {
        var pixels = new Color[width * height];
        for (int row = 0; row < height; row++)
            for (int x = 0; x < width; x++)
            {
                int i = (row * width + x) * 4;
                pixels[row * width + x] = new Color(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
            }
        return new Screenshot(width, height, pixels);
    }

    /// <summary>Writes the picture as a PNG file.</summary>
    public unsafe void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        fixed (Color* data = _pixels)
        {
            var img = new Raylib_cs.Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Assert.True(Raylib.ExportImage(img, path), $"The picture could not be written to {path}.");
        }
    }

    public Color At(int x, int yUp) => _pixels[(Height - 1 - yUp) * Width + x];

    public static bool Near(Color c, Colour expected, int tolerance = 12) =>
        Math.Abs(c.R - expected.R * 255) <= tolerance && Math.Abs(c.G - expected.G * 255) <= tolerance && Math.Abs(c.B - expected.B * 255) <= tolerance;

    public static float Brightness(Color c) => (c.R + c.G + c.B) / (3f * 255f);

    /// <summary>Points of an inclusive box (pixels, y up) that pass a test.</summary>
    public List<(int X, int Y)> Where(int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        var found = new List<(int, int)>();
        for (int y = Math.Max(0, y0); y <= Math.Min(Height - 1, y1); y++)
        {
            for (int x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
            {
                if (test(At(x, y))) found.Add((x, y));
            }
        }
        return found;
    }
}
