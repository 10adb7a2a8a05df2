using System.Globalization;
using System.Numerics;

namespace Runtime.Tests.UI;

public sealed class ScrollListTests
{
    /// <summary>A list over a 1000 × 600 box at (100, 100), items 100 high with 20 between, each a label showing its index.</summary>
    private static (ScrollList List, List<int> Binds) List(UiWorld w, int count, int perLine = 1)
    {
        var binds = new List<int>();
        var list = w.Make(() =>
        {
            var r = UiBuild.Element("List", w.Root);
            UiBuild.Place(r, 100, 1000, 100, 600);
            r.Object.AddComponent<Image>().Colour = Colour.Clear;
            return r.Object.AddComponent<ScrollList>(l =>
            {
                l.ItemSize = new Vector2(200, 100);
                l.Spacing = new Vector2(20, 20);
                l.ItemsPerLine = perLine;
                l.CreateItem = t =>
                {
                    var item = UiBuild.Element("Item", t);
                    var label = item.Object.AddComponent<TextLabel>();
                    label.Text = "";
                    item.Object.AddComponent<Button>();
                    return item;
                };
                l.BindItem = (i, item) =>
                {
                    binds.Add(i);
                    item.GetComponent<TextLabel>()!.Text = i.ToString(CultureInfo.InvariantCulture);
                };
            });
        });
        w.Do(() => list.Count = count);
        w.Step();
        return (list, binds);
    }

    /// <summary>The index shown at a point of the screen (from its top-left), or null.</summary>
    private static int? ShownAt(UiWorld w, float x, float yFromTop) => w.Make<int?>(() =>
    {
        var o = UiSystem.Of(w.Runtime).ElementAt(w.FromTopLeft(x, yFromTop));
        return o?.GetComponent<TextLabel>() is { } l ? int.Parse(l.Text, CultureInfo.InvariantCulture) : null;
    });

    [Fact]
    public void A_list_of_a_thousand_makes_only_the_items_in_view_and_shows_each_at_its_place()
    {
        using var w = new UiWorld();
        var (list, binds) = List(w, 1000);
        // 600 units show five lines of 120 and part of a sixth: seven made, one spare.
        Assert.InRange(list.ItemsMade, 6, 8);
        Assert.Equal(1000 * 120 - 20, list.ContentLength, 3);
        Assert.Equal(0, ShownAt(w, 200, 150));
        Assert.Equal(1, ShownAt(w, 200, 270));
        Assert.Null(ShownAt(w, 200, 215));          // the gap between two items
        Assert.Null(ShownAt(w, 200, 750));          // below the list: clipped away
        Assert.Equal(Enumerable.Range(0, list.ItemsMade), binds.Order());

        // Dragging up by three and a half lines brings items 3 and 4 to the top, rebinding only the three lines that came in.
        binds.Clear();
        w.PointerDown(200, 1080 - 650);
        w.PointerMove(200, 1080 - 640);
        w.PointerMove(200, 1080 - 650 + 420);
        w.PointerUp();
        Assert.Equal(420f, list.ScrollPosition, 3);
        Assert.Equal(3, ShownAt(w, 200, 120));      // item 3 spans 40..140 from the top, cut at the list's top edge at 100
        Assert.Equal(4, ShownAt(w, 200, 200));
        Assert.Equal(Enumerable.Range(list.ItemsMade, 3), binds.Order());
    }

    [Fact]
    public void It_stops_at_its_ends_and_the_wheel_and_scroll_to_move_it()
    {
        using var w = new UiWorld();
        var (list, _) = List(w, 1000);
        w.PointerDown(200, 1080 - 150);
        w.PointerMove(200, 1080 - 160);
        w.PointerMove(200, 0);                      // down past the start
        w.PointerUp();
        Assert.Equal(0f, list.ScrollPosition);

        w.Do(() => list.ScrollTo(999));
        Assert.Equal(list.MaxScroll, list.ScrollPosition, 3);
        Assert.Equal(999, ShownAt(w, 200, 100 + 600 - 50));

        w.Device.MovePointer(200, 1080 - 300);
        w.Device.Scroll(new Vector2(0, 2));         // away from the player: back towards the start
        w.Step();
        Assert.Equal(list.MaxScroll - 2 * list.WheelStep, list.ScrollPosition, 3);
    }

    [Fact]
    public void A_grid_list_fits_its_items_per_line_and_a_shorter_list_hides_the_items_it_no_longer_needs()
    {
        using var w = new UiWorld();
        var (list, binds) = List(w, 100, perLine: 0);
        // 1000 units take four items of 200 with 20 between; stretched, each is (1000 − 60) / 4 wide.
        Assert.Equal(4, list.PerLine);
        Assert.Equal(0, ShownAt(w, 150, 150));
        Assert.Equal(3, ShownAt(w, 1050, 150));
        Assert.Equal(4, ShownAt(w, 150, 270));
        w.Do(() => list.Count = 3);
        w.Step();
        Assert.Equal(2, ShownAt(w, 700, 150));
        Assert.Null(ShownAt(w, 1050, 150));
        Assert.Null(ShownAt(w, 150, 270));
        Assert.Equal(0f, list.MaxScroll);
    }

    [Fact]
    public void A_tap_on_an_item_clicks_it_and_a_drag_does_not()
    {
        using var w = new UiWorld();
        var (list, _) = List(w, 50);
        var clicked = new List<string>();
        w.Do(() =>
        {
            foreach (var b in list.Content.GetComponentsInChildren<Button>())
            {
                var label = b.GetComponent<TextLabel>()!;
                b.Clicked.Add(() => clicked.Add(label.Text));
            }
        });
        w.Click(200, 1080 - 270);
        w.PointerDown(200, 1080 - 270);
        w.PointerMove(200, 1080 - 260);
        w.PointerMove(200, 1080 - 200);
        w.PointerUp();
        Assert.Equal(["1"], clicked);
    }

    [Fact]
    public void Items_that_scroll_under_a_still_pointer_take_its_hover_in_turn()
    {
        using var w = new UiWorld();
        var (list, _) = List(w, 100);
        w.PointerMove(200, 1080 - 150);
        int? Hovered() => w.Make<int?>(() => UiSystem.Of(w.Runtime).Hovered?.GetComponent<TextLabel>() is { } l
            ? int.Parse(l.Text, CultureInfo.InvariantCulture) : null);
        Assert.Equal(0, Hovered());
        w.Do(() => list.ScrollPosition = 240);
        w.Step(2);
        Assert.Equal(2, Hovered());
    }
}
