namespace Zindle.Core.Nrbf;

public enum NrbfTypeKind
{
    Primitive,
    String,
    /// <summary>Declared as object: the value may be anything.</summary>
    Object,
    /// <summary>A class of a named library.</summary>
    Class,
    /// <summary>A class of the system library (mscorlib), such as a generic list.</summary>
    SystemClass,
    /// <summary>A single-dimensional, zero-based array of <see cref="NrbfType.Element"/>.</summary>
    Array,
}
