namespace Zindle.Workspace.Auth;

/// <summary>Who sent a request: the token's client, its member (none for a client token), its scope.</summary>
internal sealed record Caller(string ClientId, long? UserId, string Scope, string TokenHash, string Family)
{
    public bool IsUser => UserId != null;
}
