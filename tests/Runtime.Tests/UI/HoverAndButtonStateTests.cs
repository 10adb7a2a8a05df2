using System.Numerics;

namespace Runtime.Tests.UI;

public sealed class HoverAndButtonStateTests
{
    [Fact]
    public void The_pointer_enters_the_element_under_it_and_its_parents_outermost_first_and_leaves_them_innermost_first()
    {
        using var w = new UiWorld();
        var panel = w.Element("Panel", null, 100, 800, 100, 400);
        var a = w.Element("A", panel.Transform, 0, 300, 0, 300);
        var b = w.Element("B", panel.Transform, 400, 300, 0, 300);
        var journal = new List<string>();
        w.Do(() =>
        {
            foreach (var r in new[] { panel, a, b })
            {
                r.Object.AddComponent<Image>();
                r.Object.AddComponent<ProbeHover>().Journal = journal;
            }
        });
        w.PointerMove(1500, 200);                       // over nothing
        w.PointerMove(150, 1080 - 150);                 // over A, inside the panel
        w.PointerMove(160, 1080 - 160);                 // still A: nothing new
        w.PointerMove(550, 1080 - 150);                 // over B: A is left, the panel is not
        w.PointerMove(1500, 200);                       // off everything
        Assert.Equal(["enter Panel", "enter A", "exit A", "enter B", "exit B", "exit Panel"], journal);
        w.Do(() => Assert.Null(UiSystem.Of(w.Runtime).Hovered));
    }

    private static (Button Button, Image Face, List<ControlState> States) MakeButton(UiWorld w, Transform? parent = null)
    {
        var r = w.Element("Button", parent, 100, 300, 100, 100);
        return w.Make(() =>
        {
            var face = r.Object.AddComponent<Image>();
            var button = r.Object.AddComponent<Button>();
            button.TargetGraphic = face;
            button.Colours = new ButtonColours(Colour.Grey, Colour.White, Colour.Black, Colour.Red);
            var states = new List<ControlState>();
            button.StateChanged.Add(states.Add);
            return (button, face, states);
        });
    }

    [Fact]
    public void A_button_shows_hover_while_under_the_pointer_pressed_only_while_held_over_it_and_tints_its_graphic()
    {
        using var w = new UiWorld();
        var (button, face, states) = MakeButton(w);
        int clicks = 0;
        w.Do(() => button.Clicked.Add(() => clicks++));
        w.Step();
        Assert.Equal(Colour.Grey, face.Colour);

        w.PointerMove(250, 1080 - 150);
        Assert.Equal(ControlState.Hover, button.State);
        Assert.Equal(Colour.White, face.Colour);
        w.PointerDown(250, 1080 - 150);
        Assert.Equal(ControlState.Pressed, button.State);
        Assert.Equal(Colour.Black, face.Colour);
        w.PointerMove(800, 1080 - 150);                 // held, but off the button
        Assert.Equal(ControlState.Normal, button.State);
        w.PointerMove(250, 1080 - 150);                 // back over it, still held
        Assert.Equal(ControlState.Pressed, button.State);
        w.PointerUp();
        Assert.Equal(ControlState.Hover, button.State);
        Assert.Equal(1, clicks);
        w.PointerMove(800, 1080 - 150);
        Assert.Equal(
            [ControlState.Hover, ControlState.Pressed, ControlState.Normal, ControlState.Pressed, ControlState.Hover, ControlState.Normal],
            states);

        // Switched off it shows so, and the pointer neither presses nor clicks it.
        w.Do(() => button.Interactable = false);
        Assert.Equal(ControlState.Disabled, button.State);
        Assert.Equal(Colour.Red, face.Colour);
        w.Click(250, 1080 - 150);
        Assert.Equal(ControlState.Disabled, button.State);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_that_becomes_a_drag_of_the_scroll_view_under_it_lets_go_of_the_buttons_pressed_look()
    {
        using var w = new UiWorld();
        var view = w.Element("View", null, 0, 1000, 0, 300);
        var content = w.Element("Content", view.Transform, 0, 3000, 0, 300);
        var (button, _, _) = MakeButton(w, content.Transform);
        w.Do(() =>
        {
            view.Object.AddComponent<Image>();
            var s = view.Object.AddComponent<ScrollView>();
            s.Content = content;
            s.Vertical = false;
        });
        w.Step();
        w.PointerDown(250, 1080 - 150);
        Assert.Equal(ControlState.Pressed, button.State);
        w.PointerMove(245, 1080 - 150);                 // a jitter under the threshold keeps it pressed
        Assert.Equal(ControlState.Pressed, button.State);
        w.PointerMove(200, 1080 - 150);
        Assert.NotEqual(ControlState.Pressed, button.State);
        w.PointerUp();
        Assert.NotEqual(ControlState.Pressed, button.State);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_view_under_the_pointer_within_its_edges()
    {
        using var w = new UiWorld();
        var view = w.Element("View", null, 0, 1000, 0, 600);
        var content = w.Element("Content", view.Transform, 0, 1000, 0, 2000);
        w.Do(() =>
        {
            view.Object.AddComponent<Image>();
            view.Object.AddComponent<ScrollView>(s => { s.Content = content; s.Horizontal = false; s.WheelStep = 100; });
        });
        w.Step();
        float start = content.AnchoredPosition.Y;
        w.Device.MovePointer(500, 1080 - 300);
        w.Device.Scroll(new Vector2(0, -3));           // towards the player: what lies below comes up
        w.Step();
        Assert.Equal(start + 300, content.AnchoredPosition.Y, 3);
        w.Device.Scroll(new Vector2(0, 10));
        w.Step();
        Assert.Equal(start, content.AnchoredPosition.Y, 3);
        // Over nothing, the wheel moves nothing.
        w.Device.MovePointer(1500, 100);
        w.Device.Scroll(new Vector2(0, -3));
        w.Step();
        Assert.Equal(start, content.AnchoredPosition.Y, 3);
    }
}

/// <summary>Writes down the pointer's comings and goings.</summary>
internal sealed class ProbeHover : Component, IPointerEnterHandler, IPointerExitHandler
{
    public List<string> Journal { get; set; } = new();

    public void OnPointerEnter(PointerEvent e) => Journal.Add("enter " + Name);

    public void OnPointerExit(PointerEvent e) => Journal.Add("exit " + Name);
}
