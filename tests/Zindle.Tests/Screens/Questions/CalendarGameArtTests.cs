using Zindle.Core;
using Zindle.Records;
using Zindle.Screens.Shell;
using Zindle.Server;
using Zindle.Tests.Server.Support;
using Zindle.Tests.State;

namespace Zindle.Tests.Screens.Questions;

/// <summary>The calendar draws the art of the games it leads to before a question is tapped.</summary>
[Collection(AppStateCollection.Name)]
public sealed class CalendarGameArtTests : LiveServerTest, IClassFixture<WorkspaceFixture>
{
    private readonly CalendarHost app;

    public CalendarGameArtTests(WorkspaceFixture workspace) : base(workspace)
    {
        SignIn();
        APIManager.SetInstance(Api);
        app = new CalendarHost(DateTime.Now, workspace, art: true);
        app.Game.lastLoggedInUsername = "demo";
    }

    public override void Dispose()
    {
        app.Dispose();
        APIManager.SetInstance(null);
        base.Dispose();
    }

    [Fact]
    public void After_the_opening_scroll_the_art_of_every_game_on_show_is_drawn_a_little_each_frame()
    {
        app.OpenAndWaitForMonth();
        var art = app.Controller.gameArt!;
        app.Run(1.0f);
        Assert.Empty(art.Prepared);
        Assert.False(art.Enabled);
        app.UseMonthWhere(ms => ms.Any(m => m.round?.questions?.Any(q => q.zindleQuestionType == ZindleQuestionType.WhackAMole && !q.hasLastScore) == true));
        // Multiple choice at once, and every game the month still offers to play in this build.
        var onShow = app.Markers.SelectMany(m => m.round?.questions ?? []).Where(q => q != null && !q.hasLastScore)
            .Select(q => SceneLoader.SceneForQuestionType(q!.zindleQuestionType)).Where(app.Host.HasScene)
            .Append(SceneNames.MCQ).Distinct().Order().ToList();
        Assert.Contains(SceneNames.WhackAMole, onShow);
        // The pictures are drawn on a worker thread, in real time.
        app.RunUntil(() => art.Prepared.Count == onShow.Count, 30);

        Assert.Equal(onShow, art.Prepared.Order());
    }

    [Fact]
    public void A_day_opened_before_then_has_its_own_games_drawn_first()
    {
        app.Open();
        var art = app.Controller.gameArt!;
        var mole = new Question
        {
            id = "w", body = "Hit the three fruits!", zindleDisplayType = "whackamole", lastScore = new Score { maximum = 250 },
            answers = [.. Enumerable.Range(0, 6).Select(i => new Answer { body = "A" + i, correct = i % 2 == 0 })],
        };
        app.Controller.daySideBar!.OpenSideBarForRound(new Round { id = "r", questions = [mole] });
        app.Run(0.2f);

        // Well before the line's opening scroll is over the day's game is being drawn, ahead of the rest.
        Assert.True(art.Enabled);
        app.RunUntil(() => art.Prepared.Count > 0, 30);
        Assert.Equal(SceneNames.WhackAMole, art.Prepared[0]);
    }
}
