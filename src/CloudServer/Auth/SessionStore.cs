using System.Collections.Concurrent;
using CloudServer.Storage;

namespace CloudServer.Auth;

/// <summary>Session tokens: handed out once, kept only as hashes, checked on every call but sign-in.</summary>
internal sealed class SessionStore(Database db, CloudServerOptions options)
{
    private readonly ConcurrentDictionary<string, (string Player, long Expires)> _cache = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock = options.TimeProvider;

    /// <summary>Sessions remembered in memory at most; beyond it tokens are checked against the database each time.</summary>
    private const int MaxCached = 16384;

    public async Task<Session> CreateAsync(string playerId)
    {
        var token = Ids.Secret();
        long now = Ids.Millis(_clock);
        long expires = now + (long)options.SessionLifetime.TotalMilliseconds;
        await db.WriteAsync((c, tx) =>
        {
            Database.Execute(c, "INSERT INTO sessions(token_hash, player_id, expires) VALUES ($h, $p, $e)", tx,
                ("$h", Ids.Hash(token)), ("$p", playerId), ("$e", expires));
            // every sign-in clears what can never be used again, so the tables hold live entries only
            Database.Execute(c, "DELETE FROM sessions WHERE expires <= $now", tx, ("$now", now));
            return Database.Execute(c, "DELETE FROM access_codes WHERE expires <= $now", tx, ("$now", now));
        });
        ForgetExpired(now);
        return new Session(playerId, token, expires);
    }

    private void ForgetExpired(long now)
    {
        if (_cache.Count < 1024) return;
        foreach (var (key, s) in _cache)
            if (s.Expires <= now) _cache.TryRemove(key, out _);
    }

    /// <summary>The player of a "Bearer" authorisation header; refuses a missing, unknown or expired token.</summary>
    public string Authenticate(string authorization)
    {
        const string prefix = "Bearer ";
        if (!authorization.StartsWith(prefix, StringComparison.Ordinal) || authorization.Length > 512)
            throw new ServiceError(ErrorKind.Unauthorised, "a session token is required");
        var token = authorization[prefix.Length..].Trim();
        if (token.Length == 0) throw new ServiceError(ErrorKind.Unauthorised, "a session token is required");
        var key = Convert.ToBase64String(Ids.Hash(token));
        long now = Ids.Millis(_clock);
        if (!_cache.TryGetValue(key, out var s))
        {
            var row = db.Read(c =>
            {
                using var cmd = Database.Command(c, "SELECT player_id, expires FROM sessions WHERE token_hash = $h", null, ("$h", Ids.Hash(token)));
                using var r = cmd.ExecuteReader();
                return r.Read() ? (r.GetString(0), r.GetInt64(1)) : ((string, long)?)null;
            });
            if (row is null) throw new ServiceError(ErrorKind.Unauthorised, "invalid session token");
            s = row.Value;
            if (_cache.Count < MaxCached) _cache[key] = s;
        }
        if (s.Expires <= now)
        {
            _cache.TryRemove(key, out _);
            throw new ServiceError(ErrorKind.Unauthorised, "session expired");
        }
        return s.Player;
    }
}

internal sealed record Session(string PlayerId, string Token, long ExpiresUnixMs);
