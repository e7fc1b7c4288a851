using System.Collections.Concurrent;
using System.Reflection;

namespace Zindle.Server;

/// <summary>
/// The wire fields of a record type: public instance fields that are neither read-only nor
/// date-times, the base type's fields first, each type's in declared order.
/// </summary>
internal sealed class RecordShape
{
    private static readonly ConcurrentDictionary<Type, RecordShape> Cache = new();

    [ThreadStatic] private static HashSet<Type>? building;

    public Type Type { get; }
    public RecordField[] Fields { get; }

    private readonly ConstructorInfo constructor;

    private RecordShape(Type type, RecordField[] fields)
    {
        Type = type;
        Fields = fields;
        constructor = type.GetConstructor(Type.EmptyTypes)
            ?? throw new NotSupportedException($"{type} has no parameterless constructor.");
    }

    public static RecordShape Of(Type type)
    {
        if (Cache.TryGetValue(type, out var shape)) return shape;
        return Cache.GetOrAdd(type, Build(type));
    }

    public object Create() => constructor.Invoke(null);

    /// <summary>Absent nested records become records with their construction values.</summary>
    public void FillAbsentRecords(object record)
    {
        foreach (var f in Fields)
            if (f.Wire.Kind == WireKind.Record && f.Field.GetValue(record) == null)
                f.Field.SetValue(record, f.Wire.NewRecord());
    }

    private static RecordShape Build(Type type)
    {
        building ??= new HashSet<Type>();
        // A record that holds itself directly (not through a list) would have an endless construction value.
        if (!building.Add(type))
            throw new NotSupportedException($"{type} contains itself through nested records.");
        try
        {
            var chain = new Stack<Type>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Push(t);

            var fields = new List<RecordField>();
            foreach (var t in chain)
            {
                var declared = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsInitOnly)
                    .OrderBy(f => f.MetadataToken);
                foreach (var f in declared)
                {
                    var wire = WireType.For(f.FieldType);
                    if (wire == null) continue;
                    if (wire.Kind == WireKind.Record) _ = wire.Shape;
                    fields.Add(new RecordField(f, wire));
                }
            }
            return new RecordShape(type, fields.ToArray());
        }
        finally
        {
            building.Remove(type);
        }
    }
}
