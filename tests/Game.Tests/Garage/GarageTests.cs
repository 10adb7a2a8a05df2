/*
 * Opens the garage scene against a cloud server and checks the cards built from the inventory, the
 * empty state, the page limit, the hand-over of the chosen vehicle ID and the removal of an item.
 * Garage makes a test's purchases first, then opens the scene and waits for the list; Cards reads
 * the finished cards back out of the scene as plain values. Tests on the Lot economy stay with its
 * two purchases, while the repeated visits use the game's own economy and real taps.
 */
using System.Numerics;
using CloudServer;
using Runtime;
using static Game.Tests.Garage.TestEconomy;

namespace Game.Tests.Garage;

/// <summary>The garage's cards from the player's inventory, and the hand-over of the chosen vehicle to the tuning scene.</summary>
public sealed class GarageTests(GarageServers servers) : IClassFixture<GarageServers>
{
    /// <summary>A vehicle with its picture, brand, model and year; one without a picture; a cheap one to own many of.</summary>
    private static readonly string Lot = Config(
        [
            new Item("ROADSTER", null, Data(("assetPath", "Sprites/Vehicles/Garage/SOLVANE_BRIM"), ("Brand", "Solvane"), ("Model", "Brim"), ("Year", 2018))),
            new Item("SCOOTER", null, Data(("Brand", "Zip"), ("Model", "50"), ("Year", "1999"))),
        ],
        [new Purchase("PROADSTER", "Roadster", 100, null, "ROADSTER"), new Purchase("PSCOOTER", "Scooter", 1, null, "SCOOTER")]);

    /// <summary>
    /// Being a record, it compares by value, so a whole list of cards is checked in one assertion.
    /// Brand, Model and Year are null when the label is missing, which keeps a missing label apart
    /// from an empty one.
    /// </summary>
    private sealed record GarageCard(string Name, Vector2 Size, bool Picture, string? Brand, string? Model, string? Year, string Modify);

    /// <summary>
    /// The purchases in before run ahead of opening the scene, so they are in the inventory when
    /// the garage lists it. The caller owns the returned rig and must dispose it.
    /// </summary>
    private static GarageRig Garage(CloudServerHost server, Action<GarageRig>? before = null)
    {
        var rig = new GarageRig(server);
        before?.Invoke(rig);
        rig.Open(VehicleRoomScene.Name);
        var garage = rig.Find<GarageManager>();
        rig.RunUntil(() => garage.ListComplete, "the garage's cards");
        rig.Frame();
        return rig;
    }

    private static List<GarageCard> Cards(GarageRig rig) => rig.Invoke(() =>
    {
        var row = SceneObject.Find("GarageCanvas/Body/Viewport/Content/content_child")!;
        // Children come in sibling order, so the result also shows the order in which the cards
        // stand in the row.
        return row.Transform.Children.Select(c =>
        {
            // Any missing link on the way, be it the path, the label or its text, gives null
            // instead of throwing.
            string? Text(string path) => c.Find(path)?.Object.GetComponent<TextLabel>()?.Text;
            return new GarageCard(c.Object.Name, c.Object.GetComponent<RectTransform>()!.Size, c.Object.GetComponent<Image>()?.Sprite is not null,
                Text("item_decor/item_name"), Text("item_decor/item_model"), Text("item_year"), Text("button_modify/button_modify")!);
        }).ToList();
    });

    [Fact]
    public void Each_owned_vehicle_gets_a_card_with_its_picture_brand_model_year_and_MODIFY_and_two_copies_get_two_cards()
    {
        using var rig = Garage(servers.For(Lot), r =>
        {
            // The roadster is bought on both sides of the scooter, so merging copies or grouping
            // them by item would change the expected list.
            r.Buy("PROADSTER");
            r.Buy("PSCOOTER");
            r.Buy("PROADSTER");
        });

        var cards = Cards(rig);
        // The card with a picture is 600 high, the one without 425. The year is a number for one
        // item and a string for the other, and both must arrive as text.
        Assert.Equal(
        [
            new GarageCard("ROADSTER", new Vector2(1000, 600), true, "Solvane", "Brim", "2018", "MODIFY"),
            new GarageCard("SCOOTER", new Vector2(1000, 425), false, "Zip", "50", "1999", "MODIFY"),
            new GarageCard("ROADSTER", new Vector2(1000, 600), true, "Solvane", "Brim", "2018", "MODIFY"),
        ], cards);
        // Both roadster cards answer to this path; it does not matter which is found, as they show
        // the same item.
        Assert.Equal("Garage SOLVANE_BRIM", rig.Invoke(() =>
            SceneObject.Find("GarageCanvas/Body/Viewport/Content/content_child/ROADSTER")!.GetComponent<Image>()!.Sprite!.Name));
        // the log text is never reset: the second card's line repeats the first card's
        Assert.Equal(1, rig.Count("ID: ROADSTER, Name: ROADSTER\nID: SCOOTER, Name: SCOOTER\n"));
        // Count must match whole log entries here: the shorter text above is also contained in
        // this one, and would otherwise be counted more than once.
        Assert.Equal(1, rig.Count("ID: ROADSTER, Name: ROADSTER\nID: SCOOTER, Name: SCOOTER\n\nID: ROADSTER, Name: ROADSTER\nID: SCOOTER, Name: SCOOTER\n"));
        Assert.Equal("", rig.Find<GarageManager>().m_GetPlayersInventoryItemsText!.Text);
        Assert.Empty(rig.Failures);
    }

    [Fact]
    public void An_empty_garage_says_where_vehicles_come_from_and_its_row_stays_empty()
    {
        using var rig = Garage(servers.For(Lot));

        Assert.Equal(GarageManager.EmptyText, rig.Find<GarageManager>().m_GetPlayersInventoryItemsText!.Text);
        // Cards fails if the row itself is missing, so an empty result means the row exists
        // without children.
        Assert.Empty(Cards(rig));
        Assert.Equal(1, rig.Invoke(() => SceneObject.Find("GarageCanvas/Body/Viewport/Content")!.Transform.ChildCount));
    }

    [Fact]
    public void Only_the_first_page_of_twenty_is_shown()
    {
        using var rig = Garage(servers.For(Lot), r =>
        {
            // Three more than a page, so a garage that went on to the second page would show 23
            // cards.
            for (int i = 0; i < 23; i++) r.Buy("PSCOOTER");
        });

        Assert.Equal(20, Cards(rig).Count);
    }

    [Fact]
    public void MODIFY_asks_for_Tuning_and_writes_the_choice_before_the_load_happens_and_both_copies_hand_over_the_same_ID()
    {
        using var rig = Garage(servers.For(Lot), r =>
        {
            r.Buy("PSCOOTER");
            r.Buy("PSCOOTER");
        });
        var data = rig.Find<GarageData>();
        // Picks the card by position because both copies have the same object name. It is also
        // called from inside another rig.Invoke below, so it depends on nested calls working.
        Button Modify(int card) => rig.Invoke(() => SceneObject.Find("GarageCanvas/Body/Viewport/Content/content_child")!.Transform
            .GetChild(card).Find("button_modify")!.Object.GetComponent<Button>()!);

        rig.Invoke(() =>
        {
            Modify(1).Clicked.Raise();
            // the load takes effect after this frame: the garage is still here and the choice already written
            Assert.Equal((VehicleRoomScene.Name, "SCOOTER"), (Scenes.ActiveSceneName, data.VehicleId));
        });
        rig.Frame();

        Assert.Equal(TuningScene.Name, rig.Invoke(() => Scenes.ActiveSceneName));
        // Looks the data up afresh by its tag instead of using the reference taken in the garage,
        // so the choice must be reachable from the tuning scene.
        Assert.Equal("SCOOTER", rig.Invoke(() => SceneObject.FindWithTag(GarageData.GarageDataTag)!.GetComponent<GarageData>()!.VehicleId));
    }

    [Fact]
    public void However_often_the_garage_is_visited_one_GarageData_is_kept_and_the_tuning_scene_reads_the_last_choice()
    {
        using var rig = new GarageRig(servers.Game);
        rig.Grant(200000);
        foreach (var p in new[] { "PSOLVANE_BRIM", "PZEPHRIN_MARROW", "PDRAKKEN_SKARN" }) rig.Buy(p);

        // The order differs from the order of purchase, and each choice differs from the one
        // before, so a stale choice would put the wrong vehicle on the stand.
        foreach (var choice in new[] { "ZEPHRIN_MARROW", "SOLVANE_BRIM", "DRAKKEN_SKARN" })
        {
            rig.Open(VehicleRoomScene.Name);
            var garage = rig.Find<GarageManager>();
            rig.RunUntil(() => garage.ListComplete, "the garage");
            rig.Frames(2);
            var card = rig.Invoke(() => SceneObject.Find("GarageCanvas/Body/Viewport/Content/content_child/" + choice + "/button_modify")!);
            // A tap lands at a place on the screen, so the button must first be inside the
            // viewport.
            rig.ScrollIntoView(card, rig.FindObject("GarageCanvas/Body/Viewport")!);
            rig.Tap(card);
            rig.RunUntil(() => Scenes.ActiveSceneName == TuningScene.Name, "the tuning scene");
            var tuning = rig.Find<TuningManager>();
            rig.RunUntil(() => tuning.Stand == TuningStand.Placed, "the vehicle on the stand");
            Assert.Equal(choice, rig.Invoke(() => tuning._position!.GetChild(0).Object.Name));
            rig.Frame();
            // Inactive objects are included so that a switched-off duplicate is noticed too; the
            // check runs after each of the three visits.
            Assert.Single(rig.Invoke(() => SceneObject.FindAllOfType<GarageData>(includeInactive: true)));
        }
    }

    [Fact]
    public void Removing_with_an_empty_field_only_asks_for_an_ID_and_the_field_s_ID_removes_that_item()
    {
        using var rig = Garage(servers.For(Lot), r => r.Buy("PSCOOTER"));
        var garage = rig.Find<GarageManager>();
        // A delete request would use up this fault and show among the failures, so an empty
        // failure list after the frames below means none was sent.
        rig.Server.Faults.Set("economy.deleteItem", new FaultRule { Kind = ErrorKind.Other, Message = "no request expected", Count = 1 });

        rig.Invoke(() => garage.DeleteInstance("ignored"));
        rig.Frames(20);
        Assert.Equal(1, rig.Count(VehiclesManager.DeletePrompt));
        Assert.Empty(rig.Failures);
        // The unused fault is still armed and would hit the real removal that follows.
        rig.Server.Faults.Clear();

        var instance = rig.Owned().Single().PlayersInventoryItemId;
        rig.Invoke(() =>
        {
            // The ID comes from the input field; the argument passed to DeleteInstance has no
            // effect in either half of the test.
            garage._inputField!.Text = instance;
            garage.DeleteInstance("not read");
        });
        rig.RunUntil(() => rig.Owned().Count == 0, "the removal");
        Assert.Empty(rig.Failures);
    }
}
