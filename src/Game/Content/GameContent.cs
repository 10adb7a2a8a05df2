using Runtime;

namespace Game;

/// <summary>Everything the game ships: its scenes in build order and its packaged resources.</summary>
public static class GameContent
{
    /// <summary>The game's scenes in build order: a scene's place in this list is its build index.</summary>
    public static readonly string[] BuildList =
    [
        AuthenticationScene.Name, MainMenuScene.Name, QuickJoinScene.Name, RaceScene.Name, LobbyScene.Name, OperatorsScene.Name, VehiclesScene.Name, VehicleRoomScene.Name,
        TuningScene.Name,
        StoreScene.Name, ClansScene.Name, SettingsScene.Name, MatchmakingScene.Name, AfterMatchScene.Name, CongratsScene.Name, CarShowScene.Name, ArenaScene.Name, FreerideScene.Name,
    ];

    public static void Register(GameRuntime rt)
    {
        var builders = new Dictionary<string, Action>
        {
            [AuthenticationScene.Name] = AuthenticationScene.Build,
            [MainMenuScene.Name] = MainMenuScene.Build,
            [StoreScene.Name] = StoreScene.Build,
            [ClansScene.Name] = ClansScene.Build,
            [SettingsScene.Name] = SettingsScene.Build,
            [CongratsScene.Name] = CongratsScene.Build,
            [MatchmakingScene.Name] = () => MatchmakingScene.Build(),
            [CarShowScene.Name] = () => CarShowScene.Build(),
            [QuickJoinScene.Name] = QuickJoinScene.Build,
            [LobbyScene.Name] = LobbyScene.Build,
            [OperatorsScene.Name] = () => OperatorsScene.Build(),
            [VehiclesScene.Name] = () => VehiclesScene.Build(),
            [VehicleRoomScene.Name] = () => VehicleRoomScene.Build(),
            [TuningScene.Name] = () => TuningScene.Build(),
            [FreerideScene.Name] = FreerideScene.Build,
        };
        RaceContent.Add(builders);
        foreach (var name in BuildList)
            rt.Scenes.Register(name, builders.TryGetValue(name, out var build) ? build
                : throw new InvalidOperationException($"The build list's scene \"{name}\" has no builder."));
        // The samples and test tracks, which only --scene opens, come after the game's own scenes.
        rt.Scenes.Register(ShowroomScene.Name, ShowroomScene.Build);
        UiSample.Register(rt);
        VehicleContent.Register(rt);
        LookSample.Register(rt);
    }
}
