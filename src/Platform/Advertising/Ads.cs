namespace Platform.Advertising;

/// <summary>An ad of one ad unit: it loads, shows when loaded, and reports what happens to it.</summary>
public abstract class Ad
{
    private readonly AdvertisingService _service;
    private volatile AdState _state = AdState.Unloaded;

    private protected Ad(AdvertisingService service, string adUnitId)
    {
        service.EnsureInitialized();
        _service = service;
        AdUnitId = adUnitId ?? throw new ArgumentNullException(nameof(adUnitId));
    }

    public string AdUnitId { get; }

    public AdState AdState => _state;

    public abstract AdKind Kind { get; }

    public event Action? OnLoaded;
    public event Action<AdLoadError>? OnFailedLoad;
    public event Action? OnClosed;
    public event Action? OnClicked;

    /// <summary>Loads the ad; the outcome is told by <see cref="OnLoaded"/> or <see cref="OnFailedLoad"/>, not by the task.</summary>
    public async Task LoadAsync()
    {
        if (_state != AdState.Unloaded) return;
        _state = AdState.Loading;
        await Task.Delay(_service.Options.LoadDelay);
        if (_service.Options.LoadFailure is { } message)
        {
            _state = AdState.Unloaded;
            OnFailedLoad?.Invoke(new AdLoadError(message));
            return;
        }
        _state = AdState.Loaded;
        OnLoaded?.Invoke();
    }

    private protected Task Present(AdShowOptions? options, Action? completed)
    {
        if (_state != AdState.Loaded) throw new AdShowException($"The ad of '{AdUnitId}' is not loaded.");
        if (_service.Options.ShowFailure is { } failure) throw new AdShowException(failure);
        _state = AdState.Showing;
        var context = SynchronizationContext.Current;
        void OnContext(Action a)
        {
            if (context is null || SynchronizationContext.Current == context) a();
            else context.Post(_ => a(), null);
        }
        var ad = new AdPresentation(AdUnitId, Kind, _service.Options.PlayTime,
            clicked: () => OnContext(() => OnClicked?.Invoke()),
            completed: () => OnContext(() => completed?.Invoke()),
            closed: () => OnContext(() =>
            {
                _state = AdState.Unloaded;
                OnClosed?.Invoke();
                if (options?.AutoReload == true) _ = LoadAsync();
            }));
        _service.RaiseImpression(AdUnitId, Kind);
        if (_service.Presenter is { } presenter) presenter.Present(ad);
        else _ = PlayUnseen(ad);
        return Task.CompletedTask;
    }

    // With nothing to draw it, the ad plays its time and closes.
    private static async Task PlayUnseen(AdPresentation ad)
    {
        await Task.Delay(ad.PlayTime);
        ad.Complete();
        ad.Close();
    }

    private protected AdvertisingService Service => _service;
}

/// <summary>A full-window ad shown between screens.</summary>
public sealed class InterstitialAd : Ad
{
    internal InterstitialAd(AdvertisingService service, string adUnitId) : base(service, adUnitId) { }

    public override AdKind Kind => AdKind.Interstitial;

    /// <summary>Shows the loaded ad; completes once it is on screen.</summary>
    /// <exception cref="AdShowException">The ad is not loaded, or the show failed.</exception>
    public Task ShowAsync(AdShowOptions? options = null) => Present(options, null);
}

/// <summary>An ad that rewards the player for watching it to its end.</summary>
public sealed class RewardedAd : Ad
{
    /// <summary>The reward the stand-in grants for an ad watched to its end.</summary>
    public static readonly AdReward DesktopReward = new("coins", "1");

    internal RewardedAd(AdvertisingService service, string adUnitId) : base(service, adUnitId) { }

    public override AdKind Kind => AdKind.Rewarded;

    public event Action<AdReward>? OnUserRewarded;

    /// <summary>The data the last show carried for the server-side reward check.</summary>
    public ServerSideRewardData? LastServerSideData { get; private set; }

    /// <summary>Shows the loaded ad; completes once it is on screen.</summary>
    /// <exception cref="AdShowException">The ad is not loaded, or the show failed.</exception>
    public Task ShowAsync(RewardedShowOptions? options = null)
    {
        var task = Present(options, () =>
        {
            if (Service.Options.ReportReward) OnUserRewarded?.Invoke(DesktopReward);
        });
        LastServerSideData = options?.ServerSideData;
        return task;
    }
}
