using Runtime;

/// <summary>
/// Stands in for the menu's lobby button when the lobby scene opens before the player signed in for it (the game
/// started right into it): it signs in and opens the lobby again, or says that it could not.
/// </summary>
public sealed class SignInFirst : Component
{
    public const string FailedText = "The game services cannot be reached. Go back and try again.";

    public TextLabel? _status;

    protected override void OnStarted() => SignIn().Forget();

    private async Task SignIn()
    {
        try
        {
            await Authentication.Login();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            if (!IsDestroyed && _status is not null) _status.Text = FailedText;
            return;
        }
        _ = Scenes.LoadAsync(AuthenticationManager.LobbyScene);
    }
}
