/*
 * Builds a small static 3D scene in one pass: a directional light, a ground plane, a row of four
 * boxes, a ball and a camera facing them. Nothing is kept or returned, and no object gets a
 * behaviour of its own here.
 */
using System.Numerics;
using Runtime;

namespace Game;

/// <summary>A ground, a few lit boxes and a camera: the first picture the window shows.</summary>
public static class ShowroomScene
{
    public const string Name = "Showroom";

    public static void Build()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50, -30, 0);
        sun.AddComponent<DirectionalLight>();

        var ground = new SceneObject("Ground");
        ground.Transform.LocalScale = new Vector3(8, 1, 8);
        ground.AddComponent<MeshRenderer>().Set(Mesh.Plane, new Material("Grass", new Colour(0.32f, 0.55f, 0.3f)));

        var colours = new[] { new Colour(0.85f, 0.2f, 0.15f), new Colour(0.95f, 0.75f, 0.2f), new Colour(0.2f, 0.45f, 0.85f), new Colour(0.9f, 0.9f, 0.9f) };
        // The count must not exceed the number of colours above, since each box takes its paint by
        // index.
        for (int i = 0; i < 4; i++)
        {
            var box = new SceneObject($"Box{i}");
            // The x positions run -4.5, -1.5, 1.5, 4.5, centred on zero, and z alternates between
            // 6 and 8. The height is half of the box's vertical scale below, so the bases stay
            // level as the boxes grow: box 2 is scaled to 2 and centred at 1.
            box.Transform.Position = new Vector3(-4.5f + i * 3f, 0.5f + i * 0.25f, 6f + (i % 2) * 2f);
            box.Transform.LocalScale = new Vector3(1.5f, 1f + i * 0.5f, 1.5f);
            box.Transform.Rotation = MathUtil.Euler(0, i * 20f, 0);
            box.AddComponent<MeshRenderer>().Set(Mesh.Box, new Material($"Paint{i}", colours[i]));
        }
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(3.5f, 1f, 2.5f);
        ball.Transform.LocalScale = new Vector3(2f);
        ball.AddComponent<MeshRenderer>().Set(Mesh.Sphere, new Material("Chrome", new Colour(0.75f, 0.78f, 0.82f)));

        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 4f, -8f);
        // Aimed after the position is set, because the direction is worked out from where the
        // camera stands.
        cam.Transform.LookAt(new Vector3(0, 1f, 5f));
        cam.AddComponent<Camera>();
    }
}
