using CloudServer.Auth;
using CloudServer.Content;
using CloudServer.Economy;
using CloudServer.Lobbies;
using CloudServer.Relay;
using CloudServer.Storage;
using CloudServer.Store;

namespace CloudServer;

/// <summary>Everything one server holds, shared by the standalone program and the embedded host.</summary>
internal sealed class ServerCore : IDisposable
{
    private readonly CloudServerOptions _options;
    private readonly Database _db;
    private readonly RelayService _relay;
    private readonly SessionStore _sessions;
    private readonly AuthEndpoints _auth;
    private readonly KeyValueEndpoints _store;
    private readonly EconomyEndpoints _economy;
    private readonly RelayEndpoints _relayApi;
    private readonly MiscEndpoints _misc;
    private readonly ContentEndpoints _content;

    public ServerCore(CloudServerOptions options)
    {
        _options = options;
        Faults = new FaultInjector(options.EnableFaultInjection);
        _db = new Database(options.ResolveDatabasePath());
        try
        {
            var serverId = ServerId(_db);
            _sessions = new SessionStore(_db, options);
            _auth = new AuthEndpoints(_db, _sessions, options, serverId);
            _store = new KeyValueEndpoints(_db, options);
            _economy = new EconomyEndpoints(_db, options);
            Lobbies = new LobbyEndpoints(options);
            Allocations = new Allocations(options);
            _misc = new MiscEndpoints(options);
            _content = new ContentEndpoints(options.ResolveContentDirectory());
            _relay = new RelayService(Allocations, options.RelayAddress, options.RelayPort);
            RelayEndPoint = new System.Net.IPEndPoint(options.ResolveRelayPublicAddress(), _relay.EndPoint.Port);
            _relayApi = new RelayEndpoints(Allocations, _relay.EndPoint, options.ResolveRelayPublicAddress());
        }
        catch
        {
            _db.Dispose();
            throw;
        }
    }

    public FaultInjector Faults { get; }
    public LobbyEndpoints Lobbies { get; }
    public Allocations Allocations { get; }
    public System.Net.IPEndPoint RelayEndPoint { get; }
    public string DatabasePath => _db.FilePath;

    private static string ServerId(Database db)
    {
        var id = db.Read(c => (string?)Database.Scalar(c, "SELECT value FROM server_info WHERE key = 'server_id'"));
        if (id is not null) return id;
        db.WriteAsync((c, tx) => Database.Execute(c, "INSERT OR IGNORE INTO server_info(key, value) VALUES ('server_id', $v)", tx, ("$v", Ids.New()))).GetAwaiter().GetResult();
        return db.Read(c => (string)Database.Scalar(c, "SELECT value FROM server_info WHERE key = 'server_id'")!);
    }

    public void Configure(WebApplicationBuilder builder)
    {
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = _options.MaxRequestBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
        });
        if (!_options.LogToConsole) builder.Logging.ClearProviders();
        // request lines carry no secrets (tokens travel in headers, codes in bodies), but keep the log short anyway
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
    }

    public void Map(WebApplication app)
    {
        app.Use((http, next) => Api.ErrorMiddleware(http, _ => next()));
        app.UseStatusCodePages(Api.StatusCodeAsync);
        app.Use((http, next) => Api.LimitBody(_options.MaxRequestBodyBytes, _ => next())(http));
        var api = new Api(_sessions, Faults);
        _auth.Map(app, api);
        _store.Map(app, api);
        _economy.Map(app, api);
        Lobbies.Map(app, api);
        _relayApi.Map(app, api);
        _misc.Map(app, api);
        _content.Map(app, api);
        if (Faults.Enabled) MapFaults(app);
    }

    private void MapFaults(WebApplication app)
    {
        app.MapPut("/v1/test/faults/{operation}", async http =>
        {
            var op = http.Request.RouteValues["operation"] as string ?? "";
            if (!FaultInjector.Operations.Contains(op)) throw ServiceError.NotFound("no such operation");
            var body = await new RequestContext(http, null).ReadBodyAsync<FaultRequest>();
            ErrorKind? kind = null;
            if (body.Kind is not null)
            {
                if (!ServiceError.TryParseKind(body.Kind, out var k)) throw ServiceError.Invalid("unknown error kind");
                kind = k;
            }
            if (body.DelayMs is < 0 or > 60000 || body.Count is <= 0 || body.ThrottleBytesPerSecond is <= 0)
                throw ServiceError.Invalid("delayMs 0..60000, count and throttleBytesPerSecond positive");
            Faults.Set(op, new FaultRule
            {
                Kind = kind,
                Message = body.Message,
                Delay = TimeSpan.FromMilliseconds(body.DelayMs ?? 0),
                Count = body.Count,
                ThrottleBytesPerSecond = body.ThrottleBytesPerSecond,
            });
            http.Response.StatusCode = 204;
        });
        app.MapDelete("/v1/test/faults", http => { Faults.Clear(); http.Response.StatusCode = 204; return Task.CompletedTask; });
        app.MapDelete("/v1/test/faults/{operation}", http =>
        {
            Faults.Clear(http.Request.RouteValues["operation"] as string);
            http.Response.StatusCode = 204;
            return Task.CompletedTask;
        });
    }

    public void Dispose()
    {
        _relay?.Dispose();
        _db.Dispose();
    }

    private sealed record FaultRequest(string? Kind, string? Message, int? DelayMs, int? Count, int? ThrottleBytesPerSecond);
}
