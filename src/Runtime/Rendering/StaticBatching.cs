using System.Numerics;

namespace Runtime;

/// <summary>
/// Merges the static mesh renderers below an object into one mesh per material, so static scenery costs one draw
/// call per material instead of one per piece.
/// </summary>
public static class StaticBatching
{
    /// <returns>The objects that now draw the merged meshes, one per material.</returns>
    public static IReadOnlyList<SceneObject> Combine(SceneObject root)
    {
        var groups = new Dictionary<Material, List<MeshRenderer>>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.IsStatic || !r.Enabled || r.Mesh is null) continue;
            if (!groups.TryGetValue(r.Material, out var list)) groups[r.Material] = list = new();
            list.Add(r);
        }
        var made = new List<SceneObject>();
        var toRoot = root.Transform.WorldToLocal;
        foreach (var (material, renderers) in groups)
        {
            if (renderers.Count < 2) continue;
            // Stay under the 16-bit index limit of a draw call per merged piece.
            foreach (var chunk in Chunks(renderers, 60000))
            {
                var mesh = MeshBuilder.Merge($"{root.Name} ({material.Name})",
                    chunk.Select(r => (r.Mesh!, r.Transform.LocalToWorld * toRoot)));
                var batch = new SceneObject($"Static batch {material.Name}");
                batch.Transform.SetParent(root.Transform, keepWorldPose: false);
                batch.Transform.LocalPosition = Vector3.Zero;
                batch.Transform.LocalRotation = Quaternion.Identity;
                batch.Transform.LocalScale = Vector3.One;
                batch.AddComponent<MeshRenderer>(m =>
                {
                    m.Mesh = mesh;
                    m.Material = material;
                    m.IsStatic = true;
                });
                foreach (var r in chunk) r.Enabled = false;
                made.Add(batch);
            }
        }
        return made;
    }

    private static IEnumerable<List<MeshRenderer>> Chunks(List<MeshRenderer> renderers, int maxVertices)
    {
        var chunk = new List<MeshRenderer>();
        int count = 0;
        foreach (var r in renderers)
        {
            int n = r.Mesh!.Vertices.Length;
            if (count + n > maxVertices && chunk.Count > 0)
            {
                yield return chunk;
                chunk = new List<MeshRenderer>();
                count = 0;
            }
            chunk.Add(r);
            count += n;
        }
        if (chunk.Count > 0) yield return chunk;
    }
}
