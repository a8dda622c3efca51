using System.Security.Cryptography;
using System.Text;

namespace Server.Agents.Security;

/// <summary>
/// Salted PBKDF2-SHA256 of the password digest a client sends; one random 16-byte salt per hash, 32-byte
/// output. Thread-safe and stateless.
/// </summary>
public static class PasswordHasher
{
    public const int SaltSize = 16;
    public const int HashSize = 32;

    /// <summary>A new salt and the hash of <paramref name="digest"/> under it.</summary>
    public static (byte[] Salt, byte[] Hash) Hash(string digest, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltSize);
        return (salt, Derive(digest, salt, iterations));
    }

    /// <summary>Compares in constant time; false for a hash of the wrong size.</summary>
    public static bool Verify(string digest, byte[] salt, byte[] hash, int iterations) =>
        hash.Length == HashSize && CryptographicOperations.FixedTimeEquals(Derive(digest, salt, iterations), hash);

    private static byte[] Derive(string digest, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(digest), salt, iterations, HashAlgorithmName.SHA256, HashSize);
}
