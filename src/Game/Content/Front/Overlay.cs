/*
 * Builds one canvas that holds a full-screen loader and an error toast, then hands their parts and
 * the cursor images to CanvasUtilities, which runs them from then on. The toast's text and backing
 * start transparent, and MatchAlpha ties the backing to the text, so only the text needs fading.
 */
using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>The overlay kept across scene loads, over every screen: the loader, the error toast and the cursor images.</summary>
public static class Overlay
{
    public const string Name = "Overlay";
    public const float FadeTime = 0.3f;
    /// <summary>
    /// Has to stay above the draw order of the other canvases, or the loader and the toast would be
    /// hidden behind them.
    /// </summary>
    public const int DrawOrder = 1000;

    public static SceneObject Build()
    {
        var canvasObject = new SceneObject(Name) { Layer = Layers.UI };
        Look.Canvas(canvasObject, DrawOrder);
        var root = canvasObject.Transform;

        var loader = Fill(root, "Loader", Palette.Scrim);
        // The group covers the scrim and the card with all it holds, so one alpha fades the whole
        // loader.
        var group = loader.Object.AddComponent<CanvasGroup>();
        var card = Look.Panel(loader.Transform, "Card", Spacing.L);
        Anchored(card.Rect, AnchorPoint.Centre, Vector2.Zero, new Vector2(640, 200));
        var loaderText = Look.Text(card.Content.Transform, "LoaderText", "", TypeScale.Subheading, Palette.Text, TextAlign.MiddleCentre);
        Look.Strip(loaderText.RectTransform, 0, 0, top: 0, height: 60);
        var bar = Look.LoadingBar(card.Content.Transform, "Loading", 520, 12);
        Anchored(bar, AnchorPoint.Bottom, new Vector2(0, Spacing.S), bar.SizeOffset);

        // The error toast: its backing follows the text's alpha, which is what fades.
        var toast = Element("ErrorToast", root);
        Anchored(toast, AnchorPoint.Bottom, new Vector2(0, 120), new Vector2(960, 88));
        // The radius is half the toast's height of 88, which rounds its ends into half circles.
        var backing = Look.Round(toast.Object.AddComponent<Image>(), 44);
        backing.Colour = Palette.DangerDark with { A = 0f };
        // The backing lies over the screen even while transparent, so it must let clicks through
        // to what is below.
        backing.RaycastTarget = false;
        var error = Look.Text(toast.Transform, "ErrorText", "", TypeScale.BodyBold, Palette.Text with { A = 0f }, TextAlign.MiddleCentre,
            TextFit.Shrink);
        error.RectTransform.Stretch(Spacing.L, 0, Spacing.L, 0);
        toast.Object.AddComponent<MatchAlpha>(m =>
        {
            m._source = error;
            m._target = backing;
            m._maxAlpha = 0.92f;
        });

        // Comes last because it needs the finished loader, texts and images.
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
