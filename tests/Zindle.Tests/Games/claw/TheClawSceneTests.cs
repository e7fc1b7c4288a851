/*
 * Plays rounds of the claw game on the headless host and checks what is shown, when the result
 * appears and what is posted. A test usually builds a harness, begins a game, runs the clock past
 * the moment the levers open, swaps in fixed draws, pulls a lever and then samples the game just
 * before and just after the expected result time. Follow has to be attached before the pull,
 * because its Watch records only what happens from then on. Draws likewise have to be in place
 * before the step that consumes them, since failure points, obstacles and toy pictures are chosen
 * from them.
 */
using Zindle.Core;
using Zindle.Games;
using Zindle.Games.Claw;
using Zindle.Platform.Animation;
using Zindle.Platform.Input;
using Zindle.Platform.Physics;
using Zindle.Records;
using Zindle.Tests.Server.Support;
using C = Zindle.Games.Claw.TheClawScene.Constants;

namespace Zindle.Tests.Games.Claw;

/// <summary>The claw game on the headless host against the workspace, played with taps, keys and the manual clock.</summary>
[Collection(ServerCollection.Name)]
public sealed class TheClawSceneTests(GamesWorkspaceFixture workspace) : IClassFixture<GamesWorkspaceFixture>
{
    /// <summary>
    /// A game posts here once when it begins and once more with the answer if a lever was pulled,
    /// which is why the tests expect two attempts after a pull and one after time runs out.
    /// </summary>
    private const string AttemptPath = "/api/corvane/quiz/attempt";
    /// <summary>
    /// Seconds from the start of the game until a lever responds. Tests run a little past it to
    /// pull, or stop 0.1 short of it to show that a pull is ignored.
    /// </summary>
    private const float LeversOpenAt = TheClawSceneController.Constants.startGameDelayTime;

    /// <summary>What a game showed and did, frame by frame, from the pull on.</summary>
    private sealed class Watch
    {
        /// <summary>
        /// Event names in firing order, merged from three animators into one list so that their
        /// order relative to each other can be checked.
        /// </summary>
        public readonly List<string> Steps = [];
        /// <summary>
        /// Sampled frame by frame, so a toy visible for a single frame still counts.
        /// </summary>
        public bool ToyEverShown;
        public bool ToyShownAtClose;
        public bool TicketShownAtClose;
        /// <summary>
        /// Decided at the moment the claw starts back: true if the toy already hung under
        /// altToyParent by then. It also stays false if that event never fires.
        /// </summary>
        public bool ToyFellBeforeReturn;
        /// <summary>
        /// A clock time, not a duration, so tests subtract the time of the pull. Null means the
        /// result panel has entered no state but the hidden one.
        /// </summary>
        public double? ResultAt;
    }

    /// <summary>
    /// The handlers keep filling the returned Watch while the clock runs, so its values mean
    /// something only after RunFor or a loop of frames.
    /// </summary>
    private static Watch Follow(GameSceneHarness h, TheClawSceneController g)
    {
        var w = new Watch();
        var carriage = g.theClawAnimator!;
        var toy = carriage.toy!;
        var ticket = carriage.instantPrize!;
        var fallen = h.Node("altToyParent");
        foreach (var animator in new[] { carriage.GetComponent<Animator>()!, carriage.grabberAnimator!, carriage.clawsAnimator! })
        {
            animator.EventFired += e =>
            {
                // Events that start with Play are dropped, because Steps is compared with Motion
                // as a whole and an extra name would break the match.
                if (e.Operation.StartsWith("Play", StringComparison.Ordinal)) return;
                w.Steps.Add(e.Operation);
                // Visibility is read inside the event, since by the end of the run the toy and
                // ticket may have been shown, dropped or moved again.
                if (e.Operation == nameof(GrabberAnimator.CloseClaw))
                {
                    w.ToyShownAtClose = toy.ActiveInHierarchy;
                    w.TicketShownAtClose = ticket.ActiveInHierarchy;
                }
                if (e.Operation == nameof(GrabberAnimator.ReturnClawToStart)) w.ToyFellBeforeReturn = toy.Parent == fallen;
            };
        }
        // A hidden state yields null and leaves the field open for the next one; the first other
        // state fixes the time, and the ??= keeps later states from moving it.
        g.resultCanvasAnimator!.StateEntered += s => w.ResultAt ??= s.Name == PanelAnimations.HiddenState ? null : h.Clock.Time;
        h.Host.Active.CreateNode("probe").AddComponent(new FrameProbe { each = () => w.ToyEverShown |= toy.ActiveInHierarchy });
        return w;
    }

    private static Rigidbody2D Body(Zindle.Platform.Scenes.Node n) => n.GetComponent<Rigidbody2D>()!;

    /// <summary>
    /// Height grows upwards, so a toy lined up with the hatch but still above the tray fails on Y.
    /// The bounds are strict: a centre exactly on an edge does not count.
    /// </summary>
    private static bool InTray(Zindle.Platform.Scenes.Node n) =>
        n.Position2.X > C.hatchLeft && n.Position2.X < C.hatchRight && n.Position2.Y < C.trayTop;

    /// <summary>
    /// The order matters as much as the names: the claws close before they lift, and open only once
    /// the claw has returned.
    /// </summary>
    private static readonly string[] Motion =
    [
        nameof(TheClawAnimator.LowerClaw), nameof(GrabberAnimator.CloseClaw), nameof(ClawsAnimator.LiftClaw),
        nameof(GrabberAnimator.ReturnClawToStart), nameof(TheClawAnimator.OpenClaw),
    ];

    /// <summary>
    /// Looks at three moments: straight after the tap, at 9.9 seconds when all the motion is done
    /// but no result may show, and at 10.1 seconds when it must.
    /// </summary>
    [Fact]
    public void A_right_pull_arms_nothing_shows_the_toy_as_the_claws_close_and_drops_it_into_the_tray_with_the_result_at_ten_seconds()
    {
        using var h = ClawGame.Harness(workspace);
        var g = ClawGame.Begin(h);
        h.RunFor(LeversOpenAt + 0.05f);
        // The draw that would stop a wrong answer's toy at the hatch.
        g.random = new Draws(0.2);
        var w = Follow(h, g);
        var right = ClawGame.Lever(g, right: true);
        ClawGame.Tap(h, g, right);
        double pulledAt = h.Clock.Time;

        Assert.True(right.isSelected);
        Assert.Same(right.selectedImage, right.image!.Sprite);
        Assert.Equal(ZindleColors.QuinRed(), right.answerText!.Color);
        Assert.Contains(ClawSounds.LeverPull, h.Sounds.Played);
        Assert.Equal(ZindleResponseType.Right, g.SubmittedOutcome);
        Assert.True(g.countdownTimer!.IsStopped);
        // None of the ways to lose the toy may be armed. With the same draw of 0.2 a wrong answer
        // would have raised the blocker, so this shows that a right one ignores the draw.
        Assert.False(g.theClawAnimator!.hatchEntryBlocker!.ActiveSelf);
        Assert.False(g.grabberAnimator!.failAtCloseClaw);
        Assert.False(g.theClawAnimator.clawsAnimator!.GetComponent<ClawsAnimator>()!.failAtLift);
        Assert.True(g.theClawAnimator.GetComponent<Animator>()!.IsInState("MovingOver" + right.answerOption));

        h.RunFor(9.9f);
        Assert.Equal(Motion, w.Steps);
        Assert.True(w.ToyShownAtClose);
        var toy = g.theClawAnimator.toy!;
        // The toy starts out kinematic, so a dynamic body here means that it reached the tray by
        // falling and not by being carried.
        Assert.Equal(RigidbodyType2D.Dynamic, Body(toy).BodyType);
        Assert.True(InTray(toy), $"the toy is at {toy.Position2}, not in the tray");
        Assert.Null(w.ResultAt);
        h.RunFor(0.2f);
        // The clock moves in frames, so the time is matched to within 0.05 seconds and not
        // exactly.
        Assert.InRange(w.ResultAt!.Value - pulledAt, 10.0 - 0.05, 10.0 + 0.05);
        Assert.True(h.Shows("CORRECT!"));
        foreach (var sound in new[] { ClawSounds.Motor, ClawSounds.Winch, ClawSounds.Clank, ClawSounds.HatchFlap, ClawSounds.ToyBounce })
            Assert.Contains(sound, h.Sounds.Played);
        var (answers, achieved) = ClawGame.FinalPost(h);
        Assert.Equal(new[] { right.answer!.body }, answers);
        Assert.Equal(250, achieved);
    }

    /// <summary>
    /// Each row holds the draw, whether a prize is won, the failure point and the delay in seconds.
    /// A prize adds two seconds to the wait: the draw 0.2 goes from 9 to 11, and 0.9 from 7 to 9.
    /// </summary>
    public static TheoryData<double, bool, TheClawFailPoint, float> WrongPulls => new()
    {
        { 0.2, false, TheClawFailPoint.atHatchEntry, 9.0f },
        { 0.2, true, TheClawFailPoint.atHatchEntry, 11.0f },
        { 0.5, false, TheClawFailPoint.duringLift, 7.0f },
        { 0.9, false, TheClawFailPoint.atPickUp, 7.0f },
        { 0.9, true, TheClawFailPoint.atPickUp, 9.0f },
    };

    /// <summary>
    /// The result time is bracketed from both sides. For the draw 0.5 without a prize the toy slips
    /// during the lift, nothing may show at 6.9 seconds, and the result must come within 0.05 of 7.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongPulls))]
    public void A_wrong_pull_loses_the_toy_where_the_draw_says_and_the_result_waits_the_matching_time(
        double r, bool prize, TheClawFailPoint expected, float delay)
    {
        using var h = ClawGame.Harness(workspace);
        // Has to precede Begin, because the prize is read from the reply to the opening attempt.
        if (prize) workspace.Fault("POST", AttemptPath, 200, "{\"instantPrize\":\"Cinema tickets\",\"rewardValue\":25}");
        var g = ClawGame.Begin(h);
        Assert.Equal(prize, g.instantPrizeHasBeenWon);
        Assert.Equal(prize, h.Node("instantPrizeDetails").ActiveInHierarchy);
        h.RunFor(LeversOpenAt + 0.05f);
        g.random = new Draws(r);
        // The latest slip there can be.
        g.theClawAnimator!.clawsAnimator!.GetComponent<ClawsAnimator>()!.random = new Draws(0.9999);
        var w = Follow(h, g);
        var wrong = ClawGame.Lever(g, right: false);
        ClawGame.Tap(h, g, wrong);
        double pulledAt = h.Clock.Time;

        Assert.Equal(expected, g.FailPoint);
        Assert.Equal(delay, g.incorrectDelayTime);
        Assert.Equal(ZindleResponseType.Wrong, g.SubmittedOutcome);
        // The blocker belongs to the hatch failure alone; raised in the other two cases, it would
        // keep the ticket out of the tray.
        Assert.Equal(expected == TheClawFailPoint.atHatchEntry, g.theClawAnimator!.hatchEntryBlocker!.ActiveSelf);
        h.RunFor(delay - 0.1f);
        Assert.Null(w.ResultAt);
        // The ticket appears at the grab whatever becomes of the toy, so even an empty grab
        // carries the prize.
        Assert.Equal(prize, w.TicketShownAtClose);
        var toy = g.theClawAnimator.toy!;
        switch (expected)
        {
            case TheClawFailPoint.atPickUp:
                // The flag covers all the frames since the pull, which is stricter than looking
                // only at the moment the claws close.
                Assert.False(w.ToyEverShown);
                break;
            case TheClawFailPoint.duringLift:
                Assert.True(w.ToyShownAtClose);
                // Even with the slip as late as it can be, the toy has to leave the claws before
                // they start back.
                Assert.True(w.ToyFellBeforeReturn);
                Assert.True(toy.Position2.Y > C.glassBottom, $"the toy at {toy.Position2} should lie on the pile");
                break;
            case TheClawFailPoint.atHatchEntry:
                Assert.True(w.ToyShownAtClose);
                Assert.Equal(RigidbodyType2D.Dynamic, Body(toy).BodyType);
                // The toy did travel to the hatch and was let go there, but the blocker holds it
                // above the flap.
                Assert.True(toy.Position2.Y > C.flapY, $"the toy at {toy.Position2} got past the shut hatch");
                Assert.Contains(ClawSounds.HatchFlap, h.Sounds.Played);
                break;
        }
        // The ticket drops into the tray on its own when the toy was lost earlier, while the shut
        // hatch stops both.
        if (prize)
            Assert.Equal(expected != TheClawFailPoint.atHatchEntry, InTray(g.theClawAnimator.instantPrize!));
        h.RunFor(0.2f);
        Assert.InRange(w.ResultAt!.Value - pulledAt, delay - 0.05, delay + 0.05);
        Assert.True(h.Shows("INCORRECT!"));
        Assert.False(h.Node("instantPrizeDetails").ActiveInHierarchy);
        // A wrong answer is posted too, with its own text and 100 achieved against 250 for a right
        // one.
        var (answers, achieved) = ClawGame.FinalPost(h);
        Assert.Equal(new[] { wrong.answer!.body }, answers);
        Assert.Equal(100, achieved);
    }

    /// <summary>
    /// Both limits belong to the outer ranges: 0.33 is still the hatch and 0.67 is already the
    /// pick-up, while 0.3300001 and 0.6699999 fall during the lift.
    /// </summary>
    [Theory]
    [InlineData(0.0, TheClawFailPoint.atHatchEntry, 9.0f)]
    [InlineData(0.33, TheClawFailPoint.atHatchEntry, 9.0f)]
    [InlineData(0.3300001, TheClawFailPoint.duringLift, 7.0f)]
    [InlineData(0.6699999, TheClawFailPoint.duringLift, 7.0f)]
    [InlineData(0.67, TheClawFailPoint.atPickUp, 7.0f)]
    [InlineData(0.9999, TheClawFailPoint.atPickUp, 7.0f)]
    public void The_failure_point_and_the_wrong_answer_s_delay_follow_the_draw_at_its_edges(double r, TheClawFailPoint expected, float delay)
    {
        using var h = ClawGame.Harness(workspace);
        var g = ClawGame.Begin(h);
        // The delay holds 10 until a pull replaces it, so finding 9 or 7 afterwards shows that the
        // draw was used.
        Assert.Equal(10f, g.incorrectDelayTime);
        h.RunFor(LeversOpenAt + 0.05f);
        g.random = new Draws(r);
        ClawGame.Tap(h, g, ClawGame.Lever(g, right: false));
        Assert.Equal(expected, g.FailPoint);
        Assert.Equal(delay, g.incorrectDelayTime);
    }

    [Fact]
    public void A_lever_before_the_levers_open_does_nothing_and_after_the_first_pull_neither_a_second_lever_nor_its_key_does()
    {
        using var h = ClawGame.Harness(workspace);
        var g = ClawGame.Begin(h);
        var levers = ClawGame.Levers(g);
        var carriage = g.theClawAnimator!.GetComponent<Animator>()!;
        h.RunFor(LeversOpenAt - 0.1f);
        ClawGame.Tap(h, g, levers[0]);
        h.Backend.ScriptedInput.Key(Key.B);
        // Gives the early tap and key some frames to take effect while the levers are still
        // closed.
        h.RunFor(0.05f);
        Assert.All(levers, l => Assert.False(l.isSelected));
        Assert.Null(g.SubmittedOutcome);
        Assert.True(carriage.IsInState("Home"));

        // Crosses the opening time: 0.1 short, plus 0.05, plus 0.2 makes about 0.15 seconds past
        // it.
        h.RunFor(0.2f);
        ClawGame.Tap(h, g, levers[2]);
        Assert.True(levers[2].isSelected);
        // The tap goes to the first lever and the key to the second, so each kind of input is
        // tried on a lever of its own.
        ClawGame.Tap(h, g, levers[0]);
        h.Backend.ScriptedInput.Key(Key.B);
        h.RunFor(0.5f);
        Assert.False(levers[0].isSelected);
        Assert.False(levers[1].isSelected);
        Assert.True(carriage.IsInState("MovingOverC"));
        Assert.DoesNotContain(h.LogLines, l => l.Contains("already ended", StringComparison.Ordinal));
        var (answers, _) = ClawGame.FinalPost(h);
        Assert.Equal(new[] { levers[2].answer!.body }, answers);
        // The extra second gives a stray second answer time to arrive. The two attempts are the
        // opening one and the pulled lever's.
        h.RunFor(1);
        Assert.Equal(2, h.Attempts().Count);
    }

    [Fact]
    public void Time_up_lights_no_lever_leaves_the_claw_home_shows_the_result_two_seconds_later_and_posts_no_final_answer()
    {
        using var h = ClawGame.Harness(workspace);
        var g = ClawGame.Begin(h);
        var w = Follow(h, g);
        var carriage = g.theClawAnimator!;
        var home = carriage.Node.Position2;
        // Stops after 2400 frames at the latest, so a timer that never runs out fails the next
        // assertion instead of hanging the test.
        for (int i = 0; i < 60 * 40 && g.SubmittedOutcome == null; i++) h.Host.RunFrame();
        double upAt = h.Clock.Time;

        Assert.Equal(ZindleResponseType.TimesUp, g.SubmittedOutcome);
        Assert.All(ClawGame.Levers(g), l => Assert.False(l.TouchAreaEnabled));
        // This late pull of the right lever must leave no trace in the images, colours, claw steps
        // or posts checked below.
        ClawGame.Tap(h, g, ClawGame.Lever(g, right: true));
        h.RunFor(2.1f);
        Assert.All(ClawGame.Levers(g), l =>
        {
            Assert.False(l.isSelected);
            Assert.Same(l.unselectedImage, l.image!.Sprite);
            Assert.Equal(ZindleColors.White(), l.answerText!.Color);
        });
        Assert.True(carriage.GetComponent<Animator>()!.IsInState("Home"));
        Assert.Equal(home, carriage.Node.Position2);
        Assert.Empty(w.Steps);
        Assert.InRange(w.ResultAt!.Value - upAt, 2.0 - 0.05, 2.0 + 0.05);
        Assert.True(h.Shows("TIME'S UP!"));
        h.RunFor(1);
        Assert.Single(h.Attempts());
    }

    /// <summary>
    /// Three levers cannot hold four answers, so the game logs the mismatch and leaves question and
    /// levers blank instead of dropping an answer.
    /// </summary>
    [Fact]
    public void A_question_with_four_answers_leaves_the_levers_unfilled_and_only_the_timer_ends_it()
    {
        using var h = ClawGame.Harness(workspace);
        var g = ClawGame.Begin(h, q => q.answers!.Add(new Answer { body = "A fourth answer", correct = false }));
        Assert.Contains(TheClawSceneController.Constants.wrongAnswerCountMessage, h.LogLines);
        Assert.All(ClawGame.Levers(g), l =>
        {
            Assert.Null(l.answer);
            Assert.Equal("", l.answerText!.Text);
        });
        Assert.Equal("", g.questionText!.Text);
        h.RunFor(LeversOpenAt + 0.1f);
        // By now the levers would normally be open, so it is the missing answers that keep the tap
        // and the key from ending the game.
        ClawGame.Tap(h, g, g.answerHandlerA!);
        h.Backend.ScriptedInput.Key(Key.Digit2);
        h.RunFor(0.1f);
        Assert.Null(g.SubmittedOutcome);
        Assert.All(ClawGame.Levers(g), l => Assert.False(l.isSelected));
        for (int i = 0; i < 60 * 40 && g.SubmittedOutcome == null; i++) h.Host.RunFrame();
        Assert.Equal(ZindleResponseType.TimesUp, g.SubmittedOutcome);
    }

    [Theory]
    [InlineData(Key.A, Key.B, Key.C)]
    [InlineData(Key.Digit1, Key.Digit2, Key.Digit3)]
    public void A_lever_s_key_pulls_that_lever(Key a, Key b, Key c)
    {
        using var h = ClawGame.Harness(workspace);
        var g = ClawGame.Begin(h);
        h.RunFor(LeversOpenAt + 0.05f);
        var right = ClawGame.Lever(g, right: true);
        // The key is derived from the lever that holds the right answer, so the test does not
        // depend on which one that is.
        h.Backend.ScriptedInput.Key(right.answerOption switch { MultipleChoiceAnswer.A => a, MultipleChoiceAnswer.B => b, _ => c });
        h.RunFor(0.1f);
        Assert.True(right.isSelected);
        Assert.Equal(ZindleResponseType.Right, g.SubmittedOutcome);
        Assert.True(g.theClawAnimator!.GetComponent<Animator>()!.IsInState("MovingOver" + right.answerOption));
    }

    [Fact]
    public void A_whole_game_plays_by_keyboard_alone_from_Enter_on_OK_to_Enter_on_the_result()
    {
        using var h = ClawGame.Harness(workspace);
        var g = ClawGame.Open(h);
        // Only lines logged after this count are searched, so an older line containing the same
        // word cannot end the wait early.
        int before = h.LogLines.Count;
        h.Backend.ScriptedInput.Key(Key.Enter);
        h.RunUntil(() => h.LogLines.Skip(before).Any(l => l.Contains("initial", StringComparison.Ordinal)));
        Assert.True(g.gameHasStarted);
        h.RunFor(LeversOpenAt + 0.05f);
        var right = ClawGame.Lever(g, right: true);
        h.Backend.ScriptedInput.Key(right.answerOption switch { MultipleChoiceAnswer.A => Key.A, MultipleChoiceAnswer.B => Key.B, _ => Key.C });
        h.RunFor(0.1f);
        Assert.Equal(ZindleResponseType.Right, g.SubmittedOutcome);
        h.RunFor(TheClawSceneController.Constants.correctDelayTime + 0.2f);
        // The same OK button serves the instructions and the result, and the second Enter needs it
        // enabled again.
        Assert.True(g.okButton!.Interactable);
        h.Backend.ScriptedInput.Key(Key.Enter);
        h.RunFor(ZindleGameSceneController.Constants.exitDelayTime + 0.2f);
        Assert.Contains(h.ScenesLoaded, s => s is "QuestionsForPhone" or "QuestionsForTablet");
    }

    /// <summary>
    /// A first draw of 0.5 or more puts the first obstacle in, and the second draw then decides the
    /// other by the same limit. Below 0.5, as with 0.4999, the first is left out and the second
    /// must be there, so those rows need no second draw.
    /// </summary>
    public static TheoryData<double[], bool, bool> Obstacles => new()
    {
        { [0.7, 0.7], true, true },
        { [0.5, 0.5], true, true },
        { [0.7, 0.2], true, false },
        { [0.2], false, true },
        { [0.4999], false, true },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void The_hatch_has_its_obstacles_by_the_draws_and_never_none(double[] draws, bool first, bool second)
    {
        using var h = ClawGame.Harness(workspace);
        var carriage = ClawGame.Open(h).theClawAnimator!;
        carriage.random = new Draws(draws);
        carriage.ChooseHatchObstacles();
        Assert.Equal(first, carriage.hatchCollider1!.ActiveInHierarchy);
        Assert.Equal(second, carriage.hatchCollider2!.ActiveInHierarchy);
    }

    /// <summary>
    /// The pictures do not follow in number order: up to and including 0.33 gives toy1, from 0.67
    /// on gives toy2, and the range between gives toy3.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(0.33, 1)]
    [InlineData(0.3301, 3)]
    [InlineData(0.6699, 3)]
    [InlineData(0.67, 2)]
    [InlineData(0.99, 2)]
    public void The_toy_s_picture_follows_the_draw(double r, int expected)
    {
        using var h = ClawGame.Harness(workspace);
        var claws = ClawGame.Open(h).theClawAnimator!.clawsAnimator!.GetComponent<ClawsAnimator>()!;
        claws.random = new Draws(r);
        claws.ChooseToy();
        Assert.Same(expected switch { 1 => claws.toy1, 2 => claws.toy2, _ => claws.toy3 }, claws.toyImage!.Sprite);
        // Choosing a picture must not reveal or release the toy, which stays hidden and out of the
        // physics until a grab.
        Assert.False(claws.toy!.ActiveInHierarchy);
        Assert.Equal(RigidbodyType2D.Kinematic, Body(claws.toy).BodyType);
    }

    public static TheoryData<double[], bool> Drops => new()
    {
        // Both obstacles, the toy swaying hard left then hard right; one obstacle each way; with the prize ticket.
        { [0.7, 0.7, 0.0], false },
        { [0.7, 0.7, 1.0], true },
        { [0.2, 0.0], true },
        { [0.7, 0.2, 1.0], false },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_right_answer_s_toy_and_ticket_reach_the_tray_past_whichever_obstacles_are_there(double[] draws, bool prize)
    {
        using var h = ClawGame.Harness(workspace);
        if (prize) workspace.Fault("POST", AttemptPath, 200, "{\"instantPrize\":\"A team lunch\",\"rewardValue\":0}");
        var g = ClawGame.Begin(h);
        var carriage = g.theClawAnimator!;
        carriage.random = new Draws(draws);
        // Chosen again so that the obstacles follow the fixed draws. This uses one or two of them
        // and leaves the last for the toy's sway: [0.2, 0.0] spends 0.2 on the obstacles and 0.0
        // on the sway.
        carriage.ChooseHatchObstacles();
        h.RunFor(LeversOpenAt + 0.05f);
        ClawGame.Tap(h, g, ClawGame.Lever(g, right: true));
        // Both are in before the result comes up.
        h.RunFor(TheClawSceneController.Constants.correctDelayTime - 0.1f);
        Assert.True(InTray(carriage.toy!), $"the toy is at {carriage.toy!.Position2}");
        Assert.Equal(prize, carriage.instantPrize!.ActiveInHierarchy);
        if (prize)
        {
            Assert.True(InTray(carriage.instantPrize), $"the ticket is at {carriage.instantPrize.Position2}");
            Assert.True(carriage.instantPrize.GetComponent<Collider2D>()!.Enabled);
        }
    }
}
