/*
 * Plays catapult rounds frame by frame and checks the arm, the chosen target, the flight, the
 * posted attempts and the result panel. Each test opens its own harness, starts the game, and
 * sends touches or keys through the scripted input; the CatapultPlay helpers then run frames until
 * the launch or the landing. An angle of 0 degrees is a full pull to the left and 180 is rest, and
 * the arm's output is that angle divided by 180. Starting the game posts one attempt and an answer
 * posts a second, so the number of attempts shows whether a shot counted.
 */
using System.Numerics;
using System.Text.Json;
using Zindle.Games.Catapult;
using Zindle.Platform.Animation;
using Zindle.Platform.Input;
using Zindle.Records;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Games;

/// <summary>
/// The catapult on the headless host against the workspace: real touches on the arm and keys, the
/// manual clock, and the boulder flown by the scene's own physics world.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class CatapultSceneTests(GamesWorkspaceFixture workspace) : IClassFixture<GamesWorkspaceFixture>
{
    private static GameSceneHarness Harness(GamesWorkspaceFixture workspace) => new(workspace, withGameManager: true);

    private static JsonElement FinalPost(GameSceneHarness h)
    {
        // The first attempt is the one posted at the start; the second carries the answer and the
        // score, and arrives some frames after the outcome.
        h.RunUntil(() => h.Attempts().Count >= 2);
        // The returned element reads from its document, so disposing the document here would break
        // the callers.
        return JsonDocument.Parse(h.Attempts()[1].body).RootElement[0];
    }

    private static string?[] Answers(JsonElement post) => [.. post.GetProperty("answers").EnumerateArray().Select(a => a.GetString())];

    private static int Achieved(JsonElement post) => post.GetProperty("score").GetProperty("achieved").GetInt32();

    /// <summary>The result panel is still hidden just before its delay from the outcome, and up just after it.</summary>
    private static void ResultAfter(GameSceneHarness h, double submittedAt, float delay, string title)
    {
        while (h.Clock.Time < submittedAt + delay - 0.1) h.Host.RunFrame();
        // The caller must get here before the delay has passed: if the clock is already beyond it,
        // the loop above does nothing and this check fails.
        Assert.False(h.Node("resultPanel").ActiveInHierarchy);
        while (h.Clock.Time < submittedAt + delay + 0.1) h.Host.RunFrame();
        Assert.True(h.Node("resultPanel").ActiveInHierarchy);
        Assert.True(h.Shows(title));
    }

    /// <summary>
    /// Pull angle and the target it should pick, where 0 means none. The pairs 44 and 46, 107 and
    /// 109, and 161 and 163 sit on either side of the changes of range.
    /// </summary>
    public static TheoryData<float, int> PullAngles => new()
    {
        { 10, 3 }, { 44, 3 }, { 46, 2 }, { 90, 2 }, { 107, 2 }, { 109, 1 }, { 150, 1 }, { 161, 1 }, { 163, 0 }, { 175, 0 },
    };

    [Fact]
    public void The_pull_s_angle_picks_its_range_s_target_and_a_release_past_162_degrees_swings_the_arm_back_without_a_launch()
    {
        using var h = Harness(workspace);
        var g = h.BeginCatapult();
        var arm = g.catapultHandler!;
        h.PressArm(g);
        Assert.True(arm.touchedOn);
        // The rows run as one long pull without letting go, so the test also covers moving the
        // choice from one range to the next. The casts unbox, so the rows must stay float and int.
        foreach (var (angle, index) in PullAngles.Select(r => ((float)r[0], (int)r[1])))
        {
            h.MoveTo(g, g.AtAngle(angle));
            Assert.Equal(index, g.SelectedIndex);
            // At 90 degrees, for example, the output is 0.5 and the rotation 270; at rest they are
            // 1 and 180.
            Assert.Equal(angle / 180f, arm.output, 3);
            Assert.Equal(360 - angle, arm.Rotation, 2);
            foreach (var target in g.Targets())
            {
                // For index 0 no target matches, so all three have to be unlit.
                bool lit = target.index == index;
                Assert.Equal(lit, target.IsSelected);
                Assert.Equal(lit, target.GetComponent<Animator>()!.GetBool(CatapultAnswerHandler.Constants.selectedBool));
                Assert.Equal(lit ? CatapultAnswerHandler.Constants.selectedColour : CatapultAnswerHandler.Constants.deselectedColour, target.answerText!.Color);
            }
            if (index > 0) Assert.True(h.Shows(CatapultSceneController.Constants.aimingAt + g.Target(index).answer!.body));
            else Assert.True(h.Shows(CatapultSceneController.Constants.aimHint));
        }
        Assert.Contains(Zindle.Games.Catapult.CatapultSounds.Select, h.Sounds.Played);

        h.Release(g, g.AtAngle(175));
        h.RunFor(0.1f);
        // While the arm swings back by itself it is setting its position and does not take
        // handling; four seconds later handling is on again.
        Assert.True(arm.IsSettingPosition);
        Assert.False(arm.IsHandling);
        h.RunFor(4);
        Assert.Equal(1.0f, arm.output);
        Assert.InRange(arm.Rotation, 170, 180.01f);
        Assert.True(arm.IsHandling);
        Assert.False(g.Boulder().readyToLaunch);
        Assert.Null(g.SubmittedOutcome);
        // Only the starting attempt is there, so the release was not sent as an answer.
        Assert.Single(h.Attempts());
        Assert.All(g.Targets(), t => Assert.False(t.IsSelected));
    }

    [Fact]
    public void Below_the_pivot_behind_it_the_arm_lies_all_the_way_back_at_target_3_and_in_front_of_it_it_rests()
    {
        using var h = Harness(workspace);
        var g = h.BeginCatapult();
        var arm = g.catapultHandler!;
        h.PressArm(g);
        // Starts from target 2, so that the step to target 3 below is a real change of choice.
        h.MoveTo(g, g.AtAngle(60));
        // This point is about 22 degrees below the horizontal on the pull side; the output stops
        // at 0 instead of going negative.
        h.MoveTo(g, g.Pivot() + new Vector2(-3, -1.2f));
        Assert.Equal(0f, arm.output);
        Assert.Equal(360f, arm.Rotation);
        Assert.Equal(3, g.SelectedIndex);
        Assert.True(g.Target(3).IsSelected);

        // The same height on the other side of the pivot stops at the rest end, with output 1 and
        // no target.
        h.MoveTo(g, g.Pivot() + new Vector2(3, -1.2f));
        Assert.Equal(1f, arm.output);
        Assert.Equal(180f, arm.Rotation);
        Assert.Equal(0, g.SelectedIndex);
    }

    [Fact]
    public void Letting_go_of_the_arm_exactly_at_rest_does_nothing()
    {
        using var h = Harness(workspace);
        var g = h.BeginCatapult();
        var arm = g.catapultHandler!;
        // A tap on the lower half of the boulder: no pull at all.
        h.PressArm(g, below: 0.3f);
        Assert.True(arm.touchedOn);
        h.Release(g, g.catapultHandler!.launcher!.Position2 - new Vector2(0, 0.3f));
        Assert.False(arm.touchedOn);
        for (int i = 0; i < 90; i++)
        {
            // Checked after each frame, because a swing that started and finished within the 90
            // frames would not show in a single check at the end.
            h.Host.RunFrame();
            Assert.False(arm.IsSettingPosition);
            Assert.Equal(1.0f, arm.output);
        }
        Assert.Equal(180f, arm.Rotation);
        Assert.False(g.Boulder().readyToLaunch);
        Assert.Null(g.SubmittedOutcome);
    }

    /// <summary>
    /// The angles are the middles of the three ranges: 22.5 of 0 to 45, 76.5 of 45 to 108, and 135
    /// of 108 to 162.
    /// </summary>
    [Theory]
    [InlineData(22.5f, 3)]
    [InlineData(76.5f, 2)]
    [InlineData(135f, 1)]
    public void A_right_answer_puts_the_target_where_the_boulder_comes_down_and_the_boulder_smashes_it(float angle, int index)
    {
        using var h = Harness(workspace);
        var g = h.BeginCatapult();
        var right = g.Arrange(index, right: true);
        var arm = g.catapultHandler!;
        // The further the pull, the faster the launch: the factor is 1.25 - 0.03125 = 1.21875 at
        // 22.5 degrees and 1.25 - 0.1875 = 1.0625 at 135.
        float launchSpeed = g.Boulder().velocity * (1.25f - angle / 180f / 4);
        h.Shoot(g, angle);
        // Shoot runs the frame in which the choice is made, so the outcome is already in and this
        // time is at most a few frames late, well within the 0.1 seconds that ResultAfter allows.
        double submittedAt = h.Clock.Time;
        Assert.Equal(ZindleResponseType.Right, g.SubmittedOutcome);
        Assert.True(g.countdownTimer!.IsStopped);
        Assert.Contains(Zindle.Games.Catapult.CatapultSounds.Thwack, h.Sounds.Played);

        var (from, velocity) = h.UntilLaunched(g);
        Assert.Equal(launchSpeed, velocity.Length(), 2);
        // The pull changes only the speed; the launch direction is 45 degrees for each of the
        // three angles.
        Assert.Equal(45f, MathF.Atan2(velocity.Y, velocity.X) * 180 / MathF.PI, 2);
        var target = arm.projectileTarget!.Position2.X;
        // The expected landing is worked out from the launch as it was observed, so this compares
        // the game's placing of the target with plain free flight.
        Assert.Equal(CatapultPlay.LandingX(from, velocity, arm.groundLevel!.Position2.Y), target, 2);
        Assert.InRange(target, 40, 62);

        var (crossing, lastStep, contact) = h.UntilLanded(g);
        // The crossing is extrapolated from the last free sample; a short remaining time shows
        // that the sample was taken just above the ground.
        Assert.InRange(lastStep, 0, 0.03f);
        Assert.Equal(target, crossing, 1);
        // The contact is noticed late, while the boulder still moves to the right, so the range
        // reaches further beyond the target than before it.
        Assert.InRange(contact, target - 0.1f, target + 0.6f);
        var smash = h.Host.Active.FindComponent<TargetSmash>()!;
        Assert.True(smash.IsSmashed);
        Assert.Contains(Zindle.Games.Catapult.CatapultSounds.Crash, h.Sounds.Played);
        Assert.Contains(Zindle.Games.Catapult.CatapultSounds.Land, h.Sounds.Played);

        var post = FinalPost(h);
        Assert.Equal(new string?[] { right.answer!.body }, Answers(post));
        Assert.Equal(250, Achieved(post));
        ResultAfter(h, submittedAt, CatapultSceneController.Constants.correctDelayTime, "CORRECT!");
        // Still two once the panel is up, so the answer was not posted twice.
        Assert.Equal(2, h.Attempts().Count);
    }

    /// <summary>
    /// At 54 degrees the target stands 10.5 units short of the landing and the boulder flies over
    /// it; at 150 it stands 10.5 units beyond and the boulder falls short.
    /// </summary>
    [Theory]
    [InlineData(54f, 2, -10.5f)]
    [InlineData(150f, 1, 10.5f)]
    public void A_wrong_answer_puts_the_target_10_5_units_off_the_landing_towards_the_catapult_after_a_strong_pull_and_beyond_it_after_a_weak_one(
        float angle, int index, float offset)
    {
        using var h = Harness(workspace);
        var g = h.BeginCatapult();
        var wrong = g.Arrange(index, right: false);
        var arm = g.catapultHandler!;
        h.Shoot(g, angle);
        double submittedAt = h.Clock.Time;
        Assert.Equal(angle / 180f, arm.output, 3);
        Assert.Equal(ZindleResponseType.Wrong, g.SubmittedOutcome);

        var (from, velocity) = h.UntilLaunched(g);
        float landing = CatapultPlay.LandingX(from, velocity, arm.groundLevel!.Position2.Y);
        Assert.Equal(landing + offset, arm.projectileTarget!.Position2.X, 2);
        var (crossing, _, _) = h.UntilLanded(g);
        Assert.Equal(landing, crossing, 1);
        Assert.False(h.Host.Active.FindComponent<TargetSmash>()!.IsSmashed);

        var post = FinalPost(h);
        Assert.Equal(new string?[] { wrong.answer!.body }, Answers(post));
        Assert.Equal(100, Achieved(post));
        ResultAfter(h, submittedAt, CatapultSceneController.Constants.incorrectDelayTime, "INCORRECT!");
        // Checked again because the boulder keeps moving after it lands and could still reach the
        // target before the result.
        Assert.False(h.Host.Active.FindComponent<TargetSmash>()!.IsSmashed);
    }

    [Fact]
    public void The_arm_cannot_be_touched_or_pulled_by_key_before_the_attempt_is_in_nor_after_time_is_up()
    {
        using var h = Harness(workspace);
        var g = h.OpenCatapult();
        var arm = g.catapultHandler!;
        // The instructions are still up because Start has not been called, so the touch and the
        // key below must both be ignored.
        h.RunFor(0.5f);
        Assert.False(g.catapultCollider!.Enabled);
        h.PressArm(g);
        h.MoveTo(g, g.AtAngle(76.5f));
        h.Release(g, g.AtAngle(76.5f));
        h.Backend.ScriptedInput.Key(Key.Down);
        h.RunFor(0.5f);
        Assert.False(arm.touchedOn);
        Assert.Equal(1f, arm.output);
        Assert.Equal(180f, arm.Rotation);
        Assert.Equal(0, g.SelectedIndex);

        h.Start();
        // Holding the arm at B when the time runs out.
        h.PressArm(g);
        h.MoveTo(g, g.AtAngle(76.5f));
        Assert.Equal(2, g.SelectedIndex);
        // Runs for up to 2100 frames, 35 seconds at 60 a second, with the finger held down
        // throughout.
        for (int i = 0; i < 60 * 35 && g.SubmittedOutcome == null; i++) h.Host.RunFrame();
        double submittedAt = h.Clock.Time;
        Assert.Equal(ZindleResponseType.TimesUp, g.SubmittedOutcome);
        Assert.False(g.catapultCollider.Enabled);
        // The scripted finger is still down here, so it is the end of time that takes the arm from
        // it.
        Assert.False(arm.touchedOn);
        Assert.Equal(0, g.SelectedIndex);
        Assert.All(g.Targets(), t => Assert.False(t.IsSelected));
        ResultAfter(h, submittedAt, CatapultSceneController.Constants.timesUpDelayTime, "TIME'S UP!");

        // Tries the old finger, then a new press, then a key, since each reaches the arm in its
        // own way.
        h.MoveTo(g, g.AtAngle(30));
        h.Release(g, g.AtAngle(30));
        h.PressArm(g);
        h.MoveTo(g, g.AtAngle(30));
        h.Release(g, g.AtAngle(30));
        h.Backend.ScriptedInput.Key(Key.Down);
        h.RunFor(4);
        Assert.Equal(1f, arm.output);
        Assert.InRange(arm.Rotation, 170, 180.01f);
        Assert.False(g.Boulder().readyToLaunch);
        // Running out of time posts no second attempt, even after four more seconds.
        Assert.Single(h.Attempts());
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void Down_and_Up_step_the_pull_through_the_three_targets_and_back_to_rest_and_the_key_lets_go(Key fire)
    {
        using var h = Harness(workspace);
        var g = h.BeginCatapult();
        var arm = g.catapultHandler!;
        var input = h.Backend.ScriptedInput;
        // Presses a key and gives the arm time to arrive before the choice is read.
        int Step(Key key)
        {
            input.Key(key);
            h.RunFor(0.45f);
            return g.SelectedIndex;
        }
        // The fourth Down stays at target 3. Select is lazy, so the keys are pressed one by one as
        // the assertion walks through the sequence.
        Assert.Equal([1, 2, 3, 3, 2, 1], new[] { Key.Down, Key.Down, Key.Down, Key.Down, Key.Up, Key.Up }.Select(Step));
        Assert.Equal(135f / 180f, arm.output, 3);
        // From target 1, one more Up lets the arm go back to rest, which must not count as a shot.
        Step(Key.Up);
        Assert.False(arm.touchedOn);
        h.RunFor(4);
        Assert.Equal(1f, arm.output);
        Assert.False(g.Boulder().readyToLaunch);
        Assert.Null(g.SubmittedOutcome);

        // Left pulls back as Down does.
        Assert.Equal(1, Step(Key.Left));
        Assert.Equal(2, Step(Key.Down));
        var chosen = g.Target(2);
        input.Key(fire);
        h.RunFor(0.2f);
        Assert.NotNull(g.SubmittedOutcome);
        // The answers are not arranged in this test, so the expected outcome depends on which one
        // target 2 happens to hold.
        Assert.Equal(chosen.answer!.correct ? ZindleResponseType.Right : ZindleResponseType.Wrong, g.SubmittedOutcome);
        // The shot leaves from the angle the keys had set, 76.5 / 180 = 0.425.
        Assert.Equal(76.5f / 180f, arm.output, 3);
        h.UntilLaunched(g);
        Assert.Equal(new string?[] { chosen.answer.body }, Answers(FinalPost(h)));
    }

    [Fact]
    public void Selecting_a_target_swings_the_arm_to_aim_at_it_and_holds_the_shot_until_it_is_confirmed()
    {
        using var h = Harness(workspace);
        var g = h.BeginCatapult();
        var arm = g.catapultHandler!;
        var target = g.Target(2);
        g.SelectAnswer(target);
        Assert.True(arm.IsSettingPosition);
        h.RunFor(3);
        // The arm points at the balloon itself, so the expected angle comes from the target's
        // position and not from the angles the keys use.
        float angle = CatapultHandler.AngleFromLeft(target.Node.Position2 - g.Pivot());
        Assert.False(arm.IsSettingPosition);
        Assert.Equal(360 - angle, arm.Rotation, 2);
        Assert.Equal(angle / 180f, arm.output, 3);
        Assert.Equal(2, g.SelectedIndex);
        // Three seconds after the choice nothing has been submitted; only ConfirmAnswer below lets
        // the shot go.
        Assert.Null(g.SubmittedOutcome);

        g.ConfirmAnswer();
        h.RunFor(0.1f);
        Assert.Equal(target.answer!.correct ? ZindleResponseType.Right : ZindleResponseType.Wrong, g.SubmittedOutcome);
        h.UntilLaunched(g);
        Assert.Equal(new string?[] { target.answer.body }, Answers(FinalPost(h)));
    }

    [Fact]
    public void A_long_miss_rolls_on_to_the_ogre_who_stops_it_and_bats_it_back_while_the_camera_stays_within_its_bounds()
    {
        using var h = Harness(workspace);
        var g = h.BeginCatapult();
        // The wrong answer keeps the target out of the boulder's path, and 20 degrees is a strong
        // pull within target 3's range, so the boulder has the speed to roll on.
        g.Arrange(3, right: false);
        var camera = g.catapultHandler!.mainCamera!.Node;
        var follow = camera.GetComponent<ProjectileFollow>()!;
        var ogre = h.Host.Active.FindComponent<OgreHandler>()!;
        h.Shoot(g, 20);
        var ball = g.Boulder();
        float left = follow.farLeft!.Position2.X, right = follow.farRight!.Position2.X, seen = left;
        for (int i = 0; i < 60 * 12 && ogre.Caught == null; i++)
        {
            h.Host.RunFrame();
            // Checked on each frame, so that a brief step outside the bounds is caught too.
            Assert.InRange(camera.Position2.X, left, right);
            seen = MathF.Max(seen, camera.Position2.X);
        }
        Assert.Same(ball, ogre.Caught);
        // It followed the boulder all the way to the ogre.
        Assert.InRange(seen, ball.Node.Position2.X - 0.5f, right);
        Assert.False(follow.Enabled);
        // The ogre holds the boulder still before the blow, which is why the loop below can take a
        // high upward speed as the sign of the hit.
        Assert.Equal(Vector2.Zero, ball.Body!.Velocity);
        Assert.True(ogre.GetComponent<Animator>()!.IsInState("Hit"));
        float stayed = camera.Position2.X;

        for (int i = 0; i < 60 && ball.Body.Velocity.Y < 20; i++) h.Host.RunFrame();
        var bat = ball.Body.Velocity;
        // The blow is 34 units a second at 70 degrees, back towards the catapult: 34 * cos 70 is
        // about 11.63 sideways and 34 * sin 70 about 31.95 upwards.
        Assert.Equal(-34 * MathF.Cos(70 * MathF.PI / 180), bat.X, 1);
        // Gravity may already have slowed the climb when the loop sees it, by about 0.16 for each
        // sixtieth of a second; 0.5 allows for about three of those.
        Assert.InRange(bat.Y, 31.95f - 0.5f, 31.95f);
        Assert.Contains(Zindle.Games.Catapult.CatapultSounds.Club, h.Sounds.Played);
        h.RunFor(0.6f);
        Assert.Contains(Zindle.Games.Catapult.CatapultSounds.Grunt, h.Sounds.Played);
        h.RunFor(2);
        // Exactly equal, because the follower was switched off at the catch and the camera must
        // not chase the batted boulder.
        Assert.Equal(stayed, camera.Position2.X);
        Assert.True(ball.Node.Position2.Y > 15);
    }

    [Fact]
    public void A_smashed_target_sets_off_the_castle_s_swords_and_fireworks_and_turns_the_camera_to_the_castle()
    {
        using var h = Harness(workspace);
        var g = h.BeginCatapult();
        g.Arrange(1, right: true);
        h.Shoot(g, 135);
        h.UntilLanded(g);
        var smash = h.Host.Active.FindComponent<TargetSmash>()!;
        Assert.True(smash.IsSmashed);
        Assert.Contains(Zindle.Games.Catapult.CatapultSounds.Fanfare, h.Sounds.Played);
        h.RunFor(3);
        var fireworks = h.Host.Active.FindComponent<CastleFireworks>()!;
        Assert.True(fireworks.Launched >= 3);
        Assert.Contains(Zindle.Games.Catapult.CatapultSounds.Sword, h.Sounds.Played);
        Assert.Contains(Zindle.Games.Catapult.CatapultSounds.Fireworks, h.Sounds.Played);
        var camera = g.catapultHandler!.mainCamera!.Node;
        // With the target smashed the camera ends at the right-hand bound of its travel.
        Assert.Equal(camera.GetComponent<ProjectileFollow>()!.farRight!.Position2.X, camera.Position2.X, 2);
        // Either state passes, as the check comes at a fixed time after the landing and not at a
        // set point in the animation.
        Assert.True(h.Host.Active.Find("#Castle")!.GetComponent<Animator>()!.IsInState("Cheering")
            || h.Host.Active.Find("#Castle")!.GetComponent<Animator>()!.IsInState("Celebrate"));
    }

    [Fact]
    public void A_question_without_exactly_three_answers_leaves_the_balloons_empty_and_only_the_timer_ends_it()
    {
        using var h = Harness(workspace);
        // The change is made before the scene opens, so the scene sets up its balloons from the
        // shortened list.
        var g = h.OpenCatapult(q => q.answers!.RemoveAt(0));
        Assert.All(g.Targets(), t => Assert.Null(t.answer));
        Assert.Contains(h.LogLines, l => l.Contains("(3 answers)", StringComparison.Ordinal));
        h.Start();
        // No touch or key is sent after the start, so only the timer can bring an outcome before
        // the frame limit.
        for (int i = 0; i < 60 * 35 && g.SubmittedOutcome == null; i++) h.Host.RunFrame();
        Assert.Equal(ZindleResponseType.TimesUp, g.SubmittedOutcome);
    }
}
