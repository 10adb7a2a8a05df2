/*
 * Serves the lobby routes: handlers check the request and its body first, then take the lock, drop
 * expired lobbies, check membership and host rights, change the lobby and build the answer before
 * the lock is released. Request records are turned into checked data entries and filters by
 * CheckData and CheckFilters, so the matching code can rely on their numbers being parseable.
 * Refusals are thrown as ServiceError. Answers are built by View, which copies what the viewer may
 * see out of the shared lobby. Handlers that read a body await it before locking, since an await
 * cannot stand inside a lock block.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace CloudServer.Lobbies;

/// <summary>
/// Lobbies live in memory: they last only as long as their host keeps sending heartbeats, so a restart
/// loses nothing that matters. One lock guards them; every operation first drops the expired ones.
/// </summary>
internal sealed partial class LobbyEndpoints(CloudServerOptions options)
{
    private const int MaxDataEntries = 20;
    private const int MaxValueLength = 2048;
    /// <summary>
    /// Counts keys and values together. Four entries with one-character keys and full
    /// 2048-character values come to 4 * 2049 = 8196, so they are refused although each one is
    /// within its own limit.
    /// </summary>
    private const int MaxDataCharacters = 8192;
    private const int MaxPlayersLimit = 100;

    private readonly Dictionary<string, Lobby> _lobbies = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private readonly TimeProvider _clock = options.TimeProvider;
    /// <summary>
    /// Last creation number given out; it changes only under the lock. Queries and quick join sort
    /// by it, so the oldest lobby comes first even when two share a creation time.
    /// </summary>
    private long _order;

    [GeneratedRegex("^[A-Za-z0-9_-]{1,32}$")]
    private static partial Regex DataKeyPattern();

    /// <summary>
    /// The operation names are also the keys under which FaultInjector accepts faults, so a renamed
    /// or added operation must be changed in its Operations set too. Handlers with nothing to await
    /// are wrapped in Task.FromResult to fit the same delegate.
    /// </summary>
    public void Map(WebApplication app, Api api)
    {
        app.MapPost("/v1/lobbies", api.Op("lobby.create", CreateAsync));
        app.MapPost("/v1/lobbies/query", api.Op("lobby.query", QueryAsync));
        app.MapPost("/v1/lobbies/quick-join", api.Op("lobby.quickJoin", QuickJoinAsync));
        app.MapPost("/v1/lobbies/{id}/join", api.Op("lobby.join", req => Task.FromResult(Join(req)), noBody: true));
        app.MapGet("/v1/lobbies/{id}", api.Op("lobby.get", req => Task.FromResult(Get(req))));
        app.MapPost("/v1/lobbies/{id}/heartbeat", api.Op("lobby.heartbeat", req => Task.FromResult(Heartbeat(req)), noBody: true));
        app.MapPatch("/v1/lobbies/{id}", api.Op("lobby.update", UpdateAsync));
        app.MapDelete("/v1/lobbies/{id}", api.Op("lobby.delete", req => Task.FromResult(Delete(req))));
        app.MapDelete("/v1/lobbies/{id}/players/{playerId}", api.Op("lobby.removePlayer", req => Task.FromResult(RemovePlayer(req))));
    }

    /// <summary>
    /// Expires first, so lobbies whose host has gone silent are not counted.
    /// </summary>
    internal int Count
    {
        get { lock (_lock) { Expire(); return _lobbies.Count; } }
    }

    /// <summary>
    /// Creates a lobby with the caller as host and first member. Both capacity limits are checked
    /// in the same lock as the insertion, so parallel requests cannot pass them together.
    /// </summary>
    private async Task<IResult> CreateAsync(RequestContext req)
    {
        var body = await req.ReadBodyAsync<CreateRequest>();
        var name = body.Name;
        if (string.IsNullOrWhiteSpace(name) || name.Length > 64 || name.Any(char.IsControl))
            throw ServiceError.Invalid("a lobby name is 1 to 64 printable characters");
        // A missing maxPlayers is null, fails the pattern and is refused as well. With 1 the host
        // fills the lobby at once and nobody can join.
        if (body.MaxPlayers is not (>= 1 and <= MaxPlayersLimit))
            throw ServiceError.Invalid($"maxPlayers must be from 1 to {MaxPlayersLimit}");
        var data = CheckData(body.Data);
        var player = req.PlayerId;
        var now = _clock.GetUtcNow();
        var lobby = new Lobby
        {
            Id = Ids.New(20),
            Name = name,
            HostId = player,
            MaxPlayers = body.MaxPlayers.Value,
            IsPrivate = body.IsPrivate ?? false,
            IsLocked = body.IsLocked ?? false,
            Data = data,
            Created = now,
            LastUpdated = now,
            LastHeartbeat = now,
        };
        // The host takes a slot like any other member: with maxPlayers 4, a new lobby has 3
        // available.
        lobby.Players.Add(new Member(player, now));
        lock (_lock)
        {
            // Must come before both counts, or dead lobbies would use up the server's and the
            // player's allowance.
            Expire();
            if (_lobbies.Count >= options.MaxLobbies)
                throw new ServiceError(ErrorKind.RateLimit, "the server holds as many lobbies as it can; try again later");
            int hosted = 0;
            foreach (var l in _lobbies.Values)
                if (l.HostId == player) hosted++;
            if (hosted >= options.MaxLobbiesPerPlayer)
                throw new ServiceError(ErrorKind.RateLimit, $"a player hosts at most {options.MaxLobbiesPerPlayer} live lobbies");
            // Numbered only after the limits have passed, so a refused creation uses up no number.
            lobby.Order = ++_order;
            _lobbies[lobby.Id] = lobby;
            return Api.Ok(View(lobby, player));
        }
    }

    /// <summary>
    /// Turns the request's entries into stored ones or throws at the first bad one. Missing data
    /// gives an empty dictionary; visibility defaults to public and index to none.
    /// </summary>
    private static Dictionary<string, DataEntry> CheckData(Dictionary<string, DataEntryRequest?>? data)
    {
        var result = new Dictionary<string, DataEntry>(StringComparer.Ordinal);
        if (data is null) return result;
        if (data.Count > MaxDataEntries) throw ServiceError.Invalid($"at most {MaxDataEntries} data entries");
        int total = 0;
        foreach (var (key, entry) in data)
        {
            // Added up before the entry's own checks, so a null entry or value counts just its key
            // here and is refused below.
            total += key.Length + (entry?.Value?.Length ?? 0);
            if (total > MaxDataCharacters) throw ServiceError.Invalid($"a lobby's data holds at most {MaxDataCharacters} characters in all");
            if (!DataKeyPattern().IsMatch(key)) throw ServiceError.Invalid("a data key is 1 to 32 characters of A-Z, a-z, 0-9, '_' and '-'");
            if (entry?.Value is not { } value) throw ServiceError.Invalid($"data entry '{key}' needs a value");
            if (value.Length > MaxValueLength) throw ServiceError.Invalid($"data entry '{key}' is longer than {MaxValueLength} characters");
            var visibility = entry.Visibility ?? Visibility.Public;
            var index = entry.Index ?? DataIndex.None;
            if (index != DataIndex.None)
            {
                // indexed values are searchable, so only public ones may be indexed
                if (visibility != Visibility.Public) throw ServiceError.Invalid($"data entry '{key}' is indexed but not public");
                // Accepts forms such as "-1.5" or "1e3" but not "1,000". Lobby.Indexed parses the
                // stored text again with the same style and culture, so the two must stay alike or
                // a query could throw.
                if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                    throw ServiceError.Invalid($"data entry '{key}' has a numeric index but is not a number");
                // An index may appear once per lobby, because Lobby.Indexed returns the first
                // entry that carries it.
                if (result.Values.Any(e => e.Index == index)) throw ServiceError.Invalid($"index {index} is used twice");
            }
            result[key] = new DataEntry(value, visibility, index);
        }
        return result;
    }

    /// <summary>
    /// Lists public lobbies that pass all filters, oldest first. Locked and full ones are included
    /// unless a filter excludes them. Skip 20 with count 10 gives the 21st to 30th match.
    /// </summary>
    private async Task<IResult> QueryAsync(RequestContext req)
    {
        var body = await req.ReadBodyAsync<QueryRequest>();
        int count = body.Count ?? 10;
        int skip = body.Skip ?? 0;
        if (count is < 1 or > 100) throw ServiceError.Invalid("count must be from 1 to 100");
        if (skip is < 0 or > 10000) throw ServiceError.Invalid("skip must be from 0 to 10000");
        var filters = CheckFilters(body.Filters);
        var player = req.PlayerId;
        lock (_lock)
        {
            Expire();
            // ToList runs the query here, inside the lock; left lazy, it would read the lobbies
            // after the lock is released.
            var results = _lobbies.Values.Where(l => !l.IsPrivate && filters.All(f => f.Matches(l)))
                .OrderBy(l => l.Order).Skip(skip).Take(count).Select(l => View(l, player)).ToList();
            return Api.Ok(new { results });
        }
    }

    /// <summary>
    /// Checks filters and parses their values once, before any lobby is looked at. Null or no
    /// filters give an empty list, which lets every lobby through.
    /// </summary>
    private static List<Filter> CheckFilters(List<FilterRequest?>? filters)
    {
        var result = new List<Filter>();
        if (filters is null) return result;
        if (filters.Count > 20) throw ServiceError.Invalid("at most 20 filters");
        foreach (var f in filters)
        {
            if (f?.Field is not { } field || f.Op is not { } op || f.Value is not { } value)
                throw ServiceError.Invalid("a filter needs field, op and value");
            if (value.Length > MaxValueLength) throw ServiceError.Invalid("filter value too long");
            // Only the field's own kind is filled in below; the other keeps its default and is not
            // read by Filter.Matches.
            double number = 0;
            bool flag = false;
            switch (field)
            {
                case FilterField.Name:
                    break;
                case FilterField.IsLocked:
                    if (!TryParseFlag(value, out flag)) throw ServiceError.Invalid("isLocked compares with \"0\", \"1\", \"true\" or \"false\"");
                    if (op is not (FilterOp.Eq or FilterOp.Ne)) throw ServiceError.Invalid("isLocked compares with eq or ne only");
                    break;
                // The slot counts and N1 to N5 compare as numbers.
                default:
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out number))
                        throw ServiceError.Invalid($"filter on {field} needs a number");
                    break;
            }
            result.Add(new Filter(field, op, value, number, flag));
        }
        return result;
    }

    /// <summary>
    /// Ignores case and surrounding spaces, so " TRUE " is true; other texts return false and the
    /// filter is refused.
    /// </summary>
    private static bool TryParseFlag(string text, out bool flag)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "0": case "false": flag = false; return true;
            case "1": case "true": flag = true; return true;
            default: flag = false; return false;
        }
    }

    /// <summary>
    /// Joins the oldest public lobby that is unlocked, has room, passes the filters and does not
    /// already hold the player. The body may be left out, which means no filters.
    /// </summary>
    private async Task<IResult> QuickJoinAsync(RequestContext req)
    {
        var body = await req.ReadOptionalBodyAsync<QuickJoinRequest>() ?? new QuickJoinRequest(null);
        var filters = CheckFilters(body.Filters);
        var player = req.PlayerId;
        // Choosing and joining share one lock, so two players cannot both take the last slot.
        lock (_lock)
        {
            Expire();
            var lobby = _lobbies.Values
                .Where(l => !l.IsPrivate && !l.IsLocked && l.Available > 0 && !l.HasMember(player) && filters.All(f => f.Matches(l)))
                .OrderBy(l => l.Order).FirstOrDefault()
                ?? throw ServiceError.NotFound("no lobby to join");
            AddMember(lobby, player);
            return Api.Ok(View(lobby, player));
        }
    }

    /// <summary>
    /// Joins by id. Privacy is not checked, so a private lobby, which queries and quick join leave
    /// out, is entered this way by those who know its id. The order of the checks decides the
    /// message: a member of a locked or full lobby hears that they are already in it.
    /// </summary>
    private IResult Join(RequestContext req)
    {
        var player = req.PlayerId;
        lock (_lock)
        {
            var lobby = Find(req);
            if (lobby.HasMember(player)) throw ServiceError.Conflict("already a member of this lobby");
            if (lobby.IsLocked) throw ServiceError.Conflict("the lobby is locked");
            if (lobby.Available <= 0) throw ServiceError.Conflict("the lobby is full");
            AddMember(lobby, player);
            return Api.Ok(View(lobby, player));
        }
    }

    /// <summary>
    /// The caller must hold the lock and have checked membership and room, since nothing is checked
    /// here. The heartbeat time is left alone: new members do not keep a lobby alive.
    /// </summary>
    private void AddMember(Lobby lobby, string player)
    {
        var now = _clock.GetUtcNow();
        lobby.Players.Add(new Member(player, now));
        lobby.LastUpdated = now;
    }

    /// <summary>
    /// Answers non-members too; View then leaves out the entries meant for members.
    /// </summary>
    private IResult Get(RequestContext req)
    {
        var player = req.PlayerId;
        lock (_lock) return Api.Ok(View(Find(req), player));
    }

    /// <summary>
    /// Moves only the heartbeat time, not LastUpdated. Find expires lobbies first, so a heartbeat
    /// that comes too late gets not found and cannot revive the lobby.
    /// </summary>
    private IResult Heartbeat(RequestContext req)
    {
        var player = req.PlayerId;
        lock (_lock)
        {
            var lobby = Find(req);
            if (lobby.HostId != player) throw ServiceError.Forbidden("only the host sends heartbeats");
            lobby.LastHeartbeat = _clock.GetUtcNow();
            return Results.NoContent();
        }
    }

    /// <summary>
    /// The lock state is the one thing that can change; name, size, privacy and data stay as
    /// created. Sending the current value again still moves LastUpdated.
    /// </summary>
    private async Task<IResult> UpdateAsync(RequestContext req)
    {
        var body = await req.ReadBodyAsync<UpdateRequest>();
        if (body.IsLocked is null) throw ServiceError.Invalid("nothing to update: 'isLocked' is required");
        var player = req.PlayerId;
        lock (_lock)
        {
            var lobby = Find(req);
            if (lobby.HostId != player) throw ServiceError.Forbidden("only the host updates the lobby");
            lobby.IsLocked = body.IsLocked.Value;
            lobby.LastUpdated = _clock.GetUtcNow();
            return Api.Ok(View(lobby, player));
        }
    }

    private IResult Delete(RequestContext req)
    {
        var player = req.PlayerId;
        lock (_lock)
        {
            var lobby = Find(req);
            if (lobby.HostId != player) throw ServiceError.Forbidden("only the host deletes the lobby");
            _lobbies.Remove(lobby.Id);
            return Results.NoContent();
        }
    }

    /// <summary>
    /// Serves both leaving (target is the caller) and removal by the host.
    /// </summary>
    private IResult RemovePlayer(RequestContext req)
    {
        var player = req.PlayerId;
        var target = req.Http.Request.RouteValues["playerId"] as string ?? "";
        lock (_lock)
        {
            var lobby = Find(req);
            // Checked before the member search, so a caller who is not the host gets the same
            // refusal whether or not the target is in the lobby.
            if (target != player && lobby.HostId != player) throw ServiceError.Forbidden("only the host removes other players");
            int i = lobby.Players.FindIndex(m => m.Id == target);
            if (i < 0) throw ServiceError.NotFound("no such player in the lobby");
            lobby.Players.RemoveAt(i);
            lobby.LastUpdated = _clock.GetUtcNow();
            // the relay session ends with its host, so the lobby does too
            if (target == lobby.HostId || lobby.Players.Count == 0) _lobbies.Remove(lobby.Id);
            return Results.NoContent();
        }
    }

    /// <summary>
    /// Looks up the route's lobby; the caller must hold the lock and keep it while using the
    /// result. An expired lobby gives the same not found as an unknown id.
    /// </summary>
    private Lobby Find(RequestContext req)
    {
        Expire();
        var id = req.Http.Request.RouteValues["id"] as string;
        return id is not null && _lobbies.TryGetValue(id, out var l) ? l : throw ServiceError.NotFound("no such lobby");
    }

    /// <summary>
    /// The caller must hold the lock. No timer runs this, so a dead lobby stays in memory until the
    /// next operation.
    /// </summary>
    private void Expire()
    {
        // A lobby goes when its last heartbeat is exactly LobbyExpiry old: with 30 seconds, one
        // last heard at 12:00:00 is gone at 12:00:30.
        var limit = _clock.GetUtcNow() - options.LobbyExpiry;
        List<string>? gone = null;
        foreach (var l in _lobbies.Values)
            if (l.LastHeartbeat <= limit) (gone ??= []).Add(l.Id);
        if (gone is not null) foreach (var id in gone) _lobbies.Remove(id);
    }

    /// <summary>What one player may see: members get every entry, others only the public ones.</summary>
    private static LobbyView View(Lobby l, string viewer)
    {
        // The result holds new collections and shares no mutable state with the lobby, so it can
        // be written out after the lock is released. The caller must hold the lock meanwhile.
        bool member = l.HasMember(viewer);
        var data = l.Data.Where(kv => member || kv.Value.Visibility == Visibility.Public)
            .ToDictionary(kv => kv.Key, kv => new DataEntryView(kv.Value.Value, kv.Value.Visibility, kv.Value.Index == DataIndex.None ? null : kv.Value.Index));
        return new LobbyView(l.Id, l.Name, l.HostId, l.MaxPlayers, l.Available, l.IsLocked, l.IsPrivate,
            l.Players.Select(p => new MemberView(p.Id, p.Joined.ToUnixTimeMilliseconds())).ToList(), data,
            l.Created.ToUnixTimeMilliseconds(), l.LastUpdated.ToUnixTimeMilliseconds());
    }

    internal enum Visibility { Public, Member }
    internal enum DataIndex { None, N1, N2, N3, N4, N5 }
    /// <summary>
    /// N1 to N5 must be spelled as in DataIndex, because Filter.Matches converts by name; the
    /// numbers differ (N1 is 4 here and 1 there).
    /// </summary>
    internal enum FilterField { AvailableSlots, MaxPlayers, Name, IsLocked, N1, N2, N3, N4, N5 }
    internal enum FilterOp { Eq, Ne, Lt, Le, Gt, Ge }

    private sealed record DataEntry(string Value, Visibility Visibility, DataIndex Index);
    private sealed record Member(string Id, DateTimeOffset Joined);

    /// <summary>
    /// Mutable, so it is read and changed under the lock once stored. The host never changes and
    /// stays in Players as long as the lobby is stored.
    /// </summary>
    private sealed class Lobby
    {
        public required string Id;
        public required string Name;
        public required string HostId;
        public required int MaxPlayers;
        public bool IsPrivate;
        public bool IsLocked;
        public required Dictionary<string, DataEntry> Data;
        public readonly List<Member> Players = [];
        public DateTimeOffset Created, LastUpdated, LastHeartbeat;
        public long Order;

        /// <summary>
        /// Computed from the member list, so it cannot drift from it; the room checks before
        /// AddMember keep it from going below zero.
        /// </summary>
        public int Available => MaxPlayers - Players.Count;
        public bool HasMember(string player) => Players.Exists(p => p.Id == player);

        /// <summary>
        /// Value of the entry carrying the index, or null without one. Parse can rely on CheckData,
        /// since data is not changed after creation.
        /// </summary>
        public double? Indexed(DataIndex index)
        {
            foreach (var e in Data.Values)
                if (e.Index == index) return double.Parse(e.Value, NumberStyles.Float, CultureInfo.InvariantCulture);
            return null;
        }
    }

    /// <summary>
    /// One checked condition. Text serves name filters, Flag serves isLocked and Number serves the
    /// rest.
    /// </summary>
    private sealed record Filter(FilterField Field, FilterOp Op, string Text, double Number, bool Flag)
    {
        public bool Matches(Lobby l)
        {
            switch (Field)
            {
                case FilterField.Name:
                    // Ordinal, so case counts, and the less and greater operators follow character
                    // codes.
                    return Compare(string.CompareOrdinal(l.Name, Text));
                case FilterField.IsLocked:
                    // CheckFilters lets only Eq and Ne through for this field, so the second
                    // branch means Ne.
                    return Op == FilterOp.Eq ? l.IsLocked == Flag : l.IsLocked != Flag;
                case FilterField.AvailableSlots:
                    return Compare(((double)l.Available).CompareTo(Number));
                case FilterField.MaxPlayers:
                    return Compare(((double)l.MaxPlayers).CompareTo(Number));
                default:
                    // Only N1 to N5 get here. A new FilterField without its own case above would
                    // fail in this parse.
                    var index = (DataIndex)Enum.Parse(typeof(DataIndex), Field.ToString());
                    // a lobby without the indexed entry never matches a filter on it
                    return l.Indexed(index) is { } v && Compare(v.CompareTo(Number));
            }
        }

        /// <summary>
        /// Takes the sign of lobby value against filter value. With 3 slots free and a filter value
        /// of 2, c is positive, so Gt, Ge and Ne hold.
        /// </summary>
        private bool Compare(int c) => Op switch
        {
            FilterOp.Eq => c == 0,
            FilterOp.Ne => c != 0,
            FilterOp.Lt => c < 0,
            FilterOp.Le => c <= 0,
            FilterOp.Gt => c > 0,
            _ => c >= 0,
        };
    }

    /// <summary>
    /// The request records are nullable throughout, so an omitted value can be told from 0 or false
    /// and be given a default or refused.
    /// </summary>
    private sealed record DataEntryRequest(string? Value, Visibility? Visibility, DataIndex? Index);
    private sealed record CreateRequest(string? Name, int? MaxPlayers, bool? IsPrivate, bool? IsLocked, Dictionary<string, DataEntryRequest?>? Data);
    private sealed record FilterRequest(FilterField? Field, FilterOp? Op, string? Value);
    private sealed record QueryRequest(int? Count, int? Skip, List<FilterRequest?>? Filters);
    private sealed record QuickJoinRequest(List<FilterRequest?>? Filters);
    private sealed record UpdateRequest(bool? IsLocked);

    /// <summary>
    /// Index is null for an entry that has none, rather than the name None.
    /// </summary>
    private sealed record DataEntryView(string Value, Visibility Visibility, DataIndex? Index);
    private sealed record MemberView(string Id, long JoinedUnixMs);
    private sealed record LobbyView(string Id, string Name, string HostId, int MaxPlayers, int AvailableSlots, bool IsLocked, bool IsPrivate,
        List<MemberView> Players, Dictionary<string, DataEntryView> Data, long CreatedUnixMs, long LastUpdatedUnixMs);
}
