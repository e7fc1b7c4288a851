/*
 * Plays the three-answer game on the headless host against the test workspace and checks its
 * texts, colours, sounds, timings, scene changes and posts. A test picks a question, may alter it
 * or set a canned server answer, opens the scene, passes the instructions with Start, waits out
 * the second in which the buttons are locked, and then answers by tap, key or script. Game time
 * moves only when frames are run, while server answers arrive in real time; hence RunFor for
 * delays and RunUntil for posts. The first logged attempt comes from OK on the instructions, the
 * second from the answer.
 */
using System.Text.Json;
using Zindle.Core;
using Zindle.Games;
using Zindle.Games.Mcq;
using Zindle.Platform.Animation;
using Zindle.Platform.Automation;
using Zindle.Platform.Device;
using Zindle.Platform.Input;
using Zindle.Records;
using Zindle.Screens.Shell;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Games;

/// <summary>
/// The harness replaces process-wide state such as the settings, the API instance and the clock,
/// and puts it back on Dispose. Tests in one collection do not run side by side, so they cannot
/// overwrite each other's. The workspace is shared too, and each new harness resets it.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class MCQSceneTests(GamesWorkspaceFixture workspace) : IClassFixture<GamesWorkspaceFixture>
{
    private const string AttemptPath = "/api/corvane/quiz/attempt";

    /// <summary>
    /// In button order, which need not be the order of the question's answers; tests compare texts
    /// sorted or look a handler up by its answer.
    /// </summary>
    private static MCQAnswerHandler[] Handlers(MCQSceneController g) => [g.answerHandlerA!, g.answerHandlerB!, g.answerHandlerC!];

    /// <summary>
    /// Needs a scene whose buttons have been given answers, as it reads each handler's answer. It
    /// throws when no button matches, and takes the first when several do.
    /// </summary>
    private static MCQAnswerHandler HandlerWith(MCQSceneController g, bool correct) => Handlers(g).First(h => h.answer!.correct == correct);

    private static JsonElement Posted(WorkspaceFixture.Logged request) => JsonDocument.Parse(request.body).RootElement[0];

    /// <summary>Plays up to the tap, then lets the result sequence run to its end.</summary>
    private static void PlayAndTap(GameSceneHarness h, MCQAnswerHandler handler)
    {
        // Start returns once the first post is answered, and 1.05 s more unlocks the buttons. The
        // last wait covers the longest sequence: about 1.5 s to the result, 2.5 s to the prize and
        // 0.5 s to OK, 4.5 s in all.
        h.Start();
        h.RunFor(1.05f);
        h.Tap(handler.Node.Name);
        h.RunFor(4.6f);
    }

    [Fact]
    public void A_right_answer_this_month_shows_the_green_result_plays_the_jingle_and_posts_250_with_the_time_spent()
    {
        using var h = new GameSceneHarness(workspace);
        var (round, question) = h.StandardQuestion();
        var g = h.Open(round, question);
        Assert.Equal(question.body, g.questionText!.Text);
        Assert.Equal(question.answers!.Select(a => a.body).Order(), Handlers(g).Select(x => x.answerText!.Text).Order());

        h.Start();
        Assert.True(g.gameHasStarted);
        Assert.False(g.answerHandlerA!.answerButton!.Interactable);
        h.RunFor(1.05f);
        Assert.True(g.answerHandlerA.answerButton.Interactable);
        // One more second of play gives the countdown something to measure: 2.05 s since Start
        // less the locked second is about 1.05 s, within the 0.9 to 1.2 checked below.
        h.RunFor(1.0f);
        var right = HandlerWith(g, true);
        h.Tap(right.Node.Name);
        // Read straight after the tap, so that the posted milliseconds can be compared with the
        // very value the timer stopped at.
        float spent = g.countdownTimer!.timeSpent;
        h.RunFor(1.45f);
        Assert.False(h.Shows("CORRECT!"));
        h.RunFor(0.1f);

        Assert.True(h.Shows("CORRECT!"));
        Assert.True(h.Shows("YOU HAVE EARNED"));
        Assert.Equal(ZindleStrings.answerCorrectMessage, g.resultContentText!.Text);
        Assert.Equal(ZindleColors.QuinGreen3(), g.resultPanelImage!.Color);
        Assert.Equal(ZindleColors.QuinGreen3(), right.backgroundImage!.Color);
        Assert.Equal(ZindleColors.White(), right.answerText!.Color);
        Assert.Contains("jingle", h.Sounds.Played);
        Assert.True(g.confettiEmitter!.ParticleCount > 50, "confetti thrown with the result");
        Assert.Equal(1, g.characterPanelAnimator!.Frame);
        Assert.False(g.okButton!.Interactable);
        // With the check after it, this puts the return of OK at about 2.5 s after the result.
        h.RunFor(2.4f);
        Assert.False(g.okButton.Interactable);
        h.RunFor(0.1f);
        Assert.True(g.okButton.Interactable);

        h.RunUntil(() => h.Attempts().Count == 2);
        var attempts = h.Attempts();
        // The attempt alone scores 100. A right answer brings the final post to 250 of 250, while
        // a wrong one stays at 100.
        Assert.Equal(100, Posted(attempts[0]).GetProperty("score").GetProperty("achieved").GetInt32());
        var final = Posted(attempts[1]);
        Assert.Equal(250, final.GetProperty("score").GetProperty("achieved").GetInt32());
        Assert.Equal(250, final.GetProperty("score").GetProperty("maximum").GetInt32());
        Assert.Equal(question.id, final.GetProperty("questionId").GetString());
        Assert.Equal(right.answer!.body, final.GetProperty("answers")[0].GetString());
        Assert.InRange(spent, 0.9f, 1.2f);
        Assert.Equal(UserResponseWithScore.MillisecondsOf(spent), final.GetProperty("timeSpent").GetInt32());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_wrong_answer_turns_its_button_red_and_names_the_correct_answers(int correctAnswers)
    {
        using var h = new GameSceneHarness(workspace);
        var (round, question) = h.StandardQuestion();
        // Changed before Open, so the game reads two right answers and one wrong. The single wrong
        // button left is the one the test taps.
        if (correctAnswers == 2) question.answers!.First(a => !a.correct).correct = true;
        var g = h.Open(round, question);
        var wrong = HandlerWith(g, false);
        // ToList takes the colours now; a lazy query would read them after the tap and compare
        // them with themselves.
        var others = Handlers(g).Where(x => x != wrong).Select(x => (x, x.backgroundImage!.Color)).ToList();

        PlayAndTap(h, wrong);

        Assert.Equal(ZindleColors.QuinRed(), wrong.backgroundImage!.Color);
        Assert.All(others, o => Assert.Equal(o.Item2, o.x.backgroundImage!.Color));
        Assert.True(h.Shows("INCORRECT!"));
        Assert.Equal(ZindleColors.QuinRed(), g.resultPanelImage!.Color);
        // The right answers are named in the question's order. If Red is wrong and Blue and Green
        // are right, the text is the plural heading followed by "Blue, Green".
        var names = string.Join(", ", question.answers!.Where(a => a.correct).Select(a => a.body));
        var heading = correctAnswers == 1 ? ZindleStrings.singleAnswerIncorrectMessage : ZindleStrings.multipleAnswerIncorrectMessage;
        Assert.Equal(heading + names, g.resultContentText!.Text);
        Assert.Contains("buzzer", h.Sounds.Played);
        Assert.Equal(0, g.confettiEmitter!.ParticleCount);
        Assert.Equal(2, g.characterPanelAnimator!.Frame);
        h.RunUntil(() => h.Attempts().Count == 2);
        Assert.Equal(100, Posted(h.Attempts()[1]).GetProperty("score").GetProperty("achieved").GetInt32());
    }

    [Fact]
    public void Time_up_shows_times_up_tints_no_button_and_posts_no_final_answer()
    {
        using var h = new GameSceneHarness(workspace);
        var (round, question) = h.StandardQuestion();
        var g = h.Open(round, question);
        var faces = Handlers(g).Select(x => x.backgroundImage!.Color).ToList();
        h.Start();
        // The locked second, the 30 s countdown and 0.2 s of slack.
        h.RunFor(1.0f + 30.2f);
        Assert.True(g.countdownTimer!.IsStopped);
        Assert.False(g.answerHandlerA!.answerButton!.Interactable);
        h.RunFor(4.2f);

        Assert.True(h.Shows("TIME'S UP!"));
        Assert.Equal(ZindleColors.QuinRed(), g.resultPanelImage!.Color);
        Assert.Equal(ZindleStrings.singleAnswerIncorrectMessage + g.correctAnswerString, g.resultContentText!.Text);
        Assert.Equal(faces, Handlers(g).Select(x => x.backgroundImage!.Color));
        Assert.Contains("gong", h.Sounds.Played);
        Assert.Contains("buzzer", h.Sounds.Played);
        Assert.True(g.okButton!.Interactable);
        // Gives a late post time to show up; the one attempt counted next is that of the
        // instructions' OK.
        h.RunFor(1);
        Assert.Single(h.Attempts());
    }

    [Fact]
    public void A_question_without_a_correct_answer_ends_the_text_after_its_heading()
    {
        using var h = new GameSceneHarness(workspace);
        var (round, question) = h.StandardQuestion();
        // With no right answer the joined names are null, and adding null to the heading leaves
        // the heading alone. Any button is then a wrong one, so the test may tap B.
        foreach (var a in question.answers!) a.correct = false;
        var g = h.Open(round, question);
        Assert.Null(g.correctAnswerString);

        PlayAndTap(h, g.answerHandlerB!);

        Assert.Equal(ZindleStrings.singleAnswerIncorrectMessage, g.resultContentText!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_round_of_an_earlier_month_gets_the_last_month_texts(bool right)
    {
        using var h = new GameSceneHarness(workspace);
        var (round, question) = h.StandardQuestion(thisMonth: false);
        var g = h.Open(round, question);

        PlayAndTap(h, HandlerWith(g, right));

        // The plus binds tighter than the conditional, so the names are added to the wrong-answer
        // text only.
        Assert.Equal(right ? ZindleStrings.answerCorrectMessageLastMonth : ZindleStrings.singleAnswerIncorrectMessageLastMonth + g.correctAnswerString,
            g.resultContentText!.Text);
    }

    /// <summary>
    /// Prize, reward, expected value text, expected delivery text and whether it counts as won. The
    /// rows are no prize, a prize worth 25 and a prize with a reward of zero, which still wins but
    /// shows no value.
    /// </summary>
    public static TheoryData<string?, int, string, string, bool> Prizes => new()
    {
        { null, 0, "", "", false },
        { "Cinema tickets", 25, "£25", ZindleStrings.InstantPrizeDeliveryMessage(25), true },
        { "A team lunch", 0, "", ZindleStrings.spotPrizeDelivery, true },
    };

    [Theory]
    [MemberData(nameof(Prizes))]
    public void An_instant_prize_fills_its_panel_which_shows_after_the_result_and_before_OK(
        string? prize, int reward, string valueText, string delivery, bool won)
    {
        using var h = new GameSceneHarness(workspace, withArt: true);
        var (round, question) = h.StandardQuestion();
        // Doubled braces stand for literal ones. Without a prize the instantPrize property is left
        // out altogether, giving {"rewardValue":0}.
        string body = prize == null ? $"{{\"rewardValue\":{reward}}}" : $"{{\"instantPrize\":\"{prize}\",\"rewardValue\":{reward}}}";
        workspace.Fault("POST", AttemptPath, 200, body);
        var g = h.Open(round, question);
        var panel = g.instantPrizeDisplayHandler!;
        // Kept before play, because a win with a reward swaps the sprite and one without must
        // leave this one in place.
        var spotBackground = panel.backgroundImage!.Sprite;
        double? resultAt = null, prizeAt = null, okAt = null;
        // Entering the hidden state assigns null, so the first other state sets the time and later
        // ones cannot move it. Both handlers must be attached before play starts.
        panel.animator!.StateEntered += s => prizeAt ??= s.Name == PanelAnimations.HiddenState ? null : h.Clock.Time;
        g.resultCanvasAnimator!.StateEntered += s => resultAt ??= s.Name == PanelAnimations.HiddenState ? null : h.Clock.Time;

        h.Start();
        h.RunFor(1.05f);
        h.Tap(g.answerHandlerA!.Node.Name);
        // Frames are run one at a time so that the moment OK comes back is caught to the frame.
        for (int i = 0; i < 6 * 60; i++)
        {
            h.Host.RunFrame();
            if (g.okButton!.Interactable) okAt ??= h.Clock.Time;
        }

        Assert.Equal(won, g.instantPrizeHasBeenWon);
        Assert.NotNull(resultAt);
        Assert.NotNull(okAt);
        if (!won)
        {
            Assert.Null(panel.Prize);
            Assert.Null(prizeAt);
            // Without a prize OK follows the result by 2.5 s. With one, the panel takes that
            // moment and OK comes 0.5 s later, 3 s after the result.
            Assert.InRange(okAt!.Value - resultAt!.Value, 2.5 - 0.05, 2.5 + 0.05);
            return;
        }
        Assert.Equal(prize, panel.prizeMessage!.Text);
        Assert.Equal(valueText, panel.rewardValue!.Text);
        Assert.Equal(delivery, panel.prizeDeliveryText!.Text);
        if (reward != 0) Assert.Same(panel.instantRewardBackgroundAsset, panel.backgroundImage.Sprite);
        else Assert.Same(spotBackground, panel.backgroundImage.Sprite);
        // Assert.Same also passes for two nulls, so this shows that the reward art was really
        // loaded.
        Assert.NotNull(panel.instantRewardBackgroundAsset);
        Assert.InRange(prizeAt!.Value - resultAt!.Value, 2.5 - 0.05, 2.5 + 0.05);
        Assert.InRange(okAt!.Value - prizeAt.Value, 0.5 - 0.05, 0.5 + 0.05);
        if (prize != null) Assert.True(h.Shows(prize));
    }

    [Fact]
    public void A_failed_attempt_post_keeps_the_instructions_and_a_second_OK_posts_again()
    {
        using var h = new GameSceneHarness(workspace);
        var (round, question) = h.StandardQuestion();
        // The delay holds the answer back long enough to see the busy sign and the disabled
        // buttons. The canned answer serves one post, so the second OK reaches the workspace.
        workspace.Fault("POST", AttemptPath, 500, "{\"error\":\"boom\"}", delayMs: 400);
        var g = h.Open(round, question);
        var busy = h.Host.Services.Get<BusyIndicator>();

        // Tapped directly, since Start would wait for the log line of the answer and miss the busy
        // state.
        h.Tap("okButton");
        Assert.True(busy.IsShowing);
        Assert.False(g.okButton!.Interactable);
        Assert.False(g.dismissButton!.Interactable);
        h.RunUntil(() => h.LogLines.Any(l => l.StartsWith("Failed to send initial", StringComparison.Ordinal)));
        Assert.False(busy.IsShowing);
        Assert.False(g.gameHasStarted);
        Assert.True(g.okButton!.Interactable);
        Assert.True(g.dismissButton!.Interactable);
        Assert.True(g.attemptAlert!.ActiveInHierarchy);
        Assert.True(h.Shows("Can't reach your workspace"));
        // Two seconds would have unlocked the buttons and started the countdown had play begun; it
        // must still stand at 30.
        h.RunFor(2);
        Assert.True(g.countdownTimer!.IsStopped);
        Assert.Equal("30", g.countdownTimer.text!.Text);
        Assert.Contains(h.LogLines, l => l == "Failed to send initial question attempt. Error code: 500");
        Assert.True(g.instructionsCanvasAnimator!.IsInState(PanelAnimations.ShownState));

        // Start looks only at log lines added after its own tap, so the earlier failure line does
        // not end its wait.
        h.Start();
        Assert.True(g.gameHasStarted);
        Assert.False(h.Shows("Can't reach your workspace"));
        Assert.Equal(2, h.Attempts().Count);
        h.RunFor(1.5f);
        Assert.False(g.countdownTimer.IsStopped);
    }

    [Fact]
    public void A_401_on_the_attempt_post_goes_to_the_re_login_screen()
    {
        using var h = new GameSceneHarness(workspace);
        var (round, question) = h.StandardQuestion();
        workspace.Fault("POST", AttemptPath, 401, "{\"error\":\"invalid_token\"}");
        var g = h.Open(round, question);

        // Start also ends its wait when the re-login scene loads, so a refused token does not run
        // into the time limit.
        h.Start();
        h.Host.RunFrame();

        Assert.Equal(SceneNames.ReLogin, h.Host.Active.Name);
        Assert.False(g.gameHasStarted);
    }

    [Fact]
    public void Without_next_questions_the_next_button_never_shows_and_pressing_it_only_disables_it()
    {
        using var h = new GameSceneHarness(workspace);
        var (round, question) = h.StandardQuestion();
        var g = h.Open(round, question, next: null);
        PlayAndTap(h, g.answerHandlerA!);

        Assert.False(g.nextQuestionButtonObj!.ActiveSelf);
        // Called directly because the button is not active and cannot be tapped. The wait after it
        // outlasts the second a real change of question takes.
        g.NextQuestionButtonWasPressed();
        h.RunFor(1.5f);
        Assert.False(g.nextQuestionButton!.Interactable);
        Assert.Equal(SceneNames.MCQ, h.Host.Active.Name);
        Assert.Single(h.ScenesLoaded, SceneNames.MCQ);
    }

    [Fact]
    public void The_next_question_button_opens_the_first_next_question_and_takes_it_off_the_list()
    {
        using var h = new GameSceneHarness(workspace);
        var (round, question) = h.StandardQuestion();
        var second = h.StandardQuestion(skip: 1).Question;
        var third = h.StandardQuestion(skip: 2).Question;
        var g = h.Open(round, question, next: [second, third]);
        PlayAndTap(h, g.answerHandlerA!);

        Assert.True(g.nextQuestionButtonObj!.ActiveInHierarchy);
        h.Tap("nextQuestionButton");
        Assert.False(g.nextQuestionButton!.Interactable);
        // The question is taken off the list at the press, about a second before the new scene
        // loads.
        Assert.Equal([third], h.Questions.nextQuestions!);
        h.RunFor(1.1f);

        Assert.Equal(2, h.ScenesLoaded.Count(n => n == SceneNames.MCQ));
        Assert.Same(second, h.Questions.currentQuestion);
        Assert.Same(round, h.Questions.currentRound);
        // Game looks up the controller of the active scene, while the local variable still holds
        // that of the scene just left.
        Assert.Equal(second.body, h.Game.questionText!.Text);
    }

    [Fact]
    public void A_script_plays_the_game_by_the_texts_it_shows()
    {
        using var h = new GameSceneHarness(workspace);
        var (round, question) = h.StandardQuestion();
        h.Open(round, question);
        var runner = ScriptRunner.ForHeadless(h.Host);
        h.Start();
        runner.Wait(1.2f);
        // A standard question has one right answer, so this string is the text of a single button.
        runner.TapText(question.GetCorrectAnswersString());
        runner.WaitText("CORRECT!", 5);

        Assert.Throws<ScriptFailedException>(() => runner.TapText("no answer says this"));
    }

    [Fact]
    public void OK_after_the_result_leaves_for_the_calendar_a_second_later()
    {
        using var h = new GameSceneHarness(workspace);
        var (round, question) = h.StandardQuestion();
        var g = h.Open(round, question);
        PlayAndTap(h, g.answerHandlerA!);

        h.Tap("okButton");
        Assert.False(g.okButton!.Interactable);
        // Still in the game at 0.9 s and gone by 1.1 s, which brackets the one-second leave.
        h.RunFor(0.9f);
        Assert.Equal(SceneNames.MCQ, h.Host.Active.Name);
        h.RunFor(0.2f);
        Assert.Equal(SceneNames.QuestionsForPhone, h.Host.Active.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Esc_leaves_from_the_instructions_or_the_result_but_never_mid_question(bool play)
    {
        using var h = new GameSceneHarness(workspace);
        var (round, question) = h.StandardQuestion();
        var g = h.Open(round, question);
        if (play)
        {
            h.Start();
            h.RunFor(1.05f);
            h.Backend.ScriptedInput.Key(Key.Escape);
            // Longer than the one-second leave, so an Esc that had been accepted would have
            // changed the scene by now.
            h.RunFor(3f);
            Assert.Equal(SceneNames.MCQ, h.Host.Active.Name);
            Assert.True(g.answerHandlerA!.answerButton!.Interactable);
            h.Tap(g.answerHandlerA.Node.Name);
            h.RunFor(4.6f);
            Assert.True(g.okButton!.Interactable);
        }
        h.Backend.ScriptedInput.Key(Key.Escape);
        // Esc leaves the instructions at once, but from the result it takes the same second as OK.
        h.RunFor(play ? 1.2f : 0.1f);
        Assert.Equal(SceneNames.QuestionsForPhone, h.Host.Active.Name);
        // From the instructions nothing was posted; from the result both posts were.
        h.RunFor(0.3f);
        Assert.Equal(play ? 2 : 0, h.Attempts().Count);
    }

    [Fact]
    public void A_question_with_four_answers_leaves_the_buttons_empty_and_disabled()
    {
        using var h = new GameSceneHarness(workspace);
        var (round, question) = h.StandardQuestion();
        // The fourth answer is added only to the question handed to the game, which has three
        // buttons to fill.
        question.answers!.Add(new Answer("Extra", false));
        var g = h.Open(round, question);
        h.Start();
        h.RunFor(1.2f);

        Assert.All(Handlers(g), x => Assert.Equal("", x.answerText!.Text));
        // Fails only for a button that can be pressed and also holds an answer.
        Assert.All(Handlers(g), x => Assert.False(x.answerButton!.Interactable && x.answer != null));
        Assert.Equal("", g.questionText!.Text);
        Assert.False(g.countdownTimer!.IsStopped);
    }

    [Theory]
    [InlineData(Key.A, Key.B)]
    [InlineData(Key.Digit3, Key.Digit1)]
    public void An_answer_s_letter_or_number_key_answers_with_it_and_only_the_first_counts(Key first, Key second)
    {
        using var h = new GameSceneHarness(workspace);
        var (round, question) = h.StandardQuestion();
        var g = h.Open(round, question);
        var handlers = new[] { g.answerHandlerA!, g.answerHandlerB!, g.answerHandlerC! };
        // A or 1 means the first button, B or 2 the second, and any other key the third, so Digit3
        // gives index 2.
        int index = first is Key.A or Key.Digit1 ? 0 : first is Key.B or Key.Digit2 ? 1 : 2;
        var chosen = handlers[index].answer!;

        // Before the game starts the keys do nothing.
        h.Backend.ScriptedInput.Key(first);
        h.RunFor(0.1f);
        Assert.Empty(h.Attempts());

        h.Start();
        h.RunFor(1.05f);
        h.Backend.ScriptedInput.Key(first);
        h.RunFor(0.1f);
        // Pressed a tenth of a second after the first, well before the result shows.
        h.Backend.ScriptedInput.Key(second);
        h.RunFor(4.6f);

        Assert.True(h.Shows(chosen.correct ? "CORRECT!" : "INCORRECT!"));
        h.RunUntil(() => h.Attempts().Count >= 2);
        h.RunFor(0.5f);
        var final = Posted(Assert.Single(h.Attempts().Skip(1)));
        Assert.Equal(chosen.body, final.GetProperty("answers")[0].GetString());
        Assert.Equal(chosen.correct ? 250 : 100, final.GetProperty("score").GetProperty("achieved").GetInt32());
    }

    [Fact]
    public void Only_the_first_tap_counts()
    {
        using var h = new GameSceneHarness(workspace);
        var (round, question) = h.StandardQuestion();
        var g = h.Open(round, question);
        // Wrong first and right second, so a second tap that counted would change the button's
        // colour and the heading.
        var first = HandlerWith(g, false);
        var second = HandlerWith(g, true);
        var secondFace = second.backgroundImage!.Color;
        h.Start();
        h.RunFor(1.05f);

        h.Tap(first.Node.Name);
        h.Tap(second.Node.Name);
        h.RunFor(4.6f);

        Assert.Equal(secondFace, second.backgroundImage.Color);
        Assert.True(h.Shows("INCORRECT!"));
        h.RunUntil(() => h.Attempts().Count >= 2);
        h.RunFor(0.5f);
        Assert.Equal(2, h.Attempts().Count);
    }

    [Fact]
    public void A_failed_final_post_keeps_the_response_in_the_pending_store()
    {
        using var h = new GameSceneHarness(workspace);
        var (round, question) = h.StandardQuestion();
        var g = h.Open(round, question);
        h.Start();
        // Set after Start, so the first post succeeds and the canned failure meets the final one.
        workspace.Fault("POST", AttemptPath, 500, "{\"error\":\"down\"}");
        h.RunFor(1.05f);
        h.Tap(HandlerWith(g, true).Node.Name);
        h.RunUntil(() => h.LogLines.Any(l => l.StartsWith("Failed to send question attempt", StringComparison.Ordinal)));

        Assert.Contains("Failed to send question attempt. Error code: 500", h.LogLines);
        // The harness makes its QuestionManager the pending store, so the unsent response is found
        // there.
        var pending = Assert.Single(h.Questions.GetAllPendingUserResponses());
        var stored = Assert.IsType<UserResponseWithScore>(pending);
        Assert.Equal(250, stored.score!.achieved);
        Assert.Equal(question.id, stored.questionId);
        // Passes the 1.5 s before the result, which must appear although the post failed.
        h.RunFor(1.6f);
        Assert.True(h.Shows("CORRECT!"));
    }
}
