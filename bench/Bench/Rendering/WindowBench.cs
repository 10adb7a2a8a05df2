using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Raylib_cs;
using Runtime;

namespace Bench.Rendering;

/// <summary>
/// What every benchmark that draws in a real window shares: it measures nothing, and says why, without a display
/// (under a headless machine start one first: Xvfb :150 -screen 0 1920x1080x24 &amp; then DISPLAY=:150 and
/// LIBGL_ALWAYS_SOFTWARE=1 for the software rasteriser CI has); it owns the runtime, the window and the renderer, and
/// lets them go in that order when it ends.
/// </summary>
public abstract class WindowBench
{
    protected GameRuntime? Rt;
    protected RaylibRenderer? Renderer;
    protected readonly List<IRenderPass> Passes = new();
    protected bool Skipped;
    private string? _dataDir;

    /// <summary>True (and the benchmark skips itself) when there is no display to open a window on.</summary>
    protected bool NoDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        Skipped = true;
        Console.WriteLine($"{GetType().Name} skipped: no DISPLAY is set. Start a display first, e.g. " +
            "'Xvfb :150 -screen 0 1920x1080x24 &', and run with DISPLAY=:150 LIBGL_ALWAYS_SOFTWARE=1.");
        return true;
    }

    /// <summary>A folder of its own for what the game writes, removed when the benchmark ends.</summary>
    protected string DataDirectory() =>
        _dataDir ??= Path.Combine(Path.GetTempPath(), GetType().Name.ToLowerInvariant() + "-" + Guid.NewGuid().ToString("N"));

    /// <summary>The screen size the UI lays out for before the window is open.</summary>
    internal static void LayOutFor(GameRuntime rt, int width = 1280, int height = 720)
    {
        var dev = InputSystem.Of(rt).Virtual!;
        dev.ScreenWidth = width;
        dev.ScreenHeight = height;
    }

    protected void OpenWindow()
    {
        WindowHost.OpenWindow(new WindowOptions());
        Renderer = new RaylibRenderer();
    }

    /// <summary>One whole window frame: update, 3D view, screen, presenting.</summary>
    protected void WindowFrameOnce() => WindowFrame.Run(Rt!, Renderer!, Passes);

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Skipped) return;
        if (Rt is not null) UiSystem.Of(Rt).ReleaseGraphics();
        Renderer?.Dispose();
        Raylib.CloseWindow();
        Rt?.Dispose();
        if (_dataDir is null) return;
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A "Draw calls" column: what the renderer issued for one frame of a case, as its setup counted it.</summary>
public sealed class DrawCallsColumn(string legend, Func<BenchmarkCase, int?> count) : IColumn
{
    public string Id => nameof(DrawCallsColumn) + legend;
    public string ColumnName => "Draw calls";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => legend;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        count(benchmarkCase) is { } n ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : "no display";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
}
