using Runtime;
using TestSupport;

namespace Game.Tests.UI;

/// <summary>Runs a runtime in a real window of a size for a few frames and reads back the last one.</summary>
internal static class WindowShots
{
    public static Screenshot Shoot(GameRuntime rt, int width, int height, string name, int frames = 4)
    {
        var path = Path.Combine(Path.GetTempPath(), $"{name}-{width}x{height}-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        try
        {
            lock (WindowLock.Gate) WindowHost.Run(rt, new WindowOptions { Width = width, Height = height, ScreenshotPath = path, ScreenshotAfterFrames = frames });
            // THROTTLERIDGE_SHOTS keeps the pictures for a person to look at.
            if (Environment.GetEnvironmentVariable("THROTTLERIDGE_SHOTS") is { Length: > 0 } keep)
            {
                Directory.CreateDirectory(keep);
                File.Copy(path, Path.Combine(keep, $"{name}-{width}x{height}.png"), overwrite: true);
            }
            return Screenshot.Load(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>How many pixels of the rectangle, its far edges left out, pass the test.</summary>
    public static int Count(Screenshot shot, UiRect r, Func<Raylib_cs.Color, bool> test) =>
        shot.Where((int)r.X, (int)r.Y, (int)r.XMax - 1, (int)r.YMax - 1, test).Count;

    /// <summary>A runtime showing one scene on a virtual screen of the size, stepped once so that it is laid out.</summary>
    public static GameRuntime Scene(Action<GameRuntime> register, string scene, int width, int height)
    {
        var rt = RuntimeSetup.Create();
        register(rt);
        var dev = InputSystem.Of(rt).Virtual!;
        dev.ScreenWidth = width;
        dev.ScreenHeight = height;
        rt.Invoke(() => rt.Scenes.LoadNow(scene));
        rt.Step(0.02f);
        return rt;
    }
}
