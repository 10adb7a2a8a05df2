using System.Buffers;

namespace Runtime;

public sealed record RuntimeOptions
{
    /// <summary>The device preferences file; null keeps them in memory (tests).</summary>
    public string? PreferencesPath { get; init; }

    /// <summary>The log file; null writes none.</summary>
    public string? LogFilePath { get; init; }

    public bool LogToConsole { get; init; }

    public int RandomSeed { get; init; } = Environment.TickCount;
}

/// <summary>A system that hooks the frame loop: physics, input, audio, networking plug in here.</summary>
public interface IRuntimeSystem
{
    /// <summary>Once per frame before anything else (input is read here).</summary>
    void BeforeFrame(GameRuntime runtime) { }

    /// <summary>Each physics step, after the components' physics-step hooks.</summary>
    void PhysicsStep(GameRuntime runtime, float fixedDelta) { }

    /// <summary>After each physics step (contact notifications).</summary>
    void AfterPhysicsStep(GameRuntime runtime) { }

    /// <summary>After the components' after-frame hooks.</summary>
    void AfterFrame(GameRuntime runtime) { }

    /// <summary>An object is leaving the world.</summary>
    void OnObjectDestroyed(SceneObject obj) { }
}

/// <summary>
/// One running game: its objects, scenes, time, routines and systems. Frames are stepped by the window host, or by a
/// test with a chosen frame time. Static entry points (GameTime, Scenes, Log, ...) reach the runtime that is current
/// on the calling thread or async flow.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    [ThreadStatic] private static GameRuntime? t_current;
    [ThreadStatic] private static GameRuntime? t_running;   // whose frame (or Invoke) runs on this thread right now
    private static readonly AsyncLocal<GameRuntime?> FlowCurrent = new();

    private readonly List<IRuntimeSystem> _systems = new();
    private readonly Dictionary<Type, IRuntimeSystem> _systemsByType = new();
    // Each hook calls only the systems that implement it: most systems use one or two of the five.
    private readonly List<IRuntimeSystem> _onBeforeFrame = new(), _onPhysicsStep = new(), _onAfterPhysicsStep = new(), _onAfterFrame = new(), _onDestroyed = new();
    private readonly ComponentList _frame = new(HookMask.Frame), _physics = new(HookMask.Physics), _afterFrame = new(HookMask.AfterFrame);
    private readonly List<Component> _pendingStart = new();
    // Requests land in the pending lists; the end of the frame swaps each with its working list, so the hooks that
    // destruction runs can ask for more without allocating.
    private List<SceneObject> _pendingDestroy = new(), _destroying = new();
    private List<Component> _pendingComponentDestroy = new(), _destroyingComponents = new();
    private const int MaxDestroyPasses = 16;
    private readonly List<(SceneObject? Obj, Component? Comp, double At)> _delayedDestroy = new();
    private readonly List<SceneObject> _building = new();
    private readonly HashSet<SceneObject> _buildingSet = new();
    private int _buildDepth;
    private bool _disposed;

    /// <summary>A bare runtime; <see cref="RuntimeSetup.Create"/> makes one with its systems.</summary>
    internal GameRuntime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        Clock = new GameClock();
        Log = new LogSink(Options.LogFilePath, Options.LogToConsole);
        Preferences = new PreferenceStore(Options.PreferencesPath);
        Resources = new ResourceRegistry();
        Random = new RandomSource(Options.RandomSeed);
        MainThread = new MainThreadContext(this);
        Registry = new ObjectRegistry();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneDirector(this);
        Services = new ServiceRegistry();
        MakeCurrent();
    }

    public RuntimeOptions Options { get; }
    public GameClock Clock { get; }
    public LogSink Log { get; }
    public PreferenceStore Preferences { get; }
    public ResourceRegistry Resources { get; }
    public RandomSource Random { get; }
    public MainThreadContext MainThread { get; }
    public SceneDirector Scenes { get; }

    /// <summary>The per-run services the program registered (cloud client, platform stand-ins, identity).</summary>
    public ServiceRegistry Services { get; }
    internal ObjectRegistry Registry { get; }
    internal SceneViews Views { get; } = new();
    internal RoutineScheduler Routines { get; }

    public long FrameCount => Clock.FrameCount;

    public int ObjectCount => Registry.Count;

    internal int DelayedDestroyCount => _delayedDestroy.Count;

    public IReadOnlyList<SceneObject> Objects => Registry.All;

    public static GameRuntime Current =>
        TryCurrent ?? throw new InvalidOperationException("No game runtime is current on this thread.");

    public static GameRuntime? TryCurrent
    {
        get
        {
            // Inside a frame, the runtime being stepped. Elsewhere the async flow decides before the thread does: a pool
            // thread still remembers whichever runtime last ran on it, which is not the one whose work it runs now.
            var rt = t_running;
            if (rt is not null && !rt._disposed) return rt;
            rt = FlowCurrent.Value;
            if (rt is not null && !rt._disposed) return rt;
            rt = t_current;
            return rt is not null && !rt._disposed ? rt : null;
        }
    }

    /// <summary>Makes this runtime the one that static entry points reach on this thread and async flow.</summary>
    public void MakeCurrent()
    {
        t_current = this;
        FlowCurrent.Value = this;
        MainThread.MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>
    /// Adds a system; its hooks run after those of the systems added before it. <see cref="RuntimeSetup"/> installs the
    /// standard ones in their order; a runtime has at most one system of each type.
    /// </summary>
    public void AddSystem(IRuntimeSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (!_systemsByType.TryAdd(system.GetType(), system))
            throw new InvalidOperationException($"This runtime already has a {system.GetType().Name}.");
        _systems.Add(system);
        var map = system.GetType().GetInterfaceMap(typeof(IRuntimeSystem));
        for (int i = 0; i < map.InterfaceMethods.Length; i++)
        {
            // A hook the system leaves to the interface's empty default is never called.
            if (map.TargetMethods[i].DeclaringType == typeof(IRuntimeSystem)) continue;
            var hooks = map.InterfaceMethods[i].Name switch
            {
                nameof(IRuntimeSystem.BeforeFrame) => _onBeforeFrame,
                nameof(IRuntimeSystem.PhysicsStep) => _onPhysicsStep,
                nameof(IRuntimeSystem.AfterPhysicsStep) => _onAfterPhysicsStep,
                nameof(IRuntimeSystem.AfterFrame) => _onAfterFrame,
                nameof(IRuntimeSystem.OnObjectDestroyed) => _onDestroyed,
                _ => null,
            };
            hooks?.Add(system);
        }
    }

    /// <summary>The installed system of that type (or, for an interface, the first that implements it), or null.</summary>
    public T? GetSystem<T>() where T : class
    {
        if (_systemsByType.TryGetValue(typeof(T), out var exact)) return (T)exact;
        if (!typeof(T).IsInterface && typeof(T).IsSealed) return null;
        for (int i = 0; i < _systems.Count; i++)
        {
            if (_systems[i] is T t) return t;
        }
        return null;
    }

    /// <summary>The installed system of that type, or a clear error when this runtime was built without it.</summary>
    public T RequireSystem<T>() where T : class =>
        GetSystem<T>() ?? throw new InvalidOperationException(
            $"This runtime has no {typeof(T).Name}: build runtimes with RuntimeSetup.Create, which installs the systems.");

    public IReadOnlyList<IRuntimeSystem> Systems => _systems;

    /// <summary>The main camera of the most recently created object among the cameras switched on.</summary>
    public Camera? GetMainCamera() => Views.MainCamera();

    /// <summary>The sun: the light of the most recently created object among the lights switched on.</summary>
    public DirectionalLight? GetLight() => Views.Light();

    /// <summary>Runs an action as main-thread game code (current runtime and synchronisation context set).</summary>
    public void Invoke(Action action)
    {
        var outer = Enter();
        try { action(); }
        finally { Leave(outer); }
    }

    private (GameRuntime? Running, GameRuntime? Current, GameRuntime? Flow, SynchronizationContext? Context) Enter()
    {
        var outer = (t_running, t_current, FlowCurrent.Value, SynchronizationContext.Current);
        MakeCurrent();
        t_running = this;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        return outer;
    }

    // The caller gets back the runtime it had; a thread or flow that had none keeps this one.
    private void Leave((GameRuntime? Running, GameRuntime? Current, GameRuntime? Flow, SynchronizationContext? Context) outer)
    {
        SynchronizationContext.SetSynchronizationContext(outer.Context);
        t_running = outer.Running;
        t_current = outer.Current ?? this;
        FlowCurrent.Value = outer.Flow ?? this;
    }

    /// <summary>Steps several frames of the same length.</summary>
    public void Run(int frames, float frameSeconds = 0.02f)
    {
        for (int i = 0; i < frames; i++) Step(frameSeconds);
    }

    /// <summary>Runs frames until the condition holds or the time runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float frameSeconds = 0.02f)
    {
        float t = 0;
        while (t < maxSeconds)
        {
            if (condition()) return true;
            Step(frameSeconds);
            t += frameSeconds;
        }
        return condition();
    }

    /// <summary>One frame.</summary>
    public void Step(float realDeltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var outer = Enter();
        try
        {
            StepFrame(realDeltaSeconds);
        }
        finally
        {
            Leave(outer);
        }
    }

    private void StepFrame(float realDelta)
    {
        int steps = Clock.BeginFrame(realDelta);
        // By index: a hook may install another system.
        for (int i = 0; i < _onBeforeFrame.Count; i++) Guard(_onBeforeFrame[i], static (s, rt) => s.BeforeFrame(rt));
        RunStarts();

        Clock.InPhysicsStep = true;
        try
        {
            for (int i = 0; i < steps; i++)
            {
                Clock.AdvanceFixed();
                _physics.ForEach(static c => c.OnPhysicsStep(), Log);
                float dt = Clock.FixedDeltaTime;
                for (int k = 0; k < _onPhysicsStep.Count; k++) GuardStep(_onPhysicsStep[k], dt);
                for (int k = 0; k < _onAfterPhysicsStep.Count; k++) Guard(_onAfterPhysicsStep[k], static (s, rt) => s.AfterPhysicsStep(rt));
            }
        }
        finally
        {
            Clock.InPhysicsStep = false;
        }

        MainThread.Drain();
        RunStarts();
        _frame.ForEach(static c => c.OnFrame(), Log);
        Routines.Resume();
        _afterFrame.ForEach(static c => c.OnAfterFrame(), Log);
        for (int i = 0; i < _onAfterFrame.Count; i++) Guard(_onAfterFrame[i], static (s, rt) => s.AfterFrame(rt));
        EndOfFrame();
    }

    private void Guard(IRuntimeSystem s, Action<IRuntimeSystem, GameRuntime> call)
    {
        try { call(s, this); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void GuardStep(IRuntimeSystem s, float dt)
    {
        try { s.PhysicsStep(this, dt); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Starts may enable further components; those start in the same pass, in order.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c.StartQueued = false;
            if (!c.Live || c.Started || c.Destroyed) continue;
            c.Started = true;
            Call(c, static c => c.OnStarted());
        }
        _pendingStart.Clear();
    }

    private void EndOfFrame()
    {
        if (_delayedDestroy.Count > 0)
        {
            double now = Clock.TimeExact;
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                var d = _delayedDestroy[i];
                if (d.At > now + GameClock.Tolerance) continue;   // as a wait of the same length
                _delayedDestroy.RemoveAt(i);
                if (d.Obj is not null && !d.Obj.IsDestroyed && !d.Obj.DestroyQueued) { d.Obj.DestroyQueued = true; _pendingDestroy.Add(d.Obj); }
                if (d.Comp is not null && !d.Comp.Destroyed && !d.Comp.DestroyQueued) { d.Comp.DestroyQueued = true; _pendingComponentDestroy.Add(d.Comp); }
            }
        }
        RunPendingDestroys();
        Scenes.EndOfFrame();
        // A load's hooks may ask for destruction too (a second copy of a kept manager removing itself).
        RunPendingDestroys();
    }

    private void RunPendingDestroys()
    {
        // Destroy hooks may ask for more destruction; it still belongs to this frame.
        for (int pass = 0; pass < MaxDestroyPasses && (_pendingComponentDestroy.Count > 0 || _pendingDestroy.Count > 0); pass++)
        {
            if (_pendingComponentDestroy.Count > 0)
            {
                (_pendingComponentDestroy, _destroyingComponents) = (_destroyingComponents, _pendingComponentDestroy);
                for (int i = 0; i < _destroyingComponents.Count; i++) DestroyComponentNow(_destroyingComponents[i]);
                _destroyingComponents.Clear();
            }
            if (_pendingDestroy.Count > 0)
            {
                (_pendingDestroy, _destroying) = (_destroying, _pendingDestroy);
                for (int i = 0; i < _destroying.Count; i++) DestroyNow(_destroying[i]);
                _destroying.Clear();
            }
        }
        _frame.Compact();
        _physics.Compact();
        _afterFrame.Compact();
    }

    // ----- building, activation -----

    internal IDisposable BeginBuild()
    {
        _buildDepth++;
        return new BuildScope(this);
    }

    private sealed class BuildScope(GameRuntime rt) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            rt.EndBuild();
        }
    }

    private void EndBuild()
    {
        if (--_buildDepth > 0) return;
        var built = _building.ToArray();
        _building.Clear();
        _buildingSet.Clear();
        foreach (var o in built)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy) ActivateRecursive(o);
        }
    }

    internal bool IsBuilding => _buildDepth > 0;

    internal void OnComponentAdded(Component c)
    {
        var o = c.Object;
        if (_buildDepth > 0)
        {
            if (_buildingSet.Add(o)) _building.Add(o);
            return;
        }
        if (!o.ActiveInHierarchy) return;
        CreateAndEnable(c);
    }

    internal void OnObjectCreated(SceneObject o)
    {
        if (_buildDepth > 0 && _buildingSet.Add(o)) _building.Add(o);
    }

    /// <summary>Runs creation and enable hooks of an object that became active, and of its active descendants.</summary>
    internal void ActivateTree(SceneObject root)
    {
        if (_buildDepth > 0)
        {
            if (_buildingSet.Add(root)) _building.Add(root);
            return;
        }
        ActivateRecursive(root);
    }

    private void ActivateRecursive(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        ActivateObject(o);
        // Hooks may move children in or out while we walk; SetParent settles those itself.
        ForEachChild(o, static (rt, child) =>
        {
            if (child.ActiveSelf) rt.ActivateRecursive(child);
        });
    }

    /// <summary>
    /// Visits a snapshot of an object's children, skipping any that a hook moved away or destroyed meanwhile.
    /// The snapshot is rented, so walking allocates nothing.
    /// </summary>
    private void ForEachChild(SceneObject o, Action<GameRuntime, SceneObject> visit)
    {
        var t = o.TransformUnchecked;
        var list = t.ChildList;
        int n = list.Count;
        if (n == 0) return;
        var children = ArrayPool<Transform>.Shared.Rent(n);
        list.CopyTo(children);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var child = children[i];
                if (child.Parent == t && !child.Object.IsDestroyed) visit(this, child.Object);
            }
        }
        finally
        {
            Array.Clear(children, 0, n);
            ArrayPool<Transform>.Shared.Return(children);
        }
    }

    private void ActivateObject(SceneObject o)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!o.ActiveInHierarchy) return;   // a hook switched the object off again
            CreateAndEnable(comps[i]);
        }
    }

    private void CreateAndEnable(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Created)
        {
            c.Created = true;
            Call(c, static c => c.OnCreated());
        }
        if (c.Enabled && !c.Live && !c.Destroyed && c.Object.ActiveInHierarchy) EnableComponent(c);
    }

    internal void EnableComponent(Component c)
    {
        c.Live = true;
        if ((c.Hooks & HookMask.Frame) != 0) _frame.Add(c);
        if ((c.Hooks & HookMask.Physics) != 0) _physics.Add(c);
        if ((c.Hooks & HookMask.AfterFrame) != 0) _afterFrame.Add(c);
        Call(c, static c => c.OnEnabled());
        if (!c.Started && !c.StartQueued && c.Live)
        {
            c.StartQueued = true;
            _pendingStart.Add(c);
        }
    }

    internal void DisableComponent(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        _frame.Remove(c);
        _physics.Remove(c);
        _afterFrame.Remove(c);
        Call(c, static c => c.OnDisabled());
    }

    internal void DeactivateTree(SceneObject root)
    {
        // Children first lose their hooks with their parent; their routines end too.
        DeactivateRecursive(root);
    }

    private void DeactivateRecursive(SceneObject o)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (o.ActiveInHierarchy) return;   // a hook switched it on again; that switch-on set everything right
            var c = comps[i];
            if (c.Live) DisableComponent(c);
        }
        if (o.ActiveInHierarchy) return;
        Routines.StopAllOf(o);
        // Every child, not only those switched on themselves: a hook may have switched one off
        // after its parent went off, which left its components running.
        ForEachChild(o, static (rt, child) => rt.DeactivateRecursive(child));
    }

    private void Call(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Log.Exception(e); }
    }

    // ----- destruction -----

    internal void RequestDestroy(SceneObject o, float delay)
    {
        if (delay > 0f)
        {
            double at = Clock.TimeExact + delay;
            if (at >= o.DestroyAt) return;   // an earlier request stands
            o.DestroyAt = at;
            RemoveDelayed(o, null);
            _delayedDestroy.Add((o, null, at));
            return;
        }
        if (o.DestroyQueued) return;
        o.DestroyQueued = true;
        o.DestroyAt = Clock.TimeExact;
        _pendingDestroy.Add(o);
    }

    internal void RequestDestroy(Component c, float delay)
    {
        if (delay > 0f)
        {
            // As for objects: one request per component, the earliest.
            double at = Clock.TimeExact + delay;
            if (at >= c.DestroyAt) return;
            c.DestroyAt = at;
            RemoveDelayed(null, c);
            _delayedDestroy.Add((null, c, at));
            return;
        }
        if (c.DestroyQueued) return;
        c.DestroyQueued = true;
        c.DestroyAt = Clock.TimeExact;
        _pendingComponentDestroy.Add(c);
    }

    private void RemoveDelayed(SceneObject? o, Component? c)
    {
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var d = _delayedDestroy[i];
            if ((o is not null && d.Obj == o) || (c is not null && d.Comp == c)) _delayedDestroy.RemoveAt(i);
        }
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        if (c.Live) DisableComponent(c);
        Routines.StopAll(c);
        c.Destroyed = true;
        if (c.Created) Call(c, static c => c.OnDestroyed());
        c.Object.ComponentList.Remove(c);
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed || o.Dying) return;
        bool wasActive = o.ActiveInHierarchy;
        // From here on the tree counts as switched off: nothing in it can be switched on, enabled or given a routine
        // by the hooks that its destruction runs.
        o.Dying = true;
        if (wasActive) DeactivateTree(o);
        DestroyRecursive(o);
        var t = o.TransformUnchecked;
        if (t.Parent is null) o.Scene.RemoveRoot(o);
        t.DetachForDestroy();
    }

    private void DestroyRecursive(SceneObject o)
    {
        DestroyChildren(o);
        Routines.StopAllOf(o);
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed) continue;
            if (c.Live) DisableComponent(c);
            c.Destroyed = true;
            if (c.Created) Call(c, static c => c.OnDestroyed());
        }
        // Children that a destroy hook put under it go with it.
        DestroyChildren(o);
        for (int i = 0; i < _onDestroyed.Count; i++)
        {
            try { _onDestroyed[i].OnObjectDestroyed(o); }
            catch (Exception e) { Log.Exception(e); }
        }
        o.MarkDestroyed();
        Registry.Remove(o);
    }

    private void DestroyChildren(SceneObject o)
    {
        // One that a hook moved elsewhere lives on; SetParent switched it back on.
        ForEachChild(o, static (rt, child) => rt.DestroyRecursive(child));
    }

    internal void DestroySceneObjects(Scene scene)
    {
        // Objects that destroy hooks make meanwhile join this scene; they go with it.
        for (int pass = 0; pass < MaxDestroyPasses && scene.Roots.Count > 0; pass++)
        {
            foreach (var root in scene.Roots.ToArray()) DestroyNow(root);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        // The game ends: objects get their destroy hooks.
        var outer = Enter();
        try
        {
            DestroySceneObjects(Scenes.ActiveScene);
            DestroySceneObjects(Scenes.KeptScene);
        }
        catch (Exception e) { Log.Exception(e); }
        finally { Leave(outer); }
        foreach (var s in _systems)
        {
            if (s is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        _disposed = true;
        if (t_current == this) t_current = null;
        if (FlowCurrent.Value == this) FlowCurrent.Value = null;
        Log.Dispose();
    }
}

/// <summary>
/// Components called each frame. Removal leaves a hole that is closed at the end of the frame, so the list can change
/// while it is being walked without allocating.
/// </summary>
internal sealed class ComponentList(HookMask kind)
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;

    public int Count => _count - _holes;

    private ref int SlotOf(Component c)
    {
        if (kind == HookMask.Frame) return ref c.FrameSlot;
        if (kind == HookMask.Physics) return ref c.PhysicsSlot;
        return ref c.AfterFrameSlot;
    }

    public void Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        SlotOf(c) = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        ref int slot = ref SlotOf(c);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    public void ForEach(Action<Component> call, LogSink log)
    {
        // Count read once: components added during the walk have not started yet anyway.
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            var c = _items[i];
            if (c is null || !c.Started) continue;
            try { call(c); }
            catch (Exception e) { log.Exception(e); }
        }
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            _items[w] = c;
            SlotOf(c) = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
