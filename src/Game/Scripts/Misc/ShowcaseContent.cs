using System.Collections;
using Cloud;
using Runtime;

/// <summary>What the two showcase components share: the logging of a completed remote-configuration fetch by the
/// origin of its values, and the load of a model followed by a copy of it made by the content layer.</summary>
internal static class ShowcaseContent
{
    public const string FetchedCaption = "Remote config fetched: ";

    public static void ApplyRemoteSettings(RemoteConfigResponse response)
    {
        switch (response.Origin)
        {
            case ConfigOrigin.Default:
                Log.Info("Default values will be returned");
                break;
            case ConfigOrigin.Cached:
                Log.Info("Cached values loaded");
                break;
            case ConfigOrigin.Remote:
                Log.Info("Remote Values changed");
                Log.Info(FetchedCaption + response.ConfigJson);
                break;
        }
    }

    /// <summary>Loads the template under a key and, when that succeeded, asks for a tracked copy of it by key,
    /// logging "FileDownloaded" when the copy is made at once. A failed load ends it silently.</summary>
    public static IEnumerator LoadAndCopy(string key)
    {
        var load = DownloadableContent.LoadTemplate(key);
        yield return load;
        if (load.Status != ContentStatus.Succeeded) yield break;
        var copy = DownloadableContent.CreateCopy(key, parent: null, inWorldSpace: false, tracked: true);
        if (copy.IsDone) Log.Info("FileDownloaded");
    }
}
