/*
 * Pins down how JSON text becomes records through JsonRecords and the array and result helpers of
 * JsonHelper. The reader is strict about the text, where malformed JSON or the wrong outer kind
 * raises JsonFormatException, but lenient about values, where a missing, null or unsuitable one
 * leaves the field as its constructor set it. Callers can therefore rely on nested records such as
 * permissions being there, while lists may be null.
 */
using Zindle.Records;
using Zindle.Server;

namespace Zindle.Tests.Json;

public class JsonReaderTests
{
    [Fact]
    public void KeysInAnyOrderFillFieldsAndUnknownKeysAreSkipped()
    {
        // USER_ID comes after user_id with another value, so the expected 42 shows that key names
        // are matched by case. The nested extra value must be skipped whole for the keys after it
        // to be read.
        var user = JsonRecords.FromJson<User>(
            "{\"extra\":{\"deep\":[1,{\"x\":[]}]},\"username\":\"ann\",\"powers\":[\"can_roam\"],"
            + "\"permissions\":{\"can_observe\":true,\"other\":1},\"user_id\":42,\"USER_ID\":7,\"location_id\":-3}");
        Assert.Equal("ann", user.username);
        Assert.Equal(42, user.user_id);
        Assert.Equal(-3, user.location_id);
        Assert.True(user.permissions!.can_observe);
        Assert.Equal(["can_roam"], user.powers!);
        Assert.Null(user.email);
    }

    /// <summary>
    /// An absent key leaves the constructed value, so lastScore is an object even for an unplayed
    /// question. Code has to ask hasLastScore and not test for null. The answers list has no such
    /// default and stays null.
    /// </summary>
    [Fact]
    public void AbsentKeysKeepConstructionValuesAndAbsentNestedRecordsAreConstructed()
    {
        var config = JsonRecords.FromJson<CorvaneConfig>("{\"signup\":true,\"fcmTopicPrefix\":\"acme_\"}");
        Assert.NotNull(config.zindle);
        Assert.True(config.zindle.fullLeaderboard);

        var question = JsonRecords.FromJson<Question>("{\"id\":\"q\"}");
        Assert.Equal("standard", question.zindleDisplayType);
        Assert.NotNull(question.lastScore);
        Assert.NotNull(question.feedback);
        Assert.False(question.hasLastScore);
        Assert.Null(question.answers);
    }

    /// <summary>
    /// An int accepts only a whole number that fits: "12" in quotes, 12.5, 12.0e0 and 99999999999
    /// all leave 0. A string also takes a number, with its text as written (-1.5e3), but not a
    /// boolean. In a list of strings the same rule applies to the elements, so null, objects,
    /// arrays and booleans are dropped and 3 becomes "3". An empty array gives an empty list, while
    /// a value of another kind leaves null.
    /// </summary>
    public static TheoryData<string, int, string?, bool, List<string>?> OddValues => new()
    {
        // json, user_id, username, can_observe, powers
        { "{\"user_id\":null,\"username\":null,\"permissions\":null,\"powers\":null}", 0, null, false, null },
        { "{\"user_id\":\"12\",\"username\":5,\"permissions\":[true],\"powers\":{}}", 0, "5", false, null },
        { "{\"user_id\":12.5,\"username\":true,\"permissions\":{\"can_observe\":\"true\"}}", 0, null, false, null },
        { "{\"user_id\":99999999999,\"username\":-1.5e3,\"permissions\":{\"can_observe\":1}}", 0, "-1.5e3", false, null },
        { "{\"user_id\":12.0e0,\"powers\":[\"a\",null,3,{\"x\":1},[\"b\"],false,\"c\"]}", 0, null, false, ["a", "3", "c"] },
        { "{\"user_id\":-7,\"username\":\"\\u00e9\\\"\",\"powers\":[]}", -7, "é\"", false, [] },
    };

    [Theory, MemberData(nameof(OddValues))]
    public void NullsAndWrongKindsKeepConstructionValues(string json, int userId, string? username, bool canObserve, List<string>? powers)
    {
        var user = JsonRecords.FromJson<User>(json);
        Assert.Equal(userId, user.user_id);
        Assert.Equal(username, user.username);
        // Holds even for a JSON null or an array in place of the object.
        Assert.NotNull(user.permissions);
        Assert.Equal(canObserve, user.permissions.can_observe);
        Assert.Equal(powers, user.powers);
    }

    /// <summary>
    /// An explicit null acts like an absent key and doesn't wipe out the default.
    /// </summary>
    [Fact]
    public void NullDisplayTypeKeepsStandard()
    {
        Assert.Equal("standard", JsonRecords.FromJson<Question>("{\"zindleDisplayType\":null}").zindleDisplayType);
    }

    /// <summary>
    /// Three groups fail alike: empty or broken text, JSON extensions such as comments, single
    /// quotes and trailing commas, and valid JSON whose outer value is not an object. FromJson
    /// throws for them, and TryFromJson reports the same failure by returning false.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("{\"a\":1,}")]
    [InlineData("{'a':1}")]
    [InlineData("{\"a\":1} x")]
    [InlineData("{}{}")]
    [InlineData("{\"a\":1 /* c */}")]
    [InlineData("[{}]")]
    [InlineData("null")]
    [InlineData("\"text\"")]
    [InlineData("<html>503 Service Unavailable</html>")]
    public void TextThatIsNotAJsonObjectIsAFormatError(string json)
    {
        Assert.Throws<JsonFormatException>(() => JsonRecords.FromJson<User>(json));
        Assert.False(JsonRecords.TryFromJson<User>(json, out _));
    }

    [Fact]
    public void NestedRoundSurvivesAWriteAndReadUnchanged()
    {
        var round = new Round
        {
            id = "r1", publishedDate = "2024-03-01T09:00:00.000Z", name = "March", description = "Spring \"quiz\"",
            categoryId = "c9", tagIDs = ["x", "y"], completed = true, solo = true,
            score = new Score { achieved = 350, maximum = 750, date = "2024-03-02T10:00:00+00:00" },
            questions =
            [
                new Question
                {
                    id = "q1", body = "Which?", type = "mc", zindleDisplayType = "whackamole",
                    answers = [new Answer("A", true), new Answer("B", false)],
                    feedback = new Feedback { body = "<b>Because</b>" },
                    lastScore = new Score { achieved = 250, maximum = 250, date = "2024-03-02T10:00:00+00:00" },
                },
            ],
        };
        string json = JsonRecords.ToJson(round);
        var back = JsonRecords.FromJson<Round>(json);
        // Comparing the two texts covers all written fields at once, without needing equality on
        // the records. A field missing from both texts would go unnoticed, so two nested values
        // are also checked directly.
        Assert.Equal(json, JsonRecords.ToJson(back));
        Assert.Equal("whackamole", back.questions![0].zindleDisplayType);
        Assert.Equal(2, back.questions[0].answers!.Count);
    }

    /// <summary>
    /// An empty children array and an absent one stay distinct: Bay gets an empty list, South gets
    /// null. Code that walks the tree must handle both.
    /// </summary>
    [Fact]
    public void ArrayOfRegionsKeepsEveryLevelOfTheTree()
    {
        var regions = JsonHelper.getJsonArray<Region>(
            "[{\"id\":\"1\",\"name\":\"North\",\"children\":[{\"id\":\"11\",\"name\":\"Coast\",\"children\":"
            + "[{\"id\":\"111\",\"name\":\"Bay\",\"children\":[]}]}]},{\"id\":\"2\",\"name\":\"South\"}]");
        Assert.Equal(2, regions.Count);
        Assert.Equal("Bay", regions[0].children![0].children![0].name);
        Assert.Empty(regions[0].children![0].children![0].children!);
        Assert.Equal("South", regions[1].name);
        Assert.Null(regions[1].children);
    }

    [Fact]
    public void DeepRegionTreeIsRead()
    {
        const int levels = 100;
        // Nests 100 regions, ids 0 to 99, each adding an object and an array. That makes about 200
        // levels of JSON, well past the 64 that System.Text.Json allows by default.
        string json = string.Concat(Enumerable.Range(0, levels).Select(i => "{\"id\":\"" + i + "\",\"children\":["))
            + string.Concat(Enumerable.Repeat("]}", levels));
        var region = JsonHelper.getJsonArray<Region>("[" + json + "]")[0];
        int depth = 1;
        // Steps down while there is exactly one child and stops at the innermost region, whose
        // list is empty. Counting starts at 1 for region 0, so region 99 gives a depth of 100.
        while (region.children is [var child]) { region = child; depth++; }
        Assert.Equal(levels, depth);
        Assert.Equal("99", region.id);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData(" [ ] ")]
    public void EmptyArrayGivesEmptyList(string json)
    {
        Assert.Empty(JsonHelper.getJsonArray<Round>(json));
    }

    /// <summary>
    /// The last case starts with a complete array, so the reader must also reject text that follows
    /// it.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"1\"}")]
    [InlineData("null")]
    [InlineData("[{\"id\":\"1\"}")]
    [InlineData("[], \"result\": {}")]
    public void BodyThatIsNotAnArrayIsAFormatError(string json)
    {
        Assert.Throws<JsonFormatException>(() => JsonHelper.getJsonArray<Region>(json));
    }

    /// <summary>
    /// An element that is not an object is left out without failing the whole array, and the others
    /// keep their order.
    /// </summary>
    [Fact]
    public void ArrayElementsOfTheWrongKindAreLeftOut()
    {
        var rounds = JsonHelper.getJsonArray<Round>("[{\"id\":\"a\"},null,3,{\"id\":\"b\"}]");
        Assert.Equal(["a", "b"], rounds.Select(r => r.id));
    }

    [Fact]
    public void ResultEnvelopeGivesTheRecordOrItsConstructionValues()
    {
        var location = JsonHelper.getJsonResult<Location>(
            "{\"status\":\"ok\",\"result\":{\"location\":\"Leeds\",\"loc_employees\":[{\"user_id\":3,\"display_name\":\"Jo\",\"avatar\":\"a.png\"}]}}");
        Assert.Equal("Leeds", location.location);
        Assert.Equal("Jo", location.loc_employees![0].display_name);

        // Without a result key the caller still gets a constructed record, not null, so an empty
        // username is the sign that nothing came back.
        var nobody = JsonHelper.getJsonResult<User>("{\"message\":\"none\"}");
        Assert.NotNull(nobody);
        Assert.Null(nobody.username);
        Assert.NotNull(nobody.permissions);
    }

    /// <summary>
    /// Reads a record held in a field and records held in a list from the same text. The position
    /// and username of currentUser come from one JSON object, whichever class in the hierarchy
    /// declares them.
    /// </summary>
    [Fact]
    public void DerivedLeaderboardEntryReadsBaseAndOwnFields()
    {
        var data = JsonRecords.FromJson<LeaderboardData>(
            "{\"totalQuestions\":30,\"currentUser\":{\"position\":4,\"username\":\"me\",\"score\":900},"
            + "\"leaderboard\":[{\"username\":\"a\",\"score\":1000,\"questionsCompleted\":12}]}");
        Assert.Equal(4, data.currentUser!.position);
        Assert.Equal("me", data.currentUser.username);
        Assert.Equal(1000, data.leaderboard![0].score);
    }
}
