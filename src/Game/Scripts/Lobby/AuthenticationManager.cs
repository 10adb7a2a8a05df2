using Runtime;

/// <summary>The control that takes the player online: it signs in for the lobby and then opens the lobby scene.</summary>
public sealed class AuthenticationManager : Component
{
    public const string LobbyScene = "Lobby";

    /// <summary>For the lobby button. A failed sign-in ends here, logged, and the player stays where they are.</summary>
    public void LoginAnonymously() => LoginThenOpenLobby().Forget();

    private static async Task LoginThenOpenLobby()
    {
        await Authentication.Login();
        _ = Scenes.LoadAsync(LobbyScene);
    }
}
