/*
 * Edits a member's custom buzz questions in memory and stores them through the CustomBuzzManager.
 * Start takes the stored list, or makes one with a blank question, and wires the fields. Adding,
 * deleting and moving each change the list, save it, set currentQuestionIndex and redraw with
 * UpdateUI. UpdateUI overwrites the fields from the list, so typed text must reach the list
 * through CopyFieldsToSelected first. Typing is saved after a pause, and both ways out go through
 * CleanUp before the next scene loads.
 */
using System.Globalization;
using Zindle.Core;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Input;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;
using Zindle.Records;
using Zindle.Screens.Shell;

namespace Zindle.Screens.Buzz;

/// <summary>
/// Where a member writes a custom buzz: a bar of numbered questions, the selected question and its
/// answer, moves left and right, delete, start and exit. Every edit is kept on the device at once;
/// blank questions go when the screen is left.
/// </summary>
public sealed class CustomBuzzSetupSceneController : Component
{
    public static class Constants
    {
        public const int questionCharacterLimit = 150;
        public const int answerCharacterLimit = 80;
        /// <summary>Seconds of quiet typing before the edit is written to the file.</summary>
        public const float typingSaveDelay = 0.6f;
        public const string saveFailedText = "Your questions could not be saved";
    }

    public CBQuestionBarButtonHandler[] questionBarButtons = [];
    public Button? btnExit;
    public Button? btnStart;
    public Button? btnReorderLeft;
    public Button? btnReorderRight;
    public Button? btnDelete;
    public InputField? inputQuestion;
    public InputField? inputAnswer;
    /// <summary>
    /// The working copy, read from the store once in Start. The store's getter loads the file anew
    /// on each read unless the last save failed, so edits are made here and handed back by Save.
    /// </summary>
    public List<Question>? customBuzzQuestions;
    public int currentQuestionIndex;
    public SceneLoader? sceneLoader;
    /// <summary>Shown while the last save failed.</summary>
    public Node? saveFailedPanel;

    /// <summary>
    /// The write that is waiting for typing to pause; null once Save has run.
    /// </summary>
    private Coroutine? pendingSave;

    /// <summary>
    /// Null when there is no game manager; edits then stay in memory, as Save returns early.
    /// </summary>
    private static CustomBuzzManager? Store => GameManager.Instance?.customBuzzManager;

    private Question? Selected =>
        customBuzzQuestions != null && currentQuestionIndex >= 0 && currentQuestionIndex < customBuzzQuestions.Count
            ? customBuzzQuestions[currentQuestionIndex] : null;

    /// <summary>A blank custom question, named after the moment it was made.</summary>
    public static Question NewQuestion() => new()
    {
        id = AppClock.Now.ToString("G", CultureInfo.CurrentCulture),
        answers = [new Answer { correct = true }],
    };

    protected override void Start()
    {
        sceneLoader = SceneLoader.Of(Host);
        customBuzzQuestions = Store?.customBuzzQuestions;
        // No file and an empty list are treated alike. The blank question made here is not written
        // until something calls Save.
        if (customBuzzQuestions is not { Count: > 0 }) customBuzzQuestions = [NewQuestion()];
        currentQuestionIndex = 0;
        UpdateUI();

        if (inputQuestion != null)
        {
            inputQuestion.CharacterLimit = Constants.questionCharacterLimit;
            inputQuestion.OnValueChanged += _ => Typed();
            // Leaving the field writes at once and cancels the waiting save, rather than letting
            // the pause run out.
            inputQuestion.OnEndEdit += _ => SaveSelectedQuestionToCustomBuzz();
        }
        if (inputAnswer != null)
        {
            inputAnswer.CharacterLimit = Constants.answerCharacterLimit;
            inputAnswer.OnValueChanged += _ => Typed();
            inputAnswer.OnEndEdit += _ => SaveSelectedQuestionToCustomBuzz();
        }
        EventSystem.For(Scene).PushEscapeHandler(this, ExitToBuzzScreen);
        inputQuestion?.Select();
    }

    // ---- refresh -------------------------------------------------------------------------

    public void UpdateUI()
    {
        // With two questions, the first selected and five chips, chip 0 is selected, chip 1 is
        // plain, chip 2 offers to add, and chips 3 and 4 have no question. At five questions there
        // is no add chip.
        int count = customBuzzQuestions?.Count ?? 0;
        for (int i = 0; i < questionBarButtons.Length; i++)
        {
            var chip = questionBarButtons[i];
            chip.questionIndex = i;
            var state = i == currentQuestionIndex && i < count ? CBQuestionBarButtonState.selectedQuestion
                : i < count ? CBQuestionBarButtonState.question
                : i == count ? CBQuestionBarButtonState.addQuestion
                : CBQuestionBarButtonState.noQuestion;
            chip.UpdateForState(state, interactive: true);
        }
        var selected = Selected;
        // Set without notifying, because a change event would run Typed and schedule a save for a
        // mere redraw.
        inputQuestion?.SetTextWithoutNotify(selected?.body ?? "");
        inputAnswer?.SetTextWithoutNotify(FirstAnswer(selected)?.body ?? "");
        UpdateStartButton();
        if (btnReorderLeft != null) btnReorderLeft.Interactable = currentQuestionIndex > 0;
        // With a single question both arrows are off.
        if (btnReorderRight != null) btnReorderRight.Interactable = currentQuestionIndex < count - 1;
    }

    private void UpdateStartButton()
    {
        // One question with a body is enough, since CleanUp drops the others before the session
        // starts. A null list counts as none.
        if (btnStart != null) btnStart.Interactable = customBuzzQuestions?.Any(q => !string.IsNullOrEmpty(q.body)) == true;
    }

    private static Answer? FirstAnswer(Question? q) => q?.answers is { Count: > 0 } a ? a[0] : null;

    // ---- editing -------------------------------------------------------------------------

    public void DisplayQuestion(int questionIndex)
    {
        if (customBuzzQuestions == null)
        {
            Log.Info("Nothing to show!");
            return;
        }
        // The inner Max keeps the upper bound at 0 for an empty list; Clamp throws when the upper
        // bound is below the lower.
        currentQuestionIndex = Math.Clamp(questionIndex, 0, Math.Max(0, customBuzzQuestions.Count - 1));
        UpdateUI();
    }

    public void AddQuestion()
    {
        // One question per chip: with five chips a sixth is refused. A null list passes this test
        // and is created below, and with no chips at all there is no limit.
        if (customBuzzQuestions?.Count >= questionBarButtons.Length && questionBarButtons.Length > 0) return;
        customBuzzQuestions ??= [];
        customBuzzQuestions.Add(NewQuestion());
        Save();
        currentQuestionIndex = customBuzzQuestions.Count - 1;
        UpdateUI();
        inputQuestion?.Select();
    }

    public void SaveSelectedQuestionToCustomBuzz()
    {
        if (!CopyFieldsToSelected())
        {
            Log.Info("Nothing to save!");
            return;
        }
        Save();
        UpdateUI();
    }

    public void DeleteSelectedQuestionFromCustomBuzz()
    {
        if (customBuzzQuestions == null || Selected == null)
        {
            Log.Info("Nothing to delete!");
            return;
        }
        customBuzzQuestions.RemoveAt(currentQuestionIndex);
        Save();
        // Selects the left neighbour: deleting index 2 selects 1. Deleting index 0 stays at 0,
        // which is now the question that followed.
        currentQuestionIndex = Math.Max(0, currentQuestionIndex - 1);
        // Keeps at least one question to edit; AddQuestion saves and redraws by itself.
        if (customBuzzQuestions.Count == 0) AddQuestion();
        else UpdateUI();
    }

    public void MoveSelectedQuestionToPosition(bool increase)
    {
        if (customBuzzQuestions == null || Selected == null)
        {
            Log.Info("Nothing to save!");
            return;
        }
        int target = currentQuestionIndex + (increase ? 1 : -1);
        // Also stops the keyboard shortcuts at either end, as they do not go through the disabled
        // arrows.
        if (target < 0 || target >= customBuzzQuestions.Count) return;
        // Copied before the swap, so that the typed text travels with its question.
        CopyFieldsToSelected();
        (customBuzzQuestions[currentQuestionIndex], customBuzzQuestions[target]) = (customBuzzQuestions[target], customBuzzQuestions[currentQuestionIndex]);
        Save();
        // The selection follows the moved question to its new place.
        currentQuestionIndex = target;
        UpdateUI();
    }

    // ---- leaving -------------------------------------------------------------------------

    public void StartBuzzSession()
    {
        CleanUp();
        sceneLoader?.LoadScene(SceneNames.BuzzCustomHost);
    }

    public void ExitToBuzzScreen()
    {
        CleanUp();
        sceneLoader?.LoadScene(SceneNames.BuzzHost);
    }

    /// <summary>The selection back to the first question, blank questions removed, saved once.</summary>
    public void CleanUp()
    {
        // Must come before the index is reset, or the text in the fields would be written over the
        // first question.
        CopyFieldsToSelected();
        currentQuestionIndex = 0;
        // Only the body counts here, so a question with an answer but no body is removed too. If
        // none is left an empty list is saved, and the next Start makes a blank question again.
        if (customBuzzQuestions == null) Log.Info("Nothing to clean!");
        else customBuzzQuestions.RemoveAll(q => string.IsNullOrEmpty(q.body));
        Save();
    }

    // ---- keyboard ------------------------------------------------------------------------

    // Ctrl+Left and Ctrl+Right move the question, Ctrl+N adds one, Delete in an empty field of a blank question removes it.
    // The fields see these keys first (a caret move), so they are read whether or not a field used them.
    protected override void Update(float dt)
    {
        var input = Host.Input;
        // Keys are ignored while a scene loads, so that none changes the list after CleanUp has
        // saved it.
        if (input.KeysPressed.Count == 0 || Host.IsLoading) return;
        bool ctrl = (input.Modifiers & KeyModifiers.Control) != 0;
        if (ctrl && input.WasKeyPressed(Key.Left)) MoveSelectedQuestionToPosition(false);
        else if (ctrl && input.WasKeyPressed(Key.Right)) MoveSelectedQuestionToPosition(true);
        else if (ctrl && input.WasKeyPressed(Key.N) && input.TryConsumeKey(Key.N)) AddQuestion();
        else if (input.WasKeyPressed(Key.Delete) && FocusedFieldIsEmpty() && IsBlank(Selected)) DeleteSelectedQuestionFromCustomBuzz();
    }

    private bool FocusedFieldIsEmpty() =>
        EventSystem.For(Scene).Focused is InputField field && (field == inputQuestion || field == inputAnswer) && field.Text.Length == 0;

    /// <summary>
    /// Stricter than CleanUp: the answer must be empty as well, so the Delete key does not remove a
    /// question that still has one.
    /// </summary>
    private static bool IsBlank(Question? q) => q != null && string.IsNullOrEmpty(q.body) && string.IsNullOrEmpty(FirstAnswer(q)?.body);

    // ---- the store -----------------------------------------------------------------------

    // While typing, the question in memory follows the fields at once (so start wakes up), and the
    // file follows after a pause rather than on every key.
    private void Typed()
    {
        CopyFieldsToSelected();
        UpdateStartButton();
        // Each change restarts the wait. Changes at 0, 0.3 and 0.5 seconds give one write, at
        // about 1.1 seconds.
        StopCoroutine(pendingSave);
        pendingSave = Schedule(Constants.typingSaveDelay, Save);
    }

    private bool CopyFieldsToSelected()
    {
        if (Selected is not { } q) return false;
        if (inputQuestion != null) q.body = inputQuestion.Text;
        if (inputAnswer != null)
        {
            q.answers ??= [];
            // Gives the question the single answer that the host screen needs before it will show
            // it. Only the first answer is edited; further ones are left as they are.
            if (q.answers.Count == 0) q.answers.Add(new Answer { correct = true });
            q.answers[0].body = inputAnswer.Text;
        }
        return true;
    }

    private void Save()
    {
        // Whatever called Save, the waiting write is dropped, as this one covers it.
        StopCoroutine(pendingSave);
        pendingSave = null;
        if (Store is not { } store) return;
        // Assigning writes the file, so HasUnsavedChanges must be read after it to tell how this
        // save went.
        store.customBuzzQuestions = customBuzzQuestions;
        saveFailedPanel?.SetActive(store.HasUnsavedChanges);
    }
}
