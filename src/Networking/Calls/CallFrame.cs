namespace Networking;

/// <summary>
/// Layout of a call message: kind (1 byte), network object id (8), behaviour index on that object (2),
/// call identifier (4), then the arguments in order. All little-endian.
/// </summary>
internal readonly record struct CallFrame(byte Kind, ulong ObjectId, ushort BehaviourIndex, uint CallId)
{
    public const int HeaderLength = 1 + 8 + 2 + 4;

    public void Write(MessageWriter writer)
    {
        writer.WriteByte(Kind);
        writer.WriteUInt64(ObjectId);
        writer.WriteUInt16(BehaviourIndex);
        writer.WriteUInt32(CallId);
    }

    /// <summary>Reads the header after the kind byte, which the caller has already taken.</summary>
    public static CallFrame ReadAfterKind(byte kind, ref MessageReader reader) =>
        new(kind, reader.ReadUInt64(), reader.ReadUInt16(), reader.ReadUInt32());
}
