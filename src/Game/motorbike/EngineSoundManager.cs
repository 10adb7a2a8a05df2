using Runtime;

/// <summary>
/// A layered engine sound: the clip of the bike's gear and the one above it, cross-faded and pitched by the rev
/// value, with a wind layer that grows with speed.
/// </summary>
public sealed class EngineSoundManager : Component
{
    public const string VolumeCompensation = "VolumeCompensation";
    public const string Distortion = "Distortion";

    /// <summary>Base level for the mixer compensation and the wind volume.</summary>
    public float MasterVolume;

    /// <summary>One engine clip per gear, plus one above the highest gear.</summary>
    public List<AudioClip> Samples = new();

    /// <summary>Pitch offset by rev value, on throttle and off throttle.</summary>
    public ValueCurve EngineRpm = ValueCurve.Constant(0f);

    public ValueCurve EngineReleaseRpm = ValueCurve.Constant(0f);

    /// <summary>Volume by rev value of the first and the second engine source.</summary>
    public ValueCurve CrossFade = ValueCurve.Constant(1f);

    public ValueCurve CrossFade2 = ValueCurve.Constant(0f);

    /// <summary>Enables the limiter flutter near the top of a gear.</summary>
    public bool revLimiter;

    /// <summary>Rev value used for the curves, 0..1.</summary>
    public float revValue;

    /// <summary>Smoothing rate of the pitch, per second.</summary>
    public float EngineFlow = 1f;

    /// <summary>Gear last seen.</summary>
    public int changed;

    public float prevPitch;
    public float prevPitch2;

    internal AudioSource? audioSource;
    internal AudioSource? audioSource2;
    internal AudioSource? audioSourceWind;
    private MotorbikeController? _bike;

    protected override void OnStarted()
    {
        var sources = GetComponents<AudioSource>();
        audioSource = sources.Length > 0 ? sources[0] : null;
        audioSource2 = sources.Length > 1 ? sources[1] : null;
        audioSourceWind = sources.Length > 2 ? sources[2] : null;
        ChangeGearSound(0);
        _bike = SceneObject.FindFirstOfType<MotorbikeController>();
    }

    /// <summary>Plays the clip of a gear on the first source and the clip above it on the second.</summary>
    public void ChangeGearSound(int g)
    {
        Restart(audioSource, g);
        Restart(audioSource2, g + 1);
    }

    private void Restart(AudioSource? source, int index)
    {
        if (source is null) return;
        source.Stop();
        // Beyond the last sample the source keeps its clip (the samples must cover every gear the bike reaches).
        if (index >= 0 && index < Samples.Count) source.Clip = Samples[index];
        if (source.Clip is not null && source.IsActiveAndEnabled) source.Play();
    }

    protected override void OnFrame()
    {
        if (_bike is null) return;
        float dt = GameTime.DeltaTime;
        bool throttle = Input.KeyHeld(Key.W);

        revValue = revLimiter && _bike.revValue > 0.8f && throttle
            ? LimiterRev(revValue, dt, RandomRange.Range(1, 4))
            : _bike.revValue;

        int gear = _bike.currentGear;
        if (changed != gear)
        {
            changed = gear;
            if (throttle || gear == 0) ChangeGearSound(gear);
        }

        float v = _bike.Body?.Velocity.Length() ?? 0f;
        if (audioSource is null || audioSource2 is null) return;
        float q = GearQuotient(gear, Samples.Count);
        if (throttle)
        {
            audioSource.Pitch = audioSource2.Pitch = EngineRpm.Evaluate(revValue) + 1f - q;
            audioSource.Volume = CrossFade.Evaluate(revValue);
            audioSource2.Volume = CrossFade2.Evaluate(revValue);
        }
        else
        {
            audioSource.Pitch = audioSource2.Pitch = EngineReleaseRpm.Evaluate(revValue) + 1f - q;
        }

        float smoothing = MathUtil.Clamp01(dt * EngineFlow);
        audioSource.Pitch = prevPitch = prevPitch + (audioSource.Pitch - prevPitch) * smoothing;
        SetMixer(audioSource, v);
        audioSource2.Pitch = prevPitch2 = prevPitch2 + (audioSource2.Pitch - prevPitch2) * smoothing;
        SetMixer(audioSource2, v);

        if (audioSourceWind is not null) audioSourceWind.Volume = MasterVolume / 10f + v / _bike.highSpeed;
    }

    private void SetMixer(AudioSource source, float v)
    {
        var mixer = source.OutputMixer;
        if (mixer is null) return;
        mixer.SetExposed(VolumeCompensation, MasterVolume - v / _bike!.highSpeed);
        mixer.SetExposed(Distortion, v / _bike.highSpeed / 3f + 0.4f);
    }

    /// <summary>
    /// The limiter flutter: the rev value runs on by r per second and wraps; a result just past the wrap
    /// (between 0.1 and 0.2) jumps back to 0.85.
    /// </summary>
    public static float LimiterRev(float rev, float dt, int r)
    {
        float x = rev + dt * r;
        x -= MathF.Floor(x);
        return x > 0.1f && x < 0.2f ? 0.85f : x;
    }

    /// <summary>The whole-number quotient of the gear by the number of samples less one, taken off the pitch.</summary>
    public static int GearQuotient(int gear, int sampleCount) => sampleCount > 1 ? gear / (sampleCount - 1) : 0;
}
