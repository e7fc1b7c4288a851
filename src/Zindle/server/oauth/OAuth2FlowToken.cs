namespace Zindle.Server;

/// <summary>A token as the in-app browser sign-in hands it over.</summary>
public sealed record OAuth2FlowToken(string AccessToken, string Scope, string TokenType, string? RefreshToken, long ExpiresIn);
