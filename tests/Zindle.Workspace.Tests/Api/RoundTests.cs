/*
 * Checks the quiz round endpoint over HTTP: the shape of a month's rounds, the scores on played
 * questions, a single round by id, and the answers to bad or unauthorised requests. Tests sign in
 * as demo where a member is needed, fetch rounds through the Quiz helpers and inspect the raw
 * JSON. The class shares one fixture, and xUnit runs InitializeAsync before each test, so a test
 * starts from a reset server.
 */
using System.Text.Json;
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.Api;

public sealed class RoundTests(WorkspaceFixture fixture) : IClassFixture<WorkspaceFixture>, IAsyncLifetime
{
    private readonly WorkspaceClient demo = fixture.Client();

    public Task InitializeAsync() => fixture.ResetAsync();
    public Task DisposeAsync() => Task.CompletedTask;

    [Fact]
    public async Task Monthly_rounds_are_a_bare_array_of_round_records_inside_the_range()
    {
        var (access, _) = await demo.SignIn("demo");
        var range = Quiz.ThisMonth();

        var rounds = await Quiz.Rounds(demo, access, range);

        Assert.NotEmpty(rounds);
        Assert.All(rounds, r =>
        {
            // Names are compared as an ordered list, so an added, renamed or reordered property
            // fails.
            Assert.Equal(["id", "publishedDate", "name", "description", "categoryId", "tagIDs", "score", "questions", "completed", "solo"],
                r.EnumerateObject().Select(p => p.Name));
            // The first ten characters are the yyyy-MM-dd part. In that form ordinal text order is
            // date order (2024-03-09 sorts before 2024-03-10), so nothing needs parsing.
            var day = r.GetProperty("publishedDate").GetString()![..10];
            // Zero or more means on or after From; the next check mirrors it for To, so both end
            // days count as inside.
            Assert.InRange(string.CompareOrdinal(day, range.From), 0, int.MaxValue);
            Assert.InRange(string.CompareOrdinal(day, range.To), int.MinValue, 0);
            Assert.Matches(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}[+-]\d{2}:\d{2}$", r.GetProperty("publishedDate").GetString());
        });
        var question = rounds[0].GetProperty("questions")[0];
        // lastScore is filtered out because it appears only on questions that have been played.
        Assert.Equal(["id", "body", "type", "zindleDisplayType", "answers", "feedback"],
            question.EnumerateObject().Select(p => p.Name).Where(n => n != "lastScore"));
        Assert.Equal(["body", "correct"], question.GetProperty("answers")[0].EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public async Task Played_questions_carry_a_last_score_and_unplayed_ones_none()
    {
        var (access, _) = await demo.SignIn("demo");
        var rounds = await Quiz.Rounds(demo, access, Quiz.ThisMonth());
        var questions = rounds.SelectMany(r => r.GetProperty("questions").EnumerateArray()).ToList();

        var played = questions.Where(q => q.TryGetProperty("lastScore", out _)).ToList();
        Assert.NotEmpty(played);
        // Without an unplayed question in the data the absence of lastScore would go untested.
        Assert.Contains(questions, q => !q.TryGetProperty("lastScore", out _));
        Assert.All(played, q =>
        {
            var score = q.GetProperty("lastScore");
            Assert.Contains(score.GetProperty("achieved").GetInt32(), new[] { 100, 250 });
            Assert.Equal(250, score.GetProperty("maximum").GetInt32());
            Assert.Matches(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}[+-]\d{2}:\d{2}$", score.GetProperty("date").GetString());
        });
        // First throws when no round is wholly unplayed, so the seeded month must contain one.
        var unplayedRound = rounds.First(r => r.GetProperty("questions").EnumerateArray().All(q => !q.TryGetProperty("lastScore", out _)));
        Assert.False(unplayedRound.GetProperty("score").TryGetProperty("date", out _));
        Assert.Equal(0, unplayedRound.GetProperty("score").GetProperty("achieved").GetInt32());
    }

    [Fact]
    public async Task A_single_round_is_one_round_object()
    {
        var (access, _) = await demo.SignIn("demo");
        var first = (await Quiz.Rounds(demo, access, Quiz.ThisMonth()))[0];

        var round = await Quiz.Round(demo, access, first.GetProperty("id").GetString()!);

        Assert.Equal(JsonValueKind.Object, round.ValueKind);
        // Comparing raw text means the single round must be written exactly as in the list,
        // property order included.
        Assert.Equal(first.GetRawText(), round.GetRawText());
    }

    /// <summary>
    /// An id that matches nothing gives 404, even with quotes or encoded slashes in it. An empty or
    /// missing id, and a range that is incomplete, unreadable, reversed or two centuries long,
    /// gives 400.
    /// </summary>
    [Theory]
    [InlineData("/api/corvane/quiz/round?id=no-such-round", 404)]
    [InlineData("/api/corvane/quiz/round?id=..%2F..%2Fround-2020-01-01", 404)]
    [InlineData("/api/corvane/quiz/round?id=round'%20OR%20'1'='1", 404)]
    [InlineData("/api/corvane/quiz/round?id=", 400)]
    [InlineData("/api/corvane/quiz/round", 400)]
    [InlineData("/api/corvane/quiz/round?startDate=2024-03-01", 400)]
    [InlineData("/api/corvane/quiz/round?startDate=March&endDate=2024-03-31", 400)]
    [InlineData("/api/corvane/quiz/round?startDate=2024-03-31&endDate=2024-03-01", 400)]
    [InlineData("/api/corvane/quiz/round?startDate=1900-01-01&endDate=2100-01-01", 400)]
    public async Task Bad_round_requests_get_json_errors(string path, int status)
    {
        var (access, _) = await demo.SignIn("demo");
        (await demo.Get(path, access)).ShouldBeJsonError(status);
    }

    [Fact]
    public async Task A_month_without_rounds_is_an_empty_array()
    {
        var (access, _) = await demo.SignIn("demo");
        Assert.Empty(await Quiz.Rounds(demo, access, ("2020-01-01", "2020-01-31")));
    }

    /// <summary>
    /// A client token is accepted as a login but belongs to no member, hence 403; no token at all
    /// gives 401.
    /// </summary>
    [Fact]
    public async Task Rounds_need_a_members_token()
    {
        (await demo.Get("/api/corvane/quiz/round?id=x", await demo.ClientToken())).ShouldBeJsonError(403);
        (await demo.Get("/api/corvane/quiz/round?id=x")).ShouldBeJsonError(401);
    }
}
