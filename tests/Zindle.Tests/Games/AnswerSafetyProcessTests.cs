/*
 * Runs the game as a separate process and judges it from outside, through the workspace's request
 * log, the files in the data folder, the event log and the screenshots. Each test writes its
 * scripts into a temporary folder, and faults are set before the game starts, since they are used
 * up in the order in which the posts arrive. Settings, Script and Run build the command line,
 * WaitFor and Steps follow progress, and LastScore asks the workspace what it finally holds. The
 * workspace is shared by the tests of the class, so Dispose clears its faults.
 */
using System.Text.Json;
using Zindle.Platform.Device;
using Zindle.Tests.Server.Support;
using Zindle.Tests.Window;

namespace Zindle.Tests.Games;

/// <summary>
/// The real executable against a test workspace whose faults the test sets: an answer whose post
/// hangs survives a kill, a second copy on the same data folder is turned away, and the outbox
/// tour in the window sends a waiting answer.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class AnswerSafetyProcessTests(GamesWorkspaceFixture workspace) : IClassFixture<GamesWorkspaceFixture>, IDisposable
{
    private const string AttemptPath = "/api/corvane/quiz/attempt";
    /// <summary>
    /// The name contains the member's e-mail address, so it must match the account the play script
    /// signs in with.
    /// </summary>
    private const string PendingFile = "PendingUserResponsesFordemo@demo.localhost.dat";
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("zindle-answers-");

    public void Dispose()
    {
        workspace.ClearFaults();
        // A folder that cannot be deleted, for instance because a process just killed still holds
        // a file, does not turn a passed test into a failure.
        try { dir.Delete(recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs of one test share this folder. That is how a restarted game finds the stored answer and
    /// how a second copy meets the first one's lock.
    /// </summary>
    private string Data => Path.Combine(dir.FullName, "data");

    private string Settings(string solution)
    {
        string path = Path.Combine(dir.FullName, "zindle.settings.json");
        GameProcess.WriteSettingsFor(solution, path, workspace.Port, workspace.Server.CertificateFingerprint);
        return path;
    }

    private string Script(string name, string text)
    {
        string path = Path.Combine(dir.FullName, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The extra arguments go last, after the standard ones for a scripted run.
    /// </summary>
    private string[] Run(string settings, string script, string events, params string[] more) =>
        [.. GameProcess.ScriptedRun(settings, Data, script, GameProcess.ShotsDir(dir.FullName), Path.Combine(dir.FullName, events)), .. more];

    /// <summary>
    /// A post counts once the workspace has logged it, even if a fault then delays or fails it. The
    /// tests compare with absolute numbers, so the log must hold no earlier attempts when the game
    /// starts.
    /// </summary>
    private int AttemptPosts() => workspace.Requests().Count(r => r.method == "POST" && r.path == AttemptPath);

    private static void WaitFor(Func<bool> done, double seconds, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before the deadline, so a result that arrives during the last
        // sleep still counts. The pause of 100 ms keeps the polling light.
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Not within {seconds} s: {what}.");
            Thread.Sleep(100);
        }
    }

    /// <summary>The demo member's last score for a question, as the workspace holds it now.</summary>
    private int? LastScore(string questionId)
    {
        // reset: false keeps what the game has just posted; a reset here would wipe the score
        // being asked for.
        using var h = new GameSceneHarness(workspace, reset: false);
        var q = h.FetchRounds().SelectMany(r => r.questions ?? []).First(q => q.id == questionId);
        // Null means the question has no score yet, which differs from a score of 0.
        return q.hasLastScore ? q.lastScore!.achieved : null;
    }

    /// <summary>
    /// Keeps the order of the log, so a test can pick a step by its index.
    /// </summary>
    private static List<JsonElement> Steps(string events) =>
        GameProcess.ReadEvents(events).Where(e => e.GetProperty("kind").GetString() == "step").ToList();

    [SkippableFact]
    public void An_answer_whose_post_hangs_when_the_game_is_killed_is_sent_by_the_next_start()
    {
        string? solution = GameProcess.SolutionDir();
        GameProcess.SkipOrFail(solution == null, "the solution folder was not found");
        var demo = DemoQuestions.Latest(workspace);
        string question = demo.FirstQuestionId;
        string settings = Settings(solution!);
        // The attempt before play goes through; the final post hangs for a minute.
        workspace.Fault("POST", AttemptPath, 0, times: 1);
        // The entry above uses up the attempt's post. Without it the delay would fall on the
        // attempt and the answer would never be given.
        workspace.Fault("POST", AttemptPath, 0, delayMs: 60_000, times: 1);

        // FillIn must put the real answer text in place of RIGHT_ANSWER before the script can tap
        // it. The closing wait of 120 seconds keeps the game open while the final post hangs, so
        // that the kill is what ends it.
        string play = Script("play.txt", demo.FillIn("""
            wait-scene Login 30
            wait 1
            type #accountURLInput demo
            key Enter
            wait-text "demo.localhost" 20
            type #password DemoPlay1
            key Enter
            wait-scene Profile 30
            wait 1
            tap #questionsButton
            wait-scene QuestionsForTablet 20
            wait 2.5
            # latest-round-month
            tap #DateMarkerTODAY
            wait-text "Pick a question to play" 10
            wait 0.8
            tap #question1
            wait-scene MCQ 10
            wait 1
            tap #okButton
            wait 2.5
            tap-text "RIGHT_ANSWER"
            wait 120
            """));
        using (var game = GameProcess.Start([.. Run(settings, play, "play.jsonl"), "--headless"], underXvfb: false))
        {
            // Post 1 is the attempt and post 2 the final answer. An early exit also ends the wait,
            // and the next assertion tells the two cases apart.
            WaitFor(() => AttemptPosts() == 2 || game.HasExited, 120, "the final post reaches the workspace");
            Assert.False(game.HasExited, "the game ended before its final post");
            // The answer went to the member's file before the post went out.
            Assert.True(File.Exists(Path.Combine(Data, PendingFile)), "the answer is stored while its post is in flight");
            // The kill must come within the minute the post hangs; after that the workspace would
            // answer and nothing would be left to recover.
            game.Kill();
        }
        workspace.ClearFaults();
        Assert.Equal(100, LastScore(question)); // the attempt only: the final post died with the process

        string restart = Script("restart.txt", "wait-scene QuestionsForTablet 20\nwait 5\nquit\n");
        // The script has no login steps and answers no question, so a further post can come only
        // from what the first run left in the data folder.
        var (exit, output) = GameProcess.Run([.. Run(settings, restart, "restart.jsonl"), "--headless", "--scene", "QuestionsForTablet"], false, TimeSpan.FromSeconds(90));

        Assert.True(exit == 0, $"exit {exit}: {output}");
        // Attempt, lost final post, and the stored answer sent again: three. A fourth would mean
        // it was sent twice.
        Assert.Equal(3, AttemptPosts());
        Assert.False(File.Exists(Path.Combine(Data, PendingFile)), "the store is empty once the workspace has the answer");
        Assert.Equal(250, LastScore(question));
    }

    [SkippableFact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_exits_1()
    {
        string? solution = GameProcess.SolutionDir();
        GameProcess.SkipOrFail(solution == null, "the solution folder was not found");
        string events = Path.Combine(dir.FullName, "first.jsonl");
        string hold = Script("hold.txt", "wait 60\nquit\n");
        // The hold script keeps this copy open, and with it the lock on the folder, while the
        // second copies start.
        using var first = GameProcess.Start(["--headless", "--scene", "EngineDemo", "--no-embedded-workspace", "--data-dir", Data, "--script", hold, "--events", events], false);
        // A scene event shows that the first copy is past its start-up. Starting the second one
        // sooner would make it a race for the folder.
        WaitFor(() => File.Exists(events) && File.ReadAllText(events).Contains("\"scene\"", StringComparison.Ordinal), 60, "the first copy is running");
        // A missing file is recorded as no bytes, so the comparison at the end also notices a file
        // that a second copy created.
        byte[] gameState = File.Exists(Path.Combine(Data, "GameManager.dat")) ? File.ReadAllBytes(Path.Combine(Data, "GameManager.dat")) : [];

        var headless = GameProcess.Start(["--headless", "--data-dir", Data], false);
        var (exit, _) = headless.Wait(TimeSpan.FromSeconds(60));
        Assert.Equal(1, exit);
        // Without a window the notice goes to the error output, and nothing else may be written
        // there.
        Assert.Equal("Zindle is already running", headless.ErrorOutput.Trim());
        headless.Dispose();

        // The window half is left out on a machine with neither a display nor xvfb-run. On CI it
        // is entered regardless, so RequireDisplay decides there.
        if (GameProcess.HasDisplay || GameProcess.FindOnPath("xvfb-run") != null || GameProcess.OnCi)
        {
            bool xvfb = GameProcess.RequireDisplay();
            string shots = GameProcess.ShotsDir(dir.FullName);
            string look = Script("look.txt", "wait 1\nexpect-text \"Zindle is already running\"\nscreenshot second-copy.png\nkey Enter\nwait 5\n");
            string windowEvents = Path.Combine(dir.FullName, "second.jsonl");
            var (windowExit, output) = GameProcess.Run(["--data-dir", Data, "--script", look, "--screenshots", shots, "--events", windowEvents], xvfb, TimeSpan.FromSeconds(60));
            // Under xvfb the wrapper may lose the exit code, so the notice in the output, checked
            // next, has to prove the refusal.
            Assert.True(windowExit == 1 || GameProcess.XvfbLostTheExitCode(windowExit, output), $"exit {windowExit}: {output}");
            Assert.Contains("Zindle is already running", output);
            var steps = Steps(windowEvents);
            // Enter closed the window: the last wait never ran.
            Assert.InRange(steps.Count, 3, 4);
            // Steps 0 and 1 are the wait and the expect-text. A fourth entry, for the Enter key,
            // may be missing because that key closes the window.
            Assert.Equal("screenshot second-copy.png", steps[2].GetProperty("step").GetString());
            Assert.All(steps, s => Assert.True(s.GetProperty("ok").GetBoolean(), s.GetProperty("step").GetString()));
            // A blank or single-coloured window would have few colours, so the count shows that
            // something was really drawn.
            Assert.True(GameProcess.DistinctColours(GameProcess.LoadPng(Path.Combine(shots, "second-copy.png"))) > 1000, "a drawn screen");
        }

        // The second copies left the first one's files alone, and a kill frees the folder.
        Assert.Equal(gameState, File.Exists(Path.Combine(Data, "GameManager.dat")) ? File.ReadAllBytes(Path.Combine(Data, "GameManager.dat")) : []);
        Assert.False(first.HasExited);
        first.Kill();
        var storage = new StorageDirectory(Data);
        // TryTake must succeed now that the holder is dead. The using releases the lock again
        // before Dispose deletes the folder.
        using var free = StorageLock.TryTake(storage);
        Assert.NotNull(free);
    }

    [SkippableFact]
    public void The_outbox_tour_shows_the_unreachable_workspace_and_a_waiting_answer_until_Send_now()
    {
        string? solution = GameProcess.SolutionDir();
        GameProcess.SkipOrFail(solution == null, "the solution folder was not found");
        bool xvfb = GameProcess.RequireDisplay();
        var demo = DemoQuestions.Latest(workspace);
        string question = demo.FirstQuestionId;
        string settings = Settings(solution!);
        // The calendar's first month fails; then the attempt passes, the final post and the first
        // re-post fail, and the workspace is itself again.
        workspace.Fault("GET", "/api/corvane/quiz/round", 503, "", times: 1);
        workspace.Fault("POST", AttemptPath, 0, times: 1);
        workspace.Fault("POST", AttemptPath, 500, "{\"error\":\"down\"}", times: 2);
        string tour = Script("outbox.txt", demo.FillIn(File.ReadAllText(Path.Combine(solution!, "tests", "scripts", "outbox-tour.txt"))));

        var (exit, output) = GameProcess.Run(Run(settings, tour, "outbox.jsonl"), xvfb, TimeSpan.FromSeconds(180));

        Assert.True(exit == 0 || GameProcess.XvfbLostTheExitCode(exit, output), $"exit {exit}: {output}");
        var steps = Steps(Path.Combine(dir.FullName, "outbox.jsonl"));
        Assert.All(steps, s => Assert.True(s.GetProperty("ok").GetBoolean(), s.GetProperty("step").GetString() + ": " + s.GetProperty("message")));
        // With quit as the last step, the tour ran to its end and did not stop halfway with its
        // earlier steps passed.
        Assert.Equal("quit", steps[^1].GetProperty("step").GetString());
        // The attempt, the failed final post, the failed first re-post and the one that gets
        // through make four.
        Assert.Equal(4, AttemptPosts());
        Assert.Equal(250, LastScore(question));
        string shots = GameProcess.ShotsDir(dir.FullName);
        foreach (var name in new[] { "outbox-01-unreachable.png", "outbox-02-waiting.png", "outbox-03-sent.png" })
            Assert.True(GameProcess.DistinctColours(GameProcess.LoadPng(Path.Combine(shots, name))) > 2000, name + ": a drawn screen");

        // The first question's star, as drawn: green for a right answer.
        using var tree = JsonDocument.Parse(File.ReadAllText(Path.Combine(shots, "outbox-03-sent.json")));
        // The tree written beside the screenshot gives the star's place on screen, so the test
        // needs no fixed coordinates.
        var star = tree.RootElement.GetProperty("nodes").EnumerateArray().First(n => n.GetProperty("path").GetString()!.EndsWith("daySideBar/question1/star", StringComparison.Ordinal));
        var rect = star.GetProperty("rect");
        var (r, g, b) = AverageColour(GameProcess.LoadPng(Path.Combine(shots, "outbox-03-sent.png")), rect);
        // Green must lead red and blue by more than 30 of 255, so a grey or white star fails even
        // if its green value is high.
        Assert.True(g > r + 30 && g > b + 30, $"the star is green ({r}, {g}, {b})");
    }

    /// <summary>The mean colour of the middle half of a rectangle of the screenshot.</summary>
    private static (int R, int G, int B) AverageColour(StbImageSharp.ImageResult img, JsonElement rect)
    {
        float x = rect.GetProperty("x").GetSingle(), y = rect.GetProperty("y").GetSingle();
        float w = rect.GetProperty("w").GetSingle(), h = rect.GetProperty("h").GetSingle();
        long r = 0, g = 0, b = 0, n = 0;
        // The outer quarter on each side is left out, so background around the shape weighs less.
        // With x = 100 and w = 40, columns 110 to 129 are read. The rectangle must cover at least
        // one pixel there, or n stays 0 and the division throws.
        for (int py = (int)(y + h / 4); py < (int)(y + 3 * h / 4); py++)
            for (int px = (int)(x + w / 4); px < (int)(x + 3 * w / 4); px++)
            {
                // The data is row after row with three bytes a pixel: in an image 640 wide, column
                // 2 of row 1 starts at (640 + 2) * 3 = 1926.
                int i = (py * img.Width + px) * 3;
                r += img.Data[i];
                g += img.Data[i + 1];
                b += img.Data[i + 2];
                n++;
            }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }
}
