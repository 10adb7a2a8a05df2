using Runtime;

/// <summary>
/// The download screen's spinner: it turns continuously and shows the relayed percentage followed by "%", writing
/// the label only when the value changes.
/// </summary>
public sealed class LoadingSpinner : Component
{
    /// <summary>What turns.</summary>
    public RectTransform? rectTransform;

    /// <summary>Degrees per second.</summary>
    public float speed;

    public TextLabel? displayPercent;

    /// <summary>The value last written to the label; 0 when the spinner starts and each time it is enabled.</summary>
    public int PercentCompelete;

    public DownloadProgress? downloadProgressScript;

    protected override void OnEnabled() => PercentCompelete = 0;

    protected override void OnFrame()
    {
        rectTransform!.Transform.Rotate(new System.Numerics.Vector3(0f, 0f, -speed * GameTime.DeltaTime));
        int output = downloadProgressScript!.downloadProgressOutput;
        if (output == PercentCompelete) return;
        displayPercent!.Text = output.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        PercentCompelete = output;
    }
}
