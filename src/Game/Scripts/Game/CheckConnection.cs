using Game;
using Runtime;

/// <summary>
/// Shows the no-connection panel when the cloud services cannot be reached. The test runs once, when the component is
/// created; it runs off the main thread so that a slow network cannot freeze the screen, and its answer is applied on
/// the main thread. Nothing hides the panel again.
/// </summary>
public sealed class CheckConnection : Component
{
    internal SceneObject? _checkConn;

    protected override void OnCreated() => Check().Forget();

    private async Task Check()
    {
        var cloud = GameServices.Cloud;
        bool connected = cloud is not null && await Task.Run(cloud.RemoteConfig.CheckInternetConnection);
        if (!connected && SceneObject.Exists(_checkConn)) _checkConn!.SetActive(true);
    }
}
