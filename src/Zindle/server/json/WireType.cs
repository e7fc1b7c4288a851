using System.Collections;

namespace Zindle.Server;

/// <summary>The wire form of one .NET type: a scalar, a list or array of some wire type, or a record.</summary>
internal sealed class WireType
{
    public WireKind Kind { get; }
    public Type ClrType { get; }

    /// <summary>For lists and arrays.</summary>
    public WireType? Element { get; }

    private RecordShape? shape;

    private WireType(WireKind kind, Type clrType, WireType? element = null)
    {
        Kind = kind;
        ClrType = clrType;
        Element = element;
    }

    /// <summary>Resolved on first use so that a record may hold a list of its own kind (a region's children).</summary>
    public RecordShape Shape => shape ??= RecordShape.Of(ClrType);

    /// <summary>Null for types that never go on the wire (date-times).</summary>
    public static WireType? For(Type type)
    {
        if (type == typeof(DateTime) || type == typeof(DateTimeOffset)) return null;
        if (type == typeof(string)) return new WireType(WireKind.Text, type);
        if (type == typeof(int)) return new WireType(WireKind.Int32, type);
        if (type == typeof(long)) return new WireType(WireKind.Int64, type);
        if (type == typeof(bool)) return new WireType(WireKind.Boolean, type);
        if (type == typeof(float)) return new WireType(WireKind.Single, type);
        if (type == typeof(double)) return new WireType(WireKind.Double, type);
        if (type.IsEnum) return new WireType(WireKind.Enum, type);
        if (type.IsArray && type.GetArrayRank() == 1)
            return new WireType(WireKind.Array, type, Required(type.GetElementType()!, type));
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return new WireType(WireKind.List, type, Required(type.GetGenericArguments()[0], type));
        if (type.IsClass && !typeof(IEnumerable).IsAssignableFrom(type) && !type.IsAbstract
            && type.GetConstructor(Type.EmptyTypes) != null)
            return new WireType(WireKind.Record, type);
        throw new NotSupportedException($"{type} cannot travel as JSON.");
    }

    private static WireType Required(Type element, Type container) =>
        For(element) ?? throw new NotSupportedException($"{container} holds values that cannot travel as JSON.");

    /// <summary>The construction value of a record, with its absent nested records filled in the same way.</summary>
    public object NewRecord()
    {
        var record = Shape.Create();
        Shape.FillAbsentRecords(record);
        return record;
    }

    public IList NewList(int capacity) => Kind == WireKind.List
        ? (IList)Activator.CreateInstance(ClrType, capacity)!
        : new List<object?>(capacity);
}
