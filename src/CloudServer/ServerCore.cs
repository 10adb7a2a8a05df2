/*
 * Builds and owns the parts of one server: the SQLite database, the session store, the relay and a
 * group of endpoints per service. The host calls the constructor, then Configure on the
 * application builder, then Map on the built application, and at last ListenAsync, which opens the
 * HTTP address. One Database, one SessionStore and one Allocations table are shared by the parts
 * that need them. Known start-up failures leave as CloudServerStartException with a one-line
 * message. The web application belongs to the caller, and Dispose here ends just the relay and the
 * database.
 */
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
    private readonly ConnectionGuard _connections;

    /// <summary>
    /// The order matters: the database comes first because the sessions, accounts, store and
    /// economy are built on it, and the relay comes before the endpoints that hand out its port.
    /// Steps that touch the disk or a data file run through Startup, so that a failure names what
    /// could not be used.
    /// </summary>
    public ServerCore(CloudServerOptions options)
    {
        _options = options;
        Faults = new FaultInjector(options.EnableFaultInjection);
        _connections = new ConnectionGuard(options.MaxConnectionsPerAddress);
        var dbPath = Path.GetFullPath(options.ResolveDatabasePath());
        _db = Startup($"the database {dbPath} cannot be opened", () => new Database(dbPath, options.MaxDatabaseBytes));
        try
        {
            // The id is read or created before the endpoints because AuthEndpoints takes it. This
            // is also the first read through a pooled read-only connection.
            var serverId = Startup($"the database {dbPath} cannot be used", () => ServerId(_db));
            _sessions = new SessionStore(_db, options);
            _auth = new AuthEndpoints(_db, _sessions, options, serverId);
            _store = new KeyValueEndpoints(_db, options);
            _economy = Startup("the economy configuration cannot be loaded", () => new EconomyEndpoints(_db, options));
            Lobbies = new LobbyEndpoints(options);
            // The relay and its HTTP endpoints must get this same instance, so that both work on
            // one set of allocations.
            Allocations = new Allocations(options);
            _misc = Startup("the remote configuration cannot be loaded", () => new MiscEndpoints(options));
            var contentDirectory = Path.GetFullPath(options.ResolveContentDirectory());
            _content = Startup($"the content directory {contentDirectory} cannot be used", () => new ContentEndpoints(contentDirectory));
            _relay = new RelayService(Allocations, options);
            // The port is the one the relay reports after it is built, while the address comes
            // from the options, since the address clients reach may differ from the bound one.
            RelayEndPoint = new System.Net.IPEndPoint(options.ResolveRelayPublicAddress(), _relay.EndPoint.Port);
            _relayApi = new RelayEndpoints(Allocations, _relay.EndPoint, options.ResolveRelayPublicAddress());
        }
        catch
        {
            // A constructor that throws gives the caller nothing to dispose, so the database file
            // has to be released here.
            _db.Dispose();
            throw;
        }
    }

    /// <summary>Turns what the disk or a data file can do wrong at start into one clear line.</summary>
    private static T Startup<T>(string what, Func<T> step)
    {
        // Just the listed kinds of exception are reworded. Among them, InvalidOperationException
        // covers a database schema newer than the server, and InvalidDataException a remote
        // configuration that is not an object. Anything else passes through unchanged with its own
        // type and stack.
        try
        {
            return step();
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException
                                      or InvalidDataException or System.Text.Json.JsonException or InvalidOperationException)
        {
            throw new CloudServerStartException($"{what}: {Reason(e)}", e);
        }
    }

    /// <summary>Starts the web server; an address it cannot open (in use, not this machine's, malformed) is one clear line.</summary>
    public static async Task ListenAsync(WebApplication app, string addresses, CancellationToken cancellationToken = default)
    {
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException or FormatException or UriFormatException)
        {
            // An empty address string leaves the address out of the message instead of ending the
            // phrase with a blank.
            var where = addresses.Length > 0 ? "the HTTP address " + addresses : "the HTTP address";
            throw new CloudServerStartException($"{where} cannot be opened: {Reason(e)}", e);
        }
    }

    private static string Reason(Exception e)
    {
        // the web server wraps the socket's own words ("Address already in use") in a sentence of its own
        if (e is IOException { InnerException: IOException inner }) e = inner;
        // By now e may be the inner exception, so its own message is used and not the wrapper's.
        // SQLite errors go through SqliteReason first.
        var text = e is Microsoft.Data.Sqlite.SqliteException sql ? SqliteReason(sql) : e.Message;
        // The text ends up after "what: ", so it is cut to one line and loses its closing full
        // stop: "Address already in use." becomes "Address already in use".
        return RequestContext.FirstLine(text).Trim().TrimEnd('.');
    }

    /// <summary>
    /// Code 13 can come from the page limit that Database sets, not just from a full disk, so the
    /// text names both.
    /// </summary>
    private static string SqliteReason(Microsoft.Data.Sqlite.SqliteException e) => e.SqliteErrorCode switch
    {
        11 or 26 => "it is not a database, or it is damaged",
        13 => "the disk, or the database's size limit, is full",
        _ => e.Message,
    };

    public FaultInjector Faults { get; }
    public LobbyEndpoints Lobbies { get; }
    public Allocations Allocations { get; }
    public System.Net.IPEndPoint RelayEndPoint { get; }
    public string DatabasePath => _db.FilePath;

    /// <summary>
    /// Returns the id kept in the database, creating it on first use, so it stays the same across
    /// restarts as long as the file is kept.
    /// </summary>
    private static string ServerId(Database db)
    {
        var id = db.Read(c => (string?)Database.Scalar(c, "SELECT value FROM server_info WHERE key = 'server_id'"));
        if (id is not null) return id;
        // Blocks because a constructor cannot await. OR IGNORE leaves a row that is already there
        // untouched, and the read below then returns whichever id was stored, not necessarily the
        // one made here.
        db.WriteAsync((c, tx) => Database.Execute(c, "INSERT OR IGNORE INTO server_info(key, value) VALUES ('server_id', $v)", tx, ("$v", Ids.New()))).GetAwaiter().GetResult();
        return db.Read(c => (string)Database.Scalar(c, "SELECT value FROM server_info WHERE key = 'server_id'")!);
    }

    /// <summary>
    /// Must run before the application is built, because Kestrel's limits and the logging providers
    /// are fixed by then.
    /// </summary>
    public void Configure(WebApplicationBuilder builder)
    {
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Api.DrainLimit(_options.MaxRequestBodyBytes);
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            // each connection may hold a request body in memory, so their number bounds the memory requests take
            k.Limits.MaxConcurrentConnections = 1024;
            k.ConfigureEndpointDefaults(listen =>
            {
                // HTTP/1 handles one request at a time on a connection, which is what lets the
                // connection limit above also bound the request bodies held at once.
                listen.Protocols = Microsoft.AspNetCore.Server.Kestrel.Core.HttpProtocols.Http1;
                // Runs for a connection before any HTTP is read from it. The one guard is shared
                // by all endpoints, so its count per address covers the whole server.
                listen.Use(_connections.Wrap);
            });
        });
        if (!_options.LogToConsole) builder.Logging.ClearProviders();
        else builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
        });
        // Comes after ClearProviders, which would otherwise remove this provider too.
        if (_options.LoggerProvider is { } provider) builder.Logging.AddProvider(provider);
        // a start that fails is reported once, in one line, by whoever started the server
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        // request lines carry no secrets (tokens travel in headers, codes in bodies), but keep the log short anyway
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
    }

    public void Map(WebApplication app)
    {
        // The relay was built before any logger factory existed, so its log is attached here.
        _relay.Log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("CloudServer.Relay");
        // Middleware runs in the order it is added, so this one wraps the body limit and the
        // endpoints, and a ServiceError they let through arrives here.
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
        // Without fault injection these routes are not mapped at all.
        if (Faults.Enabled) MapFaults(app);
    }

    /// <summary>
    /// These handlers are mapped without api.Op, so they need no session, and their errors go to
    /// the error middleware.
    /// </summary>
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
            // Absent values are null and pass these patterns. A delay of 0 or 60000 is accepted
            // and 60001 is not; a count of 0 is refused.
            if (body.DelayMs is < 0 or > 60000 || body.Count is <= 0 || body.ThrottleBytesPerSecond is <= 0)
                throw ServiceError.Invalid("delayMs 0..60000, count and throttleBytesPerSecond positive");
            // A hold is set up by its own call and returns early, so no FaultRule is made for it.
            // A false or absent value goes on to the rule below.
            if (body.Hold == true)
            {
                if (kind is not null || body.DelayMs is not null || body.ThrottleBytesPerSecond is not null)
                    throw ServiceError.Invalid("a hold takes a count only");
                Faults.Hold(op, body.Count);
                http.Response.StatusCode = 204;
                return;
            }
            // An absent delay becomes zero. Kind, count and throttle stay null when they were not
            // given.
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
        // The relay stops before the database closes. Database.Dispose then waits for a write that
        // is still running.
        _relay?.Dispose();
        _db.Dispose();
    }

    private sealed record FaultRequest(string? Kind, string? Message, int? DelayMs, int? Count, int? ThrottleBytesPerSecond, bool? Hold);
}
