namespace Runtime;

/// <summary>
/// The per-run services of one runtime (the game's cloud client, its platform stand-ins, its identity), one instance
/// per type. The program registers them at start; components reach them through the runtime they run in.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>Registers the one instance of a service, replacing any earlier one.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }

    public bool Remove<T>() where T : class => _services.Remove(typeof(T));

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service, or a clear error naming the one that was never registered.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered on this runtime.");

    public bool Has<T>() where T : class => _services.ContainsKey(typeof(T));
}
