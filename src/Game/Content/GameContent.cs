using Runtime;

namespace Game;

/// <summary>Everything the game ships: its scenes in build order and its packaged resources.</summary>
public static class GameContent
{
    public static void Register(GameRuntime rt)
    {
        rt.Scenes.Register(ShowroomScene.Name, ShowroomScene.Build);
        UiSample.Register(rt);
        VehicleContent.Register(rt);
        LookSample.Register(rt);
    }
}
