/*
 * Checks how an Animator fades, switches and keeps time, reading the results both from its state
 * queries and from the pose of a bone. Rider builds a fresh runtime with four one-second looping
 * states, each of which holds the bone at its own yaw, so the yaw shows how far each state counts
 * in a blend. Each test then changes the animator inside Invoke and steps the runtime by fixed
 * times, which makes the expected progress plain arithmetic. The caller owns the returned runtime
 * and disposes it.
 */
using System.Numerics;

namespace Runtime.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>A rider whose "Hips" turns to a fixed yaw per state.</summary>
    private static (GameRuntime Rt, Animator Animator, Transform Hips) Rider()
    {
        var rt = RuntimeSetup.Create();
        var controller = new AnimatorStates("Rider");
        foreach (var (name, yaw) in new[] { ("Idle", 0f), ("acc", 90f), ("InSpeed", 45f), ("RightTurn", 30f) })
        {
            // The clip ignores its time argument and lasts one second, so the pose depends on the
            // state alone and normalised time equals seconds played.
            controller.AddState(name, new AnimationClip(name, 1f, loop: true, (_, pose) => pose.SetRotation("Hips", MathUtil.Euler(0, yaw, 0))));
        }
        Animator animator = null!;
        Transform hips = null!;
        rt.Invoke(() =>
        {
            var rider = new SceneObject("Rider");
            hips = new SceneObject("Hips").Transform;
            hips.SetParent(rider.Transform, keepWorldPose: false);
            animator = rider.AddComponent<Animator>(a => a.Controller = controller);
        });
        // One frame is run so that the animator is in its first state, Idle, before a test begins.
        rt.Step(0.02f);
        return (rt, animator, hips);
    }

    [Fact]
    public void A_cross_fade_blends_to_its_target_over_its_duration_and_then_the_target_is_current()
    {
        var (rt, animator, hips) = Rider();
        using var _ = rt;
        Assert.Equal("Idle", animator.CurrentState().Name);

        rt.Invoke(() => animator.CrossFade("acc", 0.3f));
        Assert.True(animator.IsFading());
        Assert.Equal("acc", animator.NextState().Name);
        // Five frames of 0.03 s make 0.15 s of the 0.3 s fade, a progress of 0.5, which puts the
        // yaw midway between 0 and 90 at 45.
        rt.Run(5, 0.03f);   // half way
        Assert.Equal("Idle", animator.CurrentState().Name);
        Assert.Equal(0.5f, animator.FadeProgress(), 3);
        Assert.Equal(45f, MathUtil.ToEuler(hips.LocalRotation).Y, 1);

        rt.Run(5, 0.03f);
        Assert.False(animator.IsFading());
        Assert.True(animator.CurrentState().IsName("acc"));
        Assert.Equal(90f, MathUtil.ToEuler(hips.LocalRotation).Y, 1);
    }

    [Fact]
    public void Repeating_a_cross_fade_every_frame_to_the_target_or_the_current_state_does_not_restart_it()
    {
        var (rt, animator, _) = Rider();
        using var __ = rt;
        rt.Invoke(() => animator.CrossFade("InSpeed", 0.3f));
        for (int i = 0; i < 5; i++)
        {
            // Were either repeated request to restart the fade, progress would never get beyond
            // one frame, 0.03 / 0.3 = 0.1, instead of reaching 0.5 after five.
            rt.Invoke(() => animator.CrossFade("InSpeed", 0.3f));
            rt.Invoke(() => animator.CrossFade("Idle", 0.3f));   // the state being faded from
            rt.Step(0.03f);
        }
        Assert.Equal(0.5f, animator.FadeProgress(), 3);
        rt.Run(10, 0.03f);
        float before = animator.CurrentState().NormalizedTime;
        // With the fade over, InSpeed is the current state. Asking for it again by either call
        // must leave its clock running, so it gains exactly one frame, 0.03.
        rt.Invoke(() => animator.CrossFade("InSpeed", 0.3f));
        rt.Invoke(() => animator.Play("InSpeed"));
        rt.Step(0.03f);
        Assert.False(animator.IsFading());
        Assert.Equal(before + 0.03f, animator.CurrentState().NormalizedTime, 4);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.9f, 0.9f)]
    public void A_cross_fade_on_a_layer_starts_its_target_at_the_given_normalised_time(float start, float expected)
    {
        var (rt, animator, _) = Rider();
        using var __ = rt;
        rt.Invoke(() => animator.CrossFade("RightTurn", 0.05f, 0, start));
        Assert.Equal(expected, animator.NextState(0).NormalizedTime, 4);
        // Three frames give 0.06 s, just past the 0.05 s fade, so the target has become current.
        // It has advanced by 0.06 from its start; even 0.9 reaches only 0.96 and does not wrap.
        rt.Run(3, 0.02f);
        Assert.Equal("RightTurn", animator.CurrentState(0).Name);
        Assert.Equal(expected + 0.06f, animator.CurrentState(0).NormalizedTime, 4);
    }

    [Fact]
    public void Play_switches_at_once_and_an_unknown_state_is_reported_and_changes_nothing()
    {
        var (rt, animator, hips) = Rider();
        using var _ = rt;
        rt.Invoke(() => animator.Play("acc"));
        rt.Step(0.02f);
        Assert.Equal("acc", animator.CurrentState().Name);
        Assert.Equal(90f, MathUtil.ToEuler(hips.LocalRotation).Y, 1);
        // An unknown name must neither throw nor begin a fade: acc stays current and the warning
        // names both the object and the missing state.
        rt.Invoke(() => animator.CrossFade("Wheelie", 0.2f));
        Assert.Equal("acc", animator.CurrentState().Name);
        Assert.False(animator.IsFading());
        Assert.True(rt.Log.Contains("Animator on 'Rider' has no state 'Wheelie'.", LogLevel.Warning));
    }
}
