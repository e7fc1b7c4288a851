using System.Security.Cryptography;
using System.Text;

namespace Zindle.Screens.Account;

/// <summary>Proof key for the code exchange (RFC 7636) and the single-use state, from a secure random source.</summary>
public static class Pkce
{
    /// <summary>A fresh verifier of 43 URL-safe characters (32 random bytes).</summary>
    public static string NewVerifier() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string NewState() => Base64Url(RandomNumberGenerator.GetBytes(24));

    public static string S256Challenge(string verifier) => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Compares two state values in constant time.</summary>
    public static bool SameState(string? a, string? b) =>
        a != null && b != null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
