using System.Collections;
using System.Reflection;

namespace Runtime;

/// <summary>Declares that a component needs another component on its object; adding it adds the other first.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresAttribute(Type componentType) : Attribute
{
    public Type ComponentType { get; } = componentType;
}

/// <summary>
/// A piece of behaviour on an object. Hooks run in this order: created (when its object is first active),
/// enabled, started (once, before its first frame), then each frame / physics step / after each frame,
/// disabled, destroyed.
/// </summary>
public abstract partial class Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Live;          // enabled hook ran and the disabled hook has not
    internal bool Started;
    internal bool Destroyed;
    internal bool StartQueued;
    internal bool DestroyQueued;
    internal double DestroyAt = double.PositiveInfinity;
    internal int FrameSlot = -1, PhysicsSlot = -1, AfterFrameSlot = -1;
    internal HookMask Hooks;
    private SceneObject? _object;

    public SceneObject Object => _object ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Transform Transform => Object.Transform;

    public string Name => Object.Name;

    public bool IsDestroyed => Destroyed;

    internal void Attach(SceneObject owner)
    {
        _object = owner;
        Hooks = HookMaskCache.For(GetType());
    }

    /// <summary>Whether the component is switched on. It acts only while it and its object are on.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Destroyed || _object is null) return;
            var rt = _object.Runtime;
            if (value)
            {
                if (Created && _object.ActiveInHierarchy) rt.EnableComponent(this);
            }
            else if (Live) rt.DisableComponent(this);
        }
    }

    /// <summary>On and its object active.</summary>
    public bool IsActiveAndEnabled => Live;

    // Look-ups forwarded to the object, for brevity in game code.
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public bool TryGetComponent<T>(out T? component) where T : class => Object.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => Object.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();
    public string Tag => Object.Tag;
    public bool CompareTag(string tag) => Object.Tag == tag;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Starts a timed routine; its first step runs now, up to its first wait.</summary>
    public TimedRoutine StartRoutine(IEnumerator routine)
    {
        if (Destroyed) throw new ObjectDestroyedException(Object.Name);
        return Object.Runtime.Routines.Start(this, routine);
    }

    /// <summary>Starts a timed routine by the name of a method of this component that returns one.</summary>
    public TimedRoutine StartRoutine(string methodName)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                     ?? throw new MissingMethodException(GetType().Name, methodName);
        if (method.Invoke(this, null) is not IEnumerator routine)
            throw new InvalidOperationException($"{GetType().Name}.{methodName} is not a timed routine.");
        return StartRoutine(routine);
    }

    public void StopRoutine(TimedRoutine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_object is not null) _object.Runtime.Routines.StopAll(this);
    }

    public override string ToString() => _object is null ? GetType().Name : $"{Object.Name} ({GetType().Name})";
}

[Flags]
internal enum HookMask
{
    None = 0,
    Frame = 1,
    Physics = 2,
    AfterFrame = 4,
}

internal static class HookMaskCache
{
    private static readonly Dictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var mask)) return mask;
            mask = HookMask.None;
            if (Overrides(type, nameof(Component.OnFrame))) mask |= HookMask.Frame;
            if (Overrides(type, nameof(Component.OnPhysicsStep))) mask |= HookMask.Physics;
            if (Overrides(type, nameof(Component.OnAfterFrame))) mask |= HookMask.AfterFrame;
            Cache[type] = mask;
            return mask;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}

public sealed class ObjectDestroyedException(string name)
    : InvalidOperationException($"The object '{name}' has been destroyed but is still being used.");
