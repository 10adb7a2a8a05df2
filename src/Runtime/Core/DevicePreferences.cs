/*
 * Keeps int, float and string settings in a dictionary and mirrors them to a JSON file. The store
 * reads the file once, during construction; lookups are then answered from memory, and a change
 * rewrites the whole file before the setter returns. Lookups and changes share one lock, so a save
 * never sees a half-made change. The static class at the end holds no state: it forwards to the
 * store of the current runtime and throws when there is none.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Runtime;

/// <summary>
/// Device preferences: typed key-value pairs kept in one JSON file, rewritten atomically on every change so that an
/// interrupted write leaves the previous file intact.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly object _gate = new();

    private enum Kind { Int, Float, String }

    /// <summary>
    /// Kind says which of the three value fields counts; the others stay at zero or null, so the
    /// generated equality compares just the kind and its value. It treats NaN as equal to NaN, so
    /// storing NaN twice is no change.
    /// </summary>
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Str);

    /// <param name="path">The file; null keeps preferences in memory only.</param>
    public PreferenceStore(string? path)
    {
        _path = path;
        // Runs without the lock, as no other thread can hold this object yet.
        if (path is not null) Load(path);
    }

    public string? FilePath => _path;

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        // The stored kind must match, with no conversion: after SetFloat("volume", 1f),
        // GetInt("volume") gives the default although HasKey is true.
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Str! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>
    /// Null is stored as an empty string, which lets GetString return Str as non-null.
    /// </summary>
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? string.Empty));

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key)) Save();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            Save();
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Setting the same value again costs no disk write. The same number under another kind
            // does count as a change and replaces the old entry.
            if (_values.TryGetValue(key, out var old) && old == entry) return;
            _values[key] = entry;
            Save();
        }
    }

    private void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            if (root is null) return;
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject o) continue;
                var type = (string?)o["type"];
                var value = o["value"];
                switch (type)
                {
                    // GetValue throws InvalidOperationException when the JSON value doesn't fit,
                    // such as text under "int"; the catch below then gives up the whole load, not
                    // just this key.
                    case "int": _values[key] = new Entry(Kind.Int, value!.GetValue<int>(), 0, null); break;
                    case "float": _values[key] = new Entry(Kind.Float, 0, ReadFloat(value!), null); break;
                    case "string": _values[key] = new Entry(Kind.String, 0, 0, value!.GetValue<string>()); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            // Keep the unreadable file for inspection rather than overwriting it on the next change.
            var aside = path + ".unreadable";
            try { File.Copy(path, aside, overwrite: true); } catch (IOException) { }
            // The runtime builds its preferences before it makes itself current, so the static Log
            // can't be relied on to reach it here.
            LogSink.Fallback.Warning($"Device preferences at '{path}' could not be read ({e.Message}); starting empty.");
            // Drops the entries read before the failure, so a load never ends half done.
            _values.Clear();
        }
    }

    /// <summary>
    /// Callers hold the lock. Keys are written in ordinal order, so equal contents give the same
    /// file.
    /// </summary>
    private void Save()
    {
        if (_path is null) return;
        var root = new JsonObject();
        foreach (var (key, e) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            root[key] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["type"] = "int", ["value"] = e.Int },
                Kind.Float => new JsonObject { ["type"] = "float", ["value"] = FloatNode(e.Float) },
                _ => new JsonObject { ["type"] = "string", ["value"] = e.Str },
            };
        }
        // A temporary file of our own: another game process may be writing the same file at this moment.
        var tmp = string.Create(CultureInfo.InvariantCulture, $"{_path}.{Guid.NewGuid():N}.tmp");
        try
        {
            // The full path comes first because a bare file name has an empty directory part,
            // which CreateDirectory rejects.
            var dir = Path.GetDirectoryName(Path.GetFullPath(_path))!;
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    root.WriteTo(w);
                }
                // The writer is disposed by now, so its buffered text has reached the stream; the
                // flush pushes it to disk before the move makes it the real file.
                fs.Flush(flushToDisk: true);
            }
            // Must follow the closing of the stream, which was opened without sharing. The
            // temporary file lies in the same directory, so the move is a rename.
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay for this run and the last complete file stays on disk; the game goes on.
            try { File.Delete(tmp); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            Log.Error($"Device preferences couldn't be saved to '{_path}': {e.Message}");
        }
    }

    // JSON has no NaN or infinities; those go as text.
    private static JsonNode FloatNode(float value) =>
        float.IsFinite(value) ? JsonValue.Create(value) : JsonValue.Create(value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Reverses FloatNode: positive infinity is saved as the text "Infinity" and parsed back, while
    /// finite values are read as numbers.
    /// </summary>
    private static float ReadFloat(JsonNode node) =>
        node.GetValueKind() == JsonValueKind.String
            ? float.Parse(node.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture)
            : node.GetValue<float>();

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Preferences ({_values.Count})");
}

/// <summary>Device preferences for game code, on the current runtime.</summary>
public static class DevicePreferences
{
    /// <summary>
    /// Looked up on each call, so a change of current runtime takes effect at once.
    /// </summary>
    private static PreferenceStore S => GameRuntime.Current.Preferences;

    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
}
