namespace Runtime;

/// <summary>Assets the game ships, by path ("Materials/Red", "Sprites/Vehicles/bike01"), filled at start.</summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Func<object>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    public void Register(string path, object asset)
    {
        _loaded[Normalize(path)] = asset;
        _factories.Remove(Normalize(path));
    }

    /// <summary>Registers an asset made on first load.</summary>
    public void Register(string path, Func<object> factory)
    {
        _factories[Normalize(path)] = factory;
        _loaded.Remove(Normalize(path));
    }

    public bool Contains(string path) => _loaded.ContainsKey(Normalize(path)) || _factories.ContainsKey(Normalize(path));

    /// <summary>The asset at the path, or null when there is none of that type.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (string.IsNullOrEmpty(path)) return null;
        var key = Normalize(path);
        if (!_loaded.TryGetValue(key, out var asset))
        {
            if (!_factories.Remove(key, out var factory)) return null;
            asset = factory();
            _loaded[key] = asset;
        }
        return asset as T;
    }

    /// <summary>The path of an asset that has been loaded (or registered as an instance); false for any other object.</summary>
    public bool TryGetPath(object asset, out string path)
    {
        foreach (var (p, a) in _loaded)
        {
            if (ReferenceEquals(a, asset))
            {
                path = p;
                return true;
            }
        }
        path = string.Empty;
        return false;
    }

    public IEnumerable<string> Paths => _loaded.Keys.Concat(_factories.Keys).Distinct().Order(StringComparer.Ordinal);

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}

public static class PackagedResources
{
    public static T? Load<T>(string path) where T : class => GameRuntime.Current.Resources.Load<T>(path);
}
