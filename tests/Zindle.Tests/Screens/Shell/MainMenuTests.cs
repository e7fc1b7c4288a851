/*
 * Drives the tab bar and the menu through their handlers on a running game and checks the outcome
 * in scene names, tab colours, stored values and requests to the test workspace. The tests that
 * touch the game each build their own ProfileHarness over the shared WorkspaceFixture, open the
 * profile or another scene, then call a handler or send a scripted key. They advance frames or
 * time before reading the result, since a scene changes on a later frame and the menu takes time
 * to slide. Server failures are set up with a fault on the workspace before the call that meets
 * them.
 */
using Zindle.Platform.Audio;
using Zindle.Platform.Input;
using Zindle.Screens.Shell;
using Zindle.Server;
using Zindle.Tests.Screens.Profile;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Screens.Shell;

/// <summary>The tab bar and the menu on the profile screen, against the test workspace.</summary>
[Collection(ServerCollection.Name)]
public sealed class MainMenuTests(WorkspaceFixture workspace) : IClassFixture<WorkspaceFixture>
{
    /// <summary>
    /// The tab of the screen already shown must not be pressable, while its two neighbours are. The
    /// bar and the menu each have their own set of tab buttons, so both sets go through the same
    /// checks.
    /// </summary>
    [Fact]
    public void On_profile_the_profile_tabs_are_red_and_idle_and_questions_opens_the_tablet_layout_on_a_tablet()
    {
        using var h = new ProfileHarness(workspace);
        h.OpenProfile(waitForAnswers: false);
        var bar = h.Host.Active.FindComponent<NavigationBarHandler>()!;
        var menu = h.Menu;
        foreach (var (profile, others) in new[]
                 {
                     (bar.profileButton!, new[] { bar.questionsButton!, bar.leaderboardButton! }),
                     (menu.profileButton!, new[] { menu.questionsButton!, menu.leaderboardButton! }),
                 })
        {
            Assert.False(profile.Interactable);
            Assert.Equal(ShellTabs.SelectedColour, ShellTabs.LabelOf(profile)!.Color);
            foreach (var b in others)
            {
                Assert.True(b.Interactable);
                Assert.Equal(ShellTabs.UnselectedColour, ShellTabs.LabelOf(b)!.Color);
            }
        }

        // The flag has to be set before the click, because the click picks the questions scene by
        // it.
        h.Game.isTablet = true;
        bar.questionsButton!.InvokeClick();
        // The colours are read before the next frame runs: the click moves the mark in both the
        // menu and the bar at once, while the scene itself only changes with the frame below.
        Assert.Equal(ShellTabs.SelectedColour, ShellTabs.LabelOf(menu.questionsButton)!.Color);
        Assert.Equal(ShellTabs.SelectedColour, ShellTabs.LabelOf(bar.questionsButton)!.Color);
        Assert.Equal(ShellTabs.UnselectedColour, ShellTabs.LabelOf(bar.profileButton)!.Color);
        Assert.Equal(ShellTabs.UnselectedColour, ShellTabs.LabelOf(menu.profileButton)!.Color);
        h.Host.RunFrame();
        Assert.Equal("QuestionsForTablet", h.Host.Active.Name);
    }

    /// <summary>
    /// With "QuestionsForPhone" only questionsButton is marked and disabled. With "Login" the
    /// expected name is null, which equals no node's name, so all three tabs must stay enabled and
    /// unselected.
    /// </summary>
    [Theory]
    [InlineData("Leaderboard", "leaderboardButton", "Leaderboard")]
    [InlineData("QuestionsForPhone", "questionsButton", "QuestionsForPhone")]
    [InlineData("Login", null, null)]
    public void Each_tab_scene_marks_its_own_tab_and_other_scenes_mark_none(string scene, string? markedName, string? _)
    {
        using var h = new ProfileHarness(workspace);
        // The scene holds nothing but a canvas with the shell chrome, so the tab mark can only
        // follow from the scene's name.
        h.Host.Register(scene, s =>
        {
            var canvas = s.CreateNode("Canvas");
            canvas.AddComponent<Zindle.Platform.UI.RectTransform>();
            canvas.AddComponent(new Zindle.Platform.UI.Canvas());
            ShellChrome.Build(canvas);
        });
        h.Loader.LoadScene(scene);
        h.Host.RunFrame();
        h.Host.RunFrame();
        var bar = h.Host.Active.FindComponent<NavigationBarHandler>()!;
        foreach (var b in new[] { bar.profileButton!, bar.questionsButton!, bar.leaderboardButton! })
        {
            bool marked = b.Node.Name == markedName;
            Assert.Equal(!marked, b.Interactable);
            Assert.Equal(marked ? ShellTabs.SelectedColour : ShellTabs.UnselectedColour, ShellTabs.LabelOf(b)!.Color);
        }
    }

    [Fact]
    public void Volume_slider_applies_at_once_and_stores_the_truncated_percentage()
    {
        using var h = new ProfileHarness(workspace);
        h.Game.SetMasterVolume(80);
        h.OpenProfile(waitForAnswers: false);
        var slider = h.Menu.volumeSlider!;
        Assert.Equal(0.8f, slider.Value, 3);

        // 0.337 is 33.7 percent: the stored whole number is cut to 33, where rounding would give
        // 34. The audio system still receives the untruncated 0.337.
        slider.Value = 0.337f;
        Assert.Equal(33, h.Game.masterSFXVolume);
        Assert.Equal(0.337f, h.Host.Services.Get<AudioSystem>().MasterVolume, 3);
        // Wiping the value in memory first proves that the 33 read afterwards comes from storage.
        h.Game.masterSFXVolume = 0;
        h.Game.LoadPersistentData();
        Assert.Equal(33, h.Game.masterSFXVolume);
    }

    [Fact]
    public void Menu_slides_open_and_shut_and_answers_escape()
    {
        using var h = new ProfileHarness(workspace);
        h.OpenProfile(waitForAnswers: false);
        var menu = h.Menu;
        Assert.False(menu.menuRoot!.ActiveSelf);

        h.Backend.ScriptedInput.Key(Key.Escape);
        // 0.05 seconds catches the slide under way: the menu already counts as open and its root
        // is active, but the panel is still more than 1 unit from its resting place at X 0.
        h.Pass(0.05f);
        Assert.True(menu.IsOpen);
        Assert.True(menu.menuRoot.ActiveSelf);
        Assert.True(menu.menuPanel!.AnchoredPosition.X > 1);
        h.Pass(0.4f);
        Assert.Equal(0, menu.menuPanel.AnchoredPosition.X, 1);

        h.Backend.ScriptedInput.Key(Key.Escape);
        // The root is deactivated as well as the menu closed, so by now the closing slide must
        // have finished.
        h.Pass(0.4f);
        Assert.False(menu.IsOpen);
        Assert.False(menu.menuRoot.ActiveSelf);
    }

    [Fact]
    public void Sign_out_with_the_server_unreachable_still_ends_on_login_signed_out()
    {
        using var h = new ProfileHarness(workspace);
        h.SignIn();
        h.OpenProfile();
        Assert.True(h.Storage.Exists(OAuthController.oAuthUserTokenDataPath));
        // This name must outlive the sign-out, unlike the token, the picture, the sponsor type and
        // the current user, which are all checked as cleared below.
        h.Game.lastLoggedInUsername = "demo";
        workspace.Fault("POST", "/oauth/destroy/", 0, drop: true, times: 0);

        h.Menu.Logout();
        // A single frame is enough to reach the login: the local sign-out does not wait for the
        // server's answer, whose failure is only awaited further down.
        h.Host.RunFrame();
        Assert.Equal("Login", h.Host.Active.Name);
        Assert.False(h.Storage.Exists(OAuthController.oAuthUserTokenDataPath));
        Assert.Null(OAuthController.Instance.userToken);
        Assert.True(h.Game.logoutInBrowserRequired);
        Assert.Equal("", h.Game.currentProfilePictureFilename);
        Assert.Equal("", h.Game.currentSponsorDisplayType);
        Assert.Null(h.Game.currentUser!.username);
        Assert.Equal("demo", h.Game.lastLoggedInUsername);
        h.RunUntil(() => h.Lines.Any(l => l.StartsWith("Destroy User Token failed.")));
        // The dropped request is still recorded, so one entry shows that the token's removal was
        // tried and not repeated by the time the failure was logged.
        Assert.Single(workspace.Requests(), r => r.path == "/oauth/destroy/");
    }

    [Fact]
    public void Menu_photo_and_password_entries_go_through_the_navigator()
    {
        using var h = new ProfileHarness(workspace);
        h.OpenProfile(waitForAnswers: false);
        h.Menu.SetProfilePicture();
        // The photo screen is wanted in portrait, so the loader notes the target and goes through
        // the turn scene first. The target is read before time passes, and the scene itself after
        // it.
        Assert.Equal("ProfilePicture", h.Loader.nextSceneToLoadName);
        Assert.Equal(ScreenOrientation.Portrait, h.Loader.nextSceneScreenOrientation);
        h.Pass(1.2f);
        Assert.Equal("ProfilePicture", h.Host.Active.Name);

        h.OpenProfile(waitForAnswers: false);
        h.Menu.LoadPasswordChangeScene();
        h.Host.RunFrame();
        Assert.Equal("PasswordChange", h.Host.Active.Name);
        // The whole order of loads: the photo screen is preceded by OrientationChange, the
        // password screen follows Profile directly.
        Assert.Equal(["Profile", "OrientationChange", "ProfilePicture", "Profile", "PasswordChange"], h.Loads);
    }

    [Fact]
    public void Credits_open_the_configured_https_page()
    {
        using var h = new ProfileHarness(workspace);
        h.OpenProfile(waitForAnswers: false);
        h.Menu.LaunchCreditsInBrowser();
        var opened = Assert.Single(h.Opened);
        // Only the scheme and the end of the path are fixed here; the host between them is left
        // open.
        Assert.StartsWith("https://", opened);
        Assert.EndsWith("/documentation/zindle-credits", opened);
    }

    /// <summary>
    /// The scheme decides, in any letter case. An address without one is refused, and empty or null
    /// gives false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("https://help.example/documentation/zindle-credits", true)]
    [InlineData("http://help.example/x", true)]
    [InlineData("HTTPS://help.example/x", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("mailto:a@b.example", false)]
    [InlineData("help.example/x", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_addresses_go_to_the_browser(string? address, bool web) => Assert.Equal(web, ServerAddress.IsWebAddress(address));

    [Fact]
    public void Privacy_policy_shows_in_one_web_panel_reused_for_the_second_view()
    {
        using var h = new ProfileHarness(workspace);
        h.SignIn();
        h.OpenProfile();
        var menu = h.Menu;
        menu.OpenMenu();
        menu.LoadPrivacyPolicy();
        // Visibility alone is not enough to wait for, because the page text is read below.
        h.RunUntil(() => menu.WebContent is { webView.IsVisible: true } p && p.webView!.PageText.Length > 0, 30);
        var panel = menu.WebContent!;
        Assert.Equal("PRIVACY POLICY", panel.pageTitle!.Text);
        // Leaving out the first letter lets both "Privacy" and "privacy" match.
        Assert.Contains("rivacy", panel.webView!.PageText);

        // Esc closes the panel first and leaves the menu open.
        h.Backend.ScriptedInput.Key(Key.Escape);
        h.Pass(0.5f);
        Assert.False(panel.webviewVisible);
        Assert.True(menu.IsOpen);

        // The panel was hidden by Esc, so the wait below can only end on the second view. The same
        // object and a single node of that name show that no second panel was built.
        menu.LoadPrivacyPolicy();
        h.RunUntil(() => panel.webviewVisible && panel.webView!.IsVisible, 30);
        Assert.Same(panel, menu.WebContent);
        Assert.Single(h.Host.Active.AllNodes(), n => n.Name == "WebContentPanel");
    }

    [Fact]
    public void A_failed_privacy_policy_request_only_stops_the_busy_indicator()
    {
        using var h = new ProfileHarness(workspace);
        h.SignIn();
        h.OpenProfile();
        workspace.Fault("GET", "/api/corvane/privacy-policy", 500);
        h.Menu.LoadPrivacyPolicy();
        var busy = h.Host.Services.Get<Zindle.Platform.Device.BusyIndicator>();
        // Checked before any frame runs: the indicator is up as soon as the request starts, so the
        // wait below cannot end before the failure has come back.
        Assert.True(busy.IsShowing);
        h.RunUntil(() => !busy.IsShowing);
        Assert.Null(h.Menu.WebContent);
    }
}
