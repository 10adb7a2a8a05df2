namespace Cloud;

/// <summary>Where the game's cloud client finds its services and keeps its local caches.</summary>
public sealed record CloudOptions(Uri ServerAddress)
{
    /// <summary>Folder of the remote-configuration cache and downloaded content. Default: the user's data
    /// directory, folder "ThrottleRidge", sub-folder "cache".</summary>
    public string? CacheDirectory { get; init; }

    /// <summary>Longest wait for one request (content downloads excepted).</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Largest content bundle the client downloads; a catalogue entry above it is refused.</summary>
    public long MaxContentBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>
    /// A server still starting: when set, requests wait for its address and go there instead of to
    /// <see cref="ServerAddress"/>; if it fails to start they fail as a server that cannot be reached.
    /// </summary>
    public Task<Uri>? StartingServer { get; init; }

    /// <summary>Longest wait of the blocking connectivity test.</summary>
    public TimeSpan ConnectivityTimeout { get; init; } = TimeSpan.FromSeconds(3);

    internal string ResolveCacheDirectory() => CacheDirectory ?? Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "ThrottleRidge", "cache");
}
