namespace Zindle.Core.Push;

/// <summary>A message the push service delivered: its sender and its data fields.</summary>
public sealed record PushMessage(string From, IReadOnlyDictionary<string, string> Data);
