using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zindle.Server;

/// <summary>
/// Writes records compactly: every wire field in order, absent text as "", absent lists as [],
/// absent nested records as their construction values. A record is written as its actual type,
/// so a derived record in a list of its base writes all its keys.
/// </summary>
internal static class JsonRecordWriter
{
    // Only quotes, backslashes and control characters need escaping; other text goes out as UTF-8.
    public static readonly JsonWriterOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        SkipValidation = true,
    };

    public static void WriteRecord(Utf8JsonWriter writer, object record)
    {
        var shape = RecordShape.Of(record.GetType());
        writer.WriteStartObject();
        foreach (var field in shape.Fields)
        {
            writer.WritePropertyName(field.Key);
            WriteValue(writer, field.Wire, field.Field.GetValue(record));
        }
        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, WireType wire, object? value)
    {
        switch (wire.Kind)
        {
            case WireKind.Text:
                writer.WriteStringValue((string?)value ?? "");
                break;
            case WireKind.Int32:
                writer.WriteNumberValue((int)value!);
                break;
            case WireKind.Int64:
                writer.WriteNumberValue((long)value!);
                break;
            case WireKind.Boolean:
                writer.WriteBooleanValue((bool)value!);
                break;
            case WireKind.Single:
                writer.WriteNumberValue(Finite((float)value!));
                break;
            case WireKind.Double:
                writer.WriteNumberValue(Finite((double)value!));
                break;
            case WireKind.Enum:
                writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case WireKind.List:
            case WireKind.Array:
                writer.WriteStartArray();
                if (value is IEnumerable items)
                    foreach (var item in items) WriteValue(writer, wire.Element!, item);
                writer.WriteEndArray();
                break;
            case WireKind.Record:
                WriteRecord(writer, value ?? wire.NewRecord());
                break;
        }
    }

    // JSON has no NaN or infinity; such a value is sent as 0 rather than failing the whole body.
    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
    private static double Finite(double v) => double.IsFinite(v) ? v : 0d;
}
