/*
 * Checks that switching an object on or off copes with hooks that change the same tree while the
 * switch is still going through it. Each test lets one probe's hook detach, switch off or switch
 * on an object in the middle of an outer SetActive call. The hooks run inside that call, so the
 * tree has already changed again when it returns. The tests then look at the journal or run one
 * more frame to see who is really on.
 */
using Runtime;

using static Runtime.Tests.Core.TestRuntime;

namespace Runtime.Tests.Core;

/// <summary>Objects switched on, off or moved by the hooks that a switch-on or switch-off is running.</summary>
public class HookReentrancyTests
{
    [Fact]
    public void Siblings_still_wake_when_one_leaves_its_parent_from_its_creation_hook()
    {
        using var rt = TestRuntime.Create();
        var journal = new List<string>();
        var panel = new SceneObject("Panel");
        // With the panel off, adding the probes runs no hooks, so the later switch-on has to wake
        // all three children in one pass.
        panel.SetActive(false);
        var first = Child(panel, "First");
        // First removes itself from the panel's children during that pass. A plain walk by index
        // over the live list would then step over Second.
        ProbeOn(first, journal, "first").OnCreatedAction = p => p.Transform.SetParent(null);
        ProbeOn(Child(panel, "Second"), journal, "second");
        ProbeOn(Child(panel, "Third"), journal, "third");

        panel.SetActive(true);

        Assert.Equal(["first.created", "first.enabled", "second.created", "second.enabled", "third.created", "third.enabled"], journal);
    }

    /// <summary>
    /// The child is switched off twice over, by its parent going off and by the hook's own call. It
    /// must still get exactly one disable hook, neither none nor two.
    /// </summary>
    [Fact]
    public void A_child_switched_off_by_its_parents_disable_hook_gets_its_disable_hook_and_no_more_frames()
    {
        using var rt = TestRuntime.Create();
        var journal = new List<string>();
        var parent = new SceneObject("Parent");
        var child = Child(parent, "Child");
        ProbeOn(parent, journal, "parent").OnDisabledAction = _ => child.SetActive(false);
        ProbeOn(child, journal, "child");
        rt.Step(0.02f);

        journal.Clear();
        parent.SetActive(false);
        rt.Step(0.02f);

        Assert.Equal(["parent.disabled", "child.disabled"], journal);
        Assert.False(child.GetComponent<Probe>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void An_object_switched_back_on_by_its_own_disable_hook_ends_up_wholly_on()
    {
        using var rt = TestRuntime.Create();
        var journal = new List<string>();
        var o = new SceneObject("Screen");
        // Lets the hook switch the object back on once only; a later switch-off would stand.
        bool reopened = false;
        ProbeOn(o, journal, "a").OnDisabledAction = p =>
        {
            if (reopened) return;
            reopened = true;
            p.Object.SetActive(true);
        };
        var b = ProbeOn(o, journal, "b");
        var child = ProbeOn(Child(o, "Child"), journal, "child");
        rt.Step(0.02f);

        // The hook switches the object on again inside this call, so it is on when the call
        // returns. The journal is cleared because only the final state and the next frame count
        // here, for the sibling component and the child as well.
        o.SetActive(false);
        journal.Clear();
        rt.Step(0.02f);

        Assert.True(o.ActiveInHierarchy);
        Assert.True(b.IsActiveAndEnabled);
        Assert.True(child.IsActiveAndEnabled);
        Assert.Contains("b.frame", journal);
        Assert.Contains("child.frame", journal);
    }

    [Fact]
    public void A_child_moved_out_from_under_a_parent_that_is_being_switched_off_keeps_running()
    {
        using var rt = TestRuntime.Create();
        var journal = new List<string>();
        var parent = new SceneObject("Parent");
        var first = Child(parent, "First");
        var second = Child(parent, "Second");
        // Second becomes a root while its old parent is still being switched off. Its own switch
        // was never turned off, so without that parent nothing holds it down.
        ProbeOn(first, journal, "first").OnDisabledAction = _ => second.Transform.SetParent(null);
        var probe = ProbeOn(second, journal, "second");
        rt.Step(0.02f);

        parent.SetActive(false);
        journal.Clear();
        rt.Step(0.02f);

        Assert.True(second.ActiveInHierarchy);
        Assert.True(probe.IsActiveAndEnabled);
        Assert.Contains("second.frame", journal);
    }
}
