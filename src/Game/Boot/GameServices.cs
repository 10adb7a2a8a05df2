using Cloud;
using Runtime;

namespace Game;

/// <summary>The per-run services the game's components reach, registered on the runtime they run in.</summary>
public static class GameServices
{
    private static ServiceRegistry Registry => GameRuntime.Current.Services;

    /// <summary>The cloud client; null before the program or a test registers one.</summary>
    public static CloudServices? Cloud => GameRuntime.TryCurrent?.Services.Get<CloudServices>();

    public static T Require<T>() where T : class => Registry.Require<T>();
}
