/*
 * Turns log calls into timestamped lines for the console and an optional file, and keeps recent
 * entries in memory for queries. Calls on Log pick the current runtime's sink, or a console-only
 * fallback, and reach LogSink.Write, which stores and prints under one lock and then raises Logged
 * outside it. The same lock guards reading and clearing the entries, and disposal.
 */
using System.Globalization;

namespace Runtime;

/// <summary>
/// Order matters: LogSink.Write sends levels from Error upward to the error stream.
/// </summary>
public enum LogLevel { Info, Warning, Error, Exception }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc)
{
    public override string ToString() => $"[{Level.ToString().ToLowerInvariant()}] {Message}";
}

/// <summary>The log of one runtime: console, an optional file, and the recent entries in memory for tests.</summary>
public sealed class LogSink : IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = new();
    private readonly StreamWriter? _file;
    private readonly bool _console;
    private const int MaxEntries = 20000;

    public static readonly LogSink Fallback = new(null, console: true);

    public LogSink(string? filePath, bool console)
    {
        _console = console;
        if (filePath is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                // Append keeps earlier contents, and AutoFlush pushes each line out without
                // waiting for Dispose. If opening fails with an I/O or access error, _file stays
                // null and logging goes on without it.
                _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
                {
                    AutoFlush = true,
                };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warning] Log file '{filePath}' unavailable: {e.Message}");
            }
        }
    }

    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public event Action<LogEntry>? Logged;

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            // Copies under the lock, so a caller can enumerate the result while other threads keep
            // logging.
            lock (_gate) return _entries.ToArray();
        }
    }

    public bool Contains(string message, LogLevel? level = null)
    {
        lock (_gate)
        {
            foreach (var e in _entries)
            {
                if (e.Message == message && (level is null || e.Level == level)) return true;
            }
        }
        return false;
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);
    public void Exception(Exception e) => Write(LogLevel.Exception, $"{e.GetType().Name}: {e.Message}", e);

    private void Write(LogLevel level, string message, Exception? e = null)
    {
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        string line = string.Create(CultureInfo.InvariantCulture,
            $"{entry.TimeUtc:yyyy-MM-ddTHH:mm:ss.fffZ} [{level.ToString().ToLowerInvariant()}] {message}");
        // StackTrace is null for an exception that was never thrown. The trace goes only to the
        // printed line; the stored entry keeps type and message.
        if (e?.StackTrace is { } st) line += Environment.NewLine + st;
        lock (_gate)
        {
            _entries.Add(entry);
            // Trims in blocks: the 20001st entry drops the oldest 5000, leaving 15001, so removal
            // from the list's front, which shifts the rest, stays rare.
            if (_entries.Count > MaxEntries) _entries.RemoveRange(0, MaxEntries / 4);
            if (_console)
            {
                if (level >= LogLevel.Error) Console.Error.WriteLine(line);
                else Console.Out.WriteLine(line);
            }
            // A late entry from a pool thread after the game closed still reaches the console.
            if (!_closed) _file?.WriteLine(line);
        }
        // Raised after the lock is released, so a slow handler doesn't hold up other threads'
        // logging.
        Logged?.Invoke(entry);
    }

    /// <summary>
    /// Set under the lock by Dispose; Write checks it there too, since writing to a disposed
    /// StreamWriter throws.
    /// </summary>
    private bool _closed;

    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            _file?.Dispose();
        }
    }
}

/// <summary>Logging for game code, to the current runtime's log.</summary>
public static class Log
{
    private static LogSink Sink => GameRuntime.TryCurrent?.Log ?? LogSink.Fallback;

    public static void Info(string message) => Sink.Info(message);
    public static void Info(object? value) => Sink.Info(Text.Of(value));
    public static void Warning(string message) => Sink.Warning(message);
    public static void Error(string message) => Sink.Error(message);
    public static void Error(object? value) => Sink.Error(Text.Of(value));
    public static void Exception(Exception e) => Sink.Exception(e);

    /// <summary>A formatted entry, "{0}"-style, with invariant formatting.</summary>
    public static void InfoFormat(string format, params object?[] args) =>
        Sink.Info(string.Format(CultureInfo.InvariantCulture, format, args));
}

/// <summary>Text forms with the invariant culture.</summary>
public static class Text
{
    /// <summary>
    /// IFormattable is tested before the plain ToString, so 1.5 reads "1.5" even where the system
    /// culture writes a comma.
    /// </summary>
    public static string Of(object? value) => value switch
    {
        null => "Null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    public static string Format(string format, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);
}
