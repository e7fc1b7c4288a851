namespace Zindle.Core.Nrbf;

/// <summary>The bytes are not a readable object graph, or the graph is not of the expected shape.</summary>
public sealed class NrbfFormatException : Exception
{
    public NrbfFormatException(string message) : base(message) { }

    public NrbfFormatException(string message, Exception inner) : base(message, inner) { }
}
