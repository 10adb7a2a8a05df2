/*
 * Opens each screen for a player on a shared real server, takes a picture of it and counts pixels
 * of expected colours inside the rectangles of named objects. Each test waits for the screen's own
 * sign that its data has arrived, steps more frames, reads the rectangles and only then shoots. No
 * frame runs between the measuring and the shot, so the rectangles fit the picture. The rig's
 * screen size and the shot's size must be the same for that reason. Limits are shares of a
 * rectangle, fixed counts, or counts scaled by the width.
 */
using Game.Tests.UI;
using Game.UI;
using Runtime;
using TestSupport;
using static Game.Tests.UI.WindowShots;

namespace Game.Tests.Garage;

/// <summary>The shop, garage, tuning and operators screens as they look in a real window, on a real server.</summary>
[Collection("Window")]
public sealed class GarageScreenTests(WindowDisplay display, GarageServers servers) : IClassFixture<GarageServers>
{
    /// <summary>
    /// Screen rectangle in pixels, read on the game's main thread. The object must exist and have a
    /// RectTransform, or the call throws.
    /// </summary>
    private static UiRect Rect(GarageRig rig, string path) => rig.Invoke(() => SceneObject.Find(path)!.GetComponent<RectTransform>()!.ScreenRect);

    private static bool Light(Raylib_cs.Color c) => Screenshot.Brightness(c) > 0.8f;

    /// <summary>
    /// Brightness from 0.12 to 0.8 is neither Dark nor Light, so pixels in between support neither
    /// claim.
    /// </summary>
    private static bool Dark(Raylib_cs.Color c) => Screenshot.Brightness(c) < 0.12f;

    /// <summary>The header's balance as the account object writes it in the game (these runs have no account object).</summary>
    private static void ShowBalance(GarageRig rig, string text) =>
        rig.Invoke(() => SceneObject.FindWithTag(AuthenticationFetchData.KepBucksTag)!.GetComponent<TextLabel>()!.Text = text);

    /// <summary>
    /// Makes a signed-in player who owns two vehicles; the caller disposes the rig. The grant comes
    /// before the purchases so that there is money to pay for them. A purchase ID is the item's ID
    /// with one letter in front: PMORVAN_HALDE gives MORVAN_HALDE.
    /// </summary>
    private static GarageRig Player(GarageServers servers, int width, int height)
    {
        var rig = new GarageRig(servers.Game, width: width, height: height);
        rig.Grant(120000);
        rig.Buy("PSOLVANE_BRIM");
        rig.Buy("PMORVAN_HALDE");
        return rig;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_shop_shows_each_vehicle_on_a_light_card_of_its_own_and_an_owned_one_wears_the_MODIFY_badge(int width, int height)
    {
        // Without a usable window the test fails at once and reports the reason.
        Assert.True(display.Problem is null, display.Problem);
        using var rig = Player(servers, width, height);
        rig.Open(VehiclesScene.Name);
        var shop = rig.Find<VehiclesManager>();
        rig.RunUntil(() => shop.ListComplete, "the shop's cards");
        // 50 frames of 20 ms give the screen one second of game time before it is measured.
        rig.Frames(50);
        ShowBalance(rig, "54000 KEP");
        const string cards = "ShopCanvas/Body/Showroom/Classic/content/";
        // This car isn't among the player's purchases, so its card has a price to read, while the
        // Morvan Halde is owned and has the badge.
        var first = Rect(rig, cards + "item_Varnek Orrin S");
        var badge = Rect(rig, cards + "item_Morvan Halde 1000/button_modify");
        var price = Rect(rig, cards + "item_Varnek Orrin S/item_price");

        var shot = WindowShots.Shoot(rig.Runtime, width, height, "shop");

        Assert.Equal((width, height), (shot.Width, shot.Height));
        // a light card whose middle shows a red car on it
        Assert.True(Count(shot, first, Light) > first.Width * first.Height / 3, "the card is light");
        // Strong red with little green or blue must cover more than a fortieth, 2.5 %, of the
        // card.
        Assert.True(Count(shot, first, c => c.R > 150 && c.G < 60 && c.B < 60) > first.Width * first.Height / 40, "the red car is on its card");
        Assert.True(Count(shot, price, Dark) > 50, "the price is written in black");
        // The limit is stricter than Light's 0.8, so merely light pixels don't count as the
        // badge's white.
        Assert.True(Count(shot, badge, c => Screenshot.Brightness(c) > 0.97f) > badge.Width * badge.Height / 2, "the white MODIFY badge");
        Assert.True(Count(shot, badge, Dark) > 40, "MODIFY is written on it");

        // the arrow steps the strip to the left: the next cards come in from the right
        rig.Tap(rig.FindObject("ShopCanvas/Body/Actions/Next")!);
        rig.Tap(rig.FindObject("ShopCanvas/Body/Actions/Next")!);
        rig.Frame();
        // The first rectangle dates from before the two taps. The strip must have moved left by
        // more than 500 pixels at a height of 1080, or about 333 at 720.
        Assert.True(Rect(rig, cards + "item_Varnek Orrin S").X < first.X - 500 * height / 1080f);
        WindowShots.Shoot(rig.Runtime, width, height, "shop-stepped");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_garage_shows_each_owned_vehicle_under_its_black_name_strip_with_its_MODIFY_button(int width, int height)
    {
        Assert.True(display.Problem is null, display.Problem);
        using var rig = Player(servers, width, height);
        rig.Open(VehicleRoomScene.Name);
        var garage = rig.Find<GarageManager>();
        rig.RunUntil(() => garage.ListComplete, "the garage's cards");
        rig.Frames(50);
        ShowBalance(rig, "54000 KEP");
        // Cards here are found by item ID, whereas the shop's cards are found by the vehicle's
        // display name.
        const string card = "GarageCanvas/Body/Viewport/Content/content_child/SOLVANE_BRIM";
        var strip = Rect(rig, card + "/item_decor");
        var modify = Rect(rig, card + "/button_modify");
        var picture = Rect(rig, card);

        var shot = WindowShots.Shoot(rig.Runtime, width, height, "garage");

        Assert.True(Count(shot, strip, Dark) > strip.Width * strip.Height / 2, "the black strip");
        // Text covers fewer pixels in a smaller window, so the limit follows the width: 300 at
        // 1920 and 200 at 1280.
        Assert.True(Count(shot, strip, Light) > 300 * width / 1920, "the brand and model in white on it");
        Assert.True(Count(shot, modify, Dark) > modify.Width * modify.Height / 2, "the black MODIFY button");
        Assert.True(Count(shot, modify, Light) > 200 * width / 1920, "MODIFY in white on it");
        // Green is judged against the other two channels, so white, grey and black never count,
        // however bright the light. More than a fiftieth of the card must be green.
        Assert.True(Count(shot, picture, c => c.G > c.R + 30 && c.G > c.B + 20) > picture.Width * picture.Height / 50, "the green roadster");
    }

    [Fact]
    public void An_empty_garage_says_so_in_the_middle_of_the_screen()
    {
        Assert.True(display.Problem is null, display.Problem);
        // This player is given no money and buys nothing, so the list is empty although other
        // players on the same server own vehicles.
        using var rig = new GarageRig(servers.Game, width: 1280, height: 720);
        rig.Open(VehicleRoomScene.Name);
        var garage = rig.Find<GarageManager>();
        rig.RunUntil(() => garage.ListComplete, "the empty garage");
        rig.Frames(50);
        var message = Rect(rig, "GarageCanvas/Body/Message");

        var shot = WindowShots.Shoot(rig.Runtime, 1280, 720, "garage-empty");

        Assert.True(Count(shot, message, c => Screenshot.Brightness(c) > 0.55f) > 1000, "the message is written");
        // The middle of a 1280 wide screen is 640, and 40 pixels either way are allowed.
        Assert.InRange(message.Center.X, 600, 680);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_tuning_stand_shows_the_chosen_motorbike_and_the_paint_panel_its_swatches(int width, int height)
    {
        Assert.True(display.Problem is null, display.Problem);
        using var rig = Player(servers, width, height);
        rig.Open(VehicleRoomScene.Name);
        rig.Invoke(() => rig.Find<GarageManager>().LoadTuningScene("MORVAN_HALDE"));
        // Find throws at once when the object is missing, so the scene change gets a frame before
        // the tuning manager is looked up.
        rig.Frame();
        var tuning = rig.Find<TuningManager>();
        // The stand is filled separately from the scene's opening, so finding the manager isn't
        // enough to start measuring.
        rig.RunUntil(() => tuning.Stand == TuningStand.Placed, "the motorbike");
        rig.Frames(60);
        var nav = Rect(rig, "TuningCanvas/Body/Navigation");

        var shot = WindowShots.Shoot(rig.Runtime, width, height, "tuning");

        // Counts over the whole view, as the model has no screen rectangle to read. One hundredth
        // is 9216 pixels at 1280 by 720 and 20736 at 1920 by 1080.
        int red = Count(shot, new UiRect(0, 0, width, height), c => c.R > 150 && c.G < 70 && c.B < 70);
        Assert.True(red > width * height / 100, "the red motorbike fills a good part of the view");
        Assert.True(Count(shot, nav, c => Screenshot.Near(c, Palette.Accent, 50)) > 500 * width / 1920, "the orange paint button");

        rig.Invoke(tuning.OpenMatSetting);
        rig.Frames(50);
        // Read after the panel has been opened and had its second of frames, so the rectangle
        // belongs to the same state as the second shot.
        var blue = Rect(rig, "TuningCanvas/Body/PaintPanel/Content/Blue");
        var painting = WindowShots.Shoot(rig.Runtime, width, height, "tuning-paint");
        Assert.True(Count(painting, blue, c => c.B > 150 && c.R < 80) > blue.Width * blue.Height / 3, "the blue swatch");
        // Opening the paint panel must also hide the navigation whose button was checked in the
        // first shot.
        Assert.False(rig.Invoke(() => tuning._navObject!.ActiveSelf));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_operators_screen_shows_an_operator_on_the_stand_and_the_owned_items_beside_it(int width, int height)
    {
        Assert.True(display.Problem is null, display.Problem);
        using var rig = Player(servers, width, height);
        rig.Open(OperatorsScene.Name);
        var m = rig.Find<OperatorsManager>();
        // A stored response marks the end of the inventory request; until then the text can't be
        // expected to hold the items.
        rig.RunUntil(() => m.m_LatestGetInventoryResponse is not null, "the listing");
        rig.Frames(50);
        var listing = Rect(rig, "OperatorsCanvas/Body/Items/Content/List/Listing");
        // The listing must begin with the vehicle that Player buys first.
        Assert.StartsWith("SOLVANE_BRIM: ", m.m_GetPlayersInventoryItemsText!.Text);

        var shot = WindowShots.Shoot(rig.Runtime, width, height, "operators");

        Assert.True(Count(shot, listing, c => Screenshot.Brightness(c) > 0.6f) > 200, "the listing is written");
        // the first operator's orange vest in the left half of the view
        Assert.True(Count(shot, new UiRect(0, 0, width / 2f, height), c => c.R > 160 && c.G is > 50 and < 130 && c.B < 60) > 300 * width / 1920);
    }

    [Fact]
    public void The_remove_dialog_asks_for_an_inventory_ID_over_the_dimmed_shop()
    {
        Assert.True(display.Problem is null, display.Problem);
        using var rig = new GarageRig(servers.Game, width: 1280, height: 720);
        rig.Open(VehiclesScene.Name);
        var shop = rig.Find<VehiclesManager>();
        rig.RunUntil(() => shop.ListComplete, "the shop");
        rig.Frames(50);
        // Tap steps a frame each for moving, pressing and releasing, so the game has handled the
        // click when the field is looked up.
        rig.Tap(rig.FindObject("ShopCanvas/Body/Actions/Manage")!);
        var field = Rect(rig, "ShopCanvas/RemoveDialog/Panel/Content/InventoryId");

        var shot = WindowShots.Shoot(rig.Runtime, 1280, 720, "shop-remove");

        // The tolerance of 10 is much tighter than the 50 allowed for the orange button, and over
        // half of the field must match.
        Assert.True(Count(shot, field, c => Screenshot.Near(c, Palette.Sunken, 10)) > field.Width * field.Height / 2, "the field");
        // One pixel near the corner stands for the shop behind the dialog.
        Assert.True(Screenshot.Brightness(shot.At(20, 20)) < 0.08f, "the shop behind is dimmed");
    }
}
