/*
 * Serves the HTTP steps that come before a relay connection: a host allocates, asks for a join
 * code and passes it on, and another player joins with it. Each handler checks that its required
 * field is present, then leaves limits, ownership and storage to Allocations. The replies carry
 * the address, id, key and connection data that a client needs to build its UDP connection
 * request.
 */
using System.Net;

namespace CloudServer.Relay;

/// <summary>Allocations, join codes and joins over HTTP; the relay itself is <see cref="RelayService"/>.</summary>
internal sealed class RelayEndpoints(Allocations allocations, IPEndPoint relay, IPAddress publicAddress)
{
    public void Map(WebApplication app, Api api)
    {
        app.MapPost("/v1/relay/allocations", api.Op("relay.allocate", AllocateAsync));
        app.MapPost("/v1/relay/joincode", api.Op("relay.joinCode", JoinCodeAsync));
        app.MapPost("/v1/relay/join", api.Op("relay.join", JoinAsync));
    }

    /// <summary>
    /// The advertised address is separate from the one the socket is bound to, but the port is the
    /// bound one.
    /// </summary>
    private object Server => new { ipv4 = publicAddress.ToString(), port = relay.Port };

    private async Task<IResult> AllocateAsync(RequestContext req)
    {
        var body = await req.ReadBodyAsync<AllocateRequest>();
        // Only absence is caught here; CreateHost checks the range 1 to 100.
        if (body.MaxConnections is not { } max) throw ServiceError.Invalid("'maxConnections' is required");
        var a = allocations.CreateHost(req.PlayerId, max);
        // The id is also sent as bytes in Guid.ToByteArray order, the layout RelayService reads
        // back with new Guid.
        return Api.Ok(new
        {
            allocationId = a.Id,
            allocationIdBytes = a.Id.ToByteArray(),
            relayServer = Server,
            key = a.Key,
            connectionData = a.ConnectionData,
            maxConnections = a.MaxConnections,
            region = "local",
        });
    }

    private async Task<IResult> JoinCodeAsync(RequestContext req)
    {
        var body = await req.ReadBodyAsync<JoinCodeRequest>();
        if (body.AllocationId is not { } id) throw ServiceError.Invalid("'allocationId' is required");
        return Api.Ok(new { joinCode = allocations.JoinCode(req.PlayerId, id) });
    }

    private async Task<IResult> JoinAsync(RequestContext req)
    {
        var body = await req.ReadBodyAsync<JoinRequest>();
        // The length is checked before Join trims, so a six-character code may have up to ten
        // spaces around it.
        if (string.IsNullOrWhiteSpace(body.JoinCode) || body.JoinCode.Length > 16) throw ServiceError.Invalid("'joinCode' is required");
        var c = allocations.Join(req.PlayerId, body.JoinCode);
        return Api.Ok(new
        {
            allocationId = c.Id,
            allocationIdBytes = c.Id.ToByteArray(),
            relayServer = Server,
            key = c.Key,
            connectionData = c.ConnectionData,
            hostConnectionData = c.Host.ConnectionData,
            region = "local",
        });
    }

    private sealed record AllocateRequest(int? MaxConnections, string? Region);
    private sealed record JoinCodeRequest(Guid? AllocationId);
    private sealed record JoinRequest(string? JoinCode);
}
