/*
 * Checks the polled input API: raw and smoothed axes, mouse movement, key names, key edges, tilt
 * and cursor state. The tests change the runtime's virtual device, step the runtime, then read the
 * values, mostly inside rt.Invoke through Read. Smoothed values depend on the time stepped, so the
 * frame counts and the 0.02 s step are part of each expected number.
 */
using System.Numerics;

namespace Runtime.Tests.Input;

public sealed class LegacyInputTests
{
    /// <summary>
    /// Runs the read inside rt.Invoke and carries the result out through the captured local.
    /// </summary>
    private static float Read(GameRuntime rt, Func<float> read)
    {
        float v = 0;
        rt.Invoke(() => v = read());
        return v;
    }

    [Theory]
    [InlineData(new Key[0], 0f, 0f)]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.LeftArrow }, -1f, 0f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new[] { Key.W, Key.RightArrow }, 1f, 1f)]
    [InlineData(new[] { Key.S, Key.A }, -1f, -1f)]
    [InlineData(new[] { Key.UpArrow, Key.DownArrow }, 0f, 0f)]
    public void Raw_axes_read_minus_one_zero_or_one_from_their_keys(Key[] held, float horizontal, float vertical)
    {
        using var rt = RuntimeSetup.Create();
        var dev = InputSystem.Of(rt).Virtual!;
        // An empty array presses nothing and covers the resting value 0 on both axes.
        foreach (var k in held) dev.Press(k);
        rt.Step(0.02f);
        Assert.Equal(horizontal, Read(rt, () => Runtime.Input.RawAxis("Horizontal")));
        Assert.Equal(vertical, Read(rt, () => Runtime.Input.RawAxis("Vertical")));
    }

    [Fact]
    public void The_smoothed_vertical_axis_ramps_toward_its_keys_and_snaps_through_zero_when_they_reverse()
    {
        using var rt = RuntimeSetup.Create();
        var dev = InputSystem.Of(rt).Virtual!;
        dev.Press(Key.S);
        rt.Run(5, 0.02f);                         // 0.1 s at 3 per second
        Assert.Equal(-0.3f, Read(rt, () => Runtime.Input.Axis("Vertical")), 4);
        // Another 0.4 s at 3 per second would reach -1.5; the axis stops at -1.
        rt.Run(20, 0.02f);
        Assert.Equal(-1f, Read(rt, () => Runtime.Input.Axis("Vertical")), 4);
        dev.Release(Key.S);
        dev.Press(Key.W);
        rt.Step(0.02f);
        // Reversing drops the old -1 to zero first, then adds one step of 0.02 × 3 = 0.06. Without
        // the snap the value would be -0.94.
        Assert.Equal(0.06f, Read(rt, () => Runtime.Input.Axis("Vertical")), 4);
        dev.Release(Key.W);
        rt.Run(50, 0.02f);
        // Compared without a tolerance: the axis must settle at exactly 0 and not swing around it.
        Assert.Equal(0f, Read(rt, () => Runtime.Input.Axis("Vertical")));
    }

    [Fact]
    public void Mouse_axes_are_the_pointer_movement_of_the_frame_with_y_up()
    {
        using var rt = RuntimeSetup.Create();
        var dev = InputSystem.Of(rt).Virtual!;
        dev.MovePointer(100, 100);
        rt.Step(0.02f);
        dev.MovePointer(130, 80);
        rt.Step(0.02f);
        // Movement is scaled by 0.1: 30 to the right gives 3, and 20 down gives -2.
        Assert.Equal(3f, Read(rt, () => Runtime.Input.RawAxis("Mouse X")), 4);
        Assert.Equal(-2f, Read(rt, () => Runtime.Input.Axis("Mouse Y")), 4);
        Assert.Equal(new Vector2(130, 80), Runtime.Input.PointerPosition);
        rt.Step(0.02f);
        // The pointer stayed where it was, so the movement of the frame before must not linger.
        Assert.Equal(0f, Read(rt, () => Runtime.Input.RawAxis("Mouse X")));
        Assert.Throws<ArgumentException>(() => rt.Invoke(() => Runtime.Input.Axis("Throttle")));
    }

    [Fact]
    public void A_pointer_that_enters_the_window_or_comes_from_another_device_has_not_moved()
    {
        using var rt = RuntimeSetup.Create();
        var input = InputSystem.Of(rt);
        var dev = input.Virtual!;
        dev.MovePointer(100, 100);
        rt.Step(0.02f);
        dev.PointerPresent = false;
        // Counted as movement, this jump of -100 would read -10.
        dev.MovePointer(0, 0);
        rt.Step(0.02f);
        Assert.Equal(0f, Read(rt, () => Runtime.Input.RawAxis("Mouse X")));
        dev.PointerPresent = true;
        // The first frame with the pointer back only sets a new starting point. The next move,
        // from 900 to 905, is measured from there and gives 0.5.
        dev.MovePointer(900, 500);
        rt.Step(0.02f);
        Assert.Equal(0f, Read(rt, () => Runtime.Input.RawAxis("Mouse X")));
        dev.MovePointer(905, 500);
        rt.Step(0.02f);
        Assert.Equal(0.5f, Read(rt, () => Runtime.Input.RawAxis("Mouse X")), 4);

        // A window taking over from the headless device finds the pointer somewhere else: no movement either.
        input.Device = new VirtualInputDevice { PointerPosition = new Vector2(40, 40) };
        rt.Step(0.02f);
        Assert.Equal(0f, Read(rt, () => Runtime.Input.RawAxis("Mouse X")));
        Assert.Equal(0f, Read(rt, () => Runtime.Input.RawAxis("Mouse Y")));
    }

    /// <summary>
    /// Case does not matter, as "w" and "F" show. "left" alone means the arrow key, while "left
    /// shift" is a key of its own.
    /// </summary>
    [Theory]
    [InlineData("w", Key.W)]
    [InlineData("F", Key.F)]
    [InlineData("left", Key.LeftArrow)]
    [InlineData("right arrow", Key.RightArrow)]
    [InlineData("space", Key.Space)]
    [InlineData("left shift", Key.LeftShift)]
    [InlineData("7", Key.Digit7)]
    [InlineData("Backspace", Key.Backspace)]
    public void Keys_are_found_by_name(string name, Key key) => Assert.Equal(key, KeyNames.Parse(name));

    [Fact]
    public void A_key_tapped_between_two_frames_reads_down_and_up_in_the_one_frame_and_held_in_none()
    {
        using var rt = RuntimeSetup.Create();
        var dev = InputSystem.Of(rt).Virtual!;
        var seen = new List<(bool Down, bool Held, bool Up)>();
        // Reads all three states in one Invoke without stepping, so each entry describes the frame
        // just run.
        void Look() => rt.Invoke(() => seen.Add((Runtime.Input.KeyWentDown("f"), Runtime.Input.KeyHeld(Key.F), Runtime.Input.KeyWentUp(Key.F))));
        dev.Tap(Key.F);
        rt.Step(0.02f);
        Look();
        dev.Press(Key.F);
        rt.Step(0.02f);
        Look();
        rt.Step(0.02f);
        Look();
        dev.Release(Key.F);
        rt.Step(0.02f);
        Look();
        // In order: the tap, down and up in one frame but never held; the press; the hold; the
        // release.
        Assert.Equal([(true, false, true), (true, true, false), (false, true, false), (false, false, true)], seen);
        Assert.Throws<ArgumentException>(() => KeyNames.Parse("hyperspace"));
    }

    [Fact]
    public void The_desktop_tilt_stand_in_leans_with_q_and_e_and_a_virtual_sensor_overrides_it()
    {
        using var rt = RuntimeSetup.Create();
        var dev = InputSystem.Of(rt).Virtual!;
        dev.Press(InputSystem.TiltRightKey);
        rt.Run(10, 0.02f);                        // 0.2 s at 2 per second
        Assert.Equal(0.4f, Read(rt, () => Runtime.Input.Tilt.X), 4);
        // One more second would add 2 to the 0.4, but the tilt stops at 1.
        rt.Run(50, 0.02f);
        Assert.Equal(1f, Read(rt, () => Runtime.Input.Tilt.X), 4);
        dev.Release(InputSystem.TiltRightKey);
        dev.Press(InputSystem.TiltLeftKey);
        rt.Run(25, 0.02f);
        // 0.5 s at 2 per second takes the lean from 1 back to 0. Unlike the smoothed axis it does
        // not snap through zero on reversal, which would put it at -1 already.
        Assert.Equal(0f, Read(rt, () => Runtime.Input.Tilt.X), 4);
        rt.Run(25, 0.02f);
        Assert.Equal(-1f, Read(rt, () => Runtime.Input.Tilt.X), 4);

        // The left key is still held here, yet the sensor value wins and arrives in one step with
        // no ramp.
        dev.SetTilt(0.3f);
        rt.Step(0.02f);
        Assert.Equal(0.3f, Read(rt, () => Runtime.Input.Tilt.X));
    }

    [Fact]
    public void The_cursor_state_reaches_the_device()
    {
        using var rt = RuntimeSetup.Create();
        var dev = InputSystem.Of(rt).Virtual!;
        var image = Texture.Generate("cursor", 16, 16, (_, _) => Colour.White);
        rt.Invoke(() =>
        {
            MouseCursor.SetImage(image, new Vector2(3, 4));
            MouseCursor.Lock = CursorLock.Locked;
            MouseCursor.Visible = false;
        });
        // The settings are looked up on the device only after a step has run.
        rt.Step(0.02f);
        Assert.Equal(new CursorState(false, CursorLock.Locked, image, new Vector2(3, 4)), dev.Cursor);
    }
}
