using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlImage = Raylib_cs.Image;

namespace Runtime;

/// <summary>A pass drawn after the 3D view (the UI), in ascending order.</summary>
public interface IRenderPass
{
    int Order { get; }
    void Draw(GameRuntime runtime, int width, int height);
}

/// <summary>
/// Draws the mesh renderers and particle bursts of a runtime through its main camera with one directional light, an
/// ambient term, distance fog and, as the render settings ask, a shadow map, a draw distance and a picture scale. The
/// world is left-handed (z forward); the graphics library is right-handed, so z flips here and only here.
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
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform float shadowOn;
        uniform float shadowTexel;
        uniform int shadowRadius;
        uniform float shadowNormalOffset;
        out vec4 finalColor;

        float shadowAt(vec3 n)
        {
            // Looking up a little off the surface keeps it from shadowing itself.
            vec4 ls = lightVP * vec4(fragPosition + n * shadowNormalOffset, 1.0);
            vec3 p = ls.xyz / ls.w * 0.5 + 0.5;
            if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z > 1.0) return 0.0;
            float bias = 0.0005;
            float hidden = 0.0;
            float taps = 0.0;
            for (int x = -shadowRadius; x <= shadowRadius; x++)
            {
                for (int y = -shadowRadius; y <= shadowRadius; y++)
                {
                    float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
                    hidden += (p.z - bias > d) ? 1.0 : 0.0;
                    taps += 1.0;
                }
            }
            return hidden / taps;
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            if (shadowOn > 0.5 && diffuse > 0.0) diffuse *= 1.0 - shadowAt(n);
            // a little sky light from above keeps faces turned away from the sun readable
            float sky = 0.5 + 0.5 * n.y;
            vec3 light = mix(vec3(1.0), ambient * sky + lightColor * diffuse, lit);
            vec3 c = base.rgb * light;
            float d = length(viewPos - fragPosition);
            float fog = exp(-(d * fogDensity) * (d * fogDensity));
            finalColor = vec4(mix(fogColor, c, clamp(fog, 0.0, 1.0)), base.a);
        }
        """;

    private const string DepthVertexShader = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragmentShader = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private const int ShadowSlot = 10;

    private Shader _shader, _depthShader;
    private RlMaterial _material, _depthMaterial;
    private int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogDensity, _locLit;
    private int _locLightVP, _locShadowMap, _locShadowOn, _locShadowTexel, _locShadowRadius, _locShadowNormalOffset;
    private RenderTexture2D _shadowTarget, _picture;
    private int _shadowSize;
    private bool _hasPicture;
    private readonly List<(Mesh Mesh, Material Material, Matrix4x4 World, bool CastShadows)> _visible = new();
    private readonly List<ParticleBurst> _bursts = new();
    private readonly Dictionary<Texture, Texture2D> _textures = new();
    private readonly List<Mesh> _uploaded = new();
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
        _locLightVP = Raylib.GetShaderLocation(_shader, "lightVP");
        _locShadowMap = Raylib.GetShaderLocation(_shader, "shadowMap");
        _locShadowOn = Raylib.GetShaderLocation(_shader, "shadowOn");
        _locShadowTexel = Raylib.GetShaderLocation(_shader, "shadowTexel");
        _locShadowRadius = Raylib.GetShaderLocation(_shader, "shadowRadius");
        _locShadowNormalOffset = Raylib.GetShaderLocation(_shader, "shadowNormalOffset");
        _depthShader = Raylib.LoadShaderFromMemory(DepthVertexShader, DepthFragmentShader);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
        _ready = true;
    }

    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>Draws the 3D view of the runtime's current scene as its render settings ask.</summary>
    public void Render(GameRuntime rt, int width, int height)
    {
        EnsureReady();
        DrawCallsLastFrame = 0;
        var quality = RenderQuality.Of(rt).ActiveRenderSettings;
        var cam = rt.GetMainCamera();
        var bg = cam?.Background ?? new Colour(0.1f, 0.1f, 0.12f);
        if (cam is null)
        {
            Raylib.ClearBackground(ToColor(bg));
            return;
        }

        var light = FindLight(rt);
        var dir = Vector3.Normalize(Flip(light?.Direction ?? Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f))));
        var lc = (light?.Colour ?? Colour.White).ToVector4() * (light?.Intensity ?? 1f);
        var amb = (light?.Ambient ?? new Colour(0.35f, 0.35f, 0.4f)).ToVector4();
        var fog = (light?.FogColour ?? bg).ToVector4();
        float fogDensity = light?.FogDensity ?? 0f;
        var camWorld = cam.Transform.Position;
        var camPos = Flip(camWorld);
        float far = MathF.Min(cam.FarClip, quality.DrawDistance);
        CollectVisible(rt, camWorld, far);

        bool shadows = quality.ShadowMapSize > 0 && light is not null;
        if (shadows) RenderShadowMap(quality, dir, camWorld + cam.Transform.Forward * (quality.ShadowDistance * 0.5f));

        float scale = Math.Clamp(quality.ResolutionScale, 0.25f, 2f);
        bool offscreen = MathF.Abs(scale - 1f) > 0.01f;
        int pw = Math.Max(1, (int)MathF.Round(width * scale)), ph = Math.Max(1, (int)MathF.Round(height * scale));
        if (offscreen)
        {
            EnsurePicture(pw, ph);
            Raylib.BeginTextureMode(_picture);
        }
        Raylib.ClearBackground(ToColor(bg));

        SetVec3(_locLightDir, dir);
        SetVec3(_locLightColor, new Vector3(lc.X, lc.Y, lc.Z));
        SetVec3(_locAmbient, new Vector3(amb.X, amb.Y, amb.Z));
        SetVec3(_locViewPos, camPos);
        SetVec3(_locFogColor, new Vector3(fog.X, fog.Y, fog.Z));
        Raylib.SetShaderValue(_shader, _locFogDensity, fogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locShadowOn, shadows ? 1f : 0f, ShaderUniformDataType.Float);

        var camera = new Camera3D
        {
            Position = camPos,
            Target = Flip(camWorld + cam.Transform.Forward),
            Up = Flip(cam.Transform.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(cam.NearClip, far);
        Raylib.BeginMode3D(camera);
        if (shadows)
        {
            Rlgl.EnableShader(_shader.Id);
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadowTarget.Depth.Id);
            int slot = ShadowSlot;
            Rlgl.SetUniform(_locShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
        }
        foreach (var v in _visible) Draw(v.Mesh, v.Material, v.World);
        DrawParticles(camera);
        Raylib.EndMode3D();
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        if (offscreen)
        {
            Raylib.EndTextureMode();
            // Render textures are stored bottom-up: the negative height turns the picture right way round.
            Raylib.DrawTexturePro(_picture.Texture, new Rectangle(0, 0, pw, -ph), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
            DrawCallsLastFrame++;
        }
    }

    private void CollectVisible(GameRuntime rt, Vector3 camWorld, float far)
    {
        _visible.Clear();
        _bursts.Clear();
        var objects = rt.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var comps = o.ComponentList;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is MeshRenderer { Enabled: true, Mesh: { } mesh } r)
                {
                    // Beyond the draw distance an object costs nothing.
                    var b = r.WorldBounds;
                    if (Vector3.Distance(b.Center, camWorld) - b.Extents.Length() > far) continue;
                    _visible.Add((mesh, r.Material, o.Transform.LocalToWorld, r.CastShadows));
                }
                else if (comps[c] is ParticleBurst { IsActiveAndEnabled: true, IsPlaying: true } p)
                {
                    _bursts.Add(p);
                }
            }
        }
    }

    private void RenderShadowMap(RenderSettingsAsset quality, Vector3 lightDir, Vector3 focusWorld)
    {
        EnsureShadowMap(quality.ShadowMapSize);
        float reach = MathF.Max(5f, quality.ShadowDistance);
        var focus = Flip(focusWorld);
        var lightCam = new Camera3D
        {
            Position = focus - lightDir * reach * 2f,
            Target = focus,
            Up = MathF.Abs(lightDir.Y) > 0.99f ? new Vector3(0, 0, 1) : new Vector3(0, 1, 0),
            FovY = reach * 2f,
            Projection = CameraProjection.Orthographic,
        };
        Raylib.BeginTextureMode(_shadowTarget);
        Raylib.ClearBackground(Color.White);
        Rlgl.SetClipPlanes(0.5, reach * 4f);
        Raylib.BeginMode3D(lightCam);
        var lightView = Rlgl.GetMatrixModelview();
        var lightProj = Rlgl.GetMatrixProjection();
        foreach (var v in _visible)
        {
            if (!v.CastShadows) continue;
            var model = FlipZ * v.World * FlipZ;
            Raylib.DrawMesh(Upload(v.Mesh), _depthMaterial, Matrix4x4.Transpose(model));
            DrawCallsLastFrame++;
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        var lightVP = Raymath.MatrixMultiply(lightView, lightProj);
        Raylib.SetShaderValueMatrix(_shader, _locLightVP, lightVP);
        Raylib.SetShaderValue(_shader, _locShadowTexel, 1f / quality.ShadowMapSize, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locShadowRadius, quality.ShadowFilterRadius, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _locShadowNormalOffset, 1.5f * reach * 2f / quality.ShadowMapSize, ShaderUniformDataType.Float);
    }

    private void EnsureShadowMap(int size)
    {
        if (_shadowSize == size) return;
        if (_shadowSize > 0)
        {
            Rlgl.UnloadFramebuffer(_shadowTarget.Id);
            Rlgl.UnloadTexture(_shadowTarget.Depth.Id);
        }
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        // Depth only: the colour texture is a size the library reads, with no image behind it.
        target.Texture = new Texture2D { Id = 0, Width = size, Height = size };
        target.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(size, size, false), Width = size, Height = size, Mipmaps = 1 };
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(target.Id)) Log.Warning("The shadow map could not be set up; shadows may be missing.");
        Rlgl.DisableFramebuffer();
        _shadowTarget = target;
        _shadowSize = size;
    }

    private void EnsurePicture(int w, int h)
    {
        if (_hasPicture && _picture.Texture.Width == w && _picture.Texture.Height == h) return;
        if (_hasPicture) Raylib.UnloadRenderTexture(_picture);
        _picture = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_picture.Texture, TextureFilter.Bilinear);
        _hasPicture = true;
    }

    private void DrawParticles(Camera3D camera)
    {
        if (_bursts.Count == 0) return;
        // Particles are see-through: they test depth but do not hide each other.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var white = WhiteTexture();
        foreach (var b in _bursts)
        {
            foreach (ref readonly var p in b.Particles)
            {
                var (size, colour) = b.Look(p);
                Raylib.DrawBillboard(camera, white, Flip(p.Position), size, ToColor(colour));
            }
            DrawCallsLastFrame++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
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
            var img = new RlImage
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
        _uploaded.Add(mesh);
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
        // The handles belong to this window's graphics context; a later window uploads the meshes again.
        foreach (var m in _uploaded)
        {
            if (m.GpuHandle is RlMesh rl) Raylib.UnloadMesh(rl);
            m.GpuHandle = null;
        }
        _uploaded.Clear();
        if (_shadowSize > 0)
        {
            Rlgl.UnloadFramebuffer(_shadowTarget.Id);
            Rlgl.UnloadTexture(_shadowTarget.Depth.Id);
            _shadowSize = 0;
        }
        if (_hasPicture) Raylib.UnloadRenderTexture(_picture);
        _hasPicture = false;
        Raylib.UnloadShader(_depthShader);
        Raylib.UnloadShader(_shader);
        _ready = false;
    }
}
