using Raylib_cs;
using TestSupport;

namespace Runtime.Tests.UI;

[Collection("Window")]
public sealed class UiWindowFrameTests(WindowDisplay display)
{
    [Fact]
    public void A_window_frame_of_a_steady_screen_of_cards_with_pictures_draws_in_one_call_and_allocates_nothing()
    {
        Assert.True(display.Problem is null, display.Problem);
        using var w = new UiWorld(1280, 720);
        var picture = new Sprite("Dot", Texture.Generate("Dot", 64, 64, (x, y) => Colour.Red));
        w.Do(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                var card = UiBuild.Element("Card", w.Root);
                UiBuild.Place(card, 8 + i % 20 * 95f, 88, 8 + i / 20 * 106f, 100);
                card.Object.AddComponent<Image>();
                var pic = UiBuild.Element("Picture", card.Transform);
                pic.Stretch(8, 32, 8, 8);
                pic.Object.AddComponent<Image>().Sprite = picture;
                UiBuild.Label(card.Transform, "Label", "Card " + i, 20, Colour.White, TextAlign.MiddleCentre).RectTransform.Stretch();
            }
        });
        WindowHost.OpenWindow(new WindowOptions());
        var renderer = new RaylibRenderer();
        var passes = new List<IRenderPass>();
        var ui = UiSystem.Of(w.Runtime);
        void Frame()
        {
            w.Runtime.Step(1f / 60f);
            int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
            Raylib.BeginDrawing();
            renderer.Render(w.Runtime, width, height);
            WindowHost.CollectPasses(w.Runtime, passes);
            foreach (var p in passes) p.Draw(w.Runtime, width, height);
            Raylib.EndDrawing();
        }
        try
        {
            for (int i = 0; i < 5; i++) Frame();
            Assert.Equal(1, ui.DrawCallsLastFrame);
            // See the headless allocation test: a collection set off beside this test can show once; a leak shows every time.
            long least = long.MaxValue;
            for (int attempt = 0; attempt < 4 && least != 0; attempt++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 10; i++) Frame();
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.Equal(0, least);
        }
        finally
        {
            ui.ReleaseGraphics();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }
}
