using System.Collections;

namespace Runtime;

/// <summary>
/// Runs a step a fixed delay of game time after each request, as if a timed routine waiting that long were started
/// for every request: it resumes in the first frame whose time reaches the wait, never in the frame it began, and
/// requests pending when the object is switched off are dropped with the routines they stand for. One long routine
/// serves every request, so that a step requested every frame (a car's engine sound) allocates nothing.
/// </summary>
public sealed class DelayedSteps
{
    private readonly Queue<(double Due, long Frame)> _pending = new();
    private readonly Action _step;
    private TimedRoutine? _runner;

    public DelayedSteps(Action step) => _step = step;

    public int Pending => _pending.Count;

    /// <summary>One more step, due after the delay in scaled game time.</summary>
    public void Schedule(Component owner, float delaySeconds)
    {
        var clock = owner.Object.Runtime.Clock;
        if (_runner is not { IsFinished: false })
        {
            // The runner ended with its object: so did the waits it stood for.
            _pending.Clear();
            _runner = owner.StartRoutine(Run());
            if (_runner.IsFinished) return;
        }
        _pending.Enqueue((clock.Time + (double)delaySeconds, clock.FrameCount));
    }

    private IEnumerator Run()
    {
        var clock = GameRuntime.Current.Clock;
        while (true)
        {
            double now = clock.Time;
            long frame = clock.FrameCount;
            while (_pending.Count > 0 && _pending.Peek().Frame < frame && now >= _pending.Peek().Due - 1e-6)
            {
                _pending.Dequeue();
                _step();
            }
            yield return null;
        }
    }
}
