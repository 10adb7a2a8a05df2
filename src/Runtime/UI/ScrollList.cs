using System.Numerics;

namespace Runtime;

/// <summary>
/// A long list or grid that scrolls, clipped to its own rectangle, and makes only the items in view (and one line more)
/// no matter how many it holds: as it scrolls, items that leave the view are placed again further on and bound to
/// their new index. <see cref="CreateItem"/> makes one item under the list's content; <see cref="BindItem"/> fills an
/// item for an index (it runs again only when an item shows another index, or on <see cref="Rebind"/>). Dragging and
/// the mouse wheel scroll it; it cannot be scrolled past its ends.
/// </summary>
[Requires(typeof(RectTransform))]
public sealed class ScrollList : Component, IDragHandler, IScrollHandler
{
    private readonly List<RectTransform> _items = new();
    private int[] _bound = new int[16];
    private RectTransform? _content;
    private int _count, _perLineSet = 1;
    private float _scroll;
    private Vector2 _itemSize = new(100f, 100f), _spacing;
    private RectOffset _padding;
    private bool _horizontal, _stretch = true, _dirty = true;
    private Vector2 _viewSize;

    public Func<Transform, RectTransform>? CreateItem { get; set; }

    public Action<int, RectTransform>? BindItem { get; set; }

    /// <summary>Items in the list.</summary>
    public int Count
    {
        get => _count;
        set
        {
            _count = Math.Max(0, value);
            _dirty = true;
            Rebind();
        }
    }

    /// <summary>Scrolls sideways instead of up and down.</summary>
    public bool Horizontal
    {
        get => _horizontal;
        set { _horizontal = value; _dirty = true; }
    }

    /// <summary>The size of an item (its width may grow to fill the line, see <see cref="StretchItems"/>).</summary>
    public Vector2 ItemSize
    {
        get => _itemSize;
        set { _itemSize = value; _dirty = true; }
    }

    /// <summary>Between items along a line (x) and between lines (y), for a vertical list; the other way round sideways.</summary>
    public Vector2 Spacing
    {
        get => _spacing;
        set { _spacing = value; _dirty = true; }
    }

    public RectOffset Padding
    {
        get => _padding;
        set { _padding = value; _dirty = true; }
    }

    /// <summary>Items side by side in a line: 1 for a list; 0 for as many as fit across.</summary>
    public int ItemsPerLine
    {
        get => _perLineSet;
        set { _perLineSet = Math.Max(0, value); _dirty = true; }
    }

    /// <summary>Widens (or heightens, sideways) the items so the lines fill the list's breadth.</summary>
    public bool StretchItems
    {
        get => _stretch;
        set { _stretch = value; _dirty = true; }
    }

    /// <summary>Canvas units scrolled per notch of the mouse wheel.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>How far the list is scrolled from its start, in canvas units (0 .. <see cref="MaxScroll"/>).</summary>
    public float ScrollPosition
    {
        get => _scroll;
        set
        {
            float v = Math.Clamp(value, 0f, MaxScroll);
            if (v == _scroll) return;
            _scroll = v;
            _dirty = true;
        }
    }

    /// <summary>The parent of the items; it moves as the list scrolls.</summary>
    public RectTransform Content => _content ??= MakeContent();

    /// <summary>Items made so far: about as many as the view shows, however long the list.</summary>
    public int ItemsMade => _items.Count;

    public int PerLine => _perLineSet > 0 ? _perLineSet : Math.Max(1, (int)MathF.Floor((Breadth - PadAcross + SpacingAlong) / MathF.Max(1f, ItemAcross + SpacingAlong)));

    public int Lines => (_count + PerLine - 1) / PerLine;

    /// <summary>Length of all lines with their padding, along the scroll direction.</summary>
    public float ContentLength => Lines == 0 ? PadAlong : PadAlong + Lines * ItemAlong + (Lines - 1) * SpacingLines;

    public float MaxScroll => MathF.Max(0f, ContentLength - Extent);

    private Vector2 ViewSize => GetComponent<RectTransform>()!.Size;
    private float Extent => _horizontal ? ViewSize.X : ViewSize.Y;
    private float Breadth => _horizontal ? ViewSize.Y : ViewSize.X;
    private float ItemAlong => _horizontal ? _itemSize.X : _itemSize.Y;
    private float ItemAcross => _horizontal ? _itemSize.Y : _itemSize.X;
    private float SpacingAlong => _horizontal ? _spacing.Y : _spacing.X;
    private float SpacingLines => _horizontal ? _spacing.X : _spacing.Y;
    private float PadAlong => _horizontal ? _padding.Horizontal : _padding.Vertical;
    private float PadAcross => _horizontal ? _padding.Vertical : _padding.Horizontal;
    private float PadStart => _horizontal ? _padding.Left : _padding.Top;

    /// <summary>Binds every item shown again (after the data behind the list changed).</summary>
    public void Rebind()
    {
        Array.Fill(_bound, -1);
        _dirty = true;
    }

    /// <summary>Scrolls so that the item's line starts the view (or as near as the ends allow).</summary>
    public void ScrollTo(int index)
    {
        int line = Math.Clamp(index, 0, Math.Max(0, _count - 1)) / PerLine;
        ScrollPosition = line * (ItemAlong + SpacingLines);
        Refresh();
    }

    protected internal override void OnEnabled()
    {
        if (GetComponent<RectClip>() is null) Object.AddComponent<RectClip>();
        _ = Content;
        _dirty = true;
        Refresh();
    }

    protected internal override void OnFrame() => Refresh();

    public void OnDrag(PointerEvent eventData)
    {
        if (!IsActiveAndEnabled) return;
        float scale = GetComponentInParent<Canvas>()?.Scale ?? 1f;
        var d = eventData.Delta / scale;
        // Content follows the pointer: dragging up shows what lies below, dragging left what lies to the right.
        ScrollPosition += _horizontal ? -d.X : d.Y;
        Refresh();
    }

    public void OnScroll(PointerEvent eventData)
    {
        if (!IsActiveAndEnabled) return;
        var d = eventData.ScrollDelta;
        ScrollPosition -= (d.Y != 0f ? d.Y : -d.X) * WheelStep;
        Refresh();
    }

    private RectTransform MakeContent()
    {
        var o = new SceneObject("content") { Layer = Object.Layer };
        o.Transform.SetParent(Transform, keepWorldPose: false);
        var r = o.AddComponent<RectTransform>();
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0f, 1f);
        r.SizeOffset = Vector2.Zero;
        return r;
    }

    /// <summary>Places and binds the items for the current scroll position (it does nothing when nothing changed).</summary>
    public void Refresh()
    {
        var view = ViewSize;
        if (view != _viewSize)
        {
            _viewSize = view;
            _dirty = true;
        }
        if (!_dirty) return;
        _dirty = false;
        _scroll = Math.Clamp(_scroll, 0f, MaxScroll);
        var content = Content;
        float length = ContentLength;
        content.SizeOffset = _horizontal ? new Vector2(length, view.Y) : new Vector2(view.X, length);
        content.AnchoredPosition = _horizontal ? new Vector2(-_scroll, 0f) : new Vector2(0f, _scroll);

        int perLine = PerLine;
        float pitch = ItemAlong + SpacingLines;
        float across = ItemAcross;
        if (_stretch) across = MathF.Max(0f, (Breadth - PadAcross - SpacingAlong * (perLine - 1)) / perLine);
        int first = Math.Max(0, (int)MathF.Floor((_scroll - PadStart + SpacingLines) / MathF.Max(1f, pitch)));
        int visibleLines = (int)MathF.Ceiling(Extent / MathF.Max(1f, pitch)) + 1;
        int needed = Math.Min(_count, (visibleLines + 1) * perLine);
        while (_items.Count < needed && CreateItem is not null)
        {
            var item = CreateItem(content.Transform);
            if (item.Transform.Parent != content.Transform) item.Transform.SetParent(content.Transform, keepWorldPose: false);
            _items.Add(item);
        }
        if (_bound.Length < _items.Count)
        {
            int old = _bound.Length;
            Array.Resize(ref _bound, Math.Max(_items.Count, old * 2));
            Array.Fill(_bound, -1, old, _bound.Length - old);
        }

        // Each item keeps the slot it had (index modulo the pool), so scrolling by a line rebinds one line only.
        int pool = _items.Count;
        int firstIndex = first * perLine;
        for (int k = 0; k < pool; k++)
        {
            var item = _items[k];
            int index = firstIndex + ((k - firstIndex) % pool + pool) % pool;
            if (index >= _count || pool == 0)
            {
                if (item.Object.ActiveSelf) item.Object.SetActive(false);
                continue;
            }
            if (!item.Object.ActiveSelf) item.Object.SetActive(true);
            int line = index / perLine, slot = index % perLine;
            float along = PadStart + line * pitch;
            float side = (_horizontal ? _padding.Top : _padding.Left) + slot * (across + SpacingAlong);
            var size = _horizontal ? new Vector2(ItemAlong, across) : new Vector2(across, ItemAlong);
            var pivot = item.Pivot;
            item.AnchorMin = item.AnchorMax = new Vector2(0f, 1f);
            item.SizeOffset = size;
            item.AnchoredPosition = _horizontal
                ? new Vector2(along + size.X * pivot.X, -(side + size.Y * (1f - pivot.Y)))
                : new Vector2(side + size.X * pivot.X, -(along + size.Y * (1f - pivot.Y)));
            if (_bound[k] != index)
            {
                _bound[k] = index;
                BindItem?.Invoke(index, item);
            }
        }
    }
}
