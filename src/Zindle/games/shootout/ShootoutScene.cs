/*
 * Builds the whole shootout scene in code and prepares its pictures and sounds beforehand.
 * PrepareArt draws the art and starts the sounds; Build then creates the nodes, fills the fields
 * of one ShootoutSceneController, and hands the ball, the keeper and the answer handlers the
 * references they work with. The Build methods pass objects on through that controller, through
 * out parameters and through node names, so their order matters: the goal must exist before the
 * keeper, and the areas before the strike marker is shared out. Once the scene is built, the game
 * reaches this code through event handlers, which turn a kick, a net hit or a phase change into
 * sound, particles and crowd movement. The animation clips address child nodes by name, so
 * renaming a node means changing its clips too.
 */
using System.Collections;
using System.Numerics;
using Zindle.Platform.Animation;
using Zindle.Platform.Art;
using Zindle.Platform.Audio;
using Zindle.Platform.Graphics;
using Zindle.Platform.Particles;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.Tweening;
using Zindle.Platform.UI;
using Zindle.Screens.Shell;

namespace Zindle.Games.Shootout;

/// <summary>
/// The shootout at night under floodlights: a full stadium behind the goal, the keeper on his line,
/// the ball on the spot with the striker waiting, three goal areas labelled with the answers, the
/// score board and a colleague commentating.
/// </summary>
public static class ShootoutScene
{
    /// <summary>
    /// Positions are in world units with x = 0 at the middle of the goal. Many depend on each other
    /// without being computed from each other, so a change to the goal, the keeper or the areas has
    /// to be checked against the rest.
    /// </summary>
    public static class Constants
    {
        public const string title = "PENALTY SHOOTOUT";
        public const string instructions =
            "Three goal areas, three answers, one keeper. Aim at the area with the right answer, then strike the ball past the keeper!\n\n"
            + "Tap an area to aim, then swipe the ball. Or press Left, Up or Right to aim and Space to shoot. Press OK (or Enter) when you are ready!";
        /// <summary>The countdown starts as the goal opens.</summary>
        public const float timerDelay = ShootoutSceneController.Constants.startGameDelayTime;
        /// <summary>
        /// The names StrikerAnimations listens for; whoever fires a trigger on the controller's
        /// strikerAnimator has to use these exact strings.
        /// </summary>
        public const string scoreGoalTrigger = "ScoreGoal";
        public const string savedTrigger = "Saved";
        public const string startScore = "0:0";

        /// <summary>The goal in world units: the goal line, the inside of the posts and of the bar.</summary>
        public const float goalLineY = 5.6f;
        public const float postInsideX = 8.22f;
        /// <summary>
        /// With the goal line and the posts this gives a mouth 16.44 wide and 5.62 high.
        /// </summary>
        public const float barInsideY = 11.22f;
        /// <summary>The three areas side by side across the mouth.</summary>
        public const float areaWidth = 5.45f;
        /// <summary>
        /// Three widths of 5.45 make 16.35, just inside the 16.44 between the posts, and 5.7 to
        /// 11.2 stays just inside the line and the bar. Widening an area would let a touch outside
        /// the goal aim a shot.
        /// </summary>
        public const float areaBottom = 5.7f;
        public const float areaTop = 11.2f;
        public const float labelY = 10.35f;
        public static readonly Vector2 ballSpot = new(0, 2.32f);
        public const float ballRadius = 0.7f;
        public static readonly Vector2 strikerStart = new(-4.4f, 0.05f);
        /// <summary>Where the run-up takes the striker, from his start, and how much smaller he looks there.</summary>
        public static readonly Vector2 runUp = new(3.3f, 1.32f);
        public const float runUpScale = 0.86f;

        /// <summary>Where a key aims in each area.</summary>
        public static readonly Vector3 leftDefault = new(-5.4f, 8.3f, 0);
        /// <summary>
        /// SelectAnswerAtPoint puts the marker on the point it is given without checking it against
        /// the area, so each default has to lie inside its own area: here x from -2.725 to 2.725
        /// and y from 5.7 to 11.2.
        /// </summary>
        public static readonly Vector3 centreDefault = new(0, 9.45f, 0);
        public static readonly Vector3 rightDefault = new(5.4f, 8.3f, 0);
        /// <summary>Where the keeper goes the wrong way: left, middle, right.</summary>
        public static readonly Vector3 savePointA = new(-6.2f, 9.4f, 0);
        /// <summary>
        /// Less than 1.25 to the side of a keeper standing at x = 0, so sent here he jumps instead
        /// of diving sideways.
        /// </summary>
        public static readonly Vector3 savePointB = new(0.2f, 10.2f, 0);
        public static readonly Vector3 savePointC = new(6.2f, 6.8f, 0);

        /// <summary>From the keeper's centre to his leading glove in each dive, as the pose is seen.</summary>
        public static readonly Vector3 topLeftHand = new(-1.98f, 0.45f, 0);
        /// <summary>
        /// SaveMovement subtracts the hand from the destination to find where the centre goes. For
        /// a ball at (0.2, 10.2) the jump takes the centre to (0.2, 8.15), which leaves the glove
        /// on the ball.
        /// </summary>
        public static readonly Vector3 topMiddleHand = new(0, 2.05f, 0);
        public static readonly Vector3 topRightHand = new(1.98f, 0.45f, 0);
        /// <summary>
        /// The low dives mirror the high ones in y, because the keeper lies on his side in both and
        /// just the reach of the arm differs.
        /// </summary>
        public static readonly Vector3 bottomLeftHand = new(-1.98f, -0.45f, 0);
        public static readonly Vector3 bottomMiddleHand = new(0, -1.4f, 0);
        public static readonly Vector3 bottomRightHand = new(1.98f, -0.45f, 0);

        /// <summary>Gravity of the stadium: a keeper 3.6 units tall is about 1.9 m.</summary>
        public static readonly Vector2 gravity = new(0, -18.5f);

        public static readonly Color sky = new(5, 8, 32);
        public static readonly Color ink = new(38, 30, 84);
        public static readonly Color boardColour = new(13, 20, 64, 235);
        public static readonly Color boardRim = new(77, 227, 255);
        public static readonly Color ledYellow = new(255, 211, 77);
        public static readonly Color pillColour = new(13, 20, 64, 220);

        public const float crowdVolume = 0.45f;
        /// <summary>
        /// The level the crowd fades up to from crowdVolume once the game starts.
        /// </summary>
        public const float crowdVolumeAtKick = 0.75f;

        /// <summary>
        /// The keeper handler switches the keeper between the orders on either side of the ball, so
        /// these three must keep their sequence. Around them, the goal frame draws at 5, the labels
        /// at 6 and 7, the marker at 8, a saved ball at 12 and the striker at 20.
        /// </summary>
        public const int behindBallOrder = 2;
        public const int ballOrder = 3;
        public const int infrontOfBallOrder = 4;
    }

    private const string Folder = "games/shootout/";
    /// <summary>
    /// Each art name is used twice, once to draw the picture ahead and once to fetch it while
    /// building. A new picture therefore also needs an entry in Pictures, or it is not drawn ahead.
    /// </summary>
    public const string StadiumArt = Folder + "stadium";
    public const string CrowdAArt = Folder + "crowd-a";
    public const string CrowdBArt = Folder + "crowd-b";
    public const string GoalArt = Folder + "goal";
    public const string BallArt = Folder + "ball";
    public const string ShadowArt = Folder + "shadow";
    public const string TargetArt = Folder + "target";
    public const string AreaGlowArt = Folder + "area-glow";
    public const string LabelArt = Folder + "label";
    public const string KeycapArt = Folder + "keycap";
    public const string KickRingArt = Folder + "kick-ring";
    public const string HeadsetArt = Folder + "headset";
    public const string GloveArt = Folder + "glove";
    public const string ShirtArt = Folder + "shirt";
    public const string FlashArt = Folder + "flash";

    /// <summary>The keeper's poses, by frame: ready, the six dives (as the keeper handler numbers them) and two celebrations.</summary>
    public static readonly string[] KeeperFrames =
    [
        Folder + "keeper-ready", Folder + "keeper-dive-high-left", Folder + "keeper-jump", Folder + "keeper-dive-high-right",
        Folder + "keeper-dive-low-left", Folder + "keeper-crouch", Folder + "keeper-dive-low-right", Folder + "keeper-cheer", Folder + "keeper-cheer-jump",
    ];

    /// <summary>The striker's poses: standing, two running steps, the kick, the celebration and the dismay.</summary>
    public static readonly string[] StrikerFrames =
    [
        Folder + "striker-stand", Folder + "striker-run-a", Folder + "striker-run-b", Folder + "striker-kick", Folder + "striker-celebrate", Folder + "striker-dismay",
    ];

    /// <summary>
    /// Positions in KeeperFrames. The keeper handler's constants cover 1 to 6 of the same array, so
    /// reordering the poses means changing both places.
    /// </summary>
    private const int CheerFrame = 7, CheerJumpFrame = 8;
    /// <summary>
    /// Positions in StrikerFrames; frames 0 to 2, standing and running, are written as plain
    /// numbers in StrikerAnimations.
    /// </summary>
    private const int StrikerKickFrame = 3, StrikerCelebrateFrame = 4, StrikerDismayFrame = 5;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// A pivot at the bottom edge stands a picture on its node's position, so the goal and the
    /// crowd are placed by their foot and not by their middle.
    /// </summary>
    private static readonly Vector2 Bottom = new(0.5f, 0);
    /// <summary>
    /// About 2% up from the bottom edge, so the striker's node position falls slightly inside the
    /// picture.
    /// </summary>
    private static readonly Vector2 StrikerPivot = new(0.5f, 10f / 480f);

    /// <summary>
    /// Each pivot is the one the builders pass when they ask for the same picture, so the two must
    /// be kept in step.
    /// </summary>
    private static readonly (string Name, Vector2 Pivot)[] Pictures =
    [
        (StadiumArt, Bottom), (CrowdAArt, Bottom), (CrowdBArt, Bottom), (GoalArt, Bottom), (BallArt, Centre), (ShadowArt, Centre),
        (TargetArt, Centre), (AreaGlowArt, Centre), (LabelArt, Centre), (KeycapArt, Centre), (KickRingArt, Centre), (FlashArt, Centre),
        (HeadsetArt, Centre), (GloveArt, Centre), (ShirtArt, Centre),
    ];

    /// <summary>Draws this game's pictures ahead and starts making its sounds, so that its scene opens at once.</summary>
    [GameArt(SceneNames.Shootout)]
    public static IEnumerator PrepareArt(ArtLibrary art)
    {
        // PrepareArt is an iterator, so nothing runs until it is first stepped. The sounds are
        // started in that first step, ahead of the art, and get the drawing time to be made in the
        // background.
        PrepareSounds();
        yield return GameChrome.PrepareArt(art);
        // Yielding after each picture spreads the drawing over many steps instead of doing it in
        // one long one.
        foreach (var (name, pivot) in Pictures) yield return GameArt.Draw(art, name, pivot);
        // The poses are cached frame by frame, so the builder's pictures of frames find them drawn.
        foreach (var frame in KeeperFrames) yield return GameArt.Draw(art, frame, Centre);
        foreach (var frame in StrikerFrames) yield return GameArt.Draw(art, frame, StrikerPivot);
    }

    /// <summary>
    /// Called by both PrepareArt and Build, so that the scene does not depend on the preparation
    /// having been run first.
    /// </summary>
    private static void PrepareSounds()
    {
        GameSounds.PrepareMusic(ShootoutSounds.Music, ShootoutSounds.MusicLoop);
        GameSounds.PrepareMusic(ShootoutSounds.Crowd, ShootoutSounds.CrowdLoop);
        // The short clips too: they are made once, in the background, and the scene picks them up.
        foreach (var (name, make) in ShootoutSounds.Clips) GameSounds.PrepareMusic(name, make);
    }

    /// <summary>
    /// Assembles the scene from back to front of its dependencies: the controller and the camera,
    /// then the world, then the panels, and last the event handlers that need all of them. It works
    /// without an art library or an audio system, in which case sprites may be null and clips are
    /// checked before they are played.
    /// </summary>
    [SceneBuilder(SceneNames.Shootout)]
    public static void Build(Scene s)
    {
        // Null when the host has no such service; everything below passes that null on through ?.
        // or a nullable parameter.
        var art = s.Host.Services.TryGet<ArtLibrary>();
        var audio = s.Host.Services.TryGet<AudioSystem>();
        PrepareSounds();
        // First throws for a name that is missing from ShootoutSounds.Clips, so a mistyped sound
        // name fails while the scene is built and not in the middle of a game. The clip itself may
        // still be null.
        AudioClip? Clip(string name) => GameSounds.Prepared(audio, name, ShootoutSounds.Clips.First(c => c.Name == name).Make);
        // Takes frame 0, as these pictures are stills; the keeper and the striker get their frame
        // sets through GetFrames instead.
        Sprite? Art(string name, Vector2 pivot) => art?.Get(name, pivot).Frame(0);
        // Set for this scene's physics world. At 3.6 units for 1.9 m a metre is about 1.9 units,
        // and 9.8 times that is about 18.6, close to the 18.5 used.
        PhysicsWorld2D.Of(s).Gravity = Constants.gravity;

        var canvasNode = GameChrome.GameCanvas(s);
        // Created before the builders run, because each of them writes the objects it makes into
        // the controller's fields.
        var c = s.CreateNode(nameof(ShootoutSceneController)).AddComponent<ShootoutSceneController>();

        var cameraNode = s.CreateNode("Main Camera");
        var camera = cameraNode.AddComponent(new Camera2D { Background = Constants.sky });
        cameraNode.AddComponent(new CanvasCamera { canvas = canvasNode.GetComponent<Canvas>() });
        c.mainCamera = camera;

        // The ball comes first: in a frame where a swipe leaves the ball for an area, the kick is read before any re-aim.
        var ball = BuildBall(s, c, Art);
        BuildStadium(s, art, Art, out var crowdA, out var crowdB, out var flashes);
        // Has to come before BuildKeeper, which looks up the "Goal" node by name and passes on the
        // boundary collider stored in the controller here.
        var net = BuildGoal(s, c, Art);
        BuildKeeper(s, c, art, Clip, ball);
        BuildAreas(s, c, ball, Art);
        BuildStriker(s, c, art);

        // One marker serves all three areas, which works because their toggles share a group and
        // at most one area is aimed at. It starts hidden, and UpdateForSelection shows or hides it
        // with the toggle.
        var strike = s.CreateNode("strikeTarget");
        strike.AddComponent(new SpriteRenderer { Sprite = Art(TargetArt, Centre), SortingOrder = 8 });
        strike.AddComponent<MarkerPulse>();
        strike.SetActive(false);
        c.strikeTarget = strike;
        // The null-forgiving mark relies on BuildAreas having filled all three handlers above.
        foreach (var area in new[] { c.answerHandlerA, c.answerHandlerB, c.answerHandlerC }) area!.strikeTarget = strike;

        var sparkNode = s.CreateNode("saveSparks");
        sparkNode.SortingOrder = 30;
        var sparks = Sparks(sparkNode.AddComponent<ParticleEmitter>(), Art(FlashArt, Centre));

        var ui = new UiBuilder(UiTheme.Default);
        // The score board's animator is kept in a local, as the phase handler below is what fires
        // it.
        var scoreAnimator = BuildPlayArea(ui, canvasNode, c, art);
        GameChrome.Build(canvasNode, c, Constants.title, Constants.instructions, Constants.timerDelay,
            (ShootoutSounds.Music, ShootoutSounds.MusicLoop));
        c.goalSound = Clip(ShootoutSounds.Goal);
        c.savedSound = Clip(ShootoutSounds.Saved);

        var crowdNode = s.CreateNode("crowdAudioSource");
        var crowdSound = BackgroundMusic.Attach(crowdNode, Constants.crowdVolume, ShootoutSounds.Crowd, ShootoutSounds.CrowdLoop);
        crowdSound.PlayOnStart = true;
        // The player steps up: the crowd gets louder and the cameras flash.
        c.startGameEvents += () =>
        {
            // A straight fade over 1.2 seconds from 0.45 to 0.75: halfway, at t = 0.5, the volume
            // is 0.6.
            crowdNode.Animate(1.2f, t => crowdSound.Volume = Constants.crowdVolume + (Constants.crowdVolumeAtKick - Constants.crowdVolume) * t);
            flashes.Emit(20);
        };

        // Fetched once here and captured by the handlers below, so nothing is looked up at the
        // moment a sound is due.
        var kick = Clip(ShootoutSounds.Kick);
        var whistle = Clip(ShootoutSounds.Whistle);
        // Kicked is raised as soon as the swipe ends, but the ball leaves only after the striker's
        // run-up. The sound waits the same strikeDelay so that it falls on the moment of contact.
        ball.Kicked += (_, _) => c.Schedule(ShootoutBallHandler.Constants.strikeDelay, () =>
        {
            if (kick != null) c.sfxAudioSource?.PlayOneShot(kick);
        });
        // Turns speed into ripple strength with a floor and a ceiling: a ball at 4.5 units per
        // second gives 0.5, a slow touch at 0.9 is raised from 0.1 to 0.15, and one at 9 is cut
        // from 1 to 0.8.
        ball.HitNet += (at, speed) => net.Ripple(at, Math.Clamp(speed / 9f, 0.15f, 0.8f));
        c.PhaseChanged += phase =>
        {
            // Phases without a case need no effect here and fall through the switch untouched.
            switch (phase)
            {
                case ShootoutPhase.Aiming:
                    if (whistle != null) c.sfxAudioSource?.PlayOneShot(whistle, 0.8f);
                    break;
                case ShootoutPhase.Goal:
                    // Uses the point the shot was sent to, which the ball handler stores at the
                    // kick, so the ripple does not depend on where physics has moved the ball by
                    // now.
                    net.Ripple(new Vector2(ball.FinalPosition.X, ball.FinalPosition.Y));
                    crowdA.SetTrigger("Cheer");
                    crowdB.SetTrigger("Cheer");
                    flashes.Emit(45);
                    scoreAnimator.SetTrigger("Goal");
                    break;
                case ShootoutPhase.Saved:
                    // The emitter is moved to the ball before it plays, so that the sparks burst
                    // where the ball is at the moment of the save.
                    sparkNode.Position2 = ball.Node.Position2;
                    sparks.Play();
                    crowdA.SetTrigger("Groan");
                    crowdB.SetTrigger("Groan");
                    break;
            }
        };
    }

    // ---- the stadium -------------------------------------------------------------------------

    private static void BuildStadium(Scene s, ArtLibrary? art, Func<string, Vector2, Sprite?> Art, out Animator crowdA, out Animator crowdB, out ParticleEmitter flashes)
    {
        var stadium = s.CreateNode("Stadium");
        stadium.AddComponent(new SpriteRenderer { Sprite = Art(StadiumArt, Bottom), SortingOrder = -100 });
        crowdA = Crowd(s, "crowdA", Art(CrowdAArt, Bottom), -92, 0f);
        // The second row draws in front of the first, and its phase makes it jump slightly later,
        // so the crowd does not move as one block.
        crowdB = Crowd(s, "crowdB", Art(CrowdBArt, Bottom), -91, 0.4f);

        var flashNode = s.CreateNode("cameraFlashes");
        flashNode.LocalPosition2 = new Vector2(0, 9.9f);
        flashNode.SortingOrder = -85;
        var e = flashNode.AddComponent<ParticleEmitter>();
        e.Space = ParticleSpace.World;
        // Without the flash picture the emitter falls back to plain circles, so the cameras still
        // flash.
        e.Shape = Art(FlashArt, Centre) != null ? ParticleShape.Sprite : ParticleShape.Circle;
        e.Sprite = Art(FlashArt, Centre);
        // Five flashes a second that live about 0.14 seconds leave fewer than one showing on
        // average, so the bursts of 20 and 45 stand out. The limit of 80 leaves room for the
        // larger burst on top.
        e.Rate = 5;
        e.MaxParticles = 80;
        e.Lifetime = new FloatRange(0.08f, 0.2f);
        e.Speed = 0;
        e.StartSize = new FloatRange(0.25f, 0.55f);
        e.SizeOverLife = [0.6f, 1f, 0.3f];
        e.ColorOverLife = [Color.White, new Color(255, 255, 255, 0)];
        e.EmitAreaSize = new Vector2(34, 3.6f);
        flashes = e;
    }

    /// <summary>
    /// Only the cheer uses phase: it is multiplied by 0.3 and delays every jump. With 0 the jumps
    /// peak at 0.18, 0.54, 0.9 and 1.26 seconds; with 0.4 they all come 0.12 later.
    /// </summary>
    private static Animator Crowd(Scene s, string name, Sprite? sprite, int order, float phase)
    {
        var node = s.CreateNode(name);
        node.LocalPosition2 = new Vector2(0, 7.6f);
        // The clips move this child and not the row's own node, so their offsets start from zero
        // and the row keeps its place at 7.6.
        var people = node.AddChild("People");
        people.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = order });
        // A restless sway; a goal has everyone jumping, a save a slump.
        var ctl = new AnimatorController();
        const string p = "People";
        var idle = ctl.AddState("Idle", new AnimationClip("idle", loop: true)
            .Move(p, (0, Vector2.Zero), (0.7f, new Vector2(0, 0.03f)), (1.4f, Vector2.Zero)));
        var cheer = ctl.AddState("Cheer", new AnimationClip("cheer")
            .Move(p, (0, Vector2.Zero), (phase * 0.3f, Vector2.Zero), (phase * 0.3f + 0.18f, new Vector2(0, 0.16f)), (phase * 0.3f + 0.36f, Vector2.Zero),
                (phase * 0.3f + 0.54f, new Vector2(0, 0.16f)), (phase * 0.3f + 0.72f, Vector2.Zero), (phase * 0.3f + 0.9f, new Vector2(0, 0.14f)),
                (phase * 0.3f + 1.08f, Vector2.Zero), (phase * 0.3f + 1.26f, new Vector2(0, 0.12f)), (phase * 0.3f + 1.44f, Vector2.Zero)));
        var groan = ctl.AddState("Groan", new AnimationClip("groan")
            .Move(p, (0, Vector2.Zero), (0.3f, new Vector2(0, -0.07f)), (1.4f, new Vector2(0, -0.05f)), (2f, Vector2.Zero)));
        ctl.DefaultState = idle;
        // Reachable from any state, so a cheer or a groan does not have to wait for the idle sway
        // to finish its loop.
        ctl.AddAnyStateTransition(cheer).When("Cheer");
        ctl.AddAnyStateTransition(groan).When("Groan");
        // These two carry no trigger: the crowd goes back to swaying by itself.
        ctl.AddTransition(cheer, idle);
        ctl.AddTransition(groan, idle);
        return node.AddComponent(new Animator { Controller = ctl });
    }

    // ---- the goal ----------------------------------------------------------------------------

    private static NetMesh BuildGoal(Scene s, ShootoutSceneController c, Func<string, Vector2, Sprite?> Art)
    {
        var netNode = s.CreateNode("Net");
        var net = netNode.AddComponent(new NetMesh
        {
            mouth = new RectF(-Constants.postInsideX, Constants.goalLineY, 2 * Constants.postInsideX, Constants.barInsideY - Constants.goalLineY),
        });
        // The keeper becomes a child of this node, so his local height is measured from the goal
        // line. CelebrateSave depends on that when it sets his local y to standingHeight.
        var goal = s.CreateNode("Goal");
        goal.LocalPosition2 = new Vector2(0, Constants.goalLineY);
        var frame = goal.AddChild("GoalFrame");
        frame.LocalPosition2 = new Vector2(0, -0.15f);
        frame.AddComponent(new SpriteRenderer { Sprite = Art(GoalArt, Bottom), SortingOrder = 5 });

        var line = s.CreateNode("centreOfGoalLine");
        line.LocalPosition2 = new Vector2(0, Constants.goalLineY);

        // The net holds a ball that went in; it is switched on for a goal only.
        float x = Constants.postInsideX - 0.02f, top = Constants.barInsideY - 0.02f, floor = Constants.goalLineY + 0.15f;
        // Runs up the left post, along the bar, down the right post and back along the floor,
        // through x = ±8.2, top 11.2 and floor 5.75. The last point stops 0.01 from the first. The
        // floor is at the height that BuildBall gives the ball's shadow as its ground in the goal.
        var boundary = s.CreateNode("goalBoundaryCollider").AddComponent(new EdgeCollider2D
        {
            Points = [new(-x, floor), new(-x, top), new(x, top), new(x, floor), new(-x + 0.01f, floor)],
            Bounciness = 0.3f,
            Friction = 0.5f,
        });
        boundary.Enabled = false;
        // The ball handler raises HitNet by comparing what it hit with this field, so the
        // controller must hold this very collider for the net to ripple.
        c.goalBoundaryCollider = boundary;

        // Covers x from -7.8 to 7.8 and y from 6.1 to 10.9, a margin of 0.42 to each post, 0.32 to
        // the bar and 0.5 to the goal line.
        c.goalSafeZone = Volume(s, "goalSafeZone", new Vector2(0, 8.5f), new Vector2(15.6f, 4.8f));
        c.savePointA = Constants.savePointA;
        c.savePointB = Constants.savePointB;
        c.savePointC = Constants.savePointC;
        return net;
    }

    /// <summary>
    /// Takes the centre and the full size, not half extents. The keeper's zone is such a volume:
    /// his handler limits a dive to it through ClosestPoint.
    /// </summary>
    private static BoxVolume Volume(Scene s, string name, Vector2 centre, Vector2 size)
    {
        var node = s.CreateNode(name);
        node.LocalPosition2 = centre;
        return node.AddComponent(new BoxVolume { size = size });
    }

    /// <summary>
    /// The height is in the points and the node stays at the origin. At 60 units long, the line
    /// reaches far past both posts, so a ball or a keeper pushed sideways still has ground below.
    /// </summary>
    private static EdgeCollider2D Ground(Scene s, string name, float y) =>
        s.CreateNode(name).AddComponent(new EdgeCollider2D { Points = [new(-30, y), new(30, y)], Friction = 0.8f, Bounciness = 0.35f });

    // ---- the ball ----------------------------------------------------------------------------

    private static ShootoutBallHandler BuildBall(Scene s, ShootoutSceneController c, Func<string, Vector2, Sprite?> Art)
    {
        // A node of its own and not a child of the ball, because a child would spin and shrink
        // with the ball in flight.
        var shadow = s.CreateNode("BallShadow");
        shadow.AddComponent(new SpriteRenderer { Sprite = Art(ShadowArt, Centre), SortingOrder = 1 });
        var node = s.CreateNode("Ball");
        node.LocalPosition2 = Constants.ballSpot;
        node.AddComponent(new SpriteRenderer { Sprite = Art(BallArt, Centre), SortingOrder = Constants.ballOrder });
        var ring = node.AddChild("KickRing");
        // Starts fully transparent, one order behind the ball, and leaves it to KickPrompt when to
        // show.
        ring.AddComponent(new SpriteRenderer { Sprite = Art(KickRingArt, Centre), SortingOrder = Constants.ballOrder - 1, Tint = Color.White with { A = 0 } });
        ring.AddComponent<KickPrompt>();
        // The radius for touches on the spot, where a swipe has to begin on the ball; the ball
        // handler sets hitRadius when the shot arrives at the goal.
        node.AddComponent(new CircleCollider2D { Radius = Constants.ballRadius, Bounciness = 0.45f, Friction = 0.3f });
        // Kinematic, so gravity leaves the ball on its spot and tweens can fly it. The ball
        // handler makes it dynamic at the end of the shot.
        node.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic, AngularDrag = 0.4f });
        var handler = node.AddComponent(new ShootoutBallHandler { controller = c });
        // Set afterwards because the ring is built before the handler that it watches.
        ring.GetComponent<KickPrompt>()!.ball = handler;
        // The ground heights come to 1.62, the foot of the ball on its spot (2.32 - 0.7), and 5.75
        // in the goal.
        shadow.AddComponent(new BallShadow { ball = node, spotGround = Constants.ballSpot.Y - Constants.ballRadius, goalGround = Constants.goalLineY + 0.15f });
        c.ballHandler = handler;
        return handler;
    }

    // ---- the keeper --------------------------------------------------------------------------

    private static void BuildKeeper(Scene s, ShootoutSceneController c, ArtLibrary? art, Func<string, AudioClip?> Clip, ShootoutBallHandler ball)
    {
        // Relies on BuildGoal having created this node; without it the next line would fail on
        // null.
        var goal = s.Find("Goal")!;
        var node = goal.AddChild("keeper");
        node.LocalPosition2 = new Vector2(0, ShootoutKeeperHandler.Constants.standingHeight);
        // The picture sits on a child so that the celebration animator can bounce it while the
        // body and its collider stay where the dive put them. No drawing order is given here, as
        // the keeper handler sets it in Start.
        var image = node.AddChild("keeperImage");
        image.AddComponent(new SpriteRenderer { Picture = art?.GetFrames(Folder + "keeper", KeeperFrames, Centre) });
        // Standing, the box reaches down to 7.4 - 1.75 = 5.65, just above the ground line at 5.6,
        // so the keeper does not start inside the ground.
        var box = node.AddComponent(new BoxCollider2D { Size = new Vector2(1.3f, 3.5f), Friction = 0.9f });
        // Rotation is frozen so that physics does not tip him over: after a side dive he falls in
        // the pose that the dive's own tween turned him to.
        node.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic, FreezeRotation = true });
        node.AddComponent<AudioSource>();
        var celebration = node.AddComponent(new Animator { Controller = KeeperAnimations() });

        var pitch = Ground(s, "keeperGround", Constants.goalLineY);
        // This ground is 0.9 below the goal line, so that a saved ball comes to rest nearer to the
        // viewer than the keeper does.
        var apron = Ground(s, "ballGround", 4.7f);
        var world = PhysicsWorld2D.Of(s);
        var ballCollider = ball.Node.GetComponent<CircleCollider2D>()!;
        // The keeper lands on the goal line; a saved ball drops in front of it.
        world.IgnoreCollision(ballCollider, pitch);
        world.IgnoreCollision(box, apron);

        // The zone allows his centre x from -6 to 6 and y from 6.3 to 10. A save at (-5.4, 8.3)
        // picks the high left dive, and taking off the hand (-1.98, 0.45) sends the centre to
        // (-3.42, 7.85), which is inside and needs no limiting.
        c.keeperHandler = node.AddComponent(new ShootoutKeeperHandler
        {
            behindBallLayer = Constants.behindBallOrder, infrontOfBallLayer = Constants.infrontOfBallOrder,
            ballCollider = ballCollider, goalBoundaryCollider = c.goalBoundaryCollider,
            goalKeeperZone = Volume(s, "goalKeeperZone", new Vector2(0, 8.15f), new Vector2(12f, 3.7f)),
            diveTopLeftHand = Constants.topLeftHand, diveTopMiddleHand = Constants.topMiddleHand, diveTopRightHand = Constants.topRightHand,
            diveBottomLeftHand = Constants.bottomLeftHand, diveBottomMiddleHand = Constants.bottomMiddleHand, diveBottomRightHand = Constants.bottomRightHand,
            celebration = celebration,
            saveSound = Clip(ShootoutSounds.Save), concedeSound = Clip(ShootoutSounds.Concede),
        });

    }

    /// <summary>
    /// The keeper's moves: on his toes while he waits, still for a dive (the pose frames are set by the
    /// keeper handler), and a celebration that springs up from the grass and jumps with both arms up.
    /// </summary>
    private static AnimatorController KeeperAnimations()
    {
        const string image = "keeperImage";
        var ctl = new AnimatorController();
        // Sways 0.14 to each side in a 1.4 second loop; it sets no frame, so the ready pose stays
        // as the renderer has it.
        var ready = ctl.AddState("Ready", new AnimationClip("ready", loop: true)
            .Move(image, (0, Vector2.Zero), (0.35f, new Vector2(0.14f, 0.05f)), (0.7f, Vector2.Zero), (1.05f, new Vector2(-0.14f, 0.05f)), (1.4f, Vector2.Zero)));
        // Holds the picture at zero offset, because a leftover sway would shift the glove away
        // from the point the handler worked out. It sets no frame either, so the dive pose chosen
        // by the handler is kept.
        var diving = ctl.AddState("Diving", new AnimationClip("diving").Move(image, (0, Vector2.Zero)));
        var celebrate = ctl.AddState("Celebrate", new AnimationClip("celebrate", loop: true)
            .Frames(image, (0, CheerFrame), (0.3f, CheerJumpFrame), (0.6f, CheerFrame))
            .Move(image, (0, Vector2.Zero), (0.3f, new Vector2(0, 0.45f)), (0.6f, Vector2.Zero))
            .Scale(image, (0, new Vector2(1.08f, 0.92f)), (0.1f, Vector2.One), (0.55f, Vector2.One), (0.6f, new Vector2(1.08f, 0.92f))));
        // CelebrateSave puts the keeper upright at standing height in one step. Starting the
        // picture 1.1 lower and squashed makes that jump look like a spring up from the grass.
        var getUp = ctl.AddState("GetUp", new AnimationClip("getup")
            .Frames(image, (0, CheerFrame))
            .Move(image, (0, new Vector2(0, -1.1f)), (0.18f, new Vector2(0, 0.2f)), (0.26f, Vector2.Zero))
            .Scale(image, (0, new Vector2(1.2f, 0.7f)), (0.18f, new Vector2(0.95f, 1.06f)), (0.26f, Vector2.One)));
        ctl.DefaultState = ready;
        // The trigger names come from the keeper handler's constants, so the two sides cannot
        // drift apart.
        ctl.AddAnyStateTransition(diving).When(ShootoutKeeperHandler.Constants.diveTrigger);
        ctl.AddAnyStateTransition(getUp).When(ShootoutKeeperHandler.Constants.celebrateTrigger);
        ctl.AddTransition(getUp, celebrate);
        return ctl;
    }

    // ---- the goal areas ----------------------------------------------------------------------

    private static void BuildAreas(Scene s, ShootoutSceneController c, ShootoutBallHandler ball, Func<string, Vector2, Sprite?> Art)
    {
        var holder = s.CreateNode("GoalAreas");
        // Switching off is allowed because no area is aimed at when the game opens; otherwise the
        // group would need one chosen.
        var group = holder.AddComponent(new ToggleGroup { AllowSwitchOff = true });
        (string Name, GoalArea Area, Vector3 Default, float Key)[] areas =
        [
            ("GoalAreaLeft", GoalArea.Left, Constants.leftDefault, 90),
            ("GoalAreaCenter", GoalArea.Center, Constants.centreDefault, 0),
            ("GoalAreaRight", GoalArea.Right, Constants.rightDefault, -90),
        ];
        var handlers = new ShootoutAnswerHandler[3];
        for (int i = 0; i < areas.Length; i++)
        {
            var (name, area, aim, keyTurn) = areas[i];
            float centreY = (Constants.areaBottom + Constants.areaTop) / 2;
            // The handler recognises a touch by comparing the hit node's name with its own, so the
            // three names must stay different from each other and from other colliders in the
            // scene.
            var node = holder.AddChild(name);
            // i - 1 runs -1, 0, 1, which centres the areas at x = -5.45, 0 and 5.45; the left one
            // spans -8.175 to -2.725 and meets the middle one without a gap.
            node.LocalPosition2 = new Vector2((i - 1) * Constants.areaWidth, centreY);
            // Above the keeper's collider for point tests: a touch on the keeper aims at the area behind him.
            node.SortingOrder = 50;
            // A trigger can be found by a point test but does not stop anything, so the ball and
            // the keeper move through the areas freely.
            node.AddComponent(new BoxCollider2D { Size = new Vector2(Constants.areaWidth, Constants.areaTop - Constants.areaBottom), IsTrigger = true });
            var toggle = node.AddComponent(new Toggle { Navigable = false, Group = group });

            var panel = node.AddChild("answerPanel").AddComponent(new SpriteRenderer { Sprite = Art(AreaGlowArt, Centre), SortingOrder = -15 });
            var plate = node.AddChild("Label");
            // The label's height is given in world units and the node is centred at 8.45, so the
            // local offset is 10.35 - 8.45 = 1.9.
            plate.LocalPosition2 = new Vector2(0, Constants.labelY - centreY);
            plate.AddComponent(new SpriteRenderer { Sprite = Art(LabelArt, Centre), SortingOrder = 6 });
            var key = plate.AddChild("Key");
            key.LocalPosition2 = new Vector2(-2.0f, 0.04f);
            key.LocalScale = new Vector2(0.62f);
            // One keycap picture serves all three keys: unturned for Up, a quarter turn one way
            // for Left and the other way for Right.
            key.LocalRotation = keyTurn;
            key.AddComponent(new SpriteRenderer { Sprite = Art(KeycapArt, Centre), SortingOrder = 7 });
            var text = plate.AddChild("answerText");
            text.LocalPosition2 = new Vector2(0.35f, 0.04f);
            var label = text.AddComponent(new WorldText { Size = 0.5f, MinSize = 0.3f, Box = new Vector2(3.75f, 1.2f), Color = Color.White, SortingOrder = 7 });

            var handler = node.AddComponent(new ShootoutAnswerHandler
            {
                answerText = label, answerPanel = panel, controller = c, areaOfGoal = area, ballHandler = ball, defaultStrikePosition = aim,
            });
            // The new value is dropped because UpdateForSelection reads the toggle itself. A
            // touch, a key or the group switching an area off all arrive here, which is how the
            // ball learns whether it may be kicked.
            toggle.OnValueChanged += _ => handler.UpdateForSelection();
            // Hidden, and so not open to touches, until MakeTargetable(true) is called on its
            // handler.
            node.SetActive(false);
            handlers[i] = handler;
        }
        (c.answerHandlerA, c.answerHandlerB, c.answerHandlerC) = (handlers[0], handlers[1], handlers[2]);
    }

    // ---- the striker -------------------------------------------------------------------------

    private static void BuildStriker(Scene s, ShootoutSceneController c, ArtLibrary? art)
    {
        var node = s.CreateNode("striker");
        node.LocalPosition2 = Constants.strikerStart;
        // The clips find these children as "Body" and "Body/Sprite". Position and scale are
        // animated on the outer one and the frames on the inner one.
        var body = node.AddChild("Body");
        body.AddChild("Sprite").AddComponent(new SpriteRenderer { Picture = art?.GetFrames(Folder + "striker", StrikerFrames, StrikerPivot), SortingOrder = 20 });
        c.strikerAnimator = node.AddComponent(new Animator { Controller = StrikerAnimations() });
    }

    /// <summary>
    /// The striker's moves: he waits bouncing on his toes; either trigger sends him on the run-up to
    /// the kick, after which he celebrates ("ScoreGoal") or holds his head ("Saved").
    /// </summary>
    private static AnimatorController StrikerAnimations()
    {
        const string b = "Body", sprite = "Body/Sprite";
        // Added to his start at (-4.4, 0.05), this brings him to (-1.1, 1.37), beside and a little
        // below the ball at (0, 2.32).
        var atBall = Constants.runUp;
        var small = new Vector2(Constants.runUpScale);
        // 0.61 seconds: the kicking pose appears 0.06 before the ball starts to move at 0.67. It
        // follows strikeDelay, so a change there keeps the two together.
        float kickAt = ShootoutBallHandler.Constants.strikeDelay - 0.06f;
        var ctl = new AnimatorController();
        var idle = ctl.AddState("Idle", new AnimationClip("idle", loop: true)
            .Frames(sprite, (0, 0))
            .Move(b, (0, Vector2.Zero), (0.4f, new Vector2(0, 0.08f)), (0.8f, Vector2.Zero))
            .Scale(b, (0, Vector2.One)));
        // Both run-ups come from this one recipe, so they look the same and do not give the result
        // away. After the kick he drifts on slightly until 1.3 seconds.
        AnimationClip RunUp(string name) => new AnimationClip(name)
            .Frames(sprite, (0, 1), (0.15f, 2), (0.3f, 1), (0.45f, 2), (kickAt, StrikerKickFrame))
            .Move(b, (0, Vector2.Zero), (kickAt, atBall), (1.3f, atBall + new Vector2(0.15f, 0.05f)))
            .Scale(b, (0, Vector2.One), (kickAt, small), (1.3f, small));
        // Two states are needed although the movement is equal, because the state he ran in is
        // what decides between celebration and dismay.
        var runGoal = ctl.AddState("RunUpToGoal", RunUp("run-goal"));
        var runSaved = ctl.AddState("RunUpToSave", RunUp("run-saved"));
        // Equal to the last position of the run-up, so the clip that follows starts without a
        // jump; change both together.
        var hold = atBall + new Vector2(0.15f, 0.05f);
        var celebrate = ctl.AddState("Celebrate", new AnimationClip("celebrate", loop: true)
            .Frames(sprite, (0, StrikerCelebrateFrame))
            .Move(b, (0, hold), (0.22f, hold + new Vector2(0, 0.5f)), (0.44f, hold))
            .Scale(b, (0, small)));
        var dismay = ctl.AddState("Dismay", new AnimationClip("dismay")
            .Frames(sprite, (0, StrikerDismayFrame))
            .Move(b, (0, hold), (0.3f, hold + new Vector2(0, -0.1f)))
            .Scale(b, (0, small), (0.3f, small * new Vector2(1.02f, 0.97f))));
        ctl.DefaultState = idle;
        // These leave from idle only, so a trigger that comes during the run-up has no transition
        // to take and the run is not restarted.
        ctl.AddTransition(idle, runGoal).When(Constants.scoreGoalTrigger);
        ctl.AddTransition(idle, runSaved).When(Constants.savedTrigger);
        ctl.AddTransition(runGoal, celebrate);
        ctl.AddTransition(runSaved, dismay);
        return ctl;
    }

    // ---- the panels over the pitch -----------------------------------------------------------

    private static Animator BuildPlayArea(UiBuilder ui, Node canvas, ShootoutSceneController c, ArtLibrary? art)
    {
        var (animator, content) = PanelAnimations.Holder(canvas, "questionCanvas");
        c.questionCanvasAnimator = animator;

        var board = ui.Panel(content, "QuestionBoard", Constants.boardColour, 46);
        board.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(1720, 270), new Vector2(0, -175), new Vector2(0.5f, 0.5f));
        board.OutlineColor = Constants.boardRim;
        board.OutlineWidth = 10;
        var question = ui.Label(board.Node, "questionText", "", 70, Color.White, TextAlign.Center, FontWeight.Bold);
        question.RectTransform.Stretch(60, 30, 60, 30);
        // Long questions shrink from 70 down to 34 to fit the board.
        question.BestFit = true;
        question.MinFontSize = 34;
        c.questionText = question;

        var score = BuildScoreboard(ui, content, c, art);
        BuildCommentator(ui, content, c, art);

        // The hint runs on a holder that stays active while its pill comes and goes.
        var hintHolder = UiBuilder.Element(content, "hint").Stretch();
        var pill = ui.Panel(hintHolder.Node, "HintPill", Constants.pillColour, 40);
        pill.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(1180, 80), new Vector2(0, 75), new Vector2(0.5f, 0.5f));
        pill.OutlineColor = Constants.ledYellow;
        pill.OutlineWidth = 5;
        var hint = ui.Label(pill.Node, "hintText", "", 42, Color.White, TextAlign.Center, FontWeight.Bold);
        hint.RectTransform.Stretch(20, 4, 20, 4);
        // Kept on one line because the hint includes the answer's own text; a long one shrinks
        // from 42 down to 24 instead of wrapping out of the pill.
        hint.Wrap = false;
        hint.BestFit = true;
        hint.MinFontSize = 24;
        hintHolder.Node.AddComponent(new ShootoutHint { controller = c, label = hint, root = pill.Node });
        return score;
    }

    /// <summary>
    /// Returns the animator that makes the score pulse, and gives the controller the score text and
    /// the player's picture to fill in.
    /// </summary>
    private static Animator BuildScoreboard(UiBuilder ui, Node parent, ShootoutSceneController c, ArtLibrary? art)
    {
        var board = ui.Panel(parent, "ScoreBoard", new Color(8, 12, 40, 240), 30);
        board.RectTransform.Place(new Vector2(0, 1), new Vector2(360, 250), new Vector2(200, -165), new Vector2(0.5f, 0.5f));
        board.OutlineColor = new Color(58, 68, 144);
        board.OutlineWidth = 8;
        var heading = ui.Label(board.Node, "ScoreHeading", "PENALTY", 30, Constants.boardRim, TextAlign.Center, FontWeight.Bold);
        Top(heading.RectTransform, 12, 40);

        var player = Slot(ui, board.Node, "PlayerSlot", new Vector2(-118, 14), "YOU", art?.Get(ShirtArt, Centre).Frame(0));
        // Added to the slot after the icon, at the same spot and slightly larger, so that once it
        // is shown the player's photo covers the shirt.
        var mask = UiBuilder.Element(player, "playerMask");
        mask.Place(new Vector2(0.5f, 1), new Vector2(92, 92), new Vector2(0, -50), new Vector2(0.5f, 0.5f));
        mask.Node.AddComponent(new Image { Shape = ImageShape.Circle, Color = Constants.ledYellow, RaycastTarget = false });
        var photo = UiBuilder.Element(mask.Node, "playerAvatarImage").Stretch(6, 6, 6, 6);
        // Transparent until a picture is set, since an image without one would otherwise show as a
        // plain block.
        c.playerAvatarImage = photo.Node.AddComponent(new Image { Color = Color.Transparent, RaycastTarget = false });
        mask.Node.SetActive(false);
        c.playerMask = mask.Node;
        Slot(ui, board.Node, "KeeperSlot", new Vector2(118, 14), "KEEPER", art?.Get(GloveArt, Centre).Frame(0));

        var scoreNode = UiBuilder.Element(board.Node, "Score");
        scoreNode.Place(new Vector2(0.5f, 0.5f), new Vector2(120, 90), new Vector2(0, 0), new Vector2(0.5f, 0.5f));
        var scoreText = ui.Label(scoreNode.Node, "scoreText", Constants.startScore, 62, Constants.ledYellow, TextAlign.Center, FontWeight.Bold);
        scoreText.RectTransform.Stretch();
        scoreText.Wrap = false;
        c.scoreText = scoreText;
        var ctl = new AnimatorController();
        // The path "Score" is relative to the board, so the animator has to sit on the board's
        // node and the element must keep that name.
        var still = ctl.AddState("Still", new AnimationClip("still").Scale("Score", (0, Vector2.One)));
        var flash = ctl.AddState("Flash", new AnimationClip("flash")
            .Scale("Score", (0, Vector2.One), (0.12f, new Vector2(1.6f)), (0.3f, new Vector2(1.15f)), (0.45f, new Vector2(1.4f)), (0.8f, Vector2.One)));
        ctl.DefaultState = still;
        ctl.AddAnyStateTransition(flash).When("Goal");
        ctl.AddTransition(flash, still);
        return board.Node.AddComponent(new Animator { Controller = ctl });
    }

    // A side of the score board: an icon (which a photo may cover) over a caption.
    private static Node Slot(UiBuilder ui, Node board, string name, Vector2 at, string caption, Sprite? icon)
    {
        var slot = UiBuilder.Element(board, name);
        slot.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 150), at, new Vector2(0.5f, 0.5f));
        var iconRt = UiBuilder.Element(slot.Node, "Icon");
        iconRt.Place(new Vector2(0.5f, 1), new Vector2(84, 84), new Vector2(0, -50), new Vector2(0.5f, 0.5f));
        // Without an icon the image is made transparent, which leaves the caption alone in place
        // of a white square.
        iconRt.Node.AddComponent(new Image { Sprite = icon, PreserveAspect = true, Color = icon == null ? Color.Transparent : Color.White, RaycastTarget = false });
        var label = ui.Label(slot.Node, "Caption", caption, 26, Color.White, TextAlign.Center, FontWeight.Bold);
        label.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(110, 34), new Vector2(0, 22), new Vector2(0.5f, 0.5f));
        label.Wrap = false;
        return slot.Node;
    }

    private static void BuildCommentator(UiBuilder ui, Node parent, ShootoutSceneController c, ArtLibrary? art)
    {
        // Commentary is attached to this outer element, which stays active while the mask inside
        // it is hidden. The bubble is a child of the mask, so photo, headset and bubble appear
        // together.
        var holder = UiBuilder.Element(parent, "Commentator");
        holder.Place(new Vector2(1, 0), new Vector2(600, 250), new Vector2(-320, 185), new Vector2(0.5f, 0.5f));
        var mask = UiBuilder.Element(holder.Node, "commentatorMask");
        mask.Place(new Vector2(1, 0.5f), new Vector2(220, 220), new Vector2(-115, 0), new Vector2(0.5f, 0.5f));
        var photo = UiBuilder.Element(mask.Node, "commentatorAvatarImage");
        photo.Place(new Vector2(0.5f, 0.5f), new Vector2(160, 160), new Vector2(0, -8), new Vector2(0.5f, 0.5f));
        c.commentatorAvatarImage = photo.Node.AddComponent(new Image { Color = Color.Transparent, RaycastTarget = false });
        var frame = UiBuilder.Element(mask.Node, "Headset").Stretch();
        var headset = art?.Get(HeadsetArt, Centre).Frame(0);
        frame.Node.AddComponent(new Image { Sprite = headset, PreserveAspect = true, Color = headset == null ? Color.Transparent : Color.White, RaycastTarget = false });

        var bubble = ui.Panel(mask.Node, "Bubble", Color.White, 36);
        bubble.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(380, 130), new Vector2(-190, 40), new Vector2(1, 0.5f));
        bubble.OutlineColor = Constants.ink;
        bubble.OutlineWidth = 5;
        var line = ui.Label(bubble.Node, "commentaryText", "", 36, Constants.ink, TextAlign.Center, FontWeight.Bold);
        line.RectTransform.Stretch(18, 10, 18, 10);
        line.BestFit = true;
        line.MinFontSize = 22;
        mask.Node.SetActive(false);
        c.commentatorMask = mask.Node;
        holder.Node.AddComponent(new Commentary { controller = c, line = line, bubble = bubble.Node });
    }

    /// <summary>
    /// Stretches an element across its parent's top with 10 units free at each side. The offsets
    /// count downwards from the top edge as negative y: for 12 and 40 the element reaches from -12
    /// to -52.
    /// </summary>
    private static void Top(RectTransform rt, float fromTop, float height)
    {
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.OffsetMin = new Vector2(10, -(fromTop + height));
        rt.OffsetMax = new Vector2(-10, -fromTop);
    }

    private static ParticleEmitter Sparks(ParticleEmitter e, Sprite? star)
    {
        e.Space = ParticleSpace.World;
        e.Shape = star != null ? ParticleShape.Sprite : ParticleShape.Circle;
        e.Sprite = star;
        // With no play on waking and a rate of 0, the emitter stays quiet until the Saved phase
        // calls Play, which gives one burst of 12.
        e.PlayOnAwake = false;
        e.BurstOnPlay = 12;
        e.Rate = 0;
        e.Duration = 0.01f;
        e.MaxParticles = 16;
        e.Speed = new FloatRange(3, 7);
        e.Direction = new FloatRange(0, 360);
        e.Drag = 2f;
        e.Lifetime = new FloatRange(0.3f, 0.55f);
        e.StartSize = new FloatRange(0.35f, 0.7f);
        e.SizeOverLife = [1f, 0.7f, 0.2f];
        // Fades to a warm tone at zero alpha, so the sparks dissolve instead of vanishing at the
        // end of their life.
        e.ColorOverLife = [Color.White, new Color(255, 240, 170, 0)];
        e.AngularVelocity = new FloatRange(-300, 300);
        return e;
    }
}
