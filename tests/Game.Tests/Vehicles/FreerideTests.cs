/*
 * Loads the free ride scene through the track rig and checks that its parts are wired to the same
 * motorbike: camera target, reset and fall test. It then raises the back button's click and steps
 * until the main menu is the active scene.
 */
using Game;
using Runtime;

namespace Game.Tests.Vehicles;

/// <summary>Free ride, the main menu's motorbike mode.</summary>
public class FreerideTests
{
    [Fact]
    public void Free_ride_puts_the_bike_on_the_track_with_its_camera_telemetry_reset_and_fall_test_and_its_back_control_opens_the_menu()
    {
        using var rig = new TrackRig(FreerideScene.Name);
        var rt = rig.Runtime;
        Assert.Equal(17, rt.Scenes.ActiveScene.BuildIndex);

        var bike = rig.Find<MotorbikeController>();
        Assert.Equal("MotorcycleWRider", bike.Object.Name);
        Assert.Equal("Player", bike.Object.Tag);
        Assert.Same(bike.Transform, rig.Find<HelicopterCamera>().Target);
        rig.Find<PerfectMouseLook>();
        rig.Find<MotorDetails>();
        Assert.Same(bike.Object, rig.Find<ResetVehicle>().vehicle);
        Assert.Same(bike, rig.Find<UprightCheckBinding>().bike);
        Assert.NotNull(SceneObject.FindWithTag(CarControl.SpeedLabelTag));
        foreach (var name in new[] { "Velocity", "Lean", "Omega", "Steer", "Rear" }) Assert.NotNull(SceneObject.Find(name));

        // The back control sits clear of the telemetry, which moved below it.
        var back = SceneObject.Find("Back")!.GetComponent<Button>()!;
        var backRect = back.Object.GetComponent<RectTransform>()!.ScreenRect;
        var telemetry = SceneObject.Find("TelemetryPanel")!.GetComponent<RectTransform>()!.ScreenRect;
        // Rectangles that do not overlap leave an intersection with no width or no height, so
        // merely touching edges are allowed.
        var shared = backRect.Intersect(telemetry);
        Assert.True(shared.Width <= 0 || shared.Height <= 0, $"the back control {backRect} covers the telemetry {telemetry}");

        rt.Invoke(back.Clicked.Raise);
        // The menu may take a few frames to become active. The loop stops as soon as it is, and
        // ten steps bound the wait so that a dead button fails the assertion instead of hanging.
        for (int i = 0; i < 10 && rt.Scenes.ActiveScene.Name != MainMenuScene.Name; i++) rt.Step(0.02f);
        Assert.Equal(MainMenuScene.Name, rt.Scenes.ActiveScene.Name);
    }
}
