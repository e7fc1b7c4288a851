/*
 * Starts real servers on chosen dates to show that the seeded rounds and scores follow the clock
 * the server is given. Run does one start and stop on a given day and hands the test body a
 * client. Calling it again in the same test restarts on the same data directory, which is how the
 * tests see what survives a restart. The last test instead keeps one server running and moves only
 * its calendar. RoundDays and Score reduce the answers to the dates and the number being compared.
 */
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.Seed;

/// <summary>The demo organisation follows the server's clock, so the game's date moves it too.</summary>
public sealed class SeedClockTests : IDisposable
{
    /// <summary>
    /// Each test instance has its own directory, shared by that test's Run calls, so a later start
    /// finds the data an earlier one left.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zindle-ws-clock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The offset is taken at the moment of the call, so the clock starts at noon on the given day
    /// and then runs on at normal speed. Noon keeps a short test well away from a change of date.
    /// </summary>
    private static ManualTimeProvider NoonOf(DateTime day) => new() { Offset = day.Date.AddHours(12) - DateTime.Now };

    /// <summary>
    /// The body is awaited before the client and then the server are disposed, so the server has
    /// shut down by the time the next Run opens the same directory. Port 0 lets the system pick a
    /// free port.
    /// </summary>
    private async Task<T> Run<T>(DateTime day, Func<WorkspaceClient, Task<T>> body)
    {
        var options = new WorkspaceOptions { Port = 0, DataDirectory = dir, Clock = NoonOf(day) };
        await using var server = await WorkspaceServer.StartAsync(options);
        using var http = new HttpClient(Zindle.Workspace.Hosting.LoopbackHandler.Create(server.CertificateFingerprint));
        return await body(new WorkspaceClient(http, server, "demo.localhost"));
    }

    /// <summary>
    /// Cuts each published date to its yyyy-MM-dd part and keeps the server's order, which the
    /// callers rely on when they read the last item as the latest day.
    /// </summary>
    private static async Task<List<string>> RoundDays(WorkspaceClient demo, string access, string from, string to) =>
        (await Quiz.Rounds(demo, access, (from, to))).Select(r => r.GetProperty("publishedDate").GetString()![..10]).ToList();

    private static async Task<int> Score(WorkspaceClient demo, string access)
    {
        var stats = await demo.Get("/api/zindle/quiz/stats/user", access);
        stats.ShouldBe(200);
        return stats.Json.GetProperty("score").GetInt32();
    }

    [Fact]
    public async Task On_a_sunday_the_first_the_month_has_no_round_yet_and_last_month_is_full()
    {
        // 1 February 2026 is a Sunday.
        var (thisMonth, lastMonth) = await Run(new DateTime(2026, 2, 1), async demo =>
        {
            var access = (await demo.SignIn("demo")).Access;
            return (await RoundDays(demo, access, "2026-02-01", "2026-02-28"), await RoundDays(demo, access, "2026-01-01", "2026-01-31"));
        });
        Assert.Empty(thisMonth);
        // Sundays have no round, so 31 days less 4 gives 27, and Saturday the 31st is the last.
        Assert.Equal(27, lastMonth.Count); // January 2026 has four Sundays
        Assert.Equal("2026-01-31", lastMonth[^1]);
    }

    [Fact]
    public async Task A_start_on_a_later_day_seeds_up_to_that_day_and_keeps_the_member_signed_in()
    {
        var (refresh, firstDays) = await Run(new DateTime(2026, 3, 10), async demo =>
        {
            var (a, r) = await demo.SignIn("demo");
            return (r, await RoundDays(demo, a, "2026-03-01", "2026-03-31"));
        });
        // Declared outside the lambdas because the third run uses the second run's token without
        // signing in again.
        string access = "";
        Assert.Equal("2026-03-10", firstDays[^1]);

        var (secondDays, scoreAfterPlay) = await Run(new DateTime(2026, 3, 12), async demo =>
        {
            // Two days on, the access token has expired but the refresh token still answers.
            var renewed = await demo.RefreshGrant(refresh);
            renewed.ShouldBe(200);
            access = renewed.Json.GetProperty("access_token").GetString()!;
            var days = await RoundDays(demo, access, "2026-03-01", "2026-03-31");
            var latest = (await Quiz.Rounds(demo, access, ("2026-03-12", "2026-03-12"))).Single();
            var question = latest.GetProperty("questions")[0];
            (await Quiz.Post(demo, access, Quiz.Response(latest, question, 250, Quiz.CorrectAnswers(question), date: "2026-03-12T12:00:00+00:00"))).ShouldBe(200);
            return (days, await Score(demo, access));
        });
        Assert.Equal("2026-03-12", secondDays[^1]);

        // The same day again keeps what was seeded and played that day.
        var scoreAgain = await Run(new DateTime(2026, 3, 12), demo => Score(demo, access));
        Assert.Equal(scoreAfterPlay, scoreAgain);
    }

    [Fact]
    public async Task A_calendar_moved_on_by_months_keeps_a_sign_in_and_answers_in_the_new_month()
    {
        // The game's date is the calendar; sign-ins keep to the real clock.
        var calendar = NoonOf(new DateTime(2026, 6, 15));
        // Only Calendar is set here, not Clock, so the token is still accepted after the jump of
        // months below.
        await using var server = await WorkspaceServer.StartAsync(new WorkspaceOptions { Port = 0, DataDirectory = dir, Calendar = calendar });
        using var http = new HttpClient(Zindle.Workspace.Hosting.LoopbackHandler.Create(server.CertificateFingerprint));
        var demo = new WorkspaceClient(http, server, "demo.localhost");
        var access = (await demo.SignIn("demo")).Access;
        Assert.Equal("2026-06-15", (await RoundDays(demo, access, "2026-06-01", "2026-06-30"))[^1]);

        calendar.Offset = new DateTime(2026, 12, 5, 12, 0, 0) - DateTime.Now;
        (await demo.Get("/api/user", access)).ShouldBe(200);
        // December has no rounds yet (the demo was seeded in June) and its statistics start at nothing.
        Assert.Equal(0, await Score(demo, access));
    }
}
