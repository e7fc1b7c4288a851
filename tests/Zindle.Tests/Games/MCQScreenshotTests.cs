/*
 * Drives the quiz scene with its art switched on and turns moments of play into PNG files. One
 * test plays a question to a chosen outcome and compares each picture with the one before it; the
 * other makes the attempt post fail and looks at where the message lands. Time moves only as far
 * as the harness is told to run it, so the lengths of the runs decide which state a picture
 * catches.
 */
using Zindle.Games.Mcq;
using Zindle.Platform.Hosting;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Games;

/// <summary>
/// Paints the game's states with its real art (set ZINDLE_SHOTS to a folder to keep the pictures)
/// and checks that each state draws a different screen.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class MCQScreenshotTests(GamesWorkspaceFixture workspace) : IClassFixture<GamesWorkspaceFixture>
{
    /// <summary>
    /// When the variable is unset or empty, each test case gets a temp folder of its own, because
    /// xUnit builds the class anew per case. When it is set, the cases share one folder and a
    /// repeated name such as 1-instructions.png is overwritten.
    /// </summary>
    private readonly string folder = Environment.GetEnvironmentVariable("ZINDLE_SHOTS") is { Length: > 0 } dir
        ? dir
        : Path.Combine(Path.GetTempPath(), "zindle-mcq-shots-" + Guid.NewGuid().ToString("N"));

    private byte[] Shot(GameSceneHarness h, string name)
    {
        var png = FrameRasterizer.ToPng(h.Backend.Recorder.LastFrame, h.Backend.Recorder.ScreenWidth, h.Backend.Recorder.ScreenHeight);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), png);
        return png;
    }

    [Theory]
    [InlineData("right")]
    [InlineData("wrong")]
    [InlineData("timeup")]
    [InlineData("prize")]
    public void Every_state_of_the_game_draws_its_own_screen(string outcome)
    {
        using var h = new GameSceneHarness(workspace, withArt: true);
        var (round, question) = h.StandardQuestion();
        // Registered before the scene opens, so the faked reply is in place by the time the
        // attempt is posted.
        if (outcome == "prize") workspace.Fault("POST", "/api/corvane/quiz/attempt", 200, "{\"instantPrize\":\"Cinema tickets for two\",\"rewardValue\":25}");
        var g = h.Open(round, question, next: outcome == "right" ? [h.StandardQuestion(skip: 1).Question] : null);
        h.RunFor(0.5f);
        var shots = new List<byte[]> { Shot(h, "1-instructions") };
        h.Start();
        h.RunFor(1.5f);
        shots.Add(Shot(h, "2-question"));
        // Time up is reached by waiting: the hurry picture falls 26.8 s after the start (1.5 +
        // 25.3) and the run goes on to 32.5 s. Otherwise an answer is tapped; a wrong one is A, or
        // B when A is correct, which relies on a question having one correct answer.
        if (outcome == "timeup")
        {
            h.RunFor(25.3f);
            shots.Add(Shot(h, "3-timeup-hurry"));
            h.RunFor(5.7f);
        }
        else h.Tap((outcome == "right" || outcome == "prize" ? g.answerHandlerA!.answer!.correct ? g.answerHandlerA : g.answerHandlerB!.answer!.correct ? g.answerHandlerB : g.answerHandlerC!
            : g.answerHandlerA!.answer!.correct ? g.answerHandlerB! : g.answerHandlerA).Node.Name);
        h.RunFor(0.3f);
        if (outcome != "timeup") shots.Add(Shot(h, "3-" + outcome + "-tapped"));
        h.RunFor(outcome == "prize" ? 4.5f : 4.0f);
        shots.Add(Shot(h, "4-" + outcome + "-result"));

        for (int i = 1; i < shots.Count; i++) Assert.NotEqual(shots[i - 1], shots[i]);
    }

    [Fact]
    public void A_failed_attempt_post_says_so_just_above_OK()
    {
        using var h = new GameSceneHarness(workspace, withArt: true);
        var (round, question) = h.StandardQuestion();
        var g = h.Open(round, question);
        h.RunFor(0.5f);
        var before = Shot(h, "5-instructions");
        workspace.Fault("POST", "/api/corvane/quiz/attempt", 503, "");
        h.Tap("okButton");
        h.RunUntil(() => g.okButton!.Interactable);
        h.RunFor(0.2f);

        Assert.NotEqual(before, Shot(h, "6-attempt-failed"));
        var alert = g.attemptAlert!.GetComponent<Zindle.Platform.UI.RectTransform>()!.ScreenRect;
        var ok = g.okButton!.RectTransform.ScreenRect;
        // Screen Y grows downwards. With OK starting at 500, the message must end below 460 and no
        // lower than 501, which leaves one pixel for rounding.
        Assert.True(alert.YMax <= ok.Y + 1 && ok.Y - alert.YMax < 40, $"the message sits just above OK ({alert} over {ok})");
    }
}
