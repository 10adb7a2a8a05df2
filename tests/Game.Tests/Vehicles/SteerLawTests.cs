using System.Numerics;

namespace Game.Tests.Vehicles;

public class SteerLawTests
{
    private static MotorbikeController Bike(float prevSteer = 0f)
    {
        var b = new MotorbikeController { prevSteer = prevSteer };
        b.startSteerSensitivity = b.steerSensivity;
        return b;
    }

    /// <summary>Up axis of a bike heading +z and leaning so that the law's lean reads the given value.</summary>
    private static Vector3 UpForLean(float lean) => new(lean, MathF.Sqrt(1f - lean * lean), 0f);

    /// <summary>One law step at speed s along +z, with dt 1 s so that the rate limit (10 per s) does not bind.</summary>
    private static float Step(MotorbikeController b, float s, float steer, float lean, float previousLean)
    {
        b.prevPos = Vector3.Zero;
        b.prevAngle = previousLean;
        return b.motoControl(new MotorbikeInput(steer, 0.7f, 0f, 0f), new Vector3(0, 0, s), UpForLean(lean), 1f).steer;
    }

    [Theory]
    // steering input alone: faded by k² below lowSpeed (8), divided by s² + 1
    [InlineData(8f, 1f, 0f, 0f, 30f / 65f)]
    [InlineData(4f, 1f, 0f, 0f, 0.25f * 30f / 17f)]
    [InlineData(2f, 1f, 0f, 0f, 0.0625f * 30f / 5f)]
    [InlineData(0f, 1f, 0f, 0f, 0f)]
    // lean alone (no lean rate): boosted by 2 - k below lowSpeed
    [InlineData(4f, 0f, 0.2f, 0.2f, 0.2f * 1.5f * 25f / 17f)]
    [InlineData(10f, 0f, 0.2f, 0.2f, 0.2f * 25f / 101f)]
    // lean rate 0.1/s at 4 m/s: faded by k² = 0.25
    [InlineData(4f, 0f, 0.2f, 0.1f, (0.2f * 1.5f * 25f + 0.1f * 0.25f * 30f) / 17f)]
    // steering while leaning loses 2.3·lean² of its weight
    [InlineData(10f, 1f, 0.3f, 0.3f, ((1f - 2.3f * 0.09f) * 30f + 0.3f * 25f) / 101f)]
    // above highSpeed (25) a lean rate that opposes the lean is boosted by s / highSpeed, one that follows it is not
    [InlineData(30f, 0f, 0.1f, 0.3f, (0.1f * 25f - 0.2f * 30f / 25f * 30f) / 901f)]
    [InlineData(30f, 0f, 0.3f, 0.1f, (0.3f * 25f + 0.2f * 30f) / 901f)]
    [InlineData(20f, 0f, 0.1f, 0.3f, (0.1f * 25f - 0.2f * 30f) / 401f)]
    public void The_law_fades_and_boosts_its_terms_by_speed(float s, float steer, float lean, float previousLean, float expected)
    {
        var b = Bike();
        float output = Step(b, s, steer, lean, previousLean);
        Assert.Equal(expected, output, 4);
        Assert.Equal(s, b.speedVal, 4);
        Assert.Equal(lean, b.prevAngle, 5);
        // the stored lean rate is the one before fading
        Assert.Equal(lean - previousLean, b.PrevOmega, 4);
    }

    [Fact]
    public void The_law_changes_only_the_steer_of_its_input()
    {
        var b = Bike();
        var r = b.motoControl(new MotorbikeInput(0.5f, 0.8f, 0.1f, 0.2f), new Vector3(0, 0, 10), Vector3.UnitY, 1f);
        Assert.Equal((0.8f, 0.1f, 0.2f), (r.acceleration, r.brakeForward, r.brakeBack));
    }

    [Theory]
    [InlineData(1f, new[] { 0.2f, 0.4f, 30f / 65f, 30f / 65f })]
    [InlineData(-1f, new[] { -0.2f, -0.4f, -30f / 65f, -30f / 65f })]
    public void The_steer_output_moves_at_most_ten_times_the_step_per_step(float steer, float[] expected)
    {
        var b = Bike();
        b.prevPos = new Vector3(0, 0, -8f * 0.02f);
        var outputs = new List<float>();
        for (int i = 0; i < expected.Length; i++)
        {
            // 8 m/s: no fading, unlimited output 30/65 ≈ 0.46
            var pos = new Vector3(0, 0, 8f * 0.02f * i);
            outputs.Add(b.motoControl(new MotorbikeInput(steer, 0, 0, 0), pos, Vector3.UnitY, 0.02f).steer);
        }
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], outputs[i], 4);
    }

    [Fact]
    public void A_huge_lean_rate_is_still_held_to_the_rate_limit()
    {
        var b = Bike(prevSteer: 0.1f);
        b.prevPos = new Vector3(0, 0, -0.4f);
        b.prevAngle = -0.5f;
        float output = b.motoControl(new MotorbikeInput(0, 0, 0, 0), Vector3.Zero, UpForLean(0.5f), 0.02f).steer;
        Assert.Equal(0.3f, output, 5);
    }

    [Fact]
    public void The_first_step_measures_its_speed_from_the_world_origin()
    {
        var b = Bike();
        b.motoControl(default, new Vector3(3, 0, 4), Vector3.UnitY, 0.02f);
        Assert.Equal(250f, b.speedVal, 3);
    }

    [Theory]
    // below 1 m/s the angle is limited to the speed in degrees, unscaled
    [InlineData(0.5f, 5f, 0.5f)]
    [InlineData(0.5f, -5f, -0.5f)]
    [InlineData(0.5f, 0.3f, 0.3f)]
    [InlineData(1f, 5f, 1f)]
    [InlineData(0f, 1f, 0f)]
    // above it the output is clamped to ±1 and scaled by maxSteerAngle (45)
    [InlineData(2f, 0.5f, 22.5f)]
    [InlineData(2f, 3f, 45f)]
    [InlineData(30f, -0.1f, -4.5f)]
    public void The_front_steer_angle_is_clamped_by_speed(float speedVal, float steer, float expected)
    {
        var b = Bike();
        b.speedVal = speedVal;
        Assert.Equal(expected, b.FrontSteerAngle(steer), 5);
    }

    [Theory]
    [InlineData(0f, 1.5f)]
    [InlineData(9.99f, 1.5f)]
    [InlineData(10f, 2f)]
    [InlineData(19.99f, 2f)]
    [InlineData(20f, 2.5f)]
    [InlineData(29.99f, 2.5f)]
    [InlineData(30f, 3f)]
    [InlineData(39.99f, 3f)]
    [InlineData(40f, 3.5f)]
    [InlineData(120f, 3.5f)]
    public void Tyre_stiffness_rises_in_bands_of_speed(float speed, float stiffness) =>
        Assert.Equal(stiffness, MotorbikeController.TyreStiffness(speed));

    [Theory]
    // steering gain: start value minus 0.9 per degree of roll, kept within 10..start
    [InlineData(0f, false, 1, 30f, 49f)]
    [InlineData(10f, false, 1, 21f, 49f)]
    [InlineData(-5f, true, 1, 25.5f, 47f)]
    [InlineData(40f, false, 1, 10f, 49f)]
    // lean gain: without steering it climbs by 1 per step to 66, with steering it falls to 47
    [InlineData(0f, false, 30, 30f, 66f)]
    [InlineData(0f, true, 30, 30f, 47f)]
    // beyond 42 degrees of roll two more per step, up to 68
    [InlineData(43f, false, 1, 10f, 51f)]
    [InlineData(-43f, false, 30, 10f, 68f)]
    [InlineData(43f, true, 1, 10f, 49f)]
    [InlineData(43f, true, 30, 10f, 66f)]
    public void Gain_adaptation_stays_within_its_limits(float roll, bool steering, int steps, float sensitivity, float leanGain)
    {
        var b = Bike();
        b.turnAngle = roll;
        for (int i = 0; i < steps; i++) b.AdaptGains(steering);
        Assert.Equal(sensitivity, b.steerSensivity, 4);
        Assert.Equal(leanGain, b.controlAngle, 4);
    }

    [Fact]
    public void A_start_sensitivity_below_the_floor_does_not_throw()
    {
        var b = Bike();
        b.startSteerSensitivity = 5f;
        b.turnAngle = 3f;
        b.AdaptGains(false);
        Assert.Equal(5f, b.steerSensivity);
    }

    [Theory]
    [InlineData(15f, true, true, -1.5f)]
    [InlineData(-12f, true, true, 1.2f)]
    [InlineData(15f, false, false, 0f)]
    [InlineData(10f, true, false, 0f)]
    [InlineData(-10f, true, false, 0f)]
    public void The_righting_torque_acts_only_while_steering_beyond_ten_degrees(float roll, bool steering, bool acts, float amount)
    {
        var b = Bike();
        b.turnAngle = roll;
        Assert.Equal(acts, b.RightingTorque(steering, out float a));
        Assert.Equal(amount, a, 5);
    }

    [Theory]
    [InlineData(0.5f, 0f, true)]
    [InlineData(0.5f, 0.0001f, false)]
    [InlineData(0.5f, -0.5f, false)]
    [InlineData(1f, 0f, false)]
    public void The_bike_counts_as_standing_below_one_metre_per_second_without_throttle(float speedVal, float throttle, bool stands)
    {
        var b = Bike();
        b.speedVal = speedVal;
        b.torque = throttle;
        Assert.Equal(stands, b.StandsStill);
    }

    [Theory]
    [InlineData(2.5f, 0.02f, 0.5f)]
    [InlineData(50f, 0.02f, 48f)]
    [InlineData(1f, 0.02f, 0.1f)]
    [InlineData(500f, 0.02f, 100f)]
    public void The_upright_force_lowers_the_angular_drag_within_its_range(float drag, float dt, float expected) =>
        Assert.Equal(expected, MotorbikeController.UprightAngularDrag(drag, dt), 5);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(180f, 180f)]
    [InlineData(180.5f, -179.5f)]
    [InlineData(350f, -10f)]
    public void The_roll_reads_from_minus_to_plus_180(float eulerZ, float roll) =>
        Assert.Equal(roll, MotorbikeController.RollOf(eulerZ), 4);

    [Theory]
    [InlineData(0.9f / 3.6f, 0)]
    [InlineData(10f, 36)]
    [InlineData(27.7f, 99)]
    public void The_speed_readout_truncates_to_whole_kilometres_per_hour(float metresPerSecond, int kmh) =>
        Assert.Equal(kmh, MotorbikeController.SpeedReadout(new Vector3(0, 0, metresPerSecond)));
}
