using Game;
using Platform;
using Runtime;

/// <summary>
/// The account object. Switched on once the cloud sign-in has succeeded, it stays loaded for the rest of the run: it
/// makes sure the profile record exists, reads the balance into the header text and opens the main menu, and from then
/// on writes the header text into the balance label of every scene that shows one.
/// </summary>
public sealed class AuthenticationFetchData : Component
{
    public const string FetchDataTag = "FetchData";
    public const string KepBucksTag = "KepBucks";
    public const int MainMenuBuildIndex = 1;

    /// <summary>Scenes whose balance label keeps what the scene gives it.</summary>
    public static readonly IReadOnlyList<string> ScenesWithoutHeader = ["Authentication", "Matchmaking", "GameScene", "Settings"];

    private static string _kepBucks = string.Empty;
    private TextLabel? _kepBucksText;

    /// <summary>The header balance text ("{amount} KEP"), empty until the first balance read stores one.</summary>
    public static string KepBucks => _kepBucks;

    /// <summary>For tests: the text as at the start of the program.</summary>
    internal static void ResetProcessState() => _kepBucks = string.Empty;

    protected override void OnStarted()
    {
        Scenes.KeepAcrossLoads(Object);
        FirstRunCheck().Forget();
        ReadBalance(loadMainMenu: true).Forget();
    }

    /// <summary>Reads the balance again into the header text, without opening a scene (after a grant elsewhere).</summary>
    public void ResetBalance() => ReadBalance(loadMainMenu: false).Forget();

    /// <summary>The header shows what the economy now holds: the account object, when there is one, reads the balance again.</summary>
    internal static void RefreshHeader() => SceneObject.FindWithTag(FetchDataTag)?.GetComponent<AuthenticationFetchData>()?.ResetBalance();

    protected override void OnFrame()
    {
        var scene = Scenes.ActiveSceneName;
        for (int i = 0; i < ScenesWithoutHeader.Count; i++)
        {
            if (ScenesWithoutHeader[i] == scene) return;
        }
        var label = SceneObject.FindWithTag(KepBucksTag);
        _kepBucksText = label?.GetComponent<TextLabel>();
        if (_kepBucksText is not null) _kepBucksText.Text = _kepBucks;
    }

    private static async Task FirstRunCheck()
    {
        var stored = await PlayerCloudStore.TryRetrieveSpecificData<VtPlayerData>(PlayerCloudStore.PlayerDataKey);
        switch (stored.Status)
        {
            case StoredRecordStatus.Found:
                Log.Info("Data already saved.");
                break;
            case StoredRecordStatus.Missing:
                var profile = new VtPlayerData
                {
                    Username = GameServices.Require<DesktopPlatformSignIn>().LocalUserName,
                    PlayerLevel = 0,
                    PlayerXP = 0,
                    PlayerClan = string.Empty,
                    Subscription = false,
                };
                await PlayerCloudStore.ForceSaveObjectData(PlayerCloudStore.PlayerDataKey, profile);
                break;
            case StoredRecordStatus.Failed:
                // A record may well exist: a first-run record must never replace it.
                break;
        }
    }

    private static Task ReadBalance(bool loadMainMenu) => BalanceReader.ReadAsync(async header =>
    {
        _kepBucks = header;
        if (!loadMainMenu) return;
        Scenes.Load(MainMenuBuildIndex);
        // The load takes effect at the end of this frame; the next balance loads the menu again, so the loop goes on
        // only once this load has happened.
        await NextFrame();
    });

    /// <summary>Completes in a later frame than the one it was asked in, on the main thread.</summary>
    private static Task NextFrame()
    {
        var rt = GameRuntime.Current;
        long frame = rt.FrameCount;
        var done = new TaskCompletionSource();
        void Check(object? _)
        {
            if (rt.FrameCount > frame) done.TrySetResult();
            else rt.MainThread.Post(Check, null);
        }
        rt.MainThread.Post(Check, null);
        return done.Task;
    }
}
