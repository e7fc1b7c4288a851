/*
 * Edits quizzes in the setup scene and compares three views of the result: the chips on the bar,
 * the controller's list in memory and the questions loaded back from storage. Setup signs in,
 * stores any starting questions and opens the scene; Bar and StoredBodies read the first and last
 * view. Adding, moving, deleting and leaving save at once, while typing is saved after a short
 * delay, so tests pass time just for typed text. Two tests make saving fail through a static hook
 * on AtomicFile and have to clear it again.
 */
using Zindle.Platform.Device;
using Zindle.Platform.Input;
using Zindle.Records;
using Zindle.Screens.Buzz;
using Zindle.Screens.Shell;
using Zindle.Tests.Server.Support;
using Chip = Zindle.Screens.Buzz.CBQuestionBarButtonState;

namespace Zindle.Tests.Screens.Buzz;

/// <summary>Writing a custom buzz: the bar of chips, the fields, moves, delete, the keys and what is kept on leaving.</summary>
[Collection(ServerCollection.Name)]
public sealed class CustomBuzzSetupTests(WorkspaceFixture workspace) : IClassFixture<WorkspaceFixture>
{
    /// <summary>
    /// The answer defaults to "A" because most tests care about the question's body alone.
    /// </summary>
    private static Question Written(string body, string? answer = "A") => new() { id = body, body = body, answers = [new Answer { body = answer, correct = true }] };

    private static (BuzzHarness H, CustomBuzzSetupSceneController C) Setup(WorkspaceFixture workspace, List<Question>? stored = null)
    {
        var h = new BuzzHarness(workspace);
        h.SignIn();
        // Null skips the assignment and gives a first visit, with no file in storage.
        if (stored != null) h.CustomBuzz.customBuzzQuestions = stored;
        h.Open(SceneNames.BuzzCustomSetup, settle: false);
        return (h, h.Controller<CustomBuzzSetupSceneController>());
    }

    private static Chip[] Bar(CustomBuzzSetupSceneController c) => c.questionBarButtons.Select(b => b.btnState).ToArray();

    /// <summary>
    /// Reads through the loader and not the controller's list, so an edit that was never saved
    /// shows up as missing. No stored data gives an empty list.
    /// </summary>
    private static List<string?> StoredBodies(BuzzHarness h) =>
        h.CustomBuzz.LoadPersistentCustomBuzzQuestionsData()?.Select(q => q.body).ToList() ?? [];

    [Fact]
    public void The_first_visit_shows_one_blank_question_the_add_chip_beside_it_and_start_shut_until_a_question_is_typed()
    {
        var (h, c) = Setup(workspace);
        using var _ = h;

        Assert.Equal([Chip.selectedQuestion, Chip.addQuestion, Chip.noQuestion, Chip.noQuestion, Chip.noQuestion], Bar(c));
        Assert.True(h.Visible("questionBarButton2"));
        Assert.False(h.Visible("questionBarButton3"));
        Assert.False(c.btnStart!.IsInteractable());
        // A single question has no neighbour on either side, so neither move is offered.
        Assert.False(c.btnReorderLeft!.IsInteractable() || c.btnReorderRight!.IsInteractable());
        // Opening the screen shows a blank question but writes nothing; the file appears with the
        // first save.
        Assert.False(h.Storage.Exists(h.CustomBuzz.customBuzzQuestionsPath));
        Assert.Equal(CBQuestionBarButtonHandler.Constants.selectedColour, c.questionBarButtons[0].image!.Color);
        // Index 1 is the add chip, which shares the colour of an unselected question.
        Assert.Equal(CBQuestionBarButtonHandler.Constants.questionColour, c.questionBarButtons[1].image!.Color);

        h.Type("inputQuestion", "Who wrote Hamlet?");
        Assert.True(c.btnStart.IsInteractable());
        // A tenth of a second past the delay makes sure that the typing save has run.
        h.Pass(CustomBuzzSetupSceneController.Constants.typingSaveDelay + 0.1f);
        Assert.Equal(["Who wrote Hamlet?"], StoredBodies(h));

        h.Type("inputAnswer", "Shakespeare");
        // This is the add chip. Pressing it saves the answer just typed without waiting for the
        // delay, then appends a blank question and selects it.
        h.Tap("questionBarButton2");
        var stored = h.CustomBuzz.LoadPersistentCustomBuzzQuestionsData()!;
        Assert.Equal(("Who wrote Hamlet?", "Shakespeare", true), (stored[0].body, stored[0].answers![0].body, stored[0].answers![0].correct));
        Assert.Equal("standard", stored[0].zindleDisplayType);
        // The new blank question is stored too; blanks are dropped on leaving, not while editing.
        Assert.Equal(2, stored.Count);
        Assert.Equal(1, c.currentQuestionIndex);
        Assert.Equal("", c.inputQuestion!.Text);
    }

    [Fact]
    public void A_damaged_file_is_set_aside_and_the_screen_opens_as_on_a_first_visit()
    {
        var h = new BuzzHarness(workspace);
        using var _ = h;
        h.SignIn();
        // The bytes must be written after the harness exists but before the scene opens, so this
        // test cannot use Setup.
        h.Storage.WriteAllBytes(h.CustomBuzz.customBuzzQuestionsPath, [0, 1, 0, 0, 0, 255, 7]);
        h.Open(SceneNames.BuzzCustomSetup, settle: false);
        var c = h.Controller<CustomBuzzSetupSceneController>();

        Assert.Equal([Chip.selectedQuestion, Chip.addQuestion, Chip.noQuestion, Chip.noQuestion, Chip.noQuestion], Bar(c));
        // The damaged data is kept under another name, and setting it aside does not count as a
        // failed save.
        Assert.True(h.Storage.Exists(h.CustomBuzz.customBuzzQuestionsPath + ".damaged"));
        Assert.False(h.Visible("saveFailedPanel"));
    }

    [Fact]
    public void Five_questions_fill_the_bar_with_no_add_chip_and_Ctrl_N_adds_no_sixth()
    {
        var (h, c) = Setup(workspace, [Written("1"), Written("2"), Written("3"), Written("4")]);
        using var _ = h;
        // Four questions still leave the fifth chip free for adding.
        Assert.Equal(Chip.addQuestion, Bar(c)[4]);

        h.Key(Key.N, KeyModifiers.Control);
        Assert.Equal([Chip.question, Chip.question, Chip.question, Chip.question, Chip.selectedQuestion], Bar(c));
        Assert.All(c.questionBarButtons, b => Assert.True(b.Node.ActiveInHierarchy));
        // With all five places taken the key is ignored, so the count stays at 5.
        h.Key(Key.N, KeyModifiers.Control);
        Assert.Equal(5, c.customBuzzQuestions!.Count);

        h.Tap("questionBarButton2");
        Assert.Equal(1, c.currentQuestionIndex);
        Assert.Equal("2", c.inputQuestion!.Text);
    }

    [Fact]
    public void Deleting_the_only_question_leaves_a_new_blank_one_selected()
    {
        var (h, c) = Setup(workspace, [Written("Only")]);
        using var _ = h;
        // Kept to show that deleting puts a new object in the list instead of clearing the old
        // one.
        var before = c.customBuzzQuestions![0];

        h.Tap("btnDelete");

        var now = Assert.Single(c.customBuzzQuestions);
        Assert.NotSame(before, now);
        Assert.Null(now.body);
        Assert.Equal([Chip.selectedQuestion, Chip.addQuestion, Chip.noQuestion, Chip.noQuestion, Chip.noQuestion], Bar(c));
        Assert.Equal("", c.inputQuestion!.Text);
        // The store holds one question with a null body, not an empty list, so the deletion itself
        // was saved.
        Assert.Equal([null], StoredBodies(h));
        Assert.False(c.btnStart!.IsInteractable());
    }

    [Fact]
    public void Delete_in_an_empty_field_removes_a_blank_question_and_keeps_a_written_one()
    {
        var (h, c) = Setup(workspace, [Written("One"), Written("Two")]);
        using var _ = h;
        // Adds a third, blank question and selects it, leaving an empty field for the Delete key
        // to act in.
        h.Key(Key.N, KeyModifiers.Control);
        Assert.Equal(3, c.customBuzzQuestions!.Count);

        h.Key(Key.Delete);
        Assert.Equal(["One", "Two"], c.customBuzzQuestions.Select(q => q.body));
        // The blank was last, at index 2, so the selection falls back to the question before it.
        Assert.Equal(1, c.currentQuestionIndex);

        // A written question's empty answer field does not delete it.
        h.Tap("inputAnswer");
        h.Key(Key.A, KeyModifiers.Control);
        // The first Delete clears the selected text "A"; the second meets an empty field, and the
        // body "Two" is what protects the question.
        h.Key(Key.Delete);
        h.Key(Key.Delete);
        Assert.Equal(["One", "Two"], c.customBuzzQuestions.Select(q => q.body));
    }

    /// <summary>
    /// The first two rows push against an end and change nothing. In the third, C moves left past
    /// B, giving A, C, B, and the selection goes from 2 to 1.
    /// </summary>
    public static TheoryData<int, bool, string[], int> Moves => new()
    {
        // selected, to the right, order after, selected after
        { 0, false, ["A", "B", "C"], 0 },
        { 2, true, ["A", "B", "C"], 2 },
        { 2, false, ["A", "C", "B"], 1 },
        { 0, true, ["B", "A", "C"], 1 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Moving_swaps_with_the_neighbour_the_selection_follows_and_the_ends_stay_put(int selected, bool right, string[] order, int after)
    {
        var (h, c) = Setup(workspace, [Written("A"), Written("B"), Written("C")]);
        using var _ = h;
        // Chips are named from 1 while the list counts from 0, so index 2 is questionBarButton3.
        h.Tap("questionBarButton" + (selected + 1));
        h.Tap(right ? "btnReorderRight" : "btnReorderLeft");

        Assert.Equal(order, c.customBuzzQuestions!.Select(q => q.body));
        Assert.Equal(after, c.currentQuestionIndex);
        Assert.Equal(Chip.selectedQuestion, Bar(c)[after]);
        // No time is passed before reading, so a move has to save immediately.
        Assert.Equal(order, StoredBodies(h));
    }

    [Fact]
    public void Ctrl_Left_and_Ctrl_Right_move_the_question_being_typed()
    {
        var (h, c) = Setup(workspace, [Written("A"), Written("B"), Written("C")]);
        using var _ = h;
        h.Tap("questionBarButton3");
        // Typing appends, so "C" becomes "C!"; the moves that follow must carry this unsaved text
        // along.
        h.Type("inputQuestion", "!");

        // With the text field in use, Ctrl and an arrow move the question and not the caret. Two
        // presses take it from index 2 to 0.
        h.Key(Key.Left, KeyModifiers.Control);
        h.Key(Key.Left, KeyModifiers.Control);
        Assert.Equal(["C!", "A", "B"], c.customBuzzQuestions!.Select(q => q.body));
        h.Key(Key.Right, KeyModifiers.Control);
        Assert.Equal(["A", "C!", "B"], StoredBodies(h));
        Assert.Equal(1, c.currentQuestionIndex);
    }

    /// <summary>
    /// Both ways out must tidy the list the same way, as the host scene plays what is stored.
    /// </summary>
    [Theory]
    [InlineData("btnExit", SceneNames.BuzzHost)]
    [InlineData("btnStart", SceneNames.BuzzCustomHost)]
    public void Leaving_keeps_the_written_questions_in_order_and_drops_the_blank_one(string button, string scene)
    {
        // The middle question has an answer but no body, and the missing body alone makes it
        // blank.
        var (h, c) = Setup(workspace, [Written("First"), new Question { id = "blank", answers = [new Answer { body = "lonely", correct = true }] }, Written("Third")]);
        using var _ = h;

        h.Tap(button);
        h.Host.RunFrame();

        Assert.Equal(scene, h.Host.Active.Name);
        Assert.Equal(["First", "Third"], StoredBodies(h));
    }

    [Fact]
    public void Escape_leaves_for_the_host_screen_with_the_edit_kept()
    {
        var (h, _) = Setup(workspace);
        using var __ = h;
        h.Type("inputQuestion", "Half typed");
        // Pressed before the typing delay has passed, so leaving must save the pending text
        // itself.
        h.Key(Key.Escape);
        h.Host.RunFrame();

        Assert.Equal(SceneNames.BuzzHost, h.Host.Active.Name);
        Assert.Equal(["Half typed"], StoredBodies(h));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_and_the_edit_is_hosted_from_memory()
    {
        var (h, c) = Setup(workspace, [Written("Saved")]);
        using var _ = h;
        Assert.False(h.Visible("saveFailedPanel"));

        // Throwing before the rename makes the save fail while the earlier file stays as it was.
        // The hook is static, so without the finally block it would break saves in later tests.
        AtomicFile.BeforeRename = _ => throw new IOException("disk full");
        try
        {
            h.Type("inputQuestion", " and edited");
            h.Pass(CustomBuzzSetupSceneController.Constants.typingSaveDelay + 0.1f);
            Assert.True(h.Visible("saveFailedPanel"));
            Assert.True(h.Shows(CustomBuzzSetupSceneController.Constants.saveFailedText));
            // Pressed while the hook is still set, so the save on leaving fails as well and must
            // not stop the scene change.
            h.Tap("btnStart");
        }
        finally
        {
            AtomicFile.BeforeRename = null;
        }
        // The file still holds the old body, so the edited text hosted below can come only from
        // memory.
        Assert.Equal(["Saved"], StoredBodies(h));

        h.Host.RunFrame();
        Assert.Equal(SceneNames.BuzzCustomHost, h.Host.Active.Name);
        Assert.Equal("Saved and edited", h.Controller<CustomBuzzHostSceneController>().questionsHandler!.questionText!.Text);
    }

    [Fact]
    public void A_failed_save_shows_the_warning_until_a_save_goes_through()
    {
        var (h, c) = Setup(workspace, [Written("Saved")]);
        using var _ = h;

        AtomicFile.BeforeRename = _ => throw new IOException("disk full");
        try
        {
            // Adding a question saves at once, so this one key press is enough to meet the
            // failure.
            h.Key(Key.N, KeyModifiers.Control);
        }
        finally
        {
            AtomicFile.BeforeRename = null;
        }
        // Saving works again by now, but the warning stays because no later save has gone through.
        Assert.True(h.Visible("saveFailedPanel"));
        Assert.True(h.Shows("Your questions could not be saved"));
        // A failed save does not undo the edit: the new question stays in the list.
        Assert.Equal(2, c.customBuzzQuestions!.Count);

        h.Type("inputQuestion", "Second");
        // The delayed save writes the whole list, so it stores the question missed earlier and
        // clears the warning.
        h.Pass(CustomBuzzSetupSceneController.Constants.typingSaveDelay + 0.1f);
        Assert.False(h.Visible("saveFailedPanel"));
        Assert.Equal(["Saved", "Second"], StoredBodies(h));
    }
}
