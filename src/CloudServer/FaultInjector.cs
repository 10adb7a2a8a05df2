using System.Collections.Concurrent;

namespace CloudServer;

/// <summary>A fault for one operation: answer an error kind, delay the answer, or slow a bundle download.</summary>
public sealed record FaultRule
{
    /// <summary>Error answered instead of the real one; null keeps the real answer (after the delay).</summary>
    public ErrorKind? Kind { get; init; }
    public string? Message { get; init; }
    public TimeSpan Delay { get; init; }

    /// <summary>How many requests it hits; null until cleared.</summary>
    public int? Count { get; init; }

    /// <summary>Bundle downloads only: stream at this many bytes per second, so progress moves over many frames.</summary>
    public int? ThrottleBytesPerSecond { get; init; }

    /// <summary>In process only: the answer waits (after the delay) until this task completes, so a test decides when it comes.</summary>
    public Task? HoldUntil { get; init; }
}

/// <summary>Faults per operation name, for tests; inert unless the server was started with fault injection on.</summary>
public sealed class FaultInjector
{
    /// <summary>The operation names a fault can be set for.</summary>
    public static readonly IReadOnlySet<string> Operations = new HashSet<string>(StringComparer.Ordinal)
    {
        "initialize", "connectivity",
        "auth.anonymous", "auth.platform", "platform.register", "platform.accessCode",
        "store.load", "store.save",
        "economy.config", "economy.balances", "economy.increment", "economy.inventory", "economy.deleteItem", "economy.purchase",
        "lobby.create", "lobby.query", "lobby.quickJoin", "lobby.join", "lobby.get", "lobby.heartbeat", "lobby.update",
        "lobby.delete", "lobby.removePlayer",
        "relay.allocate", "relay.joinCode", "relay.join",
        "remoteConfig.fetch", "functions.call", "content.catalog", "content.bundle",
    };

    private readonly ConcurrentDictionary<string, Counted> _rules = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _holds = new(StringComparer.Ordinal);

    internal FaultInjector(bool enabled) => Enabled = enabled;

    public bool Enabled { get; }

    public void Set(string operation, FaultRule rule)
    {
        if (!Enabled) throw new InvalidOperationException("fault injection is off on this server");
        if (!Operations.Contains(operation)) throw new ArgumentException("unknown operation " + operation, nameof(operation));
        if (rule.Count is <= 0) throw new ArgumentException("count must be positive", nameof(rule));
        _rules[operation] = new Counted(rule, rule.Count ?? -1);
    }

    /// <summary>The next requests of the operation (all of them without a count) get no answer until its faults are cleared.</summary>
    public void Hold(string operation, int? count = null)
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Set(operation, new FaultRule { HoldUntil = release.Task, Count = count });
        if (_holds.TryGetValue(operation, out var earlier)) earlier.TrySetResult();
        _holds[operation] = release;
    }

    /// <summary>Clears the faults of one operation, or of all; requests they hold get their answers now.</summary>
    public void Clear(string? operation = null)
    {
        if (operation is null) _rules.Clear();
        else _rules.TryRemove(operation, out _);
        foreach (var op in operation is null ? _holds.Keys.ToArray() : [operation])
            if (_holds.TryRemove(op, out var release)) release.TrySetResult();
    }

    /// <summary>How many requests of the operation arrived since the server started (0 with fault injection off).</summary>
    public int Requests(string operation) => _requests.GetValueOrDefault(operation);

    /// <summary>The rule that applies to this request, counted down.</summary>
    internal FaultRule? Take(string operation)
    {
        if (!Enabled) return null;
        _requests.AddOrUpdate(operation, 1, static (_, n) => n + 1);
        if (_rules.IsEmpty || !_rules.TryGetValue(operation, out var c)) return null;
        if (c.Remaining < 0) return c.Rule;
        while (true)
        {
            int left = Volatile.Read(ref c.Remaining);
            if (left <= 0) return null;
            if (Interlocked.CompareExchange(ref c.Remaining, left - 1, left) == left)
            {
                if (left == 1) _rules.TryRemove(new KeyValuePair<string, Counted>(operation, c));
                return c.Rule;
            }
        }
    }

    internal async Task<FaultRule?> ApplyAsync(string operation, CancellationToken ct)
    {
        var rule = Take(operation);
        if (rule is null) return null;
        if (rule.Delay > TimeSpan.Zero) await Task.Delay(rule.Delay, ct);
        if (rule.HoldUntil is { } hold) await hold.WaitAsync(ct);
        if (rule.Kind is { } kind)
            throw new ServiceError(kind, rule.Message ?? "injected " + ServiceError.KindName(kind) + " fault");
        return rule;
    }

    /// <summary>Key of the rule that hit a request, in the request's items.</summary>
    internal const string RuleItem = "fault-rule";

    private sealed class Counted(FaultRule rule, int remaining)
    {
        public readonly FaultRule Rule = rule;
        public int Remaining = remaining;
    }
}
