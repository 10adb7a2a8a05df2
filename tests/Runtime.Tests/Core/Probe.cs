/*
 * Supplies the components and helpers that the runtime tests build their scenes from. Probe turns
 * hook calls into text lines such as "a.created", and probes that share one journal list show the
 * order of hooks across objects. TestRuntime makes the runtime, which the caller must dispose, and
 * attaches probes and children to scene objects.
 */
using System.Collections;
using Runtime;

namespace Runtime.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
public sealed class Probe : Component
{
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "";
    /// <summary>
    /// The actions run after the hook's own line is written, so whatever an action sets off appears
    /// later in the journal than the hook that caused it.
    /// </summary>
    public Action<Probe>? OnFrameAction { get; set; }
    public Action<Probe>? OnCreatedAction { get; set; }
    public Action<Probe>? OnStartedAction { get; set; }
    public Action<Probe>? OnEnabledAction { get; set; }
    public Action<Probe>? OnDisabledAction { get; set; }
    public Action<Probe>? OnDestroyedAction { get; set; }

    private void Note(string hook) => Journal.Add($"{Label}.{hook}");

    protected internal override void OnCreated() { Note("created"); OnCreatedAction?.Invoke(this); }
    protected internal override void OnEnabled() { Note("enabled"); OnEnabledAction?.Invoke(this); }
    protected internal override void OnStarted() { Note("started"); OnStartedAction?.Invoke(this); }
    protected internal override void OnFrame() { Note("frame"); OnFrameAction?.Invoke(this); }
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnAfterFrame() => Note("after");
    protected internal override void OnDisabled() { Note("disabled"); OnDisabledAction?.Invoke(this); }
    protected internal override void OnDestroyed() { Note("destroyed"); OnDestroyedAction?.Invoke(this); }
}

/// <summary>A per-frame component that allocates nothing.</summary>
public sealed class Counter : Component
{
    public int Frames;
    protected internal override void OnFrame() => Frames++;
    protected internal override void OnPhysicsStep() { }
    protected internal override void OnAfterFrame() { }
}

/// <summary>A component to run routines on.</summary>
public sealed class RoutineHost : Component
{
    /// <summary>
    /// Returns the handle, with which a test can read IsFinished or stop this one routine. The
    /// routine's first step has already run when the call returns.
    /// </summary>
    public TimedRoutine Run(IEnumerator routine) => StartRoutine(routine);
}

public static class TestRuntime
{
    public static GameRuntime Create(int seed = 1) => RuntimeSetup.Create(new RuntimeOptions { RandomSeed = seed });

    /// <summary>
    /// Journal and label are handed over inside AddComponent. If they were set after it returned, a
    /// hook that had run during the call would have written to the probe's own list with an empty
    /// label.
    /// </summary>
    public static Probe ProbeOn(SceneObject o, List<string> journal, string label) =>
        o.AddComponent<Probe>(p => { p.Journal = journal; p.Label = label; });

    public static SceneObject Child(SceneObject parent, string name)
    {
        var c = new SceneObject(name);
        // With keepWorldPose false the child keeps its local values, so it is placed relative to
        // the parent instead of holding its place in the world.
        c.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return c;
    }

    public static List<string> Clear(this List<string> journal)
    {
        // This binds to the list's own Clear, because instance methods win over extension methods,
        // so the call does not recurse.
        journal.Clear();
        return journal;
    }
}
