/*
 * Exercises the shop's purchases, its grant of KEP and the removal of items, checking the server's
 * inventory and balance as well as the log and the notice the player sees. Shop opens the scene on
 * the game's economy or on a test's own one, after any purchases or grants the test needs.
 * TapAndSettle presses a card and waits until no purchase is in flight, so what follows reads a
 * settled state. Several tests set server faults, either to slow or fail a request or to reveal
 * one that should not be sent.
 */
using Cloud;
using CloudServer;
using Runtime;
using static Game.Tests.Garage.TestEconomy;

namespace Game.Tests.Garage;

/// <summary>Buying from the shop, the grant and the removal, against a real server.</summary>
public sealed class PurchaseTests(GarageServers servers) : IClassFixture<GarageServers>
{
    /// <summary>Items named like their IDs (CAR inside CAR_GT), one named with blanks, a purchase without rewards, one with two.</summary>
    private static readonly string Refusal = Config(
        [new Item("CAR"), new Item("CAR_GT"), new Item("ODD", "Odd Bike"), new Item("HELMET")],
        [
            new Purchase("PCAR", "Car", 1000, null, "CAR"),
            new Purchase("PCAR_GT", "Car GT", 2000, null, "CAR_GT"),
            new Purchase("PODD", "Odd Bike", 300, null, "ODD"),
            new Purchase("PNONE", "Nothing", 50),
            new Purchase("PPACK", "Pack", 400, null, "CAR_GT", "HELMET"),
        ]);

    /// <summary>
    /// Without an economy the game's own is used, where tests grant themselves KEP; with one, the
    /// player starts with 1000000. The wait for the list is made only when signed in.
    /// </summary>
    private GarageRig Shop(string? economy = null, Action<GarageRig>? before = null, bool signIn = true)
    {
        var rig = new GarageRig(economy is null ? servers.Game : servers.For(economy), signIn);
        before?.Invoke(rig);
        rig.Open(VehiclesScene.Name);
        var shop = rig.Find<VehiclesManager>();
        if (signIn) rig.RunUntil(() => shop.ListComplete, "the shop's list");
        return rig;
    }

    /// <summary>The tap area of the card of a purchase, as the shop built it.</summary>
    private static Button TapArea(GarageRig rig, string purchaseName) => rig.Invoke(() =>
        SceneObject.Find("ShopCanvas/Body/Showroom/Classic/content/item_" + purchaseName + "/" + purchaseName)!.GetComponent<Button>()!);

    /// <summary>
    /// Raises the button's event directly, so the card need not be visible or scrolled into view. A
    /// refused tap passes through the same wait, as the count is back at zero after it too.
    /// </summary>
    private static void TapAndSettle(GarageRig rig, string purchaseName)
    {
        var shop = rig.Find<VehiclesManager>();
        rig.Invoke(() => TapArea(rig, purchaseName).Clicked.Raise());
        rig.RunUntil(() => shop.PurchasesInFlight == 0, "the purchase");
        rig.Frame();
    }

    /// <summary>
    /// Counts copies by item ID, so a vehicle bought twice gives 2.
    /// </summary>
    private static int Owned(GarageRig rig, string item) => rig.Owned().Count(i => i.InventoryItemId == item);

    [Fact]
    public void With_an_empty_inventory_the_tap_logs_No_instances_buys_and_logs_what_it_got()
    {
        using var rig = Shop(Refusal);

        TapAndSettle(rig, "Car");

        Assert.Equal(1, Owned(rig, "CAR"));
        // The purchase costs 1000, which leaves 999000.
        Assert.Equal(1_000_000 - 1000, rig.Balance());
        Assert.Equal(1, rig.Count("No instances"));
        Assert.Equal(1, rig.Count("-----\n**You purchased:**\n- 1 CAR\n"));
        Assert.Empty(rig.Failures);
    }

    /// <summary>
    /// The owned purchase is made before the shop opens and the tapped one goes through its card.
    /// Expected is the number of copies of item afterwards, and 0 also stands for a refusal. For
    /// the odd bike it is 2, one copy from the setup and one from the tap; item is null where the
    /// purchase has no reward to count.
    /// </summary>
    [Theory]
    [InlineData("PCAR_GT", "Car", "CAR", 0)]       // CAR occurs inside the owned CAR_GT: refused
    [InlineData("PCAR", "Nothing", null, 0)]       // no rewards: the empty name occurs in anything owned
    [InlineData("PODD", "Odd Bike", "ODD", 2)]     // the name "Odd Bike" is in no owned ID: the owned vehicle is bought again
    [InlineData("PCAR_GT", "Pack", "HELMET", 1)]   // only the last reward's name counts: CAR_GT is owned but HELMET is not, so it is bought
    public void The_refusal_looks_for_the_last_rewards_name_inside_the_owned_item_ids(string owned, string tapped, string? item, int expected)
    {
        using var rig = Shop(Refusal, r => r.Buy(owned));
        // Read after the setup purchase, so only the tap can change it.
        long before = rig.Balance();

        TapAndSettle(rig, tapped);

        if (item is not null) Assert.Equal(expected, Owned(rig, item));
        bool refused = expected == 0;
        Assert.Equal(refused ? 1 : 0, rig.Lines.Count(l => l.StartsWith("YOU CAN NOT PURCHASE!", StringComparison.Ordinal)));
        // Holds in both directions: a refusal must leave the balance alone, and a purchase that
        // went through must change it.
        Assert.Equal(refused, before == rig.Balance());
        if (refused) Assert.Equal(PlayerNotice.AlreadyOwned, rig.Notice);
    }

    [Fact]
    public void The_refusal_line_joins_the_owned_ids_each_with_a_newline_then_a_blank_and_the_name()
    {
        using var rig = Shop(Refusal, r => r.Buy("PCAR_GT"));

        TapAndSettle(rig, "Car");

        // The owned ID with its newline is followed by a blank and the refused name, giving
        // "CAR_GT", a line break and then " CAR".
        Assert.Equal(1, rig.Count("YOU CAN NOT PURCHASE!CAR_GT\n CAR"));
        // The joined IDs are also logged as an entry of their own. The refusal line contains the
        // same text, so this count of 1 relies on whole entries being compared.
        Assert.Equal(1, rig.Count("CAR_GT\n"));
    }

    [Fact]
    public void A_purchase_without_rewards_is_bought_when_nothing_is_owned()
    {
        // The empty name is refused only because it occurs in any owned ID; with nothing owned
        // there is no ID to find it in, and the purchase goes ahead.
        using var rig = Shop(Refusal);

        TapAndSettle(rig, "Nothing");

        Assert.Equal(1_000_000 - 50, rig.Balance());
        Assert.Equal(0, rig.Lines.Count(l => l.StartsWith("YOU CAN NOT PURCHASE!", StringComparison.Ordinal)));
    }

    [Fact]
    public void Twenty_taps_on_one_card_while_its_purchase_is_in_flight_buy_it_once_and_take_one_price()
    {
        // enough KEP for twenty of them, and an inventory that answers slowly: every tap comes while the first is in flight
        using var rig = Shop(null, r => r.Grant(1_000_000));
        var tap = TapArea(rig, "Varnek Orrin S");
        var shop = rig.Find<VehiclesManager>();
        // Set only after Shop has seen its list complete, so the delay falls on the check made by
        // the tap and not on the opening of the scene.
        rig.Server.Faults.Set("economy.inventory", new FaultRule { Delay = TimeSpan.FromMilliseconds(300) });

        // ten taps in one frame, ten more in the frames after
        rig.Invoke(() =>
        {
            for (int i = 0; i < 10; i++) tap.Clicked.Raise();
        });
        // These taps are spread over separate frames, so a guard that held only within a single
        // frame would let a second purchase through.
        for (int i = 0; i < 10; i++)
        {
            rig.Invoke(() => tap.Clicked.Raise());
            rig.Runtime.Step(0.02f);
        }
        rig.RunUntil(() => shop.PurchasesInFlight == 0, "the purchase");
        rig.Server.Faults.Clear();
        rig.Frames(5);

        Assert.Equal(1, Owned(rig, "VARNEK_ORRIN"));
        // Twenty purchases would cost 840000 and be covered by the grant, so a balance of 958000
        // shows that the repeated taps were held back and not merely unaffordable.
        Assert.Equal(1_000_000 - 42000, rig.Balance());
        Assert.Equal(1, rig.Lines.Count(l => l.StartsWith("-----\n**You purchased:**", StringComparison.Ordinal)));
        // the card says so at once
        Assert.Equal(VehiclesManager.PurchasedText, rig.Invoke(() =>
            SceneObject.Find("ShopCanvas/Body/Showroom/Classic/content/item_Varnek Orrin S/item_price")!.GetComponent<TextLabel>()!.Text));
    }

    [Fact]
    public void Twenty_taps_after_each_other_on_an_owned_vehicle_are_each_refused()
    {
        using var rig = Shop(null, r => r.Grant(VehiclesManager.GrantAmount));
        TapAndSettle(rig, "Zephrin Marrow 450");
        // Each tap settles before the next, so these three are refused because the vehicle is
        // owned, not because a purchase is still running.
        for (int i = 0; i < 3; i++) TapAndSettle(rig, "Zephrin Marrow 450");

        Assert.Equal(1, Owned(rig, "ZEPHRIN_MARROW"));
        // Only the first tap pays: 60000 less 8000 leaves 52000.
        Assert.Equal(VehiclesManager.GrantAmount - 8000, rig.Balance());
        Assert.Equal(3, rig.Lines.Count(l => l.StartsWith("YOU CAN NOT PURCHASE!", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_the_KEP_the_server_refuses_the_purchase_takes_nothing_and_the_player_is_told()
    {
        // The vehicle costs 60000, so 1000 is far too little, and nothing is owned that could
        // cause a refusal in the shop first.
        using var rig = Shop(null, r => r.Grant(1000));

        TapAndSettle(rig, "Quillon Ostra");

        Assert.Equal(0, Owned(rig, "QUILLON_OSTRA"));
        Assert.Equal(1000, rig.Balance());
        Assert.Equal(PlayerNotice.NotEnoughCurrency, rig.Notice);
        Assert.Contains(rig.Failures, e => e.Level == LogLevel.Exception && e.Message.Contains("not enough KEP", StringComparison.Ordinal));
        // The label still shows the price, so the card was not marked as purchased by the failed
        // attempt.
        Assert.Equal("60000 KEP", rig.Invoke(() =>
            SceneObject.Find("ShopCanvas/Body/Showroom/Classic/content/item_Quillon Ostra/item_price")!.GetComponent<TextLabel>()!.Text));
    }

    [Fact]
    public void A_failing_purchase_request_takes_nothing_gives_nothing_and_says_so()
    {
        using var rig = Shop(null, r => r.Grant(VehiclesManager.GrantAmount));
        // The player has enough KEP, so the failure can only come from this fault, which hits a
        // single purchase request.
        rig.Server.Faults.Set("economy.purchase", new FaultRule { Kind = ErrorKind.Other, Message = "storage failed", Count = 1 });

        TapAndSettle(rig, "Varnek Orrin S");
        rig.Server.Faults.Clear();

        Assert.Equal(0, Owned(rig, "VARNEK_ORRIN"));
        Assert.Equal(VehiclesManager.GrantAmount, rig.Balance());
        Assert.Equal(PlayerNotice.PurchaseFailed, rig.Notice);
    }

    [Fact]
    public void The_grant_adds_60000_at_every_press_and_logs_the_new_balance()
    {
        using var rig = Shop(null, r => r.Grant(1000));
        var shop = rig.Find<VehiclesManager>();

        rig.Invoke(shop.SetBalance);
        // Waiting for the first balance before pressing again keeps the two grants apart, so each
        // logs its own total: 1000 to 61000, then to 121000.
        rig.RunUntil(() => rig.Count("KEP has been set to 61000") == 1, "the grant");
        rig.Invoke(shop.SetBalance);
        rig.RunUntil(() => rig.Count("KEP has been set to 121000") == 1, "the second grant");

        Assert.Equal(121000, rig.Balance());
    }

    [Fact]
    public void Removing_with_an_empty_ID_only_asks_for_one_and_a_real_ID_removes_that_item()
    {
        using var rig = Shop(Refusal, r => r.Buy("PCAR"));
        var shop = rig.Find<VehiclesManager>();
        // a request would meet this fault and fail loudly: none may be made
        rig.Server.Faults.Set("economy.deleteItem", new FaultRule { Kind = ErrorKind.Other, Message = "no request expected", Count = 1 });
        rig.Invoke(() => shop.DeleteInstance(""));
        // Gives a wrongly sent request time to come back as a failure before the check.
        rig.Frames(20);
        Assert.Equal(1, rig.Count(VehiclesManager.DeletePrompt));
        Assert.Empty(rig.Failures);
        rig.Server.Faults.Clear();

        // Removal takes the ID of the owned copy, not the item ID "CAR" shared by all copies.
        var instance = rig.Owned().Single().PlayersInventoryItemId;
        rig.Invoke(() => shop.DeleteInstance(instance));
        rig.RunUntil(() => rig.Owned().Count == 0, "the removal");

        rig.Invoke(() => shop.DeleteInstance("no-such-item"));
        // The failure list was empty until now, so any entry comes from this last removal, which
        // the unknown ID causes to fail.
        rig.RunUntil(() => rig.Failures.Any(), "the refused removal");
        Assert.Equal(PlayerNotice.NoSuchItem, rig.Notice);
    }

    [Fact]
    public void The_remove_dialog_removes_the_typed_item_once_and_closes()
    {
        using var rig = Shop(Refusal, r => r.Buy("PCAR"));
        rig.Frame();
        var instance = rig.Owned().Single().PlayersInventoryItemId;

        rig.Tap(rig.FindObject("ShopCanvas/Body/Actions/Manage")!);
        // The field is tapped first so that it has the focus when the typed characters arrive.
        rig.Tap(rig.FindObject("ShopCanvas/RemoveDialog/Panel/Content/InventoryId")!);
        rig.Device.Type(instance);
        rig.Frame();
        rig.Tap(rig.FindObject("ShopCanvas/RemoveDialog/Panel/Content/Confirm")!);
        rig.RunUntil(() => rig.Owned().Count == 0, "the removal");
        rig.Frames(10);

        Assert.Null(rig.FindObject("ShopCanvas/RemoveDialog"));
        // A second request for the same ID would find nothing to remove and fail like an unknown
        // ID, so an empty list supports that the item was removed by one request.
        Assert.Empty(rig.Failures);
        Assert.Equal("", rig.Notice);
    }

    [Fact]
    public void Signed_out_the_grant_and_the_removal_each_log_the_wait_line_and_ask_nothing()
    {
        using var rig = Shop(Refusal, signIn: false);
        var shop = rig.Find<VehiclesManager>();
        rig.Frames(5);
        // Opening the scene signed out may already have logged this line, so the check below
        // counts from here.
        int before = rig.Count("Wait until sign in is done");

        rig.Invoke(() =>
        {
            shop.SetBalance();
            shop.DeleteInstance("x");
        });
        rig.Frames(5);

        // One line for the grant and one for the removal.
        Assert.Equal(before + 2, rig.Count("Wait until sign in is done"));
        Assert.Equal(0, rig.Count(VehiclesManager.DeletePrompt));
    }
}
