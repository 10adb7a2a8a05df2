/*
 * Generates vertex, normal and index lists for simple solids and hands them to the Mesh
 * constructor, which checks the indices and works out the bounds. Each primitive lays its vertices
 * out in rows or fans, joins neighbours by index arithmetic, and passes the result through Fix,
 * which settles the winding from the normals. Merge instead bakes transforms into existing meshes
 * and keeps their triangle order. No state is held here: each call builds new lists.
 */
using System.Numerics;

namespace Runtime;

/// <summary>Builds meshes in code: primitives, and merges of many meshes into one.</summary>
public static class MeshBuilder
{
    /// <summary>
    /// Uses four vertices per face, 24 in all, because a corner shared by three faces would need
    /// three different normals at once.
    /// </summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<int>();
        // Appends one face with outward normal n, spanned by the axes u and v.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // Corners of the face seen from outside, clockwise: (-u,-v) (-u,+v) (+u,+v) (+u,-v)
            int b = verts.Count;
            // The centre of the face, half the size out along n. The absolute value leaves the
            // sign to n: for n = -x and h.X = 0.5 this is (-0.5, 0, 0).
            var c = n * Vector3.Abs(Vector3.Dot(n, h) * Vector3.One);
            var du = u * MathF.Abs(Vector3.Dot(u, h));
            var dv = v * MathF.Abs(Vector3.Dot(v, h));
            // This order must match the texture coordinates below and the two triangles, which
            // share the diagonal from the first corner to the third.
            verts.Add(c - du - dv); verts.Add(c - du + dv); verts.Add(c + du + dv); verts.Add(c + du - dv);
            for (int i = 0; i < 4; i++) norms.Add(n);
            uvs.Add(new(0, 1)); uvs.Add(new(0, 0)); uvs.Add(new(1, 0)); uvs.Add(new(1, 1));
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        // For each face pick u, v so that u × v = -n in this frame, which keeps the winding clockwise from outside.
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        // Fix compares each triangle with its face normal, so the index order above need not be
        // right for every face.
        return Fix(new Mesh("Box", verts.ToArray(), idx.ToArray(), norms.ToArray(), uvs.ToArray()));
    }

    /// <summary>
    /// Makes a flat grid facing up, centred on the origin, with (n + 1)² vertices: two divisions
    /// give 9 vertices and 8 triangles.
    /// </summary>
    public static Mesh Plane(float width, float depth, int divisions)
    {
        // Zero or negative divisions count as one, which also keeps n usable as a divisor below.
        int n = Math.Max(1, divisions);
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<int>();
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= n; x++)
            {
                verts.Add(new Vector3((x / (float)n - 0.5f) * width, 0, (z / (float)n - 0.5f) * depth));
                uvs.Add(new Vector2(x / (float)n, z / (float)n));
            }
        }
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                // The four corners of a cell: b is one step along x, c one row along z, d both.
                // With n = 2, the cell x = 1, z = 1 has the corners 4, 5, 7 and 8.
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                idx.AddRange([a, c, d, a, d, b]);
            }
        }
        var normals = Enumerable.Repeat(Vector3.UnitY, verts.Count).ToArray();
        return Fix(new Mesh("Plane", verts.ToArray(), idx.ToArray(), normals, uvs.ToArray()));
    }

    /// <summary>
    /// Lays rows of vertices from the top pole to the bottom one. Both segments and rings are
    /// divisors and must be above zero; 16 by 12 gives 17 * 13 = 221 vertices.
    /// </summary>
    public static Mesh Sphere(float radius, int segments, int rings)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            // The angle down from the top: 0 at the upper pole, a quarter turn at the equator, a
            // half turn at the lower pole.
            float phi = MathF.PI * r / rings;
            // Runs one step past the last segment: that column repeats the first one's place but
            // has u = 1, so the texture closes without running backwards.
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                verts.Add(n * radius);
                // On a sphere around the origin the unit direction to a point is also its normal.
                norms.Add(n);
                uvs.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + 1, c = a + segments + 1, d = c + 1;
                // At the poles a whole row falls on one point, so one triangle of each cell there
                // has practically no area.
                idx.AddRange([a, b, d, a, d, c]);
            }
        }
        return Fix(new Mesh("Sphere", verts.ToArray(), idx.ToArray(), norms.ToArray(), uvs.ToArray()));
    }

    /// <summary>
    /// Builds the side and the two lids from separate vertices, since the rim needs a sideways
    /// normal for the one and a vertical normal for the other. No texture coordinates are passed,
    /// so Mesh fills them with zeros.
    /// </summary>
    public static Mesh Cylinder(float radius, float height, int segments)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var idx = new List<int>();
        float h = height / 2;
        for (int s = 0; s <= segments; s++)
        {
            float t = 2 * MathF.PI * s / segments;
            var n = new Vector3(MathF.Sin(t), 0, MathF.Cos(t));
            // Bottom and top vertices alternate, so column s has its bottom at 2s and its top at
            // 2s + 1.
            verts.Add(n * radius + new Vector3(0, -h, 0)); norms.Add(n);
            verts.Add(n * radius + new Vector3(0, h, 0)); norms.Add(n);
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            idx.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
        }
        // Each lid is a fan around its own centre vertex, with the rim following directly after
        // it.
        foreach (var (y, up) in new[] { (h, 1f), (-h, -1f) })
        {
            int center = verts.Count;
            verts.Add(new Vector3(0, y, 0)); norms.Add(new Vector3(0, up, 0));
            for (int s = 0; s <= segments; s++)
            {
                float t = 2 * MathF.PI * s / segments;
                verts.Add(new Vector3(MathF.Sin(t) * radius, y, MathF.Cos(t) * radius)); norms.Add(new Vector3(0, up, 0));
            }
            for (int s = 0; s < segments; s++)
            {
                // The lower lid is seen from below, where the same rim order runs the other way
                // round, so its two rim vertices change places.
                if (up > 0) idx.AddRange([center, center + 1 + s, center + 2 + s]);
                else idx.AddRange([center, center + 2 + s, center + 1 + s]);
            }
        }
        return Fix(new Mesh("Cylinder", verts.ToArray(), idx.ToArray(), norms.ToArray()));
    }

    /// <summary>
    /// Treats the capsule as a sphere cut at the equator with its halves moved apart. capRings and
    /// segments are divisors and must be above zero.
    /// </summary>
    public static Mesh Capsule(float radius, float height, int segments, int capRings)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var idx = new List<int>();
        // Half the length of the straight part: radius 0.5 and height 2 give 0.5. A height below
        // twice the radius gives 0, which leaves a sphere.
        float half = MathF.Max(0, height / 2 - radius);
        // The extra band is the straight wall between the halves: 6 cap rings give 13 bands and 14
        // rows of vertices.
        int rings = capRings * 2 + 1;
        for (int r = 0; r <= rings; r++)
        {
            float phi, yOff;
            // Rows 0 to capRings go from the pole down to the equator, moved up by half. The next
            // row starts at the equator again, moved down, so the band between the two is the
            // wall.
            if (r <= capRings) { phi = MathF.PI / 2 * r / capRings; yOff = half; }
            else { phi = MathF.PI / 2 + MathF.PI / 2 * (r - capRings - 1) / capRings; yOff = -half; }
            for (int s = 0; s <= segments; s++)
            {
                float t = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(t), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(t));
                verts.Add(n * radius + new Vector3(0, yOff, 0));
                norms.Add(n);
            }
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + 1, c = a + segments + 1, d = c + 1;
                idx.AddRange([a, b, d, a, d, c]);
            }
        }
        return Fix(new Mesh("Capsule", verts.ToArray(), idx.ToArray(), norms.ToArray()));
    }

    /// <summary>Merges meshes, each with its own transform, into one (static scenery costs one draw call per material).</summary>
    public static Mesh Merge(string name, IEnumerable<(Mesh Mesh, Matrix4x4 Transform)> parts)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<int>();
        foreach (var (mesh, m) in parts)
        {
            // Indices count within their own mesh, so they are shifted by the vertices already
            // gathered: after a box of 24, index 0 becomes 24.
            int b = verts.Count;
            Matrix4x4.Invert(m, out var inv);
            // Normals need the inverse transpose: under uneven scaling the plain transform would
            // tilt them off the surface. The transform must therefore be invertible.
            var normalMatrix = Matrix4x4.Transpose(inv);
            foreach (var v in mesh.Vertices) verts.Add(Vector3.Transform(v, m));
            foreach (var n in mesh.Normals) norms.Add(MathUtil.NormalizeSafe(Vector3.TransformNormal(n, normalMatrix)));
            uvs.AddRange(mesh.Uvs);
            foreach (var i in mesh.Indices) idx.Add(b + i);
        }
        return new Mesh(name, verts.ToArray(), idx.ToArray(), norms.ToArray(), uvs.ToArray());
    }

    /// <summary>Turns every triangle so that it winds clockwise seen from the side its normals point to.</summary>
    private static Mesh Fix(Mesh m)
    {
        var v = m.Vertices;
        var n = m.Normals;
        // Works on a copy, since the swaps below would otherwise change the index array of the
        // mesh passed in. The vertex, normal and texture arrays are shared with the result.
        var idx = (int[])m.Indices.Clone();
        for (int i = 0; i < idx.Length; i += 3)
        {
            var face = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
            var avg = n[idx[i]] + n[idx[i + 1]] + n[idx[i + 2]];
            // For (0,0,0), (1,0,0), (0,0,1) with normals up, the cross product is (0,-1,0) and the
            // normals add to (0,3,0); the product is -3, so the last two change places. A triangle
            // without area gives 0 and stays.
            if (Vector3.Dot(face, avg) < 0) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        }
        return new Mesh(m.Name, v, idx, n, m.Uvs);
    }
}
