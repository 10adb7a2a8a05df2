using System.Numerics;
using System.Text;

namespace Runtime;

public enum CursorLock { None, Locked, Confined }

/// <summary>
/// The input layer of one runtime. It reads its device once per frame, before the physics steps, so that everything
/// read in that frame (keys, axes, what an action did) stays the same in each of its physics steps.
/// </summary>
public sealed class InputSystem : IRuntimeSystem
{
    // Legacy axis feel: how fast a smoothed axis moves toward the keys and falls back when they are let go (per second).
    private const float AxisSensitivity = 3f;
    private const float AxisGravity = 3f;
    private const float MouseAxisScale = 0.1f;

    /// <summary>How fast the keyboard tilt stand-in leans, in units of full tilt per second.</summary>
    public const float TiltRate = 2f;

    public const Key TiltLeftKey = Key.Q;
    public const Key TiltRightKey = Key.E;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private readonly ButtonState[] _keys = new ButtonState[AllKeys.Length];
    private readonly ButtonState[] _mouse = new ButtonState[3];
    private readonly StringBuilder _typedBuilder = new();
    private readonly List<InputAction> _actions = new();
    private readonly Dictionary<string, float> _controls = new(StringComparer.Ordinal);
    private readonly GameRuntime _runtime;
    private Vector2 _pointer, _pointerDelta;
    private bool _hasPointer;
    private float _horizontal, _vertical, _tiltX;
    private CursorState _cursor = new(true, CursorLock.None, null, Vector2.Zero);

    /// <summary>Input from a virtual device (headless); the window puts its own device in.</summary>
    internal InputSystem(GameRuntime runtime)
    {
        _runtime = runtime;
        Device = new VirtualInputDevice();
    }

    public static InputSystem Of(GameRuntime runtime) => runtime.RequireSystem<InputSystem>();

    public static InputSystem Current => Of(GameRuntime.Current);

    public IInputDevice Device { get; set; }

    private IInputDevice? _pointerDevice;

    /// <summary>Set by the UI: runs after the device is read and before the actions are updated.</summary>
    internal Action? PointerRouter { get; set; }

    /// <summary>The device as a virtual one, for tests; null when the window drives input.</summary>
    public VirtualInputDevice? Virtual => Device as VirtualInputDevice;

    public int ScreenWidth => Math.Max(1, Device.ScreenWidth);
    public int ScreenHeight => Math.Max(1, Device.ScreenHeight);

    public Vector2 PointerPosition => _pointer;
    public Vector2 PointerDelta => _pointerDelta;
    public Vector2 ScrollDelta { get; private set; }
    public string TypedText { get; private set; } = string.Empty;
    /// <summary>The device tilt (gravity in the device's frame); flat on a table it is (0, 0, -1).</summary>
    public Vector3 Tilt { get; private set; } = new(0, 0, -1);

    public ButtonState GetKeyState(Key key) => _keys[(int)key];
    public ButtonState GetMouseState(MouseButton button) => _mouse[(int)button];

    public CursorState Cursor
    {
        get => _cursor;
        set
        {
            _cursor = value;
            Device.ApplyCursor(value);
        }
    }

    void IRuntimeSystem.BeforeFrame(GameRuntime rt) => Poll(rt.Clock.UnscaledDeltaTime);

    void IRuntimeSystem.AfterFrame(GameRuntime rt) => Device.ApplyCursor(_cursor);

    private void Poll(float dt)
    {
        var dev = Device;
        foreach (var k in AllKeys) _keys[(int)k] = k == Key.None ? default : dev.ReadKey(k);
        for (int i = 0; i < _mouse.Length; i++) _mouse[i] = dev.ReadMouseButton((MouseButton)i);
        var p = dev.PointerPosition;
        bool present = dev.PointerPresent;
        // The jump to where a pointer enters the window (or where a new device has it) is not a movement.
        _pointerDelta = _hasPointer && present && dev == _pointerDevice ? p - _pointer : Vector2.Zero;
        _pointer = p;
        _hasPointer = present;
        _pointerDevice = dev;
        ScrollDelta = dev.ScrollDelta;
        _typedBuilder.Clear();
        dev.ReadTypedText(_typedBuilder);
        TypedText = _typedBuilder.ToString();

        _horizontal = Smooth(_horizontal, RawAxis(Key.D, Key.RightArrow, Key.A, Key.LeftArrow), dt);
        _vertical = Smooth(_vertical, RawAxis(Key.W, Key.UpArrow, Key.S, Key.DownArrow), dt);

        if (dev.Tilt is { } a)
        {
            Tilt = a;
            _tiltX = a.X;
        }
        else
        {
            float target = RawAxis(TiltRightKey, Key.None, TiltLeftKey, Key.None);
            _tiltX = MathUtil.MoveTowards(_tiltX, target, TiltRate * dt);
            Tilt = new Vector3(_tiltX, 0f, -1f);
        }
        dev.EndPoll();
        dev.ApplyCursor(_cursor);
        // The UI routes the pointer now, so on-screen controls reach the actions in the same frame.
        if (PointerRouter is not null)
        {
            try { PointerRouter(); }
            catch (Exception e) { _runtime.Log.Exception(e); }
        }
        UpdateActions();
    }

    private float RawAxis(Key pos1, Key pos2, Key neg1, Key neg2)
    {
        float v = 0;
        if (_keys[(int)pos1].Held || (pos2 != Key.None && _keys[(int)pos2].Held)) v += 1;
        if (_keys[(int)neg1].Held || (neg2 != Key.None && _keys[(int)neg2].Held)) v -= 1;
        return v;
    }

    private static float Smooth(float current, float target, float dt)
    {
        // Reversing snaps through zero so a change of direction answers at once.
        if (target != 0 && MathF.Sign(target) != MathF.Sign(current) && current != 0) current = 0;
        float rate = target == 0 ? AxisGravity : AxisSensitivity;
        return MathUtil.MoveTowards(current, target, rate * dt);
    }

    /// <summary>A legacy axis: "Horizontal", "Vertical" (smoothed or raw), "Mouse X", "Mouse Y".</summary>
    public float GetAxis(string name, bool raw)
    {
        switch (name)
        {
            case "Horizontal":
                return raw ? RawAxis(Key.D, Key.RightArrow, Key.A, Key.LeftArrow) : _horizontal;
            case "Vertical":
                return raw ? RawAxis(Key.W, Key.UpArrow, Key.S, Key.DownArrow) : _vertical;
            case "Mouse X":
                return _pointerDelta.X * MouseAxisScale;
            case "Mouse Y":
                return _pointerDelta.Y * MouseAxisScale;
            default:
                throw new ArgumentException($"Input axis '{name}' is not set up.", nameof(name));
        }
    }

    // ----- on-screen controls -----

    /// <summary>Sets the value of a named control (an on-screen button or stick); bindings to it read it.</summary>
    public void SetControl(string path, float value)
    {
        if (value == 0f) _controls.Remove(path);
        else _controls[path] = value;
    }

    public float GetControl(string path) => _controls.TryGetValue(path, out var v) ? v : 0f;

    // ----- actions -----

    internal void Track(InputAction action)
    {
        if (!_actions.Contains(action)) _actions.Add(action);
    }

    internal void Untrack(InputAction action) => _actions.Remove(action);

    internal float Evaluate(InputBinding b) => b.Kind switch
    {
        BindingKind.Key => _keys[(int)b.Key].Held ? b.Value : 0f,
        BindingKind.MouseButton => _mouse[(int)b.Button].Held ? b.Value : 0f,
        BindingKind.Control => GetControl(b.Path!) * b.Value,
        _ => 0f,
    };

    private InputAction[] _updateBuffer = [];

    private void UpdateActions()
    {
        int n = _actions.Count;
        if (n == 0) return;
        if (_updateBuffer.Length < n) _updateBuffer = new InputAction[n * 2];
        _actions.CopyTo(_updateBuffer);
        long frame = _runtime.Clock.FrameCount;
        for (int i = 0; i < n; i++)
        {
            var a = _updateBuffer[i];
            _updateBuffer[i] = null!;
            if (a.Enabled) a.Update(this, frame, _runtime.Log);
        }
    }

    internal long FrameCount => _runtime.Clock.FrameCount;
}

/// <summary>The input layer for game code, on the current runtime. Screen positions are pixels, origin bottom-left, y up.</summary>
public static class Input
{
    private static InputSystem S => InputSystem.Current;

    public static bool KeyHeld(Key key) => S.GetKeyState(key).Held;
    public static bool KeyWentDown(Key key) => S.GetKeyState(key).WentDown;
    public static bool KeyWentUp(Key key) => S.GetKeyState(key).WentUp;
    public static bool KeyHeld(string name) => KeyHeld(KeyNames.Parse(name));
    public static bool KeyWentDown(string name) => KeyWentDown(KeyNames.Parse(name));
    public static bool KeyWentUp(string name) => KeyWentUp(KeyNames.Parse(name));

    public static bool MouseButtonHeld(MouseButton button) => S.GetMouseState(button).Held;
    public static bool MouseButtonWentDown(MouseButton button) => S.GetMouseState(button).WentDown;
    public static bool MouseButtonWentUp(MouseButton button) => S.GetMouseState(button).WentUp;

    public static Vector2 PointerPosition => S.PointerPosition;
    public static Vector2 PointerDelta => S.PointerDelta;
    public static Vector2 ScrollDelta => S.ScrollDelta;

    /// <summary>Characters typed this frame.</summary>
    public static string TypedText => S.TypedText;

    /// <summary>The smoothed legacy axis ("Horizontal", "Vertical"); mouse axes are never smoothed.</summary>
    public static float Axis(string name) => S.GetAxis(name, raw: false);

    /// <summary>The legacy axis without smoothing: -1, 0 or 1 for keys.</summary>
    public static float RawAxis(string name) => S.GetAxis(name, raw: true);

    /// <summary>The device tilt; on the desktop its x follows the Q and E keys.</summary>
    public static Vector3 Tilt => S.Tilt;
}

/// <summary>The mouse cursor of the current runtime.</summary>
public static class MouseCursor
{
    private static InputSystem S => InputSystem.Current;

    public static bool Visible
    {
        get => S.Cursor.Visible;
        set => S.Cursor = S.Cursor with { Visible = value };
    }

    public static CursorLock Lock
    {
        get => S.Cursor.Lock;
        set => S.Cursor = S.Cursor with { Lock = value };
    }

    /// <summary>The custom cursor image, or null for the system arrow.</summary>
    public static Texture? Image => S.Cursor.Image;

    public static Vector2 HotSpot => S.Cursor.HotSpot;

    /// <summary>A custom cursor image whose hot spot (pixels from its top-left corner) is the click point; null restores the arrow.</summary>
    public static void SetImage(Texture? image, Vector2 hotSpot) => S.Cursor = S.Cursor with { Image = image, HotSpot = hotSpot };
}
