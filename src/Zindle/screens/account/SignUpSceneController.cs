/*
 * Drives a three-step registration form in which one button both checks the visible step and moves
 * it on. Start wires the controls and shows the first step; a press of the enter button then runs
 * ValidateInputsAndProgress, which raises an alert or goes ahead. The identification step is
 * confirmed by the server, and the key it returns is kept and sent back when the password step
 * activates the account. A successful activation runs straight into LoginUser, which leaves for
 * the first scene or, on failure, the login scene. The current step is the shared state that
 * selects the panel, the rules and the action.
 */
using Zindle.Core;
using Zindle.Platform.Device;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;
using Zindle.Records;
using Zindle.Screens.Leaderboard;
using Zindle.Screens.Shell;
using Zindle.Server;

namespace Zindle.Screens.Account;

/// <summary>
/// The "SignUp" screen: an employee proves who they are, gives an e-mail address, chooses a
/// password and agrees to the privacy policy; the account is activated and signed in.
/// </summary>
public sealed class SignUpSceneController : Component
{
    public static class Constants
    {
        /// <summary>Seconds an alert stays up.</summary>
        public const float alertDelayTime = 3.0f;
        /// <summary>Seconds before the welcome message.</summary>
        public const float welcomeDelayTime = 0.75f;
    }

    public Button? enterButton;
    public Button? exitButton;
    public Node? identificationUI;
    public InputField? employeeIdentifierInput;
    public InputField? storeNumberInput;
    public InputField? lastNameInput;
    public Node? emailUI;
    public InputField? emailInput;
    public InputField? reEnterEmailInput;
    public Node? passwordUI;
    public InputField? passwordInput;
    public InputField? reEnterPasswordInput;
    public Toggle? privacyToggle;
    public Button? privacyPolicyButton;
    public AlertPanel? alertObject;
    public MascotAnimator? zindleAnimator;
    /// <summary>Makes the web content panel (on the canvas, above everything else).</summary>
    public Func<WebViewHandler>? privacyPolicyPrefab;
    public Image? privacyPolicyShade;
    public string firstSceneName = SceneNames.Profile;
    public Label? targetVersion;
    public Label? stepText;
    /// <summary>Goes back one step (shown from the second step on).</summary>
    public Button? previousStepButton;

    private SignUpStep signUpStep;
    /// <summary>
    /// Filled by a successful ValidateUser and sent with the activation. Going back a step keeps
    /// it; the next successful identification overwrites it.
    /// </summary>
    private string validationResetKey = "";
    private SceneLoader? sceneLoader;
    private readonly string loginSceneName = SceneNames.Login;
    private WebViewHandler? webViewHandler;

    public SignUpStep Step => signUpStep;
    public string? VisibleAlert => alertObject?.VisibleText;
    public WebViewHandler? PrivacyPolicyView => webViewHandler;

    /// <summary>
    /// Throws rather than returning null, so code that can do without the state object, such as
    /// leaving with no animator, must not touch it.
    /// </summary>
    private static GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("The sign-up screen needs the app state object.");

    protected override void Awake()
    {
        webViewHandler = privacyPolicyPrefab?.Invoke();
        if (webViewHandler == null) return;
        // The shade sits right behind the panel.
        privacyPolicyShade?.Node.SetAsLastSibling();
        // Has to follow the shade's own call: each call moves its node to the end, so the later
        // one ends up in front.
        webViewHandler.Node.SetAsLastSibling();
        webViewHandler.onDismiss += () => privacyPolicyShade?.Node.SetActive(false);
    }

    protected override void Start()
    {
        if (targetVersion != null) targetVersion.Text = ZindleStrings.VersionNumberLabel();
        sceneLoader = SceneLoader.Of(Host);
        UpdateSignUpStepTo(SignUpStep.Identification);
        if (zindleAnimator != null)
        {
            // Picks up the animation at the point the previous scene stored, so it seems to run on
            // across the scene change. The stored time is then cleared so that it is used only
            // once.
            zindleAnimator.PlayFrom(Game.interSceneAnimatorTime);
            Game.interSceneAnimatorTime = 0;
        }
        alertObject?.ShowLater(Constants.welcomeDelayTime, ZindleStrings.signUpWelcomeMessage, Constants.alertDelayTime);
        if (enterButton != null) enterButton.OnClick += ValidateInputsAndProgress;
        if (exitButton != null) exitButton.OnClick += ExitToLogin;
        if (privacyPolicyButton != null) privacyPolicyButton.OnClick += LaunchPrivacyPolicy;
        if (previousStepButton != null) previousStepButton.OnClick += GoToPreviousStep;
        // Leaving the first field checks it early, before the enter button is pressed; the repeat
        // field is compared only in ValidateInputFor.
        if (emailInput != null) emailInput.OnEndEdit += _ => CheckFirstEmailInput();
        if (passwordInput != null) passwordInput.OnEndEdit += _ => CheckFirstPasswordInput();
    }

    /// <summary>Back one step; what was typed stays in the inputs.</summary>
    public void GoToPreviousStep()
    {
        // Relies on the enum's consecutive values: Password (2) minus 1 is Email (1). The guard
        // stops Identification (0) from becoming -1, which names no step.
        if (signUpStep > SignUpStep.Identification) UpdateSignUpStepTo(signUpStep - 1);
    }

    /// <summary>Esc goes back a step, or from the first step to sign in; never while a step is with the server.</summary>
    public void EscapePressed()
    {
        var back = signUpStep > SignUpStep.Identification ? previousStepButton : exitButton;
        // Goes through the button instead of calling the handler, so that whatever disables the
        // button, such as Busy during a server call, also blocks the key.
        if (back is { IsActiveAndEnabled: true } button && button.IsInteractable()) button.InvokeClick();
    }

    /// <summary>Where the keyboard starts: the current step's first field.</summary>
    public Selectable? KeyboardStart() => FirstFieldOf(signUpStep);

    private InputField? FirstFieldOf(SignUpStep step) => step switch
    {
        SignUpStep.Identification => employeeIdentifierInput,
        SignUpStep.Email => emailInput,
        _ => passwordInput,
    };

    public void ExitToLogin()
    {
        if (zindleAnimator != null) Game.interSceneAnimatorTime = zindleAnimator.normalizedTime;
        LoadScene(loginSceneName);
    }

    /// <summary>
    /// The one place that changes the step, so panels, counter, button text and focus stay in
    /// agreement. It does no validation; callers check first.
    /// </summary>
    public void UpdateSignUpStepTo(SignUpStep step)
    {
        signUpStep = step;
        identificationUI?.SetActive(step == SignUpStep.Identification);
        emailUI?.SetActive(step == SignUpStep.Email);
        passwordUI?.SetActive(step == SignUpStep.Password);
        // The enum counts from zero, so Email (1) reads "Step 2 of 3".
        if (stepText != null) stepText.Text = $"Step {(int)step + 1} of 3";
        if (enterButton?.Node.FindDeep("Text")?.GetComponent<Label>() is { } label)
            label.Text = step == SignUpStep.Password ? "Sign up" : "Next";
        previousStepButton?.Node.SetActive(step > SignUpStep.Identification);
        // Comes after the panels are switched, so the field's own panel is already active when it
        // is selected.
        FirstFieldOf(step)?.Select();
    }

    /// <summary>Checks the current step, whatever step is given.</summary>
    public ValidationRuleResult ValidateInputFor(SignUpStep step)
    {
        switch (signUpStep)
        {
            case SignUpStep.Identification:
                return ZindleGeneral.CheckFieldsPopulated(employeeIdentifierInput?.Text, storeNumberInput?.Text, lastNameInput?.Text);
            case SignUpStep.Email:
                // Emptiness is tested before format, so a blank form is reported as unfilled and
                // not as a bad address.
                if (ZindleGeneral.CheckFieldsPopulated(emailInput?.Text, reEnterEmailInput?.Text) != ValidationRuleResult.Success) return ValidationRuleResult.EmptyFields;
                if (!ZindleGeneral.IsValidEmailAddress(emailInput?.Text)) return ValidationRuleResult.EmailAddressInvalid;
                return ZindleGeneral.CheckFieldsMatch(emailInput?.Text, reEnterEmailInput?.Text);
            case SignUpStep.Password:
                if (ZindleGeneral.CheckFieldsPopulated(passwordInput?.Text, reEnterPasswordInput?.Text) != ValidationRuleResult.Success) return ValidationRuleResult.EmptyFields;
                // The first broken rule is returned and the later checks are skipped, so the user
                // sees one problem at a time: password rules, then the match, then the privacy
                // toggle.
                var rules = ZindleGeneral.IsValidPassword(passwordInput?.Text);
                if (rules != ValidationRuleResult.Success) return rules;
                if (ZindleGeneral.CheckFieldsMatch(passwordInput?.Text, reEnterPasswordInput?.Text) != ValidationRuleResult.Success) return ValidationRuleResult.FieldsDontMatch;
                // A missing toggle counts as not agreed.
                return privacyToggle is { IsOn: true } ? ValidationRuleResult.Success : ValidationRuleResult.PrivacyPolicyNotAgreed;
            default:
                // A step value outside the enum fails validation, so it can never progress.
                return ValidationRuleResult.EmptyFields;
        }
    }

    /// <summary>
    /// Only a fully valid step gets past the first check. The e-mail step then advances at once,
    /// while the other two wait for the server's callback.
    /// </summary>
    public void ValidateInputsAndProgress()
    {
        var result = ValidateInputFor(signUpStep);
        if (result != ValidationRuleResult.Success)
        {
            ShowValidationAlertFor(result);
            return;
        }
        switch (signUpStep)
        {
            case SignUpStep.Identification: ValidateUserCredentials(); break;
            case SignUpStep.Email: UpdateSignUpStepTo(SignUpStep.Password); break;
            case SignUpStep.Password: ActivateUserAndLogin(); break;
        }
    }

    public void CheckFirstEmailInput()
    {
        if (ZindleGeneral.IsValidEmailAddress(emailInput?.Text)) reEnterEmailInput?.Select();
        else ShowValidationAlertFor(ValidationRuleResult.EmailAddressInvalid);
    }

    public void CheckFirstPasswordInput()
    {
        var rules = ZindleGeneral.IsValidPassword(passwordInput?.Text);
        if (rules != ValidationRuleResult.Success) ShowValidationAlertFor(rules);
        else reEnterPasswordInput?.Select();
    }

    private void ValidateUserCredentials()
    {
        Busy(true);
        // The last name goes before the store number here, unlike the order on screen. All three
        // are strings, so the compiler would not notice a swap.
        var request = new UserValidation(employeeIdentifierInput?.Text ?? "", lastNameInput?.Text ?? "", storeNumberInput?.Text ?? "");
        APIManager.Instance.ValidateUser(request, key =>
        {
            Busy(false);
            // Stored before the step changes, because the activation at the last step needs it.
            validationResetKey = key;
            UpdateSignUpStepTo(SignUpStep.Email);
        }, (_, code) =>
        {
            Busy(false);
            // The exact codes must be tested before the >= 400 catch-all, which would swallow
            // them. For example, 500 gives the server error, while 0 falls through to the
            // no-connection text.
            ShowAlert(code == 404 ? ZindleStrings.signUpNotAvailable
                : code == 400 ? ZindleStrings.signUpValidationInvalidUser
                : code >= 400 ? ZindleStrings.serverError : ZindleStrings.loginNoConnection);
        });
    }

    private void ActivateUserAndLogin()
    {
        Busy(true);
        var activation = new UserActivation(employeeIdentifierInput?.Text ?? "", emailInput?.Text ?? "", passwordInput?.Text ?? "",
            validationResetKey, privacyToggle?.IsOn ?? false);
        APIManager.Instance.ActivateUser(activation, () =>
        {
            Busy(false);
            // LoginUser switches the busy state on again itself, so this callback can release it
            // first.
            LoginUser();
        }, (_, code) =>
        {
            Busy(false);
            // Specific codes come first and the range after them: 409 reports the e-mail as taken,
            // 503 a server error, and anything below 400 no connection. The user stays on the
            // password step with the inputs intact.
            ShowAlert(code switch
            {
                400 or 403 => ZindleStrings.signUpActivationGenericError,
                404 => ZindleStrings.signUpNotAvailable,
                409 => ZindleStrings.signUpActivationEmailAlreadyExistsError,
                451 => ZindleStrings.signUpValidationPrivacyPolicyNotAgreed,
                >= 400 => ZindleStrings.serverError,
                _ => ZindleStrings.loginNoConnection,
            });
        });
    }

    /// <summary>
    /// The account is already active by now, so a failure here sends the user to the login scene
    /// instead of back to the form, where another press would activate a second time.
    /// </summary>
    private void LoginUser()
    {
        Busy(true);
        var api = APIManager.Instance;
        // GetUser runs inside Login's success callback, and the busy state spans both calls. Each
        // way out must therefore release it before loading a scene.
        api.Login(employeeIdentifierInput?.Text ?? "", passwordInput?.Text ?? "", _ => api.GetUser(user =>
        {
            Busy(false);
            var game = Game;
            // Tested before the user is stored, so that without a prefix this method neither sets
            // the current user nor subscribes to topics.
            if (string.IsNullOrEmpty(game.currentFirebaseTopicPrefix))
            {
                LoadScene(loginSceneName);
                return;
            }
            game.currentUser = user;
            game.SubscribeUserToTopics(user.username ?? "");
            game.SaveLastLoggedInUser(user.username);
            if (game.firstTimeOnboard) game.SetFirstTimeOnBoard(false);
            LoadScene(firstSceneName);
        }, (_, _) =>
        {
            Busy(false);
            LoadScene(loginSceneName);
        }), (_, _) =>
        {
            Busy(false);
            LoadScene(loginSceneName);
        });
    }

    public void LaunchPrivacyPolicy()
    {
        var busy = Host.Services.TryGet<BusyIndicator>();
        busy?.Show();
        APIManager.Instance.GetPrivacyPolicy(html =>
        {
            busy?.Hide();
            SetButtons(true);
            // Without a panel the downloaded text has nowhere to go, so the shade must stay
            // hidden: only the panel's dismissal would remove it.
            if (webViewHandler == null) return;
            privacyPolicyShade?.Node.SetActive(true);
            webViewHandler.LaunchView(ZindleStrings.privacyPolicyTitle, html);
        }, (_, code) =>
        {
            busy?.Hide();
            SetButtons(true);
            // Any code from 400 up counts as not found, 500 included; lower ones mean no
            // connection.
            ShowAlert(code < 400 ? ZindleStrings.loginNoConnection : ZindleStrings.privacyPolicyNotFound);
        });
    }

    public void ShowValidationAlertFor(ValidationRuleResult result)
    {
        string? message = result switch
        {
            ValidationRuleResult.EmptyFields => ZindleStrings.validationEmptyFields,
            ValidationRuleResult.FieldsDontMatch => ZindleStrings.validationFieldsDontMatch,
            ValidationRuleResult.EmailAddressInvalid => ZindleStrings.signUpValidationEmailNotValid,
            ValidationRuleResult.PasswordTooShort => ZindleStrings.validationPasswordTooShort,
            ValidationRuleResult.PasswordNoUppercase => ZindleStrings.validationPasswordNoUppercase,
            ValidationRuleResult.PasswordNoLowercase => ZindleStrings.validationPasswordNoLowercase,
            ValidationRuleResult.PasswordNoNumbers => ZindleStrings.validationPasswordNoNumbers,
            ValidationRuleResult.PrivacyPolicyNotAgreed => ZindleStrings.signUpValidationPrivacyPolicyNotAgreed,
            _ => null,
        };
        // Success and unmapped results give null and raise no alert.
        if (message != null) ShowAlert(message);
    }

    public void ShowAlert(string message) => alertObject?.Show(message, Constants.alertDelayTime);

    // The busy indicator and the two buttons go together for the server steps.
    private void Busy(bool on)
    {
        // The indicator is optional; without it the buttons are still switched, which keeps a step
        // from being sent twice.
        var busy = Host.Services.TryGet<BusyIndicator>();
        if (on) busy?.Show();
        else busy?.Hide();
        SetButtons(!on);
    }

    private void SetButtons(bool on)
    {
        if (enterButton != null) enterButton.Interactable = on;
        if (exitButton != null) exitButton.Interactable = on;
        if (previousStepButton != null) previousStepButton.Interactable = on;
    }

    private void LoadScene(string name)
    {
        // The loader is looked up in Start and may be absent. The host then loads the scene
        // directly, and a name it does not know is ignored.
        if (sceneLoader != null) sceneLoader.LoadScene(name);
        else if (Host.HasScene(name)) Host.LoadScene(name);
    }
}
