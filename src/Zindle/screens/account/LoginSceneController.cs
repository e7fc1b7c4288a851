/*
 * Takes a user from choosing a workspace to the Profile scene. Start fills the form, then opens
 * the workspace panel or tries to resume the stored user, and finally prepares the browser sign-in
 * and connects the buttons. The password, browser and hosting-page routes first ask for the
 * workspace's configuration and then for the user; resuming asks for the user first. The API
 * answers through callbacks, so a route that shows the busy indicator or locks controls must undo
 * that in its success and failure callbacks alike. Requests depend on the workspace held by the
 * shared GameManager, which is therefore set before they are sent.
 */
using Zindle.Core;
using Zindle.Platform.Device;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;
using Zindle.Platform.Web;
using Zindle.Records;
using Zindle.Screens.Shell;
using Zindle.Server;

namespace Zindle.Screens.Account;

/// <summary>
/// The "Login" screen: choosing the workspace, signing in with a password or through the
/// workspace's web sign-in, the password reminder, and resuming the last user on start.
/// </summary>
public sealed class LoginSceneController : Component
{
    public static class Constants
    {
        /// <summary>Seconds an alert stays up.</summary>
        public const float alertDelayTime = 3.0f;
        public const string forgottenPasswordLabel = "Forgotten Password";
        public const string goBackToLoginLabel = "Go back to Login";
        public const string firstVisitTitle = "Hello there!";
        public const string returningTitle = "Welcome back!";
        /// <summary>
        /// Handled like 503 while a workspace is being looked for: both give the "not valid" alert
        /// instead of the general server error.
        /// </summary>
        public const int setAccountFailNotValidCode = 539;
        public const int serviceUnavailableCode = 503;
    }

    // Authored references, filled by the scene builder.
    public InputField? username;
    /// <summary>
    /// The methods below test these references for null, so a scene that leaves some of them out
    /// still runs with the rest.
    /// </summary>
    public InputField? password;
    public InputField? accountURLInput;
    public Node? alertObject;
    public MascotAnimator? zindleAnimator;
    public Label? targetVersion;
    public Node? sendReminderObj;
    public Button? forgottenPasswordButton;
    public Button? enterButton;
    public Button? oAuthEnterButton;
    public Node? webReloginObj;
    public Node? usernameObj;
    public Node? passwordObj;
    public Node? signUpObj;
    public Button? changeAccountButton;
    public Node? currentAccountObj;
    public Label? currentAccountText;
    public Node? setAccountObj;
    public Button? accountURLConfirmButton;
    public Button? sendReminderButton;
    public Button? signUpButton;
    public Label? titleText;
    /// <summary>Leaves the account panel for the workspace already chosen.</summary>
    public Button? accountURLCancelButton;
    /// <summary>The card's form: Enter in a field presses its submit button (sign in, or send the reminder).</summary>
    public Form? loginForm;

    /// <summary>The three suffixes tried after a bare workspace name; a deployment setting.</summary>
    public IReadOnlyList<string> workspaceDomainSuffixes = [];

    /// <summary>The browser sign-in; the platform's unless a test gives its own.</summary>
    public IAuthenticationSession? authenticationSession;

    /// <summary>Where the workspace's log-out page opens (the system browser on the desktop).</summary>
    public IBrowserOpener? safeBrowsingWebView;

    /// <summary>
    /// Empties the embedded web view's cookie store (every origin). The app's own HTTP client keeps
    /// neither cookies nor credentials, so the store is all there is to clear for the workspace too.
    /// </summary>
    public static Action ClearWebViewCookies { get; set; } = () => WebEngine.Shared.Cookies.Clear();

    /// <summary>
    /// Null until Start has run; LoadScene looks the loader up again in that case.
    /// </summary>
    private SceneLoader? sceneLoader;
    private Label? alertText;
    private Label? forgottenPasswordButtonText;
    private bool sendReminderDisplayed;
    /// <summary>
    /// Write it through the setAccountDisplayed property: the field alone changes no control, and
    /// GoBackFromReminder trusts it to know what may be shown.
    /// </summary>
    private bool _setAccountDisplayed;
    private readonly string forceUpdateSceneName = SceneNames.ForceUpdate;
    private OAuth2FlowSettings? oAuth2Flow;
    /// <summary>
    /// The pending hide of the alert on show, kept so that the next alert can stop it.
    /// </summary>
    private Coroutine? alertTimer;

    public bool setAccountDisplayed
    {
        get => _setAccountDisplayed;
        // Runs in full even when the value is unchanged, which also empties the workspace field.
        set => SetAccountDisplayed(value);
    }

    public bool SendReminderDisplayed => sendReminderDisplayed;

    public OAuth2FlowSettings? OAuth2Flow => oAuth2Flow;

    /// <summary>The text of the alert on show, or null when none is.</summary>
    public string? VisibleAlert => alertObject is { ActiveSelf: true } ? alertText?.Text : null;

    private static GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("The login screen needs the app state object.");

    private static APIManager Api => APIManager.Instance;

    /// <summary>
    /// Finds the alert's label even while the alert is hidden, and keeps sign-up out of sight until
    /// Start knows whether the workspace allows it.
    /// </summary>
    protected override void Awake()
    {
        alertText = alertObject?.GetComponentInChildren<Label>(includeInactive: true);
        signUpObj?.SetActive(false);
    }

    protected override void Start()
    {
        // Read once at the top, so a missing app state object stops Start before it has changed
        // any control.
        var game = Game;
        if (targetVersion != null) targetVersion.Text = ZindleStrings.VersionNumberLabel();
        if (titleText != null)
            titleText.Text = string.IsNullOrEmpty(game.lastLoggedInUsername) ? Constants.firstVisitTitle : Constants.returningTitle;
        if (username != null && password != null)
        {
            username.Text = game.isTablet ? ServerConfiguration.testUsername : ServerConfiguration.testUsernamePhone;
            password.Text = game.isTablet ? ServerConfiguration.testPassword : ServerConfiguration.testPasswordPhone;
            // A remembered user replaces the prefilled name. The password is emptied with it, so
            // KeyboardStart then picks the password field.
            if (!string.IsNullOrEmpty(game.lastLoggedInUsername) && game.lastLoggedInUsername != ServerConfiguration.testUsername)
            {
                username.Text = game.lastLoggedInUsername;
                password.Text = "";
            }
        }
        sceneLoader = SceneLoader.Of(Host);
        forgottenPasswordButtonText = forgottenPasswordButton?.Node.GetComponentInChildren<Label>(includeInactive: true);
        if (zindleAnimator != null)
        {
            zindleAnimator.PlayFrom(game.interSceneAnimatorTime);
            // Used once: without the reset, a later visit that did not store a new position would
            // start the mascot at the old one.
            game.interSceneAnimatorTime = 0;
        }

        // These modes let the user choose a workspace. In the others the address is not the user's
        // to change, so the row and its button are hidden and only the resume is tried.
        if (ServerConfiguration.activeMode is RunningMode.Dev or RunningMode.Demo or RunningMode.Custom)
        {
            if (string.IsNullOrEmpty(game.currentAccountURL)) setAccountDisplayed = true;
            else
            {
                ShowCurrentAccount(game.currentAccountURL);
                LoginLastUserAttempt();
            }
            // Does not show sign-up over the open workspace panel: in that case currentAccountURL
            // is empty and ShowSignUp refuses. It matters when a workspace was already stored.
            ShowSignUp(true);
        }
        else
        {
            changeAccountButton?.Node.SetActive(false);
            currentAccountObj?.SetActive(false);
            LoginLastUserAttempt();
        }

        if (game.logoutInBrowserRequired)
        {
            // Cleared before the page is opened, so the log-out is asked for once, even when the
            // address does not parse or no browser is found.
            game.logoutInBrowserRequired = false;
            if (Uri.TryCreate(ServerConfiguration.logoutUrl, UriKind.Absolute, out var logout))
                (safeBrowsingWebView ?? DefaultBrowser())?.Open(logout);
        }

        ConfigureOAuth2Flow();
        WireControls();
    }

    /// <summary>
    /// The busy indicator is a service of the host, not part of this scene, so leaving in the
    /// middle of a request has to hide it. A browser sign-in still waiting is cancelled because its
    /// callbacks would act on this screen.
    /// </summary>
    protected override void OnDestroy()
    {
        authenticationSession?.Cancel();
        Busy(false);
    }

    private void WireControls()
    {
        if (enterButton != null) enterButton.OnClick += CheckCredentials;
        if (oAuthEnterButton != null) oAuthEnterButton.OnClick += LaunchSingleSignOn;
        if (changeAccountButton != null) changeAccountButton.OnClick += ChangeAccountPressed;
        if (accountURLInput != null) accountURLInput.OnValueChanged += _ => AccountURLInputDidChange();
        if (accountURLConfirmButton != null) accountURLConfirmButton.OnClick += ConfirmSetAccountPressed;
        if (forgottenPasswordButton != null) forgottenPasswordButton.OnClick += ForgottenPasswordPressed;
        if (sendReminderButton != null) sendReminderButton.OnClick += SendReminderPressed;
        if (signUpButton != null) signUpButton.OnClick += LaunchSignUp;
        if (accountURLCancelButton != null) accountURLCancelButton.OnClick += () => setAccountDisplayed = false;
        // No change event has been heard yet, so the confirm button is matched to the field by
        // hand.
        AccountURLInputDidChange();
    }

    /// <summary>Where the keyboard starts on the form: the first empty field, else Sign in.</summary>
    public Selectable? KeyboardStart()
    {
        if (username != null && username.Text.Length == 0) return username;
        if (password != null && password.Text.Length == 0) return password;
        return enterButton;
    }

    /// <summary>Where the keyboard starts in the reminder: the username when it is missing, else the send button.</summary>
    public Selectable? ReminderKeyboardStart() => username is { Text.Length: 0 } ? username : sendReminderButton;

    // Esc goes back from the reminder, unless the reminder is on its way.
    public void ReminderEscape()
    {
        if (sendReminderDisplayed && !IsBusy) ForgottenPasswordPressed();
    }

    private void ShowCurrentAccount(string? url)
    {
        if (currentAccountText != null)
        {
            currentAccountText.Text = url ?? "";
            // Changes the opacity only; the colour itself is kept.
            currentAccountText.Color = currentAccountText.Color with { A = 255 };
        }
    }

    // ---- account entry ----------------------------------------------------------------

    private void SetAccountDisplayed(bool value)
    {
        _setAccountDisplayed = value;
        // The workspace panel and the sign-in controls exclude each other: whatever belongs to the
        // form is shown exactly when the panel is not.
        bool show = !value;
        changeAccountButton?.Node.SetActive(show);
        currentAccountObj?.SetActive(show);
        // Passes the label its own text: the name stays and only its opacity is restored. A caller
        // that changes the workspace must write the new name as well.
        if (show) ShowCurrentAccount(currentAccountText?.Text);
        setAccountObj?.SetActive(value);
        usernameObj?.SetActive(show);
        passwordObj?.SetActive(show);
        forgottenPasswordButton?.Node.SetActive(show);
        enterButton?.Node.SetActive(show);
        oAuthEnterButton?.Node.SetActive(show);
        ShowSignUp(show);
        // Emptied on opening and on closing, so an earlier attempt does not come back.
        if (accountURLInput != null) accountURLInput.Text = "";
        // Back to the workspace already chosen: there is none the first time.
        accountURLCancelButton?.Node.SetActive(value && !string.IsNullOrEmpty(Game.currentAccountURL));
        // Keeps the confirm button in step with the emptied field without relying on the
        // assignment above to raise the change event.
        AccountURLInputDidChange();
    }

    public void ShowSignUp(bool show)
    {
        var game = Game;
        // The comparison is exact, including case, so a listed address must be written just as the
        // workspace is stored. Without a workspace the answer is no, whatever the list holds.
        bool allowed = show && !string.IsNullOrEmpty(game.currentAccountURL)
            && game.signUpAllowedURLs.Any(u => u == game.currentAccountURL);
        signUpObj?.SetActive(allowed);
    }

    /// <summary>Also abandons a browser sign-in still waiting for the browser: its listener closes at once.</summary>
    public void ChangeAccountPressed()
    {
        authenticationSession?.Cancel();
        setAccountDisplayed = !setAccountDisplayed;
    }

    public void AccountURLInputDidChange()
    {
        // Checks only for emptiness while typing; the real checks wait for the press, so a
        // half-typed name raises no alert.
        if (accountURLConfirmButton != null) accountURLConfirmButton.Interactable = !string.IsNullOrEmpty(accountURLInput?.Text);
    }

    public void ConfirmSetAccountPressed()
    {
        string typed = (accountURLInput?.Text ?? "").ToLowerInvariant().Replace("www.", "", StringComparison.Ordinal);
        bool dotted = typed.Contains('.');
        // A bare name has to pass only the first check, since the suffixes complete it. A name
        // with a dot is used as typed, so it must also be a valid address on an allowed domain.
        if (!AccountInput.IsAcceptable(typed)
            || (dotted && (!ZindleGeneral.IsValidUrl(typed) || !ZindleGeneral.IsAllowedDomain(typed))))
        {
            ShowAlert(ZindleStrings.setAccountFailNotValid);
            return;
        }
        // What belongs to the previous workspace is let go before the first candidate is asked.
        Api.ResetOAuthController();
        Game.UnsubscribeLastUser(true);
        Game.currentUser = new User();
        var candidates = dotted ? new[] { typed } : workspaceDomainSuffixes.Select(s => typed + s).ToArray();
        // Happens for a bare name when no suffixes are configured. TryAccountCandidate reads its
        // first entry without checking, so an empty list must stop here.
        if (candidates.Length == 0)
        {
            ShowAlert(ZindleStrings.setAccountFailNotValid);
            return;
        }
        TryAccountCandidate(candidates, 0);
    }

    /// <summary>
    /// Tries one address and calls itself for the next when it fails. With "demo" and three
    /// suffixes, indexes 0 and 1 may fail and 2 succeed; after a failure at 2 there is no next
    /// index, so the alert appears and the confirm button works again. The caller guarantees that
    /// index is inside the array.
    /// </summary>
    private void TryAccountCandidate(string[] candidates, int index)
    {
        var game = Game;
        string candidate = candidates[index];
        string? previous = game.currentAccountURL;
        // GetConfig takes no address, so the candidate has to become the current workspace before
        // the request. Each failure puts the previous one back before going on, so the next call
        // remembers the original again and not a failed guess.
        game.SetCurrentAccountURL(candidate);
        SetInteractable(accountURLConfirmButton, false);
        SetInteractable(accountURLCancelButton, false);
        Busy(true);
        Api.GetConfig(config =>
        {
            Busy(false);
            SetInteractable(accountURLCancelButton, true);
            // The workspace answered but has no game: the search ends here and the remaining
            // suffixes are not tried.
            if (!config.hasZindle)
            {
                game.SetCurrentAccountURL(previous);
                SetInteractable(accountURLConfirmButton, true);
                ShowAlert(ZindleStrings.zindleAccessDenied);
                return;
            }
            game.SetFullLeaderboardDisplay(FullLeaderboard(config));
            // Only a configuration with a topic prefix counts as a hit; without one the search
            // moves on, as after a failed request.
            if (config.fcmTopicPrefix != null)
            {
                game.SetCurrentFirebaseTopicPrefix(config.fcmTopicPrefix);
                if (currentAccountText != null) currentAccountText.Text = candidate;
                // Comes after the address is set, because closing the panel calls ShowSignUp,
                // which compares the current address with the allowed ones.
                setAccountDisplayed = false;
                ShowCurrentAccount(candidate);
                SetInteractable(accountURLConfirmButton, true);
                return;
            }
            game.SetCurrentAccountURL(previous);
            if (index + 1 < candidates.Length)
            {
                TryAccountCandidate(candidates, index + 1);
                return;
            }
            ShowAlert(ZindleStrings.setAccountFailNotValid);
            SetInteractable(accountURLConfirmButton, true);
        }, (_, code) =>
        {
            Busy(false);
            SetInteractable(accountURLCancelButton, true);
            game.SetCurrentAccountURL(previous);
            if (index + 1 < candidates.Length)
            {
                TryAccountCandidate(candidates, index + 1);
                return;
            }
            SetInteractable(accountURLConfirmButton, true);
            // Reached only after the last candidate, so the alert reflects its code alone: 539 and
            // 503 mean not valid, 500 a server error, and 0 or anything else below 400 no
            // connection.
            ShowAlert(code is Constants.setAccountFailNotValidCode or Constants.serviceUnavailableCode
                ? ZindleStrings.setAccountFailNotValid
                : code >= 400 ? ZindleStrings.serverError : ZindleStrings.loginNoConnection);
        });
    }

    /// <summary>
    /// A configuration without a zindle section falls back to the default of a new ZindleConfig.
    /// </summary>
    private static bool FullLeaderboard(CorvaneConfig config) => (config.zindle ?? new ZindleConfig()).fullLeaderboard;

    /// <summary>
    /// Keeps what a sign-in needs from the workspace's configuration; false (after <paramref name="reset"/>
    /// and the alert) when the workspace has no game or no topic prefix.
    /// </summary>
    private bool TakeSignInConfig(GameManager game, CorvaneConfig config, Action reset)
    {
        if (!config.hasZindle)
        {
            reset();
            ShowAlert(ZindleStrings.zindleAccessDenied);
            return false;
        }
        game.SetFullLeaderboardDisplay(FullLeaderboard(config));
        // The workspace is already chosen at this point, so a missing prefix is an error to
        // report; TryAccountCandidate treats the same answer as a reason to try the next suffix.
        if (config.fcmTopicPrefix == null)
        {
            reset();
            ShowAlert(ZindleStrings.serverErrorNoConfig);
            return false;
        }
        game.SetCurrentFirebaseTopicPrefix(config.fcmTopicPrefix);
        return true;
    }

    // ---- resuming the last user -----------------------------------------------------------

    public void LoginLastUserAttempt()
    {
        var game = Game;
        // The prefix is stored once a workspace's configuration has been accepted, so an empty one
        // means there is nothing to resume and the form simply stays.
        if (string.IsNullOrEmpty(game.currentFirebaseTopicPrefix)) return;
        Busy(true);
        SetCredentialControls(false);
        SetResponding(false);
        // The user comes first here and the configuration second. Nothing is kept of the user
        // until both have answered, and a failure of either ends in the same clean-up.
        Api.GetUser(user => Api.GetConfig(config =>
        {
            if (!config.hasZindle)
            {
                // Zero stands for "no status" here: it cleans up without matching 403, so the user
                // stays on this screen and sees the alert.
                ResetAppForFailedReLogin(0);
                ShowAlert(ZindleStrings.zindleAccessDenied);
                return;
            }
            game.SetFullLeaderboardDisplay(FullLeaderboard(config));
            Busy(false);
            SetCredentialControls(true);
            SetResponding(true);
            game.currentUser = user;
            game.SetFirstTimeOnBoard(false);
            LoadScene(SceneNames.Profile);
        }, (_, code) => ResetAppForFailedReLogin(code)), (_, code) => ResetAppForFailedReLogin(code));
    }

    /// <summary>
    /// Gives the form back and removes the stored profile photo. It raises no alert itself: a 401
    /// just leaves the user at the form, while a 403 goes on to the ForceUpdate scene.
    /// </summary>
    public void ResetAppForFailedReLogin(int statusCode)
    {
        var game = Game;
        Busy(false);
        SetCredentialControls(true);
        SetResponding(true);
        DeleteIfExists(game.photoFilePath);
        DeleteIfExists(game.photoFilePath + ".meta");
        game.ClearProfilePhotoFileNames();
        if (statusCode == 403) LoadScene(forceUpdateSceneName);
    }

    private static void DeleteIfExists(string path)
    {
        // An I/O or access error is logged and swallowed, so a locked photo keeps neither its
        // .meta file nor the rest of the clean-up from being handled.
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The stored photo could not be removed: " + e.Message);
        }
    }

    // ---- credential sign-in ---------------------------------------------------------------

    public void CheckCredentials()
    {
        string user = username?.Text ?? "", pass = password?.Text ?? "";
        // Checked before anything is locked or cancelled, so this early return has nothing to
        // undo.
        if (user.Length == 0 || pass.Length == 0)
        {
            ShowAlert(ZindleStrings.loginMissingCredentials);
            return;
        }
        var game = Game;
        // A password sign-in replaces a browser sign-in still waiting.
        authenticationSession?.Cancel();
        Busy(true);
        SetCredentialControls(false);
        // Each way out of the requests below has to call this once, or the form stays locked;
        // TakeSignInConfig receives it for its own failures.
        void Reset()
        {
            Busy(false);
            SetCredentialControls(true);
        }
        Api.GetConfig(config =>
        {
            if (!TakeSignInConfig(game, config, Reset)) return;
            // Runs configuration, login and user in turn, each starting only after the one before
            // succeeded. The login's own result is ignored: the user is fetched separately.
            Api.Login(user, pass, _ => Api.GetUser(u =>
            {
                Reset();
                EnterApp(u);
            }, (_, code) =>
            {
                Reset();
                UserStepFailed(code);
            }), (_, code) =>
            {
                Reset();
                UserStepFailed(code);
            });
        }, (_, code) =>
        {
            Reset();
            // At this stage no password has been sent, so a 401 counts as a server error and not
            // as wrong credentials.
            ShowAlert(code < 400 ? ZindleStrings.loginNoConnection : ZindleStrings.serverError);
        });
    }

    /// <summary>
    /// Sorts failures of the login and user requests: 403 opens the ForceUpdate scene, 401 means
    /// wrong credentials, other codes from 400 up a server error, and lower ones such as 0 no
    /// connection.
    /// </summary>
    private void UserStepFailed(int code)
    {
        if (code == 403) LoadScene(forceUpdateSceneName);
        else ShowAlert(code == 401 ? ZindleStrings.loginIncorrectCredentials
            : code >= 400 ? ZindleStrings.serverError : ZindleStrings.loginNoConnection);
    }

    /// <summary>
    /// The common end of the password and browser routes. Both have passed TakeSignInConfig, so the
    /// topic prefix is already set when the user is subscribed. The scene change comes last, after
    /// the user has been stored.
    /// </summary>
    private void EnterApp(User user)
    {
        var game = Game;
        game.currentUser = user;
        game.SubscribeUserToTopics(user.username ?? "");
        game.SaveLastLoggedInUser(user.username);
        if (game.firstTimeOnboard) game.SetFirstTimeOnBoard(false);
        LoadScene(SceneNames.Profile);
    }

    // ---- browser sign-in --------------------------------------------------------------------

    private IBrowserOpener? DefaultBrowser() =>
        Host.Services.TryGet<SystemBrowser>() is { } browser ? new SystemBrowserOpener(browser) : null;

    /// <summary>
    /// A session supplied beforehand is kept. Without a system browser it stays null, and
    /// LaunchSingleSignOn answers with an alert.
    /// </summary>
    private void ConfigureOAuth2Flow()
    {
        oAuth2Flow = new OAuth2FlowSettings { clientId = ServerConfiguration.oauthClientId };
        if (authenticationSession == null && DefaultBrowser() is { } browser)
            authenticationSession = new LoopbackAuthenticationSession(browser, Host.MainThread, Game.Storage.Root);
    }

    public void LaunchSingleSignOn()
    {
        var session = authenticationSession;
        if (session == null)
        {
            ShowAlert(ZindleStrings.androidAuthenticationNotSupported);
            return;
        }
        ClearWebViewCookies();
        oAuth2Flow ??= new OAuth2FlowSettings { clientId = ServerConfiguration.oauthClientId };
        // Set at every launch, so that a changed workspace takes effect.
        oAuth2Flow.authorizationEndpoint = ServerConfiguration.oauthPath + APIEndPoints.oauthAuthorize;
        oAuth2Flow.tokenEndpoint = ServerConfiguration.oauthPath + APIEndPoints.oauthToken;
        // Starting again abandons a sign-in still waiting, so a browser tab closed half-way is no dead end.
        // On the desktop a missing browser only shows when it is asked to open.
        if (!session.Start(oAuth2Flow, CustomizeOAuthDone, CustomizeOAuthFailed))
            ShowAlert(ZindleStrings.androidAuthenticationNotSupported);
    }

    public void CustomizeOAuthDone(OAuth2FlowToken? token)
    {
        var game = Game;
        // The browser has handed control back, so the waiting now shows here. This route locks the
        // browser and Change buttons, whereas the password route locks the fields and Sign in.
        Busy(true);
        SetResponding(false);
        if (token != null) Api.SetUserTokenFromOAuth2Flow(token);
        void Reset()
        {
            Busy(false);
            SetResponding(true);
        }
        Api.GetConfig(config =>
        {
            if (!TakeSignInConfig(game, config, Reset)) return;
            // The user is fetched only after the refresh has succeeded, so a token that cannot be
            // refreshed never reaches EnterApp.
            Api.oauthController.ForceTokenRefresh(_ => Api.GetUser(u =>
            {
                Reset();
                EnterApp(u);
            }, (_, code) =>
            {
                Reset();
                UserStepFailed(code);
            }), (error, _) =>
            {
                Log.Info("Error: " + error);
                Reset();
            });
        }, (_, code) =>
        {
            Reset();
            ShowAlert(code < 400 ? ZindleStrings.loginNoConnection : ZindleStrings.serverError);
        });
    }

    public void CustomizeOAuthFailed(long errorCode, string errorMessage)
    {
        Log.Info("Auth error: " + errorCode + " " + errorMessage);
        // Makes the browser and Change buttons answer again, so the user can start over or pick
        // another workspace.
        SetResponding(true);
        ClearWebViewCookies();
    }

    // ---- sign-in with a token from the hosting page ----------------------------------------

    public void LoginWithWebTokenAndLoadSceneAttempt(string basePath, OAuthToken? token)
    {
        var game = Game;
        ShowAlert(ZindleStrings.webLoginInProgress);
        // The reset, the address and the blank user come before the token, so the token lands in
        // the new session and the requests below go to the given workspace.
        Api.ResetOAuthController();
        game.SetCurrentAccountURL(basePath);
        game.currentUser = new User();
        if (token != null) Api.SetUserTokenFromWeb(token);
        // Shows two things that last differently: the alert goes after three seconds, while the
        // notice above the card stays and sends the user to the form.
        void Fail(string message)
        {
            webReloginObj?.SetActive(true);
            ShowAlert(message);
        }
        Api.GetConfig(config =>
        {
            if (!config.hasZindle)
            {
                Fail(ZindleStrings.zindleAccessDenied);
                return;
            }
            game.SetFullLeaderboardDisplay(FullLeaderboard(config));
            // Unlike the other sign-ins, this one does not sort failures by code: a failed refresh
            // or user request gives the same web sign-in message.
            Api.oauthController.ForceTokenRefresh(_ => Api.GetUser(user =>
            {
                game.currentUser = user;
                game.SaveLastLoggedInUser(user.username);
                if (game.firstTimeOnboard) game.SetFirstTimeOnBoard(false);
                LoadScene(SceneNames.Profile);
            }, (_, _) => Fail(ZindleStrings.webLoginFail)), (_, _) => Fail(ZindleStrings.webLoginFail));
        }, (_, _) => Fail(ZindleStrings.webLoginFail));
    }

    /// <summary>Bound to a control of the browser build; it has no behaviour.</summary>
    public void ForceLogoutWeb() { }

    // ---- forgotten password -----------------------------------------------------------------

    public void ForgottenPasswordPressed()
    {
        // One button opens and closes the reminder, and its caption says which comes next.
        if (!sendReminderDisplayed)
        {
            // The typed password stays: going back finds it where it was.
            SetInteractable(enterButton, false);
            // Changing the workspace would rearrange the controls beneath the open reminder.
            SetInteractable(changeAccountButton, false);
            sendReminderDisplayed = true;
            if (forgottenPasswordButtonText != null) forgottenPasswordButtonText.Text = Constants.goBackToLoginLabel;
            // What the panel covers is put away, so that neither the pointer nor Tab reaches it.
            oAuthEnterButton?.Node.SetActive(false);
            signUpObj?.SetActive(false);
            // Enter in the username field now sends the reminder instead of signing in.
            if (loginForm != null) loginForm.SubmitButton = sendReminderButton;
            sendReminderObj?.SetActive(true);
        }
        else GoBackFromReminder();
    }

    /// <summary>
    /// Undoes each step of opening the reminder. It is reached from the button, from Esc and after
    /// a reminder was sent. The browser button and sign-up come back only while the workspace panel
    /// is closed, because that panel hides them too.
    /// </summary>
    private void GoBackFromReminder()
    {
        SetInteractable(enterButton, true);
        SetInteractable(changeAccountButton, true);
        sendReminderDisplayed = false;
        if (forgottenPasswordButtonText != null) forgottenPasswordButtonText.Text = Constants.forgottenPasswordLabel;
        if (loginForm != null) loginForm.SubmitButton = enterButton;
        sendReminderObj?.SetActive(false);
        oAuthEnterButton?.Node.SetActive(!_setAccountDisplayed);
        ShowSignUp(!_setAccountDisplayed);
    }

    public void SendReminderPressed()
    {
        string user = username?.Text ?? "";
        if (user.Length == 0)
        {
            ShowAlert(ZindleStrings.loginSendReminderNoUsername);
            return;
        }
        Busy(true);
        // Success closes the reminder; a failure leaves it open with the username in place, so
        // another press tries again. While the request runs, IsBusy makes Esc do nothing.
        Api.ResetPassword(user, () =>
        {
            ShowAlert(ZindleStrings.loginReminderSentSuccess);
            Busy(false);
            GoBackFromReminder();
        }, (_, _) =>
        {
            ShowAlert(ZindleStrings.serverError);
            Busy(false);
        });
    }

    public void LaunchSignUp()
    {
        // Start on this screen reads the same value, so the mascot carries on across the scene
        // change instead of starting over.
        if (zindleAnimator != null) Game.interSceneAnimatorTime = zindleAnimator.normalizedTime;
        LoadScene(SceneNames.SignUp);
    }

    // ---- alerts and controls ----------------------------------------------------------------

    public void ShowAlert(string message)
    {
        // Without this, an alert raised two seconds after another would be hidden by the first
        // timer after one second; now it gets its full three.
        StopCoroutine(alertTimer);
        alertObject?.SetActive(true);
        if (alertText != null) alertText.Text = message;
        alertTimer = Schedule(Constants.alertDelayTime, () => alertObject?.SetActive(false));
    }

    /// <summary>
    /// Covers the fields and Sign in only; the browser and Change buttons are locked by
    /// SetResponding. Resuming the last user uses both.
    /// </summary>
    private void SetCredentialControls(bool on)
    {
        SetInteractable(enterButton, on);
        SetInteractable(username, on);
        SetInteractable(password, on);
    }

    // "Stop responding": the buttons keep their look but ignore presses.
    private void SetResponding(bool on)
    {
        if (oAuthEnterButton != null) oAuthEnterButton.Enabled = on;
        if (changeAccountButton != null) changeAccountButton.Enabled = on;
    }

    private void Busy(bool on)
    {
        // Looked up on each call and optional: without the service nothing is shown, and IsBusy
        // then reads false.
        var indicator = Host.Services.TryGet<BusyIndicator>();
        if (on) indicator?.Show();
        else indicator?.Hide();
    }

    /// <summary>Whether the busy indicator is on show (tests and scripts).</summary>
    public bool IsBusy => Host.Services.TryGet<BusyIndicator>()?.IsShowing ?? false;

    private static void SetInteractable(Selectable? control, bool on)
    {
        if (control != null) control.Interactable = on;
    }

    private void LoadScene(string name)
    {
        // Prefers the loader, then the host directly if it knows the scene. If neither can help,
        // the error is logged and the user stays on this screen.
        var loader = sceneLoader ?? SceneLoader.Of(Host);
        if (loader != null) loader.LoadScene(name);
        else if (Host.HasScene(name)) Host.LoadScene(name);
        else Log.Error($"The scene '{name}' is not part of this build.");
    }
}
