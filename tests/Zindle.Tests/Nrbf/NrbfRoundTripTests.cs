/*
 * Writes object graphs with NrbfWriter and reads them back two ways: with the app's own
 * NrbfReader, and with the platform's NrbfDecoder as an independent judge of the format. Both of
 * those tests start from Graph, whose repeated strings, shared score, nulls and spare list
 * capacity exercise references and null runs. The last test takes the whole path through NrbfFile
 * and a real directory on disk.
 */
using System.Formats.Nrbf;
using Zindle.Core.Nrbf;

namespace Zindle.Tests.Nrbf;

public class NrbfRoundTripTests
{
    private static NrbfObject Score(int achieved, string? date) =>
        new NrbfObject("Score").Add("achieved", achieved).Add("maximum", 250).Add("date", date);

    /// <summary>
    /// With no answers passed, the params array is empty rather than null, so "answers" is still
    /// stored. The members are the same for each call, which lets all responses share one class
    /// layout.
    /// </summary>
    private static NrbfObject Response(string round, string? question, NrbfObject? score, params string?[] answers) =>
        new NrbfObject("UserResponseWithScore")
            .AddObject("score", "Score", score)
            .AddStrings("answers", answers)
            .Add("timeSpent", 12346)
            .Add("roundId", round)
            .Add("questionId", question);

    /// <summary>Every kind of member the app's files use, with repeated strings and objects.</summary>
    private static NrbfObject Graph()
    {
        // A single score instance goes into the first and last responses and the "mixed" array, so
        // the tests can check that identity survives.
        var shared = Score(250, "2024-03-05T14:07:09.000Z");
        // The null entry tests a gap within the list. The third response has neither question nor
        // score, which tests null members.
        var responses = new[] { Response("r1", "q1", shared, "a", null, "a"), null, Response("r1", null, null), Response("r2", "q3", shared) };
        // The values are picked to expose loss: long.MaxValue needs all 64 bits, the seven extra
        // ticks lie below a millisecond, and "£ café" needs multi-byte characters. The array and
        // the list hold the same responses, so both forms can be checked alike.
        return new NrbfObject("Everything", "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")
            .Add("flag", true)
            .Add("count", -7)
            .Add("big", long.MaxValue)
            .Add("ratio", 0.25f)
            .Add("precise", Math.PI)
            .Add("when", new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc).AddTicks(7))
            .Add("text", "£ café")
            .Add("same", "£ café")
            .Add("none", (string?)null)
            .Add("nothing", NrbfType.Class("Score"), null)
            .Add("ticks", NrbfType.ArrayOf(NrbfType.Int32), new NrbfArray(NrbfType.Int32, new object?[] { 1, 2, 3 }))
            .Add("mixed", NrbfType.ArrayOf(NrbfType.Object), new NrbfArray(NrbfType.Object, new object?[] { 5, "five", null, shared }))
            .AddObjects("array", "UserResponse", responses)
            .Add("list", NrbfType.SystemClass(NrbfList.TypeNameFor("UserResponse", NrbfObject.DefaultLibrary)),
                NrbfList.Of("UserResponse", responses, capacity: 8))
            .AddStringList("tags", new[] { "t1", null, "t1" })
            .AddList("emptyList", "UserResponse", Array.Empty<NrbfObject>())
            .AddList("nullList", "UserResponse", null);
    }

    [Fact]
    public void Values_survive_a_round_trip()
    {
        var back = NrbfReader.Read(NrbfWriter.Write(Graph()));

        Assert.True(back.Is("Everything"));
        Assert.Equal("Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", back.LibraryName);
        Assert.True(back.GetBoolean("flag"));
        Assert.Equal(-7, back.GetInt32("count"));
        Assert.Equal(long.MaxValue, back.GetInt64("big"));
        Assert.Equal(0.25f, back.GetSingle("ratio"));
        Assert.Equal(Math.PI, back.GetDouble("precise"));
        var when = back.GetDateTime("when");
        Assert.Equal(new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc).AddTicks(7), when);
        // DateTime equality compares ticks and ignores Kind, so the kind needs its own assertion.
        Assert.Equal(DateTimeKind.Utc, when.Kind);
        Assert.Equal("£ café", back.GetString("text"));
        Assert.Equal("£ café", back.GetString("same"));
        // Getting null instead of "absent" proves that the member was stored with a null value.
        Assert.Null(back.GetString("none", "absent"));
        Assert.Null(back.GetObject("nothing"));
        // The items are reached through Members, which also shows that they come back as boxed
        // ints in an NrbfArray.
        Assert.Equal(new object?[] { 1, 2, 3 }, ((NrbfArray)back.Members.Single(m => m.Name == "ticks").Value!).Items);

        var mixed = ((NrbfArray)back.Members.Single(m => m.Name == "mixed").Value!).Items;
        Assert.Equal(5, mixed[0]);
        Assert.Equal("five", mixed[1]);
        Assert.Null(mixed[2]);

        // GetObjects must give the same result whether the member is a bare array or a generic
        // list.
        foreach (var name in new[] { "array", "list" })
        {
            var items = back.GetObjects(name)!;
            // Four entries and not eight: the list's spare capacity is cut off at _size, while the
            // null at index 1 is kept.
            Assert.Equal(4, items.Count);
            Assert.Null(items[1]);
            Assert.Equal(new[] { "r1", "r1", "r2" }, new[] { items[0], items[2], items[3] }.Select(r => r!.GetString("roundId")));
            Assert.Equal(new[] { "a", null, "a" }, items[0]!.GetStrings("answers"));
            Assert.Null(items[2]!.GetString("questionId", "absent"));
            Assert.Null(items[2]!.GetObject("score"));
            // One record referred to from several places stays one record.
            Assert.Same(items[0]!.GetObject("score"), items[3]!.GetObject("score"));
            // Identity also holds between different members of the root, not just within one
            // collection.
            Assert.Same(mixed[3], items[0]!.GetObject("score"));
            Assert.Equal("2024-03-05T14:07:09.000Z", items[3]!.GetObject("score")!.GetString("date"));
        }
        Assert.Equal(new[] { "t1", null, "t1" }, back.GetStrings("tags"));
        // An empty list and a null list stay distinct. A null list and an unknown member both read
        // as null.
        Assert.Empty(back.GetObjects("emptyList")!);
        Assert.Null(back.GetObjects("nullList"));
        Assert.Null(back.GetObjects("no such member"));
    }

    [Fact]
    public void The_system_decoder_reads_what_we_write()
    {
        // A mistake made alike in our writer and reader would cancel out in a round trip, but not
        // here.
        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(NrbfWriter.Write(Graph())));

        Assert.Equal("Everything", root.TypeName.FullName);
        Assert.Equal("£ café", root.GetString("same"));
        Assert.Equal(new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc).AddTicks(7), root.GetDateTime("when"));

        var list = root.GetClassRecord("list")!;
        // A prefix is compared, so the rest of the library name, such as its version, is left
        // open.
        Assert.StartsWith("System.Collections.Generic.List`1[[UserResponse, Zindle,", list.TypeName.FullName);
        Assert.Equal(4, list.GetInt32("_size"));
        var slots = (SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!;
        // The decoder shows the raw array, so all eight slots are visible here, unlike through
        // GetObjects.
        Assert.Equal(8, slots.Length);
        var entries = slots.GetArray();
        // Index 1 is the null entry from the data, and indexes 4 to 7 are the unused capacity.
        Assert.Equal(new[] { false, true, false, false, true, true, true, true }, entries.Select(e => e is null));
        var first = (ClassRecord)entries[0]!;
        Assert.Equal("UserResponseWithScore", first.TypeName.FullName);
        Assert.Equal(new[] { "a", null, "a" }, ((SZArrayRecord<string>)first.GetArrayRecord("answers")!).GetArray());
        Assert.Equal(12346, ((ClassRecord)entries[2]!).GetInt32("timeSpent"));
    }

    [Fact]
    public void A_token_shaped_record_round_trips_through_a_stored_file_with_its_utc_date()
    {
        // A new GUID in the name keeps parallel or repeated runs from sharing files.
        var dir = Path.Combine(Path.GetTempPath(), "zindle-nrbf-" + Guid.NewGuid().ToString("N"));
        try
        {
            var storage = new Zindle.Platform.Device.StorageDirectory(dir);
            var created = new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc);
            var token = new NrbfObject("OAuthTokenData")
                .Add("access_token", "a-secret").Add("refresh_token", (string?)null).Add("token_type", "bearer")
                .Add("scope", "openid").Add("expires_in", 3600).Add("createdDate", created);

            NrbfFile.Save(storage, "/OAuthUserToken.dat", token);
            // The callback maps the loaded object to a tuple, which TryLoad hands out through back
            // when it returns true.
            Assert.True(NrbfFile.TryLoad(storage, "/OAuthUserToken.dat",
                o => (o.GetString("access_token"), o.GetString("refresh_token"), o.GetInt32("expires_in"), o.GetDateTime("createdDate")), out var back));

            Assert.Equal(("a-secret", (string?)null, 3600, created), back);
            // The tuple comparison above would pass with any kind, since it compares only the
            // ticks of the date.
            Assert.Equal(DateTimeKind.Utc, back.Item4.Kind);
            // This file was not saved, and its absence is reported as false instead of an
            // exception.
            Assert.False(NrbfFile.TryLoad(storage, "/OAuthClientToken.dat", o => o, out _));
        }
        finally
        {
            // Runs even when an assertion fails, so no token files stay behind in the temp folder.
            Directory.Delete(dir, recursive: true);
        }
    }
}
