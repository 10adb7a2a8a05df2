using Runtime;

namespace Game;

/// <summary>
/// Free ride from the main menu: the motorbike alone on the open test track, with its telemetry, the reset and the
/// drop of the rider, and the way back to the menu in the top-left corner.
/// </summary>
public static class FreerideScene
{
    public const string Name = "Freeride";

    public static void Build()
    {
        var menu = new SceneObject("Menu").AddComponent<WeaponsManager>();
        TestTrackScene.Build(TestTrackRider.Bike, parkedCars: 4, drivenCars: 0, onBack: menu.BackToLobby);
    }
}
