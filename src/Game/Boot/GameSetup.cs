using Cloud;
using Networking;
using Platform;
using Platform.Advertising;
using Runtime;

namespace Game;

/// <summary>
/// The game's composition root. It builds the runtime that the window runs and that the tests step headless, in one
/// fixed order: the runtime's systems (physics, input, tweens, UI, audio, camera rig, renderer), then the network;
/// then it registers the per-run services, one instance per runtime, and the game's content.
/// </summary>
public static class GameSetup
{
    /// <summary>The runtime of a run of the game, writing its preferences and log into the given folders.</summary>
    public static GameRuntime CreateRuntime(GameFolders folders, bool logToConsole = true) =>
        Compose(new RuntimeOptions
        {
            PreferencesPath = folders.PreferencesFile,
            LogFilePath = folders.LogFile,
            LogToConsole = logToConsole,
        }, folders);

    /// <summary>
    /// The same runtime for tests and benchmarks: preferences in memory, no log file, a fixed seed. The folders
    /// default to a fresh one under the temporary folder, made only if something writes there.
    /// </summary>
    public static GameRuntime CreateHeadless(int seed = 1, GameFolders? folders = null) =>
        Compose(new RuntimeOptions { RandomSeed = seed },
            folders ?? GameFolders.In(Path.Combine(Path.GetTempPath(), GameIdentity.FolderName + "-" + Guid.NewGuid().ToString("N"))));

    private static GameRuntime Compose(RuntimeOptions options, GameFolders folders)
    {
        var rt = RuntimeSetup.Create(options);
        try
        {
            // Last in the frame: the network polls once input has been read.
            NetworkSetup.Install(rt);
            rt.Services.Set(folders);
            rt.Services.Set(RunningPlatform.Desktop);
            GameContent.Register(rt);
            // Before the first scene: no lobby or relay transport is left over from before.
            rt.Invoke(Bootstrapper.Initialize);
        }
        catch
        {
            rt.Dispose();
            throw;
        }
        return rt;
    }

    /// <summary>
    /// Registers the services that talk to the cloud: the cloud client and the platform sign-in with its desktop
    /// account file in the game's data folder. The advertising and downloadable-content services register here too.
    /// The run disposes what this returns when it ends (the cloud client stays its connection's).
    /// </summary>
    public static IDisposable AddOnlineServices(GameRuntime rt, CloudServices cloud, AdvertisingOptions? ads = null)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        var folders = rt.Services.Require<GameFolders>();
        var owned = new OwnedServices();
        rt.Services.Set(cloud);
        rt.Services.Set(owned.Add(new DesktopPlatformSignIn(cloud.Options, new DesktopPlatformOptions { AccountFile = folders.DesktopAccounts })));
        rt.Services.Set(new ContentLoader(rt, new CloudContentSource(cloud)));
        rt.Services.Set(new AdvertisingService(cloud, ads) { Presenter = new AdOverlay(rt) });
        return owned;
    }

    /// <summary>Services a run made and disposes at its end, newest first.</summary>
    private sealed class OwnedServices : IDisposable
    {
        private readonly List<IDisposable> _owned = new();

        public T Add<T>(T service) where T : IDisposable
        {
            _owned.Add(service);
            return service;
        }

        public void Dispose()
        {
            for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
            _owned.Clear();
        }
    }
}
