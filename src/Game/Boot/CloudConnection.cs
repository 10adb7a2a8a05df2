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

    private readonly Task<CloudServerHost>? _starting;

    private CloudConnection(CloudServices services, Task<CloudServerHost>? starting)
    {
        Services = services;
        _starting = starting;
    }

    public CloudServices Services { get; }

    /// <summary>The server inside this process once it has started, or null when the game talks to another one.</summary>
    public CloudServerHost? Embedded => _starting is { IsCompletedSuccessfully: true } s ? s.Result : null;

    public Uri ServerAddress => Embedded?.BaseAddress ?? Services.Options.ServerAddress;

    /// <summary>
    /// Opens the connection without waiting for an embedded server: it starts on threads of its own, and the
    /// services' requests wait for it, so the game can build its first scene meanwhile.
    /// </summary>
    /// <param name="serverAddress">Another server to use; null: the setting, or else an embedded server.</param>
    /// <param name="folders">Where the cache and an embedded server's database go.</param>
    /// <exception cref="ArgumentException">The address given is not an http address.</exception>
    public static CloudConnection Open(string? serverAddress, GameFolders folders)
    {
        serverAddress ??= Environment.GetEnvironmentVariable(ServerSetting);
        if (!string.IsNullOrWhiteSpace(serverAddress))
        {
            if (!Uri.TryCreate(serverAddress, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                throw new ArgumentException($"'{serverAddress}' is not an http address of a server.");
            return new CloudConnection(new CloudServices(new CloudOptions(uri) { CacheDirectory = folders.CloudCache }), null);
        }
        var serverOptions = new CloudServerOptions { DatabasePath = folders.CloudDatabase, ContentDirectory = folders.ServerContent };
        var starting = Task.Run(() => StartEmbeddedAsync(serverOptions));
        var options = new CloudOptions(new Uri("http://127.0.0.1/"))
        {
            CacheDirectory = folders.CloudCache,
            StartingServer = AddressOf(starting),
        };
        return new CloudConnection(new CloudServices(options), starting);
    }

    /// <summary>Opens the connection and waits until an embedded server is up.</summary>
    public static async Task<CloudConnection> OpenAsync(string? serverAddress, GameFolders folders)
    {
        var connection = Open(serverAddress, folders);
        try
        {
            await connection.StartedAsync();
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return connection;
    }

    /// <summary>Completes once an embedded server is up (at once without one); fails as its start failed.</summary>
    /// <exception cref="CloudServerStartException">The embedded server cannot start.</exception>
    public Task StartedAsync() => _starting ?? Task.CompletedTask;

    private static async Task<Uri> AddressOf(Task<CloudServerHost> starting) => (await starting.ConfigureAwait(false)).BaseAddress;

    private static async Task<CloudServerHost> StartEmbeddedAsync(CloudServerOptions serverOptions)
    {
        // The embedded server serves what this build of the game has. Its bundles are made while the server starts and
        // written (where they changed) once it is up: a fresh server seeds its folder first, and nothing asks for content
        // before the sign-in, seconds later.
        var bundles = Task.Run(() => GameBundles.Build(GameBundles.VehicleItems(ServerData.EconomyConfiguration(serverOptions))));
        var host = await CloudServerHost.StartAsync(serverOptions).ConfigureAwait(false);
        try
        {
            GameBundles.Write(serverOptions.ContentDirectory!, await bundles.ConfigureAwait(false));
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return host;
    }

    public void Dispose()
    {
        Services.Dispose();
        if (_starting is null) return;
        try
        {
            // a server still starting is let go once it is up
            _starting.GetAwaiter().GetResult().Dispose();
        }
        catch (Exception)
        {
            // a start that failed was reported where it was awaited
        }
    }
}
