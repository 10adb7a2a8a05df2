using System.Numerics;

namespace Runtime;

/// <summary>One graphic to draw, with the alpha of its groups and the screen box it is clipped to.</summary>
internal readonly record struct UiDrawItem(Graphic Graphic, float Alpha, UiRect? Clip, Canvas Canvas);

/// <summary>
/// The UI of one runtime: it fits the canvases to the screen, lays out their elements, routes the pointer and the
/// keyboard to them when the input layer reads its device (before the frame's components run), and draws them over
/// the 3D view. A press goes to the element under the pointer (the nearest one up its parents that handles it); that
/// element keeps the drags and the release of the press even when the pointer leaves it. The pointer's hover goes to
/// the element under it and every parent: they hear when it enters and leaves them.
/// Layout runs only when something changed: a placement value, a layout group, the hierarchy under a canvas (an
/// element added, moved, switched on or off, destroyed) or the screen's size.
/// </summary>
public sealed class UiSystem : IRuntimeSystem, IRenderPass
{
    /// <summary>Pixels the pointer must move from the press before the press counts as a drag (and no longer clicks a control that does not take the drag).</summary>
    public const float DragThreshold = 10f;

    private readonly GameRuntime _runtime;
    private readonly InputSystem _input;
    private readonly List<Canvas> _registered = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiDrawItem> _items = new();
    private readonly List<Component> _sendBuffer = new();
    private readonly List<SceneObject> _hoverChain = new(), _newHoverChain = new();
    private PointerEvent? _event;
    private SceneObject? _press, _click, _drag, _up;
    private bool _eligibleForClick;
    private InputField? _focused;
    private UiPainter? _painter;
    private bool _layoutDirty = true, _stale;
    private long _structure, _poses;

    // The last hover hit, kept while neither the pointer nor anything on the screens moved.
    private UiDrawItem? _lastHit;
    private Vector2 _lastHitPosition = new(float.NaN);
    private long _lastHitStructure, _lastHitPoses;
    private int _screenW, _screenH;

    /// <summary>The UI over a runtime's input: the input layer hands it the pointer between reading the device and updating the actions.</summary>
    internal UiSystem(GameRuntime runtime, InputSystem input)
    {
        _runtime = runtime;
        _input = input;
        input.PointerRouter = Route;
    }

    public static UiSystem Of(GameRuntime runtime) => runtime.RequireSystem<UiSystem>();

    /// <summary>Tells the UI of a runtime (if it has one yet) that its layout must be worked out again before it is drawn or hit.</summary>
    internal static void MarkLayoutDirty(GameRuntime runtime)
    {
        if (runtime.GetSystem<UiSystem>() is { } ui) ui._layoutDirty = true;
    }

    public int Order => 1000;

    /// <summary>Draw calls of the last frame the UI drew.</summary>
    public int DrawCallsLastFrame => _painter?.DrawCalls ?? 0;

    /// <summary>Whether the last frame laid the still UI over the view as its one picture.</summary>
    internal bool DrewStillPictureLastFrame => _painter?.DrewStillPicture ?? false;

    /// <summary>Layout passes so far (for tests: an unchanged screen lays out nothing).</summary>
    public int LayoutPasses { get; private set; }

    /// <summary>The field that takes the keyboard, if any.</summary>
    public InputField? FocusedField => _focused;

    /// <summary>The element the pointer is over (the topmost raycast target), or null.</summary>
    public SceneObject? Hovered => _hoverChain.Count > 0 ? _hoverChain[0] : null;

    /// <summary>What is drawn, bottom first.</summary>
    internal IReadOnlyList<UiDrawItem> Items => _items;

    internal void Register(Canvas c)
    {
        if (!_registered.Contains(c)) _registered.Add(c);
        _layoutDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        _registered.Remove(c);
        _layoutDirty = true;
    }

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
        _layoutDirty = true;
    }

    /// <summary>What to draw now: collected again when objects went away since the last collection.</summary>
    internal IReadOnlyList<UiDrawItem> ItemsForDrawing()
    {
        if (_stale || _layoutDirty) Refresh();
        return _items;
    }

    /// <summary>Fits every canvas to the screen, lays out what changed and collects what to draw now.</summary>
    public void Refresh()
    {
        _stale = false;
        _canvases.Clear();
        for (int i = _registered.Count - 1; i >= 0; i--)
        {
            var c = _registered[i];
            if (c.IsDestroyed) _registered.RemoveAt(i);
        }
        for (int i = 0; i < _registered.Count; i++)
        {
            var c = _registered[i];
            if (c.IsActiveAndEnabled && c.IsRoot) _canvases.Add(c);
        }
        _canvases.Sort(static (a, b) => a.DrawOrder != b.DrawOrder ? a.DrawOrder.CompareTo(b.DrawOrder) : a.CreationSerial.CompareTo(b.CreationSerial));
        int w = _input.ScreenWidth, h = _input.ScreenHeight;
        if (w != _screenW || h != _screenH)
        {
            _screenW = w;
            _screenH = h;
            _layoutDirty = true;
        }
        long structure = Collect();
        if (structure != _structure || _layoutDirty)
        {
            _structure = structure;
            Layout();
            // Clip boxes follow the layout just made.
            Collect();
        }
    }

    /// <summary>Collects the graphics to draw, bottom first; returns a fingerprint of the hierarchy it walked.</summary>
    private long Collect()
    {
        _items.Clear();
        _poses = 0;
        long h = 17;
        foreach (var c in _canvases)
        {
            c.Fit(_screenW, _screenH);
            h = Visit(c.Object, 1f, null, c, h);
        }
        return h;
    }

    /// <summary>Places every element of every canvas and arranges the layout groups, until nothing moves any more.</summary>
    private void Layout()
    {
        LayoutPasses++;
        for (int pass = 0; pass < 4; pass++)
        {
            _layoutDirty = false;
            foreach (var c in _canvases)
            {
                c.Fit(_screenW, _screenH);
                Place(c.Object);
            }
            // A group that sized itself to its children moves what hangs from it: one more pass settles that.
            if (!_layoutDirty) break;
        }
        _layoutDirty = false;
    }

    internal void LayoutCanvas(Canvas c)
    {
        c.Fit(_input.ScreenWidth, _input.ScreenHeight);
        Place(c.Object);
    }

    private static void Place(SceneObject o)
    {
        var rect = o.GetComponent<RectTransform>();
        rect?.Place();
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is LayoutGroup { IsActiveAndEnabled: true } layout) layout.Arrange();
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (!child.IsDestroyed) Place(child);
        }
        // After the children: a group that fits its content has its final size only now.
        rect?.StoreLayout();
    }

    private long Visit(SceneObject o, float alpha, UiRect? clip, Canvas canvas, long h)
    {
        var comps = o.ComponentList;
        h = h * 31 + o.Serial;
        h = h * 31 + comps.Count;
        RectTransform? rect = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            bool on = comp.IsActiveAndEnabled;
            h = h * 3 + (on ? 1 : 2);
            switch (comp)
            {
                case RectTransform r: rect = r; break;
                case CanvasGroup g when on: alpha *= g.Alpha; break;
                case RectClip when on && rect is not null:
                    var box = rect.ScreenRect;
                    clip = clip is { } c ? c.Intersect(box) : box;
                    break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { IsActiveAndEnabled: true } g)
            {
                _items.Add(new UiDrawItem(g, alpha, clip, canvas));
                _poses = _poses * 31 + o.Transform.Version + (rect?.LayoutStamp ?? 0);
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (child.ActiveSelf && !child.IsDestroyed) h = Visit(child, alpha, clip, canvas, h);
            else h = h * 31 - child.Serial;
        }
        return h;
    }

    /// <summary>The topmost raycast target under a screen point (pixels, origin bottom-left).</summary>
    public SceneObject? ElementAt(Vector2 screenPoint) => RaycastItem(screenPoint, laidOut: false)?.Graphic.Object;

    /// <summary>The topmost raycast target under a point; right after a refresh the rectangles of the last layout pass serve.</summary>
    private UiDrawItem? RaycastItem(Vector2 p, bool laidOut)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            var g = it.Graphic;
            if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            if (it.Clip is { } clip && !clip.Contains(p)) continue;
            if (laidOut ? g.RectTransform.ContainsScreenPointAsLaidOut(p) : g.RectTransform.ContainsScreenPoint(p)) return it;
        }
        return null;
    }

    // ----- pointer -----

    private void RoutePointer()
    {
        var button = _input.GetMouseState(MouseButton.Left);
        var pos = _input.PointerPosition;
        UiDrawItem? hit;
        if (pos == _lastHitPosition && _structure == _lastHitStructure && _poses == _lastHitPoses && !button.WentDown && !button.WentUp) hit = _lastHit;
        else
        {
            hit = RaycastItem(pos, laidOut: true);
            (_lastHit, _lastHitPosition, _lastHitStructure, _lastHitPoses) = (hit, pos, _structure, _poses);
        }
        Hover(hit?.Graphic.Object);
        if (button.WentDown) PointerDown(pos, hit);
        // Movement in the frame of the press came before it: drags start with the next frame.
        if (_event is not null && !button.WentDown && _input.PointerDelta != Vector2.Zero) DragObject(pos, hit);
        if (button.WentUp && _event is not null) PointerUp(pos, hit);
        if (_input.ScrollDelta != Vector2.Zero && FindHandler<IScrollHandler>(hit?.Graphic.Object) is { } scroller)
        {
            _scrollEvent ??= new PointerEvent();
            _scrollEvent.Position = pos;
            _scrollEvent.ScrollDelta = _input.ScrollDelta;
            _scrollEvent.ObjectUnderPointer = hit?.Graphic.Object;
            _scrollEvent.EventCamera = hit?.Canvas.EventCamera;
            Send<IScrollHandler>(scroller, _scrollEvent, static (h, e) => h.OnScroll(e));
        }
    }

    private PointerEvent? _scrollEvent;

    /// <summary>Tells the elements the pointer left that it left them (innermost first) and those it entered that it entered them (outermost first).</summary>
    private void Hover(SceneObject? target)
    {
        if (_hoverChain.Count > 0 ? _hoverChain[0] == target && !target!.IsDestroyed : target is null) return;
        _newHoverChain.Clear();
        for (var t = target?.Transform; t is not null; t = t.Parent) _newHoverChain.Add(t.Object);
        var e = _event ?? new PointerEvent { Position = _input.PointerPosition, PressPosition = _input.PointerPosition };
        e.ObjectUnderPointer = target;
        foreach (var o in _hoverChain)
        {
            if (!_newHoverChain.Contains(o) && !o.IsDestroyed) Send<IPointerExitHandler>(o, e, static (h, ev) => h.OnPointerExit(ev));
        }
        for (int i = _newHoverChain.Count - 1; i >= 0; i--)
        {
            var o = _newHoverChain[i];
            if (!_hoverChain.Contains(o)) Send<IPointerEnterHandler>(o, e, static (h, ev) => h.OnPointerEnter(ev));
        }
        _hoverChain.Clear();
        _hoverChain.AddRange(_newHoverChain);
    }

    private void PointerDown(Vector2 pos, UiDrawItem? hit)
    {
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

    private void DragObject(Vector2 pos, UiDrawItem? hit)
    {
        var e = _event!;
        e.Delta = _input.PointerDelta;
        e.Position = pos;
        e.ObjectUnderPointer = hit?.Graphic.Object;
        if (!e.Dragging && Vector2.Distance(pos, e.PressPosition) >= DragThreshold)
        {
            e.Dragging = true;
            if (_drag is not null && _drag != _click)
            {
                _eligibleForClick = false;
                // The drag took the press over: the button it started on no longer looks pressed.
                if (_press is { IsDestroyed: false }) _press.GetComponent<Button>()?.CancelPress();
            }
        }
        if (_drag is not null) Send<IDragHandler>(_drag, e, static (h, ev) => h.OnDrag(ev));
    }

    private void PointerUp(Vector2 pos, UiDrawItem? hit)
    {
        var e = _event!;
        e.Position = pos;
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

    /// <summary>Lets go of what the painter holds on the graphics card, before its window closes.</summary>
    internal void ReleaseGraphics()
    {
        _painter?.Dispose();
        _painter = null;
        // The next painter builds every graphic afresh.
        foreach (var it in _items) it.Graphic.Geometry = null;
    }

    /// <summary>The triangle stream as the next draw would build it (for tests of batching, headless).</summary>
    internal UiMeshBuilder BuildMesh(UiMeshBuilder mesh, float sx = 1f, float sy = 1f)
    {
        mesh.Build(ItemsForDrawing(), sx, sy, _input.ScreenHeight, _focused, caretShown: false);
        return mesh;
    }
}
