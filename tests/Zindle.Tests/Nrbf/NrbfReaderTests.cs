/*
 * Checks how NrbfReader turns bytes into NrbfObject graphs and how the typed getters then look
 * values up. Input comes from the hand-laid bytes of LegacyFiles and RecordBytes, or from
 * NrbfWriter when only the lookup or a limit matters. Two rules run through the tests: a stored
 * null differs from a missing member, and bad input surfaces as NrbfFormatException and nothing
 * else. Damage can show up either in Read or later, in a getter.
 */
using Zindle.Core.Nrbf;

namespace Zindle.Tests.Nrbf;

public class NrbfReaderTests
{
    [Fact]
    public void A_formatter_style_file_with_references_null_runs_and_spare_capacity_reads_correctly()
    {
        var root = NrbfReader.Read(LegacyFiles.PendingResponses());

        Assert.True(root.Is("UserResponsesData"));
        var responses = root.GetObjects("responses")!;
        // The array has four slots, but _size is 2, so the two spare nulls must not show up as
        // entries.
        Assert.Equal(2, responses.Count);

        var first = responses[0]!;
        Assert.True(first.Is("UserResponseWithScore"));
        Assert.Equal(LegacyFiles.Library, first.LibraryName);
        Assert.Equal(1500, first.GetInt32("timeSpent"));
        Assert.Equal("round-1", first.GetString("roundId"));
        // The member exists and holds null, so the fallback "absent" is not used.
        Assert.Null(first.GetString("categoryId", "absent"));
        // This value is a reference to the empty string first stored under categoryName.
        Assert.Equal("", first.GetString("subcategoryName"));
        // One record covers the three nulls in the middle, and the last "Paris" is a reference to
        // the first.
        Assert.Equal(new[] { "Paris", null, null, null, "Paris" }, first.GetStrings("answers"));
        // "Capital?" is the same stored string as the first response's questionText, so references
        // must resolve across objects.
        Assert.Equal(new[] { null, "tag-a", "Capital?" }, first.GetStrings("tagIds"));
        var score = first.GetObject("score")!;
        Assert.Equal((250, 250, "2024-03-05T14:07:09.000Z"), (score.GetInt32("achieved"), score.GetInt32("maximum"), score.GetString("date")));

        // This entry is object 6 and borrows its member layout from object 9, which the file
        // defines before it. Its round id and date are references to the first entry's strings.
        var second = responses[1]!;
        Assert.Equal(("round-1", "2024-03-01T00:00:00.000Z", "q-2", "whackamole"),
            (second.GetString("roundId"), second.GetString("roundPublishedDate"), second.GetString("questionId"), second.GetString("questionType")));
        Assert.Null(second.GetStrings("answers"));
        Assert.Null(second.GetObject("score")!.GetString("date"));
    }

    [Fact]
    public void A_list_claiming_more_entries_than_its_array_holds_is_damage()
    {
        // The list is put together member by member so that _size (2) can contradict an _items
        // array with a single slot.
        var list = new NrbfObject(NrbfList.TypeNameFor("X", NrbfObject.DefaultLibrary), null)
            .Add("_items", NrbfType.ClassArray("X"), NrbfArray.OfObjects("X", new NrbfObject?[] { null }))
            .Add("_size", 2)
            .Add("_version", 0);
        var root = new NrbfObject("Holder").Add("list", NrbfType.SystemClass(list.ClassName), list);

        // Reading succeeds because the bytes themselves are well formed. The mismatch is found
        // only when GetObjects interprets the list.
        var back = NrbfReader.Read(NrbfWriter.Write(root));

        Assert.Throws<NrbfFormatException>(() => back.GetObjects("list"));
    }

    [Theory]
    [InlineData("roundId")]
    [InlineData("UserResponse+roundId")]
    [InlineData("<roundId>k__BackingField")]
    public void Members_are_found_under_the_names_formatters_give_inherited_and_property_fields(string stored)
    {
        var o = new NrbfObject("UserResponseWithScore").Add(stored, "r1");

        Assert.Equal("r1", o.GetString("roundId"));
        // "roundId" ends in "Id", yet must not match: a lookup compares the whole member name, not
        // a suffix.
        Assert.Null(o.GetString("Id"));
    }

    /// <summary>
    /// The match covers the last part of the name after a dot or plus sign and is case-sensitive,
    /// so "NotGameManagerData" fails despite its ending.
    /// </summary>
    [Theory]
    [InlineData("GameManagerData", true)]
    [InlineData("Zindle.Core.GameManagerData", true)]
    [InlineData("Outer+GameManagerData", true)]
    [InlineData("NotGameManagerData", false)]
    [InlineData("gamemanagerdata", false)]
    public void Records_match_by_class_name_with_or_without_namespace(string stored, bool matches) =>
        Assert.Equal(matches, new NrbfObject(stored).Is("GameManagerData"));

    [Fact]
    public void A_member_of_another_kind_is_damage_not_a_cast_error()
    {
        var o = NrbfReader.Read(NrbfWriter.Write(new NrbfObject("C").Add("n", "12").Add("s", 12)));

        Assert.Throws<NrbfFormatException>(() => o.GetInt32("n"));
        Assert.Throws<NrbfFormatException>(() => o.GetString("s"));
        Assert.Throws<NrbfFormatException>(() => o.GetObjects("s"));
        // A missing member yields the fallback, whereas a member of the wrong kind throws even
        // when the name is right.
        Assert.Equal(5, o.GetInt32("missing", 5));
    }

    /// <summary>
    /// The last two cases are built from well-formed records: one has a string where an object must
    /// be the root, the other a member that refers to id 99, which no record defines.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged() => new()
    {
        { "empty", Array.Empty<byte>() },
        { "text", "{\"responses\":[]}"u8.ToArray() },
        { "zeros", new byte[64] },
        { "no message end", LegacyFiles.PendingResponses()[..^1] },
        { "a string as root", new RecordBytes().Header(1).Str(1, "hello").End().ToArray() },
        { "reference to nothing", new RecordBytes().Header(1).Library(2, "L").B(5).I(1).S("C").I(1).S("s").B(1).I(2).Ref(99).End().ToArray() },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_bytes_fail_with_a_format_error(string name, byte[] bytes)
    {
        // The name serves only to label the case in test results.
        _ = name;
        Assert.Throws<NrbfFormatException>(() => NrbfReader.Read(bytes));
    }

    [Fact]
    public void Random_corruption_never_escapes_as_another_exception()
    {
        var good = LegacyFiles.PendingResponses();
        // The fixed seed makes a failing round repeatable on the same runtime.
        var random = new Random(5);
        for (int i = 0; i < 300; i++)
        {
            var noise = (byte[])good.Clone();
            // Between one and eight bytes are overwritten: i = 0 gives 1, i = 7 gives 8, and i = 8
            // starts again at 1. Each round starts from a fresh clone, so damage does not add up.
            for (int k = 0; k < 1 + i % 8; k++) noise[random.Next(noise.Length)] = (byte)random.Next(256);
            // Only the format exception is caught, so any other type escapes and fails the test.
            try
            {
                // Noise may leave a readable graph; walking it must not fail any other way either.
                var root = NrbfReader.Read(noise);
                foreach (var r in root.GetObjects("responses") ?? [])
                {
                    r?.GetStrings("answers");
                    r?.GetObject("score")?.GetInt32("achieved");
                }
            }
            catch (NrbfFormatException)
            {
            }
        }
    }

    [Fact]
    public void Every_truncation_of_a_file_fails_with_a_format_error()
    {
        var good = LegacyFiles.PendingResponses();
        // Starts at the empty file and stops one byte short of the full one, so every cut is
        // tried, including those between two records.
        for (int length = 0; length < good.Length; length++)
            Assert.Throws<NrbfFormatException>(() => NrbfReader.Read(good[..length]));
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_is_damage()
    {
        var root = new NrbfObject("Node");
        var node = root;
        // Builds a chain of MaxDepth + 2 children under the root, which is certain to pass the
        // limit.
        for (int i = 0; i < NrbfReader.MaxDepth + 2; i++)
        {
            var child = new NrbfObject("Node");
            node.AddObject("next", "Node", child);
            node = child;
        }
        // The last node needs a null "next" as well, because the writer refuses records of one
        // class whose members differ, and the test would then fail before reading.
        node.AddObject("next", "Node", null);

        Assert.Throws<NrbfFormatException>(() => NrbfReader.Read(NrbfWriter.Write(root)));
    }
}
