namespace Runtime;

/// <summary>Time of one runtime: a global time scale, scaled and unscaled frame times, the fixed physics step.</summary>
public sealed class GameClock
{
    private float _timeScale = 1f;

    /// <summary>Summed float frame times fall a hair short of round figures; waits and delays allow for it.</summary>
    internal const double Tolerance = 1e-6;

    /// <summary>The physics step in scaled game time.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the clock accepts; longer frames are cut so the physics does not spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Most physics steps run in one frame.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    internal double TimeExact { get; private set; }
    internal double UnscaledTimeExact { get; private set; }
    internal double FixedTimeExact { get; private set; }
    private double _accumulator;

    /// <summary>Scaled game time since start, at the start of this frame's updates.</summary>
    public float Time => (float)TimeExact;

    public float UnscaledTime => (float)UnscaledTimeExact;

    public float FixedTime => (float)FixedTimeExact;

    /// <summary>True while physics steps run (then DeltaTime reads the fixed step).</summary>
    public bool InPhysicsStep { get; internal set; }

    internal int BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        UnscaledDeltaTime = MathF.Min(realDelta, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * _timeScale;
        FrameCount++;
        TimeExact += DeltaTime;
        UnscaledTimeExact += UnscaledDeltaTime;
        _accumulator += DeltaTime;
        int steps = 0;
        // A tiny tolerance keeps 0.02 s frames at exactly one step despite rounding.
        while (_accumulator >= FixedDeltaTime - 1e-7 && steps < MaxPhysicsStepsPerFrame)
        {
            _accumulator -= FixedDeltaTime;
            steps++;
        }
        if (steps == MaxPhysicsStepsPerFrame && _accumulator > FixedDeltaTime) _accumulator = 0;
        return steps;
    }

    internal void AdvanceFixed() => FixedTimeExact += FixedDeltaTime;
}

/// <summary>Time for game code, on the current runtime.</summary>
public static class GameTime
{
    private static GameClock C => GameRuntime.Current.Clock;

    /// <summary>Scaled frame time; inside a physics step, the physics step length.</summary>
    public static float DeltaTime => C.InPhysicsStep ? C.FixedDeltaTime : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime => C.FixedDeltaTime;
    public static float Time => C.InPhysicsStep ? C.FixedTime : C.Time;
    public static float UnscaledTime => C.UnscaledTime;
    public static long FrameCount => C.FrameCount;

    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }
}
