using Cloud;

namespace Platform.Advertising;

/// <summary>Settings of the advertising stand-in; the failure settings let tests reach the failure paths.</summary>
public sealed class AdvertisingOptions
{
    /// <summary>The game identifier used when the initialisation brings none.</summary>
    public string DefaultGameId { get; init; } = AdvertisingService.DesktopGameId;

    /// <summary>How long an ad takes to load (real time).</summary>
    public TimeSpan LoadDelay { get; init; } = TimeSpan.FromSeconds(1.5);

    /// <summary>How long an ad plays before it can be closed.</summary>
    public TimeSpan PlayTime { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>For tests: the initialisation fails with this reason.</summary>
    public AdsInitializationError? InitializationFailure { get; init; }

    /// <summary>For tests: every load fails with this message.</summary>
    public string? LoadFailure { get; init; }

    /// <summary>For tests: every show fails with this message.</summary>
    public string? ShowFailure { get; init; }

    /// <summary>Whether a rewarded ad played to its end reports the reward (it always does in the stand-in unless told).</summary>
    public bool ReportReward { get; init; } = true;
}

/// <summary>
/// The advertising service, played on the desktop: it comes up with the cloud services' initialisation, makes
/// interstitial and rewarded ads per ad unit, loads them after a short real delay and shows them through the game's
/// presenter, reporting loads, failures, clicks, rewards, closes and a service-wide impression for each ad shown.
/// Notifications run on the synchronisation context of the call that caused them (the game's main thread).
/// </summary>
public sealed class AdvertisingService
{
    /// <summary>The initialisation option that carries the ads game identifier.</summary>
    public const string GameIdOption = "ads.gameId";

    public const string DesktopGameId = "4806113";

    private readonly CloudServices _cloud;
    private Task? _initialization;

    public AdvertisingService(CloudServices cloud, AdvertisingOptions? options = null)
    {
        _cloud = cloud ?? throw new ArgumentNullException(nameof(cloud));
        Options = options ?? new AdvertisingOptions();
    }

    public AdvertisingOptions Options { get; }

    /// <summary>What draws the ads; without one an ad plays its time and closes by itself.</summary>
    public IAdPresenter? Presenter { get; set; }

    public bool IsInitialized { get; private set; }

    /// <summary>The game identifier the service came up with.</summary>
    public string? GameId { get; private set; }

    /// <summary>Raised for every ad shown, with its unit and what is known of the impression.</summary>
    public event Action<string, ImpressionData?>? ImpressionEvent;

    /// <summary>
    /// Brings up the cloud services (sharing an initialisation already running or done) and then the advertising
    /// service, with the game identifier of the options when they carry one.
    /// </summary>
    public async Task InitializeAsync(InitializationOptions? options = null)
    {
        await _cloud.InitializeAsync(options);
        _initialization ??= InitializeAds(options);
        try
        {
            await _initialization;
        }
        catch
        {
            _initialization = null;
            throw;
        }
    }

    private async Task InitializeAds(InitializationOptions? options)
    {
        await Task.Yield();
        if (Options.InitializationFailure is { } reason)
            throw new AdsInitializationException(reason, "The advertising service could not be initialised: " + reason + ".");
        string? id = null;
        if (options?.TryGetOption(GameIdOption, out id) != true)
            _cloud.InitializationOptions?.TryGetOption(GameIdOption, out id);
        GameId = string.IsNullOrWhiteSpace(id) ? Options.DefaultGameId : id;
        IsInitialized = true;
    }

    public InterstitialAd CreateInterstitial(string adUnitId) => new(this, adUnitId);

    public RewardedAd CreateRewarded(string adUnitId) => new(this, adUnitId);

    internal void EnsureInitialized()
    {
        if (!IsInitialized) throw new InvalidOperationException("The advertising service is not initialised.");
    }

    internal void RaiseImpression(string adUnitId, AdKind kind)
    {
        var data = new ImpressionData(adUnitId, kind == AdKind.Rewarded ? "REWARDED" : "INTERSTITIAL", "desktop", 0.0, "USD",
            DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        ImpressionEvent?.Invoke(adUnitId, data);
    }
}
