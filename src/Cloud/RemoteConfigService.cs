using System.Text.Json;

namespace Cloud;

/// <summary>Where the values of a fetch came from.</summary>
public enum ConfigOrigin
{
    /// <summary>Nothing fetched and nothing stored: the defaults are used.</summary>
    Default,
    /// <summary>The fetch failed; the values stored on the device by an earlier fetch are used.</summary>
    Cached,
    /// <summary>Freshly fetched.</summary>
    Remote,
}

/// <summary>A completed fetch: its origin and the configuration as JSON text; <see cref="Error"/> tells why it was not remote.</summary>
public sealed record RemoteConfigResponse(ConfigOrigin Origin, string ConfigJson, Exception? Error);

/// <summary>The remote configuration (a JSON document) with a local cache, and the connectivity test.</summary>
public sealed class RemoteConfigService
{
    private const string EmptyConfig = "{}";

    private readonly CloudServices _services;
    private readonly CloudHttp _http;
    private readonly string _cacheFile;
    private readonly Lock _lock = new();

    internal RemoteConfigService(CloudServices services, CloudHttp http)
    {
        _services = services;
        _http = http;
        _cacheFile = Path.Combine(http.Options.ResolveCacheDirectory(), "remote-config.json");
    }

    /// <summary>Raised when a fetch completes, on the context that started it.</summary>
    public event Action<RemoteConfigResponse>? FetchCompleted;

    /// <summary>Origin of the configuration in use.</summary>
    public ConfigOrigin Origin { get; private set; } = ConfigOrigin.Default;

    /// <summary>The configuration in use as JSON text ("{}" before any fetch).</summary>
    public string ConfigJson { get; private set; } = EmptyConfig;

    /// <summary>Fetches the configuration, sending the user and app attribute records. Never fails: a failed fetch falls
    /// back to the cache (origin cached) or to the defaults (origin default). The completion event follows.</summary>
    public async Task<RemoteConfigResponse> FetchConfigsAsync<TUser, TApp>(TUser userAttributes, TApp appAttributes, CancellationToken cancellationToken = default)
    {
        RemoteConfigResponse response;
        try
        {
            _services.EnsureSignedIn(ServiceArea.RemoteConfig);
            var body = new
            {
                userAttributes = JsonSerializer.SerializeToElement(userAttributes, KeyValueStore.RecordOptions),
                appAttributes = JsonSerializer.SerializeToElement(appAttributes, KeyValueStore.RecordOptions),
            };
            using var doc = await _http.PostAsync<JsonDocument>("v1/remote-config", body, ServiceArea.RemoteConfig, cancellationToken);
            var json = doc.RootElement.TryGetProperty("config", out var config) && config.ValueKind == JsonValueKind.Object ? config.GetRawText() : EmptyConfig;
            WriteCache(json);
            response = new RemoteConfigResponse(ConfigOrigin.Remote, json, null);
        }
        catch (Exception e) when (e is CloudRequestException or CloudServicesNotInitializedException)
        {
            response = ReadCache() is { } cached
                ? new RemoteConfigResponse(ConfigOrigin.Cached, cached, e)
                : new RemoteConfigResponse(ConfigOrigin.Default, EmptyConfig, e);
        }
        lock (_lock)
        {
            Origin = response.Origin;
            ConfigJson = response.ConfigJson;
        }
        FetchCompleted?.Invoke(response);
        return response;
    }

    /// <summary>Blocking connectivity test: true when the server answers at its fixed test address.</summary>
    public bool CheckInternetConnection()
    {
        try
        {
            var options = _http.Options;
            var address = options.ServerAddress;
            var wait = options.ConnectivityTimeout;
            if (options.StartingServer is { } starting)
            {
                // a server still starting answers once it is up, within the same wait
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                if (!starting.Wait(wait)) return false;
                address = starting.Result;
                wait -= System.Diagnostics.Stopwatch.GetElapsedTime(started);
                if (wait <= TimeSpan.Zero) return false;
            }
            using var client = new HttpClient { BaseAddress = address, Timeout = wait };
            using var response = client.Send(new HttpRequestMessage(HttpMethod.Get, "v1/connectivity"));
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException or AggregateException)
        {
            return false;
        }
    }

    private void WriteCache(string json)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_cacheFile)!);
            var temp = _cacheFile + ".tmp";
            File.WriteAllText(temp, json);
            File.Move(temp, _cacheFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a cache that cannot be written only costs the offline fallback
        }
    }

    private string? ReadCache()
    {
        try
        {
            if (!File.Exists(_cacheFile)) return null;
            var text = File.ReadAllText(_cacheFile);
            using var _ = JsonDocument.Parse(text);
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }
}
