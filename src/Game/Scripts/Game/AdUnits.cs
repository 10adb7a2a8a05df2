using Game;
using Platform;
using Platform.Advertising;
using Runtime;

/// <summary>What the three ad components share: the service, the ad unit of the running platform and the impression line.</summary>
public static class AdUnits
{
    public static AdvertisingService Service => GameServices.Require<AdvertisingService>();

    public static RunningPlatform Platform => GameRuntime.Current.Services.Get<RunningPlatform>() ?? RunningPlatform.Desktop;

    /// <summary>
    /// The ad unit for the running platform: Android's or iOS's, and in the editor (the desktop) Android's unless it is
    /// empty; null on any other platform.
    /// </summary>
    public static string? For(RunningPlatform platform, string androidAdUnitId, string iosAdUnitId) => platform.Kind switch
    {
        PlatformKind.Android => androidAdUnitId,
        PlatformKind.IPhone => iosAdUnitId,
        PlatformKind.Editor => string.IsNullOrEmpty(androidAdUnitId) ? iosAdUnitId : androidAdUnitId,
        _ => null,
    };

    /// <summary>The kind of an initialisation failure as the log names it: the service's own reason, else "Unknown".</summary>
    public static string FailureKind(Exception e) => e is AdsInitializationException a ? a.Reason.ToString() : nameof(AdsInitializationError.Unknown);

    public static string ImpressionJson(ImpressionData? data) => JsonRecords.ToJson(data, indented: true);

    /// <summary>The log line of an impression: the ad unit, the separator, and the data as indented JSON or "null".</summary>
    public static string ImpressionLine(string adUnitId, string separator, ImpressionData? data) =>
        "Impression event from ad unit id " + adUnitId + separator + ImpressionJson(data);

    /// <summary>
    /// The start the interstitial and the rewarded ad share: it brings the services up, saying so before and after,
    /// and picks the ad unit of the running platform; on a platform without ads it warns, naming it, and gives none.
    /// </summary>
    public static async Task<(AdvertisingService Service, string Unit)?> StartAsync(string androidAdUnitId, string iosAdUnitId)
    {
        Log.Info("Initializing...");
        var service = Service;
        await service.InitializeAsync();
        Log.Info("Initialized!");
        var platform = Platform;
        var unit = For(platform, androidAdUnitId, iosAdUnitId);
        if (unit is not null) return (service, unit);
        Log.Warning($"Ads are not offered on the platform {platform.Name}.");
        return null;
    }

    public static void LogLoaded() => Log.Info("Ad loaded");

    public static void LogFailedLoad(AdLoadError error)
    {
        Log.Info("Failed to load ad");
        Log.Info(error.Message);
    }
}
