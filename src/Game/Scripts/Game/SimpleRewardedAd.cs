/*
 * Starts the ad service with a game identifier, creates one rewarded ad and reports its events to
 * the log. OnCreated runs the set-up in the background, ShowAd can then display the ad, and
 * OnDestroyed detaches the handlers. The ad field stays null until set-up reaches its creation,
 * and both showing and teardown test for that.
 */
using Cloud;
using Platform.Advertising;
using Runtime;

/// <summary>A rewarded ad of the unit "Rewarded_Android", brought up with the ads game identifier; it only logs and grants nothing.</summary>
public sealed class SimpleRewardedAd : Component
{
    public RewardedAd? ad;
    public string adUnitId = "Rewarded_Android";
    public string gameId = AdvertisingService.DesktopGameId;

    private AdvertisingService? _service;

    protected override void OnCreated() => InitServices().Forget();

    private async Task InitServices()
    {
        try
        {
            var options = new InitializationOptions().SetOption(AdvertisingService.GameIdOption, gameId);
            var service = AdUnits.Service;
            await service.InitializeAsync(options);
            // Initialisation may finish after this object is gone; leaving before the fields are
            // set means no handler is attached to the service or the ad.
            if (IsDestroyed) return;
            _service = service;
            ad = service.CreateRewarded(adUnitId);
            ad.OnClosed += AdClosed;
            ad.OnClicked += AdClicked;
            ad.OnLoaded += AdLoaded;
            ad.OnFailedLoad += AdFailedToLoad;
            ad.OnUserRewarded += UserRewarded;
            service.ImpressionEvent += ImpressionEvent;
            // Loading starts last, once the handlers are in place, so its success or failure
            // reaches them.
            ad.LoadAsync().Forget();
        }
        catch (Exception e)
        {
            Log.Info("Initialization Failed: " + e.Message);
        }
    }

    public void ShowAd() => Show().Forget();

    private async Task Show()
    {
        // Covers both an ad not created yet and one not loaded. A failed show is logged below;
        // other exceptions leave through the task.
        if (ad?.AdState != AdState.Loaded) return;
        try
        {
            await ad.ShowAsync(new RewardedShowOptions { AutoReload = true });
            Log.Info("Ad shown!");
        }
        catch (AdShowException e)
        {
            Log.Info(e.Message);
        }
    }

    private void AdClosed() => Log.Info("Ad has closed");

    private void AdClicked() => Log.Info("Ad has been clicked");

    private static void AdLoaded() => AdUnits.LogLoaded();

    private static void AdFailedToLoad(AdLoadError error) => AdUnits.LogFailedLoad(error);

    private void UserRewarded(AdReward reward) => Log.Info("Received reward: type:" + reward.Type + "; amount:" + reward.Amount);

    private static void ImpressionEvent(string adUnitId, ImpressionData? data) => Log.Info(AdUnits.ImpressionLine(adUnitId, " ", data));

    protected override void OnDestroyed()
    {
        if (_service is not null) _service.ImpressionEvent -= ImpressionEvent;
        if (ad is null) return;
        ad.OnClosed -= AdClosed;
        ad.OnClicked -= AdClicked;
        ad.OnLoaded -= AdLoaded;
        ad.OnFailedLoad -= AdFailedToLoad;
        ad.OnUserRewarded -= UserRewarded;
    }
}
