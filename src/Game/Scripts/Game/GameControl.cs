using System.Globalization;
using Runtime;

/// <summary>Applies the stored graphics quality when its scene starts, so the player's choice holds from launch.</summary>
public sealed class GameControl : Component
{
    public const string QualityKey = "Quality";

    protected override void OnStarted()
    {
        if (DevicePreferences.HasKey(QualityKey)) Quality.Level = DevicePreferences.GetInt(QualityKey);
    }
}

/// <summary>
/// Frees the frame rate from the display (vertical sync off, 60 frames per second for the rest of the run) and shows the
/// rate of a single frame, refreshed every <see cref="_hudRefreshRate"/> seconds of real time.
/// </summary>
public sealed class FpsCounter : Component
{
    public const int TargetFrameRate = 60;

    internal TextLabel? _fpsText;
    internal float _hudRefreshRate = 1f;
    private float _timer;

    protected override void OnStarted()
    {
        Quality.VSyncCount = 0;
        Quality.TargetFrameRate = TargetFrameRate;
    }

    protected override void OnFrame()
    {
        float now = GameTime.UnscaledTime;
        float dt = GameTime.UnscaledDeltaTime;
        if (now <= _timer || dt <= 0f) return;
        if (_fpsText is not null) _fpsText.Text = ((int)(1f / dt)).ToString(CultureInfo.InvariantCulture);
        _timer = now + _hudRefreshRate;
    }
}
