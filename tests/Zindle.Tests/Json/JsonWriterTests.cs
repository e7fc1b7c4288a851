/*
 * Pins the exact JSON text that JsonRecords.ToJson and the JsonHelper methods produce for the
 * app's record classes. Each test builds a record, writes it and compares the whole string, so key
 * order, spacing, escapes and default values are all part of the contract. Lists go through
 * JsonHelper.toJsonArray and toJsonData, because ToJson refuses them. The two small classes at the
 * end exist to give the writer member shapes that it must skip or refuse.
 */
using System.Text;
using Zindle.Records;
using Zindle.Server;

namespace Zindle.Tests.Json;

public class JsonWriterTests
{
    /// <summary>
    /// A custom zone without adjustment rules keeps one offset all year, so the expected +01:00
    /// depends neither on the machine's zone nor on daylight saving.
    /// </summary>
    private static readonly TimeZoneInfo PlusOne =
        TimeZoneInfo.CreateCustomTimeZone("plus-one", TimeSpan.FromHours(1), "plus-one", "plus-one");

    [Fact]
    public void BuzzAttemptIsWrittenCompactlyWithItsZonedDate()
    {
        // The date has no DateTimeKind, and its clock time must come out unchanged with the zone's
        // offset appended: 14:07:09 becomes 14:07:09+01:00.
        var attempt = new BuzzAttempt
        {
            locationId = 12,
            date = JsonHelper.dateToJson(new DateTime(2024, 3, 5, 14, 7, 9), PlusOne),
        };
        Assert.Equal("{\"locationId\":12,\"date\":\"2024-03-05T14:07:09+01:00\"}", JsonRecords.ToJson(attempt));
    }

    [Fact]
    public void DerivedRecordWritesBaseKeysFirst()
    {
        // A UTC date must end in +00:00 rather than Z.
        var attempt = new StoreBuzzAttempt(new Round { id = "r7", solo = true }, 5, new DateTime(2024, 3, 5, 14, 7, 9, DateTimeKind.Utc));
        Assert.Equal("{\"locationId\":5,\"date\":\"2024-03-05T14:07:09+00:00\",\"roundId\":\"r7\",\"solo\":true}",
            JsonRecords.ToJson(attempt));
    }

    [Fact]
    public void AbsentTextListsAndNestedRecordsAreWrittenAsEmptyAndConstructionValues()
    {
        // Null text becomes an empty string and a null list becomes [], so no key is dropped and
        // no null literal appears.
        Assert.Equal(
            "{\"roundId\":\"\",\"roundPublishedDate\":\"\",\"questionId\":\"\",\"questionText\":\"\",\"questionType\":\"\","
            + "\"categoryId\":\"\",\"categoryName\":\"\",\"subcategoryId\":\"\",\"subcategoryName\":\"\",\"tagIds\":[]}",
            JsonRecords.ToJson(new UserResponse()));
        // The read-only key name stays off the wire; the missing nested record carries its true default.
        Assert.Equal("{\"signup\":false,\"fcmTopicPrefix\":\"\",\"zindle\":{\"fullLeaderboard\":true},\"hasZindle\":false}",
            JsonRecords.ToJson(new CorvaneConfig()));
    }

    [Fact]
    public void DerivedValuesStaticsAndDateTimesAreNotWritten()
    {
        Assert.Equal(
            "{\"id\":\"\",\"publishedDate\":\"\",\"name\":\"\",\"description\":\"\",\"categoryId\":\"\",\"tagIDs\":[],"
            + "\"score\":{\"achieved\":0,\"maximum\":0,\"date\":\"\"},\"questions\":[],\"completed\":false,\"solo\":false}",
            JsonRecords.ToJson(new Round()));
        // Only the two plain instance fields may appear. The static field, the DateTime, the
        // readonly field and the computed property are left out, and a negative number is written
        // as it is.
        Assert.Equal("{\"access_token\":\"t\",\"expires_in\":-3600}",
            JsonRecords.ToJson(new TokenLike { access_token = "t", expires_in = -3600, createdDate = DateTime.UtcNow }));
    }

    [Fact]
    public void TextEscapesQuotesBackslashesAndControlCharactersButKeepsOtherCharacters()
    {
        var answer = new Answer("say \"hi\" \\ now\n\t\u0001 £5 café", true);
        Assert.Equal("{\"body\":\"say \\\"hi\\\" \\\\ now\\n\\t\\u0001 £5 café\",\"correct\":true}", JsonRecords.ToJson(answer));
    }

    [Fact]
    public void ListOfBaseRecordsWritesEachElementAsItsActualType()
    {
        var question = new Question { id = "q1", body = "Pick", zindleDisplayType = "catapult" };
        var round = new Round { id = "r1", publishedDate = "2024-03-01T00:00:00.000Z", categoryId = "c", tagIDs = ["t1", "t2"] };
        var plain = new UserResponse(question, round);
        // The time is given as 1.5 and expected as 1500 in timeSpent.
        var scored = new UserResponseWithScore(question, round, 250, 250, ["Yes"], 1.5,
            new DateTime(2024, 3, 5, 14, 7, 9, DateTimeKind.Utc));
        var list = new List<UserResponse> { plain, scored };

        string json = JsonHelper.toJsonArray(list);

        // The closing brace is left off on purpose: the plain record adds it at once, while the
        // scored record continues the same text with its own three keys.
        string plainJson = "{\"roundId\":\"r1\",\"roundPublishedDate\":\"2024-03-01T00:00:00.000Z\",\"questionId\":\"q1\","
            + "\"questionText\":\"Pick\",\"questionType\":\"catapult\",\"categoryId\":\"c\",\"categoryName\":\"\","
            + "\"subcategoryId\":\"\",\"subcategoryName\":\"\",\"tagIds\":[\"t1\",\"t2\"]";
        // Elements are separated by a comma and a space, although nothing inside a record is
        // spaced.
        Assert.Equal("[" + plainJson + "}, " + plainJson
            + ",\"score\":{\"achieved\":250,\"maximum\":250,\"date\":\"2024-03-05T14:07:09+00:00\"},\"answers\":[\"Yes\"],\"timeSpent\":1500}]",
            json);
        Assert.Equal(Encoding.UTF8.GetBytes(json), JsonHelper.toJsonData(list));
        Assert.Equal(Encoding.UTF8.GetBytes(json), JsonHelper.toJsonData(list.ToArray()));
    }

    [Fact]
    public void EmptyListIsBareBrackets()
    {
        Assert.Equal("[]", JsonHelper.toJsonArray(new List<UserResponse>()));
        Assert.Equal("[]"u8.ToArray(), JsonHelper.toJsonData(new List<UserResponse>()));
    }

    [Fact]
    public void MissingListElementIsWrittenWithConstructionValues()
    {
        // A null element keeps its place as a default record, so positions in the list do not
        // shift.
        Assert.Equal("[{\"body\":\"\",\"correct\":false}, {\"body\":\"x\",\"correct\":true}]",
            JsonHelper.toJsonArray(new List<Answer?> { null, new Answer("x", true) }));
        // The same rule holds for a list inside a record.
        Assert.Equal("{\"instantPrizes\":[{\"description\":\"\",\"available\":0}]}",
            JsonRecords.ToJson(new InstantPrizePot { instantPrizes = [null!] }));
    }

    [Fact]
    public void SingleRecordDataIsItsUtf8Json()
    {
        var data = JsonHelper.toJsonData(new FeedbackHTML("<p>Well done £</p>"));
        Assert.Equal("{\"feedback\":\"<p>Well done £</p>\"}", Encoding.UTF8.GetString(data));
    }

    [Fact]
    public void ListsAreNotTakenForRecords()
    {
        // Assert.Throws accepts only this exact exception type, so a subclass would fail the test.
        Assert.Throws<ArgumentException>(() => JsonRecords.ToJson(new List<Answer>()));
        Assert.Throws<ArgumentException>(() => JsonRecords.ToJson("text"));
    }

    [Fact]
    public void RecordHoldingItselfDirectlyIsRefused()
    {
        // The inner field is null here, so the refusal comes from the declared type and not from a
        // loop in the data. Since missing nested records are written with default values, such a
        // type would expand without end.
        Assert.Throws<NotSupportedException>(() => JsonRecords.ToJson(new SelfHolding()));
    }

    public class TokenLike
    {
        public static int Created;
        public string? access_token;
        public int expires_in;
        public DateTime createdDate;
        public readonly string Kind = "bearer";
        public string authorization => "Bearer " + access_token;
    }

    public class SelfHolding
    {
        public SelfHolding? inner;
    }
}
