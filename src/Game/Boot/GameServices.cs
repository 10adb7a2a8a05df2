using Cloud;
using Platform;
using Runtime;

namespace Game;

/// <summary>
/// The per-run services the game's components reach, registered on the runtime they run in (see
/// <see cref="GameSetup"/>): one instance of each per runtime, so tests can run several games side by side.
/// </summary>
public static class GameServices
{
    private static ServiceRegistry Registry => GameRuntime.Current.Services;

    /// <summary>The cloud client; null before the program or a test registers one.</summary>
    public static CloudServices? Cloud => GameRuntime.TryCurrent?.Services.Get<CloudServices>();

    /// <summary>The cloud client, for code that cannot go on without one.</summary>
    /// <exception cref="CloudServicesNotInitializedException">None is registered.</exception>
    public static CloudServices RequiredCloud => Cloud ?? throw new CloudServicesNotInitializedException();

    /// <summary>The platform sign-in; null before the program or a test registers one.</summary>
    public static DesktopPlatformSignIn? Platform => GameRuntime.TryCurrent?.Services.Get<DesktopPlatformSignIn>();

    /// <summary>Where this run keeps its files.</summary>
    public static GameFolders Folders => Registry.Require<GameFolders>();

    public static T Require<T>() where T : class => Registry.Require<T>();

    /// <summary>
    /// State the game keeps for the whole run (what a static field would hold), kept on the runtime it runs in so that
    /// tests can run several games side by side; made on first use.
    /// </summary>
    public static T PerRun<T>() where T : class, new()
    {
        var registry = Registry;
        var state = registry.Get<T>();
        if (state is null)
        {
            state = new T();
            registry.Set(state);
        }
        return state;
    }
}
