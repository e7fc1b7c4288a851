using StbImageSharp;
using Zindle.Core;
using Zindle.Platform.Camera;
using Zindle.Platform.Input;
using Zindle.Screens.Profile;
using Zindle.Screens.Shell;
using Zindle.Server;
using Zindle.Tests.Server.Support;
using ScreenOrientation = Zindle.Screens.Shell.ScreenOrientation;

namespace Zindle.Tests.Screens.Profile;

/// <summary>
/// The photo screen on the headless host against the workspace, with the synthetic cameras
/// delivering frames one by one: the way in and out, taking and using photos, the stored files,
/// the upload, the failures, and picture files dropped on the window.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class ProfilePictureTests(WorkspaceFixture workspace) : IClassFixture<WorkspaceFixture>, IDisposable
{
    private const string AvatarPath = "/api/corvane/user/avatar";

    /// <summary>
    /// Not readonly, because a test may put another service here; it must do so before Start, which
    /// hands the service to the host. With running false no frame comes by itself, so tests decide
    /// when the picture changes.
    /// </summary>
    private ICameraService cameras = new SyntheticCamera(running: false);
    private ProfileHarness? harness;

    public void Dispose()
    {
        // One test makes this write fail, and as a static it would go on failing for later tests
        // if it were not put back.
        AvatarFile.Write = (path, bytes) => Zindle.Platform.Device.AtomicFile.WriteAllBytes(path, bytes);
        ProfilePictureSceneController.FileChooserSource = () => FileChooser.Default;
        CameraAccess.Reset();
        // Null when a test ended before Start made the harness.
        harness?.Dispose();
    }

    private ProfileHarness Start()
    {
        var h = harness = new ProfileHarness(workspace);
        h.Host.Register(SceneNames.ProfilePicture, ProfilePictureScene.Build);
        h.Host.Services.Add(cameras);
        CameraAccess.Reset();
        // Replaces the harness's probe, which reports no camera. It counts listed devices, so a
        // camera that is listed but cannot be opened still passes this check and fails later.
        CameraAccess.Probe = () => cameras.Devices.Count > 0;
        // A chooser with nothing behind it keeps the tests from opening a real file dialog.
        ProfilePictureSceneController.FileChooserSource = () => new FileChooser(null, []);
        h.SignIn();
        h.OpenProfile();
        return h;
    }

    /// <summary>
    /// Found through the active scene, so it throws before the screen has opened and again once it
    /// has closed.
    /// </summary>
    private static ProfilePictureSceneController Screen(ProfileHarness h) =>
        h.Host.Active.FindComponent<ProfilePictureSceneController>() ?? throw new InvalidOperationException("Not on the photo screen.");

    private static CameraDisplay Display(ProfileHarness h) =>
        h.Host.Active.FindComponent<CameraDisplay>() ?? throw new InvalidOperationException("No camera display.");

    /// <summary>From Profile to the live photo screen, one camera frame shown.</summary>
    private static ProfilePictureSceneController OpenPhotoScreen(ProfileHarness h)
    {
        h.Profile.ButtonPhotoWasPressed();
        // Covers the turn to portrait through the orientation scene. The further 0.3 s below lets
        // the photo screen start its camera before a frame is delivered to it.
        h.Pass(1.2f);
        Assert.Equal(SceneNames.ProfilePicture, h.Host.Active.Name);
        h.Pass(0.3f);
        NextFrame(h);
        return Screen(h);
    }

    private static void NextFrame(ProfileHarness h)
    {
        (Display(h).activeCameraTexture as SyntheticFeed)?.DeliverFrame();
        // Two frames of 1/60 s, so the display can pick up the delivered picture. Without a
        // synthetic feed the cast gives null, nothing is delivered and time alone passes, which
        // lets the tests without a camera use this too.
        h.Pass(1 / 30f);
    }

    private static void Press(ProfileHarness h, Key key)
    {
        h.Backend.ScriptedInput.Key(key);
        // Three frames, enough for the key to be read and acted on before the caller checks the
        // result.
        h.Pass(0.05f);
    }

    /// <summary>Takes a photo and uses it, then runs until the screen has closed and Profile is back.</summary>
    private static string TakeAndUse(ProfileHarness h)
    {
        var screen = OpenPhotoScreen(h);
        screen.ButtonCameraWasPressed();
        Assert.Equal(ProfilePictureSceneController.Phase.Frozen, screen.CurrentPhase);
        screen.ButtonUseWasPressed();
        // The order matters: first the saving and upload finish, then two waits cover closing and
        // the turn back to landscape, and after the check the last Settle lets Profile's own
        // requests end. The returned name carries no extension.
        h.Settle();
        h.Pass(1.2f);
        h.Pass(1.2f);
        Assert.Equal(SceneNames.Profile, h.Host.Active.Name);
        h.Settle();
        return h.Game.currentProfilePictureFilename!;
    }

    [Fact]
    public void The_screen_opens_portrait_on_the_user_facing_camera_mirrored_and_upright_and_closing_returns_to_profile_in_landscape()
    {
        var h = Start();
        // Differs from the harness's LandscapeLeft, so the later check shows that the screen
        // remembers the orientation it came from and does not fall back to a fixed one.
        DeviceScreen.Orientation = ScreenOrientation.LandscapeRight;
        var screen = OpenPhotoScreen(h);
        Assert.Equal(ScreenOrientation.Portrait, DeviceScreen.Orientation);
        var display = Display(h);
        Assert.Equal(SyntheticCamera.FrontName, display.activeCameraTexture!.Device.Name);
        Assert.Equal(SyntheticCamera.BackName, display.backCameraDeviceName);
        // -270 is the same turn as 90. Mirroring in X reverses the direction of a turn, so under
        // the -1 scale it stands the picture up as -90 does for the unmirrored back camera further
        // down.
        Assert.Equal(-270, display.rotationVector.Z);
        Assert.Equal(-1, display.imageParent!.Node.LocalScale.X);
        Assert.True(display.image!.Node.ActiveInHierarchy);
        Assert.True(screen.takePhotoButtonObj!.ActiveInHierarchy);
        Assert.True(screen.switchCamButtonObj!.ActiveInHierarchy);
        Assert.False(screen.noCameraFoundPanelObj!.ActiveInHierarchy);

        screen.ButtonSwitchWasPressed();
        NextFrame(h);
        Assert.Equal(SyntheticCamera.BackName, display.activeCameraTexture!.Device.Name);
        Assert.Equal(1, display.imageParent.Node.LocalScale.X);
        Assert.Equal(-90, display.rotationVector.Z);

        Press(h, Key.Escape);
        // Checked right after the key, while the return is still under way; the scene itself
        // changes during the waits below.
        Assert.Equal(ScreenOrientation.LandscapeRight, h.Loader.nextSceneScreenOrientation);
        h.Pass(1.2f);
        h.Pass(0.1f);
        Assert.Equal(SceneNames.Profile, h.Host.Active.Name);
        Assert.True(DeviceScreen.IsLandscape(DeviceScreen.Orientation));
    }

    [Fact]
    public void Closing_returns_to_the_tab_screen_that_opened_it_from_the_menu()
    {
        var h = Start();
        h.Loader.LoadScene(SceneNames.QuestionsForTablet);
        h.Pass(0.1f);
        h.Loader.nextSceneScreenOrientation = ScreenOrientation.Portrait;
        h.Loader.nextSceneToLoadName = SceneNames.ProfilePicture;
        h.Loader.LoadScene(SceneNames.OrientationChange);
        h.Pass(1.4f);
        Screen(h).ButtonCloseWasPressed();
        h.Pass(1.3f);
        // The way out leads to the screen that was active before, not to Profile by default.
        Assert.Equal(SceneNames.QuestionsForTablet, h.Host.Active.Name);
    }

    [Fact]
    public void Two_photos_in_a_row_keep_both_names_and_only_the_second_file_which_the_workspace_serves_back()
    {
        var h = Start();
        // Counted before the first photo, so that an equal count later shows that neither photo
        // was fetched back.
        int avatarFetches = AvatarFetches();
        string first = TakeAndUse(h);
        h.Pass(1.0f);
        string second = TakeAndUse(h);

        Assert.StartsWith("profile-image-" + h.Game.currentUser!.user_id + "-", first);
        Assert.NotEqual(first, second);
        // The state holds two names, the current one and the one before it, while the folder check
        // below finds one file: storing the second photo removes the first.
        Assert.Equal(first, h.Game.lastProfilePictureFilename);
        Assert.Equal(second, h.Game.currentProfilePictureFilename);
        var pictures = Directory.GetFiles(h.Dir, "profile-image-*.png").Select(Path.GetFileNameWithoutExtension).ToList();
        Assert.Equal([second], pictures);
        var photo = ImageResult.FromMemory(File.ReadAllBytes(h.Game.photoFilePath), ColorComponents.RedGreenBlue);
        // The stored photo is square.
        Assert.Equal((720, 720), (photo.Width, photo.Height));

        var uploads = workspace.Requests().Where(r => r.method == "PUT" && r.path == AvatarPath).ToList();
        Assert.Equal(2, uploads.Count);
        // Requests are listed in order, so index 1 is the second upload, and its form field must
        // carry the second name.
        Assert.Contains("image=(file " + second + ".png, image/png,", uploads[1].body, StringComparison.Ordinal);
        // The profile keeps the photo it has: the server's copy is not fetched back over it.
        Assert.Equal(avatarFetches, AvatarFetches());
        Assert.True(h.Profile.profilePictureImage!.Node.ActiveInHierarchy);

        // The workspace now gives the photo as the member's avatar.
        string? avatar = null;
        // A failure gives an empty string, which ends the wait as well, so the test goes on and
        // fails at the download instead of waiting here.
        APIManager.Instance.GetUser(u => avatar = u.avatar, (_, _) => avatar = "");
        h.RunUntil(() => avatar != null);
        LoadedImage? served = null;
        // The error callback does nothing, so a failed download leaves served null and shows up as
        // the wait below not being met.
        ImageDownload.Get(h.Host, avatar, h.Game.currentUserCookiesRequestHeaderString(), (img, _) => served = img, _ => { });
        h.RunUntil(() => served != null);
        var stored = ZindleGeneral.LoadPNG(h.Game.photoFilePath)!;
        // Compares decoded pixels and not file bytes, so a different PNG encoding of the same
        // picture would still match.
        Assert.Equal(stored.Rgba, served!.Rgba);
    }

    private int AvatarFetches() => workspace.Requests().Count(r => r.path.StartsWith("/media/avatars/", StringComparison.Ordinal));

    [Fact]
    public void A_failed_upload_keeps_the_photo_on_the_device_and_on_screen()
    {
        var h = Start();
        // Set before the photo is used, so the upload meets the 500 while the local write goes
        // through.
        workspace.Fault("PUT", AvatarPath, 500, "{\"error\":\"down\"}");
        // The helper itself asserts that Profile comes back, so a failed upload must not hold the
        // screen open.
        string name = TakeAndUse(h);
        Assert.Contains(h.Lines, l => l == CameraDisplay.Constants.uploadFailed);
        Assert.True(File.Exists(h.Game.photoFilePath));
        Assert.Equal(name, Path.GetFileNameWithoutExtension(h.Game.photoFilePath));
        Assert.True(h.Profile.profilePictureImage!.Node.ActiveInHierarchy);
        // The prompt to add a photo must stay hidden, because the member does have one on the
        // device.
        Assert.False(h.Profile.photoPromptObj!.ActiveInHierarchy);
    }

    [Fact]
    public void A_photo_that_cannot_be_written_keeps_the_old_picture_and_says_so()
    {
        var h = Start();
        // A first photo stored normally gives an old name and old bytes that the failed attempt
        // must leave alone.
        string before = TakeAndUse(h);
        byte[] oldPicture = File.ReadAllBytes(h.Game.photoFilePath);
        // Replaced only now, as the first photo needed the real write.
        AvatarFile.Write = (_, _) => throw new IOException("disk full");
        var screen = OpenPhotoScreen(h);
        screen.ButtonCameraWasPressed();
        screen.ButtonUseWasPressed();
        h.Pass(0.2f);

        Assert.Equal(SceneNames.ProfilePicture, h.Host.Active.Name);
        // Back in the frozen phase, the taken photo is still there to be used again or retaken.
        Assert.Equal(ProfilePictureSceneController.Phase.Frozen, screen.CurrentPhase);
        Assert.Equal(ProfilePictureSceneController.Constants.saveFailed, screen.alertPanel!.VisibleText);
        // Name and file are checked together: a name changed before the write succeeded would
        // point to a picture that does not exist.
        Assert.Equal(before, h.Game.currentProfilePictureFilename);
        Assert.Equal(oldPicture, File.ReadAllBytes(h.Game.photoFilePath));
    }

    [Fact]
    public void The_keyboard_takes_retakes_uses_and_closes()
    {
        var h = Start();
        var screen = OpenPhotoScreen(h);
        Press(h, Key.Space);
        Assert.Equal(ProfilePictureSceneController.Phase.Frozen, screen.CurrentPhase);
        Assert.True(screen.useButton!.Node.ActiveInHierarchy);
        // While a photo is frozen the shutter is locked, so the same key or button cannot take
        // another over it.
        Assert.False(screen.takePhotoButton!.Interactable);
        // Esc never drops a taken photo by accident: it leaves like the cross.
        Press(h, Key.Backspace);
        Assert.Equal(ProfilePictureSceneController.Phase.Live, screen.CurrentPhase);
        Assert.True(Display(h).IsPlaying);
        Press(h, Key.Space);
        Press(h, Key.Enter);
        // Press runs just three frames, so the screen is still in its saving phase here; the waits
        // below take it to the end.
        Assert.Equal(ProfilePictureSceneController.Phase.Saving, screen.CurrentPhase);
        h.Settle();
        h.Pass(1.2f);
        h.Pass(1.2f);
        Assert.Equal(SceneNames.Profile, h.Host.Active.Name);
        Assert.StartsWith("profile-image-", h.Game.currentProfilePictureFilename);
    }

    [Fact]
    public void The_countdown_takes_the_photo_three_seconds_later()
    {
        var h = Start();
        var screen = OpenPhotoScreen(h);
        screen.countdownToggle!.IsOn = true;
        screen.ButtonCameraWasPressed();
        Assert.Equal(ProfilePictureSceneController.Phase.CountingDown, screen.CurrentPhase);
        Assert.True(screen.countdownText!.Node.ActiveInHierarchy);
        // The count shows its full value as soon as the button is pressed, before any time has
        // passed.
        Assert.Equal("3", screen.countdownText.Text);
        // 2.9 s and then 0.2 s more place the shot between 2.9 and 3.1 s, which leaves room for
        // frame rounding at the three second mark.
        h.Pass(2.9f);
        Assert.Equal(ProfilePictureSceneController.Phase.CountingDown, screen.CurrentPhase);
        h.Pass(0.2f);
        Assert.Equal(ProfilePictureSceneController.Phase.Frozen, screen.CurrentPhase);
        // No new camera frame is delivered during the countdown, so the photo comes from the one
        // shown when the screen opened.
        Assert.NotEmpty(Display(h).currentImageData!);
    }

    private sealed class NoCameras : ICameraService
    {
        public IReadOnlyList<CameraDeviceInfo> Devices { get; } = [];
        /// <summary>
        /// With an empty list there is no name to open, so a call here means the screen tried
        /// anyway, and the exception makes that visible.
        /// </summary>
        public CameraFeed Open(string deviceName) => throw new InvalidOperationException();
    }

    // A camera that is listed but cannot be opened, as a device held by another program.
    private sealed class BrokenCamera : ICameraService
    {
        public IReadOnlyList<CameraDeviceInfo> Devices { get; } = [new("Busy camera", true)];
        /// <summary>
        /// Passes the listed name on to a synthetic camera that has no such device, so the failure
        /// comes at opening and not at listing.
        /// </summary>
        public CameraFeed Open(string deviceName) => new SyntheticCamera(running: false).Open(deviceName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_working_camera_the_screen_shows_the_no_camera_panel_and_no_shutter(bool listedButBroken)
    {
        // Two ways to the same panel: an empty list already fails the camera probe, while the
        // broken one passes it and fails when it is opened. It has to be chosen before Start
        // registers the service.
        cameras = listedButBroken ? new BrokenCamera() : new NoCameras();
        var h = Start();
        var screen = OpenPhotoScreen(h);
        h.Pass(0.1f);
        Assert.True(screen.noCameraFoundPanelObj!.ActiveInHierarchy);
        Assert.True(screen.defaultImageObj!.ActiveInHierarchy);
        Assert.False(screen.takePhotoButtonObj!.ActiveInHierarchy);
        Assert.False(screen.switchCamButtonObj!.ActiveInHierarchy);
        // Nothing to take: the keyboard starts on the way out (no file chooser in this test).
        screen.ButtonCameraWasPressed();
        // The press is ignored and does not move the screen to the frozen or counting phase.
        Assert.Equal(ProfilePictureSceneController.Phase.NoCamera, screen.CurrentPhase);
        Assert.Same(screen.closeButton, Zindle.Platform.UI.EventSystem.For(h.Host.Active).Focused);
    }

    private string PictureFileOf(int width, int height)
    {
        // Written into the harness's folder, so it is deleted with it; Start must have run first.
        string path = Path.Combine(harness!.Dir, "dropped-" + width + "x" + height + ".png");
        var rgb = new byte[width * height * 3];
        // Three bytes per pixel and only the first set gives a plain red of 200, a value a test
        // can look for in the result.
        for (int i = 0; i < rgb.Length; i += 3) rgb[i] = 200;
        // Closed when the method returns, so the file is complete before its path is dropped on
        // the window.
        using var stream = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(rgb, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream);
        return path;
    }

    [Fact]
    public void A_picture_file_dropped_on_profile_becomes_the_avatar_at_once_and_is_uploaded_and_stored()
    {
        var h = Start();
        string file = PictureFileOf(300, 500);
        h.Backend.ScriptedInput.DropFile(file);
        // Waits for the name to change, which marks the picture as taken over; Settle then covers
        // the upload.
        h.RunUntil(() => h.Game.currentProfilePictureFilename!.StartsWith("profile-image-", StringComparison.Ordinal));
        h.Settle();

        Assert.True(h.Profile.profilePictureImage!.Node.ActiveInHierarchy);
        Assert.False(h.Profile.photoPromptObj!.ActiveInHierarchy);
        var stored = ImageResult.FromMemory(File.ReadAllBytes(h.Game.photoFilePath), ColorComponents.RedGreenBlue);
        // The picture is cut to a square on its shorter side: 300 by 500 becomes 300 by 300.
        Assert.Equal((300, 300), (stored.Width, stored.Height));
        Assert.Contains(h.Lines, l => l.StartsWith("ATTEMPT TO SAVE IMAGE WITH NAME: " + h.Game.currentProfilePictureFilename + " AND IMAGE DATA: ", StringComparison.Ordinal));
        // One drop must cause exactly one upload.
        Assert.Single(workspace.Requests(), r => r.method == "PUT" && r.path == AvatarPath);
        Assert.Contains(h.Lines, l => l == "IMAGE UPLOADED SUCCESSFULLY");
    }

    [Fact]
    public void A_file_that_is_no_picture_or_too_large_changes_nothing_and_says_why()
    {
        var h = Start();
        string name = h.Game.currentProfilePictureFilename!;
        string text = Path.Combine(h.Dir, "notes.png");
        // The name ends in .png but the content is text, so the refusal has to come from reading
        // the content and not from the extension.
        File.WriteAllText(text, "not a picture at all");
        var menu = h.Menu;

        h.Backend.ScriptedInput.DropFile(text);
        h.RunUntil(() => menu.pictureAlert!.VisibleText != null);
        Assert.Equal(PictureFile.Constants.notAPicture, menu.pictureAlert!.VisibleText);

        // 8001 by 2 is just 16,002 pixels, fewer than the 300 by 500 picture accepted above, so it
        // is the length of a side that is refused. The file stays small and quick to write.
        h.Backend.ScriptedInput.DropFile(PictureFileOf(8001, 2));
        // Waits for this exact message, because the alert from the first file may still be
        // showing.
        h.RunUntil(() => menu.pictureAlert!.VisibleText == PictureFile.Constants.tooManyPixels);

        h.Settle();
        // Neither refusal may touch the current name or send anything to the workspace.
        Assert.Equal(name, h.Game.currentProfilePictureFilename);
        Assert.DoesNotContain(workspace.Requests(), r => r.method == "PUT");
        Assert.Contains(h.Lines, l => l == WebGLImageLoader.Constants.loadError + PictureFile.Constants.notAPicture);
    }

    [Fact]
    public void A_picture_file_dropped_on_the_photo_screen_waits_there_for_use_or_retake()
    {
        var h = Start();
        var screen = OpenPhotoScreen(h);
        h.Backend.ScriptedInput.DropFile(PictureFileOf(640, 480));
        h.RunUntil(() => screen.CurrentPhase == ProfilePictureSceneController.Phase.Frozen);
        var display = Display(h);
        // A camera picture is turned and perhaps mirrored for display; a file is already upright,
        // so both are back to neutral.
        Assert.Equal(0, display.image!.Node.LocalRotation);
        Assert.Equal(1, display.imageParent!.Node.LocalScale.X);
        var photo = ImageResult.FromMemory(display.currentImageData!, ColorComponents.RedGreenBlue);
        // 640 by 480 is cut to 480 by 480, and the first byte below is the red of 200 that the
        // file was filled with.
        Assert.Equal((480, 480), (photo.Width, photo.Height));
        Assert.Equal(200, photo.Data[0]);
        // From here a dropped picture takes the same way as a photo: Enter uses it, and the waits
        // cover saving, closing and the turn back.
        Press(h, Key.Enter);
        h.Settle();
        h.Pass(1.2f);
        h.Pass(1.2f);
        Assert.Equal(SceneNames.Profile, h.Host.Active.Name);
        Assert.StartsWith("profile-image-", h.Game.currentProfilePictureFilename);
    }
}
