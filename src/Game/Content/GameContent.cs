using Runtime;

namespace Game;

/// <summary>Everything the game ships: its scenes in build order and its packaged resources.</summary>
public static class GameContent
{
    /// <summary>The game's scenes in build order: a scene's place in this list is its build index.</summary>
    private static readonly (string Name, Action Build)[] BuildList =
    [
        (AuthenticationScene.Name, AuthenticationScene.Build),
        (MainMenuScene.Name, MainMenuScene.Build),
        (QuickJoinScene.Name, QuickJoinScene.Build),
        (RaceScene.Name, RaceScene.Build),
        (LobbyScene.Name, LobbyScene.Build),
        (OperatorsScene.Name, () => OperatorsScene.Build()),
        (VehiclesScene.Name, () => VehiclesScene.Build()),
        (VehicleRoomScene.Name, () => VehicleRoomScene.Build()),
        (TuningScene.Name, () => TuningScene.Build()),
        (StoreScene.Name, StoreScene.Build),
        (ClansScene.Name, ClansScene.Build),
        (SettingsScene.Name, SettingsScene.Build),
        (MatchmakingScene.Name, () => MatchmakingScene.Build()),
        (AfterMatchScene.Name, AfterMatchScene.Build),
        (CongratsScene.Name, CongratsScene.Build),
        (CarShowScene.Name, () => CarShowScene.Build()),
        (ArenaScene.Name, ArenaScene.Build),
        (FreerideScene.Name, FreerideScene.Build),
    ];

    public static void Register(GameRuntime rt)
    {
        foreach (var (name, build) in BuildList) rt.Scenes.Register(name, build);
        // The samples and test tracks, which only --scene opens, come after the game's own scenes.
        rt.Scenes.Register(ShowroomScene.Name, ShowroomScene.Build);
        UiSample.Register(rt);
        VehicleContent.Register(rt);
        LookSample.Register(rt);
    }
}
