using System.Collections;
using Cloud;
using Game;
using Platform;
using Runtime;

/// <summary>
/// The sign-in of the first scene: brings the cloud services up, signs in through the platform, asks it for a one-time
/// access code, and 3 s later exchanges whatever code has arrived for a cloud session; then switches the account object
/// on. The intro panel hides after 4 s whatever happens. Failures leave the game on this screen; nothing is retried.
/// The access code and the session token are never logged, kept or shown.
/// </summary>
public sealed class AuthenticationController : Component
{
    public const float IntroSeconds = 4f;
    public const float TokenWaitSeconds = 3f;

    private string? mAuthCode;
    private DesktopPlatformSignIn? _platform;
    internal AuthenticationFetchData? _fetchData;
    internal SceneObject? _intro;

    protected override void OnEnabled() => StartRoutine(nameof(DisableIntro));

    protected override void OnStarted() => SignIn().Forget();

    private IEnumerator DisableIntro()
    {
        yield return new WaitSeconds(IntroSeconds);
        _intro?.SetActive(false);
    }

    private async Task SignIn()
    {
        await GameServices.Require<CloudServices>().InitializeAsync();
        _platform = GameServices.Require<DesktopPlatformSignIn>();
        _platform.Activate();
        _platform.Authenticate(OnSignInResult);
    }

    private void OnSignInResult(PlatformSignInStatus status)
    {
        if (status != PlatformSignInStatus.Success || IsDestroyed) return;
        _platform!.RequestServerSideAccess(false, code => mAuthCode = code);
        // The code is read when the wait ends, not when it arrives.
        StartRoutine(WaitForToken());
    }

    private IEnumerator WaitForToken()
    {
        yield return new WaitSeconds(TokenWaitSeconds);
        SignInWithGooglePlayGamesAsync(mAuthCode).Forget();
    }

    private async Task SignInWithGooglePlayGamesAsync(string? authCode)
    {
        var auth = GameServices.Require<CloudServices>().Authentication;
        auth.SignedIn += OnSignedIn;
        try
        {
            await auth.SignInWithPlatformCodeAsync(authCode);
        }
        catch (CloudRequestException e)
        {
            Log.Exception(e);
            return;
        }
        finally
        {
            auth.SignedIn -= OnSignedIn;
        }
        _fetchData?.Object.SetActive(true);

        void OnSignedIn()
        {
            Log.Info("All signed in and ready to go!");
            Log.Info("Player ID is " + auth.PlayerId);
        }
    }
}
