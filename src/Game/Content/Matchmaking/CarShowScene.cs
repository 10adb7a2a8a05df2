using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>What the showcase scene shows over its 3D view.</summary>
public sealed class CarShowView
{
    public required HeaderView Header { get; init; }
    public required TextLabel Hint { get; init; }
    public required ExampleSample Sample { get; init; }
}

/// <summary>
/// The showcase scene: a lit stand on which the downloadable model "mgts3" appears, a camera the mouse turns, and
/// the way back to the main menu.
/// </summary>
public static class CarShowScene
{
    public const string Name = "CarShow";
    public const string Title = "Car show";
    public const string Hint = "Move the mouse to look around";

    public static CarShowView Build()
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
        // The stand: a low disc with a bright rim, the model's wheels on its top at the floor's height.
        var stand = new SceneObject("Stand");
        stand.Transform.Position = new Vector3(0f, -0.04f, 0f);
        stand.Transform.LocalScale = new Vector3(6.2f, 0.04f, 6.2f);
        stand.AddComponent<MeshRenderer>().Set(Mesh.Cylinder, new Material("Stand", new Colour(0.24f, 0.27f, 0.38f)));
        var rim = new SceneObject("StandRim");
        rim.Transform.Position = new Vector3(0f, -0.06f, 0f);
        rim.Transform.LocalScale = new Vector3(6.36f, 0.05f, 6.36f);
        rim.AddComponent<MeshRenderer>().Set(Mesh.Cylinder, new Material("Rim", Palette.Shade(Palette.Accent, -0.25f)) { Lit = false });

        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(0.6f, 1.55f, -6.2f);
        cam.Transform.LookAt(new Vector3(0f, 0.55f, 0f));
        cam.AddComponent<Camera>(c =>
        {
            c.Background = Palette.BackgroundTop;
            c.FieldOfView = 50f;
        });
        cam.AddComponent<SimpleSmoothMouseLook>(l =>
        {
            l.lockCursor = false;
            // A narrow look: reaching for the back control never turns the model out of view.
            l.clampInDegrees = new Vector2(40f, 20f);
        });

        var sample = new SceneObject("Showcase").AddComponent<ExampleSample>();

        var screen = Look.Screen("CarShowCanvas", stripes: false);
        // The 3D view shows through: the screen keeps only its header and the hint.
        screen.Background?.Object.SetActive(false);
        var header = Look.Header(screen, Title, back: true, balance: false);
        header.Back!.Button.Clicked.Add(() => Scenes.Load(1));
        var hint = Look.Text(screen.Root.Transform, "Hint", Hint, TypeScale.Caption, Palette.TextSecondary, TextAlign.MiddleCentre);
        Anchored(hint.RectTransform, AnchorPoint.Bottom, new Vector2(0f, Spacing.XL), new Vector2(900f, 40f));
        return new CarShowView { Header = header, Hint = hint, Sample = sample };
    }
}
