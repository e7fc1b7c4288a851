/*
 * Checks the store that keeps quiz responses until the server has accepted them. Its file is
 * chosen by the last user and the workspace address, so tests first sign in, and some set an
 * address, before they add or read responses. Sending runs through KeepBeforePosting or
 * TakePendingToSend, which mark responses as in flight, and ends with PostAccepted, which removes
 * them, or PostFailed, which frees them for another try. Tests check the lists in memory, the
 * files and the state after app.Restart, including saves made to fail through
 * AtomicFile.BeforeRename.
 */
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

    /// <summary>
    /// Apart from the id and the score, the values are fixed, so two calls with the same arguments
    /// give separate objects with equal content. The test of accepted posts depends on that.
    /// </summary>
    private static UserResponseWithScore Response(string questionId, int achieved = 250) =>
        new(new Question { id = questionId, body = "Capital of " + questionId + "?", zindleDisplayType = "the-claw" },
            new Round { id = "round-1", publishedDate = "2024-03-01T00:00:00.000Z", categoryId = "geo", tagIDs = ["t1", "t2"] },
            achieved, 250, ["Paris"], 12.3456, new DateTime(2024, 3, 5, 14, 7, 9));

    /// <summary>
    /// Saving the name is enough to change the store's file; no real login takes place.
    /// </summary>
    private void SignIn(string? user)
    {
        app.Game.SaveLastLoggedInUser(user);
    }

    /// <summary>
    /// No workspace is set here. A null name gives the file without a For part, while an empty one
    /// keeps it. Slashes and backslashes become underscores, and a name of just two dots becomes
    /// two underscores.
    /// </summary>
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
        // The parent folder is compared as well, so a name with path parts cannot lead elsewhere.
        Assert.Equal(app.Storage.Root, Path.GetDirectoryName(app.Storage.PathOf(path)));
        Assert.True(File.Exists(app.Storage.PathOf(path)));
    }

    /// <summary>
    /// The workspace adds its host name in lower case, without port or path: Beta.Example.COM gives
    /// beta.example.com, and a/b.localhost gives a. The user name keeps its case. With a null user
    /// the workspace is left out.
    /// </summary>
    [Theory]
    [InlineData("amy", "acme.localhost:5443", "/PendingUserResponsesForamy@acme.localhost.dat")]
    [InlineData("amy", "Beta.Example.COM", "/PendingUserResponsesForamy@beta.example.com.dat")]
    [InlineData("Amy.O'Neil@acme", "acme.corvane.localhost", "/PendingUserResponsesForAmy.O'Neil@acme@acme.corvane.localhost.dat")]
    [InlineData("../x", "a/b.localhost", "/PendingUserResponsesFor.._x@a.dat")]
    [InlineData(null, "acme.localhost", "/PendingUserResponses.dat")]
    public void The_file_is_named_after_the_workspace_and_the_member(string? user, string workspace, string path)
    {
        SignIn(user);
        app.Game.SetCurrentAccountURL(workspace);

        Assert.Equal(path, store.pendingUserResponsesPath);
        store.AddToPendingUserResponses([Response("q1")]);
        Assert.True(File.Exists(app.Storage.PathOf(path)));
    }

    [Fact]
    public void The_same_user_name_in_two_workspaces_keeps_two_stores()
    {
        SignIn("amy");
        app.Game.SetCurrentAccountURL("acme.localhost:5443");
        store.AddToPendingUserResponses([Response("acme-1")]);
        app.Game.SetCurrentAccountURL("beta.localhost:5443");
        // The user name is unchanged, so the empty result comes from the workspace alone.
        Assert.Empty(store.GetAllPendingUserResponses());
        store.AddToPendingUserResponses([Response("beta-1")]);

        // The embedded workspace may move to another port: still the same workspace.
        app.Game.SetCurrentAccountURL("acme.localhost:6001");
        Assert.Equal(["acme-1"], store.GetAllPendingUserResponses().Select(r => r.questionId));
    }

    [Fact]
    public void A_file_of_the_old_name_moves_into_the_members_file_once()
    {
        SignIn("amy");
        // No workspace is set yet, so these two go into the file with the old name.
        store.AddToPendingUserResponses([Response("old-1"), Response("old-2")]);
        const string oldName = "/PendingUserResponsesForamy.dat";
        Assert.True(app.Storage.Exists(oldName));
        app.Game.SetCurrentAccountURL("acme.localhost:5443");
        // Written directly, so that the member's file already has content and the move has to
        // merge instead of just renaming.
        app.Storage.WriteAllBytes("/PendingUserResponsesForamy@acme.localhost.dat",
            NrbfWriter.Write(UserResponsesDataMap.ToNrbf(new UserResponsesData { responses = [Response("new-1")] })));

        // This read triggers the move. What the member's file already held comes first, then the
        // old responses in their order.
        Assert.Equal(["new-1", "old-1", "old-2"], store.GetAllPendingUserResponses().Select(r => r.questionId));
        Assert.False(app.Storage.Exists(oldName));
        Assert.Contains("2 pending responses moved from /PendingUserResponsesForamy.dat to /PendingUserResponsesForamy@acme.localhost.dat.", app.Lines);

        store.AddToPendingUserResponses([Response("new-2")]);
        app.Restart();
        // Four entries after the restart: the old ones were moved once and not added again.
        Assert.Equal(["new-1", "old-1", "old-2", "new-2"], app.Game.questionManager!.GetAllPendingUserResponses().Select(r => r.questionId));
    }

    [Fact]
    public void An_add_merges_with_what_another_path_wrote_meanwhile()
    {
        SignIn("amy");
        store.AddToPendingUserResponses([Response("q1")]);
        // Loads the list into memory, which the next step makes outdated.
        Assert.Single(store.pendingUserResponses);
        // Another writer on the same folder; this store's list in memory is now behind the file.
        var other = new QuestionManager { Storage = app.Storage };
        other.AddToPendingUserResponses([Response("q2")]);

        // The add has to read the file again before writing. Saving the list in memory would write
        // q1 and q3 and lose q2.
        store.AddToPendingUserResponses([Response("q3")]);

        Assert.Equal(["q1", "q2", "q3"], other.GetAllPendingUserResponses().Select(r => r.questionId));
    }

    [Fact]
    public void A_final_post_is_stored_before_it_is_sent_and_a_re_post_leaves_it_to_that_post()
    {
        SignIn("amy");
        var inFlight = Response("final");
        // Returns the file in which the response was stored. The caller hands it back when the
        // post ends, because the signed-in user may have changed by then.
        string file = store.KeepBeforePosting([inFlight]);
        Assert.Equal(store.pendingUserResponsesPath, file);
        Assert.Equal(1, store.PostsInFlight);
        store.AddToPendingUserResponses([Response("waiting")]);
        // Killed now, the next run finds both on disk.
        Assert.Equal(["final", "waiting"], new QuestionManager { Storage = app.Storage }.GetAllPendingUserResponses().Select(r => r.questionId));

        // Takes what no other post is sending: final is in flight already, so waiting is the whole
        // batch. The batch then counts as in flight too, and taking again gives nothing.
        var (sendFile, batch) = store.TakePendingToSend();
        Assert.Equal(file, sendFile);
        Assert.Equal(["waiting"], batch.Select(r => r.questionId));
        Assert.Empty(store.TakePendingToSend().Responses);

        // Success removes final from the file, and waiting stays although its own post is still
        // open.
        store.PostAccepted(file, [inFlight]);
        Assert.Equal(["waiting"], store.GetAllPendingUserResponses().Select(r => r.questionId));
        // Failure removes nothing. It ends the in-flight mark, so the last line can take waiting
        // again.
        store.PostFailed(sendFile, batch);
        Assert.Equal(0, store.PostsInFlight);
        Assert.Equal(["waiting"], store.GetAllPendingUserResponses().Select(r => r.questionId));
        Assert.Equal(["waiting"], store.TakePendingToSend().Responses.Select(r => r.questionId));
    }

    [Fact]
    public void An_accepted_post_removes_exactly_its_own_responses_even_read_back_from_the_file()
    {
        SignIn("amy");
        var twice = Response("q1");
        // The same response is stored twice, with q2 between, so the file holds q1, q2, q1.
        store.AddToPendingUserResponses([twice, Response("q2"), twice]);
        app.Restart();
        var s = app.Game.questionManager!;

        // A new object with equal content, so the match cannot rest on the object reference. One
        // accepted response removes one entry, the first q1, and leaves q2 and the second q1.
        s.PostAccepted(s.pendingUserResponsesPath, [Response("q1")]);

        Assert.Equal(["q2", "q1"], s.GetAllPendingUserResponses().Select(r => r.questionId));
    }

    [Fact]
    public void A_post_that_ends_after_another_member_signed_in_stays_with_who_answered()
    {
        SignIn("amy");
        app.Game.SetCurrentAccountURL("acme.localhost:5443");
        var answer = Response("amy-1");
        string file = store.KeepBeforePosting([answer]);
        // Bob signs in while amy's post is still running, so the store's current file is no longer
        // the one the post came from.
        SignIn("bob");

        // The failure is booked to the file passed in. Bob's list stays empty, and amy finds her
        // answer when she returns.
        store.PostFailed(file, [answer]);
        Assert.Empty(store.GetAllPendingUserResponses());
        SignIn("amy");
        Assert.Equal(["amy-1"], store.GetAllPendingUserResponses().Select(r => r.questionId));

        var later = Response("amy-2");
        file = store.KeepBeforePosting([later]);
        SignIn("bob");
        // The same holds for success: amy-2 leaves amy's file while bob is signed in, and amy-1
        // remains.
        store.PostAccepted(file, [later]);
        SignIn("amy");
        Assert.Equal(["amy-1"], store.GetAllPendingUserResponses().Select(r => r.questionId));
    }

    [Fact]
    public void Responses_are_appended_in_order_and_come_back_whole()
    {
        SignIn("amy");
        store.AddToPendingUserResponses([Response("q1"), Response("q2", 100)]);
        Assert.Equal(["q1", "q2"], store.GetAllPendingUserResponses().Select(r => r.questionId));

        // Sets just the question id, to see that missing fields come back as null after the
        // restart.
        store.AddToPendingUserResponses([new UserResponseWithScore { questionId = "q3" }]);
        app.Restart();
        var all = app.Game.questionManager!.GetAllPendingUserResponses();

        Assert.Equal(["q1", "q2", "q3"], all.Select(r => r.questionId));
        var first = Assert.IsType<UserResponseWithScore>(all[0]);
        Assert.Equal(("round-1", "2024-03-01T00:00:00.000Z", "Capital of q1?", "the-claw", "geo"),
            (first.roundId, first.roundPublishedDate, first.questionText, first.questionType, first.categoryId));
        // The round has a category id but no names or subcategory. The constructor with arguments
        // stores these as empty strings, unlike the response built without arguments, whose fields
        // stay null.
        Assert.Equal(("", "", ""), (first.categoryName, first.subcategoryId, first.subcategoryName));
        Assert.Equal(["t1", "t2"], first.tagIds!);
        Assert.Equal(["Paris"], first.answers!);
        // 12.3456 seconds are kept as whole milliseconds, rounded from 12345.6 to 12346.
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
        // Clearing deletes the file itself and does not write an empty list.
        Assert.False(app.Storage.Exists(store.pendingUserResponsesPath));
        Assert.Empty(store.GetAllPendingUserResponses());

        // If the cleared list were still in memory, this add would bring q1 and q2 back.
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
        // Null entries between the answers keep their places, so the list still has five.
        Assert.Equal(["Paris", null!, null!, null!, "Paris"], first.answers!);
        Assert.Equal(1500, first.timeSpent);
        Assert.Equal("", first.subcategoryName);
        var second = (UserResponseWithScore)all[1];
        Assert.Equal(("round-1", "whackamole", 30000), (second.roundId, second.questionType, second.timeSpent));
        Assert.Null(second.score!.date);

        store.AddToPendingUserResponses([Response("q-3")]);
        // The first save replaces the older layout, which shows in the library name of the root
        // record. The responses read from the old file are kept in front of the new one.
        var root = NrbfReader.Read(app.Storage.ReadAllBytes(store.pendingUserResponsesPath));
        Assert.Equal(NrbfObject.DefaultLibrary, root.LibraryName);
        Assert.Equal(["q-1", "q-2", "q-3"], store.GetAllPendingUserResponses().Select(r => r.questionId));
    }

    [Fact]
    public void A_response_without_score_keeps_its_shared_fields()
    {
        SignIn("amy");
        // Built by hand as a record of the class without a result, holding just two of the shared
        // fields.
        var entry = new NrbfObject("UserResponseNoScore")
            .AddObject("score", "NoScore", new NrbfObject("NoScore").Add("date", "2024-03-05T14:07:09.000Z"))
            .Add("roundId", "r9").Add("questionId", "q9");
        app.Storage.WriteAllBytes(store.pendingUserResponsesPath,
            NrbfWriter.Write(new NrbfObject("UserResponsesData").AddList("responses", "UserResponse", [entry])));

        var only = Assert.Single(store.GetAllPendingUserResponses());

        // The entry is read as the plain response type and is not dropped for lack of a score.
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

        // This first read moves the file aside. The next one finds no file, so the error is logged
        // once.
        Assert.False(store.HasPendingUserResponses());
        Assert.Empty(store.GetAllPendingUserResponses());

        Assert.Equal(bytes, app.Storage.ReadAllBytes(path + ".damaged"));
        Assert.Single(app.Errors, e => e.Contains("PendingUserResponsesForamy.dat", StringComparison.Ordinal));
        // The store stays usable, and the new response goes into a fresh file.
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
        // The IOException must not reach the caller. The response stays in memory and is marked as
        // unsaved.
        store.AddToPendingUserResponses([Response("q2")]);
        AtomicFile.BeforeRename = null;

        // The old file is intact, and loading it does not lose the unwritten response.
        Assert.Equal(before, app.Storage.ReadAllBytes(store.pendingUserResponsesPath));
        Assert.True(store.HasUnsavedResponses);
        Assert.Equal(["q1", "q2"], store.GetAllPendingUserResponses().Select(r => r.questionId));
        Assert.Contains(app.Errors, e => e.Contains("kept in memory", StringComparison.Ordinal));

        // The next add that succeeds writes q2 together with q3 and clears the unsaved mark, so
        // the restart finds all three in order.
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
        // Amy's response exists in memory alone, because the save failed.
        store.AddToPendingUserResponses([Response("amy-1")]);
        AtomicFile.BeforeRename = null;

        SignIn("bob");
        // The unsaved response belongs to amy's file, so bob must not see it. It has to outlast
        // his turn, since amy gets it back below.
        Assert.False(store.HasPendingUserResponses());

        SignIn("amy");
        Assert.Equal(["amy-1"], store.GetAllPendingUserResponses().Select(r => r.questionId));
    }

    /// <summary>
    /// These fields pass a round and question from one screen to the next. They live in the store
    /// object, so it must stay the same instance when a scene is loaded.
    /// </summary>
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
