using System.Numerics;
using System.Text;
using Raylib_cs;
using RlFont = Raylib_cs.Font;
using RlImage = Raylib_cs.Image;

namespace Runtime;

/// <summary>Draws the UI's items with the graphics library, in screen pixels (y down there; the UI's y is up).</summary>
internal sealed unsafe class UiPainter
{
    private const int FontBaseSize = 64;
    private readonly Dictionary<string, RlFont> _fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<Texture, Texture2D> _textures = new();
    private readonly HashSet<Texture> _repeating = new();
    private readonly List<string> _lines = new();
    private readonly StringBuilder _line = new();
    private static int[]? _codepoints;

    public void Draw(IReadOnlyList<UiDrawItem> items, InputSystem input, int width, int height, InputField? focused)
    {
        // The UI is laid out for the input device's screen; the picture may be larger (high-density displays).
        float sx = width / (float)input.ScreenWidth, sy = height / (float)input.ScreenHeight;
        UiRect? currentClip = null;
        bool scissor = false;
        foreach (var it in items)
        {
            if (!SameClip(it.Clip, currentClip))
            {
                if (scissor) Raylib.EndScissorMode();
                scissor = false;
                currentClip = it.Clip;
                if (it.Clip is { } c)
                {
                    int x = (int)MathF.Floor(c.X * sx), y = (int)MathF.Floor(height - c.YMax * sy);
                    Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(c.Width * sx)), Math.Max(0, (int)MathF.Ceiling(c.Height * sy)));
                    scissor = true;
                }
            }
            var frame = new ScreenFrame(it.Graphic.RectTransform, sx, sy, height);
            switch (it.Graphic)
            {
                case Image img: DrawImage(img, it.Alpha, frame); break;
                case RawImage raw: DrawRaw(raw, it.Alpha, frame); break;
                case TextLabel text: DrawText(text, it.Alpha, frame, focused); break;
            }
        }
        if (scissor) Raylib.EndScissorMode();
        DrawCursor(input, sx, sy, height);
    }

    private static bool SameClip(UiRect? a, UiRect? b) => a.HasValue == b.HasValue && (!a.HasValue || a.Value == b!.Value);

    /// <summary>An element's rectangle on the screen: pivot, size in pixels, turn in degrees (clockwise on the screen).</summary>
    private readonly struct ScreenFrame
    {
        public readonly Vector2 Pivot;       // screen pixels, y down
        public readonly Vector2 Size;        // pixels
        public readonly Vector2 PivotLocal;  // pivot from the rectangle's top-left corner, pixels
        public readonly float Rotation;
        public readonly float Scale;         // pixels per canvas unit along y (text size)

        public ScreenFrame(RectTransform rt, float sx, float sy, int height)
        {
            var m = rt.Transform.LocalToWorld;
            float ax = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
            float ay = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            var r = rt.Rect;
            Size = new Vector2(r.Width * ax * sx, r.Height * ay * sy);
            Pivot = new Vector2(m.M41 * sx, height - m.M42 * sy);
            var pivot = rt.Pivot;
            PivotLocal = new Vector2(pivot.X * Size.X, (1f - pivot.Y) * Size.Y);
            Rotation = -MathF.Atan2(m.M12, m.M11) * MathUtil.Rad2Deg;
            Scale = ay * sy;
        }
    }

    private static Color Tint(Colour c, float alpha) => RaylibRenderer.ToColor(c with { A = c.A * alpha });

    private void DrawImage(Image img, float alpha, in ScreenFrame f)
    {
        var colour = Tint(img.Colour, alpha);
        if (colour.A == 0) return;
        Texture2D tex;
        Rectangle src;
        if (img.Sprite is { } sprite)
        {
            tex = Upload(sprite.Texture);
            var pr = sprite.PixelRect;
            src = new Rectangle(pr.X, pr.Y, pr.Width, pr.Height);
        }
        else
        {
            tex = White;
            src = new Rectangle(0, 0, 1, 1);
        }
        float fill = img.Filled ? img.Fill : 1f;
        if (fill <= 0f) return;
        src.Width *= fill;
        var dest = new Rectangle(f.Pivot.X, f.Pivot.Y, f.Size.X * fill, f.Size.Y);
        Raylib.DrawTexturePro(tex, src, dest, f.PivotLocal, f.Rotation, colour);
    }

    private void DrawRaw(RawImage raw, float alpha, in ScreenFrame f)
    {
        var colour = Tint(raw.Colour, alpha);
        if (colour.A == 0) return;
        Texture2D tex;
        if (raw.Texture is { } t)
        {
            tex = Upload(t);
            if (_repeating.Add(t)) Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        }
        else tex = White;
        var uv = raw.UvRect;
        float tw = tex.Width, th = tex.Height;
        // Texture rows run top-down; the uv rectangle's origin is at the bottom.
        var src = new Rectangle(uv.X * tw, (1f - uv.Y - uv.Height) * th, uv.Width * tw, uv.Height * th);
        var dest = new Rectangle(f.Pivot.X, f.Pivot.Y, f.Size.X, f.Size.Y);
        Raylib.DrawTexturePro(tex, src, dest, f.PivotLocal, f.Rotation, colour);
    }

    private void DrawText(TextLabel label, float alpha, in ScreenFrame f, InputField? focused)
    {
        var colour = Tint(label.Colour, alpha);
        bool caret = focused is not null && focused.Label == label && (int)(Raylib.GetTime() * 2) % 2 == 0;
        var text = label.DisplayText;
        if ((colour.A == 0 || text.Length == 0) && !caret) return;
        var font = FontFor(label.EffectiveFont, (label.FontStyle & FontStyle.Bold) != 0, out bool builtIn);
        float size = label.FontSize * f.Scale;
        if (size < 1f) return;
        float spacing = builtIn ? size / 10f : 0f;
        float lineHeight = size * 1.15f;
        WrapLines(font, text, size, spacing, label.Wrap ? f.Size.X : float.PositiveInfinity);
        float blockHeight = _lines.Count * lineHeight - (lineHeight - size);
        int col = (int)label.Alignment % 3, row = (int)label.Alignment / 3;
        float top = (f.Size.Y - blockHeight) * (row * 0.5f);
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            if (line.Length == 0) continue;
            float w = Raylib.MeasureTextEx(font, line, size, spacing).X;
            float x = (f.Size.X - w) * (col * 0.5f);
            float y = top + i * lineHeight;
            Raylib.DrawTextPro(font, line, f.Pivot, f.PivotLocal - new Vector2(x, y), f.Rotation, size, spacing, colour);
        }
        if (caret)
        {
            // Fields are one line: the caret sits after the characters before it.
            float full = Raylib.MeasureTextEx(font, text, size, spacing).X;
            int at = Math.Min(focused!.Caret, text.Length);
            float cx = (f.Size.X - full) * (col * 0.5f) + (at == 0 ? 0f : Raylib.MeasureTextEx(font, text[..at], size, spacing).X);
            float cy = (f.Size.Y - size) * (row * 0.5f);
            var rect = new Rectangle(f.Pivot.X, f.Pivot.Y, MathF.Max(2f, size / 16f), size);
            Raylib.DrawRectanglePro(rect, f.PivotLocal - new Vector2(cx, cy), f.Rotation, RaylibRenderer.ToColor(label.Colour with { A = alpha }));
        }
    }

    private void WrapLines(RlFont font, string text, float size, float spacing, float maxWidth)
    {
        _lines.Clear();
        foreach (var paragraph in text.Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || Raylib.MeasureTextEx(font, paragraph, size, spacing).X <= maxWidth)
            {
                _lines.Add(paragraph);
                continue;
            }
            _line.Clear();
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = _line.Length == 0 ? word : _line + " " + word;
                if (_line.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, spacing).X > maxWidth)
                {
                    _lines.Add(_line.ToString());
                    _line.Clear().Append(word);
                }
                else
                {
                    _line.Clear().Append(candidate);
                }
            }
            _lines.Add(_line.ToString());
        }
    }

    private void DrawCursor(InputSystem input, float sx, float sy, int height)
    {
        var c = input.Cursor;
        if (c.Image is null || !c.Visible || c.Lock == CursorLock.Locked) return;
        var tex = Upload(c.Image);
        var p = input.PointerPosition;
        Raylib.DrawTexture(tex, (int)(p.X * sx - c.HotSpot.X), (int)(height - p.Y * sy - c.HotSpot.Y), Color.White);
    }

    private RlFont FontFor(Font font, bool bold, out bool builtIn)
    {
        var path = bold ? font.BoldPath ?? font.RegularPath : font.RegularPath;
        builtIn = path is null;
        if (path is null) return Raylib.GetFontDefault();
        if (_fonts.TryGetValue(path, out var f)) return f;
        var cps = Codepoints();
        fixed (int* p = cps)
        {
            var bytes = Encoding.UTF8.GetBytes(path + "\0");
            fixed (byte* name = bytes) f = Raylib.LoadFontEx((sbyte*)name, FontBaseSize, p, cps.Length);
        }
        if (!Raylib.IsFontValid(f))
        {
            Log.Warning($"The font '{path}' could not be loaded; the built-in font is used.");
            f = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[path] = f;
        return f;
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

    private static Texture2D White => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private Texture2D Upload(Texture t)
    {
        if (_textures.TryGetValue(t, out var tex)) return tex;
        fixed (byte* p = t.Pixels)
        {
            var img = new RlImage { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _textures[t] = tex;
        return tex;
    }
}
