namespace Game;

/// <summary>The race's and the arena's share of the game's content: their scenes, by name.</summary>
public static class RaceContent
{
    public static void Add(IDictionary<string, Action> scenes)
    {
        scenes[RaceScene.Name] = RaceScene.Build;
        scenes[AfterMatchScene.Name] = AfterMatchScene.Build;
        scenes[ArenaScene.Name] = ArenaScene.Build;
    }
}
