using System.Numerics;
using Game.UI;
using Runtime;

namespace Game;

/// <summary>
/// The lit showroom the showcase, tuning and operators scenes share: a dark floor, a low round stand with a bright rim
/// whose top is at height 0 (what the wheels and feet stand on), the key light and a camera looking at the stand.
/// </summary>
public static class ShowroomStage
{
    public sealed record Stage(SceneObject Stand, Camera Camera);

    /// <param name="cameraPosition">Where the camera stands.</param>
    /// <param name="lookAt">The point it looks at.</param>
    /// <param name="standRadius">Radius of the stand in metres.</param>
    public static Stage Build(Vector3 cameraPosition, Vector3 lookAt, float standRadius = 3.1f, float fieldOfView = 50f)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(48f, -35f, 0f);
        sun.AddComponent<DirectionalLight>(l =>
        {
            l.Intensity = 1.1f;
            l.Ambient = new Colour(0.32f, 0.35f, 0.46f);
            l.FogColour = Palette.BackgroundBottom;
            l.FogDensity = 0.02f;
        });

        // What the wheels stand on: a flat body whose top is the stand's top, at height 0.
        var ground = new SceneObject("Ground");
        ground.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(60f, 0.2f, 60f);
            c.Centre = new Vector3(0f, -0.1f, 0f);
        });
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.09f, 0f);
        floor.Transform.LocalScale = new Vector3(12f, 1f, 12f);
        floor.AddComponent<MeshRenderer>().Set(Mesh.Plane, new Material("Floor", new Colour(0.09f, 0.1f, 0.15f)));
        var stand = new SceneObject("Stand");
        stand.Transform.Position = new Vector3(0f, -0.04f, 0f);
        stand.Transform.LocalScale = new Vector3(standRadius * 2f, 0.04f, standRadius * 2f);
        stand.AddComponent<MeshRenderer>().Set(Mesh.Cylinder, new Material("Stand", new Colour(0.24f, 0.27f, 0.38f)));
        var rim = new SceneObject("StandRim");
        rim.Transform.Position = new Vector3(0f, -0.06f, 0f);
        rim.Transform.LocalScale = new Vector3(standRadius * 2f + 0.16f, 0.05f, standRadius * 2f + 0.16f);
        rim.AddComponent<MeshRenderer>().Set(Mesh.Cylinder, new Material("Rim", Palette.Shade(Palette.Accent, -0.25f)) { Lit = false });

        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = cameraPosition;
        cam.Transform.LookAt(lookAt);
        var camera = cam.AddComponent<Camera>(c =>
        {
            c.Background = Palette.BackgroundTop;
            c.FieldOfView = fieldOfView;
        });
        return new Stage(stand, camera);
    }
}
