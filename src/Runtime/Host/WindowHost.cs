using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Runtime;

public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "";
    public int TargetFps { get; init; } = 60;

    /// <summary>Save a picture of the window after this many frames, then close (for tests). The texts on the screen
    /// go beside it, into a file of the same name ending in ".txt".</summary>
    public string? ScreenshotPath { get; init; }
    public int ScreenshotAfterFrames { get; init; } = 90;

    /// <summary>Count the frames before the screenshot from the first frame this scene is the active one.</summary>
    public string? ScreenshotScene { get; init; }

    /// <summary>Close after this many frames (0: when the window is closed).</summary>
    public int ExitAfterFrames { get; init; }

    /// <summary>Log the frame rate, the time a frame takes and its draw calls every <see cref="FrameStatsInterval"/>.</summary>
    public bool FrameStats { get; init; }
    public TimeSpan FrameStatsInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>For tests: the device the game reads instead of the window's keyboard and mouse.</summary>
    public IInputDevice? InputDevice { get; init; }

    /// <summary>
    /// For tests: each frame advances the game by this much time instead of the time it took, so that with no frame
    /// rate target a test plays the game faster than real time.
    /// </summary>
    public float? FixedFrameSeconds { get; init; }
}

/// <summary>
/// Frame rate and cost over a stretch of frames. The time per frame is the time spent making it (update, drawing,
/// presenting), without the wait that holds the window to its target frame rate.
/// </summary>
public sealed class FrameStatistics(TimeSpan interval)
{
    private long _startTicks = -1, _busyTicks, _drawCalls, _uiDrawCalls;
    private int _frames;

    /// <summary>
    /// Counts a frame with all its draw calls, <paramref name="uiDrawCalls"/> of them the UI's; returns the readout when
    /// the stretch is over, else null.
    /// </summary>
    public string? Add(long nowTicks, long busyTicks, int drawCalls, int uiDrawCalls, string quality)
    {
        if (_startTicks < 0) _startTicks = nowTicks - busyTicks;
        _frames++;
        _busyTicks += busyTicks;
        _drawCalls += drawCalls;
        _uiDrawCalls += uiDrawCalls;
        double elapsed = (nowTicks - _startTicks) / (double)Stopwatch.Frequency;
        if (elapsed < interval.TotalSeconds) return null;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"Frame stats: {_frames / elapsed:0.0} fps, {_busyTicks * 1000.0 / Stopwatch.Frequency / _frames:0.00} ms per frame, {(_drawCalls + _frames / 2) / _frames} draw calls ({(_uiDrawCalls + _frames / 2) / _frames} UI), quality {quality}");
        _startTicks = nowTicks;
        _frames = 0;
        _busyTicks = _drawCalls = _uiDrawCalls = 0;
        return line;
    }
}

/// <summary>
/// Opens the window and runs the frame loop: input, frame, physics steps, after-frame, then the 3D view and the passes
/// over it (the UI). Sound goes to the audio device when one opens; without one the game runs silently.
/// </summary>
public static class WindowHost
{
    private static volatile bool _closeRequested;
    // Set by a terminate or interrupt signal and never cleared: the process is on its way out.
    private static volatile bool _signalled;

    private static string? _screenshotRequest;

    /// <summary>Asks the running window to close after the current frame (thread-safe).</summary>
    public static void RequestClose() => _closeRequested = true;

    /// <summary>Asks the running window to save a picture of the next frame it draws (thread-safe; for tests).</summary>
    public static void RequestScreenshot(string path) => Volatile.Write(ref _screenshotRequest, path);

    /// <summary>
    /// From now until disposed, a terminate or interrupt signal closes the window like its close button, so the game
    /// shuts down cleanly; one that arrives before the window opens keeps it from opening. A program takes this at its
    /// start, so that a signal during its start-up is not lost either.
    /// </summary>
    public static IDisposable CloseOnSignals() => new SignalHandlers();

    private sealed class SignalHandlers : IDisposable
    {
        private readonly PosixSignalRegistration _term = Create(PosixSignal.SIGTERM);
        private readonly PosixSignalRegistration _int = Create(PosixSignal.SIGINT);

        private static PosixSignalRegistration Create(PosixSignal signal) =>
            PosixSignalRegistration.Create(signal, ctx =>
            {
                ctx.Cancel = true;
                _signalled = true;
            });

        public void Dispose()
        {
            _term.Dispose();
            _int.Dispose();
        }
    }

    public static void Run(GameRuntime rt, WindowOptions options)
    {
        _closeRequested = false;
        _screenshotRequest = null;
        using var signals = CloseOnSignals();
        if (_signalled) return;
        OpenWindow(options);
        var graphics = RenderQuality.Of(rt);
        graphics.TargetFrameRate = options.TargetFps;
        var input = InputSystem.Of(rt);
        var headlessDevice = input.Device;
        input.Device = options.InputDevice ?? new WindowInputDevice();
        AudioDevice.Open(rt);
        int appliedVSync = -1;
        var stats = options.FrameStats ? new FrameStatistics(options.FrameStatsInterval) : null;
        var passes = new List<IRenderPass>();
        using var renderer = new RaylibRenderer();
        try
        {
            int frames = 0, shotFrames = 0;
            long previousStart = Stopwatch.GetTimestamp();
            float delta = 0f;
            while (!_closeRequested && !_signalled && !Raylib.WindowShouldClose())
            {
                long start = Stopwatch.GetTimestamp();
                if (graphics.VSyncCount != appliedVSync)
                {
                    appliedVSync = graphics.VSyncCount;
                    if (appliedVSync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                    else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                }
                rt.Step(delta);
                int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
                Raylib.BeginDrawing();
                renderer.Render(rt, w, h);
                CollectPasses(rt, passes);
                for (int i = 0; i < passes.Count; i++)
                {
                    // A faulty pass costs its picture, not the game.
                    try { passes[i].Draw(rt, w, h); }
                    catch (Exception e) { rt.Log.Exception(e); }
                }
                frames++;
                if (options.ScreenshotScene is null || rt.Scenes.ActiveSceneName == options.ScreenshotScene || shotFrames > 0) shotFrames++;
                bool shoot = options.ScreenshotPath is not null && shotFrames == options.ScreenshotAfterFrames;
                // Read the picture before the buffers swap, while the back buffer holds this frame.
                if (shoot)
                {
                    // Draw what is still batched first, or a UI made of one batch is missing from the picture.
                    Rlgl.DrawRenderBatchActive();
                    SaveScreenshot(options.ScreenshotPath!);
                    SaveScreenTexts(rt, options.ScreenshotPath! + ".txt");
                }
                if (Interlocked.Exchange(ref _screenshotRequest, null) is { } requested)
                {
                    Rlgl.DrawRenderBatchActive();
                    SaveScreenshot(requested);
                }
                Raylib.EndDrawing();
                if (shoot) break;
                if (options.ExitAfterFrames > 0 && frames >= options.ExitAfterFrames) break;
                long done = Stopwatch.GetTimestamp();
                if (stats is not null)
                {
                    int ui = 0;
                    for (int i = 0; i < passes.Count; i++) ui += passes[i].DrawCallsLastFrame;
                    if (stats.Add(done, done - start, renderer.DrawCallsLastFrame + ui, ui, graphics.ActiveRenderSettings.Name) is { } line) rt.Log.Info(line);
                }
                WaitForNextFrame(start, graphics.TargetFrameRate);
                long next = Stopwatch.GetTimestamp();
                delta = options.FixedFrameSeconds ?? (float)((next - previousStart) / (double)Stopwatch.Frequency);
                previousStart = next;
            }
        }
        finally
        {
            renderer.Dispose();
            UiSystem.Of(rt).ReleaseGraphics();
            AudioSystem.Of(rt).UseOutput(null);
            input.Device = headlessDevice;
            Raylib.CloseWindow();
        }
    }

    /// <summary>Opens the game's window; the caller closes it with Raylib.CloseWindow.</summary>
    internal static void OpenWindow(WindowOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: under the software rasteriser it costs about 6 ms a frame at 1280 × 720 while only the
        // full-size level gains from it; the quality levels smooth edges by drawing the picture larger instead.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        // The window keeps its own pace instead of the library's, so the time a frame takes is known apart from the wait.
        Raylib.SetTargetFPS(0);
    }

    /// <summary>The systems that draw over the 3D view, in order, into a list kept from frame to frame.</summary>
    internal static void CollectPasses(GameRuntime rt, List<IRenderPass> passes)
    {
        passes.Clear();
        var systems = rt.Systems;
        for (int i = 0; i < systems.Count; i++)
        {
            if (systems[i] is not IRenderPass p) continue;
            // Insertion keeps equal orders in the order the systems were added.
            int at = passes.Count;
            while (at > 0 && passes[at - 1].Order > p.Order) at--;
            passes.Insert(at, p);
        }
    }

    /// <summary>Holds the frame that began at <paramref name="start"/> to the target frame rate (0 or less: no wait).</summary>
    private static void WaitForNextFrame(long start, int targetFps)
    {
        if (targetFps <= 0) return;
        long end = start + Stopwatch.Frequency / targetFps;
        long oneMs = Stopwatch.Frequency / 1000;
        while (true)
        {
            long left = end - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            // Sleep while there is time to spare, then spin: a sleep can overshoot by a millisecond.
            if (left > 2 * oneMs) Thread.Sleep((int)(left / oneMs) - 1);
            else Thread.SpinWait(50);
        }
    }

    /// <summary>Every text label that shows a text, one a line: its tag in brackets when it has one, its name, its text.</summary>
    private static void SaveScreenTexts(GameRuntime rt, string path)
    {
        var lines = new List<string>();
        foreach (var o in rt.Objects)
        {
            if (!o.ActiveInHierarchy || o.GetComponent<TextLabel>() is not { IsActiveAndEnabled: true } label) continue;
            if (label.Text.Length == 0 || label.Colour.A <= 0f) continue;
            var tag = o.Tag == Tags.Untagged ? "" : "[" + o.Tag + "] ";
            lines.Add(tag + o.Name + ": " + label.Text.ReplaceLineEndings(" "));
        }
        File.WriteAllLines(Path.GetFullPath(path), lines);
    }

    private static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
    }
}
