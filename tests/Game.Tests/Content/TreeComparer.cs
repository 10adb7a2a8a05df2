/*
 * Walks two object trees in step and gathers one line of text for each difference, so an empty
 * list means that no difference was found. Differences first maps each object of both trees to its
 * place, then Compare checks a pair of objects, their components and their children, and adds to
 * one shared list. Members supplies the getters and Same judges the two values they return. The
 * maps travel through every call, because Same needs them to match a reference in one tree with
 * its counterpart in the other.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Runtime;

namespace Game.Tests.Content;

/// <summary>
/// Compares two object trees by what a player or a component could see of them: names, tags, layers, poses,
/// components in order and every public value of each, with references inside a tree compared by where they point.
/// It reads values by reflection on its own, so it checks the bundle writer instead of trusting it.
/// </summary>
internal static class TreeComparer
{
    public static List<string> Differences(SceneObject a, SceneObject b)
    {
        var diffs = new List<string>();
        // Both maps must be complete before comparing starts, since a component may refer to an
        // object that the walk reaches only later.
        var pa = Paths(a);
        var pb = Paths(b);
        Compare(a, b, pa, pb, a.Name, diffs);
        return diffs;
    }

    private static Dictionary<SceneObject, string> Paths(SceneObject root)
    {
        var map = new Dictionary<SceneObject, string>();
        void Walk(SceneObject o, string p)
        {
            // The key to a place is the chain of child indexes: the root is "", and the first
            // child of its second child is "/1/0". Siblings with equal names therefore stay apart,
            // and a renamed object still matches in references.
            map[o] = p;
            for (int i = 0; i < o.Transform.ChildCount; i++) Walk(o.Transform.GetChild(i).Object, p + "/" + i);
        }
        Walk(root, "");
        return map;
    }

    private static void Compare(SceneObject a, SceneObject b, Dictionary<SceneObject, string> pa, Dictionary<SceneObject, string> pb, string where,
        List<string> diffs)
    {
        void Check(bool same, string what)
        {
            if (!same) diffs.Add(where + ": " + what);
        }
        Check(a.Name == b.Name, $"name {a.Name} vs {b.Name}");
        Check(a.Tag == b.Tag, $"tag {a.Tag} vs {b.Tag}");
        Check(a.Layer == b.Layer, "layer");
        Check(a.ActiveSelf == b.ActiveSelf, "active");
        Check(a.Transform.LocalPosition == b.Transform.LocalPosition, $"position {a.Transform.LocalPosition} vs {b.Transform.LocalPosition}");
        Check(a.Transform.LocalRotation == b.Transform.LocalRotation, "rotation");
        Check(a.Transform.LocalScale == b.Transform.LocalScale, "scale");
        var ca = a.GetComponents<Component>();
        var cb = b.GetComponents<Component>();
        Check(ca.Length == cb.Length, $"components [{string.Join(",", ca.Select(c => c.GetType().Name))}] vs [{string.Join(",", cb.Select(c => c.GetType().Name))}]");
        // With unequal counts only the common part is compared. A component missing in the middle
        // shifts the later ones, so one cause can give several lines.
        for (int i = 0; i < Math.Min(ca.Length, cb.Length); i++)
        {
            Check(ca[i].GetType() == cb[i].GetType(), $"component {i} {ca[i].GetType().Name} vs {cb[i].GetType().Name}");
            // The getters come from the type on the first side and can't be used on an object of
            // an unrelated type.
            if (ca[i].GetType() != cb[i].GetType()) continue;
            Check(ca[i].Enabled == cb[i].Enabled, $"{ca[i].GetType().Name} enabled");
            foreach (var (name, type, get) in Members(ca[i].GetType()))
            {
                object? va, vb;
                // Reflection wraps an exception thrown by a getter. If either side throws, the
                // member is left out and the next one is read.
                try { va = get(ca[i]); vb = get(cb[i]); }
                catch (TargetInvocationException) { continue; }
                if (!Same(va, vb, pa, pb, 0)) diffs.Add($"{where}: {ca[i].GetType().Name}.{name} {Show(va)} vs {Show(vb)}");
            }
        }
        Check(a.Transform.ChildCount == b.Transform.ChildCount, $"children {a.Transform.ChildCount} vs {b.Transform.ChildCount}");
        for (int i = 0; i < Math.Min(a.Transform.ChildCount, b.Transform.ChildCount); i++)
        {
            var x = a.Transform.GetChild(i).Object;
            Compare(x, b.Transform.GetChild(i).Object, pa, pb, where + "/" + x.Name, diffs);
        }
    }

    private static IEnumerable<(string Name, Type Type, Func<object, object?> Get)> Members(Type t)
    {
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public)) yield return (f.Name, f.FieldType, f.GetValue);
        foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            // Indexers need arguments and are skipped, as are the properties Component itself
            // declares; Compare reads Enabled directly.
            if (p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && p.DeclaringType != typeof(Component))
                yield return (p.Name, p.PropertyType, p.GetValue);
        }
    }

    private static bool Same(object? a, object? b, Dictionary<SceneObject, string> pa, Dictionary<SceneObject, string> pb, int depth)
    {
        if (a is null || b is null) return a is null && b is null;
        // Ends the descent through objects that refer to each other: a member's value starts at
        // depth 0, and two non-null values at depth 7 count as equal.
        if (depth > 6) return true;
        switch (a)
        {
            case SceneObject oa: return b is SceneObject ob && Where(oa, pa) == Where(ob, pb);
            case Transform ta: return b is Transform tb && Where(ta.Object, pa) == Where(tb.Object, pb);
            // A component matches by type, owner's place and index on the owner. Its values aren't
            // read here, so two components that refer to each other cause no endless loop.
            case Component ka:
                return b is Component kb && ka.GetType() == kb.GetType() && Where(ka.Object, pa) == Where(kb.Object, pb)
                       && Array.IndexOf(ka.Object.GetComponents<Component>(), ka) == Array.IndexOf(kb.Object.GetComponents<Component>(), kb);
            case Mesh ma:
                return b is Mesh mb && ma.Name == mb.Name && ma.Vertices.SequenceEqual(mb.Vertices) && ma.Indices.SequenceEqual(mb.Indices)
                       && ma.Normals.SequenceEqual(mb.Normals) && ma.Uvs.SequenceEqual(mb.Uvs);
            case Material xa:
                return b is Material xb && xa.Name == xb.Name && xa.Colour == xb.Colour && xa.Lit == xb.Lit && Same(xa.Texture, xb.Texture, pa, pb, depth + 1);
            case Texture ta2: return b is Texture tb2 && ta2.Width == tb2.Width && ta2.Height == tb2.Height && ta2.Pixels.SequenceEqual(tb2.Pixels);
            case Template ea:
                return b is Template eb && ea.Name == eb.Name;
            case AudioClip ca2: return b is AudioClip cb2 && ca2.Name == cb2.Name && ca2.Samples.SequenceEqual(cb2.Samples);
            case Font fa: return b is Font fb && fa.Name == fb.Name && fa.RegularPath == fb.RegularPath;
            case string sa: return sa.Equals(b);
            // Null was dealt with above, so what counts for a delegate is that both sides have
            // one.
            case Delegate: return true;
        }
        var t = a.GetType();
        if (t != b.GetType()) return false;
        if (t.IsPrimitive || t.IsEnum || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Quaternion) || t == typeof(Vector4)) return a.Equals(b);
        if (a is IList la && b is IList lb)
        {
            if (la.Count != lb.Count) return false;
            for (int i = 0; i < la.Count; i++)
            {
                if (!Same(la[i], lb[i], pa, pb, depth + 1)) return false;
            }
            return true;
        }
        // Other structs are judged by their own Equals, so references inside them aren't matched
        // by place in the tree.
        if (t.IsValueType) return a.Equals(b);
        // Other shared things (input assets, mixers) are the very same instance in both trees.
        if (ReferenceEquals(a, b)) return true;
        foreach (var (_, _, get) in Members(t))
        {
            object? x, y;
            try { x = get(a); y = get(b); }
            catch (TargetInvocationException) { continue; }
            if (!Same(x, y, pa, pb, depth + 1)) return false;
        }
        return true;
    }

    /// <summary>
    /// The prefix can't clash with a path inside the tree, which is empty or starts with a slash.
    /// </summary>
    private static string Where(SceneObject o, Dictionary<SceneObject, string> paths) => paths.TryGetValue(o, out var p) ? p : "outside:" + o.Name;

    /// <summary>
    /// Serves the message alone. A class without its own ToString prints its type name, so a real
    /// difference can show the same text on both sides.
    /// </summary>
    private static string Show(object? v) => v switch
    {
        null => "null",
        IList l => "[" + string.Join(",", l.Cast<object?>().Select(Show)) + "]",
        _ => v.ToString() ?? "?",
    };
}
