using Runtime;

namespace Game.UI;

/// <summary>The game's colours: deep blue surfaces, one hot orange accent, cyan for information, gold for money.</summary>
public static class Palette
{
    public static readonly Colour BackgroundTop = Hex(0x0A0E1F);
    public static readonly Colour BackgroundBottom = Hex(0x161C38);
    public static readonly Colour Surface = Hex(0x1B2244);
    public static readonly Colour SurfaceHover = Hex(0x232C57);
    public static readonly Colour SurfacePressed = Hex(0x141A36);
    public static readonly Colour SurfaceRaised = Hex(0x252F5C);
    public static readonly Colour SurfaceRaisedBottom = Hex(0x1C2449);
    public static readonly Colour Sunken = Hex(0x0E1329);
    public static readonly Colour Stroke = Hex(0x34407A);
    public static readonly Colour Scrim = new(0.01f, 0.02f, 0.06f, 0.72f);

    public static readonly Colour Accent = Hex(0xFF5A1F);
    public static readonly Colour AccentLight = Hex(0xFF8A2A);
    public static readonly Colour AccentDark = Hex(0x9A2A0C);
    public static readonly Colour Info = Hex(0x22D3EE);
    public static readonly Colour Success = Hex(0x2FCB68);
    public static readonly Colour SuccessDark = Hex(0x11672F);
    public static readonly Colour Danger = Hex(0xF04848);
    public static readonly Colour DangerDark = Hex(0x7A1717);
    public static readonly Colour Gold = Hex(0xFFC53D);

    public static readonly Colour Text = Colour.White;
    public static readonly Colour TextSecondary = Hex(0xAEB8E0);
    public static readonly Colour TextMuted = Hex(0x6D78A3);
    public static readonly Colour Disabled = Hex(0x2B3255);
    public static readonly Colour DisabledDark = Hex(0x1A1F3A);
    public static readonly Colour TextDisabled = Hex(0x6A7196);

    public static Colour Hex(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    /// <summary>A colour made lighter (amount &gt; 0) or darker (&lt; 0), keeping its alpha.</summary>
    public static Colour Shade(Colour c, float amount) =>
        amount >= 0 ? Colour.Lerp(c, Colour.White with { A = c.A }, amount) : Colour.Lerp(c, Colour.Black with { A = c.A }, -amount);
}

/// <summary>A size and weight of type, in canvas units.</summary>
public readonly record struct TextStyle(float Size, bool Bold = false, bool Upper = false)
{
    public FontStyle FontStyle => (Bold ? FontStyle.Bold : FontStyle.Normal) | (Upper ? FontStyle.UpperCase : FontStyle.Normal);
}

/// <summary>The type scale: bold, upper-case display and titles over plain body text.</summary>
public static class TypeScale
{
    public static readonly TextStyle Display = new(96, Bold: true, Upper: true);
    public static readonly TextStyle Title = new(60, Bold: true, Upper: true);
    public static readonly TextStyle Heading = new(44, Bold: true);
    public static readonly TextStyle Subheading = new(34, Bold: true);
    public static readonly TextStyle Body = new(30);
    public static readonly TextStyle BodyBold = new(30, Bold: true);
    public static readonly TextStyle Button = new(32, Bold: true, Upper: true);
    public static readonly TextStyle Caption = new(24);
    public static readonly TextStyle Overline = new(22, Bold: true, Upper: true);
}

/// <summary>Spacing steps, in canvas units; screens keep <see cref="Margin"/> from the window's edges.</summary>
public static class Spacing
{
    public const float XXS = 4, XS = 8, S = 16, M = 24, L = 32, XL = 48, XXL = 64;
    public const float Margin = 48;
    public const float HeaderHeight = 136;
}

/// <summary>Corner radii, in canvas units.</summary>
public static class Radius
{
    public const int S = 12, M = 20, L = 28;
}

/// <summary>
/// What a button is for: the screen's main action, a quiet one, a purchase, a destructive one, a bare one, or a
/// see-through one over the 3D view (the driving controls), which lights up in the accent while held.
/// </summary>
public enum ButtonStyle { Primary, Secondary, Success, Danger, Ghost, Overlay }

/// <summary>The colours of a button style in one state: the face's gradient, the lip under it, the label.</summary>
public readonly record struct ButtonPaint(Colour Top, Colour Bottom, Colour Lip, Colour Label)
{
    public static ButtonPaint For(ButtonStyle style, ControlState state)
    {
        if (state == ControlState.Disabled)
            return style == ButtonStyle.Ghost
                ? new ButtonPaint(Colour.Clear, Colour.Clear, Colour.Clear, Palette.TextDisabled)
                : new ButtonPaint(Palette.Disabled, Palette.Disabled, Palette.DisabledDark, Palette.TextDisabled);
        var (top, bottom, lip) = style switch
        {
            ButtonStyle.Primary => (Palette.AccentLight, Palette.Accent, Palette.AccentDark),
            ButtonStyle.Success => (Palette.Shade(Palette.Success, 0.15f), Palette.Success, Palette.SuccessDark),
            ButtonStyle.Danger => (Palette.Shade(Palette.Danger, 0.15f), Palette.Danger, Palette.DangerDark),
            ButtonStyle.Ghost => (Colour.Clear, Colour.Clear, Colour.Clear),
            _ => (Palette.SurfaceRaised, Palette.Surface, Palette.SurfacePressed),
        };
        var label = style == ButtonStyle.Ghost ? Palette.TextSecondary : Palette.Text;
        if (style == ButtonStyle.Overlay)
        {
            var glass = Palette.Sunken with { A = 0.62f };
            var rim = Colour.Black with { A = 0.35f };
            return state switch
            {
                ControlState.Hover => new ButtonPaint(Palette.Shade(glass, 0.12f), glass, rim, label),
                ControlState.Pressed => new ButtonPaint(Palette.AccentLight with { A = 0.92f }, Palette.Accent with { A = 0.92f }, Palette.AccentDark, label),
                _ => new ButtonPaint(Palette.Shade(glass, 0.06f), glass, rim, label),
            };
        }
        if (style == ButtonStyle.Ghost)
        {
            return state switch
            {
                ControlState.Hover => new ButtonPaint(Palette.Text with { A = 0.08f }, Palette.Text with { A = 0.08f }, Colour.Clear, Palette.Text),
                ControlState.Pressed => new ButtonPaint(Palette.Text with { A = 0.14f }, Palette.Text with { A = 0.14f }, Colour.Clear, Palette.Text),
                _ => new ButtonPaint(top, bottom, lip, label),
            };
        }
        return state switch
        {
            ControlState.Hover => new ButtonPaint(Palette.Shade(top, 0.12f), Palette.Shade(bottom, 0.12f), lip, label),
            ControlState.Pressed => new ButtonPaint(Palette.Shade(top, -0.12f), Palette.Shade(bottom, -0.12f), lip, Palette.Shade(label, -0.1f)),
            _ => new ButtonPaint(top, bottom, lip, label),
        };
    }
}
