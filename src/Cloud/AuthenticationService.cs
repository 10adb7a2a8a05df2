namespace Cloud;

/// <summary>Sign-in to the cloud services: anonymous, or with a one-time access code of the platform sign-in.</summary>
public sealed class AuthenticationService
{
    private readonly CloudServices _services;
    private readonly CloudHttp _http;
    private readonly Lock _lock = new();
    private volatile string? _playerId;
    private Task? _anonymous;

    internal AuthenticationService(CloudServices services, CloudHttp http)
    {
        _services = services;
        _http = http;
    }

    /// <summary>Raised after each successful sign-in, on the context that awaited it.</summary>
    public event Action? SignedIn;

    public bool IsSignedIn => _playerId is not null;

    /// <summary>The signed-in player's id; null before the first sign-in.</summary>
    public string? PlayerId => _playerId;

    /// <summary>Signs in as a new anonymous player. A player who is signed in already stays signed in as they are.</summary>
    public Task SignInAnonymouslyAsync(CancellationToken cancellationToken = default)
    {
        if (_services.State != ServicesInitializationState.Initialized)
            return Task.FromException(new CloudServicesNotInitializedException());
        if (IsSignedIn) return Task.CompletedTask;
        // routines that sign in at the same moment share one sign-in, so they end up as the same player
        lock (_lock)
        {
            if (_anonymous is { IsCompleted: false } pending) return pending;
            return _anonymous = AnonymousAsync(cancellationToken);
        }
    }

    private async Task AnonymousAsync(CancellationToken cancellationToken)
    {
        var answer = await _http.PostAsync<SignInAnswer>("v1/auth/anonymous", null, ServiceArea.Authentication, cancellationToken);
        Complete(answer);
    }

    /// <summary>Signs in with a one-time access code from the platform sign-in; a missing, used or expired code fails
    /// with an <see cref="AuthenticationException"/>.</summary>
    public async Task SignInWithPlatformCodeAsync(string? accessCode, CancellationToken cancellationToken = default)
    {
        _services.EnsureInitialized();
        if (string.IsNullOrEmpty(accessCode))
            throw new AuthenticationException(CloudErrorKind.Validation, "no access code was given");
        var answer = await _http.PostAsync<SignInAnswer>("v1/auth/platform", new { code = accessCode }, ServiceArea.Authentication, cancellationToken);
        Complete(answer);
    }

    // runs on the awaiting caller's context, so the event reaches the game on its main thread
    private void Complete(SignInAnswer answer)
    {
        if (string.IsNullOrEmpty(answer.PlayerId) || string.IsNullOrEmpty(answer.SessionToken))
            throw new AuthenticationException(CloudErrorKind.Other, "the sign-in answer holds no session");
        lock (_lock)
        {
            _http.Token = answer.SessionToken;
            _playerId = answer.PlayerId;
        }
        SignedIn?.Invoke();
    }

    private sealed record SignInAnswer(string? PlayerId, string? SessionToken, long ExpiresAtUnixMs);
}
