/*
 * Pins what NrbfWriter puts on the wire and what it refuses. Some tests compare raw bytes, either
 * with a stream built by RecordBytes or at a known offset, and others read the output back with
 * NrbfDecoder and NrbfReader. Refusals come at two stages: a value that clashes with its declared
 * type fails while the object is built, and a clash between two records of one class fails only in
 * Write.
 */
using System.Formats.Nrbf;
using System.Text;
using Zindle.Core.Nrbf;

namespace Zindle.Tests.Nrbf;

public class NrbfWriterTests
{
    /// <summary>
    /// The spare slots number capacity minus size: 1, 0, 2, 255 and 300. The run of 255 is the
    /// longest whose count fits in one byte, and 300 goes beyond it.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(1, 3)]
    [InlineData(2, 257)]
    [InlineData(0, 300)]
    public void Null_runs_of_any_length_read_back_as_that_many_slots(int size, int capacity)
    {
        var items = Enumerable.Range(0, size).Select(i => new NrbfObject("X").Add("i", i));
        var root = new NrbfObject("Holder").Add("list", NrbfType.SystemClass(NrbfList.TypeNameFor("X", NrbfObject.DefaultLibrary)),
            NrbfList.Of("X", items, capacity: capacity));
        var bytes = NrbfWriter.Write(root);

        // The system decoder exposes every slot, so the null run can be counted. NrbfReader stops
        // at _size and returns only the real entries.
        var slots = ((SZArrayRecord<SerializationRecord>)NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes))
            .GetClassRecord("list")!.GetArrayRecord("_items")!).GetArray();
        Assert.Equal(capacity, slots.Length);
        Assert.Equal(size, slots.Count(s => s is not null));
        Assert.Equal(Enumerable.Range(0, size), NrbfReader.Read(bytes).GetObjects("list")!.Select(x => x!.GetInt32("i")));
    }

    [Fact]
    public void Layout_is_header_library_class_then_values_and_repeats_use_references()
    {
        var root = new NrbfObject("Pair", "L")
            .Add("a", "same").Add("b", "same")
            .AddObject("x", "Item", new NrbfObject("Item", "L").Add("v", 1), "L")
            .AddObject("y", "Item", new NrbfObject("Item", "L").Add("v", 2), "L");
        var bytes = NrbfWriter.Write(root);

        // Ids follow the order of first use: 1 is the root, 2 the library, 3 the string and 4 and
        // 5 the items. The second "same" is just a reference to 3. The items are referred to
        // inside the root and written after it.
        var expected = new RecordBytes().Header(1).Library(2, "L")
            .B(5).I(1).S("Pair").I(4).S("a", "b", "x", "y").B(1, 1, 4, 4).S("Item").I(2).S("Item").I(2).I(2)
            .Str(3, "same").Ref(3).Ref(4).Ref(5)
            .B(5).I(4).S("Item").I(1).S("v").B(0, 8).I(2).I(1)
            .B(1).I(5).I(4).I(2) // class with id: object 5 shares the layout of object 4
            .End().ToArray();
        Assert.Equal(expected, bytes);
    }

    [Fact]
    public void Two_records_of_one_class_with_different_members_are_refused()
    {
        // Same class, but one has member v and the other w. A later record reuses the first one's
        // layout by id, so the two could not share it.
        var root = new NrbfObject("Holder")
            .AddObject("x", "Item", new NrbfObject("Item").Add("v", 1))
            .AddObject("y", "Item", new NrbfObject("Item").Add("w", 1));

        Assert.Throws<InvalidOperationException>(() => NrbfWriter.Write(root));
    }

    [Theory]
    [InlineData(DateTimeKind.Unspecified, 0UL)]
    [InlineData(DateTimeKind.Utc, 1UL)]
    [InlineData(DateTimeKind.Local, 2UL)]
    public void Date_times_carry_their_kind_in_the_top_two_bits(DateTimeKind kind, ulong bits)
    {
        var when = new DateTime(638400000000000000L, kind);
        var bytes = NrbfWriter.Write(new NrbfObject("T").Add("when", when));

        // The date is the only member, so its eight bytes sit right before the single closing
        // byte, hence length minus 9.
        ulong raw = BitConverter.ToUInt64(bytes, bytes.Length - 9);
        Assert.Equal(bits, raw >> 62);
        // The mask clears the two kind bits and leaves the 62 bits of ticks.
        Assert.Equal(when.Ticks, (long)(raw & 0x3FFFFFFFFFFFFFFFUL));
        var back = NrbfReader.Read(bytes).GetDateTime("when");
        Assert.Equal(kind, back.Kind);
        Assert.Equal(when.Ticks, back.Ticks);
    }

    [Fact]
    public void A_value_that_does_not_fit_its_declared_type_is_refused_when_built()
    {
        var o = new NrbfObject("C");

        Assert.Throws<ArgumentException>(() => o.Add("n", NrbfType.Int32, "12"));
        Assert.Throws<ArgumentException>(() => o.Add("s", NrbfType.String, new NrbfObject("D")));
        Assert.Throws<ArgumentException>(() => new NrbfArray(NrbfType.Int32, new object?[] { null }));
        // This succeeds, which shows that the refused Add of "n" left nothing behind. The next
        // call therefore fails for the duplicate name, not for the type.
        o.Add("n", 1);
        Assert.Throws<ArgumentException>(() => o.Add("n", 2));
    }

    [Fact]
    public void Strings_are_utf8_with_a_seven_bit_length_prefix()
    {
        string longText = new('é', 200); // 400 bytes: a two-byte length prefix
        var bytes = NrbfWriter.Write(new NrbfObject("T").Add("s", longText));

        int at = IndexOf(bytes, Encoding.UTF8.GetBytes(longText));
        // 400 is 3 × 128 + 16. The low seven bits come first with the continuation bit set, 16 +
        // 128 = 0x90, and the remaining 3 follows as 0x03.
        Assert.Equal(new byte[] { 0x90, 0x03 }, bytes[(at - 2)..at]);
        Assert.Equal(longText, NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes)).GetString("s"));
    }

    /// <summary>
    /// Gives the first position of the needle, or -1 when it is absent.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);
}
