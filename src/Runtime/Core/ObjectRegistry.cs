/*
 * Holds a runtime's objects in one list, appended on Add and taken out on Remove, and answers
 * look-ups by tag, name, path or component type. Searches run from the end of the list, so among
 * several matching objects the newest wins, and arrays start with the newest object. Tag and name
 * searches skip objects inactive in the hierarchy; type searches do so unless includeInactive is
 * set.
 */
namespace Runtime;

/// <summary>Every live object of a runtime in creation order; look-ups walk it newest first.</summary>
internal sealed class ObjectRegistry
{
    private readonly List<SceneObject> _objects = new();
    private long _nextSerial;

    public int Count => _objects.Count;

    /// <summary>
    /// Hands out the live list, not a copy: adding or removing objects while enumerating it makes
    /// the enumerator throw.
    /// </summary>
    public IReadOnlyList<SceneObject> All => _objects;

    public long Add(SceneObject obj)
    {
        _objects.Add(obj);
        // Serials start at 1 and only grow; removal doesn't give them back.
        return ++_nextSerial;
    }

    public void Remove(SceneObject obj)
    {
        // Objects are mostly destroyed young or in bulk at scene loads; search from the end.
        int i = _objects.LastIndexOf(obj);
        if (i >= 0) _objects.RemoveAt(i);
    }

    public SceneObject? FindWithTag(string tag)
    {
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            var o = _objects[i];
            if (o.Tag == tag && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public SceneObject[] FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            var o = _objects[i];
            if (o.Tag == tag && o.ActiveInHierarchy) result.Add(o);
        }
        return result.ToArray();
    }

    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Length == 0) return null;
        var all = nameOrPath.AsSpan();
        bool absolute = all[0] == '/';
        var path = absolute ? all[1..] : all;
        int slash = path.IndexOf('/');
        if (slash < 0 && !absolute)
        {
            for (int i = _objects.Count - 1; i >= 0; i--)
            {
                var o = _objects[i];
                if (o.Name == nameOrPath && o.ActiveInHierarchy) return o;
            }
            return null;
        }
        // Head selects the starting object and rest is resolved below it: "/Car/Wheel" gives "Car"
        // and "Wheel", while "/Car" leaves rest empty and the object itself is the result.
        var head = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? ReadOnlySpan<char>.Empty : path[(slash + 1)..];
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            var o = _objects[i];
            // An absolute path starts at a root; a relative one at any object of that name.
            if (absolute && o.TransformUnchecked.Parent is not null) continue;
            if (!head.SequenceEqual(o.Name)) continue;
            var t = rest.IsEmpty ? o.TransformUnchecked : o.TransformUnchecked.Find(rest);
            // A candidate whose child path is missing or inactive doesn't end the search; an older
            // object of the same name may still match.
            if (t is not null && t.Object.ActiveInHierarchy) return t.Object;
        }
        return null;
    }

    public T? FindFirstOfType<T>(bool includeInactive) where T : class
    {
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            var o = _objects[i];
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] FindAllOfType<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            var o = _objects[i];
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList)
            {
                // Skips destroyed components still present in the object's list. One object can
                // add several results.
                if (c is T t && !c.Destroyed) result.Add(t);
            }
        }
        return result.ToArray();
    }
}
