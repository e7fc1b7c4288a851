namespace Zindle.Server;

/// <summary>The stored form of a token, written whole to its file in the binary record format.</summary>
public sealed record OAuthTokenData(
    string? access_token,
    string? refresh_token,
    string? token_type,
    string? scope,
    int expires_in,
    DateTime createdDate)
{
    public const string ClassName = "OAuthTokenData";
}
