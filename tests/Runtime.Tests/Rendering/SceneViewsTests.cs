using Runtime.Tests.Core;

namespace Runtime.Tests.Rendering;

public class SceneViewsTests
{
    [Fact]
    public void The_view_is_drawn_from_the_main_camera_of_the_newest_object_that_is_switched_on()
    {
        using var rt = TestRuntime.Create();
        Assert.Null(rt.GetMainCamera());
        var older = new SceneObject("Older").AddComponent<Camera>();
        var newer = new SceneObject("Newer").AddComponent<Camera>();
        var overlay = new SceneObject("Overlay").AddComponent<Camera>(c => c.IsMain = false);
        Assert.Same(newer, rt.GetMainCamera());

        newer.Object.SetActive(false);
        Assert.Same(older, rt.GetMainCamera());
        // switching the older one off and on again does not make it newer
        older.Enabled = false;
        older.Enabled = true;
        newer.Object.SetActive(true);
        Assert.Same(newer, rt.GetMainCamera());

        newer.IsMain = false;
        Assert.Same(older, rt.GetMainCamera());
        SceneObject.Destroy(older.Object);
        rt.Step(0.02f);
        Assert.Null(rt.GetMainCamera());
        overlay.IsMain = true;
        Assert.Same(overlay, rt.GetMainCamera());
    }

    [Fact]
    public void The_sun_is_the_light_of_the_newest_object_that_is_switched_on()
    {
        using var rt = TestRuntime.Create();
        var first = new SceneObject("Sun").AddComponent<DirectionalLight>();
        var second = new SceneObject("Sunset").AddComponent<DirectionalLight>();
        Assert.Same(second, rt.GetLight());
        second.Enabled = false;
        Assert.Same(first, rt.GetLight());
        SceneObject.Destroy(first.Object);
        rt.Step(0.02f);
        Assert.Null(rt.GetLight());
        second.Enabled = true;
        Assert.Same(second, rt.GetLight());
    }
}
