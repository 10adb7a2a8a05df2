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
                UiBuild.Place(card, 8 + i % 20 * 95f, 88, 8 + i / 20 * 106f, 100);
                card.Object.AddComponent<Image>().Colour = new Colour(0.15f, 0.18f, 0.35f);
                var pic = UiBuild.Element("Picture", card.Transform);
                pic.Stretch(8, 32, 8, 8);
                pic.Object.AddComponent<Image>().Sprite = picture;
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
        Assert.Equal(600, mesh.Rebuilds);

        int passes = ui.LayoutPasses, rebuilds = mesh.Rebuilds;
        w.Step(5);
        w.Do(() => Assert.False(mesh.Build(ui.Items, 1f, 1f, 1080, null, false)));
        Assert.Equal(passes, ui.LayoutPasses);
        Assert.Equal(rebuilds, mesh.Rebuilds);
    }
}
