namespace Zindle.Core.Nrbf;

/// <summary>
/// One member of a class record. <see cref="Value"/> is a boxed primitive, a string, an
/// <see cref="NrbfObject"/>, an <see cref="NrbfArray"/> or null.
/// </summary>
public readonly record struct NrbfMember(string Name, NrbfType Type, object? Value);
