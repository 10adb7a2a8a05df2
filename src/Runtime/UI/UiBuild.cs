namespace Runtime;

/// <summary>Small helpers for screens built in code: a rectangle under a parent, a text label, inset placement.</summary>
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
}
