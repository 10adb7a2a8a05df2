using Game;
using Runtime;

namespace Game.Tests.Vehicles;

public class FrameAllocationTests
{
    private const float Frame = 0.02f / 1.15f;

    /// <summary>
    /// Frames of a running track allocate nothing: the motorbike among driven cars, and the networked car twin. Each
    /// track is run once before it is measured, so that code running for the first time in the process (the JIT
    /// and its type loading allocate) is not counted.
    /// </summary>
    [Fact]
    public void A_running_track_frame_allocates_nothing()
    {
        TestTrackRider[] riders = [TestTrackRider.Bike, TestTrackRider.WheelDriveCar];
        foreach (var rider in riders) Allocated(rider);
        foreach (var rider in riders) Assert.True(Allocated(rider) == 0, $"a frame of the {rider} track allocated");
    }

    private static long Allocated(TestTrackRider rider)
    {
        using var rt = TestRig.Runtime();
        // The telemetry is left out: it shows new numbers as new texts every frame.
        rt.Scenes.Register("Measured", () => TestTrackScene.Build(rider, parkedCars: 2, drivenCars: 4, telemetry: false));
        rt.Invoke(() => rt.Scenes.LoadNow("Measured"));
        var input = InputSystem.Of(rt);
        input.SetControl(VehicleResources.PedalControl, 1f);
        input.SetControl(VehicleResources.SteerRightControl, 1f);
        input.Virtual!.SetTilt(-0.15f);
        // Up to speed, every queue at its size (a car's engine sound keeps 2.5 s of steps waiting).
        for (int i = 0; i < 250; i++) rt.Step(Frame);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) rt.Step(Frame);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
