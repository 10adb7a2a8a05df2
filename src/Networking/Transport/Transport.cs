using System.Net;
using System.Net.Sockets;
using Runtime;

namespace Networking;

/// <summary>
/// The network transport: sits on the networking manager's object and says how the next host or client start
/// reaches the other peers. Through the relay (relay data from the relay service), or directly over loopback for
/// tests of the networking layer on its own.
/// </summary>
public sealed class Transport : Component
{
    private enum Mode { None, Relay, Direct }

    private Mode _mode;
    private RelayServerData? _relay;
    private IPAddress _directAddress = IPAddress.Loopback;
    private int _directPort;
    private TransportConnection? _connection;
    private Action? _closedLocally;

    /// <summary>Relay data of a host allocation; the next host start goes through the relay.</summary>
    public void SetHostRelayData(string ipv4Address, int port, byte[] allocationIdBytes, byte[] key, byte[] connectionData,
        bool isSecure = false) =>
        SetRelayServerData(new RelayServerData(ipv4Address, port, allocationIdBytes, key, connectionData, null, isSecure));

    /// <summary>Relay data of a client allocation; the next client start goes through the relay.</summary>
    public void SetClientRelayData(string ipv4Address, int port, byte[] allocationIdBytes, byte[] key,
        byte[] connectionData, byte[] hostConnectionData, bool isSecure = false) =>
        SetRelayServerData(new RelayServerData(ipv4Address, port, allocationIdBytes, key, connectionData,
            hostConnectionData ?? throw new ArgumentNullException(nameof(hostConnectionData)), isSecure));

    public void SetRelayServerData(RelayServerData data)
    {
        _relay = data ?? throw new ArgumentNullException(nameof(data));
        _mode = Mode.Relay;
    }

    /// <summary>
    /// No relay: a host listens on this address and port (0 picks a free one, see <see cref="DirectListenPort"/>)
    /// and a client connects to it.
    /// </summary>
    public void SetDirectConnection(string address, int port)
    {
        if (!IPAddress.TryParse(address, out var ip) || ip.AddressFamily != AddressFamily.InterNetwork)
            throw new ArgumentException($"'{address}' is not an IPv4 address", nameof(address));
        if (port is < 0 or > ushort.MaxValue) throw new ArgumentOutOfRangeException(nameof(port));
        _directAddress = ip;
        _directPort = port;
        _mode = Mode.Direct;
    }

    /// <summary>The port a direct host is listening on, 0 when none is.</summary>
    public int DirectListenPort => _connection is { IsHost: true } c && _mode == Mode.Direct && !c.IsClosed ? c.LocalPort : 0;

    /// <summary>Closes the connection at once, ending the session of the networking manager that uses it.</summary>
    public void Shutdown()
    {
        if (_connection is null) return;
        var closed = _closedLocally;
        Close(deliverPending: false);
        closed?.Invoke();
    }

    protected override void OnDestroyed() => Close(deliverPending: false);

    /// <summary>Drops the connection without a word to anyone, as a crashed game would; the session ends here.</summary>
    internal void Abort()
    {
        var c = _connection;
        var closed = _closedLocally;
        _connection = null;
        _closedLocally = null;
        c?.Abort();
        closed?.Invoke();
    }

    internal TransportConnection Open(bool asHost, ITransportListener listener, LogSink log, Action closedLocally)
    {
        if (_connection is { IsClosed: false })
            throw new InvalidOperationException("the transport is already connected");
        void Write(NetLogLevel level, string message)
        {
            if (level == NetLogLevel.Error) log.Error(message);
            else if (level == NetLogLevel.Warning) log.Warning(message);
            else log.Info(message);
        }
        _connection = _mode switch
        {
            Mode.Relay => TransportConnection.ConnectToRelay(_relay!, asHost, listener, Write),
            Mode.Direct when asHost => TransportConnection.ListenDirect(_directAddress, _directPort, listener, Write),
            Mode.Direct => TransportConnection.ConnectDirect(_directAddress, _directPort, listener, Write),
            _ => throw new InvalidOperationException("the transport has neither relay data nor a direct address"),
        };
        _closedLocally = closedLocally;
        return _connection;
    }

    internal void Close(bool deliverPending)
    {
        var c = _connection;
        _connection = null;
        _closedLocally = null;
        c?.Shutdown(deliverPending);
    }
}
