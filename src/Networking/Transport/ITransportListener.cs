namespace Networking;

internal enum NetLogLevel { Info, Warning, Error }

/// <summary>
/// What a transport connection reports, always from inside <see cref="TransportConnection.Poll"/> on the polling
/// thread. Peer ids: 0 is the host, clients count from 1.
/// </summary>
internal interface ITransportListener
{
    /// <summary>The connection is up: the host is reachable through the relay (or listening), a client has its id.</summary>
    void OnStarted(int localId);

    /// <summary>Host only: a client joined the session.</summary>
    void OnClientJoined(int clientId);

    /// <summary>Host only: a client left the session or was lost.</summary>
    void OnClientLeft(int clientId);

    /// <summary>A payload from a peer; the bytes are valid only during the call.</summary>
    void OnReceived(int senderId, ReadOnlySpan<byte> payload);

    /// <summary>The connection ended without a local shutdown: refused, lost, or the host left.</summary>
    void OnStopped(string reason);
}
