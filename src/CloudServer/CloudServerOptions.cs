using System.Net;

namespace CloudServer;

/// <summary>Settings of one cloud server. Every field has a default that suits the embedded server.</summary>
public sealed class CloudServerOptions
{
    /// <summary>SQLite file. Default: the user's data directory, folder "ThrottleRidge", file "cloud.db".</summary>
    public string? DatabasePath { get; set; }

    /// <summary>Address the HTTP side listens on (loopback unless you open it on purpose).</summary>
    public IPAddress HttpAddress { get; set; } = IPAddress.Loopback;

    /// <summary>HTTP port; 0 picks a free one. Ignored by the standalone program when --urls is given.</summary>
    public int HttpPort { get; set; }

    /// <summary>Address the UDP relay binds to.</summary>
    public IPAddress RelayAddress { get; set; } = IPAddress.Loopback;

    /// <summary>UDP relay port; 0 picks a free one.</summary>
    public int RelayPort { get; set; }

    /// <summary>IPv4 address handed to players in relay allocations; default: the bind address (loopback when bound to any).</summary>
    public IPAddress? RelayPublicAddress { get; set; }

    /// <summary>Folder of the downloadable content (catalog.json and bundles); seeded with placeholders when empty.
    /// Default: "content" beside the database.</summary>
    public string? ContentDirectory { get; set; }

    /// <summary>Economy configuration read on first start; default: the file shipped with the server.</summary>
    public string? EconomyFile { get; set; }

    /// <summary>Remote configuration document; default: the file shipped with the server.</summary>
    public string? RemoteConfigFile { get; set; }

    public TimeSpan LobbyExpiry { get; set; } = TimeSpan.FromSeconds(30);
    public TimeSpan AccessCodeLifetime { get; set; } = TimeSpan.FromMinutes(5);
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Host allocations whose host never connects are dropped after this long.</summary>
    public TimeSpan AllocationTimeout { get; set; } = TimeSpan.FromMinutes(2);

    public int StoreMaxKeyLength { get; set; } = 255;
    public int StoreMaxValueBytes { get; set; } = 64 * 1024;
    public int StoreMaxKeysPerPlayer { get; set; } = 200;
    public int StoreMaxKeysPerRequest { get; set; } = 20;

    /// <summary>Per-player writes allowed in one <see cref="StoreWriteWindow"/> (a token bucket refilled over the window).</summary>
    public int StoreWritesPerWindow { get; set; } = 30;
    public TimeSpan StoreWriteWindow { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxRequestBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>Sign-ins (anonymous, with an access code) and platform account and access-code requests allowed from
    /// one network address per minute; every one of them writes to the database.</summary>
    public int SignInsPerAddressPerMinute { get; set; } = 30;

    /// <summary>Live lobbies one player may host at once.</summary>
    public int MaxLobbiesPerPlayer { get; set; } = 3;

    /// <summary>Live lobbies on the whole server.</summary>
    public int MaxLobbies { get; set; } = 1000;

    /// <summary>Live relay allocations (host and client) one player may hold at once.</summary>
    public int MaxAllocationsPerPlayer { get; set; } = 5;

    /// <summary>Live relay allocations on the whole server.</summary>
    public int MaxAllocations { get; set; } = 2000;

    /// <summary>Open HTTP connections from one network address; more are closed at once.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 64;

    /// <summary>Largest size of the database file; writes beyond it are refused as "storage full".</summary>
    public long MaxDatabaseBytes { get; set; } = 1L << 30;

    /// <summary>The relay writes at most one line per interval about the datagrams it dropped.</summary>
    public TimeSpan RelayDropSummaryInterval { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>How long a relay connection has to answer the relay's challenge before it is dropped.</summary>
    public TimeSpan RelayChallengeTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>For tests only: lets /v1/test/faults (and <see cref="CloudServerHost.Faults"/>) inject errors and delays.</summary>
    public bool EnableFaultInjection { get; set; }

    /// <summary>Write the server's own log to the console (the standalone program does; the embedded one stays quiet).</summary>
    public bool LogToConsole { get; set; }

    /// <summary>Where else the server's log goes (the embedding game's log, a test's recorder).</summary>
    public ILoggerProvider? LoggerProvider { get; set; }

    /// <summary>Clock of expiries and rate limits; tests pass their own.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    internal string ResolveDatabasePath()
        => DatabasePath ?? Path.Combine(DefaultDataDirectory(), "cloud.db");

    internal string ResolveContentDirectory()
        => ContentDirectory ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(ResolveDatabasePath()))!, "content");

    internal IPAddress ResolveRelayPublicAddress()
    {
        if (RelayPublicAddress is not null) return RelayPublicAddress;
        return RelayAddress.Equals(IPAddress.Any) ? IPAddress.Loopback : RelayAddress;
    }

    /// <summary>The user's data directory for the game.</summary>
    public static string DefaultDataDirectory()
        => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "ThrottleRidge");
}
