/*
 * Builds a demonstration UI scene entirely in code. Register files Build under Name in the
 * runtime's scene list, and Build makes one canvas object and hangs all the elements below it.
 * Controls talk to their labels through closures: a handler added to Clicked or Changed rewrites
 * the text of a separate label, so each label's starting text is typed by hand to match its
 * control's starting state. UiSampleScroller does the only per-frame work here, shifting the uv
 * rectangle of the RawImage beside it.
 */
using System.Globalization;
using System.Numerics;
using static Runtime.UiBuild;

namespace Runtime;

/// <summary>
/// A scene that shows every kind of UI element at fixed places, to look at in the window and to test against. Its
/// rectangles are given as insets from the canvas's top-left corner, in canvas units.
/// </summary>
public static class UiSample
{
    public const string Name = "UiSample";

    /// <summary>Control path of the sample's on-screen pedal.</summary>
    public const string PedalControl = "OnScreen/Pedal";

    public static readonly Colour BackgroundColour = new(0.12f, 0.13f, 0.16f);
    public static readonly Colour BlockRed = new(0.9f, 0.1f, 0.1f);
    public static readonly Colour SpriteLeft = new(0.1f, 0.3f, 0.95f);
    public static readonly Colour SpriteRight = new(0.98f, 0.85f, 0.1f);

    /// <summary>Adds the sample scene to the runtime's build list.</summary>
    public static void Register(GameRuntime runtime) => runtime.Scenes.Register(Name, Build);

    /// <summary>
    /// The order of creation matters: UiSystem collects children in order and draws bottom first,
    /// while its raycast searches from the end, so later siblings cover earlier ones and are hit
    /// before them.
    /// </summary>
    public static void Build()
    {
        var canvasObj = new SceneObject("UiSampleCanvas") { Layer = Layers.UI };
        canvasObj.AddComponent<Canvas>();
        var root = canvasObj.Transform;

        // Comes first among the root's children; added later, this full-canvas image would be
        // drawn over the elements before it.
        var bg = Element("Background", root);
        bg.Stretch();
        var bgImage = bg.Object.AddComponent<Image>();
        bgImage.Colour = BackgroundColour;
        // The raycast skips this image, so a pointer over empty canvas hits nothing and Hovered
        // stays null.
        bgImage.RaycastTarget = false;

        var title = Label(root, "Title", "UI Sample", 64, Colour.White, TextAlign.TopLeft, FontStyle.Bold | FontStyle.UpperCase);
        // The numbers read as left, width, top, height: the title runs from x 60 to 960 and from y
        // 40 to 130.
        Place(title.RectTransform, 60, 900, 40, 90);

        var red = Element("RedBlock", root);
        Place(red, 80, 320, 200, 200);
        red.Object.AddComponent<Image>().Colour = BlockRed;

        var spriteBlock = Element("SpriteBlock", root);
        // The blocks in this row are 320 wide with gaps of 60: the red one ends at 80 + 320 = 400,
        // so this one starts at 460.
        Place(spriteBlock, 460, 320, 200, 200);
        // Columns 0 to 31 take the left colour and 32 to 63 the right; the row is ignored.
        var twoTone = Texture.Generate("TwoTone", 64, 32, (x, _) => x < 32 ? SpriteLeft : SpriteRight);
        spriteBlock.Object.AddComponent<Image>().Sprite = new Sprite("TwoTone", twoTone);

        var scroller = Element("Scroller", root);
        Place(scroller, 840, 320, 200, 200);
        // Cells are 16 pixels wide: (20, 5) gives 1 + 0, odd, so grey; (20, 20) gives 1 + 1, even,
        // so white. Four cells per side, an even number, let the pattern join up with itself when
        // it wraps.
        var checker = Texture.Generate("Checker", 64, 64, (x, y) => ((x / 16) + (y / 16)) % 2 == 0 ? Colour.White : Colour.Grey);
        scroller.Object.AddComponent<RawImage>().Texture = checker;
        scroller.Object.AddComponent<UiSampleScroller>().Speed = new Vector2(0.25f, 0f);

        var group = Element("FadeGroup", root);
        Place(group, 1220, 320, 200, 200);
        // UiSystem multiplies alpha down the hierarchy, so the child image is collected at 1 × 0.5
        // = 0.5 without its own colour changing.
        group.Object.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var faded = Element("FadedImage", group.Transform);
        faded.Stretch();
        faded.Object.AddComponent<Image>().Colour = Colour.Green;

        var box = Element("LabelBox", root);
        Place(box, 1600, 260, 200, 200);
        box.Object.AddComponent<Image>().Colour = new Colour(0.3f, 0.3f, 0.35f);
        var centred = Label(box.Transform, "CentredText", "MODIFY", 48, Colour.White, TextAlign.MiddleCentre);
        centred.RectTransform.Stretch();

        // Controls
        var buttonObj = Element("PlayButton", root);
        Place(buttonObj, 80, 300, 460, 100);
        buttonObj.Object.AddComponent<Image>().Colour = new Colour(0.2f, 0.45f, 0.85f);
        var button = buttonObj.Object.AddComponent<Button>();
        // A press that lands on this label still reaches the button, because UiSystem climbs the
        // parents until it finds a handler.
        Label(buttonObj.Transform, "Label", "PLAY", 44, Colour.White, TextAlign.MiddleCentre).RectTransform.Stretch();
        var clicks = Label(root, "ClickCount", "Clicks: 0", 40, Colour.White, TextAlign.MiddleLeft);
        Place(clicks.RectTransform, 400, 320, 460, 100);
        // Captured by the click handler, so the count lives as long as that closure and each Build
        // starts again at 0. The increment comes before formatting: the first click shows 1.
        int count = 0;
        button.Clicked.Add(() => clicks.Text = "Clicks: " + (++count).ToString(CultureInfo.InvariantCulture));

        var toggleObj = Element("SoundToggle", root);
        Place(toggleObj, 760, 80, 470, 80);
        toggleObj.Object.AddComponent<Image>().Colour = Colour.White;
        var mark = Element("Checkmark", toggleObj.Transform);
        mark.Stretch(14, 14, 14, 14);
        var markImage = mark.Object.AddComponent<Image>();
        markImage.Colour = new Colour(0.1f, 0.6f, 0.2f);
        var toggle = toggleObj.Object.AddComponent<Toggle>();
        toggle.Graphic = markImage;
        // Set before the Changed handler is attached, so the label does not hear of it; "Sound on"
        // below must agree with true.
        toggle.SetIsOnSilently(true);
        var toggleLabel = Label(root, "SoundLabel", "Sound on", 40, Colour.White, TextAlign.MiddleLeft);
        Place(toggleLabel.RectTransform, 860, 220, 470, 80);
        toggle.Changed.Add(on => toggleLabel.Text = on ? "Sound on" : "Sound off");

        var sliderObj = Element("VolumeSlider", root);
        Place(sliderObj, 1100, 500, 490, 40);
        sliderObj.Object.AddComponent<Image>().Colour = new Colour(0.25f, 0.25f, 0.28f);
        var fill = Element("Fill", sliderObj.Transform);
        fill.Stretch();
        fill.Object.AddComponent<Image>().Colour = new Colour(0.95f, 0.55f, 0.1f);
        var slider = sliderObj.Object.AddComponent<Slider>();
        slider.FillArea = fill;
        slider.Maximum = 100f;
        slider.WholeSteps = true;
        // This too precedes its handler, so the label's starting "40" has to be edited together
        // with this value.
        slider.Value = 40f;
        var sliderLabel = Label(root, "VolumeValue", "40", 40, Colour.White, TextAlign.MiddleLeft);
        Place(sliderLabel.RectTransform, 1620, 200, 470, 80);
        slider.Changed.Add(v => sliderLabel.Text = v.ToString(CultureInfo.InvariantCulture));

        var fieldObj = Element("NameField", root);
        Place(fieldObj, 80, 600, 600, 80);
        fieldObj.Object.AddComponent<Image>().Colour = new Colour(0.92f, 0.92f, 0.92f);
        var fieldText = Label(fieldObj.Transform, "Text", "", 40, Colour.Black, TextAlign.MiddleLeft);
        fieldText.RectTransform.Stretch(16, 0, 16, 0);
        var placeholder = Label(fieldObj.Transform, "Placeholder", "Your name", 40, new Colour(0.5f, 0.5f, 0.5f), TextAlign.MiddleLeft);
        placeholder.RectTransform.Stretch(16, 0, 16, 0);
        // With both labels out of the raycast, the field's own image is what the pointer hits, and
        // Hovered reports the field, not its text.
        placeholder.RaycastTarget = false;
        fieldText.RaycastTarget = false;
        var field = fieldObj.Object.AddComponent<InputField>();
        field.Label = fieldText;
        field.Placeholder = placeholder;
        field.MaxLength = 14;

        var pedalObj = Element("PedalButton", root);
        Place(pedalObj, 760, 200, 600, 80);
        pedalObj.Object.AddComponent<Image>().Colour = new Colour(0.3f, 0.65f, 0.3f);
        pedalObj.Object.AddComponent<OnScreenControl>().ControlPath = PedalControl;
        Label(pedalObj.Transform, "Label", "PEDAL", 40, Colour.White, TextAlign.MiddleCentre).RectTransform.Stretch();

        // A scroll view of cards laid out in a row.
        var view = Element("ShopScroll", root);
        Place(view, 80, 1760, 740, 300);
        view.Object.AddComponent<Image>().Colour = new Colour(0.18f, 0.19f, 0.23f);
        var viewport = Element("Viewport", view.Transform);
        viewport.Stretch(10, 10, 10, 10);
        var content = Element("content", viewport.Transform);
        // Both anchors sit at the viewport's left middle, so the content's size comes from
        // SizeOffset alone, and the left pivot makes it extend to the right.
        content.AnchorMin = new Vector2(0f, 0.5f);
        content.AnchorMax = new Vector2(0f, 0.5f);
        content.Pivot = new Vector2(0f, 0.5f);
        const int cards = 8;
        // 8 × 280 + 7 × 25 = 2415 wide, against a viewport of 1760 - 20 = 1740, which leaves 675
        // to scroll. The height of 280 equals the viewport's 300 - 20. The 280 and 25 are repeated
        // in the card size and the layout spacing, so change them together.
        content.SizeOffset = new Vector2(cards * 280 + (cards - 1) * 25, 280);
        var layout = content.Object.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAlign.MiddleLeft;
        layout.Spacing = 25;
        var scroll = view.Object.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Vertical = false;
        for (int i = 0; i < cards; i++)
        {
            var card = Element("Card" + i.ToString(CultureInfo.InvariantCulture), content.Transform);
            card.SizeOffset = new Vector2(280, 280);
            // The cast avoids integer division, which would give 0 for every card but the last.
            // Card 0 gets the first colour and card 7 the second; a single card would divide by
            // zero.
            card.Object.AddComponent<Image>().Colour = Colour.Lerp(new Colour(0.85f, 0.3f, 0.2f), new Colour(0.2f, 0.4f, 0.9f), i / (float)(cards - 1));
            // Object names count from 0 and captions from 1: Card0 reads "Card 1".
            Label(card.Transform, "Label", "Card " + (i + 1).ToString(CultureInfo.InvariantCulture), 40, Colour.White, TextAlign.MiddleCentre)
                .RectTransform.Stretch();
        }
    }



}

/// <summary>Moves a raw image's texture rectangle steadily, so the sample shows a moving uv rectangle.</summary>
[Requires(typeof(RawImage))]
public sealed class UiSampleScroller : Component
{
    /// <summary>
    /// Uv distance per unit of GameTime.DeltaTime; at 0.25 the rectangle travels one full texture
    /// width in four units. The default of zero leaves it still.
    /// </summary>
    public Vector2 Speed { get; set; }

    protected internal override void OnFrame()
    {
        var img = GetComponent<RawImage>()!;
        var uv = img.UvRect;
        // The remainder keeps the offset from growing without limit: 0.9 + 0.25 × 0.5 = 1.025
        // becomes 0.025. It keeps the sign, so a negative speed gives offsets between -1 and 0.
        // Only X and Y change; the rectangle's size is carried over.
        img.UvRect = uv with { X = (uv.X + Speed.X * GameTime.DeltaTime) % 1f, Y = (uv.Y + Speed.Y * GameTime.DeltaTime) % 1f };
    }
}
