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

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
