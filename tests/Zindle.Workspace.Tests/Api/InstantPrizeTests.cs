/*
 * Plays quiz questions against a fixture on which an attempt-only post, one sent with [null] as
 * its answers, wins a prize while the pot lasts. Quiz.Unplayed supplies a round and question,
 * Quiz.Response builds the body and Quiz.Post sends it. The fixture is reset before each test,
 * because wins drain the pot and the tests count on finding 10 prizes in it.
 */
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.Api;

public sealed class InstantPrizeTests(AlwaysWinFixture fixture) : IClassFixture<AlwaysWinFixture>, IAsyncLifetime
{
    private readonly WorkspaceClient demo = fixture.Client();

    public Task InitializeAsync() => fixture.ResetAsync();
    public Task DisposeAsync() => Task.CompletedTask;

    /// <summary>
    /// Adds up what is available over all prize kinds, so callers see one total, and checks the
    /// exact keys of the answer on the way.
    /// </summary>
    private async Task<int> Remaining(string access)
    {
        var pot = (await demo.Get("/api/zindle/quiz/instant/remaining", access)).Json;
        Assert.Equal(["instantPrizes"], pot.EnumerateObject().Select(p => p.Name));
        Assert.All(pot.GetProperty("instantPrizes").EnumerateArray(), p => Assert.Equal(["description", "available"], p.EnumerateObject().Select(x => x.Name)));
        return pot.GetProperty("instantPrizes").EnumerateArray().Sum(p => p.GetProperty("available").GetInt32());
    }

    [Fact]
    public async Task Attempt_only_posts_win_prizes_until_the_pot_runs_out()
    {
        var (access, _) = await demo.SignIn("player");
        var start = await Remaining(access);
        // Pinning the total also keeps the loop below from passing with zero turns.
        Assert.Equal(10, start);

        var names = new List<string>();
        for (var i = 0; i < start; i++)
        {
            // Each turn needs a new question, since a repeated attempt at the same one cannot win.
            var (round, question) = await Quiz.Unplayed(demo, access);
            var win = (await Quiz.Post(demo, access, Quiz.Response(round, question, 100, [null], 30000))).Json;
            Assert.Equal(["instantPrize", "rewardValue"], win.EnumerateObject().Select(p => p.Name));
            Assert.True(win.GetProperty("rewardValue").GetInt32() > 0);
            names.Add(win.GetProperty("instantPrize").GetString()!);
        }
        // Which prize comes when is left open; this one only has to turn up among the ten wins.
        Assert.Contains("£50 gift card", names);
        Assert.Equal(0, await Remaining(access));

        var (lastRound, lastQuestion) = await Quiz.Unplayed(demo, access);
        var none = await Quiz.Post(demo, access, Quiz.Response(lastRound, lastQuestion, 100, [null], 30000));
        // Comparing the whole body proves that the instantPrize key is absent, not merely null.
        Assert.Equal("{\"rewardValue\":0}", none.Body);
        var stats = (await demo.Get("/api/zindle/quiz/stats/user", access)).Json;
        Assert.Equal(start, stats.GetProperty("instantPrizesWon").GetInt32());
    }

    [Fact]
    public async Task Only_the_first_attempt_only_post_of_a_question_can_win()
    {
        var (access, _) = await demo.SignIn("player");
        var (round, question) = await Quiz.Unplayed(demo, access);

        var first = (await Quiz.Post(demo, access, Quiz.Response(round, question, 100, [null]))).Json;
        // At most one of the 10 prizes is gone by now, so it is the repetition and not an empty
        // pot that yields nothing.
        var second = await Quiz.Post(demo, access, Quiz.Response(round, question, 100, [null]));

        Assert.True(first.TryGetProperty("instantPrize", out _));
        Assert.Equal("{\"rewardValue\":0}", second.Body);
    }

    [Fact]
    public async Task A_final_answer_never_wins()
    {
        var (access, _) = await demo.SignIn("player");
        var (round, question) = await Quiz.Unplayed(demo, access);
        var answer = await Quiz.Post(demo, access, Quiz.Response(round, question, 250, Quiz.CorrectAnswers(question)));
        Assert.Equal("{\"rewardValue\":0}", answer.Body);
        // The pot must still be full, so the final answer neither reported a prize nor used one
        // up.
        Assert.Equal(10, await Remaining(access));
    }
}
