using System.Numerics;

namespace Runtime;

/// <summary>How a canvas's reference screen meets a window of another shape.</summary>
public enum CanvasScaling
{
    /// <summary>Width and height matched as <see cref="Canvas.WidthHeightMatch"/> says.</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference screen stays in the window: the canvas grows along the side the window has to spare.</summary>
    Expand,
}

/// <summary>
/// The root of a screen-space UI. It covers the window; its units are those of a 1920 × 1080 reference screen,
/// scaled to the window by matching width and height half and half (or as <see cref="Scaling"/> says). Its elements draw over the 3D view in
/// hierarchy order (a parent before its children, children in the order they were attached), later ones on top.
/// </summary>
[Requires(typeof(RectTransform))]
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    private CanvasScaling _scaling;

    public CanvasScaling Scaling
    {
        get => _scaling;
        set
        {
            if (_scaling == value) return;
            _scaling = value;
            if (IsActiveAndEnabled && IsRoot) UiSystem.Of(Object.Runtime).LayoutCanvas(this);
        }
    }

    /// <summary>0 matches the width, 1 the height; 0.5 goes half way in logarithmic terms.</summary>
    public float WidthHeightMatch { get; set; } = 0.5f;

    /// <summary>Canvases draw by ascending order, then by creation.</summary>
    public int DrawOrder { get; set; }

    /// <summary>The camera events are reported with; null for a canvas drawn over the screen.</summary>
    public Camera? EventCamera { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRoot => Object.Transform.Parent?.Object.GetComponentInParent<Canvas>() is null;

    internal long CreationSerial => Object.Serial;

    /// <summary>The canvas size in its own units for a screen of the given pixels.</summary>
    public Vector2 SizeFor(int screenWidth, int screenHeight)
    {
        float s = ScaleFor(screenWidth, screenHeight);
        return new Vector2(screenWidth / s, screenHeight / s);
    }

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (Scaling == CanvasScaling.Expand)
            return MathF.Min(Math.Max(1, screenWidth) / ReferenceResolution.X, Math.Max(1, screenHeight) / ReferenceResolution.Y);
        float lw = MathF.Log(Math.Max(1, screenWidth) / ReferenceResolution.X);
        float lh = MathF.Log(Math.Max(1, screenHeight) / ReferenceResolution.Y);
        float m = MathUtil.Clamp01(WidthHeightMatch);
        return MathF.Exp(lw + (lh - lw) * m);
    }

    /// <summary>Sets the canvas's pose for the screen: centred on it and scaled to it.</summary>
    internal void Fit(int screenWidth, int screenHeight)
    {
        Scale = ScaleFor(screenWidth, screenHeight);
        var t = Object.Transform;
        var pos = new Vector3(screenWidth / 2f, screenHeight / 2f, 0f);
        if (t.Position != pos) t.Position = pos;
        var scale = new Vector3(Scale, Scale, 1f);
        if (t.LocalScale != scale) t.LocalScale = scale;
        if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
    }

    protected internal override void OnEnabled()
    {
        var ui = UiSystem.Of(Object.Runtime);
        ui.Register(this);
        if (IsRoot) ui.LayoutCanvas(this);
    }

    protected internal override void OnDisabled() => UiSystem.Of(Object.Runtime).Unregister(this);
}

/// <summary>Gives a UI element and everything below it one shared alpha (multiplied with groups above it).</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = MathUtil.Clamp01(value);
    }
}

/// <summary>Clips everything below the element to its rectangle.</summary>
[Requires(typeof(RectTransform))]
public sealed class RectClip : Component
{
}
