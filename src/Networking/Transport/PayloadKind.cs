namespace Networking;

/// <summary>First byte of every payload carried through the transport.</summary>
internal static class PayloadKind
{
    public const byte SessionSync = 0x01;
    public const byte SceneLoad = 0x02;
    public const byte ServerCall = 0x10;
    public const byte ClientCall = 0x11;

    // The transport's own closing handshake; these never reach the layers above it.
    public const byte Closing = 0xF0;
    public const byte ClosingAck = 0xF1;
}
