using Cloud;
using Runtime;

/// <summary>
/// The lobby browser: it lists the open lobbies, one row each, refreshing the list every 2 s of game time while it
/// is shown. Rows that stay keep their place; new lobbies come last. A lobby a row cannot show (the quick join's, which
/// carry no game type or difficulty) and the player's own lobbies are left out.
/// </summary>
public sealed class MainLobbyScreen : Component
{
    public const string RefreshFailedText = "Can't reach the lobby service. Trying again…";
    public const string RefreshedText = "Refreshes every 2 seconds";

    /// <summary>What each row is made from: its root carries a <see cref="LobbyRoomPanel"/>.</summary>
    public Template? _lobbyPanelPrefab;

    public Transform? _lobbyParent;
    public SceneObject? _noLobbiesText;

    /// <summary>Seconds of game time between refreshes.</summary>
    public float _lobbyRefreshRate = 2f;

    /// <summary>Says whether the last refresh reached the service.</summary>
    public TextLabel? _statusText;

    private readonly List<LobbyRoomPanel> _currentLobbySpawns = new();
    private float _nextRefreshTime;

    /// <summary>The rows, in the order they were made.</summary>
    public IReadOnlyList<LobbyRoomPanel> Rows => _currentLobbySpawns;

    /// <summary>Refreshes whose answer (or failure) has been handled.</summary>
    public int RefreshesDone { get; private set; }

    protected override void OnEnabled()
    {
        if (_lobbyParent is not null)
            foreach (var child in _lobbyParent.Children.ToArray()) SceneObject.Destroy(child.Object);
        _currentLobbySpawns.Clear();
    }

    protected override void OnFrame()
    {
        if (GameTime.Time >= _nextRefreshTime) FetchLobbies();
    }

    /// <summary>One refresh of the list; nothing waits for it.</summary>
    public void FetchLobbies() => Fetch().Forget();

    private async Task Fetch()
    {
        _nextRefreshTime = GameTime.Time + _lobbyRefreshRate;
        try
        {
            var lobbies = await MatchmakingService.GatherLobbies();
            if (IsDestroyed) return;   // the scene went while the answer was on its way
            ShowLobbies(lobbies);
            if (_statusText is not null) _statusText.Text = RefreshedText;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            if (!IsDestroyed && _statusText is not null) _statusText.Text = RefreshFailedText;
        }
        finally
        {
            RefreshesDone++;
        }
    }

    /// <summary>Brings the rows in line with an answer of the lobby service (steps 3 to 5 of a refresh).</summary>
    internal void ShowLobbies(IReadOnlyList<Lobby> lobbies)
    {
        string? me = Authentication.PlayerId;
        var shown = lobbies.Where(l => l.HostId != me && LobbyRoomPanel.CanShow(l)).ToList();
        var keep = shown.Select(l => l.Id).ToHashSet(StringComparer.Ordinal);
        var stale = _currentLobbySpawns.Where(r => r.Lobby is not { } l || !keep.Contains(l.Id)).ToList();
        foreach (var row in stale)
        {
            SceneObject.Destroy(row.Object);
            _currentLobbySpawns.Remove(row);
        }
        foreach (var lobby in shown)
        {
            var row = _currentLobbySpawns.FirstOrDefault(r => r.Lobby?.Id == lobby.Id);
            if (row is not null)
            {
                row.UpdateDetails(lobby);
                continue;
            }
            row = MakeRow();
            try
            {
                row.Init(lobby);
            }
            catch
            {
                // A row that cannot be filled must not stay behind outside the list.
                SceneObject.Destroy(row.Object);
                throw;
            }
            _currentLobbySpawns.Add(row);
        }
        _noLobbiesText?.SetActive(_currentLobbySpawns.Count == 0);
    }

    private LobbyRoomPanel MakeRow()
    {
        var template = _lobbyPanelPrefab ?? throw new InvalidOperationException("The lobby browser has no row template.");
        var copy = _lobbyParent is null ? template.Instantiate() : template.Instantiate(_lobbyParent);
        return copy.GetComponent<LobbyRoomPanel>() ?? throw new InvalidOperationException($"The row '{copy.Name}' has no LobbyRoomPanel.");
    }
}
