/*
 * Checks the wait that HostGame runs in a queue scene before it loads the race. Rig registers
 * three small scenes, makes the queue active and returns a list that grows by one whenever the
 * race scene is built. The tests then only step the clock or change scene, and read that list.
 */
using Runtime;

namespace Game.Tests.Race;

public class HostGameTests
{
    private static GameRuntime Rig(out List<string> loads)
    {
        var rt = RuntimeSetup.Create(new RuntimeOptions { RandomSeed = 1 });
        // A lambda cannot capture an out parameter, so the scene callback writes to this local,
        // which is the same list the caller receives.
        var seen = new List<string>();
        loads = seen;
        rt.Scenes.Register("Queue", () => new SceneObject("Starter").AddComponent<HostGame>());
        rt.Scenes.Register("Other", () => new SceneObject("Nothing"));
        rt.Scenes.Register(HostGame.RaceScene, () => seen.Add(HostGame.RaceScene));
        rt.Invoke(() => rt.Scenes.LoadNow("Queue"));
        return rt;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.15f)]
    public void The_race_scene_loads_once_five_scaled_seconds_after_creation(float timeScale)
    {
        using var rt = Rig(out var loads);
        rt.Clock.TimeScale = timeScale;
        // Stepping stops just short of the delay: at scale 1.15 a step adds 0.023 s, so between
        // 0.05 and about 0.027 s remain.
        float start = rt.Clock.Time;
        while (rt.Clock.Time - start < HostGame.Delay - 0.05f) rt.Step(0.02f);
        Assert.Empty(loads);
        Assert.Equal("Queue", rt.Scenes.ActiveSceneName);
        rt.Run(10);
        Assert.Equal([HostGame.RaceScene], loads);
        Assert.Equal(HostGame.RaceScene, rt.Scenes.ActiveSceneName);
        // Long enough after the load for a repeated one to show up.
        rt.Run(300);
        Assert.Single(loads);
    }

    [Fact]
    public void Leaving_the_queue_before_the_wait_ends_loads_nothing()
    {
        using var rt = Rig(out var loads);
        rt.Run(100);
        // The starter belongs to Queue, which this load replaces; the 300 frames after it would
        // expose a wait that lived on.
        rt.Invoke(() => rt.Scenes.Load("Other"));
        rt.Run(300);
        Assert.Empty(loads);
        Assert.Equal("Other", rt.Scenes.ActiveSceneName);
    }
}
