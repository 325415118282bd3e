using System.Security.Cryptography;
using System.Text;

namespace Velmora.LocalService.Security;

/// <summary>Random secrets (session cookies, remember-me tokens, one-time codes) and their stored form.</summary>
public static class SecretTokens
{
    /// <summary>A new 256-bit secret as URL-safe Base64 text.</summary>
    public static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>A public identifier: random, but carrying no authority.</summary>
    public static string NewPublicId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>The only form in which a secret is stored: SHA-256 of its text, as lower-case hex.</summary>
    public static string HashForStorage(string secret) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>The characters of a stored hash (<see cref="HashCharacters"/> of them).</summary>
    public const int HashCharacters = SHA256.HashSizeInBytes * 2;

    /// <summary>
    /// <see cref="HashForStorage"/> written into <paramref name="hex"/> (<see cref="HashCharacters"/>
    /// long), for a look-up that makes no text of it; false for a secret too long to hash on the stack.
    /// </summary>
    public static bool TryHashForStorage(ReadOnlySpan<char> secret, Span<char> hex)
    {
        const int MaxStackBytes = 512;
        if (Encoding.UTF8.GetMaxByteCount(secret.Length) > MaxStackBytes)
        {
            return false;
        }

        Span<byte> utf8 = stackalloc byte[MaxStackBytes];
        var length = Encoding.UTF8.GetBytes(secret, utf8);
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(utf8[..length], hash);
        return Convert.TryToHexStringLower(hash, hex, out var written) && written == HashCharacters;
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
