/*
 * Builds the store screen in code and hands back its parts. BuildView fills a wide left area with
 * one panel per entry of PageList, of which the first starts visible, and a fixed right column
 * with the wallet and the ad offer. StoreManager and BalanceManager share one object that stays
 * inactive until both have their references, while the ad component lives on an object of its own.
 * The arrows and the back button call StoreManager, which holds the page objects and two faders,
 * one for the screen and one for the page area. The offers on the pages start no purchase.
 */
using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>The store's parts, for its components and for tests.</summary>
public sealed class StoreView
{
    public required ScreenView Screen { get; init; }
    public required HeaderView Header { get; init; }
    public required StoreManager Manager { get; init; }
    public required BalanceManager Balance { get; init; }
    public required RewardedExample Rewarded { get; init; }
    /// <summary>
    /// In the order of PageList, and the same array that StoreManager receives as its items. These
    /// are the root objects of the panels, so setting one active shows or hides a whole page.
    /// </summary>
    public required SceneObject[] Pages { get; init; }
    public required ButtonView Previous { get; init; }
    public required ButtonView Next { get; init; }
    public required ButtonView WatchAd { get; init; }
    public required TextLabel Wallet { get; init; }
    public required SceneFader Fader { get; init; }
    public required SceneFader PageFader { get; init; }
}

/// <summary>
/// "Store": three pages of offers that the arrows step through, the wallet with the balance read when the store
/// opens, and a short ad to watch for free coins.
/// </summary>
public static class StoreScene
{
    public const string Name = "Store";
    public const string Title = "Store";
    public const string RewardedAndroid = "Rewarded_Android";
    public const string RewardedIos = "Rewarded_iOS";
    public const string Soon = "Coming soon";

    /// <summary>The pages: title and the line under it.</summary>
    public static readonly (string Title, string Detail)[] PageList =
    [
        ("Coin packs", "Top up your KEP and get the ride you want sooner."),
        ("Premium membership", "The gold badge on your profile and the thanks of the whole crew."),
        ("Free KEP", "Coins you can earn without spending anything."),
    ];

    /// <summary>
    /// Runs BuildView for the objects it leaves in the scene and drops the view.
    /// </summary>
    public static void Build() => BuildView();

    /// <summary>
    /// The order matters in two places: the manager's object is made first because Wallet adds a
    /// component to it, and StoreManager is added after the pages and faders it refers to. The
    /// listeners that call it follow, and the activation comes last.
    /// </summary>
    public static StoreView BuildView()
    {
        new SceneObject("Main Camera").AddComponent<Camera>(c => c.Background = Palette.BackgroundTop);
        var screen = Look.Screen("StoreCanvas");
        var header = Look.Header(screen, Title);
        // Relies on the header's default arguments creating both the balance and the back button;
        // the null-forgiving operators here and below fail at run time if either is left out.
        header.Balance!.Amount.Text = "";
        // The tag marks the label for code that looks it up. No amount is written here, so the
        // header shows an empty text until such code fills it; the wallet's label is set up
        // separately, through BalanceManager.
        header.Balance.Amount.Object.Tag = AuthenticationFetchData.KepBucksTag;
        header.Back!.Object.AddComponent<ButtonClick>();
        var body = screen.Body.Transform;

        var managerObject = new SceneObject("StoreManager");
        // Kept inactive while the components are added one by one, so neither runs on an active
        // object before the other parts exist.
        managerObject.SetActive(false);

        // The pages on the left, with the arrows under them; the wallet and the free coins on the right.
        var left = Element("Shelf", body);
        // The right inset is the side column's width of 560 plus one gap. Change it together with
        // the column's SizeOffset below.
        left.Stretch(0, 0, 560 + Spacing.L, 0);
        var pageArea = Element("Pages", left.Transform);
        // Leaves the pager's height of 96 and a gap of M free at the bottom.
        pageArea.Stretch(0, 96 + Spacing.M, 0, 0);
        // Sized from PageList, so a new entry adds a panel and also changes the total in the page
        // numbers, such as "1 / 3".
        var pages = new SceneObject[PageList.Length];
        for (int i = 0; i < pages.Length; i++)
        {
            var page = Look.Panel(pageArea.Transform, "Page" + i, Spacing.XL);
            page.Rect.Stretch();
            var (title, detail) = PageList[i];
            var heading = Look.Text(page.Content.Transform, "Title", title, TypeScale.Title, Palette.Text, TextAlign.MiddleLeft, TextFit.Shrink);
            // The right inset of 160 keeps the title off the page number, which is 150 wide in the
            // same corner.
            Look.Strip(heading.RectTransform, 0, 160, top: 0, height: 76);
            var line = Look.Text(page.Content.Transform, "Detail", detail, TypeScale.Body, Palette.TextSecondary, TextAlign.MiddleLeft, TextFit.Shrink);
            Look.Strip(line.RectTransform, 0, 0, top: 84, height: 44);
            var count = Look.Text(page.Content.Transform, "PageNumber", $"{i + 1} / {pages.Length}", TypeScale.Subheading, Palette.TextMuted,
                TextAlign.MiddleRight);
            Anchored(count.RectTransform, AnchorPoint.TopRight, Vector2.Zero, new Vector2(150, 76));
            var content = Element("Offers", page.Content.Transform);
            // The detail line ends at 84 + 44 = 128, so the offers start one gap of L below it.
            content.Stretch(0, 0, 0, 128 + Spacing.L);
            // Content is picked by index, not by title: reordering PageList would move the
            // headings without their offers, and a fourth entry would also get the free coins.
            switch (i)
            {
                case 0: CoinPacks(content.Transform); break;
                case 1: Premium(content.Transform); break;
                default: FreeCoins(content.Transform); break;
            }
            pages[i] = page.Rect.Object;
            // Shows page 0 and hides the rest, so the start state has exactly one visible page.
            // Later changes are left to StoreManager.
            page.Rect.Object.SetActive(i == 0);
        }
        // Made after the pages, so it comes later than they do among the children of the page
        // area.
        var pageFader = PageFader(pageArea.Transform);

        var pager = Element("Pager", left.Transform);
        Look.Strip(pager, 0, 0, bottom: 0, height: 96);
        var previous = Look.IconButton(pager.Transform, "Previous", Icon.ChevronLeft, ButtonStyle.Secondary);
        Anchored(previous.Rect, AnchorPoint.Left, Vector2.Zero, previous.Rect.SizeOffset);
        var next = Look.IconButton(pager.Transform, "Next", Icon.ChevronRight, ButtonStyle.Secondary);
        Anchored(next.Rect, AnchorPoint.Right, Vector2.Zero, next.Rect.SizeOffset);
        var hint = Look.Text(pager.Transform, "Hint", "More offers", TypeScale.Overline, Palette.TextMuted, TextAlign.MiddleCentre);
        // Insets of 96 + L on both sides centre the hint between the arrows.
        hint.RectTransform.Stretch(96 + Spacing.L, 0, 96 + Spacing.L, 0);

        var side = Element("Side", body);
        side.Stretch(0, 0, 0, 0);
        // Moving the left anchor to the right edge gives both horizontal anchors the same place,
        // so SizeOffset.X becomes the actual width of 560. The pivot on the right edge with a zero
        // position then makes the column grow to the left from that edge.
        side.AnchorMin = new Vector2(1f, 0f);
        side.Pivot = new Vector2(1f, 0.5f);
        side.SizeOffset = new Vector2(560, 0);
        side.AnchoredPosition = Vector2.Zero;
        var (walletLabel, balance) = Wallet(side.Transform, managerObject);
        var (watch, rewarded) = Rewarded(side.Transform);

        // Starts off, unlike the settings screen, which takes the fader's default.
        var fader = Look.Fader(on: false);
        var manager = managerObject.AddComponent<StoreManager>(m =>
        {
            // The names are easy to confuse: _mainSceneFader is the fade over the screen,
            // _sceneFader the one over the page area. Both are passed as objects, so they can be
            // switched on when a fade is due.
            m._mainSceneFader = fader.Object;
            m._sceneFader = pageFader.Object;
            m._storeItems = pages;
        });
        // Previous maps to ButtonUp and next to ButtonDown; swapping them would reverse the
        // paging.
        previous.Button.Clicked.Add(manager.ButtonUp);
        next.Button.Clicked.Add(manager.ButtonDown);
        header.Back.Button.Clicked.Add(manager.BackToLobby);
        // Both managers become active here, with their references set and the listeners in place.
        managerObject.SetActive(true);
        return new StoreView
        {
            Screen = screen, Header = header, Manager = manager, Balance = balance, Rewarded = rewarded, Pages = pages, Previous = previous,
            Next = next, WatchAd = watch, Wallet = walletLabel, Fader = fader, PageFader = pageFader,
        };
    }

    /// <summary>A fade over the page area only, for the page changes: the page's own panel colour, from opaque to clear.</summary>
    private static SceneFader PageFader(Transform pageArea)
    {
        var img = Look.Surface(pageArea, "PageFader", Radius.L, Palette.Surface);
        // Lets pointer input through to the page beneath, so the overlay does not block it while
        // visible.
        img.RaycastTarget = false;
        // Switched off before the fader is added, so building the store does not start a page
        // fade; the object has to be activated for one to show.
        img.Object.SetActive(false);
        var fader = img.Object.AddComponent<SceneFader>(f =>
        {
            f.fadeOutUIImage = img;
            f.fadeSpeed = 0.35f;
        });
        return fader;
    }

    /// <summary>
    /// Lays out three cards in a row. They are locked and not interactable, and no click handler is
    /// attached, so the amounts are display text.
    /// </summary>
    private static void CoinPacks(Transform parent)
    {
        var row = Look.Row(parent, "Packs", Spacing.L, TextAlign.MiddleCentre);
        (string Amount, string Name)[] packs = [("5000 KEP", "Small pack"), ("30000 KEP", "Large pack"), ("10000 KEP", "Premium month")];
        var coin = LookSprites.Current.BigCoin;
        for (int i = 0; i < packs.Length; i++)
        {
            var (amount, name) = packs[i];
            // The object's name is the pack's name without spaces, as in "Smallpack", so renaming
            // a pack also renames its object.
            var card = Look.Card(row.Transform, name.Replace(" ", ""), name, "Soon", coin, 340, 440);
            // Strips the unit for the price line, so "5000 KEP" shows as "5000". An amount written
            // without " KEP" would pass through unchanged.
            card.SetPrice(amount.Replace(" KEP", ""));
            card.SetBadge(Icon.Lock, Palette.Stroke);
            // A bigger pack shows a bigger coin.
            float size = 120 + 30 * i;
            Anchored(card.Picture.RectTransform, AnchorPoint.Centre, Vector2.Zero, new Vector2(size, size));
            card.Button.Interactable = false;
        }
    }

    /// <summary>
    /// Places the star on the left and starts the perks and the button at x = 320. Like the coin
    /// packs, the button is disabled and has no handler.
    /// </summary>
    private static void Premium(Transform parent)
    {
        var star = Look.IconImage(parent, "Star", Icon.Star, Palette.Gold, 220);
        Anchored(star.RectTransform, AnchorPoint.Left, new Vector2(Spacing.XL, 20), new Vector2(220, 220));
        (Icon Icon, string Text)[] perks = [(Icon.Star, "The PREMIUM badge on your profile"), (Icon.Coin, "10000 KEP every month"), (Icon.Check, "Every new season first")];
        for (int i = 0; i < perks.Length; i++)
        {
            var row = Look.OptionRow(parent, "Perk" + i, perks[i].Text, "", perks[i].Icon, 0, 96);
            // Offsets from the top left go down as negative y: rows 0, 1 and 2 start at 0, -(96 +
            // S) and -2 * (96 + S).
            Anchored(row.Rect, AnchorPoint.TopLeft, new Vector2(320, -i * (96 + Spacing.S)), new Vector2(700, 96));
            // The perks have no detail text, so the title takes the full height of the row instead
            // of sharing it.
            row.Title.RectTransform.Stretch(Spacing.M + 72 + Spacing.M, 0, Spacing.M, 0);
        }
        var join = Look.Button(parent, "Join", Soon, ButtonStyle.Primary, Icon.Lock, 420, 96);
        Anchored(join.Rect, AnchorPoint.BottomLeft, new Vector2(320, 0), join.Rect.SizeOffset);
        join.Button.Interactable = false;
    }

    /// <summary>
    /// Lists the ways to earn coins as text rows with no control; the ad itself is started from the
    /// side column. The amounts are repeated in that column and on the settings screen, so keep the
    /// texts in step.
    /// </summary>
    private static void FreeCoins(Transform parent)
    {
        (Icon Icon, string Title, string Detail)[] ways =
        [
            (Icon.Play, "Watch a short ad", "100 KEP for every ad you watch to its end"),
            (Icon.Gift, "Redeem your reward code", "1000 KEP once, in the settings"),
            (Icon.Flag, "Ride and come back", "New offers arrive with every season"),
        ];
        for (int i = 0; i < ways.Length; i++)
        {
            var row = Look.OptionRow(parent, "Way" + i, ways[i].Title, ways[i].Detail, ways[i].Icon, 0, 120);
            Look.Strip(row.Rect, 0, 0, top: i * (120 + Spacing.M), height: 120);
        }
    }

    /// <summary>
    /// Builds the wallet section and adds BalanceManager to the manager's object, which must still
    /// be inactive at this point. The label starts empty and is handed over as _ubucks, so the
    /// component can write the balance to it.
    /// </summary>
    private static (TextLabel, BalanceManager) Wallet(Transform side, SceneObject managerObject)
    {
        var wallet = Look.Section(side, "Wallet", "Your wallet");
        Look.Strip(wallet.Rect, 0, 0, top: 0, height: 300);
        var coin = Look.IconImage(wallet.Content.Transform, "Coin", Icon.Coin, Colour.White, 120);
        coin.Sprite = LookSprites.Current.BigCoin;
        Anchored(coin.RectTransform, AnchorPoint.Left, Vector2.Zero, new Vector2(120, 120));
        var amount = Look.Text(wallet.Content.Transform, "Amount", "", TypeScale.Title with { Upper = false }, Palette.Gold, TextAlign.MiddleLeft,
            TextFit.Shrink);
        Anchored(amount.RectTransform, AnchorPoint.Left, new Vector2(120 + Spacing.M, 18), new Vector2(340, 80));
        var caption = Look.Text(wallet.Content.Transform, "Caption", "Your balance", TypeScale.Caption, Palette.TextSecondary, TextAlign.MiddleLeft);
        Anchored(caption.RectTransform, AnchorPoint.Left, new Vector2(120 + Spacing.M, -44), new Vector2(340, 36));
        var balance = managerObject.AddComponent<BalanceManager>(b => b._ubucks = amount);
        return (amount, balance);
    }

    /// <summary>
    /// Builds the ad offer below the wallet, together with the component that shows the ad. The 100
    /// KEP is text here: RewardedExample is given the unit ids but no amount.
    /// </summary>
    private static (ButtonView, RewardedExample) Rewarded(Transform side)
    {
        var free = Look.Section(side, "FreeCoins", "Free coins");
        // The top inset is the wallet's height of 300 plus one gap, so it has to follow a change
        // of that height.
        free.Rect.Stretch(0, 0, 0, 300 + Spacing.L);
        var c = free.Content.Transform;
        var title = Look.Text(c, "Title", "+100 KEP", TypeScale.Title, Palette.Text, TextAlign.MiddleLeft, TextFit.Shrink);
        Look.Strip(title.RectTransform, 0, 0, top: 0, height: 76);
        var detail = Look.Text(c, "Detail", "Watch a short ad to its end and the coins are yours.", TypeScale.Body, Palette.TextSecondary,
            TextAlign.TopLeft, TextFit.Clip);
        detail.Wrap = true;
        Look.Strip(detail.RectTransform, 0, 0, top: 84, height: 90);
        var disc = Look.Disc(c, "Video", Palette.Success with { A = 0.16f }, 150);
        Anchored(disc.RectTransform, AnchorPoint.Centre, new Vector2(0, -30), new Vector2(150, 150));
        var play = Look.IconImage(disc.Transform, "Icon", Icon.Play, Palette.Success, 72);
        Anchored(play.RectTransform, AnchorPoint.Centre, new Vector2(6, 0), new Vector2(72, 72));
        var watch = Look.Button(c, "WatchAd", "Watch ad", ButtonStyle.Success, Icon.Play, 420, 96);
        Anchored(watch.Rect, AnchorPoint.Bottom, Vector2.Zero, watch.Rect.SizeOffset);
        watch.Object.AddComponent<ButtonClick>();
        // A separate object, not the manager's, so the ad component does not wait for the
        // activation at the end of BuildView.
        var ads = new SceneObject("Ads");
        var rewarded = ads.AddComponent<RewardedExample>(r =>
        {
            // Both ids are set whatever the platform is; the choice between them is not made here.
            r.androidAdUnitId = RewardedAndroid;
            r.iosAdUnitId = RewardedIos;
        });
        watch.Button.Clicked.Add(rewarded.ShowRewarded);
        return (watch, rewarded);
    }
}
