/*
 * Moves the server's clock to awkward dates, reseeds, and looks through the demo member's rounds
 * for one unplayed day per game. The range runs from the first of the previous month to the chosen
 * date, so 2027-01-31 starts at 2026-12-01.
 */
using System.Globalization;
using System.Text.Json;
using Zindle.Workspace.Seed;
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.Seed;

/// <summary>Whatever the date, the demo member finds every published game unplayed on the calendar of this month or the last.</summary>
public sealed class DemoGameDaysTests(WorkspaceFixture fixture) : IClassFixture<WorkspaceFixture>
{
    [Theory]
    [InlineData("2026-03-01")] // a Sunday the 1st: no round today, the latest is last month's
    [InlineData("2026-06-01")]
    [InlineData("2026-06-03")]
    [InlineData("2027-01-31")]
    [InlineData("2028-02-29")]
    public async Task Every_game_after_multiple_choice_has_a_day_of_its_own_that_the_demo_member_has_not_played(string date)
    {
        var today = DateTime.ParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture);
        await fixture.ResetAsync();
        // Shifts by whole days, so the server sees the chosen date at the present time of day. The
        // server's reset has to follow, so that its data is made under the shifted clock.
        fixture.Clock.Offset = today - DateTime.Today;
        await fixture.Server.ResetAsync();
        try
        {
            var demo = fixture.Client();
            var access = (await demo.SignIn("demo")).Access;
            var first = new DateTime(today.Year, today.Month, 1).AddMonths(-1);
            var rounds = await Quiz.Rounds(demo, access, (first.ToString("yyyy-MM-dd"), today.ToString("yyyy-MM-dd")));

            foreach (var type in DemoGames.Types.Skip(1))
            {
                // SingleOrDefault throws if a game has two unplayed days. If it has none, it
                // returns an element of kind Undefined, which the next assertion reports.
                var day = rounds.Where(r => r.GetProperty("questions").EnumerateArray().All(q => Is(q, type)))
                    .SingleOrDefault(r => r.GetProperty("questions").EnumerateArray().All(Unplayed));
                Assert.True(day.ValueKind == JsonValueKind.Object, $"{date}: no unplayed day of {type}");
                Assert.Equal(3, day.GetProperty("questions").GetArrayLength());
                var published = DateTime.Parse(day.GetProperty("publishedDate").GetString()![..10], CultureInfo.InvariantCulture);
                Assert.InRange(published, first, today);
            }
        }
        finally
        {
            // Runs after a failed assertion too, because the next date uses the same fixture.
            await fixture.ResetAsync();
        }
    }

    private static bool Is(JsonElement q, string type) => q.GetProperty("zindleDisplayType").GetString() == type;

    /// <summary>
    /// A question counts as unplayed if lastScore or its date is missing, null or, for the date,
    /// empty.
    /// </summary>
    private static bool Unplayed(JsonElement q) => !q.TryGetProperty("lastScore", out var s) || s.ValueKind == JsonValueKind.Null
        || !s.TryGetProperty("date", out var d) || d.ValueKind == JsonValueKind.Null || d.GetString() is null or "";
}
