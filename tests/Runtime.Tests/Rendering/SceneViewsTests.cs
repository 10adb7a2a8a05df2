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

    [Theory]
    [InlineData(16f / 9f)]
    [InlineData(21f / 9f)]
    [InlineData(16f / 10f)]
    [InlineData(4f / 3f)]
    [InlineData(9f / 16f)]
    public void A_window_narrower_than_16_9_keeps_the_16_9_width_of_the_view_and_a_wider_one_its_height(float aspect)
    {
        using var rt = TestRuntime.Create();
        var cam = new SceneObject("Cam").AddComponent<Camera>(c => c.FieldOfView = 50f);
        float Tan(float degrees) => MathF.Tan(degrees * MathUtil.Deg2Rad / 2f);

        float fov = cam.FieldOfViewFor(aspect);
        float across = Tan(fov) * aspect, tall = Tan(fov);
        if (aspect >= 16f / 9f) Assert.Equal(Tan(50f), tall, 4);
        else Assert.Equal(Tan(50f) * 16f / 9f, across, 4);
        // never narrower across nor lower than the 16:9 view
        Assert.True(across >= Tan(50f) * 16f / 9f - 1e-4f && tall >= Tan(50f) - 1e-4f);

        cam.NarrowestAspect = 0f;
        Assert.Equal(50f, cam.FieldOfViewFor(aspect), 4);
    }
}
