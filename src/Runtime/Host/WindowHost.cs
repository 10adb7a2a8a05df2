using Raylib_cs;

namespace Runtime;

public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = GameIdentity.Title;
    public int TargetFps { get; init; } = 60;

    /// <summary>Save a picture of the window after this many frames, then close (for tests).</summary>
    public string? ScreenshotPath { get; init; }
    public int ScreenshotAfterFrames { get; init; } = 90;

    /// <summary>Close after this many frames (0: when the window is closed).</summary>
    public int ExitAfterFrames { get; init; }
}

/// <summary>
/// Opens the window and runs the frame loop: input, frame, physics steps, after-frame, then the 3D view and the passes
/// over it (the UI). Sound goes to the audio device when one opens; without one the game runs silently.
/// </summary>
public static class WindowHost
{
    private static volatile bool _closeRequested;

    /// <summary>Asks the running window to close after the current frame (thread-safe).</summary>
    public static void RequestClose() => _closeRequested = true;

    public static void Run(GameRuntime rt, WindowOptions options)
    {
        _closeRequested = false;
        // A terminate or interrupt signal closes the window like its close button, so the game shuts down cleanly.
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; RequestClose(); });
        using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGINT, ctx => { ctx.Cancel = true; RequestClose(); });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        var graphics = RenderQuality.Of(rt);
        graphics.TargetFrameRate = options.TargetFps;
        var input = InputSystem.Of(rt);
        var headlessDevice = input.Device;
        input.Device = new WindowInputDevice();
        UiSystem.Of(rt);
        AudioDevice.Open(rt);
        int appliedFps = int.MinValue, appliedVSync = -1;
        using var renderer = new RaylibRenderer();
        try
        {
            int frames = 0;
            while (!_closeRequested && !Raylib.WindowShouldClose())
            {
                if (graphics.TargetFrameRate != appliedFps)
                {
                    appliedFps = graphics.TargetFrameRate;
                    Raylib.SetTargetFPS(Math.Max(0, appliedFps));
                }
                if (graphics.VSyncCount != appliedVSync)
                {
                    appliedVSync = graphics.VSyncCount;
                    if (appliedVSync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                    else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                }
                rt.Step(Raylib.GetFrameTime());
                int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
                Raylib.BeginDrawing();
                renderer.Render(rt, w, h);
                foreach (var pass in Passes(rt))
                {
                    // A faulty pass costs its picture, not the game.
                    try { pass.Draw(rt, w, h); }
                    catch (Exception e) { rt.Log.Exception(e); }
                }
                frames++;
                bool shoot = options.ScreenshotPath is not null && frames == options.ScreenshotAfterFrames;
                // Read the picture before the buffers swap, while the back buffer holds this frame.
                if (shoot)
                {
                    // Draw what is still batched first, or a UI made of one batch is missing from the picture.
                    Rlgl.DrawRenderBatchActive();
                    SaveScreenshot(options.ScreenshotPath!);
                }
                Raylib.EndDrawing();
                if (shoot) break;
                if (options.ExitAfterFrames > 0 && frames >= options.ExitAfterFrames) break;
            }
        }
        finally
        {
            renderer.Dispose();
            AudioSystem.Of(rt).UseOutput(null);
            input.Device = headlessDevice;
            Raylib.CloseWindow();
        }
    }

    private static IEnumerable<IRenderPass> Passes(GameRuntime rt)
    {
        List<IRenderPass>? passes = null;
        foreach (var s in rt.Systems)
        {
            if (s is IRenderPass p) (passes ??= new()).Add(p);
        }
        if (passes is null) return [];
        passes.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        return passes;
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
