using System.Numerics;
using Runtime;
using static Runtime.UiBuild;

namespace Game.UI;

public static partial class Look
{
    /// <summary>
    /// A dial: a half ring running from green at the left to red at the right, a needle from its hub and the hub. The
    /// needle points up at no turn; turned by +a degrees about z it leans a degrees to the left.
    /// </summary>
    public static DialView Dial(Transform parent, string name, float width = 120)
    {
        float height = width * 124f / 192f;
        var r = Element(name, parent);
        r.SizeOffset = new Vector2(width, height);
        var face = r.Object.AddComponent<Image>();
        face.Sprite = Sprites.DialArc;
        face.RaycastTarget = false;
        // The hub sits where the ring's centre is in the picture: 104 of its 124 rows down.
        var hubAt = new Vector2(0f, height * (0.5f - 104f / 124f));
        var needle = Element("Needle", r.Transform);
        Anchored(needle, AnchorPoint.Centre, hubAt, new Vector2(width * 0.07f, width * 0.36f));
        // It turns about its foot, which stands on the hub.
        needle.Pivot = new Vector2(0.5f, 0f);
        var needleImage = Round(needle.Object.AddComponent<Image>(), 4);
        needleImage.Colour = Palette.Text;
        needleImage.RaycastTarget = false;
        var hub = Disc(r.Transform, "Hub", Palette.Text, width * 0.16f);
        Anchored(hub.RectTransform, AnchorPoint.Centre, hubAt, new Vector2(width * 0.16f, width * 0.16f));
        return new DialView { Rect = r, Face = face, Needle = needle, NeedleImage = needleImage };
    }

    /// <summary>A pill with a short text: a game mode, a state, a mark beside a name.</summary>
    public static ChipView Chip(Transform parent, string name, string text, Colour colour, float width = 260, float height = 52)
    {
        var r = Element(name, parent);
        r.SizeOffset = new Vector2(width, height);
        var bg = Round(r.Object.AddComponent<Image>(), (int)(height / 2));
        bg.Colour = colour with { A = 0.16f };
        bg.RaycastTarget = false;
        var label = Text(r.Transform, "Text", text, TypeScale.Overline, colour, TextAlign.MiddleCentre, TextFit.Shrink);
        label.RectTransform.Stretch(Spacing.S, 0, Spacing.S, 0);
        return new ChipView { Rect = r, Background = bg, Label = label };
    }

    /// <summary>
    /// A list that scrolls up and down when it holds more than fits: a clipped view filling its parent, and a column
    /// under it that grows with the rows put into <see cref="ScrollColumnView.Content"/>, each as wide as the view.
    /// </summary>
    public static ScrollColumnView ScrollColumn(Transform parent, string name, float spacing = Spacing.S)
    {
        var view = Element(name, parent);
        view.Stretch();
        // A clear image over the whole view, so the wheel and a drag between rows still scroll it.
        var hit = view.Object.AddComponent<Image>();
        hit.Colour = Colour.Clear;
        var content = Element("Content", view.Transform);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeOffset = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var column = content.Object.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        column.ChildControlWidth = true;
        column.FitContent = true;
        var scroll = view.Object.AddComponent<ScrollView>();
        scroll.Viewport = view;
        scroll.Content = content;
        scroll.Horizontal = false;
        return new ScrollColumnView { Rect = view, Content = content, Scroll = scroll };
    }
}

/// <summary>A dial: its face, and the needle that turns about its foot.</summary>
public sealed class DialView
{
    public required RectTransform Rect { get; init; }
    public required Image Face { get; init; }
    public required RectTransform Needle { get; init; }
    public required Image NeedleImage { get; init; }

    public SceneObject Object => Rect.Object;
}

/// <summary>A pill with a text.</summary>
public sealed class ChipView
{
    public required RectTransform Rect { get; init; }
    public required Image Background { get; init; }
    public required TextLabel Label { get; init; }

    public SceneObject Object => Rect.Object;

    /// <summary>Shows a text in a colour (the pill takes a faint tint of it).</summary>
    public void Set(string text, Colour colour)
    {
        Label.Text = text;
        Label.Colour = colour;
        Background.Colour = colour with { A = 0.16f };
    }
}

/// <summary>A scrolling column: the clipped view and the content its rows go into.</summary>
public sealed class ScrollColumnView
{
    public required RectTransform Rect { get; init; }
    public required RectTransform Content { get; init; }
    public required ScrollView Scroll { get; init; }

    public SceneObject Object => Rect.Object;
}
