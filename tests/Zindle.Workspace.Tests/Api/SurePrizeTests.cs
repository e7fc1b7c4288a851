/*
 * Plays the three questions of the one all-penny-pusher round on a server whose random prize
 * chance is zero, and checks which reply carries a prize. The nested fixture sets that chance, and
 * a reset before the test clears earlier play. The test posts the questions in order, repeats the
 * second, then reads the member's statistics.
 */
using System.Globalization;
using System.Text.Json;
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.Api;

/// <summary>The seeded sure prize: the penny pusher day's second question wins when first started, even when nothing else can.</summary>
public sealed class SurePrizeTests(SurePrizeTests.NoChanceFixture fixture) : IClassFixture<SurePrizeTests.NoChanceFixture>, IAsyncLifetime
{
    /// <summary>A server whose draws never win: only a sure prize can.</summary>
    public sealed class NoChanceFixture : WorkspaceFixture
    {
        protected override void Configure(WorkspaceOptions options) => options.InstantPrizeChance = 0;
    }

    private readonly WorkspaceClient demo = fixture.Client();

    public Task InitializeAsync() => fixture.ResetAsync();
    public Task DisposeAsync() => Task.CompletedTask;

    [Fact]
    public async Task Only_the_penny_pusher_day_s_second_question_wins_and_only_at_its_first_start()
    {
        var (access, _) = await demo.SignIn("demo");
        var today = TestCalendar.Today;
        // Starting at the first of the previous month finds the round even early in a month: on
        // 2024-03-05 the range is 2024-02-01 to 2024-03-05.
        var from = new DateTime(today.Year, today.Month, 1).AddMonths(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var rounds = await Quiz.Rounds(demo, access, (from, today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));
        // Single throws unless exactly one round in the range matches.
        var day = rounds.Single(r => r.GetProperty("questions").EnumerateArray().All(q => q.GetProperty("zindleDisplayType").GetString() == "penny-pusher"));
        var questions = day.GetProperty("questions").EnumerateArray().ToList();

        var wins = new List<JsonElement>();
        foreach (var q in questions)
            wins.Add((await Quiz.Post(demo, access, Quiz.Response(day, q, 100, [null], 30000))).Json);
        // instantPrize is absent, not null, when nothing was won.
        Assert.Equal([false, true, false], wins.Select(w => w.TryGetProperty("instantPrize", out _)));
        Assert.True(wins[1].GetProperty("rewardValue").GetInt32() >= 0);
        Assert.False(string.IsNullOrEmpty(wins[1].GetProperty("instantPrize").GetString()));

        // The same response again earns nothing; comparing the whole body also rules out extra
        // properties.
        var again = await Quiz.Post(demo, access, Quiz.Response(day, questions[1], 100, [null], 30000));
        Assert.Equal("{\"rewardValue\":0}", again.Body);
        var stats = (await demo.Get("/api/zindle/quiz/stats/user", access)).Json;
        Assert.Equal(1, stats.GetProperty("instantPrizesWon").GetInt32());
    }
}
