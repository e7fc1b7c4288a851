/*
 * Reads the seeded organisation through the API as the demo member and checks it against what the
 * games can show. The setup signs in and loads all rounds from the first of last month to today;
 * the content tests work on that list, while the others make further requests with the same access
 * token. Several checks fix exact counts, so a change to the seed can need a change here.
 */
using System.Globalization;
using System.Text.Json;
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.Seed;

/// <summary>The demo organisation checked the way a game checks its content files.</summary>
public sealed class DemoSeedContentTests(WorkspaceFixture fixture) : IClassFixture<WorkspaceFixture>, IAsyncLifetime
{
    /// <summary>
    /// Taken from the seed itself, so a game added there must also appear in a playable question
    /// here.
    /// </summary>
    private static readonly string[] GameTypes = [.. Zindle.Workspace.Seed.DemoGames.Types];
    private readonly WorkspaceClient demo = fixture.Client();
    /// <summary>
    /// This and the rounds are filled by InitializeAsync, which xUnit runs on a new instance before
    /// each test, so the initial values are not seen by a test.
    /// </summary>
    private string access = "";
    private List<JsonElement> rounds = [];

    public async Task InitializeAsync()
    {
        await fixture.ResetAsync();
        access = (await demo.SignIn("demo")).Access;
        // The same month arithmetic works in January: from 2027-01-31 it gives 2026-12-01.
        var first = new DateTime(TestCalendar.Today.Year, TestCalendar.Today.Month, 1).AddMonths(-1);
        rounds = await Quiz.Rounds(demo, access, (first.ToString("yyyy-MM-dd"), TestCalendar.Today.ToString("yyyy-MM-dd")));
    }

    public Task DisposeAsync() => Task.CompletedTask;

    /// <summary>
    /// Evaluated anew on each use from the loaded rounds, without another request.
    /// </summary>
    private IEnumerable<JsonElement> Questions => rounds.SelectMany(r => r.GetProperty("questions").EnumerateArray());

    /// <summary>Exactly 6 answers with 3 right for whack-a-mole, exactly 3 answers for every other game.</summary>
    private static bool FormatIsValid(JsonElement q)
    {
        var answers = q.GetProperty("answers").EnumerateArray().ToList();
        return q.GetProperty("zindleDisplayType").GetString() == "whackamole"
            ? answers.Count == 6 && answers.Count(a => a.GetProperty("correct").GetBoolean()) == 3
            : answers.Count == 3;
    }

    [Fact]
    public void Every_question_but_the_one_planted_fault_is_playable_and_every_published_game_appears()
    {
        // The seed holds one malformed question on purpose. Repairing it fails this test just as
        // adding a second would.
        var invalid = Questions.Where(q => !FormatIsValid(q)).ToList();
        Assert.Single(invalid);
        Assert.All(Questions, q => Assert.Contains(q.GetProperty("zindleDisplayType").GetString(), GameTypes));
        // The format is checked again so that the malformed question cannot be the only one of its
        // game.
        foreach (var type in GameTypes)
            Assert.Contains(Questions, q => q.GetProperty("zindleDisplayType").GetString() == type && FormatIsValid(q));
        // Three answers with none right would pass the format check, so that is tested here.
        // Whack-a-mole is left out because its format already demands three right ones.
        Assert.All(Questions.Where(q => q.GetProperty("zindleDisplayType").GetString() != "whackamole"),
            q => Assert.True(q.GetProperty("answers").EnumerateArray().Any(a => a.GetProperty("correct").GetBoolean()), q.GetProperty("body").GetString()));
    }

    [Fact]
    public void Catapult_questions_have_one_right_answer_each_and_answers_short_enough_for_its_balloons()
    {
        var catapult = Questions.Where(q => q.GetProperty("zindleDisplayType").GetString() == "catapult").ToList();
        // Assert.All passes on an empty list, so without this line a seed with no catapult
        // questions would go unnoticed.
        Assert.NotEmpty(catapult);
        Assert.All(catapult, q =>
        {
            var answers = q.GetProperty("answers").EnumerateArray().ToList();
            Assert.Single(answers, a => a.GetProperty("correct").GetBoolean());
            Assert.All(answers, a => Assert.InRange(a.GetProperty("body").GetString()!.Length, 1, 24));
        });
    }

    [Fact]
    public void Every_day_but_sunday_from_the_first_of_last_month_to_today_has_exactly_one_round()
    {
        // The first ten characters are the date, so rounds published at different times of one day
        // count together.
        var byDay = rounds.GroupBy(r => r.GetProperty("publishedDate").GetString()![..10]).ToDictionary(g => g.Key, g => g.Count());
        var today = TestCalendar.Today;
        for (var d = new DateTime(today.Year, today.Month, 1).AddMonths(-1); d <= today; d = d.AddDays(1))
        {
            var key = d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            // A day without a round has no entry and reads as 0, which is right only on a Sunday;
            // two rounds on one weekday fail as well.
            Assert.Equal(d.DayOfWeek == DayOfWeek.Sunday ? 0 : 1, byDay.GetValueOrDefault(key));
        }
    }

    [Fact]
    public void Rounds_have_three_questions_except_the_latest_which_has_two_multiple_choice_ones()
    {
        var counts = rounds.Select(r => r.GetProperty("questions").GetArrayLength()).ToList();
        // Takes the last element as the latest round, so this relies on the rounds arriving in
        // date order.
        Assert.Equal(2, counts[^1]);
        Assert.All(counts.Take(counts.Count - 1), c => Assert.Equal(3, c));
        Assert.All(rounds[^1].GetProperty("questions").EnumerateArray(),
            q => Assert.Equal("standard", q.GetProperty("zindleDisplayType").GetString()));
    }

    [Fact]
    public void Every_question_has_feedback_with_headings_lists_a_link_and_a_percentage()
    {
        Assert.All(Questions, q =>
        {
            // The checks look for literal markup: a line break between the list and its first item
            // would fail, though a browser would show the same.
            var html = q.GetProperty("feedback").GetProperty("body").GetString()!;
            Assert.Contains("<h2>", html);
            Assert.Contains("<ul><li>", html);
            Assert.Contains("<a href=\"https://", html);
            Assert.Matches(@"\d+%", html);
        });
    }

    [Fact]
    public void The_demo_member_has_complete_partial_and_untouched_rounds_with_right_and_wrong_answers()
    {
        // Null means that the question has no lastScore. One that is present must hold a whole
        // number in "achieved", or reading it throws.
        static int? Score(JsonElement q) => q.TryGetProperty("lastScore", out var s) ? s.GetProperty("achieved").GetInt32() : null;
        var scored = rounds.Select(r => r.GetProperty("questions").EnumerateArray().Select(Score).ToList()).ToList();

        Assert.Contains(rounds, r => r.GetProperty("completed").GetBoolean());
        Assert.Contains(scored, s => s.All(x => x == null));
        // One round must hold all three states, for instance 250, 100 and null: right, wrong and
        // not played.
        Assert.Contains(scored, s => s.Contains(250) && s.Contains(100) && s.Contains(null));
        Assert.Contains(scored, s => s.Count == 3 && s.All(x => x != null) && s.Contains(100));
        // A round with only some questions scored must not be reported as completed.
        Assert.Contains(rounds, r => !r.GetProperty("completed").GetBoolean() && r.GetProperty("questions").EnumerateArray().Any(q => Score(q) != null));
    }

    [Fact]
    public async Task Twelve_stores_in_three_regions_hold_a_few_hundred_members()
    {
        var members = 0;
        // The stores are numbered from 1 without gaps, and the 404 for 13 below shows that the
        // numbering stops at 12.
        for (var id = 1; id <= 12; id++)
        {
            var location = (await demo.Get($"/api/location?id={id}", access)).Json.GetProperty("result");
            members += location.GetProperty("loc_employees").GetArrayLength();
        }
        (await demo.Get("/api/location?id=13", access)).ShouldBeJsonError(404);
        // Bounds the sum over all stores, so a single store may be small or large.
        Assert.InRange(members, 200, 1000);
        var regions = (await demo.Get("/api/location/region", access)).Json;
        Assert.Equal(3, regions.GetArrayLength());
    }

    [Fact]
    public async Task The_pages_hold_real_html()
    {
        foreach (var path in new[] { "/api/corvane/privacy-policy", "/api/zindle/quiz/prize" })
        {
            var html = (await demo.Get(path, access)).Json.GetProperty("content").GetString()!;
            Assert.StartsWith("<h1>", html);
            Assert.Contains("<li>", html);
            Assert.Contains("href=\"", html);
        }
    }

    [Fact]
    public async Task A_reset_gives_the_same_organisation_again()
    {
        // Compares the raw text, so the order of the entries and the formatting must be repeated
        // too, not just the figures.
        var board = (await demo.Get("/api/zindle/quiz/stats/leaderboardv2", access)).Body;
        await fixture.ResetAsync();
        // Signs in again, so the second reading does not depend on a token issued before the
        // reset.
        var again = (await demo.SignIn("demo")).Access;
        Assert.Equal(board, (await demo.Get("/api/zindle/quiz/stats/leaderboardv2", again)).Body);
    }
}
