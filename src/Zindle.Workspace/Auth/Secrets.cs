using System.Security.Cryptography;
using System.Text;

namespace Zindle.Workspace.Auth;

/// <summary>Random opaque values and the one-way form in which the database keeps them.</summary>
internal static class Secrets
{
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>SHA-256 of a high-entropy value: enough for tokens, codes and client secrets, which are never guessed.</summary>
    public static string Digest(string value) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(value)));

    public static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
