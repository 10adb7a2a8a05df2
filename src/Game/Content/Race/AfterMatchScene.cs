namespace Game;

/// <summary>"AfterMatch": the screen after a race, with the player's name and level and the claim button.</summary>
public static class AfterMatchScene
{
    public const string Name = "AfterMatch";

    public static void Build() => PlaceholderScene.Build(Name);
}
