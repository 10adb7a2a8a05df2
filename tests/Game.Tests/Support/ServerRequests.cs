using System.Diagnostics;

namespace Game.Tests.Support;

/// <summary>
/// Counts the HTTP requests of this process to one server that are under way, from the HTTP client's own
/// diagnostics: a rig that holds its frames while any is lets the server's answers take no game time, so a test can
/// bound game time around them however slowly a busy machine answers.
/// </summary>
internal sealed class ServerRequests : IDisposable, IObserver<DiagnosticListener>, IObserver<KeyValuePair<string, object?>>
{
    private readonly int _port;
    private readonly IDisposable _all;
    private readonly List<IDisposable> _subscriptions = [];
    private int _underWay;

    public ServerRequests(Uri server)
    {
        _port = server.Port;
        _all = DiagnosticListener.AllListeners.Subscribe(this);
    }

    public int UnderWay => Volatile.Read(ref _underWay);

    /// <summary>Waits, in real time, until no request to the server is under way; false when the ceiling passed first.</summary>
    public bool WaitUntilQuiet(TimeSpan ceiling) => SpinWait.SpinUntil(() => UnderWay == 0, ceiling);

    void IObserver<DiagnosticListener>.OnNext(DiagnosticListener listener)
    {
        if (listener.Name != "HttpHandlerDiagnosticListener") return;
        lock (_subscriptions) _subscriptions.Add(listener.Subscribe(this, (name, _, _) => name.StartsWith("System.Net.Http.HttpRequestOut", StringComparison.Ordinal)));
    }

    void IObserver<KeyValuePair<string, object?>>.OnNext(KeyValuePair<string, object?> e)
    {
        if (Request(e.Value)?.RequestUri is not { } uri || !uri.IsLoopback || uri.Port != _port) return;
        if (e.Key == "System.Net.Http.HttpRequestOut.Start") Interlocked.Increment(ref _underWay);
        else if (e.Key == "System.Net.Http.HttpRequestOut.Stop") Interlocked.Decrement(ref _underWay);
    }

    private static HttpRequestMessage? Request(object? payload) =>
        payload?.GetType().GetProperty("Request")?.GetValue(payload) as HttpRequestMessage;

    void IObserver<DiagnosticListener>.OnCompleted() { }
    void IObserver<DiagnosticListener>.OnError(Exception error) { }
    void IObserver<KeyValuePair<string, object?>>.OnCompleted() { }
    void IObserver<KeyValuePair<string, object?>>.OnError(Exception error) { }

    public void Dispose()
    {
        _all.Dispose();
        lock (_subscriptions)
        {
            foreach (var s in _subscriptions) s.Dispose();
            _subscriptions.Clear();
        }
    }
}
