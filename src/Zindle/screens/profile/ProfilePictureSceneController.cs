/*
 * Runs the photo screen as a small state machine: phase says what is on show, and the button
 * handlers test it so that a press at the wrong time does nothing. Start finds the camera display,
 * subscribes to its events and looks for a camera, which leads to Live or NoCamera. A photo comes
 * from Capture, at once or after the CountDown coroutine, or from a picture file through
 * ShowPictureFile; both ways end in Frozen. Use moves on to Saving, and the display's events then
 * lead to Closing or back to Frozen.
 */
using System.Collections;
using Zindle.Core;
using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Camera;
using Zindle.Platform.Input;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Platform.Tweening;
using Zindle.Platform.UI;
using Zindle.Screens.Account;
using Zindle.Screens.Shell;
using ScreenOrientation = Zindle.Screens.Shell.ScreenOrientation;

namespace Zindle.Screens.Profile;

/// <summary>
/// The portrait photo screen: take a photo (at once or after a 3-2-1 countdown), retake it, use
/// it, switch cameras, or pick a picture file instead; close returns to the screen that opened it.
/// </summary>
public sealed class ProfilePictureSceneController : Component
{
    public static class Constants
    {
        /// <summary>
        /// Three steps of one second put the photo three seconds after the press.
        /// </summary>
        public const float countdownStepSeconds = 1.0f;
        public const int countdownFrom = 3;
        public const float flashSeconds = 0.35f;
        public const float alertSeconds = 4.0f;
        public const string saveFailed = "Your photo could not be saved. Please try again.";
        public const string noCamera = "No camera can be used";
        public const string choosing = "Choose a picture in the window that opened.";
    }

    /// <summary>The flow of the screen.</summary>
    public enum Phase
    {
        /// <summary>
        /// Lasts until Start has looked for a camera; the shutter does nothing yet.
        /// </summary>
        Starting,
        Live,
        CountingDown,
        /// <summary>
        /// A taken photo or a picture file is on show, waiting for Use or Retake.
        /// </summary>
        Frozen,
        /// <summary>
        /// Closing, choosing a file and a second Use are refused until the display reports back.
        /// </summary>
        Saving,
        NoCamera,
        Closing,
    }

    /// <summary>
    /// The scene builder fills these fields before the controller joins the scene. The code still
    /// checks them for null, so a part can be left out.
    /// </summary>
    public Button? takePhotoButton;
    public Button? switchCamButton;
    public Animator? acceptUIanimator;
    public Node? defaultImageObj;
    public Node? takePhotoButtonObj;
    public Node? switchCamButtonObj;
    public Node? noCameraFoundPanelObj;

    public Button? useButton;
    public Button? retakeButton;
    public Button? closeButton;
    public Button? choosePictureButton;
    public Button? choosePictureButtonNoCamera;
    public Toggle? countdownToggle;
    public Label? countdownText;
    public Image? flashImage;
    public AlertPanel? alertPanel;
    public WebGLImageLoader? imageLoader;

    private CameraDisplay? cameraDisplay;
    private SceneLoader? sceneLoader;
    /// <summary>
    /// Kept so that a failing camera or an arriving picture file can stop the countdown; a
    /// countdown that runs out clears it itself.
    /// </summary>
    private Coroutine? countdown;
    private Phase phase = Phase.Starting;

    public Phase CurrentPhase => phase;

    /// <summary>The desktop's file chooser; tests replace it.</summary>
    public static Func<IFileChooser> FileChooserSource { get; set; } = () => FileChooser.Default;

    // ---- created -------------------------------------------------------------------

    protected override void Awake() => DeviceScreen.Orientation = ScreenOrientation.Portrait;

    // ---- started -------------------------------------------------------------------

    protected override void Start()
    {
        sceneLoader = SceneLoader.Of(Host);
        cameraDisplay = Scene.FindComponent<CameraDisplay>();
        if (cameraDisplay != null)
        {
            cameraDisplay.onPhotoSaveComplete += OnPhotoSaved;
            cameraDisplay.CameraFailed += () => ShowNoCameraUI(true);
            cameraDisplay.PhotoSaveFailed += OnSaveFailed;
        }
        if (imageLoader != null)
        {
            // The loader hands over its decoded picture here, and its failures become alerts.
            imageLoader.ProcessTexture = ShowPictureFile;
            imageLoader.Failed += message => alertPanel?.Show(message, Constants.alertSeconds);
        }
        // Without a chooser program both file buttons go, and dropping a file on the window
        // remains.
        bool chooser = FileChooserSource().IsAvailable;
        choosePictureButton?.Node.SetActive(chooser);
        choosePictureButtonNoCamera?.Node.SetActive(chooser);
        // The builder leaves the disc and the flash active, so they are hidden here, the disc as
        // the label's parent.
        countdownText?.Node.Parent?.SetActive(false);
        if (flashImage != null) flashImage.Node.SetActive(false);
        if (Host.Services.TryGet<AudioSystem>() is { } audio) PhotoSounds.Add(audio);
        EventSystem.For(Scene).PushEscapeHandler(this, ButtonCloseWasPressed);
        // Comes after the display has been found, since both the device count and the switch
        // button's visibility depend on it.
        CheckCameraPermission();
    }

    /// <summary>
    /// HasCamera decides when it has a value. When it is null the device count does, and a missing
    /// display or camera list compares as false, so the no-camera panel appears.
    /// </summary>
    private void CheckCameraPermission()
    {
        // The desktop asks nothing: a camera may be used when the machine has one.
        bool permitted = CameraAccess.HasCamera ?? cameraDisplay?.Cameras?.Devices.Count > 0;
        ShowNoCameraUI(!permitted);
        if (permitted) SetPhase(Phase.Live);
    }

    /// <summary>
    /// Swaps the shutter and switch for the no-camera panel, or back. Hiding the panel leaves the
    /// phase alone, so the caller must set Live itself.
    /// </summary>
    private void ShowNoCameraUI(bool show)
    {
        defaultImageObj?.SetActive(show);
        noCameraFoundPanelObj?.SetActive(show);
        takePhotoButtonObj?.SetActive(!show);
        switchCamButtonObj?.SetActive(!show && cameraDisplay?.CanSwitch == true);
        if (show)
        {
            StopCoroutine(countdown);
            // Use and Retake answer only in Frozen, so a camera that fails behind a photo on show
            // must not change the phase.
            if (phase != Phase.Frozen) SetPhase(Phase.NoCamera);
        }
    }

    // ---- keys ------------------------------------------------------------------------

    protected override void Update(float dt)
    {
        var input = Host.Input;
        if (input.KeysPressed.Count == 0) return;
        // Enter presses the focused button, Use by default over a taken photo (the screen's focus scopes).
        if (phase == Phase.Live && Pressed(input, Key.Space)) ButtonCameraWasPressed();
        else if (phase == Phase.Frozen && Pressed(input, Key.Backspace)) ButtonRetakeWasPressed();
    }

    /// <summary>
    /// The key is consumed only once it is known to be pressed. Update tests the phase first, so
    /// Space outside Live is left for the focused button.
    /// </summary>
    private static bool Pressed(InputState input, Key key) => input.WasKeyPressed(key) && input.TryConsumeKey(key);

    // ---- buttons ---------------------------------------------------------------------

    public void ButtonCameraWasPressed()
    {
        // A width of 0 means that no frame has arrived yet, so there is nothing to photograph.
        if (phase != Phase.Live || cameraDisplay is not { IsPlaying: true } || cameraDisplay.FrameWidth == 0) return;
        if (countdownToggle?.IsOn == true)
        {
            SetPhase(Phase.CountingDown);
            countdown = StartCoroutine(CountDown());
            return;
        }
        Capture();
    }

    /// <summary>
    /// Shows 3, 2 and 1 for one step each, then takes the photo. Sound and label are optional; the
    /// timing does not depend on them.
    /// </summary>
    private IEnumerator CountDown()
    {
        var audio = Host.Services.TryGet<AudioSystem>();
        for (int n = Constants.countdownFrom; n > 0; n--)
        {
            if (countdownText != null)
            {
                countdownText.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var disc = countdownText.Node.Parent!;
                disc.SetActive(true);
                disc.LocalScale = new System.Numerics.Vector2(1.4f);
                // Scales the disc from 1.4 at t = 0 to 1 at t = 1. The 0.3 seconds end well before
                // the next number restarts the effect.
                disc.Animate(0.3f, t => disc.LocalScale = new System.Numerics.Vector2(1.4f - 0.4f * t), Ease.OutBack);
            }
            audio?.PlayOneShot("tick", 0.6f);
            yield return new WaitForSeconds(Constants.countdownStepSeconds);
        }
        countdownText?.Node.Parent?.SetActive(false);
        countdown = null;
        // Close does not stop this coroutine, so the phase is checked again: a member who left
        // during the countdown gets no photo.
        if (phase == Phase.CountingDown) Capture();
    }

    /// <summary>
    /// Freezes the picture and swaps the shutter for Use and Retake. Nothing is stored until Use is
    /// pressed.
    /// </summary>
    private void Capture()
    {
        if (cameraDisplay == null) return;
        // As the camera pauses, the picture on screen is the photo.
        cameraDisplay.TakePhoto();
        if (takePhotoButton != null) takePhotoButton.Interactable = false;
        if (switchCamButton != null) switchCamButton.Interactable = false;
        acceptUIanimator?.SetTrigger("Show");
        SetPhase(Phase.Frozen);
        Host.Services.TryGet<AudioSystem>()?.PlayOneShot(PhotoSounds.Shutter);
        Flash();
    }

    private void Flash()
    {
        if (flashImage == null) return;
        var node = flashImage.Node;
        node.SetActive(true);
        // Ends a fade still running from an earlier photo, which would otherwise go on setting the
        // colour. The new one takes alpha from 230 through 115 halfway to 0.
        node.KillTweens();
        node.Animate(Constants.flashSeconds, t => flashImage.Color = new Platform.Graphics.Color(255, 255, 255, (byte)(230 * (1 - t))))
            .OnComplete(() => node.SetActive(false));
    }

    public void ButtonRetakeWasPressed()
    {
        if (phase != Phase.Frozen) return;
        cameraDisplay?.ResumeCamera();
        if (takePhotoButton != null) takePhotoButton.Interactable = true;
        if (switchCamButton != null) switchCamButton.Interactable = true;
        acceptUIanimator?.SetTrigger("Hide");
        // Use and Retake shrink away for a moment yet: the keys belong to the shutter again at once.
        takePhotoButton?.Select();
        // Retake can also follow a picture file with no camera behind it. A missing or failed feed
        // brings the no-camera panel back, and only a usable one returns to Live.
        bool camera = cameraDisplay?.activeCameraTexture is { State: not CameraFeedState.Failed };
        ShowNoCameraUI(!camera);
        if (camera) SetPhase(Phase.Live);
    }

    public void ButtonUseWasPressed()
    {
        if (phase != Phase.Frozen || cameraDisplay == null) return;
        // Saving must be set before the save starts, because OnPhotoSaved ignores a completion in
        // any other phase.
        SetPhase(Phase.Saving);
        Busy(true);
        cameraDisplay.SaveCurrentPhoto();
    }

    public void ButtonSwitchWasPressed()
    {
        if (phase == Phase.Live) cameraDisplay?.SwitchCamera();
    }

    public void ButtonChoosePictureWasPressed()
    {
        if (phase is Phase.Saving or Phase.Closing || imageLoader == null) return;
        var chooser = FileChooserSource();
        if (!chooser.IsAvailable) return;
        alertPanel?.Show(Constants.choosing, Constants.alertSeconds);
        var queue = Host.MainThread;
        _ = chooser.ChooseAsync().ContinueWith(t =>
        {
            string? path = t.IsCompletedSuccessfully ? t.Result : null;
            if (path != null) queue.Post(() => { if (!IsDestroyed) imageLoader.FileSelected(new Uri(path).AbsoluteUri); });
        }, TaskScheduler.Default);
    }

    public void ButtonCloseWasPressed()
    {
        // Leaving mid-save would stop the photo half stored; the completion closes the screen itself.
        if (phase is Phase.Closing or Phase.Saving) return;
        SetPhase(Phase.Closing);
        StartCoroutine(Close());
    }

    private void OnPhotoSaved()
    {
        if (phase != Phase.Saving) return;
        SetPhase(Phase.Closing);
        StartCoroutine(Close());
    }

    /// <summary>
    /// Callers set Closing first, which keeps a second press from starting this twice. The photo
    /// session ends a frame before the scene changes.
    /// </summary>
    private IEnumerator Close()
    {
        cameraDisplay?.FinishPhotoSession();
        yield return WaitForEndOfFrame.Instance;
        Busy(false);
        if (sceneLoader == null) yield break;
        sceneLoader.LoadLastSceneWithOrientationChange(sceneLoader.lastLandscapeScreenOrientation);
    }

    /// <summary>
    /// The photo stays on show, and Frozen lets the member press Use again or retake.
    /// </summary>
    private void OnSaveFailed()
    {
        Busy(false);
        alertPanel?.Show(Constants.saveFailed, Constants.alertSeconds);
        SetPhase(Phase.Frozen);
    }

    // A picture file becomes the photo on show: the member still decides with Use or Retake.
    private void ShowPictureFile(LoadedImage image)
    {
        // The chooser may answer long after it was opened, so the phase is tested again here.
        // Frozen is allowed: a second file replaces the photo on show.
        if (phase is Phase.Saving or Phase.Closing || cameraDisplay == null) return;
        StopCoroutine(countdown);
        // A stopped countdown never reaches its own line that hides the disc, so it is hidden
        // here.
        countdownText?.Node.Parent?.SetActive(false);
        cameraDisplay.ShowStill(PictureFile.AvatarSquare(image));
        defaultImageObj?.SetActive(false);
        noCameraFoundPanelObj?.SetActive(false);
        takePhotoButtonObj?.SetActive(true);
        if (takePhotoButton != null) takePhotoButton.Interactable = false;
        if (switchCamButton != null) switchCamButton.Interactable = false;
        acceptUIanimator?.SetTrigger("Show");
        SetPhase(Phase.Frozen);
    }

    /// <summary>
    /// Makes no check of its own; whether a move is allowed is for the caller to decide.
    /// </summary>
    private void SetPhase(Phase next)
    {
        phase = next;
    }

    private void Busy(bool on)
    {
        var indicator = Host.Services.TryGet<Platform.Device.BusyIndicator>();
        if (on) indicator?.Show();
        else indicator?.Hide();
    }
}
