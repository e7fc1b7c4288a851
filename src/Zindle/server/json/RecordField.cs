using System.Reflection;
using System.Text.Json;

namespace Zindle.Server;

/// <summary>One public field of a record as it travels: its key and wire type.</summary>
internal sealed class RecordField
{
    public FieldInfo Field { get; }
    public WireType Wire { get; }
    public JsonEncodedText Key { get; }
    public byte[] Utf8Key { get; }

    public RecordField(FieldInfo field, WireType wire)
    {
        Field = field;
        Wire = wire;
        Key = JsonEncodedText.Encode(field.Name);
        Utf8Key = System.Text.Encoding.UTF8.GetBytes(field.Name);
    }
}
