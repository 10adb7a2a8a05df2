/*
 * Loads the UI sample scene without a window, checks that each listed kind of component is
 * present, then clicks and types through the virtual device. All input comes first and the results
 * are checked together at the end, so the expected texts reflect the whole sequence.
 */
using System.Numerics;
using Runtime;
using TestSupport;

namespace Game.Tests.UI;

public sealed class UiSampleTests
{
    /// <summary>
    /// Looks in the running scene, so it is called inside rt.Invoke. A missing object or component
    /// fails the test.
    /// </summary>
    private static T Find<T>(string name) where T : class => SceneObject.Find(name)!.GetComponent<T>()!;

    [Fact]
    public void The_sample_holds_every_kind_of_element_and_its_controls_answer_the_pointer_and_keyboard()
    {
        using var rt = RuntimeSetup.Create();
        UiSample.Register(rt);
        var dev = InputSystem.Of(rt).Virtual!;
        rt.Invoke(() => rt.Scenes.LoadNow(UiSample.Name));
        rt.Step(0.02f);

        rt.Invoke(() =>
        {
            foreach (var kind in new[] { typeof(Canvas), typeof(Image), typeof(RawImage), typeof(TextLabel), typeof(Button), typeof(Toggle),
                         typeof(Slider), typeof(InputField), typeof(ScrollView), typeof(HorizontalLayoutGroup), typeof(CanvasGroup),
                         typeof(OnScreenControl), typeof(RectClip) })
            {
                // IsInstanceOfType also accepts classes derived from the listed kind.
                Assert.True(rt.Objects.Any(o => o.GetComponent<Component>() is not null && o.GetComponents<Component>().Any(kind.IsInstanceOfType)),
                    $"no {kind.Name} in the sample");
            }
        });

        // Takes y from the top and flips it, since the pointer's y grows upwards: 510 becomes 570.
        // Down and up get a frame each.
        void Click(float x, float yFromTop)
        {
            dev.MovePointer(x, 1080 - yFromTop);
            dev.Press(MouseButton.Left);
            rt.Step(0.02f);
            dev.Release(MouseButton.Left);
            rt.Step(0.02f);
        }

        Click(230, 510);                           // play
        Click(230, 510);
        Click(800, 510);                           // sound toggle
        // Puts the focus in the field, so the typed text goes there.
        Click(300, 640);                           // name field
        dev.Type("Kep");
        rt.Step(0.02f);
        float uvBefore = 0;
        // Read just before the timed run, as the scroller has been moving since the scene loaded.
        rt.Invoke(() => uvBefore = Find<RawImage>("Scroller").UvRect.X);
        rt.Run(5, 0.02f);

        rt.Invoke(() =>
        {
            Assert.Equal("Clicks: 2", Find<TextLabel>("ClickCount").Text);
            Assert.Equal("Sound off", Find<TextLabel>("SoundLabel").Text);
            Assert.Equal("Kep", Find<InputField>("NameField").Text);
            Assert.False(Find<TextLabel>("Placeholder").Enabled);
            // Five frames of 0.02 s make 0.1 s, which at 0.25 per second moves the texture by
            // 0.025.
            Assert.Equal(uvBefore + 0.25f * 0.1f, Find<RawImage>("Scroller").UvRect.X, 4);
            // The cards are laid out 280 wide with 25 between them.
            var cards = Enumerable.Range(0, 8).Select(i => Find<RectTransform>("Card" + i).ScreenRect.X).ToArray();
            // 280 + 25 = 305 between neighbours, so with the first card at 90 the eighth starts at
            // 2225.
            Assert.All(cards.Zip(cards.Skip(1)), p => Assert.Equal(305f, p.Second - p.First, 3));
            Assert.Equal(90f, cards[0], 3);
        });
    }
}
