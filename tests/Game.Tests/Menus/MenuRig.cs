using Game.Tests.Account;
using Runtime;

namespace Game.Tests.Menus;

/// <summary>
/// One player's game on the shared test server whose build list holds the first scene (with the kept audio), the
/// menu screens under test built by their own builders (their views kept), and plain scenes for the rest.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    public MenuRig(AccountServer server, bool signIn = true, bool withSounds = true)
    {
        Rig = new AccountRig(server, scenes: rt =>
        {
            rt.Scenes.Register("Authentication", () => { if (withSounds) MenuAudio.Build(); });
            rt.Scenes.Register(MainMenuScene.Name, () => Menu = MainMenuScene.BuildView());
            rt.Scenes.Register(SettingsScene.Name, () => Settings = SettingsScene.BuildView());
            rt.Scenes.Register(StoreScene.Name, () => Store = StoreScene.BuildView());
            rt.Scenes.Register(ClansScene.Name, () => Clans = ClansScene.BuildView());
            rt.Scenes.Register(CongratsScene.Name, () => { });
        });
        if (signIn) Rig.SignInAnonymously();
        Runtime.Invoke(() => Runtime.Scenes.LoadNow("Authentication"));
        Rig.Frame();
    }

    public AccountRig Rig { get; }
    public GameRuntime Runtime => Rig.Runtime;
    public MainMenuView Menu { get; private set; } = null!;
    public SettingsView Settings { get; private set; } = null!;
    public StoreView Store { get; private set; } = null!;
    public ClansView Clans { get; private set; } = null!;

    public string Scene => Runtime.Scenes.ActiveSceneName;

    /// <summary>The click source kept from the first scene.</summary>
    public AudioSource Click => Runtime.Make(() => SoundsManager.Find()!.Source!);

    public void Open(string scene)
    {
        Runtime.Invoke(() => Runtime.Scenes.LoadNow(scene));
        Rig.Frame();
    }

    public void Do(Action action) => Runtime.Invoke(action);

    public bool HasKey(string key) => Runtime.Make(() => DevicePreferences.HasKey(key));

    public long Balance() => Rig.Await(async () =>
        (await Rig.Cloud.Economy.GetBalancesAsync()).Balances.SingleOrDefault(b => b.CurrencyId == "KEP")?.Balance ?? 0);

    public void Dispose() => Rig.Dispose();
}
