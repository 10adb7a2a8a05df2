using System.Buffers.Binary;
using System.Text;

namespace Networking;

/// <summary>Thrown for bytes from the network that do not form a valid message.</summary>
public sealed class MalformedMessageException(string message) : Exception(message);

/// <summary>
/// Little-endian reader over bytes that came from the network. Every read checks the length first, so a short or
/// lying message ends in <see cref="MalformedMessageException"/>, never in an out-of-range read.
/// </summary>
public ref struct MessageReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    public MessageReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    public readonly int Remaining => _data.Length - _position;
    public readonly int Position => _position;

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool()
    {
        byte b = Take(1)[0];
        return b switch
        {
            0 => false,
            1 => true,
            _ => throw new MalformedMessageException($"bool byte {b} is neither 0 nor 1"),
        };
    }

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public string ReadString()
    {
        int count = ReadUInt16();
        try
        {
            return StrictUtf8.GetString(Take(count));
        }
        catch (DecoderFallbackException)
        {
            throw new MalformedMessageException("string is not valid UTF-8");
        }
    }

    public ReadOnlySpan<byte> ReadRest()
    {
        var rest = _data[_position..];
        _position = _data.Length;
        return rest;
    }

    /// <summary>A message must be used up exactly; trailing bytes mean the sender and we disagree on its layout.</summary>
    public readonly void ExpectEnd()
    {
        if (Remaining != 0) throw new MalformedMessageException($"{Remaining} unexpected trailing byte(s)");
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (Remaining < count)
            throw new MalformedMessageException($"message truncated: needed {count} byte(s) at {_position}, {Remaining} left");
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }
}
