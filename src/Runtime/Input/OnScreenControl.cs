namespace Runtime;

/// <summary>
/// An on-screen control: while the pointer holds it down, the named control reads <see cref="Value"/>, so actions
/// bound to that control see it as if a key were held.
/// </summary>
[Requires(typeof(RectTransform))]
public sealed class OnScreenControl : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool _held;

    /// <summary>The control that actions bind to, e.g. "OnScreen/Pedal".</summary>
    public string ControlPath { get; set; } = string.Empty;

    public float Value { get; set; } = 1f;

    public bool IsHeld => _held;

    public void OnPointerDown(PointerEvent eventData)
    {
        _held = true;
        InputSystem.Of(Object.Runtime).SetControl(ControlPath, Value);
    }

    public void OnPointerUp(PointerEvent eventData) => Release();

    protected internal override void OnDisabled() => Release();

    private void Release()
    {
        if (!_held) return;
        _held = false;
        InputSystem.Of(Object.Runtime).SetControl(ControlPath, 0f);
    }
}
