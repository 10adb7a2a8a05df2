using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Runtime;

/// <summary>
/// A value a bundle keeps of a component or a plain record: a public field, a public property with a setter, or a
/// read-only property holding an object of settings that the owner made itself, whose own values are kept in place.
/// </summary>
internal sealed class ContentMember(string name, Type type, Func<object, object?> get, Action<object, object?>? set)
{
    public string Name { get; } = name;
    public Type Type { get; } = type;
    public Func<object, object?> Get { get; } = get;
    public Action<object, object?>? Set { get; } = set;

    /// <summary>Kept as the values of the object it holds, set on the object the owner makes.</summary>
    public bool InPlace => Set is null;
}

/// <summary>Which members of a type a bundle keeps, and the component types it may name.</summary>
internal static class ContentMembers
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<ContentMember>> Cache = new();
    private static readonly ConcurrentDictionary<Type, object?> Defaults = new();
    private static readonly ConcurrentDictionary<string, Type?> ComponentTypes = new(StringComparer.Ordinal);

    /// <summary>Public instance fields that are not read-only, then public properties with a public getter and setter,
    /// in declaration order. The component base's own members are not among them.</summary>
    public static IReadOnlyList<ContentMember> Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var list = new List<ContentMember>();
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (f.IsInitOnly || f.IsLiteral || f.DeclaringType == typeof(Component)) continue;
            list.Add(new ContentMember(f.Name, f.FieldType, f.GetValue, f.SetValue));
        }
        foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (p.GetIndexParameters().Length > 0 || p.DeclaringType == typeof(Component)) continue;
            if (p.GetMethod is not { IsPublic: true }) continue;
            if (p.SetMethod is { IsPublic: true }) list.Add(new ContentMember(p.Name, p.PropertyType, p.GetValue, p.SetValue));
            else if (IsSettingsHolder(p.PropertyType)) list.Add(new ContentMember(p.Name, p.PropertyType, p.GetValue, null));
        }
        return list;
    });

    public static ContentMember? Find(Type type, string name)
    {
        foreach (var m in Of(type))
        {
            if (m.Name == name) return m;
        }
        return null;
    }

    /// <summary>A fresh instance of a component or plain type, for comparing against; null when it has no parameterless constructor.</summary>
    public static object? DefaultOf(Type type) => Defaults.GetOrAdd(type, static t =>
    {
        try
        {
            return t.IsValueType ? Activator.CreateInstance(t) : t.GetConstructor(Type.EmptyTypes) is null ? null : Activator.CreateInstance(t);
        }
        catch (TargetInvocationException)
        {
            return null;
        }
    });

    /// <summary>The component type with this full name among the loaded assemblies, or null.</summary>
    public static Type? ComponentType(string fullName)
    {
        if (ComponentTypes.TryGetValue(fullName, out var known) && known is not null) return known;
        // Assemblies load as the game runs; look again for a name not found before.
        Type? found = null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            var t = assembly.GetType(fullName, throwOnError: false);
            if (t is not null && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
            {
                found = t;
                break;
            }
        }
        ComponentTypes[fullName] = found;
        return found;
    }

    public static string NameOf(Type componentType) => componentType.FullName ?? componentType.Name;

    /// <summary>A class of the game's own that a component holds its settings in (a read-only property); the
    /// runtime's and the framework's own objects (events, handles) are not settings.</summary>
    private static bool IsSettingsHolder(Type t)
    {
        if (!t.IsClass || t.IsAbstract || t == typeof(string) || IsAsset(t)) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject) || t == typeof(Transform)) return false;
        if (typeof(IEnumerable).IsAssignableFrom(t)) return false;
        var ns = t.Namespace ?? string.Empty;
        return !(ns == "Runtime" || ns.StartsWith("Runtime.", StringComparison.Ordinal) || ns.StartsWith("System", StringComparison.Ordinal)
                 || ns.StartsWith("Microsoft", StringComparison.Ordinal));
    }

    /// <summary>A value type or a class with a parameterless constructor that is kept member by member.</summary>
    public static bool IsPlainRecord(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t == typeof(string) || t == typeof(decimal)) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject) || t == typeof(Transform)) return false;
        if (typeof(IEnumerable).IsAssignableFrom(t) || t.IsAbstract || t.IsInterface || t.ContainsGenericParameters) return false;
        if (t.Namespace is { } ns && ns.StartsWith("System", StringComparison.Ordinal)) return false;
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null;
    }

    /// <summary>Element type of an array or a list the bundle can rebuild, else null.</summary>
    public static Type? ElementOf(Type t)
    {
        if (t.IsArray) return t.GetArrayRank() == 1 ? t.GetElementType() : null;
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        return def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>)
            || def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>)
            ? t.GetGenericArguments()[0]
            : null;
    }

    /// <summary>
    /// Whether two values of a member are the same without writing either: equal primitives and structs, the same
    /// instance, lists of the same items, plain records with the same members.
    /// </summary>
    public static bool Same(object? a, object? b, int depth = 0)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        var t = a.GetType();
        if (t != b.GetType()) return false;
        if (t.IsValueType || a is string) return a.Equals(b);
        if (depth > 8) return false;
        if (a is IList la && b is IList lb && ElementOf(t) is not null)
        {
            if (la.Count != lb.Count) return false;
            for (int i = 0; i < la.Count; i++)
            {
                if (!Same(la[i], lb[i], depth + 1)) return false;
            }
            return true;
        }
        if (IsPlainRecord(t) && !IsAsset(t))
        {
            foreach (var m in Of(t))
            {
                if (!Same(m.Get(a), m.Get(b), depth + 1)) return false;
            }
            return true;
        }
        return false;
    }

    /// <summary>Types the bundle writes by their own rules rather than member by member.</summary>
    public static bool IsAsset(Type t) =>
        t == typeof(Mesh) || t == typeof(Material) || t == typeof(Texture) || t == typeof(Sprite) || t == typeof(AudioClip)
        || t == typeof(Font) || t == typeof(Template) || t == typeof(Colour) || t == typeof(Vector2) || t == typeof(Vector3)
        || t == typeof(Vector4) || t == typeof(Quaternion);
}
