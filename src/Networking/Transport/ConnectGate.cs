using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Networking;

/// <summary>
/// LiteNetLib sends the first connect request before it registers the peer that waits for the answer. An answer that
/// comes back in that gap (a busy machine, a fast relay on loopback) finds no peer: the library then tells the other
/// side that it does not know it, so the relay drops the accepted connection, and a refusal is never heard. While a
/// connect is under way, datagrams from its target are dropped instead; the library's resends get through once the
/// peer is registered.
/// </summary>
internal sealed class ConnectGate() : PacketLayerBase(0)
{
    private volatile IPEndPoint? _connecting;

    public NetPeer? Connect(IPEndPoint target, Func<NetPeer?> connect)
    {
        _connecting = target;
        try
        {
            return connect();
        }
        finally
        {
            _connecting = null;
        }
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (_connecting is { } target && target.Equals(endPoint)) length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}
