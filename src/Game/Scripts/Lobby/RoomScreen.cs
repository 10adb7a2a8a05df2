using Game;
using Networking;
using Runtime;

/// <summary>
/// The room: showing it asks for the game to start at once (the lobby is locked, then the race scene opens for the
/// whole session). While it is shown it lists who is in the room from the ready table, one row each, marking the
/// ready ones; its controls start the game, mark this player ready, and leave the lobby.
/// </summary>
public sealed class RoomScreen : Component
{
    private readonly List<LobbyPlayerPanel> _playerPanels = new();

    /// <summary>What each player row is made from: its root carries a <see cref="LobbyPlayerPanel"/>.</summary>
    public Template? _playerPanelPrefab;

    public Transform? _playerParent;

    private bool _isReady;

    private sealed class Events
    {
        public Action? StartPressed;
        public Action? LobbyLeft;
    }

    private static Events E => GameServices.PerRun<Events>();

    public static event Action? StartPressed
    {
        add => E.StartPressed += value;
        remove => E.StartPressed -= value;
    }

    public static event Action? LobbyLeft
    {
        add => E.LobbyLeft += value;
        remove => E.LobbyLeft -= value;
    }

    /// <summary>The rows shown, in the order they were made.</summary>
    public IReadOnlyList<LobbyPlayerPanel> Rows => _playerPanels;

    /// <summary>Whether this player pressed the ready control here.</summary>
    public bool IsReady => _isReady;

    protected override void OnEnabled()
    {
        foreach (var row in _playerPanels) SceneObject.Destroy(row.Object);
        _playerPanels.Clear();
        LobbyOrchestrator.LobbyPlayersUpdated += NetworkLobbyPlayersUpdated;
        OnStartClicked();
    }

    protected override void OnDisabled()
    {
        LobbyOrchestrator.LobbyPlayersUpdated -= NetworkLobbyPlayersUpdated;
    }

    /// <summary>For the start control; also asked when the screen is shown.</summary>
    public void OnStartClicked() => E.StartPressed?.Invoke();

    /// <summary>For the leave control.</summary>
    public void OnLeaveLobby() => E.LobbyLeft?.Invoke();

    /// <summary>Notes that this player pressed ready here; the ready call itself is the orchestrator's.</summary>
    public void OnReadyClicked() => _isReady = true;

    /// <summary>Brings the rows in line with the table: rows of players who went are removed, new players get a row, ready ones are marked.</summary>
    public void NetworkLobbyPlayersUpdated(Dictionary<ulong, bool> players)
    {
        var gone = _playerPanels.Where(p => !players.ContainsKey(p.PlayerId)).ToList();
        foreach (var row in gone)
        {
            _playerPanels.Remove(row);
            SceneObject.Destroy(row.Object);
        }
        foreach (var (id, ready) in players)
        {
            var row = _playerPanels.FirstOrDefault(p => p.PlayerId == id) ?? MakeRow(id);
            if (row is null) continue;
            if (ready) row.SetReady();
        }
    }

    private LobbyPlayerPanel? MakeRow(ulong id)
    {
        if (_playerPanelPrefab is null) return null;
        var copy = _playerParent is null ? _playerPanelPrefab.Instantiate() : _playerPanelPrefab.Instantiate(_playerParent);
        var row = copy.GetComponent<LobbyPlayerPanel>();
        if (row is null)
        {
            SceneObject.Destroy(copy);
            return null;
        }
        row.Init(id);
        var nm = NetworkManager.Instance;
        bool you = nm is { IsListening: true } && nm.LocalClientId == id;
        row.SetBadge(id == NetworkManager.ServerClientId ? (you ? "HOST · YOU" : "HOST") : you ? "YOU" : "");
        _playerPanels.Add(row);
        return row;
    }
}
