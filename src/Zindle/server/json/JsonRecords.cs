using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Json;

namespace Zindle.Server;

/// <summary>The app's JSON writer and reader for plain records.</summary>
public static class JsonRecords
{
    /// <summary>The compact JSON object of a record.</summary>
    public static string ToJson(object record) => Encoding.UTF8.GetString(ToJsonBytes(record));

    public static byte[] ToJsonBytes(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record is string or IEnumerable)
            throw new ArgumentException("Only records are written as a JSON object; lists go through JsonHelper.toJsonArray.", nameof(record));
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, JsonRecordWriter.Options))
            JsonRecordWriter.WriteRecord(writer, record);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads a record from a JSON object.</summary>
    /// <exception cref="JsonFormatException">Not well-formed JSON, or the top level is not an object.</exception>
    public static T FromJson<T>(string json) where T : class, new() =>
        FromJson<T>(Encoding.UTF8.GetBytes(json ?? throw new JsonFormatException("No JSON text.")));

    public static T FromJson<T>(ReadOnlySpan<byte> utf8) where T : class, new()
    {
        var shape = RecordShape.Of(typeof(T));
        var reader = new Utf8JsonReader(utf8, JsonRecordReader.Options);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new JsonFormatException("The JSON text is not an object.");
            var record = (T)shape.Create();
            JsonRecordReader.ReadInto(ref reader, shape, record);
            EnsureEnd(ref reader);
            return record;
        }
        catch (JsonException e)
        {
            throw new JsonFormatException("The text is not well-formed JSON: " + e.Message, e);
        }
    }

    /// <summary>As <see cref="FromJson{T}(string)"/>, reporting failure instead of throwing.</summary>
    public static bool TryFromJson<T>(string? json, out T record) where T : class, new()
    {
        try
        {
            record = FromJson<T>(json!);
            return true;
        }
        catch (JsonFormatException)
        {
            record = null!;
            return false;
        }
    }

    /// <summary>Reads a top-level JSON array of records.</summary>
    /// <exception cref="JsonFormatException">Not well-formed JSON, or the top level is not an array.</exception>
    public static List<T> ListFromJson<T>(string json)
    {
        var wire = WireType.For(typeof(List<T>))!;
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json ?? throw new JsonFormatException("No JSON text.")), JsonRecordReader.Options);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
                throw new JsonFormatException("The JSON text is not an array.");
            var list = (List<T>)JsonRecordReader.ReadList(ref reader, wire);
            EnsureEnd(ref reader);
            return list;
        }
        catch (JsonException e)
        {
            throw new JsonFormatException("The text is not well-formed JSON: " + e.Message, e);
        }
    }

    internal static T ConstructionValue<T>() =>
        (T)(WireType.For(typeof(T)) is { Kind: WireKind.Record } wire
            ? wire.NewRecord()
            : throw new ArgumentException($"{typeof(T)} is not a record."));

    // The reader itself rejects anything but whitespace after the top-level value.
    private static void EnsureEnd(ref Utf8JsonReader reader) => reader.Read();
}
