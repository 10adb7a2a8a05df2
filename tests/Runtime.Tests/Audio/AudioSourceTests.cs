/*
 * Checks audio timing, volume and loading without a sound device: playback advances as the runtime
 * is stepped, so lengths can be counted in frames of 0.02 s. Tone makes the clips and FramesUntil
 * turns the end of a sound into a frame number. Most tests create their sources inside Invoke and
 * then step the runtime. The mixer test computes a volume and the wave test parses bytes built in
 * memory, so neither needs a frame to pass.
 */
using System.Numerics;

namespace Runtime.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// A 440 Hz sine sampled 8000 times a second; half a second is 4000 samples.
    /// </summary>
    private static AudioClip Tone(float seconds) => AudioClip.Synthesise("tone", seconds, t => MathF.Sin((float)(t * 440 * 2 * Math.PI)), 8000);

    /// <summary>Frames (of 0.02 s real time) until the condition holds, at most 500.</summary>
    private static int FramesUntil(GameRuntime rt, Func<bool> condition)
    {
        // The condition is tested after each step, so the result counts from 1 and a condition
        // that already holds still costs one frame. A condition that is never met gives -1, which
        // matches no expected count.
        for (int i = 1; i <= 500; i++)
        {
            rt.Step(0.02f);
            if (condition()) return i;
        }
        return -1;
    }

    /// <summary>
    /// The count is seconds / pitch / 0.02, rounded up: 0.5 s at pitch 2 lasts 0.25 s, or 12.5
    /// frames, so it stops in the 13th. At pitch 0.5 one second lasts two, or 100 frames.
    /// </summary>
    [Theory]
    // clip seconds, pitch, time scale, frames of 0.02 s until it stops
    [InlineData(0.5f, 1f, 1f, 25)]
    [InlineData(0.5f, 1f, 1.15f, 25)]   // sound runs in real time, whatever the time scale
    [InlineData(0.5f, 2f, 1f, 13)]
    [InlineData(1f, 0.5f, 1f, 100)]
    public void A_source_plays_for_its_clip_length_over_its_pitch_without_an_audio_device(float seconds, float pitch, float timeScale, int frames)
    {
        using var rt = RuntimeSetup.Create();
        rt.Clock.TimeScale = timeScale;
        AudioSource source = null!;
        rt.Invoke(() =>
        {
            source = new SceneObject("Bike").AddComponent<AudioSource>();
            source.Clip = Tone(seconds);
            source.Pitch = pitch;
            source.Play();
        });
        Assert.True(source.IsPlaying);
        Assert.False(AudioSystem.Of(rt).HasDevice);

        Assert.Equal(frames, FramesUntil(rt, () => !source.IsPlaying));
    }

    [Fact]
    public void Muting_keeps_the_clip_playing_and_looping_and_stop_end_it_and_play_restarts_it()
    {
        using var rt = RuntimeSetup.Create();
        AudioSource source = null!;
        rt.Invoke(() =>
        {
            // The settings are made in the callback because PlayOnEnable must be set before the
            // component is enabled for it to start the sound.
            source = new SceneObject("Music").AddComponent<AudioSource>(s => { s.Clip = Tone(0.1f); s.Loop = true; s.PlayOnEnable = true; });
        });
        Assert.True(source.IsPlaying);   // played when enabled

        rt.Run(12, 0.02f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.04f, source.Time, 3);   // 0.24 s into a 0.1 s loop
        rt.Invoke(() => source.Mute = true);
        // Muting must not stop the clock: two more frames move the position from 0.04 to 0.08.
        rt.Run(2, 0.02f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.08f, source.Time, 3);

        // Play on a source that is already playing goes back to the start.
        rt.Invoke(source.Play);
        Assert.Equal(0f, source.Time);
        rt.Invoke(source.Stop);
        Assert.False(source.IsPlaying);
        // Switching the object off and on enables the source again, so PlayOnEnable starts it even
        // after an explicit Stop.
        rt.Invoke(() => source.Object.SetActive(false));
        rt.Invoke(() => source.Object.SetActive(true));
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void One_shots_and_clips_played_at_a_point_end_by_themselves_and_the_temporary_source_removes_its_object()
    {
        using var rt = RuntimeSetup.Create();
        AudioSource car = null!, temporary = null!;
        rt.Invoke(() =>
        {
            car = new SceneObject("Car").AddComponent<AudioSource>();
            car.PlayOneShot(Tone(0.2f), 0.15f);
            car.PlayOneShot(Tone(0.4f));
            temporary = AudioSource.PlayClipAtPoint(Tone(0.3f), Vector3.Zero);
        });
        Assert.False(car.IsPlaying);                 // one-shots are not the source's own clip
        Assert.Equal(2, car.PlayingOneShots);
        Assert.Equal("One shot audio", temporary.Object.Name);
        Assert.Equal(Vector3.Zero, temporary.Transform.Position);

        Assert.Equal(10, FramesUntil(rt, () => car.PlayingOneShots == 1));
        // FramesUntil counts from its own call, so the frames already run are added: 5 + 10 = 15
        // frames for the 0.3 s clip. The next line does the same with 5 + 15 = 20 for 0.4 s.
        Assert.Equal(15, FramesUntil(rt, () => temporary.Object.IsDestroyed) + 10);
        Assert.Equal(20, FramesUntil(rt, () => car.PlayingOneShots == 0) + 15);
        Assert.False(car.Object.IsDestroyed);
        // The temporary source must also leave the audio system's count, not just the scene.
        Assert.Equal(0, AudioSystem.Of(rt).PlayingSources);
    }

    [Fact]
    public void A_switched_off_source_does_not_play_and_says_so()
    {
        using var rt = RuntimeSetup.Create();
        AudioSource source = null!;
        rt.Invoke(() =>
        {
            source = new SceneObject("Off").AddComponent<AudioSource>(s => s.Clip = Tone(0.2f));
            // Play on a disabled source must not throw; it leaves a warning in the log and the
            // source stays silent.
            source.Enabled = false;
            source.Play();
        });
        Assert.False(source.IsPlaying);
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("switched off"));
    }

    [Fact]
    public void A_mixer_exposes_only_its_named_parameters_and_its_sources_follow_them()
    {
        var mixer = new AudioMixer("Engine")
            .Expose("VolumeCompensation", MixerParameterKind.VolumeDecibels)
            .Expose("Distortion", MixerParameterKind.Value, 0.4f);
        Assert.True(mixer.SetExposed("VolumeCompensation", -6f));
        Assert.True(mixer.SetExposed("Distortion", 0.7f));
        // A name that was never exposed is refused through the return value and is not added, as
        // the failed read below confirms.
        Assert.False(mixer.SetExposed("Reverb", 1f));
        Assert.True(mixer.TryGetExposed("Distortion", out var d));
        Assert.Equal(0.7f, d);
        Assert.False(mixer.TryGetExposed("Reverb", out _));

        using var rt = RuntimeSetup.Create();
        AudioSource source = null!;
        rt.Invoke(() => source = new SceneObject("Engine").AddComponent<AudioSource>(s => { s.Volume = 0.8f; s.OutputMixer = mixer; }));
        // Decibels become a factor of 10^(dB/20): -6 dB gives about 0.501, so a volume of 0.8
        // comes out near 0.401.
        Assert.Equal(0.8f * MathF.Pow(10f, -6f / 20f), source.EffectiveVolume(1f), 5);
        source.Mute = true;
        Assert.Equal(0f, source.EffectiveVolume(1f));
    }

    [Fact]
    public void A_wave_file_of_16_bit_pcm_loads_as_a_clip()
    {
        // Includes both ends of the 16-bit range and negative values, so a mistake in sign or byte
        // order shows. Six samples over two channels make three frames.
        short[] samples = [0, 1000, -1000, short.MaxValue, short.MinValue, 7];
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        // The fields are format 1 (PCM), 2 channels, 11025 Hz, bytes per second, 4 bytes per frame
        // and 16 bits per sample.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(11025); w.Write(11025 * 4); w.Write((short)4); w.Write((short)16);
        // The size says 3 but four bytes follow. A reader that did not skip the padding byte would
        // look for the data chunk one byte too early.
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 });   // an odd-sized chunk is padded
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);

        var clip = AudioClip.FromWav("click", ms.ToArray());

        Assert.Equal(2, clip.Channels);
        Assert.Equal(11025, clip.SampleRate);
        Assert.Equal(3, clip.Frames);
        Assert.Equal(samples, clip.Samples);
        // The outer tag is right but the form type is WAVX, so the header must be refused.
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("bad", "RIFF0000WAVX"u8));
    }
}
