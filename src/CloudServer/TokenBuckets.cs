using System.Collections.Concurrent;

namespace CloudServer;

/// <summary>
/// One token bucket per key (a player, an address), each holding <c>capacity</c> tokens refilled evenly over the
/// window. Buckets that have refilled completely are dropped now and then, so the table stays as small as the set
/// of keys that were busy within one window.
/// </summary>
internal sealed class TokenBuckets(int capacity, TimeSpan window, TimeProvider clock)
{
    private const int SweepAbove = 1024;

    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private readonly double _windowMs = Math.Max(1, window.TotalMilliseconds);
    private long _lastSweep;

    /// <summary>Takes one token for the key; false when its bucket is empty.</summary>
    public bool TryTake(string key)
    {
        long now = Ids.Millis(clock);
        Sweep(now);
        double perMs = capacity / _windowMs;
        var bucket = _buckets.GetOrAdd(key, _ => new Bucket(capacity, now));
        lock (bucket)
        {
            bucket.Tokens = Math.Min(capacity, bucket.Tokens + Math.Max(0, now - bucket.Stamp) * perMs);
            bucket.Stamp = now;
            if (bucket.Tokens < 1) return false;
            bucket.Tokens -= 1;
            return true;
        }
    }

    private void Sweep(long now)
    {
        if (_buckets.Count < SweepAbove) return;
        long last = Interlocked.Read(ref _lastSweep);
        if (now - last < _windowMs || Interlocked.CompareExchange(ref _lastSweep, now, last) != last) return;
        foreach (var (key, bucket) in _buckets)
        {
            // a bucket untouched for a whole window is full again: forgetting it changes nothing
            if (now - Volatile.Read(ref bucket.Stamp) >= _windowMs) _buckets.TryRemove(new KeyValuePair<string, Bucket>(key, bucket));
        }
    }

    private sealed class Bucket(double tokens, long stamp)
    {
        public double Tokens = tokens;
        public long Stamp = stamp;
    }
}
