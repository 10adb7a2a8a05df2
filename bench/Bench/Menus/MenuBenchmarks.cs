using BenchmarkDotNet.Attributes;
using Bench.Rendering;
using Game;
using Runtime;

namespace Bench.Menus;

/// <summary>
/// Opening a menu scene: the build of its objects and its first laid-out frame, headless, with the game's content
/// registered as the game has it (no cloud client, so nothing waits for the network). The target is under 100 ms.
/// </summary>
[InProcess]
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[WarmupCount(3)]
[IterationCount(10)]
public class MenuOpenBench
{
    private GameRuntime? _runtime;

    [Params("MainScene", "Settings", "Store", "Clans", "Congrats")]
    public string Scene { get; set; } = "MainScene";

    [GlobalSetup]
    public void Setup()
    {
        _runtime = GameSetup.CreateHeadless();
        WindowBench.LayOutFor(_runtime);
        _runtime.Invoke(() => MenuAudio.Build());
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime?.Dispose();

    [Benchmark]
    public void Open()
    {
        var rt = _runtime!;
        rt.Invoke(() => rt.Scenes.LoadNow(Scene));
        rt.Step(1f / 60f);
    }
}

/// <summary>
/// One whole window frame of a menu screen at 1280 × 720 once it has opened and its fade is over: the main menu with its
/// showroom, the settings and the store. The target is under 8 ms under the software renderer; "Allocated" is what a
/// frame allocates once running (nothing). Needs a display, like the other window benchmarks (Xvfb :150 -screen 0
/// 1920x1080x24 &amp; DISPLAY=:150 LIBGL_ALWAYS_SOFTWARE=1); without one it measures nothing.
/// </summary>
[InProcess]
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[WarmupCount(3)]
[IterationCount(10)]
[InvocationCount(60)]
public class MenuFrameBench : WindowBench
{
    [Params("MainScene", "Settings", "Store")]
    public string Scene { get; set; } = "MainScene";

    [GlobalSetup]
    public void Setup()
    {
        if (NoDisplay()) return;
        var rt = Rt = GameSetup.CreateHeadless();
        LayOutFor(rt);
        rt.Invoke(() =>
        {
            MenuAudio.Build();
            rt.Scenes.LoadNow(Scene);
            if (Scene != MainMenuScene.Name) return;
            // The featured car, as the downloaded content places it: where its template stands, and its twin.
            ShowcaseVehicles.MenuModel.Instantiate();
            var twin = ShowcaseVehicles.MenuModel.Instantiate(GetCloudContent.SecondPosition, System.Numerics.Quaternion.Identity);
            twin.Transform.Rotate(System.Numerics.Vector3.UnitY, GetCloudContent.SecondTurn);
        });
        OpenWindow();
        // Past the opening fade and the first uploads.
        for (int i = 0; i < 90; i++) WindowFrameOnce();
        Console.WriteLine($"{Scene}: {WindowFrame.DrawCalls(Renderer!, Passes)} draw calls a frame");
    }

    [Benchmark]
    public void Frame()
    {
        if (Skipped) return;
        WindowFrameOnce();
    }
}
