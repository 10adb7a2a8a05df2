using Cloud;
using Runtime;

namespace Game;

/// <summary>The content layer's bundles, fetched by the cloud client into its cache on the device.</summary>
public sealed class CloudContentSource(CloudServices cloud) : IContentSource
{
    public ContentFetch Fetch(string key, CancellationToken cancellationToken)
    {
        var download = cloud.Content.Download(key, cancellationToken);
        return new ContentFetch(Bundle(download), () => download.Progress);
    }

    private static async Task<FetchedBundle> Bundle(ContentDownload download)
    {
        var b = await download.Task.ConfigureAwait(false);
        return new FetchedBundle(b.Key, b.Kind, b.LocalPath, b.Size, b.Hash, b.FromCache);
    }
}
