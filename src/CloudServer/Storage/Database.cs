/*
 * Opens one SQLite file, brings its schema up to date and gives the other services Read and
 * WriteAsync to run their SQL in. Writes share a single connection and take turns through a
 * semaphore, while each read borrows a pooled read-only connection. The static helpers Command,
 * Execute and Scalar build parameterised commands for the callbacks passed to both. Dispose waits
 * for the current write, then empties both connection pools so that the file is released.
 */
using Microsoft.Data.Sqlite;

namespace CloudServer.Storage;

/// <summary>
/// The SQLite file: WAL, schema migrated at open. All writes go through one connection behind a gate, so
/// a write transaction never meets another writer (and purchases are serial per server); reads use pooled
/// connections and see the last committed state.
/// </summary>
internal sealed class Database : IDisposable
{
    // Each entry moves the schema one version up; never edit a shipped entry, append a new one.
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE server_info(key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE platform_accounts(
            id TEXT PRIMARY KEY, secret_hash BLOB NOT NULL, user_name TEXT NOT NULL, created INTEGER NOT NULL);
        CREATE TABLE access_codes(
            code_hash BLOB PRIMARY KEY, account_id TEXT NOT NULL REFERENCES platform_accounts(id),
            expires INTEGER NOT NULL);
        CREATE TABLE players(
            id TEXT PRIMARY KEY, created INTEGER NOT NULL,
            platform_account TEXT UNIQUE REFERENCES platform_accounts(id));
        CREATE TABLE sessions(
            token_hash BLOB PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players(id), expires INTEGER NOT NULL);
        CREATE TABLE kv(
            player_id TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, modified INTEGER NOT NULL,
            PRIMARY KEY(player_id, key)) WITHOUT ROWID;
        CREATE TABLE economy_config(id INTEGER PRIMARY KEY CHECK (id = 1), document TEXT NOT NULL);
        CREATE TABLE balances(
            player_id TEXT NOT NULL, currency_id TEXT NOT NULL, balance INTEGER NOT NULL CHECK (balance >= 0),
            modified INTEGER NOT NULL, PRIMARY KEY(player_id, currency_id)) WITHOUT ROWID;
        CREATE TABLE inventory(
            seq INTEGER PRIMARY KEY AUTOINCREMENT, instance_id TEXT NOT NULL UNIQUE, player_id TEXT NOT NULL,
            item_id TEXT NOT NULL, instance_data TEXT, created INTEGER NOT NULL);
        CREATE INDEX inventory_player ON inventory(player_id, seq);
        """,
        """
        CREATE INDEX sessions_expires ON sessions(expires);
        CREATE INDEX access_codes_expires ON access_codes(expires);
        """,
    ];

    /// <summary>The write-ahead log is cut back to this size after each checkpoint.</summary>
    public const long WalLimitBytes = 8L << 20;

    /// <summary>
    /// Differs from the writer's string just in its read-only mode. Pools are kept per connection
    /// string, so readers and the writer have separate pools.
    /// </summary>
    private readonly string _readConnectionString;
    private readonly SqliteConnection _writer;
    /// <summary>
    /// Guards _writer, which must not be used by two transactions at once.
    /// </summary>
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public Database(string path, long maxBytes = long.MaxValue)
    {
        var full = Path.GetFullPath(path);
        // Checked first because SQLite's own error for a folder would not say what is wrong.
        if (Directory.Exists(full)) throw new IOException("a folder is in its place");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 10,
        };
        _writer = new SqliteConnection(builder.ToString());
        try
        {
            _writer.Open();
            // Foreign keys, synchronous and the busy timeout hold per connection, so they are set
            // on the writer, the one connection that changes data. They come before Migrate
            // because foreign_keys has no effect inside a transaction.
            Execute(_writer, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000;");
            // the file stops growing at maxBytes (writes then fail as "full"), and the log shrinks back after checkpoints
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            long pageSize = Convert.ToInt64(Scalar(_writer, "PRAGMA page_size;"), inv);
            // With 4096-byte pages, a limit of 1 GiB gives 262144 pages. The default long.MaxValue
            // is cut to int.MaxValue, and a limit smaller than one page still gives 1.
            long maxPages = Math.Clamp(maxBytes / Math.Max(1, pageSize), 1, int.MaxValue);
            Execute(_writer, $"PRAGMA max_page_count={maxPages.ToString(inv)}; PRAGMA journal_size_limit={WalLimitBytes.ToString(inv)};");
            Migrate();
        }
        catch
        {
            _writer.Dispose();
            // Disposing a pooled connection just returns it to the pool, which keeps the file
            // open. ClearPool finds the pool by connection string, so a new, unopened connection
            // with the same string is enough.
            using (var w = new SqliteConnection(builder.ToString())) SqliteConnection.ClearPool(w);
            throw;
        }
        // Read-only mode cannot create the file, so this string is of use only now that the writer
        // has created and migrated it.
        builder.Mode = SqliteOpenMode.ReadOnly;
        _readConnectionString = builder.ToString();
        FilePath = full;
    }

    public string FilePath { get; }

    /// <summary>
    /// SQLite keeps user_version in the file's header, and it is 0 in a new database.
    /// </summary>
    public int SchemaVersion => Convert.ToInt32(Scalar(_writer, "PRAGMA user_version;"), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The version counts the entries already applied, so it is also the index of the next one. A
    /// new file at 0 runs entries 0 and 1 and ends at 2; a file at 1 runs just entry 1.
    /// </summary>
    private void Migrate()
    {
        int version = SchemaVersion;
        // A file written by a newer server is refused, since this one does not know its tables.
        if (version > Migrations.Length)
            throw new InvalidOperationException($"database schema {version} is newer than this server ({Migrations.Length})");
        for (int v = version; v < Migrations.Length; v++)
        {
            using var tx = _writer.BeginTransaction();
            Execute(_writer, Migrations[v], tx);
            // Set in the same transaction as the schema change, so an interrupted start leaves
            // both or neither, and the next start resumes at the right entry.
            Execute(_writer, $"PRAGMA user_version={v + 1};", tx);
            tx.Commit();
        }
    }

    /// <summary>Runs a read on its own pooled connection.</summary>
    public T Read<T>(Func<SqliteConnection, T> read)
    {
        // Disposing hands the connection back to the pool, so the callback must return finished
        // data and not an open reader or command.
        using var c = new SqliteConnection(_readConnectionString);
        c.Open();
        return read(c);
    }

    /// <summary>Runs a write transaction; it commits when the function returns and rolls back when it throws.</summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> write, CancellationToken ct = default)
    {
        // Waits outside the try, so a cancelled wait does not release a gate it never took.
        await _writeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            // The transaction is disposed at the end of the try block, before the gate opens. If
            // the callback throws, it is therefore rolled back before the next writer begins. The
            // callback is synchronous and must not call WriteAsync and wait for it, as the gate is
            // not reentrant.
            using var tx = _writer.BeginTransaction();
            var result = write(_writer, tx);
            tx.Commit();
            return result;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>
    /// The caller disposes the command and may change its parameter values to run it again. A null
    /// argument is bound as SQL NULL.
    /// </summary>
    public static SqliteCommand Command(SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public static int Execute(SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(c, sql, tx, args);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Null means either no row or a NULL value; the two cannot be told apart here.
    /// </summary>
    public static object? Scalar(SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(c, sql, tx, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public void Dispose()
    {
        // Lets a running write finish first. The gate is released at the end, so a later write
        // fails on the closed connection instead of waiting forever.
        _writeGate.Wait();
        try
        {
            var writerString = _writer.ConnectionString;
            _writer.Dispose();
            // let go of the file: pooled connections would keep it open after the server stops
            using (var w = new SqliteConnection(writerString)) SqliteConnection.ClearPool(w);
            using (var r = new SqliteConnection(_readConnectionString)) SqliteConnection.ClearPool(r);
        }
        finally
        {
            _writeGate.Release();
        }
    }
}
