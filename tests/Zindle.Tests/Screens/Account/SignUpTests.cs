/*
 * Walks the sign-up screen through its identification, email and password steps on the workspace
 * called signup. The constructor reaches it from the login screen, and Identify, Email and
 * Password then fill and submit one step each. They have to be called in that order, because a
 * step's inputs come up only when the one before it is accepted. Server failures are set on a
 * single path before the step that calls it, so the earlier steps still get real answers. Tests
 * read the step, the alert, the request log and the list of loaded scenes.
 */
using Zindle.Core;
using Zindle.Platform.UI;
using Zindle.Screens.Account;

namespace Zindle.Tests.Screens.Account;

/// <summary>Self sign-up on the workspace that offers it: the three steps, their rules and the server's codes.</summary>
[Collection(AccountCollection.Name)]
public sealed class SignUpTests : LoginTestBase
{
    public SignUpTests(AccountWorkspace workspace) : base(workspace)
    {
        // The workspace is confirmed and its answer awaited before the sign-up button is tapped,
        // since sign-up belongs to the chosen workspace.
        App.Type("accountURLInput", "signup");
        App.Tap("accountURLConfirmButton");
        App.Settle();
        App.Tap("signUpButton");
        App.Frame(2);
        Assert.Equal("SignUp", App.Host.Active.Name);
    }

    /// <summary>
    /// Looked up again on each use, so it follows a reloaded screen. It finds a controller only
    /// while the active scene has one.
    /// </summary>
    private SignUpSceneController Screen => App.Host.Active.FindComponent<SignUpSceneController>()!;

    /// <summary>
    /// Submits the first step and waits, because the details are validated by the server. The
    /// default values are ones the workspace accepts, so a test changes only the part it wants
    /// refused.
    /// </summary>
    private void Identify(string id = "fresh", string store = "1005", string last = "Fresh")
    {
        App.Type("employeeIdentifierInput", id);
        App.Type("storeNumberInput", store);
        App.Type("lastNameInput", last);
        App.Tap("enterButton");
        App.Settle();
    }

    /// <summary>
    /// Does not wait after the tap: this step is judged locally, and the next step or the alert can
    /// be read at once.
    /// </summary>
    private void Email(string first = "frankie@demo-retail.example", string second = "frankie@demo-retail.example")
    {
        App.Type("emailInput", first);
        App.Type("reEnterEmailInput", second);
        App.Tap("enterButton");
    }

    private void Password(string first, string second, bool agree)
    {
        App.Type("passwordInput", first);
        App.Type("reEnterPasswordInput", second);
        var toggle = App.Node("privacyToggle").GetComponent<Toggle>()!;
        // A tap flips the toggle, so it is tapped only when its state differs from the one wanted.
        // The check below catches a tap that had no effect.
        if (toggle.IsOn != agree) App.Tap("privacyToggle");
        Assert.Equal(agree, toggle.IsOn);
        // Returns without waiting. A local refusal can be read at once, while a caller that
        // expects a server answer has to settle or wait for a scene.
        App.Tap("enterButton");
    }

    [Fact]
    public void The_three_steps_activate_the_account_and_sign_the_new_member_in()
    {
        Assert.True(App.Shown("identificationUI"));
        Identify();
        Assert.Equal(SignUpStep.Email, Screen.Step);
        Assert.True(App.Shown("emailUI"));
        Assert.False(App.Shown("identificationUI"));
        Email();
        Assert.Equal(SignUpStep.Password, Screen.Step);
        Password("Welcome12", "Welcome12", agree: true);
        // Waits for the scene and not just for quiet, because the activation is followed by a
        // sign-in and then a load.
        App.Until(() => App.Host.Active.Name == "Profile", what: "the profile");
        Assert.Equal("fresh", App.Game.lastLoggedInUsername);
        Assert.Contains("POST /api/corvane/signup/activate", Workspace.Requests());
    }

    [Fact]
    public void Back_from_a_later_step_keeps_what_was_typed_and_esc_goes_back_one_step_at_a_time()
    {
        // The first step has nothing before it, so the button for going back is hidden there.
        Assert.False(App.Shown("previousStepButton"));
        Identify();
        Assert.Equal(SignUpStep.Email, Screen.Step);
        App.Type("emailInput", "frankie@demo-retail.example");
        App.Tap("previousStepButton");
        Assert.Equal(SignUpStep.Identification, Screen.Step);
        Assert.True(App.Shown("identificationUI"));
        Assert.Equal("Fresh", App.Node("lastNameInput").GetComponent<InputField>()!.Text);
        // Going back also puts the focus on the first input of the step, ready for typing.
        Assert.Equal("employeeIdentifierInput", EventSystem.For(App.Host.Active).Focused?.Node.Name);

        // The identity is submitted again to move forward. The address typed before going back
        // must still be there, so only its repeat is filled in.
        Identify();
        Assert.Equal("frankie@demo-retail.example", App.Node("emailInput").GetComponent<InputField>()!.Text);
        App.Type("reEnterEmailInput", "frankie@demo-retail.example");
        App.Tap("enterButton");
        Assert.Equal(SignUpStep.Password, Screen.Step);
        App.Key(Zindle.Platform.Input.Key.Escape);
        Assert.Equal(SignUpStep.Email, Screen.Step);
        App.Key(Zindle.Platform.Input.Key.Escape);
        Assert.Equal(SignUpStep.Identification, Screen.Step);
        // On the first step there is no step left to go back to, so the key leaves for the login
        // screen.
        App.Key(Zindle.Platform.Input.Key.Escape);
        App.Frame(2);
        Assert.Equal("Login", App.Host.Active.Name);
    }

    [Fact]
    public void Two_of_three_identity_fields_show_the_empty_message_and_send_nothing()
    {
        int before = Workspace.Requests().Count;
        // The store number is the one left out; two filled fields are not enough to send the
        // identity to the server.
        App.Type("employeeIdentifierInput", "fresh");
        App.Type("lastNameInput", "Fresh");
        App.Tap("enterButton");
        Assert.Equal(ZindleStrings.validationEmptyFields, App.Alert);
        Assert.Equal(before, Workspace.Requests().Count);
    }

    [Theory]
    [InlineData("fresh", "9999", ZindleStrings.signUpValidationInvalidUser)]
    [InlineData("demo", "1008", ZindleStrings.signUpValidationInvalidUser)]
    public void Details_the_workspace_does_not_know_are_refused(string id, string store, string alert)
    {
        // The last name follows the identifier, so the first row differs from the accepted details
        // in its store number alone.
        Identify(id, store, id == "demo" ? "Morgan" : "Fresh");
        Assert.Equal(alert, App.Alert);
        Assert.Equal(SignUpStep.Identification, Screen.Step);
        // The button must open again after a refusal, or the member could not correct the details
        // and retry.
        Assert.True(App.Node("enterButton").GetComponent<Button>()!.Interactable);
    }

    [Theory]
    [InlineData(404, false, ZindleStrings.signUpNotAvailable)]
    [InlineData(500, false, ZindleStrings.serverError)]
    [InlineData(0, true, ZindleStrings.loginNoConnection)]
    public void Identity_validation_codes(int status, bool drop, string alert)
    {
        // Set before Identify, whose tap is what sends the validation request.
        Workspace.Fault("/api/corvane/signup/validate", status, drop: drop);
        Identify();
        Assert.Equal(alert, App.Alert);
        Assert.Equal(SignUpStep.Identification, Screen.Step);
    }

    /// <summary>
    /// The first row has a malformed address and an empty repeat and gets the empty message, so
    /// that rule comes first. The second repeats the malformed address exactly, which leaves only
    /// its form to complain about.
    /// </summary>
    [Theory]
    [InlineData("not-an-address", "", ZindleStrings.validationEmptyFields)]
    [InlineData("not-an-address", "not-an-address", ZindleStrings.signUpValidationEmailNotValid)]
    [InlineData("ann@shop.example", "ann@mall.example", ZindleStrings.validationFieldsDontMatch)]
    public void Email_step_rules_in_order(string first, string second, string alert)
    {
        Identify();
        Email(first, second);
        Assert.Equal(alert, App.Alert);
        Assert.Equal(SignUpStep.Email, Screen.Step);
    }

    /// <summary>
    /// The third row has a valid, matching pair, so the missing agreement is the only thing left to
    /// refuse. In the last row an empty field is reported ahead of the mismatch it also causes.
    /// </summary>
    [Theory]
    [InlineData("abcdefg1", "abcdefg1", true, ZindleStrings.validationPasswordNoUppercase)]
    [InlineData("Welcome12", "Welcome13", true, ZindleStrings.validationFieldsDontMatch)]
    [InlineData("Welcome12", "Welcome12", false, ZindleStrings.signUpValidationPrivacyPolicyNotAgreed)]
    [InlineData("", "Welcome12", true, ZindleStrings.validationEmptyFields)]
    public void Password_step_rules_in_order(string first, string second, bool agree, string alert)
    {
        Identify();
        Email();
        // Counted after the first two steps, since the identity check has already added a request
        // to the log.
        int before = Workspace.Requests().Count;
        Password(first, second, agree);
        Assert.Equal(alert, App.Alert);
        Assert.Equal(before, Workspace.Requests().Count);
    }

    /// <summary>
    /// The passwords match and the policy is agreed in these rows, so each message comes from the
    /// server's status, including the privacy one for 451.
    /// </summary>
    [Theory]
    [InlineData(409, ZindleStrings.signUpActivationEmailAlreadyExistsError)]
    [InlineData(451, ZindleStrings.signUpValidationPrivacyPolicyNotAgreed)]
    [InlineData(403, ZindleStrings.signUpActivationGenericError)]
    [InlineData(404, ZindleStrings.signUpNotAvailable)]
    [InlineData(503, ZindleStrings.serverError)]
    public void Activation_codes(int status, string alert)
    {
        Identify();
        Email();
        Workspace.Fault("/api/corvane/signup/activate", status);
        Password("Welcome12", "Welcome12", agree: true);
        App.Settle();
        Assert.Equal(alert, App.Alert);
        Assert.Equal("SignUp", App.Host.Active.Name);
    }

    [Fact]
    public void An_address_already_taken_is_refused_by_the_server_as_such()
    {
        Identify();
        // No fault is set here. The email step lets the taken address through, and the refusal
        // arrives only with the activation.
        Email("dana.morgan@demo-retail.example", "dana.morgan@demo-retail.example");
        Password("Welcome12", "Welcome12", agree: true);
        App.Settle();
        Assert.Equal(ZindleStrings.signUpActivationEmailAlreadyExistsError, App.Alert);
    }

    [Fact]
    public void A_failed_sign_in_after_activation_goes_to_login_without_a_message()
    {
        Identify();
        Email();
        // Activation itself succeeds; the fault hits the request for the user that the sign-in
        // makes afterwards.
        Workspace.Fault("/api/user", 500);
        Password("Welcome12", "Welcome12", agree: true);
        // The history of loads is used instead of the active scene, because the login screen may
        // already have moved on. The entry right after the last SignUp is the one that counts.
        App.Until(() => App.Loads.Last() != "SignUp", what: "the next screen");
        // The login screen then resumes the new member with the token it already holds.
        Assert.Equal("Login", App.Loads[App.Loads.LastIndexOf("SignUp") + 1]);
        Assert.Null(App.Alert);
    }

    [Fact]
    public void The_welcome_shows_after_three_quarters_of_a_second_unless_an_alert_comes_first()
    {
        App.Pass(0.8f);
        Assert.Equal(ZindleStrings.signUpWelcomeMessage, App.Alert);

        // Leaving and coming back starts the screen anew, with its welcome still to come. The
        // empty submit gets in before 0.75 seconds, and 3.2 seconds later neither the alert nor a
        // late welcome is up.
        App.Tap("exitButton");
        App.Frame(2);
        Assert.Equal("Login", App.Host.Active.Name);
        App.Tap("signUpButton");
        App.Frame(2);
        App.Tap("enterButton");
        Assert.Equal(ZindleStrings.validationEmptyFields, App.Alert);
        App.Pass(3.2f);
        Assert.Null(App.Alert);
    }

    [Fact]
    public void The_privacy_policy_renders_in_the_web_content_panel_and_a_missing_one_says_so()
    {
        Identify();
        Email();
        var handler = Screen.PrivacyPolicyView!;
        App.Tap("privacyPolicyButton");
        App.Settle();
        var view = handler.webView!;
        // The answer arriving is not the same as the page being drawn, so this waits for a visible
        // view that also holds text from the policy.
        App.Until(() => view.IsVisible && view.PageText.Contains("Over 90% of the data"), what: "the rendered policy");
        Assert.Equal(ZindleStrings.privacyPolicyTitle, handler.pageTitle!.Text);
        Assert.Equal(handler.webContentPanel!.ScreenRect, view.Frame);
        Assert.True(App.Shown("privacyPolicyShade"));

        // Escape closes the panel, and the half second allows for its closing before the view and
        // the shade are checked.
        App.Key(Zindle.Platform.Input.Key.Escape);
        App.Pass(0.5f);
        Assert.False(handler.webviewVisible);
        Assert.False(view.IsVisible);
        Assert.False(App.Shown("privacyPolicyShade"));

        // Shown again, the page is loaded afresh with the policy in it.
        App.Tap("privacyPolicyButton");
        App.Settle();
        App.Until(() => view.IsVisible && view.PageText.Contains("Your rights"), what: "the policy again");
        App.Tap("closeButton");
        App.Pass(0.5f);
        Assert.False(view.IsVisible);

        // The policy fails only on this third opening, which shows that earlier successful ones
        // are not reused and that the shade is not left over the screen.
        Workspace.Fault("/api/corvane/privacy-policy", 404);
        App.Tap("privacyPolicyButton");
        App.Settle();
        Assert.Equal(ZindleStrings.privacyPolicyNotFound, App.Alert);
        Assert.False(App.Shown("privacyPolicyShade"));
    }

    [Fact]
    public void The_mascot_carries_its_idle_loop_between_login_and_sign_up()
    {
        App.Pass(1.1f);
        float here = App.Host.Active.FindComponent<MascotAnimator>()!.normalizedTime;
        App.Tap("exitButton");
        App.Frame(2);
        float there = App.Host.Active.FindComponent<MascotAnimator>()!.normalizedTime;
        // Allows a small step back and a little progress over the frames of the scene change. As
        // the loop had passed 0.2 before leaving, one that started again from zero would fall
        // outside the range.
        Assert.InRange(there, here - 0.02f, here + 0.05f);
        Assert.True(here > 0.2f);
        // The time carried between the scenes is back at zero once the new mascot has taken it
        // over.
        Assert.Equal(0f, App.Game.interSceneAnimatorTime);
    }
}
