using Runtime;

/// <summary>
/// The relay between the download screen's manager and its spinner: the manager writes the percentage done into the
/// input, and each frame a changed input is passed on to the output that the spinner reads.
/// </summary>
public sealed class DownloadProgress : Component
{
    /// <summary>Percent done, 0 to 100, written by the downloader.</summary>
    public int downloadProgressInput;

    /// <summary>The input value last passed on.</summary>
    internal int cachedDownloadProgressInput;

    /// <summary>Read by the spinner.</summary>
    public int downloadProgressOutput;

    protected override void OnStarted() => downloadProgressOutput = 0;

    protected override void OnFrame()
    {
        if (downloadProgressInput == cachedDownloadProgressInput) return;
        cachedDownloadProgressInput = downloadProgressInput;
        downloadProgressOutput = downloadProgressInput;
    }
}
