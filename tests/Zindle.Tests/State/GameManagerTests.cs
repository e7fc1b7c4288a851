/*
 * Checks the persistent application state: what survives a restart, how the state file is written
 * and recovered, and what start-up derives from it. Most tests call app.Start, change the
 * GameManager through its setters, then call app.Restart, which yields a new instance reading the
 * same storage folder. Others place bytes in /GameManager.dat before the start, to see how older
 * or damaged files are taken. Failed saves are provoked through the static hook
 * AtomicFile.BeforeRename, which has to be set back to null afterwards. The remaining tests cover
 * cookies, file paths, tablet detection, layout, animation hand-over and the single instance.
 */
using Zindle.Core;
using Zindle.Core.Nrbf;
using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Device;
using Zindle.Records;
using Zindle.Tests.Nrbf;

namespace Zindle.Tests.State;

/// <summary>
/// The tests touch static state such as AtomicFile.BeforeRename and GameManager.Instance. Test
/// classes in one xUnit collection do not run in parallel, so they cannot disturb each other there.
/// </summary>
[Collection(AppStateCollection.Name)]
public sealed class GameManagerTests : IDisposable
{
    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void A_restart_restores_the_twelve_persisted_fields_and_resets_the_others()
    {
        var gm = app.Start();
        gm.SetFirstTimeOnBoard(false);
        gm.SetCurrentAccountURL("Acme.Corvane.Example/Quiz");
        gm.SetCurrentFirebaseTopicPrefix("acme_");
        gm.SetFullLeaderboardDisplay(true);
        gm.SaveCurrentUserCookies("CloudFront-Policy=p; Path=/");
        gm.SaveLastLoggedInUser("amy");
        gm.SetMasterVolume(40);
        gm.UpdateProfilePhotoFileName("profile-image-7-20240305140709");
        gm.SaveSponsor(new Sponsor { image = "https://cdn.example/s.png", link = null, display_type = "banner" });
        // These four values are assigned straight to members that are not in the state file, so
        // the restarted instance must show their construction values instead.
        gm.mapIsCurrentMonth = false;
        gm.currentUser = new User { username = "amy" };
        gm.logoutInBrowserRequired = true;
        gm.interSceneAnimatorTime = 0.5f;

        var back = app.Restart();

        Assert.NotSame(gm, back);
        Assert.False(back.firstTimeOnboard);
        // The address was set with capitals and comes back in lower case.
        Assert.Equal("acme.corvane.example/quiz", back.currentAccountURL);
        Assert.Equal("acme_", back.currentFirebaseTopicPrefix);
        Assert.True(back.currentFullLeaderboardDisplay);
        Assert.Equal("CloudFront-Policy=p; Path=/", back.currentUserCookiesString());
        Assert.Equal("amy", back.lastLoggedInUsername);
        Assert.Equal(40, back.masterSFXVolume);
        // The stored volume is a whole percentage and globalVolume is its fraction: 40 gives 0.4.
        Assert.Equal(0.4f, back.globalVolume);
        Assert.Equal("profile-image-7-20240305140709", back.currentProfilePictureFilename);
        // One photo update moved the name that was current before it, the default, into the
        // last-photo field.
        Assert.Equal(GameManager.DefaultProfilePictureFilename, back.lastProfilePictureFilename);
        // A null link comes back as null and is not turned into an empty string.
        Assert.Equal(("https://cdn.example/s.png", (string?)null, "banner"), (back.currentSponsorImage, back.currentSponsorLink, back.currentSponsorDisplayType));
        Assert.True(back.mapIsCurrentMonth);
        Assert.Null(back.currentUser);
        Assert.False(back.logoutInBrowserRequired);
        Assert.Equal(0f, back.interSceneAnimatorTime);
    }

    [Fact]
    public void Without_a_file_the_construction_values_stand()
    {
        var gm = app.Start();

        // Starting alone must not create the file; it appears with the first save.
        Assert.False(app.Storage.Exists("/GameManager.dat"));
        Assert.True(gm.firstTimeOnboard);
        Assert.Null(gm.currentAccountURL);
        Assert.Equal(100, gm.masterSFXVolume);
        Assert.Equal(1f, gm.globalVolume);
        Assert.Equal(GameManager.DefaultProfilePictureFilename, gm.currentProfilePictureFilename);
        Assert.Equal("", gm.currentSponsorImage);
        Assert.Equal(3939, gm.networkBroadcastKey);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void The_state_file_is_one_GameManagerData_record_any_reader_can_decode()
    {
        var gm = app.Start();
        gm.SaveLastLoggedInUser("amy");

        // Decoded with the platform's own NRBF reader instead of the project's, so a mistake
        // shared by the project's writer and reader would still show.
        var record = System.Formats.Nrbf.NrbfDecoder.DecodeClassRecord(new MemoryStream(app.Storage.ReadAllBytes("/GameManager.dat")));
        Assert.Equal("GameManagerData", record.TypeName.FullName);
        // Names and order are both compared, so adding, renaming or moving a persisted field fails
        // here.
        Assert.Equal(new[] { "firstTimeOnboard", "currentAccountURL", "currentFirebaseTopicPrefix", "currentFullLeaderboardDisplay",
            "currentUserCookies", "lastLoggedInUsername", "masterSFXVolume", "currentProfilePictureFilename",
            "lastProfilePictureFilename", "currentSponsorImage", "currentSponsorLink", "currentSponsorDisplayType" }, record.MemberNames);
        Assert.Equal("amy", record.GetString("lastLoggedInUsername"));
        Assert.Equal(100, record.GetInt32("masterSFXVolume"));
    }

    [Fact]
    public void A_state_file_written_by_the_old_formatter_is_read()
    {
        app.Storage.WriteAllBytes("/GameManager.dat", LegacyFiles.GameState());

        var gm = app.Start();

        Assert.False(gm.firstTimeOnboard);
        Assert.Equal("acme.corvane.example", gm.currentAccountURL);
        Assert.Equal("acme_", gm.currentFirebaseTopicPrefix);
        Assert.True(gm.currentFullLeaderboardDisplay);
        Assert.Null(gm.currentUserCookiesString());
        Assert.Equal("amy", gm.lastLoggedInUsername);
        Assert.Equal(40, gm.masterSFXVolume);
        Assert.Equal("profile-image-7-20240305140709", gm.currentProfilePictureFilename);
        // Empty strings in the file are taken as they are: the last photo name reads as empty and
        // does not fall back to the default name.
        Assert.Equal(("", "", "", "banner"), (gm.lastProfilePictureFilename, gm.currentSponsorImage, gm.currentSponsorLink, gm.currentSponsorDisplayType));
    }

    /// <summary>
    /// Four ways to be unreadable: bytes in no known format, a valid file cut after 60 bytes, a
    /// well-formed record of a different class, and the right class with text where masterSFXVolume
    /// needs a number. The last two parse correctly, so they test the checks made after parsing.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable() => new()
    {
        { "garbage", "not a record file at all"u8.ToArray() },
        { "truncated", LegacyFiles.GameState()[..60] },
        { "another class", NrbfWriter.Write(new NrbfObject("OAuthTokenData").Add("access_token", "x")) },
        { "wrong member kind", NrbfWriter.Write(new NrbfObject("GameManagerData").Add("masterSFXVolume", "loud")) },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_state_file_is_set_aside_logged_once_and_read_as_absent(string name, byte[] bytes)
    {
        // The name serves to label the row in the test results.
        _ = name;
        app.Storage.WriteAllBytes("/GameManager.dat", bytes);

        var gm = app.Start();
        // A second load finds the damaged file already moved away, so it must not log a second
        // error.
        gm.LoadPersistentData();

        Assert.Equal(100, gm.masterSFXVolume);
        Assert.Null(gm.currentAccountURL);
        Assert.False(app.Storage.Exists("/GameManager.dat"));
        // The bytes are kept unchanged under the .damaged name, so the content is not lost.
        Assert.Equal(bytes, app.Storage.ReadAllBytes("/GameManager.dat.damaged"));
        Assert.Single(app.Errors, e => e.Contains("GameManager.dat", StringComparison.Ordinal));

        // Setting the bad file aside must leave saving usable: the next setter writes a fresh file
        // that the restart can read.
        gm.SetMasterVolume(30);
        Assert.Equal(30, app.Restart().masterSFXVolume);
    }

    [Fact]
    public void A_save_interrupted_before_the_rename_leaves_the_old_file_whole()
    {
        var gm = app.Start();
        gm.SaveLastLoggedInUser("amy");
        var before = app.Storage.ReadAllBytes("/GameManager.dat");
        // The hook runs just before the rename that puts the new content in place, so throwing
        // here leaves the save unfinished at its last step.
        AtomicFile.BeforeRename = _ => throw new IOException("power cut");

        gm.SaveLastLoggedInUser("bob");

        // Cleared before the assertions, because the hook is static and would otherwise break
        // later saves, here and in other tests.
        AtomicFile.BeforeRename = null;
        Assert.Equal(before, app.Storage.ReadAllBytes("/GameManager.dat"));
        // The temporary file of the failed save must be gone as well; nothing but the state file
        // may remain in the folder.
        Assert.Equal(new[] { "GameManager.dat" }, Directory.GetFiles(app.Dir).Select(Path.GetFileName));
        // Memory and disk now differ: the running instance has bob, while the file, and so the
        // restart below, still has amy.
        Assert.Equal("bob", gm.lastLoggedInUsername);
        Assert.Contains(app.Errors, e => e.Contains("could not be saved", StringComparison.Ordinal));
        Assert.Equal("amy", app.Restart().lastLoggedInUsername);
    }

    [Fact]
    public void The_state_file_is_written_only_when_its_record_changes()
    {
        var gm = app.Start();
        int writes = 0;
        // The hook is shared by atomic writes in general, so writes to files of another name are
        // filtered out before counting.
        AtomicFile.BeforeRename = temp => { if (temp.Contains("GameManager.dat", StringComparison.Ordinal)) writes++; };
        try
        {
            // Every successful answer hands over its cookies; the same ones again are no change.
            gm.SaveCurrentUserCookies("CloudFront-Policy=p; Path=/");
            gm.SaveCurrentUserCookies("CloudFront-Policy=p; Path=/");
            gm.SetMasterVolume(gm.masterSFXVolume);
            gm.SetFullLeaderboardDisplay(gm.currentFullLeaderboardDisplay);
            // The first cookie save wrote the file. The repeated cookies, the same volume and the
            // same leaderboard flag must leave the count at 1.
            Assert.Equal(1, writes);
            gm.SaveCurrentUserCookies("CloudFront-Policy=q; Path=/");
            Assert.Equal(2, writes);

            // What was read back from the file is what it holds.
            var back = app.Restart();
            // Counting starts again after the restart, so a write during start-up would not be
            // mixed in with those of the setters below.
            writes = 0;
            back.SaveCurrentUserCookies("CloudFront-Policy=q; Path=/");
            back.SaveLastLoggedInUser(back.lastLoggedInUsername);
            Assert.Equal(0, writes);
            back.SaveLastLoggedInUser("amy");
            Assert.Equal(1, writes);
        }
        finally
        {
            // In a finally block, so that a failed assertion cannot leave the counting hook active
            // for the next test.
            AtomicFile.BeforeRename = null;
        }
    }

    /// <summary>
    /// Skipping unchanged records must compare with what reached the disk. If the failed attempt
    /// counted as written, the second call with amy would be skipped and the restart would not find
    /// the name.
    /// </summary>
    [Fact]
    public void A_save_that_failed_is_tried_again_by_the_next_setter_even_with_the_same_values()
    {
        var gm = app.Start();
        AtomicFile.BeforeRename = _ => throw new IOException("disk full");
        gm.SaveLastLoggedInUser("amy");
        AtomicFile.BeforeRename = null;
        gm.SaveLastLoggedInUser("amy");
        Assert.Equal("amy", app.Restart().lastLoggedInUsername);
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_state_file_and_folder_are_readable_by_the_owner_only()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes only.");
        app.Start().SetMasterVolume(50);

        // Read and write for the owner, mode 0600. The folder also needs the execute bit, mode
        // 0700, because without it its files could not be opened.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(app.Storage.PathOf("/GameManager.dat")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(app.Dir));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_state_file_left_open_to_others_is_closed_to_them_when_read()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes only.");
        string path = app.Storage.PathOf("/GameManager.dat");
        File.WriteAllBytes(path, LegacyFiles.GameState());
        // Starts at mode 0644, readable by group and others. Reading the file during start-up must
        // narrow it to 0600, without waiting for a save.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.Equal("amy", app.Start().lastLoggedInUsername);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    /// <summary>
    /// Values outside 0 to 100 are moved to the nearer limit. For 37, the field holds 37 at once,
    /// the audio stays at 1, and after the restart both globalVolume and the audio volume are 0.37.
    /// </summary>
    [Theory]
    [InlineData(150, 100)]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(37, 37)]
    public void The_master_volume_is_clamped_and_reaches_the_audio_only_at_the_next_start(int set, int stored)
    {
        var gm = app.Start();
        var audio = app.Host.Services.Get<AudioSystem>();

        gm.SetMasterVolume(set);

        Assert.Equal(stored, gm.masterSFXVolume);
        Assert.Equal(1f, audio.MasterVolume);
        var next = app.Restart();
        Assert.Equal(stored / 100f, next.globalVolume);
        // Taken again from app.Host, because the audio variable above belongs to the run before
        // the restart.
        Assert.Equal(stored / 100f, app.Host.Services.Get<AudioSystem>().MasterVolume);
    }

    [Fact]
    public void Photo_names_move_along_and_logout_clears_photo_and_sponsor()
    {
        var gm = app.Start();
        gm.UpdateProfilePhotoFileName("A");
        gm.UpdateProfilePhotoFileName("B");
        // The first update put A in front, the second moved A back and put B in front.
        Assert.Equal(("B", "A"), (gm.currentProfilePictureFilename, gm.lastProfilePictureFilename));

        gm.SaveSponsor(new Sponsor { image = "i", link = "l", display_type = "background" });
        gm.ClearUserDataForLogout();

        // Read after a restart, which shows that the logout clearing is saved too. The photo names
        // become empty, not the default name.
        var back = app.Restart();
        Assert.Equal(("", ""), (back.currentProfilePictureFilename, back.lastProfilePictureFilename));
        Assert.Equal(("", "", ""), (back.currentSponsorImage, back.currentSponsorLink, back.currentSponsorDisplayType));
    }

    /// <summary>
    /// Slashes become underscores, so ../../outside turns into .._.._outside and cannot leave the
    /// folder. Dots inside a longer name stay, but a name that is just two dots becomes two
    /// underscores. An empty name still gets the extension.
    /// </summary>
    [Theory]
    [InlineData("zindleProfilePhoto", "zindleProfilePhoto.png")]
    [InlineData("profile-image-7-20240305140709", "profile-image-7-20240305140709.png")]
    [InlineData("../../outside", ".._.._outside.png")]
    [InlineData("..", "__.png")]
    [InlineData("", ".png")]
    public void The_photo_path_lies_directly_in_the_storage_folder(string name, string file)
    {
        var gm = app.Start();
        gm.currentProfilePictureFilename = name;

        Assert.Equal(Path.Combine(app.Storage.Root, file), gm.photoFilePath);
        Assert.Equal(Path.Combine(app.Storage.Root, "currentSponsorImage.png"), gm.sponsorImageFilePath);
    }

    /// <summary>
    /// Rows give the stored text, its pieces and the request header. A split happens at a comma
    /// directly followed by CloudFront, in that exact case, so the comma in an Expires date and the
    /// one before cloudfront-x do not split. Null and empty text give no pieces, while a leading
    /// comma gives an empty first piece and a header that begins with a semicolon.
    /// </summary>
    public static TheoryData<string?, string[], string> Cookies() => new()
    {
        { null, [], "" },
        { "", [], "" },
        { "session=abc", ["session=abc"], "session=abc" },
        { "session=abc; Path=/; HttpOnly", ["session=abc; Path=/; HttpOnly"], "session=abc" },
        {
            "CloudFront-Policy=p1; Domain=.example; Path=/,CloudFront-Signature=s2; Secure,CloudFront-Key-Pair-Id=k3",
            ["CloudFront-Policy=p1; Domain=.example; Path=/", "CloudFront-Signature=s2; Secure", "CloudFront-Key-Pair-Id=k3"],
            "CloudFront-Policy=p1; CloudFront-Signature=s2; CloudFront-Key-Pair-Id=k3"
        },
        { "a=1; Expires=Wed, 21 Oct 2026 07:28:00 GMT", ["a=1; Expires=Wed, 21 Oct 2026 07:28:00 GMT"], "a=1" },
        { "a=1,cloudfront-x=2", ["a=1,cloudfront-x=2"], "a=1,cloudfront-x=2" },
        { ",CloudFront-A=1,CloudFront", ["", "CloudFront-A=1", "CloudFront"], "; CloudFront-A=1; CloudFront" },
    };

    [Theory]
    [MemberData(nameof(Cookies))]
    public void Stored_cookies_split_at_CloudFront_and_reduce_to_a_request_header(string? stored, string[] pieces, string header)
    {
        var gm = app.Start();
        gm.SaveCurrentUserCookies(stored);

        Assert.Equal(pieces, gm.currentUserCookiesArray());
        // Reducing keeps what stands before the first semicolon, which drops attributes such as
        // Path and Secure. The header joins these parts with a semicolon and a space.
        Assert.Equal(pieces.Select(p => p.Split(';')[0]), gm.CurrentUserCookiesReducedArray());
        Assert.Equal(header, gm.currentUserCookiesRequestHeaderString());
    }

    [Fact]
    public void Cookies_captured_by_the_HTTP_caller_are_persisted()
    {
        var gm = app.Start();

        Assert.NotNull(gm.serviceCaller);
        // Start-up has connected this callback to the GameManager, so calling it has to store the
        // cookies without a further step.
        gm.serviceCaller!.SaveCookies!("CloudFront-Policy=p");

        Assert.Equal("CloudFront-Policy=p", app.Restart().currentUserCookiesString());
    }

    /// <summary>
    /// The diagonal in pixels divided by the density gives inches. 1080 by 1920 at 480 is about
    /// 4.6, and 1536 by 2048 at 264 about 9.7. 360 by 480 at 100 is exactly 6 and not yet a tablet,
    /// while 361 by 480 is just above it.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 480f, false)]
    [InlineData(1536, 2048, 264f, true)]
    [InlineData(360, 480, 100f, false)]
    [InlineData(361, 480, 100f, true)]
    [InlineData(1280, 720, DeviceInfo.DefaultDpi, true)]
    public void A_tablet_has_a_diagonal_above_six_inches(int width, int height, float dpi, bool tablet)
    {
        Assert.Equal(tablet, GameManager.IsTabletScreen(width, height, dpi));
    }

    [Theory]
    [InlineData(480f, false)]
    [InlineData(96f, true)]
    public void Start_up_decides_tablet_from_the_window_and_the_density_service(float dpi, bool tablet)
    {
        // The same window is about 4.6 inches at 480 dpi and about 22.9 at 96, so the density
        // alone decides the result.
        using var phone = new AppHarness(1080, 1920, dpi);
        Assert.Equal(tablet, phone.Start().isTablet);
    }

    [Fact]
    public void The_first_scene_lays_out_landscape_in_a_portrait_window_that_keeps_its_size()
    {
        using var portrait = new AppHarness(720, 1280);
        portrait.Start();
        portrait.Host.RunFrame();

        Assert.Equal((720, 1280), (portrait.Host.Renderer.ScreenWidth, portrait.Host.Renderer.ScreenHeight));
        // The full width of 720 with a height of 540 is a 4:3 area. The remaining 740 pixels of
        // height are split evenly, which puts its top at 370.
        Assert.Equal(new Zindle.Platform.Graphics.RectF(0, 370, 720, 540), portrait.Host.Viewport);
    }

    [Fact]
    public void A_background_animation_resumes_on_the_next_screen_where_it_left_off()
    {
        var gm = app.Start();
        // Builds an animator with two states. Without a call to Play it is in Idle, which the
        // assertion on the arriving animator relies on.
        static Animator Looping(Zindle.Platform.Scenes.Scene scene)
        {
            var controller = new AnimatorController();
            controller.AddState("Idle");
            controller.AddState("Background");
            var animator = scene.CreateNode("Backdrop").AddComponent<Animator>();
            animator.Controller = controller;
            return animator;
        }
        var leaving = Looping(app.Host.Active);
        // 2.25 is a normalized time: two full loops and a quarter of the third.
        leaving.Play("Background", 2.25f);

        gm.SaveInterSceneAnimationTimeFor(leaving);
        Assert.Equal(2.25f, gm.interSceneAnimatorTime);

        var arriving = Looping(app.Host.Active);
        gm.StartAnimationAtInterSceneTime(arriving);
        // The saved time is applied to the state the arriving animator is in, Idle, and not to the
        // Background state of the one that left.
        Assert.Equal(("Idle", 2.25f), (arriving.CurrentStateName, arriving.NormalizedTime));
        // The time is used up by the first start. The second start below therefore begins at 0,
        // even though the animator stood at 0.7.
        Assert.Equal(0f, gm.interSceneAnimatorTime);

        arriving.Play("Background", 0.7f);
        gm.StartAnimationAtInterSceneTime(arriving);
        Assert.Equal(("Background", 0f), (arriving.CurrentStateName, arriving.NormalizedTime));
    }

    [Fact]
    public void There_is_only_ever_one_GameManager()
    {
        var first = app.Start();

        app.Host.LoadSceneNow("Start");
        var stray = app.Host.Persistent.CreateNode("Stray");
        stray.AddComponent<GameManager>();
        // The frame gives the surplus instance time to be removed before the counts are taken.
        app.Host.RunFrame();

        Assert.Same(first, GameManager.Instance);
        Assert.Single(app.Host.Persistent.FindComponents<GameManager>());
        // The first instance keeps its own node, and no other persistent root still carries a
        // GameManager.
        Assert.Same(first.Node, app.Host.Persistent.Roots.Single(n => n.GetComponent<GameManager>() != null));
        Assert.NotNull(first.questionManager);
        Assert.NotNull(first.customBuzzManager);
        Assert.NotNull(first.firebaseManager);
    }
}
