/*
 * Loads and saves JSON values per player in the kv table. Both handlers check the whole request
 * before they touch the database, so a bad key fails it as a whole. A save then takes a token from
 * the player's bucket and writes its rows in one transaction, where the limit on keys per player
 * is also checked. Values are stored as the JSON text that arrived, and a load copies that text
 * into its answer.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using CloudServer.Storage;

namespace CloudServer.Store;

/// <summary>The per-player key-value store: JSON values under short keys, with size limits and a write rate limit.</summary>
internal sealed partial class KeyValueEndpoints(Database db, CloudServerOptions options)
{
    /// <summary>
    /// Kept in memory and keyed by player id, so a restart gives each player a full bucket.
    /// </summary>
    private readonly TokenBuckets _writes = new(options.StoreWritesPerWindow, options.StoreWriteWindow, options.TimeProvider);
    private readonly TimeProvider _clock = options.TimeProvider;

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex KeyPattern();

    public void Map(WebApplication app, Api api)
    {
        app.MapPost("/v1/store/load", api.Op("store.load", LoadAsync));
        app.MapPost("/v1/store/save", api.Op("store.save", SaveAsync));
    }

    private async Task<IResult> LoadAsync(RequestContext req)
    {
        var body = await req.ReadBodyAsync<LoadRequest>();
        var keys = body.Keys ?? throw ServiceError.Invalid("'keys' is required");
        // An empty list passes and gives an empty "items" object, whereas a save without keys is
        // refused.
        if (keys.Length > options.StoreMaxKeysPerRequest)
            throw ServiceError.Invalid($"at most {options.StoreMaxKeysPerRequest} keys per request");
        foreach (var k in keys) CheckKey(k);
        var player = req.PlayerId;
        // stored values go back out exactly as they were stored: never parsed and written again
        var found = db.Read(c =>
        {
            var values = new List<(string Key, string Json)>();
            // One command serves all keys: $k starts as a placeholder and is replaced before each
            // run.
            using var cmd = Database.Command(c, "SELECT value FROM kv WHERE player_id = $p AND key = $k", null, ("$p", player), ("$k", ""));
            // Asking for "a", "b", "a" must not write the property "a" twice into the answer.
            foreach (var key in keys.Distinct(StringComparer.Ordinal))
            {
                cmd.Parameters["$k"].Value = key;
                // A key with no row is left out of the answer and is not reported as an error.
                if (cmd.ExecuteScalar() is string json) values.Add((key, json));
            }
            return values;
        });
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartObject("items");
            foreach (var (key, json) in found)
            {
                w.WritePropertyName(key);
                // Validation can be skipped because SaveAsync stores the raw text of values that
                // were already parsed as JSON.
                w.WriteRawValue(json, skipInputValidation: true);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Results.Bytes(buffer.WrittenMemory.ToArray(), "application/json; charset=utf-8");
    }

    private async Task<IResult> SaveAsync(RequestContext req)
    {
        var body = await req.ReadBodyAsync<SaveRequest>();
        var data = body.Data ?? throw ServiceError.Invalid("'data' is required");
        if (data.Count == 0) throw ServiceError.Invalid("'data' holds no key");
        if (data.Count > options.StoreMaxKeysPerRequest)
            throw ServiceError.Invalid($"at most {options.StoreMaxKeysPerRequest} keys per request");
        // All rows are checked before a token is taken, so a request refused here costs the player
        // nothing.
        var rows = new List<(string Key, string Json)>(data.Count);
        foreach (var (key, value) in data)
        {
            CheckKey(key);
            var json = value.GetRawText();
            if (Encoding.UTF8.GetByteCount(json) > options.StoreMaxValueBytes)
                throw ServiceError.Invalid($"the value of '{key}' is larger than {options.StoreMaxValueBytes} bytes");
            rows.Add((key, json));
        }
        var player = req.PlayerId;
        // Taken once per request, however many keys it holds. A save refused later for too many
        // keys has still used its token.
        TakeWriteToken(player);
        long now = Ids.Millis(_clock);
        await db.WriteAsync((c, tx) =>
        {
            // Counted inside the write transaction, so no other save can add keys between this
            // check and the inserts.
            long existing = (long)Database.Scalar(c, "SELECT COUNT(*) FROM kv WHERE player_id = $p", tx, ("$p", player))!;
            long added = 0;
            using (var exists = Database.Command(c, "SELECT 1 FROM kv WHERE player_id = $p AND key = $k", tx, ("$p", player), ("$k", "")))
            {
                foreach (var (key, _) in rows)
                {
                    exists.Parameters["$k"].Value = key;
                    // No row means the key is new. Overwriting a key does not count: with a limit
                    // of 100 and 98 stored, saving two new keys and one old one gives 100 and
                    // passes, while three new ones are refused.
                    if (exists.ExecuteScalar() is null) added++;
                }
            }
            if (existing + added > options.StoreMaxKeysPerPlayer)
                throw ServiceError.Invalid($"a player keeps at most {options.StoreMaxKeysPerPlayer} keys");
            // An existing key gets the new value and time in place. All rows of one save carry the
            // same time.
            using var cmd = Database.Command(c,
                "INSERT INTO kv(player_id, key, value, modified) VALUES ($p, $k, $v, $m) " +
                "ON CONFLICT(player_id, key) DO UPDATE SET value = excluded.value, modified = excluded.modified", tx,
                ("$p", player), ("$k", ""), ("$v", ""), ("$m", now));
            foreach (var (key, json) in rows)
            {
                cmd.Parameters["$k"].Value = key;
                cmd.Parameters["$v"].Value = json;
                cmd.ExecuteNonQuery();
            }
            // WriteAsync needs a result; this one is not used.
            return 0;
        });
        return Api.Ok(new { written = rows.Select(r => r.Key).ToArray() });
    }

    /// <summary>
    /// Null can occur here because a JSON array of keys may hold null.
    /// </summary>
    private void CheckKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > options.StoreMaxKeyLength || !KeyPattern().IsMatch(key))
            throw ServiceError.Invalid($"a key is 1 to {options.StoreMaxKeyLength} characters of A-Z, a-z, 0-9, '_' and '-'");
    }

    private void TakeWriteToken(string player)
    {
        if (!_writes.TryTake(player))
            throw new ServiceError(ErrorKind.RateLimit, "too many writes; try again later");
    }

    private sealed record LoadRequest(string[]? Keys);
    /// <summary>
    /// Data is null when the body leaves it out, which SaveAsync turns into an error.
    /// </summary>
    private sealed record SaveRequest(Dictionary<string, JsonElement>? Data);
}
