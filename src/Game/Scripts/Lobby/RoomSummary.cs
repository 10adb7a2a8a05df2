/*
 * Fills the lobby's title, type, difficulty and dial once per enabling, from the matchmaking
 * service's current lobby, and polls the rest each frame from the room's rows and the network
 * manager. It subscribes to no events, so a later change to the lobby's data shows only after the
 * next enabling. The last count and status written are remembered, so those labels are rewritten
 * only on a change.
 */
using System.Globalization;
using Networking;
using Runtime;

/// <summary>
/// The room's headline: the lobby's name, game type and difficulty as they were when the room opened, how many are
/// in the room, and what happens next.
/// </summary>
public sealed class RoomSummary : Component
{
    public const string HostingText = "You host this race. It starts as soon as the lobby is locked.";
    public const string JoinedText = "You are in. The race starts when the host starts it.";
    public const string ConnectingText = "Connecting to the host…";
    public const string OfflineText = "You left the lobby.";

    public RoomScreen? _room;
    public TextLabel? _title;
    public TextLabel? _typeText;
    public TextLabel? _difficultyText;
    public Transform? _dialNeedle;
    public TextLabel? _countText;
    public TextLabel? _statusText;

    /// <summary>The ready control: usable once this player is in the session, where the ready call can go.</summary>
    public Button? _readyButton;
    public LobbyOrchestrator? _orchestrator;

    private int _shownCount = -1;
    private string? _shownStatus;

    protected override void OnEnabled()
    {
        // Neither value can match a real count or status, so the next frame writes both labels
        // afresh.
        _shownCount = -1;
        _shownStatus = null;
        if (MatchmakingService.CurrentLobby is not { } lobby) return;
        if (_title is not null) _title.Text = "Lobby " + lobby.Name;
        // Index throws when a key has no whole number, so a lobby that fails this check shows the
        // first type and difficulty instead.
        bool showable = LobbyRoomPanel.CanShow(lobby);
        int type = showable ? LobbyRoomPanel.Index(lobby, Constants.GameTypeKey) : 0;
        int difficulty = showable ? LobbyRoomPanel.Index(lobby, Constants.DifficultyKey) : 0;
        if (_typeText is not null) _typeText.Text = Constants.GameTypes[type];
        if (_difficultyText is not null) _difficultyText.Text = LobbyRoomPanel.DifficultyName(difficulty);
        if (_dialNeedle is not null)
            _dialNeedle.Rotation = MathUtil.Euler(0f, 0f, LobbyRoomPanel.DialAngle(difficulty, Constants.Difficulties.Count, 100f));
    }

    protected override void OnFrame()
    {
        int count = _room?.Rows.Count ?? 0;
        if (count != _shownCount && _countText is not null)
        {
            _shownCount = count;
            _countText.Text = count == 1 ? "1 rider" : string.Format(CultureInfo.InvariantCulture, "{0} riders", count);
        }
        var nm = NetworkManager.Instance;
        if (_readyButton is not null)
        {
            bool inSession = _orchestrator is { IsSpawned: true } && nm is { IsListening: true };
            if (_readyButton.Interactable != inSession) _readyButton.Interactable = inSession;
        }
        // The order matters: leaving clears the ready table without raising its event, so rows
        // still present with the network stopped mean the player left, while no rows means the
        // connection is yet to come. A client counts as joined only once a row exists too.
        string status = nm is not { IsListening: true } ? (_room?.Rows.Count > 0 ? OfflineText : ConnectingText)
            : nm.IsServer ? HostingText
            : nm.ConnectedClientIds.Count > 0 && count > 0 ? JoinedText : ConnectingText;
        if (status != _shownStatus && _statusText is not null)
        {
            _shownStatus = status;
            _statusText.Text = status;
        }
    }
}
