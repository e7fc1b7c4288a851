/*
 * Drives the password change screen as a signed-in demo member, through the app object that the
 * login test base supplies. The constructor signs in and loads the screen, and xUnit builds a new
 * instance for each test case, so it runs again before each one. A test fills the three inputs by
 * node name, submits, and reads the alert, the busy flag and the workspace's request log. Timing
 * is checked by passing scene time in steps that land just before and just after a limit.
 */
using Zindle.Core;
using Zindle.Platform.Animation;
using Zindle.Platform.UI;
using Zindle.Screens.Account;

namespace Zindle.Tests.Screens.Account;

/// <summary>The password change screen: rule order, server codes, the timed messages and the sliding inputs.</summary>
[Collection(AccountCollection.Name)]
public sealed class PasswordChangeTests : LoginTestBase
{
    public PasswordChangeTests(AccountWorkspace workspace) : base(workspace)
    {
        ChooseDemo();
        SignIn();
        // The scene is loaded by name after the sign-in, and the frames that follow let the load
        // take effect before the active scene is checked.
        App.Game.sceneLoader!.LoadScene("PasswordChange");
        App.Frame(2);
        Assert.Equal("PasswordChange", App.Host.Active.Name);
    }

    private PasswordChangeSceneController Screen => App.Host.Active.FindComponent<PasswordChangeSceneController>()!;

    private void Fill(string old, string @new, string repeat)
    {
        App.Type("oldPasswordInput", old);
        App.Type("newPasswordInput", @new);
        App.Type("reEnterNewPasswordInput", repeat);
    }

    /// <summary>
    /// Some rows break more than one rule, and the alert then shows which is checked first. With
    /// Newpass1 as both old and new and Different1 as the repeat, the new password equals the old
    /// one and the repeat differs, and the member is told about the first.
    /// </summary>
    [Theory]
    [InlineData("", "", "", ZindleStrings.validationEmptyFields)]
    [InlineData("demo1234", "Abc12", "Abc12", ZindleStrings.validationPasswordTooShort)]
    [InlineData("Abc12", "abcdef12", "abcdef12", ZindleStrings.validationPasswordNoUppercase)]
    [InlineData("x", "ABCDEF12", "ABCDEF12", ZindleStrings.validationPasswordNoLowercase)]
    [InlineData("x", "Abcdefgh", "Abcdefgh", ZindleStrings.validationPasswordNoNumbers)]
    [InlineData("Newpass1", "Newpass1", "Different1", ZindleStrings.passwordChangeValidationOldAndNewPasswordsMatch)]
    [InlineData("demo1234", "Newpass1", "Newpass2", ZindleStrings.passwordChangeValidationPasswordRepeatDoesntMatch)]
    public void Local_rules_in_order_and_nothing_sent(string old, string @new, string repeat, string alert)
    {
        // The constructor's sign-in has already sent requests, so the test compares counts instead
        // of expecting an empty log.
        int before = Workspace.Requests().Count;
        Fill(old, @new, repeat);
        App.Tap("changePasswordButton");
        Assert.Equal(alert, App.Alert);
        Assert.Equal(before, Workspace.Requests().Count);
        // A refusal by a local rule leaves the typed password in place, so the member can correct
        // it.
        Assert.Equal(@new, App.Node("newPasswordInput").GetComponent<InputField>()!.Text);
    }

    [Fact]
    public void A_change_empties_the_inputs_shows_success_for_five_seconds_and_the_new_password_signs_in()
    {
        Fill("demo1234", "Brandnew7", "Brandnew7");
        App.Tap("changePasswordButton");
        // Checked before the answer is awaited: while the request is in flight the app is busy and
        // the input is locked.
        Assert.True(App.Busy);
        Assert.False(App.Node("oldPasswordInput").GetComponent<InputField>()!.Interactable);
        App.Settle();
        Assert.Equal(ZindleStrings.passwordChangeSuccessMessage, App.Alert);
        Assert.Equal("", App.Node("oldPasswordInput").GetComponent<InputField>()!.Text);
        // 4.8 seconds leaves the message up, and 0.3 more makes 5.1, just past its five seconds.
        App.Pass(4.8f);
        Assert.Equal(ZindleStrings.passwordChangeSuccessMessage, App.Alert);
        App.Pass(0.3f);
        Assert.Null(App.Alert);
        Assert.Contains("PUT /api/corvane/user/password", Workspace.Requests());
    }

    /// <summary>
    /// A row with status 0 and no drop leaves the server to answer for itself, and one with status
    /// 0 and a drop stands for a lost connection.
    /// </summary>
    [Theory]
    [InlineData(0, false, ZindleStrings.passwordChangeServerValidationOldPasswordIncorrect)]
    [InlineData(400, false, ZindleStrings.passwordChangeServerValidationRequirementsNotMet)]
    [InlineData(500, false, ZindleStrings.serverError)]
    [InlineData(0, true, ZindleStrings.loginNoConnection)]
    public void Server_answers_map_to_messages_and_keep_the_texts(int status, bool drop, string alert)
    {
        if (status != 0 || drop) Workspace.Fault("/api/corvane/user/password", status, drop: drop);
        // Without a fault the real server refuses the wrong old password with 403.
        Fill("wrong-old", "Brandnew7", "Brandnew7");
        App.Tap("changePasswordButton");
        App.Settle();
        Assert.Equal(alert, App.Alert);
        // Unlike a success, a failed change keeps the inputs filled and opens the button again, so
        // the member can retry without typing everything afresh.
        Assert.Equal("wrong-old", App.Node("oldPasswordInput").GetComponent<InputField>()!.Text);
        Assert.True(App.Node("changePasswordButton").GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void The_welcome_shows_after_three_quarters_of_a_second_for_five_seconds()
    {
        // The restart gives a fresh load to time from. The steps add up to 0.7, 0.8, 5.7 and 5.9
        // seconds, on either side of the welcome's start at 0.75 and its end at 5.75.
        App.Restart();
        ChooseDemoIfAsked();
        App.Game.sceneLoader!.LoadScene("PasswordChange");
        App.Frame(2);
        App.Pass(0.7f);
        Assert.Null(App.Alert);
        App.Pass(0.1f);
        Assert.Equal(ZindleStrings.passwordChangeWelcomeMessage, App.Alert);
        App.Pass(4.9f);
        Assert.Equal(ZindleStrings.passwordChangeWelcomeMessage, App.Alert);
        App.Pass(0.2f);
        Assert.Null(App.Alert);
    }

    [Fact]
    public void An_alert_in_the_first_moment_cancels_the_welcome()
    {
        // The tap comes before the welcome is due at 0.75 seconds. A welcome that was only delayed
        // or covered would be up from 0.75 to 5.75, so the empty checks at 3.4 and 4.9 seconds
        // would catch it.
        App.Pass(0.3f);
        App.Tap("changePasswordButton");
        Assert.Equal(ZindleStrings.validationEmptyFields, App.Alert);
        App.Pass(3.1f);
        Assert.Null(App.Alert);
        App.Pass(1.5f);
        Assert.Null(App.Alert);
    }

    [Fact]
    public void Selecting_an_input_slides_it_up_and_a_state_already_reached_sets_no_trigger()
    {
        var animator = App.Node("passwordInputsUI").GetComponent<Animator>()!;
        var newInput = App.Node("newPasswordInput").GetComponent<InputField>()!;
        // The resting position is read before anything is selected, because the slide is measured
        // against it.
        var before = App.Node("passwordInputsUI").GetComponent<RectTransform>()!.AnchoredPosition;
        newInput.Select();
        App.Pass(0.5f);
        Assert.Equal("MiddleInputToTop", animator.CurrentStateName);
        Assert.True(App.Node("passwordInputsUI").GetComponent<RectTransform>()!.AnchoredPosition.Y > before.Y + 100);
        // The handler is called directly for the input that is already up. It must leave the
        // trigger unset, since one left pending could start another slide later.
        Screen.InputFieldSelected(newInput);
        Assert.False(animator.IsTriggerSet("ToMiddle"));
        App.Node("reEnterNewPasswordInput").GetComponent<InputField>()!.Select();
        App.Pass(0.5f);
        Assert.Equal("BottomInputToTop", animator.CurrentStateName);
        Screen.InputFieldDeselected();
        App.Pass(0.5f);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void Typing_goes_to_the_old_password_at_once_enter_changes_and_esc_waits_for_the_answer()
    {
        // No field is tapped first, so the text arrives only if the old password input has the
        // focus when the screen opens.
        App.Backend.ScriptedInput.Type("wrong-old");
        App.Frame(3);
        Assert.Equal("wrong-old", App.Node("oldPasswordInput").GetComponent<InputField>()!.Text);
        App.Type("newPasswordInput", "Brandnew7");
        App.Type("reEnterNewPasswordInput", "Brandnew7");
        // The 600 ms delay keeps the request open long enough for Escape to be pressed before the
        // answer arrives.
        Workspace.Fault("/api/corvane/user/password", 500, delayMs: 600);
        App.Key(Zindle.Platform.Input.Key.Enter);
        Assert.True(App.Busy);

        // Leaving now would never tell the member which password holds.
        App.Key(Zindle.Platform.Input.Key.Escape);
        Assert.Equal("PasswordChange", App.Host.Active.Name);
        App.Settle();
        Assert.Equal(ZindleStrings.serverError, App.Alert);

        // With the answer in, even a failed one, the same key leaves for the profile.
        App.Key(Zindle.Platform.Input.Key.Escape);
        App.Frame(2);
        Assert.Equal("Profile", App.Host.Active.Name);
    }

    [Fact]
    public void Exit_goes_back_to_the_screen_that_opened_it()
    {
        App.Tap("exitButton");
        App.Frame(2);
        Assert.Equal("Profile", App.Host.Active.Name);
    }

    /// <summary>
    /// Runs until the restarted app reaches either the profile or the account panel, so that the
    /// resume cannot change the scene after the caller has loaded its own.
    /// </summary>
    private void ChooseDemoIfAsked()
    {
        App.Until(() => App.Host.Active.Name == "Profile" || App.Shown("setAccountObj"), what: "the resume");
    }
}
