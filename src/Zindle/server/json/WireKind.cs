namespace Zindle.Server;

/// <summary>How a field's value travels.</summary>
internal enum WireKind
{
    Text,
    Int32,
    Int64,
    Boolean,
    Single,
    Double,
    Enum,
    List,
    Array,
    Record,
}
