/*
 * Checks the UI as drawn in a real window: a screen that stays still for a few frames is laid down
 * as one picture, which must look like its quads, give way to a change at once and come back after
 * a resize. Each test builds its canvas, opens the window, makes a renderer and then runs whole
 * frames through WindowFrame, which can also read back the pixels. After a frame the UI system
 * tells whether it used the picture. Clean-up sits in a finally block, so a failed check still
 * closes the window.
 */
using Raylib_cs;
using TestSupport;

namespace Runtime.Tests.UI;

[Collection("Window")]
public sealed class UiWindowFrameTests(WindowDisplay display)
{
    [Fact]
    public void A_window_frame_of_a_steady_screen_of_cards_with_pictures_draws_in_one_call_and_allocates_nothing()
    {
        // Stops with the reason as the message when there is no display, before the window is
        // opened.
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
        // Reused by each frame, so that collecting the passes need not start from a new list.
        var passes = new List<IRenderPass>();
        var ui = UiSystem.Of(w.Runtime);
        void Frame() => WindowFrame(w, renderer, passes, read: false);
        try
        {
            // the first frame draws the quads themselves; a few still frames later the screen is one picture
            Frame();
            Assert.False(ui.DrewStillPictureLastFrame);
            Assert.Equal(1, ui.DrawCallsLastFrame);
            for (int i = 0; i < 4; i++) Frame();
            Assert.True(ui.DrewStillPictureLastFrame);
            Assert.Equal(1, ui.DrawCallsLastFrame);
            // See the headless allocation test: a collection set off beside this test can show once; a leak shows every time.
            long least = long.MaxValue;
            // By now the picture is in place, so this measures the still path, ten frames to a
            // stretch; the smallest of up to four stretches counts.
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
            // Raylib's graphics context goes with the window, so the UI and the renderer must let
            // go of their graphics before CloseWindow.
            ui.ReleaseGraphics();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    [Fact]
    public void A_still_screen_laid_over_the_view_as_one_picture_looks_as_its_quads_drawn_and_a_change_shows_in_the_next_frame()
    {
        Assert.True(display.Problem is null, display.Problem);
        using var w = new UiWorld(640, 360);
        // Both are kept outside the lambda because the change further down alters them.
        TextLabel label = null!;
        RectTransform glass = null!;
        w.Do(() =>
        {
            // the view behind: a coloured 3D background
            new SceneObject("Camera").AddComponent<Camera>(c => c.Background = new Colour(0.2f, 0.5f, 0.3f));
            var solid = UiBuild.Element("Solid", w.Root);
            UiBuild.Place(solid, 40, 400, 40, 200);
            solid.Object.AddComponent<Image>().Colour = new Colour(0.9f, 0.4f, 0.1f);
            // translucent layers over the solid panel and over the view, a soft-edged sprite, text
            glass = UiBuild.Element("Glass", w.Root);
            UiBuild.Place(glass, 200, 600, 120, 300);
            // Translucent layers are the hard case: the one picture, laid over the view, has to
            // give the colours that blending quad by quad gives.
            glass.Object.AddComponent<Image>().Colour = new Colour(0.1f, 0.2f, 0.9f, 0.45f);
            var veil = UiBuild.Element("Veil", glass.Transform);
            veil.Stretch(40, 40, 40, 40);
            veil.Object.AddComponent<Image>().Colour = new Colour(1f, 1f, 1f, 0.3f);
            var dot = UiBuild.Element("Dot", w.Root);
            UiBuild.Place(dot, 1300, 300, 500, 300);
            // Alpha falls evenly from 1 at the centre to 0 at 32 pixels out, so 16 pixels out it
            // is 0.5.
            dot.Object.AddComponent<Image>().Sprite = new Sprite("Soft", Texture.Generate("Soft", 64, 64,
                (x, y) => new Colour(1f, 0.9f, 0.2f, MathUtil.Clamp01(1f - System.Numerics.Vector2.Distance(new(x, y), new(32f)) / 32f))));
            label = UiBuild.Label(w.Root, "Label", "Still screens", 64, Colour.White, TextAlign.MiddleLeft);
            UiBuild.Place(label.RectTransform, 80, 1200, 700, 120);
        });
        WindowHost.OpenWindow(new WindowOptions { Width = 640, Height = 360 });
        var renderer = new RaylibRenderer();
        var passes = new List<IRenderPass>();
        var ui = UiSystem.Of(w.Runtime);
        byte[] Frame() => WindowFrame(w, renderer, passes, read: true)!;
        try
        {
            var drawn = Frame();
            Assert.False(ui.DrewStillPictureLastFrame);
            byte[] still = drawn;
            for (int i = 0; i < 4; i++) still = Frame();
            Assert.True(ui.DrewStillPictureLastFrame);
            // A channel may differ by up to 3 steps of 255, which leaves room for rounding when
            // colours are blended in two stages.
            Assert.True(MostApart(drawn, still) <= 3, $"the picture differs from the drawn quads by up to {MostApart(drawn, still)}");

            // a change is drawn at once, and the next picture holds it
            w.Do(() =>
            {
                label.Text = "Changed";
                glass.AnchoredPosition += new System.Numerics.Vector2(-120, 0);
            });
            var changed = Frame();
            Assert.False(ui.DrewStillPictureLastFrame);
            Assert.True(MostApart(still, changed) > 60, "the change did not show");
            byte[] again = changed;
            for (int i = 0; i < 4; i++) again = Frame();
            Assert.True(ui.DrewStillPictureLastFrame);
            Assert.True(MostApart(changed, again) <= 3, $"the new picture differs from the drawn quads by up to {MostApart(changed, again)}");
        }
        finally
        {
            ui.ReleaseGraphics();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    [Fact]
    public void A_still_screen_is_laid_as_one_picture_again_after_the_window_changes_size()
    {
        Assert.True(display.Problem is null, display.Problem);
        using var w = new UiWorld(640, 360);
        w.Do(() =>
        {
            var panel = UiBuild.Element("Panel", w.Root);
            UiBuild.Place(panel, 40, 400, 40, 200);
            panel.Object.AddComponent<Image>().Colour = new Colour(0.9f, 0.4f, 0.1f);
        });
        WindowHost.OpenWindow(new WindowOptions { Width = 640, Height = 360 });
        var renderer = new RaylibRenderer();
        var passes = new List<IRenderPass>();
        var ui = UiSystem.Of(w.Runtime);
        void Frame() => WindowFrame(w, renderer, passes, read: false);
        try
        {
            for (int i = 0; i < 4; i++) Frame();
            Assert.True(ui.DrewStillPictureLastFrame);

            Raylib.SetWindowSize(800, 450);
            // The window system may apply the new size some frames later, so up to 20 frames are
            // run until it shows; the check after the loop fails if it never came.
            for (int i = 0; i < 20 && Raylib.GetRenderWidth() != 800; i++) Frame();
            Assert.Equal(800, Raylib.GetRenderWidth());
            // Four more frames give the screen time to count as still at the new size.
            for (int i = 0; i < 4; i++) Frame();
            Assert.True(ui.DrewStillPictureLastFrame);
        }
        finally
        {
            ui.ReleaseGraphics();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>One whole window frame; with <paramref name="read"/>, the picture it drew (rows from the top) before it is shown.</summary>
    private static byte[]? WindowFrame(UiWorld w, RaylibRenderer renderer, List<IRenderPass> passes, bool read)
    {
        w.Runtime.Step(1f / 60f);
        // Read anew each frame, so that a resized window is drawn at its new size.
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        Raylib.BeginDrawing();
        renderer.Render(w.Runtime, width, height);
        WindowHost.CollectPasses(w.Runtime, passes);
        foreach (var p in passes) p.Draw(w.Runtime, width, height);
        byte[]? shot = null;
        if (read)
        {
            // Raylib gathers draws in a batch; unless it is flushed here, the last quads could be
            // missing from the pixels. Reading also has to come before EndDrawing, which swaps the
            // buffers.
            Rlgl.DrawRenderBatchActive();
            shot = ReadScreen(width, height);
        }
        Raylib.EndDrawing();
        return shot;
    }

    private static unsafe byte[] ReadScreen(int width, int height)
    {
        // The pixels come in native memory, four bytes each, so they are copied to a managed array
        // and freed even if the copy throws. A 640 × 360 screen gives 921,600 bytes.
        var data = Rlgl.ReadScreenPixels(width, height);
        try
        {
            var bytes = new byte[width * height * 4];
            new ReadOnlySpan<byte>(data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    /// <summary>The largest difference of one colour channel between two pictures of one size.</summary>
    private static int MostApart(byte[] a, byte[] b)
    {
        int most = 0;
        // Both arrays must have the same length, as b is indexed by a's range.
        for (int i = 0; i < a.Length; i++)
        {
            // Each fourth byte is alpha and is left out: (10, 20, 30, 255) against (12, 20, 25, 0)
            // gives 5.
            if (i % 4 == 3) continue;
            most = Math.Max(most, Math.Abs(a[i] - b[i]));
        }
        return most;
    }
}
