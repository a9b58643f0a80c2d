using System.Security.Cryptography;
using System.Text;

namespace Rimbo.Cloud.Core;

/// <summary>A stored password: PBKDF2-SHA256 of the password with a per-user random salt.</summary>
public sealed record StoredPassword(byte[] Hash, byte[] Salt, int Iterations);

/// <summary>Hashes and checks passwords; the password itself is never kept.</summary>
public static class PasswordHasher
{
    private const int SaltBytes = 16, HashBytes = 32;

    public static StoredPassword Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new StoredPassword(Derive(password, salt, iterations), salt, iterations);
    }

    /// <summary>Whether <paramref name="password"/> matches; compares in constant time.</summary>
    public static bool Verify(string password, StoredPassword stored) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, stored.Salt, stored.Iterations), stored.Hash);

    /// <summary>Spends the same work as a check, for a user name that does not exist (no timing hint).</summary>
    public static void Waste(string password, int iterations) => Derive(password, new byte[SaltBytes], iterations);

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Math.Max(1, iterations), HashAlgorithmName.SHA256, HashBytes);
}

/// <summary>Session tokens: 256 random bits handed to the client, stored only as their SHA-256.</summary>
public static class SessionTokens
{
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] HashOf(string token) => SHA256.HashData(Encoding.ASCII.GetBytes(token));

    /// <summary>A token has the shape we hand out (43 base64url characters); anything else is refused unhashed.</summary>
    public static bool LooksValid(string? token) =>
        token is { Length: 43 } && token.All(c => c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '_');

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
