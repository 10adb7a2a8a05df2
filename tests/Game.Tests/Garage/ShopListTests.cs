using System.Numerics;
using Runtime;
using static Game.Tests.Garage.TestEconomy;

namespace Game.Tests.Garage;

/// <summary>What one shop card shows, read off its objects.</summary>
internal sealed record CardSeen(string Name, string Price, bool Badge, string? Modify, bool Picture, string[] DataLabels, Vector2 Size);

/// <summary>The shop's list as the economy builds it: cards, prices and owned marks, the container, the scroll arrow.</summary>
public sealed class ShopListTests(GarageServers servers) : IClassFixture<GarageServers>
{
    /// <summary>Three vehicles: a full card, one whose item ID is lower case and that carries only a brand, one without costs.</summary>
    private static readonly string Three = Config(
        [new Item("BIKE_A"), new Item("car_gt"), new Item("NOCOST")],
        [
            new Purchase("PBIKE_A", "Ardent A1", 1000,
                Data(("assetPath", "Sprites/Vehicles/Cards/MORVAN_HALDE"), ("Brand", "Ardent"), ("Model", "A1"), ("Colour", "red")), "BIKE_A"),
            new Purchase("XCAR_GT", "Bolt GT", 500, Data(("Brand", "Bolt")), "car_gt"),
            new Purchase("PNOCOST", "Free Ride", null, Data(("Brand", "Gift"), ("Model", "")), "NOCOST"),
        ]);

    private GarageRig Shop(string economy, Action<GarageRig>? before = null, bool signIn = true)
    {
        var rig = new GarageRig(servers.For(economy), signIn);
        before?.Invoke(rig);
        rig.Open(VehiclesScene.Name);
        return rig;
    }

    private static VehiclesManager Built(GarageRig rig)
    {
        var shop = rig.Find<VehiclesManager>();
        rig.RunUntil(() => shop.ListComplete, "the shop's list");
        return shop;
    }

    private static SceneObject Container(GarageRig rig) => rig.FindObject("ShopCanvas/Body/Showroom/Classic/content")!;

    private static List<CardSeen> Cards(GarageRig rig) => rig.Invoke(() =>
    {
        var list = new List<CardSeen>();
        foreach (var c in Container(rig).Transform.Children)
        {
            var card = c.Object;
            var price = card.Transform.Find("item_price")!.Object.GetComponent<TextLabel>()!;
            var badge = card.Transform.Find("button_modify");
            var modify = badge?.Find("modify_text")?.Object.GetComponent<TextLabel>();
            var data = card.Transform.Children.Where(t => t.Object.Name == "item_data_name").Select(t => t.Object.GetComponent<TextLabel>()!.Text).ToArray();
            list.Add(new CardSeen(card.Name, price.Text, badge is not null, modify?.Text, card.Transform.Find("item_assetPath") is not null, data,
                card.GetComponent<RectTransform>()!.Size));
        }
        return list;
    });

    [Fact]
    public void With_nothing_owned_each_card_shows_its_picture_brand_model_and_price_in_KEP_in_a_container_of_2260()
    {
        using var rig = Shop(Three);
        var shop = Built(rig);

        var cards = Cards(rig);
        Assert.Equal(["item_Ardent A1", "item_Bolt GT", "item_Free Ride"], cards.Select(c => c.Name));
        Assert.All(cards, c => Assert.Equal(new Vector2(720, 720), c.Size));
        Assert.Equal(["1000 KEP", "500 KEP", ""], cards.Select(c => c.Price));
        Assert.DoesNotContain(cards, c => c.Badge);
        // the full card; a card with only a brand has no picture and no model; an empty value counts as none
        Assert.True(cards[0].Picture);
        Assert.Equal(["Ardent", "A1"], cards[0].DataLabels);
        Assert.False(cards[1].Picture);
        Assert.Equal(["Bolt"], cards[1].DataLabels);
        Assert.Equal(new[] { "Gift" }, cards[2].DataLabels);
        Assert.Equal(2260, shop.ContentWidth);
        Assert.Equal(new Vector2(2260, 720), rig.Invoke(() => Container(rig).GetComponent<RectTransform>()!.Size));
        // the picture is the vehicle's own card from the packaged resources
        Assert.Equal("Card MORVAN_HALDE", rig.Invoke(() =>
            Container(rig).Transform.GetChild(0).Find("item_assetPath")!.Object.GetComponent<Image>()!.Sprite?.Name));
        Assert.False(shop._loading!.ActiveSelf, "the loading indicator is hidden");
        // every custom-data entry is logged twice, every cost once, and the balance as a whole number
        Assert.Equal(2, rig.Count("Key = Colour, Value = red"));
        Assert.Equal(2, rig.Count("Key = Model, Value = "));
        Assert.Equal(1, rig.Count("- 1000 KEP\n"));
        Assert.Equal(1, rig.Count("1000000"));
        Assert.Empty(rig.Failures);
    }

    [Theory]
    [InlineData("PBIKE_A,XCAR_GT")]
    [InlineData("XCAR_GT,PBIKE_A")]
    public void An_owned_vehicle_reads_PURCHASED_with_the_MODIFY_badge_in_whatever_order_the_items_come(string bought)
    {
        using var rig = Shop(Three, r =>
        {
            foreach (var p in bought.Split(',')) r.Buy(p);
        });
        Built(rig);

        var cards = Cards(rig);
        Assert.Equal(("PURCHASED", true, "MODIFY"), (cards[0].Price, cards[0].Badge, cards[0].Modify));
        // owned "car_gt" is not "CAR_GT": the match is case-sensitive, so that card shows its bare amount
        Assert.Equal(("500", false), (cards[1].Price, cards[1].Badge));
        // each comparison is logged: the purchase's ID less its first letter, a blank, the owned item
        Assert.Equal(1, rig.Count("CAR_GT car_gt"));
        Assert.Equal(1, rig.Count("BIKE_A BIKE_A"));
    }

    [Fact]
    public void Owned_items_that_match_no_card_leave_bare_amounts_and_a_card_without_costs_never_reads_PURCHASED()
    {
        using var rig = Shop(Three, r =>
        {
            r.Buy("XCAR_GT");
            r.Buy("PNOCOST");
        });
        Built(rig);

        var cards = Cards(rig);
        Assert.Equal(["1000", "500", ""], cards.Select(c => c.Price));
        Assert.DoesNotContain(cards, c => c.Badge);
    }

    [Theory]
    [InlineData(5, 3700, 3700)]
    [InlineData(6, 4420, 4445)]
    [InlineData(11, 8020, 8170)]
    public void The_container_is_100_plus_720_a_card_and_widens_to_hold_the_whole_row_when_the_spacing_makes_it_longer(int count, int width, float drawn)
    {
        using var rig = Shop(Numbered(count));
        var shop = Built(rig);
        rig.Frame();

        Assert.Equal(count, Cards(rig).Count);
        Assert.Equal(width, shop.ContentWidth);
        var (container, last) = rig.Invoke(() =>
        {
            var c = Container(rig).GetComponent<RectTransform>()!;
            return (c.ScreenRect, c.Transform.GetChild(count - 1).Object.GetComponent<RectTransform>()!.ScreenRect);
        });
        // the last card ends inside the container, so scrolling to the end shows it whole (1920 × 1080: one unit a pixel)
        Assert.Equal(drawn, container.Width, 1);
        Assert.True(last.XMax <= container.XMax + 0.5f, $"the last card ends at {last.XMax}, the container at {container.XMax}");
    }

    [Fact]
    public void Eleven_presses_of_the_arrow_leave_the_strip_at_79_and_end_every_routine_so_later_presses_change_nothing()
    {
        using var rig = Shop(Numbered(3));
        var shop = Built(rig);
        var view = rig.FindObject("ShopCanvas/Body/Showroom/Classic")!;
        Vector2 Position() => rig.Invoke(() => view.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(VehiclesScene.ClassicStart, Position());

        var seen = new List<float>();
        for (int press = 1; press <= 10; press++)
        {
            rig.Invoke(shop.MoveButton);
            rig.Frame();
            seen.Add(Position().X);
        }
        Assert.Equal(Enumerable.Range(1, 10).Select(p => 3079f - 300f * p), seen);
        Assert.Equal(-700f, Position().Y);
        // the running routines hold the strip where they put it
        rig.Invoke(() => view.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(500, -700));
        rig.Frame();
        Assert.Equal(79f, Position().X);

        rig.Invoke(shop.MoveButton);
        rig.Frames(2);
        Assert.Equal(79f, Position().X);
        // no routine holds it any more, and a twelfth press starts none
        rig.Invoke(shop.MoveButton);
        rig.Invoke(() => view.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(500, -700));
        rig.Frames(2);
        Assert.Equal(500f, Position().X);
        Assert.Equal(new Vector2(-521, -700), shop.ScrollTarget);
    }

    [Fact]
    public void Signed_out_the_shop_builds_no_card_and_keeps_its_loading_indicator()
    {
        using var rig = Shop(Three, signIn: false);
        rig.Frames(30);

        Assert.Null(rig.FindObject("ShopCanvas/Body/Showroom/Classic/content"));
        Assert.True(rig.Find<VehiclesManager>()._loading!.ActiveSelf);
        // the first inventory request already fails: the runtime logs it and the player is told
        Assert.Contains(rig.Failures, e => e.Level == LogLevel.Exception);
        Assert.Equal(PlayerNotice.ListFailed, rig.Notice);
    }
}
