/*
 * Runs the password form once the scene builder has filled in its public fields, which must happen
 * before Start hooks up the events. A click on the change button goes through ValidateInputs, then
 * either to an alert or to RequestPasswordChange, which locks the controls until one of the server
 * callbacks unlocks them. Separately, selecting and deselecting inputs drives the animator that
 * slides them. Missing controls are skipped by null checks.
 */
using Zindle.Core;
using Zindle.Platform.Animation;
using Zindle.Platform.Device;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;
using Zindle.Records;
using Zindle.Screens.Shell;
using Zindle.Server;

namespace Zindle.Screens.Account;

/// <summary>The "PasswordChange" screen: three inputs checked in a fixed order, then the change on the server.</summary>
public sealed class PasswordChangeSceneController : Component
{
    public static class Constants
    {
        /// <summary>Seconds before the welcome message.</summary>
        public const float welcomeDelayTime = 0.75f;
        /// <summary>Seconds the welcome and success messages stay.</summary>
        public const float extendedAlertTime = 5.0f;
        /// <summary>Seconds every other alert stays.</summary>
        public const float alertTime = 3.0f;
    }

    public Button? changePasswordButton;
    public Button? exitButton;
    public Node? passwordInputsUI;
    public Animator? passwordInputsAnimator;
    public InputField? oldPasswordInput;
    public InputField? newPasswordInput;
    public InputField? reEnterNewPasswordInput;
    public AlertPanel? alertObject;
    public MascotAnimator? zindleAnimator;

    /// <summary>
    /// Set in Start; until then ExitToLastScene does nothing.
    /// </summary>
    private SceneLoader? sceneLoader;

    public string? VisibleAlert => alertObject?.VisibleText;

    protected override void Start()
    {
        sceneLoader = SceneLoader.Of(Host);
        zindleAnimator?.PlayFrom(0);
        alertObject?.ShowLater(Constants.welcomeDelayTime, ZindleStrings.passwordChangeWelcomeMessage, Constants.extendedAlertTime);
        if (changePasswordButton != null) changePasswordButton.OnClick += checkInputsAndChangePassword;
        if (exitButton != null) exitButton.OnClick += ExitToLastScene;
        foreach (var input in new[] { oldPasswordInput, newPasswordInput, reEnterNewPasswordInput })
        {
            if (input == null) continue;
            // The loop variable is new for each pass, so each handler keeps its own input, which
            // InputFieldSelected then compares with the three fields.
            input.OnSelect += _ => InputFieldSelected(input);
            input.OnDeselect += _ => InputFieldDeselected();
        }
    }

    public void ExitToLastScene()
    {
        if (sceneLoader != null) sceneLoader.LoadLastScene();
    }

    /// <summary>
    /// Picks the animator state and trigger that belong to the input; an input that is none of the
    /// three gives null and moves nothing.
    /// </summary>
    public void InputFieldSelected(InputField inputField)
    {
        if (passwordInputsAnimator == null) return;
        string? state = passwordInputsAnimator.CurrentStateName;
        (string State, string Trigger)? move =
            inputField == oldPasswordInput ? ("TopInputToTop", "ToTop")
            : inputField == newPasswordInput ? ("MiddleInputToTop", "ToMiddle")
            : inputField == reEnterNewPasswordInput ? ("BottomInputToTop", "ToBottom")
            : null;
        // An input that is already raised needs no trigger, so selecting it again does not restart
        // the slide.
        if (move is not var (target, trigger) || state == target) return;
        // Cancels a return to idle still waiting from InputFieldDeselected, which would otherwise
        // compete with this move when the focus goes from one input to another.
        passwordInputsAnimator.ResetTrigger("ToIdle");
        passwordInputsAnimator.SetTrigger(trigger);
    }

    public void InputFieldDeselected() => passwordInputsAnimator?.SetTrigger("ToIdle");

    /// <summary>
    /// Returns the first failure, so the order decides which alert appears. If the new password
    /// passes the rules, equals the old one and also differs from the repeat, the result is
    /// OldAndNewPasswordsMatch. A missing input counts as empty text.
    /// </summary>
    public ValidationRuleResult ValidateInputs()
    {
        string oldText = oldPasswordInput?.Text ?? "", newText = newPasswordInput?.Text ?? "", repeat = reEnterNewPasswordInput?.Text ?? "";
        if (ZindleGeneral.CheckFieldsPopulated(oldText, newText, repeat) != ValidationRuleResult.Success) return ValidationRuleResult.EmptyFields;
        var rules = ZindleGeneral.IsValidPassword(newText);
        if (rules != ValidationRuleResult.Success) return rules;
        if (oldText == newText) return ValidationRuleResult.OldAndNewPasswordsMatch;
        if (repeat != newText) return ValidationRuleResult.RepeatPasswordDoesntMatch;
        return ValidationRuleResult.Success;
    }

    public void checkInputsAndChangePassword()
    {
        var result = ValidateInputs();
        if (result == ValidationRuleResult.Success) RequestPasswordChange();
        else ShowValidationAlertFor(result);
    }

    /// <summary>
    /// Expects inputs that ValidateInputs has passed. Both callbacks must hide the busy indicator
    /// and turn the controls back on, or the screen stays locked.
    /// </summary>
    private void RequestPasswordChange()
    {
        var busy = Host.Services.TryGet<BusyIndicator>();
        busy?.Show();
        // Locked before the call goes out, so a second click cannot send another request and the
        // inputs cannot change meanwhile.
        SetControls(false);
        var request = new PasswordChangeRequest(oldPasswordInput?.Text ?? "", newPasswordInput?.Text ?? "");
        APIManager.Instance.ChangePassword(request, () =>
        {
            busy?.Hide();
            HandlePasswordChangeSuccess();
        }, (_, code) =>
        {
            busy?.Hide();
            // The typed passwords stay in place after a failure, so the user can correct them and
            // try again.
            SetControls(true);
            // The exact codes are tested before the range: 403 and 400 get their own messages, 500
            // or 404 gives the general server error, and a code below 400, such as 0, is reported
            // as no connection.
            ShowAlert(code == 403 ? ZindleStrings.passwordChangeServerValidationOldPasswordIncorrect
                : code == 400 ? ZindleStrings.passwordChangeServerValidationRequirementsNotMet
                : code >= 400 ? ZindleStrings.serverError : ZindleStrings.loginNoConnection, Constants.alertTime);
        });
    }

    /// <summary>
    /// Empties the inputs and stays on this screen; the user leaves with the exit button.
    /// </summary>
    private void HandlePasswordChangeSuccess()
    {
        foreach (var input in new[] { oldPasswordInput, newPasswordInput, reEnterNewPasswordInput })
            if (input != null) input.Text = "";
        SetControls(true);
        ShowAlert(ZindleStrings.passwordChangeSuccessMessage, Constants.extendedAlertTime);
    }

    /// <summary>
    /// Success and results without a message here map to null and show nothing, so a new validation
    /// result needs its own case to be seen.
    /// </summary>
    public void ShowValidationAlertFor(ValidationRuleResult result)
    {
        string? message = result switch
        {
            ValidationRuleResult.EmptyFields => ZindleStrings.validationEmptyFields,
            ValidationRuleResult.PasswordTooShort => ZindleStrings.validationPasswordTooShort,
            ValidationRuleResult.PasswordNoUppercase => ZindleStrings.validationPasswordNoUppercase,
            ValidationRuleResult.PasswordNoLowercase => ZindleStrings.validationPasswordNoLowercase,
            ValidationRuleResult.PasswordNoNumbers => ZindleStrings.validationPasswordNoNumbers,
            ValidationRuleResult.OldAndNewPasswordsMatch => ZindleStrings.passwordChangeValidationOldAndNewPasswordsMatch,
            ValidationRuleResult.RepeatPasswordDoesntMatch => ZindleStrings.passwordChangeValidationPasswordRepeatDoesntMatch,
            _ => null,
        };
        if (message != null) ShowAlert(message, Constants.alertTime);
    }

    public void ShowAlert(string message, float visibleTime) => alertObject?.Show(message, visibleTime);

    /// <summary>
    /// Covers the exit button too, so the user cannot leave by it during a request.
    /// </summary>
    private void SetControls(bool on)
    {
        foreach (var control in new Selectable?[] { oldPasswordInput, newPasswordInput, reEnterNewPasswordInput, changePasswordButton, exitButton })
            if (control != null) control.Interactable = on;
    }
}
