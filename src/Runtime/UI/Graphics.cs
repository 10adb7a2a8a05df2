namespace Runtime;

/// <summary>A part of a texture used as a UI picture.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, UiRect? pixelRect = null)
    {
        Name = name;
        Texture = texture;
        PixelRect = pixelRect ?? new UiRect(0, 0, texture.Width, texture.Height);
    }

    public string Name { get; }
    public Texture Texture { get; }

    /// <summary>The picture's pixels within the texture, from the texture's top-left corner.</summary>
    public UiRect PixelRect { get; }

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
    public Colour Colour { get; set; } = Colour.White;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => Object.GetComponent<RectTransform>()!;
}

/// <summary>A sprite (or plain white) in a colour; a filled image shows the left part given by its fill amount.</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Shows only the left part given by <see cref="Fill"/>.</summary>
    public bool Filled { get; set; }

    /// <summary>0..1, the share shown from the left when filled.</summary>
    public float Fill
    {
        get => _fill;
        set => _fill = MathUtil.Clamp01(value);
    }
}

/// <summary>A texture drawn through a rectangle of texture coordinates (0..1, origin bottom-left) that may move and repeat.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    public UiRect UvRect { get; set; } = new(0, 0, 1, 1);
}

/// <summary>A text in its rectangle, wrapped at word gaps to the rectangle's width.</summary>
public sealed class TextLabel : Graphic
{
    private string _text = string.Empty;

    public TextLabel()
    {
        Colour = new Colour(0.196f, 0.196f, 0.196f);
    }

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    public Font? Font { get; set; }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 14f;

    public FontStyle FontStyle { get; set; }

    public TextAlign Alignment { get; set; } = TextAlign.TopLeft;

    public bool Wrap { get; set; } = true;

    /// <summary>The text as drawn (upper case when the style says so).</summary>
    public string DisplayText => (FontStyle & FontStyle.UpperCase) != 0 ? _text.ToUpperInvariant() : _text;

    public Font EffectiveFont => Font ?? Font.Default;
}
