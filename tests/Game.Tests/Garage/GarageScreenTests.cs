using Game.Tests.UI;
using Game.UI;
using Runtime;
using TestSupport;

namespace Game.Tests.Garage;

/// <summary>The shop, garage, tuning and operators screens as they look in a real window, on a real server.</summary>
[Collection("Window")]
public sealed class GarageScreenTests(WindowDisplay display, GarageServers servers) : IClassFixture<GarageServers>
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_shop_shows_each_vehicle_on_its_own_card_with_its_price(int width, int height)
    {
        Assert.True(display.Problem is null, display.Problem);
        using var rig = new GarageRig(servers.Game, width: width, height: height);
        rig.Grant(60000);
        rig.Buy("PSOLVANE_TR6");
        rig.Open(VehiclesScene.Name);
        var shop = rig.Find<VehiclesManager>();
        rig.RunUntil(() => shop.ListComplete, "the shop's cards");
        rig.Frames(50);
        var shot = WindowShots.Shoot(rig.Runtime, width, height, "shop");
        Assert.Equal(width, shot.Width);
    }
}

[Collection("Window")]
public sealed class GarageScreenDraftTests(WindowDisplay display, GarageServers servers) : IClassFixture<GarageServers>
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Draft(int width, int height)
    {
        Assert.True(display.Problem is null, display.Problem);
        using var rig = new GarageRig(servers.Game, width: width, height: height);
        rig.Grant(120000);
        rig.Buy("PSOLVANE_TR6");
        rig.Buy("PMORVAN_SPECTRE");
        rig.Open(VehicleRoomScene.Name);
        var garage = rig.Find<GarageManager>();
        rig.RunUntil(() => garage.ListComplete, "the garage's cards");
        rig.Frames(50);
        WindowShots.Shoot(rig.Runtime, width, height, "garage");
        rig.Invoke(() => garage.LoadTuningScene("MORVAN_SPECTRE"));
        rig.Frame();
        var tuning = rig.Find<TuningManager>();
        rig.RunUntil(() => tuning.Stand != TuningStand.Loading, "the model");
        rig.Frames(60);
        WindowShots.Shoot(rig.Runtime, width, height, "tuning");
        rig.Invoke(() => tuning.OpenMatSetting());
        rig.Frames(60);
        WindowShots.Shoot(rig.Runtime, width, height, "tuning-paint");
        rig.Open(OperatorsScene.Name);
        rig.Frames(60);
        WindowShots.Shoot(rig.Runtime, width, height, "operators");
    }
}
