using Runtime;

/// <summary>Keeps the alpha of an image at that of a text label, so a backing fades in and out with its text.</summary>
public sealed class MatchAlpha : Component
{
    internal Graphic? _source;
    internal Image? _target;
    internal float _maxAlpha = 1f;

    protected override void OnAfterFrame()
    {
        if (_source is null || _target is null) return;
        float a = _source.Colour.A * _maxAlpha;
        if (_target.Colour.A != a) _target.Colour = _target.Colour.WithAlpha(a);
    }
}
