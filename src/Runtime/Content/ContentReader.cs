/*
 * Turns a bundle payload into live scene objects in two passes over the same data. Prepare parses
 * the document, decodes the texture, mesh, sprite and clip tables and walks the trees with a
 * CheckScope, so damaged data raises a ContentException before a scene object exists. Bind then
 * stores the runtime, makes the templates and runs a trial build that it destroys again; it must
 * come before a real build, because BuildScope reads the fields it sets. Both passes go through
 * Decode and DecodeReference, and the Scope handed to them decides whether a reference is only
 * verified or resolved to an object. Decoded meshes, textures, sprites and clips are shared
 * between builds, while materials are made once per build.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Runtime;

/// <summary>
/// A bundle document read and checked, ready to build from: the tables decoded, every component type found among the
/// game's types, every member name known, every reference pointing into its own tree. All of this runs off the main
/// thread; what needs the runtime (packaged resources, the objects themselves) is done by <see cref="Bind"/>.
/// </summary>
internal sealed class PreparedContent
{
    private readonly string _key;
    private readonly Mesh[] _meshes;
    private readonly Texture[] _textures;
    private readonly Sprite[] _sprites;
    private readonly AudioClip[] _clips;
    /// <summary>
    /// Filled by Check and read by MakeObject, so a build does not resolve type names again. Keys
    /// compare by reference, so two components with the same data keep separate entries.
    /// </summary>
    private readonly Dictionary<ComponentData, Type> _types = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Null until Bind, like the runtime below. BuildScope reads both with a null-forgiving
    /// operator, so building a tree that names a template or a packaged resource without Bind would
    /// fail there.
    /// </summary>
    private Template[]? _templates;
    private GameRuntime? _runtime;

    private PreparedContent(ContentDocument doc, string key)
    {
        // Document and the key come first because the decoders slice Document.Data and Damaged
        // puts the key in its messages. Textures must precede sprites, since DecodeSprite looks
        // its texture up in the finished array.
        Document = doc;
        _key = key;
        _textures = doc.Textures.Select((t, i) => DecodeTexture(t, i)).ToArray();
        _meshes = doc.Meshes.Select((m, i) => DecodeMesh(m, i)).ToArray();
        _sprites = doc.Sprites.Select((s, i) => DecodeSprite(s, i)).ToArray();
        _clips = doc.Clips.Select((c, i) => DecodeClip(c, i)).ToArray();
        for (int i = 0; i < doc.Materials.Count; i++)
        {
            int t = doc.Materials[i].Texture;
            // -1 stands for no texture. With two textures, -1, 0 and 1 pass and 2 is refused, so
            // BuildScope.Material can index the array without checking again.
            if (t < -1 || t >= _textures.Length) throw Damaged($"material {i} names texture {t}, which it does not hold");
            if (doc.Materials[i].Colour is not { Length: 4 }) throw Damaged($"material {i} has no colour");
        }
        // Index paths start at a list of roots. The document's roots share one list, so they may
        // refer to one another; a template is checked against a list of its own root alone, so its
        // values cannot point outside its tree.
        foreach (var root in doc.Roots) Check(root, doc.Roots);
        foreach (var t in doc.Templates) Check(t.Root, [t.Root]);
    }

    public ContentDocument Document { get; }

    public static PreparedContent Prepare(ReadOnlyMemory<byte> payload, string key) => new(ContentDocument.Parse(payload, key), key);

    /// <summary>
    /// Ties the content to a runtime and builds it once without creating anything, so that a resource the runtime
    /// lacks or a value a component refuses is found now and not half way through a real build.
    /// </summary>
    public void Bind(GameRuntime runtime)
    {
        _runtime = runtime;
        // Made before the trial build, because values in the trees may name a template. The lambda
        // only runs BuildTemplate when a template is instantiated, so templates that name each
        // other are no problem here.
        _templates = Document.Templates.Select((t, i) => new Template(t.Name, root => BuildTemplate(i, root))).ToArray();
        using (runtime.BeginBuild())
        {
            var made = new List<List<SceneObject>>();
            try
            {
                // The list joins made before BuildTrees fills it. If the build throws part way,
                // the roots created so far are already in it and the finally block destroys them.
                made.Add([]);
                BuildTrees(Document.Roots, made[^1]);
                foreach (var t in Document.Templates)
                {
                    made.Add([]);
                    BuildTrees([t.Root], made[^1]);
                }
            }
            finally
            {
                foreach (var o in made.SelectMany(m => m))
                {
                    if (!o.IsDestroyed) SceneObject.DestroyImmediate(o);
                }
            }
        }
    }

    /// <summary>The template of a document with one root.</summary>
    public Template RootTemplate()
    {
        // A template fills one object that already exists, so a document with none or several
        // roots has no meaning here. The count is tested when the template is asked for, not when
        // it is instantiated.
        if (Document.Roots.Count != 1) throw Damaged($"an object template has one root, this one has {Document.Roots.Count}");
        return new Template(Document.Name, root => BuildTrees(Document.Roots, [root]));
    }

    /// <summary>Builds every root object in the scene being loaded.</summary>
    public void BuildScene() => BuildTrees(Document.Roots, []);

    private void BuildTemplate(int index, SceneObject root) => BuildTrees([Document.Templates[index].Root], [root]);

    // Every object and component first, so that a value can refer to any of them, then the values; objects the data
    // has switched off go off last, as a builder switches them off after filling them.
    private void BuildTrees(List<ObjectData> roots, List<SceneObject> rootObjects)
    {
        // Creates only the roots the caller did not supply: an empty list and three roots give
        // three new objects, while a template's list of one root gives none. New roots go straight
        // into the caller's list, which Bind relies on to clean up after a failure.
        for (int i = rootObjects.Count; i < roots.Count; i++) rootObjects.Add(new SceneObject(roots[i].Name));
        var objects = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var components = new List<(Component Component, ComponentData Data)>();
        var inactive = new List<SceneObject>();
        for (int i = 0; i < roots.Count; i++)
            MakeObject(roots[i], rootObjects[i], i.ToString(CultureInfo.InvariantCulture), objects, components, inactive);
        // A new scope for this call, so its material table covers one copy of the tree and a
        // second copy gets materials of its own.
        var scope = new BuildScope(this, objects);
        foreach (var (c, d) in components)
        {
            // A value may refer to a component later in the list. That component exists by now,
            // but its own members may not be set yet, so a setter cannot count on finding it
            // filled.
            SetMembers(c, d.Fields, scope, c.GetType().Name, 0);
            c.Enabled = d.Enabled;
        }
        foreach (var o in inactive) o.SetActive(false);
    }

    /// <summary>
    /// Sets the named members on a live object and leaves the others as the constructor made them.
    /// For an in-place member it descends into the object the owner already holds; depth counts
    /// these descents, while Decode starts its own count at 0 for a value.
    /// </summary>
    private void SetMembers(object target, JsonObject fields, Scope scope, string where, int depth)
    {
        foreach (var (name, node) in fields)
        {
            var member = ContentMembers.Find(target.GetType(), name)
                         ?? throw Damaged($"{where} sets {target.GetType().Name}.{name}, which this game does not have");
            if (member.InPlace)
            {
                // CheckMembers works on types without an instance, so an owner that leaves its
                // settings object null is only found out here, during the trial build at the
                // earliest.
                var holder = member.Get(target);
                if (holder is null || node is not JsonObject inner || depth > 8) throw Damaged($"{where}.{name} does not hold settings");
                SetMembers(holder, inner, scope, where + "." + name, depth + 1);
            }
            else
            {
                member.Set!(target, Decode(node, member.Type, scope, where + "." + name, 0));
            }
        }
    }

    /// <summary>
    /// Works from parent to child, registering the object under its index path: the third child of
    /// the second root is "1/2". References are resolved through these paths, so they must be
    /// formed exactly as ContentWriter.Index forms them. The pose arrays are indexed without tests
    /// because Check has required their lengths.
    /// </summary>
    private void MakeObject(ObjectData data, SceneObject o, string path, Dictionary<string, SceneObject> objects,
        List<(Component, ComponentData)> components, List<SceneObject> inactive)
    {
        objects[path] = o;
        if (o.Name != data.Name) o.Name = data.Name;
        o.Tag = data.Tag ?? Tags.Untagged;
        o.Layer = data.Layer;
        if (!data.Active) inactive.Add(o);
        var t = o.Transform;
        t.LocalPosition = new Vector3(data.Position[0], data.Position[1], data.Position[2]);
        t.LocalRotation = new Quaternion(data.Rotation[0], data.Rotation[1], data.Rotation[2], data.Rotation[3]);
        t.LocalScale = new Vector3(data.Scale[0], data.Scale[1], data.Scale[2]);
        // This object's own components start here in the shared list, so the search below need not
        // look at those of objects made earlier.
        int first = components.Count;
        foreach (var cd in data.Components)
        {
            var type = _types[cd];
            // A component that an earlier one required came with it; take that one rather than add a second.
            Component? c = null;
            // Suppose A requires B and the data lists A, then B. Adding A brings a B along; when
            // B's turn comes it is on the object but not yet in the list, so it is taken. If the
            // data lists a second B, the first counts as taken and AddComponent makes another.
            foreach (var x in o.ComponentList)
            {
                if (x.GetType() != type || x.Destroyed) continue;
                bool taken = false;
                for (int k = first; k < components.Count && !taken; k++) taken = components[k].Item1 == x;
                if (!taken) { c = x; break; }
            }
            components.Add((c ?? o.AddComponent(type), cd));
        }
        for (int i = 0; i < data.Children.Count; i++)
        {
            var child = new SceneObject(data.Children[i].Name);
            // The stored pose is relative to the parent, and the call below overwrites the local
            // pose, so there is no world pose worth keeping.
            child.Transform.SetParent(t, keepWorldPose: false);
            MakeObject(data.Children[i], child, path + "/" + i.ToString(CultureInfo.InvariantCulture), objects, components, inactive);
        }
    }

    /// <summary>
    /// Follows an index path: "0/2/1" is root 0, its child 2, then that one's child 1. Null means a
    /// part is not a plain number or lies outside its list; NumberStyles.None refuses signs and
    /// spaces.
    /// </summary>
    private static ObjectData? Find(List<ObjectData> roots, string path)
    {
        var parts = path.Split('/');
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int r) || r < 0 || r >= roots.Count) return null;
        var node = roots[r];
        for (int i = 1; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out int c) || c < 0 || c >= node.Children.Count) return null;
            node = node.Children[c];
        }
        return node;
    }

    // ----- checking (off the main thread) -----

    /// <summary>Checks an object and its children; <paramref name="roots"/> are where the index paths of its values start.</summary>
    private void Check(ObjectData o, List<ObjectData> roots)
    {
        // The lengths must be settled first: the next check joins the three arrays and would fail
        // on a null one, and MakeObject indexes them directly.
        if (o.Name is null || o.Position is not { Length: 3 } || o.Rotation is not { Length: 4 } || o.Scale is not { Length: 3 })
            throw Damaged($"the object '{o.Name}' has no complete pose");
        if (o.Position.Concat(o.Rotation).Concat(o.Scale).Any(v => !float.IsFinite(v))) throw Damaged($"the object '{o.Name}' has a pose that is not a number");
        foreach (var cd in o.Components)
        {
            var type = ContentMembers.ComponentType(cd.Type)
                       ?? throw new ContentException($"The bundle of '{_key}' names the component '{cd.Type}', which this game does not have.");
            _types[cd] = type;
        }
        foreach (var cd in o.Components) CheckMembers(_types[cd], cd.Fields, new CheckScope(this, roots), _types[cd].Name, 0);
        foreach (var child in o.Children) Check(child, roots);
    }

    /// <summary>
    /// Mirrors SetMembers on types alone, with the same depth limit. The decoded values are
    /// dropped; what matters is that Decode throws for one that does not fit its member.
    /// </summary>
    private void CheckMembers(Type type, JsonObject fields, Scope scope, string where, int depth)
    {
        foreach (var (name, node) in fields)
        {
            var member = ContentMembers.Find(type, name)
                         ?? throw new ContentException($"The bundle of '{_key}' sets {where}.{name}, which this game's {type.Name} does not have.");
            if (member.InPlace)
            {
                if (node is not JsonObject inner || depth > 8) throw Damaged($"{where}.{name} does not hold settings");
                CheckMembers(member.Type, inner, scope, where + "." + name, depth + 1);
            }
            else
            {
                Decode(node, member.Type, scope, where + "." + name, 0);
            }
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in a throw expression
    /// after ?? and the compiler sees that the path ends.
    /// </summary>
    private ContentException Damaged(string what) => new($"The bundle of '{_key}' is damaged: {what}.");

    // ----- values -----

    private abstract class Scope(PreparedContent owner)
    {
        public PreparedContent Owner { get; } = owner;
        /// <summary>
        /// The path is an index path such as "0/2". The wanted type decides between the object and
        /// its transform, as both "$object" and "$transform" references come here.
        /// </summary>
        public abstract object? Object(string path, Type want, string where);
        public abstract object? Component(string path, int index, string typeName, Type want, string where);
        public abstract object? Resource(string path, Type want, string where);
        public abstract object? Material(int index);
        public abstract object? Template(int index);
    }

    /// <summary>
    /// Its answers are null once the reference has been verified, so a record decoded while
    /// checking holds null in such members and must not be used as a real value.
    /// </summary>
    private sealed class CheckScope(PreparedContent owner, List<ObjectData> roots) : Scope(owner)
    {
        public override object? Object(string path, Type want, string where)
        {
            if (Find(roots, path) is null) throw Owner.Damaged($"{where} refers to the object at '{path}', which it does not hold");
            return null;
        }

        public override object? Component(string path, int index, string typeName, Type want, string where)
        {
            var o = Find(roots, path);
            // The type name in the reference must equal the one in the data at that index. This
            // catches a reference whose index has slipped to a neighbouring component.
            if (o is null || index < 0 || index >= o.Components.Count || o.Components[index].Type != typeName)
                throw Owner.Damaged($"{where} refers to a {typeName} at '{path}', which it does not hold");
            // Looked up by name and not in _types, because the component referred to may belong to
            // an object that Check has not reached yet.
            var type = ContentMembers.ComponentType(typeName);
            if (type is null || !want.IsAssignableFrom(type)) throw Owner.Damaged($"{where} holds a {typeName} where a {want.Name} belongs");
            return null;
        }

        public override object? Resource(string path, Type want, string where) => null;   // the runtime's to answer, when bound

        public override object? Material(int index)
        {
            if (index < 0 || index >= Owner.Document.Materials.Count) throw Owner.Damaged($"a value names material {index}, which it does not hold");
            return null;
        }

        public override object? Template(int index)
        {
            if (index < 0 || index >= Owner.Document.Templates.Count) throw Owner.Damaged($"a value names template {index}, which it does not hold");
            return null;
        }
    }

    /// <summary>
    /// Serves one BuildTrees call and indexes directly: Check has already walked the same data and
    /// refused paths, materials and templates that are not there.
    /// </summary>
    private sealed class BuildScope(PreparedContent owner, Dictionary<string, SceneObject> objects) : Scope(owner)
    {
        private readonly Dictionary<int, Material> _materials = new();

        public override object? Object(string path, Type want, string where)
        {
            var o = objects[path];
            return want == typeof(Transform) ? o.Transform : o;
        }

        public override object? Component(string path, int index, string typeName, Type want, string where) =>
            objects[path].ComponentList[index];

        public override object? Resource(string path, Type want, string where)
        {
            // A missing resource and one of the wrong type end in the same error. CheckScope lets
            // resource references through, so Bind's trial build is the first to meet it.
            var asset = Owner._runtime!.Resources.Load<object>(path);
            if (asset is null || !want.IsInstanceOfType(asset))
                throw new ContentException($"The bundle of '{Owner._key}' needs the packaged {want.Name} '{path}', which this game does not have ({where}).");
            return asset;
        }

        // Materials are made afresh for each copy, as a builder makes them; one material in the data stays one in the copy.
        public override object? Material(int index)
        {
            if (_materials.TryGetValue(index, out var m)) return m;
            var d = Owner.Document.Materials[index];
            m = new Material(d.Name, new Colour(d.Colour[0], d.Colour[1], d.Colour[2], d.Colour[3]), d.Texture < 0 ? null : Owner._textures[d.Texture])
            {
                Lit = d.Lit,
            };
            _materials[index] = m;
            return m;
        }

        /// <summary>
        /// Hands out the template without building it, so a template whose tree names itself does
        /// not recurse here.
        /// </summary>
        public override object? Template(int index) => Owner._templates![index];
    }

    /// <summary>
    /// Turns a JSON node into a value of the declared type, with the scope answering references.
    /// The order of cases matters: simple values first, then references, then lists, then plain
    /// records. Depth grows by one per list or record, and 16 is the deepest level accepted,
    /// matching ContentWriter.Encode.
    /// </summary>
    private object? Decode(JsonNode? node, Type type, Scope scope, string where, int depth)
    {
        if (depth > 16) throw Damaged($"{where} nests too deeply");
        // An int? member takes null as null, and 5 is decoded as a plain int, which reflection
        // accepts for the nullable member. A null for a plain int is refused.
        var underlying = Nullable.GetUnderlyingType(type);
        if (node is null)
        {
            if (type.IsValueType && underlying is null) throw Damaged($"{where} is empty where a {type.Name} belongs");
            return null;
        }
        type = underlying ?? type;
        try
        {
            if (type == typeof(string) || type.IsPrimitive) return node.Deserialize(type, ContentDocument.Json);
            // Enums are kept by name, so renumbering one leaves bundles readable while renaming a
            // value does not. Combined flags such as "A, B" parse too; an unknown name raises
            // ArgumentException, reported below as damage.
            if (type.IsEnum) return Enum.Parse(type, node.GetValue<string>());
            if (type == typeof(Vector2)) { var f = Floats(node, 2, where); return new Vector2(f[0], f[1]); }
            if (type == typeof(Vector3)) { var f = Floats(node, 3, where); return new Vector3(f[0], f[1], f[2]); }
            if (type == typeof(Vector4)) { var f = Floats(node, 4, where); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Quaternion)) { var f = Floats(node, 4, where); return new Quaternion(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Colour)) { var f = Floats(node, 4, where); return new Colour(f[0], f[1], f[2], f[3]); }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw Damaged($"{where} does not hold a {type.Name}");
        }

        // Must come before the list and record cases, because a packaged resource may stand where
        // a list or record is declared. Only the first key is looked at, so a writer has to put
        // the "$" key first.
        if (node is JsonObject obj && FirstKey(obj) is { } key && key.StartsWith('$'))
            return DecodeReference(obj, key, type, scope, where);

        if (ContentMembers.ElementOf(type) is { } element)
        {
            if (node is not JsonArray array) throw Damaged($"{where} is not a list");
            var items = new List<object?>(array.Count);
            foreach (var item in array) items.Add(Decode(item, element, scope, where, depth + 1));
            if (type.IsArray)
            {
                var result = Array.CreateInstance(element, items.Count);
                for (int i = 0; i < items.Count; i++) result.SetValue(items[i], i);
                return result;
            }
            // A List of the element type also fits the interfaces ElementOf accepts: a member
            // declared IReadOnlyList<int> receives a List<int>.
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
            foreach (var item in items) list.Add(item);
            return list;
        }

        if (ContentMembers.IsPlainRecord(type) && node is JsonObject record)
        {
            // For a struct this is a box, and the reflection setters write into that same box, so
            // it must stay typed as object until it is returned. Members the data does not name
            // keep what the constructor gave them.
            var value = Activator.CreateInstance(type)!;
            foreach (var (name, child) in record)
            {
                var member = ContentMembers.Find(type, name);
                // In-place members are refused inside a record, in step with Encode, which leaves
                // them out.
                if (member is null || member.InPlace) throw Damaged($"{where} sets {type.Name}.{name}, which this game does not have");
                member.Set!(value, Decode(child, member.Type, scope, where + "." + name, depth + 1));
            }
            return value;
        }
        throw Damaged($"{where} does not hold a {type.Name}");
    }

    /// <summary>
    /// Null for an empty object, which then goes on to the record case and yields a record with its
    /// default values.
    /// </summary>
    private static string? FirstKey(JsonObject obj)
    {
        foreach (var (k, _) in obj) return k;
        return null;
    }

    private object? DecodeReference(JsonObject obj, string key, Type type, Scope scope, string where)
    {
        // Tests the kind of reference against the member's type. Materials, templates, fonts and
        // transforms pass null as the value, to have the type refused before the scope is asked or
        // a font is made.
        object? Checked(object? value, Type actual)
        {
            if (!type.IsAssignableFrom(actual)) throw Damaged($"{where} holds a {actual.Name} where a {type.Name} belongs");
            return value;
        }

        int Index(JsonNode? n, int count, string what)
        {
            // A missing or null index becomes -1 and is refused with the same message as one past
            // the end.
            int i = n?.GetValue<int>() ?? -1;
            if (i < 0 || i >= count) throw Damaged($"{where} names {what} {i}, which it does not hold");
            return i;
        }

        try
        {
            switch (key)
            {
                case "$mesh": return Checked(_meshes[Index(obj[key], _meshes.Length, "mesh")], typeof(Mesh));
                case "$texture": return Checked(_textures[Index(obj[key], _textures.Length, "texture")], typeof(Texture));
                case "$sprite": return Checked(_sprites[Index(obj[key], _sprites.Length, "sprite")], typeof(Sprite));
                case "$clip": return Checked(_clips[Index(obj[key], _clips.Length, "clip")], typeof(AudioClip));
                case "$material":
                    Checked(null, typeof(Material));
                    // The range is left to the scope: CheckScope compares the index with the
                    // document's table, and BuildScope makes the material on first use.
                    return scope.Material(obj[key]!.GetValue<int>());
                case "$template":
                    Checked(null, typeof(Template));
                    return scope.Template(obj[key]!.GetValue<int>());
                case "$font":
                    Checked(null, typeof(Font));
                    return obj[key]!.GetValue<string>() switch
                    {
                        "default" => Font.Default,
                        "builtin" => Font.BuiltIn,
                        var name => new Font(name, obj["regular"]?.GetValue<string>(), obj["bold"]?.GetValue<string>()),
                    };
                case "$resource": return scope.Resource(obj[key]!.GetValue<string>(), type, where);
                case "$object":
                    // A member of type Transform may also hold an object reference and then gets
                    // that object's transform. One declared as plain object gets the SceneObject.
                    if (type != typeof(SceneObject) && type != typeof(Transform) && type != typeof(object))
                        throw Damaged($"{where} holds an object where a {type.Name} belongs");
                    return scope.Object(obj[key]!.GetValue<string>(), type, where);
                case "$transform":
                    Checked(null, typeof(Transform));
                    // Passes Transform and not the member's own type, so a member declared as
                    // object still receives the transform.
                    return scope.Object(obj[key]!.GetValue<string>(), typeof(Transform), where);
                case "$component":
                    // An absent index becomes -1, which CheckScope refuses.
                    return scope.Component(obj[key]!.GetValue<string>(), obj["index"]?.GetValue<int>() ?? -1, obj["type"]?.GetValue<string>() ?? "", type, where);
                default: throw Damaged($"{where} holds an unknown kind of reference '{key}'");
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw Damaged($"{where} holds a reference that cannot be read");
        }
    }

    private float[] Floats(JsonNode node, int count, string where)
    {
        if (node is not JsonArray a || a.Count != count) throw Damaged($"{where} does not hold {count} numbers");
        var f = new float[count];
        // An entry that is not a number throws here, and the catch in Decode reports it under the
        // member's name.
        for (int i = 0; i < count; i++) f[i] = a[i]!.Deserialize<float>(ContentDocument.Json);
        return f;
    }

    // ----- tables -----

    private Mesh DecodeMesh(MeshData m, int i)
    {
        int n = m.VertexCount;
        // A vertex takes 32 bytes (position 12, normal 12, uv 8) and an index 4, so 4 vertices and
        // 6 indices need 128 + 24 = 152. The sum is done in long, so huge counts cannot wrap
        // round; once it passes, the int arithmetic below fits. Indices come in threes, one
        // triangle each.
        if (n < 0 || m.IndexCount < 0 || m.IndexCount % 3 != 0 || (long)n * 32 + (long)m.IndexCount * 4 > int.MaxValue)
            throw Damaged($"mesh {i} has {n} vertices and {m.IndexCount} indices");
        if (!BitConverter.IsLittleEndian) throw new ContentException("Bundles are read on little-endian machines only.");
        var bytes = Slice(m.Offset, n * 32 + m.IndexCount * 4, $"mesh {i}");
        var vertices = new Vector3[n];
        var normals = new Vector3[n];
        var uvs = new Vector2[n];
        var indices = new int[m.IndexCount];
        // The data is little-endian, as the machines the game runs on are.
        bytes[..(n * 12)].CopyTo(MemoryMarshal.AsBytes(vertices.AsSpan()));
        // The blocks lie one after another: for 4 vertices, positions start at 0, normals at 48,
        // uvs at 96 and indices at 128. ContentWriter.AddMesh appends them in this order.
        bytes.Slice(n * 12, n * 12).CopyTo(MemoryMarshal.AsBytes(normals.AsSpan()));
        bytes.Slice(n * 24, n * 8).CopyTo(MemoryMarshal.AsBytes(uvs.AsSpan()));
        bytes.Slice(n * 32, m.IndexCount * 4).CopyTo(MemoryMarshal.AsBytes(indices.AsSpan()));
        // Covers the vertex part only; the bytes after it are integers, and reading them as floats
        // would mean nothing.
        foreach (float f in MemoryMarshal.Cast<byte, float>(bytes[..(n * 32)]))
        {
            if (!float.IsFinite(f)) throw Damaged($"mesh {i} holds a number that is not finite");
        }
        try
        {
            return new Mesh(m.Name, vertices, indices, normals, uvs);
        }
        catch (ArgumentException e)
        {
            throw Damaged($"mesh {i}: {e.Message}");
        }
    }

    private ReadOnlySpan<byte> Slice(long offset, long length, string what)
    {
        var data = Document.Data.Span;
        // Compares the length with what is left after the offset instead of adding the two, so
        // large values cannot overflow. With 100 bytes, offset 90 and length 20 fail because only
        // 10 remain. Past this test both casts fit an int.
        if (offset < 0 || length < 0 || offset > data.Length || length > data.Length - offset) throw Damaged($"{what} lies outside its data");
        return data.Slice((int)offset, (int)length);
    }

    private Texture DecodeTexture(TextureData t, int i)
    {
        try
        {
            // The largest size allowed, 8192 by 8192 at 4 bytes a pixel, is 268,435,456 bytes,
            // which still fits one array.
            if (t.Width <= 0 || t.Height <= 0 || t.Width > 8192 || t.Height > 8192) throw Damaged($"texture {i} has the size {t.Width} × {t.Height}");
            return new Texture(t.Name, t.Width, t.Height, Slice(t.Offset, (long)t.Width * t.Height * 4, $"texture {i}").ToArray());
        }
        catch (ArgumentException)
        {
            throw Damaged($"texture {i} has pixels that do not fit it");
        }
    }

    private Sprite DecodeSprite(SpriteData s, int i)
    {
        if (s.Texture < 0 || s.Texture >= _textures.Length || s.Rect is not { Length: 4 } || s.Border is not { Length: 4 })
            throw Damaged($"sprite {i} names no texture it holds");
        // The four numbers are x, y, width and height, and the border is left, right, top and
        // bottom, in the order ContentWriter.AddSprite stores them.
        return new Sprite(s.Name, _textures[s.Texture], new UiRect(s.Rect[0], s.Rect[1], s.Rect[2], s.Rect[3]),
            new RectOffset(s.Border[0], s.Border[1], s.Border[2], s.Border[3]));
    }

    private AudioClip DecodeClip(ClipData c, int i)
    {
        try
        {
            return AudioClip.FromWav(c.Name, Slice(c.Offset, c.Length, $"clip {i}"));
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            throw Damaged($"clip {i} is not a sound: {e.Message}");
        }
    }
}
