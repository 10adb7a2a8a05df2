using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Runtime;

/// <summary>
/// The data of an object template or a scene: root object trees, the templates their components refer to, and
/// tables of the meshes, textures, materials, sprites and clips they use. Component values refer to table entries
/// by index ("$mesh": 0) and to objects of their own tree by index path ("$object": "0/2").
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

    public byte[] ToUtf8() => JsonSerializer.SerializeToUtf8Bytes(this, Json);

    public static ContentDocument Parse(ReadOnlySpan<byte> utf8, string key)
    {
        try
        {
            return JsonSerializer.Deserialize<ContentDocument>(utf8, Json) ?? throw new ContentException($"The bundle of '{key}' is empty.");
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

/// <summary>Vertex data as little-endian floats and indices as little-endian 32-bit integers, in base64.</summary>
internal sealed class MeshData
{
    public string Name { get; set; } = string.Empty;
    public string Vertices { get; set; } = string.Empty;
    public string Normals { get; set; } = string.Empty;
    public string Uvs { get; set; } = string.Empty;
    public string Indices { get; set; } = string.Empty;
}

internal sealed class TextureData
{
    public string Name { get; set; } = string.Empty;
    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>RGBA bytes, top row first, in base64.</summary>
    public string Pixels { get; set; } = string.Empty;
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
}

internal sealed class ClipData
{
    public string Name { get; set; } = string.Empty;

    /// <summary>The clip as a WAVE file, in base64.</summary>
    public string Wav { get; set; } = string.Empty;
}
