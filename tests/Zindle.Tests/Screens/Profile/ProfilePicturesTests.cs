/*
 * Opens the profile screen in a headless harness against a live test workspace and checks which
 * avatar and sponsor it ends up showing and storing. Each test signs in, prepares stored files or
 * a faked answer, and only then opens the screen, because opening it is what sends the requests.
 * The results are read from three sides: the requests the workspace recorded, the game's stored
 * names and files, and the nodes of the profile controller.
 */
using Zindle.Core;
using Zindle.Records;
using Zindle.Screens.Profile;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Screens.Profile;

/// <summary>The avatar and the sponsor: what is downloaded, stored, shown at once next time, and where the sponsor goes.</summary>
[Collection(ServerCollection.Name)]
public sealed class ProfilePicturesTests(WorkspaceFixture workspace) : IClassFixture<WorkspaceFixture>
{
    private const string SponsorPath = "/api/zindle/quiz/sponsor";

    /// <summary>
    /// The values go into the JSON without escaping, so an argument holding a quote or a backslash
    /// would break the body.
    /// </summary>
    private static string Sponsor(string image, string link, string type) =>
        $"{{\"image\":\"{image}\",\"link\":\"{link}\",\"display_type\":\"{type}\"}}";

    /// <summary>
    /// The port is known only once the fixture runs, so the address is put together on use and
    /// cannot be a constant.
    /// </summary>
    private string SponsorImage => $"https://demo.localhost:{workspace.Port}/media/sponsor.png";

    /// <summary>
    /// Encodes a real PNG in memory, so that code decoding the stored file succeeds. The buffer has
    /// four bytes per pixel, 8 * 8 * 4 = 256 for the default size, and stays all zero, which gives
    /// a fully transparent picture.
    /// </summary>
    private static byte[] Png(int size = 8)
    {
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(new byte[size * size * 4], size, size, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    [Fact]
    public void Avatar_under_the_default_name_is_downloaded_with_the_cookies_stored_and_shown()
    {
        using var h = new ProfileHarness(workspace);
        h.SignIn();
        h.OpenProfile();

        // Single fails on no match as well as on two, so this also proves that one visit downloads
        // the avatar just once.
        var get = Assert.Single(workspace.Requests(), r => r.path.StartsWith("/media/avatars/"));
        Assert.Contains(get.headers, n => n.Equals("Cookie", StringComparison.OrdinalIgnoreCase));
        // The stored name is the last part of the server's path without its extension:
        // /media/avatars/17.png would give 17.
        string name = Path.GetFileNameWithoutExtension(get.path);
        Assert.Equal(name, h.Game.currentProfilePictureFilename);
        // The name in force before the download moves to the "last" field, which is why the
        // default name is expected here.
        Assert.Equal(GameManager.DefaultProfilePictureFilename, h.Game.lastProfilePictureFilename);
        Assert.NotNull(ZindleGeneral.LoadPNG(h.Game.photoFilePath));
        var c = h.Profile;
        Assert.True(c.profilePictureImage!.Node.ActiveInHierarchy);
        Assert.NotNull(c.profilePictureImage.Sprite);
        Assert.False(c.profilePictureDefaultImage!.ActiveSelf);
        Assert.False(c.photoPromptObj!.ActiveSelf);
    }

    [Fact]
    public void Avatar_is_not_downloaded_when_the_stored_name_sorts_after_the_servers()
    {
        using var h = new ProfileHarness(workspace);
        h.SignIn();
        // Uploaded pictures are named with a time stamp; "profile-…" sorts after the server's numeric name.
        h.Game.UpdateProfilePhotoFileName("profile-image-1-20261201090000");
        // The name is set before the path is read, so the picture lands where the game looks for
        // it under that name.
        File.WriteAllBytes(h.Game.photoFilePath, Png());
        h.OpenProfile();

        Assert.DoesNotContain(workspace.Requests(), r => r.path.StartsWith("/media/avatars/"));
        Assert.Equal("profile-image-1-20261201090000", h.Game.currentProfilePictureFilename);
        Assert.True(h.Profile.profilePictureImage!.Node.ActiveInHierarchy);
    }

    /// <summary>
    /// Equal names count as current, and otherwise the later one in text order wins. The time
    /// stamps have a fixed width, so text order is time order: 20261201… beats 20261130… at the
    /// last digit of the month. The first two rows are exceptions worth keeping:
    /// "zindleProfilePhoto" would sort after "17", yet neither it nor an empty name counts as a
    /// stored avatar.
    /// </summary>
    [Theory]
    [InlineData("zindleProfilePhoto", "17", false)]
    [InlineData("", "17", false)]
    [InlineData("17", "17", true)]
    [InlineData("profile-image-3-20261201090000", "profile-image-3-20261130090000", true)]
    [InlineData("profile-image-3-20261130090000", "profile-image-3-20261201090000", false)]
    public void Stored_avatar_counts_as_current_unless_the_servers_name_sorts_after_it(string stored, string server, bool current) =>
        Assert.Equal(current, ProfileSceneController.StoredAvatarIsCurrent(stored, server));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_avatar_download_keeps_the_stored_picture_and_only_without_one_shows_the_placeholder_and_prompt(bool stored)
    {
        using var h = new ProfileHarness(workspace);
        h.SignIn();
        string name = stored ? "profile-image-5-20260101090000" : GameManager.DefaultProfilePictureFilename;
        // Without a stored picture the game keeps its default name and has no file, which is the
        // case that must fall back to the placeholder.
        if (stored)
        {
            h.Game.UpdateProfilePhotoFileName(name);
            File.WriteAllBytes(h.Game.photoFilePath, Png());
        }
        // A newer name on the server than the stored one, so the download is tried, and fails.
        workspace.Fault("GET", "/api/user", 200, "{\"result\":{\"user_id\":5,\"avatar\":\"https://demo.localhost:" + workspace.Port + "/media/avatars/profile-image-5-20270101090000.png\"}}");
        h.OpenProfile();
        // Proves the download was really tried; otherwise the checks below could pass because the
        // stored name was taken as current.
        Assert.Contains(workspace.Requests(), r => r.path.StartsWith("/media/avatars/"));
        var c = h.Profile;
        Assert.Equal(!stored, c.profilePictureDefaultImage!.ActiveInHierarchy);
        Assert.Equal(!stored, c.photoPromptObj!.ActiveInHierarchy);
        Assert.Equal(stored, c.profilePictureImage!.Node.ActiveInHierarchy);
        // A failed download must not take over the server's name. Equal names count as current, so
        // the next visit would skip the download and the new picture would never arrive.
        Assert.Equal(name, h.Game.currentProfilePictureFilename);
    }

    [Fact]
    public void Banner_sponsor_is_stored_and_shown_at_once_on_the_next_visit()
    {
        using var h = new ProfileHarness(workspace);
        h.SignIn();
        workspace.Fault("GET", SponsorPath, 200, Sponsor(SponsorImage, "https://sponsor.example/offers", "banner"), times: 0);
        h.OpenProfile();

        var c = h.Profile;
        Assert.True(c.bannerSponsorPanel!.ActiveInHierarchy);
        Assert.NotNull(c.bannerSponsorImage!.Sprite);
        Assert.True(c.bannerSponsorButton!.Interactable);
        // The two statistics cards take turns: the normal one gives way to the alternative
        // whenever a sponsor is shown.
        Assert.False(c.userStatsParent!.ActiveSelf);
        Assert.True(c.userStatsParentAlt!.ActiveSelf);
        Assert.Equal("banner", h.Game.currentSponsorDisplayType);
        Assert.True(File.Exists(h.Game.sponsorImageFilePath));

        // Next visit: the stored copy is up before any answer arrives.
        workspace.Fault("GET", SponsorPath, 200, Sponsor(SponsorImage, "https://sponsor.example/offers", "banner"), delayMs: 3000);
        // The answer is held back for three seconds and the harness does not wait for it, so
        // whatever is visible now can only come from the first visit's stored copy.
        h.OpenProfile(waitForAnswers: false);
        // The controller is fetched again because the screen has been opened anew, and the old
        // reference belongs to the first visit.
        c = h.Profile;
        Assert.True(c.bannerSponsorPanel!.ActiveInHierarchy);
        Assert.NotNull(c.bannerSponsorImage!.Sprite);
        Assert.Equal("https://sponsor.example/offers", c.SponsorURL);
        c.ButtonSponsorWasPressed();
        // Comparing the whole list shows that one press opens the link exactly once.
        Assert.Equal(["https://sponsor.example/offers"], h.Opened);
    }

    [Fact]
    public void Background_sponsor_without_a_link_fills_the_screen_without_a_button()
    {
        using var h = new ProfileHarness(workspace);
        h.SignIn();
        workspace.Fault("GET", SponsorPath, 200, Sponsor(SponsorImage, "", "background"));
        h.OpenProfile();

        var c = h.Profile;
        Assert.True(c.backgroundSponsorImage!.Node.ActiveInHierarchy);
        Assert.NotNull(c.backgroundSponsorImage.Sprite);
        Assert.False(c.backgroundSponsorButton!.Node.ActiveSelf);
        // The sponsor's picture takes the place of the usual background and logo, so both are
        // switched off while it is up.
        Assert.False(c.backgroundImage!.Enabled);
        Assert.False(c.logoImage!.Enabled);
        Assert.False(c.bannerSponsorPanel!.ActiveSelf);
        Assert.True(c.userStatsParentAlt!.ActiveSelf);
        // The handler is called directly although its button is hidden, to show that an empty link
        // opens nothing even then.
        c.ButtonSponsorWasPressed();
        Assert.Empty(h.Opened);
    }

    /// <summary>
    /// "Banner" differs from the accepted "banner" only in its capital, so these rows pin that the
    /// kind is matched with regard to case.
    /// </summary>
    [Theory]
    [InlineData("Banner")]
    [InlineData("none")]
    public void A_sponsor_of_no_known_kind_shows_none_and_deletes_the_stored_image(string type)
    {
        using var h = new ProfileHarness(workspace);
        h.SignIn();
        // Leaves the state an earlier banner visit would have stored, so that there is an image
        // and a companion .meta file to delete.
        h.Game.SaveSponsor(new Sponsor { image = SponsorImage, link = "", display_type = "banner" });
        File.WriteAllBytes(h.Game.sponsorImageFilePath, Png());
        File.WriteAllBytes(h.Game.sponsorImageFilePath + ".meta", [1]);
        // Image and link are both filled in, which leaves the kind as the only reason to turn this
        // sponsor down.
        workspace.Fault("GET", SponsorPath, 200, Sponsor(SponsorImage, "https://sponsor.example", type));
        h.OpenProfile();

        var c = h.Profile;
        Assert.True(c.userStatsParent!.ActiveSelf);
        Assert.False(c.userStatsParentAlt!.ActiveSelf);
        Assert.False(c.bannerSponsorPanel!.ActiveSelf);
        Assert.False(c.backgroundSponsorImage!.Node.ActiveSelf);
        Assert.True(c.backgroundImage!.Enabled);
        Assert.False(File.Exists(h.Game.sponsorImageFilePath));
        Assert.False(File.Exists(h.Game.sponsorImageFilePath + ".meta"));
    }

    [Fact]
    public void A_failed_sponsor_request_shows_the_screen_without_a_sponsor()
    {
        using var h = new ProfileHarness(workspace);
        h.SignIn();
        h.Game.SaveSponsor(new Sponsor { image = SponsorImage, link = "", display_type = "banner" });
        File.WriteAllBytes(h.Game.sponsorImageFilePath, Png());
        workspace.Fault("GET", SponsorPath, 500, times: 0);
        h.OpenProfile();
        Assert.True(h.Profile.userStatsParent!.ActiveSelf);
        Assert.False(h.Profile.bannerSponsorPanel!.ActiveSelf);
        // A failed request is handled like an answer without a sponsor: the image stored
        // beforehand is deleted too, rather than kept for the next visit.
        Assert.False(File.Exists(h.Game.sponsorImageFilePath));
    }
}
