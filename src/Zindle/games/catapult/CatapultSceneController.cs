/*
 * Runs a question of the catapult game, from dealing three answers onto the banners to reporting
 * the outcome. OnSceneStart wires the banners and keeps the arm's collider off until the
 * post-question step enables it. While the arm is touched, Update turns its output into a banner
 * index and Choose records that banner's answer; after release, Update launches the boulder and
 * submits the recorded answer. The banners' callbacks are a second way in: they write the same
 * selection fields, and Update does the firing for them too.
 */
using Zindle.Core;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Physics;
using Zindle.Platform.Text;
using Zindle.Platform.UI;
using Zindle.Records;

namespace Zindle.Games.Catapult;

/// <summary>
/// The catapult game: three answers on banners around a catapult. Pulling the arm back towards a
/// banner picks its answer; letting go throws the boulder at the target downfield, which it hits for
/// a right answer and misses by 10.5 units for a wrong one.
/// </summary>
public sealed class CatapultSceneController : ZindleGameSceneController
{
    public new static class Constants
    {
        public const float correctDelayTime = 12.0f;
        public const float incorrectDelayTime = 7.0f;
        public const float timesUpDelayTime = 2.0f;
        public const string aimHint = "Pull the boulder back towards an answer";
        public const string aimingAt = "Aiming at: ";
        public const string letGoHint = " \u2013 let go to fire!";
    }

    public CatapultAnswerHandler? answerHandlerA;
    public CatapultAnswerHandler? answerHandlerB;
    public CatapultAnswerHandler? answerHandlerC;
    public CatapultHandler? catapultHandler;
    public CircleCollider2D? catapultCollider;
    /// <summary>The line under the question that says what the pull aims at. Optional.</summary>
    public Label? aimText;
    /// <summary>The draw of the answers' order; the app's shared generator unless set.</summary>
    public Random random = ZindleGeneral.SharedRandom;

    private bool isCorrectAnswer;
    private bool responseSubmitted;
    /// <summary>
    /// True between SelectAnswer and ConfirmAnswer or DeselectAnswer; Update will not fire while it
    /// is set.
    /// </summary>
    private bool selectionHeld;
    private CatapultAnswerHandler[] answerHandlers = [];
    /// <summary>
    /// 0 means no banner is chosen; 1 to 3 are matched against each handler's own index, not its
    /// place in the array.
    /// </summary>
    private int selectedIndex;
    private string? selectedAnswer;

    public int SelectedIndex => selectedIndex;
    public bool ResponseSubmitted => responseSubmitted;

    public override void OnSceneStart()
    {
        base.OnSceneStart();
        // Missing banners are dropped here, so the length check in UpdateSceneForQuestion also
        // catches an incomplete scene.
        answerHandlers = new[] { answerHandlerA, answerHandlerB, answerHandlerC }.Where(h => h != null).ToArray()!;
        foreach (var target in answerHandlers)
        {
            target.selectAnswer = SelectAnswer;
            target.deselectAnswer = DeselectAnswer;
            target.confirmAnswer = ConfirmAnswer;
        }
        if (catapultCollider != null) catapultCollider.Enabled = false;
        ShowAim(Constants.aimHint);
        UpdateSceneForQuestion();
    }

    public override void UpdateSceneForQuestion()
    {
        // On a mismatch the texts already on screen stay as they were.
        if (question?.answers is not { Count: Question.AnswersPerQuestion } answers || answerHandlers.Length != Question.AnswersPerQuestion)
        {
            Log.Info("The question is not in the correct format! (3 answers)");
            return;
        }
        if (questionText != null) questionText.Text = question.body ?? "";
        // Each answer carries its own correct flag, so shuffling cannot separate a text from its
        // result.
        var shuffled = ZindleGeneral.ShuffleAnswers(answers.ToArray(), random);
        for (int i = 0; i < answerHandlers.Length; i++) answerHandlers[i].UpdateForAnswer(shuffled[i]);
    }

    public override void StartEndGame() => StartOrLeave(HandlePostQuestionAttemptOnlySuccess);

    /// <summary>This game starts at once: the arm can be touched from now on.</summary>
    public void HandlePostQuestionAttemptOnlySuccess()
    {
        if (catapultCollider != null) catapultCollider.Enabled = true;
    }

    protected override float ResultDelay(ZindleResponseType outcome) => outcome switch
    {
        ZindleResponseType.Right => Constants.correctDelayTime,
        ZindleResponseType.Wrong => Constants.incorrectDelayTime,
        _ => Constants.timesUpDelayTime,
    };

    protected override void Update(float dt)
    {
        if (responseSubmitted || catapultHandler == null) return;
        var arm = catapultHandler;
        if (arm.touchedOn)
        {
            // The further the output falls below 1, the higher the index: 0.95 gives 0, 0.7 gives
            // 1, 0.5 gives 2 and 0.1 gives 3. A boundary value belongs to the lower index, so
            // exactly 0.25 gives 2.
            int index = arm.output < 0.25f ? 3 : arm.output < 0.6f ? 2 : arm.output < 0.9f ? 1 : 0;
            Choose(index);
            return;
        }
        // Exactly 1.0 counts as at rest. Anything else, even 0.99, goes on to be sent home or
        // fired.
        if (arm.output == 1.0f) return;
        if (selectedIndex == 0)
        {
            arm.ResetPosition();
            return;
        }
        if (selectionHeld) return;
        // Set first, so that later frames return at the top and the shot is fired and reported
        // once.
        responseSubmitted = true;
        countdownTimer?.StopTimer();
        arm.Launch(isCorrectAnswer);
        SubmitAnswer(isCorrectAnswer ? ZindleResponseType.Right : ZindleResponseType.Wrong, selectedAnswer);
        ShowAim("");
    }

    // Highlights the target of the pull's range and keeps its answer; the others go dark.
    private void Choose(int index)
    {
        // Choose runs on every touched frame, so the aim text is rewritten only when the index
        // moves.
        bool changed = index != selectedIndex;
        selectedIndex = index;
        CatapultAnswerHandler? chosen = null;
        foreach (var target in answerHandlers)
        {
            bool on = target.index == index;
            if (on) chosen = target;
            // Must come before setSelected, since the old IsSelected state is what limits the
            // sound to the moment of lighting up.
            if (on && !target.IsSelected) target.PlaySelectedSound();
            if (on != target.IsSelected) target.setSelected(on);
        }
        isCorrectAnswer = chosen?.answer?.correct ?? false;
        selectedAnswer = chosen?.answer?.body;
        if (changed) ShowAim(chosen?.answer != null ? Constants.aimingAt + chosen.answer.body + Constants.letGoHint : Constants.aimHint);
    }

    /// <summary>
    /// Wraps the text in a one-item list; a timeout therefore reports a single null, not an empty
    /// list.
    /// </summary>
    public void SubmitAnswer(ZindleResponseType responseType, string? answerString) =>
        SubmitOutcome(responseType, [answerString]);

    /// <summary>
    /// Reports a null answer even if a banner was lit, and does so before the reset clears the
    /// selection.
    /// </summary>
    public override void TimeIsUp()
    {
        SubmitAnswer(ZindleResponseType.TimesUp, null);
        ResetCatapult();
        ShowAim("");
    }

    /// <summary>
    /// With touchedOn and selectedIndex cleared, Update has nothing to fire even though
    /// responseSubmitted is open again.
    /// </summary>
    public void ResetCatapult()
    {
        if (catapultHandler != null)
        {
            catapultHandler.touchedOn = false;
            selectedIndex = 0;
            catapultHandler.ResetPosition();
        }
        selectedIndex = 0;
        if (catapultCollider != null) catapultCollider.Enabled = false;
        isCorrectAnswer = false;
        responseSubmitted = false;
        foreach (var target in answerHandlers) target.setSelected(false);
    }

    /// <summary>
    /// Moves the arm to the banner and holds it there; Update fires after ConfirmAnswer lifts the
    /// hold.
    /// </summary>
    public void SelectAnswer(CatapultAnswerHandler answerHandler)
    {
        selectionHeld = true;
        isCorrectAnswer = answerHandler.answer?.correct ?? false;
        selectedAnswer = answerHandler.answer?.body;
        selectedIndex = answerHandler.index;
        catapultHandler?.SetAtPosition(answerHandler.Node);
    }

    /// <summary>
    /// Index 0 makes Update send an untouched arm home instead of firing it.
    /// </summary>
    public void DeselectAnswer()
    {
        isCorrectAnswer = false;
        selectedAnswer = null;
        selectedIndex = 0;
        selectionHeld = false;
    }

    public void ConfirmAnswer() => selectionHeld = false;

    private void ShowAim(string text)
    {
        if (aimText == null) return;
        aimText.Text = text;
        // Switches the label's parent, so whatever else sits under that node hides along with an
        // empty text.
        aimText.Node.Parent?.SetActive(text.Length > 0);
    }
}
