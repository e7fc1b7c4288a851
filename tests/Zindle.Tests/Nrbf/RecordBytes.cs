/*
 * Chains small writers that append tag bytes, integers and strings to one memory stream, so a test
 * can spell out a record stream in order. The named helpers put a fixed leading byte before their
 * fields, and ToArray returns the bytes so far. Nothing checks the sequence, so the caller must
 * supply it in the order a reader expects.
 */
using System.Text;

namespace Zindle.Tests.Nrbf;

/// <summary>Builds record streams byte by byte, to stand for files other writers made.</summary>
internal sealed class RecordBytes
{
    private readonly MemoryStream stream = new();
    private readonly BinaryWriter w;

    public RecordBytes() => w = new BinaryWriter(stream, new UTF8Encoding(false));

    public RecordBytes B(params byte[] values)
    {
        // Raw bytes, with no length in front.
        w.Write(values);
        return this;
    }

    public RecordBytes I(params int[] values)
    {
        foreach (int v in values) w.Write(v);
        return this;
    }

    public RecordBytes L(long value)
    {
        w.Write(value);
        return this;
    }

    /// <summary>A length-prefixed UTF-8 string.</summary>
    public RecordBytes S(params string[] values)
    {
        foreach (var v in values) w.Write(v);
        return this;
    }

    /// <summary>
    /// Header(1) gives 17 bytes: a zero byte, then 1, -1, 1 and 0 as four little-endian bytes each.
    /// </summary>
    public RecordBytes Header(int rootId) => B(0).I(rootId, -1, 1, 0);
    public RecordBytes Library(int id, string name) => B(12).I(id).S(name);
    public RecordBytes Str(int id, string value) => B(6).I(id).S(value);
    public RecordBytes Ref(int id) => B(9).I(id);
    public RecordBytes Null() => B(10);
    public RecordBytes Nulls256(byte count) => B(13, count);
    public RecordBytes End() => B(11);

    public byte[] ToArray()
    {
        w.Flush();
        return stream.ToArray();
    }
}
