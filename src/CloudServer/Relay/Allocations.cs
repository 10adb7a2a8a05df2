/*
 * Keeps the relay's allocations in memory, from creation over HTTP to removal when their
 * connection ends or they expire unused. A host allocation is made first, JoinCode gives it a
 * code, and Join uses that code to make client allocations tied to it. RelayService then finds
 * them by id, checks proofs with their keys and records who is connected on the same objects.
 * CreateHost, JoinCode, Join and Count take the lock themselves; callers of the Find and Remove
 * methods must already hold Sync.
 */
using System.Security.Cryptography;
using LiteNetLib;

namespace CloudServer.Relay;

/// <summary>Relay allocations, keys and join codes; shared by the HTTP side and the UDP relay under one lock.</summary>
internal sealed class Allocations(CloudServerOptions options)
{
    /// <summary>
    /// Upper case only, because Join upper-cases what the player typed. Six characters out of 34
    /// give 1,544,804,416 codes.
    /// </summary>
    private const string CodeAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ23456789";
    private const int MaxConnectionsLimit = 100;

    private readonly Dictionary<Guid, HostAllocation> _hosts = [];
    private readonly Dictionary<Guid, ClientAllocation> _clients = [];
    private readonly Dictionary<string, HostAllocation> _codes = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock = options.TimeProvider;

    public Lock Sync { get; } = new();

    public HostAllocation CreateHost(string owner, int maxConnections)
    {
        if (maxConnections is < 1 or > MaxConnectionsLimit)
            throw ServiceError.Invalid($"maxConnections must be from 1 to {MaxConnectionsLimit}");
        lock (Sync)
        {
            // Expired allocations go before the count, so they cannot use up the player's share or
            // the server's.
            DropStale();
            CheckRoomFor(owner);
            // The relay uses the 32-byte key for its HMAC proofs. The connection data must stay 16
            // bytes, since the relay compares it with a 16-byte field of the connection request.
            var a = new HostAllocation(Guid.NewGuid(), owner, RandomNumberGenerator.GetBytes(32), RandomNumberGenerator.GetBytes(16),
                maxConnections, _clock.GetUtcNow());
            _hosts[a.Id] = a;
            return a;
        }
    }

    public string JoinCode(string player, Guid allocationId)
    {
        lock (Sync)
        {
            DropStale();
            if (!_hosts.TryGetValue(allocationId, out var a)) throw ServiceError.NotFound("no such allocation");
            if (a.Owner != player) throw ServiceError.Forbidden("the allocation belongs to another player");
            // The code is made once; asking again returns the same one.
            if (a.JoinCode is null)
            {
                string code;
                // Draws again while the code is taken, since reusing it would redirect another
                // host's code to this allocation.
                do code = string.Create(6, 0, (span, _) =>
                {
                    for (int i = 0; i < span.Length; i++) span[i] = CodeAlphabet[RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
                });
                while (_codes.ContainsKey(code));
                a.JoinCode = code;
                _codes[code] = a;
            }
            return a.JoinCode;
        }
    }

    public ClientAllocation Join(string player, string joinCode)
    {
        // The lookup is ordinal, so " abc234 " has to become "ABC234" first.
        var code = joinCode.Trim().ToUpperInvariant();
        lock (Sync)
        {
            DropStale();
            if (!_codes.TryGetValue(code, out var host)) throw ServiceError.NotFound("no allocation for this join code");
            CheckRoomFor(player);
            // No seat is reserved here. Whether the host is connected and has room is decided in
            // RelayService.NoSeat when the client connects.
            var c = new ClientAllocation(Guid.NewGuid(), player, RandomNumberGenerator.GetBytes(32), RandomNumberGenerator.GetBytes(16), host,
                _clock.GetUtcNow());
            _clients[c.Id] = c;
            // Lets Remove find this allocation when the host goes.
            host.ClientAllocations.Add(c.Id);
            return c;
        }
    }

    /// <summary>Allocations hold relay state in memory: one player, and the whole server, keep only so many at once.</summary>
    private void CheckRoomFor(string player)
    {
        if (_hosts.Count + _clients.Count >= options.MaxAllocations)
            throw new ServiceError(ErrorKind.RateLimit, "the relay holds as many allocations as it can; try again later");
        // Hosting and joining share one limit: with a limit of 3, a player with one host and two
        // client allocations is refused a fourth.
        int held = 0;
        foreach (var h in _hosts.Values) if (h.Owner == player) held++;
        foreach (var c in _clients.Values) if (c.Owner == player) held++;
        if (held >= options.MaxAllocationsPerPlayer)
            throw new ServiceError(ErrorKind.RateLimit, $"a player holds at most {options.MaxAllocationsPerPlayer} relay allocations at once");
    }

    /// <summary>
    /// Returns null once the allocation is removed, which is how the relay notices one that
    /// vanished during a challenge.
    /// </summary>
    public HostAllocation? FindHost(Guid id) => _hosts.GetValueOrDefault(id);
    public ClientAllocation? FindClient(Guid id) => _clients.GetValueOrDefault(id);

    /// <summary>The host's connection went: the allocation, its code and its clients' allocations go with it.</summary>
    public void Remove(HostAllocation host)
    {
        _hosts.Remove(host.Id);
        if (host.JoinCode is not null) _codes.Remove(host.JoinCode);
        // Removes the ids directly; calling Remove for each client would change this list while it
        // is being enumerated.
        foreach (var c in host.ClientAllocations) _clients.Remove(c);
    }

    /// <summary>A client's connection went: its allocation was spent on that seat.</summary>
    public void Remove(ClientAllocation client)
    {
        _clients.Remove(client.Id);
        client.Host.ClientAllocations.Remove(client.Id);
    }

    public int Count
    {
        get { lock (Sync) return _hosts.Count + _clients.Count; }
    }

    /// <summary>Allocations that were never used do not hold their codes, or their player's share, for ever.</summary>
    private void DropStale()
    {
        // No timer runs this, only CreateHost, JoinCode and Join. With a 60 s timeout, an unused
        // allocation counts as stale from second 60 on.
        var limit = _clock.GetUtcNow() - options.AllocationTimeout;
        List<HostAllocation>? staleHosts = null;
        foreach (var h in _hosts.Values)
            if (h.HostPeer is null && !h.EverConnected && h.Created <= limit) (staleHosts ??= []).Add(h);
        if (staleHosts is not null) foreach (var h in staleHosts) Remove(h);
        // Stale hosts have already taken their clients with them, so this finds unused clients of
        // the remaining hosts.
        List<ClientAllocation>? staleClients = null;
        foreach (var c in _clients.Values)
            if (!c.EverConnected && c.Created <= limit) (staleClients ??= []).Add(c);
        if (staleClients is not null) foreach (var c in staleClients) Remove(c);
    }
}

internal sealed class HostAllocation(Guid id, string owner, byte[] key, byte[] connectionData, int maxConnections, DateTimeOffset created)
{
    public Guid Id { get; } = id;
    public string Owner { get; } = owner;
    public byte[] Key { get; } = key;
    public byte[] ConnectionData { get; } = connectionData;
    public int MaxConnections { get; } = maxConnections;
    public DateTimeOffset Created { get; } = created;
    public string? JoinCode { get; set; }
    public List<Guid> ClientAllocations { get; } = [];

    // relay state
    public NetPeer? HostPeer { get; set; }
    /// <summary>
    /// Set when the relay seats the host and not cleared afterwards, which exempts the allocation
    /// from DropStale.
    /// </summary>
    public bool EverConnected { get; set; }
    public Dictionary<int, NetPeer> Clients { get; } = [];
    /// <summary>
    /// Starts at 1 because the relay protocol uses 0 for the host. Numbers are not reused after a
    /// client leaves.
    /// </summary>
    public int NextClientId { get; set; } = 1;
}

/// <summary>
/// Good for one seat: the relay removes it when its connection ends, so coming back takes a new
/// Join.
/// </summary>
internal sealed class ClientAllocation(Guid id, string owner, byte[] key, byte[] connectionData, HostAllocation host, DateTimeOffset created)
{
    public Guid Id { get; } = id;
    public string Owner { get; } = owner;
    public byte[] Key { get; } = key;
    public byte[] ConnectionData { get; } = connectionData;
    public HostAllocation Host { get; } = host;
    public DateTimeOffset Created { get; } = created;

    // relay state
    public bool EverConnected { get; set; }
}
