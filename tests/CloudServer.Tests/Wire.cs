using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace CloudServer.Tests;

/// <summary>Plain HTTP to a test server, as an outside client would send it: any method, body, framing and token.</summary>
public sealed class Wire(Uri baseAddress) : IDisposable
{
    // The client waits for the server's word on a body it announced (Expect: 100-continue) as long as the server
    // takes; after the handler's usual second it would start the upload anyway, and a busy server that refuses the
    // body meanwhile closes the connection under it.
    private readonly HttpClient _http = new(new SocketsHttpHandler { UseProxy = false, Expect100ContinueTimeout = TimeSpan.FromSeconds(60) })
    {
        BaseAddress = baseAddress,
    };

    public sealed record Answer(int Status, string Body)
    {
        /// <summary>The error kind of a refusal; fails when the body is not the server's JSON error shape.</summary>
        public string Kind
        {
            get
            {
                using var doc = JsonDocument.Parse(Body);
                var error = doc.RootElement.GetProperty("error");
                Assert.False(string.IsNullOrEmpty(error.GetProperty("message").GetString()), Body);
                return error.GetProperty("kind").GetString()!;
            }
        }

        public override string ToString() => $"{Status} {Body}";
    }

    /// <param name="chunked">Send the body without a length (chunked), instead of with one.</param>
    public Task<Answer> SendAsync(string method, string path, string? body = null, string? token = null, bool chunked = false)
        => SendBytesAsync(method, path, body is null ? null : Encoding.UTF8.GetBytes(body), token, chunked);

    public async Task<Answer> SendBytesAsync(string method, string path, byte[]? bytes, string? token = null, bool chunked = false)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        // lets the server refuse a huge body before it is sent, instead of racing the upload
        request.Headers.ExpectContinue = bytes is { Length: > 65536 };
        if (bytes is not null)
        {
            request.Content = chunked ? new UnsizedContent(bytes) : new ByteArrayContent(bytes);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        using var response = await _http.SendAsync(request);
        return new Answer((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Raw bytes on a fresh TCP connection; everything the server wrote until it closed or went quiet.</summary>
    public static async Task<string> RawAsync(Uri baseAddress, string request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, baseAddress.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var output = new MemoryStream();
        var buffer = new byte[16384];
        using var quiet = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer, quiet.Token)) > 0) output.Write(buffer, 0, n);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
        }
        return Encoding.ASCII.GetString(output.ToArray());
    }

    public void Dispose() => _http.Dispose();

    /// <summary>Content that does not tell its length, so the client sends it chunked.</summary>
    private sealed class UnsizedContent(byte[] bytes) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => stream.WriteAsync(bytes).AsTask();

        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
