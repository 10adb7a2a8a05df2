/*
 * Builds the track HUD in a scene of its own, steps it once and writes the state of its canvas,
 * the UI system's item count and the speed label's rectangles to the test output for a person to
 * read.
 */
using Game;
using Runtime;
using Xunit.Abstractions;
namespace Game.Tests.Vehicles;
public class Dbg(ITestOutputHelper o)
{
    [Fact]
    public void D()
    {
        using var rt = TestRig.Runtime();
        VehicleContent.Register(rt);
        rt.Scenes.Register("Hud", () => TrackHud.Build(true));
        rt.Invoke(() => rt.Scenes.LoadNow("Hud"));
        rt.Step(0.02f);
        var canvas = SceneObject.FindFirstOfType<Canvas>()!;
        o.WriteLine($"canvas live={canvas.IsActiveAndEnabled} root={canvas.IsRoot} pos={canvas.Transform.Position} scale={canvas.Transform.LocalScale}");
        var ui = UiSystem.Of(rt);
        // Items is not public, so it is reached by reflection under its name; renaming that
        // property breaks this line only at run time.
        var items = (System.Collections.ICollection)typeof(UiSystem).GetProperty("Items", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(ui)!;
        o.WriteLine($"items={items.Count}");
        var k = SceneObject.Find("KMHText")!;
        var r = k.GetComponent<RectTransform>()!;
        o.WriteLine($"kmh active={k.ActiveInHierarchy} rect={r.Rect} screen={r.ScreenRect} live={k.GetComponent<TextLabel>()!.IsActiveAndEnabled} parent={k.Transform.Parent?.Object.Name}");
    }
}
