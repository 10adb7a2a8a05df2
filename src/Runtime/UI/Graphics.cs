namespace Runtime;

/// <summary>
/// A part of a texture used as a UI picture. A sprite with a border draws sliced: its corners keep their size, its
/// edges stretch along one axis and its middle along both (rounded panels, outlines, soft shadows).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, UiRect? pixelRect = null, RectOffset border = default)
    {
        Name = name;
        Texture = texture;
        PixelRect = pixelRect ?? new UiRect(0, 0, texture.Width, texture.Height);
        Border = border;
    }

    public string Name { get; }
    public Texture Texture { get; }

    /// <summary>The picture's pixels within the texture, from the texture's top-left corner.</summary>
    public UiRect PixelRect { get; }

    /// <summary>The corners, in the sprite's pixels, that keep their size when the sprite is drawn sliced.</summary>
    public RectOffset Border { get; }

    public bool HasBorder => Border.Left > 0 || Border.Right > 0 || Border.Top > 0 || Border.Bottom > 0;

    public override string ToString() => Name;
}

[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    UpperCase = 2,
}

public enum TextAlign
{
    TopLeft, TopCentre, TopRight,
    MiddleLeft, MiddleCentre, MiddleRight,
    BottomLeft, BottomCentre, BottomRight,
}

/// <summary>What a text does when it does not fit its rectangle.</summary>
public enum TextFit
{
    /// <summary>Drawn as laid out, past the rectangle's edges if need be.</summary>
    Overflow,

    /// <summary>Cut at the rectangle's edges.</summary>
    Clip,

    /// <summary>Lines that do not fit are left out and the last one shown ends in "…".</summary>
    Ellipsis,

    /// <summary>Made smaller, down to the label's minimum size, until it fits; cut at the edges below that.</summary>
    Shrink,
}

/// <summary>A typeface: TrueType files for the regular and bold faces, or the graphics library's built-in font.</summary>
public sealed class Font
{
    private const string SystemFontFolder = "/usr/share/fonts/truetype/dejavu";
    private static Font? _default;

    public Font(string name, string? regularPath, string? boldPath = null)
    {
        Name = name;
        RegularPath = regularPath;
        BoldPath = boldPath;
    }

    public string Name { get; }
    public string? RegularPath { get; }
    public string? BoldPath { get; }
    public bool IsBuiltIn => RegularPath is null;

    public static Font BuiltIn { get; } = new("Built-in", null);

    /// <summary>DejaVu Sans where the system has it, else the built-in font.</summary>
    public static Font Default => _default ??= FindSystemFont();

    private static Font FindSystemFont()
    {
        var regular = Path.Combine(SystemFontFolder, "DejaVuSans.ttf");
        if (!File.Exists(regular)) return BuiltIn;
        var bold = Path.Combine(SystemFontFolder, "DejaVuSans-Bold.ttf");
        return new Font("DejaVu Sans", regular, File.Exists(bold) ? bold : null);
    }

    public override string ToString() => Name;
}

/// <summary>Something a canvas draws. A graphic that is a raycast target receives pointer events, even when transparent.</summary>
[Requires(typeof(RectTransform))]
public abstract class Graphic : Component
{
    private Colour _colour = Colour.White;
    private RectTransform? _rect;

    public Colour Colour
    {
        get => _colour;
        set
        {
            if (_colour == value) return;
            _colour = value;
            Changed();
        }
    }

    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rect ??= Object.GetComponent<RectTransform>()!;

    /// <summary>Bumps on every change of what the graphic shows, so the UI rebuilds its picture only then.</summary>
    internal int Version { get; private set; }

    /// <summary>What the painter made of this graphic the last time it changed.</summary>
    internal UiGeometry? Geometry { get; set; }

    protected void Changed() => Version++;
}

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>The sprite's border corners kept at their size (times the slice scale), edges and middle stretched.</summary>
    Sliced,
}

/// <summary>
/// A sprite (or plain white) in a colour, with an optional second colour at its bottom edge for a vertical gradient.
/// A filled image shows the left part given by its fill amount.
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;
    private Sprite? _sprite;
    private bool _filled, _preserveAspect;
    private ImageType _type;
    private float _sliceScale = 1f;
    private Colour? _bottomColour;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            Changed();
        }
    }

    /// <summary>Sliced by the sprite's border when it has one; simple otherwise.</summary>
    public ImageType Type
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            Changed();
        }
    }

    /// <summary>Canvas units per sprite pixel for the corners of a sliced image.</summary>
    public float SliceScale
    {
        get => _sliceScale;
        set
        {
            value = MathF.Max(0f, value);
            if (_sliceScale == value) return;
            _sliceScale = value;
            Changed();
        }
    }

    /// <summary>The colour at the bottom edge; the top edge has <see cref="Graphic.Colour"/>. Null for one colour.</summary>
    public Colour? BottomColour
    {
        get => _bottomColour;
        set
        {
            if (_bottomColour == value) return;
            _bottomColour = value;
            Changed();
        }
    }

    /// <summary>Keeps the sprite's proportions, centred in the rectangle (simple images only).</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set
        {
            if (_preserveAspect == value) return;
            _preserveAspect = value;
            Changed();
        }
    }

    /// <summary>Shows only the left part given by <see cref="Fill"/>.</summary>
    public bool Filled
    {
        get => _filled;
        set
        {
            if (_filled == value) return;
            _filled = value;
            Changed();
        }
    }

    /// <summary>0..1, the share shown from the left when filled.</summary>
    public float Fill
    {
        get => _fill;
        set
        {
            value = MathUtil.Clamp01(value);
            if (_fill == value) return;
            _fill = value;
            Changed();
        }
    }
}

/// <summary>A texture drawn through a rectangle of texture coordinates (0..1, origin bottom-left) that may move and repeat.</summary>
public sealed class RawImage : Graphic
{
    private Texture? _texture;
    private UiRect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            Changed();
        }
    }

    public UiRect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            Changed();
        }
    }
}

/// <summary>A text in its rectangle, wrapped at word gaps to the rectangle's width; what does not fit is handled by <see cref="Fit"/>.</summary>
public sealed class TextLabel : Graphic
{
    private string _text = string.Empty;
    private Font? _font;
    private float _fontSize = 14f, _minFontSize = 10f;
    private FontStyle _style;
    private TextAlign _alignment = TextAlign.TopLeft;
    private bool _wrap = true;
    private TextFit _fit;

    public TextLabel()
    {
        Colour = new Colour(0.196f, 0.196f, 0.196f);
    }

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            Changed();
        }
    }

    public Font? Font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            Changed();
        }
    }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (_fontSize == value) return;
            _fontSize = value;
            Changed();
        }
    }

    /// <summary>The smallest size a shrinking text goes down to.</summary>
    public float MinFontSize
    {
        get => _minFontSize;
        set
        {
            if (_minFontSize == value) return;
            _minFontSize = value;
            Changed();
        }
    }

    public FontStyle FontStyle
    {
        get => _style;
        set
        {
            if (_style == value) return;
            _style = value;
            Changed();
        }
    }

    public TextAlign Alignment
    {
        get => _alignment;
        set
        {
            if (_alignment == value) return;
            _alignment = value;
            Changed();
        }
    }

    public bool Wrap
    {
        get => _wrap;
        set
        {
            if (_wrap == value) return;
            _wrap = value;
            Changed();
        }
    }

    public TextFit Fit
    {
        get => _fit;
        set
        {
            if (_fit == value) return;
            _fit = value;
            Changed();
        }
    }

    /// <summary>The text as drawn (upper case when the style says so).</summary>
    public string DisplayText => (_style & FontStyle.UpperCase) != 0 ? UpperText() : _text;

    private string? _upperSource, _upper;

    private string UpperText()
    {
        // Kept until the text changes, so a label drawn every frame does not make a new string every frame.
        if (!ReferenceEquals(_upperSource, _text))
        {
            _upperSource = _text;
            _upper = _text.ToUpperInvariant();
        }
        return _upper!;
    }

    public Font EffectiveFont => _font ?? Font.Default;

    /// <summary>The lines as laid out for the current rectangle (kept until the text, its style or its box changes).</summary>
    public TextLayout Layout
    {
        get
        {
            var size = RectTransform.Size;
            return LayoutFor(size.X, size.Y);
        }
    }

    private TextLayout? _layout;

    internal TextLayout LayoutFor(float width, float height)
    {
        _layout ??= new TextLayout();
        _layout.Update(this, width, height);
        return _layout;
    }
}
