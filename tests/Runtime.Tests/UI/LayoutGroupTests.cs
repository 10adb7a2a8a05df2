/*
 * Checks vertical, horizontal and grid layout groups, and how anchored elements follow a change of
 * window size. The tests build children with the Children helper, add and set up a group inside
 * Do, call Step so that layout runs, and then compare the result of Places with positions worked
 * out by hand. Sizes and positions are in canvas units, except for ScreenRect, which is in screen
 * pixels. Several tests change something after the first layout and step again, to show that the
 * groups notice it.
 */
using System.Numerics;

namespace Runtime.Tests.UI;

public sealed class LayoutGroupTests
{
    /// <summary>
    /// Adds the children in the order of the sizes given, which is also the order in which the
    /// groups place them. It sets sizes but no positions and does not step, so the caller must step
    /// before reading any places.
    /// </summary>
    private static List<RectTransform> Children(UiWorld w, RectTransform parent, params Vector2[] sizes) => w.Make(() =>
    {
        var list = new List<RectTransform>();
        for (int i = 0; i < sizes.Length; i++)
        {
            var r = UiBuild.Element("item_" + i, parent.Transform);
            r.SizeOffset = sizes[i];
            list.Add(r);
        }
        return list;
    });

    /// <summary>Left and top of each child from its parent's top-left corner.</summary>
    private static (float Left, float Top)[] Places(RectTransform parent, List<RectTransform> children)
    {
        // Heights grow upwards, so the distance from the top is the parent's upper edge minus the
        // child's. Rounding to three places lets callers compare whole tuples for equality.
        var p = parent.Rect;
        return children.Select(c => (MathF.Round(c.RectInParent.X - p.X, 3), MathF.Round(p.YMax - c.RectInParent.YMax, 3))).ToArray();
    }

    /// <summary>
    /// In the bottom-right row, right padding of 40 puts the lefts at 1000 − 40 − 200 = 760 and
    /// 1000 − 40 − 300 = 660. Bottom padding of 20 puts the last child's top at 1000 − 20 − 50 =
    /// 930, and the first one's at 930 − 10 − 100 = 820. In the middle row the two heights make
    /// 150, so the stack starts at (1000 − 150) / 2 = 425.
    /// </summary>
    [Theory]
    // alignment, spacing, padding (left, right, top, bottom), control width, expected (left, top) of two children 200 × 100 and 300 × 50
    [InlineData(TextAlign.TopLeft, 20, 0, 0, 0, 0, false, 0, 0, 0, 120)]
    [InlineData(TextAlign.TopCentre, 10, 0, 0, 30, 0, false, 400, 30, 350, 140)]
    [InlineData(TextAlign.BottomRight, 10, 0, 40, 0, 20, false, 760, 820, 660, 930)]
    [InlineData(TextAlign.MiddleLeft, 0, 50, 50, 0, 0, true, 50, 425, 50, 525)]
    public void A_vertical_layout_stacks_its_children_top_to_bottom_with_its_spacing(TextAlign align, float spacing, float padLeft, float padRight,
        float padTop, float padBottom, bool controlWidth, float left0, float top0, float left1, float top1)
    {
        using var w = new UiWorld();
        var column = w.Element("Column", null, 0, 1000, 0, 1000);
        var kids = Children(w, column, new Vector2(200, 100), new Vector2(300, 50));
        w.Do(() =>
        {
            var g = column.Object.AddComponent<VerticalLayoutGroup>();
            g.ChildAlignment = align;
            g.Spacing = spacing;
            g.Padding = new RectOffset(padLeft, padRight, padTop, padBottom);
            g.ChildControlWidth = controlWidth;
        });
        w.Step();
        Assert.Equal([(left0, top0), (left1, top1)], Places(column, kids));
        // With widths controlled, both children fill the room between the side paddings, 1000 − 50
        // − 50 = 900, whatever their own widths were.
        if (controlWidth) Assert.All(kids, k => Assert.Equal(1000 - padLeft - padRight, k.Size.X, 3));
    }

    [Fact]
    public void A_row_that_controls_widths_gives_the_room_left_to_its_flexible_children_by_their_shares()
    {
        using var w = new UiWorld();
        var row = w.Element("Row", null, 0, 1000, 0, 100);
        // The first child has no LayoutElement and keeps its 200. The other two start at 10, a
        // width that must leave no trace, because they get their sizes from their shares.
        var kids = Children(w, row, new Vector2(200, 100), new Vector2(10, 100), new Vector2(10, 100));
        w.Do(() =>
        {
            kids[1].Object.AddComponent<LayoutElement>().FlexibleWidth = 1;
            kids[2].Object.AddComponent<LayoutElement>().FlexibleWidth = 3;
            var g = row.Object.AddComponent<HorizontalLayoutGroup>();
            g.Spacing = 20;
            g.ChildControlWidth = true;
        });
        w.Step();
        // 1000 − 200 − 2 × 20 = 760 shared 1 : 3.
        Assert.Equal([200f, 190f, 570f], kids.Select(k => MathF.Round(k.Size.X, 3)));
        // Each left is the previous child's left plus its width and the spacing: 0 + 200 + 20 =
        // 220, then 220 + 190 + 20 = 430.
        Assert.Equal([0f, 220f, 430f], Places(row, kids).Select(p => p.Left));
    }

    [Fact]
    public void A_grid_fits_as_many_columns_as_its_width_takes_widens_them_to_fill_it_and_grows_to_its_rows()
    {
        using var w = new UiWorld();
        var grid = w.Element("Grid", null, 0, 1000, 0, 10);
        // The children are one unit square, so any size seen later comes from the grid's cells.
        var kids = Children(w, grid, Enumerable.Repeat(new Vector2(1, 1), 7).ToArray());
        GridLayoutGroup g = null!;
        w.Do(() =>
        {
            // The pivot goes to the top edge first and the grid is then placed again, so that its
            // position is worked out for the new pivot. With the pivot at the top, a change of
            // height moves the bottom edge.
            grid.Pivot = new Vector2(0.5f, 1f);
            UiBuild.Place(grid, 0, 1000, 0, 10);
            g = grid.Object.AddComponent<GridLayoutGroup>();
            g.CellSize = new Vector2(300, 200);
            g.CellSpacing = new Vector2(20, 10);
            g.Padding = new RectOffset(10, 10, 10, 10);
            g.FitContent = true;
        });
        w.Step();
        // 980 inner units take three 300-unit columns with 20 between; the block is centred by nothing but starts left.
        Assert.Equal((0f + 10, 10f), Places(grid, kids)[0]);
        // Three columns need 3 × 300 + 2 × 20 = 940 of the 980 units, and a fourth would need
        // 1260. The third cell therefore starts 2 × 320 = 640 after the first, and the seventh
        // child opens the third row, 2 × 210 = 420 lower.
        Assert.Equal((10f + 640, 10f), Places(grid, kids)[2]);
        Assert.Equal((10f, 10f + 420), Places(grid, kids)[6]);
        Assert.Equal(10 + 3 * 200 + 2 * 10 + 10, grid.Size.Y, 3);
        // It hangs from its top: growing moved its bottom edge only.
        Assert.Equal(1080f, grid.ScreenRect.YMax, 3);

        // Stretching keeps the three columns and shares out the 40 spare units, so a cell becomes
        // 940 / 3, about 313.33 wide.
        w.Do(() => g.StretchCells = true);
        w.Step();
        Assert.All(kids, k => Assert.Equal((980 - 40) / 3f, k.Size.X, 3));
        Assert.Equal(10 + (980 - 40) / 3f + 20, Places(grid, kids)[1].Left, 3);

        // A child switched off leaves its cell to the next one.
        w.Do(() => kids[0].Object.SetActive(false));
        w.Step();
        // The list still holds the switched-off child at index 0, so index 1 is the first one laid
        // out. Six active children fill two rows, and the grid shrinks from 640 to 430.
        Assert.Equal((10f, 10f), Places(grid, kids)[1]);
        Assert.Equal(10 + 2 * 200 + 10 + 10, grid.Size.Y, 3);
    }

    [Fact]
    public void A_list_that_fits_its_content_follows_children_added_later_and_ignores_those_told_to_keep_out()
    {
        using var w = new UiWorld();
        var list = w.Element("List", null, 100, 400, 100, 10);
        var kids = Children(w, list, new Vector2(400, 100), new Vector2(400, 100));
        w.Do(() =>
        {
            list.Pivot = new Vector2(0f, 1f);
            UiBuild.Place(list, 100, 400, 100, 10);
            var g = list.Object.AddComponent<VerticalLayoutGroup>();
            g.Spacing = 10;
            g.FitContent = true;
        });
        w.Step();
        // Two children of 100 and one gap of 10 make 210, in place of the 10 the list was built
        // with.
        Assert.Equal(210f, list.Size.Y, 3);
        // These children arrive after the group has already laid out once, and nothing here tells
        // the group about them.
        kids.AddRange(Children(w, list, new Vector2(400, 50)));
        var loose = Children(w, list, new Vector2(30, 30))[0];
        w.Do(() =>
        {
            // If the group counted this child, the list would be 10 + 30 taller than the 270
            // expected below, and the child's own position would be overwritten.
            loose.Object.AddComponent<LayoutElement>().IgnoreLayout = true;
            loose.AnchoredPosition = new Vector2(5, -5);
        });
        w.Step();
        Assert.Equal(270f, list.Size.Y, 3);
        Assert.Equal(220f, Places(list, kids)[2].Top, 3);
        Assert.Equal(new Vector2(5, -5), loose.AnchoredPosition);
    }

    [Fact]
    public void Elements_hung_from_the_corners_and_stretched_across_keep_their_places_when_the_window_is_resized()
    {
        using var w = new UiWorld(1280, 720);
        RectTransform corner = null!, strip = null!;
        w.Do(() =>
        {
            // The offset is negative because it runs inwards from the top-right corner: the right
            // edge lies 48 units in and the top edge 16 units down.
            corner = UiBuild.Anchored(UiBuild.Element("Chip", w.Root), AnchorPoint.TopRight, new Vector2(-48, -16), new Vector2(300, 80));
            strip = UiBuild.Element("Strip", w.Root);
            strip.SizeOffset = new Vector2(0, 100);
            UiBuild.StretchWidth(strip, 48, 48);
        });
        w.Step();
        var ui = UiSystem.Of(w.Runtime);
        // The count is taken after the first layout has settled, so that idle steps can be told
        // from steps that lay out again.
        int passes = ui.LayoutPasses;
        w.Step(3);
        Assert.Equal(passes, ui.LayoutPasses);   // nothing changed, nothing laid out

        // A wider window: the canvas grows wider than 1920 units; the chip stays one margin from the right edge.
        w.Device.ScreenWidth = 2560;
        w.Device.ScreenHeight = 1080;
        w.Step();
        Assert.True(ui.LayoutPasses > passes);
        // Margins are in canvas units, so multiplying by the canvas's scale gives pixels. Reading
        // the scale from the canvas leaves its scaling rule to other tests.
        float scale = w.Canvas.Scale;
        Assert.Equal(2560 - 48 * scale, corner.ScreenRect.XMax, 2);
        Assert.Equal(1080 - 16 * scale, corner.ScreenRect.YMax, 2);
        Assert.Equal(48 * scale, strip.ScreenRect.X, 2);
        Assert.Equal(2560 - 48 * scale, strip.ScreenRect.XMax, 2);
    }
}
