using Game;
using Runtime;

/// <summary>The in-race screen: the player's name, a settings panel over the main panel, and the way back to the menu.</summary>
public sealed class GameController : Component
{
    public const int MainMenuIndex = AuthenticationFetchData.MainMenuBuildIndex;

    public TextLabel? _username;
    public SceneObject? _sceneFader;
    public SceneObject? _mainContent;
    public SceneObject? _settings;

    protected override void OnCreated()
    {
        if (_username is not null) _username.Text = GameServices.Platform?.LocalUserName ?? string.Empty;
    }

    /// <summary>Back to the main menu (not to the lobby, whatever the name says).</summary>
    public void BackToLobby()
    {
        _sceneFader?.SetActive(true);
        Scenes.Load(MainMenuIndex);
    }

    public void OpenSettings()
    {
        _mainContent?.SetActive(false);
        _sceneFader?.SetActive(true);
        _settings?.SetActive(true);
    }

    public void CloseSettings()
    {
        _mainContent?.SetActive(true);
        _sceneFader?.SetActive(true);
        _settings?.SetActive(false);
    }
}
