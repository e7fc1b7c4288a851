using Zindle.Core.Nrbf;
using Zindle.Platform.Device;
using Zindle.Records;
using Zindle.Screens.Questions;
using Zindle.Tests.Nrbf;
using Zindle.Tests.State;

namespace Zindle.Tests.Stores;

[Collection(AppStateCollection.Name)]
public sealed class QuestionManagerTests : IDisposable
{
    private readonly AppHarness app = new();
    private readonly QuestionManager store;

    public QuestionManagerTests()
    {
        app.Start();
        store = app.Game.questionManager!;
    }

    public void Dispose() => app.Dispose();

    private static UserResponseWithScore Response(string questionId, int achieved = 250) =>
        new(new Question { id = questionId, body = "Capital of " + questionId + "?", zindleDisplayType = "the-claw" },
            new Round { id = "round-1", publishedDate = "2024-03-01T00:00:00.000Z", categoryId = "geo", tagIDs = ["t1", "t2"] },
            achieved, 250, ["Paris"], 12.3456, new DateTime(2024, 3, 5, 14, 7, 9));

    private void SignIn(string? user)
    {
        app.Game.SaveLastLoggedInUser(user);
    }

    [Theory]
    [InlineData(null, "/PendingUserResponses.dat")]
    [InlineData("amy", "/PendingUserResponsesForamy.dat")]
    [InlineData("", "/PendingUserResponsesFor.dat")]
    [InlineData("Amy.O'Neil@acme", "/PendingUserResponsesForAmy.O'Neil@acme.dat")]
    [InlineData("../../etc/passwd", "/PendingUserResponsesFor.._.._etc_passwd.dat")]
    [InlineData("a\\b", "/PendingUserResponsesFora_b.dat")]
    [InlineData("..", "/PendingUserResponsesFor__.dat")]
    public void The_file_is_named_after_the_last_user_and_stays_in_the_folder(string? user, string path)
    {
        SignIn(user);

        Assert.Equal(path, store.pendingUserResponsesPath);
        store.AddToPendingUserResponses([Response("q1")]);
        Assert.Equal(app.Storage.Root, Path.GetDirectoryName(app.Storage.PathOf(path)));
        Assert.True(File.Exists(app.Storage.PathOf(path)));
    }

    [Fact]
    public void Responses_are_appended_in_order_and_come_back_whole()
    {
        SignIn("amy");
        store.AddToPendingUserResponses([Response("q1"), Response("q2", 100)]);
        Assert.Equal(["q1", "q2"], store.GetAllPendingUserResponses().Select(r => r.questionId));

        store.AddToPendingUserResponses([new UserResponseWithScore { questionId = "q3" }]);
        app.Restart();
        var all = app.Game.questionManager!.GetAllPendingUserResponses();

        Assert.Equal(["q1", "q2", "q3"], all.Select(r => r.questionId));
        var first = Assert.IsType<UserResponseWithScore>(all[0]);
        Assert.Equal(("round-1", "2024-03-01T00:00:00.000Z", "Capital of q1?", "the-claw", "geo"),
            (first.roundId, first.roundPublishedDate, first.questionText, first.questionType, first.categoryId));
        Assert.Equal(("", "", ""), (first.categoryName, first.subcategoryId, first.subcategoryName));
        Assert.Equal(["t1", "t2"], first.tagIds!);
        Assert.Equal(["Paris"], first.answers!);
        Assert.Equal(12346, first.timeSpent);
        Assert.Equal((250, 250, Zindle.Server.JsonHelper.dateToJson(new DateTime(2024, 3, 5, 14, 7, 9))), (first.score!.achieved, first.score.maximum, first.score.date));
        Assert.Equal(100, ((UserResponseWithScore)all[1]).score!.achieved);
        var sparse = Assert.IsType<UserResponseWithScore>(all[2]);
        Assert.Null(sparse.score);
        Assert.Null(sparse.answers);
        Assert.Null(sparse.roundId);
    }

    [Fact]
    public void After_a_clear_only_new_responses_are_kept()
    {
        SignIn("amy");
        store.AddToPendingUserResponses([Response("q1"), Response("q2")]);
        Assert.True(store.HasPendingUserResponses());

        store.ClearAllPendingUserResponses();
        Assert.False(app.Storage.Exists(store.pendingUserResponsesPath));
        Assert.Empty(store.GetAllPendingUserResponses());

        store.AddToPendingUserResponses([Response("q3")]);
        Assert.Equal(["q3"], store.GetAllPendingUserResponses().Select(r => r.questionId));
    }

    [Fact]
    public void Each_user_sees_only_their_own_responses()
    {
        SignIn("amy");
        store.AddToPendingUserResponses([Response("amy-1")]);

        SignIn("bob");
        Assert.False(store.HasPendingUserResponses());
        Assert.Empty(store.GetAllPendingUserResponses());
        store.AddToPendingUserResponses([Response("bob-1")]);

        SignIn("amy");
        Assert.Equal(["amy-1"], store.GetAllPendingUserResponses().Select(r => r.questionId));
    }

    [Fact]
    public void A_file_from_the_old_formatter_is_read_and_written_back_in_our_layout()
    {
        SignIn("amy");
        app.Storage.WriteAllBytes(store.pendingUserResponsesPath, LegacyFiles.PendingResponses());

        var all = store.GetAllPendingUserResponses();

        Assert.Equal(["q-1", "q-2"], all.Select(r => r.questionId));
        var first = (UserResponseWithScore)all[0];
        Assert.Equal(["Paris", null!, null!, null!, "Paris"], first.answers!);
        Assert.Equal(1500, first.timeSpent);
        Assert.Equal("", first.subcategoryName);
        var second = (UserResponseWithScore)all[1];
        Assert.Equal(("round-1", "whackamole", 30000), (second.roundId, second.questionType, second.timeSpent));
        Assert.Null(second.score!.date);

        store.AddToPendingUserResponses([Response("q-3")]);
        var root = NrbfReader.Read(app.Storage.ReadAllBytes(store.pendingUserResponsesPath));
        Assert.Equal(NrbfObject.DefaultLibrary, root.LibraryName);
        Assert.Equal(["q-1", "q-2", "q-3"], store.GetAllPendingUserResponses().Select(r => r.questionId));
    }

    [Fact]
    public void A_response_without_score_keeps_its_shared_fields()
    {
        SignIn("amy");
        var entry = new NrbfObject("UserResponseNoScore")
            .AddObject("score", "NoScore", new NrbfObject("NoScore").Add("date", "2024-03-05T14:07:09.000Z"))
            .Add("roundId", "r9").Add("questionId", "q9");
        app.Storage.WriteAllBytes(store.pendingUserResponsesPath,
            NrbfWriter.Write(new NrbfObject("UserResponsesData").AddList("responses", "UserResponse", [entry])));

        var only = Assert.Single(store.GetAllPendingUserResponses());

        Assert.IsNotType<UserResponseWithScore>(only);
        Assert.Equal(("r9", "q9"), (only.roundId, only.questionId));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("not a response")]
    public void A_damaged_file_is_set_aside_logged_once_and_means_no_responses(string kind)
    {
        SignIn("amy");
        byte[] bytes = kind switch
        {
            "garbage" => [1, 2, 3, 4, 5],
            "truncated" => LegacyFiles.PendingResponses()[..200],
            _ => NrbfWriter.Write(new NrbfObject("UserResponsesData").AddList("responses", "Question", [new NrbfObject("Question")])),
        };
        string path = store.pendingUserResponsesPath;
        app.Storage.WriteAllBytes(path, bytes);

        Assert.False(store.HasPendingUserResponses());
        Assert.Empty(store.GetAllPendingUserResponses());

        Assert.Equal(bytes, app.Storage.ReadAllBytes(path + ".damaged"));
        Assert.Single(app.Errors, e => e.Contains("PendingUserResponsesForamy.dat", StringComparison.Ordinal));
        store.AddToPendingUserResponses([Response("q1")]);
        Assert.Single(store.GetAllPendingUserResponses());
    }

    [Fact]
    public void A_failed_save_keeps_the_responses_and_the_next_save_writes_them()
    {
        SignIn("amy");
        store.AddToPendingUserResponses([Response("q1")]);
        var before = app.Storage.ReadAllBytes(store.pendingUserResponsesPath);

        AtomicFile.BeforeRename = _ => throw new IOException("disk full");
        store.AddToPendingUserResponses([Response("q2")]);
        AtomicFile.BeforeRename = null;

        // The old file is intact, and loading it does not lose the unwritten response.
        Assert.Equal(before, app.Storage.ReadAllBytes(store.pendingUserResponsesPath));
        Assert.True(store.HasUnsavedResponses);
        Assert.Equal(["q1", "q2"], store.GetAllPendingUserResponses().Select(r => r.questionId));
        Assert.Contains(app.Errors, e => e.Contains("kept in memory", StringComparison.Ordinal));

        store.AddToPendingUserResponses([Response("q3")]);

        Assert.False(store.HasUnsavedResponses);
        app.Restart();
        Assert.Equal(["q1", "q2", "q3"], app.Game.questionManager!.GetAllPendingUserResponses().Select(r => r.questionId));
    }

    [Fact]
    public void Unwritten_responses_of_one_user_never_reach_another()
    {
        SignIn("amy");
        AtomicFile.BeforeRename = _ => throw new IOException("disk full");
        store.AddToPendingUserResponses([Response("amy-1")]);
        AtomicFile.BeforeRename = null;

        SignIn("bob");
        Assert.False(store.HasPendingUserResponses());

        SignIn("amy");
        Assert.Equal(["amy-1"], store.GetAllPendingUserResponses().Select(r => r.questionId));
    }

    [Fact]
    public void The_hand_over_fields_keep_their_values_across_scene_loads()
    {
        var round = new Round { id = "r" };
        store.currentRound = round;
        store.currentQuestion = new Question { id = "q" };
        Assert.Null(store.nextQuestions);

        app.Host.LoadSceneNow("Start");
        app.Host.RunFrame();

        Assert.Same(store, app.Game.questionManager);
        Assert.Same(round, store.currentRound);
        Assert.Equal("q", store.currentQuestion!.id);
    }
}
