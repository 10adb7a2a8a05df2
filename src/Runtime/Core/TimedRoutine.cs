/*
 * Runs iterator methods as routines that pause across frames. RoutineScheduler.Start runs a body
 * at once up to its first wait and lists it; each later Resume asks Ready whether the wait is over
 * and, if so, calls Step. Step turns the yielded value into the wait fields that Ready reads in
 * later frames. Ending a routine only marks it finished, and Resume drops finished ones after its
 * pass.
 */
using System.Collections;

namespace Runtime;

/// <summary>Anything a timed routine can wait for.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>Wait in scaled game time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait in real time, unaffected by the time scale. One instance may be yielded again and again.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>
/// The condition is first called in a frame after the yield, so one that is already true still
/// costs a frame.
/// </summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running timed routine. It belongs to its component and ends when that component's object is switched off or destroyed.</summary>
public sealed class TimedRoutine : IWaitable
{
    /// <summary>
    /// The innermost nested enumerator is on top; those beneath wait for it to end.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();
    private readonly RoutineScheduler _scheduler;
    internal long SuspendedFrame;
    internal WaitKind Kind;
    /// <summary>
    /// An absolute time on the scaled or the real clock, as Kind says; other kinds ignore it.
    /// </summary>
    internal double WaitTarget;
    internal Func<bool>? WaitCondition;
    internal bool ConditionWhile;
    internal IWaitable? WaitFor;

    internal TimedRoutine(RoutineScheduler scheduler, Component owner, IEnumerator body)
    {
        _scheduler = scheduler;
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsFinished { get; private set; }

    /// <summary>
    /// A stopped or failed routine counts as done too, so whatever waits for it goes on.
    /// </summary>
    bool IWaitable.IsDone => IsFinished;

    public void Stop() => Finish();

    /// <summary>
    /// May be called at any time, even from inside the routine's own body. It leaves the
    /// scheduler's list alone, because Resume may be walking it.
    /// </summary>
    internal void Finish()
    {
        if (IsFinished) return;
        IsFinished = true;
        _stack.Clear();
        WaitCondition = null;
        WaitFor = null;
    }

    /// <summary>Advances until the next wait or the end.</summary>
    internal void Step(GameClock clock)
    {
        while (!IsFinished && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // The exception ends the whole routine; outer enumerators on the stack do not get
                // to see it.
                Log.Exception(e);
                Finish();
                return;
            }
            // The body may have stopped its own routine during MoveNext. The stack is then empty,
            // and the Pop below would throw.
            if (IsFinished) return;
            if (!moved)
            {
                // The enumerator beneath goes on in the same frame, so returning from a nested one
                // costs no frame.
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Suspend(clock, WaitKind.NextFrame);
                    return;
                case WaitSeconds w:
                    Suspend(clock, WaitKind.Scaled);
                    // A yield of 0.5 at time 10 gives the target 10.5.
                    WaitTarget = clock.TimeExact + (float.IsNaN(w.Seconds) ? 0f : w.Seconds);   // NaN would never end
                    return;
                case WaitRealSeconds w:
                    Suspend(clock, WaitKind.Real);
                    WaitTarget = clock.UnscaledTimeExact + (float.IsNaN(w.Seconds) ? 0f : w.Seconds);
                    return;
                case WaitUntil w:
                    Suspend(clock, WaitKind.Condition);
                    WaitCondition = w.Condition;
                    ConditionWhile = false;
                    return;
                case WaitWhile w:
                    Suspend(clock, WaitKind.Condition);
                    WaitCondition = w.Condition;
                    ConditionWhile = true;
                    return;
                case IEnumerator nested:
                    // The nested body runs its first step in this same frame. This case precedes
                    // IWaitable, so an object that is both is run, not waited for.
                    _stack.Push(nested);
                    continue;
                case IWaitable waitable:
                    // Something already done costs no frame.
                    if (waitable.IsDone) continue;
                    Suspend(clock, WaitKind.Waitable);
                    WaitFor = waitable;
                    return;
                default:
                    Suspend(clock, WaitKind.NextFrame);
                    return;
            }
        }
        Finish();
    }

    /// <summary>
    /// Clears what the previous wait left behind, so callers must set WaitCondition or WaitFor
    /// after this call.
    /// </summary>
    private void Suspend(GameClock clock, WaitKind kind)
    {
        Kind = kind;
        SuspendedFrame = clock.FrameCount;
        WaitCondition = null;
        WaitFor = null;
    }

    /// <summary>Whether the wait is over in the current frame. A wait never ends in the frame it began.</summary>
    internal bool Ready(GameClock clock)
    {
        // A wait begun in frame 7 can end in frame 8 at the earliest, even one of zero seconds.
        if (SuspendedFrame >= clock.FrameCount) return false;
        switch (Kind)
        {
            case WaitKind.NextFrame: return true;
            // The tolerance lets a frame whose time falls a rounding error short of the target
            // still count.
            case WaitKind.Scaled: return clock.TimeExact >= WaitTarget - GameClock.Tolerance;
            case WaitKind.Real: return clock.UnscaledTimeExact >= WaitTarget - GameClock.Tolerance;
            case WaitKind.Condition:
                try
                {
                    bool c = WaitCondition!();
                    return ConditionWhile ? !c : c;
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    Finish();
                    return false;
                }
            case WaitKind.Waitable: return WaitFor!.IsDone;
            default: return true;
        }
    }

    internal RoutineScheduler Scheduler => _scheduler;
}

internal enum WaitKind { NextFrame, Scaled, Real, Condition, Waitable }

/// <summary>Resumes the timed routines of one runtime once per frame, in the order they were started.</summary>
internal sealed class RoutineScheduler
{
    private readonly GameRuntime _rt;
    private readonly List<TimedRoutine> _routines = new();

    public RoutineScheduler(GameRuntime rt) => _rt = rt;

    public int Count => _routines.Count;

    public TimedRoutine Start(Component owner, IEnumerator body)
    {
        var r = new TimedRoutine(this, owner, body);
        if (!owner.Object.ActiveInHierarchy)
        {
            Log.Error($"Timed routine couldn't be started because the object '{owner.Object.Name}' is inactive.");
            // The caller gets a finished routine, not null, so yielding it goes straight on.
            r.Finish();
            return r;
        }
        // Listed before its first step, so a StopAll called from within that step finds it.
        _routines.Add(r);
        r.Step(_rt.Clock);
        return r;
    }

    /// <summary>
    /// Marks routines without removing them, so it can be called while Resume is in its loop.
    /// </summary>
    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner) r.Finish();
        }
    }

    public void StopAllOf(SceneObject obj)
    {
        foreach (var r in _routines)
        {
            if (r.Owner.Object == obj) r.Finish();
        }
    }

    public void Resume()
    {
        var clock = _rt.Clock;
        // Routines started while resuming are appended and skipped (they already ran their first step).
        int count = _routines.Count;
        // Walked by index because a step may append to the list, which would break a foreach. A
        // routine waiting for one earlier in the list can go on in the frame that one ends;
        // waiting for a later one takes another frame.
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsFinished) continue;
            if (r.Ready(clock)) r.Step(clock);
        }
        _routines.RemoveAll(static r => r.IsFinished);
    }
}
