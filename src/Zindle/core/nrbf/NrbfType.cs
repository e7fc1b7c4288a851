namespace Zindle.Core.Nrbf;

/// <summary>The declared type of a member or of an array's elements, as the class record lists it.</summary>
public sealed record NrbfType
{
    private NrbfType(NrbfTypeKind kind, NrbfPrimitive primitive = 0, string? className = null, string? libraryName = null, NrbfType? element = null)
    {
        Kind = kind;
        Primitive = primitive;
        ClassName = className;
        LibraryName = libraryName;
        Element = element;
    }

    public NrbfTypeKind Kind { get; }

    /// <summary>For <see cref="NrbfTypeKind.Primitive"/> only.</summary>
    public NrbfPrimitive Primitive { get; }

    /// <summary>For <see cref="NrbfTypeKind.Class"/> and <see cref="NrbfTypeKind.SystemClass"/>.</summary>
    public string? ClassName { get; }

    /// <summary>For <see cref="NrbfTypeKind.Class"/>: the full name of the class's library.</summary>
    public string? LibraryName { get; }

    /// <summary>For <see cref="NrbfTypeKind.Array"/>: the element type.</summary>
    public NrbfType? Element { get; }

    public static readonly NrbfType Boolean = Of(NrbfPrimitive.Boolean);
    public static readonly NrbfType Int32 = Of(NrbfPrimitive.Int32);
    public static readonly NrbfType Int64 = Of(NrbfPrimitive.Int64);
    public static readonly NrbfType Single = Of(NrbfPrimitive.Single);
    public static readonly NrbfType Double = Of(NrbfPrimitive.Double);
    public static readonly NrbfType DateTime = Of(NrbfPrimitive.DateTime);
    public static readonly NrbfType String = new(NrbfTypeKind.String);
    public static readonly NrbfType Object = new(NrbfTypeKind.Object);
    public static readonly NrbfType StringArray = ArrayOf(String);

    public static NrbfType Of(NrbfPrimitive primitive)
    {
        if (!Enum.IsDefined(primitive)) throw new ArgumentOutOfRangeException(nameof(primitive));
        return new NrbfType(NrbfTypeKind.Primitive, primitive);
    }

    public static NrbfType Class(string className, string libraryName = NrbfObject.DefaultLibrary)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentException.ThrowIfNullOrEmpty(libraryName);
        return new NrbfType(NrbfTypeKind.Class, className: className, libraryName: libraryName);
    }

    public static NrbfType SystemClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        return new NrbfType(NrbfTypeKind.SystemClass, className: className);
    }

    /// <summary>The type of a class: a system class when <paramref name="libraryName"/> is null.</summary>
    public static NrbfType ClassIn(string className, string? libraryName) =>
        libraryName is null ? SystemClass(className) : Class(className, libraryName);

    public static NrbfType ArrayOf(NrbfType element)
    {
        if (element.Kind == NrbfTypeKind.Array) throw new NotSupportedException("Arrays of arrays are not supported.");
        return new NrbfType(NrbfTypeKind.Array, element: element);
    }

    public static NrbfType ClassArray(string className, string libraryName = NrbfObject.DefaultLibrary) =>
        ArrayOf(Class(className, libraryName));

    /// <summary>Whether a member of this type may hold <paramref name="value"/>.</summary>
    public bool Accepts(object? value) => Kind switch
    {
        NrbfTypeKind.Primitive => value is not null && PrimitiveOf(value) == Primitive,
        NrbfTypeKind.String => value is null or string,
        NrbfTypeKind.Object => value is null or string or NrbfObject or NrbfArray || (value is not null && PrimitiveOf(value) is not null),
        NrbfTypeKind.Class or NrbfTypeKind.SystemClass => value is null or NrbfObject,
        NrbfTypeKind.Array => value is null || (value is NrbfArray a && a.ElementType == Element),
        _ => false,
    };

    /// <summary>The primitive type of a boxed CLR value, or null when it is not one.</summary>
    public static NrbfPrimitive? PrimitiveOf(object value) => value switch
    {
        bool => NrbfPrimitive.Boolean,
        byte => NrbfPrimitive.Byte,
        char => NrbfPrimitive.Char,
        decimal => NrbfPrimitive.Decimal,
        double => NrbfPrimitive.Double,
        short => NrbfPrimitive.Int16,
        int => NrbfPrimitive.Int32,
        long => NrbfPrimitive.Int64,
        sbyte => NrbfPrimitive.SByte,
        float => NrbfPrimitive.Single,
        TimeSpan => NrbfPrimitive.TimeSpan,
        System.DateTime => NrbfPrimitive.DateTime,
        ushort => NrbfPrimitive.UInt16,
        uint => NrbfPrimitive.UInt32,
        ulong => NrbfPrimitive.UInt64,
        _ => null,
    };

    /// <summary>The type a value read from a file is taken to have.</summary>
    internal static NrbfType Infer(object? value) => value switch
    {
        null => Object,
        string => String,
        NrbfObject o => o.OwnType,
        NrbfArray a => ArrayOf(a.ElementType),
        _ => PrimitiveOf(value) is { } p ? Of(p) : throw new ArgumentException($"{value.GetType()} is not a value of the format."),
    };
}
