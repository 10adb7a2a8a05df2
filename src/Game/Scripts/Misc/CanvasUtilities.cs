using System.Numerics;
using Runtime;

/// <summary>
/// The overlay kept across scene loads: a loader panel with a text, an error text that fades in, stays a second and
/// fades out, and the custom mouse cursor, whose image changes while the primary button is held. Other components
/// reach the newest overlay through <see cref="Instance"/>.
/// </summary>
public sealed class CanvasUtilities : Component
{
    public const float ErrorHoldSeconds = 1f;

    internal CanvasGroup? _loader;
    internal float _fadeTime;
    internal TextLabel? _loaderText;
    internal TextLabel? _errorText;
    private Tween? _tween;
    internal Texture? _cursorTexture;
    internal Texture? _clickedCursorTexture;
    internal Vector2 _hotSpot;

    private sealed class Newest
    {
        public CanvasUtilities? Overlay;
    }

    /// <summary>The most recently created overlay of the game; null until one is created.</summary>
    public static CanvasUtilities? Instance =>
        GameRuntime.TryCurrent?.Services.Get<Newest>()?.Overlay is { IsDestroyed: false } overlay ? overlay : null;

    /// <summary>For tests: no overlay, as at the start of the program.</summary>
    internal static void ResetProcessState()
    {
        if (GameRuntime.TryCurrent?.Services.Get<Newest>() is { } newest) newest.Overlay = null;
    }

    protected override void OnCreated()
    {
        Game.GameServices.PerRun<Newest>().Overlay = this;
        Scenes.KeepAcrossLoads(Object);
        Toggle(false, null, true);
        MouseCursor.SetImage(_cursorTexture, _hotSpot);
    }

    /// <summary>Shows or hides the loader with a text, fading its alpha (at once when <paramref name="instant"/>).</summary>
    public void Toggle(bool on, string? text, bool instant)
    {
        if (_loaderText is not null) _loaderText.Text = text ?? string.Empty;
        _loader?.Object.SetActive(on);
        _tween?.Stop();
        _tween = _loader is null ? null : Tweens.FadeAlpha(_loader, on ? 1f : 0f, instant ? 0f : _fadeTime);
    }

    /// <summary>Shows an error: the text fades in over the fade time, stays a second, then fades out.</summary>
    public void ShowError(string error)
    {
        var text = _errorText;
        if (text is null) return;
        text.Text = error;
        Tweens.FadeAlpha(text, 1f, _fadeTime)
            .WhenComplete(() => Tweens.FadeAlpha(text, 0f, _fadeTime).WithDelay(ErrorHoldSeconds));
    }

    protected override void OnFrame()
    {
        if (Input.MouseButtonWentDown(MouseButton.Left)) MouseCursor.SetImage(_clickedCursorTexture, _hotSpot);
        else if (Input.MouseButtonWentUp(MouseButton.Left)) MouseCursor.SetImage(_cursorTexture, _hotSpot);
    }
}
