/*
 * Follows a chosen vehicle from the garage into the tuning scene, onto the stand and, through its
 * paint, on into the next race. Tuning opens the vehicle room and lets its GarageManager hand the
 * vehicle ID over, and Placed then steps frames until the model stands. The paint travels in
 * DevicePreferences under VehicleMaterial.PreferenceKey, so a test that wants a starting paint
 * stores it before the first scene opens. The remaining tests cover the panel switches with their
 * fade, and what the scene does without a usable vehicle.
 */
using CloudServer;
using Runtime;

namespace Game.Tests.Garage;

/// <summary>The tuning scene: the chosen vehicle downloaded onto the stand, the two panels and the paint that carries over.</summary>
public sealed class TuningTests(GarageServers servers) : IClassFixture<GarageServers>
{
    /// <summary>
    /// A paint's path serves both as the stored preference and as the key for
    /// PackagedResources.Load, so one constant checks both the saved choice and the material on the
    /// vehicle.
    /// </summary>
    private static readonly string Blue = VehicleResources.PaintPath("Blue");
    private static readonly string Green = VehicleResources.PaintPath("Green");

    /// <summary>The tuning scene as the garage opens it, for a vehicle the player owns.</summary>
    private GarageRig Tuning(string vehicleId, Action<GarageRig>? before = null)
    {
        var rig = new GarageRig(servers.Game);
        // Runs before a scene opens, so that stored paints and server faults are already in place
        // when the model's download starts.
        before?.Invoke(rig);
        rig.Open(VehicleRoomScene.Name);
        // The hand-over goes through the garage's manager because a tuning scene opened directly
        // has no chosen vehicle and ends in TuningStand.Failed.
        rig.Invoke(() => rig.Find<GarageManager>().LoadTuningScene(vehicleId));
        rig.Frame();
        return rig;
    }

    private static TuningManager Placed(GarageRig rig)
    {
        var tuning = rig.Find<TuningManager>();
        // Waits for the end of Loading rather than for Placed, so a failed load stops the wait at
        // once and shows up in the assertion below.
        rig.RunUntil(() => tuning.Stand != TuningStand.Loading, "the model");
        Assert.Equal(TuningStand.Placed, tuning.Stand);
        return tuning;
    }

    private static Material?[] Paint(GarageRig rig, VehicleMaterial v) => rig.Invoke(() => v._renderer.Select(r => r.Material).ToArray());

    [Theory]
    [InlineData("KRESTOR_TALVEN")]
    [InlineData("VELLIN_DORNE")]
    public void The_chosen_vehicle_stands_on_the_stand_in_the_paint_chosen_last_and_its_controller_only_shows_it(string vehicleId)
    {
        using var rig = Tuning(vehicleId, r => r.Invoke(() => DevicePreferences.SetString(VehicleMaterial.PreferenceKey, Blue)));
        var tuning = Placed(rig);

        var vehicle = rig.Invoke(() => tuning._position!.GetChild(0).Object);
        Assert.Equal((vehicleId, "Player"), (vehicle.Name, vehicle.Tag));
        // SetColor works on the manager's _vhMaterial, so it has to be the component of the very
        // vehicle on the stand.
        Assert.Same(vehicle.GetComponent<VehicleMaterial>(), tuning._vhMaterial);
        var blue = rig.Invoke(() => PackagedResources.Load<Material>(Blue));
        Assert.All(Paint(rig, tuning._vhMaterial!), m => Assert.Same(blue, m));
        Assert.True(vehicle.GetComponent<BikesController>()!.Drive._isShowcase);
        // it stands where the stand is, at its own offset
        rig.Frames(30);
        // Checked after 30 more frames, so a model that sinks or drops off the stand after being
        // placed fails here.
        Assert.InRange(rig.Invoke(() => vehicle.Transform.Position.Y), 0.3f, 0.8f);
        Assert.Empty(rig.Failures);
    }

    [Fact]
    public void A_swatch_repaints_the_vehicle_at_once_and_the_next_race_s_vehicles_come_in_that_paint()
    {
        using var rig = Tuning("SOLVANE_BRIM");
        var tuning = Placed(rig);
        // The swatch sits on the paint panel, which has to be open before a tap can land on it.
        rig.Invoke(tuning.OpenMatSetting);
        rig.Frame();

        rig.Tap(rig.FindObject("TuningCanvas/Body/PaintPanel/Content/Green")!);

        var green = rig.Invoke(() => PackagedResources.Load<Material>(Green));
        Assert.All(Paint(rig, tuning._vhMaterial!), m => Assert.Same(green, m));
        // The stored path is what reaches the race: its vehicles read the paint from the
        // preference, not from this scene.
        Assert.Equal(Green, rig.Invoke(() => DevicePreferences.GetString(VehicleMaterial.PreferenceKey)));
        Assert.True(rig.Invoke(() => rig.FindObject("TuningCanvas/Body/PaintPanel/Content/Green/Chosen")!.GetComponent<Image>()!.Enabled));

        rig.Open(RaceScene.Name);
        var painted = rig.Invoke(() => SceneObject.FindAllOfType<VehicleMaterial>());
        // Assert.All passes on an empty collection, so this makes sure the race has vehicles to
        // check.
        Assert.NotEmpty(painted);
        Assert.All(painted, v => Assert.All(Paint(rig, v), m => Assert.Same(green, m)));
    }

    [Fact]
    public void The_panels_take_turns_and_each_switch_plays_the_fade_unless_one_is_still_running()
    {
        using var rig = Tuning("SOLVANE_BRIM");
        var tuning = rig.Find<TuningManager>();
        // Sixty frames are enough for a fade to end, as the second half of this test shows, so the
        // fader starts out inactive.
        rig.Frames(60);
        (bool Nav, bool Mat, bool Fader) State() => rig.Invoke(() => (tuning._navObject!.ActiveSelf, tuning._matObject!.ActiveSelf, tuning._faderObject!.ActiveSelf));
        Assert.Equal((true, false, false), State());

        rig.Invoke(tuning.OpenMatSetting);
        Assert.Equal((false, true, true), State());
        // Five frames bring the fader's alpha below 1 without ending the fade, so the next switch
        // meets one that is still running.
        rig.Frames(5);
        rig.Invoke(tuning.CloseMatSetting);
        // the fade of the first switch still runs: it goes on, it does not start again
        var fader = rig.Invoke(() => tuning._faderObject!.GetComponent<Image>()!);
        Assert.True(rig.Invoke(() => fader.Colour.A) < 1f);
        Assert.Equal((true, false, true), State());
        rig.Frames(60);
        Assert.False(State().Fader);

        rig.Invoke(tuning.OpenMatSetting);
        Assert.Equal((false, true, true), State());
        // A fresh fade starts at exactly 1, which is why an alpha below 1 after the earlier second
        // switch proves that fade was not restarted.
        Assert.Equal(1f, rig.Invoke(() => fader.Colour.A));
        rig.Invoke(tuning.CloseMatSetting);
        Assert.Equal((true, false, true), State());
    }

    [Fact]
    public void A_paint_chosen_while_the_model_is_still_downloading_changes_nothing()
    {
        using var rig = Tuning("HOLMARK_BRACKEN", r =>
        {
            r.Invoke(() => DevicePreferences.SetString(VehicleMaterial.PreferenceKey, Blue));
            // The delay keeps the bundle away for longer than the three frames below, so the stand
            // is still Loading when the paint is chosen.
            r.Server.Faults.Set("content.bundle", new FaultRule { Delay = TimeSpan.FromMilliseconds(600) });
        });
        var tuning = rig.Find<TuningManager>();
        rig.Frames(3);
        Assert.Equal(TuningStand.Loading, tuning.Stand);

        // With no vehicle on the stand the call must neither store green nor apply it later: the
        // preference stays blue and the model arrives in blue.
        rig.Invoke(() => tuning.SetColor(Green));

        Assert.Equal(Blue, rig.Invoke(() => DevicePreferences.GetString(VehicleMaterial.PreferenceKey)));
        var placed = Placed(rig);
        var blue = rig.Invoke(() => PackagedResources.Load<Material>(Blue));
        Assert.All(Paint(rig, placed._vhMaterial!), m => Assert.Same(blue, m));
    }

    [Fact]
    public void With_no_vehicle_chosen_nothing_stands_the_failure_is_logged_and_shown_and_the_panels_still_work()
    {
        using var rig = Tuning("");
        var tuning = rig.Find<TuningManager>();
        rig.RunUntil(() => tuning.Stand == TuningStand.Failed, "the failed load");
        rig.Frame();

        Assert.Equal(0, rig.Invoke(() => tuning._position!.ChildCount));
        Assert.Null(tuning._vhMaterial);
        Assert.Contains(rig.Failures, e => e.Level == LogLevel.Exception);
        Assert.Equal(PlayerNotice.VehicleMissing, rig.Invoke(() => rig.FindObject("TuningCanvas/Status")!.GetComponent<TextLabel>()!.Text));
        rig.Invoke(() => tuning.SetColor(Green));
        // The preference was not set beforehand, so a missing key shows that SetColor stores a
        // paint only when there is a vehicle to wear it.
        Assert.False(rig.Invoke(() => DevicePreferences.HasKey(VehicleMaterial.PreferenceKey)));
        rig.Invoke(tuning.OpenMatSetting);
        Assert.True(rig.Invoke(() => tuning._matObject!.ActiveSelf));
    }

    [Fact]
    public void Opened_without_the_garage_the_scene_places_nothing_and_says_why_in_the_log()
    {
        using var rig = new GarageRig(servers.Game);
        // Skips the garage's hand-over, unlike the test above, where an empty ID is handed over.
        rig.Open(TuningScene.Name);
        var tuning = rig.Find<TuningManager>();
        rig.RunUntil(() => tuning.Stand == TuningStand.Failed, "the failed start");

        Assert.Contains(rig.Failures, e => e.Message.Contains("GarageData", StringComparison.Ordinal));
        Assert.Equal(0, rig.Invoke(() => tuning._position!.ChildCount));
    }
}
