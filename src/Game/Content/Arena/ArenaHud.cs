/*
 * Builds the arena's screen in one call and returns its HealthBar, which ArenaScene gives to the
 * car's HealthManager. The bar is an ordinary slider turned into a display, with the slider, its
 * fill and the colour gradient handed to the HealthBar component.
 */
using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>The arena's screen over the 3D view: the back control, the car's health bar, and the driving controls.</summary>
public static class ArenaHud
{
    public const string Name = "ArenaScreen";

    /// <summary>Health colours: red when nearly gone, amber at half, green when full.</summary>
    public static readonly ColourGradient HealthColours = new((0f, Palette.Danger), (0.5f, Palette.Gold), (1f, Palette.Success));

    public static HealthBar Build()
    {
        // RaceHud makes the driving controls itself; nothing below places or refers to them.
        RaceHud.DrivingControls();
        var o = new SceneObject(Name) { Layer = Layers.UI };
        Look.Canvas(o, drawOrder: 1);

        var top = Element("TopBar", o.Transform);
        Anchored(top, AnchorPoint.TopLeft, new Vector2(Spacing.Margin, -Spacing.Margin), new Vector2(900, 110));
        Look.BackButton(top.Transform, () => Scenes.Load(GameController.MainMenuIndex));

        var panel = Element("HealthPanel", top.Transform);
        // The left offset of 96 plus a gap leaves room for the back control in the same bar.
        Anchored(panel, AnchorPoint.Left, new Vector2(96 + Spacing.M, 0), new Vector2(620, 96));
        Look.Surface(panel.Transform, "Glass", Radius.M, Palette.Sunken with { A = 0.75f }, Palette.Sunken with { A = 0.55f }).RaycastTarget = false;
        var title = Look.Text(panel.Transform, "Title", "Arena", TypeScale.Overline, Palette.AccentLight);
        Look.Strip(title.RectTransform, Spacing.M, Spacing.M, top: 10, height: 30);
        // Starts full, on the same 0 to 100 scale as maxHealth in ArenaScene.CarHealth.
        var slider = Look.Slider(panel.Transform, "HealthSlider", 0f, 100f, 100f);
        Look.Strip(slider.Rect, Spacing.M, Spacing.M, bottom: 16, height: 30);
        slider.Knob.Enabled = false;
        // The player must not drag the health, so input is off for both the slider and its track.
        slider.Slider.Interactable = false;
        slider.Track.RaycastTarget = false;
        slider.Fill.BottomColour = null;
        return o.AddComponent<HealthBar>(b =>
        {
            b.healthSlider = slider.Slider;
            b.fill = slider.Fill;
            b.gradient = HealthColours;
        });
    }
}
