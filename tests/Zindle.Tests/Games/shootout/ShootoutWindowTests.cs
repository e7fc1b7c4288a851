using Xunit.Abstractions;
using Zindle.Records;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Games.Shootout;

/// <summary>
/// The shootout tour in the real executable (Xvfb when there is no display) on its embedded demo
/// workspace: a goal by mouse, a save by keyboard, a time-up, with their screens and frame times.
/// The day and the answers come from the same seed, read from a test workspace of this date.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class ShootoutWindowTests(GamesWorkspaceFixture workspace, ITestOutputHelper output) : IClassFixture<GamesWorkspaceFixture>
{
    [SkippableFact]
    public void The_shootout_tour_scores_by_swipe_misses_by_keyboard_and_runs_out_of_time()
    {
        var (day, right, wrong) = ShootoutDay();
        var all = GameDayTour.Run("shootout-tour.txt", "Shootout",
            ["shootout-03-aimed.png", "shootout-04-flight.png", "shootout-05-goal.png", "shootout-06-correct.png",
                "shootout-07-keyboard-aimed.png", "shootout-09-save.png", "shootout-10-incorrect.png", "shootout-12-times-up.png"],
            script => GameDayTour.DayFilled(script, day)
                .Replace("RIGHT_ANSWER", GameDayTour.Escaped(right), StringComparison.Ordinal)
                .Replace("WRONG_ANSWER", GameDayTour.Escaped(wrong), StringComparison.Ordinal),
            output);

        Assert.Equal("QuestionsForTablet", GameDayTour.Scenes(all)[^1]);
    }

    /// <summary>The shootout day's date, the right answer of its first question and a wrong answer of its second.</summary>
    private (DateTime Day, string Right, string Wrong) ShootoutDay()
    {
        using var h = new GameSceneHarness(workspace);
        var round = h.FetchRounds().Single(r => r.questions is { Count: 3 } qs
            && qs.All(q => q.zindleQuestionType == ZindleQuestionType.Shootout && q.formatIsValid && !q.hasLastScore));
        var questions = round.questions!;
        return (round.publishedDateTime, questions[0].GetCorrectAnswersString(), questions[1].answers!.First(a => !a.correct).body!);
    }
}
