using System.Diagnostics;
using Xunit.Abstractions;
using Zindle.Screens.Shell;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Games;

/// <summary>
/// Time from the tap on a day's question to the game's first drawn frame, and the cost of a
/// frame during play, on the headless host with the real art. The limits are twice the targets
/// (150 ms and 16.7 ms) so that a busy machine does not fail them.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class MCQPerformanceTests(GamesWorkspaceFixture workspace, ITestOutputHelper output) : IClassFixture<GamesWorkspaceFixture>
{
    [Fact]
    public void The_game_draws_its_first_frame_soon_after_the_tap_and_plays_at_frame_rate()
    {
        using var h = new GameSceneHarness(workspace, withArt: true);
        var (round, question) = h.StandardQuestion();
        var loads = new List<double>();
        // The screens before a game have drawn SVG art already: the vector renderer is warm, the game's art is not.
        h.Host.Services.Get<Zindle.Platform.Art.ArtLibrary>().Get("account/badge");
        Zindle.Games.GameSounds.Prepare();
        for (int run = 0; run < 2; run++)
        {
            h.Questions.currentRound = round;
            h.Questions.currentQuestion = question;
            var watch = Stopwatch.StartNew();
            h.Navigator.LoadSceneForQuestion(question);
            // The load takes effect at the end of this frame; the next one draws the game.
            h.Host.RunFrame();
            h.Host.RunFrame();
            loads.Add(watch.Elapsed.TotalMilliseconds);
            Assert.Equal(SceneNames.MCQ, h.Host.Active.Name);
            Assert.NotEmpty(h.Backend.Recorder.LastFrame);
            h.Navigator.LoadScene(SceneNames.QuestionsForPhone);
            h.Host.RunFrame();
        }
        h.Open(round, question);
        h.Start();
        var frames = new List<double>();
        for (int i = 0; i < 240; i++)
        {
            var watch = Stopwatch.StartNew();
            h.Host.RunFrame();
            frames.Add(watch.Elapsed.TotalMilliseconds);
        }
        frames.Sort();
        double median = frames[frames.Count / 2];
        output.WriteLine($"tap to first frame: first game {loads[0]:F1} ms, later games {loads[1]:F1} ms; median frame while playing {median:F2} ms");

        Assert.InRange(loads[1], 0, 300);
        Assert.InRange(median, 0, 33.4);
    }
}
