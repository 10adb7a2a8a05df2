using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>What a scene of the build list shows until it is built: its name on a plain screen.</summary>
public static class PlaceholderScene
{
    public static void Build(string name)
    {
        new SceneObject("Main Camera").AddComponent<Camera>(c => c.Background = new Colour(0.08f, 0.09f, 0.12f));
        var canvas = new SceneObject("Screen") { Layer = Layers.UI };
        canvas.AddComponent<Canvas>();
        var title = Label(canvas.Transform, "Title", name, 72, Colour.White, TextAlign.MiddleCentre, FontStyle.Bold);
        Place(title.RectTransform, 0, 1920, 440, 120);
        var note = Label(canvas.Transform, "Note", "This screen is not part of this version yet.", 36, new Colour(1f, 1f, 1f, 0.7f), TextAlign.MiddleCentre);
        Place(note.RectTransform, 0, 1920, 560, 60);
    }
}
