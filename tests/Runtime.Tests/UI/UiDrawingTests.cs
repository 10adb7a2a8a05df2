/*
 * Checks what the UI mesh builder puts out: how many batches, how many graphics it builds again,
 * the exact vertices left after clipping, and the memory a steady frame takes. Tests fill a
 * canvas, step it so that layout is done, then call BuildMesh once. Where a later Build is
 * measured against that first result, the same builder has to be kept, because its Rebuilds count
 * runs on from call to call.
 */
using System.Globalization;
using System.Numerics;

namespace Runtime.Tests.UI;

public sealed class UiDrawingTests
{
    /// <summary>A screen of cards: a panel, a picture and a label each, in a grid.</summary>
    private static void Cards(UiWorld w, int count, Sprite picture)
    {
        w.Do(() =>
        {
            for (int i = 0; i < count; i++)
            {
                var card = UiBuild.Element("Card" + i.ToString(CultureInfo.InvariantCulture), w.Root);
                // Twenty cards to a row, 95 units apart, with rows 106 apart: card 23 is in column
                // 3 of row 1, at left 8 + 285 = 293 and top 114. Two hundred cards end at 1901
                // across and 1062 down, inside the 1920 × 1080 screen.
                UiBuild.Place(card, 8 + i % 20 * 95f, 88, 8 + i / 20 * 106f, 100);
                card.Object.AddComponent<Image>().Colour = new Colour(0.15f, 0.18f, 0.35f);
                var pic = UiBuild.Element("Picture", card.Transform);
                pic.Stretch(8, 32, 8, 8);
                pic.Object.AddComponent<Image>().Sprite = picture;
                // The label must stay the second child, after the picture: the change test reaches
                // it with GetChild(1).
                var label = UiBuild.Label(card.Transform, "Label", "Card " + i.ToString(CultureInfo.InvariantCulture), 20, Colour.White, TextAlign.MiddleCentre);
                label.RectTransform.PlaceFromParentEdge(RectEdge.Bottom, 4, 26);
                UiBuild.StretchWidth(label.RectTransform, 4, 4);
            }
        });
    }

    private static Sprite Picture() => new("Dot", Texture.Generate("Dot", 32, 32, (x, y) => Colour.Red));

    [Fact]
    public void A_screen_of_cards_draws_in_one_run_and_an_unchanged_frame_lays_out_and_builds_nothing()
    {
        using var w = new UiWorld();
        Cards(w, 200, Picture());
        w.Step();
        var ui = UiSystem.Of(w.Runtime);
        var mesh = new UiMeshBuilder();
        w.Do(() => ui.BuildMesh(mesh));
        Assert.Single(mesh.Batches);
        // 200 cards of three graphics each.
        Assert.Equal(600, mesh.Rebuilds);

        int passes = ui.LayoutPasses, rebuilds = mesh.Rebuilds;
        w.Step(5);
        // Build answers false when nothing had to be built again.
        w.Do(() => Assert.False(mesh.Build(ui.Items, 1f, 1f, 1080, null, false)));
        Assert.Equal(passes, ui.LayoutPasses);
        Assert.Equal(rebuilds, mesh.Rebuilds);
    }

    [Fact]
    public void A_change_rebuilds_only_what_it_touched()
    {
        using var w = new UiWorld();
        Cards(w, 50, Picture());
        w.Step();
        var ui = UiSystem.Of(w.Runtime);
        var mesh = new UiMeshBuilder();
        w.Do(() => ui.BuildMesh(mesh));
        int passes = ui.LayoutPasses, rebuilds = mesh.Rebuilds;

        // A new text: that label only, and no layout.
        w.Do(() => SceneObject.Find("Card7")!.Transform.GetChild(1).Object.GetComponent<TextLabel>()!.Text = "Sold");
        w.Step();
        w.Do(() => Assert.True(mesh.Build(ui.Items, 1f, 1f, 1080, null, false)));
        Assert.Equal(rebuilds + 1, mesh.Rebuilds);
        Assert.Equal(passes, ui.LayoutPasses);

        // A card moved: one layout pass, and the card with its picture and label are built again.
        w.Do(() => SceneObject.Find("Card3")!.GetComponent<RectTransform>()!.AnchoredPosition += new Vector2(0, -40));
        w.Step();
        w.Do(() => mesh.Build(ui.Items, 1f, 1f, 1080, null, false));
        // One for the label changed above and three for the moved card.
        Assert.Equal(rebuilds + 4, mesh.Rebuilds);
        Assert.Equal(passes + 1, ui.LayoutPasses);
    }

    [Fact]
    public void A_clip_box_cuts_quads_exactly_and_a_texture_of_its_own_breaks_the_run()
    {
        using var w = new UiWorld();
        w.Do(() =>
        {
            var view = UiBuild.Element("View", w.Root);
            // The view covers 100..300 both ways, and its children are placed from its corner:
            // Half spans 250..350 across, Out 500..600.
            UiBuild.Place(view, 100, 200, 100, 200);
            view.Object.AddComponent<RectClip>();
            var inside = UiBuild.Element("Half", view.Transform);
            UiBuild.Place(inside, 150, 100, 50, 100);   // half of it lies right of the view
            inside.Object.AddComponent<Image>().Colour = Colour.Red;
            var outside = UiBuild.Element("Out", view.Transform);
            UiBuild.Place(outside, 400, 100, 0, 100);   // all of it lies outside
            outside.Object.AddComponent<Image>();
            var raw = UiBuild.Element("Raw", w.Root);
            UiBuild.Place(raw, 600, 100, 100, 100);
            raw.Object.AddComponent<RawImage>().Texture = Texture.Generate("Raw", 4, 4, (_, _) => Colour.White);
            var after = UiBuild.Element("After", w.Root);
            UiBuild.Place(after, 800, 100, 100, 100);
            after.Object.AddComponent<Image>();
        });
        w.Step();
        var mesh = new UiMeshBuilder();
        w.Do(() => UiSystem.Of(w.Runtime).BuildMesh(mesh));
        Assert.Equal(3, mesh.Batches.Count);
        Assert.IsType<AtlasPage>(mesh.Batches[0].Texture);
        Assert.IsType<Texture>(mesh.Batches[1].Texture);
        // The last image uses the same atlas page as the first, but Raw comes between them in
        // drawing order, so the two cannot share a run without upsetting that order.
        Assert.Same(mesh.Batches[0].Texture, mesh.Batches[2].Texture);
        // The half-hidden image: one quad from x 250 to the view's edge at 300, 150..250 down; the outer one nothing.
        var first = mesh.Stream[..mesh.Batches[0].Count].ToArray();
        // A batch's count is in vertices; four of them, one quad, also shows that Out added none.
        Assert.Equal(4, first.Length);
        Assert.Equal(250f, first.Min(v => v.X), 3);
        Assert.Equal(300f, first.Max(v => v.X), 3);
        Assert.Equal(150f, first.Min(v => v.Y), 3);
        Assert.Equal(250f, first.Max(v => v.Y), 3);
    }

    [Fact]
    public void A_steady_screen_allocates_nothing_per_frame()
    {
        using var w = new UiWorld();
        Cards(w, 200, Picture());
        w.Step(3);
        var ui = UiSystem.Of(w.Runtime);
        var mesh = new UiMeshBuilder();
        w.Do(() => ui.BuildMesh(mesh));
        w.Device.MovePointer(500, 500);
        // Three frames pass before counting starts, so work set off by the pointer's move is not
        // measured.
        w.Step(3);
        // A collection set off by tests running beside this one retires the thread's allocation buffer and shows up as
        // a few kilobytes once; an allocation in the frame would show in every stretch.
        long least = long.MaxValue;
        // The smallest of up to four stretches counts, and a stretch at zero ends the search.
        for (int attempt = 0; attempt < 4 && least != 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++)
            {
                w.Runtime.Step(0.02f);
                // Called without w.Do, whose capturing lambda would allocate a delegate on each
                // turn and spoil the count.
                mesh.Build(ui.Items, 1f, 1f, 1080, null, false);
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
