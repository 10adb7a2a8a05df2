using System.Globalization;
using Game;
using Platform.Localization;
using Runtime;

/// <summary>
/// The settings screen: the music and sounds switches, the picture quality and control scheme buttons (each applies the
/// choice it holds and moves on to the next), the list of locales it sets up at start, and the one-time reward code.
/// Every choice is a device preference, written at the moment of the press.
/// </summary>
public sealed class MenuSettings : Component, ILocalesProvider
{
    public const string SteeringWheelKey = ControlScheme.SteeringWheelKey;
    public const string ButtonsKey = ControlScheme.ButtonsKey;
    public const string TiltKey = ControlScheme.TiltKey;
    public const string RewardCurrency = "KEP";
    public const int RewardAmount = 1000;
    public const string RewardCode = "test_code";
    public const string CongratsScene = "Congrats";

    public static readonly string[] QualityNames = ["Low", "Medium", "High", "Epic"];

    /// <summary>The scheme button's steps: label, key stored, keys deleted (in that order).</summary>
    public static readonly (string Label, string Store, string DeleteFirst, string DeleteSecond)[] Schemes =
    [
        ("Steering Wheel", SteeringWheelKey, ButtonsKey, TiltKey),
        ("Buttons", ButtonsKey, SteeringWheelKey, TiltKey),
        ("Tilt", TiltKey, ButtonsKey, SteeringWheelKey),
    ];

    internal Toggle? _musicToggle;
    internal Toggle? _soundsToggle;
    internal RenderSettingsAsset? _lowQuality = RenderSettingsAsset.Low;
    internal RenderSettingsAsset? _midQuality = RenderSettingsAsset.Medium;
    internal RenderSettingsAsset? _highQuality = RenderSettingsAsset.High;
    internal RenderSettingsAsset? _epicQuality = RenderSettingsAsset.Epic;
    internal TextLabel? _qualityText;
    internal TextLabel? _controllerType;
    internal SceneObject? _sceneFader;
    internal SceneObject? _useCode;
    internal RectTransform? m_RectTransform;

    /// <summary>The quality level the next press applies; 0 at every load of the screen.</summary>
    public int qualityIndex;

    /// <summary>The scheme the next press selects (0 wheel, 1 buttons, 2 tilt); 0 at every load of the screen.</summary>
    public int controllerNav;

    /// <summary>Use the current active settings if possible or create a new one for the example.</summary>
    public bool useActiveLocalizationSettings;

    public List<Locale> Locales { get; } = new();

    private SoundsManager? _soundsManager;

    // A reward check under way: another submit is ignored until it has ended, so one gift cannot be granted twice.
    private bool _checking;

    protected override void OnCreated() => _soundsManager = SoundsManager.Find();

    protected override void OnStarted()
    {
        // Restored quietly: the switch shows the stored choice without storing it again or clicking.
        if (DevicePreferences.HasKey(BackgroundMusic.MusicKey)) _musicToggle?.SetIsOnSilently(true);
        if (DevicePreferences.HasKey(SoundsManager.SoundsKey)) _soundsToggle?.SetIsOnSilently(true);
        if (DevicePreferences.HasKey(GameControl.QualityKey))
        {
            int q = DevicePreferences.GetInt(GameControl.QualityKey);
            Quality.Level = q;
            if (q is >= 0 and <= 3 && _qualityText is not null) _qualityText.Text = QualityNames[q];
        }
        SetUpLocales();
    }

    private void SetUpLocales()
    {
        if (useActiveLocalizationSettings && GameRuntime.Current.Services.Get<LocalizationSettings>() is not null)
        {
            Log.Info("Using included localization data");
            return;
        }
        var settings = new LocalizationSettings();
        var provider = new LocalesProvider();
        settings.AvailableLocales = provider;
        foreach (var language in new[] { SystemLanguage.Arabic, SystemLanguage.English, SystemLanguage.French, SystemLanguage.German, SystemLanguage.Japanese })
            provider.AddLocale(Locale.CreateLocale(language));
        Log.Info(provider);
    }

    private void Click() => _soundsManager?.ButtonClick();

    public void MusicControl() => StoreSwitch(_musicToggle, BackgroundMusic.MusicKey, "Music is off.", "Music is on.");

    public void SoundsControl() => StoreSwitch(_soundsToggle, SoundsManager.SoundsKey, "Sounds are off.", "Sounds are on.");

    /// <summary>A switch that is on mutes: its key is stored while it is on and deleted while it is off.</summary>
    private void StoreSwitch(Toggle? toggle, string key, string offLine, string onLine)
    {
        Click();
        if (toggle?.IsOn == true)
        {
            Log.Info(offLine);
            DevicePreferences.SetString(key, "off");
        }
        else
        {
            Log.Info(onLine);
            DevicePreferences.DeleteKey(key);
        }
    }

    /// <summary>The picture-quality button: applies the level it holds, then holds the next one.</summary>
    public void ChangeLanguage()
    {
        Click();
        int i = qualityIndex;
        Quality.RenderSettings = i switch { 0 => _lowQuality, 1 => _midQuality, 2 => _highQuality, _ => _epicQuality };
        Quality.Level = i;
        DevicePreferences.SetInt(GameControl.QualityKey, i);
        if (_qualityText is not null) _qualityText.Text = QualityNames[i];
        qualityIndex = i == 3 ? 0 : i + 1;
        Log.Info(qualityIndex.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The control-scheme button: selects the scheme it holds (no click), then holds the next one.</summary>
    public void ChangeControllerType()
    {
        var (label, store, first, second) = Schemes[controllerNav];
        if (_controllerType is not null) _controllerType.Text = label;
        DevicePreferences.SetString(store, store);
        DevicePreferences.DeleteKey(first);
        DevicePreferences.DeleteKey(second);
        controllerNav = (controllerNav + 1) % Schemes.Length;
        Log.Info(store);
    }

    public void BackToLobby()
    {
        Click();
        Scenes.Load(AuthenticationFetchData.MainMenuBuildIndex);
    }

    // ----- the one-time reward -----

    /// <summary>The "use code" button: opens the code panel where the submit button is.</summary>
    public void UseCode()
    {
        Click();
        _sceneFader?.SetActive(true);
        if (m_RectTransform is not null) m_RectTransform.AnchoredPosition = new System.Numerics.Vector2(0.5f, 200f);
        _useCode?.SetActive(true);
    }

    /// <summary>The code panel's submit button: starts the check and returns at once.</summary>
    public void SubmitCode() => CheckForCodes().Forget();

    /// <summary>Raises the player's balance by the gift, without waiting for it.</summary>
    public void SetBalance() => IncrementBalance().Forget();

    private static async Task<bool> IncrementBalance()
    {
        if (!PlayerCloudStore.IsAuthenticationSignedIn()) return false;
        var cloud = GameServices.RequiredCloud;
        await cloud.Economy.IncrementBalanceAsync(RewardCurrency, RewardAmount);
        return true;
    }

    /// <summary>
    /// The gift is granted once per player: only while no "reward_codes" record exists. The balance is raised first and
    /// the record written only once that has succeeded, so a failed increment leaves the gift to be taken again.
    /// </summary>
    private async Task CheckForCodes()
    {
        if (_checking) return;
        if (!PlayerCloudStore.IsAuthenticationSignedIn()) return;
        _checking = true;
        try
        {
            var stored = await PlayerCloudStore.RetrieveSpecificData<PlayerData>(PlayerCloudStore.RewardCodesKey);
            if (stored is not null)
            {
                Log.Info("You already have cash!");
                Log.InfoFormat("Loaded sample object: {0}", stored);
                return;
            }
            Log.Info("CODE USED FALSE!");
            if (!await IncrementBalance()) return;
            await PlayerCloudStore.ForceSaveObjectData(PlayerCloudStore.RewardCodesKey, new PlayerData { code_1 = RewardCode, isCodeUsed = true });
            Scenes.Load(CongratsScene);
            Log.InfoFormat("Loaded sample object: {0}", (object?)null);
        }
        finally
        {
            _checking = false;
        }
    }

    // ----- the locales provider, over Locales -----

    IReadOnlyList<Locale> ILocalesProvider.Locales => Locales;

    public Locale? GetLocale(LocaleIdentifier identifier) => Locales.Find(l => l.Identifier == identifier);

    public void AddLocale(Locale locale) => Locales.Add(locale);

    public bool RemoveLocale(Locale locale) => Locales.Remove(locale);
}
