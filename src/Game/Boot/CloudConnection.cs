using Cloud;
using CloudServer;

namespace Game;

/// <summary>
/// The game's way to its cloud services: a server address given by option or setting, or else a server started
/// inside the game's own process on a free loopback port.
/// </summary>
public sealed class CloudConnection : IDisposable
{
    public const string ServerSetting = "THROTTLERIDGE_SERVER";

    private CloudConnection(CloudServices services, CloudServerHost? embedded)
    {
        Services = services;
        Embedded = embedded;
    }

    public CloudServices Services { get; }

    /// <summary>The server inside this process, or null when the game talks to another one.</summary>
    public CloudServerHost? Embedded { get; }

    public Uri ServerAddress => Services.Options.ServerAddress;

    /// <param name="serverAddress">Another server to use; null: the setting, or else an embedded server.</param>
    /// <param name="folders">Where the cache and an embedded server's database go.</param>
    public static async Task<CloudConnection> OpenAsync(string? serverAddress, GameFolders folders)
    {
        serverAddress ??= Environment.GetEnvironmentVariable(ServerSetting);
        if (!string.IsNullOrWhiteSpace(serverAddress))
        {
            if (!Uri.TryCreate(serverAddress, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                throw new ArgumentException($"'{serverAddress}' is not an http address of a server.");
            return new CloudConnection(new CloudServices(new CloudOptions(uri) { CacheDirectory = folders.CloudCache }), null);
        }
        var serverOptions = new CloudServerOptions { DatabasePath = folders.CloudDatabase, ContentDirectory = folders.ServerContent };
        // The embedded server serves what this build of the game has. Its bundles are made while the server starts and
        // written (where they changed) once it is up: a fresh server seeds its folder first, and nothing asks for content
        // before the sign-in, seconds later.
        var bundles = Task.Run(() => GameBundles.Build(GameBundles.VehicleItems(ServerData.EconomyConfiguration(serverOptions))));
        var host = await CloudServerHost.StartAsync(serverOptions);
        try
        {
            GameBundles.Write(folders.ServerContent, await bundles);
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return new CloudConnection(new CloudServices(new CloudOptions(host.BaseAddress) { CacheDirectory = folders.CloudCache }), host);
    }

    public void Dispose()
    {
        Services.Dispose();
        Embedded?.Dispose();
    }
}
