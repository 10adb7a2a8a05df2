using Runtime;

/// <summary>
/// A loading bar that does not know how far along it is: a bright segment sweeps across its track again and again,
/// easing in and out, so the screen shows that something is under way.
/// </summary>
public sealed class LoadingSweep : Component
{
    /// <summary>Seconds for one pass from the left end to the right end.</summary>
    public float period = 1.4f;

    /// <summary>The segment's width as a share of the track.</summary>
    public float segment = 0.28f;

    internal RectTransform? _bar;
    private float _t;

    protected override void OnFrame()
    {
        if (_bar is null) return;
        _t = (_t + GameTime.UnscaledDeltaTime / period) % 1f;
        // smooth in and out, and let the segment enter and leave past the ends
        float s = _t * _t * (3f - 2f * _t);
        float start = -segment + s * (1f + segment);
        _bar.AnchorMin = _bar.AnchorMin with { X = MathF.Max(0f, start) };
        _bar.AnchorMax = _bar.AnchorMax with { X = MathF.Min(1f, start + segment) };
    }
}
