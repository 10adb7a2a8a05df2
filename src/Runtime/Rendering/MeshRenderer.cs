using System.Numerics;

namespace Runtime;

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public sealed class MeshRenderer : Component
{
    private Material[] _materials = [new Material("Default", Colour.White)];

    public Mesh? Mesh { get; set; }

    /// <summary>The first material.</summary>
    public Material Material
    {
        get => _materials[0];
        set => _materials[0] = value;
    }

    /// <summary>All materials; a mesh draws with the first, extra entries serve submeshes set by the game.</summary>
    public Material[] Materials
    {
        get => _materials;
        set => _materials = value is { Length: > 0 } ? value : throw new ArgumentException("At least one material.");
    }

    public bool CastShadows { get; set; } = true;

    /// <summary>Static scenery the renderer may merge.</summary>
    public bool IsStatic { get; set; }

    /// <summary>The mesh's box in world space.</summary>
    public Bounds WorldBounds => Mesh is null ? new Bounds(Transform.Position, Vector3.Zero) : Mesh.LocalBounds.Transformed(Transform.LocalToWorld);

    public MeshRenderer Set(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
        return this;
    }
}

/// <summary>The eye the 3D view is drawn from: of the cameras marked main and switched on, the one on the most recently created object.</summary>
public sealed class Camera : Component
{
    /// <summary>The vertical field of view, in degrees, of a window of <see cref="NarrowestAspect"/> or wider.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>
    /// Windows narrower than this (width over height) see the view this aspect would show across, with more above and
    /// below, rather than losing its sides; wider windows see more at the sides. 0: the vertical view always holds.
    /// </summary>
    public float NarrowestAspect { get; set; } = 16f / 9f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Colour Background { get; set; } = new(0.53f, 0.72f, 0.9f);
    public bool IsMain { get; set; } = true;

    /// <summary>The vertical field of view, in degrees, the camera draws with in a picture of this aspect.</summary>
    public float FieldOfViewFor(float aspect)
    {
        if (NarrowestAspect <= 0f || aspect <= 0f || aspect >= NarrowestAspect) return FieldOfView;
        float tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f) * NarrowestAspect / aspect;
        return MathF.Min(2f * MathF.Atan(tan) * MathUtil.Rad2Deg, 170f);
    }

    /// <summary>The active camera that draws the view, or null.</summary>
    public static Camera? Main => GameRuntime.Current.GetMainCamera();

    protected internal override void OnEnabled() => Object.Runtime.Views.Add(this);

    protected internal override void OnDisabled() => Object.Runtime.Views.Remove(this);
}

/// <summary>The sun: one directional light for the scene, plus an ambient term and fog.</summary>
public sealed class DirectionalLight : Component
{
    public Colour Colour { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;
    public Colour Ambient { get; set; } = new(0.38f, 0.42f, 0.5f);
    public Colour FogColour { get; set; } = new(0.62f, 0.74f, 0.86f);
    public float FogDensity { get; set; } = 0.004f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnabled() => Object.Runtime.Views.Add(this);

    protected internal override void OnDisabled() => Object.Runtime.Views.Remove(this);
}
