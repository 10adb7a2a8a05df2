using Game;
using Runtime;

namespace Game.Tests.Vehicles;

/// <summary>The game's own runtime, headless: preferences in memory and a fixed seed.</summary>
internal static class TestRig
{
    public static GameRuntime Runtime(int seed = 1) => GameSetup.CreateHeadless(seed);

    /// <summary>Runs frames until the scaled game time has advanced by at least the given seconds.</summary>
    public static void RunFor(this GameRuntime rt, float seconds, float frame = 0.02f)
    {
        float start = rt.Clock.Time;
        while (rt.Clock.Time - start < seconds - 1e-6f) rt.Step(frame);
    }
}
