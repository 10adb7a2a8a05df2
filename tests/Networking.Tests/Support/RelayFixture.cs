namespace Networking.Tests.Support;

/// <summary>
/// Where the tests get relay allocations: the seam between these tests and the relay they run through.
/// </summary>
internal sealed class RelayFixture : IDisposable
{
    private readonly StandInRelay _relay = new();

    public RelayServerData CreateHostAllocation() => _relay.CreateHostAllocation(out _);

    public RelayServerData JoinAllocation(RelayServerData host) => _relay.JoinAllocation(host);

    public void Dispose() => _relay.Dispose();
}
