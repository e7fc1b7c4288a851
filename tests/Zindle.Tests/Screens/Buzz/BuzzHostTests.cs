/*
 * Plays the buzz host screen in a BuzzHarness, with the test workspace answering its requests.
 * Hosting signs a member in and opens the screen, and Start carries the store session on to its
 * first question. Opening the screen fetches the round, so a test that needs its own round or a
 * failure builds the harness itself and sets the fault before Open. Taps and keys go through
 * scripted input, and time moves only as frames are run. Results are read from the controller's
 * stage, the question board, the sounds played, the log and the posts the workspace received.
 */
using System.Text.Json;
using Zindle.Core;
using Zindle.Platform.Device;
using Zindle.Platform.Input;
using Zindle.Records;
using Zindle.Screens.Buzz;
using Zindle.Screens.Shell;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Screens.Buzz;

/// <summary>The buzz host screen against the workspace: the location's round, marking, the end, freestyle and the posts.</summary>
[Collection(ServerCollection.Name)]
public sealed class BuzzHostTests(WorkspaceFixture workspace) : IClassFixture<WorkspaceFixture>
{
    private const string RoundPath = "/api/zindle/quiz/buzz";
    /// <summary>
    /// Taken from the screen's own constant, so the waits in these tests follow it if it changes.
    /// </summary>
    private const float ResultWait = BuzzQuestionsHandler.Constants.showResultDuration;

    /// <summary>
    /// In board order, so an index here is also the index of the matching letter key.
    /// </summary>
    private static BuzzAnswerHandler[] Answers(BuzzQuestionsHandler q) => [q.answerHandlerA!, q.answerHandlerB!, q.answerHandlerC!];

    /// <summary>
    /// Reads the answers now on the board, so it has to be called again for each question. Single
    /// throws unless exactly one of the three is correct.
    /// </summary>
    private static BuzzAnswerHandler Right(BuzzQuestionsHandler q) => Answers(q).Single(a => a.answer!.correct);

    /// <summary>
    /// Takes the first wrong answer in board order, as there may be two.
    /// </summary>
    private static BuzzAnswerHandler Wrong(BuzzQuestionsHandler q) => Answers(q).First(a => !a.answer!.correct);

    /// <summary>
    /// The caller owns the harness and must dispose it, because it replaces process-wide state such
    /// as the clock, the culture and the settings.
    /// </summary>
    private static BuzzHarness Hosting(WorkspaceFixture workspace, string user = "demo")
    {
        var h = new BuzzHarness(workspace);
        h.SignIn(user);
        h.Open(SceneNames.BuzzHost);
        return h;
    }

    /// <summary>The store session from the menu to its first question.</summary>
    private static BuzzHostSceneController Start(BuzzHarness h)
    {
        var c = h.Controller<BuzzHostSceneController>();
        h.Tap("storeBuzzButton");
        h.Pass(0.5f);
        // A group is gathered first and needs the start button, while a solo round is already on
        // its first question by now.
        if (!c.isSolo)
        {
            Assert.True(h.Visible("startBuzzButton"));
            h.Tap("startBuzzButton");
            h.Pass(0.5f);
        }
        Assert.Equal(BuzzHostStage.Store, c.Stage);
        return c;
    }

    [Fact]
    public void A_group_buzz_marked_from_the_keyboard_runs_to_the_end_card_and_posts_one_store_attempt()
    {
        using var h = Hosting(workspace);
        var c = h.Controller<BuzzHostSceneController>();
        Assert.Equal("GROUP BUZZ", c.storeBuzzButtonText!.Text);
        Assert.True(c.storeBuzzButton!.IsInteractable());
        Assert.True(h.Visible("exitButton"));

        h.Tap("storeBuzzButton");
        h.Pass(0.5f);
        Assert.Equal("GROUP BUZZ", c.titleText!.Text);
        Assert.False(h.Visible("exitButton"));
        Assert.False(h.Visible("MenuCard"));
        // Enter does the work of the start button here, as the test uses the keyboard from this
        // point on.
        h.Key(Key.Enter);
        h.Pass(0.5f);

        var q = c.questionsHandler!;
        var round = c.round!;
        Assert.Equal(5, round.questions!.Count);
        for (int i = 0; i < round.questions.Count; i++)
        {
            // The round is asked in the order the server sent it.
            Assert.Equal(round.questions[i].body, q.questionText!.Text);
            Assert.True(h.Shows($"QUESTION {i + 1} OF 5"));
            // The key is worked out from where the right answer stands: at index 1, for example, B
            // is pressed.
            var letter = new[] { Key.A, Key.B, Key.C }[Array.IndexOf(Answers(q), Right(q))];
            h.Key(letter);
            Assert.Equal(BuzzHostSceneController.Constants.judgingFrame, c.zindleFrameAnimator!.Frame);
            // While a result is showing, all three answers are locked, so a second press cannot
            // mark the same question twice.
            Assert.All(Answers(q), a => Assert.False(a.answerButton!.IsInteractable()));
            // A tenth of a second more than the result is shown, so the next question, or the end
            // after the last one, is due.
            h.Pass(ResultWait + 0.1f);
        }

        h.Pass(0.5f);
        Assert.Equal(BuzzHostStage.End, c.Stage);
        Assert.Equal(ZindleStrings.endOfStoreBuzzMessage, c.endOfSessionText!.Text);
        Assert.True(h.Visible("endOfSessionText"));
        Assert.True(h.Visible("exitButton"));
        Assert.False(h.Visible("answerHandlerA"));
        // The attempt is sent in the background, so its request has to finish before the posts are
        // counted.
        h.Settle();
        var post = Assert.Single(h.Posts("/zindle/quiz/buzz/attempt"));
        using var body = JsonDocument.Parse(post.body);
        // Compares names and order, so an added, missing or moved field in the body fails here.
        Assert.Equal(["locationId", "date", "roundId", "solo"], body.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal((8, round.id, false), (body.RootElement.GetProperty("locationId").GetInt32(), body.RootElement.GetProperty("roundId").GetString(),
            body.RootElement.GetProperty("solo").GetBoolean()));
        Assert.Contains("STORE BUZZ ATTEMPT POSTED SUCCESSFULLY (solo: False)", h.LogLines);
        // One sound for each of the five right answers.
        Assert.Equal(5, h.Sounds.Played.Count(s => s == BuzzSounds.Right));
    }

    [Fact]
    public void A_completed_solo_round_reads_again_plays_straight_away_and_posts_nothing_at_its_end()
    {
        using var h = Hosting(workspace, "solo");
        // The round is already completed for this member: the button says so but still lets it be
        // played.
        var c = h.Controller<BuzzHostSceneController>();
        Assert.Equal("BUZZ ALONE (AGAIN)", c.storeBuzzButtonText!.Text);

        h.Tap("storeBuzzButton");
        h.Pass(0.5f);
        // Alone there is no one to gather: the board comes up at once.
        Assert.Equal(BuzzHostStage.Store, c.Stage);
        Assert.Equal("BUZZ ALONE", c.titleText!.Text);
        var q = c.questionsHandler!;
        for (int i = 0; i < c.round!.questions!.Count; i++)
        {
            // The right answer is tapped by the name of its node, which stays the same while its
            // text changes with the question.
            h.Tap(Right(q).Node.Name);
            h.Pass(ResultWait + 0.1f);
        }
        h.Pass(0.5f);
        h.Settle();

        Assert.Equal(ZindleStrings.endOfSoloBuzzMessage, c.endOfSessionText!.Text);
        Assert.True(h.Visible("endOfSessionText"));
        // The round was completed before it began, so playing it through again adds no attempt.
        Assert.Empty(h.Posts("/zindle/quiz/buzz/attempt"));
    }

    [Fact]
    public void A_wrong_answer_stays_red_the_others_come_back_and_the_right_one_moves_on_after_the_result_wait()
    {
        using var h = Hosting(workspace);
        var c = Start(h);
        var q = c.questionsHandler!;
        // Kept as text, because the board uses the same text object for the next question.
        var first = q.questionText!.Text;
        var wrong = Wrong(q);
        var right = Right(q);

        h.Tap(wrong.Node.Name);
        Assert.Equal(BuzzAnswerHandler.Constants.incorrectColour, wrong.backgroundImage!.Color);
        Assert.Equal(BuzzAnswerHandler.Constants.selectedColour, wrong.answerText!.Color);
        // The right answer is locked too while the wrong one is being shown.
        Assert.False(right.answerButton!.IsInteractable());
        h.Pass(ResultWait + 0.1f);
        Assert.Equal(first, q.questionText.Text);
        Assert.False(wrong.answerButton!.IsInteractable());
        // After the wait the question stays, and the two answers not yet tried can be chosen
        // again.
        Assert.All(Answers(q).Where(a => a != wrong), a => Assert.True(a.answerButton!.IsInteractable()));
        Assert.Equal(BuzzHostSceneController.Constants.waitingFrame, c.zindleFrameAnimator!.Frame);

        h.Tap(right.Node.Name);
        Assert.Equal(BuzzAnswerHandler.Constants.correctColour, right.backgroundImage!.Color);
        Assert.Equal(BuzzAnswerHandler.Constants.incorrectColour, wrong.backgroundImage.Color);
        // The two steps end 0.15 seconds before and 0.1 seconds after the result wait, give or
        // take the frames the tap itself runs, so the question must change between them.
        h.Pass(ResultWait - 0.15f);
        Assert.Equal(first, q.questionText.Text);
        h.Pass(0.25f);
        Assert.Equal(c.round!.questions![1].body, q.questionText.Text);
        // The handlers are used again for the next question, so the marks and locks of the last
        // one have to be cleared.
        Assert.All(Answers(q), a =>
        {
            Assert.True(a.answerButton!.IsInteractable());
            Assert.Equal(BuzzAnswerHandler.Constants.unselectedBGColour, a.backgroundImage!.Color);
            Assert.Equal(BuzzAnswerHandler.Constants.unselectedTextColour, a.answerText!.Color);
        });
        // Other sounds are filtered out by prefix; what remains must be one wrong answer followed
        // by one right one.
        Assert.Equal([BuzzSounds.Wrong, BuzzSounds.Right], h.Sounds.Played.Where(s => s.StartsWith("buzz-", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_question_without_exactly_three_answers_leaves_the_previous_one_on_the_board()
    {
        // The first question is playable and the second has four answers, one more than the board
        // has places for.
        const string round = """
            {"id":"buzz-x","questions":[
              {"id":"1","body":"Three answers?","answers":[{"body":"Yes","correct":true},{"body":"No","correct":false},{"body":"Maybe","correct":false}]},
              {"id":"2","body":"Four answers?","answers":[{"body":"A","correct":true},{"body":"B","correct":false},{"body":"C","correct":false},{"body":"D","correct":false}]}],
             "completed":false,"solo":false}
            """;
        using var h = new BuzzHarness(workspace);
        h.SignIn();
        // Set before the screen opens, because the round is fetched then.
        workspace.Fault("GET", RoundPath, 200, round);
        h.Open(SceneNames.BuzzHost);
        var c = Start(h);
        var q = c.questionsHandler!;

        h.Tap(Right(q).Node.Name);
        h.Pass(ResultWait + 0.1f);

        // The index has moved on to the second question although the board still shows the first.
        Assert.Equal(1, q.currentQuestion);
        Assert.Equal("Three answers?", q.questionText!.Text);
        // Sorted before comparing, so the test does not depend on which place each answer took.
        Assert.Equal(["Maybe", "No", "Yes"], Answers(q).Select(a => a.answer!.body).Order());
        // Still marked right; only the wrong ones can be marked.
        Assert.Equal(BuzzAnswerHandler.Constants.correctColour, Right(q).backgroundImage!.Color);
        Assert.False(Right(q).answerButton!.IsInteractable());
        Assert.True(h.Visible("QuestionBoard"));
    }

    /// <summary>
    /// The 401 row leads to another scene, so its button text is never compared.
    /// </summary>
    public static TheoryData<int, string?, string, string> FetchFailures => new()
    {
        // status, body, store button text, scene
        { 500, "{\"message\":\"down\"}", "SESSION UNAVAILABLE", SceneNames.BuzzHost },
        { 404, "{\"message\":\"none\"}", "SESSION UNAVAILABLE", SceneNames.BuzzHost },
        { 401, "{\"message\":\"expired\"}", "", SceneNames.ReLogin },
        // A round with nothing to ask: its name, but nothing to start.
        { 200, "{\"id\":\"empty\",\"questions\":[],\"completed\":false,\"solo\":false}", "GROUP BUZZ", SceneNames.BuzzHost },
    };

    [Theory]
    [MemberData(nameof(FetchFailures))]
    public void A_round_that_cannot_be_played_keeps_the_store_button_shut(int status, string? body, string text, string scene)
    {
        using var h = new BuzzHarness(workspace);
        h.SignIn();
        workspace.Fault("GET", RoundPath, status, body);
        h.Open(SceneNames.BuzzHost);

        Assert.Equal(scene, h.Host.Active.Name);
        // The busy indicator must be gone after each outcome, as a failed fetch would otherwise
        // leave the member waiting.
        Assert.False(h.Host.Services.Get<BusyIndicator>().IsShowing);
        // After the 401 the host screen is no longer active, and asking for its controller would
        // throw.
        if (scene != SceneNames.BuzzHost) return;
        var c = h.Controller<BuzzHostSceneController>();
        Assert.Equal(text, c.storeBuzzButtonText!.Text);
        Assert.False(c.storeBuzzButton!.IsInteractable());
        // Freestyle needs no round from the server, so it stays open when the store session is
        // shut.
        Assert.True(c.freeStyleBuzzButton!.IsInteractable());
    }

    [Theory]
    [InlineData(200, "FREE BUZZ POSTED SUCCESSFULLY")]
    [InlineData(500, "FAILED TO SEND FREE BUZZ. ERROR CODE: 500")]
    public void Freestyle_posts_a_free_buzz_when_it_starts_and_a_failure_only_reaches_the_log(int status, string line)
    {
        using var h = Hosting(workspace);
        var c = h.Controller<BuzzHostSceneController>();
        // The 200 row sets no fault and gets the workspace's own answer.
        if (status != 200) workspace.Fault("POST", "/api/zindle/freebuzz", status, "{\"message\":\"no\"}");

        h.Tap("freeStyleBuzzButton");
        h.Pass(0.5f);
        Assert.Equal("FREESTYLE BUZZ", c.titleText!.Text);
        Assert.Equal(BuzzHostStage.Preparation, c.Stage);
        // Choosing freestyle only prepares it; the post goes out when the session is started.
        Assert.Empty(h.Posts("/zindle/freebuzz"));
        h.Tap("startBuzzButton");
        h.Settle();

        Assert.Contains(line, h.LogLines);
        var post = Assert.Single(h.Posts("/zindle/freebuzz"));
        using var body = JsonDocument.Parse(post.body);
        Assert.Equal(["locationId", "date"], body.RootElement.EnumerateObject().Select(p => p.Name));
        // Reached in both rows, so a failed post does not hold the session up.
        Assert.Equal(BuzzHostStage.Freestyle, c.Stage);
        Assert.True(h.Visible("askAnotherQuestionButton"));
        Assert.True(h.Shows("QUESTION 1"));

        h.Tap("askAnotherQuestionButton");
        Assert.True(h.Shows("QUESTION 2"));
        // The button rests after each question, so a double tap cannot skip a number; it opens
        // again once the rest duration has passed.
        Assert.False(c.askAnotherQuestionButton!.IsInteractable());
        Assert.Equal(BuzzHostSceneController.Constants.waitingFrame, c.zindleFrameAnimator!.Frame);
        h.Pass(BuzzHostSceneController.Constants.freestyleRestDuration + 0.1f);
        Assert.True(c.askAnotherQuestionButton.IsInteractable());
        // Still one post after two questions: it is counted by session, not by question.
        Assert.Single(h.Posts("/zindle/freebuzz"));
    }

    [Fact]
    public void The_end_card_brings_in_its_freestyle_button_which_starts_a_freestyle_session()
    {
        // With a single question, the first right answer already ends the session.
        const string round = """
            {"id":"buzz-one","questions":[{"id":"1","body":"Only one?","answers":[{"body":"Yes","correct":true},{"body":"No","correct":false},{"body":"Two","correct":false}]}],
             "completed":false,"solo":false}
            """;
        using var h = new BuzzHarness(workspace);
        h.SignIn();
        workspace.Fault("GET", RoundPath, 200, round);
        // The attempt fails on purpose: the end card must still appear, with the failure going to
        // the log.
        workspace.Fault("POST", "/api/zindle/quiz/buzz/attempt", 500, "{\"message\":\"down\"}");
        h.Open(SceneNames.BuzzHost);
        var c = Start(h);
        h.Tap(Right(c.questionsHandler!).Node.Name);
        h.Pass(ResultWait + 0.3f);

        Assert.Equal(BuzzHostStage.End, c.Stage);
        // The end card comes without its freestyle button at first, which follows after a delay of
        // its own.
        Assert.False(h.Visible("endOfSessionFreestyleButton"));
        h.Pass(BuzzHostScene.FreestyleButtonDelay);
        Assert.True(h.Visible("endOfSessionFreestyleButton"));
        h.Settle();
        Assert.Contains("FAILED TO SEND STORE BUZZ ATTEMPT. ERROR CODE: 500", h.LogLines);

        h.Tap("endOfSessionFreestyleButton");
        h.Pass(0.5f);
        h.Settle();
        // From the end card the session starts directly, with no start button to tap in between.
        Assert.Equal(BuzzHostStage.Freestyle, c.Stage);
        Assert.False(h.Visible("endOfSessionText"));
        Assert.False(h.Visible("exitButton"));
        Assert.Single(h.Posts("/zindle/freebuzz"));
    }

    [Fact]
    public void The_dismiss_control_shows_and_hides_the_exit_which_leaves_for_the_profile()
    {
        using var h = Hosting(workspace);
        Start(h);
        Assert.False(h.Visible("exitButton"));

        h.Tap("dismissButton");
        Assert.True(h.Visible("exitButton"));
        // During a session Escape works like the dismiss control and only shows or hides the exit,
        // so one stray key does not end the buzz.
        h.Key(Key.Escape);
        Assert.False(h.Visible("exitButton"));
        h.Key(Key.Escape);
        Assert.True(h.Visible("exitButton"));
        // Enter leaves only now that the exit is showing. The extra frame lets the scene change
        // take place.
        h.Key(Key.Enter);
        h.Host.RunFrame();
        Assert.Equal(SceneNames.Profile, h.Host.Active.Name);
    }

    /// <summary>
    /// The last row names a key and not a node. On the menu Escape leaves at once, unlike during a
    /// session.
    /// </summary>
    [Theory]
    [InlineData("customBuzzButton", SceneNames.BuzzCustomSetup)]
    [InlineData("joinBuzzButton", SceneNames.BuzzPlayer)]
    [InlineData("exitButton", SceneNames.Profile)]
    [InlineData("Escape", SceneNames.Profile)]
    public void The_menu_leads_to_the_custom_setup_the_buzzer_and_back(string control, string scene)
    {
        using var h = Hosting(workspace);
        if (control == "Escape") h.Key(Key.Escape);
        else h.Tap(control);
        // Tap and Key run two frames themselves; this one more completes the scene change before
        // the name is read.
        h.Host.RunFrame();
        Assert.Equal(scene, h.Host.Active.Name);
    }
}
