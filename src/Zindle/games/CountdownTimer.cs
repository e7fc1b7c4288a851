using System.Collections;
using System.Globalization;
using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;

namespace Zindle.Games;

/// <summary>
/// The on-screen countdown of a game. Counts real time frame by frame, redraws its text five times
/// a second, and also counts the time the app spends in the background, once.
/// </summary>
public sealed class CountdownTimer : Component
{
    public static class Constants
    {
        /// <summary>Seconds between two redraws of the display.</summary>
        public const float displayInterval = 0.2f;

        public const string stopTrigger = "Stop";
    }

    public Label? text;
    public Animator? timerAnimator;
    public event Action? onTimeIsUp;
    public float delayToStart;
    public float totalTime = 30f;
    public float timeLeft = 30f;
    public bool doubleDigitDisplay;
    public bool animateOnStop = true;
    public bool soundOn = true;
    public float timerVolume = 1f;
    public AudioClip? timerStartSound;
    public AudioClip? timeUpSound;

    private bool stop = true;
    private float seconds;
    private AudioSource? audioSource;
    // Real-clock seconds up to which the countdown has been counted. Frames and a return from the
    // background both count from here, so time away is counted once whether frames ran meanwhile
    // or not, and a stalled frame counts its whole length rather than the clock's capped step.
    private double countedUntil;
    private Coroutine? pendingStart;

    /// <summary>Seconds used so far.</summary>
    public float timeSpent => totalTime - timeLeft;

    /// <summary>The countdown is not running.</summary>
    public bool IsStopped => stop;

    protected override void Start()
    {
        if (soundOn) audioSource = Node.AddComponent<AudioSource>();
        soundOn = audioSource != null && timerStartSound != null && timeUpSound != null;
    }

    public void StartTimerWithDelay()
    {
        SetText(TimerDisplayString(totalTime));
        float total = totalTime;
        CancelPendingStart();
        pendingStart = Schedule(delayToStart, () =>
        {
            pendingStart = null;
            StartTimer(total);
        });
    }

    public void StartTimer(float totalTime)
    {
        CancelPendingStart();
        if (soundOn) audioSource!.PlayOneShot(timerStartSound!, timerVolume);
        stop = false;
        timeLeft = totalTime;
        // The first value shown is already this frame's time short.
        countedUntil = Clock.RealTime - Clock.DeltaTime;
        FrameStep();
        if (timerAnimator == null) animateOnStop = false;
        StartCoroutine(DisplaySequence());
    }

    /// <summary>Stops the countdown, and a start still waiting for its delay: a game that has ended never starts its clock.</summary>
    public void StopTimer()
    {
        stop = true;
        CancelPendingStart();
    }

    /// <summary>Whether a delayed start is still waiting.</summary>
    public bool IsWaitingToStart => pendingStart is { IsFinished: false };

    public void TimeIsUp()
    {
        if (soundOn) audioSource!.PlayOneShot(timeUpSound!, timerVolume);
        onTimeIsUp?.Invoke();
    }

    /// <summary>Whole seconds, halves away from zero; at least two digits when <see cref="doubleDigitDisplay"/> is set.</summary>
    public string TimerDisplayString(float time) =>
        string.Format(CultureInfo.InvariantCulture, doubleDigitDisplay ? "{0:00}" : "{0:0}", time);

    protected override void Update(float dt) => FrameStep();

    private void FrameStep()
    {
        if (stop) return;
        double now = Clock.RealTime;
        timeLeft -= (float)(now - countedUntil);
        countedUntil = now;
        seconds = timeLeft;
        if (timeLeft < 0)
        {
            // A run-out is not a stop: the animator's "Stop" is for an answer given in time.
            animateOnStop = false;
            stop = true;
            timeLeft = 0;
            TimeIsUp();
        }
    }

    private IEnumerator DisplaySequence()
    {
        while (!stop)
        {
            SetText(TimerDisplayString(seconds));
            yield return new WaitForSeconds(Constants.displayInterval);
        }
        if (animateOnStop) timerAnimator?.SetTrigger(Constants.stopTrigger);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (stop || paused) return;
        // Only what no frame has counted yet: the desktop keeps drawing while the window is unfocused.
        double now = Clock.RealTime;
        float elapsed = (float)(now - countedUntil);
        countedUntil = now;
        if (timeLeft < elapsed)
        {
            SetText(TimerDisplayString(0));
            // The next frame step runs the time out, with its sound and event.
            timeLeft = 0;
        }
        else
        {
            timeLeft -= elapsed;
        }
    }

    private void CancelPendingStart()
    {
        StopCoroutine(pendingStart);
        pendingStart = null;
    }

    private void SetText(string value)
    {
        if (text != null) text.Text = value;
    }
}
