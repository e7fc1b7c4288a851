/*
 * Starts the built game as a separate process, has it follow a script that takes one screenshot
 * before F3 and one after, and judges the two images by counting pixels. The test first makes sure
 * that a matching build and a display, real or virtual, are there; if not, it is skipped on a
 * developer's machine and fails on CI. Script, screenshots and game data share a temporary folder
 * that is deleted at the end, whatever the outcome.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Zindle.Platform.Tests.Physics;

/// <summary>Runs the built game on the gallery in a real window (Xvfb when there is no display) and checks its screenshots.</summary>
public class PhysicsGalleryWindowTests
{
    private static bool OnCi => Environment.GetEnvironmentVariable("CI") == "true";

    [SkippableFact]
    public void The_gallery_runs_in_the_window_and_its_screenshots_show_the_scene()
    {
        var game = FindGame(out string why);
        // Does not return when the game is missing, which is why the null-forgiving use of the
        // path further down holds.
        SkipOrFail(game == null, why);
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // The wrapper is looked for only without a DISPLAY; a null here therefore also means that
        // a real display is used, and the start info below relies on that.
        string? xvfb = hasDisplay ? null : FindOnPath("xvfb-run");
        SkipOrFail(!hasDisplay && xvfb == null, "no display and no xvfb-run");

        var dir = Directory.CreateTempSubdirectory("zindle-gallery-");
        try
        {
            string script = Path.Combine(dir.FullName, "gallery.script");
            // F3 comes after the first screenshot, so the images differ in their outlines. The
            // half second before the second one gives the key and the tap time to show, and quit
            // ends the process that the test waits for.
            File.WriteAllLines(script,
            [
                "wait-scene PhysicsGallery 20",
                "wait 2",
                "screenshot settled.png",
                "key F3",
                "tap-at 0.5 0.3",
                "wait 0.5",
                "screenshot plain.png",
                "quit",
            ]);
            string[] gameArgs = [game!, "--scene", "PhysicsGallery", "--script", script, "--screenshots", dir.FullName,
                "--no-embedded-workspace", "--data-dir", Path.Combine(dir.FullName, "data"), "--window", "960x540"];
            var psi = xvfb != null ? new ProcessStartInfo(xvfb) : new ProcessStartInfo("dotnet");
            if (xvfb != null)
            {
                // With the wrapper, dotnet becomes an argument of xvfb-run. -a picks a free
                // display number, and -s passes the screen settings on as one argument, with a
                // screen larger than the 960x540 window.
                foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
            }
            foreach (var a in gameArgs) psi.ArgumentList.Add(a);
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            using var process = Process.Start(psi)!;
            // Both streams are read while the game runs. If they were left until after the exit, a
            // full pipe could block the game and end in the timeout.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
            {
                // The whole tree is killed because the game may be a child of xvfb-run and would
                // otherwise outlive it.
                process.Kill(entireProcessTree: true);
                Assert.Fail("the game did not finish its script in 90 s");
            }
            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {stderr.Result}{stdout.Result}");

            var settled = Load(Path.Combine(dir.FullName, "settled.png"));
            var plain = Load(Path.Combine(dir.FullName, "plain.png"));
            Assert.Equal(960, settled.Width);
            // The collider outlines are on at first and off after F3: the static ones are drawn in a pink
            // that nothing else in the scene uses.
            int outlinesBefore = CountOutlinePink(settled);
            int outlinesAfter = CountOutlinePink(plain);
            Assert.True(outlinesBefore > 200, $"{outlinesBefore} outline pixels");
            // Asks for less than half, not zero, so a few scene pixels that happen to fall within
            // the colour range do no harm.
            Assert.True(outlinesAfter < outlinesBefore / 2, $"{outlinesAfter} outline pixels after F3");
            Assert.True(DistinctColours(settled) > 500, "a drawn scene, not a blank window");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Returns only when nothing is missing; otherwise both paths throw. On CI a skip would hide
    /// that the test had stopped running, so there it is a failure.
    /// </summary>
    private static void SkipOrFail(bool missing, string reason)
    {
        if (!missing) return;
        if (OnCi) Assert.Fail("Needed on CI: " + reason);
        Skip.If(true, reason);
    }

    private static ImageResult Load(string path)
    {
        Assert.True(File.Exists(path), $"{Path.GetFileName(path)} was not written");
        using var s = File.OpenRead(path);
        // Three components are forced, whatever the PNG holds, because both pixel counters walk
        // the data in steps of three.
        return ImageResult.FromStream(s, ColorComponents.RedGreenBlue);
    }

    /// <summary>
    /// Counts pixels within a range around the pink rather than one exact colour, which leaves room
    /// for blending at the edges of lines.
    /// </summary>
    private static int CountOutlinePink(ImageResult img)
    {
        int n = 0;
        for (int i = 0; i + 2 < img.Data.Length; i += 3)
            if (img.Data[i] > 225 && img.Data[i + 1] is > 95 and < 150 && img.Data[i + 2] is > 160 and < 220) n++;
        return n;
    }

    private static int DistinctColours(ImageResult img)
    {
        var set = new HashSet<int>();
        // Packs the three bytes into one int, so that equal colours collapse in the set: (1, 2, 3)
        // becomes 0x010203.
        for (int i = 0; i + 2 < img.Data.Length; i += 3) set.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
        return set.Count;
    }

    /// <summary>The game built beside these tests, if its engine matches the one under test.</summary>
    private static string? FindGame(out string why)
    {
        // Climbs from the test's output folder until a folder holds the solution file; dir ends up
        // null when the root is passed without finding it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zindle.sln"))) dir = dir.Parent;
        if (dir == null)
        {
            why = "the solution folder was not found";
            return null;
        }
        // The separators on both sides make this match a whole folder name. Tests from a Release
        // folder look for a Release game, and all others for a Debug one.
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        string bin = Path.Combine(dir.FullName, "src", "Zindle", "bin", config, "net10.0");
        string game = Path.Combine(bin, "Zindle.dll");
        if (!File.Exists(game))
        {
            why = $"the game is not built ({game}); build the solution first";
            return null;
        }
        // The engine assemblies are compared byte by byte, since a game left from an earlier build
        // would run and give a result about other code than the tests load.
        var mine = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Zindle.Platform.dll"));
        var theirs = Path.Combine(bin, "Zindle.Platform.dll");
        if (!File.Exists(theirs) || !mine.AsSpan().SequenceEqual(File.ReadAllBytes(theirs)))
        {
            why = "the built game carries an older engine; build the solution first";
            return null;
        }
        why = "";
        return game;
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when no folder has the file.
    /// </summary>
    private static string? FindOnPath(string name)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(d, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
