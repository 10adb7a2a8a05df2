/*
 * Sends JSON requests to the cloud server and turns failed ones into the exception types callers
 * catch. GetAsync and PostAsync go through SendAsync, which parses the body; SendAsync goes
 * through SendRawAsync, which adds the bearer token, applies the time limit, gets the client from
 * ClientAsync and checks the status. ReadErrorAsync reads a refusal and Error picks the exception
 * for its service area. Requests share one connection handler and the session token that sign-in
 * sets.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cloud;

/// <summary>Which service a request belongs to: decides the exception type of its failures.</summary>
internal enum ServiceArea { Core, Authentication, Store, Economy, Lobby, Relay, RemoteConfig, Functions, Content, Platform }

/// <summary>HTTP + JSON to the cloud server. Thread-safe; continuations inside run on the pool.</summary>
internal sealed class CloudHttp : IDisposable
{
    public static readonly JsonSerializerOptions Wire = CreateWire();

    private readonly SocketsHttpHandler _handler;
    /// <summary>
    /// Held while the client is created late or disposed, so that the two cannot cross.
    /// </summary>
    private readonly object _gate = new();
    private volatile HttpClient? _http;
    private volatile string? _token;
    private bool _disposed;

    public CloudHttp(CloudOptions options)
    {
        Options = options;
        _handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(5),
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.None,
        };
        // Without a starting server the address is known now; otherwise the client stays null
        // until ClientAsync has the address.
        if (options.StartingServer is null) _http = Client(options.ServerAddress);
    }

    public CloudOptions Options { get; }

    /// <summary>
    /// The handler is disposed by Dispose itself, so the client must not take it along. The
    /// infinite timeout leaves time limits to SendRawAsync, where a request can have one or go
    /// without.
    /// </summary>
    private HttpClient Client(Uri address) => new(_handler, disposeHandler: false)
    {
        BaseAddress = address,
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>The client for the server's address: at once, or once a server that is still starting has one.</summary>
    private async ValueTask<HttpClient> ClientAsync(ServiceArea area, CancellationToken ct)
    {
        if (_http is { } ready) return ready;
        Uri address;
        try
        {
            // WaitAsync gives up only this caller's wait; the server's start goes on, and other
            // requests can still use its address.
            address = await Options.StartingServer!.WaitAsync(ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw Error(area, CloudErrorKind.Other, "the server cannot be reached: it did not start (" + e.Message + ")", 0, e);
        }
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // Several requests may have waited for the same address: the first to get here creates
            // the client, the others take that one.
            return _http ??= Client(address);
        }
    }

    /// <summary>
    /// The web defaults write camelCase names and read them in any case; enum values travel as
    /// camelCase names too, so RateLimit becomes "rateLimit". The options are frozen because they
    /// are shared.
    /// </summary>
    private static JsonSerializerOptions CreateWire()
    {
        var o = new JsonSerializerOptions(JsonSerializerDefaults.Web);
        o.Converters.Add(new JsonStringEnumConverter(JsonNamingPolicy.CamelCase));
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    public string? Token
    {
        get => _token;
        set => _token = value;
    }

    public Task<T> GetAsync<T>(string path, ServiceArea area, CancellationToken ct = default)
        => SendAsync<T>(HttpMethod.Get, path, null, area, ct);

    public Task<T> PostAsync<T>(string path, object? body, ServiceArea area, CancellationToken ct = default)
        => SendAsync<T>(HttpMethod.Post, path, body is null ? null : JsonContent(body), area, ct);

    public static HttpContent JsonContent(object body)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(body, body.GetType(), Wire);
        return RawJsonContent(bytes);
    }

    /// <summary>
    /// The bytes go out as they are, which lets a caller serialise with options other than Wire, as
    /// the cloud functions do.
    /// </summary>
    public static HttpContent RawJsonContent(byte[] bytes)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }

    public async Task<T> SendAsync<T>(HttpMethod method, string path, HttpContent? content, ServiceArea area, CancellationToken ct = default)
    {
        using var response = await SendRawAsync(method, path, content, area, HttpCompletionOption.ResponseContentRead, ct).ConfigureAwait(false);
        // NoContent asks for the status check alone, so whatever body came back is left unread.
        if (typeof(T) == typeof(NoContent)) return default!;
        try
        {
            var bytes = await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
            // The document passes to the caller, who has to dispose it.
            if (typeof(T) == typeof(JsonDocument)) return (T)(object)JsonDocument.Parse(bytes);
            // A body of JSON null ends as "empty answer"; a body of no bytes makes the parser
            // throw by itself. Both reach the catch below and keep the response's status.
            return JsonSerializer.Deserialize<T>(bytes, Wire) ?? throw new JsonException("empty answer");
        }
        catch (JsonException e)
        {
            throw Error(area, CloudErrorKind.Other, "the server's answer could not be read: " + e.Message, (int)response.StatusCode, e);
        }
    }

    /// <summary>Sends and checks the status; the caller owns the successful response.</summary>
    public async Task<HttpResponseMessage> SendRawAsync(HttpMethod method, string path, HttpContent? content, ServiceArea area,
        HttpCompletionOption completion, CancellationToken ct, bool timeout = true)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content };
        // The token is read once into a local, since a sign-in may change it meanwhile. Before the
        // first sign-in the header is left out.
        if (_token is { } token) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // The limit covers the wait for a starting server as well as the send. With
        // ResponseContentRead the body is read within it too; with ResponseHeadersRead the caller
        // has to limit its own reading.
        if (timeout) timer.CancelAfter(Options.RequestTimeout);
        HttpResponseMessage response;
        try
        {
            var http = await ClientAsync(area, timer.Token).ConfigureAwait(false);
            response = await http.SendAsync(request, completion, timer.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
        {
            // The caller's token has not fired, so the timer is taken as the cause and the error
            // carries status 0. A cancellation by the caller is not caught here and stays an
            // OperationCanceledException.
            throw Error(area, CloudErrorKind.Other, "the request timed out", 0, e);
        }
        catch (HttpRequestException e)
        {
            throw Error(area, CloudErrorKind.Other, "the server cannot be reached: " + e.Message, 0, e);
        }
        if (response.IsSuccessStatusCode) return response;
        // Only a successful response is handed over; a refused one is disposed here once its error
        // has been read.
        using (response)
        {
            var (kind, message) = await ReadErrorAsync(response, ct).ConfigureAwait(false);
            throw Error(area, kind, message, (int)response.StatusCode, null);
        }
    }

    /// <summary>
    /// The kind named in the body wins over the one the status suggests: status 409 with kind
    /// "validation" gives Validation, while 409 with an unknown kind or none gives Conflict.
    /// </summary>
    private static async Task<(CloudErrorKind, string)> ReadErrorAsync(HttpResponseMessage response, CancellationToken ct)
    {
        int status = (int)response.StatusCode;
        var fallback = status switch
        {
            400 or 413 or 415 => CloudErrorKind.Validation,
            401 or 403 => CloudErrorKind.Unauthorised,
            404 => CloudErrorKind.NotFound,
            409 => CloudErrorKind.Conflict,
            429 => CloudErrorKind.RateLimit,
            _ => CloudErrorKind.Other,
        };
        try
        {
            var body = await response.Content.ReadFromJsonAsyncSafe(ct).ConfigureAwait(false);
            if (body?.Error is { } e)
                return (ParseKind(e.Kind) ?? fallback, e.Message ?? response.ReasonPhrase ?? "request failed");
        }
        catch (JsonException)
        {
        }
        // Reached when the body is empty, holds no error or is not valid JSON, so an answer in
        // another format still yields a usable exception.
        return (fallback, $"request failed with status {status}");
    }

    /// <summary>
    /// The match is exact, case included; null makes the caller fall back to the status.
    /// </summary>
    private static CloudErrorKind? ParseKind(string? kind) => kind switch
    {
        "validation" => CloudErrorKind.Validation,
        "rateLimit" => CloudErrorKind.RateLimit,
        "notFound" => CloudErrorKind.NotFound,
        "unauthorised" => CloudErrorKind.Unauthorised,
        "conflict" => CloudErrorKind.Conflict,
        "other" => CloudErrorKind.Other,
        _ => null,
    };

    /// <summary>The exception type the callers catch for this service and kind.</summary>
    public static CloudRequestException Error(ServiceArea area, CloudErrorKind kind, string message, int status, Exception? inner)
        => area switch
        {
            ServiceArea.Store when kind == CloudErrorKind.Validation => new CloudStoreValidationException(message, status),
            ServiceArea.Store when kind == CloudErrorKind.RateLimit => new CloudStoreRateLimitException(message, status),
            ServiceArea.Store => new CloudStoreException(kind, message, status, inner),
            ServiceArea.Authentication when status != 0 => new AuthenticationException(kind, message, status, inner),
            _ => new CloudRequestException(kind, message, status, inner),
        };

    /// <summary>
    /// The flag is set under the gate, so a request still waiting for the server's address gets an
    /// ObjectDisposedException instead of building a client on the disposed handler.
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _http?.Dispose();
        }
        _handler.Dispose();
    }

    internal sealed record NoContent;
    internal sealed record ErrorBody(ErrorInfo? Error);
    internal sealed record ErrorInfo(string? Kind, string? Message);
}

internal static class HttpContentExtensions
{
    /// <summary>
    /// Gives null for an empty body; malformed JSON still throws a JsonException, which
    /// ReadErrorAsync catches.
    /// </summary>
    public static async Task<CloudHttp.ErrorBody?> ReadFromJsonAsyncSafe(this HttpContent content, CancellationToken ct)
    {
        var bytes = await content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
        return bytes.Length == 0 ? null : JsonSerializer.Deserialize<CloudHttp.ErrorBody>(bytes, CloudHttp.Wire);
    }
}
