/*
 * Serves the routes that hand out identities: anonymous sign-in, and platform accounts that sign
 * in through a code. On the platform path a client registers for an id and secret, trades those
 * for a short-lived code, and trades the code for a session. Handlers keep their state in the
 * database, where secrets and codes are stored as hashes. The POST routes first pass a rate limit
 * counted per remote address.
 */
using System.Security.Cryptography;
using CloudServer.Storage;

namespace CloudServer.Auth;

/// <summary>Sign-in (anonymous, or with a one-time platform access code) and the platform's own part:
/// desktop accounts with a local user name that ask for access codes.</summary>
internal sealed class AuthEndpoints(Database db, SessionStore sessions, CloudServerOptions options, string serverId)
{
    private readonly TimeProvider _clock = options.TimeProvider;
    /// <summary>
    /// One set of buckets serves all the limited routes: registering, asking for a code and signing
    /// in takes three from the same address's share.
    /// </summary>
    private readonly TokenBuckets _perAddress = new(options.SignInsPerAddressPerMinute, TimeSpan.FromMinutes(1), options.TimeProvider);

    public void Map(WebApplication app, Api api)
    {
        // The routes are mapped as anonymous because their callers have no session yet; otherwise
        // Op would demand one.
        app.MapPost("/v1/auth/anonymous", api.Op("auth.anonymous", Limited(AnonymousAsync), anonymous: true, noBody: true));
        app.MapPost("/v1/auth/platform", api.Op("auth.platform", Limited(PlatformAsync), anonymous: true));
        // Writes nothing, so it is not rate limited. It shares its operation name with
        // registration, so a fault set for that name reaches both.
        app.MapGet("/v1/platform/info", api.Op("platform.register", _ => Task.FromResult(Api.Ok(new { serverId })), anonymous: true));
        app.MapPost("/v1/platform/accounts", api.Op("platform.register", Limited(RegisterAsync), anonymous: true));
        app.MapPost("/v1/platform/access-code", api.Op("platform.accessCode", Limited(AccessCodeAsync), anonymous: true));
    }

    /// <summary>Every one of these writes to the database without a session, so each address gets a share per minute.</summary>
    private Func<RequestContext, Task<IResult>> Limited(Func<RequestContext, Task<IResult>> handler) => req =>
    {
        // Requests without a remote address share the bucket of the empty string.
        var address = req.Http.Connection.RemoteIpAddress?.ToString() ?? "";
        // Taken before the handler reads the body, so malformed and refused requests use up the
        // share too.
        if (!_perAddress.TryTake(address))
            throw new ServiceError(ErrorKind.RateLimit, "too many sign-ins from this address; try again in a minute");
        return handler(req);
    };

    private async Task<IResult> AnonymousAsync(RequestContext req)
    {
        var id = Ids.New();
        long now = Ids.Millis(_clock);
        // Awaited before the session is created, so a failed insert leaves no session for a player
        // that has no row.
        await db.WriteAsync((c, tx) => Database.Execute(c, "INSERT INTO players(id, created) VALUES ($id, $now)", tx, ("$id", id), ("$now", now)));
        return Api.Ok(ToAnswer(await sessions.CreateAsync(id)));
    }

    private async Task<IResult> PlatformAsync(RequestContext req)
    {
        var body = await req.ReadBodyAsync<CodeRequest>();
        if (string.IsNullOrEmpty(body.Code) || body.Code.Length > 128)
            throw new ServiceError(ErrorKind.Unauthorised, "an access code is required");
        // The table holds hashes, so the code is looked up by its hash.
        var hash = Ids.Hash(body.Code);
        long now = Ids.Millis(_clock);
        // the code is spent whether or not it was still valid, so a second use never succeeds
        var outcome = await db.WriteAsync((c, tx) =>
        {
            string? account = null;
            long expires = 0;
            // The inner scope closes the reader before the deletes run on the same connection.
            using (var cmd = Database.Command(c, "SELECT account_id, expires FROM access_codes WHERE code_hash = $h", tx, ("$h", hash)))
            using (var r = cmd.ExecuteReader())
            {
                if (r.Read()) { account = r.GetString(0); expires = r.GetInt64(1); }
            }
            if (account is null) return new CodeOutcome(null, "invalid access code");
            Database.Execute(c, "DELETE FROM access_codes WHERE code_hash = $h", tx, ("$h", hash));
            // Also clears expired codes of other accounts, which nobody may ever present.
            Database.Execute(c, "DELETE FROM access_codes WHERE expires <= $now", tx, ("$now", now));
            // The expiry moment itself is too late: a code expiring at 1000 works at 999 but not
            // at 1000. The refusal is returned, not thrown, so the delegate ends normally and the
            // deletes stand.
            if (expires <= now) return new CodeOutcome(null, "access code expired");
            // The first sign-in of an account creates its player; later ones find the same player
            // again.
            var player = (string?)Database.Scalar(c, "SELECT id FROM players WHERE platform_account = $a", tx, ("$a", account));
            if (player is null)
            {
                player = Ids.New();
                Database.Execute(c, "INSERT INTO players(id, created, platform_account) VALUES ($id, $now, $a)", tx,
                    ("$id", player), ("$now", now), ("$a", account));
            }
            return new CodeOutcome(player, null);
        });
        // Both outcomes without a player carry an error text, so it is not null here.
        if (outcome.Player is null) throw new ServiceError(ErrorKind.Unauthorised, outcome.Error!);
        return Api.Ok(ToAnswer(await sessions.CreateAsync(outcome.Player)));
    }

    private async Task<IResult> RegisterAsync(RequestContext req)
    {
        var body = await req.ReadBodyAsync<RegisterRequest>();
        var name = body.UserName;
        // Length counts UTF-16 units: 64 pass, 65 do not. Blanks around a name are kept.
        if (string.IsNullOrWhiteSpace(name) || name.Length > 64 || name.Any(char.IsControl))
            throw ServiceError.Invalid("userName must be 1 to 64 printable characters");
        var id = Ids.New();
        var secret = Ids.Secret();
        long now = Ids.Millis(_clock);
        await db.WriteAsync((c, tx) => Database.Execute(c,
            "INSERT INTO platform_accounts(id, secret_hash, user_name, created) VALUES ($id, $s, $n, $now)", tx,
            ("$id", id), ("$s", Ids.Hash(secret)), ("$n", name), ("$now", now)));
        // The secret leaves the server here in plain form, while the row keeps its hash; the
        // client must store it to ask for codes later.
        return Api.Ok(new { accountId = id, secret, userName = name, serverId });
    }

    private async Task<IResult> AccessCodeAsync(RequestContext req)
    {
        var body = await req.ReadBodyAsync<AccessCodeRequest>();
        if (string.IsNullOrEmpty(body.AccountId) || string.IsNullOrEmpty(body.Secret) || body.AccountId.Length > 64 || body.Secret.Length > 128)
            throw new ServiceError(ErrorKind.Unauthorised, "account id and secret are required");
        var stored = db.Read(c => (byte[]?)Database.Scalar(c, "SELECT secret_hash FROM platform_accounts WHERE id = $id", null, ("$id", body.AccountId)));
        // Kept apart from a wrong secret, so a client can tell that this server does not know its
        // account.
        if (stored is null) throw ServiceError.NotFound("unknown platform account");
        // Compares the hashes in a time that does not depend on where they differ.
        if (!CryptographicOperations.FixedTimeEquals(stored, Ids.Hash(body.Secret)))
            throw new ServiceError(ErrorKind.Unauthorised, "wrong account secret");
        var code = Ids.Secret(24);
        // In milliseconds, the unit the sign-in compares: a lifetime of 60 seconds at 1,000,000
        // gives 1,060,000.
        long expires = Ids.Millis(_clock) + (long)options.AccessCodeLifetime.TotalMilliseconds;
        await db.WriteAsync((c, tx) => Database.Execute(c,
            "INSERT INTO access_codes(code_hash, account_id, expires) VALUES ($h, $a, $e)", tx,
            ("$h", Ids.Hash(code)), ("$a", body.AccountId), ("$e", expires)));
        // Fractions of a second are cut off, so 90.5 seconds is announced as 90.
        return Api.Ok(new { code, expiresInSeconds = (int)options.AccessCodeLifetime.TotalSeconds });
    }

    private static object ToAnswer(Session s) => new { playerId = s.PlayerId, sessionToken = s.Token, expiresAtUnixMs = s.ExpiresUnixMs };

    /// <summary>
    /// Exactly one of the two is set: the player on success, the error on refusal.
    /// </summary>
    private sealed record CodeOutcome(string? Player, string? Error);
    /// <summary>
    /// Members of the request records are nullable because a body may leave them out; the handlers
    /// check them before use.
    /// </summary>
    private sealed record CodeRequest(string? Code);
    private sealed record RegisterRequest(string? UserName);
    private sealed record AccessCodeRequest(string? AccountId, string? Secret);
}
