using System.Text.Json;
using System.Text.Json.Serialization;
using CloudServer.Auth;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http.Features;

namespace CloudServer;

internal static class Json
{
    /// <summary>Wire format: camelCase, strict number types, enums as camelCase text.</summary>
    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions(JsonSerializerDefaults.Web)
        {
            NumberHandling = JsonNumberHandling.Strict,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            MaxDepth = 32,
        };
        o.Converters.Add(new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false));
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }
}

/// <summary>One request as the handlers see it: the signed-in player and the body.</summary>
internal sealed class RequestContext(HttpContext http, string? playerId)
{
    /// <summary>What a route that takes no body still accepts: nothing, or an empty JSON object.</summary>
    private const int MaxIgnoredBodyBytes = 4096;

    public HttpContext Http { get; } = http;

    public string PlayerId => playerId ?? throw new ServiceError(ErrorKind.Unauthorised, "not signed in");

    /// <summary>The JSON body, however it was framed (with a length or chunked); refuses an empty or malformed one.</summary>
    public async Task<T> ReadBodyAsync<T>() where T : class
        => await ReadOptionalBodyAsync<T>() ?? throw ServiceError.Invalid("a JSON body is required");

    /// <summary>The JSON body, or null when the request has none.</summary>
    public async Task<T?> ReadOptionalBodyAsync<T>() where T : class
    {
        var bytes = await ReadAllAsync(long.MaxValue);
        if (bytes.Length == 0) return null;
        JsonText.Check(bytes.Span);
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(bytes.Span, Json.Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw ServiceError.Invalid("malformed JSON body: " + FirstLine(e.Message));
        }
        return value ?? throw ServiceError.Invalid("a JSON object body is required");
    }

    /// <summary>For routes that take no body: nothing, blanks or "{}" pass, anything else is refused before the route acts.</summary>
    public async Task RefuseBodyAsync()
    {
        var bytes = await ReadAllAsync(MaxIgnoredBodyBytes);
        if (IsBlank(bytes.Span)) return;
        var reader = new Utf8JsonReader(bytes.Span);
        try
        {
            if (reader.Read() && reader.TokenType == JsonTokenType.StartObject && reader.Read()
                && reader.TokenType == JsonTokenType.EndObject && !reader.Read())
                return;
        }
        catch (JsonException)
        {
        }
        throw ServiceError.Invalid("this request takes no body");
    }

    private static bool IsBlank(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }

    /// <summary>
    /// The whole body, refused when it is larger than the server accepts (see <see cref="Api.DrainLimit"/>). Past
    /// <paramref name="limit"/> the rest is read and dropped, so the client hears the refusal instead of a closed socket.
    /// </summary>
    private async Task<ReadOnlyMemory<byte>> ReadAllAsync(long limit)
    {
        if (Http.Request.ContentLength is 0) return ReadOnlyMemory<byte>.Empty;
        bool tooLarge = false;
        if (Http.Items[BodyLimitItem] is long accepted && accepted < limit)
        {
            limit = accepted;
            tooLarge = true;
        }
        // sized to the announced length (within the limit), so a large body is not copied as the buffer grows
        int expected = (int)Math.Min(Math.Min(Http.Request.ContentLength ?? 0, limit), int.MaxValue - 1);
        using var buffer = new MemoryStream(expected);
        var chunk = new byte[8192];
        bool over = false;
        int n;
        while ((n = await Http.Request.Body.ReadAsync(chunk, Http.RequestAborted)) > 0)
        {
            if (over) continue;
            buffer.Write(chunk, 0, n);
            over = buffer.Length > limit;
        }
        Http.Items[BodyReadItem] = true;
        if (over) throw tooLarge ? Api.TooLarge() : ServiceError.Invalid("this request takes no body");
        var bytes = buffer.GetBuffer().AsMemory(0, (int)buffer.Length);
        // the parser leaves string contents unchecked until they are read; refuse bad UTF-8 here, once
        if (!System.Text.Unicode.Utf8.IsValid(bytes.Span))
            throw ServiceError.Invalid("the body is not valid UTF-8");
        return bytes;
    }

    /// <summary>Set once the body was read to its end.</summary>
    internal const string BodyReadItem = "body-read";

    /// <summary>The largest body the server accepts, in bytes.</summary>
    internal const string BodyLimitItem = "body-limit";

    /// <summary>A body is left unread on the connection: the client must not send its next request behind it.</summary>
    internal static bool LeavesBodyUnread(HttpContext http)
        => !http.Items.ContainsKey(BodyReadItem)
           && (http.Request.ContentLength > 0 || (http.Request.ContentLength is null && http.Request.Headers.TransferEncoding.Count > 0));

    public string Query(string name) => Http.Request.Query[name].ToString();

    public int QueryInt(string name, int fallback, int min, int max)
    {
        var text = Query(name);
        if (text.Length == 0) return fallback;
        if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw ServiceError.Invalid($"'{name}' must be a whole number from {min} to {max}");
        return v;
    }

    internal static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }
}

/// <summary>Checks JSON text the server is about to keep or act on.</summary>
internal static class JsonText
{
    /// <summary>
    /// Refuses malformed JSON, and text whose escapes decode to no valid Unicode (a lone UTF-16 surrogate, in a value
    /// or a member name): kept, it would be stored fine and then fail every time it is written back out.
    /// </summary>
    public static void Check(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = Json.Options.MaxDepth });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped)
                    _ = reader.GetString();
            }
        }
        catch (JsonException e)
        {
            throw ServiceError.Invalid("malformed JSON body: " + RequestContext.FirstLine(e.Message));
        }
        catch (InvalidOperationException)
        {
            throw ServiceError.Invalid("the body holds text that is not valid Unicode (a lone surrogate escape)");
        }
    }
}

/// <summary>Wraps every endpoint: fault injection, session check, errors as JSON.</summary>
internal sealed class Api(SessionStore sessions, FaultInjector faults)
{
    /// <param name="noBody">The route reads no body (GET and DELETE routes never do): one it could not use is refused.</param>
    public RequestDelegate Op(string operation, Func<RequestContext, Task<IResult>> handler, bool anonymous = false, bool noBody = false)
        => async http =>
        {
            if (await faults.ApplyAsync(operation, http.RequestAborted) is { } fault) http.Items[FaultInjector.RuleItem] = fault;
            string? player = null;
            if (!anonymous)
                player = sessions.Authenticate(http.Request.Headers.Authorization.ToString());
            var request = new RequestContext(http, player);
            if (noBody || HttpMethods.IsGet(http.Request.Method) || HttpMethods.IsDelete(http.Request.Method) || HttpMethods.IsHead(http.Request.Method))
                await request.RefuseBodyAsync();
            var result = await handler(request);
            await result.ExecuteAsync(http);
        };

    public static IResult Ok<T>(T value) => Results.Json(value, Json.Options);

    public static async Task WriteErrorAsync(HttpContext http, int status, ErrorKind kind, string message)
    {
        if (http.Response.HasStarted) return;
        http.Response.Clear();
        http.Response.StatusCode = status;
        // the web server may not manage to skip what is left of the body; say so rather than let the client reuse the connection
        if (RequestContext.LeavesBodyUnread(http)) http.Response.Headers.Connection = "close";
        await http.Response.WriteAsJsonAsync(new ErrorBody(new ErrorInfo(ServiceError.KindName(kind), message)), Json.Options);
    }

    /// <summary>Turns every failure into a JSON error with a kind; bad input is always a 4xx.</summary>
    public static async Task ErrorMiddleware(HttpContext http, RequestDelegate next)
    {
        try
        {
            await next(http);
        }
        catch (ServiceError e)
        {
            await WriteErrorAsync(http, e.Status, e.Kind, e.Message);
        }
        catch (BadHttpRequestException e)
        {
            var message = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "request body too large" : "bad request";
            await WriteErrorAsync(http, e.StatusCode is >= 400 and < 500 ? e.StatusCode : 400, ErrorKind.Validation, message);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e) when (e.SqliteErrorCode == 13)
        {
            // SQLITE_FULL: the disk, or the database's own size limit; the transaction rolled back whole
            await WriteErrorAsync(http, StatusCodes.Status507InsufficientStorage, ErrorKind.Other, "the server's storage is full");
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // the client went away; nothing to answer
        }
        catch (Exception e)
        {
            var log = http.RequestServices.GetService<ILoggerFactory>()?.CreateLogger("CloudServer");
            log?.LogError(e, "request {Path} failed", http.Request.Path.Value);
            await WriteErrorAsync(http, 500, ErrorKind.Other, "internal error");
        }
    }

    /// <summary>The error kind an answer of this status carries when nothing more specific applies.</summary>
    public static ErrorKind KindOf(int status) => status switch
    {
        404 => ErrorKind.NotFound,
        401 or 403 => ErrorKind.Unauthorised,
        429 => ErrorKind.RateLimit,
        409 => ErrorKind.Conflict,
        >= 400 and < 500 => ErrorKind.Validation,
        _ => ErrorKind.Other,
    };

    /// <summary>The error body of every refusal, as UTF-8 JSON.</summary>
    public static byte[] ErrorJson(ErrorKind kind, string message)
        => JsonSerializer.SerializeToUtf8Bytes(new ErrorBody(new ErrorInfo(ServiceError.KindName(kind), message)), Json.Options);

    /// <summary>Unknown routes and wrong methods answer in the same JSON form.</summary>
    public static async Task StatusCodeAsync(StatusCodeContext context)
    {
        var http = context.HttpContext;
        int status = http.Response.StatusCode;
        var message = status switch
        {
            404 => "no such route",
            405 => "method not allowed",
            413 => "request body too large",
            415 => "unsupported media type",
            _ => "request refused",
        };
        await WriteErrorAsync(http, status, KindOf(status), message);
    }

    /// <summary>
    /// How much of a body without a length the server reads in all. Past the accepted size it reads on and drops
    /// the rest, up to this, before it refuses: a peer closed with unread data in its socket sends a reset, which
    /// takes the refusal away from a client that is still uploading. Beyond it the web server cuts the upload off.
    /// </summary>
    public static long DrainLimit(long maxBytes) => maxBytes <= long.MaxValue / 8 ? maxBytes * 8 : long.MaxValue;

    /// <summary>Refuses a body that announces an oversized length up front, and bounds one that comes chunked.</summary>
    public static RequestDelegate LimitBody(long maxBytes, RequestDelegate next) => http =>
    {
        var feature = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = DrainLimit(maxBytes);
        http.Items[RequestContext.BodyLimitItem] = maxBytes;
        if (http.Request.ContentLength > maxBytes)
            throw TooLarge();
        return next(http);
    };

    public static ServiceError TooLarge() =>
        new(ErrorKind.Validation, "request body too large", System.Net.HttpStatusCode.RequestEntityTooLarge);

    private sealed record ErrorBody(ErrorInfo Error);
    private sealed record ErrorInfo(string Kind, string Message);
}
