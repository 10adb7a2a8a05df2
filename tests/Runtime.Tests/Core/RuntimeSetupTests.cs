/*
 * Checks how a GameRuntime is equipped with systems: their order, their lookup, the refusal of
 * duplicates and the hooks called on them. RuntimeSetup.Create gives a runtime with seven systems,
 * while a bare GameRuntime has none and makes lookups fail. The small journal-writing systems at
 * the end are added behind the installed ones to show the order in which hooks run.
 */
namespace Runtime.Tests.Core;

public class RuntimeSetupTests
{
    [Fact]
    public void A_runtime_gets_its_systems_in_the_order_their_hooks_run()
    {
        using var rt = RuntimeSetup.Create();
        // The order of this list is part of the contract: hooks run in it, and the checks below
        // use positions in it.
        Assert.Equal(
            [typeof(PhysicsSystem), typeof(InputSystem), typeof(TweenSystem), typeof(UiSystem), typeof(AudioSystem), typeof(CameraRigSystem), typeof(RenderQuality)],
            rt.Systems.Select(s => s.GetType()));
        // the lookups hand back the installed systems and make none
        Assert.Same(rt.Systems[1], InputSystem.Of(rt));
        Assert.Same(rt.Systems[3], UiSystem.Of(rt));
        Assert.Same(rt.Systems[0], PhysicsSystem.Of(rt));
        Assert.Equal(7, rt.Systems.Count);
    }

    [Fact]
    public void Components_on_a_runtime_built_without_its_systems_fail_with_a_clear_error()
    {
        using var rt = new GameRuntime();
        var e = Assert.Throws<InvalidOperationException>(() => InputSystem.Of(rt));
        Assert.Contains("no InputSystem", e.Message);
        Assert.Contains("RuntimeSetup.Create", e.Message);
        // a physics component that switches on there is logged, not silently given a physics of its own
        rt.Invoke(() => new SceneObject("Box").AddComponent<RigidBody>());
        // The failed lookup must not have added a system as a side effect, and the exception must
        // have ended in the log instead of leaving Invoke.
        Assert.Empty(rt.Systems);
        Assert.Contains(rt.Log.Entries, l => l.Level == LogLevel.Exception && l.Message.Contains("no PhysicsSystem"));
    }

    [Fact]
    public void A_runtime_has_one_system_of_each_kind()
    {
        using var rt = RuntimeSetup.Create();
        Assert.Throws<InvalidOperationException>(() => rt.AddSystem(new AudioSystem()));
        Assert.Throws<InvalidOperationException>(() => RuntimeSetup.InstallSystems(rt));
        // Both refused calls must leave the list as it was; a partial install would raise the
        // count.
        Assert.Equal(7, rt.Systems.Count);
    }

    [Fact]
    public void The_physics_world_is_made_only_when_something_simulates()
    {
        // Two runtimes are alive at once here, so the system lookup names the one it means, and
        // the objects are built through busy.Invoke.
        using var idle = RuntimeSetup.Create();
        idle.Run(5);
        Assert.False(PhysicsSystem.Of(idle).HasWorld);

        using var busy = RuntimeSetup.Create();
        busy.Invoke(() => new SceneObject("Ball").AddComponent<SphereCollider>().Object.AddComponent<RigidBody>());
        busy.Run(5);
        Assert.True(PhysicsSystem.Of(busy).HasWorld);
        // The ball starts at the origin, so any fall puts Y below zero.
        Assert.True(SceneObject.Find("Ball")!.Transform.Position.Y < 0f, "the ball did not fall");
    }

    /// <summary>
    /// This class implements two hooks and the next ones a single hook each, which works because
    /// the interface has default bodies for the rest. The public methods here and the explicit ones
    /// below must both be called.
    /// </summary>
    private sealed class Early(List<string> journal) : IRuntimeSystem
    {
        public void BeforeFrame(GameRuntime runtime) => journal.Add("early before");

        public void AfterFrame(GameRuntime runtime) => journal.Add("early after");
    }

    private sealed class Stepper(List<string> journal) : IRuntimeSystem
    {
        void IRuntimeSystem.PhysicsStep(GameRuntime runtime, float fixedDelta) => journal.Add("step");
    }

    private sealed class Late(List<string> journal) : IRuntimeSystem
    {
        void IRuntimeSystem.AfterFrame(GameRuntime runtime) => journal.Add("late after");
    }

    [Fact]
    public void Systems_run_the_hooks_they_implement_in_the_order_they_were_added()
    {
        using var rt = RuntimeSetup.Create();
        var journal = new List<string>();
        rt.AddSystem(new Early(journal));
        rt.AddSystem(new Stepper(journal));
        rt.AddSystem(new Late(journal));
        rt.Step(0.045f);   // two physics steps
        // The order goes by phase first and by time of adding second: the physics steps fall
        // between the two "early" entries, and "late after" follows "early after" because Late was
        // added last.
        Assert.Equal(["early before", "step", "step", "early after", "late after"], journal);
    }
}
