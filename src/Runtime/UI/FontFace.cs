using Raylib_cs;

namespace Runtime;

/// <summary>One glyph of a face at the face's base size: where its picture sits against the pen and how far the pen moves.</summary>
internal readonly struct Glyph
{
    public Glyph(int codepoint, float offsetX, float offsetY, float advance, int width, int height, byte[]? coverage)
    {
        Codepoint = codepoint;
        OffsetX = offsetX;
        OffsetY = offsetY;
        Advance = advance;
        Width = width;
        Height = height;
        Coverage = coverage;
    }

    public int Codepoint { get; }

    /// <summary>From the pen to the picture's left edge, in base-size pixels.</summary>
    public float OffsetX { get; }

    /// <summary>From the line's top to the picture's top edge, in base-size pixels.</summary>
    public float OffsetY { get; }

    public float Advance { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The picture's coverage, one byte a pixel, top row first; null for an empty glyph.</summary>
    public byte[]? Coverage { get; }
}

/// <summary>
/// A typeface's glyphs rasterised once at a base size (CPU only: measuring works headless); sizes scale them linearly,
/// so a text breaks into the same lines at every window size.
/// </summary>
internal sealed unsafe class FontFace
{
    public const int BaseSize = 64;
    private static readonly Dictionary<string, FontFace> Faces = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    private static int[]? _codepoints;

    private static readonly int[] BucketSizes = [12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128, 160, 200, 256];

    private readonly Glyph[] _glyphs;
    private readonly byte[]? _file;
    private readonly Dictionary<int, Glyph[]> _buckets = new();
    private readonly Dictionary<int, int> _index = new();
    private readonly int[] _ascii = new int[128];
    private readonly int _fallback;

    private FontFace(string key, int baseSize, Glyph[] glyphs, float spacingPerSize, bool bitmaps, byte[]? file = null)
    {
        _file = file;
        Key = key;
        Base = baseSize;
        _glyphs = glyphs;
        SpacingPerSize = spacingPerSize;
        HasBitmaps = bitmaps;
        Array.Fill(_ascii, -1);
        for (int i = 0; i < glyphs.Length; i++)
        {
            int cp = glyphs[i].Codepoint;
            if (cp < 128) _ascii[cp] = i;
            _index.TryAdd(cp, i);
        }
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
    }

    /// <summary>Tells faces apart (the file path, or the built-in font).</summary>
    public string Key { get; }

    /// <summary>The pixel height the glyphs were rasterised at.</summary>
    public int Base { get; }

    /// <summary>Extra room between characters, per unit of text size (the built-in font's bitmap glyphs touch otherwise).</summary>
    public float SpacingPerSize { get; }

    /// <summary>False for the stand-in metrics used when the built-in font is measured before a window exists.</summary>
    public bool HasBitmaps { get; }

    public int GlyphCount => _glyphs.Length;

    public ref readonly Glyph GlyphAt(int index) => ref _glyphs[index];

    /// <summary>The glyph that draws a codepoint (the face's '?' for one it lacks).</summary>
    public int IndexOf(int codepoint)
    {
        if ((uint)codepoint < 128u)
        {
            int i = _ascii[codepoint];
            return i >= 0 ? i : _fallback;
        }
        return _index.TryGetValue(codepoint, out var j) ? j : _fallback;
    }

    public float Advance(int codepoint, float size) => _glyphs[IndexOf(codepoint)].Advance * size / Base + SpacingPerSize * size;

    /// <summary>
    /// The pixel size whose pictures draw a text of <paramref name="pixels"/> pixels sharply: the next size up of a
    /// fixed ladder, so that a picture is never shrunk by much more than a third.
    /// </summary>
    public int BucketFor(float pixels)
    {
        if (_file is null) return Base;
        foreach (var b in BucketSizes)
        {
            if (b >= pixels) return b;
        }
        return BucketSizes[^1];
    }

    /// <summary>The glyph pictures rasterised at a bucket size (made on first use), in the same order as the face's glyphs.</summary>
    public Glyph[] PicturesAt(int bucket)
    {
        if (_file is null || bucket == Base) return _glyphs;
        lock (_buckets)
        {
            if (_buckets.TryGetValue(bucket, out var g)) return g;
            g = Rasterise(_file, bucket) ?? _glyphs;
            _buckets[bucket] = g;
            return g;
        }
    }

    /// <summary>The face for a font's regular or bold file (the regular one when it has no bold file).</summary>
    public static FontFace For(Font font, bool bold)
    {
        var path = bold ? font.BoldPath ?? font.RegularPath : font.RegularPath;
        var key = path ?? "(built-in)";
        lock (Gate)
        {
            if (Faces.TryGetValue(key, out var face)) return face;
            face = path is null ? LoadBuiltIn() : LoadFile(path) ?? LoadBuiltIn();
            // A stand-in for the built-in font is replaced once a window can give the real glyphs.
            if (face.HasBitmaps || path is not null) Faces[key] = face;
            return face;
        }
    }

    private static FontFace? LoadFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            Log.Warning($"The font '{path}' could not be read ({e.Message}); the built-in font is used.");
            return null;
        }
        var glyphs = Rasterise(bytes, BaseSize);
        if (glyphs is null)
        {
            Log.Warning($"The font '{path}' could not be loaded; the built-in font is used.");
            return null;
        }
        return new FontFace(path, BaseSize, glyphs, 0f, bitmaps: true, bytes);
    }

    private static Glyph[]? Rasterise(byte[] file, int size)
    {
        var cps = Codepoints();
        GlyphInfo* infos;
        // The library warns of every glyph taller than the size asked (accented capitals): that is expected here.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            fixed (byte* data = file)
            fixed (int* cp = cps)
            {
                infos = Raylib.LoadFontData(data, file.Length, size, cp, cps.Length, FontType.Default);
            }
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (infos is null) return null;
        try
        {
            var glyphs = new Glyph[cps.Length];
            for (int i = 0; i < cps.Length; i++) glyphs[i] = Copy(infos[i], cps[i], 1f);
            return glyphs;
        }
        finally
        {
            Raylib.UnloadFontData(infos, cps.Length);
        }
    }

    private static FontFace LoadBuiltIn()
    {
        if (!Raylib.IsWindowReady())
        {
            // Before a window exists the built-in font has no glyphs yet: measure with a fixed advance instead.
            var stand = new Glyph[96];
            for (int i = 0; i < stand.Length; i++) stand[i] = new Glyph(32 + i, 0, 0, 6f, 0, 0, null);
            return new FontFace("(built-in)", 10, stand, 0.1f, bitmaps: false);
        }
        var f = Raylib.GetFontDefault();
        var glyphs = new Glyph[f.GlyphCount];
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            glyphs[i] = Copy(g, g.Value, 1f);
        }
        return new FontFace("(built-in)", f.BaseSize, glyphs, 0.1f, bitmaps: true);
    }

    private static Glyph Copy(GlyphInfo info, int codepoint, float scale)
    {
        var img = info.Image;
        byte[]? coverage = null;
        if (img.Data is not null && img.Width > 0 && img.Height > 0)
        {
            coverage = new byte[img.Width * img.Height];
            if (img.Format == PixelFormat.UncompressedGrayscale)
            {
                new ReadOnlySpan<byte>(img.Data, coverage.Length).CopyTo(coverage);
            }
            else
            {
                var colours = Raylib.LoadImageColors(img);
                for (int p = 0; p < coverage.Length; p++) coverage[p] = (byte)(colours[p].R * colours[p].A / 255);
                Raylib.UnloadImageColors(colours);
            }
        }
        return new Glyph(codepoint, info.OffsetX * scale, info.OffsetY * scale, info.AdvanceX * scale, img.Width, img.Height, coverage);
    }

    /// <summary>Latin, Latin-1, Latin Extended-A, Greek and the punctuation and maths signs the game's texts use.</summary>
    private static int[] Codepoints()
    {
        if (_codepoints is not null) return _codepoints;
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        for (int c = 0x370; c < 0x400; c++) list.Add(c);
        for (int c = 0x2010; c < 0x2028; c++) list.Add(c);
        list.AddRange([0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x22C5, 0x2264, 0x2265]);
        return _codepoints = list.ToArray();
    }
}
