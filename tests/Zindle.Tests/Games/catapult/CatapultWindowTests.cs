using Xunit.Abstractions;
using Zindle.Records;
using Zindle.Tests.Server.Support;
using Zindle.Tests.Window;

namespace Zindle.Tests.Games;

/// <summary>
/// The catapult tour in the real executable on its embedded demo workspace: right with the mouse,
/// wrong with the keyboard, time up; the frame times come from --stats. The day and the answers
/// come from the same seed, read from a test workspace of this date.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class CatapultWindowTests(GamesWorkspaceFixture workspace, ITestOutputHelper output) : IClassFixture<GamesWorkspaceFixture>
{
    [SkippableFact]
    public void The_catapult_tour_plays_right_by_mouse_wrong_by_keyboard_and_time_up_at_frame_rate()
    {
        var (day, first, second) = CatapultDay();
        var all = GameDayTour.Run("catapult-tour.txt", "Catapult",
            ["cat-02-aim.png", "cat-05-fireworks.png", "cat-06-correct.png", "cat-07-keyboard-pull.png", "cat-13-incorrect.png", "cat-15-times-up.png"],
            script => GameDayTour.DayFilled(script, day)
                .Replace("RIGHT_ANSWER", GameDayTour.Escaped(first), StringComparison.Ordinal)
                .Replace("SECOND_RIGHT", GameDayTour.Escaped(second), StringComparison.Ordinal),
            output, exitOk: (exit, log) => exit == 0 || GameProcess.XvfbLostTheExitCode(exit, log));

        Assert.DoesNotContain(all, e => e.TryGetProperty("kind", out var k) && k.GetString() == "step" && !e.GetProperty("ok").GetBoolean());
        Assert.Equal("QuestionsForTablet", GameDayTour.Scenes(all)[^1]);
    }

    /// <summary>The catapult's own day (three unplayed catapult questions) and the right answers of its first two.</summary>
    private (DateTime Day, string First, string Second) CatapultDay()
    {
        using var h = new GameSceneHarness(workspace);
        var round = h.FetchRounds().Last(r => r.questions is { Count: 3 } qs
            && qs.All(q => q.zindleQuestionType == ZindleQuestionType.Catapult && q.formatIsValid && !q.hasLastScore));
        var qs = round.questions!;
        return (round.publishedDateTime, qs[0].GetCorrectAnswersString(), qs[1].GetCorrectAnswersString());
    }
}
