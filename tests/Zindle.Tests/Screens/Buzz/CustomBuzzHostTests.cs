/*
 * Plays custom quizzes in the host scene by tap and by key, and checks the stage, the visible
 * nodes, the handler's state and the sounds. Hosting puts the questions into the store, opens the
 * scene and lets the opening play; StartQuiz then passes the get-ready card, which the reveal and
 * judging tests need first. The scene controller owns the stage from Empty or the card through
 * Quiz to End, while its questionsHandler holds the current question, the cover and the judging
 * state.
 */
using Zindle.Core;
using Zindle.Platform.Input;
using Zindle.Records;
using Zindle.Screens.Buzz;
using Zindle.Screens.Shell;
using Zindle.Tests.Server.Support;
using Chip = Zindle.Screens.Buzz.CBQuestionBarButtonState;

namespace Zindle.Tests.Screens.Buzz;

/// <summary>Hosting a custom buzz: the get-ready card, the covered answer, judging, the progress chips and the closing message.</summary>
[Collection(ServerCollection.Name)]
public sealed class CustomBuzzHostTests(WorkspaceFixture workspace) : IClassFixture<WorkspaceFixture>
{
    /// <summary>
    /// The body doubles as the id, so questions within one test need different bodies to have
    /// different ids.
    /// </summary>
    private static Question Custom(string body, string? answer) => new() { id = body, body = body, answers = [new Answer { body = answer, correct = true }] };

    private static (BuzzHarness H, CustomBuzzHostSceneController C) Hosting(WorkspaceFixture workspace, List<Question>? stored)
    {
        var h = new BuzzHarness(workspace);
        h.SignIn();
        // The questions must be in place before the scene opens. Null leaves the store untouched,
        // which is how the test of the Empty stage gets its scene.
        if (stored != null) h.CustomBuzz.customBuzzQuestions = stored;
        h.Open(SceneNames.BuzzCustomHost, settle: false);
        // The scene is opened unsettled, so this half second gives the card time to appear before
        // a test looks for it.
        h.Pass(0.5f);
        return (h, h.Controller<CustomBuzzHostSceneController>());
    }

    private static void StartQuiz(BuzzHarness h)
    {
        // Checked first so that a missing card fails here and not as a puzzling error later in the
        // test.
        Assert.True(h.Visible("startBuzzButton"));
        h.Tap("startBuzzButton");
        h.Pass(0.5f);
    }

    [Fact]
    public void With_no_custom_buzz_stored_there_is_no_get_ready_card_and_no_question()
    {
        var (h, c) = Hosting(workspace, null);
        using var _ = h;

        Assert.Equal(CustomBuzzHostStage.Empty, c.Stage);
        Assert.False(h.Visible("startBuzzButton"));
        Assert.False(h.Visible("questionText"));
        Assert.True(h.Visible("noQuestionsNotice"));
        Assert.True(h.Visible("exitButton"));
        h.Tap("exitButton");
        h.Host.RunFrame();
        Assert.Equal(SceneNames.BuzzHost, h.Host.Active.Name);
    }

    [Fact]
    public void A_one_question_buzz_ends_with_the_closing_message_on_the_first_next()
    {
        var (h, c) = Hosting(workspace, [Custom("Capital of France?", "Paris")]);
        using var _ = h;
        Assert.True(h.Shows("Your own quiz of one question."));
        Assert.False(h.Visible("exitButton"));

        StartQuiz(h);
        Assert.Equal("Capital of France?", c.questionsHandler!.questionText!.Text);
        // The bar has five chips whatever the quiz's length, so one question leaves four unused.
        // Unlike the setup screen, hosting offers no add chip.
        Assert.Equal([Chip.selectedQuestion, Chip.noQuestion, Chip.noQuestion, Chip.noQuestion, Chip.noQuestion],
            c.questionsHandler.questionBarButtons.Select(b => b.btnState));
        Assert.True(h.Visible("nextQuestionButton"));
        // Next on the last question ends the session, and with one question the first is also the
        // last.
        h.Tap("nextQuestionButton");
        h.Pass(0.5f);

        Assert.Equal(CustomBuzzHostStage.End, c.Stage);
        Assert.Equal(ZindleStrings.endOfCustomBuzzMessage, c.endOfSessionText!.Text);
        Assert.True(h.Visible("endOfSessionText"));
        Assert.False(h.Visible("questionText"));
        Assert.True(h.Visible("exitButton"));
        Assert.False(h.Visible("dismissButton"));
        // Hosting changes nothing that was written.
        Assert.Equal(["Capital of France?"], h.CustomBuzz.LoadPersistentCustomBuzzQuestionsData()!.Select(q => q.body));
    }

    /// <summary>
    /// Null and the empty string both count as no answer and lead to the same text.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_question_whose_answer_was_left_empty_says_so(string? answer)
    {
        var (h, c) = Hosting(workspace, [Custom("Anything?", answer)]);
        using var _ = h;
        StartQuiz(h);
        h.Tap("btnReveal");
        Assert.True(h.Shows("(no answer provided)"));
    }

    [Fact]
    public void The_reveal_button_shows_the_answer_and_a_second_press_covers_it_again()
    {
        var (h, c) = Hosting(workspace, [Custom("Two plus two?", "Four"), Custom("Three plus three?", "Six")]);
        using var _ = h;
        StartQuiz(h);
        var q = c.questionsHandler!;
        Assert.True(h.Visible("answerCover"));
        Assert.Equal(CustomBuzzQuestionsHandler.Constants.coveredFrame, q.btnRevealFrameAnimator!.Frame);

        h.Tap("btnReveal");
        Assert.True(q.answerVisible);
        Assert.False(h.Visible("answerCover"));
        Assert.True(h.Shows("Four"));
        Assert.Equal(CustomBuzzQuestionsHandler.Constants.shownFrame, q.btnRevealFrameAnimator.Frame);

        // Revealing by hand is a toggle and leaves the button usable, whereas a right verdict
        // locks it.
        h.Tap("btnReveal");
        Assert.False(q.answerVisible);
        Assert.True(h.Visible("answerCover"));
        Assert.Equal(CustomBuzzQuestionsHandler.Constants.coveredFrame, q.btnRevealFrameAnimator.Frame);
        Assert.True(q.btnReveal!.IsInteractable());
    }

    [Fact]
    public void Judging_a_wrong_answer_lets_play_go_on_and_a_right_one_reveals_the_answer_for_good()
    {
        var (h, c) = Hosting(workspace, [Custom("Largest ocean?", "Pacific"), Custom("Smallest planet?", "Mercury")]);
        using var _ = h;
        StartQuiz(h);
        var q = c.questionsHandler!;

        h.Tap("judgeButton");
        h.Pass(0.5f);
        Assert.True(h.Visible("rightButton"));
        // A wrong verdict closes the two verdict buttons but keeps the answer covered, so another
        // player can still try.
        h.Tap("wrongButton");
        h.Pass(0.5f);
        Assert.False(h.Visible("rightButton"));
        Assert.True(h.Visible("answerCover"));
        Assert.True(h.Visible("nextQuestionButton"));
        Assert.Equal(CustomBuzzHostSceneController.Constants.waitingFrame, c.zindleFrameAnimator!.Frame);

        // The same question can be judged again after a wrong verdict.
        h.Tap("judgeButton");
        h.Pass(0.5f);
        h.Tap("rightButton");
        h.Pass(0.5f);
        Assert.True(q.answerVisible);
        Assert.False(h.Visible("answerCover"));
        // With the answer out there is nothing left to cover or judge, so both buttons stay locked
        // until the next question.
        Assert.False(q.btnReveal!.IsInteractable());
        Assert.False(q.judgeButton!.IsInteractable());
        // The prefix leaves other sounds out, and comparing the whole sequence also shows that
        // each verdict sounded once, in order.
        Assert.Equal([BuzzSounds.Wrong, BuzzSounds.Right], h.Sounds.Played.Where(s => s.StartsWith("buzz-", StringComparison.Ordinal)));

        h.Tap("nextQuestionButton");
        h.Pass(0.3f);
        Assert.Equal("Smallest planet?", q.questionText!.Text);
        Assert.True(h.Visible("answerCover"));
        // The locks belong to the question just judged and must not carry over to this one.
        Assert.True(q.btnReveal.IsInteractable() && q.judgeButton.IsInteractable());
        // A question already played goes back to the plain question chip as the selection moves
        // on.
        Assert.Equal([Chip.question, Chip.selectedQuestion], q.questionBarButtons.Take(2).Select(b => b.btnState));
    }

    [Fact]
    public void The_keyboard_alone_starts_reveals_judges_and_steps_to_the_end()
    {
        var (h, c) = Hosting(workspace, [Custom("One?", "1"), Custom("Two?", "2"), Custom("Three?", "3")]);
        using var _ = h;
        var q = c.questionsHandler!;

        h.Key(Key.Enter);
        h.Pass(0.5f);
        Assert.Equal(CustomBuzzHostStage.Quiz, c.Stage);
        h.Key(Key.R);
        Assert.True(q.answerVisible);
        h.Key(Key.J);
        h.Pass(0.3f);
        Assert.True(q.IsJudging);
        // During judging, Escape just withdraws the verdict buttons; at the end of the session the
        // same key leaves the scene.
        h.Key(Key.Escape);
        h.Pass(0.3f);
        Assert.False(q.IsJudging);
        Assert.False(h.Visible("rightButton"));

        h.Key(Key.N);
        h.Pass(0.3f);
        Assert.Equal("Two?", q.questionText!.Text);
        // The first answer was revealed with R, so this shows that stepping covers the next one.
        Assert.False(q.answerVisible);
        // From index 1 this press goes to index 2, the last of three, and the press after it ends
        // the session.
        h.Key(Key.N);
        h.Pass(0.3f);
        h.Key(Key.N);
        h.Pass(0.5f);
        // A last press while the board shrinks away does not end the session twice.
        h.Key(Key.N);
        Assert.Equal(CustomBuzzHostStage.End, c.Stage);
        // The index stops at 3, one past the last question; had the extra press counted, it would
        // be 4.
        Assert.Equal(3, q.currentQuestion);

        h.Key(Key.Escape);
        h.Host.RunFrame();
        Assert.Equal(SceneNames.BuzzHost, h.Host.Active.Name);
    }
}
