/*
 * Checks buttons, dialogs and cards made by Look by driving a virtual pointer on a 1920 by 1080
 * screen, with no screenshots. Make builds or reads something as game code and then steps a frame,
 * while Press and Release each step one of their own, so the UI sees button down and button up in
 * separate frames. A second class checks that an idle screen causes no layout work.
 */
using System.Numerics;
using Game.UI;
using Runtime;

namespace Game.Tests.UI;

public sealed class LookTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no runtime or pointer state carries over
    /// from one to the next.
    /// </summary>
    private readonly GameRuntime _rt = RuntimeSetup.Create();
    private readonly VirtualInputDevice _dev;

    public LookTests()
    {
        _dev = InputSystem.Of(_rt).Virtual!;
        _dev.ScreenWidth = 1920;
        _dev.ScreenHeight = 1080;
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Returns what f made, but only after one more frame, so that rectangles read afterwards come
    /// from a UI that has been updated.
    /// </summary>
    private T Make<T>(Func<T> f)
    {
        T r = default!;
        _rt.Invoke(() => r = f());
        _rt.Step(0.02f);
        return r;
    }

    /// <summary>
    /// Leaves the button held, so the pressed state can be examined; Release must follow to finish
    /// the click.
    /// </summary>
    private void Press(Vector2 p)
    {
        _dev.MovePointer(p.X, p.Y);
        _dev.Press(MouseButton.Left);
        _rt.Step(0.02f);
    }

    private void Release()
    {
        _dev.Release(MouseButton.Left);
        _rt.Step(0.02f);
    }

    [Theory]
    [InlineData(ButtonStyle.Primary)]
    [InlineData(ButtonStyle.Secondary)]
    [InlineData(ButtonStyle.Overlay)]
    public void A_buttons_face_sinks_onto_its_lip_while_pressed_and_a_disabled_one_turns_grey(ButtonStyle style)
    {
        var b = Make(() =>
        {
            var screen = Look.Screen("S");
            var button = Look.Button(screen.Root.Transform, "Go", "Go", style);
            UiBuild.Place(button.Rect, 100, 360, 100, 96);
            return button;
        });
        var rest = Make(() => b.Face.RectTransform.ScreenRect);
        // Taken before the press, as the face's colour changes with its state.
        var restColour = b.Face.Colour;
        Press(b.Rect.ScreenRect.Center);
        var pressed = b.Face.RectTransform.ScreenRect;
        Assert.Equal(ControlState.Pressed, b.Button.State);
        // Y grows upwards, so sinking by the lip's height means a smaller Y. The unchanged height
        // on the next line shows that the face moves and is not squashed.
        Assert.Equal(rest.Y - Look.LipOf(b), pressed.Y, 3);
        Assert.Equal(rest.Height, pressed.Height, 3);
        Assert.NotEqual(restColour, b.Face.Colour);
        Release();
        // No frame is stepped after this: the colours must change as soon as the property is set.
        _rt.Invoke(() => b.Button.Interactable = false);
        Assert.Equal(Palette.Disabled, b.Face.Colour);
        Assert.Equal(Palette.TextDisabled, b.Label.Colour);
    }

    [Fact]
    public void A_dialog_over_a_screen_takes_every_press_until_it_is_closed()
    {
        int behind = 0, confirmed = 0;
        var (screen, dialog, under) = Make(() =>
        {
            var s = Look.Screen("S");
            var button = Look.Button(s.Body.Transform, "Behind", "Behind");
            UiBuild.Anchored(button.Rect, AnchorPoint.TopLeft, Vector2.Zero, new Vector2(360, 96));
            button.Button.Clicked.Add(() => behind++);
            var d = Look.Dialog(s, "Ask", "Sure?", "This cannot be undone.", "Yes", "No");
            d.Confirm.Button.Clicked.Add(() => confirmed++);
            // Hiding is added as a second click handler, so one click on Confirm both counts and
            // closes the dialog.
            d.Confirm.Button.Clicked.Add(d.Hide);
            return (s, d, button);
        });
        Assert.False(dialog.Visible);
        // Read once, so the same point is pressed before, during and after the dialog.
        var behindAt = under.Rect.ScreenRect.Center;
        Press(behindAt);
        Release();
        Assert.Equal(1, behind);

        _rt.Invoke(dialog.Show);
        _rt.Step(0.02f);
        Press(behindAt);
        Release();
        // Still 1 from the first click: the dialog took this press.
        Assert.Equal(1, behind);
        Press(dialog.Confirm.Rect.ScreenRect.Center);
        Release();
        Assert.Equal(1, confirmed);
        Assert.False(dialog.Visible);
        Press(behindAt);
        Release();
        // The button answers again, so a hidden dialog no longer blocks the screen.
        Assert.Equal(2, behind);
        Assert.NotNull(screen.Canvas);
    }

    [Fact]
    public void A_card_shows_its_price_with_the_coin_and_its_badge_only_when_set_and_lights_its_outline_under_the_pointer()
    {
        var card = Make(() =>
        {
            var s = Look.Screen("S");
            var c = Look.Card(s.Body.Transform, "Card", "Sport 600", "Street");
            UiBuild.Place(c.Rect, 0, 360, 0, 440);
            return c;
        });
        Assert.False(card.PriceCoin.Enabled);
        Assert.False(card.BadgeBack.Enabled);
        _rt.Invoke(() =>
        {
            card.SetPrice("12000");
            card.SetBadge(Icon.Lock);
        });
        Assert.True(card.PriceCoin.Enabled);
        Assert.Equal("12000", card.Price.Text);
        Assert.True(card.BadgeIcon.Enabled);
        Assert.Equal("Lock", card.BadgeIcon.Sprite!.Name);
        // A null price takes the coin away again, so a card can go back to having no price.
        _rt.Invoke(() => card.SetPrice(null));
        Assert.False(card.PriceCoin.Enabled);

        Assert.False(card.Outline.Enabled);
        var c = card.Rect.ScreenRect.Center;
        _dev.MovePointer(c.X, c.Y);
        _rt.Step(0.02f);
        Assert.True(card.Outline.Enabled);
        // The bottom right corner of the screen, away from the card, to end the hover.
        _dev.MovePointer(1900, 10);
        _rt.Step(0.02f);
        Assert.False(card.Outline.Enabled);
    }
}

public sealed class LookSampleAtRestTests
{
    [Fact]
    public void The_look_sample_at_rest_lays_out_nothing_frame_after_frame()
    {
        using var rt = RuntimeSetup.Create();
        LookSample.Register(rt);
        var dev = InputSystem.Of(rt).Virtual!;
        dev.ScreenWidth = 1280;
        dev.ScreenHeight = 720;
        rt.Invoke(() => rt.Scenes.LoadNow(LookSample.Name));
        // Gives the screen a few frames to finish its first layout before the counter is read.
        rt.Run(5, 0.02f);
        var ui = UiSystem.Of(rt);
        // The count so far is only a baseline; what matters is that 20 idle frames add nothing to
        // it.
        int passes = ui.LayoutPasses;
        rt.Run(20, 0.02f);
        Assert.Equal(passes, ui.LayoutPasses);
    }
}
