using System.Numerics;

namespace Runtime;

/// <summary>One graphic to draw, with the alpha of its groups and the screen box it is clipped to.</summary>
internal readonly record struct UiDrawItem(Graphic Graphic, float Alpha, UiRect? Clip, Canvas Canvas);

/// <summary>
/// The UI of one runtime: it fits the canvases to the screen, lays out their elements, routes the pointer and the
/// keyboard to them when the input layer reads its device (before the frame's components run), and draws them over
/// the 3D view. A press goes to the element
/// under the pointer (the nearest one up its parents that handles it); that element keeps the drags and the release
/// of the press even when the pointer leaves it.
/// </summary>
public sealed class UiSystem : IRuntimeSystem, IRenderPass
{
    /// <summary>Pixels the pointer must move from the press before the press counts as a drag (and no longer clicks a control that does not take the drag).</summary>
    public const float DragThreshold = 10f;

    private readonly GameRuntime _runtime;
    private readonly InputSystem _input;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiDrawItem> _items = new();
    private readonly List<Component> _sendBuffer = new();
    private PointerEvent? _event;
    private SceneObject? _press, _click, _drag, _up;
    private bool _eligibleForClick;
    private InputField? _focused;
    private UiPainter? _painter;

    /// <summary>The UI over a runtime's input: the input layer hands it the pointer between reading the device and updating the actions.</summary>
    internal UiSystem(GameRuntime runtime, InputSystem input)
    {
        _runtime = runtime;
        _input = input;
        input.PointerRouter = Route;
    }

    public static UiSystem Of(GameRuntime runtime) => runtime.RequireSystem<UiSystem>();

    public int Order => 1000;

    /// <summary>The field that takes the keyboard, if any.</summary>
    public InputField? FocusedField => _focused;

    /// <summary>What is drawn, bottom first.</summary>
    internal IReadOnlyList<UiDrawItem> Items => _items;

    /// <summary>Called by the input layer each frame, between reading the device and updating the actions.</summary>
    private void Route()
    {
        Refresh();
        // Keys first: what was typed before a press belongs to the field that had the focus then.
        if (_focused is { IsActiveAndEnabled: true } f) f.ProcessKeys(_input);
        RoutePointer();
    }

    void IRuntimeSystem.AfterFrame(GameRuntime rt) => Refresh();

    void IRuntimeSystem.OnObjectDestroyed(SceneObject obj)
    {
        if (_focused is not null && _focused.Object == obj) _focused = null;
        // Destruction and scene loads come at the very end of the frame, after the last refresh.
        _stale = true;
    }

    private bool _stale;

    /// <summary>What to draw now: collected again when objects went away since the last collection.</summary>
    internal IReadOnlyList<UiDrawItem> ItemsForDrawing()
    {
        if (_stale) Refresh();
        return _items;
    }

    /// <summary>Fits every canvas to the screen and lays out and collects its elements now.</summary>
    public void Refresh()
    {
        _stale = false;
        _canvases.Clear();
        var objects = _runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var c = o.GetComponent<Canvas>();
            if (c is { IsActiveAndEnabled: true } && c.IsRoot) _canvases.Add(c);
        }
        _canvases.Sort(static (a, b) => a.DrawOrder != b.DrawOrder ? a.DrawOrder.CompareTo(b.DrawOrder) : a.CreationSerial.CompareTo(b.CreationSerial));
        _items.Clear();
        foreach (var c in _canvases)
        {
            c.Fit(_input.ScreenWidth, _input.ScreenHeight);
            Visit(c.Object, 1f, null, c);
        }
    }

    internal void LayoutCanvas(Canvas c)
    {
        c.Fit(_input.ScreenWidth, _input.ScreenHeight);
        Place(c.Object);
    }

    private static void Place(SceneObject o)
    {
        o.GetComponent<RectTransform>()?.Place();
        if (o.GetComponent<HorizontalLayoutGroup>() is { IsActiveAndEnabled: true } layout) layout.Arrange();
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Place(children[i].Object);
    }

    private void Visit(SceneObject o, float alpha, UiRect? clip, Canvas canvas)
    {
        var comps = o.ComponentList;
        RectTransform? rect = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r: rect = r; r.Place(); break;
                case HorizontalLayoutGroup { IsActiveAndEnabled: true } h: h.Arrange(); break;
                case CanvasGroup { IsActiveAndEnabled: true } g: alpha *= g.Alpha; break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectClip { IsActiveAndEnabled: true } && rect is not null)
            {
                var box = rect.ScreenRect;
                clip = clip is { } c ? c.Intersect(box) : box;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { IsActiveAndEnabled: true } g) _items.Add(new UiDrawItem(g, alpha, clip, canvas));
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (child.ActiveSelf && !child.IsDestroyed) Visit(child, alpha, clip, canvas);
        }
    }

    /// <summary>The topmost raycast target under a screen point (pixels, origin bottom-left).</summary>
    public SceneObject? ElementAt(Vector2 screenPoint) => RaycastItem(screenPoint)?.Graphic.Object;

    private UiDrawItem? RaycastItem(Vector2 p)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            var g = it.Graphic;
            if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            if (it.Clip is { } clip && !clip.Contains(p)) continue;
            if (g.RectTransform.ContainsScreenPoint(p)) return it;
        }
        return null;
    }

    // ----- pointer -----

    private void RoutePointer()
    {
        var button = _input.GetMouseState(MouseButton.Left);
        var pos = _input.PointerPosition;
        if (button.WentDown) PointerDown(pos);
        // Movement in the frame of the press came before it: drags start with the next frame.
        if (_event is not null && !button.WentDown && _input.PointerDelta != Vector2.Zero) DragObject(pos);
        if (button.WentUp && _event is not null) PointerUp(pos);
    }

    private void PointerDown(Vector2 pos)
    {
        var hit = RaycastItem(pos);
        var target = hit?.Graphic.Object;
        var cam = hit?.Canvas.EventCamera;
        _press = FindHandler<IPointerDownHandler>(target);
        _click = FindHandler<IPointerClickHandler>(target);
        _drag = FindHandler<IDragHandler>(target);
        _up = FindHandler<IPointerUpHandler>(target);
        _eligibleForClick = true;
        _event = new PointerEvent
        {
            Position = pos,
            PressPosition = pos,
            Button = MouseButton.Left,
            EventCamera = cam,
            PressedObject = _press ?? _click,
            DragObject = _drag,
            ObjectUnderPointer = target,
        };
        var field = _press?.GetComponent<InputField>();
        if (_focused is not null && _focused != field) _focused.EndEdit();
        if (_press is not null) Send<IPointerDownHandler>(_press, _event, static (h, e) => h.OnPointerDown(e));
    }

    private void DragObject(Vector2 pos)
    {
        var e = _event!;
        e.Delta = _input.PointerDelta;
        e.Position = pos;
        var hit = RaycastItem(pos);
        e.ObjectUnderPointer = hit?.Graphic.Object;
        if (!e.Dragging && Vector2.Distance(pos, e.PressPosition) >= DragThreshold)
        {
            e.Dragging = true;
            if (_drag is not null && _drag != _click) _eligibleForClick = false;
        }
        if (_drag is not null) Send<IDragHandler>(_drag, e, static (h, ev) => h.OnDrag(ev));
    }

    private void PointerUp(Vector2 pos)
    {
        var e = _event!;
        e.Position = pos;
        var hit = RaycastItem(pos);
        e.ObjectUnderPointer = hit?.Graphic.Object;
        if (_up is not null) Send<IPointerUpHandler>(_up, e, static (h, ev) => h.OnPointerUp(ev));
        if (_click is not null && _eligibleForClick && FindHandler<IPointerClickHandler>(e.ObjectUnderPointer) == _click)
            Send<IPointerClickHandler>(_click, e, static (h, ev) => h.OnPointerClick(ev));
        _event = null;
        _press = _click = _drag = _up = null;
    }

    private static SceneObject? FindHandler<T>(SceneObject? from) where T : class
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Object.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.Object;
            }
        }
        return null;
    }

    private void Send<T>(SceneObject target, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        if (target.IsDestroyed) return;
        _sendBuffer.Clear();
        _sendBuffer.AddRange(target.ComponentList);
        foreach (var c in _sendBuffer)
        {
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            try { call(handler, e); }
            catch (Exception ex) { _runtime.Log.Exception(ex); }
        }
        _sendBuffer.Clear();
    }

    // ----- keyboard focus -----

    internal void SetFocus(InputField field)
    {
        if (_focused is not null && _focused != field) _focused.EndEdit();
        _focused = field;
    }

    internal void ClearFocus(InputField field)
    {
        if (_focused == field) _focused = null;
    }

    // ----- drawing -----

    public void Draw(GameRuntime runtime, int width, int height)
    {
        _painter ??= new UiPainter();
        _painter.Draw(ItemsForDrawing(), _input, width, height, _focused);
    }
}
