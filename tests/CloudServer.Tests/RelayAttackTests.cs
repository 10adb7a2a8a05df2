/*
 * Checks that the relay holds its rules when connects are replayed, when a peer sends before it
 * has a seat, and when junk arrives in bulk. SeatedPairAsync first brings up a host and one
 * client, and the tests then add further peers and check that the genuine pair is unaffected.
 * Traffic is real UDP, so peers make progress only while RelayPeer.PumpUntil or PollEvents runs
 * their callbacks. RecordingLog is handed to the server as its logger provider, which lets the
 * junk test count log lines.
 */
using System.Net.Sockets;
using Cloud;
using LiteNetLib;
using LiteNetLib.Utils;
using Microsoft.Extensions.Logging;

namespace CloudServer.Tests;

/// <summary>Every line the server logs, kept for the test to read.</summary>
public sealed class RecordingLog : ILoggerProvider
{
    /// <summary>
    /// The list doubles as its own lock, because the server may log from other threads while the
    /// test reads.
    /// </summary>
    private readonly List<(LogLevel Level, string Category, string Text)> _lines = [];

    /// <summary>
    /// Returns a copy taken under the lock, so a caller can enumerate it while the server goes on
    /// logging.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Category, string Text)> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    /// <summary>
    /// Loggers write to the one shared list and tag lines with their category, by which a test can
    /// pick out the server's own lines.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(RecordingLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Debug and trace lines are left out, so they do not disturb a test that counts lines.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        /// <summary>
        /// An exception is appended after a newline, so a line without '\n' is one that carried no
        /// exception. The junk test relies on this.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            lock (log._lines) log._lines.Add((logLevel, category, formatter(state, exception) + (exception is null ? "" : "\n" + exception)));
        }
    }
}

/// <summary>The relay under replayed connects and floods of junk, through real UDP.</summary>
public sealed class RelayAttackTests
{
    /// <summary>A host and one client seated through the relay; <paramref name="onAnswer"/> sees the client's answer to its challenge.</summary>
    private static async Task<(JoinAllocation Join, RelayPeer HostPeer, RelayPeer Seated)> SeatedPairAsync(TestServer server,
        Action<byte[]>? onAnswer = null)
    {
        var hostPlayer = await server.PlayerAsync();
        var allocation = await hostPlayer.Relay.CreateAllocationAsync(4);
        var join = await (await server.PlayerAsync()).Relay.JoinAllocationAsync(await hostPlayer.Relay.GetJoinCodeAsync(allocation.AllocationId));
        // The host must be seated first, because the relay refuses a client with "host not
        // connected" until then.
        var host = new RelayPeer();
        host.Connect(allocation.RelayServer, RelayPeer.ConnectData(1, allocation.AllocationIdBytes, allocation.ConnectionData, allocation.Key), allocation.Key);
        await RelayPeer.PumpUntil(() => host.Id == 0, host);
        var seated = new RelayPeer();
        // Kept in a local because the answer to the challenge is computed over the same bytes that
        // were sent in the connect request.
        var data = RelayPeer.ConnectData(2, join.AllocationIdBytes, join.ConnectionData, join.Key);
        seated.Connect(join.RelayServer, data, nonce =>
        {
            var answer = RelayPeer.ChallengeAnswer(join.Key, data, nonce);
            onAnswer?.Invoke(answer);
            return answer;
        });
        // Waits for both sides, so that the host's Joined list already holds the client when a
        // test looks at it. The caller takes over both peers and must dispose them.
        await RelayPeer.PumpUntil(() => seated.Id == 1 && host.Joined.Count == 1, host, seated);
        return (join, host, seated);
    }

    [Fact]
    public async Task A_recorded_connect_replayed_from_elsewhere_never_takes_a_seat()
    {
        // The shortened timeout lets the relay give up on the silent peer well within the ten
        // seconds PumpUntil allows.
        await using var server = await TestServer.StartAsync(o => o.RelayChallengeTimeout = TimeSpan.FromSeconds(1));
        // everything the genuine client sent is recorded: its connect request and its answer to the challenge
        byte[]? recordedAnswer = null;
        var (join, host, seated) = await SeatedPairAsync(server, answer => recordedAnswer = answer);
        using var _h = host;
        using var _s = seated;
        // ConnectData has no random part, so the same inputs rebuild byte for byte what the
        // genuine client sent.
        var recorded = RelayPeer.ConnectData(2, join.AllocationIdBytes, join.ConnectionData, join.Key);
        using var replayer = new RelayPeer();
        // The recorded answer covers the nonce of the first challenge. This connection is given
        // another nonce, so the answer does not match and the reason is "bad proof". It cannot be
        // null here, since SeatedPairAsync returns only after the client has answered.
        replayer.Connect(join.RelayServer, recorded, _ => recordedAnswer!);
        using var silent = new RelayPeer();
        silent.Connect(join.RelayServer, recorded, key: null);
        await RelayPeer.PumpUntil(() => replayer.DisconnectReason is not null && silent.DisconnectReason is not null, host, replayer, silent);

        Assert.Equal("bad proof", replayer.DisconnectReason);
        Assert.Equal("no proof", silent.DisconnectReason);
        // Id stays -1 until the relay assigns a seat. One challenge apiece shows that both got
        // past the connect request and were stopped at the proof.
        Assert.Equal((-1, -1), (replayer.Id, silent.Id));
        Assert.Equal((1, 1), (replayer.Challenges, silent.Challenges));
        // the host heard of one client only, and that client still talks to it
        Assert.Equal([1], host.Joined);
        seated.Send(0, [7]);
        await RelayPeer.PumpUntil(() => host.Received.Count == 1, host, seated);
        Assert.Equal(1, host.Received[0].From);
    }

    [Fact]
    public async Task A_peer_that_is_not_yet_seated_cannot_send_through_the_relay()
    {
        await using var server = await TestServer.StartAsync();
        var (join, host, seated) = await SeatedPairAsync(server);
        using var _h = host;
        using var _s = seated;
        using var waiting = new RelayPeer();
        waiting.Connect(join.RelayServer, RelayPeer.ConnectData(2, join.AllocationIdBytes, join.ConnectionData, join.Key), key: null);
        // The challenge shows that the connection is open but not seated, which is the state under
        // test.
        await RelayPeer.PumpUntil(() => waiting.Challenges == 1, host, waiting);
        waiting.Send(0, [1, 2, 3]);
        // Nothing signals that a message was dropped, so the test gives it a fixed time to arrive
        // and then polls once.
        await Task.Delay(200);
        foreach (var p in new[] { host, seated, waiting }) p.Net.PollEvents();
        Assert.Empty(host.Received);
        Assert.Equal([1], host.Joined);
    }

    [Fact]
    public async Task Junk_datagrams_are_counted_in_one_summary_line_per_interval_and_the_pair_carries_on()
    {
        var log = new RecordingLog();
        await using var server = await TestServer.StartAsync(o =>
        {
            o.LoggerProvider = log;
            o.RelayDropSummaryInterval = TimeSpan.FromMilliseconds(400);
        });
        var (_, host, seated) = await SeatedPairAsync(server);
        using var _h = host;
        using var _s = seated;

        // Taken before the first refused connect, so the elapsed time covers the whole span in
        // which drops can be reported.
        var started = DateTime.UtcNow;
        // well-formed connects that cannot authenticate, before the junk fills the relay's socket
        int requests = 0;
        // A fresh Guid matches no allocation, so these connects are refused for that reason. They
        // run one after another, each until its refusal is heard, and resends are added to the
        // total afterwards.
        for (int i = 0; i < 20; i++)
        {
            using var stranger = new RelayPeer();
            stranger.Connect(new RelayServerEndpoint("127.0.0.1", server.Host.RelayEndPoint.Port),
                RelayPeer.ConnectData(2, Guid.NewGuid().ToByteArray(), new byte[16], new byte[32]), key: null);
            await RelayPeer.PumpUntil(() => stranger.DisconnectKind is not null, stranger);
            requests += stranger.ConnectRequests;
        }
        using var udp = new UdpClient();
        // The fixed seed gives the same junk on each run, in lengths of 1 to 199 bytes because the
        // upper bound is exclusive.
        var random = new Random(17);
        for (int i = 0; i < 3000; i++)
        {
            var junk = new byte[random.Next(1, 200)];
            random.NextBytes(junk);
            await udp.SendAsync(junk, server.Host.RelayEndPoint);
            // Short pauses give the relay time to empty its socket buffer, so that more of the
            // junk is read and counted.
            if (i % 500 == 0) await Task.Delay(5);
        }
        seated.Send(0, [42]);
        await RelayPeer.PumpUntil(() => host.Received.Count == 1, host, seated);
        // One second spans two summary intervals of 400 ms, so the last counts are written before
        // the log is read.
        await Task.Delay(1000);
        var elapsed = DateTime.UtcNow - started;

        var relayLines = log.Lines.Where(l => l.Category.StartsWith("CloudServer", StringComparison.Ordinal)).ToList();
        var summaries = relayLines.Where(l => l.Text.StartsWith("relay dropped ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(summaries);
        // An elapsed time of 2 s allows 2000 / 400 + 1 = 6 summaries; the extra one covers an
        // interval already running at the start.
        Assert.True(summaries.Count <= elapsed / TimeSpan.FromMilliseconds(400) + 1, string.Join("\n", summaries));
        // Equal counts mean that the server's own categories logged nothing but summaries, so no
        // drop got a line of its own.
        Assert.Equal(summaries.Count, relayLines.Count);
        Assert.All(summaries, l => Assert.Equal((LogLevel.Warning, false), (l.Level, l.Text.Contains('\n'))));
        // Adds up the number that follows the reason in each summary, since drops may be spread
        // over several intervals. A summary that does not mention the reason adds 0.
        long Counted(string reason) => summaries.Sum(l =>
        {
            var m = System.Text.RegularExpressions.Regex.Match(l.Text, reason + @" (\d+)");
            return m.Success ? long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
        });
        // Each request is refused and counted once. A stranger whose refusal came back before its own connect call
        // returned never heard it and asked again, which the relay refuses and counts again.
        Assert.True(requests >= 20, $"{requests} connect requests");
        Assert.Equal(requests, Counted("no such allocation"));
        // the library's own complaints about malformed datagrams went through our log, as counts
        Assert.True(Counted("unreadable datagram") > 1000, string.Join("\n", summaries));
        Assert.Equal([42], host.Received[0].Payload);
    }
}
