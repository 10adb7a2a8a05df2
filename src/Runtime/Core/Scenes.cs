namespace Runtime;

/// <summary>A loaded scene: its name, build index and root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the build list, or -1 for the scene of kept objects and the untitled start scene.</summary>
    public int BuildIndex { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public bool IsLoaded { get; internal set; } = true;

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    public override string ToString() => Name;
}

/// <summary>Progress of an asynchronous scene load. Yield it from a timed routine or await it.</summary>
public sealed class SceneLoadOperation : IWaitable
{
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; private set; }

    public event Action<SceneLoadOperation>? Completed;

    public Task Task => _done.Task;

    public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => _done.Task.GetAwaiter();

    internal void Finish()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        SceneDirector.Raise(Completed, this);
        _done.TrySetResult();
    }

    internal void Fail(Exception e)
    {
        IsDone = true;
        _done.TrySetException(e);
    }
}

/// <summary>The build list and scene loading of one runtime.</summary>
public sealed class SceneDirector
{
    private readonly GameRuntime _rt;
    private readonly List<(string Name, Action Build)> _buildList = new();
    private readonly Scene _kept = new("KeptAcrossLoads", -1);
    private Scene _active = new("Untitled", -1);
    private Scene? _building;
    private PendingLoad? _pending;
    private SceneLoadOperation? _asyncInFlight;
    private int _asyncFramesLeft;

    internal SceneDirector(GameRuntime rt) => _rt = rt;

    public Scene ActiveScene => _active;

    public string ActiveSceneName => _active.Name;

    public Scene KeptScene => _kept;

    public int BuildListCount => _buildList.Count;

    /// <summary>Raised after a scene has been built and its objects activated (start hooks run in its first frame).</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised before the objects of the old scene are destroyed by a load.</summary>
    public event Action<Scene>? SceneUnloading;

    internal Scene SceneForNewObjects => _building ?? _active;

    /// <summary>Adds a scene to the build list; its position there is its build index.</summary>
    public int Register(string name, Action build)
    {
        if (IndexOf(name) >= 0) throw new InvalidOperationException($"The scene '{name}' is already in the build list.");
        _buildList.Add((name, build));
        return _buildList.Count - 1;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < _buildList.Count; i++)
        {
            if (_buildList[i].Name == name) return i;
        }
        return -1;
    }

    public string NameAt(int index) => _buildList[index].Name;

    public bool Contains(string name) => IndexOf(name) >= 0;

    /// <summary>Replaces the loaded scene after the current frame. The last request of a frame wins.</summary>
    public void Load(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build list.");
            return;
        }
        Request(index);
    }

    public void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not in the build list.");
            return;
        }
        Request(buildIndex);
    }

    private void Request(int index) => Request(new PendingLoad(index, null, null, null));

    private void Request(PendingLoad load)
    {
        // The last request wins, over an asynchronous load still on its way too; that one completes with this load.
        if (_asyncInFlight is { } inFlight)
        {
            _superseded.Add(inFlight);
            _asyncInFlight = null;
        }
        if (_pending?.Op is { } replaced) _superseded.Add(replaced);
        _pending = load;
    }

    /// <summary>
    /// Replaces the loaded scene after the current frame with one that is not in the build list (downloaded content),
    /// under the given name and with build index -1. Like every plain load, the last request of a frame wins.
    /// </summary>
    public SceneLoadOperation LoadBuilt(string name, Action build)
    {
        var op = new SceneLoadOperation(name);
        Request(new PendingLoad(-1, op, name, build));
        return op;
    }

    /// <summary>Takes back a load asked for with <see cref="LoadBuilt"/> that has not happened yet.</summary>
    internal bool Withdraw(SceneLoadOperation op)
    {
        if (_pending?.Op != op) return false;
        _pending = null;
        op.Fail(new OperationCanceledException($"The load of '{op.SceneName}' was taken back."));
        return true;
    }

    private readonly record struct PendingLoad(int Index, SceneLoadOperation? Op, string? Name, Action? Build);

    /// <summary>Starts loading a scene over the next frames; it replaces the current one when ready.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        int index = IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build list.");
            op.Fail(new InvalidOperationException($"Unknown scene '{name}'."));
            return op;
        }
        if (_asyncInFlight is { } earlier) _superseded.Add(earlier);
        _asyncInFlight = op;
        _asyncFramesLeft = 2;
        _pendingAsyncIndex = index;
        return op;
    }

    private int _pendingAsyncIndex;

    // Asynchronous loads that a later request replaced; they complete with the load that replaced them.
    private readonly List<SceneLoadOperation> _superseded = new();

    /// <summary>Loads at once, replacing the current scene. For start-up and tests; game code uses Load.</summary>
    public void LoadNow(string name)
    {
        int index = IndexOf(name);
        if (index < 0) throw new InvalidOperationException($"Unknown scene '{name}'.");
        PerformLoad(index);
    }

    public void LoadNow(int index) => PerformLoad(index);

    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.Object;
        if (root.Scene == _kept) return;
        root.SetSceneOfRoot(_kept);
    }

    /// <summary>Runs at the end of each frame.</summary>
    internal void EndOfFrame()
    {
        if (_asyncInFlight is { } op)
        {
            _asyncFramesLeft--;
            if (_asyncFramesLeft > 0)
            {
                op.Progress = 0.5f;
            }
            else
            {
                _asyncInFlight = null;
                _pending = new PendingLoad(_pendingAsyncIndex, op, null, null);
            }
        }
        if (_pending is { } p)
        {
            _pending = null;
            try
            {
                if (p.Build is { } build) PerformLoad(p.Name!, -1, build);
                else PerformLoad(p.Index);
            }
            catch (Exception e)
            {
                // A broken builder leaves the part of the scene it made; the game goes on.
                _rt.Log.Exception(e);
            }
            p.Op?.Finish();
            for (int i = 0; i < _superseded.Count; i++) _superseded[i].Finish();
            _superseded.Clear();
        }
    }

    /// <summary>Calls each handler in turn; one that fails is logged and the others still run.</summary>
    internal static void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<T>)h)(arg); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private void PerformLoad(int index)
    {
        var (name, build) = _buildList[index];
        PerformLoad(name, index, build);
    }

    private void PerformLoad(string name, int index, Action build)
    {
        var old = _active;
        Raise(SceneUnloading, old);
        _rt.DestroySceneObjects(old);
        old.IsLoaded = false;

        var scene = new Scene(name, index);
        _active = scene;
        _building = scene;
        try
        {
            using (_rt.BeginBuild()) build();
        }
        finally
        {
            _building = null;
        }
        Raise(SceneLoaded, scene);
    }
}

/// <summary>Scene loading for game code, on the current runtime.</summary>
public static class Scenes
{
    public static void Load(string name) => GameRuntime.Current.Scenes.Load(name);
    public static void Load(int buildIndex) => GameRuntime.Current.Scenes.Load(buildIndex);
    public static SceneLoadOperation LoadAsync(string name) => GameRuntime.Current.Scenes.LoadAsync(name);
    public static string ActiveSceneName => GameRuntime.Current.Scenes.ActiveSceneName;
    public static Scene ActiveScene => GameRuntime.Current.Scenes.ActiveScene;
    public static void KeepAcrossLoads(SceneObject obj) => GameRuntime.Current.Scenes.KeepAcrossLoads(obj);
}
