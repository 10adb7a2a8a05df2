/*
 * Represents one node of a scene tree, with the look-ups and life-cycle calls made on it.
 * Construction registers the object with its runtime and makes it a root of the scene being built
 * or, outside a load, of the active one. AddComponent fills the ordered list that the GetComponent
 * family scans, while the child and parent searches walk the transform tree. Activation and
 * destruction are requested here, but the runtime carries them out. After MarkDestroyed, the
 * public Transform, SetActive and AddComponent throw.
 */
using System.Numerics;
using System.Reflection;

namespace Runtime;

/// <summary>An object in a scene: a name, a tag, a layer, a transform and an ordered list of components.</summary>
public sealed class SceneObject
{
    internal readonly List<Component> ComponentList = new();
    private bool _activeSelf = true;
    private Scene _scene;
    private string _name;

    public SceneObject(string name = "Object") : this(GameRuntime.Current, name)
    {
    }

    /// <summary>
    /// The object starts as a root even if it is about to get a parent. The runtime is told last,
    /// when the transform, scene and serial are all in place.
    /// </summary>
    internal SceneObject(GameRuntime runtime, string name)
    {
        Runtime = runtime;
        _name = name;
        _transform = new Transform(this);
        _scene = runtime.Scenes.SceneForNewObjects;
        Serial = runtime.Registry.Add(this);
        _scene.AddRoot(this);
        runtime.OnObjectCreated(this);
    }

    internal GameRuntime Runtime { get; }

    /// <summary>Creation order; look-ups prefer the most recent.</summary>
    internal long Serial { get; }

    /// <summary>
    /// Template.Build sets this only after the builder has returned, so it is still null while the
    /// builder runs.
    /// </summary>
    internal Template? SourceTemplate { get; set; }

    internal bool DestroyQueued;
    /// <summary>
    /// Infinity means no deadline, so any finite time compares as earlier.
    /// </summary>
    internal double DestroyAt = double.PositiveInfinity;

    /// <summary>Its destruction has begun: it and everything below it count as switched off.</summary>
    internal bool Dying;

    public string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public string Tag { get; set; } = Tags.Untagged;

    public int Layer { get; set; }

    private readonly Transform _transform;

    /// <summary>The object's transform; using it after the object is destroyed is an error.</summary>
    public Transform Transform => IsDestroyed ? throw new ObjectDestroyedException(_name) : _transform;

    /// <summary>
    /// Skips the destroyed check, so the transform can still be reached after MarkDestroyed.
    /// </summary>
    internal Transform TransformUnchecked => _transform;

    public Scene Scene => _scene;

    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Walks from the object up to its root and stops at the first one that is switched off or
    /// dying. With root on, child off and grandchild on, the grandchild has ActiveSelf true but is
    /// inactive here.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = _transform; t is not null; t = t.Parent)
            {
                var o = t.Object;
                if (!o._activeSelf || o.Dying) return false;
            }
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Not null and not destroyed.</summary>
    public static bool Exists(SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public void SetActive(bool on)
    {
        ThrowIfDestroyed();
        if (_activeSelf == on) return;
        // The effective state must be read before the flag changes, or there would be nothing to
        // compare with. Under a switched-off parent it is false before and after, so flipping the
        // flag runs no activation.
        bool was = ActiveInHierarchy;
        _activeSelf = on;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) Runtime.ActivateTree(this);
        else Runtime.DeactivateTree(this);
    }

    /// <summary>
    /// Updates the scene of the whole subtree but leaves both scenes' root lists alone;
    /// SetSceneOfRoot handles those.
    /// </summary>
    internal void MoveToScene(Scene scene)
    {
        _scene = scene;
        var children = _transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Object.MoveToScene(scene);
    }

    internal void SetSceneOfRoot(Scene scene)
    {
        // Removal has to come first, because MoveToScene overwrites the _scene that still names
        // the old list. The object must be a root; it joins the end of the new scene's roots.
        _scene.RemoveRoot(this);
        MoveToScene(scene);
        scene.AddRoot(this);
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>
    /// The configure callback runs once the component is attached and listed but before the runtime
    /// hears of it, so values set there are in place by OnComponentAdded.
    /// </summary>
    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var c = new T();
        AddComponent(c, configure is null ? null : x => configure((T)x));
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException(type.Name));
        AddComponent(c, null);
        return c;
    }

    /// <summary>
    /// Requirements are met first, so a missing one is listed ahead of the component that needs it.
    /// Each goes through AddComponent(Type), which in turn adds its own requirements. Two types
    /// must not require each other, since neither is listed until its requirements are.
    /// </summary>
    private void AddComponent(Component c, Action<Component>? configure)
    {
        ThrowIfDestroyed();
        foreach (var req in c.GetType().GetCustomAttributes<RequiresAttribute>(true))
        {
            bool present = false;
            foreach (var existing in ComponentList)
            {
                // A derived type satisfies the requirement; a destroyed component still in the
                // list does not.
                if (req.ComponentType.IsInstanceOfType(existing) && !existing.Destroyed) { present = true; break; }
            }
            if (!present) AddComponent(req.ComponentType);
        }
        c.Attach(this);
        ComponentList.Add(c);
        configure?.Invoke(c);
        Runtime.OnComponentAdded(c);
    }

    /// <summary>
    /// T may be an interface. The earliest match in the order of adding wins, and the active state
    /// is not looked at.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && !list[i].Destroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in ComponentList)
        {
            if (c is T t && !c.Destroyed) result.Add(t);
        }
        return result.ToArray();
    }

    /// <summary>This object first, then its descendants depth-first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Only the starting object needs the full walk up; below it each child's own flag is
        // enough. On a destroyed object this returns null, but with includeInactive the search
        // throws at Transform if no component of its own matches.
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FirstBelow<T>(includeInactive);
    }

    // Children walked by index: look-ups below an object run every frame in game code.
    private T? FirstBelow<T>(bool includeInactive) where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            // Skipping a switched-off child skips its whole subtree, even descendants whose own
            // flag is on.
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.FirstBelow<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectBelow(result, includeInactive);
    }

    /// <summary>
    /// Visits in the same order as FirstBelow, so the first element collected is the one
    /// GetComponentInChildren returns.
    /// </summary>
    private void CollectBelow<T>(List<T> result, bool includeInactive) where T : class
    {
        foreach (var c in ComponentList)
        {
            if (c is T t && !c.Destroyed) result.Add(t);
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (!includeInactive && !child._activeSelf) continue;
            child.CollectBelow(result, includeInactive);
        }
    }

    /// <summary>
    /// The search starts at this object, so its own component wins over a parent's. Switched-off
    /// objects are searched too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Destroys the object and its children at the end of the frame (or after a delay; the earliest request wins).</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        // Repeating the call on a destroyed object, or passing null, does nothing.
        if (obj is null || obj.IsDestroyed) return;
        obj.Runtime.RequestDestroy(obj, delaySeconds);
    }

    public static void Destroy(Component? component, float delaySeconds = 0f)
    {
        if (component is null || component.Destroyed) return;
        component.Object.Runtime.RequestDestroy(component, delaySeconds);
    }

    /// <summary>Destroys at once, not at the end of the frame. For tools and tests.</summary>
    public static void DestroyImmediate(SceneObject obj) => obj.Runtime.DestroyNow(obj);

    /// <summary>
    /// The static look-ups search the current runtime, whereas Destroy uses the runtime the object
    /// belongs to.
    /// </summary>
    public static SceneObject? FindWithTag(string tag) => GameRuntime.Current.Registry.FindWithTag(tag);

    public static SceneObject[] FindAllWithTag(string tag) => GameRuntime.Current.Registry.FindAllWithTag(tag);

    /// <summary>An active object by name, or by absolute path "/Root/Child/Leaf", or relative path "Parent/Child".</summary>
    public static SceneObject? Find(string nameOrPath) => GameRuntime.Current.Registry.Find(nameOrPath);

    public static T? FindFirstOfType<T>(bool includeInactive = false) where T : class =>
        GameRuntime.Current.Registry.FindFirstOfType<T>(includeInactive);

    public static T[] FindAllOfType<T>(bool includeInactive = false) where T : class =>
        GameRuntime.Current.Registry.FindAllOfType<T>(includeInactive);

    /// <summary>
    /// Passing a child keeps its entire tree, because the director moves the root.
    /// </summary>
    public static void KeepAcrossLoads(SceneObject obj) => obj.Runtime.Scenes.KeepAcrossLoads(obj);

    /// <summary>A new copy of an object that was made from a template, at the given pose.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation)
    {
        // The copy comes from running the template's builder again, so changes made to the
        // original since then are not carried over.
        var template = original.SourceTemplate
                       ?? throw new InvalidOperationException($"'{original.Name}' was not made from a template and cannot be copied.");
        return template.Instantiate(position, rotation);
    }

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new ObjectDestroyedException(_name);
    }

    public override string ToString() => _name;
}

public static class Tags
{
    public const string Untagged = "Untagged";
}
