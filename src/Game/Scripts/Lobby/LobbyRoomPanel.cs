using System.Globalization;
using Cloud;
using Game;
using Runtime;

/// <summary>
/// One row of the lobby browser: the lobby's name, game type, a difficulty dial and the player count. Tapping it asks
/// to join the lobby it last showed.
/// </summary>
public sealed class LobbyRoomPanel : Component
{
    /// <summary>The dial's swing each side of upright, in degrees.</summary>
    public float _difficultyDialMaxAngle = 100f;

    public TextLabel? _nameText;
    public TextLabel? _typeText;
    public TextLabel? _playerCountText;
    public Transform? _difficultyMeter;

    /// <summary>The difficulty's name beside the dial.</summary>
    public TextLabel? _difficultyText;

    /// <summary>The lobby this row shows, as of its last fill.</summary>
    public Lobby? Lobby { get; private set; }

    private sealed class Events
    {
        public Action<Lobby>? LobbySelected;
    }

    /// <summary>Raised when a row is tapped, with that row's lobby.</summary>
    public static event Action<Lobby>? LobbySelected
    {
        add => GameServices.PerRun<Events>().LobbySelected += value;
        remove => GameServices.PerRun<Events>().LobbySelected -= value;
    }

    public void Init(Lobby lobby) => UpdateDetails(lobby);

    public void UpdateDetails(Lobby lobby)
    {
        Lobby = lobby;
        if (_nameText is not null) _nameText.Text = lobby.Name;
        int type = Index(lobby, Constants.GameTypeKey);
        if (_typeText is not null) _typeText.Text = Constants.GameTypes[type];
        int difficulty = Index(lobby, Constants.DifficultyKey);
        float angle = DialAngle(difficulty, Constants.Difficulties.Count, _difficultyDialMaxAngle);
        if (_difficultyMeter is not null) _difficultyMeter.Rotation = MathUtil.Euler(0f, 0f, angle);
        if (_difficultyText is not null) _difficultyText.Text = DifficultyName(difficulty);
        if (_playerCountText is not null)
            _playerCountText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", lobby.Players.Count, lobby.MaxPlayers);
    }

    /// <summary>For the row's button.</summary>
    public void Clicked()
    {
        if (Lobby is { } lobby) GameServices.PerRun<Events>().LobbySelected?.Invoke(lobby);
    }

    /// <summary>The dial's angle for a difficulty: +max for the first, -max for the last, linear between and clamped beyond.</summary>
    public static float DialAngle(int difficulty, int difficulties, float maxAngle)
    {
        float fraction = difficulties == 1 ? 0f : Math.Clamp(difficulty / (float)(difficulties - 1), 0f, 1f);
        return maxAngle + fraction * (-2f * maxAngle);
    }

    /// <summary>The name of a difficulty; one outside the list reads as the nearest end of it, as the dial does.</summary>
    public static string DifficultyName(int difficulty) => Constants.Difficulties[Math.Clamp(difficulty, 0, Constants.Difficulties.Count - 1)];

    /// <summary>Whether a row can show the lobby: a game type of the list and a whole-number difficulty.</summary>
    public static bool CanShow(Lobby lobby) =>
        TryIndex(lobby, Constants.GameTypeKey, out int type) && type >= 0 && type < Constants.GameTypes.Count &&
        TryIndex(lobby, Constants.DifficultyKey, out _);

    /// <summary>The whole number under a key of the lobby's data.</summary>
    /// <exception cref="FormatException">There is none.</exception>
    internal static int Index(Lobby lobby, string key) =>
        TryIndex(lobby, key, out int value)
            ? value
            : throw new FormatException($"The lobby '{lobby.Name}' has no whole number under '{key}'.");

    private static bool TryIndex(Lobby lobby, string key, out int value)
    {
        value = 0;
        return lobby.Data.TryGetValue(key, out var entry) &&
               int.TryParse(entry.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
