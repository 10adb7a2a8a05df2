using System.Globalization;
using Runtime;

/// <summary>The create screen's countdown: how long until the lobby opens by itself, as a text and a filling bar.</summary>
public sealed class CreateCountdown : Component
{
    public const string OpenNowText = "Press Create now to open it.";

    public CreateLobbyScreen? _screen;
    public TextLabel? _text;

    /// <summary>The bar's fill: its width follows the time gone.</summary>
    public RectTransform? _fill;

    public SceneObject? _bar;

    private int _shownSeconds = -1;

    protected override void OnFrame()
    {
        if (_screen is null) return;
        float at = _screen.AutoCreateAt;
        bool counting = !float.IsNaN(at);
        _bar?.SetActive(counting);
        if (!counting)
        {
            if (_text is not null && _shownSeconds != 0) _text.Text = OpenNowText;
            _shownSeconds = 0;
            return;
        }
        float left = MathF.Max(0f, at - GameTime.Time);
        int seconds = (int)MathF.Ceiling(left);
        if (seconds != _shownSeconds && _text is not null)
        {
            _shownSeconds = seconds;
            _text.Text = string.Format(CultureInfo.InvariantCulture, "Opening in {0} s", seconds);
        }
        if (_fill is not null) _fill.AnchorMax = _fill.AnchorMax with { X = 1f - left / CreateLobbyScreen.AutoCreateDelay };
    }
}
