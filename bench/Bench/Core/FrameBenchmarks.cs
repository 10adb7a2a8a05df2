using BenchmarkDotNet.Attributes;
using Runtime;

namespace Bench.Core;

/// <summary>Cost of one frame of the runtime: empty, and with 1,000 objects that each run a per-frame component.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private GameRuntime _empty = null!;
    private GameRuntime _busy = null!;

    private sealed class Spinner : Component
    {
        private float _angle;

        protected internal override void OnFrame()
        {
            _angle += 90f * GameTime.DeltaTime;
            Transform.LocalRotation = MathUtil.Euler(0, _angle, 0);
        }
    }

    // One runtime per benchmark, current on the benchmark's thread as in the game: stepping a runtime that is not the
    // caller's current one switches the async flow's runtime there and back, which allocates.
    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        _empty = RuntimeSetup.Create(new RuntimeOptions { RandomSeed = 1 });
        _empty.Run(10);
    }

    [GlobalSetup(Target = nameof(ThousandObjectFrame))]
    public void SetupBusy()
    {
        _busy = RuntimeSetup.Create(new RuntimeOptions { RandomSeed = 1 });
        for (int i = 0; i < 1000; i++) new SceneObject($"O{i}").AddComponent<Spinner>();
        _busy.Run(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty?.Dispose();
        _busy?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.Step(0.02f);

    [Benchmark]
    public void ThousandObjectFrame() => _busy.Step(0.02f);
}
