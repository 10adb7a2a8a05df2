using Runtime;

namespace Networking;

/// <summary>
/// Marks an object placed in a scene as shared by the session. While the session runs and this peer's scene is in
/// step with the server's, it is spawned on every peer under the same id, and its networked behaviours can send and
/// receive calls. The server owns every placed object. Copies made from templates at run time stay local objects.
/// </summary>
public sealed class NetworkObject : Component
{
    internal NetworkBehaviour[] Behaviours = [];
    internal NetworkManager? SpawnedBy;

    /// <summary>The id shared by all peers; valid once spawned.</summary>
    public ulong NetworkObjectId { get; internal set; }

    /// <summary>Set when the object was found in a loaded scene; only such objects are spawned.</summary>
    internal bool IsScenePlaced { get; set; }

    public bool IsSpawned => SpawnedBy is not null;

    /// <summary>The client id of the owner: the server (0) for every placed object.</summary>
    public ulong OwnerClientId => NetworkManager.ServerClientId;

    public bool IsOwnedByServer => OwnerClientId == NetworkManager.ServerClientId;

    /// <summary>Whether this peer owns the object: true on the host, false on a client.</summary>
    public bool IsOwner => NetworkManager.Instance is { IsListening: true } nm && nm.LocalClientId == OwnerClientId;

    /// <summary>
    /// Whether the object goes when its scene is replaced. Off, a spawned object is kept across scene loads for as long
    /// as the session runs.
    /// </summary>
    public bool DestroyWithScene { get; set; } = true;

    protected override void OnDestroyed()
    {
        SpawnedBy?.Forget(this);
        SpawnedBy = null;
    }

    /// <summary>The behaviours on this object, in component order: a behaviour's index is its address in a call.</summary>
    internal void CollectBehaviours() => Behaviours = Object.GetComponents<NetworkBehaviour>();
}
