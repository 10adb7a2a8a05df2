using System.Buffers;
using System.Text;
using Runtime;

namespace Networking;

/// <summary>
/// The networking manager: starts and ends this peer's network session as host or client, tells who is connected,
/// spawns the scene's network objects, carries server and client calls and runs the networked scene loader.
/// One per game; it keeps its object across scene loads so the session outlives the scene that started it.
/// Everything it reports (connects, disconnects, received calls) happens on the main thread between frames.
/// </summary>
public sealed class NetworkManager : Component, ITransportListener
{
    /// <summary>The server's client id: the host's own.</summary>
    public const ulong ServerClientId = 0;

    private const int MaxBufferedMessages = 4096;

    private GameRuntime _runtime = null!;
    private LogSink _log = LogSink.Fallback;
    private NetworkingSystem? _system;
    private TransportConnection? _connection;
    private Transport? _activeTransport;
    private readonly List<ulong> _connectedIds = [];
    private readonly List<NetworkObject> _placed = [];
    private readonly Dictionary<ulong, NetworkObject> _spawned = [];
    private readonly Queue<(byte[] Buffer, int Length)> _toSelf = new();
    private readonly Queue<(byte[] Buffer, int Length)> _buffered = new();
    private readonly MessageWriter _writer = new(256);
    private readonly Dictionary<string, int> _occurrences = [];
    private NetworkCallKind _pendingKind;
    private bool _selfConnectPending;
    private bool _inStep;
    private bool _sessionSynced;
    private bool _announced;
    private bool _serverSceneLoading;
    private string? _expectedScene;
    private bool _expectedLoaded;
    private string? _serverScene;
    private string? _sessionLoad;

    public NetworkManager() => SceneLoader = new NetworkSceneLoader(this);

    /// <summary>The live networking manager of the running game, or null when the game has none.</summary>
    public static NetworkManager? Instance =>
        GameRuntime.TryCurrent?.GetSystem<NetworkingSystem>()?.Manager is { IsDestroyed: false } m ? m : null;

    /// <summary>The transport to start with; when not set, the one on this object.</summary>
    public Transport? Transport { get; set; }

    /// <summary>Whether the server decides the scene of the whole session (and clients follow its loads).</summary>
    public bool NetworkedSceneLoading { get; set; } = true;

    public NetworkSceneLoader SceneLoader { get; }

    public bool IsListening { get; private set; }
    public bool IsServer { get; private set; }
    public bool IsClient { get; private set; }
    public bool IsHost => IsServer && IsClient;

    /// <summary>This peer's client id: 0 on the host, given by the relay on a client once it has connected.</summary>
    public ulong LocalClientId { get; private set; }

    /// <summary>On the server: every connected client, the host's own first. On a client: its own id once connected.</summary>
    public IReadOnlyList<ulong> ConnectedClientIds => _connectedIds;

    /// <summary>A client connected: on the server for each client (the host's own included), on a client for itself.</summary>
    public event Action<ulong>? ClientConnected;

    /// <summary>A client went: on the server for each client that left or was lost, on a client when it lost the session.</summary>
    public event Action<ulong>? ClientDisconnected;

    internal MessageWriter Writer => _writer;

    /// <summary>The transport's connection is up: a host reached the relay, a client has its id.</summary>
    internal bool IsTransportRunning => _connection is { IsRunning: true };

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        _runtime = GameRuntime.Current;
        _log = _runtime.Log;
        _system = _runtime.GetSystem<NetworkingSystem>()
                  ?? throw new InvalidOperationException("This runtime has no networking: install it with NetworkSetup.Install.");
        if (_system.Manager is { IsDestroyed: false } existing && existing != this)
        {
            // Coming back to the scene that holds the manager must not make a second one.
            SceneObject.Destroy(Object);
            return;
        }
        _system.Manager = this;
        _runtime.Scenes.KeepAcrossLoads(Object);
        foreach (var scene in new[] { _runtime.Scenes.ActiveScene, _runtime.Scenes.KeptScene })
            FindPlaced(scene);
    }

    protected override void OnDestroyed()
    {
        if (_system?.Manager != this) return;
        Shutdown();
        _system.Manager = null;
    }

    /// <summary>Starts a session as its host: server and client at once, with client id 0.</summary>
    public bool StartHost() => Start(asHost: true);

    /// <summary>Starts a session as a client of the host that the transport leads to.</summary>
    public bool StartClient() => Start(asHost: false);

    private bool Start(bool asHost)
    {
        string role = asHost ? "host" : "client";
        if (IsListening)
        {
            _log.Warning($"Network: cannot start as {role}: a session is already running");
            return false;
        }
        var transport = Transport ?? GetComponent<Transport>();
        if (transport is null)
        {
            _log.Error($"Network: cannot start as {role}: no transport");
            return false;
        }
        try
        {
            _connection = transport.Open(asHost, this, _log, OnTransportClosedLocally);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException
                                      or System.Net.Sockets.SocketException)
        {
            _log.Error($"Network: cannot start as {role}: {e.Message}");
            return false;
        }
        _activeTransport = transport;
        IsListening = true;
        IsServer = asHost;
        IsClient = true;
        LocalClientId = ServerClientId;
        _connectedIds.Clear();
        if (asHost)
        {
            _connectedIds.Add(ServerClientId);
            _inStep = true;
            _selfConnectPending = true;
            _serverSceneLoading = NetworkedSceneLoading;
            _serverScene = _runtime.Scenes.ActiveSceneName;
            SpawnPass();
        }
        return true;
    }

    /// <summary>
    /// Ends the session on this peer. Unless told to discard them, messages already sent still reach the other
    /// peers first. Raises no notifications here.
    /// </summary>
    public void Shutdown(bool discardPendingMessages = false)
    {
        if (!IsListening) return;
        var transport = _activeTransport;
        _connection = null;
        _activeTransport = null;
        transport?.Close(deliverPending: !discardPendingMessages);
        EndSession();
    }

    private void OnTransportClosedLocally()
    {
        _connection = null;
        _activeTransport = null;
        EndSession();
    }

    private void EndSession()
    {
        IsListening = IsServer = IsClient = false;
        LocalClientId = ServerClientId;
        _connectedIds.Clear();
        foreach (var obj in _spawned.Values) obj.SpawnedBy = null;
        _spawned.Clear();
        ReleaseAll(_toSelf);
        ReleaseAll(_buffered);
        _selfConnectPending = _inStep = _sessionSynced = _announced = _expectedLoaded = false;
        _expectedScene = _serverScene = _sessionLoad = null;
    }

    // ---- each frame, before anything else ----

    internal void Poll()
    {
        if (!IsListening) return;
        if (_selfConnectPending)
        {
            _selfConnectPending = false;
            Raise(ClientConnected, ServerClientId);
        }
        // Objects of a scene that has just loaded are spawned before the calls meant for them are read.
        if (IsServer) SpawnPass();
        _connection?.Poll();
        for (int n = _toSelf.Count; n > 0 && IsListening && _toSelf.TryDequeue(out var m); n--)
        {
            try { Dispatch(0, m.Buffer.AsSpan(0, m.Length)); }
            finally { MessageBuffers.Pool.Return(m.Buffer); }
        }
        if (IsListening && !_inStep && _expectedLoaded) EnterStep();
        SpawnPass();
    }

    // ---- scenes ----

    internal void OnSceneUnloading(Scene scene)
    {
        if (!IsListening) return;
        foreach (var obj in _spawned.Values)
            if (!obj.DestroyWithScene && obj.Object.Scene == scene) _runtime.Scenes.KeepAcrossLoads(obj.Object);
    }

    internal void OnSceneLoaded(Scene scene)
    {
        FindPlaced(scene);
        if (!IsListening) return;
        if (IsServer)
        {
            _serverScene = scene.Name;
            // The clients follow once the server has the scene: a client that got there first would send calls for
            // objects the server has not spawned yet.
            bool announce = scene.Name == _sessionLoad;
            _sessionLoad = null;   // a later plain load that replaced it is this server's own
            if (announce)
            {
                _writer.Reset();
                _writer.WriteByte(PayloadKind.SceneLoad);
                _writer.WriteString(scene.Name);
                _connection?.Send(RelayProtocol.AllClients, _writer.Written);
            }
        }
        else if (scene.Name == _expectedScene) _expectedLoaded = true;
    }

    /// <summary>
    /// Notes the network objects of a scene that has just been built. Their id comes from the scene's name and their
    /// place in it, so every peer that builds the same scene gives them the same ids.
    /// </summary>
    private void FindPlaced(Scene scene)
    {
        var all = _runtime.Objects;
        _occurrences.Clear();
        for (int i = 0; i < all.Count; i++)   // creation order, as the scene was built
        {
            var o = all[i];
            if (o.Scene != scene || o.GetComponent<NetworkObject>() is not { } obj) continue;
            string key = $"{scene.Name}|{PathOf(o)}";
            int occurrence = _occurrences.GetValueOrDefault(key);
            _occurrences[key] = occurrence + 1;
            if (obj.IsScenePlaced) continue;
            obj.IsScenePlaced = true;
            obj.NetworkObjectId = Fnv1a64($"{key}|{occurrence}");
            _placed.Add(obj);
        }
    }

    private static string PathOf(SceneObject o)
    {
        var sb = new StringBuilder();
        for (var t = o.Transform; t is not null; t = t.Parent) sb.Insert(0, "/" + t.Object.Name);
        return sb.ToString();
    }

    private static ulong Fnv1a64(string text)
    {
        ulong h = 0xcbf29ce484222325;
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            h ^= b;
            h *= 0x100000001b3;
        }
        return h;
    }

    private void SpawnPass()
    {
        if (!IsListening || !_inStep) return;
        for (int i = 0; i < _placed.Count; i++)
        {
            var obj = _placed[i];
            if (obj.IsDestroyed)
            {
                _placed.RemoveAt(i--);
                continue;
            }
            if (obj.IsSpawned || !obj.Object.ActiveInHierarchy) continue;
            var scene = obj.Object.Scene;
            if (!IsServer && scene.Name != _expectedScene && scene != _runtime.Scenes.KeptScene) continue;
            Spawn(obj);
            if (!IsListening) return;   // a spawn hook ended the session
        }
    }

    private void Spawn(NetworkObject obj)
    {
        if (_spawned.TryGetValue(obj.NetworkObjectId, out var other) && other != obj)
        {
            _log.Error($"Network: '{obj.Object.Name}' has the same network id as '{other.Object.Name}' and is not spawned");
            obj.IsScenePlaced = false;
            _placed.Remove(obj);
            return;
        }
        obj.SpawnedBy = this;
        obj.CollectBehaviours();
        _spawned[obj.NetworkObjectId] = obj;
        foreach (var b in obj.Behaviours)
        {
            try { b.RaiseNetworkSpawn(); }
            catch (Exception e) { _log.Exception(e); }
            if (!IsListening || !obj.IsSpawned) return;
        }
    }

    internal void Forget(NetworkObject obj)
    {
        if (_spawned.TryGetValue(obj.NetworkObjectId, out var o) && o == obj) _spawned.Remove(obj.NetworkObjectId);
        _placed.Remove(obj);
    }

    internal void ServerLoadScene(string sceneName)
    {
        _sessionLoad = sceneName;
        _runtime.Scenes.Load(sceneName);
    }

    private void EnterStep()
    {
        _inStep = true;
        _expectedLoaded = false;
        SpawnPass();
        if (!IsListening) return;
        if (!_announced)
        {
            _announced = true;
            Raise(ClientConnected, LocalClientId);
        }
        for (int n = _buffered.Count; n > 0 && IsListening && _inStep && _buffered.TryDequeue(out var m); n--)
        {
            try { Dispatch(0, m.Buffer.AsSpan(0, m.Length)); }
            finally { MessageBuffers.Pool.Return(m.Buffer); }
        }
    }

    // ---- sending calls ----

    internal NetworkManager? BeginCall(NetworkBehaviour behaviour, NetworkCallKind kind, uint callId, Type[] argumentTypes)
    {
        var call = NetworkCallRegistry.Find(callId);
        if (call is null || call.Kind != kind || !call.Matches(behaviour.GetType(), argumentTypes))
            throw new InvalidOperationException(
                $"{behaviour.GetType().Name} sends {kind.ToString().ToLowerInvariant()} call 0x{callId:X8} with ({string.Join(", ", argumentTypes.Select(t => t.Name))}), " +
                (call is null ? "which is not registered" : $"registered as {call.Describe()}"));
        if (!IsListening)
        {
            _log.Warning($"Network: {behaviour.GetType().Name}.{call.Name} not sent: no session is running");
            return null;
        }
        var obj = behaviour.GetComponent<NetworkObject>();
        int index = obj is { IsSpawned: true } ? Array.IndexOf(obj.Behaviours, behaviour) : -1;
        if (obj is null || index < 0)
        {
            _log.Warning($"Network: {behaviour.GetType().Name}.{call.Name} not sent: its network object is not spawned");
            return null;
        }
        if (kind == NetworkCallKind.Client && !IsServer)
        {
            _log.Error($"Network: {behaviour.GetType().Name}.{call.Name} not sent: only the server sends client calls");
            return null;
        }
        if (kind == NetworkCallKind.Server && call.RequireOwnership && !obj.IsOwner)
        {
            _log.Error($"Network: {behaviour.GetType().Name}.{call.Name} not sent: only the owner of '{obj.Object.Name}' may send it");
            return null;
        }
        _pendingKind = kind;
        _writer.Reset();
        new CallFrame(kind == NetworkCallKind.Server ? PayloadKind.ServerCall : PayloadKind.ClientCall,
            obj.NetworkObjectId, (ushort)index, callId).Write(_writer);
        return this;
    }

    internal bool FinishCall()
    {
        var bytes = _writer.Written;
        if (_pendingKind == NetworkCallKind.Server)
        {
            if (IsServer)
            {
                ToSelf(bytes);   // the host is its own server
                return true;
            }
            return _connection?.Send(RelayProtocol.HostId, bytes) == true;
        }
        if (_connectedIds.Count > 1) _connection?.Send(RelayProtocol.AllClients, bytes);
        ToSelf(bytes);           // and its own client
        return true;
    }

    private void ToSelf(ReadOnlySpan<byte> bytes) => _toSelf.Enqueue(Copy(bytes));

    private static (byte[], int) Copy(ReadOnlySpan<byte> bytes)
    {
        var buffer = MessageBuffers.Pool.Rent(Math.Max(bytes.Length, 1));
        bytes.CopyTo(buffer);
        return (buffer, bytes.Length);
    }

    private static void ReleaseAll(Queue<(byte[] Buffer, int Length)> queue)
    {
        while (queue.TryDequeue(out var m)) MessageBuffers.Pool.Return(m.Buffer);
    }

    // ---- receiving ----

    void ITransportListener.OnStarted(int localId)
    {
        if (IsServer) return;
        LocalClientId = (ulong)localId;
        _connectedIds.Clear();
        _connectedIds.Add(LocalClientId);
    }

    void ITransportListener.OnClientJoined(int clientId)
    {
        if (!IsServer) return;
        ulong id = (ulong)clientId;
        if (!_connectedIds.Contains(id)) _connectedIds.Add(id);
        _writer.Reset();
        _writer.WriteByte(PayloadKind.SessionSync);
        _writer.WriteBool(_serverSceneLoading);
        _writer.WriteString(_serverScene ?? _runtime.Scenes.ActiveSceneName);
        _connection?.Send(clientId, _writer.Written);
        _log.Info($"Network: client {id} joined the session");
        Raise(ClientConnected, id);
    }

    void ITransportListener.OnClientLeft(int clientId)
    {
        if (!IsServer) return;
        if (!_connectedIds.Remove((ulong)clientId)) return;
        _log.Info($"Network: client {clientId} left the session");
        Raise(ClientDisconnected, (ulong)clientId);
    }

    void ITransportListener.OnReceived(int senderId, ReadOnlySpan<byte> payload) => Dispatch(senderId, payload);

    void ITransportListener.OnStopped(string reason)
    {
        ulong self = LocalClientId;
        _log.Warning(IsServer
            ? $"Network: the host lost its connection: {reason}"
            : $"Network: disconnected from the session: {reason}");
        var transport = _activeTransport;
        _connection = null;
        _activeTransport = null;
        transport?.Close(deliverPending: false);
        EndSession();
        Raise(ClientDisconnected, self);
    }

    private void Dispatch(int sender, ReadOnlySpan<byte> payload)
    {
        var reader = new MessageReader(payload);
        try
        {
            byte kind = reader.ReadByte();
            switch (kind)
            {
                case PayloadKind.SessionSync:
                {
                    if (IsServer || _sessionSynced) throw Refuse("unexpected session sync");
                    bool sceneLoading = reader.ReadBool();
                    string scene = reader.ReadString();
                    reader.ExpectEnd();
                    _sessionSynced = true;
                    _serverSceneLoading = sceneLoading;
                    if (sceneLoading && _runtime.Scenes.ActiveSceneName != scene) FollowScene(scene);
                    else
                    {
                        _expectedScene = _runtime.Scenes.ActiveSceneName;
                        EnterStep();
                    }
                    break;
                }
                case PayloadKind.SceneLoad:
                {
                    if (IsServer || !_sessionSynced || !_serverSceneLoading) throw Refuse("unexpected scene load");
                    string scene = reader.ReadString();
                    reader.ExpectEnd();
                    FollowScene(scene);
                    break;
                }
                case PayloadKind.ServerCall:
                    if (!IsServer) throw Refuse("a server call reached a client");
                    RunCall(CallFrame.ReadAfterKind(kind, ref reader), sender, ref reader);
                    break;
                case PayloadKind.ClientCall:
                    if (sender != RelayProtocol.HostId) throw Refuse("a client call from a client");
                    if (!IsServer && !_inStep)
                    {
                        if (_buffered.Count >= MaxBufferedMessages) throw Refuse("too many calls while the scene loads");
                        _buffered.Enqueue(Copy(payload));
                        break;
                    }
                    RunCall(CallFrame.ReadAfterKind(kind, ref reader), sender, ref reader);
                    break;
                default:
                    throw Refuse($"unknown message kind 0x{kind:X2}");
            }
        }
        catch (MalformedMessageException e)
        {
            _log.Warning($"Network: dropped a message from {(sender == 0 ? "the host" : $"client {sender}")}: {e.Message}");
        }
    }

    private void FollowScene(string scene)
    {
        if (!_runtime.Scenes.Contains(scene)) throw Refuse($"the session's scene '{scene}' is not in this build");
        _inStep = false;
        _expectedLoaded = false;
        _expectedScene = scene;
        _runtime.Scenes.Load(scene);
    }

    private void RunCall(CallFrame frame, int sender, ref MessageReader args)
    {
        var call = NetworkCallRegistry.Find(frame.CallId)
                   ?? throw Refuse($"unknown call id 0x{frame.CallId:X8}");
        var expected = frame.Kind == PayloadKind.ServerCall ? NetworkCallKind.Server : NetworkCallKind.Client;
        if (call.Kind != expected) throw Refuse($"call 0x{frame.CallId:X8} is not a {expected.ToString().ToLowerInvariant()} call");
        if (!_spawned.TryGetValue(frame.ObjectId, out var obj))
            throw Refuse($"{call.Name} for network object {frame.ObjectId:X16}, which is not spawned here");
        var behaviours = obj.Behaviours;
        var target = frame.BehaviourIndex < behaviours.Length ? behaviours[frame.BehaviourIndex] : null;
        if (target is null || target.IsDestroyed || !call.BehaviourType.IsInstanceOfType(target))
            throw Refuse($"{call.Name} for behaviour {frame.BehaviourIndex} of '{obj.Object.Name}', which is not a {call.BehaviourType.Name}");
        if (call.Kind == NetworkCallKind.Server && call.RequireOwnership && (ulong)sender != obj.OwnerClientId)
            throw Refuse($"client {sender} may not send {call.Name}: it does not own '{obj.Object.Name}'");
        try
        {
            target.RunReceived(call, (ulong)sender, ref args);
        }
        catch (MalformedMessageException)
        {
            throw;
        }
        catch (Exception e)
        {
            _log.Exception(e);
        }
    }

    private static MalformedMessageException Refuse(string why) => new(why);

    private void Raise(Action<ulong>? handlers, ulong id)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<ulong>)h)(id); }
            catch (Exception e) { _log.Exception(e); }
        }
    }
}

/// <summary>Installs the network on a runtime, after the runtime's own systems: it polls after input is read.</summary>
public static class NetworkSetup
{
    public static void Install(GameRuntime runtime) => runtime.AddSystem(new NetworkingSystem(runtime));
}

/// <summary>Hooks the manager of one runtime into its frame loop.</summary>
internal sealed class NetworkingSystem : IRuntimeSystem, IDisposable
{
    public NetworkManager? Manager;

    public NetworkingSystem(GameRuntime runtime)
    {
        runtime.Scenes.SceneLoaded += s => Live()?.OnSceneLoaded(s);
        runtime.Scenes.SceneUnloading += s => Live()?.OnSceneUnloading(s);
    }

    private NetworkManager? Live() => Manager is { IsDestroyed: false } m ? m : null;

    public void BeforeFrame(GameRuntime runtime) => Live()?.Poll();

    public void Dispose() => Live()?.Shutdown(discardPendingMessages: true);
}
