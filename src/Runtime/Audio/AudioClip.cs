using System.Buffers.Binary;

namespace Runtime;

/// <summary>A sound in memory: 16-bit PCM, interleaved channels.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips have one or two channels.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (samples.Length % channels != 0) throw new ArgumentException("The samples do not fill whole frames.", nameof(samples));
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public int Frames => Samples.Length / Channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Frames / (float)SampleRate;

    /// <summary>A mono clip from a function of time in seconds returning -1..1.</summary>
    public static AudioClip Synthesise(string name, float seconds, Func<double, float> wave, int sampleRate = 22050)
    {
        int n = Math.Max(1, (int)MathF.Round(seconds * sampleRate));
        var data = new short[n];
        for (int i = 0; i < n; i++)
        {
            float v = Math.Clamp(wave(i / (double)sampleRate), -1f, 1f);
            data[i] = (short)(v * short.MaxValue);
        }
        return new AudioClip(name, data, 1, sampleRate);
    }

    /// <summary>Reads a RIFF/WAVE file of 16-bit PCM (what the game packages its sounds as).</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"'{name}' is not a WAVE file.");
        int channels = 0, rate = 0, bits = 0;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(pos + 4, 4));
            if (size < 0 || pos + 8 + size > file.Length) throw new InvalidDataException($"'{name}' has a broken chunk.");
            var body = file.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException($"'{name}' has a short format chunk.");
                int format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
                if (format != 1 || bits != 16) throw new InvalidDataException($"'{name}' is not 16-bit PCM.");
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0) throw new InvalidDataException($"'{name}' has its data before its format.");
                int frames = size / (2 * channels);
                var samples = new short[frames * channels];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
                return new AudioClip(name, samples, channels, rate);
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"'{name}' has no sound data.");
    }

    /// <summary>The clip as a RIFF/WAVE file of 16-bit PCM, the form <see cref="FromWav"/> reads.</summary>
    public byte[] ToWav()
    {
        int dataBytes = Samples.Length * 2;
        var file = new byte[44 + dataBytes];
        var s = file.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < Samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], Samples[i]);
        return file;
    }

    internal object? DeviceHandle { get; set; }

    public override string ToString() => Name;
}

public enum MixerParameterKind
{
    /// <summary>Attenuation in decibels applied to every source that outputs to the mixer.</summary>
    VolumeDecibels,

    /// <summary>A factor on the pitch of every source that outputs to the mixer.</summary>
    PitchFactor,

    /// <summary>A value kept for effects; it does not change the sound.</summary>
    Value,
}

/// <summary>A mixer with exposed float parameters that the sources outputting to it follow.</summary>
public sealed class AudioMixer(string name)
{
    private readonly Dictionary<string, (MixerParameterKind Kind, float Value)> _parameters = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    public AudioMixer Expose(string parameter, MixerParameterKind kind, float initial = 0f)
    {
        _parameters[parameter] = (kind, initial);
        return this;
    }

    /// <summary>Sets an exposed parameter; false (and nothing set) when the mixer does not expose it.</summary>
    public bool SetExposed(string parameter, float value)
    {
        if (!_parameters.TryGetValue(parameter, out var p)) return false;
        _parameters[parameter] = (p.Kind, value);
        return true;
    }

    public bool TryGetExposed(string parameter, out float value)
    {
        bool ok = _parameters.TryGetValue(parameter, out var p);
        value = ok ? p.Value : 0f;
        return ok;
    }

    /// <summary>The linear gain the parameters give (1 when none attenuates).</summary>
    public float Gain
    {
        get
        {
            float g = 1f;
            foreach (var p in _parameters.Values)
            {
                if (p.Kind == MixerParameterKind.VolumeDecibels) g *= MathF.Pow(10f, p.Value / 20f);
            }
            return g;
        }
    }

    public float PitchFactor
    {
        get
        {
            float f = 1f;
            foreach (var p in _parameters.Values)
            {
                if (p.Kind == MixerParameterKind.PitchFactor) f *= p.Value;
            }
            return f;
        }
    }

    public override string ToString() => Name;
}
