using System.Net;
using System.Net.Sockets;

namespace Networking;

/// <summary>
/// What the relay service hands out for one allocation: where the relay listens and the credentials of this peer's
/// allocation. The key proves the allocation to the relay and never leaves this process.
/// </summary>
public sealed class RelayServerData
{
    public const int AllocationIdLength = 16;
    public const int ConnectionDataLength = 16;

    private readonly byte[] _allocationId;
    private readonly byte[] _key;
    private readonly byte[] _connectionData;
    private readonly byte[]? _hostConnectionData;

    public RelayServerData(string ipv4Address, int port, byte[] allocationIdBytes, byte[] key, byte[] connectionData,
        byte[]? hostConnectionData, bool isSecure)
    {
        ArgumentNullException.ThrowIfNull(ipv4Address);
        ArgumentNullException.ThrowIfNull(allocationIdBytes);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(connectionData);
        if (!IPAddress.TryParse(ipv4Address, out var address) || address.AddressFamily != AddressFamily.InterNetwork)
            throw new ArgumentException($"relay address '{ipv4Address}' is not an IPv4 address", nameof(ipv4Address));
        if (port is < 1 or > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(port), port, "relay port must be 1..65535");
        if (allocationIdBytes.Length != AllocationIdLength)
            throw new ArgumentException($"allocation id must be {AllocationIdLength} bytes", nameof(allocationIdBytes));
        if (key.Length == 0)
            throw new ArgumentException("relay key is empty", nameof(key));
        if (connectionData.Length != ConnectionDataLength)
            throw new ArgumentException($"connection data must be {ConnectionDataLength} bytes", nameof(connectionData));
        if (hostConnectionData is not null && hostConnectionData.Length != ConnectionDataLength)
            throw new ArgumentException($"host connection data must be {ConnectionDataLength} bytes", nameof(hostConnectionData));

        Address = address;
        Port = port;
        _allocationId = (byte[])allocationIdBytes.Clone();
        _key = (byte[])key.Clone();
        _connectionData = (byte[])connectionData.Clone();
        _hostConnectionData = (byte[]?)hostConnectionData?.Clone();
        IsSecure = isSecure;
    }

    public IPAddress Address { get; }
    public int Port { get; }
    public bool IsSecure { get; }
    public ReadOnlySpan<byte> AllocationId => _allocationId;
    public ReadOnlySpan<byte> ConnectionData => _connectionData;
    /// <summary>Set on a client's data only: the connection data of the host it joins.</summary>
    public ReadOnlySpan<byte> HostConnectionData => _hostConnectionData;
    public bool HasHostConnectionData => _hostConnectionData is not null;
    internal ReadOnlySpan<byte> Key => _key;

    // The key stays out of every text form, so it cannot end up in a log.
    public override string ToString() =>
        $"relay {Address}:{Port}, allocation {Convert.ToHexString(_allocationId)}{(IsSecure ? ", secure" : "")}";
}
