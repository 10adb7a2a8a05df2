/*
 * Gives the tests small networked components whose remote calls leave a trace in the journal of
 * the runtime they ran in. Static constructors register each call under its id, with a lambda that
 * runs the matching method on the receiver. Each such method therefore has two paths: called by
 * game code it sends the call and returns, and run for a received call it does the work. The id in
 * the registration, the IsReceivingCall check and the send must be the same.
 */
using Runtime;

namespace Networking.Tests.Support;

/// <summary>A ready table of the lobby's kind: a server call anyone may send, an owner-only one, two client calls.</summary>
internal sealed class ReadyTable : NetworkBehaviour
{
    public const uint SetReadyCall = 0xFC346C9F;
    public const uint UpdatePlayerCall = 0x7101C11B;
    public const uint RemovePlayerCall = 0x3A71F5F3;
    public const uint ResetCall = 0x7E570201;   // owner only

    /// <summary>
    /// Runs once per process, before the first instance is made, so several peers in one test share
    /// a single registration.
    /// </summary>
    static ReadyTable()
    {
        NetworkCallRegistry.RegisterServerCall<ReadyTable, ulong>(SetReadyCall, nameof(SetReadyServerRpc),
            (t, id) => t.SetReadyServerRpc(id), requireOwnership: false);
        NetworkCallRegistry.RegisterServerCall<ReadyTable>(ResetCall, nameof(ResetServerRpc), t => t.ResetServerRpc());
        NetworkCallRegistry.RegisterClientCall<ReadyTable, ulong, bool>(UpdatePlayerCall, nameof(UpdatePlayerClientRpc),
            (t, id, ready) => t.UpdatePlayerClientRpc(id, ready));
        NetworkCallRegistry.RegisterClientCall<ReadyTable, ulong>(RemovePlayerCall, nameof(RemovePlayerClientRpc),
            (t, id) => t.RemovePlayerClientRpc(id));
    }

    protected override void OnNetworkSpawn() =>
        Journal.Add($"spawned {Object.Name} owner={IsOwner} ownerId={OwnerClientId}");

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        Journal.Add($"destroyed {Object.Name}");
    }

    /// <summary>
    /// If client 1 passes 1, its own run only sends; the server's run writes "ready 1 from 1". The
    /// first number is the argument and the second the real sender, so the two can differ.
    /// </summary>
    public void SetReadyServerRpc(ulong playerId)
    {
        if (!IsReceivingCall(SetReadyCall))
        {
            SendServerCall(SetReadyCall, playerId);
            return;
        }
        Journal.Add($"ready {playerId} from {CallSenderClientId}");
    }

    public void ResetServerRpc()
    {
        if (!IsReceivingCall(ResetCall))
        {
            SendServerCall(ResetCall);
            return;
        }
        Journal.Add($"reset from {CallSenderClientId}");
    }

    public void UpdatePlayerClientRpc(ulong clientId, bool isReady)
    {
        if (!IsReceivingCall(UpdatePlayerCall))
        {
            SendClientCall(UpdatePlayerCall, clientId, isReady);
            return;
        }
        // A server that receives its own client call leaves this separate line, so a test can tell
        // that the call arrived but was not applied.
        if (IsServer)
        {
            Journal.Add("update returned at once on the server");
            return;
        }
        Journal.Add($"update {clientId} {isReady}");
    }

    public void RemovePlayerClientRpc(ulong clientId)
    {
        if (!IsReceivingCall(RemovePlayerCall))
        {
            SendClientCall(RemovePlayerCall, clientId);
            return;
        }
        // Unlike the update call, this one leaves no trace on the server.
        if (IsServer) return;
        Journal.Add($"remove {clientId}");
    }
}

/// <summary>The race scene's manager in miniature: each peer asks the server for a car when it is spawned.</summary>
internal sealed class RaceStarter : NetworkBehaviour
{
    public const uint SpawnPlayerCall = 0xC9E2D6B1;

    public const uint StartRaceCall = 0x7E570301;

    static RaceStarter()
    {
        NetworkCallRegistry.RegisterServerCall<RaceStarter, ulong>(SpawnPlayerCall, nameof(SpawnPlayerServerRpc),
            (r, id) => r.SpawnPlayerServerRpc(id), requireOwnership: false);
        NetworkCallRegistry.RegisterClientCall<RaceStarter>(StartRaceCall, nameof(StartRaceClientRpc), r => r.StartRaceClientRpc());
    }

    /// <summary>
    /// Has no server check, so a host that receives the call writes the line too.
    /// </summary>
    public void StartRaceClientRpc()
    {
        if (!IsReceivingCall(StartRaceCall))
        {
            SendClientCall(StartRaceCall);
            return;
        }
        Journal.Add("start race");
    }

    protected override void OnNetworkSpawn()
    {
        Journal.Add($"spawned {Object.Name} owner={IsOwner}");
        // Runs on each peer where the object spawns, so client 2 asks with id 2 and the server
        // writes "car for 2 from 2".
        SpawnPlayerServerRpc(NetworkManager!.LocalClientId);
    }

    public void SpawnPlayerServerRpc(ulong playerId)
    {
        var nm = NetworkManager;
        // Without a running session there is nobody to ask, so the request is dropped without an
        // entry.
        if (nm is null || !nm.IsListening) return;
        if (!IsReceivingCall(SpawnPlayerCall))
        {
            // A server that is not also a client has no player of its own and sends nothing.
            if (nm.IsClient || nm.IsHost) SendServerCall(SpawnPlayerCall, playerId);
            return;
        }
        if (!nm.IsServer) return;
        Journal.Add($"car for {playerId} from {CallSenderClientId}");
    }
}

/// <summary>Asks to outlive its scene for the session, the opposite of what the lobby's orchestrator asks.</summary>
internal sealed class Survivor : NetworkBehaviour
{
    protected override void OnStarted() => NetworkObject.DestroyWithScene = false;

    protected override void OnNetworkSpawn() => Journal.Add($"spawned {Object.Name}");
}
