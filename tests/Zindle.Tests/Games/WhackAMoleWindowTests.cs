using Zindle.Records;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Games;

/// <summary>The whack-a-mole tour in the window: one question right, one wrong, one out of time, from the calendar.</summary>
[Collection(ServerCollection.Name)]
public sealed class WhackAMoleWindowTests(GamesWorkspaceFixture workspace) : IClassFixture<GamesWorkspaceFixture>
{
    [SkippableFact]
    public void The_tour_plays_right_wrong_and_time_up_at_frame_rate_and_the_day_ends_on_its_results() =>
        GameDayTour.Play(workspace, "whackamole-tour.txt", "WhackAMole", ZindleQuestionType.WhackAMole,
            ["wam-02-instructions.png", "wam-04-pair1.png", "wam-05-hit.png", "wam-08-correct.png", "wam-09-incorrect.png", "wam-11-times-up.png", "wam-12-day-results.png"]);
}
