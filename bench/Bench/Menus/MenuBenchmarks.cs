using BenchmarkDotNet.Attributes;
using Bench.Rendering;
using Game;
using Raylib = Raylib_cs.Raylib;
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
        var dev = InputSystem.Of(_runtime).Virtual!;
        dev.ScreenWidth = 1280;
        dev.ScreenHeight = 720;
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
public class MenuFrameBench
{
    private GameRuntime? _runtime;
    private RaylibRenderer? _renderer;
    private readonly List<IRenderPass> _passes = new();
    private bool _skipped;

    [Params("MainScene", "Settings", "Store")]
    public string Scene { get; set; } = "MainScene";

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            _skipped = true;
            Console.WriteLine("MenuFrameBench skipped: no DISPLAY is set (see the class notes).");
            return;
        }
        _runtime = GameSetup.CreateHeadless();
        var dev = InputSystem.Of(_runtime).Virtual!;
        dev.ScreenWidth = 1280;
        dev.ScreenHeight = 720;
        _runtime.Invoke(() =>
        {
            MenuAudio.Build();
            _runtime.Scenes.LoadNow(Scene);
            if (Scene != MainMenuScene.Name) return;
            // The featured car, as the downloaded content places it: where its template stands, and its twin.
            ShowcaseVehicles.MenuModel.Instantiate();
            var twin = ShowcaseVehicles.MenuModel.Instantiate(GetCloudContent.SecondPosition, System.Numerics.Quaternion.Identity);
            twin.Transform.Rotate(System.Numerics.Vector3.UnitY, GetCloudContent.SecondTurn);
        });
        WindowHost.OpenWindow(new WindowOptions());
        _renderer = new RaylibRenderer();
        // Past the opening fade and the first uploads.
        for (int i = 0; i < 90; i++) WindowFrame.Run(_runtime, _renderer, _passes);
        Console.WriteLine($"{Scene}: {WindowFrame.DrawCalls(_renderer, _passes)} draw calls a frame");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_skipped) return;
        UiSystem.Of(_runtime!).ReleaseGraphics();
        _renderer!.Dispose();
        Raylib.CloseWindow();
        _runtime!.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        if (_skipped) return;
        WindowFrame.Run(_runtime!, _renderer!, _passes);
    }
}
