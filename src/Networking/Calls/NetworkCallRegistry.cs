/*
 * Maps call identifiers to the code that runs them, in one table shared by the process. Each
 * Register overload wraps a typed body in a CallInvoker that decodes the arguments, and Add stores
 * it after checking types and identifier. NetworkManager looks calls up on both sides: BeginCall
 * checks kind, behaviour and argument types before sending, and RunCall checks a received message
 * before the invoker runs. An unregistered identifier therefore throws when sent and gets the
 * message dropped when received.
 */
namespace Networking;

public enum NetworkCallKind
{
    /// <summary>Sent by a client, runs on the server.</summary>
    Server,
    /// <summary>Sent by the server, runs on every connected client (the host's own included).</summary>
    Client,
}

/// <summary>
/// The receiving sides of server and client calls, one per 32-bit identifier for the whole process.
/// A behaviour registers its calls once, before it first sends or receives them.
/// </summary>
public static class NetworkCallRegistry
{
    /// <summary>
    /// Touched only while Gate is held. Entries are never removed or replaced, so a registration
    /// stays valid once found.
    /// </summary>
    private static readonly Dictionary<uint, CallRegistration> Registrations = [];
    private static readonly Lock Gate = new();

    /// <summary>
    /// With requireOwnership, the sender must own the network object; this is checked before
    /// sending and again on the server when the call arrives.
    /// </summary>
    public static void RegisterServerCall<TBehaviour>(uint id, string name, Action<TBehaviour> body,
        bool requireOwnership = true) where TBehaviour : NetworkBehaviour =>
        Add(new CallRegistration(id, name, NetworkCallKind.Server, typeof(TBehaviour), requireOwnership, [],
            (object target, ref MessageReader args) =>
            {
                // Checked before the body runs, so a message with even one byte after its header
                // has no effect.
                args.ExpectEnd();
                // The cast holds because RunCall has already tested the target against the
                // registered behaviour type.
                body((TBehaviour)target);
            }));

    public static void RegisterServerCall<TBehaviour, T1>(uint id, string name, Action<TBehaviour, T1> body,
        bool requireOwnership = true) where TBehaviour : NetworkBehaviour =>
        Add(new CallRegistration(id, name, NetworkCallKind.Server, typeof(TBehaviour), requireOwnership, [typeof(T1)],
            (object target, ref MessageReader args) =>
            {
                var a = CallArg.Read<T1>(ref args);
                args.ExpectEnd();
                body((TBehaviour)target, a);
            }));

    public static void RegisterServerCall<TBehaviour, T1, T2>(uint id, string name, Action<TBehaviour, T1, T2> body,
        bool requireOwnership = true) where TBehaviour : NetworkBehaviour =>
        Add(new CallRegistration(id, name, NetworkCallKind.Server, typeof(TBehaviour), requireOwnership,
            [typeof(T1), typeof(T2)],
            (object target, ref MessageReader args) =>
            {
                // Reads must follow the order in which SendServerCall writes. For (ulong, bool)
                // that is 8 bytes and then 1; a shorter message throws here, before the body has
                // started.
                var a = CallArg.Read<T1>(ref args);
                var b = CallArg.Read<T2>(ref args);
                args.ExpectEnd();
                body((TBehaviour)target, a, b);
            }));

    /// <summary>
    /// Takes no ownership option: only the server may send client calls, and receivers refuse one
    /// that does not come from the host.
    /// </summary>
    public static void RegisterClientCall<TBehaviour>(uint id, string name, Action<TBehaviour> body)
        where TBehaviour : NetworkBehaviour =>
        Add(new CallRegistration(id, name, NetworkCallKind.Client, typeof(TBehaviour), false, [],
            (object target, ref MessageReader args) =>
            {
                args.ExpectEnd();
                body((TBehaviour)target);
            }));

    public static void RegisterClientCall<TBehaviour, T1>(uint id, string name, Action<TBehaviour, T1> body)
        where TBehaviour : NetworkBehaviour =>
        Add(new CallRegistration(id, name, NetworkCallKind.Client, typeof(TBehaviour), false, [typeof(T1)],
            (object target, ref MessageReader args) =>
            {
                var a = CallArg.Read<T1>(ref args);
                args.ExpectEnd();
                body((TBehaviour)target, a);
            }));

    public static void RegisterClientCall<TBehaviour, T1, T2>(uint id, string name, Action<TBehaviour, T1, T2> body)
        where TBehaviour : NetworkBehaviour =>
        Add(new CallRegistration(id, name, NetworkCallKind.Client, typeof(TBehaviour), false,
            [typeof(T1), typeof(T2)],
            (object target, ref MessageReader args) =>
            {
                var a = CallArg.Read<T1>(ref args);
                var b = CallArg.Read<T2>(ref args);
                args.ExpectEnd();
                body((TBehaviour)target, a, b);
            }));

    public static bool IsRegistered(uint id)
    {
        // Readers lock too, because a Dictionary must not be read while another thread adds to it.
        lock (Gate) return Registrations.ContainsKey(id);
    }

    /// <summary>
    /// Returns null for an unknown identifier, and the caller decides: BeginCall throws, RunCall
    /// refuses the message.
    /// </summary>
    internal static CallRegistration? Find(uint id)
    {
        lock (Gate) return Registrations.GetValueOrDefault(id);
    }

    private static void Add(CallRegistration registration)
    {
        // Makes an unsupported argument type fail at registration instead of at the first call
        // that uses it.
        foreach (var t in registration.ArgumentTypes)
            if (!CallArg.IsSupported(t)) throw CallArg.Unsupported(t);
        // The look-up and the insertion share one lock, so two threads cannot both find an
        // identifier free and then add it.
        lock (Gate)
        {
            if (Registrations.TryGetValue(registration.Id, out var existing))
            {
                // Registering the same call again is harmless; a different call under the same id is a bug.
                if (existing.SameShape(registration)) return;
                throw new InvalidOperationException(
                    $"network call id 0x{registration.Id:X8} is already registered as {existing.Describe()}, cannot register {registration.Describe()}");
            }
            Registrations.Add(registration.Id, registration);
        }
    }
}

/// <summary>
/// A delegate of its own because the reader is passed by ref, which Action cannot express; reading
/// advances the caller's reader.
/// </summary>
internal delegate void CallInvoker(object target, ref MessageReader args);

internal sealed class CallRegistration(uint id, string name, NetworkCallKind kind, Type behaviourType,
    bool requireOwnership, Type[] argumentTypes, CallInvoker invoke)
{
    public uint Id { get; } = id;
    public string Name { get; } = name;
    public NetworkCallKind Kind { get; } = kind;
    public Type BehaviourType { get; } = behaviourType;
    /// <summary>
    /// Has an effect only for server calls; client calls are registered with false.
    /// </summary>
    public bool RequireOwnership { get; } = requireOwnership;
    public Type[] ArgumentTypes { get; } = argumentTypes;
    /// <summary>Reads every argument, checks that nothing is left over, then runs the body.</summary>
    public CallInvoker Invoke { get; } = invoke;

    /// <summary>
    /// The sender may be a subclass of the registered behaviour, but argument types must be equal
    /// and in order: an int sent for a ulong parameter does not match, as nothing is converted.
    /// </summary>
    public bool Matches(Type behaviourType, ReadOnlySpan<Type> argumentTypes) =>
        BehaviourType.IsAssignableFrom(behaviourType) && argumentTypes.SequenceEqual(ArgumentTypes);

    /// <summary>
    /// The body is not compared, so when the same shape is registered again the first body stays in
    /// use. Unlike Matches, the behaviour type must be identical.
    /// </summary>
    public bool SameShape(CallRegistration other) =>
        other.Name == Name && other.Kind == Kind && other.BehaviourType == BehaviourType &&
        other.RequireOwnership == RequireOwnership && other.ArgumentTypes.AsSpan().SequenceEqual(ArgumentTypes);

    /// <summary>
    /// Uses runtime type names, so a ulong argument appears as UInt64.
    /// </summary>
    public string Describe() =>
        $"{Kind.ToString().ToLowerInvariant()} call {BehaviourType.Name}.{Name}({string.Join(", ", ArgumentTypes.Select(t => t.Name))})";
}
