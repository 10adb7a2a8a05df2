using System.Collections;
using Cloud;
using Game;
using Runtime;

/// <summary>
/// Brings the cloud services up itself when the device is online (initialisation and anonymous sign-in), fetches
/// the remote configuration with the same logging as <see cref="GetCloudContent"/>, and places the downloadable
/// model "mgts3".
/// </summary>
public sealed class ExampleSample : Component
{
    public const string ModelKey = "mgts3";

    /// <summary>The fetch's user attributes: none.</summary>
    public struct userAttributes;

    /// <summary>The fetch's app attributes: none.</summary>
    public struct appAttributes;

    private RemoteConfigService? _remoteConfig;

    protected override void OnCreated() => Begin().Forget();

    private async Task Begin()
    {
        var cloud = GameServices.Require<CloudServices>();
        if (cloud.RemoteConfig.CheckInternetConnection())
        {
            await cloud.InitializeAsync();
            if (!cloud.Authentication.IsSignedIn) await cloud.Authentication.SignInAnonymouslyAsync();
        }
        if (IsDestroyed) return;
        _remoteConfig = cloud.RemoteConfig;
        _remoteConfig.FetchCompleted += ApplyRemoteSettings;
        _remoteConfig.FetchConfigsAsync(new userAttributes(), new appAttributes()).Forget();
        StartRoutine(PlaceModel());
    }

    /// <summary>The handler of the fetch-completed notification.</summary>
    public void ApplyRemoteSettings(RemoteConfigResponse response) => ShowcaseContent.ApplyRemoteSettings(response);

    private static IEnumerator PlaceModel() => ShowcaseContent.LoadAndCopy(ModelKey);

    protected override void OnDestroyed()
    {
        if (_remoteConfig is not null) _remoteConfig.FetchCompleted -= ApplyRemoteSettings;
    }
}
