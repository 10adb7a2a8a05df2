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
        var cam = ShowroomStage.Build(new Vector3(0.6f, 1.55f, -6.2f), new Vector3(0f, 0.55f, 0f)).Camera.Object;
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
