/*
 * Sends each lobby operation as one HTTP request through CloudHttp, after checking the sign-in.
 * LobbyPath builds the address of a single lobby, Filters turns search conditions into their wire
 * form, and Map turns replies into Lobby records. The service remembers no lobby between calls: a
 * Lobby is a snapshot, and GetLobbyAsync has to be called again to see later changes. The host has
 * to keep calling SendHeartbeatPingAsync, since nothing here does so on a timer.
 */
namespace Cloud;

public enum LobbyDataVisibility { Public, Member }

/// <summary>A numeric search index a public data entry can be filed under.</summary>
public enum LobbyDataIndex { None, N1, N2, N3, N4, N5 }

/// <summary>One entry of a lobby's data.</summary>
public sealed record LobbyDataEntry(LobbyDataVisibility Visibility, string Value, LobbyDataIndex Index = LobbyDataIndex.None);

public sealed record LobbyPlayer(string Id);

/// <summary>A lobby as the asking player may see it: members-only entries are in <see cref="Data"/> only for members.</summary>
public sealed record Lobby(string Id, string Name, string HostId, int MaxPlayers, int AvailableSlots, bool IsLocked, bool IsPrivate,
    IReadOnlyList<LobbyPlayer> Players, IReadOnlyDictionary<string, LobbyDataEntry> Data);

/// <summary>
/// Left at its defaults, this asks for a public, unlocked lobby without data.
/// </summary>
public sealed class CreateLobbyOptions
{
    public bool IsPrivate { get; init; }
    public bool IsLocked { get; init; }
    public IReadOnlyDictionary<string, LobbyDataEntry>? Data { get; init; }
}

/// <summary>
/// The index members carry the same names as those of LobbyDataIndex, so the two enums have to
/// change together.
/// </summary>
public enum LobbyQueryField { AvailableSlots, MaxPlayers, Name, IsLocked, N1, N2, N3, N4, N5 }

public enum LobbyQueryComparison { Eq, Ne, Lt, Le, Gt, Ge }

/// <summary>A query filter: a field compared with a value given as text ("0" or "1" for the locked flag).</summary>
public sealed record LobbyQueryFilter(LobbyQueryField Field, string Value, LobbyQueryComparison Comparison);

public sealed class QueryLobbiesOptions
{
    /// <summary>Most results answered (1..100).</summary>
    public int Count { get; init; } = 10;
    /// <summary>
    /// Matches to pass over before the first result: with Count 10, a Skip of 20 asks for the third
    /// ten.
    /// </summary>
    public int Skip { get; init; }
    public IReadOnlyList<LobbyQueryFilter> Filters { get; init; } = [];
}

public sealed record QueryLobbiesResult(IReadOnlyList<Lobby> Results);

/// <summary>
/// Without filters, no condition is added to those quick join applies by itself.
/// </summary>
public sealed class QuickJoinLobbyOptions
{
    public IReadOnlyList<LobbyQueryFilter> Filters { get; init; } = [];
}

public sealed class UpdateLobbyOptions
{
    /// <summary>
    /// Null is handed on as null and stays distinct from false, which asks for the lobby to be
    /// unlocked.
    /// </summary>
    public bool? IsLocked { get; init; }
}

/// <summary>Lobbies: create, find, join, keep alive with heartbeats (the host), lock, leave.</summary>
public sealed class LobbyService
{
    private readonly CloudServices _services;
    private readonly CloudHttp _http;

    internal LobbyService(CloudServices services, CloudHttp http)
    {
        _services = services;
        _http = http;
    }

    public async Task<Lobby> CreateLobbyAsync(string lobbyName, int maxPlayers, CreateLobbyOptions? options = null, CancellationToken cancellationToken = default)
    {
        _services.EnsureSignedIn(ServiceArea.Lobby);
        options ??= new CreateLobbyOptions();
        // None exists only on the client side: it is turned into null, and Map turns null back
        // into None. Null options.Data stays null and does not become an empty dictionary.
        var data = options.Data?.ToDictionary(kv => kv.Key, kv => new EntryDto(kv.Value.Value, kv.Value.Visibility,
            kv.Value.Index == LobbyDataIndex.None ? null : kv.Value.Index));
        var body = new { name = lobbyName, maxPlayers, isPrivate = options.IsPrivate, isLocked = options.IsLocked, data };
        // The returned lobby is built from the reply, so it carries the id that heartbeats,
        // updates and deletion need.
        return Map(await _http.PostAsync<LobbyDto>("v1/lobbies", body, ServiceArea.Lobby, cancellationToken).ConfigureAwait(false));
    }

    public async Task<QueryLobbiesResult> QueryLobbiesAsync(QueryLobbiesOptions? options = null, CancellationToken cancellationToken = default)
    {
        _services.EnsureSignedIn(ServiceArea.Lobby);
        options ??= new QueryLobbiesOptions();
        var body = new { count = options.Count, skip = options.Skip, filters = Filters(options.Filters) };
        var dto = await _http.PostAsync<QueryDto>("v1/lobbies/query", body, ServiceArea.Lobby, cancellationToken).ConfigureAwait(false);
        // No match gives an empty list, whereas quick join fails in that case.
        return new QueryLobbiesResult(dto.Results.Select(Map).ToList());
    }

    /// <summary>Joins the oldest unlocked public lobby with a free slot (and matching the filters); fails with
    /// <see cref="CloudErrorKind.NotFound"/> when none fits.</summary>
    public async Task<Lobby> QuickJoinLobbyAsync(QuickJoinLobbyOptions? options = null, CancellationToken cancellationToken = default)
    {
        _services.EnsureSignedIn(ServiceArea.Lobby);
        // Null options count as an empty filter list. Choosing and joining are one request, so the
        // caller has no gap between a query and a join in which the chosen lobby could fill up.
        var body = new { filters = Filters(options?.Filters ?? []) };
        return Map(await _http.PostAsync<LobbyDto>("v1/lobbies/quick-join", body, ServiceArea.Lobby, cancellationToken).ConfigureAwait(false));
    }

    public async Task<Lobby> JoinLobbyByIdAsync(string lobbyId, CancellationToken cancellationToken = default)
    {
        _services.EnsureSignedIn(ServiceArea.Lobby);
        // LobbyPath runs after the sign-in check but before the request, so a null or empty id
        // throws without anything being sent.
        return Map(await _http.PostAsync<LobbyDto>(LobbyPath(lobbyId) + "/join", new { }, ServiceArea.Lobby, cancellationToken).ConfigureAwait(false));
    }

    public async Task<Lobby> GetLobbyAsync(string lobbyId, CancellationToken cancellationToken = default)
    {
        _services.EnsureSignedIn(ServiceArea.Lobby);
        return Map(await _http.GetAsync<LobbyDto>(LobbyPath(lobbyId), ServiceArea.Lobby, cancellationToken).ConfigureAwait(false));
    }

    /// <summary>Keeps the lobby alive (host only); without heartbeats it is removed after the server's expiry time.</summary>
    public async Task SendHeartbeatPingAsync(string lobbyId, CancellationToken cancellationToken = default)
    {
        _services.EnsureSignedIn(ServiceArea.Lobby);
        // NoContent is the result type for calls whose reply carries nothing to map; success shows
        // only in the absence of an exception.
        await _http.PostAsync<CloudHttp.NoContent>(LobbyPath(lobbyId) + "/heartbeat", new { }, ServiceArea.Lobby, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Changes the lobby (host only); answers the lobby as it is afterwards.</summary>
    public async Task<Lobby> UpdateLobbyAsync(string lobbyId, UpdateLobbyOptions options, CancellationToken cancellationToken = default)
    {
        // Options are required here, unlike in create and query, where null means the defaults.
        ArgumentNullException.ThrowIfNull(options);
        _services.EnsureSignedIn(ServiceArea.Lobby);
        // SendAsync takes finished content, while PostAsync takes the plain object, so the body is
        // wrapped here first.
        var content = CloudHttp.JsonContent(new { isLocked = options.IsLocked });
        return Map(await _http.SendAsync<LobbyDto>(HttpMethod.Patch, LobbyPath(lobbyId), content, ServiceArea.Lobby, cancellationToken).ConfigureAwait(false));
    }

    /// <summary>Deletes the lobby (host only).</summary>
    public async Task DeleteLobbyAsync(string lobbyId, CancellationToken cancellationToken = default)
    {
        _services.EnsureSignedIn(ServiceArea.Lobby);
        await _http.SendAsync<CloudHttp.NoContent>(HttpMethod.Delete, LobbyPath(lobbyId), null, ServiceArea.Lobby, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Removes a player (oneself, or anyone when the host asks). The lobby ends when its host leaves.</summary>
    public async Task RemovePlayerAsync(string lobbyId, string playerId, CancellationToken cancellationToken = default)
    {
        // An empty player id would leave a path ending in "/players/" that names nobody.
        ArgumentException.ThrowIfNullOrEmpty(playerId);
        _services.EnsureSignedIn(ServiceArea.Lobby);
        // Both ids are escaped separately, so a slash within one cannot shift the path: lobby
        // "a/b" and player "p" give "v1/lobbies/a%2Fb/players/p".
        await _http.SendAsync<CloudHttp.NoContent>(HttpMethod.Delete, LobbyPath(lobbyId) + "/players/" + Uri.EscapeDataString(playerId),
            null, ServiceArea.Lobby, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Shared by the calls that address one lobby. Refusing an empty id matters most for deletion,
    /// whose path would otherwise shrink to "v1/lobbies/" with no lobby named.
    /// </summary>
    private static string LobbyPath(string lobbyId)
    {
        ArgumentException.ThrowIfNullOrEmpty(lobbyId);
        return "v1/lobbies/" + Uri.EscapeDataString(lobbyId);
    }

    /// <summary>
    /// Keeps the order of the filters and the text of their values; an empty list stays empty.
    /// </summary>
    private static List<FilterDto> Filters(IReadOnlyList<LobbyQueryFilter> filters)
        => filters.Select(f => new FilterDto(f.Field, f.Comparison, f.Value)).ToList();

    /// <summary>
    /// Fills the gaps a reply may have: missing data becomes an empty dictionary, a missing
    /// visibility Public and a missing index None. An entry with only the value "5" thus maps to
    /// ("5", Public, None). Data keys are compared ordinally, so "Mode" and "mode" remain two
    /// entries.
    /// </summary>
    private static Lobby Map(LobbyDto d) => new(d.Id, d.Name, d.HostId, d.MaxPlayers, d.AvailableSlots, d.IsLocked, d.IsPrivate,
        d.Players.Select(p => new LobbyPlayer(p.Id)).ToList(),
        (d.Data ?? []).ToDictionary(kv => kv.Key, kv => new LobbyDataEntry(kv.Value.Visibility ?? LobbyDataVisibility.Public, kv.Value.Value,
            kv.Value.Index ?? LobbyDataIndex.None), StringComparer.Ordinal));

    /// <summary>
    /// Used in both directions: CreateLobbyAsync sets the visibility each time and leaves Index
    /// null for None, while in a reply either may be null.
    /// </summary>
    private sealed record EntryDto(string Value, LobbyDataVisibility? Visibility, LobbyDataIndex? Index);
    private sealed record FilterDto(LobbyQueryField Field, LobbyQueryComparison Op, string Value);
    private sealed record PlayerDto(string Id);
    /// <summary>
    /// Players is expected in every reply, since Map reads it without a null check; only Data may
    /// be missing.
    /// </summary>
    private sealed record LobbyDto(string Id, string Name, string HostId, int MaxPlayers, int AvailableSlots, bool IsLocked, bool IsPrivate,
        List<PlayerDto> Players, Dictionary<string, EntryDto>? Data);
    private sealed record QueryDto(List<LobbyDto> Results);
}
