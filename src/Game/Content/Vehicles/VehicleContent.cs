using Runtime;

namespace Game;

/// <summary>The vehicles' share of the game's content: their packaged resources and the test track scenes.</summary>
public static class VehicleContent
{
    public static void Register(GameRuntime rt)
    {
        VehicleResources.Register(rt);
        VehiclePictures.Register(rt);
        rt.Scenes.Register(TestTrackScene.Name, TestTrackScene.BuildBike);
        rt.Scenes.Register(TestTrackScene.CarSceneName, TestTrackScene.BuildCar);
    }
}
