/*
 * Builds a scene with one specimen of each UI element the sample covers and wires the interactive
 * ones to text labels. Build creates the canvas and elements, collects the ones that matter later
 * in a UiSampleView, and hands that view both to its caller and to a UiSampleScreen component on
 * the canvas. That component subscribes to the button, switch and slider, and from then on their
 * events rewrite the labels. The scrolling texture runs separately, moved each frame by its own
 * component.
 */
using System.Globalization;
using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>What the sample's screen shows and the component that runs it receives.</summary>
public sealed class UiSampleView
{
    public required ButtonView Play { get; init; }
    public required TextLabel Clicks { get; init; }
    public required ToggleView Sound { get; init; }
    public required TextLabel SoundLabel { get; init; }
    public required SliderView Volume { get; init; }
    public required TextLabel VolumeValue { get; init; }
    public required FieldView Name { get; init; }
    public required RawImage Scroller { get; init; }
    /// <summary>
    /// In row order: index 0 is the card titled "Card 1".
    /// </summary>
    public required IReadOnlyList<CardView> Cards { get; init; }
}

/// <summary>
/// A scene that shows every kind of UI element at fixed places, in the game's look, to look at in the window and to
/// test against. Its rectangles are given as insets from the canvas's top-left corner, in canvas units.
/// </summary>
public static class UiSample
{
    public const string Name = "UiSample";

    /// <summary>Control path of the sample's on-screen pedal.</summary>
    public const string PedalControl = "OnScreen/Pedal";

    /// <summary>The background's colour at the height of the first row of blocks (it darkens from the top).</summary>
    public static readonly Colour BackgroundColour = Colour.Lerp(Palette.BackgroundTop, Palette.BackgroundBottom, 300f / 1080f);

    public static readonly Colour BlockRed = new(0.9f, 0.1f, 0.1f);
    public static readonly Colour SpriteLeft = new(0.1f, 0.3f, 0.95f);
    public static readonly Colour SpriteRight = new(0.98f, 0.85f, 0.1f);

    /// <summary>Adds the sample scene to the runtime's build list.</summary>
    public static void Register(GameRuntime runtime) => runtime.Scenes.Register(Name, () => Build());

    /// <summary>
    /// Positions go to Place as left, width, top, height: the red block at 80, 320, 200, 200 covers
    /// x 80 to 400 and y 200 to 400. The starting texts of the labels are written here by hand and
    /// must agree with the starting state of their controls, because the handlers only run on a
    /// change.
    /// </summary>
    public static UiSampleView Build()
    {
        var screen = Look.Screen("UiSampleCanvas", stripes: false);
        var root = screen.Root.Transform;

        var title = Look.Text(root, "Title", "UI Sample", TypeScale.Title with { Size = 64 }, Palette.Text, TextAlign.TopLeft);
        Place(title.RectTransform, 60, 900, 40, 90);

        var red = Element("RedBlock", root);
        Place(red, 80, 320, 200, 200);
        red.Object.AddComponent<Image>().Colour = BlockRed;

        var spriteBlock = Element("SpriteBlock", root);
        Place(spriteBlock, 460, 320, 200, 200);
        // The split is at half of the 64 pixels, so each colour fills exactly half of the block.
        var twoTone = Texture.Generate("TwoTone", 64, 32, (x, _) => x < 32 ? SpriteLeft : SpriteRight);
        spriteBlock.Object.AddComponent<Image>().Sprite = new Sprite("TwoTone", twoTone);

        var scrollerRect = Element("Scroller", root);
        Place(scrollerRect, 840, 320, 200, 200);
        // Squares of 16 pixels: pixel (0, 0) gives 0 + 0 and is white, pixel (16, 0) gives 1 + 0
        // and is grey.
        var checker = Texture.Generate("Checker", 64, 64, (x, y) => ((x / 16) + (y / 16)) % 2 == 0 ? Colour.White : Colour.Grey);
        var scroller = scrollerRect.Object.AddComponent<RawImage>();
        scroller.Texture = checker;
        // A quarter of the texture's width per second, so the pattern comes round every 4 seconds;
        // there is no vertical movement.
        scrollerRect.Object.AddComponent<UiSampleScroller>().Speed = new Vector2(0.25f, 0f);

        var group = Element("FadeGroup", root);
        Place(group, 1220, 320, 200, 200);
        // The alpha sits on the group while the image below it keeps its opaque green, so the half
        // transparency seen here comes from the group alone.
        group.Object.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var faded = Element("FadedImage", group.Transform);
        faded.Stretch();
        faded.Object.AddComponent<Image>().Colour = Colour.Green;

        var box = Element("LabelBox", root);
        Place(box, 1600, 260, 200, 200);
        // The surface is added before the text so that it is drawn behind it, and it takes no
        // pointer hits.
        Look.Surface(box.Transform, "Surface", Radius.L, Palette.SurfaceRaised, Palette.SurfaceRaisedBottom).RaycastTarget = false;
        var centred = Look.Text(box.Transform, "CentredText", "MODIFY", TypeScale.Heading with { Size = 48, Bold = false }, Palette.Text,
            TextAlign.MiddleCentre);
        centred.RectTransform.Stretch();

        // Controls
        var play = Look.Button(root, "PlayButton", "Play", ButtonStyle.Primary, Icon.Play);
        Place(play.Rect, 80, 300, 460, 100);
        var clicks = Look.Text(root, "ClickCount", "Clicks: 0", TypeScale.Body with { Size = 40 }, Palette.Text);
        Place(clicks.RectTransform, 400, 320, 460, 100);

        // The switch gets an empty label of its own because SoundLabel beside it carries the text
        // that changes with its state.
        var sound = Look.Toggle(root, "SoundToggle", "", on: true, checkBox: true);
        Place(sound.Rect, 760, 80, 470, 80);
        var soundLabel = Look.Text(root, "SoundLabel", "Sound on", TypeScale.Body with { Size = 40 }, Palette.Text);
        Place(soundLabel.RectTransform, 860, 220, 470, 80);

        var volume = Look.Slider(root, "VolumeSlider", 0f, 100f, 40f);
        Place(volume.Rect, 1100, 500, 490, 40);
        var volumeValue = Look.Text(root, "VolumeValue", "40", TypeScale.BodyBold with { Size = 40 }, Palette.Text);
        Place(volumeValue.RectTransform, 1620, 200, 470, 80);

        var name = Look.Field(root, "NameField", "Your name", maxLength: 14);
        Place(name.Rect, 80, 600, 600, 80);

        var pedal = Look.Button(root, "PedalButton", "Pedal", ButtonStyle.Success);
        Place(pedal.Rect, 760, 200, 600, 80);
        pedal.Object.AddComponent<OnScreenControl>().ControlPath = PedalControl;

        // A scroll view of cards laid out in a row.
        var view = Element("ShopScroll", root);
        Place(view, 80, 1760, 740, 300);
        var viewBack = Look.Round(view.Object.AddComponent<Image>(), Radius.L);
        viewBack.Colour = Palette.Sunken;
        var viewport = Element("Viewport", view.Transform);
        viewport.Stretch(10, 10, 10, 10);
        var content = Element("content", viewport.Transform);
        // Both anchors and the pivot are at the middle of the left edge, so the row starts at the
        // viewport's left side and overflows to the right.
        content.AnchorMin = new Vector2(0f, 0.5f);
        content.AnchorMax = new Vector2(0f, 0.5f);
        content.Pivot = new Vector2(0f, 0.5f);
        const int count = 8;
        // Eight cards of 280 with seven gaps of 25 make 2415 units. The viewport is 1760 less two
        // insets of 10, or 1740 wide, which leaves 675 units to scroll. The card size and the gap
        // are repeated in the layout's spacing and the Look.Card call, so change them together.
        content.SizeOffset = new Vector2(count * 280 + (count - 1) * 25, 280);
        var layout = content.Object.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAlign.MiddleLeft;
        layout.Spacing = 25;
        var scroll = view.Object.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Vertical = false;
        var cards = new List<CardView>();
        for (int i = 0; i < count; i++)
        {
            var card = Look.Card(content.Transform, "Card" + i.ToString(CultureInfo.InvariantCulture),
                "Card " + (i + 1).ToString(CultureInfo.InvariantCulture), i % 3 == 0 ? "Owned" : "Street", SamplePicture(i), 280, 280);
            card.Title.Fit = TextFit.Shrink;
            // The same test as for the detail text above, so cards 1, 4 and 7 read "Owned" and
            // carry the check, while the others show the lock.
            if (i % 3 == 0) card.SetBadge(Icon.Check, Palette.Success);
            else card.SetBadge(Icon.Lock, Palette.Accent);
            cards.Add(card);
        }

        var v = new UiSampleView
        {
            Play = play, Clicks = clicks, Sound = sound, SoundLabel = soundLabel, Volume = volume, VolumeValue = volumeValue, Name = name,
            Scroller = scroller, Cards = cards,
        };
        // The view is assigned in the initialiser because OnCreated uses it without a null check.
        screen.Object.AddComponent<UiSampleScreen>(s => s.View = v);
        return v;
    }

    /// <summary>A small picture for a sample card: a coloured disc that moves from the accent to the information colour.</summary>
    private static Sprite SamplePicture(int i)
    {
        // Dividing by 7 lets the eight pictures reach both ends: 0 is the pure accent and 7 the
        // pure information colour.
        var c = Colour.Lerp(Palette.Accent, Palette.Info, (i % 8) / 7f);
        var tex = Texture.Generate("SampleCard", 64, 64, (x, y) =>
        {
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32f));
            // Opaque up to 25 pixels from the centre and clear from 26, which leaves a soft edge
            // one pixel wide.
            return c with { A = MathUtil.Clamp01(26f - d) };
        });
        return new Sprite("SampleCard" + i.ToString(CultureInfo.InvariantCulture), tex);
    }
}

/// <summary>Runs the sample's screen: counts the clicks and shows the sound switch's and the slider's values.</summary>
public sealed class UiSampleScreen : Component
{
    private int _clicks;

    public UiSampleView? View { get; set; }

    protected override void OnCreated()
    {
        var v = View!;
        // The count is raised before it is written, so the first click shows 1 after the initial
        // 0.
        v.Play.Button.Clicked.Add(() => v.Clicks.Text = "Clicks: " + (++_clicks).ToString(CultureInfo.InvariantCulture));
        v.Sound.Toggle.Changed.Add(on => v.SoundLabel.Text = on ? "Sound on" : "Sound off");
        // The value is shown unrounded, and the invariant culture keeps the decimal point the same
        // on every machine.
        v.Volume.Slider.Changed.Add(x => v.VolumeValue.Text = x.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>Moves a raw image's texture rectangle steadily, so the sample shows a moving uv rectangle.</summary>
[Requires(typeof(RawImage))]
public sealed class UiSampleScroller : Component
{
    /// <summary>
    /// In texture widths and heights per second, not pixels.
    /// </summary>
    public Vector2 Speed { get; set; }

    protected override void OnFrame()
    {
        // The Requires attribute on the class is what lets this go without a null check.
        var img = GetComponent<RawImage>()!;
        var uv = img.UvRect;
        // The remainder keeps the offset below one whole texture, so it does not grow and lose
        // precision: 0.998 + 0.005 becomes 0.003. A negative speed gives offsets between -1 and 0,
        // as the remainder keeps its sign. The rectangle's size is left as it was.
        img.UvRect = uv with { X = (uv.X + Speed.X * GameTime.DeltaTime) % 1f, Y = (uv.Y + Speed.Y * GameTime.DeltaTime) % 1f };
    }
}
