using System.Security.Cryptography;
using LiteNetLib.Utils;

namespace Networking;

/// <summary>Constants and framing of the relay's wire contract (docs/relay-protocol.md).</summary>
internal static class RelayProtocol
{
    public const string Magic = "relay-v2";
    public const byte RoleHost = 1;
    public const byte RoleClient = 2;

    public const byte OpWelcome = 1;
    public const byte OpClientJoined = 2;
    public const byte OpClientLeft = 3;
    public const byte OpData = 4;
    public const byte OpChallenge = 5;
    public const byte OpProof = 6;

    public const int NonceLength = 32;
    public const int ProofLength = 32;

    /// <summary>Target id meaning "every client" in a Data message from the host.</summary>
    public const int AllClients = -1;
    public const int HostId = 0;

    /// <summary>Op byte plus the int32 peer id in front of every payload.</summary>
    public const int DataHeaderLength = 5;

    public static void WriteConnectData(NetDataWriter writer, RelayServerData relay, byte role)
    {
        writer.Put(Magic);
        writer.Put(role);
        writer.Put(relay.AllocationId);
        writer.Put(relay.ConnectionData);
        Span<byte> proof = stackalloc byte[ProofLength];
        ComputeProof(relay, [], role, proof);
        writer.Put(proof);
    }

    /// <summary>
    /// The answer to the relay's challenge: [Proof][proof over the nonce]. Only a holder of the key can make it, so a
    /// recorded connect request gets no seat.
    /// </summary>
    public static void WriteChallengeAnswer(NetDataWriter writer, RelayServerData relay, byte role, ReadOnlySpan<byte> nonce)
    {
        Span<byte> proof = stackalloc byte[ProofLength];
        ComputeProof(relay, nonce, role, proof);
        writer.Put(OpProof);
        writer.Put(proof);
    }

    /// <summary>HMAC-SHA256 keyed with the allocation key over nonce (none in the connect request), allocation id,
    /// connection data and role.</summary>
    private static void ComputeProof(RelayServerData relay, ReadOnlySpan<byte> nonce, byte role, Span<byte> proof)
    {
        Span<byte> message = stackalloc byte[nonce.Length + relay.AllocationId.Length + relay.ConnectionData.Length + 1];
        nonce.CopyTo(message);
        relay.AllocationId.CopyTo(message[nonce.Length..]);
        relay.ConnectionData.CopyTo(message[(nonce.Length + relay.AllocationId.Length)..]);
        message[^1] = role;
        HMACSHA256.HashData(relay.Key, message, proof);
    }
}
