namespace Cloud;

/// <summary>State of the one initialisation of the cloud services.</summary>
public enum ServicesInitializationState
{
    Uninitialized,
    Initializing,
    Initialized,
}

/// <summary>Options of the initialisation: plain text values that other layers read (the ads stand-in reads its game id).</summary>
public sealed class InitializationOptions
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public InitializationOptions SetOption(string key, string value)
    {
        _values[key] = value;
        return this;
    }

    public bool TryGetOption(string key, out string? value) => _values.TryGetValue(key, out value);
}

/// <summary>
/// The game's entry to the cloud services: one initialisation and one object per service. The operations are
/// asynchronous and safe to await from several routines at once; events are raised on the awaiting caller's
/// synchronisation context (the game's main thread).
/// </summary>
public sealed class CloudServices : IDisposable
{
    private readonly CloudHttp _http;
    private readonly Lock _lock = new();
    private Task? _initialization;
    private volatile ServicesInitializationState _state;

    public CloudServices(CloudOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _http = new CloudHttp(options);
        Authentication = new AuthenticationService(this, _http);
        KeyValueStore = new KeyValueStore(this, _http);
        Economy = new EconomyService(this, _http);
        Lobbies = new LobbyService(this, _http);
        Relay = new RelayService(this, _http);
        RemoteConfig = new RemoteConfigService(this, _http);
        CloudFunctions = new CloudFunctionsService(this, _http);
        Content = new ContentDeliveryService(this, _http);
    }

    public CloudOptions Options => _http.Options;
    public ServicesInitializationState State => _state;

    /// <summary>The options of the initialisation that ran (null before it).</summary>
    public InitializationOptions? InitializationOptions { get; private set; }

    public AuthenticationService Authentication { get; }
    public KeyValueStore KeyValueStore { get; }
    public EconomyService Economy { get; }
    public LobbyService Lobbies { get; }
    public RelayService Relay { get; }
    public RemoteConfigService RemoteConfig { get; }
    public CloudFunctionsService CloudFunctions { get; }
    public ContentDeliveryService Content { get; }

    /// <summary>Brings the services up. Calling it again while it runs, or after it succeeded, shares that one
    /// initialisation; after a failure the next call tries again.</summary>
    public Task InitializeAsync(InitializationOptions? options = null)
    {
        lock (_lock)
        {
            if (_initialization is not null) return _initialization;
            _state = ServicesInitializationState.Initializing;
            InitializationOptions = options ?? new InitializationOptions();
            var task = RunInitializationAsync();
            _initialization = task;
            return task;
        }
    }

    private async Task RunInitializationAsync()
    {
        try
        {
            await _http.GetAsync<CloudHttp.NoContent>("v1/init", ServiceArea.Core).ConfigureAwait(false);
            _state = ServicesInitializationState.Initialized;
        }
        catch
        {
            lock (_lock)
            {
                _initialization = null;
                _state = ServicesInitializationState.Uninitialized;
            }
            throw;
        }
    }

    internal string? SessionToken => _http.Token;

    internal void EnsureInitialized()
    {
        if (_state != ServicesInitializationState.Initialized) throw new CloudServicesNotInitializedException();
    }

    internal void EnsureSignedIn(ServiceArea area)
    {
        EnsureInitialized();
        if (!Authentication.IsSignedIn)
            throw CloudHttp.Error(area, CloudErrorKind.Unauthorised, "not signed in", 0, null);
    }

    public void Dispose() => _http.Dispose();
}
