/*
 * Serves the small endpoints: two anonymous probes, the remote configuration and the cloud
 * functions. The configuration is read and checked once at construction, kept as JSON text and
 * sent alike to each caller. Map registers the handlers through Api.Op, and they report bad input
 * by throwing ServiceError.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace CloudServer;

/// <summary>Remote configuration, cloud functions, the connectivity test and service start-up.</summary>
internal sealed class MiscEndpoints(CloudServerOptions options)
{
    /// <summary>
    /// Loaded while the object is built, so a bad file stops the start and a later edit needs a
    /// restart.
    /// </summary>
    private readonly string _remoteConfig = LoadRemoteConfig(options.RemoteConfigFile);

    private static string LoadRemoteConfig(string? file)
    {
        var text = file is not null ? File.ReadAllText(file) : Economy.EconomyEndpoints.ReadResource("remote-config.json");
        // An array, a number or a bare null is valid JSON but no object, and ends here. Malformed
        // text fails earlier, in Parse.
        var node = JsonNode.Parse(text) as JsonObject ?? throw new InvalidDataException("the remote configuration must be a JSON object");
        return node.ToJsonString();
    }

    public void Map(WebApplication app, Api api)
    {
        // reachable without a session: it only says the server answers
        app.MapGet("/v1/connectivity", api.Op("connectivity", _ => Task.FromResult(Api.Ok(new { reachable = true })), anonymous: true));
        app.MapGet("/v1/init", api.Op("initialize", _ => Task.FromResult(Api.Ok(new { ready = true })), anonymous: true));
        app.MapPost("/v1/remote-config", api.Op("remoteConfig.fetch", FetchConfigAsync));
        app.MapPost("/v1/functions/{name}", api.Op("functions.call", CallAsync));
    }

    private async Task<IResult> FetchConfigAsync(RequestContext req)
    {
        var body = await req.ReadBodyAsync<FetchRequest>();
        // Absent, null and object values pass; a value such as [1] or "x" is refused. The
        // attributes do not affect the answer.
        if (body.UserAttributes is { ValueKind: not JsonValueKind.Object and not JsonValueKind.Undefined and not JsonValueKind.Null }
            || body.AppAttributes is { ValueKind: not JsonValueKind.Object and not JsonValueKind.Undefined and not JsonValueKind.Null })
            throw ServiceError.Invalid("userAttributes and appAttributes must be JSON objects");
        // The value is dropped on purpose: the property is read for what its getter does, so this
        // is not a dead line.
        _ = req.PlayerId;
        // The text can be joined in unescaped because LoadRemoteConfig wrote it from a parsed
        // object.
        return Results.Text("{\"config\":" + _remoteConfig + "}", "application/json");
    }

    private async Task<IResult> CallAsync(RequestContext req)
    {
        var name = req.Http.Request.RouteValues["name"] as string;
        var args = await req.ReadBodyAsync<Dictionary<string, JsonElement>>();
        _ = req.PlayerId;
        // Names match by exact case, so "clans" is not found.
        switch (name)
        {
            case "Clans":
                if (!args.TryGetValue("clan", out var clan) || clan.ValueKind != JsonValueKind.String || clan.GetString() is not { Length: > 0 and <= 64 } clanName)
                    throw ServiceError.Invalid("'clan' must be a text of 1 to 64 characters");
                return Api.Ok(new { welcomeMessage = $"Welcome to the {clanName} clan!" });
            default:
                throw ServiceError.NotFound("no such cloud function");
        }
    }

    private sealed record FetchRequest(JsonElement? UserAttributes, JsonElement? AppAttributes);
}
