using System.Numerics;
using Runtime;
using static Runtime.UiBuild;

namespace Game.UI;

/// <summary>
/// The game's look, in one place: the builders of its screen parts. How a screen uses it:
/// <code>
/// var screen = Look.Screen("ShopCanvas");                          // canvas, background, body area
/// var header = Look.Header(screen, "Vehicles");                     // back control, title, balance
/// header.Back!.Button.Clicked.Add(manager.BackToLobby);
/// var grid = Look.Grid(screen.Body.Transform, "content", cell: new(360, 440));
/// var card = Look.Card(grid.Transform, "Card0", "Sport 600", "Street", picture);
/// card.SetPrice("12000");
/// card.Button.Clicked.Add(() => manager.Buy(id));
/// </code>
/// Every builder returns a typed view of what it made (its labels, buttons, images); a screen's own builder gathers
/// them into its view and hands that to its component, so nothing looks its parts up by name (only the tags a Part
/// names are set). Sizes are canvas units of the 1920 × 1080 reference screen (<see cref="TypeScale"/>,
/// <see cref="Spacing"/>, <see cref="Radius"/>); colours come from <see cref="Palette"/> only. Place what a builder
/// returns through its Rect: a layout group (<see cref="Column"/>, <see cref="Row"/>, <see cref="Grid"/>, or a
/// <see cref="ScrollList"/> for long lists), <see cref="UiBuild.Place"/> (insets from the top-left) or
/// <see cref="UiBuild.Anchored"/> (hanging from a corner or an edge, which holds when the window is resized). Buttons
/// show their state (normal, hover, pressed, disabled) by themselves; set Button.Interactable to switch one off.
/// </summary>
public static partial class Look
{
    private static LookSprites Sprites => LookSprites.Current;

    // ----- screens and text -----

    /// <summary>
    /// The game's canvas on an object: the whole 1920 × 1080 layout stays in a window of any shape, which only adds room
    /// along the side it has to spare (a wide window never cuts the bottom of a screen off, a square one its side).
    /// </summary>
    public static Canvas Canvas(SceneObject o, int drawOrder = 0) => o.AddComponent<Canvas>(c =>
    {
        c.Scaling = CanvasScaling.Expand;
        c.DrawOrder = drawOrder;
    });

    /// <summary>A canvas with the game's background (and the racing stripes in its top-right corner) and a body area inside the margins, below the header's place.</summary>
    public static ScreenView Screen(string name, int drawOrder = 0, bool stripes = true)
    {
        var o = new SceneObject(name) { Layer = Layers.UI };
        var canvas = Canvas(o, drawOrder);
        var root = o.GetComponent<RectTransform>()!;
        var bg = Fill(o.Transform, "Background", Palette.BackgroundTop);
        bg.BottomColour = Palette.BackgroundBottom;
        bg.RaycastTarget = false;
        if (stripes)
        {
            var corner = Element("Stripes", o.Transform);
            Anchored(corner, AnchorPoint.TopRight, Vector2.Zero, new Vector2(900, 380));
            var s = corner.Object.AddComponent<Image>();
            s.Sprite = Sprites.Stripes;
            s.Colour = Palette.Accent with { A = 0.07f };
            s.RaycastTarget = false;
        }
        var body = Element("Body", o.Transform);
        body.Stretch(Spacing.Margin, Spacing.Margin, Spacing.Margin, Spacing.HeaderHeight + Spacing.S);
        return new ScreenView { Canvas = canvas, Root = root, Background = bg, Body = body };
    }

    /// <summary>A label in a type style; by default a text too long for its box ends in "…".</summary>
    public static TextLabel Text(Transform parent, string name, string text, TextStyle style, Colour colour,
        TextAlign align = TextAlign.MiddleLeft, TextFit fit = TextFit.Ellipsis)
    {
        var label = Label(parent, name, text, style.Size, colour, align, style.FontStyle);
        label.Fit = fit;
        label.MinFontSize = style.Size * 0.6f;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A rounded rectangle filling its parent (less the margins), in a colour or a vertical gradient.</summary>
    public static Image Surface(Transform parent, string name, int radius, Colour top, Colour? bottom = null,
        float left = 0f, float bottomInset = 0f, float right = 0f, float topInset = 0f)
    {
        var img = Fill(parent, name, top, left, bottomInset, right, topInset);
        Round(img, radius);
        img.BottomColour = bottom;
        return img;
    }

    /// <summary>A rounded outline filling its parent, drawn over what is under it; it takes no presses.</summary>
    public static Image Rim(Transform parent, string name, Colour colour, int radius)
    {
        var img = Fill(parent, name, colour);
        img.Sprite = Sprites.Ring(radius);
        img.Type = ImageType.Sliced;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>Makes an image a rounded rectangle of the radius.</summary>
    public static Image Round(Image img, int radius)
    {
        img.Sprite = Sprites.Rounded(radius);
        img.Type = ImageType.Sliced;
        return img;
    }

    /// <summary>An icon of a size in a colour (the coin keeps its gold); it takes no presses.</summary>
    public static Image IconImage(Transform parent, string name, Icon icon, Colour colour, float size) =>
        Picture(parent, name, Sprites.IconSprite(icon), icon == Icon.Coin ? Colour.White : colour, size);

    /// <summary>A filled circle (a badge's or a knob's back) of a size in a colour.</summary>
    public static Image Disc(Transform parent, string name, Colour colour, float size) => Picture(parent, name, Sprites.Circle, colour, size);

    private static Image Picture(Transform parent, string name, Sprite sprite, Colour colour, float size)
    {
        var r = Element(name, parent);
        r.SizeOffset = new Vector2(size, size);
        var img = r.Object.AddComponent<Image>();
        img.Sprite = sprite;
        img.Colour = colour;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A rounded track with a segment sweeping across it, for waits whose length nobody knows.</summary>
    public static RectTransform LoadingBar(Transform parent, string name, float width, float height)
    {
        var track = Element(name, parent);
        track.SizeOffset = new Vector2(width, height);
        var bg = Round(track.Object.AddComponent<Image>(), (int)(height / 2));
        bg.Colour = Palette.Sunken;
        bg.RaycastTarget = false;
        var bar = Element("Sweep", track.Transform);
        bar.Stretch();
        var fill = Round(bar.Object.AddComponent<Image>(), (int)(height / 2));
        fill.Colour = Palette.AccentLight;
        fill.BottomColour = Palette.Accent;
        fill.RaycastTarget = false;
        track.Object.AddComponent<LoadingSweep>(s => s._bar = bar);
        return track;
    }

    // ----- layouts -----

    /// <summary>A column that stacks its children top to bottom with the spacing, each as wide as the column.</summary>
    public static VerticalLayoutGroup Column(Transform parent, string name, float spacing = Spacing.M, RectOffset padding = default)
    {
        var r = Element(name, parent);
        r.Stretch();
        var g = r.Object.AddComponent<VerticalLayoutGroup>();
        g.Spacing = spacing;
        g.Padding = padding;
        g.ChildControlWidth = true;
        return g;
    }

    /// <summary>A row that puts its children side by side with the spacing, centred across the row.</summary>
    public static HorizontalLayoutGroup Row(Transform parent, string name, float spacing = Spacing.M, TextAlign align = TextAlign.MiddleLeft)
    {
        var r = Element(name, parent);
        r.Stretch();
        var g = r.Object.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = spacing;
        g.ChildAlignment = align;
        return g;
    }

    /// <summary>A grid of cells of one size that fits as many columns as its width takes, widening them to fill it.</summary>
    public static GridLayoutGroup Grid(Transform parent, string name, Vector2 cell, float spacing = Spacing.L)
    {
        var r = Element(name, parent);
        r.Stretch();
        var g = r.Object.AddComponent<GridLayoutGroup>();
        g.CellSize = cell;
        g.CellSpacing = new Vector2(spacing, spacing);
        g.StretchCells = true;
        return g;
    }

    /// <summary>
    /// A scrolling list (or grid, with several items per line) that makes only the items in view and reuses them as it
    /// scrolls: <paramref name="create"/> makes one item's view under the given parent, <paramref name="bind"/> fills a
    /// view for an index. It fills its parent; the caller sets its Count.
    /// </summary>
    public static ScrollList List<TView>(Transform parent, string name, Vector2 itemSize, Func<Transform, TView> create,
        Func<TView, RectTransform> rectOf, Action<int, TView> bind, int perLine = 1, float spacing = Spacing.M) where TView : class
    {
        var r = Element(name, parent);
        r.Stretch();
        // A clear image over the whole list, so a drag that starts between items still scrolls it.
        var hit = r.Object.AddComponent<Image>();
        hit.Colour = Colour.Clear;
        var views = new Dictionary<RectTransform, TView>();
        var list = r.Object.AddComponent<ScrollList>(l =>
        {
            l.ItemSize = itemSize;
            l.ItemsPerLine = perLine;
            l.Spacing = new Vector2(spacing, spacing);
            l.CreateItem = t =>
            {
                var v = create(t);
                var rect = rectOf(v);
                views[rect] = v;
                return rect;
            };
            l.BindItem = (i, rect) => bind(i, views[rect]);
        });
        return list;
    }

    // ----- buttons -----

    /// <summary>A button of a style: a rounded face over a darker lip; pressed, the face sinks onto the lip.</summary>
    public static ButtonView Button(Transform parent, string name, string text, ButtonStyle style = ButtonStyle.Primary, Icon? icon = null,
        float width = 360, float height = 96)
    {
        var r = Element(name, parent);
        r.SizeOffset = new Vector2(width, height);
        int radius = height >= 80 ? Radius.M : Radius.S;
        var lip = Round(r.Object.AddComponent<Image>(), radius);
        var face = Surface(r.Transform, "Face", radius, Palette.AccentLight);
        face.RaycastTarget = false;
        Image? iconImage = null;
        float iconSize = MathF.Min(height * 0.45f, 48f);
        if (icon is { } i)
        {
            iconImage = IconImage(face.Transform, "Icon", i, Palette.Text, iconSize);
            if (text.Length > 0) Anchored(iconImage.RectTransform, AnchorPoint.Left, new Vector2(Spacing.M, 0), new Vector2(iconSize, iconSize));
            else Anchored(iconImage.RectTransform, AnchorPoint.Centre, Vector2.Zero, new Vector2(iconSize, iconSize));
        }
        var label = Text(face.Transform, "Label", text, TypeScale.Button with { Size = MathF.Min(TypeScale.Button.Size, height * 0.36f) },
            Palette.Text, TextAlign.MiddleCentre, TextFit.Shrink);
        float inset = icon is not null && text.Length > 0 ? Spacing.M + iconSize + Spacing.XS : Spacing.M;
        label.RectTransform.Stretch(inset, 0, Spacing.M, 0);
        var button = r.Object.AddComponent<Button>();
        var view = new ButtonView { Rect = r, Button = button, Lip = lip, Face = face, Label = label, Icon = iconImage, Style = style };
        Paint(view, ControlState.Normal);
        button.StateChanged.Add(s => Paint(view, s));
        return view;
    }

    /// <summary>A square button that shows only an icon.</summary>
    public static ButtonView IconButton(Transform parent, string name, Icon icon, ButtonStyle style = ButtonStyle.Secondary, float size = 96) =>
        Button(parent, name, string.Empty, style, icon, size, size);

    /// <summary>The back control: a square button with the back arrow, hung from the top-left corner of its parent.</summary>
    public static ButtonView BackButton(Transform parent, Action? onBack = null)
    {
        var b = IconButton(parent, "Back", Icon.Back);
        Anchored(b.Rect, AnchorPoint.Left, new Vector2(0, 0), new Vector2(96, 96));
        if (onBack is not null) b.Button.Clicked.Add(onBack);
        return b;
    }

    /// <summary>Lip height of a button: what its face sinks by when pressed.</summary>
    public static float LipOf(ButtonView b) => b.Rect.SizeOffset.Y >= 80 ? 8f : 6f;

    private static void Paint(ButtonView b, ControlState state)
    {
        var paint = ButtonPaint.For(b.Style, state);
        b.Face.Colour = paint.Top;
        b.Face.BottomColour = paint.Bottom;
        b.Lip.Colour = b.Style == ButtonStyle.Ghost ? Colour.Clear : paint.Lip;
        b.Label.Colour = paint.Label;
        if (b.Icon is { } icon) icon.Colour = paint.Label;
        float lip = b.Style == ButtonStyle.Ghost ? 0f : LipOf(b);
        // Pressed, the face sits on the lip; otherwise it stands the lip's height above it.
        if (state == ControlState.Pressed) b.Face.RectTransform.Stretch(0, 0, 0, lip);
        else b.Face.RectTransform.Stretch(0, lip, 0, 0);
    }

    // ----- header and balance -----

    /// <summary>The balance: a pill with the coin and the amount (the amount's label is what a balance readout writes to).</summary>
    public static BalanceChipView BalanceChip(Transform parent, string amount = "0 KEP", float width = 300)
    {
        var r = Element("Balance", parent);
        r.SizeOffset = new Vector2(width, 80);
        var bg = Round(r.Object.AddComponent<Image>(), 40);
        bg.Colour = Palette.Sunken;
        bg.RaycastTarget = false;
        var ring = Fill(r.Transform, "Ring", Palette.Gold with { A = 0.35f });
        ring.Sprite = Sprites.Ring(40);
        ring.Type = ImageType.Sliced;
        ring.RaycastTarget = false;
        var coin = IconImage(r.Transform, "Coin", Icon.Coin, Colour.White, 60);
        Anchored(coin.RectTransform, AnchorPoint.Left, new Vector2(12, 0), new Vector2(60, 60));
        var label = Text(r.Transform, "Amount", amount, TypeScale.Subheading, Palette.Text, TextAlign.MiddleRight, TextFit.Shrink);
        label.RectTransform.Stretch(84, 0, 28, 0);
        return new BalanceChipView { Rect = r, Background = bg, Coin = coin, Amount = label };
    }

    /// <summary>The screen's top bar: the back control at the left, the title after it and the balance at the right.</summary>
    public static HeaderView Header(ScreenView screen, string title, bool back = true, bool balance = true)
    {
        var r = Element("Header", screen.Root.Transform);
        r.Pivot = new Vector2(0.5f, 1f);
        StretchWidth(r, Spacing.Margin, Spacing.Margin);
        r.AnchorMin = r.AnchorMin with { Y = 1f };
        r.AnchorMax = r.AnchorMax with { Y = 1f };
        r.SizeOffset = r.SizeOffset with { Y = Spacing.HeaderHeight };
        r.AnchoredPosition = r.AnchoredPosition with { Y = -Spacing.S };
        ButtonView? backButton = back ? BackButton(r.Transform) : null;
        BalanceChipView? chip = null;
        if (balance)
        {
            chip = BalanceChip(r.Transform);
            Anchored(chip.Rect, AnchorPoint.Right, Vector2.Zero, chip.Rect.SizeOffset);
        }
        var label = Text(r.Transform, "Title", title, TypeScale.Title, Palette.Text, TextAlign.MiddleLeft, TextFit.Shrink);
        label.RectTransform.Stretch(back ? 96 + Spacing.L : 0, 0, balance ? 300 + Spacing.L : 0, 0);
        // An accent bar under the title, the racing mark of every screen.
        var bar = Element("TitleBar", r.Transform);
        bar.AnchorMin = bar.AnchorMax = new Vector2(0f, 0f);
        bar.Pivot = Vector2.Zero;
        bar.AnchoredPosition = new Vector2(back ? 96 + Spacing.L : 0, 14);
        bar.SizeOffset = new Vector2(96, 8);
        var barImage = Round(bar.Object.AddComponent<Image>(), 4);
        barImage.Colour = Palette.Accent;
        barImage.RaycastTarget = false;
        return new HeaderView { Rect = r, Title = label, Back = backButton, Balance = chip };
    }

    // ----- panels, cards, rows -----

    public static PanelView Panel(Transform parent, string name, float padding = Spacing.L, int radius = Radius.L)
    {
        var r = Element(name, parent);
        var bg = Round(r.Object.AddComponent<Image>(), radius);
        bg.Colour = Palette.Surface;
        bg.BottomColour = Palette.Shade(Palette.Surface, -0.12f);
        var content = Element("Content", r.Transform);
        content.Stretch(padding, padding, padding, padding);
        return new PanelView { Rect = r, Background = bg, Content = content };
    }

    /// <summary>A card: a lifted rounded block with a picture on a dark stage, a title, a detail line and an optional price.</summary>
    public static CardView Card(Transform parent, string name, string title, string detail = "", Sprite? picture = null,
        float width = 360, float height = 440)
    {
        var r = Element(name, parent);
        r.SizeOffset = new Vector2(width, height);
        var shadow = Fill(r.Transform, "Shadow", Colour.White, -24, -34, -24, -18);
        shadow.Sprite = Sprites.Shadow(Radius.L);
        shadow.Type = ImageType.Sliced;
        shadow.RaycastTarget = false;
        var bg = Surface(r.Transform, "Background", Radius.L, Palette.SurfaceRaised, Palette.SurfaceRaisedBottom);
        var outline = Rim(r.Transform, "Outline", Palette.Accent, Radius.L);
        outline.Enabled = false;

        var stage = Surface(r.Transform, "Stage", Radius.M, Palette.Sunken, Palette.Shade(Palette.Sunken, 0.05f), 16, 136, 16, 16);
        stage.RaycastTarget = false;
        var pic = Fill(stage.Transform, "Picture", Colour.White, 12, 12, 12, 12);
        pic.Sprite = picture;
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;
        pic.Enabled = picture is not null;
        var badgeBack = Disc(stage.Transform, "Badge", Palette.Accent, 52);
        Anchored(badgeBack.RectTransform, AnchorPoint.TopRight, new Vector2(-10, -10), new Vector2(52, 52));
        var badgeIcon = IconImage(badgeBack.Transform, "BadgeIcon", Icon.Check, Palette.Text, 32);
        Anchored(badgeIcon.RectTransform, AnchorPoint.Centre, Vector2.Zero, new Vector2(32, 32));
        badgeBack.Enabled = badgeIcon.Enabled = false;

        var titleLabel = Text(r.Transform, "Name", title, TypeScale.Subheading, Palette.Text, TextAlign.MiddleLeft);
        Strip(titleLabel.RectTransform, 24, 24, bottom: 74, height: 44);
        var detailLabel = Text(r.Transform, "Detail", detail, TypeScale.Caption, Palette.TextSecondary, TextAlign.MiddleLeft);
        Strip(detailLabel.RectTransform, 24, 150, bottom: 28, height: 36);
        var coin = IconImage(r.Transform, "PriceCoin", Icon.Coin, Colour.White, 36);
        Anchored(coin.RectTransform, AnchorPoint.BottomRight, new Vector2(-24 - 120 - 6, 28), new Vector2(36, 36));
        var price = Text(r.Transform, "Price", "", TypeScale.BodyBold, Palette.Gold, TextAlign.MiddleRight, TextFit.Shrink);
        Anchored(price.RectTransform, AnchorPoint.BottomRight, new Vector2(-24, 28), new Vector2(120, 36));
        coin.Enabled = false;

        var button = r.Object.AddComponent<Button>();
        var view = new CardView
        {
            Rect = r, Button = button, Background = bg, Outline = outline, Stage = stage, Picture = pic, Title = titleLabel,
            Detail = detailLabel, PriceCoin = coin, Price = price, BadgeBack = badgeBack, BadgeIcon = badgeIcon,
        };
        button.StateChanged.Add(s =>
        {
            outline.Enabled = s is ControlState.Hover or ControlState.Pressed;
            outline.Colour = s == ControlState.Pressed ? Palette.AccentLight : Palette.Accent;
            bg.Colour = s == ControlState.Pressed ? Palette.Surface : s == ControlState.Hover ? Palette.Shade(Palette.SurfaceRaised, 0.06f) : Palette.SurfaceRaised;
            bg.BottomColour = s == ControlState.Disabled ? Palette.Disabled : Palette.SurfaceRaisedBottom;
            titleLabel.Colour = s == ControlState.Disabled ? Palette.TextDisabled : Palette.Text;
        });
        return view;
    }

    /// <summary>A row of a list: rounded, with an optional round icon, a title over a detail, a trailing text and a chevron.</summary>
    public static ListRowView ListRow(Transform parent, string name, string title, string detail = "", string trailing = "", Icon? icon = null,
        float height = 120)
    {
        var r = Element(name, parent);
        r.SizeOffset = new Vector2(800, height);
        var bg = Surface(r.Transform, "Background", Radius.M, Palette.Surface);
        Image? iconImage = null;
        float left = Spacing.L;
        if (icon is { } i)
        {
            var disc = Disc(r.Transform, "IconDisc", Palette.Accent with { A = 0.18f }, 72);
            Anchored(disc.RectTransform, AnchorPoint.Left, new Vector2(Spacing.M, 0), new Vector2(72, 72));
            iconImage = IconImage(disc.Transform, "Icon", i, Palette.AccentLight, 40);
            Anchored(iconImage.RectTransform, AnchorPoint.Centre, Vector2.Zero, new Vector2(40, 40));
            left = Spacing.M + 72 + Spacing.M;
        }
        bool hasDetail = detail.Length > 0;
        var titleLabel = Text(r.Transform, "Title", title, TypeScale.BodyBold, Palette.Text, TextAlign.MiddleLeft);
        var detailLabel = Text(r.Transform, "Detail", detail, TypeScale.Caption, Palette.TextSecondary, TextAlign.MiddleLeft);
        float right = 72 + (trailing.Length > 0 ? 150 : 0);
        if (hasDetail)
        {
            titleLabel.RectTransform.Stretch(left, height / 2f, right, Spacing.S);
            detailLabel.RectTransform.Stretch(left, Spacing.S, right, height / 2f);
        }
        else
        {
            titleLabel.RectTransform.Stretch(left, 0, right, 0);
            detailLabel.RectTransform.Stretch(left, 0, right, 0);
        }
        var trailingLabel = Text(r.Transform, "Trailing", trailing, TypeScale.Body, Palette.TextSecondary, TextAlign.MiddleRight);
        Anchored(trailingLabel.RectTransform, AnchorPoint.Right, new Vector2(-72, 0), new Vector2(140, 48));
        var chevron = IconImage(r.Transform, "Chevron", Icon.ChevronRight, Palette.TextMuted, 36);
        Anchored(chevron.RectTransform, AnchorPoint.Right, new Vector2(-Spacing.M, 0), new Vector2(36, 36));
        var button = r.Object.AddComponent<Button>();
        button.StateChanged.Add(s =>
        {
            bg.Colour = s switch
            {
                ControlState.Hover => Palette.SurfaceHover,
                ControlState.Pressed => Palette.SurfacePressed,
                _ => Palette.Surface,
            };
            chevron.Colour = s is ControlState.Hover or ControlState.Pressed ? Palette.AccentLight : Palette.TextMuted;
            titleLabel.Colour = s == ControlState.Disabled ? Palette.TextDisabled : Palette.Text;
            if (iconImage is not null) iconImage.Colour = s == ControlState.Disabled ? Palette.TextDisabled : Palette.AccentLight;
        });
        return new ListRowView
        {
            Rect = r, Button = button, Background = bg, Icon = iconImage, Title = titleLabel, Detail = detailLabel, Trailing = trailingLabel,
            Chevron = chevron,
        };
    }

    /// <summary>
    /// A tile of a menu: a lifted rounded block with an icon on a tinted disc at its top-left, a title and a detail line
    /// at its bottom. Hovered it lights its rim in the accent; pressed it sinks a little.
    /// </summary>
    public static TileView Tile(Transform parent, string name, string title, string detail, Icon icon, float width = 264, float height = 200)
    {
        var r = Element(name, parent);
        r.SizeOffset = new Vector2(width, height);
        var shadow = Fill(r.Transform, "Shadow", Colour.White, -20, -28, -20, -14);
        shadow.Sprite = Sprites.Shadow(Radius.L);
        shadow.Type = ImageType.Sliced;
        shadow.RaycastTarget = false;
        // The block is a child after the shadow, so the shadow draws under it.
        var bg = Surface(r.Transform, "Background", Radius.L, Palette.SurfaceRaised, Palette.SurfaceRaisedBottom);
        var face = Element("Face", r.Transform);
        face.Stretch();
        var outline = Rim(r.Transform, "Outline", Palette.Accent, Radius.L);
        outline.Enabled = false;
        float disc = MathF.Min(88f, height * 0.42f);
        var discImage = Disc(face.Transform, "IconDisc", Palette.Accent with { A = 0.2f }, disc);
        Anchored(discImage.RectTransform, AnchorPoint.TopLeft, new Vector2(Spacing.M, -Spacing.M), new Vector2(disc, disc));
        var iconImage = IconImage(discImage.Transform, "Icon", icon, Palette.AccentLight, disc * 0.55f);
        Anchored(iconImage.RectTransform, AnchorPoint.Centre, Vector2.Zero, new Vector2(disc * 0.55f, disc * 0.55f));
        var titleLabel = Text(face.Transform, "Title", title, TypeScale.Subheading, Palette.Text, TextAlign.MiddleLeft, TextFit.Shrink);
        Strip(titleLabel.RectTransform, Spacing.M, Spacing.M, bottom: detail.Length > 0 ? 56 : Spacing.M, height: 44);
        var detailLabel = Text(face.Transform, "Detail", detail, TypeScale.Caption, Palette.TextSecondary, TextAlign.MiddleLeft);
        Strip(detailLabel.RectTransform, Spacing.M, Spacing.M, bottom: Spacing.M - 4, height: 34);
        var button = r.Object.AddComponent<Button>();
        button.StateChanged.Add(s =>
        {
            outline.Enabled = s is ControlState.Hover or ControlState.Pressed;
            outline.Colour = s == ControlState.Pressed ? Palette.AccentLight : Palette.Accent;
            bg.Colour = s switch
            {
                ControlState.Pressed => Palette.Surface,
                ControlState.Hover => Palette.Shade(Palette.SurfaceRaised, 0.07f),
                ControlState.Disabled => Palette.Disabled,
                _ => Palette.SurfaceRaised,
            };
            bg.BottomColour = s == ControlState.Disabled ? Palette.Disabled : Palette.SurfaceRaisedBottom;
            titleLabel.Colour = s == ControlState.Disabled ? Palette.TextDisabled : Palette.Text;
            iconImage.Colour = s == ControlState.Disabled ? Palette.TextDisabled : s == ControlState.Hover ? Palette.Text : Palette.AccentLight;
            // Pressed, the content sinks by a few units, like a button's face onto its lip.
            face.Stretch(0, s == ControlState.Pressed ? -4 : 0, 0, s == ControlState.Pressed ? 4 : 0);
        });
        return new TileView { Rect = r, Button = button, Background = bg, Outline = outline, Icon = iconImage, Title = titleLabel, Detail = detailLabel };
    }

    /// <summary>
    /// The hero control of a screen: a wide primary button with a big title, a detail line under it and its icon on a
    /// light disc at the right.
    /// </summary>
    public static HeroView Hero(Transform parent, string name, string title, string detail, Icon icon, float width = 840, float height = 240)
    {
        var b = Button(parent, name, string.Empty, ButtonStyle.Primary, null, width, height);
        b.Face.Sprite = Sprites.Rounded(Radius.L);
        b.Lip.Sprite = Sprites.Rounded(Radius.L);
        var stripes = Fill(b.Face.Transform, "Stripes", Colour.White with { A = 0.10f });
        stripes.Sprite = Sprites.Stripes;
        stripes.RaycastTarget = false;
        stripes.RectTransform.Stretch(width * 0.45f, Radius.L, Radius.L, Radius.L);
        var titleLabel = Text(b.Face.Transform, "Title", title, TypeScale.Display, Palette.Text, TextAlign.MiddleLeft, TextFit.Shrink);
        titleLabel.RectTransform.Stretch(Spacing.XL, height * 0.42f, height, Spacing.M);
        var detailLabel = Text(b.Face.Transform, "Detail", detail, TypeScale.Body, Palette.Text with { A = 0.85f }, TextAlign.TopLeft);
        detailLabel.RectTransform.Stretch(Spacing.XL, Spacing.M, height, height * 0.6f);
        float disc = height * 0.56f;
        var discImage = Disc(b.Face.Transform, "IconDisc", Colour.White with { A = 0.22f }, disc);
        Anchored(discImage.RectTransform, AnchorPoint.Right, new Vector2(-Spacing.XL, 0), new Vector2(disc, disc));
        var iconImage = IconImage(discImage.Transform, "Icon", icon, Palette.Text, disc * 0.5f);
        Anchored(iconImage.RectTransform, AnchorPoint.Centre, new Vector2(disc * 0.04f, 0), new Vector2(disc * 0.5f, disc * 0.5f));
        return new HeroView { Button = b, Title = titleLabel, Detail = detailLabel, Icon = iconImage };
    }

    /// <summary>
    /// The scene fader: a full-window image over everything the scene shows (its own canvas, under the overlay) that,
    /// each time it is switched on, goes from opaque to clear and hides itself. It lets every press through.
    /// </summary>
    public static SceneFader Fader(string name = "SceneFader", bool on = true)
    {
        var o = new SceneObject(name) { Layer = Layers.UI };
        o.SetActive(false);
        Canvas(o, FaderDrawOrder);
        var img = o.AddComponent<Image>();
        img.Colour = Palette.BackgroundTop;
        img.RaycastTarget = false;
        var fader = o.AddComponent<SceneFader>(f => f.fadeOutUIImage = img);
        o.SetActive(on);
        return fader;
    }

    /// <summary>Where the fader draws: over every canvas of a scene, under the overlay kept across scenes.</summary>
    public const int FaderDrawOrder = 900;

    /// <summary>
    /// A row of a settings panel: an icon on a tinted disc, a title over a detail line, and at the right a slot for the
    /// row's control (a switch, a button), which the caller puts in <see cref="OptionRowView.Control"/>.
    /// </summary>
    public static OptionRowView OptionRow(Transform parent, string name, string title, string detail, Icon icon, float controlWidth,
        float height = 120)
    {
        var r = Element(name, parent);
        r.SizeOffset = new Vector2(800, height);
        var bg = Surface(r.Transform, "Background", Radius.M, Palette.Sunken with { A = 0.55f });
        bg.RaycastTarget = false;
        var disc = Disc(r.Transform, "IconDisc", Palette.Accent with { A = 0.18f }, 72);
        Anchored(disc.RectTransform, AnchorPoint.Left, new Vector2(Spacing.M, 0), new Vector2(72, 72));
        var iconImage = IconImage(disc.Transform, "Icon", icon, Palette.AccentLight, 40);
        Anchored(iconImage.RectTransform, AnchorPoint.Centre, Vector2.Zero, new Vector2(40, 40));
        float left = Spacing.M + 72 + Spacing.M, right = controlWidth + 2 * Spacing.M;
        var titleLabel = Text(r.Transform, "Title", title, TypeScale.BodyBold, Palette.Text, TextAlign.MiddleLeft);
        titleLabel.RectTransform.Stretch(left, height / 2f, right, Spacing.S);
        var detailLabel = Text(r.Transform, "Detail", detail, TypeScale.Caption, Palette.TextSecondary, TextAlign.MiddleLeft);
        detailLabel.RectTransform.Stretch(left, Spacing.S, right, height / 2f);
        var control = Element("Control", r.Transform);
        Anchored(control, AnchorPoint.Right, new Vector2(-Spacing.M, 0), new Vector2(controlWidth, height - 2 * Spacing.S));
        return new OptionRowView { Rect = r, Background = bg, Icon = iconImage, Title = titleLabel, Detail = detailLabel, Control = control };
    }

    /// <summary>A panel with a section title at its top; its content area starts under the title.</summary>
    public static PanelView Section(Transform parent, string name, string title)
    {
        var panel = Panel(parent, name, Spacing.L);
        var heading = Text(panel.Rect.Transform, "Heading", title, TypeScale.Overline, Palette.Info, TextAlign.MiddleLeft);
        Strip(heading.RectTransform, Spacing.L, Spacing.L, top: Spacing.M, height: 32);
        panel.Content.Stretch(Spacing.L, Spacing.L, Spacing.L, Spacing.M + 32 + Spacing.S);
        return panel;
    }

    /// <summary>
    /// A round colour swatch (a paint to choose): the colour on a disc inside a dark ring; hovered the ring lights, and
    /// the chosen swatch wears an accent ring around it.
    /// </summary>
    public static SwatchView Swatch(Transform parent, string name, Colour colour, float size = 112)
    {
        var r = Element(name, parent);
        r.SizeOffset = new Vector2(size, size);
        var chosen = Fill(r.Transform, "Chosen", Palette.Accent, -10, -10, -10, -10);
        chosen.Sprite = Sprites.Ring((int)(size / 2 + 10));
        chosen.Type = ImageType.Sliced;
        chosen.RaycastTarget = false;
        chosen.Enabled = false;
        var rim = r.Object.AddComponent<Image>();
        rim.Sprite = Sprites.Circle;
        rim.Colour = Palette.Sunken;
        var disc = Fill(r.Transform, "Paint", colour, 8, 8, 8, 8);
        disc.Sprite = Sprites.Circle;
        disc.RaycastTarget = false;
        // a highlight across the top of the paint, so that it reads as a glossy coat
        var gloss = Fill(disc.Transform, "Gloss", Colour.White with { A = 0.22f }, size * 0.18f, size * 0.46f, size * 0.18f, size * 0.08f);
        gloss.Sprite = Sprites.Circle;
        gloss.RaycastTarget = false;
        var button = r.Object.AddComponent<Button>();
        button.StateChanged.Add(s => rim.Colour = s switch
        {
            ControlState.Hover => Palette.Stroke,
            ControlState.Pressed => Palette.AccentDark,
            _ => Palette.Sunken,
        });
        return new SwatchView { Rect = r, Button = button, Paint = disc, Chosen = chosen };
    }

    // ----- dialogs -----

    /// <summary>A dialog over the whole screen: the dim scrim takes every press, so nothing behind it reacts. It starts hidden.</summary>
    public static DialogView Dialog(ScreenView screen, string name, string title, string message, string confirm, string? cancel = null,
        ButtonStyle confirmStyle = ButtonStyle.Primary)
    {
        var root = Fill(screen.Root.Transform, name, Palette.Scrim);
        var panel = Panel(root.Transform, "Panel", Spacing.XL);
        Anchored(panel.Rect, AnchorPoint.Centre, Vector2.Zero, new Vector2(960, 480));
        Rim(panel.Rect.Transform, "Ring", Palette.Stroke, Radius.L);
        var titleLabel = Text(panel.Content.Transform, "Title", title, TypeScale.Heading, Palette.Text, TextAlign.TopLeft);
        Strip(titleLabel.RectTransform, 0, 0, top: 0, height: 56);
        var messageLabel = Text(panel.Content.Transform, "Message", message, TypeScale.Body, Palette.TextSecondary, TextAlign.TopLeft);
        messageLabel.RectTransform.Stretch(0, 96 + Spacing.L, 0, 56 + Spacing.M);
        var confirmButton = Button(panel.Content.Transform, "Confirm", confirm, confirmStyle);
        Anchored(confirmButton.Rect, AnchorPoint.BottomRight, Vector2.Zero, new Vector2(340, 96));
        ButtonView? cancelButton = null;
        if (cancel is not null)
        {
            cancelButton = Button(panel.Content.Transform, "Cancel", cancel, ButtonStyle.Secondary);
            Anchored(cancelButton.Rect, AnchorPoint.BottomRight, new Vector2(-340 - Spacing.M, 0), new Vector2(300, 96));
        }
        root.Object.SetActive(false);
        return new DialogView { Root = root.Object, Panel = panel.Rect, Title = titleLabel, Message = messageLabel, Confirm = confirmButton, Cancel = cancelButton };
    }

    // ----- controls -----

    /// <summary>An on/off control with its label at the right: a check box (80 square) or a switch (112 × 60).</summary>
    public static ToggleView Toggle(Transform parent, string name, string label, bool on, bool checkBox = false)
    {
        var r = Element(name, parent);
        var size = checkBox ? new Vector2(80, 80) : new Vector2(112, 60);
        r.SizeOffset = size;
        var off = r.Object.AddComponent<Image>();
        off.Sprite = checkBox ? Sprites.CheckBox(false) : Sprites.Switch(false);
        var onImage = Fill(r.Transform, "On", Colour.White);
        onImage.Sprite = checkBox ? Sprites.CheckBox(true) : Sprites.Switch(true);
        onImage.RaycastTarget = false;
        var toggle = r.Object.AddComponent<Runtime.Toggle>();
        toggle.Graphic = onImage;
        toggle.SetIsOnSilently(on);
        TextLabel? text = null;
        if (label.Length > 0)
        {
            text = Text(r.Transform, "Label", label, TypeScale.Body, Palette.Text, TextAlign.MiddleLeft);
            Anchored(text.RectTransform, AnchorPoint.Left, new Vector2(size.X + Spacing.M, 0), new Vector2(480, size.Y));
            text.RectTransform.Pivot = new Vector2(0f, 0.5f);
        }
        return new ToggleView { Rect = r, Toggle = toggle, Off = off, On = onImage, Label = text };
    }

    /// <summary>A slider with a pill track, an accent fill and a white knob at the fill's end.</summary>
    public static SliderView Slider(Transform parent, string name, float min, float max, float value, bool wholeSteps = true)
    {
        var r = Element(name, parent);
        r.SizeOffset = new Vector2(500, 40);
        var track = Round(r.Object.AddComponent<Image>(), 20);
        track.Colour = Palette.Stroke with { A = 0.7f };
        var fillRect = Element("Fill", r.Transform);
        fillRect.Stretch();
        var fill = Round(fillRect.Object.AddComponent<Image>(), 20);
        fill.Colour = Palette.AccentLight;
        fill.BottomColour = Palette.Accent;
        fill.RaycastTarget = false;
        var knob = Disc(fillRect.Transform, "Knob", Colour.White, 52);
        Anchored(knob.RectTransform, AnchorPoint.Right, Vector2.Zero, new Vector2(52, 52));
        knob.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var slider = r.Object.AddComponent<Runtime.Slider>();
        slider.FillArea = fillRect;
        slider.WholeSteps = wholeSteps;
        slider.Minimum = min;
        slider.Maximum = max;
        slider.SetValueSilently(value);
        return new SliderView { Rect = r, Slider = slider, Track = track, Fill = fill, Knob = knob };
    }

    /// <summary>A one-line text field: a sunken rounded box with a light rim, the text and the placeholder.</summary>
    public static FieldView Field(Transform parent, string name, string placeholder, int maxLength = 0)
    {
        var r = Element(name, parent);
        r.SizeOffset = new Vector2(600, 88);
        var box = Round(r.Object.AddComponent<Image>(), Radius.M);
        box.Colour = Palette.Sunken;
        Rim(r.Transform, "Rim", Palette.Stroke, Radius.M);
        var text = Text(r.Transform, "Text", "", TypeScale.Body, Palette.Text, TextAlign.MiddleLeft, TextFit.Clip);
        text.RectTransform.Stretch(Spacing.M, 0, Spacing.M, 0);
        var hint = Text(r.Transform, "Placeholder", placeholder, TypeScale.Body, Palette.TextMuted, TextAlign.MiddleLeft);
        hint.RectTransform.Stretch(Spacing.M, 0, Spacing.M, 0);
        var field = r.Object.AddComponent<InputField>();
        field.Label = text;
        field.Placeholder = hint;
        field.MaxLength = maxLength;
        return new FieldView { Rect = r, Field = field, Box = box, Text = text, Placeholder = hint };
    }

    /// <summary>Stretches a rectangle across its parent between the side insets, at a height, from the bottom or the top.</summary>
    public static void Strip(RectTransform r, float left, float right, float? bottom = null, float? top = null, float height = 40)
    {
        r.Pivot = new Vector2(0.5f, bottom is not null ? 0f : 1f);
        StretchWidth(r, left, right);
        float y = bottom is not null ? 0f : 1f;
        r.AnchorMin = r.AnchorMin with { Y = y };
        r.AnchorMax = r.AnchorMax with { Y = y };
        r.SizeOffset = r.SizeOffset with { Y = height };
        r.AnchoredPosition = r.AnchoredPosition with { Y = bottom ?? -(top ?? 0f) };
    }
}
