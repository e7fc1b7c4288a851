/*
 * Checks what the workspace does with posted quiz answers: how it scores them, what it keeps, and
 * which posts it turns away. The usual path is to sign in, take a question from Quiz.Unplayed,
 * post a response to the attempt endpoint, then read the round, statistics or leaderboard back
 * through the API, so results are judged as a client sees them. The tests share one server, which
 * InitializeAsync resets before each of them; otherwise answers from one test would use up
 * questions and shift the scores of another.
 */
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.Api;

public sealed class AttemptTests(WorkspaceFixture fixture) : IClassFixture<WorkspaceFixture>, IAsyncLifetime
{
    private readonly WorkspaceClient demo = fixture.Client();

    public Task InitializeAsync() => fixture.ResetAsync();
    public Task DisposeAsync() => Task.CompletedTask;

    /// <summary>
    /// Fetches the round afresh and returns the points kept for one question, or -1 when it has no
    /// lastScore, which keeps "never scored" apart from any real score. Single throws if the
    /// question is missing from the round or appears twice.
    /// </summary>
    private async Task<int> LastScore(string access, string roundId, string questionId)
    {
        var round = await Quiz.Round(demo, access, roundId);
        var question = round.GetProperty("questions").EnumerateArray().Single(q => q.GetProperty("id").GetString() == questionId);
        return question.TryGetProperty("lastScore", out var s) ? s.GetProperty("achieved").GetInt32() : -1;
    }

    [Fact]
    public async Task A_right_answer_scores_250_and_moves_statistics_and_leaderboard()
    {
        var (access, _) = await demo.SignIn("player");
        // Statistics and leaderboard are read before the post and compared by difference, so the
        // test does not depend on the points the member starts with.
        var before = (await demo.Get("/api/zindle/quiz/stats/user", access)).Json;
        var board = (await demo.Get("/api/zindle/quiz/stats/leaderboardv2?locationId=@me&" + TestCalendar.ThisMonthQuery, access)).Json;
        // The sums below need a question without a score: a repeated answer would not have to add
        // a full 250 points and one more answered question.
        var (round, question) = await Quiz.Unplayed(demo, access);

        var answer = await Quiz.Post(demo, access, Quiz.Response(round, question, 250, Quiz.CorrectAnswers(question)));

        answer.ShouldBe(200);
        Assert.Equal(250, await LastScore(access, round.GetProperty("id").GetString()!, question.GetProperty("id").GetString()!));
        var after = (await demo.Get("/api/zindle/quiz/stats/user", access)).Json;
        Assert.Equal(before.GetProperty("score").GetInt32() + 250, after.GetProperty("score").GetInt32());
        Assert.Equal(before.GetProperty("questionsAnswered").GetInt32() + 1, after.GetProperty("questionsAnswered").GetInt32());
        var boardAfter = (await demo.Get("/api/zindle/quiz/stats/leaderboardv2?locationId=@me&" + TestCalendar.ThisMonthQuery, access)).Json;
        Assert.Equal(board.GetProperty("currentUser").GetProperty("score").GetInt32() + 250, boardAfter.GetProperty("currentUser").GetProperty("score").GetInt32());
        // A smaller number is a better place, so gaining points may lower it or leave it. A
        // starting position of 0 is let through, because going from 0 to, say, 7 would fail the
        // comparison without being a loss.
        Assert.True(boardAfter.GetProperty("currentUser").GetProperty("position").GetInt32() <= board.GetProperty("currentUser").GetProperty("position").GetInt32()
            || board.GetProperty("currentUser").GetProperty("position").GetInt32() == 0);
    }

    /// <summary>
    /// The claimed score does not decide alone. A claim of 250 with a wrong answer is kept as 100,
    /// and 9999 with the right one is cut to 250; a claim of 100 with a wrong answer stays 100.
    /// </summary>
    [Theory]
    [InlineData(100, false, 100)] // wrong or timed out
    [InlineData(250, false, 100)] // claims a right answer but names a wrong one
    [InlineData(250, true, 250)]
    [InlineData(9999, true, 250)] // never more than the maximum
    public async Task The_server_scores_each_response_itself(int claimed, bool namesRightAnswer, int kept)
    {
        var (access, _) = await demo.SignIn("player");
        var (round, question) = await Quiz.Unplayed(demo, access);
        var answers = namesRightAnswer ? Quiz.CorrectAnswers(question) : [Quiz.WrongAnswer(question)];

        (await Quiz.Post(demo, access, Quiz.Response(round, question, claimed, answers))).ShouldBe(200);

        Assert.Equal(kept, await LastScore(access, round.GetProperty("id").GetString()!, question.GetProperty("id").GetString()!));
    }

    /// <summary>
    /// The kept form has whole seconds and a numeric offset. The fraction .123 is dropped, Z
    /// becomes +00:00, and +01:00 stays as posted instead of being converted to UTC.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05T14:07:09+01:00", "2024-03-05T14:07:09+01:00")]
    [InlineData("2024-03-05T14:07:09.123+01:00", "2024-03-05T14:07:09+01:00")]
    [InlineData("2024-03-05T14:07:09Z", "2024-03-05T14:07:09+00:00")]
    public async Task The_kept_score_date_is_the_posted_one_in_the_wire_form(string posted, string kept)
    {
        var (access, _) = await demo.SignIn("player");
        var (round, question) = await Quiz.Unplayed(demo, access);
        // The endpoint takes an array even for a single response. The answer "x" will do here,
        // since the date is what is checked.
        var body = WorkspaceClient.Json(new[] { Quiz.Response(round, question, 100, ["x"], date: posted) });

        (await demo.PostJson("/api/corvane/quiz/attempt", body, access)).ShouldBe(200);

        var after = await Quiz.Round(demo, access, round.GetProperty("id").GetString()!);
        var score = after.GetProperty("questions").EnumerateArray().Single(q => q.GetProperty("id").GetString() == question.GetProperty("id").GetString())
            .GetProperty("lastScore");
        Assert.Equal(kept, score.GetProperty("date").GetString());
    }

    [Fact]
    public async Task A_score_date_in_the_future_is_replaced_by_the_servers_time()
    {
        var (access, _) = await demo.SignIn("player");
        var (round, question) = await Quiz.Unplayed(demo, access);
        var body = WorkspaceClient.Json(new[] { Quiz.Response(round, question, 100, ["x"], date: "2999-01-01T00:00:00+00:00") });

        (await demo.PostJson("/api/corvane/quiz/attempt", body, access)).ShouldBe(200);

        var after = await Quiz.Round(demo, access, round.GetProperty("id").GetString()!);
        var date = after.GetProperty("questions").EnumerateArray().Single(q => q.GetProperty("id").GetString() == question.GetProperty("id").GetString())
            .GetProperty("lastScore").GetProperty("date").GetString()!;
        // Just the day is compared, as the time within it depends on when the server handles the
        // post. The day is the test calendar's, not the real one.
        Assert.StartsWith(TestCalendar.Today.ToString("yyyy-MM-dd"), date);
    }

    [Fact]
    public async Task A_late_attempt_only_post_does_not_undo_a_right_answer()
    {
        var (access, _) = await demo.SignIn("player");
        var (round, question) = await Quiz.Unplayed(demo, access);
        // Three posts in this order: an attempt without an answer, the right answer, then the
        // attempt again as if it had been delayed. If the last post simply won, 250 would fall
        // back to 100.
        await Quiz.Post(demo, access, Quiz.Response(round, question, 100, [null]));
        await Quiz.Post(demo, access, Quiz.Response(round, question, 250, Quiz.CorrectAnswers(question)));
        await Quiz.Post(demo, access, Quiz.Response(round, question, 100, [null]));

        Assert.Equal(250, await LastScore(access, round.GetProperty("id").GetString()!, question.GetProperty("id").GetString()!));
    }

    [Fact]
    public async Task A_round_is_completed_once_every_question_has_a_score()
    {
        var (access, _) = await demo.SignIn("player");
        var (round, _) = await Quiz.Unplayed(demo, access);
        var fresh = await Quiz.Round(demo, access, round.GetProperty("id").GetString()!);
        // Questions that already have a score are left out, so the post carries exactly what the
        // round lacks to be complete.
        var questions = fresh.GetProperty("questions").EnumerateArray().Where(q => !q.TryGetProperty("lastScore", out _)).ToList();
        Assert.False(fresh.GetProperty("completed").GetBoolean());

        // All of them in one array, as the pending store re-posts them.
        var responses = questions.Select(q => Quiz.Response(fresh, q, 100, [Quiz.WrongAnswer(q)])).ToArray();
        (await Quiz.Post(demo, access, responses)).ShouldBe(200);

        var after = await Quiz.Round(demo, access, round.GetProperty("id").GetString()!);
        Assert.True(after.GetProperty("completed").GetBoolean());
        // The count covers the whole round, including questions scored earlier. With 4 questions
        // the achieved sum must be at least 400, as none is kept below 100, and the maximum
        // exactly 1000.
        var count = after.GetProperty("questions").GetArrayLength();
        Assert.True(after.GetProperty("score").GetProperty("achieved").GetInt32() >= 100 * count);
        Assert.Equal(250 * count, after.GetProperty("score").GetProperty("maximum").GetInt32());
        Assert.True(after.GetProperty("score").TryGetProperty("date", out _));
    }

    [Fact]
    public async Task Scores_are_kept_per_member()
    {
        var (player, _) = await demo.SignIn("player");
        var (solo, _) = await demo.SignIn("solo");
        var (round, question) = await Quiz.Unplayed(demo, player);
        // The other member may already have a score for this question, so the check is that it
        // stays as it was, not that it is -1.
        var soloBefore = await LastScore(solo, round.GetProperty("id").GetString()!, question.GetProperty("id").GetString()!);

        await Quiz.Post(demo, player, Quiz.Response(round, question, 250, Quiz.CorrectAnswers(question)));

        Assert.Equal(soloBefore, await LastScore(solo, round.GetProperty("id").GetString()!, question.GetProperty("id").GetString()!));
    }

    /// <summary>
    /// Covers a wrong outer type, a missing or non-text questionId, fields of the wrong type, array
    /// items that are not objects, JSON that breaks off, and an empty body. Each must end in a JSON
    /// error with 400, not in a server failure.
    /// </summary>
    [Theory]
    [InlineData("{\"questionId\":\"q-1\"}")] // an object, not an array
    [InlineData("[{\"roundId\":\"r\"}]")] // no questionId
    [InlineData("[{\"questionId\":42}]")]
    [InlineData("[{\"questionId\":\"x\",\"score\":\"high\"}]")]
    [InlineData("[{\"questionId\":\"x\",\"answers\":\"A\"}]")]
    [InlineData("[{\"questionId\":\"x\",\"score\":{\"achieved\":\"lots\"}}]")]
    [InlineData("[1, 2]")]
    [InlineData("[{\"questionId\":")]
    [InlineData("")]
    public async Task Malformed_attempts_are_refused_with_400(string body)
    {
        var (access, _) = await demo.SignIn("player");
        (await demo.PostJson("/api/corvane/quiz/attempt", body, access)).ShouldBeJsonError(400);
    }

    /// <summary>
    /// These ids are well-formed text, so they pass the shape checks and fail at the lookup: 404
    /// where malformed posts get 400. The one with ../ is treated as just another unknown id.
    /// </summary>
    [Theory]
    [InlineData("no-such-question")]
    [InlineData("../../q-20200101-1")]
    [InlineData("buzz-2020-01-1")]
    public async Task Attempts_at_unknown_questions_are_refused_with_404(string questionId)
    {
        var (access, _) = await demo.SignIn("player");
        var body = WorkspaceClient.Json(new[] { new { questionId, score = new { achieved = 250, maximum = 250, date = "" }, answers = new[] { "x" } } });
        (await demo.PostJson("/api/corvane/quiz/attempt", body, access)).ShouldBeJsonError(404);
    }

    [Fact]
    public async Task A_response_naming_another_round_is_not_scored()
    {
        var (access, _) = await demo.SignIn("player");
        var (round, question) = await Quiz.Unplayed(demo, access);
        // The skip is there to reach a different round. With the same round the replacement below
        // would change nothing, and the post would be an ordinary right answer.
        var (other, _) = await Quiz.Unplayed(demo, access, skip: 5);
        var forged = Quiz.Response(round, question, 250, Quiz.CorrectAnswers(question));
        // Swapping the id in the finished JSON leaves the question and its right answer in place,
        // so the mismatch with the round is what has to be refused.
        var json = WorkspaceClient.Json(new[] { forged }).Replace(round.GetProperty("id").GetString()!, other.GetProperty("id").GetString()!);

        (await demo.PostJson("/api/corvane/quiz/attempt", json, access)).ShouldBeJsonError(404);
        // -1 shows that the refused post left no score at all, not even the 100 of a wrong answer.
        Assert.Equal(-1, await LastScore(access, round.GetProperty("id").GetString()!, question.GetProperty("id").GetString()!));
    }

    [Fact]
    public async Task A_body_over_five_megabytes_is_refused_with_413()
    {
        var (access, _) = await demo.SignIn("player");
        // Brackets and quotes bring it to 5,242,894 bytes, 14 over 5 MB, as each character is one
        // byte in UTF-8. The text is valid JSON but no valid attempt, so 413 instead of 400 shows
        // that size is checked before content.
        var huge = "[\"" + new string('a', 5 * 1024 * 1024 + 10) + "\"]";
        (await demo.PostJson("/api/corvane/quiz/attempt", huge, access)).ShouldBeJsonError(413);
    }

    /// <summary>
    /// Each row is a label for the failure message and a well-formed body with one thing too many
    /// or too long. The 1001 responses are one more than the 1000 that a later test posts
    /// successfully.
    /// </summary>
    public static TheoryData<string, string> OverBounds => new()
    {
        { "more responses than a post may carry", "[" + string.Join(",", Enumerable.Repeat("{\"questionId\":\"q\"}", 1001)) + "]" },
        { "more answers than any question has", "[{\"questionId\":\"q\",\"answers\":[" + string.Join(",", Enumerable.Repeat("\"A\"", 33)) + "]}]" },
        { "an answer text too long", "[{\"questionId\":\"q\",\"answers\":[\"" + new string('A', 2001) + "\"]}]" },
        { "a question text too long", "[{\"questionId\":\"q\",\"questionText\":\"" + new string('Q', 2001) + "\"}]" },
        { "too many tags", "[{\"questionId\":\"q\",\"tagIds\":[" + string.Join(",", Enumerable.Repeat("\"t\"", 33)) + "]}]" },
    };

    [Theory]
    [MemberData(nameof(OverBounds))]
    public async Task A_post_beyond_the_bounds_is_refused_with_400_and_records_nothing(string what, string body)
    {
        var (access, _) = await demo.SignIn("player");
        // The raw text is kept, so a change in any field of the statistics shows up in the
        // comparison at the end.
        var before = (await demo.Get("/api/zindle/quiz/stats/user", access)).Body;

        var answer = await demo.PostJson("/api/corvane/quiz/attempt", body, access);

        // Checked first with the label, so that a failure says which bound was not kept.
        Assert.True(answer.Code == 400, what + ": " + answer.Code);
        answer.ShouldBeJsonError(400);
        Assert.Equal(before, (await demo.Get("/api/zindle/quiz/stats/user", access)).Body);
    }

    [Fact]
    public async Task One_member_posting_the_largest_posts_allowed_does_not_hold_up_another_members_sign_in()
    {
        var (access, _) = await demo.SignIn("player");
        var rounds = await Quiz.Rounds(demo, access, Quiz.ThisMonth());
        var all = rounds.SelectMany(r => r.GetProperty("questions").EnumerateArray().Select(q => Quiz.Response(r, q, 100, [Quiz.WrongAnswer(q)]))).ToList();
        // As many responses as a post may carry, three posts at once.
        var responses = Enumerable.Range(0, 1000).Select(i => all[i % all.Count]).ToArray();
        var body = WorkspaceClient.Json(responses);
        // Makes sure the posts are within the size limit; a larger body would be turned away with
        // 413 and put no load on the server.
        Assert.True(body.Length < WorkspaceServer.MaxBodyBytes);

        // ToList starts all three posts here. Left lazy, they would start in the loop below, after
        // the sign-in, and there would be nothing for it to wait behind.
        var posts = Enumerable.Range(0, 3).Select(_ => demo.PostJson("/api/corvane/quiz/attempt", body, access)).ToList();
        await Task.Delay(30); // the posts are on their way to the writer
        var watch = System.Diagnostics.Stopwatch.StartNew();
        await demo.SignIn("demo");
        // Read before the posts are awaited, so the time is that of the sign-in alone.
        var signIn = watch.Elapsed;
        // Awaiting them proves that the load was real and accepted, and leaves no request running
        // into the next test's reset.
        foreach (var post in posts) (await post).ShouldBe(200);

        Assert.True(signIn < TimeSpan.FromSeconds(2), $"the other member's sign-in took {signIn.TotalMilliseconds:F0} ms");
    }

    [Fact]
    public async Task An_empty_array_is_accepted_and_changes_nothing()
    {
        var (access, _) = await demo.SignIn("player");
        var answer = await demo.PostJson("/api/corvane/quiz/attempt", "[]", access);
        answer.ShouldBe(200);
        // An empty array is a valid post with nothing to score, so it earns a reward of 0, whereas
        // an empty body is refused with 400.
        Assert.Equal("{\"rewardValue\":0}", answer.Body);
    }
}
