/*
 * Runs one interstitial through events. OnCreated starts InitServices, which obtains the service
 * and ad unit, attaches the handlers and requests the load without waiting for it. The button then
 * calls ShowInterstitial, and AdClosed opens the main scene. OnDestroyed detaches what
 * InitServices attached.
 */
using Platform.Advertising;
using Runtime;

/// <summary>The after-match screen's interstitial: loaded as the screen opens, shown by the claim button; closing it opens the main menu.</summary>
public sealed class InterstitialExample : Component
{
    public const string MainScene = "MainScene";

    public string androidAdUnitId = string.Empty;
    public string iosAdUnitId = string.Empty;
    public InterstitialAd? m_InterstitialAd;

    private AdvertisingService? _service;

    protected override void OnCreated() => InitServices().Forget();

    private async Task InitServices()
    {
        try
        {
            // A null result or a screen destroyed during the await ends here, before any handler
            // is attached, so there is nothing left to detach.
            if (await AdUnits.StartAsync(androidAdUnitId, iosAdUnitId) is not { } started || IsDestroyed) return;
            var (service, unit) = started;
            _service = service;
            service.ImpressionEvent += ImpressionEvent;
            m_InterstitialAd = service.CreateInterstitial(unit);
            // The handlers are attached before LoadAsync is called, so even a very quick result
            // reaches them.
            m_InterstitialAd.OnLoaded += AdLoaded;
            m_InterstitialAd.OnFailedLoad += AdFailedLoad;
            m_InterstitialAd.OnClosed += AdClosed;
            Log.Info("Initialized On Start! Loading Ad...");
            m_InterstitialAd.LoadAsync().Forget();
        }
        catch (Exception e)
        {
            Log.Info($"Initialization Failed: {AdUnits.FailureKind(e)}:{e.Message}");
        }
    }

    /// <summary>Shows the interstitial if it has loaded; otherwise nothing happens.</summary>
    public void ShowInterstitial() => Show().Forget();

    private async Task Show()
    {
        // Also covers a press before the ad exists: a null ad gives a null state, which is not
        // equal to Loaded.
        if (m_InterstitialAd?.AdState != AdState.Loaded) return;
        try
        {
            await m_InterstitialAd.ShowAsync(new AdShowOptions { AutoReload = true });
            Log.Info("Interstitial Shown!");
        }
        catch (AdShowException e)
        {
            Log.Info("Interstitial failed to show : " + e.Message);
        }
    }

    private void AdClosed()
    {
        Log.Info("Interstitial Closed! Loading Ad...");
        Scenes.Load(MainScene);
    }

    private static void AdLoaded() => AdUnits.LogLoaded();

    private static void AdFailedLoad(AdLoadError error) => AdUnits.LogFailedLoad(error);

    private static void ImpressionEvent(string adUnitId, ImpressionData? data) => Log.Info(AdUnits.ImpressionLine(adUnitId, " : ", data));

    // The service and the ad outlive the screen; a screen that is gone must not react to them.
    protected override void OnDestroyed()
    {
        // The service and the ad are tested separately because InitServices sets them in separate
        // steps, and a failure between the two leaves only the service subscribed.
        if (_service is not null) _service.ImpressionEvent -= ImpressionEvent;
        if (m_InterstitialAd is null) return;
        m_InterstitialAd.OnLoaded -= AdLoaded;
        m_InterstitialAd.OnFailedLoad -= AdFailedLoad;
        m_InterstitialAd.OnClosed -= AdClosed;
    }
}
