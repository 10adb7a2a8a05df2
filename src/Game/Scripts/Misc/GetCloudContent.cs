using System.Collections;
using System.Numerics;
using Cloud;
using Game;
using Runtime;

/// <summary>
/// Fetches the remote configuration, logs where its values came from, and shows the downloadable showcase model
/// under <see cref="key"/> twice: where its template stands, and at a fixed pose beside it.
/// </summary>
public sealed class GetCloudContent : Component
{
    public static readonly Vector3 SecondPosition = new(-3.63f, -1.76f, 2.58f);
    public const float SecondTurn = 143.5f;

    /// <summary>The downloadable-content key of the showcase model.</summary>
    public string key = "auth_carModel";

    /// <summary>The fetch's user attributes: none.</summary>
    public struct userAttributes;

    /// <summary>The fetch's app attributes: none.</summary>
    public struct appAttributes;

    private RemoteConfigService? _remoteConfig;

    protected override void OnCreated() => Show().Forget();

    private async Task Show()
    {
        _remoteConfig = GameServices.Require<CloudServices>().RemoteConfig;
        _remoteConfig.FetchCompleted += ApplyRemoteSettings;
        _remoteConfig.FetchConfigsAsync(new userAttributes(), new appAttributes()).Forget();
        var template = await DownloadableContent.LoadTemplate(key);
        // The player may have left the scene while the model downloaded: it belongs to this scene only.
        if (IsDestroyed) return;
        template.Instantiate();
        var second = template.Instantiate(SecondPosition, Quaternion.Identity);
        second.Transform.Rotate(Vector3.UnitY, SecondTurn);
    }

    /// <summary>The handler of the fetch-completed notification.</summary>
    public void ApplyRemoteSettings(RemoteConfigResponse response) => ShowcaseContent.ApplyRemoteSettings(response);

    /// <summary>A timed routine for a control: loads the model and asks the content layer for a copy of it.</summary>
    public IEnumerator GetContent() => ShowcaseContent.LoadAndCopy(key);

    // The notification outlives the scene; a handler left behind would log every later fetch once more per visit.
    protected override void OnDestroyed()
    {
        if (_remoteConfig is not null) _remoteConfig.FetchCompleted -= ApplyRemoteSettings;
    }
}
