/*
 * Runs one rewarded ad from creation to destruction and turns each close into currency. Creation
 * starts the ad service, builds the ad, attaches the handlers and asks for the first load; the two
 * public show methods differ only in their options and meet in ShowAsync. The balance changes on
 * the close event, while the reward event is only logged. Async work is started without being
 * awaited, so initialisation may still be running when a show is requested or the object is
 * destroyed.
 */
using Platform.Advertising;
using Runtime;

/// <summary>A rewarded ad that, every time it is closed, grants the player 100 "KEP" and has the header balance read again.</summary>
public sealed class RewardedExample : Component
{
    public const string Currency = "KEP";
    public const int Grant = 100;
    public const string UserId = "my cool user id";

    public string androidAdUnitId = string.Empty;
    public string iosAdUnitId = string.Empty;
    public RewardedAd? m_RewardedAd;

    private AdvertisingService? _service;

    protected override void OnCreated() => InitServices().Forget();

    private async Task InitServices()
    {
        try
        {
            // The wait can outlast this object. Stopping here once it is destroyed means no
            // handler is attached after the teardown that would have removed it.
            if (await AdUnits.StartAsync(androidAdUnitId, iosAdUnitId) is not { } started || IsDestroyed) return;
            var (service, unit) = started;
            _service = service;
            service.ImpressionEvent += ImpressionEvent;
            m_RewardedAd = service.CreateRewarded(unit);
            m_RewardedAd.OnLoaded += AdLoaded;
            m_RewardedAd.OnFailedLoad += AdFailedLoad;
            m_RewardedAd.OnUserRewarded += UserRewarded;
            m_RewardedAd.OnClosed += AdClosed;
            Log.Info("Initialized On Start. Loading Ad...");
            m_RewardedAd.LoadAsync().Forget();
        }
        catch (Exception e)
        {
            Log.Info($"Initialization Failed: {AdUnits.FailureKind(e)}:{e.Message}");
        }
    }

    public void ShowRewarded() => Show(new RewardedShowOptions { AutoReload = true });

    /// <summary>As <see cref="ShowRewarded"/>, with the data of a server-side reward check.</summary>
    public void ShowRewardedWithOptions() => Show(new RewardedShowOptions
    {
        AutoReload = true,
        ServerSideData = new ServerSideRewardData(UserId, "{\"reward\": \"Gems\", \"amount\": 20}"),
    });

    private void Show(RewardedShowOptions options) => ShowAsync(options).Forget();

    private async Task ShowAsync(RewardedShowOptions options)
    {
        // A null ad also fails this test, since null differs from Loaded, so a press before
        // initialisation ends does nothing.
        if (m_RewardedAd?.AdState != AdState.Loaded) return;
        try
        {
            await m_RewardedAd.ShowAsync(options);
            Log.Info("Rewarded Shown!");
        }
        catch (AdShowException e)
        {
            Log.Warning("Rewarded failed to show: " + e.Message);
        }
    }

    private void UserRewarded(AdReward reward) => Log.Info("User Rewarded! Type: " + reward.Type + " Amount: " + reward.Amount);

    private void AdClosed()
    {
        Log.Info("Rewarded Closed! Loading Ad...");
        SetBalance().Forget();
    }

    /// <summary>The grant of every closed rewarded ad: 100 "KEP", then the header balance read again.</summary>
    private static async Task SetBalance()
    {
        if (!PlayerCloudStore.IsAuthenticationSignedIn()) return;
        var cloud = Game.GameServices.RequiredCloud;
        // The header is read again only after the increment has completed, so it follows the new
        // balance; a failed increment skips the refresh.
        await cloud.Economy.IncrementBalanceAsync(Currency, Grant);
        AuthenticationFetchData.RefreshHeader();
    }

    private static void AdLoaded() => AdUnits.LogLoaded();

    private static void AdFailedLoad(AdLoadError error) => AdUnits.LogFailedLoad(error);

    private static void ImpressionEvent(string adUnitId, ImpressionData? data) => Log.Info(AdUnits.ImpressionLine(adUnitId, " : ", data));

    protected override void OnDestroyed()
    {
        // The service is detached before the null test because it is subscribed before the ad is
        // created: if creation throws, this is the one handler to remove.
        if (_service is not null) _service.ImpressionEvent -= ImpressionEvent;
        if (m_RewardedAd is null) return;
        m_RewardedAd.OnLoaded -= AdLoaded;
        m_RewardedAd.OnFailedLoad -= AdFailedLoad;
        m_RewardedAd.OnUserRewarded -= UserRewarded;
        m_RewardedAd.OnClosed -= AdClosed;
    }
}
