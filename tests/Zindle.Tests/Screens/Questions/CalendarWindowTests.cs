/*
 * Starts the real game three times with scripts: a sign-in, a calendar tour on the tablet scene
 * and a short look at the phone scene. The runs share one settings file and one data folder, so
 * the sign-in must come first for the later two to start inside the calendar. Afterwards the
 * screenshots are checked for size and content and the tablet run's frame times against a limit.
 * TourFor fits the tour script to today's date by filling in which days to tap and where to change
 * the month.
 */
using Zindle.Tests.Support;
using Zindle.Tests.Window;

namespace Zindle.Tests.Screens.Questions;

/// <summary>
/// The real executable in a window (Xvfb when there is no display) with the embedded workspace: a
/// sign-in, then the calendar tour on tablet and a look at the phone layout. Screenshots are checked.
/// </summary>
public sealed class CalendarWindowTests
{
    [SkippableFact]
    public void Calendar_tour_in_the_window_on_tablet_and_phone()
    {
        bool xvfb = GameProcess.RequireDisplay();
        string? solution = GameProcess.SolutionDir();
        // The rest relies on the folder being there, so this must not let a null pass.
        GameProcess.SkipOrFail(solution == null, "the solution folder was not found");

        var dir = Directory.CreateTempSubdirectory("zindle-calendar-window-");
        string shots = GameProcess.ShotsDir(dir.FullName);
        try
        {
            string settings = Path.Combine(dir.FullName, "zindle.settings.json");
            // Written once for all three runs, with a free port so that the embedded workspace
            // doesn't clash with another program.
            GameProcess.WriteSettings(solution!, settings, GameProcess.FreePort());
            string data = Path.Combine(dir.FullName, "data");
            // The data folder is the same for each run, which carries the sign-in over; only the
            // script and the events file differ.
            string[] Common(string script, string events) => GameProcess.ScriptedRun(settings, data, script, shots, events);

            string login = Path.Combine(dir.FullName, "login.txt");
            File.WriteAllLines(login, ["wait-scene Login 30", "wait 1", "type #accountURLInput demo", "key Enter", "wait-text \"demo.localhost\" 20",
                "type #password DemoPlay1", "key Enter", "wait 4", "quit"]);
            GameProcess.RunOk([.. Common(login, Path.Combine(dir.FullName, "login.jsonl"))], xvfb, TimeSpan.FromSeconds(120));

            string tour = Path.Combine(dir.FullName, "tour.txt");
            // The script on disk holds placeholders for the days, which depend on today.
            File.WriteAllText(tour, TourFor(TestDay.Date, File.ReadAllText(Path.Combine(solution!, "tests", "scripts", "calendar-tour.txt"))));
            string stats = Path.Combine(dir.FullName, "stats.json");
            GameProcess.RunOk([.. Common(tour, Path.Combine(dir.FullName, "tour.jsonl")), "--scene", "QuestionsForTablet", "--stats", stats], xvfb, TimeSpan.FromSeconds(120));

            string phone = Path.Combine(dir.FullName, "phone.txt");
            File.WriteAllLines(phone, ["wait-scene QuestionsForPhone 20", "wait 2.5", "screenshot calendar-phone.png", "quit"]);
            GameProcess.RunOk([.. Common(phone, Path.Combine(dir.FullName, "phone.jsonl")), "--scene", "QuestionsForPhone", "--screen-dpi", "400"], xvfb, TimeSpan.FromSeconds(120));

            // The first five pictures come from the tablet tour, the last from the phone run. The
            // scripts must save them under just these names.
            foreach (var name in new[] { "calendar-month.png", "calendar-previous-month.png", "calendar-day.png", "calendar-feedback.png", "calendar-scrolled.png", "calendar-phone.png" })
            {
                var img = GameProcess.LoadPng(Path.Combine(shots, name));
                Assert.Equal(1280, img.Width);
                Assert.True(GameProcess.DistinctColours(img) > 2000, $"{name}: a drawn screen, not a blank window");
            }
            double median = GameProcess.MedianFrameMs(stats, "QuestionsForTablet");
            Console.WriteLine($"Calendar tour in the window: median frame {median:0.0} ms");
            // A frame at 60 a second takes 16.7 ms, so the limit is 33.4 ms.
            Assert.True(median < 2 * 16.7, $"median frame {median:0.0} ms"); // doubled for a busy machine
        }
        finally
        {
            // A file still in use may block the deletion; that must not fail the test or hide its
            // real error.
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The tour for the demo workspace seeded today: a round every day but Sunday since the first of
    /// last month; the latest is unplayed, the one four rounds before it fully played.
    /// </summary>
    public static string TourFor(DateTime now, string template)
    {
        var today = now.Date;
        var days = new List<DateTime>();
        // Starts at the first of last month, so the list has at least 24 days (28 less four
        // Sundays) and the fifth from the end exists.
        for (var d = new DateTime(today.Year, today.Month, 1).AddMonths(-1); d <= today; d = d.AddDays(1))
            if (d.DayOfWeek != DayOfWeek.Sunday) days.Add(d);
        // The last day that is not a Sunday: today, or yesterday when today is a Sunday.
        var open = days[^1];
        var done = days[^5];
        // On Sunday 1 February 2026 the open day is 31 January and the done day 27 January, so
        // both lie in the earlier month. On Tuesday 3 March 2026 they are 3 March and 26 February,
        // so only the done day does.
        bool openEarlier = open.Month != today.Month;
        bool doneEarlier = done.Month != today.Month;
        const string previous = "tap #previousMonthButton\nwait 2.5";
        // The previous month is tapped at most once. When the open day has already led there, the
        // tour is in the right month for the done day too and the second mark is left empty.
        return template
            .Replace("DateMarkerOPEN", "DateMarker" + open.Day)
            .Replace("DateMarkerDONE", "DateMarker" + done.Day)
            .Replace("# open-month", openEarlier ? previous : "")
            .Replace("# done-month", doneEarlier && !openEarlier ? previous : "");
    }
}
