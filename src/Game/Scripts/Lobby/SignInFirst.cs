using Runtime;

/// <summary>
/// Stands in for the menu's lobby button when the lobby scene opens before the player signed in for it (the game
/// started right into it): it signs in and opens the lobby again.
/// </summary>
[Requires(typeof(AuthenticationManager))]
public sealed class SignInFirst : Component
{
    protected override void OnStarted() => GetComponent<AuthenticationManager>()!.LoginAnonymously();
}
