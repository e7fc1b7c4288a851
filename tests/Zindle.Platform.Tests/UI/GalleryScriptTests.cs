/*
 * Plays the UI gallery from text scripts and checks what the runs leave behind. Two tests run it
 * headless in this process through GameRunner.Run and read the JSON node tree dumped by the
 * script. The third starts the built game as a process of its own, under xvfb-run where there is
 * no display, and checks the exit code, the screenshots and the frame time. FindOnPath and
 * GameAssembly tell that test whether it can run at all.
 */
using System.Diagnostics;
using System.Text.Json;
using Zindle.Platform.Device;
using Zindle.Platform.Hosting;
using Zindle.Platform.UI;

namespace Zindle.Platform.Tests.UI;

/// <summary>The gallery played by scripts: headless in this process, and in a real window under Xvfb.</summary>
[Collection("Window")]
public sealed class GalleryScriptTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the tests do not see each other's
    /// files.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("zindle-gallery-").FullName;

    public void Dispose()
    {
        // A directory that cannot be deleted, for example because a file in it is still in use,
        // does not fail the test.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Steps find controls by the node name after the #, so renaming a node in the gallery breaks
    /// the script. The closing quit ends the run, so that GameRunner.Run returns to the test.
    /// </summary>
    private const string Tour = """
        wait-scene UiGallery 5
        tap #okButton
        wait-text "Clicked OK" 3
        type #usernameInput demo@example.com
        key Tab
        expect-text "Username: demo@example.com"
        type #passwordInput hunter2
        expect-no-text "hunter2"
        key Enter
        wait-text "Signed in as demo@example.com" 3
        tap #regionsDropdown
        tap #Item3
        wait-text "Region: South East" 3
        tap #dayToggle
        wait-text "Period: Day" 3
        dump tree.json
        quit
        """;

    [Fact]
    public void A_script_taps_types_and_reads_the_gallery_through_its_names_and_texts()
    {
        var script = Path.Combine(dir, "tour.txt");
        File.WriteAllText(script, Tour);
        // The script dumps its tree under a bare file name, which lands in the --screenshots
        // directory; that is why the test reads it from dir.
        var options = LaunchOptions.Parse(["--headless", "--scene", "UiGallery", "--script", script, "--screenshots", dir, "--data-dir", Path.Combine(dir, "data")]);
        int code = GameRunner.Run(options, new AppInfo("app.zindle.test", "Zindle", "1.0"), [typeof(UiGallery).Assembly], "UiGallery");
        Assert.Equal(0, code);

        using var tree = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "tree.json")));
        var nodes = tree.RootElement.GetProperty("nodes").EnumerateArray().ToList();
        // Single throws when no node or more than one matches, so the lookup also checks that the
        // name is unique in the tree.
        var password = nodes.Single(n => n.GetProperty("path").GetString()!.EndsWith("/passwordInput"));
        // One bullet for each of the seven characters typed: the dump holds the masked text and
        // not the password.
        Assert.Equal("\u2022\u2022\u2022\u2022\u2022\u2022\u2022", password.GetProperty("text").GetString());
        var day = nodes.Single(n => n.GetProperty("path").GetString()!.EndsWith("/dayToggle"));
        Assert.True(day.GetProperty("state").GetProperty("isOn").GetBoolean());
        Assert.Equal(JsonValueKind.Object, day.GetProperty("rect").ValueKind);
    }

    [Fact]
    public void A_tap_on_a_row_scrolled_out_of_its_list_scrolls_it_into_view_first()
    {
        var script = Path.Combine(dir, "scroll.txt");
        File.WriteAllText(script, "wait-scene UiGallery 5\ntap #Row80\ndump scrolled.json\nquit\n");
        var options = LaunchOptions.Parse(["--headless", "--scene", "UiGallery", "--script", script, "--screenshots", dir, "--data-dir", Path.Combine(dir, "data")]);
        Assert.Equal(0, GameRunner.Run(options, new AppInfo("app.zindle.test", "Zindle", "1.0"), [typeof(UiGallery).Assembly], "UiGallery"));

        using var tree = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "scrolled.json")));
        var nodes = tree.RootElement.GetProperty("nodes").EnumerateArray().ToList();
        // The slash makes the name match a whole last part of the path and not just the end of a
        // longer name.
        JsonElement Rect(string name) => nodes.Single(n => n.GetProperty("path").GetString()!.EndsWith("/" + name)).GetProperty("rect");
        var view = Rect("leaderboardScroll");
        var row = Rect("Row80");
        Assert.Equal(JsonValueKind.Object, row.ValueKind);
        double top = view.GetProperty("y").GetDouble(), bottom = top + view.GetProperty("h").GetDouble();
        Assert.InRange(row.GetProperty("y").GetDouble(), top, bottom);
        // Both the top and the bottom edge lie inside the list, so the row is in full view and not
        // cut off at the border.
        Assert.InRange(row.GetProperty("y").GetDouble() + row.GetProperty("h").GetDouble(), top, bottom);
    }

    [SkippableFact]
    public void In_a_window_the_gallery_plays_its_tour_and_scrolls_100_rows_within_a_frame_budget()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // Stays null when there is a display; the game is then started directly, without the
        // wrapper.
        string? xvfb = hasDisplay ? null : FindOnPath("xvfb-run");
        string? game = GameAssembly();
        string? missing = !hasDisplay && xvfb == null ? "no display and no xvfb-run" : game == null ? "the game is not built (build the solution first)" : null;
        if (missing != null)
        {
            // On CI a missing tool is a failure, so the test cannot drop out unnoticed; elsewhere
            // it is skipped.
            if (ci) Assert.Fail(missing);
            Skip.If(true, missing);
        }

        var steps = new List<string> { "wait-scene UiGallery 10", "screenshot gallery.png", "tap #okButton", "wait-text \"Clicked OK\" 3" };
        for (int i = 0; i < 6; i++)
        {
            steps.Add("drag #leaderboardScroll 0.83 0.25 0.3");
            steps.Add("wait 0.5");
        }
        steps.Add("screenshot gallery-scrolled.png");
        steps.Add("quit");
        var script = Path.Combine(dir, "window.txt");
        File.WriteAllLines(script, steps);
        var stats = Path.Combine(dir, "stats.json");

        var psi = new ProcessStartInfo(xvfb ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // With the wrapper the command is xvfb-run with its options, then dotnet and the game;
        // without it, dotnet is the program itself. The -a option picks a free display number.
        // ArgumentList passes the screen setting as one argument, spaces included.
        if (xvfb != null)
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        foreach (var a in new[] { game!, "--scene", "UiGallery", "--script", script, "--window", "1280x720",
                     "--screenshots", dir, "--stats", stats, "--data-dir", Path.Combine(dir, "data"), "--no-embedded-workspace" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the game runs. If one filled up unread, the game would block
        // on writing and not exit.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the window run did not finish");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stdout.Result} {stderr.Result}");

        // The size limit is a cheap test for content, since a picture of a single colour
        // compresses to much less.
        foreach (var png in new[] { "gallery.png", "gallery-scrolled.png" })
            Assert.True(new FileInfo(Path.Combine(dir, png)).Length > 10_000, png + " is missing or blank");
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        var gallery = doc.RootElement.GetProperty("scenes").GetProperty("UiGallery");
        // A few slow frames do not move a median, so it shows the usual frame; the limit below
        // comes to 33.4 ms.
        double median = gallery.GetProperty("median").GetDouble();
        // The 16.7 ms budget is measured alone (README); beside the other test assemblies, on a busy
        // machine, only a regression to twice the budget is a failure.
        Assert.True(median < 2 * 16.7, $"median frame {median} ms");
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when no entry holds the file. Entries are split
    /// at colons, as on Unix.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>The game built beside these tests, in the same configuration.</summary>
    private static string? GameAssembly()
    {
        var here = AppContext.BaseDirectory;
        // Climbs from the test's output directory to the one that holds the solution file. Above
        // the root Parent is null, which ends the loop and gives null.
        var dirInfo = new DirectoryInfo(here);
        while (dirInfo != null && !File.Exists(Path.Combine(dirInfo.FullName, "Zindle.sln"))) dirInfo = dirInfo.Parent;
        if (dirInfo == null) return null;
        // A test running from bin/Release/net10.0 looks for the Release game; a path without a
        // Release directory counts as Debug.
        string config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var path = Path.Combine(dirInfo.FullName, "src", "Zindle", "bin", config, "net10.0", "Zindle.dll");
        // Null tells the caller that the game is not built, which becomes the reason for the skip
        // or the failure.
        return File.Exists(path) ? path : null;
    }
}
