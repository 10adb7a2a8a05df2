/*
 * Sends presses, drags, releases and keys through a UiWorld and checks which element receives them
 * and what it does. A PointerRecorder notes the events that reach an element, while buttons,
 * scroll views and input fields are judged by their effects. Each test builds its elements and
 * steps once before the first input, so that hits are tested against places already laid out.
 * Elements are placed from the top left, but pointer heights count from the bottom, which is why
 * tests write 1080 minus a distance.
 */
using System.Numerics;

namespace Runtime.Tests.UI;

public sealed class PointerRoutingTests
{
    [Fact]
    public void Press_drag_and_release_go_to_the_topmost_element_under_the_press_even_after_the_pointer_leaves_it()
    {
        using var w = new UiWorld();
        var back = w.Element("Back", null, 100, 400, 100, 400);
        var front = w.Element("Front", null, 200, 200, 200, 200);
        var backRec = w.Make(() => { back.Object.AddComponent<Image>(); return back.Object.AddComponent<PointerRecorder>(); });
        var frontRec = w.Make(() => { front.Object.AddComponent<Image>(); return front.Object.AddComponent<PointerRecorder>(); });
        w.Step();

        // (300, 300) from the top-left is inside both; the later element lies on top.
        w.PointerDown(300, 780);
        w.PointerMove(350, 760);
        w.PointerMove(900, 500);   // outside both
        w.PointerUp();

        // The press lands on both rectangles, but the lower one must hear nothing, not even once
        // the pointer has left the upper one.
        Assert.Empty(backRec.Events);
        // The third value is the movement since the previous event, not since the press: from
        // (350, 760) to (900, 500) is (550, −260). The release has no movement of its own and
        // repeats the last one. The camera is null throughout.
        Assert.Equal(
            [
                ("down", new Vector2(300, 780), Vector2.Zero, (Camera?)null),
                ("drag", new Vector2(350, 760), new Vector2(50, -20), null),
                ("drag", new Vector2(900, 500), new Vector2(550, -260), null),
                ("up", new Vector2(900, 500), new Vector2(550, -260), null),
            ],
            frontRec.Events);

        // A press where only the back element lies goes to it.
        w.PointerDown(150, 1080 - 150);
        w.PointerUp();
        Assert.Equal(["down", "up"], backRec.Events.Select(e => e.Kind));
        // The count stays at the four events of the first press, so the earlier owner does not
        // keep receiving the pointer after its release.
        Assert.Equal(4, frontRec.Events.Count);
    }

    [Fact]
    public void An_element_without_a_handler_passes_the_press_to_the_nearest_parent_that_handles_it_and_a_transparent_image_still_takes_it()
    {
        using var w = new UiWorld();
        var panel = w.Element("Panel", null, 0, 600, 0, 600);
        var rec = w.Make(() =>
        {
            // The image is fully transparent, yet the second press below, which misses the label,
            // must still land on it.
            panel.Object.AddComponent<Image>().Colour = Colour.Clear;
            return panel.Object.AddComponent<PointerRecorder>();
        });
        var label = w.Element("Label", panel.Transform, 100, 200, 100, 100);
        // The label takes the first press but has no handler, so the press climbs to the panel
        // that is its parent.
        w.Do(() => label.Object.AddComponent<TextLabel>().Text = "covering text");
        // A bystander that none of the three presses touches. It would show events if a press on
        // nothing were handed to some other element.
        var other = w.Element("Other", null, 1000, 100, 0, 100);
        var otherRec = w.Make(() => { other.Object.AddComponent<Image>(); return other.Object.AddComponent<PointerRecorder>(); });
        w.Step();

        w.PointerDown(150, 1080 - 150);   // on the label
        w.PointerUp();
        w.PointerDown(500, 1080 - 500);   // on the transparent panel only
        w.PointerUp();
        w.PointerDown(1500, 200);          // on nothing
        w.PointerUp();

        Assert.Equal(["down", "up", "down", "up"], rec.Events.Select(e => e.Kind));
        Assert.Empty(otherRec.Events);
    }

    /// <summary>
    /// The button covers 100 to 300 across and 100 to 200 down, so the first row presses and
    /// releases inside it, while the second lets go far outside.
    /// </summary>
    [Theory]
    [InlineData(150, 150, 1)]    // released on the button
    [InlineData(900, 900, 0)]    // dragged off and released elsewhere
    public void A_button_clicks_only_when_released_over_it(float releaseX, float releaseYFromTop, int clicks)
    {
        using var w = new UiWorld();
        var r = w.Element("Button", null, 100, 200, 100, 100);
        int count = 0;
        w.Do(() =>
        {
            r.Object.AddComponent<Image>();
            r.Object.AddComponent<Button>().Clicked.Add(() => count++);
        });
        w.Step();

        w.PointerDown(150, 1080 - 150);
        w.PointerMove(releaseX, 1080 - releaseYFromTop);
        w.PointerUp();

        Assert.Equal(clicks, count);
    }

    [Fact]
    public void A_drag_of_a_scroll_view_moves_its_content_within_its_edges_and_does_not_click_the_button_it_started_on()
    {
        using var w = new UiWorld();
        var view = w.Element("View", null, 0, 1000, 0, 300);
        var content = w.Element("Content", view.Transform, 0, 3000, 0, 300);
        var buttonRect = w.Element("Button", content.Transform, 100, 200, 50, 200);
        int clicks = 0;
        var scroll = w.Make(() =>
        {
            view.Object.AddComponent<Image>();
            var s = view.Object.AddComponent<ScrollView>();
            s.Content = content;
            // Only sideways scrolling is left on, so the 50 units the pointer climbs during the
            // first drag must not move the content.
            s.Vertical = false;
            buttonRect.Object.AddComponent<Image>();
            buttonRect.Object.AddComponent<Button>().Clicked.Add(() => clicks++);
            return s;
        });
        w.Step();

        float start = content.AnchoredPosition.X;
        // Starts on the button and moves −100, then −400, so the content ends 500 to the left. The
        // button travels with it to between −400 and −200, which means that the pointer is still
        // within its rectangle when it lets go at −300. The drag must cancel the click all the
        // same.
        w.PointerDown(200, 1080 - 150);
        w.PointerMove(100, 1080 - 150);
        w.PointerMove(-300, 1080 - 100);
        w.PointerUp();
        Assert.Equal(start - 500, content.AnchoredPosition.X, 3);
        // The content's pivot is its centre, so a height of 300 hung from the top gives −150, the
        // value it had before the drag.
        Assert.Equal(-150f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0, clicks);

        // Dragging far to the right stops with the content's left edge at the view's left edge.
        w.PointerDown(500, 1080 - 150);
        w.PointerMove(1900, 1080 - 150);
        w.PointerUp();
        // The content was at −500 and the pointer moved +1400, which would carry it to +900, but
        // it stops at its starting place.
        Assert.Equal(start, content.AnchoredPosition.X, 3);

        // And far to the left stops with its right edge at the view's right edge.
        w.PointerDown(900, 1080 - 150);
        w.PointerMove(-5000, 1080 - 150);
        w.PointerUp();
        // The content is 3000 wide in a view of 1000, so it can travel 2000 at most, however far
        // the pointer goes.
        Assert.Equal(start - 2000, content.AnchoredPosition.X, 3);
        // The test adds no clip itself, so the scroll view must have brought one.
        Assert.NotNull(view.Object.GetComponent<RectClip>());
        Assert.Same(content, scroll.Content);
    }

    [Fact]
    public void An_element_outside_its_scroll_views_viewport_takes_no_press()
    {
        using var w = new UiWorld();
        var view = w.Element("View", null, 0, 500, 0, 300);
        var content = w.Element("Content", view.Transform, 0, 3000, 0, 300);
        var hidden = w.Element("Far", content.Transform, 800, 200, 50, 200);   // lies right of the viewport
        var rec = w.Make(() =>
        {
            // The viewport ends at x = 500 while the element covers 800 to 1000. The press at 900
            // lies on the element's rectangle but outside what the view shows.
            view.Object.AddComponent<ScrollView>().Content = content;
            hidden.Object.AddComponent<Image>();
            return hidden.Object.AddComponent<PointerRecorder>();
        });
        w.Step();

        w.PointerDown(900, 1080 - 150);
        w.PointerUp();

        Assert.Empty(rec.Events);
    }

    /// <summary>
    /// The text grows like this: "Zoë", then "Zo" after backspace, then the caret moves between the
    /// two letters, and "ë 7" makes "Zë 7o". Those are 5 characters, so 9 more fit under the limit
    /// of 14, and of the last text just "and much " goes in, before the "o".
    /// </summary>
    [Fact]
    public void A_field_takes_typed_text_at_its_caret_and_backspace_and_ends_its_edit_on_enter()
    {
        using var w = new UiWorld();
        var r = w.Element("Field", null, 0, 600, 0, 80);
        var textRect = w.Element("Text", r.Transform, 0, 600, 0, 80);
        var ended = new List<string>();
        var field = w.Make(() =>
        {
            r.Object.AddComponent<Image>();
            var label = textRect.Object.AddComponent<TextLabel>();
            // The label covers the whole field, so it steps aside for the pointer and lets the
            // click land on the field's own image.
            label.RaycastTarget = false;
            var f = r.Object.AddComponent<InputField>();
            f.Label = label;
            f.MaxLength = 14;
            f.EditEnded.Add(ended.Add);
            return f;
        });
        w.Step();

        w.Device.Type("Rider");   // typed before the field has the focus: ignored
        w.Click(100, 1080 - 40);
        Assert.True(field.IsFocused);
        w.Device.Type("Zoë");
        w.Step();
        // A step follows each key and each piece of text, so that the field handles them one by
        // one and in this order.
        w.Device.Tap(Key.Backspace);
        w.Step();
        w.Device.Tap(Key.LeftArrow);
        w.Step();
        w.Device.Type("ë 7");
        w.Step();
        w.Device.Type("and much more text");
        w.Step();
        // Typing goes in at the caret, up to the limit of 14 characters.
        Assert.Equal("Zë 7and much o", field.Text);
        Assert.Equal("Zë 7and much o", field.Label!.Text);

        w.Device.Tap(Key.Enter);
        w.Step();
        Assert.False(field.IsFocused);
        // Enter ends the edit with a single report that carries the finished text, and adds
        // nothing to the text itself.
        Assert.Equal(["Zë 7and much o"], ended);
    }
}
