using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>
/// The race queue: the scene the download screen fetches as downloadable content. It tells the player a race is
/// being looked for, and its <see cref="HostGame"/> opens the race after five seconds. It is not in the build list:
/// the bundle build step writes it, and only the download brings it to the device.
/// </summary>
public static class RaceQueueScene
{
    public const string Name = "RaceQueue";
    public const string Key = "RaceQueue";
    public const string SearchingText = "Searching for a race…";

    /// <summary>A road at dusk running to the horizon, its lane marks converging: the picture behind the queue's texts.</summary>
    public static Texture Backdrop() => Texture.Generate("RaceQueueBackdrop", 320, 180, (x, y) =>
    {
        float u = x / 319f, v = y / 179f;   // v = 0 at the top
        const float horizon = 0.52f;
        if (v < horizon)
        {
            float t = v / horizon;
            var sky = Colour.Lerp(new Colour(0.05f, 0.06f, 0.12f), new Colour(0.42f, 0.2f, 0.22f), t * t);
            float sun = MathF.Max(0f, 1f - MathF.Sqrt((u - 0.5f) * (u - 0.5f) * 4f + (v - horizon) * (v - horizon) * 30f) * 1.6f);
            return Colour.Lerp(sky, new Colour(0.98f, 0.55f, 0.2f), sun * 0.8f);
        }
        float depth = (v - horizon) / (1f - horizon);   // 0 at the horizon, 1 at the bottom
        float half = 0.04f + 0.5f * depth;
        float fromCentre = MathF.Abs(u - 0.5f);
        var ground = Colour.Lerp(new Colour(0.06f, 0.07f, 0.08f), new Colour(0.1f, 0.12f, 0.1f), depth);
        if (fromCentre > half) return ground;
        var road = Colour.Lerp(new Colour(0.12f, 0.12f, 0.14f), new Colour(0.2f, 0.2f, 0.22f), depth);
        bool edge = fromCentre > half * 0.94f;
        bool dash = fromCentre < half * 0.025f && MathF.Sin(1f / MathF.Max(0.02f, depth) * 3f) > 0f;
        return edge ? new Colour(0.85f, 0.85f, 0.8f) : dash ? new Colour(0.95f, 0.8f, 0.3f) : road;
    });

    public static void Build()
    {
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>().Background = Palette.BackgroundTop;

        new SceneObject("RaceStarter").AddComponent<HostGame>();

        var screen = Look.Screen("QueueCanvas");
        Look.Header(screen, "Race queue", back: true, balance: false);
        screen.Object.AddComponent<RaceQueueBack>();
        var picture = Look.Panel(screen.Body.Transform, "Picture", padding: Spacing.S);
        Anchored(picture.Rect, AnchorPoint.Top, new Vector2(0f, -Spacing.L), new Vector2(1120f, 630f + 2 * Spacing.S));
        var road = Element("Road", picture.Content.Transform);
        road.Stretch();
        var image = road.Object.AddComponent<RawImage>();
        image.Texture = Backdrop();
        image.RaycastTarget = false;
        var overline = Look.Text(screen.Body.Transform, "Overline", "Offline race", TypeScale.Overline, Palette.Info, TextAlign.MiddleCentre);
        Anchored(overline.RectTransform, AnchorPoint.Bottom, new Vector2(0f, 96f), new Vector2(1120f, 36f));
        var searching = Look.Text(screen.Body.Transform, "Searching", SearchingText, TypeScale.Heading, Palette.Text, TextAlign.MiddleCentre);
        Anchored(searching.RectTransform, AnchorPoint.Bottom, new Vector2(0f, 24f), new Vector2(1120f, 64f));
    }
}

/// <summary>
/// The race queue's way back to the main menu. The queue arrives as downloaded content, which holds the back control's
/// objects but not the code that paints its states and answers its click: at start this puts a live back control of the
/// look in its place. Leaving before the race opens ends the queue's starter with its scene.
/// </summary>
public sealed class RaceQueueBack : Component
{
    protected override void OnStarted()
    {
        var header = Transform.Find("Header");
        if (header is null) return;
        if (header.Find("Back") is { } held) SceneObject.Destroy(held.Object);
        Look.BackButton(header, () => Scenes.Load(AuthenticationFetchData.MainMenuBuildIndex));
    }
}
