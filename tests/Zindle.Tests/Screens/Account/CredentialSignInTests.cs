/*
 * Drives the login screen on the headless host and checks what a player would see: the active
 * scene, the alert text, which controls answer, and which requests reached the workspace. Most
 * tests first call ChooseDemo, then SignIn, which types both fields, taps and waits until the flow
 * has settled. Server trouble is set up with Workspace.Fault just before the step it should hit.
 * Start-up paths use App.Restart, which builds a new run over the same storage folder and keeps
 * the workspace's request log, so what an earlier run stored decides how the next one begins.
 */
using Zindle.Core;
using Zindle.Platform.UI;

namespace Zindle.Tests.Screens.Account;

/// <summary>Signing in with user name and password, the reminder, the alerts, and the start-up paths.</summary>
[Collection(AccountCollection.Name)]
public sealed class CredentialSignInTests(AccountWorkspace workspace) : LoginTestBase(workspace)
{
    /// <summary>
    /// Looks the control up in the active scene and throws when the node is absent, so ask only
    /// while the scene that owns the control is showing.
    /// </summary>
    private bool Interactable(string name) => App.Node(name).GetComponent<Selectable>()!.Interactable;

    [Fact]
    public void The_demo_credentials_sign_in_and_reach_the_profile()
    {
        // Nothing is typed here: choosing the demo workspace has already filled in the form, which
        // is why one tap is enough.
        ChooseDemo();
        Assert.Equal("demo", App.Node("username").GetComponent<InputField>()!.Text);
        App.Tap("enterButton");
        // App.Tap runs only three frames and does not wait for the answer, so the flow is still
        // under way here. SignIn would settle first and these locked-form checks would come too
        // late.
        Assert.True(App.Busy);
        Assert.False(Interactable("enterButton"));
        Assert.False(Interactable("username"));
        App.Until(() => App.Host.Active.Name == "Profile", what: "the profile");
        Assert.False(App.Busy);
        Assert.Equal("demo", App.Game.lastLoggedInUsername);
        Assert.Equal("demo", App.Game.currentUser?.username);
        Assert.False(App.Game.firstTimeOnboard);
        Assert.Contains(App.Lines, l => l.Contains("demo_all"));
        Assert.True(App.Storage.Exists(Zindle.Server.OAuthController.oAuthUserTokenDataPath));
    }

    [Theory]
    [InlineData("", "demo1234")]
    [InlineData("demo", "")]
    public void Empty_fields_are_never_sent(string user, string password)
    {
        ChooseDemo();
        // Choosing the workspace has already made requests. Clearing the log leaves the final
        // check to judge the Enter key alone.
        Workspace.Reset();
        App.Type("username", user);
        App.Type("password", password);
        App.Key(Zindle.Platform.Input.Key.Enter);
        App.Frame(2);
        Assert.Equal(ZindleStrings.loginMissingCredentials, App.Alert);
        Assert.Empty(Workspace.Requests());
    }

    /// <summary>
    /// Status 0 with drop set stands for a connection that gives no answer. The two 401 rows share
    /// one alert and so do the 500 and 502 rows, whichever of the two requests failed; in each case
    /// the player stays on Login with a usable form.
    /// </summary>
    [Theory]
    [InlineData("/oauth/token", 401, false, ZindleStrings.loginIncorrectCredentials)]
    [InlineData("/oauth/token", 500, false, ZindleStrings.serverError)]
    [InlineData("/oauth/token", 0, true, ZindleStrings.loginNoConnection)]
    [InlineData("/api/user", 401, false, ZindleStrings.loginIncorrectCredentials)]
    [InlineData("/api/user", 502, false, ZindleStrings.serverError)]
    public void User_step_failures_re_enable_the_form_and_say_why(string path, int status, bool drop, string alert)
    {
        ChooseDemo();
        Workspace.Fault(path, status, drop: drop);
        SignIn();
        Assert.Equal(alert, App.Alert);
        Assert.Equal("Login", App.Host.Active.Name);
        Assert.True(Interactable("enterButton"));
        Assert.True(Interactable("password"));
    }

    [Fact]
    public void A_wrong_password_is_answered_by_the_server_as_incorrect()
    {
        ChooseDemo();
        // No fault is set, so the refusal is the workspace's own answer to the password and not a
        // scripted status.
        SignIn(password: "not-the-password");
        Assert.Equal(ZindleStrings.loginIncorrectCredentials, App.Alert);
    }

    /// <summary>
    /// Unlike 401 or 500, a 403 at either step leaves the login form for another scene instead of
    /// showing an alert on it.
    /// </summary>
    [Theory]
    [InlineData("/oauth/token")]
    [InlineData("/api/user")]
    public void A_403_at_the_user_steps_opens_force_update(string path)
    {
        ChooseDemo();
        Workspace.Fault(path, 403);
        SignIn();
        App.Frame();
        Assert.Equal("ForceUpdate", App.Host.Active.Name);
    }

    [Theory]
    [InlineData(500, false, ZindleStrings.serverError)]
    [InlineData(0, true, ZindleStrings.loginNoConnection)]
    public void A_failed_configuration_check_before_sign_in_says_why(int status, bool drop, string alert)
    {
        ChooseDemo();
        // Set after ChooseDemo, so choosing the workspace succeeds and the configuration request
        // fails only when signing in.
        Workspace.Fault("/api/corvane/configv2", status, drop: drop);
        SignIn();
        Assert.Equal(alert, App.Alert);
        Assert.DoesNotContain("POST /oauth/token", Workspace.Requests().Skip(2));
    }

    [Fact]
    public void The_reminder_opens_sends_and_returns_to_the_form()
    {
        ChooseDemo();
        // Filled in by choosing the demo workspace. It is kept to compare at the end, and must not
        // be empty or that comparison would prove nothing.
        string typed = App.Node("password").GetComponent<InputField>()!.Text;
        Assert.NotEqual("", typed);
        App.Tap("forgottenPasswordButton");
        Assert.True(App.Shown("sendReminderObj"));
        Assert.Equal("Go back to Login", App.Node("forgottenPasswordButton").FindDeep("Text")!.GetComponent<Label>()!.Text);
        Assert.False(Interactable("enterButton"));
        Assert.False(Interactable("changeAccountButton"));
        // What the panel covers is away: the browser sign-in cannot be reached behind it.
        Assert.False(App.Shown("oAuthEnterButton"));

        // An empty name is stopped with an alert. The request count further down also shows that
        // this tap sent nothing.
        App.Type("username", "");
        App.Tap("sendReminderButton");
        Assert.Equal(ZindleStrings.loginSendReminderNoUsername, App.Alert);

        // Enter in the username sends the reminder (the sign-in button behind is disabled).
        Workspace.Fault("/api/corvane/user/reset-password", 500);
        App.Type("username", "demo");
        // Setting the text does not press anything in the field, so it is selected explicitly to
        // receive the Enter key.
        App.Node("username").GetComponent<InputField>()!.Select();
        App.Key(Zindle.Platform.Input.Key.Enter);
        App.Settle();
        Assert.Equal(ZindleStrings.serverError, App.Alert);
        Assert.True(App.Shown("sendReminderObj"));
        // One Enter makes exactly one request, and the failure leaves the panel open for another
        // try.
        Assert.Single(Workspace.Requests(), r => r.Contains("/api/corvane/user/reset-password", StringComparison.Ordinal));

        // The fault was used up by the first request, so the same action now succeeds and closes
        // the panel.
        App.Tap("sendReminderButton");
        App.Settle();
        Assert.Equal(ZindleStrings.loginReminderSentSuccess, App.Alert);
        Assert.False(App.Shown("sendReminderObj"));
        Assert.Equal("Forgotten Password", App.Node("forgottenPasswordButton").FindDeep("Text")!.GetComponent<Label>()!.Text);
        Assert.True(Interactable("enterButton"));
        Assert.True(App.Shown("oAuthEnterButton"));
        // The password typed before is still there.
        Assert.Equal(typed, App.Node("password").GetComponent<InputField>()!.Text);

        // One press opens it again.
        App.Tap("forgottenPasswordButton");
        Assert.True(App.Shown("sendReminderObj"));
        App.Key(Zindle.Platform.Input.Key.Escape);
        Assert.False(App.Shown("sendReminderObj"));
    }

    [Fact]
    public void Each_alert_stays_its_full_three_seconds()
    {
        App.Frame();
        Login.ShowAlert("first");
        App.Pass(2.0f);
        Assert.Equal("first", App.Alert);
        // The second alert comes 2.0 seconds into the first. At the next check 4.5 seconds have
        // passed since the first but 2.5 since the second, so a leftover first timer, due 1.0
        // second into the second alert, would already have hidden it. Another 0.6 makes 3.1, past
        // the full three.
        Login.ShowAlert("second");
        App.Pass(2.5f);
        Assert.Equal("second", App.Alert);
        App.Pass(0.6f);
        Assert.Null(App.Alert);
    }

    [Fact]
    public void A_second_start_resumes_the_last_user_without_asking()
    {
        ChooseDemo();
        SignIn();
        Assert.Equal("Profile", App.Host.Active.Name);
        // The log runs on across the restart, so the first run's requests, its token POST among
        // them, are skipped by count.
        int before = Workspace.Requests().Count;

        App.Restart();
        // Restart has already run the first frame, so the resume is under way before anything is
        // tapped.
        Assert.True(App.Busy);
        Assert.False(Interactable("enterButton"));
        App.Until(() => App.Host.Active.Name == "Profile", what: "the resumed profile");
        var requests = Workspace.Requests().Skip(before).ToList();
        Assert.Contains("GET /api/user", requests);
        Assert.DoesNotContain(requests, r => r == "POST /oauth/token");
        Assert.Equal("demo", App.Game.currentUser?.username);
    }

    [Theory]
    [InlineData(500, "Login")]
    [InlineData(403, "ForceUpdate")]
    public void A_failed_resume_forgets_the_photo_and_shows_the_form_or_force_update(int status, string scene)
    {
        ChooseDemo();
        SignIn();
        var photo = App.Game.photoFilePath;
        // Stands in for a downloaded photo and its companion file, so that their removal can be
        // seen.
        File.WriteAllText(photo, "png");
        File.WriteAllText(photo + ".meta", "meta");
        // Set only after the sign-in, which needs the same address to answer normally; the resume
        // is what meets the failure.
        Workspace.Fault("/api/user", status);

        App.Restart();
        App.Settle();
        App.Frame(2);
        Assert.Equal(scene, App.Host.Active.Name);
        Assert.False(File.Exists(photo));
        Assert.False(File.Exists(photo + ".meta"));
        Assert.Equal("", App.Game.currentProfilePictureFilename);
        // Back on the form the failure is silent: no alert, and the button is ready. The other
        // case has moved to a different scene.
        if (scene == "Login")
        {
            Assert.Null(App.Alert);
            Assert.True(Interactable("enterButton"));
        }
    }

    [Fact]
    public void Without_a_stored_topic_prefix_the_screen_starts_without_any_request()
    {
        // BeforeStart runs once Login is loaded but before its first frame, so the scene starts
        // with this state. The harness has already made one run without it, hence the restart.
        App.BeforeStart = g =>
        {
            g.SetCurrentAccountURL(Workspace.Demo);
            g.SetCurrentFirebaseTopicPrefix("");
        };
        App.Restart();
        App.Frame(5);
        Assert.Empty(Workspace.Requests());
        Assert.True(App.Shown("enterButton"));
        Assert.Equal(Workspace.Demo, App.Node("currentAccountText").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_log_out_page_opens_once_after_a_sign_out()
    {
        App.BeforeStart = g =>
        {
            g.SetCurrentAccountURL(Workspace.Demo);
            g.logoutInBrowserRequired = true;
        };
        App.Restart();
        App.Frame(2);
        var page = Assert.Single(App.Browser.Opened);
        Assert.Equal($"https://{Workspace.Demo}/log-out", page.AbsoluteUri);
        Assert.False(App.Game.logoutInBrowserRequired);

        // Without this the next run would set the flag again. The recording browser is shared by
        // the runs, so a count still at one means that nothing more was opened.
        App.BeforeStart = null;
        App.Restart();
        App.Frame(2);
        Assert.Single(App.Browser.Opened);
    }

    [Fact]
    public void Sign_up_shows_only_on_a_workspace_that_allows_it()
    {
        ChooseDemo();
        Assert.False(App.Shown("signUpObj"));
        App.Tap("changeAccountButton");
        App.Type("accountURLInput", "signup");
        App.Tap("accountURLConfirmButton");
        App.Settle();
        Assert.True(App.Shown("signUpObj"));
    }

    [Fact]
    public void A_live_build_never_offers_another_workspace_and_still_resumes()
    {
        ChooseDemo();
        SignIn();
        // Restart does not apply the workspace settings again, so this changed copy holds for the
        // next run. The workspace is chosen beforehand because a live build does not offer the
        // panel.
        ZindleSettings.Current = Workspace.Settings with { runningMode = RunningMode.Live };
        App.Restart();
        // Shown is also false for a node that does not exist, so these checks come before Profile
        // replaces Login.
        Assert.False(App.Shown("changeAccountButton"));
        Assert.False(App.Shown("currentAccountObj"));
        Assert.False(App.Shown("setAccountObj"));
        Assert.False(App.Shown("signUpObj"));
        App.Until(() => App.Host.Active.Name == "Profile", what: "the resumed profile");
    }

    [Fact]
    public void The_relogin_screen_leads_back_to_login()
    {
        App.Game.sceneLoader!.LoadScene("ReLogin");
        App.Frame(2);
        Assert.Equal("ReLogin", App.Host.Active.Name);
        App.Tap("loginButton");
        App.Frame(2);
        Assert.Equal("Login", App.Host.Active.Name);
    }
}
