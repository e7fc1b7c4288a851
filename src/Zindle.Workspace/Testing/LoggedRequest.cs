namespace Zindle.Workspace.Testing;

/// <summary>One received request as test mode reports it, secrets masked.</summary>
internal sealed record LoggedRequest(string Method, string Path, string Query, IReadOnlyList<string> Headers, string Body);
