using System.Collections;
using Runtime;

/// <summary>
/// Runs a step once per frame, a fixed delay of game time after that frame, as if a timed routine waiting that long
/// were started after every frame. One long routine serves them all so that the cars do not allocate a routine per
/// frame; like the routines it stands for, pending steps are dropped when the object is switched off.
/// </summary>
internal sealed class EngineSoundSchedule
{
    private readonly Queue<(double Due, long Frame)> _pending = new();
    private readonly Action _step;
    private TimedRoutine? _runner;

    public EngineSoundSchedule(Action step) => _step = step;

    public int Pending => _pending.Count;

    /// <summary>Call when the owner is enabled: starts the runner afresh.</summary>
    public void Start(Component owner)
    {
        _pending.Clear();
        _runner = owner.StartRoutine(Run());
    }

    /// <summary>Call after each frame: one more step, due after the delay.</summary>
    public void Schedule(float delaySeconds) => _pending.Enqueue((GameTime.Time + (double)delaySeconds, GameTime.FrameCount));

    private IEnumerator Run()
    {
        while (true)
        {
            double now = GameTime.Time;
            long frame = GameTime.FrameCount;
            // A wait never ends in the frame it began, and ends in the first frame whose time reaches it.
            while (_pending.Count > 0 && _pending.Peek().Frame < frame && now >= _pending.Peek().Due - 1e-6)
            {
                _pending.Dequeue();
                _step();
            }
            yield return null;
        }
    }

    public bool IsRunning => _runner is { IsFinished: false };
}
