using System.Collections;
using Runtime;

namespace Runtime.Tests.Core;

public class SceneTests
{
    private static GameRuntime WithScenes(List<string> journal)
    {
        var rt = TestRuntime.Create();
        rt.Scenes.Register("First", () =>
        {
            new SceneObject("A").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "a"; });
            new SceneObject("B").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "b"; });
        });
        rt.Scenes.Register("Second", () =>
        {
            new SceneObject("C").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "c"; });
        });
        rt.Scenes.Register("Third", () => new SceneObject("D"));
        return rt;
    }

    [Fact]
    public void Scene_objects_are_created_in_order_after_the_whole_scene_is_built_and_start_in_its_first_frame()
    {
        var journal = new List<string>();
        using var rt = WithScenes(journal);
        rt.Scenes.LoadNow("First");
        Assert.Equal(["a.created", "a.enabled", "b.created", "b.enabled"], journal);
        rt.Step(0.02f);
        Assert.Equal(["a.started", "b.started"], journal.Skip(4).Take(2));
        Assert.Equal("First", rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_load_takes_effect_after_the_frame_and_the_last_request_wins()
    {
        var journal = new List<string>();
        using var rt = WithScenes(journal);
        rt.Scenes.LoadNow("First");
        rt.Step(0.02f);
        string? activeInFrame = null;
        var a = SceneObject.Find("A")!.GetComponent<Probe>()!;
        a.OnFrameAction = _ =>
        {
            if (activeInFrame is not null) return;
            Scenes.Load("Third");
            Scenes.Load(1);  // "Second" replaces the earlier request
            activeInFrame = Scenes.ActiveSceneName;
        };
        journal.Clear();
        rt.Step(0.02f);
        Assert.Equal("First", activeInFrame);
        Assert.Contains("b.frame", journal);   // the rest of the frame still ran on the old scene
        Assert.Equal("Second", rt.Scenes.ActiveSceneName);
        Assert.Contains("a.destroyed", journal);
        Assert.Contains("c.created", journal);
        Assert.Null(SceneObject.Find("D"));
    }

    [Fact]
    public void Kept_objects_survive_a_load_and_are_found_while_routines_of_unloaded_objects_end()
    {
        var journal = new List<string>();
        using var rt = WithScenes(journal);
        rt.Scenes.LoadNow("First");
        var keeper = new SceneObject("Keeper") { Tag = "FetchData" };
        var keptHost = keeper.AddComponent<RoutineHost>();
        SceneObject.KeepAcrossLoads(keeper);
        var doomedHost = SceneObject.Find("B")!.AddComponent<RoutineHost>();
        int kept = 0, doomed = 0;
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        var keptRoutine = keptHost.Run(Count(() => kept++));
        var doomedRoutine = doomedHost.Run(Count(() => doomed++));

        rt.Scenes.Load("Second");
        rt.Step(0.02f);
        rt.Run(3);
        Assert.Same(keeper, SceneObject.FindWithTag("FetchData"));
        Assert.False(keeper.IsDestroyed);
        Assert.False(keptRoutine.IsFinished);
        Assert.True(doomedRoutine.IsFinished);
        Assert.Equal(5, kept);
        Assert.Equal(2, doomed);
        Assert.Equal("Second", rt.Scenes.ActiveSceneName);
        Assert.NotEqual(rt.Scenes.ActiveScene, keeper.Scene);
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_and_completes_with_the_new_scene()
    {
        var journal = new List<string>();
        using var rt = WithScenes(journal);
        rt.Scenes.LoadNow("First");
        var op = rt.Scenes.LoadAsync("Second");
        int completed = 0;
        op.Completed += _ => completed++;
        Assert.False(op.IsDone);
        rt.Step(0.02f);
        Assert.InRange(op.Progress, 0.01f, 0.99f);
        Assert.Equal("First", rt.Scenes.ActiveSceneName);
        rt.Step(0.02f);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal("Second", rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Unknown_scenes_are_refused_with_an_error_and_nothing_changes()
    {
        var journal = new List<string>();
        using var rt = WithScenes(journal);
        rt.Scenes.LoadNow("First");
        rt.Scenes.Load("Nowhere");
        rt.Scenes.Load(42);
        rt.Step(0.02f);
        Assert.Equal("First", rt.Scenes.ActiveSceneName);
        Assert.Equal(2, rt.Log.Entries.Count(e => e.Level == LogLevel.Error));
    }
}
