using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Runtime;

/// <summary>What a bundle holds.</summary>
public enum BundleKind : byte
{
    /// <summary>An object template: its object tree as data.</summary>
    Template = 1,

    /// <summary>A scene: its root objects as data.</summary>
    Scene = 2,

    /// <summary>An audio clip as a WAVE file.</summary>
    Audio = 3,
}

/// <summary>A bundle that is refused or cannot be found; the message says which and why.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The file a bundle travels in: a fixed header (magic, format version, kind, key, payload length) and the payload.
/// Nothing may follow the payload, so a truncated or padded file is refused as a whole.
/// </summary>
public static class BundleFile
{
    public const ushort FormatVersion = 1;
    public const int HeaderSize = 24;
    public const int MaxKeyBytes = 256;
    private static ReadOnlySpan<byte> Magic => "TRBUNDLE"u8;

    /// <summary>Catalogue name of a kind: "object", "scene", "audio".</summary>
    public static string KindName(BundleKind kind) => kind switch
    {
        BundleKind.Template => "object",
        BundleKind.Scene => "scene",
        BundleKind.Audio => "audio",
        _ => "unknown",
    };

    public static byte[] Write(BundleKind kind, string key, ReadOnlySpan<byte> payload)
    {
        var keyBytes = Encoding.UTF8.GetBytes(key);
        if (keyBytes.Length is 0 or > MaxKeyBytes) throw new ArgumentException($"A bundle key has 1 to {MaxKeyBytes} bytes.", nameof(key));
        var file = new byte[HeaderSize + keyBytes.Length + payload.Length];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), FormatVersion);
        file[10] = (byte)kind;
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)keyBytes.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(16), (ulong)payload.Length);
        keyBytes.CopyTo(file.AsSpan(HeaderSize));
        payload.CopyTo(file.AsSpan(HeaderSize + keyBytes.Length));
        return file;
    }

    /// <summary>Lowercase hex SHA-256 of a whole file, as the catalogue gives it.</summary>
    public static string Hash(ReadOnlySpan<byte> file) => Convert.ToHexString(SHA256.HashData(file)).ToLowerInvariant();

    /// <summary>
    /// Checks a bundle before use and returns its payload: the size the catalogue gave, the catalogue's hash, the
    /// header, the format version, the kind and the key must all match.
    /// </summary>
    public static ReadOnlyMemory<byte> Open(ReadOnlyMemory<byte> file, string key, BundleKind kind, long expectedSize, string? expectedHash,
        long maxBytes)
    {
        var span = file.Span;
        if (file.Length > maxBytes)
            throw new ContentException($"The bundle of '{key}' is {file.Length} bytes, more than the {maxBytes} allowed.");
        if (expectedSize >= 0 && file.Length != expectedSize)
            throw new ContentException($"The bundle of '{key}' is {file.Length} bytes where the catalogue says {expectedSize}: it is truncated or damaged.");
        if (expectedHash is not null && !string.Equals(Hash(span), expectedHash, StringComparison.OrdinalIgnoreCase))
            throw new ContentException($"The bundle of '{key}' does not match the catalogue's hash: it is damaged.");
        if (span.Length < HeaderSize || !span[..8].SequenceEqual(Magic))
            throw new ContentException($"The bundle of '{key}' is not a content bundle.");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(span[8..]);
        if (version != FormatVersion)
            throw new ContentException($"The bundle of '{key}' has format version {version}; this game reads version {FormatVersion}.");
        var actualKind = (BundleKind)span[10];
        uint keyLength = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        ulong payloadLength = BinaryPrimitives.ReadUInt64LittleEndian(span[16..]);
        if (keyLength is 0 or > MaxKeyBytes || (ulong)span.Length < HeaderSize + (ulong)keyLength
            || (ulong)span.Length - HeaderSize - keyLength != payloadLength)
            throw new ContentException($"The bundle of '{key}' is truncated or damaged: its header does not match its length.");
        var actualKey = Encoding.UTF8.GetString(span.Slice(HeaderSize, (int)keyLength));
        if (actualKey != key) throw new ContentException($"The bundle served for '{key}' holds '{actualKey}'.");
        if (actualKind != kind)
            throw new ContentException($"'{key}' is {Article(actualKind)} {KindName(actualKind)} bundle, not {Article(kind)} {KindName(kind)} bundle.");
        return file[(HeaderSize + (int)keyLength)..];
    }

    private static string Article(BundleKind kind) => kind is BundleKind.Template or BundleKind.Audio ? "an" : "a";
}
