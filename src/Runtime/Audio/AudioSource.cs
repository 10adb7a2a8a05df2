using System.Numerics;

namespace Runtime;

/// <summary>
/// Plays clips on its object. Playback time runs in real time (the time scale does not slow sound) times the pitch;
/// the state and timing are the same with or without an audio device.
/// </summary>
public sealed class AudioSource : Component
{
    internal AudioVoice? Main;
    internal readonly List<AudioVoice> OneShots = new();
    // Voices that ended, kept for the next play: an engine restarted at every gear change allocates nothing.
    private readonly Stack<AudioVoice> _spare = new();
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public float Pitch { get; set; } = 1f;

    /// <summary>Silences the source without stopping or restarting what it plays.</summary>
    public bool Mute { get; set; }

    public bool Loop { get; set; }

    /// <summary>Starts the clip each time the source is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>The mixer the source plays through (null: straight out).</summary>
    public AudioMixer? OutputMixer { get; set; }

    /// <summary>Whether the clip given by <see cref="Clip"/> is playing (one-shots do not count).</summary>
    public bool IsPlaying => Main is not null;

    /// <summary>Seconds into the playing clip.</summary>
    public float Time => Main?.Time ?? 0f;

    public int PlayingOneShots => OneShots.Count;

    /// <summary>A temporary source made by <see cref="PlayClipAtPoint"/>: its object goes when the sound ends.</summary>
    internal bool RemoveObjectWhenDone;

    private AudioVoice Voice(AudioClip clip, float volumeScale, bool oneShot)
    {
        if (!_spare.TryPop(out var v)) return new AudioVoice(this, clip, volumeScale, oneShot);
        v.Reset(clip, volumeScale, oneShot);
        return v;
    }

    /// <summary>A voice that stopped and that nothing refers to any more.</summary>
    internal void Retire(AudioVoice v)
    {
        if (v.Source == this) _spare.Push(v);
    }

    /// <summary>Plays the clip from the start (a clip still playing is cut off).</summary>
    public void Play()
    {
        if (!CanPlay("play")) return;
        if (Clip is null)
        {
            Log.Warning($"The audio source on '{Object.Name}' has no clip to play.");
            return;
        }
        var system = AudioSystem.Of(Object.Runtime);
        if (Main is not null)
        {
            system.StopVoice(Main);
            Retire(Main);
        }
        Main = Voice(Clip, 1f, oneShot: false);
        system.StartVoice(Main);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        var system = Object.Runtime.GetSystem<AudioSystem>();
        if (Main is not null)
        {
            system?.StopVoice(Main);
            Retire(Main);
        }
        Main = null;
        foreach (var v in OneShots)
        {
            system?.StopVoice(v);
            Retire(v);
        }
        OneShots.Clear();
    }

    /// <summary>Plays a clip once over whatever the source plays, at a share of its volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!CanPlay("play a one-shot")) return;
        var v = Voice(clip, Math.Max(0f, volumeScale), oneShot: true);
        OneShots.Add(v);
        AudioSystem.Of(Object.Runtime).StartVoice(v);
    }

    /// <summary>Plays a clip once at a point on a temporary source that removes itself when the clip ends.</summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var o = new SceneObject("One shot audio");
        o.Transform.Position = position;
        var source = o.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.RemoveObjectWhenDone = true;
        source.Play();
        return source;
    }

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled) return true;
        Log.Warning($"Can't {what} on the audio source of '{Object.Name}': it is switched off.");
        return false;
    }

    internal float EffectiveVolume(float scale)
    {
        if (Mute) return 0f;
        float v = _volume * scale;
        if (OutputMixer is { } m) v *= m.Gain;
        return v;
    }

    internal float EffectivePitch => Pitch * (OutputMixer?.PitchFactor ?? 1f);

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable && Clip is not null) Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();
}

internal sealed class AudioVoice(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
{
    public AudioSource Source { get; } = source;
    public AudioClip Clip { get; private set; } = clip;
    public float VolumeScale { get; private set; } = volumeScale;
    public bool OneShot { get; private set; } = oneShot;
    public float Time;
    public object? Handle;

    public void Reset(AudioClip clip, float volumeScale, bool oneShot)
    {
        Clip = clip;
        VolumeScale = volumeScale;
        OneShot = oneShot;
        Time = 0f;
        Handle = null;
    }
}

/// <summary>Where voices are heard: an audio device, or nothing at all.</summary>
internal interface IAudioOutput : IDisposable
{
    object? Start(AudioClip clip, float volume, float pitch);
    void Set(object handle, float volume, float pitch);
    void Stop(object handle);
}

/// <summary>
/// The audio of one runtime: it moves every playing voice on by the real frame time, ends the ones whose clip is over,
/// loops the looping ones, and hands volumes and pitches to the device when there is one.
/// </summary>
public sealed class AudioSystem : IRuntimeSystem, IDisposable
{
    // Frame times add up with rounding; a clip within this of its end has ended.
    private const float EndTolerance = 1e-4f;

    private readonly List<AudioSource> _active = new();
    private readonly List<AudioVoice> _ended = new();
    private IAudioOutput? _output;

    internal AudioSystem() { }

    public static AudioSystem Of(GameRuntime runtime) => runtime.RequireSystem<AudioSystem>();

    /// <summary>Whether sound reaches a device; false headless or when no device opened.</summary>
    public bool HasDevice => _output is not null;

    /// <summary>Sources with something playing.</summary>
    public int PlayingSources => _active.Count;

    internal void UseOutput(IAudioOutput? output)
    {
        _output?.Dispose();
        _output = output;
    }

    internal void StartVoice(AudioVoice v)
    {
        if (!_active.Contains(v.Source)) _active.Add(v.Source);
        if (_output is null) return;
        try { v.Handle = _output.Start(v.Clip, v.Source.EffectiveVolume(v.VolumeScale), v.Source.EffectivePitch); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void StopVoice(AudioVoice v)
    {
        if (_output is not null && v.Handle is not null)
        {
            try { _output.Stop(v.Handle); }
            catch (Exception e) { Log.Exception(e); }
        }
        v.Handle = null;
    }

    void IRuntimeSystem.BeforeFrame(GameRuntime rt) => Advance(rt.Clock.UnscaledDeltaTime);

    void IRuntimeSystem.AfterFrame(GameRuntime rt)
    {
        if (_output is null) return;
        foreach (var s in _active)
        {
            if (s.Main is { Handle: not null } m) _output.Set(m.Handle, s.EffectiveVolume(1f), s.EffectivePitch);
            foreach (var v in s.OneShots)
            {
                if (v.Handle is not null) _output.Set(v.Handle, s.EffectiveVolume(v.VolumeScale), s.EffectivePitch);
            }
        }
    }

    private void Advance(float dt)
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var s = _active[i];
            float step = dt * MathF.Abs(s.EffectivePitch);
            if (s.Main is { } m)
            {
                m.Time += step;
                if (m.Time >= m.Clip.Length - EndTolerance)
                {
                    if (s.Loop && m.Clip.Length > 0f)
                    {
                        m.Time = MathF.Max(0f, m.Time - m.Clip.Length);
                        StopVoice(m);
                        StartVoice(m);
                    }
                    else
                    {
                        StopVoice(m);
                        s.Main = null;
                        s.Retire(m);
                    }
                }
            }
            _ended.Clear();
            foreach (var v in s.OneShots)
            {
                v.Time += step;
                if (v.Time >= v.Clip.Length - EndTolerance) _ended.Add(v);
            }
            foreach (var v in _ended)
            {
                StopVoice(v);
                s.OneShots.Remove(v);
                s.Retire(v);
            }
            if (s.Main is null && s.OneShots.Count == 0)
            {
                _active.RemoveAt(i);
                if (s.RemoveObjectWhenDone && !s.Object.IsDestroyed) SceneObject.Destroy(s.Object);
            }
        }
    }

    public void Dispose() => UseOutput(null);
}
