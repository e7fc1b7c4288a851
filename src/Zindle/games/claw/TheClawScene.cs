/*
 * Builds the claw game's scene in code: Build creates the camera, cabinet, colliders, claw, levers
 * and canvas widgets, and hands the controller the parts it needs. The claw runs as a chain across
 * three animators: a lever's trigger moves the carriage, whose clip event lowers the head, whose
 * event shuts the claws, whose event lifts the head, whose event sends the carriage home to open
 * the claws. Clip events name methods and clip tracks name child nodes, so names, node tree and
 * triggers must change together. Without an art library or audio system the scene is built with
 * null sprites or clips.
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
using Zindle.Platform.UI;
using Zindle.Records;
using Zindle.Screens.Shell;

namespace Zindle.Games.Claw;

/// <summary>
/// The claw game in an arcade at night: a glass-fronted claw machine under the stars, its marquee
/// lit with the question, a pile of plush toys behind the glass, the prize hatch and its tray on
/// the left, and three levers on the control deck carrying the answers.
/// </summary>
/// <remarks>
/// World units are canvas units over a hundred (<see cref="CanvasCamera"/>); the cabinet stands on
/// the bottom edge, its art 19.2 units wide and 15 tall. The claw's motion is authored here: the
/// carriage's, the head's and the claws' animators, and the events that call their steps.
/// </remarks>
public static class TheClawScene
{
    public static class Constants
    {
        public const string title = "THE CLAW";
        public const string instructions =
            "Each lever carries an answer. Pull the lever of the right one and the claw grabs a toy for you: get it right and the toy drops into the prize hatch!\n\n"
            + "Tap a lever, or press A, B or C (or 1, 2 or 3). Only your first pull counts. Press OK (or Enter) when you are ready!";
        /// <summary>The countdown starts with the levers, once their lock is over.</summary>
        public const float timerDelay = TheClawSceneController.Constants.startGameDelayTime;

        /// <summary>The carriage's home over the hatch, its rail's height, and where it stops over each lever.</summary>
        public const float homeX = -7.25f;
        public const float railY = 10.9f;
        /// <summary>
        /// Entry 0 is lever A, 1 is B and 2 is C. The levers stand 4.72 apart and each touch area
        /// is 4.5 wide, which leaves 0.22 between neighbours; set closer than 4.5, the areas would
        /// overlap.
        /// </summary>
        public static readonly float[] leverX = [-2.62f, 2.10f, 6.82f];
        /// <summary>Seconds the carriage takes to each lever (and back), after the lever's own pull.</summary>
        public static readonly float[] travelTime = [0.9f, 1.35f, 1.8f];
        public const float pullLead = 0.3f;
        /// <summary>The head below the rail at rest and on the pile, and the times to lower, shut and lift.</summary>
        public const float headUpY = -0.75f;
        /// <summary>
        /// With the head down, a held toy's centre is at 10.9 - 2.44 - 0.78 - 0.9 = 6.78 and its
        /// lower edge, 0.65 below, at 6.13. The pile's surface lies between about 6.02 and 6.15
        /// under the three levers, so the toy appears to rest on it. Rail height, this depth and
        /// the toy's offset depend on each other.
        /// </summary>
        public const float headDownY = -2.44f;
        public const float lowerTime = 1.1f;
        /// <summary>
        /// The arms come to rest at 0.3 s and LiftClaw is called here, 0.15 s later. A value under
        /// 0.3 would start the lift with the arms still moving.
        /// </summary>
        public const float closeTime = 0.45f;
        /// <summary>Long enough for a toy set to slip (up to 1.75 s in) to fall while the claw still rises.</summary>
        public const float liftTime = 1.85f;
        public const float openTime = 0.35f;
        /// <summary>The claws' angles, degrees, open and shut (the left arm; the right one mirrors it).</summary>
        public const float armOpen = -24f;
        public const float armShut = 3f;

        /// <summary>The hatch: its column, the height of its mouth and flap, and the floor of its tray.</summary>
        public const float hatchLeft = -8.98f;
        /// <summary>
        /// The hatch is 3.48 wide and centred on -7.24, next to the carriage's home at -7.25. The
        /// pile's surface starts at -5.49, just right of this edge, so moving the edge means moving
        /// that first point too.
        /// </summary>
        public const float hatchRight = -5.5f;
        public const float flapY = 6.3f;
        /// <summary>
        /// Stands 1.7 above the pile's edge at 5.5, to hold back a toy lying on the pile, yet below
        /// a toy carried home: that one's centre is at 10.9 - 0.75 - 0.78 - 0.9 = 8.47 and its
        /// lower edge at 7.82, which clears the wall by 0.62.
        /// </summary>
        public const float hatchWallTop = 7.2f;
        public const float trayFloorY = 1.08f;
        public const float trayTop = 3.7f;
        public const float glassBottom = 4.5f;
        public const float glassTop = 11.4f;
        public const float glassRight = 8.98f;
        public const float toyRadius = 0.65f;

        public static readonly Color questionInk = new(255, 246, 214);
        public static readonly Color titleInk = new(255, 214, 94);
        public static readonly Color letterInk = Color.White;
        public static readonly Color cueColour = new(255, 226, 90);
        public static readonly Color nightSky = new(20, 8, 52);
        public static readonly Color prizeTag = new(233, 58, 132);
        /// <summary>Colours the pile's toys are tinted with, lightly, so that no two neighbours match.</summary>
        public static readonly Color[] pileTints =
        [
            Color.White, new(255, 230, 240), new(230, 240, 255), new(255, 246, 220), new(236, 255, 236), new(250, 236, 255),
        ];
    }

    private const string Folder = "games/claw/";
    public const string BackdropArt = Folder + "backdrop";
    public const string CabinetArt = Folder + "cabinet";
    public const string FrontArt = Folder + "front";
    public const string BulbsArtA = Folder + "bulbs-a";
    public const string BulbsArtB = Folder + "bulbs-b";
    public const string TwinkleArt = Folder + "twinkle";
    public const string CarriageArt = Folder + "carriage";
    public const string CableArt = Folder + "cable";
    public const string GrabberArt = Folder + "grabber";
    public const string ArmArt = Folder + "claw-arm";
    public const string BearArt = Folder + "toy-bear";
    public const string BunnyArt = Folder + "toy-bunny";
    public const string AlienArt = Folder + "toy-alien";
    public const string TicketArt = Folder + "ticket";
    public const string FlapArt = Folder + "flap";
    public const string FinArt = Folder + "fin";
    public const string StickArt = Folder + "lever-stick";
    public const string KnobArt = Folder + "lever-knob";
    public const string KnobLitArt = Folder + "lever-knob-lit";
    public const string CollarArt = Folder + "lever-collar";
    public const string PlateOffArt = Folder + "plate-off";
    public const string PlateOnArt = Folder + "plate-on";

    /// <summary>
    /// Pivots are fractions of a picture's size with y counted from the bottom, so Bottom stands a
    /// picture on its node and Top hangs it from one.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0);
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 OnRail = new(0.5f, 1 - 20f / 90f);
    /// <summary>
    /// About 0.93 of the way up, so the arm turns round a point near its top.
    /// </summary>
    private static readonly Vector2 ArmHinge = new(0.5f, 1 - 12f / 170f);
    /// <summary>
    /// About 0.09 in from the left edge, so the left door turns round its outer end.
    /// </summary>
    private static readonly Vector2 FlapHinge = new(15f / 172f, 0.5f);

    /// <summary>The pictures the builder draws, with their pivots, in the order it asks for them.</summary>
    private static readonly (string Name, Vector2 Pivot)[] Pictures =
    [
        (BackdropArt, Centre), (CabinetArt, Bottom), (FrontArt, Bottom), (BulbsArtA, Centre), (BulbsArtB, Centre), (TwinkleArt, Centre),
        (CarriageArt, OnRail), (CableArt, Top), (GrabberArt, Top), (ArmArt, ArmHinge),
        (BearArt, Centre), (BunnyArt, Centre), (AlienArt, Centre), (TicketArt, Centre), (FlapArt, FlapHinge), (FinArt, Centre),
        (StickArt, Bottom), (KnobArt, Centre), (KnobLitArt, Centre), (CollarArt, Centre), (PlateOffArt, Centre), (PlateOnArt, Centre),
    ];

    /// <summary>Draws this game's pictures ahead and starts its music, so that its scene opens at once.</summary>
    [GameArt(SceneNames.TheClaw)]
    public static IEnumerator PrepareArt(ArtLibrary art)
    {
        GameSounds.PrepareMusic(ClawSounds.Music, ClawSounds.MusicLoop);
        GameSounds.PrepareClips(ClawSounds.Clips);
        yield return GameChrome.PrepareArt(art);
        // One picture a step lets the caller spread the drawing over time. Pictures pairs each
        // name with the pivot the builders ask for, so a picture added to the scene needs an entry
        // there with the same pivot to be drawn ahead.
        foreach (var (name, pivot) in Pictures) yield return GameArt.Draw(art, name, pivot);
    }

    // Drawing order, back to front.
    private const int BackdropOrder = -30, TwinkleOrder = -29, CabinetOrder = -10, BulbsOrder = -9;
    /// <summary>
    /// Each row of the pile spreads over three orders: the back row takes 0 to 2, the front row 15
    /// to 17. Cable, head, toy, ticket and arms, at 8 to 14, lie between them, so a lowered claw
    /// sinks behind the front row.
    /// </summary>
    private const int PileBackOrder = 0, FlapOrder = 6, CableOrder = 8, CarriageOrder = 10, HeadOrder = 11, ToyOrder = 12, TicketOrder = 13, ArmOrder = 14;
    /// <summary>
    /// FrontOrder has to stay above 17, the highest order a toy of the front row gets.
    /// </summary>
    private const int PileFrontOrder = 15, FinOrder = 16, FrontOrder = 18, StickOrder = 19, PlateOrder = 20, PlateTextOrder = 21, CollarOrder = 22, KnobOrder = 23, LetterOrder = 24;

    /// <summary>
    /// The steps run in order of need: the canvas before the camera that refers to it, the
    /// controller before the builders that fill its fields, and the hatch before the claw that
    /// takes its parts.
    /// </summary>
    [SceneBuilder(SceneNames.TheClaw)]
    public static void Build(Scene s)
    {
        var art = s.Host.Services.TryGet<ArtLibrary>();
        var audio = s.Host.Services.TryGet<AudioSystem>();
        // The clips are added first, because the builders below look them up by name through Clip.
        GameSounds.AddClips(audio, ClawSounds.Clips);
        // When there is no art library, the null-conditional skips Get and Frame alike and the
        // result is null.
        Sprite? Art(string name, Vector2 pivot) => art?.Get(name, pivot).Frame(0);

        var canvasNode = GameChrome.GameCanvas(s);
        var c = s.CreateNode(nameof(TheClawSceneController)).AddComponent<TheClawSceneController>();

        var cameraNode = s.CreateNode("Main Camera");
        var camera = cameraNode.AddComponent(new Camera2D { Background = Constants.nightSky });
        cameraNode.AddComponent(new CanvasCamera { canvas = canvasNode.GetComponent<Canvas>() });
        c.mainCamera = camera;

        var backdrop = s.CreateNode("Backdrop");
        backdrop.AddComponent(new SpriteRenderer { Sprite = Art(BackdropArt, Centre), SortingOrder = BackdropOrder });
        backdrop.AddComponent(new CoverBackground { camera = camera });
        BuildTwinkles(s, Art(TwinkleArt, Centre));

        var cabinet = s.CreateNode("Cabinet");
        cabinet.AddComponent(new SpriteRenderer { Sprite = Art(CabinetArt, Bottom), SortingOrder = CabinetOrder });
        var bulbs = cabinet.AddChild("MarqueeBulbs");
        bulbs.LocalPosition2 = new Vector2(0, 13.35f);
        // The two patterns are frames 0 and 1 of one picture, and BulbChase switches between them
        // by those indexes.
        bulbs.AddComponent(new SpriteRenderer { Picture = art?.GetFrames(Folder + "bulbs", [BulbsArtA, BulbsArtB], Centre), SortingOrder = BulbsOrder });
        var bulbsAnimator = bulbs.AddComponent(new Animator { Controller = BulbChase() });
        var front = cabinet.AddChild("Front");
        front.AddComponent(new SpriteRenderer { Sprite = Art(FrontArt, Bottom), SortingOrder = FrontOrder });

        BuildPile(s, art);
        BuildWalls(s);
        var hatch = BuildHatch(s, audio, art);
        BuildClaw(s, hatch, audio, art);
        BuildLevers(s, c, audio, art);

        var ui = new UiBuilder(UiTheme.Default);
        var marquee = BuildMarquee(ui, canvasNode, c, bulbsAnimator);
        var cue = BuildCue(ui, canvasNode);
        BuildPrizeTag(ui, canvasNode, c);
        c.cue = cue;
        c.startGameEvents += marquee.ShowQuestion;
        // The cue gets the same constant as the timer's delay, so a change to the start lock moves
        // the cue and the countdown together.
        c.startGameEvents += () => cue.Play(TheClawSceneController.Constants.startGameDelayTime);
        GameChrome.Build(canvasNode, c, Constants.title, Constants.instructions, Constants.timerDelay, (ClawSounds.Music, ClawSounds.MusicLoop));
    }

    /// <summary>
    /// Gives null when there is no audio system; the carriage, head, claws and levers check for a
    /// null clip before they play it.
    /// </summary>
    private static AudioClip? Clip(AudioSystem? audio, string name) => audio?.TryGet(name);

    private static Node Child(Node parent, string name, Vector2 at)
    {
        var node = parent.AddChild(name);
        node.LocalPosition2 = at;
        return node;
    }

    private static Node Root(Scene s, string name, Vector2 at)
    {
        var node = s.CreateNode(name);
        node.LocalPosition2 = at;
        return node;
    }

    // ---- the arcade around the machine ------------------------------------------------------

    /// <summary>A few bright stars twinkling beside the cabinet, each at its own pace.</summary>
    private static void BuildTwinkles(Scene s, Sprite? star)
    {
        (Vector2 At, float Size, float Speed)[] stars =
        [
            (new(-11.6f, 12.9f), 0.9f, 0.7f), (new(-12.4f, 7.6f), 0.6f, 1.1f), (new(-10.6f, 9.9f), 0.5f, 0.9f),
            (new(11.3f, 8.4f), 0.8f, 0.8f), (new(12.5f, 10.6f), 0.5f, 1.3f), (new(10.4f, 5.6f), 0.6f, 1.0f),
        ];
        for (int i = 0; i < stars.Length; i++)
        {
            var (at, size, speed) = stars[i];
            var node = Root(s, "Twinkle" + (i + 1), at);
            node.LocalScale = new Vector2(size);
            node.AddComponent(new SpriteRenderer { Sprite = star, SortingOrder = TwinkleOrder });
            // The fade is 0.15 at both ends of the 2.2 s loop, so the turn jumps from 90 degrees
            // back to 0 while the star is at its faintest.
            var clip = new AnimationClip("twinkle", loop: true)
                .Fade("", (0, 0.15f), (0.9f, 1f), (1.4f, 0.35f), (2.2f, 0.15f))
                .Turn("", (0, 0), (2.2f, 90));
            // Each star has its own controller, because its pace is given to the state and not to
            // the shared sprite or the clip.
            var controller = new AnimatorController();
            controller.AddState("Twinkle", clip, speed);
            node.AddComponent(new Animator { Controller = controller });
        }
    }

    /// <summary>The marquee's bulbs chase round by swapping their two lit patterns.</summary>
    private static AnimatorController BulbChase()
    {
        var controller = new AnimatorController();
        // The keys show frame 0 from 0 s and frame 1 from 0.3 s. Length is set by hand, since the
        // last key is at 0.3 s and the second pattern needs its own 0.3 s before the loop starts
        // again.
        controller.AddState("Chase", new AnimationClip("chase", loop: true) { Length = 0.6f }.Frames("", (0, 0), (0.3f, 1)));
        return controller;
    }

    // ---- inside the glass ---------------------------------------------------------------------

    /// <summary>The top of the pile, where a dropped toy lands: low against the hatch's wall, so nothing rolls in.</summary>
    public static readonly Vector2[] PileSurface =
    [
        new(-5.49f, 5.5f), new(-4.6f, 5.75f), new(-3.4f, 6.0f), new(-2.0f, 6.1f), new(0f, 6.2f), new(2.1f, 6.15f),
        new(4.2f, 6.2f), new(6.0f, 6.1f), new(7.6f, 5.95f), new(8.98f, 5.7f),
    ];

    /// <summary>The plush toys heaped behind the glass: a back row along the pile's top, a front row before it.</summary>
    private static void BuildPile(Scene s, ArtLibrary? art)
    {
        // Kind in the tables below is an index into this array: 0 is the bear, 1 the bunny and 2
        // the alien.
        Sprite?[] kinds = [art?.Get(BearArt, Centre).Frame(0), art?.Get(BunnyArt, Centre).Frame(0), art?.Get(AlienArt, Centre).Frame(0)];
        var pile = s.CreateNode("Pile");
        (float X, float Y, float Turn, float Size, int Kind)[] back =
        [
            (-4.6f, 5.4f, 14, 1.0f, 2), (-3.3f, 5.6f, -10, 1.05f, 0), (-2.0f, 5.72f, 22, 0.95f, 1), (-0.7f, 5.78f, -18, 1.05f, 2),
            (0.6f, 5.82f, 8, 1.0f, 0), (1.9f, 5.78f, -24, 1.0f, 1), (3.2f, 5.8f, 12, 1.05f, 2), (4.5f, 5.8f, -6, 0.95f, 0),
            (5.8f, 5.72f, 20, 1.0f, 1), (7.1f, 5.6f, -14, 1.05f, 2), (8.3f, 5.4f, 8, 0.95f, 0),
        ];
        (float X, float Y, float Turn, float Size, int Kind)[] front =
        [
            (-4.9f, 5.25f, -20, 1.05f, 1), (-3.0f, 5.3f, 10, 1.1f, 2), (-1.2f, 5.3f, -8, 1.05f, 0), (0.6f, 5.3f, 16, 1.1f, 1),
            (2.4f, 5.3f, -14, 1.05f, 2), (4.2f, 5.3f, 6, 1.1f, 0), (6.0f, 5.3f, -22, 1.05f, 1), (7.8f, 5.25f, 12, 1.1f, 2),
        ];
        // Runs on through both rows, so the names go from PileToy1 to PileToy19 and the cycles of
        // order and tint do not restart at the front row.
        int n = 0;
        foreach (var (row, order) in new[] { (back, PileBackOrder), (front, PileFrontOrder) })
        {
            foreach (var (x, y, turn, size, kind) in row)
            {
                var toy = Child(pile, "PileToy" + ++n, new Vector2(x, y));
                toy.LocalRotation = turn;
                toy.LocalScale = new Vector2(size);
                // Taking n modulo 3 puts neighbours in a row on different orders, which settles
                // which of them lies in front; modulo 6 picks the tint. The first toy of the front
                // row has n = 12, so it gets order 15 + 0 and the first tint, white.
                toy.AddComponent(new SpriteRenderer
                {
                    Sprite = kinds[kind], SortingOrder = order + n % 3, Tint = Constants.pileTints[n % Constants.pileTints.Length],
                });
            }
        }
    }

    /// <summary>The glass box's sides and the pile's top; the hatch's column down to its tray.</summary>
    private static void BuildWalls(Scene s)
    {
        var walls = s.CreateNode("Walls");
        void Edge(string name, params Vector2[] points) => walls.AddChild(name).AddComponent(new EdgeCollider2D { Points = points, Friction = 0.5f });
        // The left pane runs down to the tray's floor because it is also the hatch's outer wall.
        // The right one only has to reach below the pile's surface, which meets it at 5.7.
        Edge("GlassLeft", new(Constants.hatchLeft, Constants.glassTop), new(Constants.hatchLeft, Constants.trayFloorY));
        Edge("GlassRight", new(Constants.glassRight, Constants.glassTop), new(Constants.glassRight, Constants.glassBottom));
        // This line alone holds a toy up over the pile, since the pile's own toys are pictures
        // without colliders.
        Edge("PileTop", PileSurface);
        Edge("HatchWall", new(Constants.hatchRight, Constants.trayFloorY), new(Constants.hatchRight, Constants.hatchWallTop));
        Edge("TrayFloor", new(Constants.hatchLeft, Constants.trayFloorY), new(Constants.hatchRight, Constants.trayFloorY));
    }

    /// <summary>The hatch's parts the claw's carriage and the toy meet.</summary>
    private sealed record Hatch(Node Obstacle1, Node Obstacle2, Node Blocker);

    /// <summary>
    /// The returned fins and blocker go to TheClawAnimator, which switches them on and off; the
    /// flap, the mouth and the stars are wired to each other here.
    /// </summary>
    private static Hatch BuildHatch(Scene s, AudioSystem? audio, ArtLibrary? art)
    {
        float middle = (Constants.hatchLeft + Constants.hatchRight) / 2;
        var hatch = s.CreateNode("Hatch");

        // Two doors hinged at the sides: they swing down for what falls in and rattle when the hatch is shut.
        var flap = Child(hatch, "Flap", new Vector2(middle, Constants.flapY));
        var door = art?.Get(FlapArt, FlapHinge).Frame(0);
        // Half the width is 1.74, so each hinge sits 1.71 from the middle, 0.03 inside its wall.
        float half = (Constants.hatchRight - Constants.hatchLeft) / 2;
        Child(flap, "DoorLeft", new Vector2(-half + 0.03f, 0)).AddComponent(new SpriteRenderer { Sprite = door, SortingOrder = FlapOrder });
        // The right door is the left one's picture flipped. Its pivot is mirrored too, to about
        // 0.91, so that it also hangs from its outer end.
        Child(flap, "DoorRight", new Vector2(half - 0.03f, 0)).AddComponent(new SpriteRenderer
        {
            Sprite = door, FlipX = true, Pivot = new Vector2(1 - FlapHinge.X, FlapHinge.Y), SortingOrder = FlapOrder,
        });
        // The animator has to sit on Flap itself, because its clips find the doors by the child
        // names DoorLeft and DoorRight.
        var flapAnimator = flap.AddComponent(new Animator { Controller = FlapMoves() });

        // Lies across the whole hatch at the flap's height. HatchFlap reads whether this node is
        // active to choose between rattling and swinging, so it is both the barrier and the sign
        // that the hatch is shut.
        var blocker = Child(hatch, "hatchEntryBlocker", new Vector2(middle, Constants.flapY));
        blocker.AddComponent(new BoxCollider2D { Size = new Vector2(Constants.hatchRight - Constants.hatchLeft, 0.22f), Friction = 0.6f });
        // Stays off until MoveTheClawFor switches it on for a wrong answer whose fail point is
        // atHatchEntry.
        blocker.SetActive(false);

        Node Fin(string name, Vector2 at, float turn)
        {
            var fin = Child(hatch, name, at);
            fin.LocalRotation = turn;
            fin.AddComponent(new SpriteRenderer { Sprite = art?.Get(FinArt, Centre).Frame(0), SortingOrder = FinOrder });
            // The collider has no turn of its own and takes the node's, so picture and obstacle
            // tilt together.
            fin.AddComponent(new BoxCollider2D { Size = new Vector2(0.9f, 0.2f), Friction = 0.3f, Bounciness = 0.2f });
            return fin;
        }
        // Both fins tilt their inner ends down, so a toy that lands on one is led towards the
        // middle.
        var fin1 = Fin("hatchCollider1", new Vector2(-8.6f, 6.95f), -35);
        // Even with both fins there the toy fits through. At 35 degrees each fin reaches about
        // 0.43 to either side of its centre, which leaves a gap from -8.17 to -6.33, about 1.85
        // wide, for a toy 1.3 wide.
        var fin2 = Fin("hatchCollider2", new Vector2(-5.9f, 6.95f), 35);

        // The mouth covers heights 6.35 to 6.85 and the blocker's top is at 6.41. A toy stopped by
        // the blocker therefore still reaches into the mouth and sets off the rattle.
        var mouth = Child(hatch, "HatchMouth", new Vector2(middle, Constants.flapY + 0.3f));
        // A trigger reports what enters without stopping it. HatchSoundTrigger and HatchFlap both
        // take the call, so they have to be on this node.
        mouth.AddComponent(new BoxCollider2D { Size = new Vector2(Constants.hatchRight - Constants.hatchLeft - 0.1f, 0.5f), IsTrigger = true });
        mouth.AddComponent(new HatchSoundTrigger { hatchFlapSound = Clip(audio, ClawSounds.HatchFlap) });
        var burst = Child(hatch, "hatchStars", new Vector2(middle, Constants.flapY + 0.2f));
        burst.SortingOrder = FinOrder + 1;
        var stars = StarBurst(burst.AddComponent<ParticleEmitter>(), art?.Get(TwinkleArt, Centre).Frame(0));
        mouth.AddComponent(new HatchFlap { flapAnimator = flapAnimator, hatchEntryBlocker = blocker, stars = stars });
        return new Hatch(fin1, fin2, blocker);
    }

    /// <summary>Stars thrown up out of the hatch as a prize drops in.</summary>
    private static ParticleEmitter StarBurst(ParticleEmitter e, Sprite? star)
    {
        e.Space = ParticleSpace.World;
        // Without the star picture the burst falls back to plain circles.
        e.Shape = star != null ? ParticleShape.Sprite : ParticleShape.Circle;
        e.Sprite = star;
        e.PlayOnAwake = false;
        // With a rate of 0 the stars come from this burst alone, each time HatchFlap calls Play.
        // The cap of 24 is less than two full bursts, which counts when a toy and a ticket drop in
        // close together.
        e.BurstOnPlay = 16;
        e.Rate = 0;
        e.Duration = 0.01f;
        e.MaxParticles = 24;
        e.Speed = new FloatRange(4, 8);
        // A spread of 50 degrees to either side of straight up, at 90; the gravity below then
        // draws the stars down again.
        e.Direction = new FloatRange(40, 140);
        e.Gravity = new Vector2(0, -9);
        e.Drag = 1.2f;
        e.Lifetime = new FloatRange(0.6f, 1.0f);
        e.StartSize = new FloatRange(0.35f, 0.7f);
        e.SizeOverLife = [1f, 0.8f, 0.3f];
        // The last colour has an alpha of 0, so a star fades out instead of vanishing at the end
        // of its life.
        e.ColorOverLife = [new Color(255, 244, 170), Color.White, new Color(255, 255, 255, 0)];
        e.StartRotation = new FloatRange(0, 360);
        e.AngularVelocity = new FloatRange(-300, 300);
        e.EmitAreaSize = new Vector2(2.4f, 0.3f);
        return e;
    }

    /// <summary>
    /// Both doors share one list of keys for each move. Mirror negates the angles for the right
    /// door, so the left door's (0.07, -78) becomes (0.07, 78) and both swing down.
    /// </summary>
    private static AnimatorController FlapMoves()
    {
        var c = new AnimatorController();
        (float, float)[] Mirror((float T, float A)[] keys) => [.. keys.Select(k => (k.T, -k.A))];
        (float, float)[] swingKeys = [(0, 0), (0.07f, -78), (0.5f, -70), (0.75f, 8), (0.9f, -4), (1.0f, 0)];
        (float, float)[] rattleKeys = [(0, 0), (0.05f, -7), (0.1f, 4), (0.15f, -3), (0.2f, 1.5f), (0.26f, 0)];
        (float, Color)[] flush = [(0, Color.White), (0.05f, new Color(255, 90, 90)), (0.5f, new Color(255, 120, 120)), (0.9f, Color.White)];
        // Sets each track that the other two clips change. The swing has no tint, so a rattle cut
        // short by a swing can leave the doors red until this state turns them white.
        var shut = c.AddState("Shut", new AnimationClip("shut").Turn("DoorLeft", (0, 0)).Turn("DoorRight", (0, 0))
            .Tint("DoorLeft", (0, Color.White)).Tint("DoorRight", (0, Color.White)));
        var swing = c.AddState("Swinging", new AnimationClip("swing").Turn("DoorLeft", swingKeys).Turn("DoorRight", Mirror(swingKeys)));
        // The shaking is over at 0.26 s, but the flush holds until 0.5 s and fades by 0.9 s.
        var rattle = c.AddState("Rattling", new AnimationClip("rattle").Turn("DoorLeft", rattleKeys).Turn("DoorRight", Mirror(rattleKeys))
            .Tint("DoorLeft", flush).Tint("DoorRight", flush));
        c.DefaultState = shut;
        // Taken from any state, so that something else falling in can change the flap's move
        // before the last one has ended.
        c.AddAnyStateTransition(swing).When(HatchFlap.SwingTrigger);
        c.AddAnyStateTransition(rattle).When(HatchFlap.RattleTrigger);
        c.AddTransition(swing, shut);
        c.AddTransition(rattle, shut);
        return c;
    }

    // ---- the claw --------------------------------------------------------------------------------

    private static void BuildClaw(Scene s, Hatch hatch, AudioSystem? audio, ArtLibrary? art)
    {
        Sprite? Art(string name, Vector2 pivot) => art?.Get(name, pivot).Frame(0);
        // Stays at the root, where no animator moves it. LetGo puts a dropped toy or ticket under
        // it, which would otherwise go on travelling with the claw.
        var fallen = s.CreateNode("altToyParent");

        // Carriage, head, claws, then toy and ticket form one branch, so a move of any of them
        // carries along what hangs below it.
        var carriage = Root(s, "theClaw", new Vector2(Constants.homeX, Constants.railY));
        carriage.AddComponent(new SpriteRenderer { Sprite = Art(CarriageArt, OnRail), SortingOrder = CarriageOrder });
        var cable = Child(carriage, "Cable", new Vector2(0, -0.55f));
        cable.AddComponent(new SpriteRenderer { Sprite = Art(CableArt, Top), SortingOrder = CableOrder });

        var head = Child(carriage, "Grabber", new Vector2(0, Constants.headUpY));
        head.AddComponent(new SpriteRenderer { Sprite = Art(GrabberArt, Top), SortingOrder = HeadOrder });
        cable.AddComponent(new ClawCable { grabber = head, pictureLength = 1f });

        var clawsNode = Child(head, "Claws", new Vector2(0, -0.78f));
        var arm = Art(ArmArt, ArmHinge);
        var left = Child(clawsNode, "ArmLeft", new Vector2(-0.32f, 0));
        left.LocalRotation = Constants.armOpen;
        left.AddComponent(new SpriteRenderer { Sprite = arm, SortingOrder = ArmOrder });
        var right = Child(clawsNode, "ArmRight", new Vector2(0.32f, 0));
        right.LocalRotation = -Constants.armOpen;
        // FlipX is enough here, without a pivot: the arm's hinge is at half its width, so
        // mirroring leaves it in place.
        right.AddComponent(new SpriteRenderer { Sprite = arm, FlipX = true, SortingOrder = ArmOrder });

        // The toy rides between the claws; its picture is a child, so that its squash leaves the collider round.
        var toy = Child(clawsNode, "toy", new Vector2(0, -0.9f));
        var toyImageNode = Child(toy, "Image", Vector2.Zero);
        // Has no sprite yet; ClawsAnimator's Start calls ChooseToy, which picks one of the three.
        var toyImage = toyImageNode.AddComponent(new SpriteRenderer { SortingOrder = ToyOrder });
        // Kinematic, so that the toy rides with the claw and gravity does not pull it out; LetGo
        // makes it dynamic when it is dropped or slips.
        toy.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic, Mass = 1f, AngularDrag = 0.4f });
        toy.AddComponent(new CircleCollider2D { Radius = Constants.toyRadius, Bounciness = 0.38f, Friction = 0.55f });
        toy.AddComponent(new ToyBounce { bounceSound = Clip(audio, ClawSounds.ToyBounce), image = toyImageNode });

        var ticket = Child(clawsNode, "instantPrize", new Vector2(0.05f, -0.3f));
        ticket.LocalRotation = 8;
        var ticketImage = Child(ticket, "Image", Vector2.Zero);
        ticketImage.LocalScale = new Vector2(0.8f);
        ticketImage.AddComponent(new SpriteRenderer { Sprite = Art(TicketArt, Centre), SortingOrder = TicketOrder });
        // TheClawAnimator's Start makes only the toy's body kinematic, so the ticket depends on
        // this setting.
        ticket.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic, Mass = 0.3f });
        // GrabberAnimator's Start turns this collider off and OpenClaw turns it on for the drop,
        // so the ticket does not push against the toy while both ride in the claw. The scale of
        // 0.8 is on the image child and leaves this size alone.
        ticket.AddComponent(new BoxCollider2D { Size = new Vector2(0.98f, 0.46f), Bounciness = 0.25f, Friction = 0.5f });
        ticket.AddComponent(new ToyBounce { bounceSound = Clip(audio, ClawSounds.ToyBounce), image = ticketImage, volume = 0.5f });

        // Each animator shares its node with the component whose methods its clip events name.
        // TheClawAnimator's Awake also finds the other two components through their animators. On
        // other nodes those fields would be null, and arming a failure would do nothing, without
        // an error.
        var carriageAnimator = carriage.AddComponent(new Animator { Controller = CarriageMoves() });
        var headAnimator = head.AddComponent(new Animator { Controller = HeadMoves() });
        var clawsAnimator = clawsNode.AddComponent(new Animator { Controller = ClawsMoves() });

        carriage.AddComponent(new TheClawAnimator
        {
            grabberAnimator = headAnimator, clawsAnimator = clawsAnimator,
            hatchCollider1 = hatch.Obstacle1, hatchCollider2 = hatch.Obstacle2, hatchEntryBlocker = hatch.Blocker,
            toy = toy, instantPrize = ticket, clawMovement = Clip(audio, ClawSounds.Motor), selectedVolume = 0.8f,
        });
        head.AddComponent(new GrabberAnimator
        {
            theClawAnimator = carriageAnimator, clawsAnimator = clawsAnimator, toy = toy, instantPrize = ticket,
            clawMovement = Clip(audio, ClawSounds.Winch), selectedVolume = 0.7f,
        });
        clawsNode.AddComponent(new ClawsAnimator
        {
            theClawAnimator = carriageAnimator, grabberAnimator = headAnimator, toy = toy, toyImage = toyImage,
            toy1 = Art(BearArt, Centre), toy2 = Art(BunnyArt, Centre), toy3 = Art(AlienArt, Centre),
            altToyParent = fallen, clawsSound = Clip(audio, ClawSounds.Clank),
        });
    }

    /// <summary>
    /// The carriage: home over the hatch; a lever's trigger takes it there after the lever's pull,
    /// the head swinging as it starts and stops, and lowers the claw on arrival; "Return" brings it
    /// home, where the claws open.
    /// </summary>
    private static AnimatorController CarriageMoves()
    {
        // For lever A the carriage leaves at 0.3 s and arrives at 1.2 s, the head is down at 2.3
        // s, the lift runs from 2.75 s to 4.6 s, and the claws open at home at 5.5 s. By the same
        // sum B takes 6.4 s and C 7.3 s, apart from any delay between the animators.
        var home = new Vector2(Constants.homeX, Constants.railY);
        var c = new AnimatorController();
        var idle = c.AddState("Home", new AnimationClip("home").Move("", (0, home)));
        c.DefaultState = idle;
        // The order has to match leverX, travelTime and the letters in the state names, which
        // share the index i.
        string[] triggers = [TheClawAnimator.Constants.moveClawOverA, TheClawAnimator.Constants.moveClawOverB, TheClawAnimator.Constants.moveClawOverC];
        for (int i = 0; i < triggers.Length; i++)
        {
            var over = new Vector2(Constants.leverX[i], Constants.railY);
            float lead = Constants.pullLead, travel = Constants.travelTime[i];
            // LowerClaw is called on arrival, though the clip runs on for 0.9 s while the head
            // stops swinging. Lowering takes 1.1 s, so the head hangs straight again before it
            // reaches the pile.
            var going = c.AddState("MovingOver" + "ABC"[i], new AnimationClip("going" + i)
                .Move("", (0, home), (lead, home), (lead + travel, over))
                .Turn("Grabber", (0, 0), (lead + 0.25f, 5), (lead + travel * 0.6f, 0), (lead + travel + 0.2f, -4), (lead + travel + 0.6f, 1.5f), (lead + travel + 0.9f, 0))
                .Event(lead, nameof(TheClawAnimator.PlayClawMovementSound))
                .Event(lead + travel, nameof(TheClawAnimator.LowerClaw)));
            // Holds the carriage over the lever while head and claws do their work, until
            // ReturnClawToStart sets the trigger at the top of the lift.
            var waiting = c.AddState("Over" + "ABC"[i], new AnimationClip("over" + i).Move("", (0, over)).Turn("Grabber", (0, 0)));
            // The same journey back, without the wait for the lever. The claws open on arrival,
            // and the state lasts 0.9 s longer while the head settles.
            var back = c.AddState("ReturningFrom" + "ABC"[i], new AnimationClip("back" + i)
                .Move("", (0, over), (travel, home))
                .Turn("Grabber", (0, 0), (0.25f, -5), (travel * 0.6f, 0), (travel + 0.2f, 4), (travel + 0.6f, -1.5f), (travel + 0.9f, 0))
                .Event(0, nameof(TheClawAnimator.PlayClawMovementSound))
                .Event(travel, nameof(TheClawAnimator.OpenClaw)));
            c.AddTransition(idle, going).When(triggers[i]);
            c.AddTransition(going, waiting);
            c.AddTransition(waiting, back).When(GrabberAnimator.Constants.returnTrigger);
            c.AddTransition(back, idle);
        }
        return c;
    }

    /// <summary>The head: "Lower" winds it down onto the pile, where the claws shut; "Lift" winds it up again and sends the carriage home.</summary>
    private static AnimatorController HeadMoves()
    {
        // These positions are relative to the carriage. The carriage's clips turn the head and
        // these clips move it, so the two animators work on one node without overwriting each
        // other.
        var up = new Vector2(0, Constants.headUpY);
        var down = new Vector2(0, Constants.headDownY);
        var c = new AnimatorController();
        var rest = c.AddState("Up", new AnimationClip("up").Move("", (0, up)));
        var lowering = c.AddState("Lowering", new AnimationClip("lowering")
            .Move("", (0, up), (Constants.lowerTime, down))
            .Event(0, nameof(GrabberAnimator.PlayClawMovementSound))
            .Event(Constants.lowerTime, nameof(GrabberAnimator.CloseClaw)));
        // Keeps the head on the pile while the claws shut; their clip, through LiftClaw, decides
        // when it leaves.
        var bottom = c.AddState("Down", new AnimationClip("down").Move("", (0, down)));
        // The head waits 0.1 s, so the winch is heard at 0.05 s before anything moves. The
        // carriage is sent home only at the end, when a held toy is high enough to pass over the
        // hatch's wall.
        var lifting = c.AddState("Lifting", new AnimationClip("lifting")
            .Move("", (0, down), (0.1f, down), (Constants.liftTime, up))
            .Event(0.05f, nameof(GrabberAnimator.PlayClawMovementSound))
            .Event(Constants.liftTime, nameof(GrabberAnimator.ReturnClawToStart)));
        c.DefaultState = rest;
        // Each trigger's name comes from the class that sets it, so that the sender and this
        // transition cannot drift apart.
        c.AddTransition(rest, lowering).When(TheClawAnimator.Constants.lowerTrigger);
        c.AddTransition(lowering, bottom);
        c.AddTransition(bottom, lifting).When(ClawsAnimator.Constants.liftTrigger);
        c.AddTransition(lifting, rest);
        return c;
    }

    /// <summary>The claws: open at rest; "Close" snaps them shut with a clank and starts the lift; "Open" lets go.</summary>
    private static AnimatorController ClawsMoves()
    {
        float open = Constants.armOpen, shut = Constants.armShut;
        var c = new AnimatorController();
        var opened = c.AddState("Opened", new AnimationClip("opened").Turn("ArmLeft", (0, open)).Turn("ArmRight", (0, -open)));
        // The left arm goes from -24 degrees past its shut angle to 6 and settles at 3; the right
        // arm does the same with the signs reversed. The clank at 0.2 s falls just before the
        // furthest point at 0.22 s.
        var closing = c.AddState("Closing", new AnimationClip("closing")
            .Turn("ArmLeft", (0, open), (0.22f, shut + 3), (0.3f, shut))
            .Turn("ArmRight", (0, -open), (0.22f, -shut - 3), (0.3f, -shut))
            .Event(0.2f, nameof(ClawsAnimator.PlayClawsSound))
            .Event(Constants.closeTime, nameof(ClawsAnimator.LiftClaw)));
        var closed = c.AddState("Closed", new AnimationClip("closed").Turn("ArmLeft", (0, shut)).Turn("ArmRight", (0, -shut)));
        // The left arm opens past its rest, to -28 degrees, and eases back to -24. This clip does
        // not release the toy: OpenClaw does so in the same call that sets the trigger, so the toy
        // falls as the arms begin to move.
        var opening = c.AddState("Opening", new AnimationClip("opening")
            .Turn("ArmLeft", (0, shut), (0.2f, open - 4), (Constants.openTime, open))
            .Turn("ArmRight", (0, -shut), (0.2f, -open + 4), (Constants.openTime, -open))
            .Event(0, nameof(ClawsAnimator.PlayClawsSound)));
        c.DefaultState = opened;
        c.AddTransition(opened, closing).When(GrabberAnimator.Constants.closeTrigger);
        c.AddTransition(closing, closed);
        c.AddTransition(closed, opening).When(TheClawAnimator.Constants.openTrigger);
        c.AddTransition(opening, opened);
        return c;
    }

    // ---- the levers --------------------------------------------------------------------------------

    /// <summary>Where a lever's stick stands in its collar, above the plate.</summary>
    private const float StickRest = 2.3f;

    private static void BuildLevers(Scene s, TheClawSceneController c, AudioSystem? audio, ArtLibrary? art)
    {
        Sprite? Art(string name, Vector2 pivot) => art?.Get(name, pivot).Frame(0);
        var plateOff = Art(PlateOffArt, Centre);
        var plateOn = Art(PlateOnArt, Centre);
        // One controller serves the three levers, but each has an Animator of its own, so pulling
        // one does not move the others.
        var moves = LeverMoves();
        var pull = Clip(audio, ClawSounds.LeverPull);
        var deck = s.CreateNode("Levers");
        var handlers = new TheClawAnswerHandler[3];
        for (int i = 0; i < 3; i++)
        {
            // Relies on MultipleChoiceAnswer having A, B and C at 0, 1 and 2. The same index picks
            // the lever's place and the controller field its handler goes to.
            var option = (MultipleChoiceAnswer)i;
            var lever = Child(deck, TheClawAnswerHandler.Constants.objectName, new Vector2(Constants.leverX[i], 0));
            var plate = Child(lever, "Plate", new Vector2(0, 1.3f));
            var plateImage = plate.AddComponent(new SpriteRenderer { Sprite = plateOff, SortingOrder = PlateOrder });
            var text = Child(plate, "answerText", new Vector2(0, -0.02f)).AddComponent(new WorldText
            {
                Size = 0.42f, MinSize = 0.26f, Box = new Vector2(3.95f, 1.25f), Color = TheClawAnswerHandler.Constants.deselectedColour,
                SortingOrder = PlateTextOrder,
            });

            // LeverMoves finds this node by the path Stick and the knob below it by Stick/Knob, so
            // neither can be renamed or moved alone.
            var stick = Child(lever, "Stick", new Vector2(0, StickRest));
            stick.AddComponent(new SpriteRenderer { Sprite = Art(StickArt, Bottom), SortingOrder = StickOrder });
            // As a child of the stick the knob follows the pull, its letter with it, and the clips
            // only have to add the squash.
            var knob = Child(stick, "Knob", new Vector2(0, 1.5f));
            var knobImage = knob.AddComponent(new SpriteRenderer { Sprite = Art(KnobArt, Centre), SortingOrder = KnobOrder });
            var letter = Child(knob, "answerLetterLabel", new Vector2(0, 0.02f)).AddComponent(new WorldText
            {
                Text = option.ToString(), Size = 0.5f, MinSize = 0.4f, Box = new Vector2(0.8f, 0.7f), Color = Constants.letterInk, SortingOrder = LetterOrder,
            });
            // Drawn over stick and plate, the collar covers the stick's foot, which drops by 0.75
            // when the lever is pulled.
            Child(lever, "Collar", new Vector2(0, 2.45f)).AddComponent(new SpriteRenderer { Sprite = Art(CollarArt, Centre), SortingOrder = CollarOrder });

            // The touch area takes the whole lever and its plate.
            lever.AddComponent(new BoxCollider2D { Size = new Vector2(4.5f, 4.0f), Offset = new Vector2(0, 2.4f) });
            // The handler's Awake looks for its collider and animator on its own node, so all
            // three belong on the lever itself.
            lever.AddComponent(new Animator { Controller = moves });
            handlers[i] = lever.AddComponent(new TheClawAnswerHandler
            {
                answerOption = option, answerText = text, answerLetterLabel = letter, image = plateImage,
                selectedImage = plateOn, unselectedImage = plateOff, knobImage = knobImage, knobLitImage = Art(KnobLitArt, Centre),
                selectedSound = pull,
            });
        }
        (c.answerHandlerA, c.answerHandlerB, c.answerHandlerC) = (handlers[0], handlers[1], handlers[2]);
    }

    /// <summary>
    /// A lever: still while locked; its knob bobbing for a pull once it is open; pulled, it is
    /// yanked down into its collar and springs back up past its rest.
    /// </summary>
    private static AnimatorController LeverMoves()
    {
        const string stick = "Stick", knob = "Stick/Knob";
        var rest = new Vector2(0, StickRest);
        var c = new AnimatorController();
        // Sets all three tracks, so a lever locked in the middle of its bobbing goes back upright
        // and to full size.
        var still = c.AddState("Still", new AnimationClip("still").Move(stick, (0, rest)).Scale(knob, (0, Vector2.One)).Turn(stick, (0, 0)));
        // The movement is over at 1.05 s; the rest of the 1.4 s loop is a pause between bobs.
        var ready = c.AddState("Ready", new AnimationClip("ready", loop: true)
            .Move(stick, (0, rest))
            .Scale(knob, (0, Vector2.One), (0.35f, new Vector2(1.08f)), (0.7f, Vector2.One), (1.4f, Vector2.One))
            .Turn(stick, (0, 0), (0.35f, 2.5f), (0.7f, -2.5f), (1.05f, 0), (1.4f, 0)));
        // The stick drops 0.75 in 0.08 s, stays down until 0.2 s, springs 0.14 past its rest at
        // 0.33 s and settles by 0.62 s. The knob widens as it flattens, 1.18 by 0.82 at the
        // bottom. The single turn key straightens a stick that was caught rocking.
        var pulled = c.AddState("Pulled", new AnimationClip("pulled")
            .Move(stick, (0, rest), (0.08f, rest - new Vector2(0, 0.75f)), (0.2f, rest - new Vector2(0, 0.75f)),
                (0.33f, rest + new Vector2(0, 0.14f)), (0.44f, rest - new Vector2(0, 0.06f)), (0.55f, rest + new Vector2(0, 0.02f)), (0.62f, rest))
            .Scale(knob, (0, Vector2.One), (0.08f, new Vector2(1.18f, 0.82f)), (0.2f, new Vector2(1.1f, 0.9f)), (0.33f, new Vector2(0.92f, 1.1f)), (0.5f, Vector2.One))
            .Turn(stick, (0, 0)));
        // No transition leads from here to Ready, so a pulled lever stays at rest even if its
        // Ready flag is set again.
        var spent = c.AddState("Spent", new AnimationClip("spent").Move(stick, (0, rest)).Scale(knob, (0, Vector2.One)));
        c.DefaultState = still;
        // Taken from any state, so the pull plays whether the lever is still in Ready or has
        // already gone back to Still.
        c.AddAnyStateTransition(pulled).When(TheClawAnswerHandler.Constants.pullTrigger);
        // TouchAreaEnabled sets this flag together with the collider, so a lever that has not been
        // pulled bobs while it can be hit.
        c.AddTransition(still, ready).When(TheClawAnswerHandler.Constants.readyBool);
        c.AddTransition(ready, still).WhenNot(TheClawAnswerHandler.Constants.readyBool);
        c.AddTransition(pulled, spent);
        return c;
    }

    // ---- the canvas over the machine ------------------------------------------------------

    /// <summary>A canvas rectangle pinned to a world point, so that it stays on the cabinet in any window.</summary>
    private static RectTransform AtWorld(Node parent, string name, Vector2 world, Vector2 worldSize)
    {
        var rt = UiBuilder.Element(parent, name);
        // The anchor is the middle of the canvas's bottom edge, which stands for the world's
        // origin. At a hundred canvas units to a world unit, the marquee at (0, 13.35), 15.2 by
        // 2.3 in size, becomes 1520 by 230 with its centre 1335 above that edge.
        rt.Place(new Vector2(0.5f, 0), worldSize * CanvasCamera.CanvasUnitsPerWorldUnit, world * CanvasCamera.CanvasUnitsPerWorldUnit, Centre);
        return rt;
    }

    /// <summary>
    /// Title and question fill the same rectangle and both start empty. ClawMarquee gets both
    /// labels and the bulbs, and the controller gets the question as well.
    /// </summary>
    private static ClawMarquee BuildMarquee(UiBuilder ui, Node canvas, TheClawSceneController c, Animator bulbs)
    {
        var rt = AtWorld(canvas, "Marquee", new Vector2(0, 13.35f), new Vector2(15.2f, 2.3f));
        var title = ui.Label(rt.Node, "marqueeTitle", "", 120, Constants.titleInk, TextAlign.Center, FontWeight.Bold);
        title.RectTransform.Stretch();
        title.Wrap = false;
        var question = ui.Label(rt.Node, "questionText", "", 70, Constants.questionInk, TextAlign.Center, FontWeight.Bold);
        question.RectTransform.Stretch(30, 10, 30, 10);
        question.BestFit = true;
        question.MinFontSize = 34;
        c.questionText = question;
        return rt.Node.AddComponent(new ClawMarquee { titleText = title, questionText = question, bulbs = bulbs });
    }

    private static ClawCue BuildCue(UiBuilder ui, Node canvas)
    {
        // The cue runs on a holder that stays active while its backing comes and goes.
        var holder = AtWorld(canvas, "clawCue", new Vector2(0, 8.7f), new Vector2(9.5f, 2.0f));
        var backing = UiBuilder.Element(holder.Node, "Backing").Stretch();
        // Not a raycast target, so the backing does not take taps meant for what lies behind it.
        backing.Node.AddComponent(new Image { Color = new Color(36, 12, 92, 200), CornerRadius = 100, RaycastTarget = false });
        var label = ui.Label(backing.Node, "cueText", "", 120, Constants.cueColour, TextAlign.Center, FontWeight.Bold);
        label.RectTransform.Stretch(20, 10, 20, 10);
        label.Wrap = false;
        label.BestFit = true;
        return holder.Node.AddComponent(new ClawCue { label = label, root = backing.Node });
    }

    private static void BuildPrizeTag(UiBuilder ui, Node canvas, TheClawSceneController c)
    {
        var rt = AtWorld(canvas, "instantPrizeDetails", new Vector2(0, 11.75f), new Vector2(7.4f, 0.85f));
        rt.Node.AddComponent(new Image { Color = Constants.prizeTag, CornerRadius = 42, RaycastTarget = false });
        var label = ui.Label(rt.Node, "instantPrizeDetailsText", "A PRIZE RIDES IN THE CLAW!", 50, Color.White, TextAlign.Center, FontWeight.Bold);
        label.RectTransform.Stretch(20, 4, 20, 4);
        label.Wrap = false;
        label.BestFit = true;
        // Hidden from the start; the controller is handed the node so that it can be shown later.
        rt.Node.SetActive(false);
        c.instantPrizeDetails = rt.Node;
    }
}
