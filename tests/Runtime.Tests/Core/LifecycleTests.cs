/*
 * Checks the life of objects and components: which hooks run, in what order, and in which frame.
 * Probes write "label.hook" entries to a journal, and the tests compare it after each Step.
 * Creation and enabling happen at once when an object is active, while the start hook waits for
 * the next frame and destruction waits for the end of one. Further tests cover delayed destroys,
 * required components, failing hooks and the number of physics steps per frame.
 */
using Runtime;

namespace Runtime.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_order_created_enabled_started_then_physics_frame_after()
    {
        using var rt = TestRuntime.Create();
        var journal = new List<string>();
        var o = new SceneObject("A");
        o.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "a"; });
        // Both hooks have already run inside AddComponent, before any frame.
        Assert.Equal(["a.created", "a.enabled"], journal);

        // A 0.02 s frame holds exactly one physics step, hence the single physics entry.
        rt.Step(0.02f);
        Assert.Equal(["a.created", "a.enabled", "a.started", "a.physics", "a.frame", "a.after"], journal);

        journal.Clear();
        SceneObject.Destroy(o);
        Assert.Empty(journal); // deferred to the end of the frame
        rt.Step(0.02f);
        Assert.Equal(["a.physics", "a.frame", "a.after", "a.disabled", "a.destroyed"], journal);
        Assert.True(o.IsDestroyed);
    }

    /// <summary>
    /// The callback sets the label and the hook reads it, so the hook sees "configured" only if the
    /// whole callback ran before it.
    /// </summary>
    [Fact]
    public void Configuration_is_applied_before_the_creation_hook()
    {
        using var rt = TestRuntime.Create();
        string? seen = null;
        new SceneObject("A").AddComponent<Probe>(p =>
        {
            p.Label = "configured";
            p.OnCreatedAction = x => seen = x.Label;
        });
        Assert.Equal("configured", seen);
    }

    [Fact]
    public void An_object_that_starts_switched_off_gets_its_hooks_only_when_first_switched_on()
    {
        using var rt = TestRuntime.Create();
        var journal = new List<string>();
        var parent = new SceneObject("Parent");
        // Only the parent is switched off. The child's own switch stays on, so this shows that a
        // parent's state alone holds back the hooks.
        parent.SetActive(false);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "c"; });
        rt.Run(3);
        Assert.Empty(journal);

        parent.SetActive(true);
        Assert.Equal(["c.created", "c.enabled"], journal);
        rt.Step(0.02f);
        Assert.Contains("c.started", journal);

        journal.Clear();
        parent.SetActive(false);
        Assert.Equal(["c.disabled"], journal);
        parent.SetActive(true);
        // The journal was not cleared between the two switches, so it holds both entries.
        Assert.Equal(["c.disabled", "c.enabled"], journal); // created and started only once
        rt.Step(0.02f);
        Assert.DoesNotContain("c.started", journal);
    }

    [Fact]
    public void Objects_made_during_a_frame_start_before_their_first_frame_and_not_in_the_frame_they_were_made()
    {
        using var rt = TestRuntime.Create();
        var journal = new List<string>();
        // The frame hook runs every frame; without this flag the second Step would make another
        // object with the same label and spoil the expected list.
        bool spawned = false;
        new SceneObject("Spawner").AddComponent<Probe>(p =>
        {
            p.Label = "s";
            p.OnFrameAction = _ =>
            {
                if (spawned) return;
                spawned = true;
                new SceneObject("New").AddComponent<Probe>(n => { n.Journal = journal; n.Label = "n"; });
            };
        });
        rt.Step(0.02f);
        // The new object gets neither the frame nor the after hook of the frame it was made in,
        // although the after phase was still to come.
        Assert.Equal(["n.created", "n.enabled"], journal);
        rt.Step(0.02f);
        Assert.Equal(["n.created", "n.enabled", "n.started", "n.physics", "n.frame", "n.after"], journal);
    }

    /// <summary>
    /// The hook reads the victim right after asking for its destruction: position and tag lookup
    /// must still work. After the Step the lookups no longer find it, and both adding a component
    /// and reading the position throw.
    /// </summary>
    [Fact]
    public void Destroying_during_a_frame_keeps_the_object_readable_until_the_frame_ends()
    {
        using var rt = TestRuntime.Create();
        var victim = new SceneObject("Victim") { Tag = "Player" };
        victim.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        System.Numerics.Vector3? seenAfterDestroy = null;
        bool foundAfterDestroy = false;
        new SceneObject("Killer").AddComponent<Probe>(p => p.OnFrameAction = _ =>
        {
            if (victim.IsDestroyed || seenAfterDestroy is not null) return;
            SceneObject.Destroy(victim);
            seenAfterDestroy = victim.Transform.Position;
            foundAfterDestroy = SceneObject.FindWithTag("Player") == victim;
        });
        rt.Step(0.02f);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), seenAfterDestroy);
        Assert.True(foundAfterDestroy);
        Assert.True(victim.IsDestroyed);
        Assert.False(SceneObject.Exists(victim));
        Assert.Null(SceneObject.FindWithTag("Player"));
        Assert.Throws<ObjectDestroyedException>(() => victim.AddComponent<Probe>());
        Assert.Throws<ObjectDestroyedException>(() => victim.Transform.Position);
    }

    [Fact]
    public void An_object_switched_off_during_a_frame_misses_the_rest_of_that_frame_and_one_switched_on_waits_for_its_start()
    {
        using var rt = TestRuntime.Create();
        var journal = new List<string>();
        var late = new SceneObject("Late");
        var sleeper = new SceneObject("Sleeper");
        sleeper.SetActive(false);
        new SceneObject("Switcher").AddComponent<Probe>(p => p.OnFrameAction = _ =>
        {
            // Frame 1 lets the late object start normally; the switching happens in frame 2, which
            // is the one examined.
            if (GameTime.FrameCount != 2) return;
            late.SetActive(false);
            sleeper.SetActive(true);
        });
        late.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "late"; });
        sleeper.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "sleeper"; });
        rt.Step(0.02f);
        journal.Clear();
        rt.Step(0.02f);
        // Physics runs before the frame hooks, so late.physics is already written when the switch
        // comes, and its frame and after hooks are missing. The sleeper wakes at once but starts
        // only in the next frame.
        Assert.Equal(["late.physics", "late.disabled", "sleeper.created", "sleeper.enabled"], journal);
        journal.Clear();
        rt.Step(0.02f);
        Assert.Equal(["sleeper.started", "sleeper.physics", "sleeper.frame", "sleeper.after"], journal);
    }

    [Fact]
    public void Delayed_destroy_keeps_the_earliest_request()
    {
        using var rt = TestRuntime.Create();
        var o = new SceneObject("Late");
        SceneObject.Destroy(o, 0.5f);
        SceneObject.Destroy(o, 2f);    // later: ignored
        rt.Run(20);                     // 0.4 s
        Assert.False(o.IsDestroyed);
        rt.Run(6);                      // 0.52 s
        Assert.True(o.IsDestroyed);

        var p = new SceneObject("Sooner");
        SceneObject.Destroy(p, 2f);
        SceneObject.Destroy(p, 0.1f);   // earlier: wins
        // Six frames make 0.12 s, past the 0.1 s request but far short of the 2 s one.
        rt.Run(6);
        Assert.True(p.IsDestroyed);
    }

    [Fact]
    public void Switching_off_a_component_alone_stops_its_frames_and_on_again_resumes_without_a_new_start()
    {
        using var rt = TestRuntime.Create();
        var journal = new List<string>();
        var probe = new SceneObject("A").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "a"; });
        rt.Step(0.02f);
        probe.Enabled = false;
        // Drops whatever the switch-off itself wrote, so the next Step shows only frame hooks that
        // should not be there.
        journal.Clear();
        rt.Step(0.02f);
        Assert.Empty(journal);
        probe.Enabled = true;
        rt.Step(0.02f);
        Assert.Equal(["a.enabled", "a.physics", "a.frame", "a.after"], journal);
    }

    /// <summary>
    /// The component goes at the end of the Step, still with its destroyed hook, which must be its
    /// last entry. The object lives on and no longer lists it.
    /// </summary>
    [Fact]
    public void Destroying_a_component_leaves_the_object()
    {
        using var rt = TestRuntime.Create();
        var journal = new List<string>();
        var o = new SceneObject("A");
        var probe = o.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "a"; });
        rt.Step(0.02f);
        SceneObject.Destroy(probe);
        rt.Step(0.02f);
        Assert.False(o.IsDestroyed);
        Assert.Null(o.GetComponent<Probe>());
        Assert.EndsWith("a.destroyed", journal[^1]);
    }

    /// <summary>
    /// Adding this component also adds a Probe if the object has none. The second copy finds the
    /// first one's Probe and shares it, so there are two of these and one Probe.
    /// </summary>
    [Requires(typeof(Probe))]
    private sealed class NeedsProbe : Component;

    [Fact]
    public void A_component_that_requires_another_brings_it_along_once()
    {
        using var rt = TestRuntime.Create();
        var o = new SceneObject("A");
        o.AddComponent<NeedsProbe>();
        o.AddComponent<NeedsProbe>();
        Assert.Single(o.GetComponents<Probe>());
        Assert.Equal(2, o.GetComponents<NeedsProbe>().Length);
    }

    /// <summary>
    /// The exception is caught per hook: Good still gets its frame, and the message ends up in the
    /// log at the Exception level.
    /// </summary>
    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        using var rt = TestRuntime.Create();
        var journal = new List<string>();
        new SceneObject("Bad").AddComponent<Probe>(p => p.OnFrameAction = _ => throw new InvalidOperationException("boom"));
        new SceneObject("Good").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "g"; });
        rt.Step(0.02f);
        Assert.Contains("g.frame", journal);
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("boom"));
    }

    /// <summary>
    /// The expected count is frame length times scale divided by 0.02 s, rounded down, with at most
    /// 8 steps. For example 0.04 × 1.15 = 0.046 s gives 2 steps, while a 1 s frame would need 50
    /// and gets 8.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 1)]
    [InlineData(0.05f, 1f, 2)]     // 2.5 steps: 2 now, the rest carried over
    [InlineData(0.04f, 1.15f, 2)]  // 0.046 s of game time
    [InlineData(0.01f, 1f, 0)]
    [InlineData(1.0f, 1f, 8)]      // bounded
    public void Physics_steps_follow_scaled_time(float frame, float scale, int expectedSteps)
    {
        using var rt = TestRuntime.Create();
        rt.Clock.TimeScale = scale;
        var journal = new List<string>();
        new SceneObject("A").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "a"; });
        rt.Step(frame);
        Assert.Equal(expectedSteps, journal.Count(j => j == "a.physics"));
    }

    /// <summary>
    /// Each frame adds only 0.01917 s of game time, less than one step, so the total is reached
    /// only if the rest is carried from frame to frame. The range leaves one step either side of
    /// 958 for rounding.
    /// </summary>
    [Fact]
    public void At_a_time_scale_of_one_point_one_five_the_physics_runs_fifteen_percent_more_steps()
    {
        using var rt = TestRuntime.Create();
        rt.Clock.TimeScale = 1.15f;
        var journal = new List<string>();
        new SceneObject("A").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "a"; });
        rt.Run(1000, 1f / 60f);  // 16.67 real seconds
        int steps = journal.Count(j => j == "a.physics");
        Assert.InRange(steps, 957, 959); // 16.667 × 1.15 / 0.02 = 958.3
    }
}
