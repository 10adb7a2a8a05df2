/*
 * Checks the rider's animation choice, the mouse look and the telemetry text. The animation and
 * text functions are called with plain numbers and judged by what they return. The mouse look
 * needs a runtime and one step to take its base direction from the camera; after that the tests
 * call Look themselves, so the motion depends only on the given input.
 */
using System.Numerics;
using Runtime;

namespace Game.Tests.Vehicles;

public class RiderCameraTelemetryTests
{
    /// <summary>
    /// Speed state and turn state are chosen separately, so either may be null. The turn time is
    /// the roll beyond 1 degree over 40: 30 gives 29 / 40, and 300, mirrored as 359 - 300, gives 59
    /// / 40. It may exceed 1. In rows without a turn, -1 is only a filler and is not compared.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, "Idle", null, -1f)]
    [InlineData(1f, 0f, null, null, -1f)]
    [InlineData(3f, 180f, "acc", null, -1f)]
    [InlineData(7f, 30f, "InSpeed", "LeftTurn", 29f / 40f)]
    [InlineData(5f, 45f, null, "LeftTurn", 44f / 40f)]
    [InlineData(12f, 300f, null, "RightTurn", 59f / 40f)]
    [InlineData(12f, 0.5f, null, "InSpeedCont", -1f)]
    [InlineData(12f, 359.5f, null, "InSpeedCont", -1f)]
    [InlineData(8f, 0.5f, "InSpeed", null, -1f)]
    [InlineData(10f, 0.5f, null, null, -1f)]
    // exact edges select no turn state
    [InlineData(12f, 0f, null, null, -1f)]
    [InlineData(12f, 1f, null, null, -1f)]
    [InlineData(12f, 89f, null, null, -1f)]
    [InlineData(12f, 271f, null, null, -1f)]
    [InlineData(12f, 359f, null, null, -1f)]
    [InlineData(12f, 359.9f, null, null, -1f)]
    [InlineData(0.2f, 359f, "Idle", null, -1f)]
    public void The_rider_state_follows_speed_and_roll(float v, float z, string? speedState, string? turnState, float turnTime)
    {
        var (speed, turn) = animController.Choose(v, z);
        Assert.Equal(speedState, speed?.State);
        Assert.Equal(turnState, turn?.State);
        if (speed is { } s) Assert.Equal(0.3f, s.Duration);
        if (turn is { State: "LeftTurn" or "RightTurn" } t)
        {
            Assert.Equal((0.05f, 0), (t.Duration, t.Layer));
            Assert.Equal(turnTime, t.NormalizedTime, 4);
        }
        if (turn is { State: "InSpeedCont" } c) Assert.Equal(0.5f, c.Duration);
    }

    [Fact]
    public void The_mouse_look_takes_its_orientation_as_the_new_base_when_the_motion_stops()
    {
        using var rt = TestRig.Runtime();
        var cam = new SceneObject("Camera");
        cam.Transform.LocalRotation = MathUtil.Euler(10f, 30f, 0f);
        var look = cam.AddComponent<PerfectMouseLook>();
        rt.Step(0.02f);
        Assert.Equal(new Vector2(10f, 30f), look.targetDirection, new Vec2Tolerance(1e-3f));

        for (int i = 0; i < 10; i++) look.Look(new Vector2(1f, 0f));
        Assert.True(look.movement);
        float turned = MathUtil.Angle(MathUtil.Euler(10f, 30f, 0f), cam.Transform.LocalRotation);
        Assert.InRange(turned, 5f, 180f);

        Quaternion before = cam.Transform.LocalRotation;
        int steps = 0;
        // The rotation before each call is kept, so that after the loop it is the one just before
        // the resetting step. The cap of 500 turns a motion that never ends into a failed
        // assertion instead of a hang.
        while (look.movement && steps++ < 500) { before = cam.Transform.LocalRotation; look.Look(Vector2.Zero); }
        Assert.False(look.movement);
        Assert.Equal(Vector2.Zero, look._mouseAbsolute);
        // the reset step does not move the camera, and the base is where it stopped
        Assert.Equal(0f, MathUtil.Angle(before, cam.Transform.LocalRotation), 3);
        var e = cam.Transform.LocalEulerAngles;
        Assert.Equal(new Vector2(e.X, e.Y), look.targetDirection);

        // a new motion starts from there instead of from the first base
        var rest = cam.Transform.LocalRotation;
        look.Look(new Vector2(0.01f, 0f));
        // Had the first base been kept, this tiny input would swing the camera back towards it,
        // far more than half a degree.
        Assert.InRange(MathUtil.Angle(rest, cam.Transform.LocalRotation), 0f, 0.5f);
    }

    [Fact]
    public void The_mouse_look_keeps_the_pitch_within_half_its_clamp()
    {
        using var rt = TestRig.Runtime();
        var look = new SceneObject("Camera").AddComponent<PerfectMouseLook>();
        rt.Step(0.02f);
        // 200 calls of 5 push far beyond the limit, so the value must rest at exactly 90.
        for (int i = 0; i < 200; i++) look.Look(new Vector2(0f, 5f));
        Assert.Equal(90f, look._mouseAbsolute.Y);
    }

    /// <summary>
    /// 25 m/s × 3.6 is exactly 90 and stays white, since only values above the limit turn red.
    /// </summary>
    [Theory]
    [InlineData(25f, "Velocity [Km/h] : 90", false)]
    [InlineData(30f, "Velocity [Km/h] : 108", true)]
    public void The_velocity_line_turns_red_above_90(float v, string text, bool red)
    {
        var (t, c) = MotorDetails.VelocityLine(v);
        Assert.Equal(text, t);
        Assert.Equal(red ? Colour.Red : Colour.White, c);
    }

    /// <summary>
    /// Angles from 180 up have 360 taken off: 320 reads -40 and stays white, 319 reads -41 and is
    /// red, and 180 itself reads -180.
    /// </summary>
    [Theory]
    [InlineData(320f, "Lean Angle [deg] : -40", false)]
    [InlineData(319f, "Lean Angle [deg] : -41", true)]
    [InlineData(41f, "Lean Angle [deg] : 41", true)]
    [InlineData(180f, "Lean Angle [deg] : -180", true)]
    public void The_lean_line_reads_the_roll_signed_and_turns_red_beyond_40(float z, string text, bool red)
    {
        var (t, c) = MotorDetails.LeanLine(z);
        Assert.Equal(text, t);
        Assert.Equal(red ? Colour.Red : Colour.White, c);
    }

    [Fact]
    public void The_omega_line_shows_the_lean_gain_under_its_caption() =>
        Assert.Equal("Control \u03C9 [rad\u22C5s\u22121] : 66", MotorDetails.OmegaLine(66f));
}

internal sealed class Vec2Tolerance(float tolerance) : IEqualityComparer<Vector2>
{
    /// <summary>
    /// A distance equal to the tolerance still counts as equal.
    /// </summary>
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and nearly equal ones would hash
    /// differently, so the code is constant.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
