/*
 * Checks where a horizontal layout group puts its children, how a slider holds its value inside
 * its range, and how a toggle flips, shows its mark and reports. Each test makes its own UiWorld,
 * builds elements by their distance from the left and top, and changes components inside Do or
 * Make. Where a result depends on layout or on the pointer, the test calls Step first, then reads
 * rectangles or sends pointer events. Pointer and rectangle heights count upwards from the bottom,
 * hence the subtractions from 1080.
 */
using System.Numerics;

namespace Runtime.Tests.UI;

public sealed class LayoutAndSliderTests
{
    /// <summary>
    /// The lefts follow from the alignment. In the centred row the children need 200 + 25 + 200 =
    /// 425 of the 980 units inside the padding, so the first starts at 10 + (980 − 425) / 2 = 287.5
    /// and the second 225 further on. In the last row the group sets the sizes: (1000 − 20) / 2 =
    /// 490 for each child, so the given widths of 100 and 300 drop out and the second child starts
    /// at 510.
    /// </summary>
    public static IEnumerable<object[]> Layouts => new object[][]
    {
        // alignment, container w, h, spacing, padding, control w, control h, child widths, child heights, expected lefts, expected bottoms
        // (lefts and bottoms relative to the container's lower-left corner)
        new object[] { TextAlign.MiddleLeft, 2260, 720, 25, new RectOffset(0, 0, 0, 0), false, false, new float[] { 720, 720, 720 }, new float[] { 720, 720, 720 }, new float[] { 0, 745, 1490 }, new float[] { 0, 0, 0 } },
        new object[] { TextAlign.MiddleLeft, 3000, 800, 25, new RectOffset(0, 0, 0, 0), false, false, new float[] { 720, 720 }, new float[] { 720, 600 }, new float[] { 0, 745 }, new float[] { 40, 100 } },
        new object[] { TextAlign.TopCentre, 1000, 400, 25, new RectOffset(10, 10, 20, 20), false, false, new float[] { 200, 200 }, new float[] { 100, 300 }, new float[] { 287.5f, 512.5f }, new float[] { 280, 80 } },
        new object[] { TextAlign.BottomRight, 1000, 400, 25, new RectOffset(0, 0, 0, 0), false, false, new float[] { 200, 150 }, new float[] { 100, 50 }, new float[] { 625, 850 }, new float[] { 0, 0 } },
        new object[] { TextAlign.TopLeft, 1000, 400, 20, new RectOffset(0, 0, 0, 0), true, true, new float[] { 100, 300 }, new float[] { 50, 50 }, new float[] { 0, 510 }, new float[] { 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_horizontal_layout_places_its_children_side_by_side_with_its_spacing(TextAlign alignment, int width, int height,
        int spacing, RectOffset padding, bool controlWidth, bool controlHeight, float[] widths, float[] heights, float[] lefts, float[] bottoms)
    {
        using var w = new UiWorld();
        var container = w.Element("content", null, 0, width, 0, height);
        var children = new List<RectTransform>();
        w.Do(() =>
        {
            var layout = container.Object.AddComponent<HorizontalLayoutGroup>();
            layout.ChildAlignment = alignment;
            layout.Spacing = spacing;
            layout.Padding = padding;
            layout.ChildControlWidth = controlWidth;
            layout.ChildControlHeight = controlHeight;
            for (int i = 0; i < widths.Length; i++)
            {
                var o = new SceneObject("item_" + i);
                var r = o.AddComponent<RectTransform>();
                r.SizeOffset = new Vector2(widths[i], heights[i]);
                o.Transform.SetParent(container.Transform, keepWorldPose: false);
                children.Add(r);
            }
            // An inactive child takes no place.
            var off = new SceneObject("off");
            // Large enough to show up if it were counted: it would push the centred and
            // right-aligned rows to the left and take a share in the row with controlled widths.
            off.AddComponent<RectTransform>().SizeOffset = new Vector2(999, 999);
            off.Transform.SetParent(container.Transform, keepWorldPose: false);
            off.SetActive(false);
        });
        // Positions are read after a step, once the group has had its chance to lay out the new
        // children.
        w.Step();

        // RectInParent uses the parent's own coordinates, so taking off the parent's corner gives
        // distances that match the table.
        var parent = container.Rect;
        Assert.Equal(lefts, children.Select(c => MathF.Round(c.RectInParent.X - parent.X, 3)));
        Assert.Equal(bottoms, children.Select(c => MathF.Round(c.RectInParent.Y - parent.Y, 3)));
        if (controlHeight) Assert.All(children, c => Assert.Equal(height - padding.Top - padding.Bottom, c.Size.Y, 3));
        // This sum is done in whole numbers and leaves out side padding. A new row with controlled
        // widths therefore needs zero left and right padding and a width that divides evenly among
        // its children.
        if (controlWidth) Assert.All(children, c => Assert.Equal((width - spacing * (widths.Length - 1)) / widths.Length, c.Size.X, 3));
        else Assert.Equal(widths, children.Select(c => c.Size.X));
    }

    /// <summary>
    /// The normalised value is the kept value's place in the range: 15 between 10 and 20 gives (15
    /// − 10) / 10 = 0.5. A value outside is pulled to the nearer end, so 150 becomes 100. A range
    /// of no length, 5 to 5, gives 0 instead of a division by zero.
    /// </summary>
    [Theory]
    // minimum, maximum, value set, value kept, normalised value
    [InlineData(0f, 100f, 40f, 40f, 0.4f)]
    [InlineData(0f, 100f, 150f, 100f, 1f)]
    [InlineData(0f, 100f, -5f, 0f, 0f)]
    [InlineData(10f, 20f, 15f, 15f, 0.5f)]
    [InlineData(-1f, 1f, 0f, 0f, 0.5f)]
    [InlineData(5f, 5f, 7f, 5f, 0f)]
    public void A_slider_keeps_its_value_within_its_range(float min, float max, float set, float kept, float normalised)
    {
        using var w = new UiWorld();
        var r = w.Element("Slider", null, 0, 500, 0, 40);
        var fill = w.Element("Fill", r.Transform, 0, 500, 0, 40);
        var slider = w.Make(() =>
        {
            var s = r.Object.AddComponent<Slider>();
            s.FillArea = fill;
            // The range comes before the value, so that the value is checked against the finished
            // range and not against the one the slider starts with.
            s.Maximum = max;
            s.Minimum = min;
            s.Value = set;
            return s;
        });

        Assert.Equal(kept, slider.Value);
        Assert.Equal(normalised, slider.NormalisedValue, 5);
        // The fill shows the value through its right anchor, while its left anchor stays at 0.
        Assert.Equal(normalised, fill.AnchorMax.X, 5);
        Assert.Equal(0f, fill.AnchorMin.X);
    }

    [Fact]
    public void A_slider_follows_its_range_when_the_range_changes_and_reports_each_change()
    {
        using var w = new UiWorld();
        var r = w.Element("Slider", null, 100, 500, 0, 40);
        var changes = new List<float>();
        var slider = w.Make(() =>
        {
            r.Object.AddComponent<Image>();
            var s = r.Object.AddComponent<Slider>();
            s.Maximum = 100;
            s.Value = 80;
            // Listening starts after the value is set to 80, so that first change is missing from
            // the expected list.
            s.Changed.Add(changes.Add);
            return s;
        });

        w.Do(() => slider.Maximum = 50);          // the value follows the maximum down
        Assert.Equal(50f, slider.Value);
        w.Do(() => slider.NormalisedValue = 0.25f);
        Assert.Equal(12.5f, slider.Value);
        // Moves the value off 12.5 without a report, so the press below, which leads back to 12.5,
        // is a real change and gets reported.
        w.Do(() => slider.SetValueSilently(30));

        // Pressing and dragging along the slider sets it by the pointer's place.
        w.Step();
        // The slider starts at x = 100 and is 500 wide, so a press 125 units in means a quarter of
        // the range, 12.5 of 50. The drag ends 600 units in, past the right end, and is held at
        // 50.
        w.PointerDown(100 + 125, 1080 - 20);
        w.PointerMove(100 + 600, 1080 - 20);
        w.PointerUp();

        Assert.Equal([50f, 12.5f, 12.5f, 50f], changes);
        Assert.Equal(50f, slider.Value);
    }

    [Fact]
    public void A_toggle_flips_on_a_click_shows_its_mark_while_on_and_reports_the_new_state()
    {
        using var w = new UiWorld();
        var r = w.Element("Toggle", null, 0, 80, 0, 80);
        var m = w.Element("Mark", r.Transform, 10, 60, 10, 60);
        var seen = new List<bool>();
        var (toggle, mark) = w.Make(() =>
        {
            r.Object.AddComponent<Image>();
            var img = m.Object.AddComponent<Image>();
            var t = r.Object.AddComponent<Toggle>();
            t.Graphic = img;
            // Reads the toggle itself and ignores the argument, which proves that the state has
            // already changed when the report arrives.
            t.Changed.Add(_ => seen.Add(t.IsOn));
            return (t, img);
        });
        w.Step();
        // The toggle was never switched on, so its mark must be hidden before the first click.
        Assert.False(mark.Enabled);

        w.Click(40, 1080 - 40);
        Assert.True(toggle.IsOn);
        Assert.True(mark.Enabled);
        w.Do(() => toggle.IsOn = false);           // a change from code reports too
        // Turns the toggle on without a third entry in the list, yet the mark must still appear.
        w.Do(() => toggle.SetIsOnSilently(true));
        Assert.Equal([true, false], seen);
        Assert.True(mark.Enabled);
    }
}
