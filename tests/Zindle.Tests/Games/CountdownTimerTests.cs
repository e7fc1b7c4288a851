/*
 * Checks CountdownTimer in a headless scene host with a hand-stepped clock and a recording audio
 * backend, so tests step through time instead of waiting for it. The constructor prepares the host
 * and its services. Each test that needs a running timer then calls Build, which loads a scene
 * with one timer and fills the shared fields, before it starts the timer and steps it with RunFor
 * or single frames. Only the test of the display text works on a bare component without a scene.
 */
using Zindle.Games;
using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Hosting;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;

namespace Zindle.Tests.Games;

public sealed class CountdownTimerTests
{
    private readonly ManualClock clock = new();
    private readonly HeadlessBackend backend = new(1280, 720);
    private readonly SceneHost host;
    private readonly RecordingAudioBackend sounds;
    private CountdownTimer timer = null!;
    private Label label = null!;
    private Animator? animator;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the count starts at zero
    /// without a reset.
    /// </summary>
    private int timeUpEvents;

    public CountdownTimerTests()
    {
        host = new SceneHost(clock, backend);
        sounds = new RecordingAudioBackend(() => clock.RealTime);
        host.Services.Add(new TextEngine(host.Renderer));
        host.Services.Add(new AudioSystem(sounds).AddStandardClips());
    }

    /// <summary>
    /// Has to run before a test uses timer, label or animator, as the callback registered here is
    /// what sets them. The defaults give a 30 s timer with an animator and both sounds, no delay
    /// and no padded digits.
    /// </summary>
    private void Build(bool withAnimator = true, bool withSounds = true, float delay = 0, bool twoDigits = false, float total = 30)
    {
        host.Register("T", s =>
        {
            var canvas = UiBuilder.Canvas(s).Node;
            var node = UiBuilder.Element(canvas, "countdownTimer").Node;
            label = node.AddComponent(new Label());
            // An animator without states keeps its triggers, so a test can see them.
            animator = withAnimator ? node.AddComponent(new Animator()) : null;
            var audio = host.Services.Get<AudioSystem>();
            timer = node.AddComponent(new CountdownTimer
            {
                text = label, timerAnimator = animator, delayToStart = delay, doubleDigitDisplay = twoDigits, totalTime = total,
                timerStartSound = withSounds ? audio.Get("tick") : null, timeUpSound = withSounds ? audio.Get("gong") : null,
            });
            timer.onTimeIsUp += () => timeUpEvents++;
        });
        host.LoadSceneNow("T");
        // The scene's first frame is spent here, before a test starts the timer, so it does not
        // count as part of the run.
        host.RunFrame();
    }

    private void RunFor(float seconds)
    {
        // Rounds up to whole frames so that at least the given time passes: at 60 frames a second,
        // 0.21 s is 12.6 frames and runs 13.
        int frames = (int)MathF.Ceiling(seconds / clock.FrameLength);
        for (int i = 0; i < frames; i++) host.RunFrame();
    }

    [Fact]
    public void A_full_run_spends_the_whole_time_raises_time_up_once_and_never_sets_stop()
    {
        Build(twoDigits: true, total: 5);
        timer.StartTimer(timer.totalTime);
        // Half a second more than the 5 s total, so a time-up event raised again on later frames
        // would show in the count.
        RunFor(5.5f);

        // Compared exactly: a last step that overshot the end by part of a frame would fail here.
        Assert.Equal(timer.totalTime, timer.timeSpent);
        Assert.Equal(0, timer.timeLeft);
        Assert.Equal(1, timeUpEvents);
        Assert.False(animator!.IsTriggerSet("Stop"));
        Assert.Equal("00", label.Text);
        Assert.Equal(["tick", "gong"], sounds.Played);
    }

    [Fact]
    public void Stopping_sets_the_stop_trigger_within_a_fifth_of_a_second_and_freezes_the_time()
    {
        Build();
        timer.StartTimer(30);
        RunFor(3);
        timer.StopTimer();
        // Read straight after the stop and before another frame, so even one more frame of
        // countdown would show as a difference.
        float left = timer.timeLeft;
        RunFor(0.21f);

        Assert.True(animator!.IsTriggerSet("Stop"));
        Assert.Equal(left, timer.timeLeft);
        // About 27 s were left, so a timer that was still running would reach zero within these 30
        // s and raise its event.
        RunFor(30);
        Assert.Equal(0, timeUpEvents);
    }

    [Fact]
    public void A_stop_during_the_start_delay_cancels_the_start()
    {
        Build(delay: 2);
        timer.StartTimerWithDelay();
        Assert.Equal("30", label.Text);
        Assert.True(timer.IsWaitingToStart);
        RunFor(1);
        timer.StopTimer();
        // The stop came 1 s into the 2 s delay. These 35 s cover the other second and a whole 30 s
        // run, so a start that was only put off would be noticed.
        RunFor(35);

        Assert.False(timer.IsWaitingToStart);
        Assert.True(timer.IsStopped);
        Assert.Equal(30, timer.timeLeft);
        Assert.Equal(0, timeUpEvents);
        Assert.Equal("30", label.Text);
    }

    /// <summary>
    /// Background runs one unfocused frame and then lets real time pass without frames;
    /// UnfocusedWithFrames keeps running frames without focus; Stall keeps the focus and has one
    /// long frame.
    /// </summary>
    public enum Away { Background, UnfocusedWithFrames, Stall }

    /// <summary>With 10 s left: time away counts once, whether frames run meanwhile or not; a stalled frame counts its real length.</summary>
    [Theory]
    [InlineData(Away.Background, 4, 6f)]
    [InlineData(Away.UnfocusedWithFrames, 4, 6f)]
    [InlineData(Away.Stall, 0.5, 9.5f)]
    [InlineData(Away.Background, 40, 0f)]
    [InlineData(Away.UnfocusedWithFrames, 40, 0f)]
    public void Time_away_counts_exactly_once(Away how, double away, float expectedLeft)
    {
        Build(twoDigits: true);
        timer.StartTimer(30);
        RunFor(20);
        float before = timer.timeLeft;
        Assert.InRange(before, 9.95f, 10.05f);

        switch (how)
        {
            case Away.Background:
                backend.IsFocused = false;
                host.RunFrame();
                // The unfocused frame above already used one frame length, so the two add up to
                // the time away. The focused frame below adds about 0.017 s, which the 0.03 s
                // tolerance allows.
                clock.PassRealTime(away - clock.FrameLength);
                backend.IsFocused = true;
                host.RunFrame();
                break;
            case Away.UnfocusedWithFrames:
                backend.IsFocused = false;
                // One frame short of the time away, because the focused frame that follows makes
                // up the rest.
                RunFor((float)away - clock.FrameLength);
                backend.IsFocused = true;
                host.RunFrame();
                break;
            case Away.Stall:
                // The real clock caps a frame's step at 0.1 s; the rest of the stall passes unseen by game time.
                clock.SetNextDelta(0.1f);
                // For 0.5 s away, 0.1 s is the frame's step and 0.4 s passes here, so 10 s left
                // must become 9.5 and not 9.9.
                clock.PassRealTime(away - 0.1);
                host.RunFrame();
                break;
        }

        // In the 40 s rows the absence outlasts the 10 s left: the time must end at 0, not at -30.
        // The extra frame would reveal an event raised a second time.
        if (expectedLeft == 0)
        {
            Assert.Equal(0, timer.timeLeft);
            host.RunFrame();
            Assert.Equal(1, timeUpEvents);
            Assert.Equal("00", label.Text);
        }
        else
        {
            Assert.InRange(timer.timeLeft, expectedLeft - 0.1f, expectedLeft + 0.1f);
            Assert.InRange(before - timer.timeLeft, (float)away - 0.03f, (float)away + 0.03f);
            Assert.Equal(0, timeUpEvents);
        }
    }

    [Fact]
    public void A_timer_without_an_animator_or_without_both_sounds_plays_and_triggers_nothing()
    {
        Build(withAnimator: false, withSounds: false);
        timer.StartTimer(30);
        RunFor(1);
        timer.StopTimer();
        RunFor(0.5f);
        // The first start ended in a stop and this one runs out, so both endings are tried without
        // animator and sounds, and only this one adds a time-up event.
        timer.StartTimer(1);
        RunFor(1.5f);

        Assert.False(timer.animateOnStop);
        Assert.False(timer.soundOn);
        Assert.Empty(sounds.Played);
        Assert.Equal(1, timeUpEvents);
    }

    [Fact]
    public void The_display_changes_at_most_five_times_a_second()
    {
        Build();
        var shown = new List<string>();
        timer.StartTimer(30);
        for (int i = 0; i < 120; i++)
        {
            host.RunFrame();
            // Keeps changes of the text only. Rounding to the nearest second moves the display
            // near 29.5 and 28.5, so 2 s from 30 show three texts, although the time left falls by
            // just two.
            if (shown.Count == 0 || shown[^1] != label.Text) shown.Add(label.Text);
        }
        // 2 s of frames: the text was rebuilt on ten steps, so it cannot show the exact time.
        Assert.Equal(["30", "29", "28"], shown);
    }

    /// <summary>
    /// Rounding is to the nearest second, not upwards: 9.4 gives 9. A half goes up, so 0.5 shows
    /// 01, where .NET's default rounding to even would give 00.
    /// </summary>
    [Theory]
    [InlineData(29.6f, false, "30")]
    [InlineData(29.6f, true, "30")]
    [InlineData(9.4f, true, "09")]
    [InlineData(9.4f, false, "9")]
    [InlineData(0.5f, true, "01")]
    [InlineData(0f, true, "00")]
    public void The_display_rounds_to_whole_seconds(float time, bool twoDigits, string expected)
    {
        var t = new CountdownTimer { doubleDigitDisplay = twoDigits };
        Assert.Equal(expected, t.TimerDisplayString(time));
    }
}
