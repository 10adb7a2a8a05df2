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

    [GlobalSetup]
    public void Setup()
    {
        _empty = new GameRuntime(new RuntimeOptions { RandomSeed = 1 });
        _busy = new GameRuntime(new RuntimeOptions { RandomSeed = 1 });
        _busy.MakeCurrent();
        for (int i = 0; i < 1000; i++) new SceneObject($"O{i}").AddComponent<Spinner>();
        _empty.Run(10);
        _busy.Run(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _busy.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.Step(0.02f);

    [Benchmark]
    public void ThousandObjectFrame() => _busy.Step(0.02f);
}
