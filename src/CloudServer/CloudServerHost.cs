using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace CloudServer;

/// <summary>A cloud server running inside the caller's process (the game embeds one by default).</summary>
public sealed class CloudServerHost : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly ServerCore _core;
    private int _disposed;

    private CloudServerHost(WebApplication app, ServerCore core, Uri baseAddress)
    {
        _app = app;
        _core = core;
        BaseAddress = baseAddress;
    }

    /// <summary>HTTP address of the services, for example http://127.0.0.1:40123/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The UDP relay, as handed to players in allocations.</summary>
    public IPEndPoint RelayEndPoint => _core.RelayEndPoint;

    public string DatabasePath => _core.DatabasePath;

    /// <summary>Fault injection; settable only when the server was started with it on.</summary>
    public FaultInjector Faults => _core.Faults;

    /// <summary>Every route the server answers: its methods and its pattern, for example ("POST", "/v1/lobbies/{id}/join").</summary>
    internal IReadOnlyList<(string Method, string Pattern)> Routes =>
        [.. _app.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .SelectMany(e => (e.Metadata.GetMetadata<Microsoft.AspNetCore.Routing.HttpMethodMetadata>()?.HttpMethods ?? ["GET"])
                .Select(m => (m, "/" + e.RoutePattern.RawText!.TrimStart('/'))))];

    /// <summary>Live relay allocations, host and client.</summary>
    internal int AllocationCount => _core.Allocations.Count;

    /// <summary>Live lobbies (after dropping expired ones).</summary>
    public int LobbyCount => _core.Lobbies.Count;

    /// <summary>Starts a server on a loopback port (free unless <see cref="CloudServerOptions.HttpPort"/> says which).</summary>
    /// <exception cref="CloudServerStartException">The database, a data file or a port cannot be used.</exception>
    public static async Task<CloudServerHost> StartAsync(CloudServerOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new CloudServerOptions();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(CloudServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        var core = new ServerCore(options);
        try
        {
            core.Configure(builder);
            builder.WebHost.ConfigureKestrel(k => k.Listen(options.HttpAddress, options.HttpPort));
            // The process belongs to whoever embeds the server: its terminate and interrupt signals are theirs to
            // handle. The host's usual console lifetime would take them and swallow them.
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            var app = builder.Build();
            core.Map(app);
            try
            {
                await ServerCore.ListenAsync(app, $"{options.HttpAddress}:{options.HttpPort}", cancellationToken).ConfigureAwait(false);
            }
            catch (CloudServerStartException)
            {
                await app.DisposeAsync().ConfigureAwait(false);
                throw;
            }
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new CloudServerHost(app, core, new Uri(address.TrimEnd('/') + "/"));
        }
        catch
        {
            core.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        try
        {
            await _app.StopAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            await _app.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            _core.Dispose();
        }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>Starts and stops when told to, and listens to no signal of the process.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
