using System.Globalization;
using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>What the look's sample screen shows.</summary>
public sealed class LookSampleView
{
    public required ScreenView Screen { get; init; }
    public required HeaderView Header { get; init; }
    public required ScrollList Cards { get; init; }
    public required IReadOnlyList<ListRowView> Rows { get; init; }
    public required ButtonView Ride { get; init; }
    public required ButtonView Tune { get; init; }
    public required ButtonView Sell { get; init; }
    public required DialogView Dialog { get; init; }

    /// <summary>The card views the list made, by the item they were made for.</summary>
    public required Dictionary<RectTransform, CardView> CardViews { get; init; }
}

/// <summary>
/// A screen in the game's look with every part of it: the header with the back control and the balance, a long grid
/// of cards that reuses its items, list rows, the button styles and a dialog. It is there to look at and to test the
/// look against; the game's own screens are built the same way.
/// </summary>
public static class LookSample
{
    public const string Name = "LookSample";
    public const int CardCount = 40;

    public static void Register(GameRuntime runtime) => runtime.Scenes.Register(Name, () => Build());

    public static LookSampleView Build()
    {
        var screen = Look.Screen("LookSampleCanvas");
        var header = Look.Header(screen, "Garage");
        header.Balance!.Amount.Text = "12500 KEP";

        // Cards on the left, in a grid that scrolls; a panel of rows and actions on the right.
        var left = Element("Vehicles", screen.Body.Transform);
        left.Stretch(0, 0, 620 + Spacing.L, 0);
        var pictures = Enumerable.Range(0, 6).Select(Picture).ToArray();
        var views = new Dictionary<RectTransform, CardView>();
        var cards = Look.List(left.Transform, "CardList", new Vector2(300, 400),
            t =>
            {
                var c = Look.Card(t, "Card", "", "", null, 300, 400);
                views[c.Rect] = c;
                return c;
            },
            c => c.Rect,
            (i, c) => BindCard(c, i, pictures),
            perLine: 0, spacing: Spacing.L);
        cards.Padding = new RectOffset(Spacing.S, Spacing.S, Spacing.S, Spacing.S);
        cards.Count = CardCount;

        var side = Look.Panel(screen.Body.Transform, "Details", Spacing.L);
        Anchored(side.Rect, AnchorPoint.TopRight, Vector2.Zero, new Vector2(620, 0));
        StretchHeight(side.Rect, 0, 0);
        var sideTitle = Look.Text(side.Content.Transform, "SideTitle", "Tuning", TypeScale.Heading, Palette.Text, TextAlign.TopLeft);
        Look.Strip(sideTitle.RectTransform, 0, 0, top: 0, height: 56);
        var rowsColumn = Element("Rows", side.Content.Transform);
        rowsColumn.Stretch(0, 260, 0, 80);
        var column = rowsColumn.Object.AddComponent<VerticalLayoutGroup>();
        column.Spacing = Spacing.S;
        column.ChildControlWidth = true;
        var rows = new List<ListRowView>
        {
            Look.ListRow(rowsColumn.Transform, "Paint", "Paint", "Midnight blue", "3 / 8", Icon.Star),
            Look.ListRow(rowsColumn.Transform, "Suspension", "Suspension", "Sport, stiff", "Lv 2", Icon.Check),
            Look.ListRow(rowsColumn.Transform, "Engine", "Engine", "Locked until level 5", "", Icon.Lock),
        };
        rows[2].Button.Interactable = false;

        var ride = Look.Button(side.Content.Transform, "Ride", "Ride", ButtonStyle.Primary, Icon.Play);
        Look.Strip(ride.Rect, 0, 0, bottom: 112, height: 112);
        var tune = Look.Button(side.Content.Transform, "Tune", "Tune", ButtonStyle.Secondary);
        Anchored(tune.Rect, AnchorPoint.BottomLeft, Vector2.Zero, new Vector2(268, 88));
        var sell = Look.Button(side.Content.Transform, "Sell", "Sell", ButtonStyle.Danger);
        Anchored(sell.Rect, AnchorPoint.BottomRight, Vector2.Zero, new Vector2(268, 88));

        var dialog = Look.Dialog(screen, "SellDialog", "Sell this vehicle?",
            "You get back half of what you paid for it. Its paint and tuning are lost, and this cannot be undone.", "Sell", "Keep it",
            ButtonStyle.Danger);

        var view = new LookSampleView
        {
            Screen = screen, Header = header, Cards = cards, Rows = rows, Ride = ride, Tune = tune, Sell = sell, Dialog = dialog, CardViews = views,
        };
        screen.Object.AddComponent<LookSampleScreen>(s => s.View = view);
        return view;
    }

    private static readonly string[] Names = ["Sport 600", "Trail 250", "Roadster", "Desert Fox", "Street King", "Night Rider", "Thunder 1000"];

    private static void BindCard(CardView c, int i, Sprite[] pictures)
    {
        c.Title.Text = Names[i % Names.Length] + (i >= Names.Length ? " " + (i / Names.Length + 1).ToString(CultureInfo.InvariantCulture) : "");
        c.Picture.Sprite = pictures[i % pictures.Length];
        c.Picture.Enabled = true;
        bool owned = i % 5 == 0;
        c.Detail.Text = owned ? "Owned" : i % 2 == 0 ? "Street" : "Off-road";
        c.SetPrice(owned ? null : ((i + 3) * 1500).ToString(CultureInfo.InvariantCulture));
        c.SetBadge(owned ? Icon.Check : i % 4 == 3 ? Icon.Lock : null, owned ? Palette.Success : Palette.Accent);
    }

    /// <summary>A stand-in picture of a vehicle: a wedge body on two wheels, in one of the accent colours.</summary>
    private static Sprite Picture(int i)
    {
        Colour[] bodies = [Palette.Accent, Palette.Info, Palette.Gold, Palette.Success, Palette.Danger, Palette.TextSecondary];
        var body = bodies[i % bodies.Length];
        var tex = Texture.Generate("Vehicle" + i.ToString(CultureInfo.InvariantCulture), 160, 96, (x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float wheel = MathF.Min(Vector2.Distance(p, new Vector2(40, 70)), Vector2.Distance(p, new Vector2(122, 70))) - 18f;
            if (wheel < 0f) return Colour.Lerp(Palette.Hex(0x111111), Palette.Hex(0x3A3F55), MathUtil.Clamp01(-wheel / 6f) < 0.5f ? 1f : 0f);
            // The body: a wedge from the front wheel up over the rider's seat.
            bool inBody = y > 32 + (160 - x) * 0.12f && y < 66 && x > 18 && x < 150;
            bool seat = y > 22 && y < 36 && x > 56 && x < 100;
            if (inBody || seat) return Colour.Lerp(Palette.Shade(body, 0.2f), body, (y - 22) / 44f);
            return Colour.Clear;
        });
        return new Sprite(tex.Name, tex);
    }
}

/// <summary>Runs the look's sample: the sell button opens the dialog, its buttons close it.</summary>
public sealed class LookSampleScreen : Component
{
    public LookSampleView? View { get; set; }

    protected override void OnCreated()
    {
        var v = View!;
        v.Sell.Button.Clicked.Add(v.Dialog.Show);
        v.Dialog.Confirm.Button.Clicked.Add(v.Dialog.Hide);
        v.Dialog.Cancel!.Button.Clicked.Add(v.Dialog.Hide);
    }
}
