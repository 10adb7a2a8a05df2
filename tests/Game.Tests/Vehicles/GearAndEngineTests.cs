/*
 * Checks the motorbike controller's gear estimate, its drive cut on a gear change, the engine
 * pitch, the fall condition and two wheel-angle functions. The gear tests set speedVal, call
 * CalcGear by hand and then advance the runtime, because a cut torque comes back only as runtime
 * time passes. The other tests need no runtime and compare returned values with worked figures.
 */
using Runtime;

namespace Game.Tests.Vehicles;

public class GearAndEngineTests
{
    /// <summary>A bike whose hooks do not run (switched off), so that the test drives the gear estimate itself.</summary>
    private static (GameRuntime Rt, MotorbikeController Bike) Rig()
    {
        var rt = TestRig.Runtime();
        var bike = new SceneObject("Bike").AddComponent<MotorbikeController>(b => b.Enabled = false);
        rt.Clock.TimeScale = 1f;
        // The bike's hooks do not run, so the torque to restore must be set by hand along with the
        // current one.
        bike.initialMotorTorque = 500f;
        bike.maxMotorTorque = 500f;
        return (rt, bike);
    }

    /// <summary>
    /// The gear is the whole part of speed / 13 and the rev value is the remainder: 26.5 is 2 × 13
    /// + 0.5, so gear 2 and 0.5 / 13.
    /// </summary>
    [Theory]
    [InlineData(13f, 1, 0f)]
    [InlineData(12.99f, 0, 12.99f / 13f)]
    [InlineData(26.5f, 2, 0.5f / 13f)]
    [InlineData(0f, 0, 0f)]
    [InlineData(52f, 4, 0f)]
    public void The_gear_is_one_per_thirteen_metres_per_second(float speed, int gear, float rev)
    {
        var (rt, bike) = Rig();
        using var _ = rt;
        bike.speedVal = speed;
        bike.CalcGear();
        Assert.Equal(gear, bike.currentGear);
        Assert.Equal(rev, bike.revValue, 5);
    }

    [Fact]
    public void Starting_at_rest_counts_as_a_change_and_cuts_the_drive_for_a_tenth_of_a_second()
    {
        var (rt, bike) = Rig();
        using var _ = rt;
        bike.speedVal = 0f;
        bike.CalcGear();
        Assert.Equal(0f, bike.maxMotorTorque);
        // 0.08 s and 0.12 s bracket the 0.1 s cut, so the test does not hang on the exact step
        // that ends it.
        rt.RunFor(0.08f);
        Assert.Equal(0f, bike.maxMotorTorque);
        rt.RunFor(0.04f);
        Assert.Equal(500f, bike.maxMotorTorque);
    }

    [Fact]
    public void The_same_gear_again_does_not_cut_the_drive()
    {
        var (rt, bike) = Rig();
        using var _ = rt;
        bike.speedVal = 15f;
        bike.CalcGear();
        // The first call cuts the drive too, and this wait lets that cut run out. 15 and 25 both
        // lie between 13 and 26, so the second call finds gear 1 again.
        rt.RunFor(0.2f);
        bike.speedVal = 25f;
        bike.CalcGear();
        Assert.Equal(500f, bike.maxMotorTorque);
    }

    [Fact]
    public void Overlapping_changes_each_run_their_cut_and_the_first_to_end_restores_the_torque()
    {
        var (rt, bike) = Rig();
        using var _ = rt;
        // 40 / 13 is 3.08 and 38 / 13 is 2.92, so from gear 2 both calls are changes.
        bike.currentGear = 2;
        bike.speedVal = 40f;          // gear 3
        bike.CalcGear();
        rt.RunFor(0.04f);
        bike.speedVal = 38f;          // back to gear 2, 0.04 s later
        bike.CalcGear();
        Assert.Equal(0f, bike.maxMotorTorque);
        rt.RunFor(0.04f);             // 0.08 s after the first change
        Assert.Equal(0f, bike.maxMotorTorque);
        rt.RunFor(0.04f);             // 0.12 s: the first cut is over although the second still waits
        Assert.Equal(500f, bike.maxMotorTorque);
        rt.RunFor(0.04f);             // 0.16 s: the second ends and restores the same torque
        Assert.Equal(500f, bike.maxMotorTorque);
    }

    [Fact]
    public void A_cut_restores_the_torque_taken_at_start_not_the_one_before_the_cut()
    {
        var (rt, bike) = Rig();
        using var _ = rt;
        // A value other than 500 shows which of the two torques the restore uses.
        bike.maxMotorTorque = 123f;
        bike.speedVal = 0f;
        bike.CalcGear();
        rt.RunFor(0.12f);
        Assert.Equal(500f, bike.maxMotorTorque);
    }

    /// <summary>
    /// The pitch is 0.75 + kmh / 300 × 8, capped at 1.75: 37 gives 1.737, while 38 would give 1.763
    /// and meets the cap.
    /// </summary>
    [Theory]
    [InlineData(0, 0.75f)]
    [InlineData(15, 1.15f)]
    [InlineData(37, 0.75f + 37f / 300f * 8f)]
    [InlineData(38, 1.75f)]
    [InlineData(200, 1.75f)]
    public void The_engine_pitch_rises_with_whole_kilometres_per_hour(int kmh, float pitch)
    {
        var bike = new MotorbikeController();
        Assert.Equal(pitch, bike.EnginePitch(kmh), 5);
    }

    /// <summary>
    /// The limit of 40 degrees is itself still upright, on either side. A bike that has already
    /// fallen does not fall again, even at 60 degrees with the key down.
    /// </summary>
    [Theory]
    [InlineData(0f, false, false, false)]
    [InlineData(40f, false, false, false)]
    [InlineData(40.5f, false, false, true)]
    [InlineData(-41f, false, false, true)]
    [InlineData(5f, true, false, true)]
    [InlineData(60f, true, true, false)]
    public void A_fall_starts_beyond_the_roll_limit_or_with_the_F_key_once(float roll, bool fKey, bool alreadyFallen, bool falls)
    {
        var bike = new MotorbikeController { turnAngle = roll, fallen = alreadyFallen };
        Assert.Equal(falls, bike.FallsNow(fKey));
    }

    /// <summary>
    /// One rpm is 6 degrees per second, so 100 rpm over 0.02 s adds 12 degrees: 350 becomes 362 and
    /// wraps to 2. Backwards, 10 - 24 = -14 wraps to 346.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f, 0.02f, 7.2f)]
    [InlineData(350f, 100f, 0.02f, 2f)]
    [InlineData(10f, -200f, 0.02f, 346f)]
    public void The_wheel_spin_follows_the_rotation_rate_and_wraps(float rotation, float rpm, float dt, float expected) =>
        Assert.Equal(expected, MotorbikeController.WheelSpin(rotation, rpm, dt), 3);

    /// <summary>
    /// With a spin beyond 90 degrees, such as 170, an Euler reading can report the yaw turned by
    /// 180 degrees, so the yaw has to be found independently of the spin.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 0f)]
    [InlineData(-20f, 170f)]
    [InlineData(12f, 359f)]
    public void A_wheel_yaw_reads_the_same_whatever_its_spin(float yaw, float spin) =>
        Assert.Equal(yaw, MotorbikeController.WheelYaw(MathUtil.Euler(spin, yaw, 0f)), 3);
}
