using System.Numerics;
using Runtime;

/// <summary>Scrolls a raw image's texture without end: the same offset every frame, whatever the frame rate.</summary>
public sealed class Scroller : Component
{
    /// <summary>Texture offset per frame, in units of the physics step length.</summary>
    internal Vector2 _dir;
    private RawImage? _img;

    protected override void OnCreated() => _img = GetComponent<RawImage>();

    protected override void OnFrame()
    {
        if (_img is null) return;
        var uv = _img.UvRect;
        var step = _dir * GameTime.FixedDeltaTime;
        _img.UvRect = uv with { X = uv.X + step.X, Y = uv.Y + step.Y };
    }
}
