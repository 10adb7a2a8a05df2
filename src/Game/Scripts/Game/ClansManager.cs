using Game;
using Runtime;

/// <summary>
/// The clans screen: asks the cloud function "Clans" for its welcome, and opens and closes the panel where a clan
/// would be created.
/// </summary>
public sealed class ClansManager : Component
{
    public const string FunctionName = "Clans";

    internal SceneObject? _createClan;
    internal InputField? _clanName;

    /// <summary>Where the screen shows the function's welcome (the log has it too).</summary>
    internal TextLabel? _welcomeText;

    /// <summary>The answer of the cloud function.</summary>
    public sealed class CloudCodeResponse
    {
        public string? welcomeMessage;
    }

    protected override void OnCreated() => InitializeServices().Forget();

    private static async Task InitializeServices()
    {
        if (GameServices.Cloud is { } cloud) await cloud.InitializeAsync();
    }

    /// <summary>Calls the cloud function with {"clan": "object"} and logs its welcome.</summary>
    public void OnClick() => CallClans().Forget();

    private async Task CallClans()
    {
        var cloud = GameServices.RequiredCloud;
        var args = new Dictionary<string, object?> { ["clan"] = "object" };
        var response = await cloud.CloudFunctions.CallEndpointAsync<CloudCodeResponse>(FunctionName, args);
        Log.Info((object?)response.welcomeMessage);
        if (_welcomeText is not null && !_welcomeText.IsDestroyed) _welcomeText.Text = SafeText.ForLabel(response.welcomeMessage);
    }

    public void CreateClanButton() => _createClan?.SetActive(true);

    public void CloseCreateClan() => _createClan?.SetActive(false);

    /// <summary>Reads the name typed; clans cannot be created yet.</summary>
    public void CreateClan() => _ = _clanName?.Text;

    public void AddDatabase()
    {
    }

    public void GetDatabase()
    {
    }

    public void BackToLobby() => Scenes.Load(AuthenticationFetchData.MainMenuBuildIndex);
}
