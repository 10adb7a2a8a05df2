/*
 * Gets relay allocations and join codes from the server over HTTP and turns the answers into
 * records a transport can use. A host creates an allocation, passes its id on to get a join code,
 * and a client trades that code for an allocation of its own. Each call checks the sign-in, posts
 * one request and maps a private wire record to its result. The service remembers nothing between
 * calls, so the caller must keep the allocation.
 */
namespace Cloud;

/// <summary>The relay server's UDP address as handed to a transport.</summary>
public sealed record RelayServerEndpoint(string IpV4, int Port);

/// <summary>A relay allocation of the host: what its transport needs to connect through the relay.</summary>
public record RelayAllocation(Guid AllocationId, byte[] AllocationIdBytes, RelayServerEndpoint RelayServer, byte[] Key, byte[] ConnectionData, string Region);

/// <summary>A client's allocation joined by a join code; carries the host's connection data too.</summary>
public sealed record JoinAllocation(Guid AllocationId, byte[] AllocationIdBytes, RelayServerEndpoint RelayServer, byte[] Key, byte[] ConnectionData,
    byte[] HostConnectionData, string Region)
    : RelayAllocation(AllocationId, AllocationIdBytes, RelayServer, Key, ConnectionData, Region);

/// <summary>Relay allocations and join codes; the transport speaks docs/relay-protocol.md with what they hold.</summary>
public sealed class RelayService
{
    private readonly CloudServices _services;
    private readonly CloudHttp _http;

    internal RelayService(CloudServices services, CloudHttp http)
    {
        _services = services;
        _http = http;
    }

    public async Task<RelayAllocation> CreateAllocationAsync(int maxConnections, string? region = null, CancellationToken cancellationToken = default)
    {
        // Checked before the post, so a caller refused here sends no request.
        _services.EnsureSignedIn(ServiceArea.Relay);
        var d = await _http.PostAsync<AllocationDto>("v1/relay/allocations", new { maxConnections, region }, ServiceArea.Relay, cancellationToken).ConfigureAwait(false);
        // The answer may leave out the region; callers then get an empty string, never null.
        return new RelayAllocation(d.AllocationId, d.AllocationIdBytes, d.RelayServer, d.Key, d.ConnectionData, d.Region ?? "");
    }

    public async Task<string> GetJoinCodeAsync(Guid allocationId, CancellationToken cancellationToken = default)
    {
        _services.EnsureSignedIn(ServiceArea.Relay);
        var d = await _http.PostAsync<JoinCodeDto>("v1/relay/joincode", new { allocationId }, ServiceArea.Relay, cancellationToken).ConfigureAwait(false);
        return d.JoinCode;
    }

    public async Task<JoinAllocation> JoinAllocationAsync(string joinCode, CancellationToken cancellationToken = default)
    {
        // Null or empty is refused before the sign-in check, but a code of blanks goes to the
        // server. As the method is async, the exception surfaces when the task is awaited.
        ArgumentException.ThrowIfNullOrEmpty(joinCode);
        _services.EnsureSignedIn(ServiceArea.Relay);
        var d = await _http.PostAsync<AllocationDto>("v1/relay/join", new { joinCode }, ServiceArea.Relay, cancellationToken).ConfigureAwait(false);
        // Without host data in the answer the result holds an empty array, so check its length,
        // not for null.
        return new JoinAllocation(d.AllocationId, d.AllocationIdBytes, d.RelayServer, d.Key, d.ConnectionData, d.HostConnectionData ?? [], d.Region ?? "");
    }

    /// <summary>
    /// Shared by the create and join answers. The two nullable members are those the mappings
    /// replace with a default.
    /// </summary>
    private sealed record AllocationDto(Guid AllocationId, byte[] AllocationIdBytes, RelayServerEndpoint RelayServer, byte[] Key, byte[] ConnectionData,
        byte[]? HostConnectionData, string? Region);
    private sealed record JoinCodeDto(string JoinCode);
}
