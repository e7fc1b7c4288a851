namespace Zindle.Server;

/// <summary>A body that is not well-formed JSON, or whose top level is not what was asked for.</summary>
public sealed class JsonFormatException : FormatException
{
    public JsonFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
