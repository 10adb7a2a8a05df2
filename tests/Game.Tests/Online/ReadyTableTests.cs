/*
 * Checks how the table of ready and waiting players is kept equal between a host and its clients.
 * The constructor opens the lobby scene in three games, allocates a relay and starts the host; a
 * test then connects the clients it needs, in order, since the ids 1 and 2 in the expected tables
 * follow from that order. Changes are made through a game's orchestrator, and the tests wait until
 * the tables, written out as text, match. Waits run all three games together so that messages can
 * travel between them.
 */
using Runtime;

namespace Game.Tests.Online;

/// <summary>
/// The ready table of the lobby orchestrator between a host and two clients, each in the lobby scene of its own game,
/// connected through the real relay (started directly, without the room, so the race does not begin).
/// </summary>
public sealed class ReadyTableTests : IDisposable
{
    private readonly LobbyServer _server = new();
    private readonly LobbyPlayer _host, _first, _second;
    private readonly LobbyPlayer[] _all;
    private readonly string _joinCode;

    public ReadyTableTests()
    {
        _host = new LobbyPlayer(_server);
        _first = new LobbyPlayer(_server);
        _second = new LobbyPlayer(_server);
        _all = [_host, _first, _second];
        foreach (var p in _all) p.Open(LobbyScene.Name);
        var a = _host.Await(() => _host.Cloud.Relay.CreateAllocationAsync(4));
        _joinCode = _host.Await(() => _host.Cloud.Relay.GetJoinCodeAsync(a.AllocationId));
        // The relay data must be in the transport before the host starts, as the start uses it to
        // connect.
        _host.Do(() =>
        {
            Transport(_host).SetHostRelayData(a.RelayServer.IpV4, a.RelayServer.Port, a.AllocationIdBytes, a.Key, a.ConnectionData);
            Assert.True(_host.Network!.StartHost());
        });
        // Clients join by the relay code, so the constructor returns only after the host is
        // running there.
        _host.Until(() => _host.Get(() => _host.Network!.IsTransportRunning), "the host on the relay");
    }

    public void Dispose()
    {
        foreach (var p in _all) p.Dispose();
        _server.Dispose();
    }

    private static Networking.Transport Transport(LobbyPlayer p) => p.Network!.GetComponent<Networking.Transport>()!;

    /// <summary>
    /// Joins the host's allocation and returns when the lobby orchestrator has spawned in the
    /// client's game, because calls on it need the network object. The table may still be on its
    /// way then, so tests follow with UntilAll.
    /// </summary>
    private void Connect(LobbyPlayer client)
    {
        var j = client.Await(() => client.Cloud.Relay.JoinAllocationAsync(_joinCode));
        client.Do(() =>
        {
            Transport(client).SetClientRelayData(j.RelayServer.IpV4, j.RelayServer.Port, j.AllocationIdBytes, j.Key, j.ConnectionData, j.HostConnectionData);
            Assert.True(client.Network!.StartClient());
        });
        LobbyPlayer.Until(() => client.Get(() => client.Lobby.Orchestrator.IsSpawned), "the client's orchestrator", 10, _all);
    }

    /// <summary>
    /// Writes the table as text in the order of the ids, for example "0:ready 1:waiting", so that
    /// two tables can be compared whatever order their entries were added in. An empty table gives
    /// an empty string.
    /// </summary>
    private static string Table(LobbyPlayer p) => p.Get(() =>
        string.Join(" ", p.Lobby.Orchestrator.PlayersInLobby.OrderBy(e => e.Key).Select(e => $"{e.Key}:{(e.Value ? "ready" : "waiting")}")));

    /// <summary>
    /// Compares just the games that are listening: a client that has not connected yet, or has
    /// left, holds no table worth matching.
    /// </summary>
    private void UntilAll(string table) =>
        LobbyPlayer.Until(() => _all.Where(p => p.Network!.IsListening).All(p => Table(p) == table),
            "every table to read " + table + " (" + string.Join(" | ", _all.Select(Table)) + ")", 10, _all);

    [Fact]
    public void The_host_starts_with_itself_and_each_connect_sends_every_client_the_whole_table()
    {
        Assert.Equal("0:waiting", Table(_host));
        int updates = 0;
        _host.Do(() => LobbyOrchestrator.LobbyPlayersUpdated += _ => updates++);

        Connect(_first);
        UntilAll("0:waiting 1:waiting");
        Connect(_second);
        UntilAll("0:waiting 1:waiting 2:waiting");
        // Two clients joined, so at least two updates are due; the exact number is left open
        // because one connect may raise several.
        Assert.True(updates >= 2);

        _first.Do(() => _first.Lobby.Orchestrator.OnReadyClicked());
        UntilAll("0:waiting 1:ready 2:waiting");
        _host.Do(() => _host.Lobby.Orchestrator.OnReadyClicked());
        UntilAll("0:ready 1:ready 2:waiting");
        Assert.DoesNotContain(_host.Log, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_ready_call_that_names_another_player_is_refused_and_changes_no_table()
    {
        Connect(_first);
        Connect(_second);
        UntilAll("0:waiting 1:waiting 2:waiting");

        // The sender is client 2, and it names the host and then client 1. The server compares the
        // named id with the sender, so both calls are refused with a warning.
        _second.Do(() => _second.Lobby.Orchestrator.SetReadyServerRpc(0));
        _second.Do(() => _second.Lobby.Orchestrator.SetReadyServerRpc(1));
        _host.Until(() => _host.Log.Count(e => e.Message.StartsWith("Network: refused client 2's ready call", StringComparison.Ordinal)) == 2,
            "the refusals");
        // Leaves time for a wrongly sent change to reach the clients before their tables are
        // checked.
        LobbyPlayer.For(TimeSpan.FromMilliseconds(100), _all);

        Assert.All(_all, p => Assert.Equal("0:waiting 1:waiting 2:waiting", Table(p)));
        Assert.Equal(LogLevel.Warning, _host.Log.First(e => e.Message.StartsWith("Network: refused", StringComparison.Ordinal)).Level);
    }

    [Fact]
    public void A_ready_call_for_a_player_missing_from_the_table_adds_that_player_as_ready()
    {
        Connect(_first);
        UntilAll("0:waiting 1:waiting");
        // the server forgets the client (as for a disconnect), which tells the clients
        _host.Do(() => _host.Lobby.Orchestrator.OnClientDisconnectCallback(1));
        UntilAll("0:waiting");

        // The client is still connected and has lost just its table entry, so its call adds the
        // entry again, directly as ready and without passing through waiting.
        _first.Do(() => _first.Lobby.Orchestrator.OnReadyClicked());

        UntilAll("0:waiting 1:ready");
    }

    [Fact]
    public void A_remove_for_a_player_a_client_does_not_hold_still_tells_that_clients_screens()
    {
        Connect(_first);
        UntilAll("0:waiting 1:waiting");
        int updates = 0;
        _first.Do(() => LobbyOrchestrator.LobbyPlayersUpdated += _ => updates++);

        // Nobody has id 7, so there is nothing to remove on the client, yet the update event is
        // still raised there once.
        _host.Do(() => _host.Lobby.Orchestrator.RemovePlayerClientRpc(7));

        _first.Until(() => updates == 1, "the update on the client");
        Assert.Equal("0:waiting 1:waiting", Table(_first));
    }

    [Fact]
    public void A_client_that_leaves_is_removed_from_every_table()
    {
        Connect(_first);
        Connect(_second);
        UntilAll("0:waiting 1:waiting 2:waiting");

        _second.Do(() => _second.Lobby.Orchestrator.OnLobbyLeft());

        UntilAll("0:waiting 1:waiting");
        // After leaving, this game no longer counts as listening and drops out of UntilAll, so its
        // cleared table is checked on its own.
        Assert.Equal("", Table(_second));
    }
}
