using Raylib_cs;

namespace Runtime;

/// <summary>
/// Sound through the graphics library's audio device. Each clip is uploaded once; every voice plays an alias of it,
/// so one clip can sound several times at once.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private readonly Dictionary<AudioClip, Sound> _clips = new();
    private bool _open = true;

    private RaylibAudioOutput() { }

    /// <summary>Opens the default audio device; null (and the game stays silent) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen(LogSink log)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioOutput();
            log.Info("No audio device could be opened; the game runs without sound.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            log.Warning($"The audio device failed to open ({e.Message}); the game runs without sound.");
        }
        return null;
    }

    private Sound Upload(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        fixed (short* p = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            s = Raylib.LoadSoundFromWave(wave);
        }
        _clips[clip] = s;
        return s;
    }

    public object? Start(AudioClip clip, float volume, float pitch)
    {
        if (!_open || clip.Frames == 0) return null;
        var alias = Raylib.LoadSoundAlias(Upload(clip));
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, MathF.Max(0.01f, MathF.Abs(pitch)));
        Raylib.PlaySound(alias);
        return new Voice(alias);
    }

    public void Set(object handle, float volume, float pitch)
    {
        if (!_open) return;
        var v = (Voice)handle;
        Raylib.SetSoundVolume(v.Sound, volume);
        Raylib.SetSoundPitch(v.Sound, MathF.Max(0.01f, MathF.Abs(pitch)));
    }

    public void Stop(object handle)
    {
        if (!_open) return;
        var v = (Voice)handle;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice(Sound sound)
    {
        public Sound Sound { get; } = sound;
    }
}

public static class AudioDevice
{
    /// <summary>Opens the audio device for a runtime's sound; silent (never failing) when there is none.</summary>
    public static bool Open(GameRuntime runtime)
    {
        var system = AudioSystem.Of(runtime);
        if (system.HasDevice) return true;
        var output = RaylibAudioOutput.TryOpen(runtime.Log);
        system.UseOutput(output);
        return output is not null;
    }
}
