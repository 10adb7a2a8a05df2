/*
 * Runs transport connections inside a test and records what they report, so that assertions can
 * compare plain lists. A TestPeer pairs one connection with one listener, and its factories choose
 * relay or direct, host or client. Pump.Until polls the peers it is given and then checks a
 * condition, which is how a test waits for those lists to fill.
 */
using System.Diagnostics;
using System.Net;

namespace Networking.Tests.Support;

/// <summary>Writes down what a transport connection reports, in order.</summary>
internal sealed class RecordingListener : ITransportListener
{
    public readonly List<string> Events = [];
    public readonly List<(int Sender, byte[] Payload)> Received = [];
    public readonly List<string> Log = [];
    /// <summary>
    /// Null until the connection has started; a host starts with id 0, so test for null and not for
    /// zero.
    /// </summary>
    public int? StartedId;
    public string? StoppedReason;

    /// <summary>Each payload as "sender:hex".</summary>
    public IEnumerable<string> ReceivedText => Received.Select(r => $"{r.Sender}:{Convert.ToHexString(r.Payload)}");

    public void OnStarted(int localId) { StartedId = localId; Events.Add($"started {localId}"); }
    public void OnClientJoined(int clientId) => Events.Add($"joined {clientId}");
    public void OnClientLeft(int clientId) => Events.Add($"left {clientId}");
    /// <summary>
    /// The payload is copied because a span cannot be kept in a list after the call returns.
    /// </summary>
    public void OnReceived(int senderId, ReadOnlySpan<byte> payload) => Received.Add((senderId, payload.ToArray()));
    public void OnStopped(string reason) { StoppedReason = reason; Events.Add($"stopped {reason}"); }

    public void Write(NetLogLevel level, string message)
    {
        lock (Log) Log.Add($"{level}: {message}");
    }
}

/// <summary>One transport connection and what it reported.</summary>
internal sealed class TestPeer : IDisposable
{
    public readonly RecordingListener Listener = new();
    public readonly TransportConnection Connection;

    /// <summary>
    /// Field initialisers run before this body, so Listener already exists when the connection
    /// starts to report.
    /// </summary>
    private TestPeer(Func<RecordingListener, TransportConnection> start) => Connection = start(Listener);

    public static TestPeer RelayHost(RelayServerData relay) =>
        new(l => TransportConnection.ConnectToRelay(relay, asHost: true, l, l.Write));

    public static TestPeer RelayClient(RelayServerData relay) =>
        new(l => TransportConnection.ConnectToRelay(relay, asHost: false, l, l.Write));

    /// <summary>
    /// Port 0 lets the system pick a free port; clients then read it from Connection.LocalPort.
    /// </summary>
    public static TestPeer DirectHost() =>
        new(l => TransportConnection.ListenDirect(IPAddress.Loopback, 0, l, l.Write));

    public static TestPeer DirectClient(int port) =>
        new(l => TransportConnection.ConnectDirect(IPAddress.Loopback, port, l, l.Write));

    public void Dispose() => Connection.Dispose();
}

internal static class Pump
{
    public static readonly TimeSpan Default = TimeSpan.FromSeconds(5);

    /// <summary>Polls every peer until the condition holds or the time is up; returns whether it held.</summary>
    public static bool Until(Func<bool> condition, TimeSpan timeout, params TestPeer[] peers)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            foreach (var p in peers) p.Connection.Poll();
            // Checked after the poll and before the clock, so even a zero timeout gives one poll
            // and one check.
            if (condition()) return true;
            if (clock.Elapsed > timeout) return false;
            Thread.Sleep(1);
        }
    }

    public static bool Until(Func<bool> condition, params TestPeer[] peers) => Until(condition, Default, peers);
}
