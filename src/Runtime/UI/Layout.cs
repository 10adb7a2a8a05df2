using System.Numerics;

namespace Runtime;

/// <summary>Padding inside a layout group, in canvas units.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public static RectOffset All(float v) => new(v, v, v, v);

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>How a child takes part in its parent's layout group.</summary>
[Requires(typeof(RectTransform))]
public sealed class LayoutElement : Component
{
    private bool _ignore;
    private float _flexibleWidth, _flexibleHeight;

    /// <summary>Left where it is: the group neither places nor counts it.</summary>
    public bool IgnoreLayout
    {
        get => _ignore;
        set { _ignore = value; UiSystem.MarkLayoutDirty(Object.Runtime); }
    }

    /// <summary>Share of the room left over along a horizontal group that controls its children's width (0: keeps its own width).</summary>
    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set { _flexibleWidth = MathF.Max(0f, value); UiSystem.MarkLayoutDirty(Object.Runtime); }
    }

    /// <summary>Share of the room left over along a vertical group that controls its children's height.</summary>
    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set { _flexibleHeight = MathF.Max(0f, value); UiSystem.MarkLayoutDirty(Object.Runtime); }
    }
}

/// <summary>
/// Places its active children inside its padding. The UI arranges it again whenever something under it changed (a
/// child added, moved, switched on or off or resized, the window resized); <see cref="Arrange"/> does it at once.
/// </summary>
[Requires(typeof(RectTransform))]
public abstract class LayoutGroup : Component
{
    private TextAlign _alignment = TextAlign.TopLeft;
    private RectOffset _padding;
    private bool _fit;
    private RectTransform? _self;

    protected readonly List<RectTransform> Children = new();

    public TextAlign ChildAlignment
    {
        get => _alignment;
        set { _alignment = value; Dirty(); }
    }

    public RectOffset Padding
    {
        get => _padding;
        set { _padding = value; Dirty(); }
    }

    /// <summary>
    /// Sizes the group to its children along the direction it lays them out (a vertical list grows downwards from its
    /// pivot, a row sideways): the content of a scroll view.
    /// </summary>
    public bool FitContent
    {
        get => _fit;
        set { _fit = value; Dirty(); }
    }

    protected RectTransform Self => _self ??= GetComponent<RectTransform>()!;

    protected void Dirty()
    {
        if (!IsDestroyed) UiSystem.MarkLayoutDirty(Object.Runtime);
    }

    protected internal override void OnEnabled() => Dirty();

    protected internal override void OnDisabled() => Dirty();

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        Children.Clear();
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i].Object;
            if (!c.ActiveSelf || c.IsDestroyed) continue;
            var r = c.GetComponent<RectTransform>();
            if (r is null) continue;
            if (c.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true }) continue;
            Children.Add(r);
        }
        ArrangeChildren();
    }

    protected abstract void ArrangeChildren();

    /// <summary>Puts a child's top-left corner at (left, top) from the group's top-left corner, at the given size.</summary>
    protected static void PlaceChild(RectTransform r, float left, float top, Vector2 size)
    {
        var pivot = r.Pivot;
        r.AnchorMin = new Vector2(0f, 1f);
        r.AnchorMax = new Vector2(0f, 1f);
        r.SizeOffset = size;
        r.AnchoredPosition = new Vector2(left + size.X * pivot.X, -(top + size.Y * (1f - pivot.Y)));
    }

    /// <summary>Resizes the group along one axis, keeping its anchors (its pivot stays put).</summary>
    protected void FitAxis(int axis, float length)
    {
        var size = Self.Size;
        if (axis == 0 ? MathF.Abs(size.X - length) < 0.001f : MathF.Abs(size.Y - length) < 0.001f) return;
        Self.SetSize(axis == 0 ? size with { X = length } : size with { Y = length });
    }

    protected int Column => (int)_alignment % 3;
    protected int Row => (int)_alignment / 3;
}

/// <summary>Lays its children out one after another along one axis, with a spacing.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _controlWidth, _controlHeight;

    public float Spacing
    {
        get => _spacing;
        set { _spacing = value; Dirty(); }
    }

    /// <summary>Sets the children's widths: along a row it shares out the inner width (by flexible shares, else evenly); across a column it gives them the inner width.</summary>
    public bool ChildControlWidth
    {
        get => _controlWidth;
        set { _controlWidth = value; Dirty(); }
    }

    /// <summary>Sets the children's heights, as <see cref="ChildControlWidth"/> does the widths.</summary>
    public bool ChildControlHeight
    {
        get => _controlHeight;
        set { _controlHeight = value; Dirty(); }
    }

    /// <summary>0 for a row (left to right), 1 for a column (top to bottom).</summary>
    protected abstract int Axis { get; }

    private Vector2[] _sizes = new Vector2[16];

    protected override void ArrangeChildren()
    {
        int n = Children.Count;
        if (n == 0)
        {
            if (FitContent) FitAxis(Axis, Axis == 0 ? Padding.Horizontal : Padding.Vertical);
            return;
        }
        int main = Axis, cross = 1 - Axis;
        bool controlMain = main == 0 ? _controlWidth : _controlHeight;
        bool controlCross = cross == 0 ? _controlWidth : _controlHeight;
        if (_sizes.Length < n) _sizes = new Vector2[Math.Max(n, _sizes.Length * 2)];
        var size = Self.Size;
        var pad = Padding;
        Vector2 inner = new(size.X - pad.Horizontal, size.Y - pad.Vertical);
        float innerMain = inner[main] - _spacing * (n - 1);

        float fixedTotal = 0f, weights = 0f;
        for (int i = 0; i < n; i++)
        {
            var s = Children[i].Size;
            if (controlCross) s[cross] = inner[cross];
            _sizes[i] = s;
            float w = Flexible(Children[i], main);
            if (w > 0f) weights += w;
            else fixedTotal += s[main];
        }
        if (controlMain)
        {
            for (int i = 0; i < n; i++)
            {
                ref var s = ref _sizes[i];
                if (weights > 0f)
                {
                    float w = Flexible(Children[i], main);
                    if (w > 0f) s[main] = MathF.Max(0f, innerMain - fixedTotal) * w / weights;
                }
                else s[main] = MathF.Max(0f, innerMain / n);
            }
        }

        float total = _spacing * (n - 1);
        for (int i = 0; i < n; i++) total += _sizes[i][main];
        if (FitContent && !controlMain)
        {
            FitAxis(main, total + (main == 0 ? pad.Horizontal : pad.Vertical));
            size = Self.Size;
            inner = new Vector2(size.X - pad.Horizontal, size.Y - pad.Vertical);
        }

        // Where the run starts along the main axis and where each child sits across it, from the alignment.
        float mainShare = (main == 0 ? Column : Row) * 0.5f;
        float crossShare = (cross == 0 ? Column : Row) * 0.5f;
        float along = (inner[main] - total) * mainShare;
        for (int i = 0; i < n; i++)
        {
            var s = _sizes[i];
            float across = (inner[cross] - s[cross]) * crossShare;
            if (main == 0) PlaceChild(Children[i], pad.Left + along, pad.Top + across, s);
            else PlaceChild(Children[i], pad.Left + across, pad.Top + along, s);
            along += s[main] + _spacing;
        }
    }

    private static float Flexible(RectTransform r, int axis) =>
        r.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } e ? axis == 0 ? e.FlexibleWidth : e.FlexibleHeight : 0f;
}

/// <summary>
/// Places its active children side by side, left to right, with a spacing, inside its padding, aligned as told. When it
/// controls their width or height it shares the inner width out (by their flexible shares, else evenly) or gives them
/// the inner height; otherwise each child keeps its own size.
/// </summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override int Axis => 0;
}

/// <summary>Places its active children one below another, top to bottom, as the horizontal group does side by side.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override int Axis => 1;
}

/// <summary>
/// Places its active children in cells of one size, row by row from the top-left, with a spacing between cells. With
/// no fixed column count it fits as many columns as the inner width takes; with <see cref="StretchCells"/> the cells
/// widen to fill that width exactly, so the grid holds its edges when the window is resized.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cell = new(100f, 100f), _spacing;
    private int _columns;
    private bool _stretch;

    public Vector2 CellSize
    {
        get => _cell;
        set { _cell = value; Dirty(); }
    }

    /// <summary>Between columns (x) and rows (y).</summary>
    public Vector2 CellSpacing
    {
        get => _spacing;
        set { _spacing = value; Dirty(); }
    }

    /// <summary>Columns of the grid; 0 for as many as fit.</summary>
    public int Columns
    {
        get => _columns;
        set { _columns = Math.Max(0, value); Dirty(); }
    }

    public bool StretchCells
    {
        get => _stretch;
        set { _stretch = value; Dirty(); }
    }

    /// <summary>The column count for an inner width.</summary>
    public int ColumnsFor(float innerWidth) =>
        _columns > 0 ? _columns : Math.Max(1, (int)MathF.Floor((innerWidth + _spacing.X) / MathF.Max(1f, _cell.X + _spacing.X)));

    protected override void ArrangeChildren()
    {
        var pad = Padding;
        var size = Self.Size;
        float innerW = size.X - pad.Horizontal;
        int cols = ColumnsFor(innerW);
        int n = Children.Count;
        int rows = (n + cols - 1) / cols;
        var cell = _cell;
        if (_stretch) cell.X = MathF.Max(0f, (innerW - _spacing.X * (cols - 1)) / cols);
        int used = Math.Min(n, cols);
        float blockW = used * cell.X + Math.Max(0, used - 1) * _spacing.X;
        float blockH = rows * cell.Y + Math.Max(0, rows - 1) * _spacing.Y;
        if (FitContent)
        {
            FitAxis(1, blockH + pad.Vertical);
            size = Self.Size;
        }
        float innerH = size.Y - pad.Vertical;
        float x0 = pad.Left + (innerW - blockW) * Column * 0.5f;
        float y0 = pad.Top + (innerH - blockH) * Row * 0.5f;
        for (int i = 0; i < n; i++)
        {
            int c = i % cols, r = i / cols;
            PlaceChild(Children[i], x0 + c * (cell.X + _spacing.X), y0 + r * (cell.Y + _spacing.Y), cell);
        }
    }
}
