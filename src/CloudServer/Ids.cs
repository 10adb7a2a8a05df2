using System.Security.Cryptography;

namespace CloudServer;

internal static class Ids
{
    private const string Alphabet = "abcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>A random identifier of lower-case letters and digits.</summary>
    public static string New(int length = 24)
    {
        Span<char> chars = stackalloc char[length];
        for (int i = 0; i < length; i++) chars[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        return new string(chars);
    }

    /// <summary>A random secret (tokens, codes, account secrets) as URL-safe base64.</summary>
    public static string Secret(int bytes = 32)
        => Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Secrets are stored only as their hash.</summary>
    public static byte[] Hash(string secret) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret));

    public static long Millis(TimeProvider clock) => clock.GetUtcNow().ToUnixTimeMilliseconds();
}
