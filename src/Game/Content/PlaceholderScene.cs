/*
 * Fills a scene with a camera, a header with a back control, and one centred panel holding three
 * lines of text. Build does it all in one call and keeps no state. The name passed in appears
 * twice, in the header and as the panel's title, and the back control loads the main menu.
 */
using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>What a scene of the build list shows until it is built: its name, a note and the way back to the menu.</summary>
public static class PlaceholderScene
{
    public const string Note = "This screen is not part of this version yet.";

    public static void Build(string name)
    {
        new SceneObject("Main Camera").AddComponent<Camera>(c => c.Background = Palette.BackgroundTop);
        var screen = Look.Screen("Screen");
        // Back is nullable, and the ! leans on back: true in the same call, so change the two
        // together.
        Look.Header(screen, name, back: true, balance: false).Back!.Button.Clicked.Add(() => Scenes.Load(AuthenticationFetchData.MainMenuBuildIndex));
        var panel = Look.Panel(screen.Body.Transform, "ComingSoon", Spacing.XL);
        Anchored(panel.Rect, AnchorPoint.Centre, Vector2.Zero, new Vector2(1000, 360));
        var overline = Look.Text(panel.Content.Transform, "Overline", "Coming soon", TypeScale.Overline, Palette.Info, TextAlign.MiddleCentre);
        Look.Strip(overline.RectTransform, 0, 0, top: Spacing.M, height: 32);
        var title = Look.Text(panel.Content.Transform, "Title", name, TypeScale.Title, Palette.Text, TextAlign.MiddleCentre, TextFit.Shrink);
        Look.Strip(title.RectTransform, 0, 0, top: 72, height: 80);
        var note = Look.Text(panel.Content.Transform, "Note", Note, TypeScale.Body, Palette.TextSecondary, TextAlign.MiddleCentre);
        Look.Strip(note.RectTransform, 0, 0, top: 176, height: 48);
        Look.Fader();
    }
}
