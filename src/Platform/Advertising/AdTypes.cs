using System.Text.Json.Serialization;

namespace Platform.Advertising;

/// <summary>Where an ad is in its life: nothing yet, fetching, ready to show, on screen.</summary>
public enum AdState
{
    Unloaded,
    Loading,
    Loaded,
    Showing,
}

public enum AdKind
{
    Interstitial,
    Rewarded,
}

/// <summary>Why the advertising service did not come up.</summary>
public enum AdsInitializationError
{
    Unknown,
    NetworkError,
    InvalidGameId,
    ServiceUnavailable,
}

/// <summary>The advertising service failed to initialise.</summary>
public sealed class AdsInitializationException(AdsInitializationError reason, string message) : Exception(message)
{
    public AdsInitializationError Reason { get; } = reason;
}

/// <summary>An ad could not be shown.</summary>
public sealed class AdShowException(string message) : Exception(message);

/// <summary>Why an ad did not load.</summary>
public sealed record AdLoadError(string Message);

/// <summary>A reward granted by a rewarded ad that was watched to its end.</summary>
public sealed record AdReward(string Type, string Amount);

/// <summary>Options of a show: reload the ad by itself once it closes.</summary>
public class AdShowOptions
{
    public bool AutoReload { get; init; }
}

/// <summary>A rewarded ad's options: also the data the reward is checked with on the server side.</summary>
public sealed class RewardedShowOptions : AdShowOptions
{
    public ServerSideRewardData? ServerSideData { get; init; }
}

public sealed record ServerSideRewardData(string UserId, string CustomData);

/// <summary>What the service reports about each ad shown.</summary>
public sealed record ImpressionData(
    [property: JsonPropertyName("adUnitId")] string AdUnitId,
    [property: JsonPropertyName("format")] string Format,
    [property: JsonPropertyName("network")] string Network,
    [property: JsonPropertyName("revenue")] double Revenue,
    [property: JsonPropertyName("currency")] string Currency,
    [property: JsonPropertyName("timestamp")] string Timestamp);
