/*
 * Hashes passwords and checks them against the stored text. Hash writes the iteration count and
 * salt into its result, and Verify reads them back to repeat the derivation, so each stored hash
 * carries all that is needed to check it.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Zindle.Workspace.Auth;

/// <summary>Salted PBKDF2-SHA256 password hashes in the form pbkdf2-sha256$iterations$salt$hash.</summary>
internal static class PasswordHasher
{
    /// <summary>
    /// Applies to new hashes only; Verify uses the count stored in each hash, so changing this
    /// keeps existing passwords valid.
    /// </summary>
    private const int Iterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    // The seed hashes the same few demo passwords on every reset; one hash per password and process is enough.
    private static readonly ConcurrentDictionary<string, string> SeedHashes = new();

    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"pbkdf2-sha256${Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    /// <summary>
    /// Repeated calls return the same string, salt included, without deriving again.
    /// </summary>
    public static string HashForSeed(string password) => SeedHashes.GetOrAdd(password, Hash);

    public static bool Verify(string password, string? stored)
    {
        if (string.IsNullOrEmpty(stored)) return false;
        var parts = stored.Split('$');
        // Base64 contains no "$", so a well-formed hash splits into exactly four parts.
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256" || !int.TryParse(parts[1], out var iterations)) return false;
        var salt = Convert.FromBase64String(parts[2]);
        var expected = Convert.FromBase64String(parts[3]);
        var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
