using System.Numerics;
using Game.Tests.Account;
using Game.Tests.UI;
using Game.UI;
using Runtime;
using TestSupport;

namespace Game.Tests.Garage;

/// <summary>
/// A player's way through the shop, the garage and the tuning scene into a race, as they play it: signed in through the
/// sign-in screen, every step a tap at a place on the screen, the header's balance read off the screen, and a picture
/// of each screen on the way taken in a real window. It shares the process-wide header text, so it runs with the
/// account tests; it takes the window only while it takes a picture.
/// </summary>
[Collection(AccountCollection.Name)]
public sealed class PlayerPathTests(AccountServer account, GarageServers servers, WindowDisplay display) : IClassFixture<GarageServers>, IClassFixture<WindowDisplay>
{
    private const int Width = 1280, Height = 720;
    private const string MenuTiles = "MenuCanvas/Body/Content/Tiles/Grid/";

    private static Vector2 Centre(AccountRig rig, SceneObject o)
    {
        var r = default(UiRect);
        rig.Runtime.Invoke(() => r = o.GetComponent<RectTransform>()!.ScreenRect);
        return r.Center;
    }

    private static void Tap(AccountRig rig, SceneObject target) => TapAt(rig, Centre(rig, target));

    private static void TapAt(AccountRig rig, Vector2 at)
    {
        var device = InputSystem.Of(rig.Runtime).Virtual!;
        device.MovePointer(at);
        rig.Frame();
        device.Press(MouseButton.Left);
        rig.Frame();
        device.Release(MouseButton.Left);
        rig.Frame();
    }

    private static SceneObject Find(AccountRig rig, string path)
    {
        SceneObject? o = null;
        rig.Runtime.Invoke(() => o = SceneObject.Find(path));
        return o ?? throw new InvalidOperationException("Nothing at " + path);
    }

    private static string Header(AccountRig rig) => rig.FindWithTag(AuthenticationFetchData.KepBucksTag)?.GetComponent<TextLabel>()?.Text ?? "";

    private static string Scene(AccountRig rig)
    {
        string s = "";
        rig.Runtime.Invoke(() => s = Scenes.ActiveSceneName);
        return s;
    }

    /// <summary>A picture once the screen's fade is over.</summary>
    private static Screenshot Shot(AccountRig rig, string name)
    {
        for (int i = 0; i < 45; i++) rig.Frame();
        return WindowShots.Shoot(rig.Runtime, Width, Height, "path-" + name);
    }

    [Fact]
    public void With_the_grant_a_player_buys_a_motorbike_finds_it_in_the_garage_paints_it_and_the_next_race_s_vehicles_wear_that_paint()
    {
        Assert.True(display.Problem is null, display.Problem);
        using var rig = new AccountRig(account, serverAddress: servers.Game.BaseAddress);
        rig.Runtime.Services.Set(new ContentLoader(rig.Runtime, new CloudContentSource(rig.Cloud)));
        var device = InputSystem.Of(rig.Runtime).Virtual!;
        device.ScreenWidth = Width;
        device.ScreenHeight = Height;
        rig.Runtime.Invoke(() => rig.Runtime.Scenes.LoadNow(AuthenticationScene.Name));
        rig.RunUntil(() => Scene(rig) == MainMenuScene.Name && Header(rig) == "0 KEP", "the main menu", 30);
        rig.Frame();

        // the shop, from its tile in the main menu
        Tap(rig, Find(rig, MenuTiles + "Vehicles"));
        rig.RunUntil(() => Scene(rig) == VehiclesScene.Name && rig.Find<VehiclesManager>().ListComplete, "the shop");
        rig.Frame();
        Tap(rig, Find(rig, "ShopCanvas/Body/Actions/Grant"));
        rig.RunUntil(() => Header(rig) == "60000 KEP", "the grant in the header");

        const string card = "ShopCanvas/Body/Showroom/Classic/content/item_Morvan Halde 1000";
        Tap(rig, Find(rig, card + "/item_assetPath"));
        rig.RunUntil(() => Header(rig) == "12000 KEP", "the price taken from the balance");
        Assert.Equal(VehiclesManager.PurchasedText, Find(rig, card + "/item_price").GetComponent<TextLabel>()!.Text);
        var bought = Shot(rig, "shop-bought");
        Assert.True(Gold(bought) > 200, "the header's coin and the balance show");

        // back to the menu and into the shop again: the card is marked owned
        Tap(rig, Find(rig, "ShopCanvas/Header/Back"));
        rig.RunUntil(() => Scene(rig) == MainMenuScene.Name, "the menu");
        rig.Frame();
        Tap(rig, Find(rig, MenuTiles + "Vehicles"));
        rig.RunUntil(() => Scene(rig) == VehiclesScene.Name && rig.Find<VehiclesManager>().ListComplete, "the shop again");
        rig.Frame();
        Assert.Equal(VehiclesManager.PurchasedText, Find(rig, card + "/item_price").GetComponent<TextLabel>()!.Text);
        Assert.Equal(VehiclesManager.ModifyText, Find(rig, card + "/button_modify/modify_text").GetComponent<TextLabel>()!.Text);
        Assert.Equal("12000 KEP", Header(rig));
        var owned = Shot(rig, "shop-owned");
        var badge = Centre(rig, Find(rig, card + "/button_modify"));
        Assert.True(Screenshot.Brightness(owned.At((int)badge.X, (int)badge.Y)) > 0.9f, "the MODIFY badge is white on the card");

        // the garage lists it, and MODIFY takes it to the tuning stand
        Tap(rig, Find(rig, "ShopCanvas/Body/Actions/Garage"));
        rig.RunUntil(() => Scene(rig) == VehicleRoomScene.Name && rig.Find<GarageManager>().ListComplete, "the garage");
        rig.Frame();
        const string garageCard = "GarageCanvas/Body/Viewport/Content/content_child/MORVAN_HALDE";
        Assert.Equal("Morvan", Find(rig, garageCard + "/item_decor/item_name").GetComponent<TextLabel>()!.Text);
        Shot(rig, "garage");
        Tap(rig, Find(rig, garageCard + "/button_modify"));
        rig.RunUntil(() => Scene(rig) == TuningScene.Name && rig.Find<TuningManager>().Stand == TuningStand.Placed, "the motorbike on the stand");
        var tuning = rig.Find<TuningManager>();
        Assert.Equal("MORVAN_HALDE", tuning._position!.GetChild(0).Object.Name);
        Shot(rig, "tuning");

        Tap(rig, Find(rig, "TuningCanvas/Body/Navigation/Content/Paint"));
        Tap(rig, Find(rig, "TuningCanvas/Body/PaintPanel/Content/Blue"));
        Material? blue = null;
        rig.Runtime.Invoke(() => blue = PackagedResources.Load<Material>(VehicleResources.PaintPath("Blue")));
        Assert.All(tuning._vhMaterial!._renderer, r => Assert.Same(blue, r.Material));
        var painted = Shot(rig, "tuning-blue");
        Assert.True(Bluish(painted) > 2000, "the motorbike shows its new paint");

        // the next ride: every paintable vehicle of the race comes in blue
        rig.Runtime.Invoke(() => Scenes.Load(RaceScene.Name));
        VehicleMaterial[] racers = [];
        rig.RunUntil(() =>
        {
            rig.Runtime.Invoke(() => racers = Scenes.ActiveSceneName == RaceScene.Name ? SceneObject.FindAllOfType<VehicleMaterial>() : []);
            return racers.Length > 0;
        }, "the race's vehicles");
        Assert.All(racers, v => Assert.All(v._renderer, r => Assert.Same(blue, r.Material)));
        Assert.DoesNotContain(rig.Runtime.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    private static int Gold(Screenshot s) => s.Where(0, s.Height - 90, s.Width - 1, s.Height - 1, c => c.R > 200 && c.G > 140 && c.B < 90).Count;

    private static int Bluish(Screenshot s) => s.Where(0, 0, s.Width - 1, s.Height - 1, c => c.B > 120 && c.B > c.R + 50 && c.B > c.G + 20).Count;
}
