/*
 * Drives a SteeringWheel component through PressAt, DragTo and ReleaseAt and checks the angle and
 * input that result. Rig supplies a runtime that has run one frame together with the wheel, and
 * each test disposes the runtime. At turns clock angles into screen points, and Sweep chains such
 * points into one long drag. Angle changes are checked right after a drag, whereas the return to
 * the centre needs frames stepped at 1/60 s.
 */
using System.Numerics;
using Quonel.Inputs;
using Runtime;

namespace Game.Tests.Vehicles;

public class SteeringWheelTests
{
    private static readonly Vector2 Centre = new(400, 300);

    private static (GameRuntime Rt, SteeringWheel Wheel) Rig(float deadZone = 0f)
    {
        var rt = TestRig.Runtime();
        var wheel = new SceneObject("Wheel").AddComponent<SteeringWheel>(w => w.deadZone = deadZone);
        rt.Step(1f / 60f);
        return (rt, wheel);
    }

    /// <summary>A point at a radius and a clock angle from the top, clockwise (screen y up).</summary>
    private static Vector2 At(float degrees, float radius = 200f)
    {
        // Sine goes to x and cosine to y so that 0 degrees is up: At(0) is (400, 500) and At(90)
        // is (600, 300).
        float r = degrees * MathUtil.Deg2Rad;
        return Centre + radius * new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>
    /// Presses half a degree past the first angle and drags through the following ones in steps of one degree, so
    /// that no sample lies on the vertical line (each crossing of it loses at most one step).
    /// </summary>
    private static void Sweep(SteeringWheel w, float from, float to, float radius = 200f)
    {
        // For 0 to 360 the press is at 0.5 and the drags run from 1.5 to 360.5, so the pointer
        // travels exactly 360 degrees. The 0.6 in the loop bound admits that last half-degree
        // sample despite rounding, but not the next one.
        float step = to > from ? 1f : -1f;
        w.PressAt(At(from + step / 2, radius), Centre);
        for (float a = from + step * 1.5f; step > 0 ? a <= to + 0.6f : a >= to - 0.6f; a += step) w.DragTo(At(a, radius));
    }

    /// <summary>
    /// A full turn crosses the vertical line at 180 and 360, hence a permitted loss of 2 degrees.
    /// The 720 and 900 degree cases need no allowance, because the limit of 450 is reached even
    /// after the losses.
    /// </summary>
    [Theory]
    [InlineData(0f, 360f, 360f, 2f)]
    [InlineData(0f, -360f, -360f, 2f)]
    [InlineData(90f, 170f, 80f, 0f)]
    [InlineData(0f, 720f, 450f, 0f)]
    [InlineData(0f, -900f, -450f, 0f)]
    public void Turning_the_pointer_round_the_centre_turns_the_wheel_by_as_much_up_to_the_limit(float from, float to, float wheelAngle, float crossingLoss)
    {
        var (rt, w) = Rig();
        using var _ = rt;
        Sweep(w, from, to);
        Assert.InRange(MathF.Abs(w.WheelAngle), MathF.Abs(wheelAngle) - crossingLoss - 0.01f, MathF.Abs(wheelAngle) + 0.01f);
        Assert.Equal(MathF.Sign(wheelAngle), MathF.Sign(w.WheelAngle));
        // The measured angle replaces the expected one, as the exact input depends on what the
        // crossings cost.
        wheelAngle = w.WheelAngle;
        Assert.Equal(wheelAngle / 450f, w.input, 4);
        Assert.Equal(wheelAngle / 450f, w.GetInput(), 4);
        // the image turns the other way round its z axis
        Assert.Equal(MathUtil.Wrap360(-wheelAngle), w.Transform.LocalEulerAngles.Z, 1);
    }

    [Theory]
    [InlineData(-10f, 10f)]     // over the top
    [InlineData(170f, 190f)]    // through the bottom
    [InlineData(10f, -10f)]
    public void Crossing_the_vertical_line_through_the_centre_causes_no_jump(float from, float to)
    {
        var (rt, w) = Rig();
        using var _ = rt;
        w.PressAt(At(from), Centre);
        w.DragTo(At(to));
        // Zero is accepted because the step across the line may be lost; a jump would show up as
        // roughly 340 degrees instead of 20.
        Assert.InRange(MathF.Abs(w.WheelAngle), 0f, MathF.Abs(to - from));
    }

    [Fact]
    public void Inside_the_dead_zone_the_wheel_stays_but_the_pointer_becomes_the_reference()
    {
        var (rt, w) = Rig(deadZone: 1f);
        using var _ = rt;
        w.PressAt(At(0f), Centre);
        // Radius 99 is ignored and 101 below counts, yet the ignored sample still moves the
        // reference to 90 degrees. The drag to 100 therefore adds 10, not 100.
        w.DragTo(At(90f, radius: 99f));
        Assert.Equal(0f, w.WheelAngle);
        w.DragTo(At(100f));
        Assert.Equal(10f, w.WheelAngle, 2);
        w.DragTo(At(120f, radius: 101f));
        Assert.Equal(30f, w.WheelAngle, 2);
    }

    [Fact]
    public void Released_at_the_limit_it_returns_to_the_centre_in_about_1_29_seconds_ending_with_zero()
    {
        var (rt, w) = Rig();
        using var _ = rt;
        var values = new List<float>();
        w.InputChanged += values.Add;
        Sweep(w, 0f, 720f);
        Assert.Equal(450f, w.WheelAngle);
        // Drops the rising values of the sweep, so that the falling check sees the return alone.
        values.Clear();
        w.ReleaseAt(At(450f));
        float t = 0;
        while (w.WheelAngle != 0f && t < 3f)
        {
            rt.Step(1f / 60f);
            t += 1f / 60f;
        }
        // The wheel returns at 350 degrees per second, so 450 degrees take 1.286 s, give or take a
        // frame.
        Assert.InRange(t, 450f / 350f - 1f / 60f, 450f / 350f + 1f / 60f);
        Assert.Equal(0f, values[^1]);
        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second < p.First), "the input falls every frame");
        int raised = values.Count;
        rt.Run(5, 1f / 60f);
        Assert.Equal(raised, values.Count);
    }

    [Fact]
    public void A_new_press_during_the_return_stops_it_where_the_wheel_is()
    {
        var (rt, w) = Rig();
        using var _ = rt;
        Sweep(w, 0f, 180f);
        w.ReleaseAt(At(180f));
        rt.Run(20, 1f / 60f);
        float held = w.WheelAngle;
        // Twenty frames undo about 117 of the 180 degrees, so the wheel is caught midway, neither
        // at rest nor untouched.
        Assert.InRange(held, 1f, 179f);
        w.PressAt(At(0f), Centre);
        rt.Run(30, 1f / 60f);
        Assert.Equal(held, w.WheelAngle);
        w.DragTo(At(20f));
        Assert.Equal(held + 20f, w.WheelAngle, 2);
    }

    [Fact]
    public void The_input_printer_logs_each_value_while_it_is_on()
    {
        var (rt, w) = Rig();
        using var _ = rt;
        var printer = new SceneObject("Printer").AddComponent<InputPrinter>();
        w.PressAt(At(0f), Centre);
        w.DragTo(At(45f));
        printer.Enabled = false;
        w.DragTo(At(90f));
        var logged = rt.Log.Entries.Select(e => float.Parse(e.Message, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // 45 of 450 degrees gives 0.1. The later drag to 90 would have logged 0.2 had the disabled
        // printer still listened.
        Assert.Equal(0.1f, Assert.Single(logged), 4);
    }
}
