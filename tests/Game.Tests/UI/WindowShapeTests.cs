/*
 * Loads game scenes on virtual screens that are wider or squarer than 16:9 and collects the active
 * buttons whose screen rectangles leave the window. All offenders are gathered before the
 * assertion, so one failure names each of them with its rectangle.
 */
using Game;
using Runtime;

namespace Game.Tests.UI;

/// <summary>Screens laid out for 1920 × 1080 in windows of other shapes.</summary>
public sealed class WindowShapeTests
{
    [Theory]
    [InlineData("MainScene", 1920, 800)]
    [InlineData("MainScene", 1024, 768)]
    [InlineData("Settings", 1920, 800)]
    [InlineData("Store", 1024, 768)]
    [InlineData("Clans", 2560, 1080)]
    [InlineData("Vehicles", 1024, 768)]
    public void Every_control_on_screen_stays_inside_a_window_wider_or_squarer_than_the_layout(string scene, int width, int height)
    {
        using var rt = GameSetup.CreateHeadless();
        var device = InputSystem.Of(rt).Virtual!;
        // The size is set before the scene loads, and the step after loading lays it out for that
        // size.
        device.ScreenWidth = width;
        device.ScreenHeight = height;
        rt.Invoke(() => rt.Scenes.LoadNow(scene));
        rt.Step(0.02f);

        var window = new UiRect(0, 0, width, height);
        var outside = new List<string>();
        int shown = 0;
        foreach (var root in rt.Scenes.ActiveScene.Roots)
        {
            foreach (var button in root.GetComponentsInChildren<Button>())
            {
                if (!button.Object.ActiveInHierarchy) continue;
                shown++;
                var r = button.Object.GetComponent<RectTransform>()!.ScreenRect;
                // Half a pixel of slack absorbs rounding in the scaled layout.
                if (r.X < window.X - 0.5f || r.Y < window.Y - 0.5f || r.XMax > window.XMax + 0.5f || r.YMax > window.YMax + 0.5f)
                    outside.Add($"{button.Object.Name} at {r}");
            }
        }
        // Without this minimum, a scene showing no buttons would pass the test below.
        Assert.True(shown > 2, $"only {shown} controls on screen");
        Assert.Empty(outside);
    }
}
