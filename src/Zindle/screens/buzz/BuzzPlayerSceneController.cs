using System.Numerics;
using Zindle.Core;
using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Input;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;
using Zindle.Screens.Shell;

namespace Zindle.Screens.Buzz;

/// <summary>
/// The buzzer: one big button that makes this device's buzz sound in the room. The host marks
/// the answers on the host screen; nothing is sent from here.
/// </summary>
public sealed class BuzzPlayerSceneController : Component
{
    public static class Constants
    {
        public const string buzzerName = "Buzzer";
        public const string pressedTrigger = "Pressed";
    }

    public Animator? buzzButtonAnimator;
    public Button? exitButton;
    public AudioClip? buzzSound1;
    public AudioClip? buzzSound2;
    public AudioClip? buzzSound3;
    public float buzzVolume = 1.0f;
    public bool allowBuzz;
    public Label? soundNameText;
    public GlowFlash? glow;

    /// <summary>The uniform draw in [0, 1) that picks this device's sound; the shared generator unless set (tests).</summary>
    public Func<float> random = () => ZindleGeneral.SharedRandom.NextSingle();

    private SceneLoader? sceneLoader;
    private AudioSource? soundPlayer;

    /// <summary>The sound chosen at start.</summary>
    public AudioClip? buzzSound { get; private set; }

    /// <summary>Every buzz, as it sounds. Linked buzzers send it on.</summary>
    public event Action? Buzzed;

    /// <summary>Which of the three sounds a draw in [0, 1) gives: 1, 2 or 3.</summary>
    public static int SoundFor(float r) => r < 0.33f ? 2 : r < 0.67f ? 1 : 3;

    protected override void Start()
    {
        sceneLoader = SceneLoader.Of(Host);
        soundPlayer = Node.AddComponent<AudioSource>();
        int sound = SoundFor(random());
        buzzSound = sound switch { 1 => buzzSound1, 2 => buzzSound2, _ => buzzSound3 };
        if (soundNameText != null) soundNameText.Text = "YOUR BUZZER: " + sound switch { 1 => "THE KLAXON", 2 => "THE AIR HORN", _ => "THE BELL" };
        allowBuzz = true;
        EventSystem.For(Scene).PushEscapeHandler(this, EscapePressed);
    }

    protected override void Update(float dt)
    {
        var input = Host.Input;
        if (Host.IsLoading) return;
        if (input.TouchCount > 0 && input.GetTouch(0) is { Phase: TouchPhase.Began } touch && IsOnBuzzer(touch.Position)) Buzz();
        // On the desktop Space and Enter buzz too, unless a focused control took them.
        if ((input.WasKeyPressed(Key.Space) && input.TryConsumeKey(Key.Space)) || (input.WasKeyPressed(Key.Enter) && input.TryConsumeKey(Key.Enter))) Buzz();
    }

    // The object under the point must be the buzzer, and the point within its round face, not a corner of its box.
    private bool IsOnBuzzer(Vector2 screen)
    {
        if (EventSystem.For(Scene).Raycast(screen)?.Node is not { Name: Constants.buzzerName } node) return false;
        var rect = node.GetComponent<RectTransform>()!.ScreenRect;
        var offset = (screen - new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2)) / new Vector2(rect.Width / 2, rect.Height / 2);
        return offset.LengthSquared() <= 1f;
    }

    public void Buzz()
    {
        if (!allowBuzz) return;
        if (buzzSound != null) soundPlayer?.PlayOneShot(buzzSound, buzzVolume);
        buzzButtonAnimator?.SetTrigger(Constants.pressedTrigger);
        glow?.Flash();
        exitButton?.Node.SetActive(false);
        Buzzed?.Invoke();
    }

    public void StopBroadcastAndExit() => sceneLoader?.LoadScene(SceneNames.Profile);

    // Esc leaves while the exit is showing, and otherwise brings it back.
    private void EscapePressed()
    {
        if (exitButton is { Node.ActiveSelf: true }) StopBroadcastAndExit();
        else DismissButtonPressed();
    }

    public void DismissButtonPressed()
    {
        if (exitButton == null) return;
        bool show = !exitButton.Node.ActiveSelf;
        exitButton.Node.SetActive(show);
        if (show) EventSystem.For(Scene).SetFocus(exitButton, fromKeyboard: true);
    }
}
