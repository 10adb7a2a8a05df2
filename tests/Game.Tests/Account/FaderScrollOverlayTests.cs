/*
 * Checks the timed behaviour of the scene fader, the texture scroller and the overlay by stepping
 * a headless runtime with fixed frame times, so that alpha values and offsets can be compared with
 * worked numbers. Scene objects are built and changed inside Invoke, which runs the work in the
 * test's own runtime and has finished when it returns. Make builds an object round one component,
 * while Overlay loads the sign-in scene and takes the overlay from it. CanvasUtilities holds
 * process-wide state, so it is reset before and after a test, and the collection keeps these tests
 * from running beside others that use it.
 */
using System.Numerics;
using Runtime;

namespace Game.Tests.Account;

/// <summary>The scene fader, the texture scroll and the overlay kept across scenes, stepped headless.</summary>
[Collection(AccountCollection.Name)]
public sealed class FaderScrollOverlayTests : IDisposable
{
    private readonly GameRuntime _rt = GameSetup.CreateHeadless();

    /// <summary>
    /// xUnit creates a new instance for each test case, so the reset runs before each one; the
    /// field initialiser has already created the runtime by then.
    /// </summary>
    public FaderScrollOverlayTests() => CanvasUtilities.ResetProcessState();

    public void Dispose()
    {
        _rt.Dispose();
        CanvasUtilities.ResetProcessState();
    }

    /// <summary>
    /// The RectTransform goes on before the component, and configure is handed to AddComponent, so
    /// the caller sets the fields as part of adding it. The result is set inside Invoke and read
    /// after it.
    /// </summary>
    private T Make<T>(Action<T>? configure = null) where T : Component, new()
    {
        T? made = null;
        _rt.Invoke(() =>
        {
            var o = new SceneObject(typeof(T).Name) { Layer = Layers.UI };
            o.AddComponent<RectTransform>();
            made = o.AddComponent(configure);
        });
        return made!;
    }

    [Fact]
    public void The_fader_goes_from_opaque_to_clear_in_steps_of_the_frame_time_then_hides_and_only_a_new_switch_on_restarts_it()
    {
        SceneFader fader = null!;
        _rt.Invoke(() =>
        {
            var o = new SceneObject("Fader") { Layer = Layers.UI };
            o.AddComponent<RectTransform>();
            var image = o.AddComponent<Image>();
            // The alpha of 0.4 differs from the 1 expected at switch-on, and the three different
            // channels show that the fade changes nothing but the alpha.
            image.Colour = new Colour(0.1f, 0.2f, 0.3f, 0.4f);
            // The object is switched off before the fader is added, so that the first switch-on is
            // the one the test makes below.
            o.SetActive(false);
            fader = o.AddComponent<SceneFader>(f => { f.fadeOutUIImage = image; f.fadeSpeed = 1f; });
        });
        var image = fader.fadeOutUIImage!;
        var seen = new List<float>();
        _rt.Step(0.25f);

        _rt.Invoke(() => fader.Object.SetActive(true));
        seen.Add(image.Colour.A);   // opaque in the frame it is switched on
        // At speed 1 a frame of 0.25 s takes 0.25 off the alpha, which gives the five values 1 to
        // 0. The object is still on in the frame that reaches 0 and hides in the next one. The
        // limit of 20 ends the loop if it never hides.
        while (fader.Object.ActiveSelf && seen.Count < 20)
        {
            _rt.Step(0.25f);
            if (fader.Object.ActiveSelf) seen.Add(image.Colour.A);
        }
        Assert.Equal([1f, 0.75f, 0.5f, 0.25f, 0f], seen);
        Assert.Equal(new Colour(0.1f, 0.2f, 0.3f, 0f), image.Colour);

        // a switch-on while the fade runs changes nothing; one after it hid itself starts again from opaque
        _rt.Invoke(() => fader.Object.SetActive(true));
        _rt.Step(0.25f);
        _rt.Step(0.25f);
        Assert.Equal(0.5f, image.Colour.A);
        _rt.Invoke(() => fader.Object.SetActive(true));
        Assert.Equal(0.5f, image.Colour.A);
        // From 0.5 the alpha passes 0.25 and 0, then the object hides in the third frame; the
        // fourth is spare.
        _rt.Run(4, 0.25f);
        Assert.False(fader.Object.ActiveSelf);
        _rt.Invoke(() => fader.Object.SetActive(true));
        Assert.Equal(1f, image.Colour.A);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void The_scroll_moves_the_texture_by_the_same_step_each_frame_whatever_the_frame_rate(float frame)
    {
        var img = Make<RawImage>(r => r.UvRect = new UiRect(0.2f, 0.1f, 2f, 1f));
        _rt.Invoke(() => img.Object.AddComponent<Scroller>(s => s._dir = new Vector2(0.5f, -1f)));
        _rt.Step(frame);   // it starts
        var start = img.UvRect;
        _rt.Run(30, frame);

        // A frame moves the rectangle by 0.02 of the direction: 0.5 gives 0.01 and -1 gives -0.02,
        // so thirty frames add 0.3 to X and take 0.6 from Y at either frame time. Four decimals
        // leave room for the rounding of thirty float additions.
        Assert.Equal(start.X + 30 * 0.01f, img.UvRect.X, 4);
        Assert.Equal(start.Y - 30 * 0.02f, img.UvRect.Y, 4);
        Assert.Equal((2f, 1f), (img.UvRect.Width, img.UvRect.Height));
    }

    /// <summary>
    /// The fade time is set in the same Invoke that loads the scene, before the test steps a frame.
    /// The overlay is looked up there too, so the search runs in this test's runtime.
    /// </summary>
    private CanvasUtilities Overlay(float fadeTime)
    {
        CanvasUtilities overlay = null!;
        _rt.Invoke(() =>
        {
            _rt.Scenes.LoadNow(AuthenticationScene.Name);
            overlay = SceneObject.FindFirstOfType<CanvasUtilities>()!;
            overlay._fadeTime = fadeTime;
            // nothing of the sign-in runs here
            SceneObject.FindFirstOfType<AuthenticationController>()!.Object.SetActive(false);
        });
        return overlay;
    }

    [Fact]
    public void The_overlay_hides_its_loader_sets_the_cursor_and_stays_across_loads()
    {
        var overlay = Overlay(0.5f);
        _rt.Step(0.02f);

        Assert.False(overlay._loader!.Object.ActiveSelf);
        Assert.Equal(0f, overlay._loader.Alpha);
        var input = InputSystem.Of(_rt);
        Assert.Same(CursorImages.Normal, input.Cursor.Image);
        Assert.Equal(CursorImages.HotSpot, input.Cursor.HotSpot);

        _rt.Invoke(() => _rt.Scenes.LoadNow(MainMenuScene.Name));
        _rt.Step(0.02f);
        Assert.False(overlay.IsDestroyed);
        _rt.Invoke(() => Assert.Same(overlay, SceneObject.FindFirstOfType<CanvasUtilities>()));

        // the loader fades in over the fade time; switching it off hides it at once
        _rt.Invoke(() => overlay.Toggle(true, "Loading", instant: false));
        Assert.Equal("Loading", overlay._loaderText!.Text);
        // Thirteen frames are 0.26 s, about 0.52 of the 0.5 s fade.
        _rt.Run(13, 0.02f);
        Assert.InRange(overlay._loader.Alpha, 0.45f, 0.55f);
        _rt.Invoke(() => overlay.Toggle(false, null, instant: false));
        Assert.False(overlay._loader.Object.ActiveSelf);
        _rt.Run(5, 0.02f);
        // The object is off at once, but the alpha still runs down over the fade time: 0.1 s takes
        // about 0.2 off the 0.52 reached before.
        Assert.InRange(overlay._loader.Alpha, 0.3f, 0.45f);
    }

    [Fact]
    public void The_cursor_image_changes_while_the_primary_button_is_held_and_a_click_within_one_frame_keeps_it_pressed()
    {
        Overlay(0.5f);
        var input = InputSystem.Of(_rt);
        var device = input.Virtual!;
        _rt.Step(0.02f);

        device.Press(MouseButton.Left);
        _rt.Step(0.02f);
        Assert.Same(CursorImages.Pressed, input.Cursor.Image);
        device.Release(MouseButton.Left);
        _rt.Step(0.02f);
        Assert.Same(CursorImages.Normal, input.Cursor.Image);

        // Press and release arrive together here, and the image must still be the pressed one four
        // frames later, unlike after the separate release above.
        device.Click(MouseButton.Left);
        _rt.Step(0.02f);
        Assert.Same(CursorImages.Pressed, input.Cursor.Image);
        _rt.Run(3, 0.02f);
        Assert.Same(CursorImages.Pressed, input.Cursor.Image);
    }

    [Fact]
    public void An_error_rises_over_the_fade_time_stays_a_second_and_falls_and_a_second_error_replaces_the_text_at_once()
    {
        var overlay = Overlay(0.5f);
        var text = overlay._errorText!;
        _rt.Step(0.1f);
        var alpha = new SortedDictionary<int, float>();   // by hundredths of a second after the call

        _rt.Invoke(() => overlay.ShowError("Failed joining lobby"));
        Assert.Equal("Failed joining lobby", text.Text);
        Assert.Equal(0f, text.Colour.A);
        for (int step = 1; step <= 25; step++)
        {
            _rt.Step(0.1f);
            alpha[step * 10] = text.Colour.A;
        }

        // With a fade of 0.5 s the alpha is 0.2 / 0.5 = 0.4 after 0.2 s and full from 0.5 s to 1.5
        // s. It is down to 1 - 0.4 = 0.6 at 1.7 s and gone at 2 s, while the text itself stays
        // set.
        Assert.Equal(0.4f, alpha[20], 3);
        Assert.Equal(1f, alpha[50], 3);
        Assert.Equal(1f, alpha[100], 3);
        Assert.Equal(1f, alpha[150], 3);
        Assert.Equal(0.6f, alpha[170], 3);
        Assert.Equal(0f, alpha[200], 3);
        Assert.Equal(0f, alpha[250], 3);
        Assert.Equal("Failed joining lobby", text.Text);

        _rt.Invoke(() => overlay.ShowError("first"));
        _rt.Run(3, 0.1f);
        float before = text.Colour.A;
        _rt.Invoke(() => overlay.ShowError("second"));
        Assert.Equal("second", text.Text);
        _rt.Run(2, 0.1f);
        // Three frames brought the alpha to about 0.6, and two more must take it higher. A rise
        // begun again from 0 would be at 0.4 here, so the second error has to go on from the alpha
        // it finds.
        Assert.True(text.Colour.A > before);
        _rt.Run(30, 0.1f);
        Assert.Equal(0f, text.Colour.A, 3);
    }

    [Fact]
    public void With_no_fade_time_an_error_shows_at_once_for_a_second_and_vanishes_at_once()
    {
        var overlay = Overlay(0f);
        var text = overlay._errorText!;
        _rt.Step(0.1f);

        _rt.Invoke(() => overlay.ShowError("Failed joining lobby"));
        _rt.Step(0.1f);
        Assert.Equal(1f, text.Colour.A);
        // This makes nine frames, 0.9 s, with the error still at full strength; three more pass
        // the one second and it must be gone without a step between.
        _rt.Run(8, 0.1f);
        Assert.Equal(1f, text.Colour.A);
        _rt.Run(3, 0.1f);
        Assert.Equal(0f, text.Colour.A);
    }
}
