using System.Numerics;

namespace Runtime;

/// <summary>A rectangle in canvas units: x, y of its lower-left corner (y up), width and height.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public UiRect Intersect(UiRect o) =>
        FromMinMax(Vector2.Max(Min, o.Min), Vector2.Max(Vector2.Max(Min, o.Min), Vector2.Min(Max, o.Max)));
}

public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>
/// Places a UI element inside its parent's rectangle: anchors (fractions of the parent), a pivot (fraction of itself),
/// the pivot's offset from the anchor point and the size beyond the anchors' span. All values are local to the parent
/// and stay as set when the element is attached to another parent. The object's transform follows: on a canvas its
/// world position is its pivot's screen position in pixels (origin bottom-left), and its rotation and scale turn and
/// scale the rectangle about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            if (_anchorMin == value) return;
            _anchorMin = value;
            Invalidate();
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            if (_anchorMax == value) return;
            _anchorMax = value;
            Invalidate();
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (_pivot == value) return;
            _pivot = value;
            Invalidate();
        }
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (_anchoredPosition == value) return;
            _anchoredPosition = value;
            Invalidate();
        }
    }

    /// <summary>The size beyond the span between the anchors (with equal anchors, the size itself).</summary>
    public Vector2 SizeOffset
    {
        get => _sizeDelta;
        set
        {
            if (_sizeDelta == value) return;
            _sizeDelta = value;
            Invalidate();
        }
    }

    /// <summary>Anchors and pivot at one of the nine points of the parent, the pivot <paramref name="offset"/> from it (y up), the given size.</summary>
    public void Anchor(AnchorPoint point, Vector2 offset, Vector2 size)
    {
        var a = point.Fraction();
        _anchorMin = _anchorMax = _pivot = a;
        _anchoredPosition = offset;
        _sizeDelta = size;
        Invalidate();
    }

    /// <summary>
    /// The rectangle as the last layout pass found it, in own local units (the pivot at the origin), and a stamp that
    /// changes whenever that pass found it changed.
    /// </summary>
    internal UiRect LaidOutRect { get; private set; }

    internal int LayoutStamp { get; private set; }

    internal void StoreLayout()
    {
        var r = Rect;
        if (r == LaidOutRect && LayoutStamp != 0) return;
        LaidOutRect = r;
        LayoutStamp++;
    }

    /// <summary>The parent's rectangle transform, or null at a canvas root or outside any canvas.</summary>
    public RectTransform? ParentRect => Object.Transform.Parent?.Object.GetComponent<RectTransform>();

    /// <summary>Own rectangle in own local units, the pivot at the origin.</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            return new UiRect(-size.X * _pivot.X, -size.Y * _pivot.Y, size.X, size.Y);
        }
    }

    /// <summary>The current width and height; setting it keeps the anchors (the size offset absorbs their span).</summary>
    public Vector2 Size
    {
        set => SetSize(value);
        get
        {
            if (RootCanvas is { } canvas)
            {
                var input = InputSystem.Of(Object.Runtime);
                return canvas.SizeFor(input.ScreenWidth, input.ScreenHeight);
            }
            var parent = ParentRect;
            var ps = parent?.Size ?? Vector2.Zero;
            return ps * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The canvas on this object when it is a root canvas: then the rectangle is the whole screen.</summary>
    private Canvas? RootCanvas => Object.GetComponent<Canvas>() is { IsRoot: true } c ? c : null;

    /// <summary>Sets the size, keeping the anchors (the size offset absorbs the anchors' span).</summary>
    public void SetSize(Vector2 size)
    {
        var ps = ParentRect?.Size ?? Vector2.Zero;
        SizeOffset = size - ps * (_anchorMax - _anchorMin);
    }

    /// <summary>
    /// Anchors one axis to a parent edge: the element lies <paramref name="inset"/> inside that edge (outside when
    /// negative) and is <paramref name="size"/> wide (Left, Right) or high (Top, Bottom).
    /// </summary>
    public void PlaceFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Left or RectEdge.Right ? 0 : 1;
        bool farEdge = edge is RectEdge.Right or RectEdge.Top;
        float anchor = farEdge ? 1f : 0f;
        var aMin = _anchorMin;
        var aMax = _anchorMax;
        var sd = _sizeDelta;
        var ap = _anchoredPosition;
        float pivot = axis == 0 ? _pivot.X : _pivot.Y;
        float pos = farEdge ? -inset - size * (1f - pivot) : inset + size * pivot;
        if (axis == 0)
        {
            aMin.X = aMax.X = anchor;
            sd.X = size;
            ap.X = pos;
        }
        else
        {
            aMin.Y = aMax.Y = anchor;
            sd.Y = size;
            ap.Y = pos;
        }
        _anchorMin = aMin;
        _anchorMax = aMax;
        _sizeDelta = sd;
        _anchoredPosition = ap;
        Invalidate();
    }

    /// <summary>Stretches to fill the parent, with the given margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2(left * (1 - _pivot.X) - right * _pivot.X, bottom * (1 - _pivot.Y) - top * _pivot.Y);
        Invalidate();
    }

    /// <summary>The pivot's position in the parent's local units.</summary>
    public Vector2 LocalPivotPosition
    {
        get
        {
            var parent = ParentRect;
            if (parent is null) return _anchoredPosition;
            var pr = parent.Rect;
            var aMin = pr.Min + pr.Size * _anchorMin;
            var aMax = pr.Min + pr.Size * _anchorMax;
            return aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        }
    }

    /// <summary>Own rectangle in the parent's local units (ignoring own rotation and scale).</summary>
    public UiRect RectInParent
    {
        get
        {
            var p = LocalPivotPosition;
            var s = Size;
            return new UiRect(p.X - s.X * _pivot.X, p.Y - s.Y * _pivot.Y, s.X, s.Y);
        }
    }

    /// <summary>The four corners on the screen in pixels (origin bottom-left): lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = Object.Transform.LocalToWorld;
        corners[0] = Project(new Vector2(r.X, r.Y), m);
        corners[1] = Project(new Vector2(r.X, r.YMax), m);
        corners[2] = Project(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Project(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>The axis-aligned box around the element on the screen, in pixels (origin bottom-left).</summary>
    public UiRect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return UiRect.FromMinMax(min, max);
        }
    }

    /// <summary>Whether a screen point (pixels, origin bottom-left) lies on the element.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (!Matrix4x4.Invert(Object.Transform.LocalToWorld, out var inv)) return false;
        var local = Vector3.Transform(new Vector3(screenPoint, 0f), inv);
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>As <see cref="ContainsScreenPoint"/>, with the rectangle the last layout pass found (no walk up the parents).</summary>
    internal bool ContainsScreenPointAsLaidOut(Vector2 screenPoint)
    {
        if (LayoutStamp == 0) return ContainsScreenPoint(screenPoint);
        var m = Object.Transform.LocalToWorld;
        var r = LaidOutRect;
        // Not turned (the common case): divide instead of inverting the matrix.
        if (m.M12 == 0f && m.M21 == 0f && m.M11 != 0f && m.M22 != 0f)
        {
            float lx = (screenPoint.X - m.M41) / m.M11, ly = (screenPoint.Y - m.M42) / m.M22;
            return r.Contains(new Vector2(lx, ly));
        }
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        var local = Vector3.Transform(new Vector3(screenPoint, 0f), inv);
        return r.Contains(new Vector2(local.X, local.Y));
    }

    private static Vector2 Project(Vector2 local, Matrix4x4 m)
    {
        var w = Vector3.Transform(new Vector3(local, 0f), m);
        return new Vector2(w.X, w.Y);
    }

    /// <summary>Moves the transform so that the pivot sits where the placement values say.</summary>
    internal void Place()
    {
        if (ParentRect is null || RootCanvas is not null) return;
        var p = LocalPivotPosition;
        var t = Object.Transform;
        var lp = t.LocalPosition;
        if (lp.X != p.X || lp.Y != p.Y) t.LocalPosition = new Vector3(p.X, p.Y, lp.Z);
    }

    /// <summary>Places the element now and tells the UI that its layout needs another pass.</summary>
    private void Invalidate()
    {
        Place();
        UiSystem.MarkLayoutDirty(Object.Runtime);
    }

    protected internal override void OnCreated() => Invalidate();

    protected internal override void OnEnabled() => UiSystem.MarkLayoutDirty(Object.Runtime);

    protected internal override void OnDisabled() => UiSystem.MarkLayoutDirty(Object.Runtime);
}

/// <summary>The nine points of a rectangle that an element can hang from.</summary>
public enum AnchorPoint
{
    TopLeft, Top, TopRight,
    Left, Centre, Right,
    BottomLeft, Bottom, BottomRight,
}

public static class AnchorPoints
{
    /// <summary>The point as fractions of the rectangle from its lower-left corner.</summary>
    public static Vector2 Fraction(this AnchorPoint p) => new((int)p % 3 * 0.5f, 1f - (int)p / 3 * 0.5f);
}
