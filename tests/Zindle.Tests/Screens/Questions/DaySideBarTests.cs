/*
 * Runs the calendar's day side bar in a hosted app: tests open it for a made-up round, tap or step
 * time, then check its controls and the app's store. The constructor signs in, sets the
 * process-wide APIManager instance, builds the host and waits for the month; Dispose takes these
 * down in reverse. Q builds questions, Open shows them and lets the panel slide in, and Bar
 * reaches the handler. As APIManager is static, the class sits in the app-state collection, whose
 * test classes do not run in parallel with each other.
 */
using Zindle.Core;
using Zindle.Platform.Graphics;
using Zindle.Records;
using Zindle.Screens.Questions;
using Zindle.Screens.Shell;
using Zindle.Server;
using Zindle.Tests.Server.Support;
using Zindle.Tests.State;
using Zindle.Tests.Support;

namespace Zindle.Tests.Screens.Questions;

/// <summary>The day side bar on the calendar: its buttons, stars, messages and the start of a question's game.</summary>
[Collection(AppStateCollection.Name)]
public sealed class DaySideBarTests : LiveServerTest, IClassFixture<WorkspaceFixture>
{
    private static readonly DateTime Day = new(2026, 12, 8, 6, 0, 0);
    private readonly CalendarHost app;

    public DaySideBarTests(WorkspaceFixture workspace) : base(workspace)
    {
        SignIn();
        APIManager.SetInstance(Api);
        // A build whose penny pusher is still to come, beside the games it has.
        app = new CalendarHost(TestDay.Now, workspace, games: AppScenes.GameScenes.Where(g => g != SceneNames.PennyPusher));
        app.OpenAndWaitForMonth();
    }

    /// <summary>
    /// The host goes first, while the API it was built on is still set; clearing the static
    /// instance then keeps this test's client from leaking into the next one.
    /// </summary>
    public override void Dispose()
    {
        app.Dispose();
        APIManager.SetInstance(null);
        base.Dispose();
    }

    /// <summary>
    /// Looked up on each access, so it follows the controller the app holds at that moment.
    /// </summary>
    private DaySideBarHandler Bar => app.Controller.daySideBar!;

    /// <summary>A question of the given game; <paramref name="score"/> null: never played.</summary>
    private static Question Q(string id, int? score = null, string type = "standard", int answers = 3) => new()
    {
        id = id,
        body = "Question " + id,
        zindleDisplayType = type,
        answers = Enumerable.Range(0, answers).Select(i => new Answer { body = "A" + i, correct = i == 0 }).ToList(),
        lastScore = score is { } s ? new Score(s, 250, Day.AddHours(3)) : new Score { maximum = 250 },
    };

    /// <summary>
    /// May be called again with the bar already open: the new round replaces the old one in the
    /// same three buttons, which several tests rely on.
    /// </summary>
    private void Open(params Question[] questions)
    {
        Bar.OpenSideBarForRound(new Round { id = "r", publishedDate = JsonHelper.dateToJson(Day), questions = questions.ToList() });
        app.Run(0.5f); // slid in
    }

    /// <summary>
    /// Turns a colour into a word so a failed comparison can be read; a colour outside the list
    /// falls through to its own text and so matches no expected word.
    /// </summary>
    private static string Colour(Color c) =>
        c == ZindleColors.QuinGreen3() ? "green" : c == ZindleColors.QuinRed() ? "red" : c == ZindleColors.QuinStarPurple() ? "purple"
        : c == ZindleColors.White() ? "white" : c == ZindleColors.QuinPlectrumPurple() ? "plum" : c == ZindleColors.QuinLightGrey() ? "grey" : c.ToString();

    /// <summary>
    /// Throws with the node's name when the active scene lacks it, so a renamed node does not show
    /// up as a bare null reference.
    /// </summary>
    private RectF ScreenOf(string name) =>
        (app.Host.Active.FindByName(name) ?? throw new InvalidOperationException("No " + name)).GetComponent<Zindle.Platform.UI.RectTransform>()!.ScreenRect;

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1100, 650)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    public void The_open_side_bar_leaves_the_legend_the_month_arrows_and_its_date_clear(int width, int height)
    {
        app.Backend.SetWindowSize(width, height);
        // Frames run at the new size before the bar opens, so that the layout has taken up the
        // resize when the rectangles are read.
        app.Run(0.1f);
        Open(Q("a"), Q("b"), Q("c"));
        var bar = ScreenOf("daySideBar");
        Assert.True(bar.XMax <= width && bar.YMax <= app.Host.Viewport.YMax, $"{bar} outside the window");
        foreach (var other in new[] { "legend", "nextMonthButton", "previousMonthButton", "NavigationBar" })
            Assert.False(bar.Overlaps(ScreenOf(other)), $"the side bar {bar} covers the {other} {ScreenOf(other)}");
        var date = ScreenOf("dayLabel");
        var close = ScreenOf("dismissButton");
        // The gap is 24 canvas units on a canvas 1536 high, scaled to the viewport: 11.25 pixels
        // when the viewport is 720 high.
        Assert.True(close.X - date.XMax >= 24 * app.Host.Viewport.Height / 1536f, $"the date {date} runs up to the close control {close}");
        foreach (var q in new[] { "question1", "question2", "question3" })
            Assert.True(bar.Contains(ScreenOf(q).Center) && ScreenOf(q).YMax <= bar.YMax, $"{q} outside the side bar");
    }

    [Fact]
    public void Two_question_round_fills_two_buttons_and_greys_the_third()
    {
        Open(Q("1", 250), Q("2"));
        Assert.Equal(DateFormatHelper.toLongDayMonthYearString(Day), Bar.dayLabel!.Text);
        // The same object, not a copy: opening the bar also makes its round the store's current
        // one.
        Assert.Same(Bar.round, app.Store.currentRound);
        Assert.True(Bar.GetComponent<PanelSlider>()!.isShown);

        var (q1, q2, q3) = (Bar.question1!, Bar.question2!, Bar.question3!);
        Assert.Equal(["plum", "red", "green"], new[] { q1.plectrum!.Color, q1.label!.Color, q1.star!.Color }.Select(Colour));
        Assert.Equal(["plum", "red", "white"], new[] { q2.plectrum!.Color, q2.label!.Color, q2.star!.Color }.Select(Colour));
        // A slot without a question greys its plectrum and label, but its star is white like that
        // of an unplayed question.
        Assert.Equal(["grey", "grey", "white"], new[] { q3.plectrum!.Color, q3.label!.Color, q3.star!.Color }.Select(Colour));
        Assert.True(q1.button!.Interactable);
        Assert.False(q3.button!.Interactable);
        Assert.Null(q3.question);

        // This round has no published date, so the label falls back to a dash. A short run is
        // enough here, since no positions are read.
        Bar.OpenSideBarForRound(new Round { questions = [Q("x")] });
        app.Run(0.1f);
        Assert.Equal("-", Bar.dayLabel.Text);
        Assert.False(Bar.question2!.button!.Interactable); // refilled on each opening
    }

    [Theory]
    [InlineData(250, "green")]
    [InlineData(100, "red")]
    [InlineData(0, "purple")]
    [InlineData(null, "white")]
    [InlineData(175, "green")] // an unknown score leaves the star as it was
    public void Question_star_by_last_score(int? score, string expected)
    {
        // The first opening turns the star green. The same button is then refilled, so 175 ending
        // green shows the star was not touched, while null ending white shows it was reset.
        Open(Q("1", 250));
        Open(Q("1", score));
        Assert.Equal(expected, Colour(Bar.question1!.star!.Color));
    }

    [Fact]
    public void Follow_on_lists_skip_played_and_unplayable_questions_and_stop_at_the_third()
    {
        // Question 2 has four answers, which makes it unplayable, and question 4 lies beyond the
        // three buttons, so only 3 can follow. Question 2 still gets a follow-on list of its own.
        Open(Q("1"), Q("2", answers: 4), Q("3"), Q("4"));
        Assert.Equal(["3"], Bar.question1!.nextQuestions.Select(q => q.id));
        Assert.Equal(["3"], Bar.question2!.nextQuestions.Select(q => q.id));
        Assert.Empty(Bar.question3!.nextQuestions);

        // Here question 2 is playable but has a score of 100, so being played is what drops it
        // from the list.
        Open(Q("1"), Q("2", 100), Q("3"));
        Assert.Equal(["3"], Bar.question1!.nextQuestions.Select(q => q.id));
    }

    [Fact]
    public void Played_question_shows_the_message_for_three_seconds_and_a_second_message_restarts_them()
    {
        Open(Q("1", 250), Q("2"), Q("3"));
        app.Tap(Bar.question1!.button!.RectTransform);
        Assert.True(Bar.alertObject!.ActiveSelf);
        Assert.Equal(ZindleStrings.questionAlreadyCompleted, Bar.alertText!.Text);
        Assert.Empty(app.Requested);

        app.Run(2f);
        app.Tap(Bar.question1.button.RectTransform);
        app.Run(2.5f);
        Assert.True(Bar.alertObject.ActiveSelf); // 4.5 s after the first, 2.5 s after the second
        // 2.5 + 0.6 = 3.1 s since the second tap, just past the three seconds.
        app.Run(0.6f);
        Assert.False(Bar.alertObject.ActiveSelf);

        var second = Bar.question2!;
        app.Tap(second.button!.RectTransform);
        Assert.Same(second.question, app.Store.currentQuestion);
        Assert.Equal(["3"], app.Store.nextQuestions!.Select(q => q.id));
        // Requests add up over the test, so a single entry also shows that the two taps on the
        // played question started nothing.
        Assert.Equal([SceneNames.MCQ], app.Requested);
    }

    [Fact]
    public void Last_question_starts_with_no_follow_on()
    {
        Open(Q("1"), Q("2"), Q("3"));
        app.Tap(Bar.question3!.button!.RectTransform);
        Assert.Equal("3", app.Store.currentQuestion!.id);
        // With nothing to follow, the store holds null and not an empty list, so readers of
        // nextQuestions must allow for null.
        Assert.Null(app.Store.nextQuestions);
        Assert.Equal([SceneNames.MCQ], app.Requested);
    }

    [Fact]
    public void A_question_of_a_game_not_in_the_build_is_left_out_and_never_offered_next()
    {
        // The constructor leaves the penny pusher out of the host's games, so question 2 has no
        // scene to start and its slot is hidden instead of greyed.
        Open(Q("1"), Q("2", type: "penny-pusher"), Q("3"));

        Assert.False(Bar.question2!.Node.ActiveInHierarchy);
        Assert.Null(Bar.question2.question);
        Assert.True(Bar.question1!.Node.ActiveInHierarchy);
        Assert.Equal(["3"], Bar.question1.nextQuestions.Select(q => q.id));

        Open(Q("1"), Q("2"));
        Assert.True(Bar.question2.Node.ActiveInHierarchy); // shown again for a day whose game is there
        // The third slot has no question this time yet stays visible: an empty slot is greyed, and
        // only a missing game hides one.
        Assert.True(Bar.question3!.Node.ActiveInHierarchy);
    }

    [Fact]
    public void Unplayable_question_is_shown_but_not_started()
    {
        // Two answers are too few to play. The button still accepts the tap, and the tap brings up
        // the message in place of a game.
        Open(Q("1", answers: 2));
        Assert.True(Bar.question1!.button!.Interactable);
        app.Tap(Bar.question1.button.RectTransform);
        Assert.Equal(ZindleStrings.questionInvalidFormat, Bar.alertText!.Text);
        Assert.True(Bar.alertObject!.ActiveSelf);
        Assert.Null(app.Store.currentQuestion);
        Assert.Empty(app.Requested);
    }

    [Fact]
    public void Side_bar_buttons_are_off_while_it_moves_and_the_dismiss_button_sends_it_away()
    {
        Open(Q("1"), Q("2"));
        Bar.EnableSideBarButtons(false);
        Assert.False(Bar.question1!.button!.Interactable);
        Assert.False(Bar.dismissButton!.Interactable);
        // Switching on is not blanket: each question button comes back only if its slot holds a
        // question.
        Bar.EnableSideBarButtons(true);
        Assert.True(Bar.question2!.button!.Interactable);
        Assert.False(Bar.question3!.button!.Interactable); // no question there
        Assert.True(Bar.dismissButton.Interactable);

        app.Tap(Bar.dismissButton.RectTransform);
        // Checked before any further time is run: the tap itself turns the buttons off, so a
        // second tap cannot land during the slide.
        Assert.False(Bar.question1.button.Interactable);
        app.Run(0.5f);
        Assert.False(Bar.GetComponent<PanelSlider>()!.isShown);
        // The left edge is at 1280 or beyond, so no part of the panel is left in a window that
        // wide.
        Assert.True(Bar.RectTransform().ScreenRect.X >= 1280);

        Open(Q("1"));
        // Escape must close the bar just as the dismiss button does.
        app.Backend.ScriptedInput.Key(Zindle.Platform.Input.Key.Escape);
        app.Run(0.5f);
        Assert.False(Bar.GetComponent<PanelSlider>()!.isShown);
    }
}

internal static class SideBarExtensions
{
    public static Zindle.Platform.UI.RectTransform RectTransform(this DaySideBarHandler bar) => bar.Node.GetComponent<Zindle.Platform.UI.RectTransform>()!;
}
