/*
 * Tests the rules behind the car's controls, mostly as plain calls without a runtime: which input
 * steers, which axle a wheel belongs to and whether it is driven, and how speed becomes a reading
 * and an engine pitch. The last two tests do create a runtime, because the control switch reads
 * stored preferences and turns scene objects on or off. Expected values sit in the data tables, so
 * a changed rule shows up as particular failing rows.
 */
using Runtime;

namespace Game.Tests.Vehicles;

public class ControlSchemeTests
{
    /// <summary>
    /// Each source has its own result, so the number tells which one won: tilt gives 0.25 × 30 =
    /// 7.5, the buttons pass their 12 through, and the wheel gives 0.5 × 30 = 15. The wheel goes
    /// before the buttons, and the buttons before tilt.
    /// </summary>
    public static TheoryData<bool, bool, bool, float?> Schemes => new()
    {
        // wheel key, buttons key, tilt key → front steer with wheel input 0.5, action angle 12°, tilt 0.25, max 30°
        { false, false, false, 7.5f },      // no key: tilt, dx·30
        { false, false, true, 7.5f },
        { false, true, false, 12f },
        { false, true, true, 12f },
        { true, false, false, 15f },
        { true, true, false, 15f },
        { true, true, true, 15f },          // the wheel even with every key
    };

    [Theory]
    [MemberData(nameof(Schemes))]
    public void The_car_steers_by_the_scheme_the_preferences_choose(bool wheel, bool buttons, bool tilt, float? steer)
    {
        var scheme = ControlScheme.From(wheel, buttons, tilt);
        Assert.Equal(steer, scheme.FrontSteer(steeringWheelInput: 0.5f, actionAngle: 12f, tiltX: 0.25f, maxAngle: 30f));
    }

    [Fact]
    public void With_all_three_keys_tilt_is_not_a_source_but_the_wheel_still_steers()
    {
        var s = ControlScheme.From(true, true, true);
        Assert.False(s.Tilt);
        Assert.True(s.SteeringWheel);
    }

    /// <summary>
    /// Only the sign of z counts: positive is front, negative is rear. A wheel at exactly zero
    /// belongs to neither axle and is not driven, even with all-wheel drive.
    /// </summary>
    [Theory]
    [InlineData(1f, DriveType.RearWheelDrive, WheelAxle.Front, false)]
    [InlineData(-1f, DriveType.RearWheelDrive, WheelAxle.Rear, true)]
    [InlineData(1f, DriveType.FrontWheelDrive, WheelAxle.Front, true)]
    [InlineData(-1f, DriveType.FrontWheelDrive, WheelAxle.Rear, false)]
    [InlineData(1f, DriveType.AllWheelDrive, WheelAxle.Front, true)]
    [InlineData(-1f, DriveType.AllWheelDrive, WheelAxle.Rear, true)]
    [InlineData(0f, DriveType.AllWheelDrive, WheelAxle.None, false)]
    public void Wheels_are_front_or_rear_by_local_z_and_driven_by_the_drive_type(float z, DriveType drive, WheelAxle axle, bool driven)
    {
        Assert.Equal(axle, CarControl.AxleOf(z));
        Assert.Equal(driven, CarControl.IsDriven(CarControl.AxleOf(z), drive));
    }

    [Theory]
    [InlineData("Tuning", true)]
    [InlineData("CarShow", true)]
    [InlineData("MainScene", true)]
    [InlineData("GameScene", false)]
    [InlineData("TestTrack", false)]
    public void Showcase_scenes_are_known_by_name(string scene, bool showcase) =>
        Assert.Equal(showcase, CarControl.IsShowcaseScene(scene));

    /// <summary>
    /// The reading drops the fraction: 0.25 m/s is 0.9 km/h and reads 0, where rounding would give
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0.9f / 3.6f, 0)]
    [InlineData(10f, 36)]
    public void A_car_reads_whole_kilometres_per_hour(float metresPerSecond, int kmh) =>
        Assert.Equal(kmh, CarControl.Kmh(metresPerSecond));

    /// <summary>
    /// The pitch is 0.75 + kmh / 300 × 8, capped at 1.75. At 37 it is about 1.737; at 38 the sum
    /// would be about 1.763, so the cap applies.
    /// </summary>
    [Theory]
    [InlineData(0, 0.75f)]
    [InlineData(37, 0.75f + 37f / 300f * 8f)]
    [InlineData(38, 1.75f)]
    public void The_engine_loop_pitch_is_full_from_37_5_kilometres_per_hour(int kmh, float pitch) =>
        Assert.Equal(pitch, CarControl.EnginePitch(kmh, 0.75f, 1.75f, 300f, 8f), 5);

    /// <summary>
    /// With two keys stored, the earlier of wheel, buttons and tilt wins and the other sets are
    /// hidden. With none stored nothing is switched and the message is logged.
    /// </summary>
    public static TheoryData<string[], bool?, bool?, bool?, bool> UiSets => new()
    {
        // stored keys → wheel set, buttons set, tilt set shown (null: as the scene has it), "NO CONTROLLERS" logged
        { [], null, null, null, true },
        { ["SteeringWheelController"], true, false, false, false },
        { ["ButtonsController"], false, true, false, false },
        { ["TiltController"], false, false, true, false },
        { ["SteeringWheelController", "ButtonsController"], true, false, false, false },
        { ["ButtonsController", "TiltController"], false, true, false, false },
    };

    [Theory]
    [MemberData(nameof(UiSets))]
    public void The_control_switch_shows_the_set_of_the_stored_scheme(string[] keys, bool? wheel, bool? buttons, bool? tilt, bool logs)
    {
        using var rt = TestRig.Runtime();
        // The keys go in before the component is added, because the results are asserted right
        // after that without a step.
        foreach (var k in keys) DevicePreferences.SetString(k, k);
        // the scene's own state: the wheel set on, the others off
        var w = new SceneObject("Wheel set");
        var b = new SceneObject("Buttons set");
        var t = new SceneObject("Tilt set");
        b.SetActive(false);
        t.SetActive(false);
        new SceneObject("Controls").AddComponent<UIController>(c =>
        {
            c.steeringWheelController = w;
            c.buttonsController = b;
            c.tiltController = t;
        });
        // Null stands for "left as it was", so the fallbacks repeat the state set up above: wheel
        // on, buttons and tilt off.
        Assert.Equal(wheel ?? true, w.ActiveSelf);
        Assert.Equal(buttons ?? false, b.ActiveSelf);
        Assert.Equal(tilt ?? false, t.ActiveSelf);
        Assert.Equal(logs, rt.Log.Contains("NO CONTROLLERS"));
    }

    [Fact]
    public void The_control_switch_applies_the_preference_again_each_time_it_is_enabled()
    {
        using var rt = TestRig.Runtime();
        var w = new SceneObject("Wheel set");
        var b = new SceneObject("Buttons set");
        // No key is stored yet, so adding the switch leaves both sets on. The tilt set is not
        // assigned in this test.
        var ui = new SceneObject("Controls").AddComponent<UIController>(c =>
        {
            c.steeringWheelController = w;
            c.buttonsController = b;
        });
        Assert.True(w.ActiveSelf && b.ActiveSelf);
        // The preference changes while the switch is disabled, so only enabling it again can hide
        // the wheel set.
        ui.Enabled = false;
        DevicePreferences.SetString("ButtonsController", "ButtonsController");
        ui.Enabled = true;
        Assert.False(w.ActiveSelf);
        Assert.True(b.ActiveSelf);
    }
}
