/*
 * Checks when scenes are built, swapped and torn down, and which objects outlive a load.
 * WithScenes registers three scenes whose probes write to one journal, so the tests can tell from
 * it which builders ran and when. LoadNow acts at once, Load waits for the end of the frame, and
 * LoadAsync takes two frames. Tests therefore step the runtime after a request before they look at
 * the active scene.
 */
using System.Collections;
using Runtime;

namespace Runtime.Tests.Core;

public class SceneTests
{
    private static GameRuntime WithScenes(List<string> journal)
    {
        var rt = TestRuntime.Create();
        // Registering stores the builder without running it. The order matters too: scenes are
        // numbered from 0 as registered, so Load(1) means "Second".
        rt.Scenes.Register("First", () =>
        {
            new SceneObject("A").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "a"; });
            new SceneObject("B").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "b"; });
        });
        rt.Scenes.Register("Second", () =>
        {
            new SceneObject("C").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "c"; });
        });
        // Has no probe and leaves nothing in the journal, so its objects must be looked up by
        // name.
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
        // Skips the four entries checked above. The next two must both be "started", so b starts
        // before any frame hook is written.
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
            // Makes the request once, and keeps the name recorded in that frame from being
            // overwritten.
            if (activeInFrame is not null) return;
            Scenes.Load("Third");
            Scenes.Load(1);  // "Second" replaces the earlier request
            activeInFrame = Scenes.ActiveSceneName;
        };
        // Drops the entries of the first frame, so that "b.frame" below can come only from the
        // frame in which the load was asked for.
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
        // One tick in Run, one in the step that swaps the scenes and three in Run(3) make 5. The
        // doomed routine has the first two of these, since the swap comes after the frame's
        // routines have run.
        Assert.Equal(5, kept);
        Assert.Equal(2, doomed);
        Assert.Equal("Second", rt.Scenes.ActiveSceneName);
        // A kept object is moved out of the scene it was made in and does not join the newly
        // loaded one.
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
        // After one frame the load must be under way, neither at 0 nor at 1, with the old scene
        // still active. The second frame finishes it.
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
        // Three scenes are registered, so 42 is out of range. This call and the one by unknown
        // name log one error each, which gives the count of 2 below.
        rt.Scenes.Load(42);
        rt.Step(0.02f);
        Assert.Equal("First", rt.Scenes.ActiveSceneName);
        Assert.Equal(2, rt.Log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void A_failing_scene_builder_or_load_handler_is_logged_and_the_frame_loop_goes_on()
    {
        var journal = new List<string>();
        using var rt = WithScenes(journal);
        rt.Scenes.Register("Broken", () =>
        {
            // An object is made before the throw, so the builder fails with the scene half filled.
            // The scene still becomes the active one.
            new SceneObject("Half");
            throw new InvalidOperationException("builder broke");
        });
        rt.Scenes.LoadNow("First");
        int laterHandler = 0;
        // Subscribed after "First" was loaded, so that load is not counted. The throwing handler
        // comes first on purpose, to show that the one behind it is still called.
        rt.Scenes.SceneLoaded += _ => throw new InvalidOperationException("handler broke");
        rt.Scenes.SceneLoaded += _ => laterHandler++;

        var op = rt.Scenes.LoadAsync("Broken");
        op.Completed += _ => throw new InvalidOperationException("completion broke");
        // Three frames are more than the two an asynchronous load takes, so both the builder and
        // the Completed handler have thrown within this call.
        var ex = Record.Exception(() => rt.Run(3));

        Assert.Null(ex);
        Assert.True(op.IsDone);
        Assert.Equal("Broken", rt.Scenes.ActiveSceneName);
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("builder broke"));
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("completion broke"));

        rt.Scenes.Load("Second");
        Assert.Null(Record.Exception(() => rt.Step(0.02f)));
        Assert.Equal("Second", rt.Scenes.ActiveSceneName);
        // Two loads followed the subscription but the count is 1: the load whose builder failed
        // raises no SceneLoaded, though its operation still completes.
        Assert.Equal(1, laterHandler);
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("handler broke"));
    }

    [Fact]
    public void A_later_load_request_replaces_an_asynchronous_one_and_every_operation_completes()
    {
        var journal = new List<string>();
        using var rt = WithScenes(journal);
        rt.Scenes.LoadNow("First");
        var toSecond = rt.Scenes.LoadAsync("Second");
        // One frame puts the load of "Second" halfway, so the next request replaces a load already
        // under way and not one still waiting to begin.
        rt.Step(0.02f);
        var toThird = rt.Scenes.LoadAsync("Third");
        rt.Run(4);
        Assert.True(toSecond.IsDone);
        Assert.True(toThird.IsDone);
        // A replaced operation must complete its task as well, or code awaiting it would wait for
        // ever.
        Assert.True(toSecond.Task.IsCompleted);
        Assert.Equal("Third", rt.Scenes.ActiveSceneName);
        Assert.DoesNotContain("c.created", journal);   // "Second" was never built

        var toFirst = rt.Scenes.LoadAsync("First");
        rt.Scenes.Load("Second");   // asked later: it wins, and the asynchronous load does not undo it afterwards
        rt.Run(4);
        Assert.True(toFirst.IsDone);
        Assert.Equal("Second", rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Children_of_a_kept_object_live_on_and_an_object_goes_with_the_scene_of_the_parent_it_last_had()
    {
        var journal = new List<string>();
        using var rt = WithScenes(journal);
        rt.Scenes.LoadNow("First");
        var keeper = new SceneObject("Keeper");
        var stays = new SceneObject("Stays");
        stays.Transform.SetParent(keeper.Transform);
        // Takes the children along: "Stays" is already under the keeper. The objects below come
        // under it later and must be kept through the change of parent instead.
        SceneObject.KeepAcrossLoads(keeper);
        var adopted = SceneObject.Find("A")!;                 // a scene object moved under the kept one
        adopted.Transform.SetParent(keeper.Transform);
        // A copy made directly under the kept object belongs to the kept scene from the start.
        var copy = new Template("Badge", _ => { }).Instantiate(keeper.Transform);
        var leaves = new SceneObject("Leaves");               // moved from the kept one back into the scene
        leaves.Transform.SetParent(keeper.Transform);
        leaves.Transform.SetParent(SceneObject.Find("B")!.Transform);
        var loose = new SceneObject("Loose");                 // unparented from the kept one: still kept
        loose.Transform.SetParent(keeper.Transform);
        // Removing the parent does not send the object back to the active scene; it stays in the
        // scene of its last parent.
        loose.Transform.SetParent(null);

        rt.Scenes.Load("Second");
        rt.Step(0.02f);

        // The name is passed as the message, so a failure says which of the five was destroyed.
        foreach (var o in new[] { keeper, stays, adopted, copy, loose }) Assert.False(o.IsDestroyed, o.Name);
        Assert.All(new[] { keeper, stays, adopted, copy, loose }, o => Assert.Same(rt.Scenes.KeptScene, o.Scene));
        Assert.True(leaves.IsDestroyed);
        // The load took effect at the end of the previous step, so one more frame is needed for
        // hooks to run beside the new scene.
        rt.Step(0.02f);
        // Skipping to "c.created" leaves out frames that A ran before the load.
        Assert.Contains("a.frame", journal.Skip(journal.IndexOf("c.created")));   // the adopted object's component runs on
        // The path is read from the root, so this also shows that A still hangs under the keeper.
        Assert.Same(adopted, SceneObject.Find("/Keeper/A"));
    }
}
