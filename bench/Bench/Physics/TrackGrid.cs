/*
 * Samples a fixed height formula into a grid of shared vertices centred on the origin, then joins
 * them into triangles, so repeated calls give the same ground.
 */
using System.Numerics;

namespace Bench.Physics;

/// <summary>The benchmarks' ground: a 400 m square of 2 m cells with gentle hills, 80,000 triangles.</summary>
internal static class TrackGrid
{
    public static (Vector3[] Vertices, int[] Indices) Build()
    {
        const int cells = 200;
        const float size = 400f, step = size / cells;
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                float px = -size / 2 + x * step, pz = -size / 2 + z * step;
                // Row by row along z, the order the index arithmetic below relies on; heights stay
                // within 0.4 m of zero.
                vertices[z * (cells + 1) + x] = new Vector3(px, 0.4f * MathF.Sin(px / 17f) * MathF.Cos(pz / 23f), pz);
            }
        }
        var indices = new int[cells * cells * 6];
        int n = 0;
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                // The first cell has corners 0, 1, 201 and 202, giving triangles 0-201-1 and
                // 1-201-202; both wind so that (second - first) × (third - first) points up, and
                // swapping two indices would flip that face.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                indices[n++] = a; indices[n++] = c; indices[n++] = b;
                indices[n++] = b; indices[n++] = c; indices[n++] = d;
            }
        }
        return (vertices, indices);
    }
}
