namespace Networking.Tests.Support;

/// <summary>A host and its clients, connected through the relay or directly, each client in step with the host.</summary>
internal sealed class Session : IDisposable
{
    private sealed class Hiccup(string why) : Exception(why);

    private RelayFixture? _relay;
    private RelayServerData? _hostData;
    public GamePeer Host = null!;
    public readonly List<GamePeer> Clients = [];

    /// <summary>
    /// On a loaded machine LiteNetLib now and then drops a connection in its handshake and the client comes back
    /// under the next id; such a session is built again (at most three times) so that the tests can name the ids.
    /// </summary>
    public Session(string mode, int clients = 2)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                Build(mode, clients);
                return;
            }
            catch (Hiccup) when (attempt < 3)
            {
                Dispose();
                Clients.Clear();
            }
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
        if (!Frames.Until(() => Host.Manager.IsTransportRunning, Host)) throw new Hiccup("the host is not reachable");
        for (int i = 0; i < clients; i++) Join();
    }

    /// <summary>Relay data for one more client of this session (relay sessions only).</summary>
    public RelayServerData JoinAllocation() => _relay!.JoinAllocation(_hostData!);

    public GamePeer C1 => Clients[0];
    public GamePeer C2 => Clients[1];
    public GamePeer[] All => [Host, .. Clients];

    /// <summary>
    /// A new client, connected and in step; clients join one at a time so their ids are 1, 2, ... unless LiteNetLib
    /// had to start a handshake over, which only a <paramref name="strict"/> join refuses.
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
        if (!joined || (strict && c.Manager.LocalClientId != expected))
            throw new Hiccup($"client {expected} joined as {c.Manager.LocalClientId}, in time: {joined}");
        return c;
    }

    public void Dispose()
    {
        foreach (var p in Clients) p.Dispose();
        Host?.Dispose();
        _relay?.Dispose();
    }
}
