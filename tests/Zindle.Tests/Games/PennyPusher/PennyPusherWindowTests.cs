using Zindle.Records;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Games.PennyPusher;

/// <summary>
/// The penny pusher tour in the window: one question right, one wrong with its instant prize, one
/// out of time, from the calendar.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class PennyPusherWindowTests(GamesWorkspaceFixture workspace) : IClassFixture<GamesWorkspaceFixture>
{
    [SkippableFact]
    public void The_tour_plays_right_wrong_with_a_prize_and_time_up_at_frame_rate_and_the_day_ends_on_its_results() =>
        GameDayTour.Play(workspace, "pennypusher-tour.txt", "PennyPusher", ZindleQuestionType.PennyPusher,
            ["pp-02-answers.png", "pp-03-drop.png", "pp-04-push.png", "pp-05-shower.png", "pp-06-correct.png",
                "pp-08-prize-drops.png", "pp-09-incorrect.png", "pp-10-prize.png", "pp-12-times-up.png", "pp-13-day-results.png"]);
}
