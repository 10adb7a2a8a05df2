using Cloud;
using Game;
using Networking;
using Runtime;

/// <summary>
/// The lobby scene's conductor, on a network object of the scene: it switches between the browser, the create screen
/// and the room, runs the four lobby flows (create and host, join as a client, start the game, leave), and keeps the
/// ready table of the session: the server's is the one that counts, clients mirror it through two client calls.
/// </summary>
public sealed class LobbyOrchestrator : NetworkBehaviour
{
    public const uint SetReadyCall = 0xFC346C9F;
    public const uint UpdatePlayerCall = 0x7101C11B;
    public const uint RemovePlayerCall = 0x3A71F5F3;

    public const string FailedJoiningText = "Failed joining lobby";
    public const string GameScene = "GameScene";

    public MainLobbyScreen? _mainLobbyScreen;
    public CreateLobbyScreen? _createScreen;
    public RoomScreen? _roomScreen;

    private readonly Dictionary<ulong, bool> _playersInLobby = new();
    private bool _spawnedThisSession;

    private sealed class Events
    {
        public Action<Dictionary<ulong, bool>>? LobbyPlayersUpdated;
    }

    /// <summary>Raised with the table itself (not a copy) whenever it changes, but not when the leave flow clears it.</summary>
    public static event Action<Dictionary<ulong, bool>>? LobbyPlayersUpdated
    {
        add => GameServices.PerRun<Events>().LobbyPlayersUpdated += value;
        remove => GameServices.PerRun<Events>().LobbyPlayersUpdated -= value;
    }

    /// <summary>The ready table: client id to ready.</summary>
    public IReadOnlyDictionary<ulong, bool> PlayersInLobby => _playersInLobby;

    static LobbyOrchestrator()
    {
        NetworkCallRegistry.RegisterServerCall<LobbyOrchestrator, ulong>(SetReadyCall, nameof(SetReadyServerRpc),
            (o, id) => o.SetReadyServerRpc(id), requireOwnership: false);
        NetworkCallRegistry.RegisterClientCall<LobbyOrchestrator, ulong, bool>(UpdatePlayerCall, nameof(UpdatePlayerClientRpc),
            (o, id, ready) => o.UpdatePlayerClientRpc(id, ready));
        NetworkCallRegistry.RegisterClientCall<LobbyOrchestrator, ulong>(RemovePlayerCall, nameof(RemovePlayerClientRpc),
            (o, id) => o.RemovePlayerClientRpc(id));
    }

    protected override void OnStarted()
    {
        _mainLobbyScreen?.Object.SetActive(true);
        _roomScreen?.Object.SetActive(false);
        CreateLobbyScreen.LobbyCreated += CreateLobby;
        LobbyRoomPanel.LobbySelected += OnLobbySelected;
        RoomScreen.LobbyLeft += OnLobbyLeft;
        RoomScreen.StartPressed += OnGameStart;
        NetworkObject.DestroyWithScene = true;
    }

    protected override void OnNetworkSpawn()
    {
        var nm = NetworkManager!;
        _spawnedThisSession = true;
        if (IsServer)
        {
            // A host started again after a leave spawns this object again; one registration is enough.
            nm.ClientConnected -= OnClientConnectedCallback;
            nm.ClientConnected += OnClientConnectedCallback;
            _playersInLobby.TryAdd(nm.LocalClientId, false);
            UpdateInterface();
        }
        WatchDisconnects(nm);
    }

    private void WatchDisconnects(NetworkManager nm)
    {
        nm.ClientDisconnected -= OnClientDisconnectCallback;
        nm.ClientDisconnected += OnClientDisconnectCallback;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        CreateLobbyScreen.LobbyCreated -= CreateLobby;
        LobbyRoomPanel.LobbySelected -= OnLobbySelected;
        RoomScreen.LobbyLeft -= OnLobbyLeft;
        RoomScreen.StartPressed -= OnGameStart;
        if (NetworkManager.Instance is { } nm)
        {
            nm.ClientConnected -= OnClientConnectedCallback;
            nm.ClientDisconnected -= OnClientDisconnectCallback;
        }
    }

    // ---- the four flows ----

    /// <summary>The create flow: a lobby with a relay allocation, then the room, then the host's start.</summary>
    public void CreateLobby(LobbyData data) => CreateFlow(data).Forget();

    private async Task CreateFlow(LobbyData data)
    {
        using var _ = new Load(Load.Creating);
        try
        {
            await MatchmakingService.CreateLobbyWithAllocation(data);
            _createScreen?.Object.SetActive(false);
            _roomScreen?.Object.SetActive(true);
            if (NetworkManager.Instance?.StartHost() != true) throw new InvalidOperationException("The network game did not start as host.");
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>The join flow: the lobby and its relay, then the room, then the client's start.</summary>
    public void OnLobbySelected(Lobby lobby) => JoinFlow(lobby).Forget();

    private async Task JoinFlow(Lobby lobby)
    {
        using var _ = new Load(Load.Joining);
        try
        {
            await MatchmakingService.JoinLobbyWithAllocation(lobby.Id);
            _mainLobbyScreen?.Object.SetActive(false);
            _roomScreen?.Object.SetActive(true);
            var nm = NetworkManager.Instance;
            _spawnedThisSession = false;
            if (nm?.StartClient() != true) throw new InvalidOperationException("The network game did not start as client.");
            // A connection that fails before this object is spawned here must bring the player back too.
            WatchDisconnects(nm);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            CanvasUtilities.Instance?.ShowError(FailedJoiningText);
        }
    }

    /// <summary>The start flow: lock the lobby, then load the race for the session (refused on a client, which follows the host).</summary>
    public void OnGameStart() => StartFlow().Forget();

    private async Task StartFlow()
    {
        using var _ = new Load(Load.Starting);
        await MatchmakingService.LockLobby();
        var nm = NetworkManager.Instance ?? throw new InvalidOperationException("There is no networking manager to load the game with.");
        nm.SceneLoader.LoadScene(GameScene);
    }

    /// <summary>The leave flow: clear the table, end the network game, leave the lobby.</summary>
    public void OnLobbyLeft() => LeaveFlow().Forget();

    private async Task LeaveFlow()
    {
        using var _ = new Load(Load.Leaving);
        _playersInLobby.Clear();
        NetworkManager.Instance?.Shutdown(discardPendingMessages: false);
        await MatchmakingService.LeaveLobby();
    }

    // ---- the ready table ----

    /// <summary>For the ready control.</summary>
    public void OnReadyClicked()
    {
        if (NetworkManager.Instance is { IsListening: true } nm) SetReadyServerRpc(nm.LocalClientId);
    }

    public void OnClientConnectedCallback(ulong playerId)
    {
        if (!IsServer) return;
        _playersInLobby.TryAdd(playerId, false);
        PropagateToClients();
        UpdateInterface();
    }

    public void OnClientDisconnectCallback(ulong playerId)
    {
        if (IsServer)
        {
            _playersInLobby.Remove(playerId);
            RemovePlayerClientRpc(playerId);
            UpdateInterface();
            return;
        }
        bool gotIn = _spawnedThisSession;
        _roomScreen?.Object.SetActive(false);
        _mainLobbyScreen?.Object.SetActive(true);
        if (!gotIn) CanvasUtilities.Instance?.ShowError(FailedJoiningText);
        OnLobbyLeft();
    }

    /// <summary>Sends the whole table to every client, one update per entry.</summary>
    public void PropagateToClients()
    {
        foreach (var (id, ready) in _playersInLobby.ToArray()) UpdatePlayerClientRpc(id, ready);
    }

    public void UpdateInterface() => GameServices.PerRun<Events>().LobbyPlayersUpdated?.Invoke(_playersInLobby);

    /// <summary>
    /// Marks a player ready on the server. The relay tells who sent it, so a player can only mark themselves: a call
    /// that names anyone else is refused.
    /// </summary>
    public void SetReadyServerRpc(ulong playerId)
    {
        if (!IsReceivingCall(SetReadyCall))
        {
            SendServerCall(SetReadyCall, playerId);
            return;
        }
        ulong sender = CallSenderClientId;
        if (sender != playerId)
        {
            Log.Warning($"Network: refused client {sender}'s ready call for player {playerId}");
            return;
        }
        _playersInLobby[playerId] = true;
        PropagateToClients();
        UpdateInterface();
    }

    public void UpdatePlayerClientRpc(ulong clientId, bool isReady)
    {
        if (!IsReceivingCall(UpdatePlayerCall))
        {
            SendClientCall(UpdatePlayerCall, clientId, isReady);
            return;
        }
        if (IsServer) return;
        _playersInLobby[clientId] = isReady;
        UpdateInterface();
    }

    public void RemovePlayerClientRpc(ulong clientId)
    {
        if (!IsReceivingCall(RemovePlayerCall))
        {
            SendClientCall(RemovePlayerCall, clientId);
            return;
        }
        if (IsServer) return;
        _playersInLobby.Remove(clientId);
        UpdateInterface();
    }
}
