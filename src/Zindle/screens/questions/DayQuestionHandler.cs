/*
 * Runs one question slot of a day: the side bar either fills it through UpdateForQuestion or
 * blanks it through DisableUI. A press goes to EnterGameForQuestion, which ends in an alert on the
 * side bar or in a scene load. The question field ties these together, since null marks an empty
 * slot, and the side bar reads it too when it picks the keyboard start or re-enables buttons.
 */
using Zindle.Core;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;
using Zindle.Records;
using Zindle.Screens.Shell;

namespace Zindle.Screens.Questions;

/// <summary>One question button of the day side bar, its star coloured by the question's last score.</summary>
public sealed class DayQuestionHandler : Component
{
    public Image? plectrum;
    public Label? label;
    public Image? star;
    public Button? button;
    public Question? question;
    public List<Question> nextQuestions = [];
    public DaySideBarHandler? sideBarHandler;
    public SceneLoader? sceneLoader;

    protected override void Awake()
    {
        if (button != null) button.OnClick += EnterGameForQuestion;
        DisableUI();
    }

    protected override void Start()
    {
        sideBarHandler ??= Node.GetComponentInParent<DaySideBarHandler>();
        sceneLoader ??= SceneLoader.Of(Host);
    }

    /// <summary>
    /// The side bar builds nextQuestions with FollowOn: with three playable questions, the first
    /// slot gets the second and third, and the last slot gets an empty list.
    /// </summary>
    public void UpdateForQuestion(Question question, List<Question> nextQuestions)
    {
        this.question = question;
        this.nextQuestions = nextQuestions;
        if (plectrum != null) plectrum.Color = ZindleColors.QuinPlectrumPurple();
        if (label != null) label.Color = ZindleColors.QuinRed();
        // Stays pressable for played or badly formatted questions too, because the press is what
        // brings up their alert.
        if (button != null) button.Interactable = true;
        if (star == null) return;
        if (!question.hasLastScore)
        {
            star.Color = ZindleColors.White();
            return;
        }
        switch (question.lastScore!.achieved)
        {
            case Records.ZindleScoreSystem.dayQuestionMaximum: star.Color = ZindleColors.QuinGreen3(); break;
            case Records.ZindleScoreSystem.dayQuestionAttempted: star.Color = ZindleColors.QuinRed(); break;
            case 0: star.Color = ZindleColors.QuinStarPurple(); break;
        }
    }

    public void DisableUI()
    {
        // With no question, a press returns at once and EnableSideBarButtons(true) leaves this
        // button off.
        question = null;
        nextQuestions = [];
        if (plectrum != null) plectrum.Color = ZindleColors.QuinLightGrey();
        if (label != null) label.Color = ZindleColors.QuinLightGrey();
        if (star != null) star.Color = ZindleColors.White();
        if (button != null) button.Interactable = false;
    }

    /// <summary>The tap: opens the question's game unless it was played already or cannot be played.</summary>
    public void EnterGameForQuestion()
    {
        if (question == null) return;
        sideBarHandler ??= Node.GetComponentInParent<DaySideBarHandler>();
        // Tested before the format, so a played question with an invalid format reports that it is
        // already completed.
        if (question.hasLastScore)
        {
            sideBarHandler?.ShowAlertForAlreadyCompleted();
            return;
        }
        if (!question.formatIsValid)
        {
            sideBarHandler?.ShowAlertForInvalidQuestion();
            return;
        }
        // Set before the scene load below, so the manager already holds this choice when the game
        // scene starts.
        if (GameManager.Instance?.questionManager is { } manager)
        {
            manager.currentQuestion = question;
            manager.nextQuestions = nextQuestions.Count > 0 ? nextQuestions : null;
        }
        (sceneLoader ??= SceneLoader.Of(Host))?.LoadSceneForQuestion(question);
    }
}
