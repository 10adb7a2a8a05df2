using System.Globalization;
using Networking;
using Runtime;

/// <summary>
/// The race manager of the race scene: it places the player's bike and four bots on the grid, counts the time limit
/// down on a label and shows the lose screen when it runs out, and in a network game asks the server for a car for
/// every peer. When the scene ends it ends this peer's network game.
/// </summary>
public sealed class GameManager : NetworkBehaviour
{
    public const uint SpawnPlayerCall = 0xC9E2D6B1;

    /// <summary>How many bots the grid holds, on spawn points 1 to 4.</summary>
    public const int BotCount = 4;

    /// <summary>The car the server creates for each spawn call (a template carrying <see cref="WheelDrive"/>).</summary>
    public Template? _playerPrefab;

    public Template? _botsPrefab;
    public Template? _bikePrefab;

    /// <summary>Spawn points: 0 for the bike, 1 to 4 for the bots.</summary>
    public Transform[] _spawnPosition = [];

    public TextLabel? timerText;

    /// <summary>Seconds of scaled game time left.</summary>
    public float timeRemaining = 10f;

    public SceneObject? loseScreen;
    public bool spawnPlayer = true;

    private int _shownSeconds = -1;

    static GameManager()
    {
        NetworkCallRegistry.RegisterServerCall<GameManager, ulong>(SpawnPlayerCall, nameof(SpawnPlayerServerRpc),
            (manager, id) => manager.SpawnPlayerServerRpc(id), requireOwnership: false);
    }

    protected override void OnNetworkSpawn()
    {
        if (NetworkManager is { } nm) SpawnPlayerServerRpc(nm.LocalClientId);
    }

    /// <summary>
    /// Asks the server for a car: sent from any peer (the host sends it to itself); received on the server, it creates
    /// one copy of the car template at the template's own pose, a plain object of the server's scene.
    /// </summary>
    public void SpawnPlayerServerRpc(ulong playerId)
    {
        var nm = NetworkManager;
        if (nm is null || !nm.IsListening) return;
        if (!IsReceivingCall(SpawnPlayerCall))
        {
            if (nm.IsClient || nm.IsHost) SendServerCall(SpawnPlayerCall, playerId);
            return;
        }
        if (!nm.IsServer && !nm.IsHost) return;
        _playerPrefab?.Instantiate();
        Log.Info($"A car for the spawn call of client {playerId}");
    }

    protected override void OnStarted()
    {
        // Every text the clock will show is made now, not while the race runs.
        int whole = (int)MathF.Min(Texts.Length - 1, MathF.Ceiling(MathF.Max(0f, timeRemaining)));
        for (int t = 0; t <= whole; t++) ClockText(t / 60, t % 60);
        if (!spawnPlayer) return;
        // Placed upright whatever the spawn points' own turn.
        _bikePrefab?.Instantiate(_spawnPosition[0].Position, System.Numerics.Quaternion.Identity);
        for (int i = 1; i <= BotCount; i++) _botsPrefab?.Instantiate(_spawnPosition[i].Position, System.Numerics.Quaternion.Identity);
    }

    protected override void OnFrame() => Timer();

    private void Timer()
    {
        if (timeRemaining > 0f)
        {
            timeRemaining -= GameTime.DeltaTime;
            var (minutes, seconds) = Clock(timeRemaining);
            // The label changes once a second; writing only then keeps the frame free of new texts.
            int shown = minutes * 60 + seconds;
            if (shown != _shownSeconds && timerText is not null)
            {
                _shownSeconds = shown;
                timerText.Text = ClockText(minutes, seconds);
            }
        }
        else
        {
            loseScreen?.SetActive(true);
        }
    }

    /// <summary>The minutes (within the hour) and whole seconds of a time left, taken to the nearest millisecond first.</summary>
    public static (int Minutes, int Seconds) Clock(float secondsLeft)
    {
        var span = TimeSpan.FromMilliseconds(Math.Round(secondsLeft * 1000.0));
        return (span.Minutes, span.Seconds);
    }

    public static string TimerText(float secondsLeft)
    {
        var (m, s) = Clock(secondsLeft);
        return ClockText(m, s);
    }

    private static readonly string?[] Texts = new string?[60 * 60];

    private static string ClockText(int minutes, int seconds)
    {
        if (minutes < 0 || seconds < 0) return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
        int i = minutes * 60 + seconds;
        return Texts[i] ??= string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // Not awaited: leaving logs its own failures, and the network game ends now either way.
        MatchmakingService.LeaveLobby().Forget();
        NetworkManager?.Shutdown(discardPendingMessages: false);
    }
}
