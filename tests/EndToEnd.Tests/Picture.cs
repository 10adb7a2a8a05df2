/*
 * Loads a screenshot from disk into a Raylib image and lets tests sample its pixels. The image
 * lives in unmanaged memory, so reads are valid only between a successful constructor and Dispose,
 * which frees it.
 */
using Raylib_cs;

namespace EndToEnd.Tests;

/// <summary>A screenshot loaded for inspection.</summary>
public sealed class Picture : IDisposable
{
    private Image _image;

    public Picture(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("No screenshot was written.", path);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _image = Raylib.LoadImage(path);
        // LoadImage reports an undecodable file through an empty image, not an exception, hence
        // the width check.
        if (_image.Width == 0) throw new InvalidDataException($"'{path}' is not a readable picture.");
    }

    public int Width => _image.Width;
    public int Height => _image.Height;

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var c = Raylib.GetImageColor(_image, x, y);
        return (c.R, c.G, c.B);
    }

    /// <summary>Distinct colours on a coarse grid, each channel quantised to 16 levels.</summary>
    public int DistinctColours(int step = 8)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < Height; y += step)
        {
            for (int x = 0; x < Width; x += step)
            {
                var (r, g, b) = At(x, y);
                // Keeps the top four bits per channel: (200, 100, 50) becomes 12, 6, 3 and packs
                // to 0xC63.
                seen.Add((r >> 4) << 8 | (g >> 4) << 4 | (b >> 4));
            }
        }
        return seen.Count;
    }

    public void Dispose() => Raylib.UnloadImage(_image);
}
