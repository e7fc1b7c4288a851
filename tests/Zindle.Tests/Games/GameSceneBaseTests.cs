/*
 * Steps a BareGame through the controller's result sequence and checks when its triggers, sounds,
 * texts and buttons change. The constructor loads the scene and then supplies by hand the
 * question, the answer text and the disabled buttons that the sequence starts from. Each test
 * calls ShowResultPanelWithDelay itself, then lets a fixed time pass with RunFor or measures a
 * wait with TimeUntil.
 */
using Zindle.Games;
using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Hosting;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;
using Zindle.Records;

namespace Zindle.Tests.Games;

/// <summary>The base result sequence that the games after multiple choice use, on a bare game built with the shared chrome (no server).</summary>
public sealed class GameSceneBaseTests
{
    private readonly ManualClock clock = new();
    private readonly SceneHost host;
    private readonly RecordingAudioBackend sounds;
    private BareGame game = null!;
    private Animator questionAnimator = null!;

    public GameSceneBaseTests()
    {
        host = new SceneHost(clock, new HeadlessBackend(1280, 720));
        sounds = new RecordingAudioBackend(() => clock.RealTime);
        host.Services.Add(new TextEngine(host.Renderer));
        host.Services.Add(new AudioSystem(sounds).AddStandardClips());
        // The callback runs when the scene is loaded below; until then game and questionAnimator
        // are null.
        host.Register(BareGame.SceneName, s =>
        {
            BareGame.Build(s);
            game = s.FindComponent<BareGame>()!;
            // BareGame.Build sets no questionUIAnimator, so one is added here. It has no states
            // and therefore keeps its triggers set for the tests to read.
            questionAnimator = s.CreateNode("questionUI").AddComponent(new Animator());
            game.questionUIAnimator = questionAnimator;
        });
        host.LoadSceneNow(BareGame.SceneName);
        host.RunFrame();
        // Two right answers, so the result text has to use the message for multiple answers and
        // list "Red, Blue".
        game.question = new Question { answers = [new Answer("Red", true), new Answer("Blue", true), new Answer("Green", false)] };
        game.correctAnswerString = game.question.GetCorrectAnswersString();
        // Both buttons start disabled, so finding them enabled later shows that the result
        // sequence did it.
        game.okButton!.Interactable = false;
        game.nextQuestionButton!.Interactable = false;
    }

    private void RunFor(float seconds)
    {
        // The small deduction keeps float noise from adding a frame: a quotient just above 30
        // still gives 30 frames, not 31.
        for (int i = 0, n = (int)MathF.Ceiling(seconds / clock.FrameLength - 0.001f); i < n; i++) host.RunFrame();
    }

    private double TimeUntil(Func<bool> done)
    {
        double start = clock.Time;
        // Gives up after 600 frames, 10 s at 60 a second, so a condition that is never met fails
        // the assertion instead of looping forever. The result is exact to one frame.
        for (int i = 0; i < 60 * 10 && !done(); i++) host.RunFrame();
        Assert.True(done());
        return clock.Time - start;
    }

    [Fact]
    public void A_second_run_of_the_result_refills_the_panel_but_plays_and_enables_only_once()
    {
        game.ShowResultPanelWithDelay(ZindleResponseType.Right, true, 1.0f);
        // The panel must be active before any frame has run; the rest is checked after 1.1 s, just
        // past the 1.0 s delay.
        Assert.True(game.resultPanel!.ActiveSelf);
        RunFor(1.1f);
        Assert.True(questionAnimator.IsTriggerSet("ShowResult"));
        Assert.Equal(1, game.characterPanelAnimator!.Frame);
        Assert.True(game.okButton!.Interactable);
        Assert.True(game.nextQuestionButton!.Interactable);

        // The trigger and the button are put back by hand, since what the first run left set would
        // hide whether the second run set it again.
        questionAnimator.ResetTrigger("ShowResult");
        game.okButton.Interactable = false;
        game.ShowResultPanelWithDelay(ZindleResponseType.Wrong, true, 0.5f);
        Assert.Equal("INCORRECT!", game.resultTitleText!.Text);
        Assert.Equal(Zindle.Core.ZindleStrings.multipleAnswerIncorrectMessage + "Red, Blue", game.resultContentText!.Text);
        RunFor(1);

        // Only the two result sounds are compared, so a second jingle or a buzzer from the second
        // run would fail here.
        Assert.Equal(["jingle"], sounds.Played.Where(n => n is "jingle" or "buzzer"));
        Assert.False(questionAnimator.IsTriggerSet("ShowResult"));
        Assert.False(game.okButton.Interactable);
        Assert.Equal(1, game.characterPanelAnimator.Frame);
    }

    [Fact]
    public void With_a_prize_the_base_waits_two_seconds_shows_the_panel_and_enables_OK_half_a_second_later()
    {
        game.HandleAttemptOnlySuccess(null, new InstantPrizeWin("Cinema tickets", 25));
        Assert.True(game.instantPrizeHasBeenWon);
        Assert.False(game.dismissButtonObj!.ActiveSelf);
        Assert.True(questionAnimator.IsTriggerSet("Dismiss"));
        Assert.True(game.gameHasStarted);
        RunFor(0.6f);
        Assert.False(game.countdownTimer!.IsStopped);
        // Stopped by hand so that the countdown cannot run on into the wait measured below.
        game.countdownTimer.StopTimer();
        var prize = game.instantPrizeDisplayHandler!;
        double? shownAfter = null;
        // Keeps the time of the first state other than hidden: entering the hidden state yields
        // null, which leaves the value open for the next one.
        prize.animator!.StateEntered += s => shownAfter ??= s.Name == PanelAnimations.HiddenState ? null : clock.Time;

        double start = clock.Time;
        game.ShowResultPanelWithDelay(ZindleResponseType.TimesUp, false, 1.0f);
        double okAfter = TimeUntil(() => game.okButton!.Interactable);

        Assert.Equal(2, game.characterPanelAnimator!.Frame);
        Assert.Equal("TIME'S UP!", game.resultTitleText!.Text);
        Assert.Contains("buzzer", sounds.Played);
        Assert.NotNull(shownAfter);
        // The 1.0 s delay and the 2 s prize wait make 3.0 s, and OK follows at 3.5 s. The
        // tolerance of 0.05 s is three frames.
        Assert.InRange(shownAfter!.Value - start, 3.0 - 0.05, 3.0 + 0.05);
        Assert.InRange(okAfter, 3.5 - 0.05, 3.5 + 0.05);
    }

    [Fact]
    public void Without_a_prize_OK_comes_right_after_the_result()
    {
        game.ShowResultPanelWithDelay(ZindleResponseType.Wrong, true, 1.0f);
        // Nothing is added to the 1.0 s delay here, against 3.5 s with a prize; the lower margin
        // of 0.02 s is little more than one frame.
        Assert.InRange(TimeUntil(() => game.okButton!.Interactable), 1.0 - 0.02, 1.0 + 0.05);
    }
}
