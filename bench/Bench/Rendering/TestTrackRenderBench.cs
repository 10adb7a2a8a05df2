using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Game;
using Runtime;

namespace Bench.Rendering;

/// <summary>
/// One whole window frame of the motorbike test track (update, 3D view, HUD, presenting) at each quality level, in a
/// real 1280 × 720 window: the mean is the time per frame, the "Draw calls" column what the renderer issued for it.
/// It needs a display; under a headless machine start one first (Xvfb :150 -screen 0 1280x720x24 &amp; DISPLAY=:150,
/// and LIBGL_ALWAYS_SOFTWARE=1 for the software rasteriser that CI has). Without DISPLAY it says so and measures nothing.
/// </summary>
[InProcess]
[Config(typeof(RenderBenchConfig))]
[WarmupCount(3)]
[IterationCount(10)]
[InvocationCount(30)]
public class TestTrackRenderBench : WindowBench
{
    internal static readonly ConcurrentDictionary<QualityLevel, int> DrawCalls = new();

    [Params(QualityLevel.Low, QualityLevel.Medium, QualityLevel.High, QualityLevel.Epic)]
    public QualityLevel Quality { get; set; } = QualityLevel.High;

    [GlobalSetup]
    public void Setup()
    {
        if (NoDisplay()) return;
        Rt = GameProgram.CreateRuntime(new GameOptions { DataDirectory = DataDirectory() });
        Rt.Invoke(() => Rt.Scenes.LoadNow(TestTrackScene.Name));
        RenderQuality.Of(Rt).Level = (int)Quality;
        OpenWindow();
        // Meshes and textures uploaded, the shadow map made, the bike settled on its wheels.
        for (int i = 0; i < 30; i++) Frame();
        DrawCalls[Quality] = Renderer!.DrawCallsLastFrame;
    }

    [Benchmark]
    public void Frame()
    {
        if (Skipped) return;
        WindowFrameOnce();
    }
}

/// <summary>The quality levels in their order (the runtime numbers them 0 to 3).</summary>
public enum QualityLevel { Low, Medium, High, Epic }

public sealed class RenderBenchConfig : ManualConfig
{
    public RenderBenchConfig() => AddColumn(new DrawCallsColumn("Draw calls the renderer issued for one frame",
        c => c.Parameters["Quality"] is QualityLevel q && TestTrackRenderBench.DrawCalls.TryGetValue(q, out var n) ? n : null));
}
