using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Runtime;

namespace Bench.Rendering;

/// <summary>
/// One whole window frame of a screen of cards (a picture and a label on a panel each) at 1280 × 720: 200 cards laid
/// out in a grid on the screen, or 1,000 in a scrolling list that is dragged a little every frame. The mean is the time
/// per frame; "Allocated" is what a frame allocates once running (nothing). Like the test-track benchmark it needs a
/// display (Xvfb :150 -screen 0 1920x1080x24 &amp; DISPLAY=:150 LIBGL_ALWAYS_SOFTWARE=1); without one it measures nothing.
/// </summary>
[InProcess]
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[WarmupCount(3)]
[IterationCount(10)]
[InvocationCount(60)]
public class UiCardsBench : WindowBench
{
    private const int Columns = 20;
    private ScrollList? _list;
    private float _direction = 1f;

    // The labels' texts made once, so that binding a card to its index allocates nothing.
    private static readonly string[] Labels = Enumerable.Range(0, 1000).Select(i => "Card " + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    [Params(0, 200, 1000)]
    public int Cards { get; set; } = 200;

    [GlobalSetup]
    public void Setup()
    {
        if (NoDisplay()) return;
        Rt = RuntimeSetup.Create();
        LayOutFor(Rt);
        Rt.Invoke(Build);
        OpenWindow();
        for (int i = 0; i < 30; i++) Frame();
    }

    private void Build()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bg = UiBuild.Fill(canvas.Transform, "Background", new Colour(0.05f, 0.06f, 0.12f));
        bg.RaycastTarget = false;
        var pictures = new Sprite[4];
        for (int p = 0; p < pictures.Length; p++)
        {
            var c = Colour.Lerp(new Colour(1f, 0.35f, 0.1f), new Colour(0.1f, 0.8f, 0.95f), p / 3f);
            pictures[p] = new Sprite("Picture" + p, Texture.Generate("Picture" + p, 64, 64,
                (x, y) => c with { A = MathUtil.Clamp01(28f - Vector2.Distance(new Vector2(x, y), new Vector2(32f))) }));
        }
        if (Cards <= 200)
        {
            // 20 × 10 cards over the whole screen.
            for (int i = 0; i < Cards; i++)
            {
                var card = Card(canvas.Transform, i, pictures);
                UiBuild.Place(card, 8 + i % Columns * 95.5f, 88, 8 + i / Columns * 106f, 100);
            }
            return;
        }
        var view = UiBuild.Element("List", canvas.Transform);
        view.Stretch(40, 40, 40, 40);
        view.Object.AddComponent<Image>().Colour = Colour.Clear;
        _list = view.Object.AddComponent<ScrollList>(l =>
        {
            l.ItemSize = new Vector2(160, 180);
            l.ItemsPerLine = 0;
            l.Spacing = new Vector2(16, 16);
            l.CreateItem = t => Card(t, 0, pictures);
            l.BindItem = (i, r) => Bind(r, i, pictures);
        });
        _list.Count = Cards;
    }

    private static RectTransform Card(Transform parent, int i, Sprite[] pictures)
    {
        var card = UiBuild.Element("Card", parent);
        card.Object.AddComponent<Image>().Colour = new Colour(0.15f, 0.18f, 0.35f);
        var pic = UiBuild.Element("Picture", card.Transform);
        pic.Stretch(8, 32, 8, 8);
        pic.Object.AddComponent<Image>().Sprite = pictures[i % pictures.Length];
        var label = UiBuild.Label(card.Transform, "Label", "", 20, Colour.White, TextAlign.MiddleCentre);
        label.RectTransform.PlaceFromParentEdge(RectEdge.Bottom, 4, 26);
        UiBuild.StretchWidth(label.RectTransform, 4, 4);
        Bind(card, i, pictures);
        return card;
    }

    private static void Bind(RectTransform card, int i, Sprite[] pictures)
    {
        card.Transform.GetChild(0).Object.GetComponent<Image>()!.Sprite = pictures[i % pictures.Length];
        card.Transform.GetChild(1).Object.GetComponent<TextLabel>()!.Text = Labels[i % Labels.Length];
    }

    [Benchmark]
    public void Frame()
    {
        if (Skipped) return;
        if (_list is not null)
        {
            // Scroll back and forth over the first screens of the list, a few units a frame.
            if (_list.ScrollPosition >= 1500f) _direction = -1f;
            else if (_list.ScrollPosition <= 0f) _direction = 1f;
            _list.ScrollPosition += 7f * _direction;
        }
        WindowFrameOnce();
    }
}
