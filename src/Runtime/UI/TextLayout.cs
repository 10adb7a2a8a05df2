namespace Runtime;

/// <summary>One laid-out line: a range of the displayed text, its width in canvas units, and whether it ends in "…".</summary>
public readonly record struct TextLine(int Start, int Length, float Width, bool Ellipsis);

/// <summary>
/// A label's text broken into lines for its rectangle, in canvas units. It is worked out again only when the text, its
/// font, size, style, fit or the rectangle's size changes; drawing an unchanged label costs no layout.
/// </summary>
public sealed class TextLayout
{
    public const float LineSpacing = 1.15f;
    public const char EllipsisChar = '\u2026';

    private readonly List<TextLine> _lines = new();
    private string? _text;
    private FontFace? _face;
    private float _size, _min, _width, _height;
    private bool _wrap;
    private TextFit _fit;

    /// <summary>How many times the lines were worked out (for tests: an unchanged label does not lay out again).</summary>
    public int Generation { get; private set; }

    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>The text the lines index into (upper case when the style says so).</summary>
    public string Text => _text ?? string.Empty;

    /// <summary>The size the text is drawn at (smaller than asked when it shrank to fit).</summary>
    public float FontSize { get; private set; }

    public float LineHeight => FontSize * LineSpacing;

    /// <summary>From the first line's top to the last line's bottom.</summary>
    public float BlockHeight => _lines.Count == 0 ? 0f : (_lines.Count - 1) * LineHeight + FontSize;

    public float MaxLineWidth { get; private set; }

    /// <summary>Whether part of the text is not shown (left out, cut or ended in "…").</summary>
    public bool Truncated { get; private set; }

    /// <summary>Whether the drawing must cut the glyphs at the rectangle's edges.</summary>
    public bool ClipsToBox { get; private set; }

    internal FontFace Face => _face!;

    internal void Update(TextLabel label, float width, float height)
    {
        var text = label.DisplayText;
        var face = FontFace.For(label.EffectiveFont, (label.FontStyle & FontStyle.Bold) != 0);
        if (ReferenceEquals(text, _text) && face == _face && label.FontSize == _size && label.MinFontSize == _min && label.Wrap == _wrap &&
            label.Fit == _fit && width == _width && height == _height) return;
        _text = text;
        _face = face;
        _size = label.FontSize;
        _min = label.MinFontSize;
        _wrap = label.Wrap;
        _fit = label.Fit;
        _width = width;
        _height = height;
        Generation++;
        Build();
    }

    private void Build()
    {
        float w = MathF.Max(0f, _width), h = MathF.Max(0f, _height);
        Truncated = false;
        ClipsToBox = _fit == TextFit.Clip;
        float size = _size;
        Break(size, w);
        if (_fit == TextFit.Shrink && !Fits(w, h))
        {
            float lo = MathF.Min(_min, _size), hi = _size;
            Break(lo, w);
            if (Fits(w, h))
            {
                // The largest size that fits, to a hundredth of the size asked.
                for (int i = 0; i < 12 && hi - lo > _size * 0.01f; i++)
                {
                    float mid = (lo + hi) / 2f;
                    Break(mid, w);
                    if (Fits(w, h)) lo = mid;
                    else hi = mid;
                }
                Break(lo, w);
            }
            else
            {
                ClipsToBox = true;
                Truncated = true;
            }
        }
        else if (_fit == TextFit.Ellipsis) Shorten(w, h);
        else if (_fit == TextFit.Clip) Truncated = !Fits(w, h);
    }

    private bool Fits(float w, float h) => BlockHeight <= h + 0.01f && MaxLineWidth <= w + 0.01f;

    /// <summary>Breaks the text into lines at the size: at new lines, and at word gaps (or inside a word too long for a line) when wrapping.</summary>
    private void Break(float size, float maxWidth)
    {
        FontSize = size;
        _lines.Clear();
        MaxLineWidth = 0f;
        var text = _text!;
        if (text.Length == 0) return;
        bool wrap = _wrap && maxWidth > 0f;
        int paragraph = 0;
        while (paragraph <= text.Length)
        {
            int end = text.IndexOf('\n', paragraph);
            if (end < 0) end = text.Length;
            if (!wrap) AddLine(paragraph, end - paragraph, size);
            else WrapParagraph(paragraph, end, size, maxWidth);
            paragraph = end + 1;
        }
    }

    private void WrapParagraph(int start, int end, float size, float maxWidth)
    {
        var text = _text!;
        int lineStart = start;
        float width = 0f;
        int lastGap = -1;          // index of the last space on this line
        int i = start;
        while (i < end)
        {
            int cp = CodepointAt(text, i, out int units);
            float adv = _face!.Advance(cp, size);
            if (cp == ' ')
            {
                lastGap = i;
                width += adv;
                i += units;
                continue;
            }
            if (width + adv > maxWidth && i > lineStart)
            {
                if (lastGap >= lineStart)
                {
                    AddLine(lineStart, lastGap - lineStart, size);
                    lineStart = lastGap + 1;
                    // Carry on from the start of the word that did not fit.
                    i = lineStart;
                }
                else
                {
                    AddLine(lineStart, i - lineStart, size);
                    lineStart = i;
                }
                width = 0f;
                lastGap = -1;
                continue;
            }
            width += adv;
            i += units;
        }
        AddLine(lineStart, end - lineStart, size);
    }

    private void AddLine(int start, int length, float size)
    {
        var text = _text!;
        // Spaces at a line's end take no room: they would push right-aligned text off its edge.
        while (length > 0 && text[start + length - 1] == ' ') length--;
        float width = Measure(text.AsSpan(start, length), size);
        _lines.Add(new TextLine(start, length, width, false));
        if (width > MaxLineWidth) MaxLineWidth = width;
    }

    internal float Measure(ReadOnlySpan<char> s, float size)
    {
        float w = 0f;
        for (int i = 0; i < s.Length;)
        {
            int cp = CodepointAt(s, i, out int units);
            w += _face!.Advance(cp, size);
            i += units;
        }
        // No spacing after the last character.
        if (s.Length > 0) w -= _face!.SpacingPerSize * size;
        return w;
    }

    /// <summary>Keeps the lines that fit the height (at least one) and ends the last one shown, or any too wide, in "…".</summary>
    private void Shorten(float w, float h)
    {
        int keep = _lines.Count;
        while (keep > 1 && (keep - 1) * LineHeight + FontSize > h + 0.01f) keep--;
        bool cut = keep < _lines.Count;
        if (cut) _lines.RemoveRange(keep, _lines.Count - keep);
        float ellipsis = _face!.Advance(EllipsisChar, FontSize);
        MaxLineWidth = 0f;
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            bool last = i == _lines.Count - 1;
            if (line.Width > w + 0.01f || (last && cut))
            {
                line = EndInEllipsis(line, w - ellipsis, ellipsis);
                _lines[i] = line;
                Truncated = true;
            }
            if (line.Width > MaxLineWidth) MaxLineWidth = line.Width;
        }
    }

    private TextLine EndInEllipsis(TextLine line, float room, float ellipsis)
    {
        var text = _text!;
        int length = line.Length;
        while (length > 0 && Measure(text.AsSpan(line.Start, length), FontSize) > room) length--;
        while (length > 0 && text[line.Start + length - 1] == ' ') length--;
        // Do not split a surrogate pair.
        if (length > 0 && char.IsHighSurrogate(text[line.Start + length - 1])) length--;
        float width = Measure(text.AsSpan(line.Start, length), FontSize) + ellipsis;
        return new TextLine(line.Start, length, width, true);
    }

    internal static int CodepointAt(ReadOnlySpan<char> s, int i, out int units)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, s[i + 1]);
        }
        units = 1;
        return c;
    }

    internal static int CodepointAt(string s, int i, out int units) => CodepointAt(s.AsSpan(), i, out units);
}
