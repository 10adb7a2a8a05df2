/*
 * Walks live object trees and writes them as a ContentDocument of JSON values and tables, plus one
 * block of binary data that the tables point into. The capture methods work inside runtime.Invoke
 * and BeginBuild: they build the content, pass its roots to a ContentWriter, take the payload and
 * destroy what was built, even if writing fails. The writer gives the objects index paths, then
 * keeps the component members that differ from a fresh instance. Encode turns a value into JSON
 * and sends meshes, textures, materials, sprites, clips and templates to tables, where an object
 * met twice keeps its first index. PreparedContent reads the result, so formats, key order and
 * depth limits must change on both sides together.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace Runtime;

/// <summary>
/// Writes object templates, scenes and clips as bundles: the game's bundle build step runs these on its own content.
/// A tree is written as its builder left it, before any component was created, so the values are the ones the
/// builder set and not what the components made of them.
/// </summary>
public static class ContentCapture
{
    public static byte[] TemplateBundle(GameRuntime runtime, string key, Template template) =>
        BundleFile.Write(BundleKind.Template, key, CaptureTemplate(runtime, template));

    /// <summary>A scene bundle from a scene builder; <paramref name="sceneName"/> is the name the scene loads under.</summary>
    public static byte[] SceneBundle(GameRuntime runtime, string key, string sceneName, Action build) =>
        BundleFile.Write(BundleKind.Scene, key, CaptureScene(runtime, sceneName, build));

    /// <summary>
    /// The payload is the WAV data itself, with no document around it, so no runtime or build is
    /// needed.
    /// </summary>
    public static byte[] AudioBundle(string key, AudioClip clip) => BundleFile.Write(BundleKind.Audio, key, clip.ToWav());

    internal static byte[] CaptureTemplate(GameRuntime runtime, Template template)
    {
        byte[]? doc = null;
        runtime.Invoke(() =>
        {
            // Disposed when the lambda ends, after the finally block, so the objects are also
            // destroyed inside the build.
            using var _ = runtime.BeginBuild();
            var writer = new ContentWriter(runtime, template.Name);
            try
            {
                // Registered before anything is written, so that an exception from WriteRoots
                // still leads to its removal.
                var root = writer.Made(template.Instantiate());
                writer.WriteRoots([root]);
                doc = writer.Payload();
            }
            finally
            {
                writer.DestroyMade();
            }
        });
        // Read straight after Invoke, so this depends on Invoke having finished the action before
        // it returns.
        return doc!;
    }

    internal static byte[] CaptureScene(GameRuntime runtime, string sceneName, Action build)
    {
        byte[]? doc = null;
        runtime.Invoke(() =>
        {
            using var _ = runtime.BeginBuild();
            var scene = runtime.Scenes.ActiveScene;
            // The active scene may already have roots. Only those that appear after this snapshot
            // are written and destroyed: with A and B present and C built, C alone becomes root 0.
            var before = scene.Roots.ToHashSet();
            var writer = new ContentWriter(runtime, sceneName);
            try
            {
                build();
                writer.WriteRoots(scene.Roots.Where(r => !before.Contains(r)).ToList());
                doc = writer.Payload();
            }
            finally
            {
                // Worked out again here because build may have thrown half way, leaving roots that
                // were never written. A root may get listed twice this way, as templates register
                // theirs too; DestroyMade skips one that is already destroyed.
                foreach (var r in scene.Roots.Where(r => !before.Contains(r)).ToList()) writer.Made(r);
                writer.DestroyMade();
            }
        });
        return doc!;
    }
}

internal sealed class ContentWriter(GameRuntime runtime, string name)
{
    /// <summary>
    /// These tables map an object to its row in the document. They compare by reference, so two
    /// objects with equal contents get two rows, and one shared object stays shared after reading.
    /// </summary>
    private readonly Dictionary<object, int> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, int> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, int> _materials = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, int> _sprites = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, int> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, int> _templates = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _made = [];

    /// <summary>
    /// Bytes of meshes, textures and clips, one after another. Offsets in the document's rows are
    /// positions in this stream.
    /// </summary>
    private readonly MemoryStream _data = new();

    public ContentDocument Document { get; } = new() { Name = name };

    public byte[] Payload() => Document.ToPayload(_data.ToArray());

    /// <summary>
    /// Returns where the bytes begin, not where they end: with 100 bytes present, appending 24
    /// returns 100.
    /// </summary>
    private long Append(ReadOnlySpan<byte> bytes)
    {
        long at = _data.Length;
        _data.Write(bytes);
        return at;
    }

    public SceneObject Made(SceneObject o)
    {
        _made.Add(o);
        return o;
    }

    /// <summary>Removes what was built for writing; nothing of it was ever created, so no hook runs.</summary>
    public void DestroyMade()
    {
        foreach (var o in _made)
        {
            if (!o.IsDestroyed) SceneObject.DestroyImmediate(o);
        }
        _made.Clear();
    }

    public void WriteRoots(IReadOnlyList<SceneObject> roots)
    {
        var paths = new Dictionary<SceneObject, string>();
        // Indexes the roots before writing the first, so a value under root 0 can refer to an
        // object under root 1.
        for (int i = 0; i < roots.Count; i++) Index(roots[i], i.ToString(System.Globalization.CultureInfo.InvariantCulture), paths);
        foreach (var r in roots) Document.Roots.Add(WriteObject(r, paths));
    }

    private static void Index(SceneObject o, string path, Dictionary<SceneObject, string> paths)
    {
        paths[o] = path;
        var children = o.Transform.Children;
        // The third child of root 1 gets "1/2". The numbers are places in the child list, so
        // WriteObject must write the children in the same order and leave none out.
        for (int i = 0; i < children.Count; i++) Index(children[i].Object, path + "/" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), paths);
    }

    private ObjectData WriteObject(SceneObject o, Dictionary<SceneObject, string> paths)
    {
        var t = o.Transform;
        var data = new ObjectData
        {
            Name = o.Name,
            Tag = o.Tag == Tags.Untagged ? null : o.Tag,
            Layer = o.Layer,
            Active = o.ActiveSelf,
            Position = [t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z],
            Rotation = [t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W],
            Scale = [t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z],
        };
        foreach (var c in o.ComponentList)
        {
            if (c.Destroyed) continue;
            data.Components.Add(WriteComponent(c, paths));
        }
        foreach (var child in t.Children) data.Children.Add(WriteObject(child.Object, paths));
        return data;
    }

    private ComponentData WriteComponent(Component c, Dictionary<SceneObject, string> paths)
    {
        var type = c.GetType();
        // ContentMembers.ComponentType finds only types with a parameterless constructor, so a
        // bundle naming this one could not be read back.
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ContentException($"{type.Name} on '{c.Object.Name}' cannot be kept in a bundle: it has no parameterless constructor.");
        var data = new ComponentData { Type = ContentMembers.NameOf(type), Enabled = c.Enabled };
        // The fresh instance is null if the constructor throws; the members that can be read are
        // then written without comparing.
        WriteMembers(c, ContentMembers.DefaultOf(type), data.Fields, paths, $"{type.Name} on '{c.Object.Name}'", 0);
        return data;
    }

    /// <summary>The members whose values differ from those of a fresh instance: what the builder set.</summary>
    private void WriteMembers(object target, object? fresh, JsonObject into, Dictionary<SceneObject, string> paths, string where, int depth)
    {
        if (depth > 8) throw new ContentException($"{where}: the settings nest too deeply to be kept in a bundle.");
        foreach (var m in ContentMembers.Of(target.GetType()))
        {
            // A value that a fresh instance cannot give without an object to sit on is derived from that object
            // (a size from the parent's, a rectangle from the screen): the object's own values bring it back.
            if (!TryGet(m, target, out var value)) continue;
            object? def = null;
            // Three cases: no fresh instance, so the member is written uncompared; a fresh
            // instance that gives a value, so the two are compared; a fresh instance whose getter
            // throws, so the member is skipped.
            bool hasDefault = fresh is not null && TryGet(m, fresh, out def);
            if (fresh is not null && !hasDefault) continue;
            if (m.InPlace)
            {
                if (value is null) continue;
                var inner = new JsonObject();
                // Compares the settings object with the one a fresh owner makes. If that one is
                // null, the settings are written in full.
                WriteMembers(value, hasDefault ? def : null, inner, paths, where + "." + m.Name, depth + 1);
                // Settings that match the defaults leave no entry at all.
                if (inner.Count > 0) into[m.Name] = inner;
                continue;
            }
            // Two separate meshes or other asset objects do not count as the same even with equal
            // contents, so one that a constructor makes anew for its owner is written out.
            if (hasDefault && ContentMembers.Same(value, def)) continue;
            // A null that differs from the default is kept as a JSON null, so the reader clears
            // the member and does not leave the constructor's value there.
            into[m.Name] = Encode(value, m.Type, paths, where + "." + m.Name, 0);
        }
    }

    /// <summary>
    /// Reflection wraps an exception thrown inside a property getter in TargetInvocationException.
    /// The kinds named here mean the member has no value to give; others go on to the caller.
    /// </summary>
    private static bool TryGet(ContentMember m, object owner, out object? value)
    {
        try
        {
            value = m.Get(owner);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or System.Reflection.TargetInvocationException)
        {
            value = null;
            return false;
        }
    }

    /// <summary>
    /// Chooses by the value's actual type. The result for null is a JSON null, and nesting past 16
    /// is refused, the same limit Decode applies when reading.
    /// </summary>
    private JsonNode? Encode(object? value, Type declared, Dictionary<SceneObject, string> paths, string where, int depth)
    {
        if (value is null) return null;
        if (depth > 16) throw new ContentException($"{where}: the value nests too deeply to be kept in a bundle.");
        switch (value)
        {
            case bool b: return JsonValue.Create(b);
            case string s: return JsonValue.Create(s);
            case float f: return JsonValue.Create(f);
            case double d: return JsonValue.Create(d);
            case int i: return JsonValue.Create(i);
            case long l: return JsonValue.Create(l);
            case uint u: return JsonValue.Create(u);
            case ulong ul: return JsonValue.Create(ul);
            case short sh: return JsonValue.Create(sh);
            case ushort us: return JsonValue.Create(us);
            case byte by: return JsonValue.Create(by);
            case sbyte sb: return JsonValue.Create(sb);
            case char ch: return JsonValue.Create(ch.ToString());
            // Written as the name, which Decode parses back; combined flags become text such as
            // "A, B".
            case Enum e: return JsonValue.Create(e.ToString());
            case Vector2 v2: return new JsonArray(v2.X, v2.Y);
            case Vector3 v3: return new JsonArray(v3.X, v3.Y, v3.Z);
            case Vector4 v4: return new JsonArray(v4.X, v4.Y, v4.Z, v4.W);
            case Quaternion q: return new JsonArray(q.X, q.Y, q.Z, q.W);
            case Colour c: return new JsonArray(c.R, c.G, c.B, c.A);
            case Mesh mesh: return Ref("$mesh", AddMesh(mesh));
            case Material mat: return Ref("$material", AddMaterial(mat));
            case Texture tex: return Ref("$texture", AddTexture(tex));
            case Sprite sprite: return Ref("$sprite", AddSprite(sprite));
            case AudioClip clip:
                // A packaged clip is kept as its path, so its sound is not copied into the bundle.
                // The other asset types in this switch go into the bundle's tables without such a
                // lookup.
                return runtime.Resources.TryGetPath(clip, out var clipPath) ? new JsonObject { ["$resource"] = clipPath } : Ref("$clip", AddClip(clip));
            case Font font: return EncodeFont(font);
            case Template template: return Ref("$template", AddTemplate(template));
            case SceneObject o: return new JsonObject { ["$object"] = PathOf(o, paths, where) };
            case Transform t: return new JsonObject { ["$transform"] = PathOf(t.Object, paths, where) };
            case Component comp:
                // The "$" key has to come first, because the reader recognises a reference by its
                // first key. The type name lets it check that the index still lands on the right
                // component.
                return new JsonObject
                {
                    ["$component"] = PathOf(comp.Object, paths, where),
                    ["index"] = comp.Object.ComponentList.IndexOf(comp),
                    ["type"] = ContentMembers.NameOf(comp.GetType()),
                };
        }
        var type = value.GetType();
        if (value is IList list && ContentMembers.ElementOf(type) is { } element)
        {
            var array = new JsonArray();
            foreach (var item in list) array.Add(Encode(item, element, paths, where, depth + 1));
            return array;
        }
        // Comes before the record case, so an object loaded from the packaged resources is kept by
        // path and not copied member by member.
        if (runtime.Resources.TryGetPath(value, out var path)) return new JsonObject { ["$resource"] = path };
        if (ContentMembers.IsPlainRecord(type))
        {
            var obj = new JsonObject();
            foreach (var m in ContentMembers.Of(type))
            {
                // Unlike a component, a record is written with its default values too. In-place
                // members are left out because Decode refuses them inside a record.
                if (m.InPlace || !TryGet(m, value, out var v)) continue;
                obj[m.Name] = Encode(v, m.Type, paths, where + "." + m.Name, depth + 1);
            }
            return obj;
        }
        // A dictionary or a decimal ends here, for example: neither is a list, a plain record or a
        // case of the switch.
        throw new ContentException($"{where}: a {type.Name} cannot be kept in a bundle.");
    }

    private static JsonObject Ref(string kind, int index) => new() { [kind] = index };

    /// <summary>
    /// The paths cover the tree being written and nothing else. Inside a template that is the
    /// template's own tree, so a reference from it to an object of the surrounding scene is
    /// refused.
    /// </summary>
    private static string PathOf(SceneObject o, Dictionary<SceneObject, string> paths, string where) =>
        paths.TryGetValue(o, out var p)
            ? p
            : throw new ContentException($"{where} refers to '{o.Name}', which is not part of what is being written.");

    private static JsonNode EncodeFont(Font font)
    {
        // The two shared fonts are recognised by instance and come back as those same instances.
        // Another font is kept by its name and paths, and the reader makes a new one from them.
        if (ReferenceEquals(font, Font.Default)) return new JsonObject { ["$font"] = "default" };
        if (ReferenceEquals(font, Font.BuiltIn)) return new JsonObject { ["$font"] = "builtin" };
        return new JsonObject { ["$font"] = font.Name, ["regular"] = font.RegularPath, ["bold"] = font.BoldPath };
    }

    private int AddMesh(Mesh mesh) => Add(_meshes, mesh, () =>
    {
        // Only this first offset is stored. DecodeMesh works out where the other three blocks
        // begin from the vertex count, so they must follow without a gap and hold one normal and
        // one uv per vertex. Four vertices and 6 indices take 48 + 48 + 32 + 24 = 152 bytes.
        long at = Append(Floats(MemoryMarshal.Cast<Vector3, float>(mesh.Vertices)));
        Append(Floats(MemoryMarshal.Cast<Vector3, float>(mesh.Normals)));
        Append(Floats(MemoryMarshal.Cast<Vector2, float>(mesh.Uvs)));
        Append(Ints(mesh.Indices));
        Document.Meshes.Add(new MeshData { Name = mesh.Name, Offset = at, VertexCount = mesh.Vertices.Length, IndexCount = mesh.Indices.Length });
        return Document.Meshes.Count - 1;
    });

    private int AddTexture(Texture tex) => Add(_textures, tex, () =>
    {
        // The row holds no byte length; the reader takes width × height × 4, so a 2 × 2 texture
        // needs 16 bytes of pixels.
        Document.Textures.Add(new TextureData { Name = tex.Name, Width = tex.Width, Height = tex.Height, Offset = Append(tex.Pixels) });
        return Document.Textures.Count - 1;
    });

    private int AddMaterial(Material mat) => Add(_materials, mat, () =>
    {
        // -1 marks a material without a texture. AddTexture returns the known index for a texture
        // already written, so materials that share one point at the same row.
        int texture = mat.Texture is null ? -1 : AddTexture(mat.Texture);
        Document.Materials.Add(new MaterialData
        {
            Name = mat.Name,
            Colour = [mat.Colour.R, mat.Colour.G, mat.Colour.B, mat.Colour.A],
            Lit = mat.Lit,
            Texture = texture,
        });
        return Document.Materials.Count - 1;
    });

    private int AddSprite(Sprite sprite) => Add(_sprites, sprite, () =>
    {
        int texture = AddTexture(sprite.Texture);
        var r = sprite.PixelRect;
        var b = sprite.Border;
        Document.Sprites.Add(new SpriteData
        {
            Name = sprite.Name, Texture = texture, Rect = [r.X, r.Y, r.Width, r.Height], Border = [b.Left, b.Right, b.Top, b.Bottom],
        });
        return Document.Sprites.Count - 1;
    });

    private int AddClip(AudioClip clip) => Add(_clips, clip, () =>
    {
        var wav = clip.ToWav();
        // The length is stored because, unlike a mesh or a texture, nothing else in the row tells
        // the size of the WAV data.
        Document.Clips.Add(new ClipData { Name = clip.Name, Offset = Append(wav), Length = wav.Length });
        return Document.Clips.Count - 1;
    });

    private int AddTemplate(Template template)
    {
        if (_templates.TryGetValue(template, out int known)) return known;
        // The index is taken before the tree is written, so a template that names itself ends instead of recursing.
        int index = Document.Templates.Count;
        var data = new TemplateData { Name = template.Name };
        Document.Templates.Add(data);
        _templates[template] = index;
        // Instantiated only to be read, and registered so that DestroyMade removes it at the end.
        var root = Made(template.Instantiate());
        var paths = new Dictionary<SceneObject, string>();
        // Paths start afresh at "0" for a template, which is how the reader checks and builds it,
        // as the single root of its own list.
        Index(root, "0", paths);
        data.Root = WriteObject(root, paths);
        return index;
    }

    private static int Add(Dictionary<object, int> table, object item, Func<int> write)
    {
        if (table.TryGetValue(item, out int known)) return known;
        // The index is recorded only after write returns, so this suits items that cannot lead
        // back to themselves. Templates can, which is why AddTemplate does not use it.
        int index = write();
        table[item] = index;
        return index;
    }

    /// <summary>
    /// Writes the low byte first whatever the machine, because DecodeMesh copies the bytes back
    /// unconverted on little-endian machines. The value 1 becomes 00 00 80 3F.
    /// </summary>
    private static byte[] Floats(ReadOnlySpan<float> values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++) System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        return bytes;
    }

    /// <summary>
    /// Same byte order as Floats: 258 becomes 02 01 00 00.
    /// </summary>
    private static byte[] Ints(ReadOnlySpan<int> values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++) System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * 4), values[i]);
        return bytes;
    }
}
