using System.Numerics;
using System.Text;

namespace Runtime;

/// <summary>The state of one button since the last poll: held now, and whether it went down or up in between.</summary>
public readonly record struct ButtonState(bool Held, bool WentDown, bool WentUp);

/// <summary>How the cursor should look; the input layer hands it to the device each frame.</summary>
public sealed record CursorState(bool Visible, CursorLock Lock, Texture? Image, Vector2 HotSpot);

/// <summary>
/// Where input comes from: the window, or a virtual device that tests drive. Screen positions are pixels with the
/// origin at the bottom-left corner and y up.
/// </summary>
public interface IInputDevice
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    ButtonState ReadKey(Key key);
    ButtonState ReadMouseButton(MouseButton button);
    Vector2 PointerPosition { get; }

    /// <summary>Whether the pointer is over the window, so that its position means something; a pointer coming
    /// back (or seen for the first time) has moved by nothing yet.</summary>
    bool PointerPresent => true;

    Vector2 ScrollDelta { get; }

    /// <summary>Characters typed since the last poll, in order.</summary>
    void ReadTypedText(StringBuilder into);

    /// <summary>A real tilt sensor's reading, or null when the device has none.</summary>
    Vector3? Tilt { get; }

    /// <summary>Called after the input layer has read a frame: edges and typed text start again.</summary>
    void EndPoll();

    void ApplyCursor(CursorState cursor);
}

/// <summary>Input that tests (and the headless runtime) drive by hand.</summary>
public sealed class VirtualInputDevice : IInputDevice
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _wentDown = new();
    private readonly HashSet<Key> _wentUp = new();
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mouseDown = new bool[3];
    private readonly bool[] _mouseUp = new bool[3];
    private readonly StringBuilder _typed = new();
    private Vector2 _scroll;

    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;
    public Vector2 PointerPosition { get; set; }

    /// <summary>Whether the pointer is over the window; tests take it away and bring it back.</summary>
    public bool PointerPresent { get; set; } = true;

    public Vector2 ScrollDelta => _scroll;
    public Vector3? Tilt { get; private set; }

    /// <summary>What the input layer last asked the cursor to be.</summary>
    public CursorState? Cursor { get; private set; }

    public void Press(Key key)
    {
        if (_held.Add(key)) _wentDown.Add(key);
    }

    public void Release(Key key)
    {
        if (_held.Remove(key)) _wentUp.Add(key);
    }

    /// <summary>Down and up again before the next frame reads it.</summary>
    public void Tap(Key key)
    {
        Press(key);
        Release(key);
    }

    public void Press(MouseButton button)
    {
        int i = (int)button;
        if (_mouseHeld[i]) return;
        _mouseHeld[i] = true;
        _mouseDown[i] = true;
    }

    public void Release(MouseButton button)
    {
        int i = (int)button;
        if (!_mouseHeld[i]) return;
        _mouseHeld[i] = false;
        _mouseUp[i] = true;
    }

    public void Click(MouseButton button)
    {
        Press(button);
        Release(button);
    }

    public void MovePointer(Vector2 screenPosition) => PointerPosition = screenPosition;

    public void MovePointer(float x, float y) => PointerPosition = new Vector2(x, y);

    public void Scroll(Vector2 delta) => _scroll += delta;

    public void Type(string text) => _typed.Append(text);

    /// <summary>Stands in for a tilt sensor; null goes back to the keyboard stand-in.</summary>
    public void SetTilt(Vector3? tilt) => Tilt = tilt;

    public void SetTilt(float x) => Tilt = new Vector3(x, 0f, -1f);

    public ButtonState ReadKey(Key key) => new(_held.Contains(key), _wentDown.Contains(key), _wentUp.Contains(key));

    public ButtonState ReadMouseButton(MouseButton button)
    {
        int i = (int)button;
        return new ButtonState(_mouseHeld[i], _mouseDown[i], _mouseUp[i]);
    }

    public void ReadTypedText(StringBuilder into) => into.Append(_typed);

    public void EndPoll()
    {
        _wentDown.Clear();
        _wentUp.Clear();
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
        _typed.Clear();
        _scroll = Vector2.Zero;
    }

    public void ApplyCursor(CursorState cursor) => Cursor = cursor;
}
