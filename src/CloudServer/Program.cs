/*
 * Runs the server as its own process, from settings to shutdown. Main calls Run, which layers the
 * command line over the other configuration, has ReadOptions turn the CloudServer section into
 * options, then configures, builds, maps and listens through ServerCore and blocks until shutdown.
 * A setting that raises a FormatException gives exit code 2, and a CloudServerStartException gives
 * that class's own code. Configure has to come before Build, while services can still be
 * registered.
 */
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace CloudServer;

/// <summary>The server on its own, for several players: see docs/cloud.md.</summary>
public static class ServerProgram
{
    /// <summary>
    /// Maps short switches to configuration keys, so "--relay-port 9000" lands in the key that
    /// ReadOptions sees as RelayPort. Each switch must begin with a dash or AddCommandLine throws.
    /// A setting with no entry, such as MaxLobbies, can still be given by its full key, as in
    /// --CloudServer:MaxLobbies=50.
    /// </summary>
    private static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--database"] = "CloudServer:DatabasePath",
        ["--relay-address"] = "CloudServer:RelayAddress",
        ["--relay-port"] = "CloudServer:RelayPort",
        ["--relay-public-address"] = "CloudServer:RelayPublicAddress",
        ["--content"] = "CloudServer:ContentDirectory",
        ["--economy"] = "CloudServer:EconomyFile",
        ["--remote-config"] = "CloudServer:RemoteConfigFile",
        ["--lobby-expiry-seconds"] = "CloudServer:LobbyExpirySeconds",
        ["--store-writes-per-window"] = "CloudServer:StoreWritesPerWindow",
        ["--store-write-window-seconds"] = "CloudServer:StoreWriteWindowSeconds",
        ["--sign-ins-per-minute"] = "CloudServer:SignInsPerAddressPerMinute",
        ["--max-database-mb"] = "CloudServer:MaxDatabaseMegabytes",
        ["--fault-injection"] = "CloudServer:EnableFaultInjection",
    };

    public const int DefaultHttpPort = 7780;
    public const int DefaultRelayPort = 7781;

    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (CloudServerStartException e)
        {
            Console.Error.WriteLine("CloudServer cannot start: " + e.Message);
            return CloudServerStartException.ExitCode;
        }
    }

    private static int Run(string[] args)
    {
        // The content root is the program's own folder, so settings files are looked for beside
        // the binaries whatever the working directory is.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // Added last, so a switch overrides the same key from a settings file or the environment.
        builder.Configuration.AddCommandLine(args, Switches);
        CloudServerOptions options;
        try
        {
            options = ReadOptions(builder.Configuration.GetSection("CloudServer"));
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("bad setting: " + e.Message);
            return 2;
        }
        options.LogToConsole = true;
        // With no address configured, HTTP binds to loopback and only this machine can reach it.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls($"http://127.0.0.1:{DefaultHttpPort.ToString(CultureInfo.InvariantCulture)}");

        using var core = new ServerCore(options);
        core.Configure(builder);
        var app = builder.Build();
        core.Map(app);
        ServerCore.ListenAsync(app, builder.Configuration["urls"] ?? builder.Configuration["ASPNETCORE_URLS"] ?? "").GetAwaiter().GetResult();
        // Read back after listening, because a URL with port 0 gets its real port only once the
        // socket is bound.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        Console.WriteLine($"CloudServer listening on {string.Join(' ', addresses)} relay udp {core.RelayEndPoint} database {core.DatabasePath}");
        app.WaitForShutdown();
        return 0;
    }

    internal static CloudServerOptions ReadOptions(IConfiguration c)
    {
        // Apart from RelayPort, an option whose key is missing or empty keeps the value
        // CloudServerOptions gave it.
        var o = new CloudServerOptions { RelayPort = DefaultRelayPort };
        if (c["DatabasePath"] is { Length: > 0 } db) o.DatabasePath = db;
        if (c["RelayAddress"] is { Length: > 0 } ra) o.RelayAddress = IPAddress.Parse(ra);
        // Zero lets the system pick a free port, which RelayService reads back from its socket.
        if (c["RelayPort"] is { Length: > 0 } rp) o.RelayPort = Int(rp, 0, 65535);
        if (c["RelayPublicAddress"] is { Length: > 0 } pa) o.RelayPublicAddress = IPAddress.Parse(pa);
        if (c["ContentDirectory"] is { Length: > 0 } cd) o.ContentDirectory = cd;
        if (c["EconomyFile"] is { Length: > 0 } ef) o.EconomyFile = ef;
        if (c["RemoteConfigFile"] is { Length: > 0 } rc) o.RemoteConfigFile = rc;
        if (c["LobbyExpirySeconds"] is { Length: > 0 } le) o.LobbyExpiry = TimeSpan.FromSeconds(Int(le, 1, 86400));
        if (c["StoreWritesPerWindow"] is { Length: > 0 } sw) o.StoreWritesPerWindow = Int(sw, 1, 1_000_000);
        if (c["StoreWriteWindowSeconds"] is { Length: > 0 } ww) o.StoreWriteWindow = TimeSpan.FromSeconds(Int(ww, 1, 86400));
        if (c["SignInsPerAddressPerMinute"] is { Length: > 0 } si) o.SignInsPerAddressPerMinute = Int(si, 1, 1_000_000);
        if (c["MaxLobbiesPerPlayer"] is { Length: > 0 } lp) o.MaxLobbiesPerPlayer = Int(lp, 1, 1000);
        if (c["MaxLobbies"] is { Length: > 0 } ml) o.MaxLobbies = Int(ml, 1, 1_000_000);
        if (c["MaxAllocationsPerPlayer"] is { Length: > 0 } ap) o.MaxAllocationsPerPlayer = Int(ap, 1, 1000);
        if (c["MaxAllocations"] is { Length: > 0 } ma) o.MaxAllocations = Int(ma, 1, 1_000_000);
        if (c["MaxConnectionsPerAddress"] is { Length: > 0 } mc) o.MaxConnectionsPerAddress = Int(mc, 1, 100_000);
        // The long factor prevents overflow: 2048 MB is 2,147,483,648 bytes, one more than an int
        // can hold.
        if (c["MaxDatabaseMegabytes"] is { Length: > 0 } mb) o.MaxDatabaseBytes = Int(mb, 1, 1_000_000) * 1024L * 1024;
        if (c["EnableFaultInjection"] is { Length: > 0 } fi) o.EnableFaultInjection = bool.Parse(fi);
        return o;
    }

    private static int Int(string text, int min, int max)
    {
        // Both bounds are inclusive: for 0..65535, 65535 passes and 65536 throws the
        // FormatException that Run reports.
        var v = int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (v < min || v > max) throw new FormatException($"{text} is outside {min}..{max}");
        return v;
    }
}
