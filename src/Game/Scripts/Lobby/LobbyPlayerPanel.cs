using System.Globalization;
using Runtime;

/// <summary>One row of the room's player list: the player's name, and "Ready" in green once they are.</summary>
public sealed class LobbyPlayerPanel : Component
{
    public const string ReadyText = "Ready";

    public TextLabel? _nameText;
    public TextLabel? _statusText;

    /// <summary>A short mark beside the name ("HOST", "YOU"), and what shows it; hidden for anyone else.</summary>
    public TextLabel? _badgeText;
    public SceneObject? _badge;

    /// <summary>The client id of the player the row shows.</summary>
    public ulong PlayerId { get; private set; }

    public bool IsReady { get; private set; }

    public void Init(ulong playerId)
    {
        PlayerId = playerId;
        if (_nameText is not null) _nameText.Text = string.Format(CultureInfo.InvariantCulture, "Player {0}", playerId);
    }

    public void SetReady()
    {
        IsReady = true;
        if (_statusText is null) return;
        _statusText.Text = ReadyText;
        _statusText.Colour = new Colour(0f, 1f, 0f, 1f);
    }

    public void SetBadge(string text)
    {
        if (_badgeText is not null) _badgeText.Text = text;
        _badge?.SetActive(text.Length > 0);
    }
}
