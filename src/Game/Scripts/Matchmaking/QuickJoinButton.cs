/*
 * Derives the whole card afresh each frame from the network manager's listening state and the
 * matchmaker's busy flag; it only reads them, and starts no join itself.
 */
using Networking;
using Runtime;

/// <summary>The quick-join card: its button while there is no network game, and what this player is doing online.</summary>
public sealed class QuickJoinButton : Component
{
    public const string IdleText = "Race other riders online: join an open lobby, or host one.";
    public const string HostingText = "Hosting online. Riders who quick join race with you.";
    public const string ClientText = "Connected. You race in the host's lobby.";
    public const string SearchingText = "Looking for an open lobby…";
    public const string JoinButton = "Quick join";
    public const string SearchingButton = "Searching";

    public SimpleMatchmaking? _matchmaking;
    public Button? _button;
    public SceneObject? _buttonObject;
    public TextLabel? _buttonText;
    public TextLabel? _statusText;

    /// <summary>
    /// Null until the first write, so the first computed text always differs and reaches the label.
    /// </summary>
    private string? _shown;

    protected override void OnFrame()
    {
        var nm = NetworkManager.Instance;
        // A missing manager counts as offline, and online being true guarantees nm is non-null
        // below.
        bool online = nm is { IsListening: true };
        _buttonObject?.SetActive(!online);
        bool busy = _matchmaking?.IsMatching == true;
        if (_button is not null) _button.Interactable = !busy;
        if (_buttonText is not null) _buttonText.Text = busy ? SearchingButton : JoinButton;
        // Online outranks busy: if the network is already listening while IsMatching is still
        // true, the hosting or client text shows, not the searching one.
        string text = online ? (nm!.IsServer ? HostingText : ClientText) : busy ? SearchingText : IdleText;
        if (text == _shown || _statusText is null) return;
        _shown = text;
        _statusText.Text = text;
    }
}
