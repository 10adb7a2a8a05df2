using System.Text.Json;

namespace Cloud;

/// <summary>One stored value: its JSON text, parsed on demand.</summary>
public sealed class StoredItem
{
    internal StoredItem(string key, string json)
    {
        Key = key;
        Json = json;
    }

    public string Key { get; }

    /// <summary>The value as the store keeps it, JSON text.</summary>
    public string Json { get; }

    /// <summary>The value parsed into a record (members matched to public fields and properties by name).</summary>
    public T? GetAs<T>() => JsonSerializer.Deserialize<T>(Json, KeyValueStore.RecordOptions);
}

/// <summary>The per-player key-value store. Failures are <see cref="CloudStoreException"/>s; a refused key or value is
/// a <see cref="CloudStoreValidationException"/>, writing too often a <see cref="CloudStoreRateLimitException"/>.</summary>
public sealed class KeyValueStore
{
    /// <summary>Records are plain classes with public fields, stored under their own member names.</summary>
    public static readonly JsonSerializerOptions RecordOptions = CreateRecordOptions();

    private readonly CloudServices _services;
    private readonly CloudHttp _http;

    internal KeyValueStore(CloudServices services, CloudHttp http)
    {
        _services = services;
        _http = http;
    }

    private static JsonSerializerOptions CreateRecordOptions()
    {
        var o = new JsonSerializerOptions { IncludeFields = true, PropertyNamingPolicy = null };
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>Loads a set of keys; the answer holds only the keys that exist.</summary>
    public async Task<IReadOnlyDictionary<string, StoredItem>> LoadAsync(IEnumerable<string> keys, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _services.EnsureSignedIn(ServiceArea.Store);
        var list = keys.ToArray();
        using var doc = await _http.PostAsync<JsonDocument>("v1/store/load", new { keys = list }, ServiceArea.Store, cancellationToken).ConfigureAwait(false);
        var result = new Dictionary<string, StoredItem>(StringComparer.Ordinal);
        if (doc.RootElement.TryGetProperty("items", out var items) && items.ValueKind == JsonValueKind.Object)
            foreach (var p in items.EnumerateObject())
                result[p.Name] = new StoredItem(p.Name, p.Value.GetRawText());
        return result;
    }

    /// <summary>Saves each value (serialised to JSON) under its key, overwriting what was stored.</summary>
    public async Task SaveAsync(IReadOnlyDictionary<string, object?> data, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(data);
        _services.EnsureSignedIn(ServiceArea.Store);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartObject("data");
            foreach (var (key, value) in data)
            {
                w.WritePropertyName(key);
                JsonSerializer.Serialize(w, value, value?.GetType() ?? typeof(object), RecordOptions);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        await _http.SendAsync<CloudHttp.NoContent>(HttpMethod.Post, "v1/store/save", CloudHttp.RawJsonContent(buffer.WrittenSpan.ToArray()),
            ServiceArea.Store, cancellationToken).ConfigureAwait(false);
    }
}
