/*
 * Checks what Profile shows for a given date, running mode and account, and where its buttons
 * lead. Each test builds its own harness with the conditions under test, opens Profile, and
 * compares sprites by reference or reads the recorded scene loads, opened links and log lines.
 * Tests that depend on local state alone skip the sign-in and do not wait for the server's
 * answers.
 */
using Zindle.Core;
using Zindle.Platform.Art;
using Zindle.Platform.Graphics;
using Zindle.Records;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Screens.Profile;

/// <summary>The client logo, the December look and the screen's buttons.</summary>
[Collection(ServerCollection.Name)]
public sealed class ProfileLookTests(WorkspaceFixture workspace) : IClassFixture<WorkspaceFixture>
{
    /// <summary>
    /// Snow is expected in all three modes; the flag covers the background and flower pictures,
    /// which a custom build keeps as its own.
    /// </summary>
    [Theory]
    [InlineData(RunningMode.Demo, true)]
    [InlineData(RunningMode.Live, true)]
    [InlineData(RunningMode.Custom, false)]
    public void December_brings_snow_and_outside_custom_builds_the_winter_pictures(RunningMode mode, bool winterPictures)
    {
        using var h = new ProfileHarness(workspace, mode, now: new DateTime(2026, 12, 5, 9, 0, 0));
        h.SignIn();
        h.OpenProfile();
        // Thirty frames of scene time, so that the snow generator has had time to emit particles
        // before they are counted.
        h.Pass(0.5f);

        var c = h.Profile;
        var art = h.Host.Services.Get<ArtLibrary>();
        var winter = art.Get("profile/background-christmas").Frame(0);
        // Comparing the two booleans checks both directions: with Custom the sprite must not be
        // the winter one, so a wrongly applied picture fails too.
        Assert.Equal(winterPictures, ReferenceEquals(winter, c.backgroundImage!.Sprite));
        Assert.Equal(winterPictures, ReferenceEquals(c.flowersLeftSpriteChristmas, c.flowersLeftImage!.Sprite));
        Assert.Equal(winterPictures, ReferenceEquals(c.flowersRightSpriteChristmas, c.flowersRightImage!.Sprite));
        Assert.Equal(Color.White, c.customBackgroundFloor!.Color);
        Assert.True(c.snowParticleGenerator!.Node.ActiveInHierarchy);
        Assert.True(c.snowParticleGenerator.IsPlaying);
        Assert.True(c.snowParticleGenerator.ParticleCount > 0);
        // The text follows the harness clock, with a two-digit day and the month in capitals.
        Assert.Equal("05 DECEMBER 2026", c.dateText!.Text);
    }

    [Fact]
    public void Outside_December_there_is_no_snow_and_the_floor_stays_untinted()
    {
        // One hour before December begins, so a month compared wrongly or a date moved forward by
        // a few hours would bring the snow and fail here.
        using var h = new ProfileHarness(workspace, now: new DateTime(2026, 11, 30, 23, 0, 0));
        h.OpenProfile(waitForAnswers: false);
        var c = h.Profile;
        Assert.False(c.snowParticleGenerator!.Node.ActiveInHierarchy);
        Assert.NotEqual(Color.White, c.customBackgroundFloor!.Color);
        Assert.NotSame(c.backgroundSpriteChristmas, c.backgroundImage!.Sprite);
    }

    /// <summary>
    /// The last case contains "quin" after its first letter, which tells a match at the start from
    /// a match anywhere in the name.
    /// </summary>
    [Theory]
    [InlineData("quinta.localhost", true)]
    [InlineData("demo.localhost", false)]
    [InlineData("aquinas.localhost", false)]
    public void An_account_starting_with_quin_shows_the_client_logo(string account, bool clientLogo)
    {
        using var h = new ProfileHarness(workspace);
        // Replaces the account the harness set, and must come before OpenProfile because the logo
        // is checked right after the screen has opened.
        h.Game.SetCurrentAccountURL(account);
        h.OpenProfile(waitForAnswers: false);
        var c = h.Profile;
        Assert.Equal(clientLogo, ReferenceEquals(c.logoPelto, c.logoImage!.Sprite));
    }

    /// <summary>
    /// Either flag alone is enough for the host screen; with neither the player screen opens.
    /// </summary>
    [Theory]
    [InlineData(true, false, "BuzzHost")]
    [InlineData(false, true, "BuzzHost")]
    [InlineData(false, false, "BuzzPlayer")]
    public void Buzz_button_opens_the_host_screen_for_observers_and_solo_locations(bool canObserve, bool solo, string scene)
    {
        using var h = new ProfileHarness(workspace);
        h.OpenProfile(waitForAnswers: false);
        // Set after Profile has opened, so the button has to read the member's rights when it is
        // clicked.
        h.Game.currentUser = new User { permissions = new UserPermissions { can_observe = canObserve }, locationCanSoloBuzz = solo };
        h.Profile.buzzButton!.InvokeClick();
        // The last entry is the one from the click, since opening Profile has already recorded a
        // load of its own.
        Assert.Equal(scene, h.Loads[^1]);
        h.Host.RunFrame();
        // Not part of the build yet: the load is asked for and logged, and the screen stays.
        Assert.Equal("Profile", h.Host.Active.Name);
        Assert.Contains(h.Lines, l => l.Contains(scene) && l.Contains("not part"));
    }

    [Fact]
    public void Photo_button_turns_to_portrait_for_the_photo_screen()
    {
        using var h = new ProfileHarness(workspace);
        h.OpenProfile(waitForAnswers: false);
        h.Profile.profilePictureButton!.InvokeClick();
        // Long enough to pass through the orientation scene, which stands between Profile and the
        // photo screen in the recorded loads.
        h.Pass(1.2f);
        Assert.Equal("ProfilePicture", h.Host.Active.Name);
        Assert.Equal(["Profile", "OrientationChange", "ProfilePicture"], h.Loads);
        Assert.Equal(Zindle.Screens.Shell.ScreenOrientation.Portrait, Zindle.Screens.Shell.DeviceScreen.Orientation);
    }

    /// <summary>
    /// Four schemes other than http and https: script, local file, mail and an app's own.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("zindle://open")]
    public void A_sponsor_link_that_is_not_a_web_address_is_ignored(string link)
    {
        using var h = new ProfileHarness(workspace);
        h.SignIn();
        // Set before Profile opens, because that is when the sponsor is requested. The doubled
        // braces become single ones in the interpolated JSON.
        workspace.Fault("GET", "/api/zindle/quiz/sponsor", 200,
            $"{{\"image\":\"\",\"link\":\"{link}\",\"display_type\":\"banner\"}}");
        h.OpenProfile();
        // The link is kept exactly as received; it is the press that refuses it, so an empty
        // Opened list means something only after the press below.
        Assert.Equal(link, h.Profile.SponsorURL);
        h.Profile.ButtonSponsorWasPressed();
        Assert.Empty(h.Opened);
        Assert.Contains(h.Lines, l => l.Contains("not http or https"));
    }
}
