using Cloud;
using Runtime;

/// <summary>What the showcase components log of a completed remote-configuration fetch: where its values came from.</summary>
internal static class RemoteSettingsLog
{
    public const string FetchedCaption = "Remote config fetched: ";

    public static void Apply(RemoteConfigResponse response)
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
}
