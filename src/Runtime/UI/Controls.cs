using System.Numerics;
using System.Text;

namespace Runtime;

/// <summary>How a control looks to the player: at rest, under the pointer, held down, or switched off.</summary>
public enum ControlState { Normal, Hover, Pressed, Disabled }

/// <summary>The tints of a button's target graphic in each of its states.</summary>
public readonly record struct ButtonColours(Colour Normal, Colour Hover, Colour Pressed, Colour Disabled)
{
    public Colour For(ControlState state) => state switch
    {
        ControlState.Hover => Hover,
        ControlState.Pressed => Pressed,
        ControlState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// Raises its click when the pointer goes down and comes up on it. It shows its state (normal, hover, pressed while
/// held over it, disabled when not interactable): through <see cref="StateChanged"/>, and by tinting its target
/// graphic with its colours when it has both.
/// </summary>
[Requires(typeof(RectTransform))]
public sealed class Button : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true, _hovered, _held;
    private Graphic? _target;
    private ButtonColours? _colours;

    public UiEvent Clicked { get; } = new();

    /// <summary>Raised with the new state whenever it changes.</summary>
    public UiEvent<ControlState> StateChanged { get; } = new();

    public ControlState State { get; private set; }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            UpdateState();
        }
    }

    /// <summary>The graphic tinted with <see cref="Colours"/>.</summary>
    public Graphic? TargetGraphic
    {
        get => _target;
        set
        {
            _target = value;
            Tint();
        }
    }

    public ButtonColours? Colours
    {
        get => _colours;
        set
        {
            _colours = value;
            Tint();
        }
    }

    public void OnPointerClick(PointerEvent eventData)
    {
        if (Interactable && IsActiveAndEnabled) Clicked.Raise();
    }

    public void OnPointerDown(PointerEvent eventData)
    {
        _held = true;
        // A touch has no hover before it: the press itself is over the button.
        _hovered = true;
        UpdateState();
    }

    public void OnPointerUp(PointerEvent eventData)
    {
        _held = false;
        UpdateState();
    }

    public void OnPointerEnter(PointerEvent eventData)
    {
        _hovered = true;
        UpdateState();
    }

    public void OnPointerExit(PointerEvent eventData)
    {
        _hovered = false;
        UpdateState();
    }

    /// <summary>The press became a drag of something else (a scroll list): the button lets go of it.</summary>
    internal void CancelPress()
    {
        _held = false;
        UpdateState();
    }

    protected internal override void OnEnabled() => UpdateState();

    protected internal override void OnDisabled()
    {
        _held = _hovered = false;
        UpdateState();
    }

    private void UpdateState()
    {
        var s = !_interactable ? ControlState.Disabled
            : _held && _hovered ? ControlState.Pressed
            : _hovered && !_held ? ControlState.Hover
            : ControlState.Normal;
        if (s == State) return;
        State = s;
        Tint();
        StateChanged.Raise(s);
    }

    private void Tint()
    {
        if (_target is not null && _colours is { } c) _target.Colour = c.For(State);
    }
}

/// <summary>An on/off switch; a click flips it. Its mark is shown while it is on.</summary>
[Requires(typeof(RectTransform))]
public sealed class Toggle : Component, IPointerClickHandler
{
    private bool _isOn;

    private Graphic? _graphic;

    /// <summary>Shown while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowMark();
        }
    }

    public bool Interactable { get; set; } = true;

    /// <summary>Raised after every change, from a click or from code; listeners read the new state.</summary>
    public UiEvent<bool> Changed { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowMark();
            Changed.Raise(value);
        }
    }

    /// <summary>Changes the state without raising the change event.</summary>
    public void SetIsOnSilently(bool on)
    {
        _isOn = on;
        ShowMark();
    }

    private void ShowMark()
    {
        if (_graphic is not null) _graphic.Enabled = _isOn;
    }

    protected internal override void OnEnabled() => ShowMark();

    public void OnPointerClick(PointerEvent eventData)
    {
        if (Interactable && IsActiveAndEnabled) IsOn = !IsOn;
    }
}

/// <summary>
/// A value between a minimum and a maximum, always kept within them. Its fill rectangle spans the share given by the
/// normalised value; pressing or dragging along it sets the value.
/// </summary>
[Requires(typeof(RectTransform))]
public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    private float _min, _max = 1f, _value;

    public float Minimum
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float Maximum
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    public bool WholeSteps { get; set; }

    public bool Interactable { get; set; } = true;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>(value − minimum) ÷ (maximum − minimum); 0 when the range is empty.</summary>
    public float NormalisedValue
    {
        get => _max == _min ? 0f : MathUtil.Clamp01((_value - _min) / (_max - _min));
        set => Value = _min + (_max - _min) * MathUtil.Clamp01(value);
    }

    /// <summary>The rectangle stretched over the filled share.</summary>
    public RectTransform? FillArea { get; set; }

    /// <summary>The fill's image (its colour shows the value in a health bar).</summary>
    public Image? Fill => FillArea?.GetComponent<Image>();

    public UiEvent<float> Changed { get; } = new();

    public void SetValueSilently(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Math.Clamp(float.IsNaN(value) ? lo : value, lo, hi);
        if (WholeSteps) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateFill();
        if (changed && notify) Changed.Raise(v);
    }

    private void UpdateFill()
    {
        if (FillArea is null) return;
        FillArea.AnchorMin = new Vector2(0f, FillArea.AnchorMin.Y);
        FillArea.AnchorMax = new Vector2(NormalisedValue, FillArea.AnchorMax.Y);
    }

    protected internal override void OnEnabled() => UpdateFill();

    public void OnPointerDown(PointerEvent eventData) => SetFromPointer(eventData.Position);

    public void OnDrag(PointerEvent eventData) => SetFromPointer(eventData.Position);

    private void SetFromPointer(Vector2 screen)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        var rt = GetComponent<RectTransform>()!;
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var inv)) return;
        var local = Vector3.Transform(new Vector3(screen, 0f), inv);
        var r = rt.Rect;
        NormalisedValue = r.Width <= 0 ? 0f : (local.X - r.X) / r.Width;
    }
}

/// <summary>
/// A one-line text field. Pressing it gives it the focus; while focused it takes typed characters at the caret,
/// backspace, delete, left, right, home and end; enter (or a press elsewhere) ends the edit.
/// </summary>
[Requires(typeof(RectTransform))]
public sealed class InputField : Component, IPointerDownHandler
{
    private readonly StringBuilder _text = new();
    private int _caret;

    /// <summary>The label that shows the text.</summary>
    public TextLabel? Label { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    public bool Interactable { get; set; } = true;

    public bool IsFocused { get; private set; }

    /// <summary>The caret's place in the text, 0..length.</summary>
    public int Caret
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public UiEvent<string> Changed { get; } = new();

    public UiEvent<string> EditEnded { get; } = new();

    public string Text
    {
        get => _text.ToString();
        set
        {
            var v = value ?? string.Empty;
            if (MaxLength > 0 && v.Length > MaxLength) v = v[..MaxLength];
            if (v == Text) return;
            _text.Clear().Append(v);
            _caret = Math.Min(_caret, _text.Length);
            Refresh();
            Changed.Raise(v);
        }
    }

    public void Focus()
    {
        if (!Interactable || !IsActiveAndEnabled || IsFocused) return;
        var ui = UiSystem.Of(Object.Runtime);
        ui.SetFocus(this);
        IsFocused = true;
        _caret = _text.Length;
    }

    public void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        UiSystem.Of(Object.Runtime).ClearFocus(this);
        EditEnded.Raise(Text);
    }

    public void OnPointerDown(PointerEvent eventData) => Focus();

    protected internal override void OnEnabled() => Refresh();

    protected internal override void OnDisabled()
    {
        if (IsFocused) EndEdit();
    }

    /// <summary>Keyboard input of one frame, while focused.</summary>
    internal void ProcessKeys(InputSystem input)
    {
        bool changed = false;
        foreach (var ch in input.TypedText)
        {
            if (char.IsControl(ch)) continue;
            if (MaxLength > 0 && _text.Length >= MaxLength) break;
            _text.Insert(_caret++, ch);
            changed = true;
        }
        if (input.GetKeyState(Key.Backspace).WentDown && _caret > 0)
        {
            // A surrogate pair goes as one character.
            int n = _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
            _text.Remove(_caret - n, n);
            _caret -= n;
            changed = true;
        }
        if (input.GetKeyState(Key.Delete).WentDown && _caret < _text.Length)
        {
            int n = _caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1;
            _text.Remove(_caret, n);
            changed = true;
        }
        if (input.GetKeyState(Key.LeftArrow).WentDown) Caret = _caret - 1;
        if (input.GetKeyState(Key.RightArrow).WentDown) Caret = _caret + 1;
        if (input.GetKeyState(Key.Home).WentDown) _caret = 0;
        if (input.GetKeyState(Key.End).WentDown) _caret = _text.Length;
        if (changed)
        {
            Refresh();
            Changed.Raise(Text);
        }
        if (input.GetKeyState(Key.Enter).WentDown) EndEdit();
    }

    private void Refresh()
    {
        if (Label is not null) Label.Text = Text;
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0;
    }
}

/// <summary>
/// A view whose content moves when dragged, clipped to its viewport. The content stays within reach: it cannot be
/// dragged past its own edges, and content smaller than the view rests at its left or top edge.
/// </summary>
[Requires(typeof(RectTransform))]
public sealed class ScrollView : Component, IDragHandler, IScrollHandler
{
    /// <summary>Canvas units the content moves per notch of the mouse wheel.</summary>
    public float WheelStep { get; set; } = 80f;

    public void OnScroll(PointerEvent eventData)
    {
        if (Content is null || !IsActiveAndEnabled) return;
        var d = eventData.ScrollDelta;
        // The wheel turned away from the player shows what lies above; a sideways wheel, what lies to the left.
        var move = new Vector2(Horizontal ? -d.X : 0f, Vertical ? -d.Y : 0f) * WheelStep;
        if (!Vertical && Horizontal && d.X == 0f) move.X = d.Y * WheelStep;
        Content.AnchoredPosition += move;
        Clamp();
    }

    private RectTransform? _viewport;

    public RectTransform? Content { get; set; }

    /// <summary>The clipping rectangle; the scroll view's own when not set.</summary>
    public RectTransform? Viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            if (IsActiveAndEnabled) EnsureMask();
        }
    }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;

    protected internal override void OnEnabled() => EnsureMask();

    private void EnsureMask()
    {
        var v = _viewport ?? GetComponent<RectTransform>();
        if (v is not null && v.GetComponent<RectClip>() is null) v.Object.AddComponent<RectClip>();
    }

    public void OnDrag(PointerEvent eventData)
    {
        if (Content is null || !IsActiveAndEnabled) return;
        var canvas = GetComponentInParent<Canvas>();
        float scale = canvas?.Scale ?? 1f;
        var delta = eventData.Delta / scale;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        Content.AnchoredPosition += delta;
        Clamp();
    }

    /// <summary>Pulls the content back so that it covers the viewport where it can.</summary>
    private void Clamp()
    {
        var viewport = _viewport ?? GetComponent<RectTransform>()!;
        var content = Content!;
        var vp = ScreenBox(viewport);
        var cb = ScreenBox(content);
        var canvas = GetComponentInParent<Canvas>();
        float scale = canvas?.Scale ?? 1f;
        var shift = Vector2.Zero;
        shift.X = Reach(cb.X, cb.XMax, vp.X, vp.XMax, restAtEnd: false);
        shift.Y = Reach(cb.Y, cb.YMax, vp.Y, vp.YMax, restAtEnd: true);
        if (shift != Vector2.Zero) content.AnchoredPosition += shift / scale;
    }

    /// <summary>The shift that brings the content back over the view; content smaller than the view rests at its left or top.</summary>
    private static float Reach(float cMin, float cMax, float vMin, float vMax, bool restAtEnd)
    {
        if (cMax - cMin <= vMax - vMin) return restAtEnd ? vMax - cMax : vMin - cMin;
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0f;
    }

    private static UiRect ScreenBox(RectTransform r) => r.ScreenRect;
}
