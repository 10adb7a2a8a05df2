using System.Text.Json;
using System.Text.Json.Serialization;

namespace Runtime;

/// <summary>JSON of plain records by member name: public fields included, missing members keep their defaults.</summary>
public static class JsonRecords
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.Strict,
    };

    private static readonly JsonSerializerOptions Indented = new(Options) { WriteIndented = true };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static string ToJson(object? value, bool indented) =>
        value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), indented ? Indented : Options);

    /// <summary>Parses JSON into a record; invalid JSON throws <see cref="JsonException"/>.</summary>
    public static T FromJson<T>(string json) =>
        JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException("The JSON text is null.");
}
