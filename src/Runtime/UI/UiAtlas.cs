namespace Runtime;

/// <summary>A square page of the UI's atlas: RGBA pixels in memory, filled shelf by shelf, uploaded by the painter when changed.</summary>
internal sealed class AtlasPage
{
    public const int Size = 2048;

    private int _shelfX, _shelfY, _shelfHeight;

    public byte[] Pixels { get; } = new byte[Size * Size * 4];

    /// <summary>The rows changed since the last upload (first inclusive, last exclusive); empty when none.</summary>
    public int DirtyTop { get; private set; } = Size;
    public int DirtyBottom { get; private set; }

    public bool IsDirty => DirtyBottom > DirtyTop;

    /// <summary>Bumps at every change, so the painter knows to upload.</summary>
    public int Version { get; private set; }

    public void ClearDirty()
    {
        DirtyTop = Size;
        DirtyBottom = 0;
    }

    public bool TryAllocate(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > Size || h > Size) return false;
        if (_shelfX + w > Size)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h > Size) return false;
        x = _shelfX;
        y = _shelfY;
        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    public void Touch(int y, int h)
    {
        DirtyTop = Math.Min(DirtyTop, y);
        DirtyBottom = Math.Max(DirtyBottom, y + h);
        Version++;
    }
}

/// <summary>Where a picture lies in the atlas: its page and its texture coordinates (v down).</summary>
internal readonly record struct AtlasEntry(AtlasPage Page, float U0, float V0, float U1, float V1)
{
    public bool IsEmpty => Page is null;
}

/// <summary>
/// One atlas for the UI: a white block for plain rectangles, the glyphs of the fonts at the sizes drawn and the sprite
/// textures small enough to share it. Everything on it draws with one texture, so a screen of plain quads, text and
/// pictures goes to the graphics card in one draw call. Pictures are padded by their edge pixels, so filtering does
/// not bleed in from their neighbours.
/// </summary>
internal sealed class UiAtlas
{
    /// <summary>Textures larger than this on either side keep their own texture.</summary>
    public const int MaxSpriteSide = 512;

    private const int Pad = 2;
    private readonly List<AtlasPage> _pages = new();
    private readonly Dictionary<Texture, AtlasEntry> _textures = new();
    private readonly Dictionary<(FontFace Face, int Bucket), AtlasEntry[]> _glyphs = new();
    private (FontFace? Face, int Bucket, AtlasEntry[]? Entries) _lastGlyphs;

    public UiAtlas()
    {
        // A 4 × 4 white block: sampled at its centre it stays pure white under filtering.
        var white = new byte[4 * 4 * 4];
        Array.Fill(white, (byte)255);
        White = Place(4, 4, white, extrude: true);
        var w = White;
        float cu = (w.U0 + w.U1) / 2f, cv = (w.V0 + w.V1) / 2f;
        White = w with { U0 = cu, U1 = cu, V0 = cv, V1 = cv };
    }

    public IReadOnlyList<AtlasPage> Pages => _pages;

    public AtlasEntry White { get; }

    /// <summary>The whole texture on the atlas, placed on first use; false for a texture too large to share it.</summary>
    public bool TryTexture(Texture t, out AtlasEntry entry)
    {
        if (_textures.TryGetValue(t, out entry)) return true;
        if (t.Width > MaxSpriteSide || t.Height > MaxSpriteSide) return false;
        entry = Place(t.Width, t.Height, t.Pixels, extrude: true);
        _textures[t] = entry;
        return true;
    }

    /// <summary>A glyph's picture at a bucket size; empty for a glyph with no picture (a space).</summary>
    public AtlasEntry Glyph(FontFace face, int bucket, int index, in Glyph picture)
    {
        AtlasEntry[] entries;
        if (ReferenceEquals(_lastGlyphs.Face, face) && _lastGlyphs.Bucket == bucket) entries = _lastGlyphs.Entries!;
        else
        {
            if (!_glyphs.TryGetValue((face, bucket), out entries!))
            {
                entries = new AtlasEntry[face.GlyphCount];
                _glyphs[(face, bucket)] = entries;
            }
            _lastGlyphs = (face, bucket, entries);
        }
        var e = entries[index];
        if (e.Page is not null || picture.Coverage is null) return e;
        var rgba = new byte[picture.Width * picture.Height * 4];
        var cov = picture.Coverage;
        for (int p = 0; p < cov.Length; p++)
        {
            rgba[p * 4] = rgba[p * 4 + 1] = rgba[p * 4 + 2] = 255;
            rgba[p * 4 + 3] = cov[p];
        }
        e = Place(picture.Width, picture.Height, rgba, extrude: false);
        entries[index] = e;
        return e;
    }

    private AtlasEntry Place(int w, int h, byte[] rgba, bool extrude)
    {
        int pw = w + 2 * Pad, ph = h + 2 * Pad;
        AtlasPage? page = null;
        int x = 0, y = 0;
        foreach (var p in _pages)
        {
            if (p.TryAllocate(pw, ph, out x, out y))
            {
                page = p;
                break;
            }
        }
        if (page is null)
        {
            page = new AtlasPage();
            _pages.Add(page);
            if (!page.TryAllocate(pw, ph, out x, out y)) throw new InvalidOperationException($"A {w} × {h} picture does not fit an atlas page.");
        }
        var dst = page.Pixels;
        int stride = AtlasPage.Size * 4;
        for (int row = -Pad; row < h + Pad; row++)
        {
            // Padding rows and columns repeat the picture's edge, or are clear white for glyphs (so edges fade to white, not black).
            int sy = Math.Clamp(row, 0, h - 1);
            for (int col = -Pad; col < w + Pad; col++)
            {
                int sx = Math.Clamp(col, 0, w - 1);
                bool inside = row == sy && col == sx;
                int d = (y + Pad + row) * stride + (x + Pad + col) * 4;
                if (inside || extrude)
                {
                    int s = (sy * w + sx) * 4;
                    dst[d] = rgba[s];
                    dst[d + 1] = rgba[s + 1];
                    dst[d + 2] = rgba[s + 2];
                    dst[d + 3] = rgba[s + 3];
                }
                else
                {
                    dst[d] = dst[d + 1] = dst[d + 2] = 255;
                    dst[d + 3] = 0;
                }
            }
        }
        page.Touch(y, ph);
        const float inv = 1f / AtlasPage.Size;
        return new AtlasEntry(page, (x + Pad) * inv, (y + Pad) * inv, (x + Pad + w) * inv, (y + Pad + h) * inv);
    }
}
