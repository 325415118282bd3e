using System.Security.Cryptography;

namespace Velmora.LocalService.Security;

/// <summary>
/// Salted PBKDF2 with SHA-256. Each account has its own 16-byte salt and keeps the iteration count
/// it was hashed with, so the count can be raised later without breaking stored passwords.
/// </summary>
public sealed class PasswordHasher
{
    public const int MinimumIterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    // Hashed against when the user does not exist, so that a wrong name costs as long as a wrong password.
    private static readonly byte[] DummySalt = RandomNumberGenerator.GetBytes(SaltBytes);

    public PasswordHasher(int iterations = 210_000)
    {
        if (iterations < MinimumIterations)
        {
            throw new ArgumentOutOfRangeException(nameof(iterations), $"At least {MinimumIterations} iterations are required.");
        }

        Iterations = iterations;
    }

    public int Iterations { get; }

    public (byte[] Hash, byte[] Salt) Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (Derive(password, salt, Iterations), salt);
    }

    public static bool Verify(string password, byte[] hash, byte[] salt, int iterations)
    {
        var candidate = Derive(password, salt, iterations);
        return CryptographicOperations.FixedTimeEquals(candidate, hash);
    }

    /// <summary>Spends the time of one verification without any account; always false.</summary>
    public bool VerifyAgainstNobody(string password)
    {
        Derive(password, DummySalt, Iterations);
        return false;
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
