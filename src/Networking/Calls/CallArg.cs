using System.Runtime.CompilerServices;

namespace Networking;

/// <summary>
/// Wire form of call arguments: little-endian, unsigned 64-bit ids in 8 bytes, bools in 1 byte (0 or 1),
/// 32-bit ints and floats in 4 bytes. The type tests fold away per instantiation, so nothing is boxed.
/// </summary>
internal static class CallArg
{
    public static bool IsSupported(Type t) =>
        t == typeof(ulong) || t == typeof(bool) || t == typeof(int) || t == typeof(float);

    public static void Write<T>(MessageWriter writer, T value)
    {
        if (typeof(T) == typeof(ulong)) writer.WriteUInt64(Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(bool)) writer.WriteBool(Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(int)) writer.WriteInt32(Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(float)) writer.WriteSingle(Unsafe.As<T, float>(ref value));
        else throw Unsupported(typeof(T));
    }

    public static T Read<T>(ref MessageReader reader)
    {
        if (typeof(T) == typeof(ulong)) { ulong v = reader.ReadUInt64(); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = reader.ReadBool(); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(int)) { int v = reader.ReadInt32(); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = reader.ReadSingle(); return Unsafe.As<float, T>(ref v); }
        throw Unsupported(typeof(T));
    }

    public static NotSupportedException Unsupported(Type t) =>
        new($"network call arguments of type {t.Name} are not supported (ulong, bool, int, float are)");
}
