/*
 * Calls a named server function by POST and gives back its answer as JSON text or as a record. The
 * typed overload goes through the text one, which requires a signed-in player, sends the arguments
 * and files failures under the Functions area.
 */
using System.Text.Json;

namespace Cloud;

/// <summary>Cloud functions called by name with an argument map; the JSON answer is parsed into a record.</summary>
public sealed class CloudFunctionsService
{
    private readonly CloudServices _services;
    private readonly CloudHttp _http;

    internal CloudFunctionsService(CloudServices services, CloudHttp http)
    {
        _services = services;
        _http = http;
    }

    public async Task<T> CallEndpointAsync<T>(string function, IReadOnlyDictionary<string, object?>? args = null, CancellationToken cancellationToken = default)
    {
        var json = await CallEndpointAsync(function, args, cancellationToken).ConfigureAwait(false);
        try
        {
            return JsonSerializer.Deserialize<T>(json, KeyValueStore.RecordOptions)!;
        }
        catch (JsonException e)
        {
            // The request itself has succeeded by now; what failed is fitting the JSON to T, so
            // the parser's exception is kept inside.
            throw new CloudRequestException(CloudErrorKind.Other, "the answer of " + function + " does not fit " + typeof(T).Name, 200, e);
        }
    }

    /// <summary>Calls a function and answers its JSON text.</summary>
    public async Task<string> CallEndpointAsync(string function, IReadOnlyDictionary<string, object?>? args, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(function);
        _services.EnsureSignedIn(ServiceArea.Functions);
        // A null map is sent as an empty JSON object, so the body is an object either way.
        var bytes = JsonSerializer.SerializeToUtf8Bytes(args ?? new Dictionary<string, object?>(), KeyValueStore.RecordOptions);
        using var doc = await _http.SendAsync<JsonDocument>(HttpMethod.Post, "v1/functions/" + Uri.EscapeDataString(function),
            CloudHttp.RawJsonContent(bytes), ServiceArea.Functions, cancellationToken).ConfigureAwait(false);
        // The text is a string of its own and outlives the document disposed here.
        return doc.RootElement.GetRawText();
    }
}
