using Runtime;

/// <summary>A screen's way back to the main menu, for screens with nothing else of their own.</summary>
public sealed class WeaponsManager : Component
{
    public const int MainMenuBuildIndex = AuthenticationFetchData.MainMenuBuildIndex;

    public void BackToLobby() => Scenes.Load(MainMenuBuildIndex);
}
