/*
 * Checks that a queued scene load leaves the UI drawing the new scene's label and no destroyed
 * graphic. Scene A is loaded at once and stepped for a frame, then B is queued and one more frame
 * is stepped, after which the items for drawing are asked for again.
 */
using Runtime;

namespace Runtime.Tests.UI;

public class SceneChangeDrawTests
{
    [Fact]
    public void After_a_scene_load_the_ui_draws_the_new_scene_and_nothing_of_the_old_one()
    {
        using var rt = RuntimeSetup.Create(new RuntimeOptions { RandomSeed = 1 });
        InputSystem.Of(rt);
        static void Screen(string label)
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var text = new SceneObject(label);
            text.Transform.SetParent(canvas.Transform, keepWorldPose: false);
            text.AddComponent<RectTransform>();
            text.AddComponent<TextLabel>(t => t.Text = label);
        }
        rt.Scenes.Register("A", () => Screen("old"));
        rt.Scenes.Register("B", () => Screen("new"));
        rt.Invoke(() => rt.Scenes.LoadNow("A"));
        rt.Step(0.02f);
        var ui = UiSystem.Of(rt);
        Assert.Contains(ui.ItemsForDrawing(), i => i.Graphic is TextLabel { Text: "old" });

        rt.Scenes.Load("B");
        rt.Step(0.02f);   // the load lands at the end of this frame, after the UI collected its elements
        var items = ui.ItemsForDrawing();
        // ItemsForDrawing has to leave out what the frame collected before the swap, since those
        // graphics belong to A.
        Assert.All(items, i => Assert.False(i.Graphic.IsDestroyed));
        Assert.Contains(items, i => i.Graphic is TextLabel { Text: "new" });
    }
}
