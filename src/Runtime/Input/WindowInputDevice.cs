/*
 * Adapts Raylib's keyboard, mouse and cursor calls to the device interface that the input system
 * polls once per frame. Keys go through a lookup table built once, while mouse buttons are cast by
 * number. Positions and sizes are both given in rendered pixels, so they can be compared directly.
 * The only state kept per device is the last applied cursor, which lets repeated requests pass
 * without touching the window.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Runtime;

/// <summary>Input read from the open window.</summary>
public sealed class WindowInputDevice : IInputDevice
{
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    private CursorState? _applied;

    public int ScreenWidth => Raylib.GetRenderWidth();
    public int ScreenHeight => Raylib.GetRenderHeight();

    public ButtonState ReadKey(Key key)
    {
        var k = KeyMap[(int)key];
        // Key.None and keys without a table entry read as not held, with no edges.
        if (k == KeyboardKey.Null) return default;
        return new ButtonState(Raylib.IsKeyDown(k), Raylib.IsKeyPressed(k), Raylib.IsKeyReleased(k));
    }

    public ButtonState ReadMouseButton(MouseButton button)
    {
        // Works because both enums number left, right and middle as 0, 1 and 2.
        var b = (Raylib_cs.MouseButton)(int)button;
        return new ButtonState(Raylib.IsMouseButtonDown(b), Raylib.IsMouseButtonPressed(b), Raylib.IsMouseButtonReleased(b));
    }

    public Vector2 PointerPosition
    {
        get
        {
            // The window reports points from the top-left; the game's screen points start bottom-left. High-density
            // displays render more pixels than the window has points.
            var p = Raylib.GetMousePosition();
            // Max avoids a division by zero. With an 800x600 window rendered at 1600x1200, both
            // scales are 2 and the point (100, 50) becomes (200, 1100).
            float sx = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());
            float sy = Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight());
            return new Vector2(p.X * sx, Raylib.GetRenderHeight() - p.Y * sy);
        }
    }

    public bool PointerPresent => Raylib.IsCursorOnScreen();

    public Vector2 ScrollDelta => Raylib.GetMouseWheelMoveV();

    /// <summary>
    /// Null makes the input system derive tilt from its two tilt keys.
    /// </summary>
    public Vector3? Tilt => null;

    public void ReadTypedText(StringBuilder into)
    {
        // Each call takes one character off Raylib's queue, and 0 means it is empty.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // ConvertFromUtf32 throws on surrogates and out-of-range values, so these are skipped
            // and reading goes on.
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) into.Append(char.ConvertFromUtf32(c));
        }
    }

    public void EndPoll()
    {
    }

    public void ApplyCursor(CursorState cursor)
    {
        // The input system applies the cursor repeatedly, even when unchanged; the record compares
        // by value, so an equal state stops here.
        if (_applied == cursor) return;
        bool wasLocked = _applied?.Lock == CursorLock.Locked;
        bool locked = cursor.Lock == CursorLock.Locked;
        if (locked && !wasLocked) Raylib.DisableCursor();
        else if (!locked && wasLocked) Raylib.EnableCursor();
        // Runs after EnableCursor, which shows the cursor again, so a hidden one must be hidden
        // anew.
        if (!locked)
        {
            // A custom image is drawn by the UI at the pointer, so the system arrow hides under it.
            if (!cursor.Visible || cursor.Image is not null) Raylib.HideCursor();
            else Raylib.ShowCursor();
        }
        _applied = cursor;
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        // Indexed by Key; slots not filled below stay KeyboardKey.Null, so a new key needs an
        // entry here to be read.
        var map = new KeyboardKey[Enum.GetValues<Key>().Length];
        for (var k = Key.A; k <= Key.Z; k++) map[(int)k] = KeyboardKey.A + (k - Key.A);
        for (var k = Key.Digit0; k <= Key.Digit9; k++) map[(int)k] = KeyboardKey.Zero + (k - Key.Digit0);
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Delete] = KeyboardKey.Delete;
        map[(int)Key.Home] = KeyboardKey.Home;
        map[(int)Key.End] = KeyboardKey.End;
        map[(int)Key.LeftArrow] = KeyboardKey.Left;
        map[(int)Key.RightArrow] = KeyboardKey.Right;
        map[(int)Key.UpArrow] = KeyboardKey.Up;
        map[(int)Key.DownArrow] = KeyboardKey.Down;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        map[(int)Key.Minus] = KeyboardKey.Minus;
        map[(int)Key.Equals] = KeyboardKey.Equal;
        map[(int)Key.Comma] = KeyboardKey.Comma;
        map[(int)Key.Period] = KeyboardKey.Period;
        map[(int)Key.Slash] = KeyboardKey.Slash;
        return map;
    }
}
