using System.Globalization;
using Game;
using Runtime;

/// <summary>
/// The main menu: fills the profile labels from the player's record and binds every control of the menu. Most
/// controls play the click and start the fader, then open another scene or swap a panel; the menu keeps no state
/// between visits.
/// </summary>
public sealed class MenuManager : Component
{
    public const string PremiumText = "PREMIUM";
    public const string MembershipText = "MEMBERSHIP";
    public const string LevelPrefix = "LEVEL ";

    internal SceneObject? _sceneFader;
    internal SceneObject? _userInfo;
    internal SceneObject? _updateInfo;
    internal SceneObject? _content;
    internal SceneObject? _mode;
    internal TextLabel? _username;
    internal TextLabel? _level;
    internal TextLabel? _clan;
    internal TextLabel? _subscription;
    private SoundsManager? _soundsManager;

    protected override void OnCreated()
    {
        // The click source is kept from the first scene; a menu opened on its own (a test, --scene) runs without clicks.
        _soundsManager = SoundsManager.Find();
        InitializeServices().Forget();
    }

    protected override void OnStarted() => ShowProfile().Forget();

    private static async Task InitializeServices()
    {
        if (GameServices.Cloud is { } cloud) await cloud.InitializeAsync();
    }

    /// <summary>Writes the four profile labels, all in one step, once the record has arrived; without one they keep the scene's texts.</summary>
    private async Task ShowProfile()
    {
        if (GameServices.Cloud is null) return;
        VtPlayerData? profile;
        try
        {
            profile = await PlayerCloudStore.RetrieveSpecificData<VtPlayerData>(PlayerCloudStore.PlayerDataKey);
        }
        catch (System.Text.Json.JsonException)
        {
            // A record that is not a profile is reported by the account object at start; the labels keep their texts.
            return;
        }
        if (profile is null || IsDestroyed) return;
        if (_username is not null) _username.Text = SafeText.ForLabel(profile.Username);
        if (_level is not null) _level.Text = LevelText(profile.PlayerLevel);
        if (_clan is not null) _clan.Text = SafeText.ForLabel(profile.PlayerClan);
        if (_subscription is not null) _subscription.Text = SubscriptionText(profile.Subscription);
    }

    public static string LevelText(int level) => LevelPrefix + level.ToString(CultureInfo.InvariantCulture);

    public static string SubscriptionText(bool subscribed) => subscribed ? PremiumText : MembershipText;

    private void Click() => _soundsManager?.ButtonClick();

    private void Fade() => _sceneFader?.SetActive(true);

    private void Open(string scene)
    {
        Fade();
        Click();
        Scenes.Load(scene);
    }

    public void OpenSceneOperators() => Open("Operators");

    public void OpenSceneVehicles() => Open("Vehicles");

    public void OpenSceneStore() => Open("Store");

    /// <summary>The garage.</summary>
    public void OpenSceneWeapons() => Open("VehicleRoom");

    /// <summary>The race: the download screen of the race queue.</summary>
    public void Battle() => Open("Matchmaking");

    public void OpenClansScene() => Scenes.Load("Clans");

    public void OpenSettingsScene() => Scenes.Load("Settings");

    public void OpenUserInfo()
    {
        Click();
        _userInfo?.SetActive(true);
    }

    public void CloseUserInfo()
    {
        Click();
        _userInfo?.SetActive(false);
    }

    public void CloseUpdateInfo()
    {
        Click();
        Fade();
        _updateInfo?.SetActive(false);
    }

    public void SelectMatchMode()
    {
        Click();
        Fade();
        _content?.SetActive(false);
        _mode?.SetActive(true);
    }

    public void CloseSelectMatchMode()
    {
        Click();
        Fade();
        _content?.SetActive(true);
        _mode?.SetActive(false);
    }

    /// <summary>For controls that carry the name of the scene they open.</summary>
    public void LoadScene(string name)
    {
        Click();
        Scenes.Load(name);
    }
}
