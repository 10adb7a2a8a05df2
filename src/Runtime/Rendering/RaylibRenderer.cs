using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Runtime;

/// <summary>A pass drawn after the 3D view (the UI), in ascending order.</summary>
public interface IRenderPass
{
    int Order { get; }
    void Draw(GameRuntime runtime, int width, int height);
}

/// <summary>
/// Draws the mesh renderers of a runtime through its main camera with one directional light, an ambient term and
/// distance fog. The world is left-handed (z forward); the graphics library is right-handed, so z flips here and only
/// here.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float lit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            // a little sky light from above keeps faces turned away from the sun readable
            float sky = 0.5 + 0.5 * n.y;
            vec3 light = mix(vec3(1.0), ambient * sky + lightColor * diffuse, lit);
            vec3 c = base.rgb * light;
            float d = length(viewPos - fragPosition);
            float fog = exp(-(d * fogDensity) * (d * fogDensity));
            finalColor = vec4(mix(fogColor, c, clamp(fog, 0.0, 1.0)), base.a);
        }
        """;

    private Shader _shader;
    private RlMaterial _material;
    private int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogDensity, _locLit;
    private readonly Dictionary<Texture, Texture2D> _textures = new();
    private readonly List<RlMesh> _uploaded = new();
    private bool _ready;

    public int DrawCallsLastFrame { get; private set; }

    private void EnsureReady()
    {
        if (_ready) return;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_shader, "fogDensity");
        _locLit = Raylib.GetShaderLocation(_shader, "lit");
        _ready = true;
    }

    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>Draws the 3D view of the runtime's current scene.</summary>
    public void Render(GameRuntime rt, int width, int height)
    {
        EnsureReady();
        DrawCallsLastFrame = 0;
        var cam = rt.GetMainCamera();
        var bg = cam?.Background ?? new Colour(0.1f, 0.1f, 0.12f);
        Raylib.ClearBackground(ToColor(bg));
        if (cam is null) return;

        var light = FindLight(rt);
        var dir = Vector3.Normalize(Flip(light?.Direction ?? Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f))));
        var lc = (light?.Colour ?? Colour.White).ToVector4() * (light?.Intensity ?? 1f);
        var amb = (light?.Ambient ?? new Colour(0.35f, 0.35f, 0.4f)).ToVector4();
        var fog = (light?.FogColour ?? bg).ToVector4();
        float fogDensity = light?.FogDensity ?? 0f;
        var camPos = Flip(cam.Transform.Position);
        SetVec3(_locLightDir, dir);
        SetVec3(_locLightColor, new Vector3(lc.X, lc.Y, lc.Z));
        SetVec3(_locAmbient, new Vector3(amb.X, amb.Y, amb.Z));
        SetVec3(_locViewPos, camPos);
        SetVec3(_locFogColor, new Vector3(fog.X, fog.Y, fog.Z));
        Raylib.SetShaderValue(_shader, _locFogDensity, fogDensity, ShaderUniformDataType.Float);

        var camera = new Camera3D
        {
            Position = camPos,
            Target = Flip(cam.Transform.Position + cam.Transform.Forward),
            Up = Flip(cam.Transform.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        Raylib.BeginMode3D(camera);
        var objects = rt.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var comps = o.ComponentList;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is MeshRenderer { Enabled: true, Mesh: { } mesh } r) Draw(mesh, r.Material, o.Transform.LocalToWorld);
            }
        }
        Raylib.EndMode3D();
    }

    private static DirectionalLight? FindLight(GameRuntime rt)
    {
        var objects = rt.Objects;
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var l = o.GetComponent<DirectionalLight>();
            if (l is not null && l.Enabled) return l;
        }
        return null;
    }

    private void Draw(Mesh mesh, Material material, Matrix4x4 world)
    {
        var gpu = Upload(mesh);
        var mat = _material;
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(material.Colour);
        mat.Maps[(int)MaterialMapIndex.Albedo].Texture = material.Texture is null ? WhiteTexture() : Upload(material.Texture);
        Raylib.SetShaderValue(_shader, _locLit, material.Lit ? 1f : 0f, ShaderUniformDataType.Float);
        var model = FlipZ * world * FlipZ;
        Raylib.DrawMesh(gpu, mat, Matrix4x4.Transpose(model));
        DrawCallsLastFrame++;
    }

    private Texture2D _white;
    private bool _hasWhite;

    private Texture2D WhiteTexture()
    {
        if (_hasWhite) return _white;
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _hasWhite = true;
        return _white;
    }

    private Texture2D Upload(Texture t)
    {
        if (_textures.TryGetValue(t, out var tex)) return tex;
        fixed (byte* p = t.Pixels)
        {
            var img = new Image
            {
                Data = p,
                Width = t.Width,
                Height = t.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _textures[t] = tex;
        return tex;
    }

    private RlMesh Upload(Mesh mesh)
    {
        if (mesh.GpuHandle is RlMesh existing) return existing;
        // 16-bit indices: large meshes go up unindexed.
        bool indexed = mesh.Vertices.Length <= ushort.MaxValue;
        int vcount = indexed ? mesh.Vertices.Length : mesh.Indices.Length;
        var rl = new RlMesh(vcount, mesh.TriangleCount);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocTexCoords();
        var verts = rl.VerticesAs<Vector3>();
        var norms = rl.NormalsAs<Vector3>();
        var uvs = rl.TexCoordsAs<Vector2>();
        if (indexed)
        {
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                verts[i] = Flip(mesh.Vertices[i]);
                norms[i] = Flip(mesh.Normals[i]);
                uvs[i] = mesh.Uvs[i];
            }
            rl.AllocIndices();
            var idx = rl.IndicesAs<ushort>();
            // Mirroring z turns the winding around; the graphics library wants counter-clockwise fronts.
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                idx[i] = (ushort)mesh.Indices[i];
                idx[i + 1] = (ushort)mesh.Indices[i + 2];
                idx[i + 2] = (ushort)mesh.Indices[i + 1];
            }
        }
        else
        {
            for (int i = 0; i < mesh.Indices.Length; i++)
            {
                int k = mesh.Indices[i - i % 3 + (i % 3 == 0 ? 0 : 3 - i % 3)];
                verts[i] = Flip(mesh.Vertices[k]);
                norms[i] = Flip(mesh.Normals[k]);
                uvs[i] = mesh.Uvs[k];
            }
        }
        Raylib.UploadMesh(ref rl, false);
        mesh.GpuHandle = rl;
        _uploaded.Add(rl);
        return rl;
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

    internal static Color ToColor(Colour c) =>
        new((byte)(MathUtil.Clamp01(c.R) * 255), (byte)(MathUtil.Clamp01(c.G) * 255), (byte)(MathUtil.Clamp01(c.B) * 255),
            (byte)(MathUtil.Clamp01(c.A) * 255));

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        Raylib.UnloadShader(_shader);
        _ready = false;
    }
}
