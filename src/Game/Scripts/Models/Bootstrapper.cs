/// <summary>Runs once when the game starts, before its first scene: no lobby and no relay transport are left over.</summary>
public static class Bootstrapper
{
    public static void Initialize() => MatchmakingService.ResetStatics();
}
