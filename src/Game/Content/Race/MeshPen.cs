using System.Numerics;
using Runtime;

namespace Game;

/// <summary>
/// Collects faces into one mesh. Each face is given with the side it should be seen from, and is wound to face it,
/// so builders need not track the winding; vertices are not shared between faces, which keeps edges sharp.
/// </summary>
public sealed class MeshPen(string name)
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();

    public int TriangleCount => _indices.Count / 3;

    /// <summary>A triangle seen from the side <paramref name="facing"/> points to.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 facing, Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return;
        if (Vector3.Dot(n, facing) < 0f)
        {
            (b, c) = (c, b);
            (uvB, uvC) = (uvC, uvB);
            n = -n;
        }
        n = Vector3.Normalize(n);
        int i = _vertices.Count;
        _vertices.Add(a); _vertices.Add(b); _vertices.Add(c);
        _normals.Add(n); _normals.Add(n); _normals.Add(n);
        _uvs.Add(uvA); _uvs.Add(uvB); _uvs.Add(uvC);
        _indices.Add(i); _indices.Add(i + 1); _indices.Add(i + 2);
    }

    /// <summary>A four-cornered face (corners in order around it) seen from <paramref name="facing"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing,
        Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default, Vector2 uvD = default)
    {
        Triangle(a, b, c, facing, uvA, uvB, uvC);
        Triangle(a, c, d, facing, uvA, uvC, uvD);
    }

    /// <summary>A quad given by its corners and its own outward normal (the usual case for strips).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) => Quad(a, b, c, d, Vector3.Cross(b - a, c - a));

    /// <summary>A box turned by <paramref name="rotation"/> about its centre.</summary>
    public void Box(Vector3 centre, Vector3 size, Quaternion rotation)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Vector3 N(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), rotation);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), N(0, 1, 0));
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), N(0, -1, 0));
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), N(0, 0, 1));
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), N(0, 0, -1));
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), N(1, 0, 0));
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), N(-1, 0, 0));
    }

    /// <summary>A cone or a frustum standing on <paramref name="bottom"/>: a few flat sides, with a cap under it.</summary>
    public void Cone(Vector3 bottom, float radius, float height, int sides, float topRadius = 0f, float turn = 0f, bool bottomCap = true)
    {
        var top = bottom + new Vector3(0f, height, 0f);
        for (int i = 0; i < sides; i++)
        {
            float a0 = turn + MathF.Tau * i / sides, a1 = turn + MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
            var out0 = (d0 + d1) * 0.5f + new Vector3(0f, (radius - topRadius) / MathF.Max(height, 1e-3f) * 0.5f, 0f);
            if (topRadius <= 0f) Triangle(bottom + d0 * radius, bottom + d1 * radius, top, out0);
            else Quad(bottom + d0 * radius, bottom + d1 * radius, top + d1 * topRadius, top + d0 * topRadius, out0);
            if (bottomCap) Triangle(bottom, bottom + d0 * radius, bottom + d1 * radius, -Vector3.UnitY);
            if (topRadius > 0f) Triangle(top, top + d0 * topRadius, top + d1 * topRadius, Vector3.UnitY);
        }
    }

    /// <summary>A rough ball: a sphere of a few rings squashed by <paramref name="scale"/>.</summary>
    public void Ball(Vector3 centre, Vector3 scale, int segments = 7, int rings = 4, float turn = 0f)
    {
        Vector3 P(int r, int s)
        {
            float phi = MathF.PI * r / rings, theta = turn + MathF.Tau * s / segments;
            return centre + new Vector3(MathF.Sin(phi) * MathF.Sin(theta) * scale.X, MathF.Cos(phi) * scale.Y, MathF.Sin(phi) * MathF.Cos(theta) * scale.Z);
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                var a = P(r, s);
                var b = P(r, s + 1);
                var c = P(r + 1, s + 1);
                var d = P(r + 1, s);
                var facing = (a + b + c + d) * 0.25f - centre;
                if (r == 0) Triangle(a, c, d, facing);
                else if (r == rings - 1) Triangle(a, b, c, facing);
                else Quad(a, b, c, d, facing);
            }
        }
    }

    public Mesh ToMesh() => new(name, _vertices.ToArray(), _indices.ToArray(), _normals.ToArray(), _uvs.ToArray());
}

/// <summary>
/// Pens for the squares of a grid over the ground: scenery spread over the whole map is drawn as one mesh per square, so
/// the renderer leaves out the squares the camera and the sun's shadow box do not reach.
/// </summary>
public sealed class MeshChunks(string name, float cell)
{
    private readonly Dictionary<(int, int), MeshPen> _pens = new();

    /// <summary>The pen of the square a point lies in.</summary>
    public MeshPen At(Vector3 p)
    {
        var key = ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Z / cell));
        if (!_pens.TryGetValue(key, out var pen)) _pens[key] = pen = new MeshPen(name + key);
        return pen;
    }

    /// <summary>One static object per square drawn in, under a parent named after the set.</summary>
    public SceneObject Build(Material material, bool shadows)
    {
        var root = new SceneObject(name);
        foreach (var pen in _pens.Values)
        {
            var mesh = pen.ToMesh();
            var o = new SceneObject(mesh.Name);
            o.Transform.SetParent(root.Transform, keepWorldPose: false);
            o.AddComponent<MeshRenderer>(r =>
            {
                r.Set(mesh, material);
                r.IsStatic = true;
                r.CastShadows = shadows;
            });
        }
        return root;
    }
}
