namespace Runtime;

public enum BindingKind { Key, MouseButton, Control }

/// <summary>A control that feeds an action: a key, a mouse button or a named on-screen control, with the value it gives when actuated.</summary>
public readonly record struct InputBinding(BindingKind Kind, Key Key, MouseButton Button, string? Path, float Value)
{
    public static InputBinding ForKey(Key key, float value = 1f) => new(BindingKind.Key, key, default, null, value);

    public static InputBinding ForMouse(MouseButton button, float value = 1f) => new(BindingKind.MouseButton, Key.None, button, null, value);

    /// <summary>An on-screen control by path; its value is scaled by <paramref name="scale"/>.</summary>
    public static InputBinding ForControl(string path, float scale = 1f) => new(BindingKind.Control, Key.None, default, path, scale);
}

/// <summary>What an action's event carries.</summary>
public readonly record struct InputActionContext(InputAction Action, float Value);

/// <summary>
/// An action with a float value. While one of its controls is actuated, performed is raised on every change of the
/// value; when they all return to rest, cancelled is raised with the rest value 0. The action is updated once per
/// frame before the physics steps.
/// </summary>
public sealed class InputAction
{
    private readonly List<InputBinding> _bindings = new();
    private InputSystem? _system;
    private long _triggeredFrame = -1, _cancelledFrame = -1;

    internal InputAction(InputActionMap map, string name)
    {
        Map = map;
        Name = name;
    }

    public string Name { get; }
    public InputActionMap Map { get; }
    public IReadOnlyList<InputBinding> Bindings => _bindings;
    public bool Enabled { get; private set; }

    /// <summary>The current value (0 at rest or while disabled).</summary>
    public float Value { get; private set; }

    public event Action<InputActionContext>? Performed;
    public event Action<InputActionContext>? Cancelled;

    /// <summary>Whether performed was raised in the current frame; true in every physics step of that frame.</summary>
    public bool WasTriggeredThisFrame => _system is not null && _triggeredFrame == _system.FrameCount;

    public bool WasCancelledThisFrame => _system is not null && _cancelledFrame == _system.FrameCount;

    public InputAction AddBinding(InputBinding binding)
    {
        _bindings.Add(binding);
        return this;
    }

    public InputAction AddKey(Key key, float value = 1f) => AddBinding(InputBinding.ForKey(key, value));

    public InputAction AddMouse(MouseButton button, float value = 1f) => AddBinding(InputBinding.ForMouse(button, value));

    public InputAction AddControl(string path, float scale = 1f) => AddBinding(InputBinding.ForControl(path, scale));

    /// <summary>Switches the action on for every holder of its asset.</summary>
    public void Enable()
    {
        if (Enabled) return;
        Enabled = true;
        var rt = GameRuntime.TryCurrent;
        if (rt is null) return;
        _system = InputSystem.Of(rt);
        _system.Track(this);
    }

    /// <summary>Switches the action off; a value held at that moment is cancelled.</summary>
    public void Disable()
    {
        if (!Enabled) return;
        Enabled = false;
        _system?.Untrack(this);
        if (Value != 0f)
        {
            Value = 0f;
            if (_system is not null) _cancelledFrame = _system.FrameCount;
            Raise(Cancelled, ref _cancelledList, GameRuntime.TryCurrent?.Log ?? LogSink.Fallback);
        }
    }

    internal void Update(InputSystem system, long frame, LogSink log)
    {
        _system = system;
        float pos = 0f, neg = 0f;
        foreach (var b in _bindings)
        {
            float v = system.Evaluate(b);
            if (v > pos) pos = v;
            else if (v < neg) neg = v;
        }
        float value = pos + neg;
        if (value != 0f && value != Value)
        {
            Value = value;
            _triggeredFrame = frame;
            Raise(Performed, ref _performedList, log);
        }
        else if (value == 0f && Value != 0f)
        {
            Value = 0f;
            _cancelledFrame = frame;
            Raise(Cancelled, ref _cancelledList, log);
        }
    }

    // The listeners of the last raise: a delegate never changes, so its list holds until someone subscribes or leaves,
    // and an action that fires every frame while it is steered does not make a new list each time.
    private (Delegate? For, Delegate[] List) _performedList = (null, []), _cancelledList = (null, []);

    private void Raise(Action<InputActionContext>? handlers, ref (Delegate? For, Delegate[] List) cache, LogSink log)
    {
        if (handlers is null) return;
        if (!ReferenceEquals(cache.For, handlers)) cache = (handlers, handlers.GetInvocationList());
        var ctx = new InputActionContext(this, Value);
        foreach (var d in cache.List)
        {
            try { ((Action<InputActionContext>)d)(ctx); }
            catch (Exception e) { log.Exception(e); }
        }
    }

    public override string ToString() => $"{Map.Name}/{Name}";
}

/// <summary>A named group of actions ("Gameplay").</summary>
public sealed class InputActionMap
{
    private readonly List<InputAction> _actions = new();

    internal InputActionMap(InputActionAsset asset, string name)
    {
        Asset = asset;
        Name = name;
    }

    public string Name { get; }
    public InputActionAsset Asset { get; }
    public IReadOnlyList<InputAction> Actions => _actions;

    /// <summary>Player-input components that hold the map switched on.</summary>
    internal int Holders;

    /// <summary>True when every action of the map is on.</summary>
    public bool Enabled => _actions.Count > 0 && _actions.TrueForAll(static a => a.Enabled);

    public InputAction AddAction(string name)
    {
        if (FindAction(name) is not null) throw new InvalidOperationException($"The map '{Name}' already has an action '{name}'.");
        var a = new InputAction(this, name);
        _actions.Add(a);
        return a;
    }

    public InputAction? FindAction(string name) => _actions.Find(a => a.Name == name);

    public InputAction this[string name] =>
        FindAction(name) ?? throw new KeyNotFoundException($"The map '{Name}' has no action '{name}'.");

    public void Enable()
    {
        foreach (var a in _actions) a.Enable();
    }

    public void Disable()
    {
        foreach (var a in _actions) a.Disable();
    }
}

/// <summary>
/// An input-action asset: maps of actions. It is one shared instance, so switching an action on through any holder
/// switches it on for all of them.
/// </summary>
public sealed class InputActionAsset(string name)
{
    private readonly List<InputActionMap> _maps = new();

    public string Name { get; } = name;
    public IReadOnlyList<InputActionMap> Maps => _maps;

    public InputActionMap AddMap(string name)
    {
        if (FindActionMap(name) is not null) throw new InvalidOperationException($"The asset '{Name}' already has a map '{name}'.");
        var m = new InputActionMap(this, name);
        _maps.Add(m);
        return m;
    }

    public InputActionMap? FindActionMap(string name) => _maps.Find(m => m.Name == name);

    /// <summary>An action by "Map/Action" or by its bare name (the first map that has it).</summary>
    public InputAction? FindAction(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        if (slash >= 0) return FindActionMap(nameOrPath[..slash])?.FindAction(nameOrPath[(slash + 1)..]);
        foreach (var m in _maps)
        {
            var a = m.FindAction(nameOrPath);
            if (a is not null) return a;
        }
        return null;
    }

    public InputAction this[string nameOrPath] =>
        FindAction(nameOrPath) ?? throw new KeyNotFoundException($"The asset '{Name}' has no action '{nameOrPath}'.");

    public void Enable()
    {
        foreach (var m in _maps) m.Enable();
    }

    public void Disable()
    {
        foreach (var m in _maps) m.Disable();
    }

    public override string ToString() => Name;
}

/// <summary>
/// Gives an object its actions; switches its default map on while it is enabled. The map goes off again when the last
/// player-input component holding it goes, so a vehicle replaced by a new copy does not take the new one's controls
/// with it.
/// </summary>
public sealed class PlayerInput : Component
{
    private InputActionMap? _enabledMap;

    public InputActionAsset? Actions { get; set; }

    /// <summary>The map switched on with the component (null: none).</summary>
    public string? DefaultActionMap { get; set; }

    protected internal override void OnEnabled()
    {
        if (Actions is null || DefaultActionMap is null) return;
        _enabledMap = Actions.FindActionMap(DefaultActionMap);
        if (_enabledMap is null)
        {
            Log.Warning($"The input actions '{Actions.Name}' have no map '{DefaultActionMap}'.");
            return;
        }
        _enabledMap.Holders++;
        _enabledMap.Enable();
    }

    protected internal override void OnDisabled()
    {
        if (_enabledMap is null) return;
        if (--_enabledMap.Holders <= 0)
        {
            _enabledMap.Holders = 0;
            _enabledMap.Disable();
        }
        _enabledMap = null;
    }
}
