using System.Collections;
using System.Globalization;
using Game;
using Runtime;

/// <summary>
/// The create screen: 5 s after it first wakes, and each time its create control is used, it asks for a new lobby of
/// 10 players with a random number for a name, the first game type and the first difficulty.
/// </summary>
public sealed class CreateLobbyScreen : Component
{
    public const float AutoCreateDelay = 5f;
    public const int MaxPlayers = 10;

    private sealed class Events
    {
        public Action<LobbyData>? LobbyCreated;
    }

    /// <summary>Raised with each lobby asked for; the lobby orchestrator makes it.</summary>
    public static event Action<LobbyData>? LobbyCreated
    {
        add => GameServices.PerRun<Events>().LobbyCreated += value;
        remove => GameServices.PerRun<Events>().LobbyCreated -= value;
    }

    private TimedRoutine? _autoCreate;
    private float _autoCreateAt = float.NaN;

    /// <summary>Game time at which the automatic creation comes; NaN when none is coming.</summary>
    public float AutoCreateAt => _autoCreate is { IsFinished: false } ? _autoCreateAt : float.NaN;

    protected override void OnCreated()
    {
        _autoCreateAt = GameTime.Time + AutoCreateDelay;
        _autoCreate = StartRoutine(CreateAfterDelay());
    }

    private IEnumerator CreateAfterDelay()
    {
        yield return new WaitSeconds(AutoCreateDelay);
        OnCreateClicked();
    }

    /// <summary>For the create control.</summary>
    public void OnCreateClicked()
    {
        string name = RandomRange.Range(0, 99999).ToString(CultureInfo.InvariantCulture);
        GameServices.PerRun<Events>().LobbyCreated?.Invoke(new LobbyData { Name = name, MaxPlayers = MaxPlayers, Difficulty = 0, Type = 0 });
    }
}
