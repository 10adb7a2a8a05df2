namespace Runtime;

/// <summary>Every live object of a runtime in creation order; look-ups walk it newest first.</summary>
internal sealed class ObjectRegistry
{
    private readonly List<SceneObject> _objects = new();
    private long _nextSerial;

    public int Count => _objects.Count;

    public IReadOnlyList<SceneObject> All => _objects;

    public long Add(SceneObject obj)
    {
        _objects.Add(obj);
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
        if (nameOrPath[0] == '/')
        {
            var path = nameOrPath.AsSpan(1);
            int slash = path.IndexOf('/');
            var rootName = slash < 0 ? path.ToString() : path[..slash].ToString();
            var rest = slash < 0 ? null : path[(slash + 1)..].ToString();
            for (int i = _objects.Count - 1; i >= 0; i--)
            {
                var o = _objects[i];
                if (o.Transform.Parent is not null || o.Name != rootName) continue;
                var t = rest is null ? o.Transform : o.Transform.Find(rest);
                if (t is not null && t.Object.ActiveInHierarchy) return t.Object;
            }
            return null;
        }
        int firstSlash = nameOrPath.IndexOf('/');
        if (firstSlash > 0)
        {
            var head = nameOrPath[..firstSlash];
            var rest = nameOrPath[(firstSlash + 1)..];
            for (int i = _objects.Count - 1; i >= 0; i--)
            {
                var o = _objects[i];
                if (o.Name != head) continue;
                var t = o.Transform.Find(rest);
                if (t is not null && t.Object.ActiveInHierarchy) return t.Object;
            }
            return null;
        }
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            var o = _objects[i];
            if (o.Name == nameOrPath && o.ActiveInHierarchy) return o;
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
                if (c is T t && !c.Destroyed) result.Add(t);
            }
        }
        return result.ToArray();
    }
}
