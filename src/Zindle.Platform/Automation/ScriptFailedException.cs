namespace Zindle.Platform.Automation;

/// <summary>A script could not be read, or one of its steps did not hold.</summary>
public sealed class ScriptFailedException(string message) : Exception(message);
