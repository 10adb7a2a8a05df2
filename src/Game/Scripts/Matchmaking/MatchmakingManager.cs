using System.Collections;
using Runtime;

/// <summary>
/// The download screen: it fetches the scene the screen references as downloadable content and loads it in place of
/// this one, relaying the percentage done to the spinner while the download runs. A failed download does not show
/// 100%: the spinner goes, the screen says the download failed and offers the way back.
/// </summary>
public sealed class MatchmakingManager : Component
{
    public const string FailedText = "Download failed. Check your connection and try again.";

    /// <summary>The scene to fetch and open.</summary>
    public ContentReference? _scene;

    /// <summary>The load operation of the scene last loaded successfully.</summary>
    public ContentOperation<LoadedScene>? handle;

    public DownloadProgress? downloadProgressScript;

    /// <summary>What shows the download going on (the spinner and its percentage); hidden when it fails.</summary>
    public SceneObject? _progressPanel;

    /// <summary>Shown when the download fails: the message and the way back.</summary>
    public SceneObject? _failedPanel;

    private ContentOperation<LoadedScene>? _download;

    protected override void OnStarted() => StartRoutine(Download());

    private IEnumerator Download()
    {
        var op = _scene!.LoadScene(SceneLoadMode.Single, activateWhenLoaded: true, priority: 100);
        _download = op;
        op.Completed += SceneDownloadComplete;
        Log.Info("Starting download.");
        while (true)
        {
            if (op.IsDone)
            {
                if (op.Status == ContentStatus.Succeeded)
                {
                    Log.Info("Download Complete, starting next scene");
                    downloadProgressScript!.downloadProgressInput = 100;
                }
                else if (op.Error is not OperationCanceledException)
                {
                    ShowFailure();
                }
                yield break;
            }
            downloadProgressScript!.downloadProgressInput = (int)(op.DownloadFraction * 100);
            yield return null;
        }
    }

    /// <summary>The completion handler of the download: it arrives once the downloaded scene is active.</summary>
    public void SceneDownloadComplete(ContentOperation<LoadedScene> operation)
    {
        if (operation.Status != ContentStatus.Succeeded) return;
        Log.Info(operation.Result!.Name + "succesfully loaded.");
        handle = operation;
    }

    /// <summary>For a control: starts loading the downloadable scene under a key, and returns at once.</summary>
    public void LoadScene(string name) => DownloadableContent.LoadScene(name, SceneLoadMode.Single, activateWhenLoaded: true, priority: 100);

    /// <summary>The way back: leaves for the main menu, abandoning a download still running.</summary>
    public void BackToLobby()
    {
        _download?.Cancel();
        Scenes.Load(1);
    }

    // Leaving the screen while the download runs must not pull the player into the downloaded scene later.
    protected override void OnDestroyed() => _download?.Cancel();

    private void ShowFailure()
    {
        _progressPanel?.SetActive(false);
        _failedPanel?.SetActive(true);
        CanvasUtilities.Instance?.ShowError(FailedText);
    }
}
