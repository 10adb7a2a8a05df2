using System.Numerics;

namespace Runtime;

/// <summary>
/// Small helpers for screens built in code: a rectangle under a parent, a text label, and the placements a screen needs
/// (insets from the top-left corner, hanging from one of nine points, stretching along one axis), all of which hold
/// when the window is resized.
/// </summary>
public static class UiBuild
{
    /// <summary>A new element on the UI layer under a parent, keeping its own placement values.</summary>
    public static RectTransform Element(string name, Transform parent)
    {
        var o = new SceneObject(name) { Layer = Layers.UI };
        o.Transform.SetParent(parent, keepWorldPose: false);
        return o.AddComponent<RectTransform>();
    }

    public static TextLabel Label(Transform parent, string name, string text, float size, Colour colour, TextAlign alignment,
        FontStyle style = FontStyle.Normal)
    {
        var label = Element(name, parent).Object.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Colour = colour;
        label.Alignment = alignment;
        label.FontStyle = style;
        return label;
    }

    /// <summary>Places a rectangle by its left and top insets from the parent's top-left corner.</summary>
    public static void Place(RectTransform r, float left, float width, float top, float height)
    {
        r.PlaceFromParentEdge(RectEdge.Left, left, width);
        r.PlaceFromParentEdge(RectEdge.Top, top, height);
    }

    /// <summary>Hangs a rectangle from one of the parent's nine points, its own matching point <paramref name="offset"/> from it (x right, y up).</summary>
    public static RectTransform Anchored(RectTransform r, AnchorPoint point, Vector2 offset, Vector2 size)
    {
        r.Anchor(point, offset, size);
        return r;
    }

    /// <summary>Stretches a rectangle across the parent's width, <paramref name="left"/> and <paramref name="right"/> inside its edges; the height is left as it is.</summary>
    public static void StretchWidth(RectTransform r, float left, float right)
    {
        var pivot = r.Pivot.X;
        r.AnchorMin = r.AnchorMin with { X = 0f };
        r.AnchorMax = r.AnchorMax with { X = 1f };
        r.SizeOffset = r.SizeOffset with { X = -(left + right) };
        r.AnchoredPosition = r.AnchoredPosition with { X = left * (1f - pivot) - right * pivot };
    }

    /// <summary>Stretches a rectangle over the parent's height, <paramref name="bottom"/> and <paramref name="top"/> inside its edges.</summary>
    public static void StretchHeight(RectTransform r, float bottom, float top)
    {
        var pivot = r.Pivot.Y;
        r.AnchorMin = r.AnchorMin with { Y = 0f };
        r.AnchorMax = r.AnchorMax with { Y = 1f };
        r.SizeOffset = r.SizeOffset with { Y = -(bottom + top) };
        r.AnchoredPosition = r.AnchoredPosition with { Y = bottom * (1f - pivot) - top * pivot };
    }

    /// <summary>An image filling its parent, inset by the margins (left, bottom, right, top).</summary>
    public static Image Fill(Transform parent, string name, Colour colour, float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        var r = Element(name, parent);
        r.Stretch(left, bottom, right, top);
        var img = r.Object.AddComponent<Image>();
        img.Colour = colour;
        return img;
    }
}
