using Zindle.Records;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Games.Claw;

/// <summary>The claw tour in the window: one question right, one wrong, one out of time, from the calendar.</summary>
[Collection(ServerCollection.Name)]
public sealed class TheClawWindowTests(GamesWorkspaceFixture workspace) : IClassFixture<GamesWorkspaceFixture>
{
    [SkippableFact]
    public void The_tour_plays_right_wrong_and_time_up_at_frame_rate_and_the_day_ends_on_its_results() =>
        GameDayTour.Play(workspace, "claw-tour.txt", "TheClaw", ZindleQuestionType.TheClaw,
        [
            "claw-02-instructions.png", "claw-04-levers.png", "claw-05-travel.png", "claw-06-grab.png", "claw-07-lift.png",
            "claw-09-hatch-middle.png", "claw-11-correct.png", "claw-13-incorrect.png", "claw-15-times-up.png", "claw-16-day-results.png",
        ]);
}
