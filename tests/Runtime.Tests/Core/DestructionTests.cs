/*
 * Checks the order and timing of destruction when the hooks themselves create, show, move or
 * destroy objects. Most tests build a small tree, attach a Probe whose hook does the awkward
 * thing, and ask for a destroy or a scene load. Those requests only take effect while the runtime
 * steps, so a Step or Run has to follow before the outcome is checked. Evidence comes from the
 * journal the probes write, from IsDestroyed, and from counters that must stop growing.
 */
using System.Collections;
using Runtime;

using static Runtime.Tests.Core.TestRuntime;

namespace Runtime.Tests.Core;

/// <summary>What hooks may do while objects are being destroyed, and when their own destroy requests take effect.</summary>
public class DestructionTests
{
    /// <summary>
    /// The menu is off before its probe is added, so it has not had its creation hook. The screen's
    /// disable hook then tries to switch it on halfway through the destruction of their common
    /// parent, and a single "menu." entry would show that it woke.
    /// </summary>
    [Fact]
    public void A_hidden_panel_shown_by_a_disable_hook_while_its_parent_is_destroyed_never_wakes()
    {
        using var rt = TestRuntime.Create();
        var journal = new List<string>();
        var canvas = new SceneObject("Canvas");
        var screen = Child(canvas, "Screen");
        var menu = Child(canvas, "Menu");
        menu.SetActive(false);
        ProbeOn(menu, journal, "menu");
        // Hiding a screen shows the menu again.
        ProbeOn(screen, journal, "screen").OnDisabledAction = _ => menu.SetActive(true);
        rt.Step(0.02f);

        SceneObject.Destroy(canvas);
        rt.Run(2);

        Assert.DoesNotContain(journal, j => j.StartsWith("menu.", StringComparison.Ordinal));
        Assert.True(menu.IsDestroyed);
    }

    [Fact]
    public void A_routine_started_on_a_sibling_from_a_destroy_hook_does_not_run_on_the_dead_object()
    {
        using var rt = TestRuntime.Create();
        var o = new SceneObject("Doomed");
        int ticks = 0;
        // This routine never ends by itself, so if it outlived its object the tick count would
        // rise on every later frame.
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var journal = new List<string>();
        ProbeOn(o, journal, "a");
        var host = o.AddComponent<RoutineHost>();
        o.GetComponent<Probe>()!.OnDestroyedAction = _ => host.Run(Tick());
        rt.Step(0.02f);

        SceneObject.Destroy(o);
        rt.Step(0.02f);
        // Taken after the destroying frame, so a tick made inside the hook itself is tolerated;
        // only ticks in the three later frames fail the test.
        int afterDestroy = ticks;
        rt.Run(3);

        Assert.Equal(afterDestroy, ticks);
        Assert.Equal(0, rt.Routines.Count);
    }

    /// <summary>
    /// Two requests are made from inside the handling of the leader's destroy: an object from the
    /// destroyed hook, and a lone component from the disabled hook. Both must be carried out within
    /// the same Step, so the handling has to go on until requests added on the way are done too.
    /// </summary>
    [Fact]
    public void A_destroy_asked_for_by_a_destroy_hook_takes_effect_at_the_end_of_the_same_frame()
    {
        using var rt = TestRuntime.Create();
        var journal = new List<string>();
        var follower = new SceneObject("Follower");
        ProbeOn(follower, journal, "follower");
        var leader = new SceneObject("Leader");
        ProbeOn(leader, journal, "leader").OnDestroyedAction = _ => SceneObject.Destroy(follower);
        var followerComponent = new SceneObject("Holder").AddComponent<Counter>();
        leader.GetComponent<Probe>()!.OnDisabledAction = _ => SceneObject.Destroy(followerComponent);
        rt.Step(0.02f);

        SceneObject.Destroy(leader);
        rt.Step(0.02f);

        Assert.True(follower.IsDestroyed);
        Assert.True(followerComponent.IsDestroyed);
        // With the earlier entries cleared, one more frame shows that neither probe gets another
        // hook after its destruction.
        journal.Clear();
        rt.Step(0.02f);
        Assert.Empty(journal);
    }

    [Fact]
    public void A_destroy_asked_for_while_a_scene_loads_takes_effect_before_the_first_frame_of_that_scene()
    {
        using var rt = TestRuntime.Create();
        var journal = new List<string>();
        // Lives outside the scene builder, so the second run of the builder still sees the manager
        // kept by the first.
        SceneObject? keptManager = null;
        rt.Scenes.Register("Menu", () =>
        {
            var manager = new SceneObject("Sounds");
            ProbeOn(manager, journal, "sounds").OnCreatedAction = p =>
            {
                // One manager only: a second copy removes itself when it wakes.
                if (keptManager is not null) { SceneObject.Destroy(p.Object); return; }
                keptManager = p.Object;
                SceneObject.KeepAcrossLoads(p.Object);
            };
        });
        rt.Scenes.LoadNow("Menu");
        rt.Step(0.02f);

        // Drops the entries of the first load and its frame, so the list below starts with the
        // frame that ends in the reload.
        journal.Clear();
        rt.Scenes.Load("Menu");
        rt.Step(0.02f);  // the load, at the end of this frame
        rt.Step(0.02f);  // the first frame of the reloaded scene

        // the kept manager's frame, then the copy that wakes and goes in the load, then the kept manager alone
        Assert.Equal(["sounds.physics", "sounds.frame", "sounds.after",
            "sounds.created", "sounds.enabled", "sounds.disabled", "sounds.destroyed",
            "sounds.physics", "sounds.frame", "sounds.after"], journal);
        // Of the two managers made by the two loads, only the kept one may be left.
        Assert.Single(SceneObject.FindAllOfType<Probe>());
    }

    /// <summary>
    /// The bike's destroy hook makes a new object while its scene is being torn down. That object
    /// must be swept away with the old scene and not leak into Menu, where only the title may
    /// remain.
    /// </summary>
    [Fact]
    public void Objects_made_by_destroy_hooks_while_a_scene_unloads_go_with_that_scene()
    {
        using var rt = TestRuntime.Create();
        rt.Scenes.Register("Race", () =>
        {
            new SceneObject("Bike").AddComponent<Probe>(p => p.OnDestroyedAction = _ => new SceneObject("Wreck").AddComponent<Counter>());
        });
        rt.Scenes.Register("Menu", () => new SceneObject("Title"));
        rt.Scenes.LoadNow("Race");
        rt.Step(0.02f);

        rt.Scenes.Load("Menu");
        rt.Step(0.02f);
        rt.Step(0.02f);

        Assert.Null(SceneObject.Find("Wreck"));
        // Inactive ones are included so that a leftover which was merely switched off would be
        // found as well.
        Assert.Empty(SceneObject.FindAllOfType<Counter>(includeInactive: true));
        Assert.Equal(["Title"], rt.Objects.Select(o => o.Name));
    }

    [Fact]
    public void Children_put_under_an_object_by_its_destroy_hook_are_destroyed_with_it_and_a_dead_parent_is_refused()
    {
        using var rt = TestRuntime.Create();
        var dead = new SceneObject("Dead");
        var orphan = new SceneObject("Orphan");
        var counter = orphan.AddComponent<Counter>();
        // The orphan is a root until this hook hangs it under an object already being destroyed,
        // so the children have to be dealt with after the hook has run.
        dead.AddComponent<Probe>(p => p.OnDestroyedAction = x => orphan.Transform.SetParent(x.Transform));
        rt.Step(0.02f);

        SceneObject.Destroy(dead);
        rt.Step(0.02f);
        int frames = counter.Frames;
        rt.Step(0.02f);

        Assert.True(orphan.IsDestroyed);
        Assert.Equal(frames, counter.Frames);
        // A live object is used as the child, so the refusal is due to the dead parent.
        var late = new SceneObject("Late");
        Assert.Throws<ObjectDestroyedException>(() => late.Transform.SetParent(dead.TransformUnchecked));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_parent_and_its_child_destroyed_in_one_frame_each_get_disabled_then_destroyed_once(bool childFirst)
    {
        using var rt = TestRuntime.Create();
        var journal = new List<string>();
        var parent = new SceneObject("Parent");
        var child = Child(parent, "Child");
        ProbeOn(parent, journal, "parent");
        ProbeOn(child, journal, "child");
        rt.Step(0.02f);
        journal.Clear();

        // Both requests come from one frame hook, before either is carried out, so the two cases
        // differ only in the order of asking. The child is reachable twice, by its own request and
        // through its parent, yet must be destroyed once.
        new SceneObject("Killer").AddComponent<Probe>(p => p.OnFrameAction = _ =>
        {
            if (parent.IsDestroyed) return;
            SceneObject.Destroy(childFirst ? child : parent);
            SceneObject.Destroy(childFirst ? parent : child);
        });
        rt.Step(0.02f);

        foreach (var label in new[] { "parent", "child" })
        {
            // Frame, physics and after entries are left out because the objects still run during
            // the frame that dooms them. What remains keeps its order, so a repeated or swapped
            // hook would break the match.
            var own = journal.Where(j => j.StartsWith(label + ".", StringComparison.Ordinal) && !j.EndsWith("frame") &&
                                         !j.EndsWith("physics") && !j.EndsWith("after")).ToList();
            Assert.Equal([label + ".disabled", label + ".destroyed"], own);
        }
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.Equal(["Killer"], rt.Objects.Select(o => o.Name));
    }

    [Fact]
    public void A_delayed_component_destroy_asked_for_every_frame_keeps_the_first_request_and_ends_with_a_wait_as_long()
    {
        using var rt = TestRuntime.Create();
        var target = new SceneObject("Smoke").AddComponent<Counter>();
        var host = new SceneObject("Host").AddComponent<RoutineHost>();
        long waitEndedAt = 0, destroyedAt = 0;
        int mostRequestsKept = 0;
        IEnumerator Wait() { yield return new WaitSeconds(2f); waitEndedAt = GameTime.FrameCount; }
        new SceneObject("Asker").AddComponent<Probe>(p => p.OnFrameAction = _ =>
        {
            // The wait starts in the same frame as the first destroy request, so both count their
            // two seconds from the same moment.
            if (GameTime.FrameCount == 1) host.Run(Wait());
            SceneObject.Destroy(target, 2f);   // asked again every frame: the first request decides
            mostRequestsKept = Math.Max(mostRequestsKept, rt.DelayedDestroyCount);
        });
        // Stops at the first frame that finds the target destroyed; 150 frames, or 3 s, is the
        // limit if that never happens.
        for (int i = 0; i < 150 && destroyedAt == 0; i++)
        {
            rt.Step(0.02f);
            if (target.IsDestroyed) destroyedAt = rt.FrameCount;
        }
        // Started in frame 1, and 2 s at 0.02 s a frame is 100 frames, which gives frame 101. If
        // each new request had pushed the time back, the target would never go.
        Assert.Equal(101, waitEndedAt);
        Assert.Equal(waitEndedAt, destroyedAt);
        Assert.Equal(1, mostRequestsKept);
    }

    /// <summary>
    /// The frame count is the shorter delay divided by 0.02 s: 0.5 s gives 25 and 0.1 s gives 5.
    /// Stopping one frame short and then stepping once pins the exact frame, whichever request came
    /// first.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, 25)]
    [InlineData(2f, 0.1f, 5)]
    public void The_earliest_delayed_destroy_of_a_component_wins(float first, float second, int frames)
    {
        using var rt = TestRuntime.Create();
        var o = new SceneObject("A");
        var c = o.AddComponent<Counter>();
        SceneObject.Destroy(c, first);
        SceneObject.Destroy(c, second);
        rt.Run(frames - 1);
        Assert.False(c.IsDestroyed);
        rt.Step(0.02f);
        Assert.True(c.IsDestroyed);
        Assert.False(o.IsDestroyed);
    }
}
