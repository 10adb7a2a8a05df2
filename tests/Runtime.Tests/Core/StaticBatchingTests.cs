/*
 * Checks that StaticBatching.Combine merges static renderers of one material into a single mesh
 * that lies where the pieces were. The scene has five static stone walls, one static lawn and one
 * stone gate that is not static, so just the walls qualify.
 */
using System.Numerics;
using Runtime;

namespace Runtime.Tests.Core;

public class StaticBatchingTests
{
    [Fact]
    public void Static_pieces_merge_into_one_mesh_per_material_in_place()
    {
        using var rt = TestRuntime.Create();
        var root = new SceneObject("Track");
        // A root away from the origin shows up a merge that mixes local and world positions.
        root.Transform.Position = new Vector3(0, 0, 50);
        var stone = new Material("Stone", Colour.Grey);
        var grass = new Material("Grass", Colour.Green);
        for (int i = 0; i < 5; i++)
        {
            var wall = new SceneObject($"Wall{i}");
            wall.Transform.SetParent(root.Transform, keepWorldPose: false);
            wall.Transform.LocalPosition = new Vector3(i * 10, 1, 0);
            wall.AddComponent<MeshRenderer>(m => { m.Set(Mesh.Box, stone); m.IsStatic = true; });
        }
        var lawn = new SceneObject("Lawn");
        lawn.Transform.SetParent(root.Transform, keepWorldPose: false);
        lawn.AddComponent<MeshRenderer>(m => { m.Set(Mesh.Plane, grass); m.IsStatic = true; });
        var moving = new SceneObject("Gate");
        moving.Transform.SetParent(root.Transform, keepWorldPose: false);
        // Shares the walls' material but is not static. If it were merged, there would be six
        // boxes' worth of vertices and the lower bound would drop to y = -0.5.
        moving.AddComponent<MeshRenderer>(m => m.Set(Mesh.Box, stone));

        var batches = StaticBatching.Combine(root);

        var batch = Assert.Single(batches);   // the lone lawn stays as it is
        var merged = batch.GetComponent<MeshRenderer>()!;
        Assert.Same(stone, merged.Material);
        Assert.Equal(5 * Mesh.Box.Vertices.Length, merged.Mesh!.Vertices.Length);
        var bounds = merged.WorldBounds;
        // The wall centres run from (0, 1, 50) to (40, 1, 50), and a box reaches 0.5 to each side.
        Assert.Equal(new Vector3(-0.5f, 0.5f, 49.5f), bounds.Min);
        Assert.Equal(new Vector3(40.5f, 1.5f, 50.5f), bounds.Max);
        // The source renderers must be switched off, or the walls would be drawn twice.
        Assert.All(root.GetComponentsInChildren<MeshRenderer>().Where(r => r.Object.Name.StartsWith("Wall")), r => Assert.False(r.Enabled));
        Assert.True(moving.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(lawn.GetComponent<MeshRenderer>()!.Enabled);
    }
}
