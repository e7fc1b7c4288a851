/*
 * Checks the store for questions that users write themselves, kept in one file per user name. The
 * constructor starts the app, takes the store from the GameManager and signs in amy, which fixes
 * the file the tests work on. Assigning customBuzzQuestions saves the list and reading it loads
 * the list for the current user. Tests compare the property, the bytes on disk and the result
 * after app.Restart.
 */
using System.Formats.Nrbf;
using Zindle.Platform.Device;
using Zindle.Records;
using Zindle.Screens.Buzz;
using Zindle.Tests.State;

namespace Zindle.Tests.Stores;

[Collection(AppStateCollection.Name)]
public sealed class CustomBuzzManagerTests : IDisposable
{
    private readonly AppHarness app = new();
    private readonly CustomBuzzManager store;

    public CustomBuzzManagerTests()
    {
        app.Start();
        // The manager is available after app.Start, so this order must stay.
        store = app.Game.customBuzzManager!;
        app.Game.SaveLastLoggedInUser("amy");
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Leaves the display type, feedback and score unset, so that the tests can see what an
    /// incomplete question reads back as.
    /// </summary>
    private static Question Custom(string id, string? body, string? answer) =>
        new() { id = id, body = body, answers = [new Answer { body = answer, correct = true }] };

    /// <summary>
    /// Null and empty names share the file for an unknown user. A slash in the name becomes an
    /// underscore, which keeps the file in the storage folder.
    /// </summary>
    [Theory]
    [InlineData(null, "/CustomBuzzQuestionsForUnknownUser.dat")]
    [InlineData("", "/CustomBuzzQuestionsForUnknownUser.dat")]
    [InlineData("amy", "/CustomBuzzQuestionsForamy.dat")]
    [InlineData("../amy", "/CustomBuzzQuestionsFor.._amy.dat")]
    public void The_file_is_named_after_the_last_user(string? user, string path)
    {
        app.Game.lastLoggedInUsername = user;
        Assert.Equal(path, store.customBuzzQuestionsPath);
    }

    [Fact]
    public void Questions_survive_a_restart_whole_and_in_order()
    {
        // Fills the fields that Custom leaves out, to show that feedback, score and a second
        // answer are stored as well.
        var played = new Question
        {
            id = "x", body = "b", type = "t", zindleDisplayType = "catapult",
            answers = [new Answer("one", true), new Answer("two", false)],
            feedback = new Feedback { body = "<p>fb</p>" },
            lastScore = new Score { achieved = 100, maximum = 250, date = "d" },
        };
        store.customBuzzQuestions = [Custom("05/03/2024 14:07:09", "Who?", "Me"), Custom("05/03/2024 14:08:00", null, null), played];

        var back = app.Restart().customBuzzManager!.customBuzzQuestions!;

        Assert.Equal(["05/03/2024 14:07:09", "05/03/2024 14:08:00", "x"], back.Select(q => q.id));
        // Custom sets no display type, so standard is the question's default value.
        Assert.Equal(("Who?", "standard", "Me", true), (back[0].body, back[0].zindleDisplayType, back[0].answers![0].body, back[0].answers![0].correct));
        Assert.Null(back[1].body);
        Assert.Null(back[1].answers![0].body);
        Assert.Null(back[0].feedback);
        Assert.Null(back[0].lastScore);
        Assert.Equal(("t", "catapult", "<p>fb</p>", 100, "d"), (back[2].type, back[2].zindleDisplayType, back[2].feedback!.body, back[2].lastScore!.achieved, back[2].lastScore!.date));
        Assert.Equal(["one", "two"], back[2].answers!.Select(a => a.body));
        Assert.False(back[2].answers![1].correct);
    }

    [Fact]
    public void The_file_is_a_CustomBuzzData_with_a_generic_list_of_questions()
    {
        store.customBuzzQuestions = [Custom("id", "Who?", "Me")];

        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(app.Storage.ReadAllBytes(store.customBuzzQuestionsPath)));
        Assert.Equal("CustomBuzzData", root.TypeName.FullName);
        var list = root.GetClassRecord("questions")!;
        Assert.StartsWith("System.Collections.Generic.List`1[[Question,", list.TypeName.FullName);
        // A List keeps its elements in the array _items, which can be longer than the list, so the
        // test reads the first slot and does not check the length.
        var question = (ClassRecord)((SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!).GetArray()[0]!;
        Assert.Equal(["id", "body", "type", "zindleDisplayType", "answers", "feedback", "lastScore"], question.MemberNames);
        var answer = (ClassRecord)((SZArrayRecord<SerializationRecord>)question.GetArrayRecord("answers")!).GetArray()[0]!;
        Assert.Equal(("Me", true), (answer.GetString("body"), answer.GetBoolean("correct")));
    }

    [Fact]
    public void No_file_and_a_stored_empty_store_both_read_as_none()
    {
        Assert.Null(store.LoadPersistentCustomBuzzQuestionsData());

        // Null is stored as a file of its own, which reads back as null just like a missing file.
        // An empty list stays distinct and reads back as an empty list.
        store.customBuzzQuestions = null;
        Assert.True(app.Storage.Exists(store.customBuzzQuestionsPath));
        Assert.Null(store.LoadPersistentCustomBuzzQuestionsData());

        store.customBuzzQuestions = [];
        Assert.Empty(store.LoadPersistentCustomBuzzQuestionsData()!);

        store.DeleteAllCustomBuzzQuestionsData();
        Assert.False(app.Storage.Exists(store.customBuzzQuestionsPath));
    }

    [Fact]
    public void A_damaged_file_reads_as_none_and_is_kept_aside()
    {
        app.Storage.WriteAllBytes(store.customBuzzQuestionsPath, [0, 1, 0, 0, 0, 255]);

        // Reading the property triggers the load, which moves the bad file aside and logs one
        // error.
        Assert.Null(store.customBuzzQuestions);
        Assert.True(app.Storage.Exists(store.customBuzzQuestionsPath + ".damaged"));
        Assert.Single(app.Errors);
    }

    [Fact]
    public void A_failed_save_keeps_the_edited_list_and_the_old_file()
    {
        store.customBuzzQuestions = [Custom("1", "Old?", "A")];
        var before = app.Storage.ReadAllBytes(store.customBuzzQuestionsPath);

        AtomicFile.BeforeRename = _ => throw new IOException("disk full");
        // The setter must not let the IOException out. It keeps the new list in memory while the
        // file still holds the old one.
        store.customBuzzQuestions = [Custom("1", "Old?", "A"), Custom("2", "New?", "B")];
        AtomicFile.BeforeRename = null;

        Assert.Equal(before, app.Storage.ReadAllBytes(store.customBuzzQuestionsPath));
        Assert.Equal(["Old?", "New?"], store.customBuzzQuestions!.Select(q => q.body));

        // Saves the list held in memory without assigning it again, now that the hook is cleared.
        store.SavePersistentCustomBuzzQuestionsData();
        Assert.Equal(["Old?", "New?"], app.Restart().customBuzzManager!.customBuzzQuestions!.Select(q => q.body));
    }

    [Fact]
    public void Each_user_has_their_own_questions()
    {
        store.customBuzzQuestions = [Custom("1", "Amy's", "A")];

        app.Game.SaveLastLoggedInUser("bob");
        // The list in memory belongs to amy, so the change of user must make the store look at
        // bob's file, which does not exist.
        Assert.Null(store.customBuzzQuestions);

        app.Game.SaveLastLoggedInUser("amy");
        Assert.Equal("Amy's", Assert.Single(store.customBuzzQuestions!).body);
    }
}
