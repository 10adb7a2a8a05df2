/*
 * Measures messages sent between two LiteNetLib peers through the relay of an embedded cloud
 * server. Setup signs in two players, lets one create an allocation and the other join it by code,
 * then connects a host peer and a client peer with the resulting data. Both peers advance only
 * when the benchmark thread polls them: receive handlers run inside Poll, raise the Received
 * counter and, on the host, send the echo. The benchmarks therefore poll both sides in a loop
 * until a counter shows that the messages have arrived.
 */
using System.Net;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Cloud;
using CloudServer;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Bench.Cloud;

/// <summary>Round trip client → relay → host → relay → client, and client-to-host throughput, on loopback.</summary>
[Config(typeof(CloudBenchConfig))]
public class RelayBenchmarks
{
    private const int Burst = 1000;

    private string _dir = "";
    private CloudServerHost _server = null!;
    private Peer _host = null!, _client = null!;
    private readonly byte[] _payload = new byte[64];

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _dir = Path.Combine(Path.GetTempPath(), "relay-bench-" + Guid.NewGuid().ToString("N"));
        _server = await CloudServerHost.StartAsync(new CloudServerOptions { DatabasePath = Path.Combine(_dir, "cloud.db") });
        var hostPlayer = await SignInAsync("h");
        var guest = await SignInAsync("g");
        var allocation = await hostPlayer.Relay.CreateAllocationAsync(2);
        var join = await guest.Relay.JoinAllocationAsync(await hostPlayer.Relay.GetJoinCodeAsync(allocation.AllocationId));

        // the host echoes every client message back to its sender
        _host = new Peer(allocation.RelayServer, 1, allocation, echo: true);
        // The host is welcomed before the client connects, so the client's first message has a
        // host to go to.
        _host.WaitWelcome();
        _client = new Peer(join.RelayServer, 2, join, echo: false);
        _client.WaitWelcome();
        // The cloud clients were needed only to obtain the allocation and join data; the peers
        // hold their own connections from here on.
        hostPlayer.Dispose();
        guest.Dispose();
    }

    /// <summary>
    /// Reads _server, so the server must be started first. The name gives each player a separate
    /// cache directory.
    /// </summary>
    private async Task<CloudServices> SignInAsync(string name)
    {
        var c = new CloudServices(new CloudOptions(_server.BaseAddress) { CacheDirectory = Path.Combine(_dir, name) });
        await c.InitializeAsync();
        await c.Authentication.SignInAnonymouslyAsync();
        return c;
    }

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        _client.Dispose();
        _host.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark]
    public void RoundTrip()
    {
        long before = _client.Received;
        _client.Send(0, _payload, DeliveryMethod.Unreliable);
        // Spins without sleeping, which would add to the measured time. The host must be polled
        // too, because its echo is sent from its receive handler.
        while (_client.Received == before)
        {
            _host.Poll();
            _client.Poll();
        }
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    public void ClientToHostThroughput()
    {
        // The counter is never reset, so the goal is relative: with 5000 already received, the
        // loop ends at 6000.
        long target = _host.Received + Burst;
        // Without this the host would answer all 1000 messages and the replies would be part of
        // the measurement.
        _host.EchoOn = false;
        // Flushes after every 32nd message, at i = 31, 63 and so on up to 991; the Flush after the
        // loop pushes out the last eight. Reliable delivery matters because the wait below counts
        // every message.
        for (int i = 0; i < Burst; i++) _client.Send(0, _payload, DeliveryMethod.ReliableOrdered, flush: (i & 31) == 31);
        _client.Flush();
        while (_host.Received < target)
        {
            _client.Poll();
            _host.Poll();
        }
        _host.EchoOn = true;
    }

    /// <summary>A relay peer polled on the benchmark thread (docs/relay-protocol.md).</summary>
    private sealed class Peer : IDisposable
    {
        private readonly NetManager _net;
        private readonly NetPeer _relay;
        private readonly NetDataWriter _w = new();
        /// <summary>
        /// Stays negative until the relay's welcome (op 1) brings an id, which is what WaitWelcome
        /// waits for.
        /// </summary>
        private int _id = -1;
        public long Received;
        public bool EchoOn;

        public Peer(RelayServerEndpoint relay, byte role, RelayAllocation a, bool echo)
        {
            EchoOn = echo;
            var listener = new EventBasedNetListener();
            listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
            {
                byte op = reader.GetByte();
                // Handled before the GetInt below, because what follows this op is the raw nonce
                // and not an integer.
                if (op == 5)
                {
                    // the relay seats a peer once it proves the key over the relay's nonce
                    var answer = new NetDataWriter();
                    answer.Put((byte)6);
                    // The hash covers nonce, allocation id, connection data and role in that
                    // order; the connect request hashes the same fields without the nonce. The key
                    // itself is not put in either message.
                    answer.Put(HMACSHA256.HashData(a.Key, (byte[])[.. reader.GetRemainingBytes(), .. a.AllocationIdBytes, .. a.ConnectionData, role]));
                    peer.Send(answer, DeliveryMethod.ReliableOrdered);
                    return;
                }
                int value = reader.GetInt();
                if (op == 1) _id = value;
                else if (op == 4)
                {
                    Received++;
                    // The integer of an incoming message names its sender, so it serves as the
                    // target of the echo. Send copies the payload into its writer before the
                    // handler returns and AutoRecycle reclaims the packet.
                    if (EchoOn) Send(value, reader.GetRemainingBytesSpan(), method);
                }
            };
            _net = new NetManager(listener) { IPv6Enabled = false, AutoRecycle = true };
            _net.Start();
            var connect = new NetDataWriter();
            connect.Put("relay-v2");
            connect.Put(role);
            connect.Put(a.AllocationIdBytes);
            connect.Put(a.ConnectionData);
            connect.Put(HMACSHA256.HashData(a.Key, (byte[])[.. a.AllocationIdBytes, .. a.ConnectionData, role]));
            _relay = _net.Connect(new IPEndPoint(IPAddress.Parse(relay.IpV4), relay.Port), connect);
        }

        public void WaitWelcome()
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (_id < 0)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("no welcome from the relay");
                Poll();
                Thread.Sleep(1);
            }
        }

        public void Poll() => _net.PollEvents();

        public void Send(int target, ReadOnlySpan<byte> payload, DeliveryMethod method, bool flush = true)
        {
            // One writer is reused for every message, which avoids an allocation per send but ties
            // Send to one thread at a time.
            _w.Reset();
            _w.Put((byte)4);
            _w.Put(target);
            _w.Put(payload);
            _relay.Send(_w, method);
            if (flush) _net.TriggerUpdate();
        }

        public void Flush() => _net.TriggerUpdate();

        public void Dispose() => _net.Stop();
    }
}
