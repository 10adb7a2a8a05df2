using Cloud;
using Game;

/// <summary>
/// The sign-in the lobby needs: the cloud services initialised and a player signed in (anonymously unless the
/// start-up sign-in did it already), and that player's id, by which the lobby code tells its own lobbies.
/// </summary>
public static class Authentication
{
    private sealed class State
    {
        public string? PlayerId;
    }

    /// <summary>The signed-in player's id; null until the first <see cref="Login"/> completes, never cleared.</summary>
    public static string? PlayerId
    {
        get => GameServices.PerRun<State>().PlayerId;
        private set => GameServices.PerRun<State>().PlayerId = value;
    }

    /// <summary>Initialises the services if nobody has, signs in if nobody is, and takes the player's id. Failures pass on.</summary>
    public static async Task Login()
    {
        var cloud = CloudOf();
        if (cloud.State == ServicesInitializationState.Uninitialized) await cloud.InitializeAsync();
        if (!cloud.Authentication.IsSignedIn) await cloud.Authentication.SignInAnonymouslyAsync();
        PlayerId = cloud.Authentication.PlayerId;
    }

    internal static CloudServices CloudOf() =>
        GameServices.Cloud ?? throw new InvalidOperationException("The game has no cloud services to sign in to.");
}
