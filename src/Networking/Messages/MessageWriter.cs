/*
 * Builds a message in one array that is kept between uses. Each write claims its bytes through
 * Reserve, which grows the array when needed; Reset starts the next message, and Written shows the
 * current one.
 */
using System.Buffers.Binary;
using System.Text;

namespace Networking;

/// <summary>
/// Growable little-endian byte writer for our messages. Reused between sends, so it never holds on to a caller's data.
/// </summary>
public sealed class MessageWriter
{
    private byte[] _buffer;
    private int _length;

    /// <summary>
    /// The minimum of 16 also covers a zero or negative capacity.
    /// </summary>
    public MessageWriter(int capacity = 64) => _buffer = new byte[Math.Max(capacity, 16)];

    public int Length => _length;
    /// <summary>
    /// A view, not a copy: use it before the next Reset or write, which may overwrite or replace
    /// the array.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    public void Reset() => _length = 0;

    public void WriteByte(byte value) => Reserve(1)[0] = value;
    public void WriteBool(bool value) => Reserve(1)[0] = value ? (byte)1 : (byte)0;
    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);
    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);
    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);
    public void WriteUInt64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), value);
    public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);
    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>UTF-8 with a 16-bit byte count in front.</summary>
    public void WriteString(string value)
    {
        // The limit counts bytes, not characters, and is checked before anything is written, so a
        // refused string leaves the message unchanged.
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > ushort.MaxValue) throw new ArgumentException("string too long for a message", nameof(value));
        WriteUInt16((ushort)count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    private Span<byte> Reserve(int count)
    {
        // Doubles, or grows to the exact need if that is more: 60 bytes used of 64 plus 100 gives
        // max(128, 160) = 160.
        if (_length + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }
}
