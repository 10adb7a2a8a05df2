namespace Networking.Tests.Support;

/// <summary>A host and its clients, connected through the relay or directly, each client in step with the host.</summary>
internal sealed class Session : IDisposable
{
    private RelayFixture? _relay;
    private RelayServerData? _hostData;
    public GamePeer Host = null!;
    public readonly List<GamePeer> Clients = [];

    public Session(string mode, int clients = 2)
    {
        try
        {
            Build(mode, clients);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private void Build(string mode, int clients)
    {
        Host = new GamePeer();
        if (mode == "relay")
        {
            _relay = new RelayFixture();
            _hostData = _relay.CreateHostAllocation();
            Host.Transport.SetRelayServerData(_hostData);
        }
        else Host.Transport.SetDirectConnection("127.0.0.1", 0);
        bool started = false;
        Host.Do(() => started = Host.Manager.StartHost());
        Assert.True(started);
        Assert.True(Frames.Until(() => Host.Manager.IsTransportRunning, Host), "the host is not reachable");
        for (int i = 0; i < clients; i++) Join();
    }

    /// <summary>Relay data for one more client of this session (relay sessions only).</summary>
    public RelayServerData JoinAllocation() => _relay!.JoinAllocation(_hostData!);

    public GamePeer C1 => Clients[0];
    public GamePeer C2 => Clients[1];
    public GamePeer[] All => [Host, .. Clients];

    /// <summary>
    /// A new client, connected and in step; clients join one at a time so their ids are 1, 2, ... (a
    /// <paramref name="strict"/> join checks that).
    /// </summary>
    public GamePeer Join(bool strict = true)
    {
        var c = new GamePeer();
        if (_relay is not null) c.Transport.SetRelayServerData(_relay.JoinAllocation(_hostData!));
        else c.Transport.SetDirectConnection("127.0.0.1", Host.Transport.DirectListenPort);
        Clients.Add(c);
        bool started = false;
        c.Do(() => started = c.Manager.StartClient());
        Assert.True(started);
        ulong expected = (ulong)Clients.Count;
        bool joined = Frames.Until(() => c.Journal.Any(e => e.StartsWith("connected ")) &&
                                         Host.Journal.Contains($"connected {c.Manager.LocalClientId}"), All);
        Assert.True(joined, $"client {expected} did not join in time");
        if (strict) Assert.Equal(expected, c.Manager.LocalClientId);
        return c;
    }

    public void Dispose()
    {
        foreach (var p in Clients) p.Dispose();
        Host?.Dispose();
        _relay?.Dispose();
    }
}
