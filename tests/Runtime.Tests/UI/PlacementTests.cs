/*
 * Checks how an element's anchors, insets, pivot and rotation turn into a rectangle, first within
 * its parent and then on the screen. Elements are built in a UiWorld, and FromParentCorner turns
 * their rectangles into distances from the parent's lower-left corner. Rectangles within the
 * parent can be read straight away, while the tests call Step before they read ScreenRect or the
 * canvas's scale. Screen heights count upwards from the bottom, so distances from the top are
 * taken from the window's height.
 */
using System.Numerics;

namespace Runtime.Tests.UI;

public sealed class PlacementTests
{
    /// <summary>A rectangle relative to its parent's lower-left corner.</summary>
    private static (float X0, float Y0, float X1, float Y1) FromParentCorner(RectTransform r)
    {
        // Needs an element whose parent has a rectangle of its own, since ParentRect is used
        // without a check for null.
        var p = r.ParentRect!.Rect;
        var me = r.RectInParent;
        return (me.X - p.X, me.Y - p.Y, me.XMax - p.X, me.YMax - p.Y);
    }

    /// <summary>
    /// An inset is measured inwards from the named edge. Top 20 with height 600 in a parent of 720
    /// gives an upper edge at 700 and a lower one at 100. A negative inset reaches outside: right
    /// −50 with width 100 spans 670 to 770. The last two rows move the pivot to a corner and still
    /// expect plain insets, so the pivot must not shift the result.
    /// </summary>
    [Theory]
    // edge, inset, size on x | edge, inset, size on y | pivot | expected corners from the parent's lower-left (parent 720 × 720)
    [InlineData(RectEdge.Left, 0, 720, RectEdge.Top, 0, 720, 0.5f, 0.5f, 0, 0, 720, 720)]
    [InlineData(RectEdge.Left, 50, 1000, RectEdge.Top, 20, 600, 0.5f, 0.5f, 50, 100, 1050, 700)]
    [InlineData(RectEdge.Left, 30, 500, RectEdge.Bottom, 30, 50, 0.5f, 0.5f, 30, 30, 530, 80)]
    [InlineData(RectEdge.Right, 0, 300, RectEdge.Top, 0, 120, 0.5f, 0.5f, 420, 600, 720, 720)]
    [InlineData(RectEdge.Left, 0, 720, RectEdge.Top, -100, 200, 0.5f, 0.5f, 0, 620, 720, 820)]
    [InlineData(RectEdge.Right, -50, 100, RectEdge.Bottom, -20, 40, 0.5f, 0.5f, 670, -20, 770, 20)]
    [InlineData(RectEdge.Right, 10, 100, RectEdge.Top, 10, 100, 0f, 1f, 610, 610, 710, 710)]
    [InlineData(RectEdge.Left, 10, 100, RectEdge.Bottom, 10, 100, 1f, 0f, 10, 10, 110, 110)]
    public void Insets_from_a_parent_edge_place_the_rectangle_that_far_inside_it(RectEdge xEdge, float xInset, float width,
        RectEdge yEdge, float yInset, float height, float pivotX, float pivotY, float x0, float y0, float x1, float y1)
    {
        using var w = new UiWorld();
        var card = w.Element("Card", null, 100, 720, 100, 720);
        var child = w.Make(() =>
        {
            var o = new SceneObject("Child");
            o.Transform.SetParent(card.Transform, keepWorldPose: false);
            var r = o.AddComponent<RectTransform>();
            // Set before the insets, which then have to allow for it when they work out the
            // position.
            r.Pivot = new Vector2(pivotX, pivotY);
            // One call settles one axis, both position and size, so the two calls together fix the
            // whole rectangle.
            r.PlaceFromParentEdge(xEdge, xInset, width);
            r.PlaceFromParentEdge(yEdge, yInset, height);
            return r;
        });

        var (ax0, ay0, ax1, ay1) = FromParentCorner(child);
        Assert.Equal((x0, y0, x1, y1), (MathF.Round(ax0, 3), MathF.Round(ay0, 3), MathF.Round(ax1, 3), MathF.Round(ay1, 3)));

        // The screen agrees: the card's lower-left corner is at (100, 1080 - 820).
        w.Step();
        var screen = child.ScreenRect;
        Assert.Equal(100 + x0, screen.X, 2);
        Assert.Equal(260 + y0, screen.Y, 2);
        Assert.Equal(100 + x1, screen.XMax, 2);
        Assert.Equal(260 + y1, screen.YMax, 2);
    }

    [Fact]
    public void A_new_element_is_the_default_size_centred_and_keeps_its_placement_values_when_attached_to_another_parent()
    {
        using var w = new UiWorld();
        var small = w.Element("Small", null, 0, 400, 0, 400);
        var wide = w.Element("Wide", null, 500, 1200, 0, 200);
        var e = w.Make(() =>
        {
            var o = new SceneObject("E");
            o.Transform.SetParent(small.Transform, keepWorldPose: false);
            return o.AddComponent<RectTransform>();
        });
        // With nothing set, the element is 100 × 100 in the middle of its parent: (400 − 100) / 2
        // = 150 to 250.
        Assert.Equal((150f, 150f, 250f, 250f), FromParentCorner(e));

        w.Do(() =>
        {
            e.PlaceFromParentEdge(RectEdge.Left, 10, 100);
            e.PlaceFromParentEdge(RectEdge.Top, 10, 50);
        });
        // These five values describe the placement relative to the parent. They must survive the
        // move unchanged, while the place on the screen follows the new parent.
        var values = (e.AnchorMin, e.AnchorMax, e.Pivot, e.AnchoredPosition, e.SizeOffset);
        w.Do(() => e.Transform.SetParent(wide.Transform, keepWorldPose: false));
        w.Step();

        Assert.Equal(values, (e.AnchorMin, e.AnchorMax, e.Pivot, e.AnchoredPosition, e.SizeOffset));
        // The same insets now count from the new parent, which is 200 high: the top edge is at 200
        // − 10 = 190 and the bottom edge at 190 − 50 = 140.
        Assert.Equal((10f, 140f, 110f, 190f), FromParentCorner(e));
        Assert.Equal(new UiRect(510, 1080 - 60, 100, 50), e.ScreenRect);
    }

    /// <summary>
    /// Matching takes the geometric mean of the two ratios to 1920 × 1080: a window of 3840 × 1080
    /// gives √(2 × 1) = 1.4142. Expanding takes the smaller ratio: 1920 × 800 gives 800 / 1080 =
    /// 0.7407. The canvas size is the window divided by the scale, here 1920 / 0.7407 = 2592 units
    /// wide.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaling.MatchWidthOrHeight, 1920, 1080, 1f, 1920f, 1080f)]
    [InlineData(CanvasScaling.MatchWidthOrHeight, 1280, 720, 0.6667f, 1920f, 1080f)]
    [InlineData(CanvasScaling.MatchWidthOrHeight, 3840, 1080, 1.4142f, 2715.29f, 763.68f)]
    [InlineData(CanvasScaling.MatchWidthOrHeight, 1080, 1920, 1f, 1080f, 1920f)]
    // expanding: the whole reference screen stays in the window, which adds room along its spare side
    [InlineData(CanvasScaling.Expand, 1280, 720, 0.6667f, 1920f, 1080f)]
    [InlineData(CanvasScaling.Expand, 3840, 1080, 1f, 3840f, 1080f)]
    [InlineData(CanvasScaling.Expand, 1920, 800, 0.7407f, 2592f, 1080f)]
    [InlineData(CanvasScaling.Expand, 1024, 768, 0.5333f, 1920f, 1440f)]
    public void The_canvas_scales_its_reference_resolution_to_the_screen_by_its_rule_half_and_half_unless_it_expands(
        CanvasScaling scaling, int screenW, int screenH, float scale, float unitsW, float unitsH)
    {
        using var w = new UiWorld(screenW, screenH);
        w.Do(() => w.Canvas.Scaling = scaling);
        w.Step();
        Assert.Equal(scale, w.Canvas.Scale, 3);
        var size = w.Canvas.GetComponent<RectTransform>()!.Size;
        Assert.Equal(unitsW, size.X, 1);
        Assert.Equal(unitsH, size.Y, 1);

        // An element inset 100 units from the top-left corner sits 100 × scale pixels from it.
        var e = w.Element("E", null, 100, 200, 100, 50);
        w.Step();
        Assert.Equal(100 * scale, e.ScreenRect.X, 0);
        // The lower edge lies 100 + 50 units below the top. Whole pixels are compared because the
        // scales in the table are rounded to four places.
        Assert.Equal(screenH - 150 * scale, e.ScreenRect.Y, 0);
    }

    [Fact]
    public void A_turned_element_turns_about_its_pivot_and_takes_presses_only_on_its_turned_shape()
    {
        using var w = new UiWorld();
        var bar = w.Element("Bar", null, 860, 200, 520, 40);   // centred on (960, 540), 200 × 40
        var rec = w.Make(() =>
        {
            bar.Object.AddComponent<Image>();
            return bar.Object.AddComponent<PointerRecorder>();
        });
        w.Do(() => bar.Transform.LocalRotation = MathUtil.Euler(0, 0, 90));   // counter-clockwise on the screen
        w.Step();

        Assert.Equal(new Vector2(960, 540), ScreenPoints.FromWorld(null, bar.Transform.Position));
        // ScreenRect is the upright box around the turned shape, so the half sizes swap: 960 ± 20
        // across and 540 ± 100 up.
        var box = bar.ScreenRect;
        Assert.Equal(940f, box.X, 2);
        Assert.Equal(440f, box.Y, 2);
        Assert.Equal(40f, box.Width, 2);
        Assert.Equal(200f, box.Height, 2);

        // This point is 80 to the right of the pivot, within the old half length of 100 but beyond
        // the new half width of 20. The next one is 80 above the pivot and hits, so a single pair
        // of events is expected.
        w.Click(1040, 540);   // on the bar before it turned, off it now
        w.Click(960, 620);
        Assert.Equal(["down", "up"], rec.Events.Select(e => e.Kind));
    }
}
