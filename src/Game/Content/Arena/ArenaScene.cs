namespace Game;

/// <summary>"Arena": the player's car against growing waves of enemies.</summary>
public static class ArenaScene
{
    public const string Name = "Arena";

    public static void Build() => PlaceholderScene.Build(Name);
}
