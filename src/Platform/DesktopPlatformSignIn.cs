using System.Text.Json;
using Cloud;

namespace Platform;

/// <summary>Outcome of the platform sign-in.</summary>
public enum PlatformSignInStatus
{
    Success,
    InternalError,
    Canceled,
}

public sealed class DesktopPlatformOptions
{
    /// <summary>The local user name shown in the game; default: the operating system's user name.</summary>
    public string? UserName { get; init; }

    /// <summary>File of the desktop accounts (one per server), in the game's data folder. Give each game window its
    /// own file to play as several players.</summary>
    public required string AccountFile { get; init; }

    /// <summary>For tests: the status the sign-in reports without asking the server.</summary>
    public PlatformSignInStatus? SimulatedStatus { get; init; }

    /// <summary>For tests: how long the access code takes to arrive.</summary>
    public TimeSpan AccessCodeDelay { get; init; }

    /// <summary>For tests: the clock that <see cref="AccessCodeDelay"/> is measured on (a test can tie it to the game's frames).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>For tests: the access code never arrives.</summary>
    public bool WithholdAccessCode { get; init; }
}

/// <summary>
/// The phone platform's sign-in, played on the desktop: a desktop account registered with the cloud server, its
/// local user name, and one-time server-side access codes that the cloud sign-in exchanges for a session.
/// Callbacks run on the synchronisation context of the call that asked for them (the game's main thread).
/// </summary>
public sealed class DesktopPlatformSignIn : IDisposable
{
    private static readonly JsonSerializerOptions FileJson = new() { WriteIndented = true };

    private readonly PlatformAccountClient _server;
    private readonly DesktopPlatformOptions _options;
    private readonly string _accountFile;
    private PlatformAccount? _account;

    public DesktopPlatformSignIn(CloudOptions cloud, DesktopPlatformOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrWhiteSpace(options.AccountFile);
        _server = new PlatformAccountClient(cloud);
        _options = options;
        _accountFile = options.AccountFile;
        LocalUserName = string.IsNullOrWhiteSpace(_options.UserName) ? Environment.UserName : _options.UserName;
    }

    public string LocalUserName { get; }

    public bool IsAuthenticated => Volatile.Read(ref _account) is not null;

    /// <summary>Whether the game made this the platform it signs in with (one per run: the game reaches it through its runtime).</summary>
    public bool IsActive { get; private set; }

    public void Activate() => IsActive = true;

    /// <summary>Signs the desktop account in (registering it with the server the first time) and reports the status.</summary>
    public void Authenticate(Action<PlatformSignInStatus> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var context = SynchronizationContext.Current;
        _ = Run();

        async Task Run()
        {
            PlatformSignInStatus status;
            if (_options.SimulatedStatus is { } simulated) status = simulated;
            else
            {
                try
                {
                    Volatile.Write(ref _account, await EnsureAccountAsync(forceNew: false).ConfigureAwait(false));
                    status = PlatformSignInStatus.Success;
                }
                catch (Exception e) when (e is CloudRequestException or IOException or JsonException or UnauthorizedAccessException)
                {
                    status = PlatformSignInStatus.InternalError;
                }
            }
            Post(context, () => callback(status));
        }
    }

    /// <summary>Asks the server for a one-time access code and hands it to the callback (null when none could be had).</summary>
    public void RequestServerSideAccess(bool forceRefresh, Action<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var context = SynchronizationContext.Current;
        _ = Run();

        async Task Run()
        {
            string? code = null;
            if (Volatile.Read(ref _account) is { } account)
            {
                try
                {
                    code = await _server.RequestAccessCodeAsync(account).ConfigureAwait(false);
                }
                catch (CloudRequestException e) when (e.Kind == CloudErrorKind.NotFound)
                {
                    // the server lost the account (its database was replaced): register again
                    try
                    {
                        var fresh = await EnsureAccountAsync(forceNew: true).ConfigureAwait(false);
                        Volatile.Write(ref _account, fresh);
                        code = await _server.RequestAccessCodeAsync(fresh).ConfigureAwait(false);
                    }
                    catch (Exception again) when (again is CloudRequestException or IOException or JsonException or UnauthorizedAccessException)
                    {
                        code = null;
                    }
                }
                catch (CloudRequestException)
                {
                    code = null;
                }
            }
            if (_options.WithholdAccessCode) return;
            if (_options.AccessCodeDelay > TimeSpan.Zero) await Task.Delay(_options.AccessCodeDelay, _options.Clock).ConfigureAwait(false);
            Post(context, () => callback(code));
        }
    }

    private async Task<PlatformAccount> EnsureAccountAsync(bool forceNew)
    {
        var serverId = await _server.GetServerIdAsync().ConfigureAwait(false);
        var accounts = ReadAccounts();
        if (!forceNew && accounts.TryGetValue(serverId, out var known) && known.UserName == LocalUserName) return known;
        var account = await _server.RegisterAsync(LocalUserName).ConfigureAwait(false);
        accounts[serverId] = account;
        WriteAccounts(accounts);
        return account;
    }

    private Dictionary<string, PlatformAccount> ReadAccounts()
    {
        if (!File.Exists(_accountFile)) return new Dictionary<string, PlatformAccount>(StringComparer.Ordinal);
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, PlatformAccount>>(File.ReadAllText(_accountFile), FileJson)
                   ?? new Dictionary<string, PlatformAccount>(StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            // a damaged file costs only a new registration
            return new Dictionary<string, PlatformAccount>(StringComparer.Ordinal);
        }
    }

    /// <summary>The file holds account secrets: written atomically and readable by the user only.</summary>
    private void WriteAccounts(Dictionary<string, PlatformAccount> accounts)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_accountFile))!);
        var temp = _accountFile + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(accounts, FileJson));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, _accountFile, overwrite: true);
    }

    private static void Post(SynchronizationContext? context, Action action)
    {
        if (context is null) action();
        else context.Post(_ => action(), null);
    }

    public void Dispose()
    {
        IsActive = false;
        _server.Dispose();
    }
}
