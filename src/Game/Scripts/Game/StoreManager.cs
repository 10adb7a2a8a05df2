using Game;
using Runtime;

/// <summary>
/// The store front: pages through its panels with a fade and a click, and lists the real-money purchases of the
/// economy in the log when it opens. It sells nothing itself.
/// </summary>
public sealed class StoreManager : Component
{
    internal SceneObject? _mainSceneFader;
    internal SceneObject? _sceneFader;
    internal SceneObject[] _storeItems = [];

    /// <summary>The panel shown; 0 at every load of the screen.</summary>
    public int currentItem;

    private SoundsManager? _soundsManager;

    protected override void OnCreated()
    {
        _mainSceneFader?.SetActive(true);
        _soundsManager = SoundsManager.Find();
        Open().Forget();
    }

    private async Task Open()
    {
        if (GameServices.Cloud is not { } cloud) return;
        await cloud.InitializeAsync();
        FetchRealMoneyPurchases();
    }

    /// <summary>The next panel; nothing at all at the last one.</summary>
    public void ButtonDown()
    {
        if (currentItem >= _storeItems.Length - 1) return;
        _sceneFader?.SetActive(true);
        currentItem++;
        _storeItems[currentItem].SetActive(true);
        _storeItems[currentItem - 1].SetActive(false);
        _soundsManager?.ButtonClick();
    }

    /// <summary>The previous panel; nothing at all at the first one.</summary>
    public void ButtonUp()
    {
        if (currentItem <= 0) return;
        currentItem--;
        _sceneFader?.SetActive(true);
        _storeItems[currentItem].SetActive(true);
        _storeItems[currentItem + 1].SetActive(false);
        _soundsManager?.ButtonClick();
    }

    public void BackToLobby() => Scenes.Load(AuthenticationFetchData.MainMenuBuildIndex);

    public void FetchRealMoneyPurchases() => ListRealMoneyPurchases().Forget();

    private static async Task ListRealMoneyPurchases()
    {
        if (!PlayerCloudStore.IsAuthenticationSignedIn()) return;
        var cloud = GameServices.RequiredCloud;
        var purchases = await cloud.Economy.GetRealMoneyPurchasesAsync();
        if (purchases.Count == 0)
        {
            Log.Info("No Purchases");
            return;
        }
        foreach (var p in purchases) Log.Info("RMP " + p.Name + ": " + p.Id);
    }
}

/// <summary>
/// A balance label of a screen's own: the player's balance read at the screen's start (and again on request), written
/// into <see cref="_ubucks"/> after each balance of the answer. It leaves the header text alone and opens no scene.
/// </summary>
public sealed class BalanceManager : Component
{
    public TextLabel? _ubucks;

    protected override void OnStarted() => Start().Forget();

    private async Task Start()
    {
        if (GameServices.Cloud is not { } cloud) return;
        await cloud.InitializeAsync();
        FetchBalances();
    }

    public void FetchBalances() => BalanceReader.ReadAsync(text =>
    {
        if (_ubucks is not null && !_ubucks.IsDestroyed)
        {
            _ubucks.Text = string.Empty;
            _ubucks.Text = text;
        }
        return Task.CompletedTask;
    }).Forget();
}
