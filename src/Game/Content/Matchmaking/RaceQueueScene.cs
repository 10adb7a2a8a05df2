using System.Numerics;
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

    public static void Build()
    {
        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(0f, 2f, -6f);
        cam.AddComponent<Camera>().Background = new Colour(0.07f, 0.08f, 0.11f);

        new SceneObject("RaceStarter").AddComponent<HostGame>();

        var canvas = new SceneObject("QueueCanvas") { Layer = Layers.UI };
        canvas.AddComponent<Canvas>();
        var root = canvas.Transform;
        var bg = Element("Background", root);
        bg.Stretch();
        var image = bg.Object.AddComponent<Image>();
        image.Colour = new Colour(0.07f, 0.08f, 0.11f);
        image.RaycastTarget = false;
        var title = Label(root, "Title", "Race queue", 72, Colour.White, TextAlign.MiddleCentre, FontStyle.Bold | FontStyle.UpperCase);
        title.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        title.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        title.RectTransform.SizeOffset = new Vector2(0f, 100f);
        title.RectTransform.AnchoredPosition = new Vector2(0f, 60f);
        var searching = Label(root, "Searching", SearchingText, 40, new Colour(0.75f, 0.8f, 0.88f), TextAlign.MiddleCentre);
        searching.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        searching.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        searching.RectTransform.SizeOffset = new Vector2(0f, 60f);
        searching.RectTransform.AnchoredPosition = new Vector2(0f, -30f);
    }
}
