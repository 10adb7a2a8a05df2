using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Runtime;

/// <summary>
/// The data of an object template or a scene: root object trees, the templates their components refer to, and
/// tables of the meshes, textures, materials, sprites and clips they use. Component values refer to table entries
/// by index ("$mesh": 0) and to objects of their own tree by index path ("$object": "0/2"). The payload of a bundle is
/// the document as JSON (after its length, 4 bytes) followed by the binary data of meshes, pixels and sounds, which
/// the tables give by offset.
/// </summary>
internal sealed class ContentDocument
{
    public string Name { get; set; } = string.Empty;
    public List<MeshData> Meshes { get; set; } = [];
    public List<TextureData> Textures { get; set; } = [];
    public List<MaterialData> Materials { get; set; } = [];
    public List<SpriteData> Sprites { get; set; } = [];
    public List<ClipData> Clips { get; set; } = [];

    /// <summary>Templates that component values name; each has one root and paths of its own.</summary>
    public List<TemplateData> Templates { get; set; } = [];

    public List<ObjectData> Roots { get; set; } = [];

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        MaxDepth = 128,
    };

    /// <summary>The binary data the tables point into.</summary>
    [JsonIgnore]
    public ReadOnlyMemory<byte> Data { get; private set; }

    public byte[] ToPayload(ReadOnlySpan<byte> data)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(this, Json);
        var payload = new byte[4 + json.Length + data.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(payload, json.Length);
        json.CopyTo(payload, 4);
        data.CopyTo(payload.AsSpan(4 + json.Length));
        return payload;
    }

    public static ContentDocument Parse(ReadOnlyMemory<byte> payload, string key)
    {
        var span = payload.Span;
        int length = span.Length >= 4 ? System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(span) : -1;
        if (length < 0 || length > span.Length - 4) throw new ContentException($"The bundle of '{key}' is damaged: its data is cut short.");
        try
        {
            var doc = JsonSerializer.Deserialize<ContentDocument>(span.Slice(4, length), Json) ?? throw new ContentException($"The bundle of '{key}' is empty.");
            doc.Data = payload[(4 + length)..];
            return doc;
        }
        catch (JsonException e)
        {
            throw new ContentException($"The bundle of '{key}' is damaged: {e.Message}", e);
        }
    }
}

internal sealed class TemplateData
{
    public string Name { get; set; } = string.Empty;
    public ObjectData Root { get; set; } = new();
}

internal sealed class ObjectData
{
    public string Name { get; set; } = string.Empty;
    public string? Tag { get; set; }
    public int Layer { get; set; }
    public bool Active { get; set; } = true;
    public float[] Position { get; set; } = [0, 0, 0];
    public float[] Rotation { get; set; } = [0, 0, 0, 1];
    public float[] Scale { get; set; } = [1, 1, 1];
    public List<ComponentData> Components { get; set; } = [];
    public List<ObjectData> Children { get; set; } = [];
}

internal sealed class ComponentData
{
    public string Type { get; set; } = string.Empty;
    public bool Enabled { get; set; } = true;

    /// <summary>The values set on the component by whoever built it, by member name, in the order to set them.</summary>
    public JsonObject Fields { get; set; } = new();
}

/// <summary>A mesh in the binary data from its offset: positions, normals, texture coordinates (little-endian floats),
/// then the indices (little-endian 32-bit integers).</summary>
internal sealed class MeshData
{
    public string Name { get; set; } = string.Empty;
    public long Offset { get; set; }
    public int VertexCount { get; set; }
    public int IndexCount { get; set; }
}

internal sealed class TextureData
{
    public string Name { get; set; } = string.Empty;
    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>Where its RGBA bytes (top row first) start in the binary data.</summary>
    public long Offset { get; set; }
}

internal sealed class MaterialData
{
    public string Name { get; set; } = string.Empty;
    public float[] Colour { get; set; } = [1, 1, 1, 1];
    public bool Lit { get; set; } = true;
    public int Texture { get; set; } = -1;
}

internal sealed class SpriteData
{
    public string Name { get; set; } = string.Empty;
    public int Texture { get; set; }
    public float[] Rect { get; set; } = [0, 0, 0, 0];

    /// <summary>Left, right, top, bottom: the corners that keep their size when the sprite is drawn sliced.</summary>
    public float[] Border { get; set; } = [0, 0, 0, 0];
}

internal sealed class ClipData
{
    public string Name { get; set; } = string.Empty;

    /// <summary>Where the clip's WAVE file lies in the binary data.</summary>
    public long Offset { get; set; }
    public int Length { get; set; }
}
