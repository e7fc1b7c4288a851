/*
 * Checks the leaderboard for store, region and estate over different periods, who may ask for
 * which, and how playing changes it. Board fetches a board and insists on a 200, and Rows takes
 * its list of members; tests of refusals call the client directly instead. The expectations rest
 * on the members and scores the fixture provides, and one test plays questions, so the fixture is
 * reset before each test.
 */
using System.Text.Json;
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.Api;

public sealed class LeaderboardTests(WorkspaceFixture fixture) : IClassFixture<WorkspaceFixture>, IAsyncLifetime
{
    private readonly WorkspaceClient demo = fixture.Client();
    /// <summary>
    /// A ready query fragment without a leading "?" or "&amp;": it can stand alone, or follow
    /// another filter and an "&amp;".
    /// </summary>
    private static readonly string ThisMonth = TestCalendar.ThisMonthQuery;

    public Task InitializeAsync() => fixture.ResetAsync();
    public Task DisposeAsync() => Task.CompletedTask;

    /// <summary>
    /// An empty query sends no "?" at all and asks for the estate board without a period, which the
    /// tests treat as all time.
    /// </summary>
    private async Task<JsonElement> Board(string access, string query)
    {
        var answer = await demo.Get("/api/zindle/quiz/stats/leaderboardv2" + (query.Length > 0 ? "?" + query : ""), access);
        answer.ShouldBe(200);
        return answer.Json;
    }

    private static List<JsonElement> Rows(JsonElement board) => board.GetProperty("leaderboard").EnumerateArray().ToList();

    [Fact]
    public async Task The_estate_board_ranks_more_than_a_hundred_members_best_first()
    {
        var (access, _) = await demo.SignIn("demo");

        var board = await Board(access, ThisMonth);

        Assert.Equal(["totalQuestions", "leaderboard", "currentUser"], board.EnumerateObject().Select(p => p.Name));
        var rows = Rows(board);
        Assert.True(rows.Count > 100, $"{rows.Count} rows");
        Assert.Equal(["avatar", "username", "displayName", "locationName", "score", "questionsCompleted"], rows[0].EnumerateObject().Select(p => p.Name));
        var scores = rows.Select(r => r.GetProperty("score").GetInt32()).ToList();
        // Comparing with a sorted copy allows ties: 300, 200, 200 passes, 200, 300 does not.
        Assert.Equal(scores.OrderByDescending(s => s), scores);
        var me = board.GetProperty("currentUser");
        Assert.Equal(["avatar", "username", "displayName", "locationName", "score", "questionsCompleted", "position"], me.EnumerateObject().Select(p => p.Name));
        var position = me.GetProperty("position").GetInt32();
        // Positions count from 1, so position 1 is rows[0]. The member needs a place this month,
        // because position 0 would index before the list.
        Assert.Equal("demo", rows[position - 1].GetProperty("username").GetString());
        // No member can have completed more questions than the period offered.
        Assert.True(board.GetProperty("totalQuestions").GetInt32() >= rows.Max(r => r.GetProperty("questionsCompleted").GetInt32()));
    }

    /// <summary>
    /// Reads the same figures from two endpoints, so a change to how one of them counts the month
    /// or ranks members shows up as a mismatch.
    /// </summary>
    [Fact]
    public async Task The_statistics_position_is_the_place_on_this_months_estate_board()
    {
        var (access, _) = await demo.SignIn("demo");
        var stats = (await demo.Get("/api/zindle/quiz/stats/user", access)).Json;
        var board = await Board(access, ThisMonth);

        Assert.Equal(["score", "questionsAnswered", "totalQuestions", "position", "instantPrizesWon"], stats.EnumerateObject().Select(p => p.Name));
        Assert.Equal(board.GetProperty("currentUser").GetProperty("position").GetInt32(), stats.GetProperty("position").GetInt32());
        Assert.Equal(board.GetProperty("currentUser").GetProperty("score").GetInt32(), stats.GetProperty("score").GetInt32());
        Assert.Equal(board.GetProperty("totalQuestions").GetInt32(), stats.GetProperty("totalQuestions").GetInt32());
    }

    [Fact]
    public async Task Store_and_region_boards_hold_only_their_own_members()
    {
        var (access, _) = await demo.SignIn("demo");
        var store = Rows(await Board(access, "locationId=@me&" + ThisMonth));
        var region = Rows(await Board(access, "regionId=@me&" + ThisMonth));
        var estate = Rows(await Board(access, ThisMonth));

        Assert.All(store, r => Assert.Equal("London Oxford Street", r.GetProperty("locationName").GetString()));
        // Strict comparison proves that each filter really narrows the list; a filter that was
        // ignored would give equal counts.
        Assert.True(store.Count < region.Count && region.Count < estate.Count, $"{store.Count} < {region.Count} < {estate.Count}");
        // The first word of the location name serves as the town: "London Oxford Street" gives
        // "London". The member's region spans two towns.
        Assert.All(region, r => Assert.Contains(r.GetProperty("locationName").GetString()!.Split(' ')[0], new[] { "London", "Bristol" }));
    }

    [Fact]
    public async Task Longer_periods_hold_at_least_as_much_as_shorter_ones()
    {
        var (access, _) = await demo.SignIn("demo");
        var month = await Board(access, ThisMonth);
        var year = await Board(access, $"year={TestCalendar.Today.Year}");
        var all = await Board(access, "");

        int Mine(JsonElement b) => b.GetProperty("currentUser").GetProperty("score").GetInt32();
        // Scores may be equal, since a member may have played only in the current month, but a
        // longer period must not lose points.
        Assert.True(Mine(month) <= Mine(year) && Mine(year) <= Mine(all));
        Assert.True(month.GetProperty("totalQuestions").GetInt32() <= all.GetProperty("totalQuestions").GetInt32());
        // A month without any play is still a valid question: it answers 200 with no rows, and
        // position 0 says that the member has no place.
        Assert.Empty(Rows(await Board(access, "year=2020&month=01")));
        Assert.Equal(0, (await Board(access, "year=2020&month=01")).GetProperty("currentUser").GetProperty("position").GetInt32());
    }

    /// <summary>
    /// The same region, north, is open to demo and 403 for player, while player's own region, asked
    /// for by name, is allowed. The store filter is guarded too: location 1 is not player's.
    /// </summary>
    [Fact]
    public async Task A_roaming_member_may_choose_any_region_and_a_plain_member_only_their_own()
    {
        var (roamer, _) = await demo.SignIn("demo");
        var (plain, _) = await demo.SignIn("player");

        var north = Rows(await Board(roamer, "regionId=north&" + ThisMonth));
        Assert.NotEmpty(north);
        Assert.DoesNotContain(north, r => r.GetProperty("locationName").GetString()!.StartsWith("London"));
        (await demo.Get("/api/zindle/quiz/stats/leaderboardv2?regionId=north", plain)).ShouldBeJsonError(403);
        (await demo.Get("/api/zindle/quiz/stats/leaderboardv2?regionId=london", plain)).ShouldBe(200);
        (await demo.Get("/api/zindle/quiz/stats/leaderboardv2?locationId=1", plain)).ShouldBeJsonError(403);
    }

    /// <summary>
    /// A well-formed id that matches nothing is 404, and "north'--" is simply one more unknown
    /// region name. A value that cannot be read, such as "me" without the "@", or a month outside 1
    /// to 12 is 400.
    /// </summary>
    [Theory]
    [InlineData("regionId=atlantis", 404)]
    [InlineData("regionId=north'--", 404)]
    [InlineData("locationId=999", 404)]
    [InlineData("locationId=me", 400)]
    [InlineData("year=20x4", 400)]
    [InlineData("year=2024&month=13", 400)]
    [InlineData("month=0", 400)]
    public async Task Bad_leaderboard_queries_get_json_errors(string query, int status)
    {
        var (access, _) = await demo.SignIn("demo");
        (await demo.Get("/api/zindle/quiz/stats/leaderboardv2?" + query, access)).ShouldBeJsonError(status);
    }

    [Fact]
    public async Task Playing_adds_the_points_and_moves_the_member_up_the_store_board()
    {
        var (access, _) = await demo.SignIn("player");
        // Taken before any play, as the baseline for the comparisons after the loop.
        var before = (await Board(access, "locationId=@me&" + ThisMonth)).GetProperty("currentUser");

        for (var i = 0; i < 8; i++)
        {
            // Asks again on every turn, because the post just made uses up its question and the
            // count below expects eight different ones.
            var (round, question) = await Quiz.Unplayed(demo, access);
            await Quiz.Post(demo, access, Quiz.Response(round, question, 250, Quiz.CorrectAnswers(question)));
        }
        var after = (await Board(access, "locationId=@me&" + ThisMonth)).GetProperty("currentUser");

        // Eight correct answers at 250 points each make 8 × 250 = 2000.
        Assert.Equal(before.GetProperty("score").GetInt32() + 2000, after.GetProperty("score").GetInt32());
        Assert.Equal(before.GetProperty("questionsCompleted").GetInt32() + 8, after.GetProperty("questionsCompleted").GetInt32());
        var was = before.GetProperty("position").GetInt32();
        // Position 0 means player had no place before, so there is nothing to compare. Otherwise
        // the number must get smaller, as 1 is the top, which requires player to start below first
        // place.
        Assert.True(was == 0 || after.GetProperty("position").GetInt32() < was, $"from {was} to {after.GetProperty("position").GetInt32()}");
    }
}
