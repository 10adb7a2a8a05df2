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
    /// <param name="sunYaw">Where the light comes from, turned about the vertical: the default lights a stand seen from -z.</param>
    public static Stage Build(Vector3 cameraPosition, Vector3 lookAt, float standRadius = 3.1f, float fieldOfView = 50f, float sunYaw = -35f)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(48f, sunYaw, 0f);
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

/// <summary>
/// Brings the camera round to the model on a stand: once a model stands there, the camera glides to where it sees the
/// whole model from its view direction, filling the given share of the picture.
/// </summary>
public sealed class StandFraming : Component
{
    internal Transform? _stand;
    internal Vector3 _from = Vector3.Normalize(new Vector3(-0.62f, 0.4f, 0.72f));
    internal float _fill = 0.4f;

    /// <summary>Seconds to come most of the way.</summary>
    internal float _ease = 0.35f;
    private readonly List<Vector3> _points = new();
    private Vector3 _target;
    private bool _aimed;

    protected override void OnAfterFrame()
    {
        if (_stand is null || _stand.ChildCount == 0 || GetComponent<Camera>() is not { } camera) return;
        VehicleStudio.Corners(_stand.GetChild(0).Object, _points);
        if (_points.Count == 0) return;
        var input = InputSystem.Of(GameRuntime.Current);
        float aspect = input.ScreenWidth / (float)input.ScreenHeight;
        var (position, target) = VehicleStudio.Frame(_points, _from, camera.FieldOfViewFor(aspect), aspect, _fill);
        float t = _aimed ? 1f - MathF.Exp(-GameTime.DeltaTime / _ease) : 1f;
        _aimed = true;
        Transform.Position = Vector3.Lerp(Transform.Position, position, t);
        _target = Vector3.Lerp(_target, target, t);
        Transform.LookAt(_target);
    }
}
