using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>Build index 1 until the main menu exists: a header with the balance label the account object fills.</summary>
public static class MainMenuPlaceholder
{
    public const string Name = "MainScene";

    public static void Build()
    {
        var canvasObject = new SceneObject("MenuCanvas") { Layer = Layers.UI };
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;
        var bg = Element("Backdrop", root);
        bg.Stretch();
        bg.Object.AddComponent<Image>().Colour = new Colour(0.1f, 0.11f, 0.14f);

        var balance = Label(root, "Balance", "", 48, Colour.White, TextAlign.MiddleRight, FontStyle.Bold);
        balance.Object.Tag = AuthenticationFetchData.KepBucksTag;
        Place(balance.RectTransform, 1320, 560, 30, 80);
    }
}
