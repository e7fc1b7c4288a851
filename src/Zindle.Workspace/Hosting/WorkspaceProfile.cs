namespace Zindle.Workspace.Hosting;

/// <summary>One workspace of the demo organisation, chosen by the request's host name.</summary>
/// <param name="TopicPrefix">Null: the configuration carries no topic prefix.</param>
public sealed record WorkspaceProfile(string Host, bool HasZindle, string? TopicPrefix, bool FullLeaderboard, bool SignUp);
