using Runtime;

namespace Networking;

/// <summary>
/// Base of components that take part in a network session: they hear when their network object is spawned, ask who
/// owns it, and send and receive server calls and client calls.
/// </summary>
/// <remarks>
/// A call is declared by its 32-bit identifier, a receiving side registered once per process with
/// <see cref="NetworkCallRegistry"/>, and a method that does both halves:
/// <code>
/// public void SetReadyServerRpc(ulong playerId)
/// {
///     if (!IsReceivingCall(SetReadyCall)) { SendServerCall(SetReadyCall, playerId); return; }
///     // here only on the server, as the received call
/// }
/// </code>
/// </remarks>
[Requires(typeof(NetworkObject))]
public abstract class NetworkBehaviour : Component
{
    private uint? _receivingCall;
    private ulong _callSender;

    public NetworkManager? NetworkManager => NetworkManager.Instance;

    public NetworkObject NetworkObject => GetComponent<NetworkObject>()
        ?? throw new InvalidOperationException($"{this} has no network object");

    public bool IsSpawned => GetComponent<NetworkObject>()?.IsSpawned == true;
    public bool IsServer => NetworkManager?.IsServer == true;
    public bool IsClient => NetworkManager?.IsClient == true;
    public bool IsHost => NetworkManager?.IsHost == true;
    public ulong OwnerClientId => NetworkManager.ServerClientId;
    public bool IsOwner => GetComponent<NetworkObject>()?.IsOwner == true;
    public ulong NetworkObjectId => GetComponent<NetworkObject>()?.NetworkObjectId ?? 0;

    /// <summary>Runs on every peer when the network object is spawned there.</summary>
    protected virtual void OnNetworkSpawn() { }

    internal void RaiseNetworkSpawn() => OnNetworkSpawn();

    /// <summary>The base destruction step: the behaviour stops receiving calls. Overrides call it first.</summary>
    protected override void OnDestroyed()
    {
        _receivingCall = null;
        var obj = GetComponent<NetworkObject>();
        if (obj is not null && Array.IndexOf(obj.Behaviours, this) is int i and >= 0)
        {
            var list = obj.Behaviours.ToArray();
            list[i] = null!;   // keep the others at their indices
            obj.Behaviours = list;
        }
    }

    /// <summary>
    /// True while the call with this identifier runs here as the call received from the network (or, on the host,
    /// from itself); false when game code calls the method directly.
    /// </summary>
    protected bool IsReceivingCall(uint callId) => _receivingCall == callId;

    /// <summary>The client that sent the call that is running as received (0 for the host).</summary>
    protected ulong CallSenderClientId => _receivingCall is null
        ? throw new InvalidOperationException("no received call is running")
        : _callSender;

    protected bool SendServerCall(uint callId) =>
        Manager()?.BeginCall(this, NetworkCallKind.Server, callId, ArgTypes.None) is { } m && m.FinishCall();

    protected bool SendServerCall<T1>(uint callId, T1 a)
    {
        if (Manager()?.BeginCall(this, NetworkCallKind.Server, callId, ArgTypes<T1>.Types) is not { } m) return false;
        CallArg.Write(m.Writer, a);
        return m.FinishCall();
    }

    protected bool SendServerCall<T1, T2>(uint callId, T1 a, T2 b)
    {
        if (Manager()?.BeginCall(this, NetworkCallKind.Server, callId, ArgTypes<T1, T2>.Types) is not { } m) return false;
        CallArg.Write(m.Writer, a);
        CallArg.Write(m.Writer, b);
        return m.FinishCall();
    }

    protected bool SendClientCall(uint callId) =>
        Manager()?.BeginCall(this, NetworkCallKind.Client, callId, ArgTypes.None) is { } m && m.FinishCall();

    protected bool SendClientCall<T1>(uint callId, T1 a)
    {
        if (Manager()?.BeginCall(this, NetworkCallKind.Client, callId, ArgTypes<T1>.Types) is not { } m) return false;
        CallArg.Write(m.Writer, a);
        return m.FinishCall();
    }

    protected bool SendClientCall<T1, T2>(uint callId, T1 a, T2 b)
    {
        if (Manager()?.BeginCall(this, NetworkCallKind.Client, callId, ArgTypes<T1, T2>.Types) is not { } m) return false;
        CallArg.Write(m.Writer, a);
        CallArg.Write(m.Writer, b);
        return m.FinishCall();
    }

    private NetworkManager? Manager()
    {
        var nm = NetworkManager;
        if (nm is null) Log.Warning($"Network: {GetType().Name} sent a call with no networking manager present");
        return nm;
    }

    internal void RunReceived(CallRegistration call, ulong sender, ref MessageReader args)
    {
        var outer = (_receivingCall, _callSender);
        _receivingCall = call.Id;
        _callSender = sender;
        try
        {
            call.Invoke(this, ref args);
        }
        finally
        {
            (_receivingCall, _callSender) = outer;
        }
    }

    private static class ArgTypes
    {
        public static readonly Type[] None = [];
    }

    private static class ArgTypes<T1>
    {
        public static readonly Type[] Types = [typeof(T1)];
    }

    private static class ArgTypes<T1, T2>
    {
        public static readonly Type[] Types = [typeof(T1), typeof(T2)];
    }
}
