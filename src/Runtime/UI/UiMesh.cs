using System.Numerics;
using System.Runtime.InteropServices;

namespace Runtime;

/// <summary>A corner of a UI triangle: render pixels (y down), texture coordinates (v down), colour as RGBA bytes.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct UiVertex
{
    public float X, Y, U, V;
    public uint Colour;

    public const int Stride = 20;
}

/// <summary>A run of quads (four corners each, drawn as two triangles) with one texture (an atlas page or a texture of its own) and one scissor box.</summary>
internal struct UiRun
{
    /// <summary>An <see cref="AtlasPage"/> or a <see cref="Texture"/>.</summary>
    public object Texture;

    /// <summary>Render pixels, origin bottom-left (as the graphics card counts them); null for none.</summary>
    public UiRect? Scissor;

    public int Start, Count;
}

/// <summary>A graphic's triangles as last built, and what they were built from, so an unchanged graphic is not built again.</summary>
internal sealed class UiGeometry
{
    /// <summary>Four corners a quad, in the order top-left, bottom-left, bottom-right, top-right.</summary>
    public UiVertex[] Vertices = new UiVertex[8];
    public int Count;
    public UiRun[] Runs = new UiRun[1];
    public int RunCount;

    public int GraphicVersion = -1, TransformVersion = -1, LayoutStamp = -1, Height;
    public float Alpha, Sx, Sy;
    public UiRect? Clip;
    public int Stamp;

    public void Clear()
    {
        Count = 0;
        RunCount = 0;
    }

    public void Add(object texture, UiRect? scissor, in UiVertex a, in UiVertex b, in UiVertex c, in UiVertex d)
    {
        if (RunCount == 0 || !ReferenceEquals(Runs[RunCount - 1].Texture, texture) || Runs[RunCount - 1].Scissor != scissor)
        {
            if (RunCount == Runs.Length) Array.Resize(ref Runs, RunCount * 2);
            Runs[RunCount++] = new UiRun { Texture = texture, Scissor = scissor, Start = Count, Count = 0 };
        }
        if (Count + 4 > Vertices.Length) Array.Resize(ref Vertices, Math.Max(Vertices.Length * 2, Count + 4));
        var v = Vertices;
        v[Count] = a;
        v[Count + 1] = b;
        v[Count + 2] = c;
        v[Count + 3] = d;
        Count += 4;
        Runs[RunCount - 1].Count += 4;
    }
}

/// <summary>
/// Turns the UI's draw items into one stream of triangles and the runs that draw it. A graphic is built again only when
/// it, its transform, its layout, its alpha or its clip changed; the stream is put together again only when a graphic
/// was rebuilt or the items changed. Runs that share a texture and a scissor box merge, so a screen drawn from the
/// atlas costs one draw call. Nothing here needs a window: it is tested headless.
/// </summary>
internal sealed class UiMeshBuilder
{
    private UiVertex[] _stream = new UiVertex[1024];
    private readonly List<UiRun> _batches = new();
    private (Graphic Graphic, int Stamp)[] _last = new (Graphic, int)[64];
    private int _lastCount;
    private readonly UiGeometry _caret = new();
    private (TextLabel? Label, int Caret, bool Shown, int Stamp) _lastCaret;

    public UiAtlas Atlas { get; } = new();

    public ReadOnlySpan<UiVertex> Stream => _stream.AsSpan(0, StreamCount);

    public int StreamCount { get; private set; }

    public IReadOnlyList<UiRun> Batches => _batches;

    /// <summary>Graphics built again so far (for tests: an unchanged screen builds nothing).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>
    /// Brings the stream up to date for the items; <paramref name="sx"/>, <paramref name="sy"/> turn the UI's pixels into
    /// render pixels and <paramref name="height"/> is the render height. Returns whether the stream changed.
    /// </summary>
    public bool Build(IReadOnlyList<UiDrawItem> items, float sx, float sy, int height, InputField? focused, bool caretShown)
    {
        bool changed = items.Count != _lastCount;
        if (_last.Length < items.Count) Array.Resize(ref _last, Math.Max(items.Count, _last.Length * 2));
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var g = it.Graphic;
            var geo = g.Geometry ??= new UiGeometry();
            var rt = g.RectTransform;
            int tv = rt.Transform.Version;
            if (geo.GraphicVersion != g.Version || geo.TransformVersion != tv || geo.LayoutStamp != rt.LayoutStamp || geo.Alpha != it.Alpha ||
                geo.Clip != it.Clip || geo.Sx != sx || geo.Sy != sy || geo.Height != height)
            {
                geo.GraphicVersion = g.Version;
                geo.TransformVersion = tv;
                geo.LayoutStamp = rt.LayoutStamp;
                geo.Alpha = it.Alpha;
                geo.Clip = it.Clip;
                geo.Sx = sx;
                geo.Sy = sy;
                geo.Height = height;
                geo.Stamp++;
                geo.Clear();
                BuildGraphic(it, geo, new Frame(rt, sx, sy, height));
                Rebuilds++;
            }
            if (!changed && (!ReferenceEquals(_last[i].Graphic, g) || _last[i].Stamp != geo.Stamp)) changed = true;
            _last[i] = (g, geo.Stamp);
        }
        for (int i = items.Count; i < _lastCount; i++) _last[i] = default;
        _lastCount = items.Count;

        var caretLabel = focused?.Label;
        var caretKey = (caretLabel, focused?.Caret ?? 0, caretShown && caretLabel is not null, caretLabel?.Geometry?.Stamp ?? 0);
        if (caretKey != _lastCaret)
        {
            _lastCaret = caretKey;
            changed = true;
            _caret.Clear();
            if (caretKey.Item3 && FindItem(items, caretLabel!) is { } item) BuildCaret(item, focused!, _caret, sx, sy, height);
        }
        if (!changed) return false;

        _batches.Clear();
        int n = 0;
        for (int i = 0; i < items.Count; i++) n = Append(items[i].Graphic.Geometry!, n);
        n = Append(_caret, n);
        StreamCount = n;
        return true;
    }

    private static UiDrawItem? FindItem(IReadOnlyList<UiDrawItem> items, Graphic g)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Graphic == g) return items[i];
        }
        return null;
    }

    private int Append(UiGeometry geo, int n)
    {
        if (geo.Count == 0) return n;
        if (n + geo.Count > _stream.Length) Array.Resize(ref _stream, Math.Max(_stream.Length * 2, n + geo.Count));
        Array.Copy(geo.Vertices, 0, _stream, n, geo.Count);
        for (int r = 0; r < geo.RunCount; r++)
        {
            var run = geo.Runs[r];
            int start = n + run.Start;
            if (_batches.Count > 0)
            {
                var last = _batches[^1];
                if (ReferenceEquals(last.Texture, run.Texture) && last.Scissor == run.Scissor && last.Start + last.Count == start)
                {
                    last.Count += run.Count;
                    _batches[^1] = last;
                    continue;
                }
            }
            _batches.Add(new UiRun { Texture = run.Texture, Scissor = run.Scissor, Start = start, Count = run.Count });
        }
        return n + geo.Count;
    }

    // ----- one graphic -----

    /// <summary>An element's local rectangle mapped to render pixels (y down) through its world matrix.</summary>
    private readonly struct Frame
    {
        public readonly float M11, M12, M21, M22, M41, M42, Sx, Sy;
        public readonly int Height;
        public readonly UiRect Rect;
        public readonly bool AxisAligned;

        public Frame(RectTransform rt, float sx, float sy, int height)
        {
            var m = rt.Transform.LocalToWorld;
            M11 = m.M11; M12 = m.M12; M21 = m.M21; M22 = m.M22; M41 = m.M41; M42 = m.M42;
            Sx = sx;
            Sy = sy;
            Height = height;
            Rect = rt.LayoutStamp != 0 ? rt.LaidOutRect : rt.Rect;
            AxisAligned = MathF.Abs(M12) < 1e-6f && MathF.Abs(M21) < 1e-6f;
        }

        public UiVertex Vertex(float lx, float ly, float u, float v, uint colour) => new()
        {
            X = (M11 * lx + M21 * ly + M41) * Sx,
            Y = Height - (M12 * lx + M22 * ly + M42) * Sy,
            U = u,
            V = v,
            Colour = colour,
        };

        /// <summary>UI pixels per local unit along y (how large a text of one unit is on the screen).</summary>
        public float PixelsPerUnit => MathF.Sqrt(M21 * M21 + M22 * M22) * Sy;

        /// <summary>A box in UI pixels (y up) as a box in local units; only for a frame that is not turned.</summary>
        public UiRect ToLocal(UiRect screen)
        {
            float ax = (screen.X - M41) / M11, bx = (screen.XMax - M41) / M11;
            float ay = (screen.Y - M42) / M22, by = (screen.YMax - M42) / M22;
            return UiRect.FromMinMax(new Vector2(MathF.Min(ax, bx), MathF.Min(ay, by)), new Vector2(MathF.Max(ax, bx), MathF.Max(ay, by)));
        }
    }

    private void BuildGraphic(in UiDrawItem it, UiGeometry geo, in Frame f)
    {
        // A clip box of an element that is not turned cuts its quads exactly; a turned one falls back to a scissor box.
        UiRect? localClip = null;
        UiRect? scissor = null;
        if (it.Clip is { } clip)
        {
            if (f.AxisAligned && f.M11 != 0f && f.M22 != 0f) localClip = f.ToLocal(clip);
            else scissor = new UiRect(clip.X * f.Sx, clip.Y * f.Sy, clip.Width * f.Sx, clip.Height * f.Sy);
        }
        var q = new QuadSink(geo, f, localClip, scissor);
        switch (it.Graphic)
        {
            case Image img: BuildImage(img, it.Alpha, ref q); break;
            case RawImage raw: BuildRaw(raw, it.Alpha, ref q); break;
            case TextLabel text: BuildText(text, it.Alpha, ref q); break;
        }
    }

    /// <summary>Collects quads in local units (y up), cut to the clip boxes, as triangles of the geometry.</summary>
    private ref struct QuadSink
    {
        private readonly UiGeometry _geo;
        private readonly Frame _f;
        private readonly UiRect? _scissor;
        private UiRect? _clip;

        public QuadSink(UiGeometry geo, in Frame f, UiRect? clip, UiRect? scissor)
        {
            _geo = geo;
            _f = f;
            _clip = clip;
            _scissor = scissor;
        }

        public readonly UiRect Rect => _f.Rect;
        public readonly float PixelsPerUnit => _f.PixelsPerUnit;

        /// <summary>Cuts what follows to a local box as well (a filled image's share, a clipped text's rectangle).</summary>
        public void ClipTo(UiRect local) => _clip = _clip is { } c ? c.Intersect(local) : local;

        /// <summary>A quad from (x0, y0) to (x1, y1) with texture coordinates u0..u1 left to right and v0 at the top; colours at the top and bottom edges.</summary>
        public readonly void Add(object texture, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Colour top, Colour bottom)
        {
            if (x1 <= x0 || y1 <= y0) return;
            if (_clip is { } c)
            {
                float cx0 = MathF.Max(x0, c.X), cx1 = MathF.Min(x1, c.XMax);
                float cy0 = MathF.Max(y0, c.Y), cy1 = MathF.Min(y1, c.YMax);
                if (cx1 <= cx0 || cy1 <= cy0) return;
                float w = x1 - x0, h = y1 - y0;
                float nu0 = u0 + (u1 - u0) * (cx0 - x0) / w, nu1 = u0 + (u1 - u0) * (cx1 - x0) / w;
                // v runs from the top edge (y1) down.
                float nv0 = v0 + (v1 - v0) * (y1 - cy1) / h, nv1 = v0 + (v1 - v0) * (y1 - cy0) / h;
                var ntop = Colour.Lerp(bottom, top, (cy1 - y0) / h);
                var nbottom = Colour.Lerp(bottom, top, (cy0 - y0) / h);
                (x0, x1, y0, y1, u0, u1, v0, v1, top, bottom) = (cx0, cx1, cy0, cy1, nu0, nu1, nv0, nv1, ntop, nbottom);
            }
            uint ct = Pack(top), cb = Pack(bottom);
            if (((ct | cb) & 0xFF000000u) == 0) return;
            _geo.Add(texture, _scissor,
                _f.Vertex(x0, y1, u0, v0, ct),
                _f.Vertex(x0, y0, u0, v1, cb),
                _f.Vertex(x1, y0, u1, v1, cb),
                _f.Vertex(x1, y1, u1, v0, ct));
        }
    }

    internal static uint Pack(Colour c)
    {
        static uint B(float v) => (uint)(MathUtil.Clamp01(v) * 255f + 0.5f);
        return B(c.R) | B(c.G) << 8 | B(c.B) << 16 | B(c.A) << 24;
    }

    private static Colour WithAlpha(Colour c, float alpha) => c with { A = c.A * alpha };

    private void BuildImage(Image img, float alpha, ref QuadSink q)
    {
        var top = WithAlpha(img.Colour, alpha);
        var bottom = img.BottomColour is { } b ? WithAlpha(b, alpha) : top;
        if (top.A <= 0f && bottom.A <= 0f) return;
        var r = q.Rect;
        float fill = img.Filled ? img.Fill : 1f;
        if (fill <= 0f) return;
        object tex;
        float u0, v0, u1, v1;
        var sprite = img.Sprite;
        if (sprite is null)
        {
            var w = Atlas.White;
            tex = w.Page;
            (u0, v0, u1, v1) = (w.U0, w.V0, w.U1, w.V1);
        }
        else
        {
            var t = sprite.Texture;
            var pr = sprite.PixelRect;
            if (Atlas.TryTexture(t, out var e))
            {
                tex = e.Page;
                float du = (e.U1 - e.U0) / t.Width, dv = (e.V1 - e.V0) / t.Height;
                (u0, v0, u1, v1) = (e.U0 + pr.X * du, e.V0 + pr.Y * dv, e.U0 + pr.XMax * du, e.V0 + pr.YMax * dv);
            }
            else
            {
                tex = t;
                (u0, v0, u1, v1) = (pr.X / t.Width, pr.Y / t.Height, pr.XMax / t.Width, pr.YMax / t.Height);
            }
        }
        if (img.Filled && fill < 1f) q.ClipTo(r with { Width = r.Width * fill });

        if (sprite is not null && sprite.HasBorder && img.Type == ImageType.Sliced)
        {
            Sliced(ref q, tex, r, sprite, img.SliceScale, u0, v0, u1, v1, top, bottom);
            return;
        }
        if (img.PreserveAspect && sprite is not null && sprite.PixelRect.Height > 0 && r.Height > 0)
        {
            float aspect = sprite.PixelRect.Width / sprite.PixelRect.Height;
            float w = r.Width, h = r.Height;
            if (w / h > aspect) w = h * aspect;
            else h = w / aspect;
            r = new UiRect(r.X + (r.Width - w) / 2f, r.Y + (r.Height - h) / 2f, w, h);
        }
        q.Add(tex, r.X, r.Y, r.XMax, r.YMax, u0, v0, u1, v1, top, bottom);
    }

    /// <summary>Nine quads: corners at the border's size, edges stretched one way, the middle both ways.</summary>
    private static void Sliced(ref QuadSink q, object tex, UiRect r, Sprite sprite, float scale, float u0, float v0, float u1, float v1,
        Colour top, Colour bottom)
    {
        var bd = sprite.Border;
        float l = bd.Left * scale, rr = bd.Right * scale, t = bd.Top * scale, b = bd.Bottom * scale;
        // A rectangle smaller than its corners shrinks them alike.
        if (l + rr > r.Width && l + rr > 0) { float k = r.Width / (l + rr); l *= k; rr *= k; }
        if (t + b > r.Height && t + b > 0) { float k = r.Height / (t + b); t *= k; b *= k; }
        var pr = sprite.PixelRect;
        float du = (u1 - u0) / pr.Width, dv = (v1 - v0) / pr.Height;
        Span<float> xs = [r.X, r.X + l, r.XMax - rr, r.XMax];
        Span<float> us = [u0, u0 + bd.Left * du, u1 - bd.Right * du, u1];
        // Rows from the top down.
        Span<float> ys = [r.YMax, r.YMax - t, r.Y + b, r.Y];
        Span<float> vs = [v0, v0 + bd.Top * dv, v1 - bd.Bottom * dv, v1];
        for (int row = 0; row < 3; row++)
        {
            float yTop = ys[row], yBottom = ys[row + 1];
            var cTop = Colour.Lerp(bottom, top, r.Height > 0 ? (yTop - r.Y) / r.Height : 1f);
            var cBottom = Colour.Lerp(bottom, top, r.Height > 0 ? (yBottom - r.Y) / r.Height : 0f);
            for (int col = 0; col < 3; col++)
                q.Add(tex, xs[col], yBottom, xs[col + 1], yTop, us[col], vs[row], us[col + 1], vs[row + 1], cTop, cBottom);
        }
    }

    private static void BuildRaw(RawImage raw, float alpha, ref QuadSink q)
    {
        var c = WithAlpha(raw.Colour, alpha);
        if (c.A <= 0f) return;
        var r = q.Rect;
        var uv = raw.UvRect;
        if (raw.Texture is { } t)
        {
            // Texture rows run top-down; the uv rectangle's origin is at the bottom.
            q.Add(t, r.X, r.Y, r.XMax, r.YMax, uv.X, 1f - uv.YMax, uv.XMax, 1f - uv.Y, c, c);
        }
    }

    private void BuildText(TextLabel label, float alpha, ref QuadSink q)
    {
        var colour = WithAlpha(label.Colour, alpha);
        if (colour.A <= 0f) return;
        var r = q.Rect;
        var layout = label.LayoutFor(r.Width, r.Height);
        if (layout.Lines.Count == 0) return;
        var face = layout.Face;
        float size = layout.FontSize;
        float px = size * q.PixelsPerUnit;
        if (px < 1f) return;
        int bucket = face.BucketFor(px);
        var pictures = face.PicturesAt(bucket);
        float s = size / bucket;
        float advanceScale = size / face.Base, spacing = face.SpacingPerSize * size;
        if (layout.ClipsToBox) q.ClipTo(r);
        int col = (int)label.Alignment % 3, row = (int)label.Alignment / 3;
        float blockTop = r.YMax - (r.Height - layout.BlockHeight) * (row * 0.5f);
        var text = layout.Text;
        for (int li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            float pen = r.X + (r.Width - line.Width) * (col * 0.5f);
            float lineTop = blockTop - li * layout.LineHeight;
            int end = line.Start + line.Length;
            for (int i = line.Start; i < end;)
            {
                int cp = TextLayout.CodepointAt(text, i, out int units);
                i += units;
                pen = Glyph(ref q, face, bucket, pictures, cp, pen, lineTop, s, advanceScale, spacing, colour);
            }
            if (line.Ellipsis) Glyph(ref q, face, bucket, pictures, TextLayout.EllipsisChar, pen, lineTop, s, advanceScale, spacing, colour);
        }
    }

    private float Glyph(ref QuadSink q, FontFace face, int bucket, Glyph[] pictures, int cp, float pen, float lineTop, float s,
        float advanceScale, float spacing, Colour colour)
    {
        int gi = face.IndexOf(cp);
        ref readonly var pic = ref pictures[gi];
        if (pic.Coverage is not null)
        {
            var e = Atlas.Glyph(face, bucket, gi, pic);
            float x0 = pen + pic.OffsetX * s, yTop = lineTop - pic.OffsetY * s;
            q.Add(e.Page, x0, yTop - pic.Height * s, x0 + pic.Width * s, yTop, e.U0, e.V0, e.U1, e.V1, colour, colour);
        }
        return pen + face.GlyphAt(gi).Advance * advanceScale + spacing;
    }

    private void BuildCaret(in UiDrawItem it, InputField field, UiGeometry geo, float sx, float sy, int height)
    {
        var label = field.Label!;
        var f = new Frame(label.RectTransform, sx, sy, height);
        var q = new QuadSink(geo, f, null, null);
        var r = f.Rect;
        var layout = label.LayoutFor(r.Width, r.Height);
        float size = layout.FontSize;
        var text = layout.Text;
        // Fields are one line: the caret sits after the characters before it.
        int at = Math.Min(field.Caret, text.Length);
        float full = layout.Measure(text, size);
        int col = (int)label.Alignment % 3, row = (int)label.Alignment / 3;
        float x = r.X + (r.Width - full) * (col * 0.5f) + (at == 0 ? 0f : layout.Measure(text.AsSpan(0, at), size));
        float yTop = r.YMax - (r.Height - size) * (row * 0.5f);
        float w = MathF.Max(2f / MathF.Max(0.01f, q.PixelsPerUnit), size / 16f);
        var c = WithAlpha(label.Colour, it.Alpha);
        var white = Atlas.White;
        q.Add(white.Page, x, yTop - size, x + w, yTop, white.U0, white.V0, white.U1, white.V1, c, c);
    }
}
