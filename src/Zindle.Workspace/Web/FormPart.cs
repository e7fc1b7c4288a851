namespace Zindle.Workspace.Web;

/// <summary>One part of a form body: a field, or a file when it has a file name.</summary>
internal sealed record FormPart(string Name, string? FileName, string? ContentType, byte[] Data);
