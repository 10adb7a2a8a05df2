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
}
