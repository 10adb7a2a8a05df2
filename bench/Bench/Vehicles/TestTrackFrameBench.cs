using BenchmarkDotNet.Attributes;
using Game;
using Runtime;

namespace Bench.Vehicles;

/// <summary>
/// The test track with the bike and four cars, every one with its controller, all under throttle and circling (the
/// bike to the right by its action, the cars to the left, away from it, by tilt): one whole frame of components and physics without drawing, and the
/// physics step alone. The frame is one physics step long at the bike's time scale of 1.15.
/// </summary>
[MemoryDiagnoser]
public class TestTrackFrameBench
{
    private const string Scene = "BenchTrack";
    private GameRuntime _runtime = null!;
    private IRuntimeSystem _physics = null!;
    private Action _physicsStep = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = GameSetup.CreateHeadless(seed: 1);
        // The telemetry readout is left out: it writes its numbers as new texts every frame.
        _runtime.Scenes.Register(Scene, () => TestTrackScene.Build(TestTrackRider.Bike, parkedCars: 0, drivenCars: 4, telemetry: false));
        _runtime.Invoke(() => _runtime.Scenes.LoadNow(Scene));
        var input = InputSystem.Of(_runtime);
        input.SetControl(VehicleResources.PedalControl, 1f);
        input.SetControl(VehicleResources.SteerRightControl, 1f);
        input.Virtual!.SetTilt(-0.15f);
        _physics = _runtime.GetSystem<PhysicsSystem>()!;
        _physicsStep = () => _physics.PhysicsStep(_runtime, 0.02f);
        // Up to speed, leaning into the circle, springs settled, every queue at its size.
        for (int i = 0; i < 600; i++) _runtime.Step(FrameSeconds);
    }

    private static float FrameSeconds => 0.02f / 1.15f;

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void Frame() => _runtime.Step(FrameSeconds);

    [Benchmark]
    public void PhysicsStep() => _runtime.Invoke(_physicsStep);
}
