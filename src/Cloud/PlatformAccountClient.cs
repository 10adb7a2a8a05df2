namespace Cloud;

/// <summary>A desktop account of the platform sign-in stand-in, as registered with one server.</summary>
public sealed record PlatformAccount(string ServerId, string AccountId, string Secret, string UserName);

/// <summary>
/// The server's platform stand-in: registers desktop accounts and issues one-time access codes for them, which
/// <see cref="AuthenticationService.SignInWithPlatformCodeAsync"/> then exchanges for a session.
/// </summary>
public sealed class PlatformAccountClient : IDisposable
{
    private readonly CloudHttp _http;

    public PlatformAccountClient(CloudOptions options) => _http = new CloudHttp(options);

    /// <summary>The identity of the server (accounts are kept per server).</summary>
    public async Task<string> GetServerIdAsync(CancellationToken cancellationToken = default)
        => (await _http.GetAsync<InfoDto>("v1/platform/info", ServiceArea.Platform, cancellationToken).ConfigureAwait(false)).ServerId;

    public async Task<PlatformAccount> RegisterAsync(string userName, CancellationToken cancellationToken = default)
    {
        var d = await _http.PostAsync<AccountDto>("v1/platform/accounts", new { userName }, ServiceArea.Platform, cancellationToken).ConfigureAwait(false);
        return new PlatformAccount(d.ServerId, d.AccountId, d.Secret, d.UserName);
    }

    /// <summary>A fresh one-time access code; fails with <see cref="CloudErrorKind.NotFound"/> when the server does not know the account.</summary>
    public async Task<string> RequestAccessCodeAsync(PlatformAccount account, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(account);
        var d = await _http.PostAsync<CodeDto>("v1/platform/access-code", new { accountId = account.AccountId, secret = account.Secret },
            ServiceArea.Platform, cancellationToken).ConfigureAwait(false);
        return d.Code;
    }

    public void Dispose() => _http.Dispose();

    private sealed record InfoDto(string ServerId);
    private sealed record AccountDto(string ServerId, string AccountId, string Secret, string UserName);
    private sealed record CodeDto(string Code, int ExpiresInSeconds);
}
