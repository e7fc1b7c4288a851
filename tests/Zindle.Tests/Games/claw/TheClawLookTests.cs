/*
 * Plays the claw game with its real art on a headless harness and checks what reaches the screen.
 * The game tests step through one play, take a picture at each moment and pass the list to
 * AllDiffer and the log to NoDrawingTrouble; other tests measure screen rectangles or time frames.
 * The steps keep an order: open the question, start it, wait until the levers unlock, and only
 * then tap. Outcomes that depend on chance are fixed by replacing the generators before the tap.
 */
using System.Diagnostics;
using Xunit.Abstractions;
using Zindle.Games.Claw;
using Zindle.Platform.Graphics;
using Zindle.Platform.UI;
using Zindle.Screens.Shell;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Games.Claw;

/// <summary>
/// The claw machine with its real art: each moment of a game draws its own screen (ZINDLE_SHOTS
/// keeps the pictures), the machine holds its layout in any window, the art the calendar prepares
/// is all the scene asks for, and a tap opens the game at once. Time limits are twice the aims
/// (150 ms to the first frame, 8 ms a frame) for a busy machine.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class TheClawLookTests(GamesWorkspaceFixture workspace, ITestOutputHelper output) : IClassFixture<GamesWorkspaceFixture>
{
    /// <summary>
    /// Taken from the controller's own constant, so the waits follow if the unlocking delay
    /// changes. Tests add a little to it before they tap, because a locked lever would not start
    /// the claw.
    /// </summary>
    private const float LeversOpenAt = TheClawSceneController.Constants.startGameDelayTime;

    /// <summary>
    /// Reads the harness's log, since a drawing that fails there is reported as a line and would
    /// not by itself fail a picture comparison.
    /// </summary>
    private static void NoDrawingTrouble(GameSceneHarness h)
    {
        Assert.DoesNotContain(h.LogLines, l => l.Contains("could not be drawn", StringComparison.Ordinal));
        Assert.DoesNotContain(h.LogLines, l => l.Contains("found no operation", StringComparison.Ordinal));
    }

    /// <summary>
    /// Compares the contents of neighbouring pictures only, so the order of the list matters: a
    /// moment that looks like the one just before it fails, while one that matches an earlier
    /// picture passes.
    /// </summary>
    private static void AllDiffer(List<byte[]> shots)
    {
        for (int i = 1; i < shots.Count; i++) Assert.NotEqual(shots[i - 1], shots[i]);
    }

    [Fact]
    public void A_right_game_draws_the_instructions_the_pull_the_travel_the_grab_the_lift_the_hatch_the_tray_and_the_result()
    {
        using var h = ClawGame.Harness(workspace, withArt: true);
        var g = ClawGame.Open(h);
        h.RunFor(0.5f);
        Assert.True(h.Shows(ClawMarquee.Title));
        var shots = new List<byte[]> { h.Screenshot("claw-01-instructions") };
        h.Start();
        h.RunFor(0.6f);
        Assert.True(h.Shows(ClawCue.ReadyText));
        Assert.True(h.Shows(g.question!.body!));
        shots.Add(h.Screenshot("claw-02-ready"));
        // With the 0.6 seconds already run, this ends 0.2 seconds after the levers open, when the
        // go cue is showing.
        h.RunFor(LeversOpenAt - 0.4f);
        Assert.True(h.Shows(ClawCue.GoText));
        shots.Add(h.Screenshot("claw-03-levers-open"));
        ClawGame.Tap(h, g, ClawGame.Lever(g, right: true));
        Assert.False(h.Shows(ClawCue.GoText));
        h.RunFor(0.1f);
        shots.Add(h.Screenshot("claw-04-pull"));
        h.RunFor(0.6f);
        shots.Add(h.Screenshot("claw-05-travel"));
        var claws = g.theClawAnimator!.clawsAnimator!;
        // Waits for the claws' animation state, not for a fixed time, so the following delay
        // counts from the moment the claws begin to close, however long the travel took.
        h.RunUntil(() => claws.IsInState("Closing"), 10);
        h.RunFor(0.35f);
        shots.Add(h.Screenshot("claw-06-grab"));
        h.RunFor(1.0f);
        shots.Add(h.Screenshot("claw-07-lift"));
        h.RunUntil(() => claws.IsInState("Opening"), 10);
        h.RunFor(0.5f);
        shots.Add(h.Screenshot("claw-08-hatch"));
        h.RunFor(1.5f);
        shots.Add(h.Screenshot("claw-09-tray"));
        h.RunUntil(() => h.Shows("CORRECT!") && h.Node("resultPanel").ActiveInHierarchy, 12);
        h.RunFor(0.8f);
        shots.Add(h.Screenshot("claw-10-correct"));
        AllDiffer(shots);
        NoDrawingTrouble(h);
    }

    [Fact]
    public void A_wrong_game_with_a_prize_draws_the_ticket_in_the_claw_the_shut_hatch_and_the_result()
    {
        using var h = ClawGame.Harness(workspace, withArt: true);
        // The canned reply carries the prize and must be set before Start, which sends the
        // attempt; the prize tag asserted below depends on it.
        workspace.Fault("POST", "/api/corvane/quiz/attempt", 200, "{\"instantPrize\":\"Cinema tickets\",\"rewardValue\":25}");
        var g = ClawGame.Open(h);
        h.Start();
        h.RunFor(LeversOpenAt + 0.1f);
        Assert.True(h.Shows("A PRIZE RIDES IN THE CLAW!"));
        var shots = new List<byte[]> { h.Screenshot("claw-11-prize-tag") };
        // Draws repeats its last value, so every draw the controller makes from here gives 0.2,
        // which this test expects to end at a shut hatch. It is set before the tap so that the
        // wrong pull uses it.
        g.random = new Draws(0.2);
        ClawGame.Tap(h, g, ClawGame.Lever(g, right: false));
        var claws = g.theClawAnimator!.clawsAnimator!;
        h.RunUntil(() => claws.IsInState("Closed"), 10);
        h.RunFor(0.6f);
        shots.Add(h.Screenshot("claw-12-ticket-in-claw"));
        h.RunUntil(() => claws.IsInState("Opening"), 10);
        h.RunFor(1.4f);
        shots.Add(h.Screenshot("claw-13-hatch-shut"));
        h.RunUntil(() => h.Shows("INCORRECT!") && h.Node("resultPanel").ActiveInHierarchy, 12);
        h.RunFor(0.8f);
        shots.Add(h.Screenshot("claw-14-incorrect"));
        // The prize is looked for only after the result has been up for a while, so it gets a
        // picture of its own.
        h.RunFor(2.5f);
        Assert.True(h.Shows("Cinema tickets"));
        shots.Add(h.Screenshot("claw-15-prize"));
        AllDiffer(shots);
        NoDrawingTrouble(h);
    }

    [Fact]
    public void A_toy_slipping_in_the_lift_and_the_time_running_out_each_draw_their_own_screen()
    {
        using var h = ClawGame.Harness(workspace, withArt: true);
        var g = ClawGame.Open(h);
        h.Start();
        h.RunFor(LeversOpenAt + 0.1f);
        // Two generators are fixed here: 0.5 for the controller and 0.0 for the claws, which have
        // their own. Together they are expected to let the toy slip during the lift.
        g.random = new Draws(0.5);
        var claws = g.theClawAnimator!.clawsAnimator!;
        claws.GetComponent<ClawsAnimator>()!.random = new Draws(0.0);
        ClawGame.Tap(h, g, ClawGame.Lever(g, right: false));
        h.RunUntil(() => claws.IsInState("Closed"), 10);
        h.RunFor(0.95f);
        var shots = new List<byte[]> { h.Screenshot("claw-16-slip") };
        h.RunFor(6);
        shots.Add(h.Screenshot("claw-17-lost-incorrect"));

        // A second harness plays a fresh game in which no lever is pulled. Its picture joins the
        // same list, so the time-up screen is compared with the incorrect one.
        using var t = ClawGame.Harness(workspace, withArt: true);
        var late = ClawGame.Open(t);
        t.Start();
        // Gives up after 2400 frames, 40 seconds at 60 frames a second; if no outcome came by
        // then, the text check below fails instead of the loop hanging.
        for (int i = 0; i < 60 * 40 && late.SubmittedOutcome == null; i++) t.Host.RunFrame();
        t.RunFor(2.5f);
        Assert.True(t.Shows("TIME'S UP!"));
        shots.Add(t.Screenshot("claw-18-times-up"));
        AllDiffer(shots);
        NoDrawingTrouble(h);
    }

    /// <summary>
    /// The sizes cover a 4:3 window, a very wide one (2.4:1) and one taller than it is wide.
    /// </summary>
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1920, 800)]
    [InlineData(800, 1000)]
    public void In_any_window_the_marquee_the_plates_and_the_timer_stay_on_screen_and_the_texts_inside_them(int width, int height)
    {
        using var h = ClawGame.Harness(workspace, withArt: true, width: width, height: height);
        var g = ClawGame.Open(h);
        h.Start();
        h.RunFor(LeversOpenAt + 1.5f);
        h.Screenshot($"claw-window-{width}x{height}");

        var window = new RectF(0, 0, width, height);
        // The far corner is tested one pixel in, so a rectangle ending exactly on the edge counts
        // as inside: in a window 1024 wide, an XMax of 1024 is tested at 1023. An overshoot of
        // less than a pixel passes too.
        bool Inside(RectF outer, RectF r) => outer.Contains(new(r.X, r.Y)) && outer.Contains(new(r.XMax - 1, r.YMax - 1));
        var timer = h.Node("countdownTimer").GetComponent<RectTransform>()!.ScreenRect;
        var marquee = h.Node("Marquee").GetComponent<RectTransform>()!.ScreenRect;
        var cabinet = h.Node("Cabinet").GetComponent<SpriteRenderer>()!.ScreenRect!.Value;
        Assert.True(Inside(window, timer), $"the timer {timer} leaves the {width}x{height} window");
        Assert.True(Inside(window, cabinet), $"the cabinet {cabinet} leaves the {width}x{height} window");
        Assert.False(timer.Overlaps(marquee), "the timer covers the question");
        foreach (var lever in ClawGame.Levers(g))
        {
            var plate = lever.image!.ScreenRect!.Value;
            var text = lever.answerText!.ScreenRect!.Value;
            Assert.True(Inside(plate, text), $"lever {lever.answerOption}'s answer {text} runs off its plate {plate}");
        }
    }

    [Fact]
    public void Every_demo_claw_answer_fits_on_its_plate()
    {
        // Takes claw questions whether or not they have been played, unlike ClawGame.Question,
        // because only the length of their answers matters here.
        using var h = ClawGame.Harness(workspace, withArt: true);
        var questions = h.FetchRounds().SelectMany(r => (r.questions ?? []).Select(q => (Round: r, Question: q)))
            .Where(x => x.Question.zindleQuestionType == Zindle.Records.ZindleQuestionType.TheClaw).ToList();
        // An empty list would leave the loop with nothing to check, and the next line needs a
        // first question.
        Assert.NotEmpty(questions);
        var g = h.Open<TheClawSceneController>(questions[0].Round, questions[0].Question);
        h.RunFor(0.1f);
        foreach (var answer in questions.SelectMany(x => x.Question.answers!).DistinctBy(a => a.body))
        {
            // One open scene serves for all the answers: each text is put on lever A in turn, and
            // a frame is run so that the rectangles read below belong to the new text. No pixel of
            // slack is allowed here.
            var lever = g.answerHandlerA!;
            lever.UpdateForAnswer(answer);
            h.Host.RunFrame();
            var plate = lever.image!.ScreenRect!.Value;
            var text = lever.answerText!.ScreenRect!.Value;
            Assert.True(text.X >= plate.X && text.XMax <= plate.XMax && text.Y >= plate.Y && text.YMax <= plate.YMax,
                $"\"{answer.body}\" ({text}) does not fit its plate ({plate})");
        }
    }

    [Fact]
    public void The_prepared_art_is_all_the_scene_draws_and_a_tap_opens_the_game_soon_and_it_plays_at_frame_rate()
    {
        using var h = ClawGame.Harness(workspace, withArt: true);
        var (round, question) = ClawGame.Question(h);
        // Opening times are measured with the art prepared as the calendar does it, and before the
        // game below is opened. The first entry is the opening that has a limit; the second is
        // only reported.
        var loads = h.OpeningTimes(round, question, h.PrepareArtAsTheCalendarDoes(SceneNames.TheClaw));

        var g = h.Open<TheClawSceneController>(round, question);
        h.Start();
        h.RunFor(LeversOpenAt + 0.05f);
        ClawGame.Tap(h, g, ClawGame.Lever(g, right: true));
        var frames = new List<double>();
        // 480 frames are eight seconds of play at 60 frames a second, begun right after the tap so
        // that the claw's work is what gets timed.
        for (int i = 0; i < 480; i++)
        {
            var watch = Stopwatch.StartNew();
            h.Host.RunFrame();
            frames.Add(watch.Elapsed.TotalMilliseconds);
        }
        // Sorting lets the middle entry, index 240, serve as the median, so a few slow frames on a
        // busy machine do not fail the test as they could with a maximum.
        frames.Sort();
        double median = frames[frames.Count / 2];
        // Written before the limits are asserted, so a failing run still shows its figures.
        output.WriteLine($"tap to first frame: {loads[0]:F1} ms, again {loads[1]:F1} ms; median frame while the claw works {median:F2} ms");

        Assert.InRange(loads[0], 0, 300);
        Assert.InRange(median, 0, 16);
    }
}
