namespace Zindle.Workspace.Auth;

/// <summary>An OAuth client as registered in the database.</summary>
internal sealed record Client(string Id, int AccessLifetime, int RefreshLifetime, bool LoopbackRedirects, IReadOnlyList<string> RedirectUris);
