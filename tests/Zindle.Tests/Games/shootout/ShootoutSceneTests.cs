/*
 * Plays the shootout scene on a headless host through scripted taps, swipes and keys, and checks
 * what the player would see, hear and have posted. A scene test usually builds its own harness
 * over the shared workspace fixture, calls Begin to reach the aiming phase, selects an area with
 * Aim, then kicks with SwipeBall or the space key. The outcome is submitted at the kick, while
 * sounds, score, keeper and result panel follow later, so the tests step game time with
 * FramesUntil and RunFor and check at set moments. FinalResponse reads the posted answer last. The
 * swipe classification and the shot curve are checked without a scene, as plain static calls.
 */
using System.Numerics;
using System.Text.Json;
using Zindle.Games.Shootout;
using Zindle.Platform.Input;
using Zindle.Platform.Physics;
using Zindle.Records;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Games.Shootout;

/// <summary>The shootout on the headless host against the workspace, played with real taps, swipes and keys, the real physics world and the manual clock.</summary>
[Collection(ServerCollection.Name)]
public sealed class ShootoutSceneTests(GamesWorkspaceFixture workspace) : IClassFixture<GamesWorkspaceFixture>
{
    private static GameSceneHarness Harness(GamesWorkspaceFixture workspace) => new(workspace, withGameManager: true);

    /// <summary>
    /// Opens the scene, checks that the instructions are up before OK is pressed, and returns with
    /// the goal open and aiming allowed. An edit passed as change reaches the question before the
    /// scene is opened, so the scene builds its answer areas from the edited question.
    /// </summary>
    private static ShootoutSceneController Begin(GameSceneHarness h, Action<Question>? change = null)
    {
        var g = h.OpenShootout(change);
        Assert.True(h.Node("instructionText").ActiveInHierarchy);
        h.StartAndOpenGoal(g);
        return g;
    }

    /// <summary>A tap inside the area, off its label, so that the aim point is plain to see.</summary>
    private static Vector2 Aim(GameSceneHarness h, ShootoutSceneController g, ShootoutAnswerHandler area, Vector2 offset)
    {
        var point = area.Node.Position2 + offset;
        // TapWorld runs two frames after the tap, so the selection can be asserted at once.
        h.TapWorld(g, point);
        Assert.True(area.IsSelected);
        return point;
    }

    /// <summary>
    /// Waits for the second attempt, because opening and starting the game already records one; the
    /// answer and score are in the second. The body is a JSON array and its first element is the
    /// response. The returned element reads from its JsonDocument, so disposing the document here
    /// would make the element unusable.
    /// </summary>
    private static JsonElement FinalResponse(GameSceneHarness h)
    {
        h.RunUntil(() => h.Attempts().Count >= 2);
        return JsonDocument.Parse(h.Attempts()[1].body).RootElement[0];
    }

    /// <summary>
    /// A JSON null in the answers array comes back as a null string, hence the nullable element
    /// type.
    /// </summary>
    private static string?[] Answers(JsonElement response) => [.. response.GetProperty("answers").EnumerateArray().Select(a => a.GetString())];

    private static int Achieved(JsonElement response) => response.GetProperty("score").GetProperty("achieved").GetInt32();

    /// <summary>Frames until the condition holds, counting the game time it took.</summary>
    private static float FramesUntil(GameSceneHarness h, Func<bool> done, float limit = 10)
    {
        // The condition is tested before the first frame, so one that already holds gives 0. The
        // time is the sum of frame lengths on the manual clock, not wall time, and the limit turns
        // an event that never comes into a failed assertion instead of an endless loop.
        float t = 0;
        while (!done())
        {
            Assert.True(t < limit, $"not within {limit} s of game time");
            h.Host.RunFrame();
            t += h.Clock.FrameLength;
        }
        return t;
    }

    /// <summary>
    /// World-unit swipes and the direction expected. A length of up to and including 0.5 is Centre
    /// whatever its angle: (0.3, 0.39) is about 0.49 long and (0.3, -0.4) is exactly 0.5. Beyond
    /// that the larger of |x| and |y| picks the axis and its sign the side, so (-0.9, -0.3) is
    /// Left, and equal sides go to the vertical.
    /// </summary>
    public static TheoryData<float, float, SwipeDirection> Swipes => new()
    {
        { 0, 0, SwipeDirection.Centre },
        { 0.3f, 0.39f, SwipeDirection.Centre }, // 0.49 long
        { 0.3f, -0.4f, SwipeDirection.Centre }, // exactly 0.5
        { 0.6f, 0.6f, SwipeDirection.Up }, // a tie is vertical
        { -0.6f, 0.6f, SwipeDirection.Up },
        { 0.6f, -0.6f, SwipeDirection.Down },
        { 0.2f, -0.9f, SwipeDirection.Down },
        { 0.9f, 0.3f, SwipeDirection.Right },
        { -0.9f, -0.3f, SwipeDirection.Left },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_swipe_is_read_by_its_length_and_its_larger_side(float x, float y, SwipeDirection expected) =>
        Assert.Equal(expected, ShootoutBallHandler.ClassifySwipe(new Vector2(x, y)));

    /// <summary>
    /// Checks the peak point of a curved shot by hand-worked numbers. From (0, 2) to (-6, 10) the
    /// width is 6 and the height 8, so x is -4.2 + 2.4 = -1.8 and y is 2 + 5.6 + 0.4 = 8. The aim
    /// is on the left and the swipe goes right, so the bend pulls the path back towards the right.
    /// </summary>
    [Fact]
    public void The_shot_curves_by_the_swipe_s_table()
    {
        var p = new Vector3(0, 2, 0);
        var aim = new Vector3(-6, 10, 0);
        // Right: 0.7 of the way, bent out by 0.4 of the width and lifted by 0.05 of the height.
        var right = ShootoutBallHandler.ShotFor(SwipeDirection.Right);
        Assert.Equal(new Vector3(-6 * 0.7f + 6 * 0.4f, 2 + 8 * 0.7f + 8 * 0.05f, 0), ShootoutBallHandler.PeakPoint(p, aim, right.PeakPointRatio, right.PeakRiseRatio, right.PeakBendRatio));
        // Enum.GetValues returns the members in order of their numeric value, so these lists
        // depend on position: renumbering SwipeDirection changes which shot each duration and flag
        // is checked against.
        Assert.Equal([0.3f, 0.75f, 0.5f, 0.5f, 0.4f], Enum.GetValues<SwipeDirection>().Select(d => ShootoutBallHandler.ShotFor(d).Duration));
        Assert.Equal([true, false, false, false, false], Enum.GetValues<SwipeDirection>().Select(d => ShootoutBallHandler.ShotFor(d).RisingShot));
    }

    /// <summary>
    /// Runs the same kick with both endings of SwipeBall: a release on the ball, and a slide 1.5
    /// units past the swipe's end before the release. Both must give the same swipe, outcome and
    /// posted answer.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Lifting_the_finger_on_the_ball_kicks_as_sliding_off_it_does(bool liftOnBall)
    {
        using var h = Harness(workspace);
        var g = Begin(h);
        var area = g.Area(right: true);
        Aim(h, g, area, new Vector2(0, -1));
        Assert.True(g.ballHandler!.IsKickable);
        // About 0.92 long with x the larger side, so it is past the Centre length and reads as
        // Right.
        h.SwipeBall(g, new Vector2(0.9f, 0.2f), liftOnBall);

        Assert.Equal(SwipeDirection.Right, g.ballHandler.LastSwipe);
        Assert.Equal(ZindleResponseType.Right, g.SubmittedOutcome);
        // One kick uses the ball up and takes the aimed area off the screen.
        Assert.False(g.ballHandler.IsKickable);
        Assert.False(area.Node.ActiveInHierarchy);
        Assert.Equal(new string?[] { area.answer!.body }, Answers(FinalResponse(h)));
    }

    /// <summary>
    /// Without an aim the ball is dimmed and its collider is off. Both swipe endings and the space
    /// key are tried, so no input route may get round the need to aim first.
    /// </summary>
    [Fact]
    public void Touching_the_ball_with_no_area_aimed_does_nothing()
    {
        using var h = Harness(workspace);
        var g = Begin(h);
        var ball = g.ballHandler!;
        Assert.False(ball.IsKickable);
        Assert.Equal(128, ball.Node.GetComponent<Zindle.Platform.Graphics.SpriteRenderer>()!.Tint.R);
        Assert.False(ball.Node.GetComponent<CircleCollider2D>()!.Enabled);

        h.SwipeBall(g, new Vector2(0, 0.9f));
        h.SwipeBall(g, new Vector2(0, 0.9f), liftOnBall: false);
        h.Backend.ScriptedInput.Key(Key.Space);
        // A second of game time lets a wrongly accepted kick show itself in the outcome, the phase
        // or the ball's position.
        h.RunFor(1);
        Assert.Null(g.SubmittedOutcome);
        Assert.Equal(ShootoutPhase.Aiming, g.Phase);
        Assert.Equal(Constants(g), ball.Node.Position2);
        // The one attempt is the one recorded before any kick, so nothing has been posted for
        // these touches.
        Assert.Single(h.Attempts());

        // Aimed, the same ball lights up and has a collider.
        Aim(h, g, g.answerHandlerA!, Vector2.Zero);
        Assert.Equal(255, ball.Node.GetComponent<Zindle.Platform.Graphics.SpriteRenderer>()!.Tint.R);
        Assert.True(ball.Node.GetComponent<CircleCollider2D>()!.Enabled);
    }

    private static Vector2 Constants(ShootoutSceneController g) => ShootoutScene.Constants.ballSpot;

    /// <summary>
    /// Keeps one press down from area A to B and then to C, so the aim must follow the pointer and
    /// not only fresh taps. Selection, strike area, current answer, target marker and answer panels
    /// must move together, leaving one area selected.
    /// </summary>
    [Fact]
    public void Dragging_across_the_goal_re_aims_and_turns_the_other_areas_off()
    {
        using var h = Harness(workspace);
        var g = Begin(h);
        var (a, b, c) = (g.answerHandlerA!, g.answerHandlerB!, g.answerHandlerC!);
        var input = h.Backend.ScriptedInput;
        input.Press(g.Screen(a.Node.Position2));
        // The offset from the centre of B shows that the target marker goes to the pointer's exact
        // point and not to the area's middle.
        input.MoveTo(g.Screen(b.Node.Position2 + new Vector2(0.5f, -2)));
        h.Host.RunFrame();
        h.Host.RunFrame();
        Assert.False(a.IsSelected);
        Assert.True(b.IsSelected);
        Assert.Equal(GoalArea.Center, g.StrikeAreaOfGoal);
        Assert.Equal(b.answer, g.CurrentSelectedAnswer);
        Assert.Equal(b.Node.Position2 + new Vector2(0.5f, -2), g.strikeTarget!.Position2);
        input.MoveTo(g.Screen(c.Node.Position2));
        input.Release(g.Screen(c.Node.Position2));
        h.Host.RunFrame();
        h.Host.RunFrame();
        Assert.Equal(GoalArea.Right, g.StrikeAreaOfGoal);
        Assert.Single(new[] { a, b, c }, x => x.IsSelected);
        Assert.True(c.answerPanel!.Node.ActiveInHierarchy);
        Assert.False(a.answerPanel!.Node.ActiveInHierarchy || b.answerPanel!.Node.ActiveInHierarchy);
        Assert.True(g.strikeTarget.ActiveInHierarchy);
    }

    /// <summary>
    /// Takes the values from the enum, so a new GoalArea member would be tested without an edit
    /// here. It would fall into the default arm of the switch below, which is the expectation for
    /// Right.
    /// </summary>
    public static TheoryData<GoalArea> AimedAreas => new(Enum.GetValues<GoalArea>());

    [Theory]
    [MemberData(nameof(AimedAreas))]
    public void A_goal_sends_the_keeper_the_wrong_way_and_never_to_the_aimed_side(GoalArea aimed)
    {
        using var h = Harness(workspace);
        var g = Begin(h);
        // A fixed seed makes the draws repeatable. It is set after Begin, so random numbers used
        // while opening don't shift the sequence.
        g.random = new Random(3);
        // Save points A, B and C stand for left, centre and right, and the expected pair leaves
        // out the one on the aimed side.
        var allowed = aimed switch
        {
            GoalArea.Left => new[] { g.savePointB, g.savePointC },
            GoalArea.Center => [g.savePointA, g.savePointC],
            _ => [g.savePointA, g.savePointB],
        };
        var area = new[] { g.answerHandlerA!, g.answerHandlerB!, g.answerHandlerC! }.First(x => x.areaOfGoal == aimed);
        Aim(h, g, area, new Vector2(0, -1));
        // The sets must be equal, so the aimed side may not turn up and both other points must.
        // Sixty draws leave a fair choice between two practically no chance of missing one.
        var seen = Enumerable.Range(0, 60).Select(_ => g.WrongWaySavePoint()).ToHashSet();
        Assert.Equal(allowed.ToHashSet(), seen);
    }

    /// <summary>
    /// Destinations around a keeper standing at (0, 7.4). The side is middle up to and including
    /// 1.25 units off, otherwise left or right, and a height equal to his own or above takes the
    /// high pose. So (5, 7.4) is top right, while (5, 6.5) is bottom right. Only sideways dives
    /// turn him, by 90 to the left and -90 to the right.
    /// </summary>
    public static TheoryData<float, float, int, float> Dives => new()
    {
        // Destination (keeper at 0, 7.4) → pose frame and turn.
        { -5, 9, ShootoutKeeperHandler.Constants.topLeftFrame, 90 },
        { -5, 6.5f, ShootoutKeeperHandler.Constants.bottomLeftFrame, 90 },
        { 5, 7.4f, ShootoutKeeperHandler.Constants.topRightFrame, -90 }, // level counts as high
        { 5, 6.5f, ShootoutKeeperHandler.Constants.bottomRightFrame, -90 },
        { 1.25f, 10, ShootoutKeeperHandler.Constants.topMiddleFrame, 0 }, // 1.25 to the side is still the middle
        { -0.5f, 6.2f, ShootoutKeeperHandler.Constants.bottomMiddleFrame, 0 },
    };

    /// <summary>
    /// Drives the keeper directly in an opened but unstarted scene, so no kick or timer takes part.
    /// The dive's target is where his body goes and the hand is an offset from it. The body must
    /// stay inside his zone, even where that keeps the hand from reaching the destination.
    /// </summary>
    [Theory]
    [MemberData(nameof(Dives))]
    public void The_keeper_picks_the_pose_and_turn_for_the_point_and_keeps_inside_his_zone(float x, float y, int frame, float turn)
    {
        using var h = Harness(workspace);
        var g = h.OpenShootout();
        var keeper = g.keeperHandler!;
        h.RunFor(0.1f);
        var destination = new Vector3(x, y, 0);
        keeper.SaveMovement(true, destination, 0.4f);
        Assert.Equal(frame, keeper.Pose);
        var (_, target, hand) = keeper.LastDive!.Value;
        var zone = keeper.goalKeeperZone!.Bounds;
        Assert.True(zone.Contains(new Vector2(target.X, target.Y)), $"{target} outside the keeper's zone");
        // Target plus hand equals the destination only when the body position this needs lies
        // inside the zone, so the check is left out for points that would pull him outside it.
        if (zone.Contains(new Vector2(x - hand.X, y - hand.Y))) Assert.True(Vector3.Distance(target + hand, destination) < 1e-4f);
        // Just past the 0.4 s dive, so the full turn and the fall have been reached.
        h.RunFor(0.45f);
        Assert.Equal(turn, keeper.Node.LocalRotation, 1);
        Assert.True(keeper.IsFalling);
        Assert.Contains(ShootoutSounds.Concede, h.Sounds.Played);
    }

    /// <summary>
    /// Follows a saved shot along its timeline: the kick, the end of the dive about 1.07 s later,
    /// the celebration one second after that, and the result panel five seconds after the kick.
    /// </summary>
    [Fact]
    public void A_wrong_answer_is_saved_with_the_hand_at_the_aim_point_and_the_keeper_celebrates_a_second_after_the_dive()
    {
        using var h = Harness(workspace);
        var g = Begin(h);
        var area = g.Area(right: false);
        // The checks below expect the hand to reach the aim point exactly, so the point must be
        // one that doesn't push the keeper against the edge of his zone. The centre area therefore
        // has an offset of its own.
        var aim = Aim(h, g, area, new Vector2(area.areaOfGoal == GoalArea.Center ? 0 : 0.4f, area.areaOfGoal == GoalArea.Center ? 1.6f : -0.4f));
        var keeper = g.keeperHandler!;
        double kickedAt = 0;
        // SwipeBall runs eight more frames after the release, so the moment of the kick is taken
        // from the event. The frames already spent are added to the later measurements.
        g.ballHandler!.Kicked += (_, _) => kickedAt = h.Clock.Time;
        // A zero swipe presses and lifts on one spot and is read as Centre, the straight shot.
        h.SwipeBall(g, Vector2.Zero);
        float kicked = (float)(h.Clock.Time - kickedAt);
        Assert.Equal(ZindleResponseType.Wrong, g.SubmittedOutcome);
        Assert.True(g.strikerAnimator!.IsInState("RunUpToSave"));
        Assert.False(g.strikeTarget!.ActiveInHierarchy);
        // The goal boundary stays off for a save; for a goal it is switched on.
        Assert.False(g.goalBoundaryCollider!.Enabled);

        float dive = FramesUntil(h, () => keeper.IsFalling);
        // The run-up and the straight shot's flight: the dive ends with the ball.
        Assert.InRange(kicked + dive, 0.67f + 0.4f - 0.02f, 0.67f + 0.4f + 0.05f);
        var (destination, target, hand) = keeper.LastDive!.Value;
        Assert.True(Vector3.Distance(new Vector3(aim, 0), destination) < 1e-3f, $"the keeper went for {destination}, not the aim {aim}");
        Assert.True(Vector3.Distance(target + hand, destination) < 1e-3f, "the hand meets the aim point");
        Assert.True(Vector2.Distance(keeper.Node.Position2, new Vector2(target.X, target.Y)) < 0.1f, $"keeper at {keeper.Node.Position2}, not {target}");
        Assert.Contains(ShootoutSounds.Save, h.Sounds.Played);
        Assert.Contains(ShootoutSounds.Saved, h.Sounds.Played);
        Assert.DoesNotContain(ShootoutSounds.Concede, h.Sounds.Played);
        Assert.Equal(ShootoutPhase.Saved, g.Phase);

        var celebration = keeper.celebration!;
        h.RunFor(0.9f);
        Assert.False(celebration.IsInState("GetUp") || celebration.IsInState("Celebrate"));
        // Together with the 0.9 s before it this makes 1.05 s after the dive, which brackets the
        // one-second delay. By now the keeper must be upright and back at standing height.
        h.RunFor(0.15f);
        Assert.True(celebration.IsInState("GetUp") || celebration.IsInState("Celebrate"));
        Assert.Equal(ShootoutKeeperHandler.Constants.standingHeight, keeper.Node.LocalPosition.Y, 3);
        Assert.Equal(0, keeper.Node.LocalRotation, 3);
        Assert.False(keeper.IsFalling);
        Assert.Equal("0:0", g.scoreText!.Text);

        h.RunUntil(() => h.Attempts().Count >= 2);
        var response = FinalResponse(h);
        // A wrong answer still scores 100, against 250 for the right one.
        Assert.Equal(100, Achieved(response));
        Assert.Equal(new string?[] { area.answer!.body }, Answers(response));
        // The result: five seconds after the kick.
        float sinceKick = kicked + dive + 1.05f;
        // Stops 4.9 s after the kick, and the 0.2 s below goes on to 5.1. If the dive ended at
        // 1.08 s, sinceKick is 2.13 and this runs 2.77 s.
        h.RunFor(5.0f - sinceKick - 0.1f);
        Assert.False(h.Node("resultPanel").ActiveInHierarchy && h.Shows("INCORRECT!"));
        h.RunFor(0.2f);
        Assert.True(h.Shows("INCORRECT!"));
    }

    /// <summary>
    /// Follows a goal through its stages: run-up, boot on ball, flight, ball in the net and
    /// settling. The outcome is known from the kick on, but the score must wait until the ball is
    /// in.
    /// </summary>
    [Fact]
    public void A_right_answer_is_a_goal_the_net_is_on_before_the_ball_drops_and_the_score_reads_one_nil()
    {
        using var h = Harness(workspace);
        var g = Begin(h);
        var area = g.Area(right: true);
        Aim(h, g, area, new Vector2(0.3f, -0.5f));
        var ball = g.ballHandler!;
        var body = ball.Node.GetComponent<Rigidbody2D>()!;
        Assert.True(h.Shows(ShootoutHint.ShootText(area.answer!.body)));
        h.SwipeBall(g, new Vector2(0, 0.8f));
        Assert.Equal(SwipeDirection.Up, ball.LastSwipe);
        // The boot meets the ball at the end of the run-up.
        Assert.DoesNotContain(ShootoutSounds.Kick, h.Sounds.Played);
        Assert.Equal(ZindleResponseType.Right, g.SubmittedOutcome);
        Assert.True(g.strikerAnimator!.IsInState("RunUpToGoal"));
        // The boundary has to be on while the body is still kinematic. A ball that turned dynamic
        // first could fall or fly out of the goal with nothing to hold it.
        Assert.True(g.goalBoundaryCollider!.Enabled);
        Assert.Equal(RigidbodyType2D.Kinematic, body.BodyType);
        Assert.Equal("0:0", g.scoreText!.Text);

        FramesUntil(h, () => h.Sounds.Played.Contains(ShootoutSounds.Kick));
        Assert.Equal(RigidbodyType2D.Kinematic, body.BodyType);
        // The switch to a dynamic body marks the end of the scripted flight. From here physics
        // moves the ball, and the score and the net react.
        FramesUntil(h, () => body.BodyType == RigidbodyType2D.Dynamic);
        Assert.Equal("1:0", g.scoreText.Text);
        Assert.True(h.Shows("1:0"));
        // The net ripples where the ball went in.
        var net = h.Host.Active.FindComponent<NetMesh>()!;
        Assert.True(net.IsRippling);
        Assert.True(Vector2.Distance(net.RipplePoint, new Vector2(ball.FinalPosition.X, ball.FinalPosition.Y)) < 0.01f);
        // The ripple needs a little time to grow before a point beside it is visibly displaced.
        h.RunFor(0.1f);
        var near = net.RipplePoint + new Vector2(0.8f, 0.3f);
        Assert.True(Vector2.Distance(net.Displaced(near), near) > 0.05f, "the mesh near the ball moves");
        Assert.Equal(ShootoutPhase.Goal, g.Phase);
        Assert.Contains(ShootoutSounds.Goal, h.Sounds.Played);
        Assert.Equal(0.2f, body.Mass, 3);
        // The keeper went the other way and let it in.
        var dive = g.keeperHandler!.LastDive!.Value.Destination;
        Assert.Contains(dive, new[] { g.savePointA, g.savePointB, g.savePointC });
        h.RunFor(0.2f);
        Assert.Contains(ShootoutSounds.Concede, h.Sounds.Played);

        // The net holds the ball: it settles inside the goal, under the bar and between the posts.
        h.RunFor(3);
        var at = ball.Node.Position2;
        Assert.InRange(at.X, -ShootoutScene.Constants.postInsideX, ShootoutScene.Constants.postInsideX);
        Assert.InRange(at.Y, ShootoutScene.Constants.goalLineY, ShootoutScene.Constants.barInsideY);
        Assert.True(body.Velocity.Length() < 1.5f, $"still moving at {body.Velocity}");
        Assert.Equal(250, Achieved(FinalResponse(h)));
        // More than six seconds have passed since the ball went in, so the result is up.
        h.RunFor(3);
        Assert.True(h.Shows("CORRECT!"));
    }

    /// <summary>
    /// Lets the timer run out without input. The areas go at once, the message comes between 1.9
    /// and 2.1 s later, and neither a dive nor a second attempt may follow.
    /// </summary>
    [Fact]
    public void Time_up_with_nothing_aimed_shows_times_up_two_seconds_later_and_posts_no_answer()
    {
        using var h = Harness(workspace);
        var g = Begin(h);
        // The timer runs for about 30 s, so the default limit of 10 would fail first.
        float t = FramesUntil(h, () => g.SubmittedOutcome != null, 40);
        Assert.InRange(t, 28, 31);
        Assert.Equal(ZindleResponseType.TimesUp, g.SubmittedOutcome);
        Assert.Equal(ShootoutPhase.TimeUp, g.Phase);
        Assert.All(new[] { g.answerHandlerA!, g.answerHandlerB!, g.answerHandlerC! }, a => Assert.False(a.Node.ActiveInHierarchy));
        h.RunFor(1.9f);
        Assert.False(h.Shows("TIME'S UP!"));
        h.RunFor(0.2f);
        Assert.True(h.Shows("TIME'S UP!"));
        Assert.Null(g.keeperHandler!.LastDive);
        h.RunFor(2);
        Assert.Single(h.Attempts());
    }

    /// <summary>
    /// The ball is ready to kick when time runs out, so the timer itself must withdraw the aim.
    /// Otherwise a late swipe or key would give the game a second ending.
    /// </summary>
    [Fact]
    public void After_time_up_a_ball_still_aimed_cannot_be_kicked_by_swipe_or_key()
    {
        using var h = Harness(workspace);
        var g = Begin(h);
        Aim(h, g, g.Area(right: true), Vector2.Zero);
        Assert.True(g.ballHandler!.IsKickable);
        FramesUntil(h, () => g.SubmittedOutcome != null, 40);
        Assert.Equal(ZindleResponseType.TimesUp, g.SubmittedOutcome);
        Assert.False(g.ballHandler.IsKickable);
        Assert.False(g.strikeTarget!.ActiveInHierarchy);

        h.SwipeBall(g, new Vector2(0, 0.9f));
        h.SwipeBall(g, new Vector2(0, 0.9f), liftOnBall: false);
        h.Backend.ScriptedInput.Key(Key.Space);
        h.RunFor(3);
        Assert.Null(g.ballHandler.LastSwipe);
        Assert.Null(g.keeperHandler!.LastDive);
        Assert.Equal(ShootoutScene.Constants.ballSpot, g.ballHandler.Node.Position2);
        Assert.True(h.Shows("TIME'S UP!"));
        // Late input has to be dropped early enough that nothing logs a game that had already
        // ended.
        Assert.DoesNotContain(h.LogLines, l => l.Contains("already ended", StringComparison.Ordinal));
        Assert.Single(h.Attempts());
    }

    /// <summary>
    /// Left and right aim at their own sides, while up and down both mean the centre. The arrow is
    /// pressed once before the start, where it must do nothing, and again with the goal open.
    /// </summary>
    [Theory]
    [InlineData(Key.Left, GoalArea.Left)]
    [InlineData(Key.Up, GoalArea.Center)]
    [InlineData(Key.Down, GoalArea.Center)]
    [InlineData(Key.Right, GoalArea.Right)]
    public void An_arrow_aims_at_its_area_s_default_point_and_space_shoots_straight(Key key, GoalArea area)
    {
        using var h = Harness(workspace);
        var g = h.OpenShootout();
        h.Backend.ScriptedInput.Key(key);
        h.RunFor(0.1f);
        Assert.Null(g.CurrentSelectedAnswer);
        h.StartAndOpenGoal(g);

        h.Backend.ScriptedInput.Key(key);
        h.RunFor(0.1f);
        // Single also requires that just one handler covers the area.
        var handler = new[] { g.answerHandlerA!, g.answerHandlerB!, g.answerHandlerC! }.Single(a => a.areaOfGoal == area);
        Assert.True(handler.IsSelected);
        Assert.Equal(handler.defaultStrikePosition, g.strikeTarget!.Position);
        Assert.True(g.ballHandler!.IsKickable);
        Assert.True(h.Shows(ShootoutHint.ShootText(handler.answer!.body)));

        h.Backend.ScriptedInput.Key(Key.Space);
        h.RunFor(0.1f);
        Assert.Equal(SwipeDirection.Centre, g.ballHandler.LastSwipe);
        // Which answer sits in which area is not fixed here, so the expected outcome is worked out
        // from the handler's own answer.
        Assert.Equal(handler.answer!.correct ? ZindleResponseType.Right : ZindleResponseType.Wrong, g.SubmittedOutcome);
        Assert.Equal(new string?[] { handler.answer.body }, Answers(FinalResponse(h)));
    }

    /// <summary>
    /// Removing an answer before opening leaves the areas without answers, and then neither a tap
    /// nor a key can select one. The handlers are used directly because Area reads answer.correct
    /// and would fail on a null answer.
    /// </summary>
    [Fact]
    public void A_question_without_three_answers_leaves_the_areas_empty_and_only_the_timer_ends_it()
    {
        using var h = Harness(workspace);
        var g = Begin(h, q => q.answers!.RemoveAt(0));
        var areas = new[] { g.answerHandlerA!, g.answerHandlerB!, g.answerHandlerC! };
        Assert.All(areas, a => Assert.Null(a.answer));
        h.TapWorld(g, g.answerHandlerA!.Node.Position2);
        h.Backend.ScriptedInput.Key(Key.Right);
        h.RunFor(0.2f);
        Assert.All(areas, a => Assert.False(a.IsSelected));
        Assert.False(g.ballHandler!.IsKickable);
        FramesUntil(h, () => g.SubmittedOutcome != null, 40);
        Assert.Equal(ZindleResponseType.TimesUp, g.SubmittedOutcome);
        h.RunFor(2.2f);
        Assert.True(h.Shows("TIME'S UP!"));
        Assert.Single(h.Attempts());
    }
}
