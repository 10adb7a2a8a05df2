using System.Numerics;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>The overlay kept across scene loads: the loader, the error text and the cursor images.</summary>
public static class Overlay
{
    public const string Name = "Overlay";
    public const float FadeTime = 0.3f;

    public static SceneObject Build()
    {
        var canvasObject = new SceneObject(Name) { Layer = Layers.UI };
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.DrawOrder = 100;
        var root = canvasObject.Transform;

        var loader = Element("Loader", root);
        loader.Stretch();
        var group = loader.Object.AddComponent<CanvasGroup>();
        loader.Object.AddComponent<Image>().Colour = new Colour(0f, 0f, 0f, 0.6f);
        var loaderText = Label(loader.Transform, "LoaderText", "", 48, Colour.White, TextAlign.MiddleCentre);
        loaderText.RectTransform.Stretch();

        var error = Label(root, "ErrorText", "", 40, new Colour(1f, 0.45f, 0.4f, 0f), TextAlign.MiddleCentre, FontStyle.Bold);
        Place(error.RectTransform, 0, 1920, 940, 80);
        error.RaycastTarget = false;

        canvasObject.AddComponent<CanvasUtilities>(u =>
        {
            u._loader = group;
            u._loaderText = loaderText;
            u._errorText = error;
            u._fadeTime = FadeTime;
            u._cursorTexture = CursorImages.Normal;
            u._clickedCursorTexture = CursorImages.Pressed;
            u._hotSpot = CursorImages.HotSpot;
        });
        return canvasObject;
    }
}
