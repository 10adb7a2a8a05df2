/*
 * Checks layout and drawn pixels together. Each test loads a scene for a window size, reads
 * control rectangles as game code through rt.Invoke, takes a shot and then looks at the pixels
 * inside those rectangles. Rectangles and shots share pixel coordinates with y growing upwards, so
 * height - YMax is the gap below the top edge. Layout limits are given for a height of 1080 and
 * scaled by the real height. The classes are in one xUnit collection, so they run one after
 * another.
 */
using Game.UI;
using Runtime;
using TestSupport;

namespace Game.Tests.UI;

[Collection("Window")]
public sealed class LookScreenshotTests(WindowDisplay display)
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_look_sample_holds_its_header_to_the_window_corners_at_each_size(int width, int height)
    {
        // Checked first and used as its own message, so a display problem is reported as such and
        // not as a puzzling pixel failure.
        Assert.True(display.Problem is null, display.Problem);
        using var rt = WindowShots.Scene(LookSample.Register, LookSample.Name, width, height);
        UiRect back = default, chip = default, title = default;
        // The rectangles are copied into locals here so that they can be compared after the shot,
        // outside game code.
        rt.Invoke(() =>
        {
            var v = SceneObject.FindFirstOfType<LookSampleScreen>()!.View!;
            back = v.Header.Back!.Rect.ScreenRect;
            chip = v.Header.Balance!.Rect.ScreenRect;
            title = v.Header.Title.RectTransform.ScreenRect;
        });
        var shot = WindowShots.Shoot(rt, width, height, "look-sample");
        Assert.Equal((width, height), (shot.Width, shot.Height));
        // At 1280 by 720 this is 0.667, so the margin of 48 becomes 32 pixels: back starts at x =
        // 32 and the balance ends at 1248.
        float scale = height / 1080f;
        // The back control hangs from the top-left corner and the balance from the top-right, one margin in.
        Assert.Equal(48 * scale, back.X, 1);
        Assert.Equal(width - 48 * scale, chip.XMax, 1);
        // The lower bound of 0 also fails a control that sticks out above the window.
        Assert.InRange(height - back.YMax, 0, 40 * scale);
        Assert.True(chip.X > title.X, "the balance sits right of the title");
        // Drawn: the back arrow is light on its dark face, the coin gold, the title white.
        Assert.NotEmpty(shot.Where((int)back.X, (int)back.Y, (int)back.XMax, (int)back.YMax, c => Screenshot.Brightness(c) > 0.85f));
        // The low blue limit keeps white text from passing as the gold coin.
        Assert.NotEmpty(shot.Where((int)chip.X, (int)chip.Y, (int)chip.XMax, (int)chip.YMax, c => c.R > 200 && c.G > 120 && c.B < 90));
        // Asks for over 100 bright pixels, so a few stray light ones do not pass for a drawn
        // title.
        Assert.True(shot.Where((int)title.X, (int)title.Y, (int)title.XMax, (int)title.YMax, c => Screenshot.Brightness(c) > 0.85f).Count > 100);
    }
}

[Collection("Window")]
public sealed class DialogScreenshotTests(WindowDisplay display)
{
    [Fact]
    public void An_open_dialog_dims_the_screen_behind_it_and_sits_in_its_middle()
    {
        Assert.True(display.Problem is null, display.Problem);
        using var rt = WindowShots.Scene(LookSample.Register, LookSample.Name, 1280, 720);
        UiRect panel = default, ride = default;
        rt.Invoke(() =>
        {
            var v = SceneObject.FindFirstOfType<LookSampleScreen>()!.View!;
            v.Dialog.Show();
            panel = v.Dialog.Panel.ScreenRect;
            ride = v.Ride.Rect.ScreenRect;
        });
        // Runs a frame with the dialog open before the picture is taken.
        rt.Step(0.02f);
        var shot = WindowShots.Shoot(rt, 1280, 720, "look-dialog");
        // Half of 1280 and, on the next line, half of 720.
        Assert.Equal(640, panel.Center.X, 1);
        Assert.Equal(360, panel.Center.Y, 1);
        // The ride button's orange shows through the scrim only dimly.
        var dimmed = shot.At((int)ride.Center.X + 100, (int)ride.Center.Y);
        // The orange play button in the sample test below needs red above 200 with nothing over
        // it; here the scrim must bring red under 110.
        Assert.True(dimmed.R < 110, $"ride behind the scrim {dimmed}");
    }
}

[Collection("Window")]
public sealed class UiSampleFullSizeTests(WindowDisplay display)
{
    [Fact]
    public void At_the_reference_size_a_canvas_unit_is_a_pixel_and_the_sample_draws_there()
    {
        Assert.True(display.Problem is null, display.Problem);
        using var rt = WindowShots.Scene(UiSample.Register, UiSample.Name, 1920, 1080);
        UiRect red = default, play = default;
        rt.Invoke(() =>
        {
            red = SceneObject.Find("RedBlock")!.GetComponent<RectTransform>()!.ScreenRect;
            play = SceneObject.Find("PlayButton")!.GetComponent<RectTransform>()!.ScreenRect;
        });
        // The rectangle starts at its bottom edge: y is 1080 - 400 = 680 and the top is 880, which
        // is 200 below the top of the screen.
        Assert.Equal(new UiRect(80, 1080 - 400, 320, 200), red);
        var shot = WindowShots.Shoot(rt, 1920, 1080, "ui-sample");
        // Collects the pixels that differ from the block's colour and expects none. The inset of a
        // few pixels leaves the edges out of the check.
        Assert.Empty(shot.Where((int)red.X + 2, (int)red.Y + 2, (int)red.XMax - 3, (int)red.YMax - 3, c => !Screenshot.Near(c, UiSample.BlockRed)));
        // The play button's face is the accent's orange and its label white.
        var face = shot.At((int)play.Center.X + 60, (int)play.Center.Y + 20);
        Assert.True(face.R > 200 && face.G > 60 && face.G < 170 && face.B < 80, $"play face {face}");
        Assert.NotEmpty(shot.Where((int)play.X, (int)play.Y, (int)play.XMax, (int)play.YMax, c => Screenshot.Brightness(c) > 0.95f));
    }
}

[Collection("Window")]
public sealed class HudScreenshotTests(WindowDisplay display)
{
    [Theory]
    [InlineData(1280, 720, "ButtonsController")]
    [InlineData(1920, 1080, "SteeringWheelController")]
    public void The_track_screen_keeps_its_readout_top_right_and_its_controls_in_the_bottom_corners(int width, int height, string scheme)
    {
        Assert.True(display.Problem is null, display.Problem);
        using var rt = GameSetup.CreateHeadless();
        var dev = InputSystem.Of(rt).Virtual!;
        // This test creates its runtime itself, so it also has to set the screen size, and does so
        // before the scene loads.
        dev.ScreenWidth = width;
        dev.ScreenHeight = height;
        // Saved before the track loads, so the choice is in place when the scene's controls are
        // set up. The scheme's name serves as both key and value.
        rt.Invoke(() => DevicePreferences.SetString(scheme, scheme));
        rt.Invoke(() => rt.Scenes.LoadNow(TestTrackScene.Name));
        rt.Step(0.02f);
        UiRect speed = default, pedal = default, brake = default, steer = default;
        rt.Invoke(() =>
        {
            speed = SceneObject.FindWithTag(CarControl.SpeedLabelTag)!.GetComponent<RectTransform>()!.ScreenRect;
            pedal = SceneObject.Find("Pedal")!.GetComponent<RectTransform>()!.ScreenRect;
            brake = SceneObject.Find("HandBrake")!.GetComponent<RectTransform>()!.ScreenRect;
            // Each scheme has its own steering object, so finding it also shows that the saved
            // choice took effect.
            var steerName = scheme == "ButtonsController" ? "Left" : "SteeringWheelImage";
            steer = SceneObject.Find(steerName)!.GetComponent<RectTransform>()!.ScreenRect;
        });
        var shot = WindowShots.Shoot(rt, width, height, "track-hud-" + scheme, frames: 4);
        // For 720 this is 0.667, so the speed may end at most 133 pixels from the right edge and
        // the pedal at most 40.
        float s = height / 1080f;
        Assert.InRange(width - speed.XMax, 0, 200 * s);
        Assert.InRange(height - speed.YMax, 0, 120 * s);
        Assert.InRange(width - pedal.XMax, 0, 60 * s);
        Assert.InRange(steer.X, 0, 120 * s);
        Assert.InRange(steer.Y, 0, 60 * s);
        // The speed is white on its glass; the gas pedal green and the brake red over the road.
        Assert.True(shot.Where((int)speed.X, (int)speed.Y, (int)speed.XMax, (int)speed.YMax, c => Screenshot.Brightness(c) > 0.9f).Count > 50);
        var p = shot.At((int)pedal.Center.X, (int)(pedal.Y + pedal.Height * 0.75f));
        // Compares the channels with each other and not with a fixed colour, so only the dominant
        // hue has to hold.
        Assert.True(p.G > p.R && p.G > p.B, $"gas pedal {p}");
        var b = shot.At((int)brake.Center.X, (int)(brake.Y + brake.Height * 0.75f));
        Assert.True(b.R > b.G && b.R > b.B, $"brake {b}");
    }
}
