using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Game;
using Raylib_cs;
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
public class TestTrackRenderBench
{
    internal static readonly ConcurrentDictionary<QualityLevel, int> DrawCalls = new();

    private GameRuntime? _runtime;
    private RaylibRenderer? _renderer;
    private readonly List<IRenderPass> _passes = new();
    private bool _skipped;
    private string _dataDir = "";

    [Params(QualityLevel.Low, QualityLevel.Medium, QualityLevel.High, QualityLevel.Epic)]
    public QualityLevel Quality { get; set; } = QualityLevel.High;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            _skipped = true;
            Console.WriteLine("TestTrackRenderBench skipped: no DISPLAY is set. Start a display first, e.g. " +
                "'Xvfb :150 -screen 0 1280x720x24 &' and run with DISPLAY=:150 LIBGL_ALWAYS_SOFTWARE=1.");
            return;
        }
        _dataDir = Path.Combine(Path.GetTempPath(), "render-bench-" + Guid.NewGuid().ToString("N"));
        _runtime = GameProgram.CreateRuntime(new GameOptions { DataDirectory = _dataDir });
        _runtime.Invoke(() => _runtime.Scenes.LoadNow(TestTrackScene.Name));
        RenderQuality.Of(_runtime).Level = (int)Quality;
        WindowHost.OpenWindow(new WindowOptions());
        _renderer = new RaylibRenderer();
        // Meshes and textures uploaded, the shadow map made, the bike settled on its wheels.
        for (int i = 0; i < 30; i++) Frame();
        DrawCalls[Quality] = _renderer.DrawCallsLastFrame;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_skipped) return;
        _renderer!.Dispose();
        Raylib.CloseWindow();
        _runtime!.Dispose();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public void Frame()
    {
        if (_skipped) return;
        var rt = _runtime!;
        WindowFrame.Run(rt, _renderer!, _passes);
    }
}

/// <summary>The quality levels in their order (the runtime numbers them 0 to 3).</summary>
public enum QualityLevel { Low, Medium, High, Epic }

public sealed class RenderBenchConfig : ManualConfig
{
    public RenderBenchConfig() => AddColumn(new DrawCallsColumn());
}

/// <summary>The draw calls of a frame at the benchmark's quality level, as counted in its setup.</summary>
public sealed class DrawCallsColumn : IColumn
{
    public string Id => nameof(DrawCallsColumn);
    public string ColumnName => "Draw calls";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Draw calls the renderer issued for one frame";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        return benchmarkCase.Parameters["Quality"] is QualityLevel quality && TestTrackRenderBench.DrawCalls.TryGetValue(quality, out var n) ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : "no display";
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
}
