/*
 * Turns the scene into draw calls, and holds the graphics objects this takes. Render works in a
 * fixed order: Collect gathers and sorts what the camera or the light's box can reach,
 * RenderShadowMap draws the casters' depth, then the visible items are drawn, particles last, and
 * a scaled picture is stretched onto the window. DrawBatches serves both the shadow and the main
 * pass and reuses the same lists and instance array. Shaders, meshes and textures are uploaded
 * when first needed and kept until Dispose, which needs the graphics context still open.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlImage = Raylib_cs.Image;

namespace Runtime;

/// <summary>A pass drawn after the 3D view (the UI), in ascending order.</summary>
public interface IRenderPass
{
    int Order { get; }
    void Draw(GameRuntime runtime, int width, int height);

    /// <summary>Draw calls the pass issued in the last frame it drew (for the frame statistics).</summary>
    int DrawCallsLastFrame => 0;
}

/// <summary>
/// Draws the mesh renderers and particle bursts of a runtime through its main camera with one directional light, an
/// ambient term, distance fog and, as the render settings ask, a shadow map, a draw distance and a picture scale. The
/// world is left-handed (z forward); the graphics library is right-handed, so z flips here and only here.
/// </summary>
/// <remarks>
/// Under a software rasteriser every draw call costs tens of microseconds, so the renderer keeps them few: renderers
/// outside the view (or, for the shadow map, outside the light's box) are left out, and the rest are sorted by mesh,
/// texture and lighting and drawn as one instanced call per run, each instance carrying its pose and colour.
/// </remarks>
public sealed unsafe class RaylibRenderer : IDisposable
{
    // Instance attributes sit above the library's own vertex attribute slots.
    private const int InstanceModelSlot = 10, InstanceColourSlot = 14;
    /// <summary>
    /// Sixteen floats of pose and four of colour, 80 bytes per instance. DrawBatches writes this
    /// layout and Instanced describes it to the graphics card, so they must change together.
    /// </summary>
    private const int InstanceFloats = 20, InstanceStride = InstanceFloats * sizeof(float);
    private const int GlFloat = 0x1406;

    /// <summary>
    /// The layout locations must equal InstanceModelSlot and InstanceColourSlot; the matrix takes
    /// slots 10 to 13, one per column. The vertexPosition family of names is what the library ties
    /// to its own mesh attributes. The normal goes through the inverse transpose so that uneven
    /// scaling does not tilt it.
    /// </summary>
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceModel;
        layout(location = 14) in vec4 instanceColour;
        uniform mat4 viewProj;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColour;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(transpose(inverse(mat3(instanceModel))) * vertexNormal);
            fragColour = instanceColour;
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>
    /// Shadow is the share of (2 * radius + 1)² taps that lie nearer to the light, so radius 1
    /// averages 9; points outside the map count as lit. Fog keeps exp(-(distance * density)²) of
    /// the surface colour: at density 0.004 and distance 250 that is about 0.37. Unlit surfaces
    /// skip the light but still fade into the fog. The uniform names are looked up as strings in
    /// EnsureReady.
    /// </summary>
    private const string FragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColour;
        uniform sampler2D texture0;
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
            vec4 base = texture(texture0, fragTexCoord) * fragColour;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            // Unlit surfaces take no light, so they skip the shadow map's taps too.
            if (lit > 0.5 && shadowOn > 0.5 && diffuse > 0.0) diffuse *= 1.0 - shadowAt(n);
            // a little sky light from above keeps faces turned away from the sun readable
            float sky = 0.5 + 0.5 * n.y;
            vec3 light = mix(vec3(1.0), ambient * sky + lightColor * diffuse, lit);
            vec3 c = base.rgb * light;
            float d = length(viewPos - fragPosition);
            float fog = exp(-(d * fogDensity) * (d * fogDensity));
            finalColor = vec4(mix(fogColor, c, clamp(fog, 0.0, 1.0)), base.a);
        }
        """;

    /// <summary>
    /// Reads the pose from the same slots as the main shader, because both passes fill their
    /// attributes through DrawBatches.
    /// </summary>
    private const string DepthVertexShader = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceModel;
        uniform mat4 viewProj;
        void main() { gl_Position = viewProj * instanceModel * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The shadow target has no colour attachment, so this output goes nowhere; the depth is
    /// written by the graphics card itself.
    /// </summary>
    private const string DepthFragmentShader = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// The texture unit of the shadow map, kept apart from unit 0, where DrawBatches binds surface
    /// textures. It has no tie to the vertex attribute slot of the same number.
    /// </summary>
    private const int ShadowSlot = 10;

    /// <summary>A mesh on the graphics card, numbered so that draws of it sort together.</summary>
    private sealed class GpuMesh(RlMesh mesh, int id, bool indexed, int count)
    {
        public readonly RlMesh Mesh = mesh;
        public readonly int Id = id;
        public readonly bool Indexed = indexed;
        /// <summary>
        /// What the draw call counts: indices when indexed, otherwise vertices.
        /// </summary>
        public readonly int Count = count;
    }

    /// <summary>
    /// One renderer's share of a frame, copied out of the scene so that sorting and drawing need
    /// not go back to the components.
    /// </summary>
    private struct DrawItem
    {
        public GpuMesh Gpu;
        public uint TextureId;
        public bool Lit;
        public bool Translucent;
        /// <summary>
        /// Squared, which is enough for comparing and saves a root.
        /// </summary>
        public float Distance;
        /// <summary>
        /// The squared half diagonal of the world box, used for ordering and not as a length.
        /// </summary>
        public float Size;
        /// <summary>
        /// The pose in the graphics library's frame, with z already flipped.
        /// </summary>
        public Matrix4x4 Model;
        public Colour Colour;
    }

    /// <summary>
    /// A run of neighbouring instances. First and Count point into the instance data, so batches
    /// can be reordered without moving that data. Size is the smallest of the run.
    /// </summary>
    private readonly record struct Batch(GpuMesh Gpu, uint TextureId, bool Lit, int First, int Count, float Size, bool Translucent);

    /// <summary>
    /// Small things first, the ground last: what the road and the vehicles hide of a big surface then fails the depth
    /// test before it is shaded. See-through runs keep their far-to-near places after the opaque ones.
    /// </summary>
    private sealed class BatchOrder : IComparer<Batch>
    {
        /// <summary>
        /// Must stay above Comparison: static fields are set in the order written, and the delegate
        /// binds to this object.
        /// </summary>
        public static readonly BatchOrder Instance = new();
        public static readonly Comparison<Batch> Comparison = Instance.Compare;

        public int Compare(Batch a, Batch b)
        {
            // Of a mixed pair the opaque run goes first. Two see-through runs compare by First,
            // which follows the far-to-near sort of the items.
            if (a.Translucent || b.Translucent) return a.Translucent == b.Translucent ? a.First.CompareTo(b.First) : a.Translucent ? 1 : -1;
            int c = a.Size.CompareTo(b.Size);
            return c != 0 ? c : a.First.CompareTo(b.First);
        }
    }

    /// <summary>Opaque draws by mesh, texture and lighting, so equal ones lie together; see-through ones last, far to near.</summary>
    private sealed class DrawOrder : IComparer<DrawItem>
    {
        /// <summary>
        /// Declared before Comparison, which is built from it.
        /// </summary>
        public static readonly DrawOrder Instance = new();
        public static readonly Comparison<DrawItem> Comparison = Instance.Compare;

        public int Compare(DrawItem a, DrawItem b)
        {
            if (a.Translucent != b.Translucent) return a.Translucent ? 1 : -1;
            // The operands are reversed to put the larger distance first: 100 is drawn before 25,
            // so nearer surfaces blend over farther ones.
            if (a.Translucent) return b.Distance.CompareTo(a.Distance);
            // The mesh comes first because the shadow pass joins equal meshes whatever their
            // texture; sorting by texture first would split those runs.
            int c = a.Gpu.Id.CompareTo(b.Gpu.Id);
            if (c != 0) return c;
            c = a.TextureId.CompareTo(b.TextureId);
            return c != 0 ? c : a.Lit.CompareTo(b.Lit);
        }
    }

    private Shader _shader, _depthShader;
    private int _locViewProj, _locDepthViewProj, _locTexture0;
    private int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogDensity, _locLit;
    private int _locLightVP, _locShadowMap, _locShadowOn, _locShadowTexel, _locShadowRadius, _locShadowNormalOffset;
    private RenderTexture2D _shadowTarget, _picture;
    /// <summary>
    /// Side length of the current shadow map in texels; 0 means none exists.
    /// </summary>
    private int _shadowSize;
    private bool _hasPicture;
    /// <summary>
    /// These lists are cleared and refilled each frame, which keeps their storage and spares new
    /// allocations.
    /// </summary>
    private readonly List<DrawItem> _visible = new();
    private readonly List<DrawItem> _casters = new();
    private readonly List<Batch> _batches = new();
    private readonly List<ParticleBurst> _bursts = new();
    private readonly Dictionary<Texture, Texture2D> _textures = new();
    /// <summary>
    /// The meshes given a handle by this renderer, so that Dispose can clear them; its count also
    /// supplies the next GpuMesh id.
    /// </summary>
    private readonly List<Mesh> _uploaded = new();
    /// <summary>
    /// Staging memory for instance data, starting with room for 64 instances. The shadow and the
    /// main pass overwrite it in turn.
    /// </summary>
    private float[] _instanceData = new float[InstanceFloats * 64];
    /// <summary>
    /// Each pass has its own buffer on the graphics card, so the main pass does not overwrite what
    /// the shadow pass drew from.
    /// </summary>
    private uint _mainInstances, _shadowInstances;
    /// <summary>
    /// Buffer sizes in bytes; 0 means the buffer has not been created.
    /// </summary>
    private int _mainCapacity, _shadowCapacity;
    private bool _ready;

    public int DrawCallsLastFrame { get; private set; }

    /// <summary>
    /// Compiles the shaders and looks up their uniforms on the first frame rather than at
    /// construction, as this needs an open window. Locations are cached because each lookup is a
    /// search by name.
    /// </summary>
    private void EnsureReady()
    {
        if (_ready) return;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _locViewProj = Raylib.GetShaderLocation(_shader, "viewProj");
        _locTexture0 = Raylib.GetShaderLocation(_shader, "texture0");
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
        _locDepthViewProj = Raylib.GetShaderLocation(_depthShader, "viewProj");
        _ready = true;
    }

    /// <summary>
    /// Mirrors a point or a direction between the world's frame and the library's; applied twice it
    /// gives back the input.
    /// </summary>
    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// The same mirroring as a matrix, for poses.
    /// </summary>
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>Draws the 3D view of the runtime's current scene as its render settings ask.</summary>
    public void Render(GameRuntime rt, int width, int height)
    {
        EnsureReady();
        DrawCallsLastFrame = 0;
        var quality = RenderQuality.Of(rt).ActiveRenderSettings;
        var cam = rt.GetMainCamera();
        var bg = cam?.Background ?? new Colour(0.1f, 0.1f, 0.12f);
        // Without a camera the frame is just cleared, and nothing is collected or uploaded.
        if (cam is null)
        {
            Raylib.ClearBackground(ToColor(bg));
            return;
        }

        var light = rt.GetLight();
        // With no light in the scene a fixed slanting direction stands in, so surfaces still show
        // their shape.
        var worldDir = Vector3.Normalize(light?.Direction ?? Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f)));
        var dir = Flip(worldDir);
        var lc = (light?.Colour ?? Colour.White).ToVector4() * (light?.Intensity ?? 1f);
        var amb = (light?.Ambient ?? new Colour(0.35f, 0.35f, 0.4f)).ToVector4();
        var fog = (light?.FogColour ?? bg).ToVector4();
        // Zero without a light, which makes the fog factor exp(0) = 1 and leaves colours
        // untouched.
        float fogDensity = light?.FogDensity ?? 0f;
        var camWorld = cam.Transform.Position;
        var camPos = Flip(camWorld);
        // Serves both the culling volume and the clip planes, so that objects are not culled while
        // still in range of the projection.
        float far = MathF.Min(cam.FarClip, quality.DrawDistance);

        float scale = Math.Clamp(quality.ResolutionScale, 0.25f, 2f);
        // A scale within 0.01 of 1 draws straight to the window and saves the extra copy.
        bool offscreen = MathF.Abs(scale - 1f) > 0.01f;
        // At scale 0.5 a 1280 × 720 window gives 640 × 360; the lower bound keeps a tiny window
        // from asking for an empty picture.
        int pw = Math.Max(1, (int)MathF.Round(width * scale)), ph = Math.Max(1, (int)MathF.Round(height * scale));

        bool shadows = quality.ShadowMapSize > 0 && light is not null;
        // Half the width of the shadowed area, at least 5 so that the light's box does not
        // collapse at small distances.
        float reach = MathF.Max(5f, quality.ShadowDistance);
        // Moves the shadowed area ahead of the camera: a distance of 60 centres it 30 units in
        // front, so less of the map is spent behind the viewer.
        var focusWorld = camWorld + cam.Transform.Forward * (quality.ShadowDistance * 0.5f);
        float fov = cam.FieldOfViewFor(pw / (float)ph);
        // Built in the unflipped world frame, because Collect tests it against world boxes.
        var view = Frustum.Perspective(camWorld, cam.Transform.Forward, cam.Transform.Up, fov, pw / (float)ph, cam.NearClip, far);
        var lightBox = shadows ? LightBox(worldDir, focusWorld, reach) : default;
        // Must run before both passes, as it fills the lists they draw.
        Collect(rt, view, shadows, lightBox, camWorld);

        // Comes before the picture is begun: ending a texture mode returns to the window, so a
        // shadow pass inside it would lose the picture as target.
        if (shadows) RenderShadowMap(quality, dir, Flip(focusWorld), reach);

        if (offscreen)
        {
            EnsurePicture(pw, ph);
            Raylib.BeginTextureMode(_picture);
        }
        Raylib.ClearBackground(ToColor(bg));

        var camera = new Camera3D
        {
            Position = camPos,
            Target = Flip(camWorld + cam.Transform.Forward),
            Up = Flip(cam.Transform.Up),
            FovY = fov,
            Projection = CameraProjection.Perspective,
        };
        // Set before BeginMode3D, which builds the projection from these planes.
        Rlgl.SetClipPlanes(cam.NearClip, far);
        Raylib.BeginMode3D(camera);
        // Read after BeginMode3D has loaded both matrices. The own shader gets the product by
        // hand, since its draws bypass the library's usual mesh drawing.
        var viewProj = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // Uniform calls act on the enabled program, so this stands before the setters below.
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_locViewProj, viewProj);
        SetVec3(_locLightDir, dir);
        SetVec3(_locLightColor, new Vector3(lc.X, lc.Y, lc.Z));
        SetVec3(_locAmbient, new Vector3(amb.X, amb.Y, amb.Z));
        SetVec3(_locViewPos, camPos);
        SetVec3(_locFogColor, new Vector3(fog.X, fog.Y, fog.Z));
        SetFloat(_locFogDensity, fogDensity);
        SetFloat(_locShadowOn, shadows ? 1f : 0f);
        SetInt(_locTexture0, 0);
        if (shadows)
        {
            // Binds the depth texture to its own unit, then makes unit 0 active again for the
            // surface textures.
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadowTarget.Depth.Id);
            SetInt(_locShadowMap, ShadowSlot);
            Rlgl.ActiveTextureSlot(0);
        }
        DrawBatches(_visible, ref _mainInstances, ref _mainCapacity, colours: true);
        // Released before the particles, which the library draws with its own shader.
        Rlgl.DisableShader();
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        // After the meshes, so the particles are tested against finished depth, and inside the 3D
        // mode, whose matrices they need.
        DrawParticles(camera);
        Raylib.EndMode3D();

        if (offscreen)
        {
            Raylib.EndTextureMode();
            // Render textures are stored bottom-up: the negative height turns the picture right way round.
            Raylib.DrawTexturePro(_picture.Texture, new Rectangle(0, 0, pw, -ph), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
            DrawCallsLastFrame++;
        }
    }

    /// <summary>The world-space box the shadow map covers: square across the light, deep along it.</summary>
    private static Frustum LightBox(Vector3 worldDir, Vector3 focusWorld, float reach)
    {
        // The light camera looks along the light with y up (z when the light falls straight down).
        var up = MathF.Abs(worldDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Takes the part of up that runs along the light away and leaves a unit axis at right
        // angles to it, as Frustum.Box requires.
        var axisY = Vector3.Normalize(up - worldDir * Vector3.Dot(up, worldDir));
        var axisX = Vector3.Cross(axisY, worldDir);
        // Must match the light camera in RenderShadowMap, which stands 2 * reach back with clip
        // planes at 0.5 and 4 * reach. For reach 30 both cover -59.5 to 60 along the light; a
        // smaller box here would drop casters the map could show.
        return Frustum.Box(focusWorld, axisX, axisY, worldDir, reach, reach, -reach * 2f + 0.5f, reach * 2f);
    }

    /// <summary>
    /// Walks the objects once and fills the lists for both passes. Meshes and textures are uploaded
    /// on the way, the first time something using them is seen or casts.
    /// </summary>
    private void Collect(GameRuntime rt, in Frustum view, bool shadows, in Frustum lightBox, Vector3 camWorld)
    {
        _visible.Clear();
        _casters.Clear();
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
                    var world = o.Transform.LocalToWorld;
                    var b = mesh.LocalBounds.Transformed(world);
                    bool seen = view.Intersects(b);
                    // Tested apart from the view, since an object behind the camera can still
                    // throw its shadow into the picture.
                    bool casts = shadows && r.CastShadows && lightBox.Intersects(b);
                    if (!seen && !casts) continue;
                    var material = r.Material;
                    // Model is flipped on both sides because the uploaded vertices are already
                    // mirrored: the first flip undoes that, the last one enters the library's
                    // frame. A vertex at z = 2 moved by 5 is stored as -2, then goes to 2, 7 and
                    // -7. Translucent looks at the material's alpha, not at the texture's.
                    var item = new DrawItem
                    {
                        Gpu = Upload(mesh),
                        TextureId = material.Texture is null ? WhiteTexture().Id : Upload(material.Texture).Id,
                        Lit = material.Lit,
                        Translucent = material.Colour.A < 0.999f,
                        Distance = Vector3.DistanceSquared(b.Center, camWorld),
                        Size = b.Extents.LengthSquared(),
                        Model = FlipZ * world * FlipZ,
                        Colour = material.Colour,
                    };
                    if (seen) _visible.Add(item);
                    if (casts) _casters.Add(item);
                }
                else if (comps[c] is ParticleBurst { IsActiveAndEnabled: true, IsPlaying: true } p)
                {
                    // Bursts are taken without a test against the view.
                    _bursts.Add(p);
                }
            }
        }
        // A sort through a cached comparison: a list sorted with a comparer object makes a new delegate each time.
        CollectionsMarshal.AsSpan(_visible).Sort(DrawOrder.Comparison);
        // Equal meshes must lie together here too, or the shadow pass would need more calls.
        CollectionsMarshal.AsSpan(_casters).Sort(DrawOrder.Comparison);
    }

    /// <summary>Draws the items as runs of one mesh, texture and lighting, one instanced call per run.</summary>
    private void DrawBatches(List<DrawItem> items, ref uint buffer, ref int capacity, bool colours)
    {
        // Leaves early, so an empty list creates no buffer.
        if (items.Count == 0) return;
        _batches.Clear();
        int need = items.Count * InstanceFloats;
        // Grows at least twofold to keep reallocations rare. The old contents are not carried
        // over, as the loop below writes all the data used.
        if (_instanceData.Length < need) _instanceData = new float[Math.Max(need, _instanceData.Length * 2)];
        var data = _instanceData.AsSpan();
        int first = 0;
        float size = float.MaxValue;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var m = it.Model;
            // Copied without transposing: the matrix is stored by rows for row vectors, and the
            // shader reads the same floats as columns for column vectors, which describes the same
            // transform.
            MemoryMarshal.Write(MemoryMarshal.AsBytes(data.Slice(i * InstanceFloats, 16)), in m);
            var col = data.Slice(i * InstanceFloats + 16, 4);
            col[0] = MathUtil.Clamp01(it.Colour.R);
            col[1] = MathUtil.Clamp01(it.Colour.G);
            col[2] = MathUtil.Clamp01(it.Colour.B);
            col[3] = MathUtil.Clamp01(it.Colour.A);
            // Keeps the smallest size of the run, so one small object is enough to bring the whole
            // run forward.
            size = MathF.Min(size, it.Size);
            bool last = i + 1 == items.Count;
            // A run ends at the last item or where the next one differs. Three equal boxes and a
            // sphere give the runs (0, 3) and (3, 1).
            if (last || !SameBatch(it, items[i + 1], colours))
            {
                _batches.Add(new Batch(it.Gpu, it.TextureId, it.Lit, first, i + 1 - first, size, it.Translucent));
                first = i + 1;
                size = float.MaxValue;
            }
        }
        // Orders the runs alone; the instance data stays put and each run finds its part through
        // First.
        CollectionsMarshal.AsSpan(_batches).Sort(BatchOrder.Comparison);

        int bytes = items.Count * InstanceStride;
        fixed (float* p = _instanceData)
        {
            // A buffer cannot grow in place, so a larger one replaces it. With 5120 bytes held and
            // 6000 needed, the new one has 10240.
            if (capacity < bytes)
            {
                if (capacity > 0) Rlgl.UnloadVertexBuffer(buffer);
                capacity = Math.Max(bytes, capacity * 2);
                buffer = Rlgl.LoadVertexBuffer(null, capacity, true);
            }
            // One upload carries the instances of all runs, before the first of them is drawn.
            Rlgl.UpdateVertexBuffer(buffer, p, bytes, 0);
        }

        // Neither this value nor the -1 below matches a real state, so the first batch sets both
        // texture and lighting; later ones set just what changes.
        uint boundTexture = uint.MaxValue;
        int lit = -1;
        foreach (var batch in _batches)
        {
            // The depth shader has no texture or lighting input, so the shadow pass skips both.
            if (colours)
            {
                if (batch.TextureId != boundTexture)
                {
                    Rlgl.ActiveTextureSlot(0);
                    Rlgl.EnableTexture(batch.TextureId);
                    boundTexture = batch.TextureId;
                }
                if ((batch.Lit ? 1 : 0) != lit)
                {
                    lit = batch.Lit ? 1 : 0;
                    SetFloat(_locLit, lit);
                }
            }
            var gpu = batch.Gpu;
            // The vertex array records the attribute settings that follow, and these refer to the
            // buffer bound at that moment, so array and buffer must be bound first. They are set
            // anew for each batch because both passes use the same arrays with different buffers.
            Rlgl.EnableVertexArray(gpu.Mesh.VaoId);
            Rlgl.EnableVertexBuffer(buffer);
            // Starts the attributes at the run's first instance: First = 3 gives byte 240.
            int offset = batch.First * InstanceStride;
            // A matrix attribute is fed as four vectors, 16 bytes apart; the colour follows at
            // byte 64.
            for (uint k = 0; k < 4; k++) Instanced(InstanceModelSlot + k, offset + (int)k * 16);
            Instanced(InstanceColourSlot, offset + 64);
            // Null means the indices come from the mesh's own index buffer, from its start.
            if (gpu.Indexed) Rlgl.DrawVertexArrayElementsInstanced(0, gpu.Count, null, batch.Count);
            else Rlgl.DrawVertexArrayInstanced(0, gpu.Count, batch.Count);
            DrawCallsLastFrame++;
        }
        // Unbinds the last mesh, so that later buffer calls do not alter its recorded state.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        if (colours) Rlgl.DisableTexture();
    }

    /// <summary>
    /// See-through items stay alone so that each keeps its place in the depth order. Without
    /// colours, texture and lighting do not separate runs.
    /// </summary>
    private static bool SameBatch(in DrawItem a, in DrawItem b, bool colours) =>
        !a.Translucent && !b.Translucent && ReferenceEquals(a.Gpu, b.Gpu) && (!colours || (a.TextureId == b.TextureId && a.Lit == b.Lit));

    /// <summary>
    /// Describes four floats per instance at the given byte offset; a divisor of 1 moves on once
    /// per instance instead of once per vertex.
    /// </summary>
    private static void Instanced(uint slot, int offset)
    {
        Rlgl.SetVertexAttribute(slot, 4, GlFloat, false, InstanceStride, offset);
        Rlgl.EnableVertexAttribute(slot);
        Rlgl.SetVertexAttributeDivisor(slot, 1);
    }

    /// <summary>
    /// Draws the casters' depth as the light sees them and leaves the results in the main shader's
    /// uniforms. The direction and focus passed in are already flipped.
    /// </summary>
    private void RenderShadowMap(RenderSettingsAsset quality, Vector3 lightDir, Vector3 focus, float reach)
    {
        EnsureShadowMap(quality.ShadowMapSize);
        // Stands 2 * reach back from the focus. In an orthographic camera FovY is the full height
        // of the view, so 2 * reach covers reach to each side. The up vector changes at the same
        // limit as in LightBox, to avoid one parallel to the light.
        var lightCam = new Camera3D
        {
            Position = focus - lightDir * reach * 2f,
            Target = focus,
            Up = MathF.Abs(lightDir.Y) > 0.99f ? new Vector3(0, 0, 1) : new Vector3(0, 1, 0),
            FovY = reach * 2f,
            Projection = CameraProjection.Orthographic,
        };
        Raylib.BeginTextureMode(_shadowTarget);
        // Clearing also resets the depth to its farthest value, so texels without a caster shade
        // nothing.
        Raylib.ClearBackground(Color.White);
        // These planes apply to this pass; Render sets the camera's own afterwards.
        Rlgl.SetClipPlanes(0.5, reach * 4f);
        Raylib.BeginMode3D(lightCam);
        var lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableShader(_depthShader.Id);
        Rlgl.SetUniformMatrix(_locDepthViewProj, lightVP);
        DrawBatches(_casters, ref _shadowInstances, ref _shadowCapacity, colours: false);
        Rlgl.DisableShader();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        // Uniforms stay with their program, so these four can be set here and still hold when
        // Render enables the shader again.
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_locLightVP, lightVP);
        SetFloat(_locShadowTexel, 1f / quality.ShadowMapSize);
        SetInt(_locShadowRadius, quality.ShadowFilterRadius);
        // One and a half texels in world units: reach 30 on a 1024 map gives 1.5 * 60 / 1024,
        // about 0.088. Coarser maps get a larger offset.
        SetFloat(_locShadowNormalOffset, 1.5f * reach * 2f / quality.ShadowMapSize);
        Rlgl.DisableShader();
    }

    private void EnsureShadowMap(int size)
    {
        // Rebuilds when the setting changes and otherwise keeps the map from frame to frame.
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
        // The last argument asks for a texture rather than a render buffer, because the fragment
        // shader has to sample it.
        target.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(size, size, false), Width = size, Height = size, Mipmaps = 1 };
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // A failure is logged and the size still stored below, so the attempt and its warning do
        // not repeat every frame.
        if (!Rlgl.FramebufferComplete(target.Id)) Log.Warning("The shadow map could not be set up; shadows may be missing.");
        Rlgl.DisableFramebuffer();
        _shadowTarget = target;
        _shadowSize = size;
    }

    /// <summary>
    /// Keeps the scaled picture until its size changes, as when the window or the resolution scale
    /// does.
    /// </summary>
    private void EnsurePicture(int w, int h)
    {
        if (_hasPicture && _picture.Texture.Width == w && _picture.Texture.Height == h) return;
        if (_hasPicture) Raylib.UnloadRenderTexture(_picture);
        _picture = Raylib.LoadRenderTexture(w, h);
        // Smooths the picture when it is stretched or shrunk onto the window.
        Raylib.SetTextureFilter(_picture.Texture, TextureFilter.Bilinear);
        _hasPicture = true;
    }

    private void DrawParticles(Camera3D camera)
    {
        if (_bursts.Count == 0) return;
        // Particles are see-through: they test depth but do not hide each other.
        Rlgl.DrawRenderBatchActive();
        // The library queues billboards and draws them later, so the queue is emptied before this
        // switch and again before depth writing returns; otherwise the setting would hit the wrong
        // draws.
        Rlgl.DisableDepthMask();
        var white = WhiteTexture();
        foreach (var b in _bursts)
        {
            foreach (ref readonly var p in b.Particles)
            {
                var (size, colour) = b.Look(p);
                Raylib.DrawBillboard(camera, white, Flip(p.Position), size, ToColor(colour));
            }
            // Counts one per burst, however the library splits its queue.
            DrawCallsLastFrame++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private Texture2D _white;
    private bool _hasWhite;

    /// <summary>
    /// Wraps the library's built-in white pixel, which leaves the material's colour unchanged when
    /// multiplied. It stays out of _textures because the library owns it and Dispose must not
    /// unload it.
    /// </summary>
    private Texture2D WhiteTexture()
    {
        if (_hasWhite) return _white;
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _hasWhite = true;
        return _white;
    }

    private Texture2D Upload(Texture t)
    {
        // Keyed by the Texture object, so materials sharing one texture share one upload and can
        // be batched.
        if (_textures.TryGetValue(t, out var tex)) return tex;
        // Pins the array while the library reads it; the pixels are on the graphics card when the
        // call returns, so the pointer is not needed after that.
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

    /// <summary>
    /// Sends a mesh to the graphics card in the library's frame, z mirrored and winding reversed,
    /// and stores the handle on the mesh for later frames.
    /// </summary>
    private GpuMesh Upload(Mesh mesh)
    {
        if (mesh.GpuHandle is GpuMesh existing) return existing;
        // 16-bit indices: large meshes go up unindexed.
        bool indexed = mesh.Vertices.Length <= ushort.MaxValue;
        // Unindexed meshes repeat a vertex for each index, so they need as many vertices as there
        // are indices.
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
                // The unindexed form of the same swap: corner 0 stays, 1 and 2 change places, so i
                // = 3, 4, 5 read the indices at 3, 5, 4.
                int k = mesh.Indices[i - i % 3 + (i % 3 == 0 ? 0 : 3 - i % 3)];
                verts[i] = Flip(mesh.Vertices[k]);
                norms[i] = Flip(mesh.Normals[k]);
                uvs[i] = mesh.Uvs[k];
            }
        }
        Raylib.UploadMesh(ref rl, false);
        // The count is read before the mesh is added, so ids run 0, 1, 2 in upload order.
        var gpu = new GpuMesh(rl, _uploaded.Count, indexed, indexed ? mesh.Indices.Length : vcount);
        mesh.GpuHandle = gpu;
        _uploaded.Add(mesh);
        return gpu;
    }

    /// <summary>
    /// Like its two neighbours, writes to the program enabled at the time, so the right shader must
    /// be active. The parameter lives on the stack, so its address needs no pinning.
    /// </summary>
    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    private static void SetFloat(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);

    private static void SetInt(int loc, int v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);

    /// <summary>
    /// Clamps before the cast, which drops the fraction: 0.5 gives 127.
    /// </summary>
    internal static Color ToColor(Colour c) =>
        new((byte)(MathUtil.Clamp01(c.R) * 255), (byte)(MathUtil.Clamp01(c.G) * 255), (byte)(MathUtil.Clamp01(c.B) * 255),
            (byte)(MathUtil.Clamp01(c.A) * 255));

    /// <summary>
    /// Frees what this renderer put on the graphics card, so it must run before the window closes.
    /// A second call, or one before the first frame, finds _ready false and does nothing.
    /// </summary>
    public void Dispose()
    {
        if (!_ready) return;
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        // The handles belong to this window's graphics context; a later window uploads the meshes again.
        foreach (var m in _uploaded)
        {
            if (m.GpuHandle is GpuMesh gpu) Raylib.UnloadMesh(gpu.Mesh);
            m.GpuHandle = null;
        }
        _uploaded.Clear();
        if (_shadowSize > 0)
        {
            Rlgl.UnloadFramebuffer(_shadowTarget.Id);
            Rlgl.UnloadTexture(_shadowTarget.Depth.Id);
            // Zero makes EnsureShadowMap build a new map if rendering starts again.
            _shadowSize = 0;
        }
        if (_hasPicture) Raylib.UnloadRenderTexture(_picture);
        _hasPicture = false;
        if (_mainCapacity > 0) Rlgl.UnloadVertexBuffer(_mainInstances);
        if (_shadowCapacity > 0) Rlgl.UnloadVertexBuffer(_shadowInstances);
        // Likewise has DrawBatches create new buffers instead of writing to released ones.
        _mainCapacity = _shadowCapacity = 0;
        Raylib.UnloadShader(_depthShader);
        Raylib.UnloadShader(_shader);
        // Lets the next Render load the shaders again.
        _ready = false;
    }
}
