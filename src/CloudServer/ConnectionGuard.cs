using System.Buffers;
using System.Globalization;
using System.IO.Pipelines;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace CloudServer;

/// <summary>
/// Sits under the HTTP server on every connection: caps the connections one address may hold open, and gives the
/// answers the web server writes on its own (a request line, address or header block it refuses before any route
/// runs) the same JSON error body as every other answer.
/// </summary>
internal sealed class ConnectionGuard(int maxPerAddress)
{
    private readonly Dictionary<string, int> _open = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address.ToString() ?? "";
        int count;
        lock (_lock)
        {
            count = _open.GetValueOrDefault(address) + 1;
            _open[address] = count;
        }
        try
        {
            if (count > maxPerAddress)
            {
                var output = connection.Transport.Output;
                output.Write(OwnAnswerWriter.Answer(429, "Too Many Requests", "too many connections from this address"));
                await output.FlushAsync(connection.ConnectionClosed);
                return;
            }
            var transport = connection.Transport;
            connection.Transport = new Duplex(transport.Input, new OwnAnswerWriter(transport.Output));
            await next(connection);
        }
        finally
        {
            lock (_lock)
            {
                if (--_open[address] == 0) _open.Remove(address);
            }
        }
    };

    private sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }
}

/// <summary>
/// Passes the connection's output through, flush by flush. A flush that is exactly the header block of a refusal
/// the web server wrote itself (an error status, no body, the connection closing) gets a JSON error body added.
/// </summary>
internal sealed class OwnAnswerWriter(PipeWriter inner) : PipeWriter
{
    private const int KeepCapacity = 64 * 1024;
    private ArrayBufferWriter<byte> _pending = new(4096);

    public override void Advance(int bytes) => _pending.Advance(bytes);
    public override Memory<byte> GetMemory(int sizeHint = 0) => _pending.GetMemory(sizeHint);
    public override Span<byte> GetSpan(int sizeHint = 0) => _pending.GetSpan(sizeHint);
    public override bool CanGetUnflushedBytes => true;
    public override long UnflushedBytes => _pending.WrittenCount;
    public override void CancelPendingFlush() => inner.CancelPendingFlush();

    public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
    {
        Push();
        return inner.FlushAsync(cancellationToken);
    }

    public override void Complete(Exception? exception = null)
    {
        Push();
        inner.Complete(exception);
    }

    public override ValueTask CompleteAsync(Exception? exception = null)
    {
        Push();
        return inner.CompleteAsync(exception);
    }

    private void Push()
    {
        var written = _pending.WrittenSpan;
        if (written.IsEmpty) return;
        if (Rewrite(written) is { } answer) inner.Write(answer);
        else inner.Write(written);
        if (_pending.Capacity > KeepCapacity) _pending = new ArrayBufferWriter<byte>(4096);
        else _pending.ResetWrittenCount();
    }

    /// <summary>The refusal with a JSON body, or null when these bytes are anything else.</summary>
    internal static byte[]? Rewrite(ReadOnlySpan<byte> bytes)
    {
        // "HTTP/1.1 431 Request Header Fields Too Large\r\n...\r\n\r\n" and nothing after the blank line
        if (bytes.Length > 4096 || !bytes.StartsWith("HTTP/1.1 "u8) || !bytes.EndsWith("\r\n\r\n"u8)) return null;
        var text = Encoding.ASCII.GetString(bytes);
        int headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (headEnd != text.Length - 4) return null;
        int lineEnd = text.IndexOf("\r\n", StringComparison.Ordinal);
        var statusLine = text[..lineEnd];
        if (statusLine.Length < 12 || !int.TryParse(statusLine.AsSpan(9, 3), NumberStyles.None, CultureInfo.InvariantCulture, out int status)
            || status < 400 || statusLine[12..].TrimStart() is not { Length: > 0 } reason)
            return null;
        var headers = text[(lineEnd + 2)..headEnd].Split("\r\n");
        if (!headers.Contains("Content-Length: 0", StringComparer.OrdinalIgnoreCase)
            || !headers.Contains("Connection: close", StringComparer.OrdinalIgnoreCase))
            return null;
        var rest = headers.Where(h => !h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)
                                      && !h.StartsWith("Connection:", StringComparison.OrdinalIgnoreCase));
        return Answer(status, reason, reason.ToLowerInvariant(), rest);
    }

    /// <summary>A whole answer that ends the connection: status, JSON error body of the status's kind.</summary>
    internal static byte[] Answer(int status, string reason, string message, IEnumerable<string>? headers = null)
    {
        var body = Api.ErrorJson(Api.KindOf(status), message);
        var head = new StringBuilder();
        head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {reason}\r\n");
        head.Append("Content-Type: application/json; charset=utf-8\r\n");
        head.Append(CultureInfo.InvariantCulture, $"Content-Length: {body.Length}\r\n");
        head.Append("Connection: close\r\n");
        foreach (var h in headers ?? []) head.Append(h).Append("\r\n");
        head.Append("\r\n");
        return [.. Encoding.ASCII.GetBytes(head.ToString()), .. body];
    }
}
