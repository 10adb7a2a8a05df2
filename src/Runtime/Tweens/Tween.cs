namespace Runtime;

/// <summary>
/// A value moving linearly from a start to an end over a duration of scaled game time, after an optional delay. The
/// start is read when the delay is over, so a fade starts from whatever the value is then.
/// </summary>
public sealed class Tween
{
    private readonly Func<float> _from;
    private readonly Action<float> _apply;
    private readonly Func<bool>? _targetAlive;
    private Action? _completed;
    private float _start;
    private bool _begun;
    private readonly long _createdFrame;

    internal Tween(Func<float> from, float to, float duration, Action<float> apply, Func<bool>? targetAlive, long createdFrame)
    {
        if (duration < 0 || float.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration));
        _from = from;
        To = to;
        Duration = duration;
        _apply = apply;
        _targetAlive = targetAlive;
        _createdFrame = createdFrame;
    }

    public float To { get; }
    public float Duration { get; }
    public float Delay { get; private set; }

    /// <summary>Scaled seconds since the tween was made, delay included.</summary>
    public float Elapsed { get; private set; }

    public bool IsPlaying => !IsComplete && !IsStopped;
    public bool IsComplete { get; private set; }
    public bool IsStopped { get; private set; }

    /// <summary>The value last applied (the start value until the delay is over).</summary>
    public float Value { get; private set; }

    public Tween WithDelay(float seconds)
    {
        Delay = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Called once, when the end value has been applied.</summary>
    public Tween WhenComplete(Action callback)
    {
        _completed += callback;
        return this;
    }

    /// <summary>Stops where it is: the value stays as last applied and the completion callback is not called.</summary>
    public void Stop() => IsStopped = true;

    /// <summary>Advances by one frame; false once the tween is over.</summary>
    internal bool Advance(float dt, long frame, LogSink log)
    {
        if (!IsPlaying) return false;
        if (_targetAlive is not null && !_targetAlive())
        {
            IsStopped = true;
            return false;
        }
        // The frame it was made in does not count: its time had passed before.
        if (frame != _createdFrame) Elapsed += dt;
        if (Elapsed < Delay - 1e-5f) return true;
        try
        {
            if (!_begun)
            {
                _begun = true;
                _start = _from();
            }
            float t = Duration <= 0f ? 1f : MathUtil.Clamp01((Elapsed - Delay) / Duration);
            if (t > 1f - 1e-5f) t = 1f;
            Value = _start + (To - _start) * t;
            _apply(Value);
            if (t < 1f) return true;
            IsComplete = true;
            _completed?.Invoke();
        }
        catch (Exception e)
        {
            log.Exception(e);
            IsStopped = true;
        }
        return false;
    }
}

/// <summary>Drives the tweens of one runtime after each frame, in the order they were made.</summary>
public sealed class TweenSystem : IRuntimeSystem
{
    private readonly List<Tween> _tweens = new();
    private readonly GameRuntime _runtime;

    internal TweenSystem(GameRuntime runtime) => _runtime = runtime;

    public static TweenSystem Of(GameRuntime runtime) => runtime.RequireSystem<TweenSystem>();

    public int Count => _tweens.Count;

    internal Tween Add(Func<float> from, float to, float duration, Action<float> apply, Func<bool>? alive)
    {
        var t = new Tween(from, to, duration, apply, alive, _runtime.Clock.FrameCount);
        _tweens.Add(t);
        return t;
    }

    void IRuntimeSystem.AfterFrame(GameRuntime rt)
    {
        if (_tweens.Count == 0) return;
        float dt = rt.Clock.DeltaTime;
        long frame = rt.Clock.FrameCount;
        // Tweens made by a completion callback start with the next frame.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++) _tweens[i].Advance(dt, frame, rt.Log);
        _tweens.RemoveAll(static t => !t.IsPlaying);
    }
}

/// <summary>Value tweens and fades for game code, on the current runtime.</summary>
public static class Tweens
{
    private static TweenSystem S => TweenSystem.Of(GameRuntime.Current);

    public static Tween Value(float from, float to, float duration, Action<float> onUpdate) =>
        S.Add(() => from, to, duration, onUpdate, null);

    /// <summary>A tween whose start is read when its delay is over.</summary>
    public static Tween Value(Func<float> from, float to, float duration, Action<float> onUpdate) =>
        S.Add(from, to, duration, onUpdate, null);

    /// <summary>Fades the alpha of an image or a text label's colour from its current value.</summary>
    public static Tween FadeAlpha(Graphic graphic, float to, float duration) =>
        S.Add(() => graphic.Colour.A, to, duration, a => graphic.Colour = graphic.Colour.WithAlpha(a), () => !graphic.IsDestroyed);

    /// <summary>Fades the shared alpha of a group from its current value.</summary>
    public static Tween FadeAlpha(CanvasGroup group, float to, float duration) =>
        S.Add(() => group.Alpha, to, duration, a => group.Alpha = a, () => !group.IsDestroyed);
}
