using System.Buffers;

namespace Networking;

/// <summary>
/// The buffers messages wait in between arriving (or being sent to oneself) and being handled. The shared pool keeps
/// only a few arrays of a size per thread, so a burst of messages waiting for the next frame would allocate; this one
/// keeps as many as a session buffers, so once running a message allocates nothing.
/// </summary>
internal static class MessageBuffers
{
    /// <summary>Largest message the pool keeps an array for; larger ones are rented and dropped as usual.</summary>
    public const int MaxPooledLength = 64 * 1024;

    /// <summary>Arrays kept per size: a frame's worth of messages of a busy session.</summary>
    public const int ArraysPerSize = 4096;

    public static readonly ArrayPool<byte> Pool = ArrayPool<byte>.Create(MaxPooledLength, ArraysPerSize);
}
