using System.Collections;
using System.Text;
using System.Text.Json;

namespace Zindle.Server;

/// <summary>
/// Reads records leniently within well-formed JSON. Keys match fields exactly and in any order;
/// unknown keys are skipped; a missing key keeps the field's construction value, and a missing
/// nested record becomes one with its construction values.
/// A JSON null, or a value of the wrong kind, is treated like a missing key: the field keeps its
/// construction value. The one widening is a number where text is expected, which is read as the
/// number's literal text (identifiers sometimes arrive as numbers). An int field takes only whole
/// numbers in its range. In a list, elements that are null or of the wrong kind are left out.
/// </summary>
internal static class JsonRecordReader
{
    public static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 256,
    };

    /// <summary>Reads the object at the reader's current StartObject token into <paramref name="record"/>.</summary>
    public static void ReadInto(ref Utf8JsonReader reader, RecordShape shape, object record)
    {
        var fields = shape.Fields;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            RecordField? match = null;
            foreach (var f in fields)
                if (reader.ValueTextEquals(f.Utf8Key)) { match = f; break; }
            reader.Read();
            if (match == null)
            {
                reader.Skip();
                continue;
            }
            if (TryReadValue(ref reader, match.Wire, out var value))
                match.Field.SetValue(record, value);
        }
        shape.FillAbsentRecords(record);
    }

    /// <summary>Reads the array at the reader's current StartArray token.</summary>
    public static IList ReadList(ref Utf8JsonReader reader, WireType listWire)
    {
        var element = listWire.Element!;
        var items = listWire.NewList(4);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            if (TryReadValue(ref reader, element, out var item))
                items.Add(item);
        if (listWire.Kind == WireKind.List) return items;
        var array = Array.CreateInstance(element.ClrType, items.Count);
        items.CopyTo(array, 0);
        return array;
    }

    /// <summary>False when the value does not fit; the reader is then past the whole value either way.</summary>
    private static bool TryReadValue(ref Utf8JsonReader reader, WireType wire, out object? value)
    {
        value = null;
        var token = reader.TokenType;
        switch (wire.Kind)
        {
            case WireKind.Text:
                if (token == JsonTokenType.String) { value = reader.GetString(); return true; }
                if (token == JsonTokenType.Number) { value = Encoding.UTF8.GetString(reader.ValueSpan); return true; }
                break;
            case WireKind.Int32:
                if (token == JsonTokenType.Number && reader.TryGetInt32(out int i)) { value = i; return true; }
                break;
            case WireKind.Int64:
                if (token == JsonTokenType.Number && reader.TryGetInt64(out long l)) { value = l; return true; }
                break;
            case WireKind.Boolean:
                if (token is JsonTokenType.True or JsonTokenType.False) { value = token == JsonTokenType.True; return true; }
                break;
            case WireKind.Single:
                if (token == JsonTokenType.Number && reader.TryGetSingle(out float s) && float.IsFinite(s)) { value = s; return true; }
                break;
            case WireKind.Double:
                if (token == JsonTokenType.Number && reader.TryGetDouble(out double d) && double.IsFinite(d)) { value = d; return true; }
                break;
            case WireKind.Enum:
                if (token == JsonTokenType.Number && reader.TryGetInt64(out long e))
                {
                    value = Enum.ToObject(wire.ClrType, e);
                    return true;
                }
                break;
            case WireKind.List:
            case WireKind.Array:
                if (token == JsonTokenType.StartArray) { value = ReadList(ref reader, wire); return true; }
                break;
            case WireKind.Record:
                if (token == JsonTokenType.StartObject)
                {
                    var record = wire.Shape.Create();
                    ReadInto(ref reader, wire.Shape, record);
                    value = record;
                    return true;
                }
                break;
        }
        reader.Skip();
        return false;
    }
}
