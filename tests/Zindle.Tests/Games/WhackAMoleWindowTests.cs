using Zindle.Records;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Games;

/// <summary>
/// The whack-a-mole tour in the real executable (Xvfb when there is no display) on its embedded
/// demo workspace: one question right, one wrong, one out of time, from the calendar. The day and
/// the answers come from the same seed, read from a test workspace of this date.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class WhackAMoleWindowTests(GamesWorkspaceFixture workspace) : IClassFixture<GamesWorkspaceFixture>
{
    [SkippableFact]
    public void The_tour_plays_right_wrong_and_time_up_at_frame_rate_and_the_day_ends_on_its_results() =>
        GameWindowTour.Play("whackamole-tour.txt", "WhackAMole", GameDay,
            (q, right) => string.Join(" ", q.answers!.Where(a => a.correct == right).Select(a => GameWindowTour.Quote(a.body!))),
            ["wam-02-instructions.png", "wam-04-pair1.png", "wam-05-hit.png", "wam-08-correct.png", "wam-09-incorrect.png", "wam-11-times-up.png", "wam-12-day-results.png"]);

    /// <summary>The seed's whack-a-mole day: three questions of the game that the demo member has not played.</summary>
    private (DateTime Published, List<Question> Questions) GameDay()
    {
        using var h = new GameSceneHarness(workspace);
        var round = h.FetchRounds().Single(r => r.questions is { Count: 3 } qs
            && qs.All(q => q.zindleQuestionType == ZindleQuestionType.WhackAMole && q.formatIsValid && !q.hasLastScore));
        GameWindowTour.AssertAnswersTapApart(round.questions!);
        return (round.publishedDateTime, round.questions!);
    }
}
