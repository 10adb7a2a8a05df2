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
    public HttpContext Http { get; } = http;

    public string PlayerId => playerId ?? throw new ServiceError(ErrorKind.Unauthorised, "not signed in");

    public async Task<T> ReadBodyAsync<T>() where T : class
    {
        if (Http.Request.ContentLength is 0)
            throw ServiceError.Invalid("a JSON body is required");
        using var buffer = new MemoryStream();
        await Http.Request.Body.CopyToAsync(buffer, Http.RequestAborted);
        var bytes = buffer.GetBuffer().AsMemory(0, (int)buffer.Length);
        // the parser leaves string contents unchecked until they are read; refuse bad UTF-8 here, once
        if (!System.Text.Unicode.Utf8.IsValid(bytes.Span))
            throw ServiceError.Invalid("the body is not valid UTF-8");
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(bytes.Span, Json.Options);
        }
        catch (JsonException e)
        {
            throw ServiceError.Invalid("malformed JSON body: " + FirstLine(e.Message));
        }
        catch (NotSupportedException e)
        {
            throw ServiceError.Invalid("malformed JSON body: " + FirstLine(e.Message));
        }
        catch (InvalidOperationException e)
        {
            throw ServiceError.Invalid("malformed JSON body: " + FirstLine(e.Message));
        }
        return value ?? throw ServiceError.Invalid("a JSON object body is required");
    }

    public string Query(string name) => Http.Request.Query[name].ToString();

    public int QueryInt(string name, int fallback, int min, int max)
    {
        var text = Query(name);
        if (text.Length == 0) return fallback;
        if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw ServiceError.Invalid($"'{name}' must be a whole number from {min} to {max}");
        return v;
    }

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }
}

/// <summary>Wraps every endpoint: fault injection, session check, errors as JSON.</summary>
internal sealed class Api(SessionStore sessions, FaultInjector faults)
{
    public RequestDelegate Op(string operation, Func<RequestContext, Task<IResult>> handler, bool anonymous = false)
        => async http =>
        {
            if (await faults.ApplyAsync(operation, http.RequestAborted) is { } fault) http.Items[FaultInjector.RuleItem] = fault;
            string? player = null;
            if (!anonymous)
                player = sessions.Authenticate(http.Request.Headers.Authorization.ToString());
            var result = await handler(new RequestContext(http, player));
            await result.ExecuteAsync(http);
        };

    public static IResult Ok<T>(T value) => Results.Json(value, Json.Options);

    public static async Task WriteErrorAsync(HttpContext http, int status, ErrorKind kind, string message)
    {
        if (http.Response.HasStarted) return;
        http.Response.Clear();
        http.Response.StatusCode = status;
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

    /// <summary>Unknown routes and wrong methods answer in the same JSON form.</summary>
    public static async Task StatusCodeAsync(StatusCodeContext context)
    {
        var http = context.HttpContext;
        int status = http.Response.StatusCode;
        var kind = status switch
        {
            404 => ErrorKind.NotFound,
            401 or 403 => ErrorKind.Unauthorised,
            429 => ErrorKind.RateLimit,
            >= 400 and < 500 => ErrorKind.Validation,
            _ => ErrorKind.Other,
        };
        var message = status switch
        {
            404 => "no such route",
            405 => "method not allowed",
            413 => "request body too large",
            415 => "unsupported media type",
            _ => "request refused",
        };
        await WriteErrorAsync(http, status, kind, message);
    }

    /// <summary>Refuses oversized bodies up front, whatever the transfer encoding.</summary>
    public static RequestDelegate LimitBody(long maxBytes, RequestDelegate next) => http =>
    {
        var feature = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = maxBytes;
        if (http.Request.ContentLength > maxBytes)
            throw new ServiceError(ErrorKind.Validation, "request body too large", System.Net.HttpStatusCode.RequestEntityTooLarge);
        return next(http);
    };

    private sealed record ErrorBody(ErrorInfo Error);
    private sealed record ErrorInfo(string Kind, string Message);
}
