using System.Collections;
using Runtime;

namespace Runtime.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
public sealed class Probe : Component
{
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "";
    public Action<Probe>? OnFrameAction { get; set; }
    public Action<Probe>? OnCreatedAction { get; set; }
    public Action<Probe>? OnStartedAction { get; set; }

    private void Note(string hook) => Journal.Add($"{Label}.{hook}");

    protected internal override void OnCreated() { Note("created"); OnCreatedAction?.Invoke(this); }
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnStarted() { Note("started"); OnStartedAction?.Invoke(this); }
    protected internal override void OnFrame() { Note("frame"); OnFrameAction?.Invoke(this); }
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnAfterFrame() => Note("after");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");
}

/// <summary>A component to run routines on.</summary>
public sealed class RoutineHost : Component
{
    public TimedRoutine Run(IEnumerator routine) => StartRoutine(routine);
}

public static class TestRuntime
{
    public static GameRuntime Create(int seed = 1) => new(new RuntimeOptions { RandomSeed = seed });

    public static List<string> Clear(this List<string> journal)
    {
        journal.Clear();
        return journal;
    }
}
