using System.Collections;
using Cloud;
using Networking;
using Runtime;

/// <summary>
/// The one-button way into a network game: it signs in, joins whichever open lobby the lobby service picks and
/// connects to its relay as a client, or, when there is none, creates a 100-player lobby with a relay allocation and
/// hosts it, keeping it alive with a heartbeat until this component goes (which deletes or leaves the lobby). When it
/// is created it opens the scene of build index 3.
/// </summary>
public sealed class SimpleMatchmaking : Component
{
    public const string JoinCodeKey = "j";
    public const string LobbyName = "Useless Lobby Name";
    public const int MaxPlayers = 100;
    public const float HeartbeatSeconds = 15f;
    public const int SceneToOpen = 3;

    private Lobby? _connectedLobby;
    private Transport? _transport;
    private string? _playerID;

    /// <summary>The lobby the last quick join joined or created; null before one completes, and after both failed.</summary>
    public Lobby? ConnectedLobby => _connectedLobby;

    /// <summary>True while a quick join is under way.</summary>
    public bool IsMatching { get; private set; }

    protected override void OnCreated()
    {
        _transport = SceneObject.FindFirstOfType<Transport>();
        Scenes.Load(SceneToOpen);
    }

    /// <summary>For the quick-join button: join a lobby, or host one when none is open. A failed sign-in ends it, logged.</summary>
    public void CreateOrJoinLobby() => CreateOrJoin().Forget();

    private async Task CreateOrJoin()
    {
        IsMatching = true;
        try
        {
            await Authenticate();
            var lobby = await QuickJoinLobby() ?? await CreateLobby();
            _connectedLobby = lobby;
        }
        finally
        {
            IsMatching = false;
        }
    }

    private static CloudServices Cloud => Authentication.CloudOf();

    private async Task Authenticate()
    {
        var cloud = Cloud;
        // Both calls are safe to repeat: a second initialisation shares the first, and a signed-in player stays as they are.
        await cloud.InitializeAsync();
        await cloud.Authentication.SignInAnonymouslyAsync();
        _playerID = cloud.Authentication.PlayerId;
    }

    private async Task<Lobby?> QuickJoinLobby()
    {
        try
        {
            var cloud = Cloud;
            var lobby = await cloud.Lobbies.QuickJoinLobbyAsync();
            var join = await cloud.Relay.JoinAllocationAsync(lobby.Data[JoinCodeKey].Value);
            SetTransformAsClient(join);
            if (NetworkManager.Instance?.StartClient() != true) throw new InvalidOperationException("The network game did not start.");
            return lobby;
        }
        catch (Exception)
        {
            Log.Info("No lobbies available.");
            return null;
        }
    }

    private async Task<Lobby?> CreateLobby()
    {
        try
        {
            var cloud = Cloud;
            var allocation = await cloud.Relay.CreateAllocationAsync(MaxPlayers);
            string joinCode = await cloud.Relay.GetJoinCodeAsync(allocation.AllocationId);
            var options = new CreateLobbyOptions
            {
                Data = new Dictionary<string, LobbyDataEntry> { [JoinCodeKey] = new(LobbyDataVisibility.Public, joinCode) },
            };
            var lobby = await cloud.Lobbies.CreateLobbyAsync(LobbyName, MaxPlayers, options);
            StartRoutine(HeartbeatLobbyCoroutine(lobby.Id, HeartbeatSeconds));
            var relay = allocation.RelayServer;
            Require(_transport).SetHostRelayData(relay.IpV4, relay.Port, allocation.AllocationIdBytes, allocation.Key, allocation.ConnectionData,
                isSecure: false);
            if (NetworkManager.Instance?.StartHost() != true) throw new InvalidOperationException("The network game did not start.");
            return lobby;
        }
        catch (Exception)
        {
            Log.InfoFormat("Failed creating lobby");
            return null;
        }
    }

    private void SetTransformAsClient(JoinAllocation join)
    {
        var relay = join.RelayServer;
        Require(_transport).SetClientRelayData(relay.IpV4, relay.Port, join.AllocationIdBytes, join.Key, join.ConnectionData,
            join.HostConnectionData, isSecure: false);
    }

    private static Transport Require(Transport? transport) =>
        transport is { IsDestroyed: false } t ? t : throw new InvalidOperationException("There is no network transport.");

    /// <summary>Pings at once and then every <paramref name="waitTimeSeconds"/> of real time, for as long as the component lives.</summary>
    private static IEnumerator HeartbeatLobbyCoroutine(string lobbyId, float waitTimeSeconds)
    {
        var delay = new WaitRealSeconds(waitTimeSeconds);
        var cloud = Cloud;
        while (true)
        {
            // Not awaited: a lost ping changes nothing, the next one follows on time.
            cloud.Lobbies.SendHeartbeatPingAsync(lobbyId).SendAndForget();
            yield return delay;
        }
    }

    protected override void OnDestroyed()
    {
        try
        {
            StopAllRoutines();
            if (_connectedLobby is not { } lobby) return;
            var cloud = Cloud;
            var request = lobby.HostId == _playerID
                ? cloud.Lobbies.DeleteLobbyAsync(lobby.Id)
                : cloud.Lobbies.RemovePlayerAsync(lobby.Id, _playerID!);
            request.SendAndForget();
        }
        catch (Exception e)
        {
            Log.InfoFormat("Error SHutting Down Lobby: {0}", e.Message);
        }
    }
}
