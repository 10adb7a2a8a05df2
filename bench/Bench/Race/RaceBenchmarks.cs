using System.Collections.Concurrent;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Game;
using Runtime;
using Bench.Rendering;
using TestSupport;

namespace Bench.Race;

/// <summary>
/// One frame of the race scene without drawing: the physics, the bike ridden along the course by the autopilot through
/// the input layer, the four bots, the triggers, the timer and the screen. Each iteration starts the race afresh
/// and rides 1,500 frames of one physics step each (about 30 s of the race), so the bike never reaches the finish.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(2)]
[IterationCount(10)]
[InvocationCount(1500)]
public class RaceSceneFrameBench
{
    private GameRuntime _runtime = null!;
    private RaceAutopilot _pilot = null!;
    private Action _drive = null!;

    private static float FrameSeconds => 0.02f / 1.15f;

    [GlobalSetup]
    public void Setup() => _runtime = GameSetup.CreateHeadless();

    [IterationSetup]
    public void StartRace()
    {
        _runtime.Invoke(() => _runtime.Scenes.LoadNow(RaceScene.Name));
        _pilot = new RaceAutopilot();
        _drive = _pilot.Drive;
        // Off the grid and up to speed, every queue at its size.
        for (int i = 0; i < 200; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void Frame()
    {
        _runtime.Invoke(_drive);
        _runtime.Step(FrameSeconds);
    }
}

/// <summary>
/// One frame of the arena with twenty drones chasing the car, without drawing. The car does not lose health here, so
/// the drones keep chasing and bumping it for the whole iteration.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(2)]
[IterationCount(10)]
[InvocationCount(500)]
public class ArenaFrameBench
{
    public const int Drones = 20;
    private GameRuntime _runtime = null!;

    [GlobalSetup]
    public void Setup() => _runtime = GameSetup.CreateHeadless();

    [IterationSetup]
    public void StartArena()
    {
        _runtime.Invoke(() => _runtime.Scenes.LoadNow(ArenaScene.Name));
        _runtime.Step(0.02f);
        _runtime.Invoke(() =>
        {
            var car = SceneObject.Find(ArenaTemplates.CarName)!;
            car.GetComponent<HealthManager>()!.damageAmount = 0;
            for (int i = 1; i < Drones; i++)
            {
                float a = i / (float)Drones * MathF.Tau;
                ArenaTemplates.Drone.Instantiate(new Vector3(MathF.Sin(a) * 25f, 1.2f, MathF.Cos(a) * 25f), Quaternion.Identity);
            }
        });
        for (int i = 0; i < 30; i++) _runtime.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void Frame() => _runtime.Step(0.02f);
}

/// <summary>
/// One whole window frame of the race (update, 3D view, screen, presenting) at the default quality, in a real
/// 1280 × 720 window, with the bike ridden along the course. It needs a display (see the test track's render bench);
/// the "Draw calls" column is what the renderer and the screen issued for a frame.
/// </summary>
[InProcess]
[Config(typeof(RaceRenderConfig))]
[WarmupCount(3)]
[IterationCount(10)]
[InvocationCount(30)]
public class RaceRenderBench : WindowBench
{
    internal static readonly ConcurrentDictionary<string, int> DrawCalls = new();

    private readonly RaceAutopilot _pilot = new();

    [GlobalSetup]
    public void Setup()
    {
        if (NoDisplay()) return;
        var rt = Rt = GameSetup.CreateHeadless();
        rt.Invoke(() => rt.Scenes.LoadNow(RaceScene.Name));
        OpenWindow();
        for (int i = 0; i < 60; i++) Frame();
        DrawCalls["race"] = WindowFrame.DrawCalls(Renderer!, Passes);
    }

    [Benchmark]
    public void Frame()
    {
        if (Skipped) return;
        Rt!.Invoke(_pilot.Drive);
        WindowFrameOnce();
    }
}

public sealed class RaceRenderConfig : ManualConfig
{
    public RaceRenderConfig() => AddColumn(new DrawCallsColumn("Draw calls of one race frame, the screen's included",
        _ => RaceRenderBench.DrawCalls.TryGetValue("race", out var n) ? n : null));
}
