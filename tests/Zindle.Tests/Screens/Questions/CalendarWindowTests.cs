using System.Text.Json;
using StbImageSharp;
using Zindle.Tests.Window;

namespace Zindle.Tests.Screens.Questions;

/// <summary>
/// The real executable in a window (Xvfb when there is no display) with the embedded workspace: a
/// sign-in, then the calendar tour on tablet and a look at the phone layout. Screenshots are checked.
/// </summary>
public sealed class CalendarWindowTests
{
    private static bool OnCi => Environment.GetEnvironmentVariable("CI") == "true";

    [SkippableFact]
    public void Calendar_tour_in_the_window_on_tablet_and_phone()
    {
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool xvfb = !hasDisplay && GameProcess.FindOnPath("xvfb-run") != null;
        SkipOrFail(!hasDisplay && !xvfb, "no display and no xvfb-run");
        string? solution = SolutionDir();
        SkipOrFail(solution == null, "the solution folder was not found");

        var dir = Directory.CreateTempSubdirectory("zindle-calendar-window-");
        string shots = Environment.GetEnvironmentVariable("ZINDLE_SCREENSHOTS") ?? Path.Combine(dir.FullName, "shots");
        try
        {
            int port = FreePort();
            string settings = Path.Combine(dir.FullName, "zindle.settings.json");
            File.WriteAllText(settings, File.ReadAllText(Path.Combine(solution!, "src", "Zindle", "zindle.settings.json"))
                .Replace("\"port\": 5443", $"\"port\": {port}", StringComparison.Ordinal));
            string data = Path.Combine(dir.FullName, "data");
            string[] Common(string script, string events) =>
                ["--settings", settings, "--data-dir", data, "--script", script, "--screenshots", shots, "--events", events, "--window", "1280x720"];

            string login = Path.Combine(dir.FullName, "login.txt");
            File.WriteAllLines(login, ["wait-scene Login 30", "wait 1", "type #accountURLInput demo", "key Enter", "wait-text \"demo.localhost\" 20",
                "type #password DemoPlay1", "key Enter", "wait 4", "quit"]);
            Play([.. Common(login, Path.Combine(dir.FullName, "login.jsonl"))], xvfb);

            string tour = Path.Combine(dir.FullName, "tour.txt");
            File.WriteAllText(tour, TourFor(DateTime.Now, File.ReadAllText(Path.Combine(solution!, "tests", "scripts", "calendar-tour.txt"))));
            string stats = Path.Combine(dir.FullName, "stats.json");
            Play([.. Common(tour, Path.Combine(dir.FullName, "tour.jsonl")), "--scene", "QuestionsForTablet", "--stats", stats], xvfb);

            string phone = Path.Combine(dir.FullName, "phone.txt");
            File.WriteAllLines(phone, ["wait-scene QuestionsForPhone 20", "wait 2.5", "screenshot calendar-phone.png", "quit"]);
            Play([.. Common(phone, Path.Combine(dir.FullName, "phone.jsonl")), "--scene", "QuestionsForPhone", "--screen-dpi", "400"], xvfb);

            foreach (var name in new[] { "calendar-month.png", "calendar-previous-month.png", "calendar-day.png", "calendar-feedback.png", "calendar-scrolled.png", "calendar-phone.png" })
            {
                var img = Load(Path.Combine(shots, name));
                Assert.Equal(1280, img.Width);
                Assert.True(DistinctColours(img) > 2000, $"{name}: a drawn screen, not a blank window");
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(stats));
            double median = doc.RootElement.GetProperty("scenes").GetProperty("QuestionsForTablet").GetProperty("median").GetDouble();
            Console.WriteLine($"Calendar tour in the window: median frame {median:0.0} ms");
            Assert.True(median < 2 * 16.7, $"median frame {median:0.0} ms"); // doubled for a busy machine
        }
        finally
        {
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
        for (var d = new DateTime(today.Year, today.Month, 1).AddMonths(-1); d <= today; d = d.AddDays(1))
            if (d.DayOfWeek != DayOfWeek.Sunday) days.Add(d);
        var open = days[^1];
        var done = days[^5];
        bool openEarlier = open.Month != today.Month;
        bool doneEarlier = done.Month != today.Month;
        const string previous = "tap #previousMonthButton\nwait 2.5";
        return template
            .Replace("DateMarkerOPEN", "DateMarker" + open.Day)
            .Replace("DateMarkerDONE", "DateMarker" + done.Day)
            .Replace("# open-month", openEarlier ? previous : "")
            .Replace("# done-month", doneEarlier && !openEarlier ? previous : "");
    }

    private static void Play(string[] args, bool xvfb)
    {
        var (exit, output) = GameProcess.Run(args, xvfb, TimeSpan.FromSeconds(120));
        Assert.True(exit == 0, $"exit {exit}: {output}");
    }

    private static void SkipOrFail(bool missing, string reason)
    {
        if (!missing) return;
        if (OnCi) Assert.Fail("Needed on CI: " + reason);
        Skip.If(true, reason);
    }

    private static string? SolutionDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zindle.sln"))) return d.FullName;
        return null;
    }

    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static ImageResult Load(string path)
    {
        Assert.True(File.Exists(path), $"{Path.GetFileName(path)} was not written");
        using var s = File.OpenRead(path);
        return ImageResult.FromStream(s, ColorComponents.RedGreenBlue);
    }

    private static int DistinctColours(ImageResult img)
    {
        var set = new HashSet<int>();
        for (int i = 0; i + 2 < img.Data.Length; i += 3) set.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
        return set.Count;
    }
}
