/*
 * Starts the real program as a separate process with a synthetic camera and a script, then judges
 * the run from outside. The test writes a settings file into its own temporary directory, passes
 * paths below it for the data, events, statistics and screenshots, and waits for the process to
 * end. Nothing can be checked before that, so the exit code comes first and the files after it.
 * Dispose removes the directory and tolerates an IOException, so a file still held open does not
 * fail the test.
 */
using Zindle.Tests.Window;

namespace Zindle.Tests.Screens.Profile;

/// <summary>The real executable under Xvfb with the synthetic camera: the photo taken, retaken, used; a file dropped on Profile.</summary>
public sealed class ProfilePictureWindowTests : IDisposable
{
    private const double FrameBudgetMs = 2 * 8.0;

    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("zindle-picture-window-");

    public void Dispose()
    {
        try { dir.Delete(recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void Photo_tour_takes_retakes_and_uses_a_photo_and_takes_a_dropped_picture()
    {
        GameProcess.SkipOrFail(GameProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed, so there is no display for the window test");
        string? solution = GameProcess.SolutionDir();
        Assert.NotNull(solution);
        string settings = Path.Combine(dir.FullName, "zindle.settings.json");
        // The settings must exist before the process starts, because the scripted run below is
        // given their path.
        GameProcess.WriteSettings(solution, settings, GameProcess.FreePort());
        string shots = GameProcess.ShotsDir(dir.FullName);
        string data = Path.Combine(dir.FullName, "data");
        string events = Path.Combine(dir.FullName, "events.jsonl"), stats = Path.Combine(dir.FullName, "stats.json");
        var (exit, output) = GameProcess.Run(
            [.. GameProcess.ScriptedRun(settings, data, Path.Combine(solution, "tests", "scripts", "picture-tour.txt"), shots, events),
                "--stats", stats, "--camera", "synthetic"],
            underXvfb: !GameProcess.HasDisplay, TimeSpan.FromSeconds(150));
        // The program's output serves as the failure message, since a crashed run may leave none
        // of the files read below.
        Assert.True(exit == 0, output);

        var logs = GameProcess.ReadEvents(events)
            .Where(e => e.GetProperty("kind").GetString() == "log").Select(e => e.GetProperty("text").GetString() ?? "").ToList();
        Assert.Equal(2, logs.Count(l => l == "IMAGE UPLOADED SUCCESSFULLY"));
        // The camera's photo, then the dropped file: the second one is the avatar, the first is gone.
        Assert.Single(Directory.GetFiles(data, "profile-image-*.png"));

        var live = GameProcess.LoadPng(Path.Combine(shots, "picture-02-live.png"));
        var avatar = GameProcess.LoadPng(Path.Combine(shots, "picture-05-new-avatar.png"));
        // A blank picture has very few colours, so more than 40 distinct ones shows that something
        // was really drawn.
        Assert.True(GameProcess.DistinctColours(live, 7) > 40, "the live camera picture looks blank");
        Assert.True(GameProcess.DistinctColours(avatar, 7) > 40, "the profile with the new avatar looks blank");
        foreach (var shot in new[] { "picture-03-taken.png", "picture-04-countdown.png", "picture-06-dropped.png", "picture-07-not-a-picture.png" })
            Assert.True(new FileInfo(Path.Combine(shots, shot)).Length > 20_000, shot + " is missing or blank");

        // The median keeps a few slow frames, such as those during loading, from deciding the
        // result.
        double median = GameProcess.MedianFrameMs(stats, "ProfilePicture");
        Assert.True(median < FrameBudgetMs, $"the photo screen's median frame took {median} ms");
    }
}
