using Runtime;

namespace Game.UI;

/// <summary>A screen: its canvas, its background and the body area inside the margins, below the header.</summary>
public sealed class ScreenView
{
    public required Canvas Canvas { get; init; }
    public required RectTransform Root { get; init; }
    /// <summary>The full-screen background; null for a screen drawn over the 3D view.</summary>
    public required Image? Background { get; init; }

    /// <summary>The area screens put their content in: the whole canvas less the margins and the header's height.</summary>
    public required RectTransform Body { get; init; }

    public SceneObject Object => Canvas.Object;
}

/// <summary>A button: its root (where it is placed and clicked), the face that moves down when pressed, the lip under it, its label and icon.</summary>
public sealed class ButtonView
{
    public required RectTransform Rect { get; init; }
    public required Button Button { get; init; }
    public required Image Lip { get; init; }
    public required Image Face { get; init; }
    public required TextLabel Label { get; init; }
    public Image? Icon { get; init; }
    public required ButtonStyle Style { get; init; }

    public SceneObject Object => Rect.Object;
}

/// <summary>The balance in the header: a coin and the amount.</summary>
public sealed class BalanceChipView
{
    public required RectTransform Rect { get; init; }

    public SceneObject Object => Rect.Object;

    public required Image Background { get; init; }
    public required Image Coin { get; init; }
    public required TextLabel Amount { get; init; }
}

/// <summary>The top bar of a screen: the back control, the title and the balance.</summary>
public sealed class HeaderView
{
    public required RectTransform Rect { get; init; }

    public SceneObject Object => Rect.Object;

    public required TextLabel Title { get; init; }
    public ButtonView? Back { get; init; }
    public BalanceChipView? Balance { get; init; }
}

/// <summary>A rounded block that holds other elements inside its padding.</summary>
public sealed class PanelView
{
    public required RectTransform Rect { get; init; }

    public SceneObject Object => Rect.Object;

    public required Image Background { get; init; }

    /// <summary>Where the panel's content goes: the panel less its padding.</summary>
    public required RectTransform Content { get; init; }
}

/// <summary>A card of a list or grid: a picture on its stage, a title, a detail line, a price and a corner badge.</summary>
public sealed class CardView
{
    public required RectTransform Rect { get; init; }
    public required Button Button { get; init; }
    public required Image Background { get; init; }
    public required Image Outline { get; init; }
    public required Image Stage { get; init; }
    public required Image Picture { get; init; }
    public required TextLabel Title { get; init; }
    public required TextLabel Detail { get; init; }

    /// <summary>The coin before the price; hidden until a price is shown.</summary>
    public required Image PriceCoin { get; init; }
    public required TextLabel Price { get; init; }

    /// <summary>The badge in the stage's corner (a lock or a check), hidden until set.</summary>
    public required Image BadgeBack { get; init; }
    public required Image BadgeIcon { get; init; }

    public SceneObject Object => Rect.Object;

    /// <summary>Shows the price with its coin, or hides both for null.</summary>
    public void SetPrice(string? amount)
    {
        Price.Text = amount ?? string.Empty;
        PriceCoin.Enabled = amount is not null;
    }

    /// <summary>Shows a badge in the corner, or none.</summary>
    public void SetBadge(Icon? icon, Colour colour = default)
    {
        BadgeBack.Enabled = BadgeIcon.Enabled = icon is not null;
        if (icon is not { } i) return;
        BadgeIcon.Sprite = LookSprites.Current.IconSprite(i);
        BadgeBack.Colour = colour == default ? Palette.Accent : colour;
    }
}

/// <summary>A row of a list: an optional round icon, a title over a detail line, a trailing text and a chevron.</summary>
public sealed class ListRowView
{
    public required RectTransform Rect { get; init; }

    public SceneObject Object => Rect.Object;

    public required Button Button { get; init; }
    public required Image Background { get; init; }
    public Image? Icon { get; init; }
    public required TextLabel Title { get; init; }
    public required TextLabel Detail { get; init; }
    public required TextLabel Trailing { get; init; }
    public required Image Chevron { get; init; }
}

/// <summary>A dialog over a dimmed screen: a title, a message and one or two buttons. It starts hidden.</summary>
public sealed class DialogView
{
    public required SceneObject Root { get; init; }
    public required RectTransform Panel { get; init; }
    public required TextLabel Title { get; init; }
    public required TextLabel Message { get; init; }
    public required ButtonView Confirm { get; init; }
    public ButtonView? Cancel { get; init; }

    public bool Visible => Root.ActiveSelf;

    public void Show() => Root.SetActive(true);

    public void Hide() => Root.SetActive(false);
}

/// <summary>An on/off switch with its label.</summary>
public sealed class ToggleView
{
    public required RectTransform Rect { get; init; }

    public SceneObject Object => Rect.Object;

    public required Toggle Toggle { get; init; }
    public required Image Off { get; init; }
    public required Image On { get; init; }
    public TextLabel? Label { get; init; }
}

/// <summary>A slider: its track, the fill that shows the value, and the knob at the fill's end.</summary>
public sealed class SliderView
{
    public required RectTransform Rect { get; init; }

    public SceneObject Object => Rect.Object;

    public required Slider Slider { get; init; }
    public required Image Track { get; init; }
    public required Image Fill { get; init; }
    public required Image Knob { get; init; }
}

/// <summary>A text field: its box, the text typed and the placeholder shown while it is empty.</summary>
public sealed class FieldView
{
    public required RectTransform Rect { get; init; }

    public SceneObject Object => Rect.Object;

    public required InputField Field { get; init; }
    public required Image Box { get; init; }
    public required TextLabel Text { get; init; }
    public required TextLabel Placeholder { get; init; }
}

/// <summary>A menu tile: its rounded block, the rim lit on hover, its icon, title and detail.</summary>
public sealed class TileView
{
    public required RectTransform Rect { get; init; }

    public SceneObject Object => Rect.Object;

    public required Button Button { get; init; }
    public required Image Background { get; init; }
    public required Image Outline { get; init; }
    public required Image Icon { get; init; }
    public required TextLabel Title { get; init; }
    public required TextLabel Detail { get; init; }
}

/// <summary>A screen's hero control: a wide primary button with a big title, a detail line and an icon.</summary>
public sealed class HeroView
{
    public required ButtonView Button { get; init; }

    public SceneObject Object => Button.Object;

    public required TextLabel Title { get; init; }
    public required TextLabel Detail { get; init; }
    public required Image Icon { get; init; }
}

/// <summary>A settings row: its icon, title and detail, and the slot at the right where its control goes.</summary>
public sealed class OptionRowView
{
    public required RectTransform Rect { get; init; }

    public SceneObject Object => Rect.Object;

    public required Image Background { get; init; }
    public required Image Icon { get; init; }
    public required TextLabel Title { get; init; }
    public required TextLabel Detail { get; init; }

    /// <summary>Where the row's control goes: a rectangle at the right, as high as the row less its padding.</summary>
    public required RectTransform Control { get; init; }
}

/// <summary>A paint swatch: the round button, its paint and the ring that marks the chosen one.</summary>
public sealed class SwatchView
{
    public required RectTransform Rect { get; init; }

    public SceneObject Object => Rect.Object;

    public required Button Button { get; init; }
    public required Image Paint { get; init; }
    public required Image Chosen { get; init; }
}
