using Runtime;

namespace Game;

/// <summary>Everything the game ships: its scenes in build order and its packaged resources.</summary>
public static class GameContent
{
    public static void Register(GameRuntime rt)
    {
        // The build list in the game's order: the sign-in first, the main menu at index 1; the samples and test tracks,
        // which only --scene opens, after the game's own scenes.
        rt.Scenes.Register(AuthenticationScene.Name, AuthenticationScene.Build);
        rt.Scenes.Register(MainMenuPlaceholder.Name, MainMenuPlaceholder.Build);
        MatchmakingScene.Register(rt);
        CarShowScene.Register(rt);
        rt.Scenes.Register(ShowroomScene.Name, ShowroomScene.Build);
        UiSample.Register(rt);
        VehicleContent.Register(rt);
        LookSample.Register(rt);
    }
}
