/*
 * Builds the whole catapult scene in code: nodes, sprites, colliders, particle emitters,
 * animations and the question panel. PrepareArt asks for the same pictures ahead of time, with the
 * pivots and scale the builders use later. Build makes the camera first, then the field, catapult,
 * boulder, answers, castle, target, ogre and bear; each builder hands back the nodes or components
 * that later ones need, so the order of calls matters. The animation methods reach child nodes by
 * path, so a node's name in a builder must match the path in its clips. Without art or audio the
 * scene is still built, with null sprites and clips.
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
using Zindle.Screens.Shell;

namespace Zindle.Games.Catapult;

/// <summary>
/// The catapult game on a hillside meadow: the catapult on the left with the three answers on
/// balloons around it, the target downfield between two guards, an ogre before the castle, knights
/// on its walls and a bear asleep behind the catapult. The camera follows the boulder sideways over
/// layers of hills that move slower the farther they are.
/// </summary>
public static class CatapultScene
{
    public static class Constants
    {
        public const string title = "CATAPULT";
        public const string instructions =
            "Drag the boulder back towards the balloon with the right answer and let go to fire. Hit the target to win!\n\n"
            + "A gentle pull aims at C, a long one at A. On the keyboard Down pulls the arm back, Up eases it off and Space or Enter fires. Press OK when you are ready!";
        /// <summary>The countdown starts as soon as the attempt is in.</summary>
        public const float timerDelay = 0f;
        /// <summary>Canvas units per world unit: the field is wide, so the camera shows more of it than other games do.</summary>
        public const float canvasUnitsPerWorldUnit = 64f;
        /// <summary>
        /// World height of the turf's surface. The ground's collider has its top edge here, and the
        /// frame, target, ogre and backdrop layers are placed from it, some sunk slightly so that
        /// no gap shows beneath them.
        /// </summary>
        public const float groundY = 2.0f;
        public const float boulderRadius = 0.65f;
        /// <summary>
        /// World point the arm turns about, 2.4 units above the turf. The arm, the hub and the
        /// circle of answer balloons are all placed from it, so they move together when it changes.
        /// </summary>
        public static readonly Vector2 pivot = new(0, 4.4f);
        /// <summary>
        /// Distance from the pivot to the launcher, where the boulder sits. The grip's collider is
        /// also measured from it, but the arm's picture is not, so a change here needs matching
        /// art.
        /// </summary>
        public const float armLength = 4.2f;
        /// <summary>How far from the pivot the answers' balloons float.</summary>
        public const float bannerRadius = 7.5f;
        /// <summary>The balloons' size against their art.</summary>
        public const float bannerScale = 1.15f;
        /// <summary>
        /// Left end of the camera's travel, and where the camera starts. Together with farRightX it
        /// also sets the midpoint on which the parallax layers are centred.
        /// </summary>
        public const float farLeftX = 8.5f;
        public const float farRightX = 70f;
        public const float targetStartX = 51f;
        /// <summary>The guards' distance either side of the target.</summary>
        public const float guardOffset = 3.6f;
        public const float ogreX = 69f;
        public const float castleX = 81f;
        public const float bearX = -6f;
        public static readonly Color sky = new(126, 200, 240);
        public static readonly Color ink = new(52, 34, 24);
        public static readonly Color boardColour = new(255, 245, 220);
        public static readonly Color boardRim = new(150, 95, 45);
        public static readonly Color pillColour = new(120, 58, 30);
        /// <summary>
        /// One tint for each answer, taken by position in the order A, B, C. BuildAnswers indexes
        /// this up to 2, so it needs at least three entries.
        /// </summary>
        public static readonly Color[] balloonTints = [new(255, 96, 96), new(90, 170, 255), new(255, 205, 60)];
        /// <summary>
        /// One palette for each firework burst, taken by position. BuildCastle indexes it with the
        /// burst's number, so adding a burst there needs another palette here.
        /// </summary>
        public static readonly Color[][] fireworkPalettes =
        [
            [new(255, 214, 90), new(255, 150, 60)], [new(255, 90, 120), new(255, 255, 255)], [new(120, 200, 255), new(190, 120, 255)],
        ];
    }

    /// <summary>
    /// Prefix of the names by which pictures are asked for. A new world picture also belongs in
    /// WorldPictures, with the pivot its builder uses, or PrepareArt will not draw it ahead.
    /// </summary>
    private const string Folder = "games/catapult/";
    public const string SkyArt = Folder + "sky";
    public const string MountainsArt = Folder + "mountains";
    public const string HillsArt = Folder + "hills";
    public const string TreesArt = Folder + "trees";
    public const string GroundArt = Folder + "ground";
    public const string BaseArt = Folder + "catapult-base";
    public const string ArmArt = Folder + "catapult-arm";
    public const string HubArt = Folder + "catapult-hub";
    public const string BoulderArt = Folder + "boulder";
    public const string BalloonsArt = Folder + "balloons";
    public const string SignArt = Folder + "sign";
    public const string GlowArt = Folder + "glow";
    public const string StandArt = Folder + "target-stand";
    public const string BoardArt = Folder + "target-board";
    public const string BoardHitArt = Folder + "target-board-hit";
    public const string KnightArt = Folder + "knight";
    public const string KnightHitArt = Folder + "knight-hit";
    public const string KnightCheerArt = Folder + "knight-cheer";
    public const string OgreArt = Folder + "ogre";
    public const string OgreAngryArt = Folder + "ogre-angry";
    public const string ClubArt = Folder + "ogre-club";
    public const string CastleArt = Folder + "castle";
    public const string KeepArt = Folder + "castle-keep";
    public const string FlagArt = Folder + "flag";
    public const string BearArt = Folder + "bear";
    public const string BearAwakeArt = Folder + "bear-awake";
    public const string TentArt = Folder + "tent";
    public const string HayArt = Folder + "haybale";
    public const string SignpostArt = Folder + "signpost";
    public const string FenceArt = Folder + "fence";
    public const string PuffArt = Folder + "puff";
    public const string StrawArt = Folder + "straw";
    public const string SparkArt = Folder + "spark";

    /// <summary>
    /// Pivots are fractions of a picture's width and height, with y counted up from the bottom
    /// edge. A sprite's pivot lands on its node's position and is the point it turns and scales
    /// about.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0);
    /// <summary>
    /// Puts the pivot below the picture's top edge, at about 0.857 of its height, so the upper
    /// seventh of the meadow picture stands above the turf line and the rest hangs below it.
    /// </summary>
    private static readonly Vector2 GroundTop = new(0.5f, 1 - 60f / 420f);
    private static readonly Vector2 BasePivot = new(0.5f, 12f / 340f);
    /// <summary>
    /// About nine tenths of the way to the picture's right end, so the arm reaches out along its
    /// node's negative x. The launcher and the grip have negative x offsets for the same reason.
    /// </summary>
    private static readonly Vector2 ArmPivot = new(505f / 560f, 0.5f);
    private static readonly Vector2 BalloonsPivot = new(0.5f, 0);
    private static readonly Vector2 BoardHinge = new(0.5f, 0);
    /// <summary>
    /// Near the club's right end, so that turning the club's node swings it from the ogre's hand
    /// instead of spinning it about its middle.
    /// </summary>
    private static readonly Vector2 ClubShoulder = new(330f / 360f, 0.5f);
    private static readonly Vector2 FlagPivot = new(0, 0);

    /// <summary>The world pictures, with their pivots, in the order the builder asks for them.</summary>
    private static readonly (string Name, Vector2 Pivot)[] WorldPictures =
    [
        (MountainsArt, Bottom), (HillsArt, Bottom), (TreesArt, Bottom), (GroundArt, GroundTop), (CastleArt, Bottom), (KeepArt, Bottom), (FlagArt, FlagPivot),
        (BearArt, Bottom), (BearAwakeArt, Bottom), (BaseArt, BasePivot), (ArmArt, ArmPivot), (HubArt, Centre), (BoulderArt, Centre),
        (BalloonsArt, BalloonsPivot), (SignArt, Centre), (GlowArt, Centre), (StandArt, Bottom), (BoardArt, BoardHinge), (BoardHitArt, BoardHinge),
        (KnightArt, Bottom), (KnightHitArt, Bottom), (KnightCheerArt, Bottom), (OgreArt, Bottom), (OgreAngryArt, Bottom), (ClubArt, ClubShoulder),
        (TentArt, Bottom), (HayArt, Bottom), (SignpostArt, Bottom), (FenceArt, Bottom), (PuffArt, Centre), (StrawArt, Centre), (SparkArt, Centre),
    ];

    /// <summary>Pixels per SVG unit for world art: the art is drawn at 100 SVG units a world unit, seen through this scene's camera.</summary>
    public static float WorldArtScale(ArtLibrary art) => art.Scale * Constants.canvasUnitsPerWorldUnit / art.UnitsPerWorldUnit;

    /// <summary>Draws this game's pictures ahead and starts making its sounds and music, so that its scene opens at once.</summary>
    [GameArt(SceneNames.Catapult)]
    public static IEnumerator PrepareArt(ArtLibrary art)
    {
        GameSounds.PrepareMusic(CatapultSounds.Music, CatapultSounds.MusicLoop);
        GameSounds.PrepareClips(CatapultSounds.Clips);
        yield return GameChrome.PrepareArt(art);
        // The sky is asked for without the world scale, just as BuildBackdrop asks for it, because
        // CoverBackground is what fits it to the camera. The world pictures below use the scale
        // that World.Sprite passes.
        art.Get(SkyArt, Centre);
        yield return null;
        // One picture is drawn per step: each yield hands control back to whatever runs this
        // iterator, so the work is spread out instead of stalling on the whole list at once.
        foreach (var (name, pivot) in WorldPictures)
        {
            art.Get(name, pivot, WorldArtScale(art));
            yield return null;
        }
    }

    [SceneBuilder(SceneNames.Catapult)]
    public static void Build(Scene s)
    {
        // Either service may be missing, which gives null here. World then returns null sprites
        // and clips, and the particle emitters fall back to plain circles.
        var art = s.Host.Services.TryGet<ArtLibrary>();
        var audio = s.Host.Services.TryGet<AudioSystem>();
        // Must come before the parts are built, because World.Clip looks sounds up by name while
        // the components are being created, and a clip not yet added would be left null.
        GameSounds.AddClips(audio, CatapultSounds.Clips);
        var w = new World(s, art, audio);

        // The canvas comes before the camera because CanvasCamera takes its Canvas component. The
        // controller is created early too, since the builders below fill in its fields as they go.
        var canvasNode = GameChrome.GameCanvas(s);
        var c = s.CreateNode(nameof(CatapultSceneController)).AddComponent<CatapultSceneController>();

        var farLeft = s.CreateNode("farLeft");
        farLeft.LocalPosition2 = new Vector2(Constants.farLeftX, 0);
        var farRight = s.CreateNode("farRight");
        farRight.LocalPosition2 = new Vector2(Constants.farRightX, 0);

        var cameraNode = s.CreateNode("Main Camera");
        cameraNode.LocalPosition2 = new Vector2(Constants.farLeftX, 12);
        var camera = cameraNode.AddComponent(new Camera2D { Background = Constants.sky });
        cameraNode.AddComponent(new CanvasCamera { canvas = canvasNode.GetComponent<Canvas>(), canvasUnitsPerWorldUnit = Constants.canvasUnitsPerWorldUnit });
        // The boulder does not exist yet, so the follower gets its two limits now and its
        // projectile further down, once BuildBoulder has returned.
        var follow = cameraNode.AddComponent(new ProjectileFollow { farLeft = farLeft, farRight = farRight });
        var pan = cameraNode.AddComponent(new CameraPan { to = farRight, follow = follow });
        var shake = cameraNode.AddComponent<CameraShake>();

        BuildBackdrop(s, w, camera);
        var ground = BuildGround(s, w);
        BuildProps(w);

        // The arm and the boulder refer to each other, so they are joined in steps: the catapult
        // gives the launcher, the boulder is built on it, and then the arm is given the boulder,
        // the ground and, later, the target.
        var (arm, launcher) = BuildCatapult(s, w, c, camera);
        var (ballNode, projectile, landing) = BuildBoulder(s, w, launcher, shake);
        // BuildBoulder adds a Rigidbody2D in every case, so the lookup cannot come back null here.
        var ballBody = ballNode.GetComponent<Rigidbody2D>()!;
        follow.projectile = ballNode;
        arm.projectile = projectile;
        arm.groundLevel = ground;

        var answers = BuildAnswers(s, w);
        (c.answerHandlerA, c.answerHandlerB, c.answerHandlerC) = (answers[0], answers[1], answers[2]);

        // The castle is built before the target, although it stands behind it, because the
        // target's TargetSmash needs the castle's animator to start the celebration.
        var castleAnimator = BuildCastle(s, w);
        var target = BuildTarget(s, w, ballBody, landing, castleAnimator, pan);
        arm.projectileTarget = target;
        BuildOgre(s, w);
        BuildBear(s, w);

        // The play area spans x from -35 to 115 and y from -10 to 70, which takes in the field
        // from the tent behind the bear to the fence past the castle. It is a trigger, so the
        // boulder flies through its edge instead of bouncing off it.
        var bounds = s.CreateNode("Bounds");
        bounds.LocalPosition2 = new Vector2(40, 30);
        bounds.AddComponent(new BoxCollider2D { Size = new Vector2(150, 80), IsTrigger = true });
        bounds.AddComponent(new DestroyOutOfBounds { projectile = ballBody });

        var ui = new UiBuilder(UiTheme.Default);
        BuildQuestion(ui, canvasNode, c);
        GameChrome.Build(canvasNode, c, Constants.title, Constants.instructions, Constants.timerDelay,
            (CatapultSounds.Music, CatapultSounds.MusicLoop));
    }

    /// <summary>What the part builders share: the scene, its art at the world's scale and its sounds.</summary>
    private sealed class World(Scene scene, ArtLibrary? art, AudioSystem? audio)
    {
        public Scene Scene { get; } = scene;
        public ArtLibrary? Art { get; } = art;

        /// <summary>
        /// Gives null when there is no art library; otherwise the first frame of the picture at
        /// this scene's world scale.
        /// </summary>
        public Sprite? Sprite(string name, Vector2 pivot) => Art?.Get(name, pivot, WorldArtScale(Art)).Frame(0);

        /// <summary>
        /// The order of the names sets the frame numbers that the clips' Frames tracks use, so
        /// reordering a list here changes which picture an animation shows.
        /// </summary>
        public Picture? Frames(string name, string[] frames, Vector2 pivot) => Art?.GetFrames(name, frames, pivot, WorldArtScale(Art));

        public AudioClip? Clip(string name) => audio?.TryGet(name);

        /// <summary>
        /// The position is relative to the parent, so a child built this way moves, turns and
        /// scales with it. Root places a node directly in the scene instead.
        /// </summary>
        public Node Child(Node parent, string name, Vector2 at)
        {
            var node = parent.AddChild(name);
            node.LocalPosition2 = at;
            return node;
        }

        public Node Root(string name, Vector2 at)
        {
            var node = Scene.CreateNode(name);
            node.LocalPosition2 = at;
            return node;
        }
    }

    // ---- the field -----------------------------------------------------------------------------

    private static void BuildBackdrop(Scene s, World w, Camera2D camera)
    {
        var sky = s.CreateNode("Sky");
        // Drawing order runs from back to front: sky -100, layers -90 to -70, castle parts -45 to
        // -39, meadow -30, props -25, bear -20, target and guards 4 to 6, ogre 8 and 9, catapult
        // and boulder 10 to 15, answers 19 to 22, dust 30, straw 31. A new part needs a number
        // that fits between its neighbours.
        sky.AddComponent(new SpriteRenderer { Sprite = w.Art?.Get(SkyArt, Centre).Frame(0), SortingOrder = -100 });
        sky.AddComponent(new CoverBackground { camera = camera });
        // Farther layers follow the camera more, so they seem to pass more slowly.
        Layer(s, w, camera, "Mountains", MountainsArt, 0.88f, 30f, 3, -90);
        Layer(s, w, camera, "Hills", HillsArt, 0.66f, 30f, 3, -80);
        // The nearest layer slips the farthest against the camera, 0.62 of its 61.5 units of
        // travel or about 38 units, against about 21 for the hills. Its four tiles therefore cover
        // more ground, about 99.8 units against 89.9.
        Layer(s, w, camera, "Trees", TreesArt, 0.38f, 25f, 4, -70);
    }

    /// <summary>
    /// World units by which neighbouring tiles overlap, in the backdrop layers and the meadow
    /// alike. It is taken off the spacing, not off the tile's size.
    /// </summary>
    private const float TileOverlap = 0.06f;

    // A tile drawn from a texel in at each side: filtering at its edges then never blends in the
    // transparent border that a texture on a shared page is given, which shows as a dark seam.
    private static Sprite? Inset(Sprite? s) =>
        s == null || s.Source.Width <= 4 || s.Source.Height <= 4
            ? s
            : new Sprite(s.Texture, new RectF(s.Source.X + 1, s.Source.Y + 1, s.Source.Width - 2, s.Source.Height - 2), s.Size, s.Pivot);

    private static void Layer(Scene s, World w, Camera2D camera, string name, string picture, float follow, float tileWidth, int tiles, int order)
    {
        var layer = w.Root(name, new Vector2(0, Constants.groundY - 0.05f));
        // Centred on the middle of the follow range, where the layer sits when the camera is half way.
        float mid = (Constants.farLeftX + Constants.farRightX) / 2;
        // Chosen so that originX plus follow times the midpoint gives the midpoint again. For the
        // hills the midpoint is 39.25, so originX is 39.25 × 0.34 = 13.345, and adding 0.66 ×
        // 39.25 = 25.905 comes back to 39.25.
        layer.AddComponent(new ParallaxLayer { camera = camera, follow = follow, originX = mid * (1 - follow) });
        // Inset trims a texel from each side of the source but keeps the sprite's size, so the
        // spacing below still holds. A missing or very small picture passes through unchanged.
        var sprite = Inset(w.Sprite(picture, Bottom));
        // Neighbouring tiles overlap a hair, so that no seam of sky shows between them.
        float step = tileWidth - TileOverlap;
        // Spreads the tiles evenly about the layer's own origin. Three tiles 29.94 apart stand at
        // -29.94, 0 and 29.94; four tiles 24.94 apart stand at -37.41, -12.47, 12.47 and 37.41.
        for (int i = 0; i < tiles; i++)
            w.Child(layer, name + i, new Vector2((i - (tiles - 1) / 2f) * step, 0)).AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = order });
    }

    private static Node BuildGround(Scene s, World w)
    {
        var tiles = w.Root("Meadow", new Vector2(0, Constants.groundY));
        var sprite = Inset(w.Sprite(GroundArt, GroundTop));
        // Eight tiles start at x = -30 and step 19.94 units, so the last is centred at 109.58,
        // past the castle at 81.
        for (int i = 0; i < 8; i++)
            w.Child(tiles, "Meadow" + i, new Vector2(-30 + i * (20f - TileOverlap), 0)).AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = -30 });
        // The ground's level for a shot is where its centre touches down: the turf plus the boulder's radius.
        var ground = w.Root(PassiveKnightHandler.Constants.groundName, new Vector2(40, Constants.groundY + Constants.boulderRadius));
        // The offset undoes the node's raised position: 2.65 - 0.65 - 2 puts the box's centre at y
        // = 0, and a height of 4 puts its top at 2, exactly on the turf. Changing the box's height
        // means changing the offset by half as much.
        ground.AddComponent(new BoxCollider2D
        {
            Size = new Vector2(240, 4), Offset = new Vector2(0, -Constants.boulderRadius - 2), Friction = 0.9f,
        });
        return ground;
    }

    /// <summary>The meadow between the catapult and the castle: a knights' camp, hay, a signpost and fences. Only for the eye.</summary>
    private static void BuildProps(World w)
    {
        (string Name, string Art, float X, bool Flip)[] props =
        [
            ("Fence1", FenceArt, 9.5f, false), ("Signpost", SignpostArt, 14f, false), ("Hay1", HayArt, 19f, false), ("Hay2", HayArt, 21.3f, true),
            ("Tent1", TentArt, 28f, false), ("Hay3", HayArt, 33.5f, false), ("Tent2", TentArt, 37.5f, true), ("Fence2", FenceArt, 63f, false),
            ("Fence3", FenceArt, 94f, true), ("Tent3", TentArt, -14f, false),
        ];
        // Props get no collider, so the boulder passes in front of them without touching.
        foreach (var (name, art, x, flip) in props)
            w.Root(name, new Vector2(x, Constants.groundY - 0.05f)).AddComponent(new SpriteRenderer { Sprite = w.Sprite(art, Bottom), SortingOrder = -25, FlipX = flip });
    }

    private static (CatapultHandler Arm, Node Launcher) BuildCatapult(Scene s, World w, CatapultSceneController c, Camera2D camera)
    {
        // The frame, the arm and the hub are separate root nodes, so the arm can turn while the
        // other two stay still.
        var frame = w.Root("Catapult", new Vector2(0, Constants.groundY));
        frame.AddComponent(new SpriteRenderer { Sprite = w.Sprite(BaseArt, BasePivot), SortingOrder = 10 });

        var armNode = w.Root("CatapultArm", Constants.pivot);
        // The arm's art and launcher lie along negative x, so half a turn points them right: the
        // launcher starts at (4.2, 4.4), level with the pivot.
        armNode.LocalRotation = 180;
        // Drawn, and so touched, above the play area's bounds and the field.
        armNode.SortingOrder = 12;
        armNode.AddComponent(new SpriteRenderer { Sprite = w.Sprite(ArmArt, ArmPivot) });
        // A child of the arm, so it is carried round as the arm turns and marks where the boulder
        // belongs at any angle.
        var launcher = w.Child(armNode, "launcher", new Vector2(-Constants.armLength, 0));
        // The grip: the bucket and the end of the arm, generously.
        var grip = armNode.AddComponent(new CircleCollider2D { Radius = 1.9f, Offset = new Vector2(-Constants.armLength + 0.6f, 0), IsTrigger = true });
        // Starts switched off, and is handed to the controller below as catapultCollider, so the
        // arm offers nothing to grab until the collider is enabled.
        grip.Enabled = false;
        var arm = armNode.AddComponent(new CatapultHandler
        {
            launcher = launcher, mainCamera = camera, launchSound = w.Clip(CatapultSounds.Thwack), soundVolume = 0.9f,
        });
        // OfType drops clips that were not found, so the array holds no nulls but may be shorter
        // than three, or empty when there is no audio.
        armNode.AddComponent(new ArmCreak
        {
            arm = arm, creaks = [.. new[] { CatapultSounds.Creak1, CatapultSounds.Creak2, CatapultSounds.Creak3 }.Select(w.Clip).OfType<AudioClip>()],
        });
        w.Root("Hub", Constants.pivot).AddComponent(new SpriteRenderer { Sprite = w.Sprite(HubArt, Centre), SortingOrder = 15 });
        c.catapultHandler = arm;
        c.catapultCollider = grip;
        return (arm, launcher);
    }

    private static (Node Node, ProjectileHandler Handler, ProjectileLanding Landing) BuildBoulder(Scene s, World w, Node launcher, CameraShake shake)
    {
        // The boulder is a root node rather than a child of the launcher, so once fired it is not
        // dragged round by the arm. Its name comes from ProjectileHandler's constant, which keeps
        // the two in step.
        var ball = w.Root(ProjectileHandler.Constants.objectName, launcher.Position2);
        ball.AddComponent(new SpriteRenderer { Sprite = w.Sprite(BoulderArt, Centre), SortingOrder = 14 });
        // The body starts kinematic and its collider starts disabled, so while the boulder waits
        // on the arm gravity does not pull it off and it knocks into nothing. Both have to change
        // for a real flight.
        ball.AddComponent(new Rigidbody2D
        {
            BodyType = RigidbodyType2D.Kinematic, Mass = 4, AngularDrag = 0.4f, Interpolation = RigidbodyInterpolation2D.Interpolate,
        });
        var collider = ball.AddComponent(new CircleCollider2D { Radius = Constants.boulderRadius, Bounciness = 0.25f, Friction = 0.9f });
        collider.Enabled = false;
        var handler = ball.AddComponent(new ProjectileHandler
        {
            launcher = launcher, launchSound = w.Clip(CatapultSounds.Whoosh), hitSound = w.Clip(CatapultSounds.Club),
        });
        // The dust has its own root node, so it does not roll along with the boulder. The trail
        // below is a child of the boulder, so it gives off puffs wherever the boulder is.
        var dustNode = w.Root("landingDust", launcher.Position2);
        dustNode.SortingOrder = 30;
        var dust = Dust(dustNode.AddComponent<ParticleEmitter>(), w.Sprite(PuffArt, Centre));
        var trailNode = w.Child(ball, "trail", Vector2.Zero);
        trailNode.SortingOrder = 13;
        var trail = Trail(trailNode.AddComponent<ParticleEmitter>(), w.Sprite(PuffArt, Centre));
        var landing = ball.AddComponent(new ProjectileLanding
        {
            dust = dust, trail = trail, shake = shake, landSound = w.Clip(CatapultSounds.Land), bumpSound = w.Clip(CatapultSounds.Bump),
        });
        return (ball, handler, landing);
    }

    private static CatapultAnswerHandler[] BuildAnswers(Scene s, World w)
    {
        // A, B, C read left to right: A needs the longest pull, C the gentlest.
        (string Name, string Label, int Index)[] targets = [("answerHandlerA", "A: ", 3), ("answerHandlerB", "B: ", 2), ("answerHandlerC", "C: ", 1)];
        // Slots 0, 1 and 2 hold A, B and C, the order in which Build gives them to the
        // controller's three fields.
        var handlers = new CatapultAnswerHandler[3];
        for (int i = 0; i < 3; i++)
        {
            var (name, label, index) = targets[i];
            // The index picks the arm's keyboard angle, in degrees, and is also given to the
            // handler, so a balloon floats in the direction that belongs to its own answer.
            // Entries 1 to 3 of keyAngles must exist.
            float angle = CatapultHandler.Constants.keyAngles[index] * MathF.PI / 180f;
            // The angle is measured upwards from straight left of the pivot: 0 degrees would put a
            // balloon at (-7.5, 4.4) and 90 degrees at (0, 11.9).
            var at = Constants.pivot + new Vector2(-MathF.Cos(angle), MathF.Sin(angle)) * Constants.bannerRadius;
            var node = w.Root(name, at);
            node.LocalScale = new Vector2(Constants.bannerScale);
            // The bobbing and swelling are played on this inner node. The outer one keeps the
            // balloon's place and its 1.15 scale, which the animation would otherwise overwrite.
            var drift = w.Child(node, "Float", Vector2.Zero);
            // Fully transparent at first; the banner's clips fade it in when the answer is
            // selected.
            w.Child(drift, "Glow", Vector2.Zero).AddComponent(new SpriteRenderer { Sprite = w.Sprite(GlowArt, Centre), SortingOrder = 19, Tint = new Color(255, 255, 255, 0) });
            w.Child(drift, "Balloons", new Vector2(0, 1.0f)).AddComponent(new SpriteRenderer
            {
                Sprite = w.Sprite(BalloonsArt, BalloonsPivot), SortingOrder = 20, Tint = Constants.balloonTints[i],
            });
            var sign = w.Child(drift, "Sign", Vector2.Zero);
            sign.AddComponent(new SpriteRenderer { Sprite = w.Sprite(SignArt, Centre), SortingOrder = 21 });
            var text = w.Child(sign, "answerText", Vector2.Zero).AddComponent(new WorldText
            {
                Size = 0.62f, MinSize = 0.34f, Box = new Vector2(5.3f, 1.45f), Color = CatapultAnswerHandler.Constants.deselectedColour, SortingOrder = 22,
            });
            // Periods of 2.2, 2.55 and 2.9 seconds keep the three balloons from bobbing in step.
            node.AddComponent(new Animator { Controller = BannerAnimations(2.2f + 0.35f * i) });
            handlers[i] = node.AddComponent(new CatapultAnswerHandler
            {
                index = index, labelText = label, answerText = text, selectedSound = w.Clip(CatapultSounds.Select), selectedVolume = 0.6f,
            });
        }
        return handlers;
    }

    /// <summary>The target and its two guards, moved together to where the shot comes down.</summary>
    private static Node BuildTarget(Scene s, World w, Rigidbody2D projectile, ProjectileLanding landing, Animator castle, CameraPan pan)
    {
        // The stand, board, straw and guards are all children of this node, so moving it moves the
        // whole group. Its starting x holds until the arm, which is given this node, places it for
        // a shot.
        var target = w.Root("projectileTarget", new Vector2(Constants.targetStartX, Constants.groundY));
        w.Child(target, "Stand", Vector2.Zero).AddComponent(new SpriteRenderer { Sprite = w.Sprite(StandArt, Bottom), SortingOrder = 4 });
        var board = w.Child(target, "Board", new Vector2(0, 0.55f));
        board.AddComponent(new SpriteRenderer { Picture = w.Frames(BoardArt, [BoardArt, BoardHitArt], BoardHinge), SortingOrder = 5 });
        // The hit zone is 1.2 units either side of the centre and 3.4 high. The guards' solid
        // boxes start 3.1 units out, which leaves 1.9 units between, wider than the boulder's 1.3.
        target.AddComponent(new BoxCollider2D { Size = new Vector2(2.4f, 3.4f), Offset = new Vector2(0, 1.7f), IsTrigger = true });
        var zone = target.AddComponent(new TriggerOnEntryBounds { projectile = projectile, entrySound = w.Clip(CatapultSounds.Crash) });
        target.AddComponent(new Animator { Controller = TargetAnimations() });
        target.AddComponent<AudioSource>();
        var strawNode = w.Child(target, "straw", new Vector2(0, 2));
        strawNode.SortingOrder = 31;
        var straw = Straw(strawNode.AddComponent<ParticleEmitter>(), w.Sprite(StrawArt, Centre));
        var smash = target.AddComponent(new TargetSmash
        {
            landing = landing, straw = straw, castleAnimator = castle, cameraPan = pan, cheerSound = w.Clip(CatapultSounds.Fanfare),
        });
        // This joins the hit to its effects: when the zone reports that the projectile has
        // entered, TargetSmash.Hit runs, and it holds the straw, the castle's animator, the camera
        // pan and the cheer.
        zone.OnEntryToBounds += smash.Hit;
        Guard(w, target, "GuardLeft", -Constants.guardOffset, flip: false);
        Guard(w, target, "GuardRight", Constants.guardOffset, flip: true);
        return target;
    }

    private static void Guard(World w, Node target, string name, float x, bool flip)
    {
        var knight = w.Child(target, name, new Vector2(x, 0));
        // The picture sits on a child so that the flinch can turn and squash it while the collider
        // on the parent keeps its shape. The clips find it by the name Body.
        var body = w.Child(knight, "Body", Vector2.Zero);
        body.AddComponent(new SpriteRenderer { Picture = KnightPicture(w), SortingOrder = 6, FlipX = flip });
        // Not a trigger, unlike the target's zone, so the boulder bounces off a guard.
        knight.AddComponent(new BoxCollider2D { Size = new Vector2(1.0f, 2.3f), Offset = new Vector2(0, 1.15f), Bounciness = 0.2f });
        knight.AddComponent(new Animator { Controller = KnightAnimations() });
        knight.AddComponent<AudioSource>();
        Knight(w, knight);
        knight.AddComponent<HitReaction>();
    }

    /// <summary>
    /// Frame 0 is the calm knight, 1 the hit one and 2 the cheering one. KnightAnimations uses 0
    /// and 1, CastleAnimations 0 and 2.
    /// </summary>
    private static Picture? KnightPicture(World w) => w.Frames(KnightArt, [KnightArt, KnightHitArt, KnightCheerArt], Bottom);

    private static PassiveKnightHandler Knight(World w, Node node)
    {
        // Missing clips stay in the array as nulls, so each cry keeps its position. Cries must
        // list at least six names, or the indexing below throws.
        var cries = CatapultSounds.Cries.Select(w.Clip).ToArray();
        return node.AddComponent(new PassiveKnightHandler
        {
            knightSound1 = cries[0], knightSound2 = cries[1], knightSound3 = cries[2], knightSound4 = cries[3], knightSound5 = cries[4], knightSound6 = cries[5],
            knightVolume = 0.8f,
        });
    }

    private static Animator BuildCastle(Scene s, World w)
    {
        var castle = w.Root("Castle", new Vector2(Constants.castleX, Constants.groundY - 0.3f));
        castle.AddComponent(new SpriteRenderer { Sprite = w.Sprite(CastleArt, Bottom), SortingOrder = -40 });
        // The keep stands behind the wall, and the knights between the two, behind the battlements.
        w.Child(castle, "Keep", Vector2.Zero).AddComponent(new SpriteRenderer { Sprite = w.Sprite(KeepArt, Bottom), SortingOrder = -45 });
        var flag = w.Sprite(FlagArt, FlagPivot);
        w.Child(castle, "FlagLeft", new Vector2(-7.6f, 14.6f)).AddComponent(new SpriteRenderer { Sprite = flag, SortingOrder = -41 });
        w.Child(castle, "FlagRight", new Vector2(7.6f, 14.6f)).AddComponent(new SpriteRenderer { Sprite = flag, SortingOrder = -41 });
        // Positions along the wall, from the castle's middle. The number of entries is passed to
        // CastleAnimations, which makes tracks for WallKnight1 onwards, so the names here must
        // keep counting from 1.
        float[] knightsAt = [-3.2f, 0, 3.2f];
        for (int i = 0; i < knightsAt.Length; i++)
        {
            var knight = w.Child(castle, "WallKnight" + (i + 1), new Vector2(knightsAt[i], 9.05f));
            var body = w.Child(knight, "Body", Vector2.Zero);
            body.AddComponent(new SpriteRenderer { Picture = KnightPicture(w), SortingOrder = -42, FlipX = i == 2 });
            // The wall knights get no Animator of their own, unlike the guards; the castle's
            // animator moves their bodies.
            knight.AddComponent(new BoxCollider2D { Size = new Vector2(1.0f, 2.3f), Offset = new Vector2(0, 1.15f) });
            knight.AddComponent<AudioSource>();
            Knight(w, knight);
        }
        var sky = w.Child(castle, "Fireworks", Vector2.Zero);
        Vector2[] bursts = [new(-6.5f, 14.6f), new(0.5f, 15.6f), new(6f, 14.2f)];
        var emitters = new ParticleEmitter[bursts.Length];
        for (int i = 0; i < bursts.Length; i++)
        {
            var node = w.Child(sky, "Burst" + (i + 1), bursts[i]);
            node.SortingOrder = -39;
            emitters[i] = Firework(node.AddComponent<ParticleEmitter>(), w.Sprite(SparkArt, Centre), Constants.fireworkPalettes[i]);
        }
        castle.AddComponent<AudioSource>();
        castle.AddComponent(new CastleHandler { swordSound = w.Clip(CatapultSounds.Sword), fireworksSound = w.Clip(CatapultSounds.Fireworks), castleVolume = 0.8f });
        castle.AddComponent(new CastleFireworks { bursts = emitters });
        // The celebration's clip calls PlaySwordSound, PlayFireworksSound and LaunchFireworks by
        // name, and CastleHandler and CastleFireworks sit on this same node as the animator to
        // receive them.
        return castle.AddComponent(new Animator { Controller = CastleAnimations(knightsAt.Length) });
    }

    private static void BuildOgre(Scene s, World w)
    {
        var ogre = w.Root("Ogre", new Vector2(Constants.ogreX, Constants.groundY));
        var body = w.Child(ogre, "Body", Vector2.Zero);
        body.AddComponent(new SpriteRenderer { Picture = w.Frames(OgreArt, [OgreArt, OgreAngryArt], Bottom), SortingOrder = 8 });
        var club = w.Child(ogre, "Club", new Vector2(-0.8f, 3.2f));
        // The same angle as the first key of the ogre's idle clip, so the club does not jump when
        // the animation starts.
        club.LocalRotation = 70;
        club.AddComponent(new SpriteRenderer { Sprite = w.Sprite(ClubArt, ClubShoulder), SortingOrder = 9 });
        ogre.AddComponent(new BoxCollider2D { Size = new Vector2(2.2f, 4.6f), Offset = new Vector2(0.1f, 2.3f), Bounciness = 0.1f });
        ogre.AddComponent<AudioSource>();
        ogre.AddComponent(new Animator { Controller = OgreAnimations() });
        ogre.AddComponent(new OgreHandler { ogreSound = w.Clip(CatapultSounds.Grunt) });
    }

    private static void BuildBear(Scene s, World w)
    {
        var bear = w.Root("Bear", new Vector2(Constants.bearX, Constants.groundY - 0.05f));
        var body = w.Child(bear, "Body", Vector2.Zero);
        body.AddComponent(new SpriteRenderer { Picture = w.Frames(BearArt, [BearArt, BearAwakeArt], Bottom), SortingOrder = -20 });
        bear.AddComponent(new BoxCollider2D { Size = new Vector2(3.0f, 1.5f), Offset = new Vector2(0, 0.75f) });
        bear.AddComponent(new Animator { Controller = BearAnimations() });
        bear.AddComponent<HitReaction>();
        bear.AddComponent(new CollisionAudioHandler { collisionSound = w.Clip(CatapultSounds.Growl) });
    }

    // ---- particles -----------------------------------------------------------------------------

    private static ParticleEmitter Dust(ParticleEmitter e, Sprite? puff)
    {
        e.Space = ParticleSpace.World;
        e.Shape = puff != null ? ParticleShape.Sprite : ParticleShape.Circle;
        e.Sprite = puff;
        e.PlayOnAwake = false;
        // No steady flow, and unlike Straw and Firework no burst count is set here either, so how
        // much dust appears is not decided in this method.
        e.Rate = 0;
        e.MaxParticles = 48;
        e.Speed = new FloatRange(1.5f, 5.5f);
        e.Direction = new FloatRange(15, 165);
        e.Gravity = new Vector2(0, -1.5f);
        e.Drag = 2.2f;
        e.Lifetime = new FloatRange(0.7f, 1.2f);
        e.StartSize = new FloatRange(0.8f, 1.7f);
        e.SizeOverLife = [0.6f, 1.25f, 1.6f];
        e.ColorOverLife = [new Color(214, 186, 140, 235), new Color(200, 172, 128, 170), new Color(190, 162, 120, 0)];
        e.StartRotation = new FloatRange(0, 360);
        e.AngularVelocity = new FloatRange(-90, 90);
        e.EmitAreaSize = new Vector2(1.2f, 0.2f);
        return e;
    }

    private static ParticleEmitter Trail(ParticleEmitter e, Sprite? puff)
    {
        e.Space = ParticleSpace.World;
        e.Shape = puff != null ? ParticleShape.Sprite : ParticleShape.Circle;
        e.Sprite = puff;
        e.PlayOnAwake = false;
        e.Rate = 38;
        // At 38 puffs a second, each lasting at most 0.75 seconds, about 29 are alive at once, so
        // this cap leaves room to spare.
        e.MaxParticles = 60;
        e.Speed = new FloatRange(0.1f, 0.6f);
        e.Direction = new FloatRange(0, 360);
        e.Lifetime = new FloatRange(0.45f, 0.75f);
        e.StartSize = new FloatRange(0.5f, 0.8f);
        e.SizeOverLife = [1f, 0.8f, 0.4f];
        e.ColorOverLife = [new Color(255, 255, 255, 170), new Color(235, 232, 225, 90), new Color(230, 228, 220, 0)];
        e.StartRotation = new FloatRange(0, 360);
        return e;
    }

    private static ParticleEmitter Straw(ParticleEmitter e, Sprite? straw)
    {
        e.Space = ParticleSpace.World;
        e.Shape = straw != null ? ParticleShape.Sprite : ParticleShape.Circle;
        e.Sprite = straw;
        e.PlayOnAwake = false;
        e.BurstOnPlay = 34;
        e.Rate = 0;
        e.Duration = 0.01f;
        // One burst of 34 fits under the cap. Raising the burst above 40 has no effect unless this
        // is raised as well.
        e.MaxParticles = 40;
        e.Speed = new FloatRange(4, 11);
        e.Direction = new FloatRange(15, 165);
        e.Gravity = new Vector2(0, -14);
        e.Drag = 1.2f;
        e.Lifetime = new FloatRange(0.9f, 1.5f);
        e.StartSize = new FloatRange(0.5f, 0.9f);
        e.ColorOverLife = [Color.White, Color.White, new Color(255, 255, 255, 0)];
        e.StartRotation = new FloatRange(0, 360);
        e.AngularVelocity = new FloatRange(-540, 540);
        e.EmitAreaSize = new Vector2(1.6f, 1.6f);
        return e;
    }

    private static ParticleEmitter Firework(ParticleEmitter e, Sprite? spark, Color[] palette)
    {
        e.Space = ParticleSpace.World;
        e.Shape = spark != null ? ParticleShape.Sprite : ParticleShape.Circle;
        e.Sprite = spark;
        e.PlayOnAwake = false;
        e.BurstOnPlay = 64;
        e.Rate = 0;
        e.Duration = 0.01f;
        // Room for three overlapping bursts of 64, which is 192 sparks, from the same emitter.
        e.MaxParticles = 200;
        e.Speed = new FloatRange(4.5f, 9f);
        e.Direction = new FloatRange(0, 360);
        e.Gravity = new Vector2(0, -2.2f);
        e.Drag = 1.4f;
        e.Lifetime = new FloatRange(1.0f, 1.8f);
        e.StartSize = new FloatRange(0.5f, 0.9f);
        e.SizeOverLife = [1f, 0.85f, 0.3f];
        e.Palette = palette;
        e.ColorOverLife = [Color.White, Color.White, new Color(255, 255, 255, 0)];
        e.StartRotation = new FloatRange(0, 360);
        e.AngularVelocity = new FloatRange(-200, 200);
        return e;
    }

    // ---- animations ----------------------------------------------------------------------------

    /// <summary>A balloon bobs on the breeze; "Selected" lifts it, swells it and lights it up.</summary>
    private static AnimatorController BannerAnimations(float period)
    {
        // Paths are relative to the node that holds the Animator, here an answer's root, and must
        // match the child names given in BuildAnswers.
        const string f = "Float", glow = "Float/Glow";
        var c = new AnimatorController();
        // The scale and glow are keyed here although they do not change, so that the resting state
        // sets them itself and does not keep what the last clip left.
        var idle = c.AddState("Idle", new AnimationClip("bob", loop: true)
            .Move(f, (0, Vector2.Zero), (period / 2, new Vector2(0, 0.22f)), (period, Vector2.Zero))
            .Scale(f, (0, Vector2.One))
            .Fade(glow, (0, 0)));
        var rising = c.AddState("Selecting", new AnimationClip("lift")
            .Scale(f, (0, Vector2.One), (0.1f, new Vector2(1.18f)), (0.22f, new Vector2(1.1f)))
            .Move(f, (0, Vector2.Zero), (0.22f, new Vector2(0, 0.35f)))
            .Fade(glow, (0, 0), (0.12f, 1)));
        // Starts from the scale, lift and glow with which the rising clip ends, so the change
        // between them does not show. The falling clip starts from the same scale and lift, so
        // these values must be changed together.
        var held = c.AddState("Selected", new AnimationClip("lit", loop: true)
            .Scale(f, (0, new Vector2(1.1f)), (0.45f, new Vector2(1.13f)), (0.9f, new Vector2(1.1f)))
            .Move(f, (0, new Vector2(0, 0.35f)))
            .Fade(glow, (0, 1), (0.45f, 0.7f), (0.9f, 1)));
        var falling = c.AddState("Deselecting", new AnimationClip("drop")
            .Scale(f, (0, new Vector2(1.1f)), (0.18f, Vector2.One))
            .Move(f, (0, new Vector2(0, 0.35f)), (0.18f, Vector2.Zero))
            .Fade(glow, (0, 0.8f), (0.18f, 0)));
        c.DefaultState = idle;
        c.AddTransition(idle, rising).When(CatapultAnswerHandler.Constants.selectedBool);
        c.AddTransition(rising, held);
        // Lets an answer that is deselected halfway through its lift drop at once. The transition
        // from falling to rising does the same the other way, so quick changes of aim do not wait
        // for a full cycle.
        c.AddTransition(rising, falling).WhenNot(CatapultAnswerHandler.Constants.selectedBool);
        c.AddTransition(held, falling).WhenNot(CatapultAnswerHandler.Constants.selectedBool);
        c.AddTransition(falling, idle);
        c.AddTransition(falling, rising).When(CatapultAnswerHandler.Constants.selectedBool);
        return c;
    }

    /// <summary>"Hit" knocks the cracked board off its stand: it flies up spinning and lands flat behind it.</summary>
    private static AnimatorController TargetAnimations()
    {
        const string board = "Board";
        // The same offset as the Board node has in BuildTarget; if the two differ, the board jumps
        // when the animation starts.
        var rest = new Vector2(0, 0.55f);
        var c = new AnimatorController();
        var standing = c.AddState("Standing", new AnimationClip("standing").Turn(board, (0, 0)).Frames(board, (0, 0)).Move(board, (0, rest)).Scale(board, (0, Vector2.One)));
        var hit = c.AddState("Hit", new AnimationClip("hit")
            .Frames(board, (0, 1))
            .Move(board, (0, rest), (0.08f, new Vector2(0.3f, 0.8f)), (0.35f, new Vector2(1.4f, 2.6f)), (0.7f, new Vector2(2.4f, 0.05f)), (0.8f, new Vector2(2.5f, 0.25f)), (0.95f, new Vector2(2.6f, 0.05f)))
            .Turn(board, (0, 0), (0.35f, -160), (0.7f, -265), (0.95f, -270))
            .Scale(board, (0, Vector2.One), (0.08f, new Vector2(1.15f, 0.85f)), (0.35f, Vector2.One), (0.7f, Vector2.One), (0.8f, new Vector2(1, 0.45f)), (0.95f, new Vector2(1, 0.4f))));
        c.DefaultState = standing;
        // There is no transition out of the hit state, so a board that has been knocked down stays
        // down.
        c.AddTransition(standing, hit).When(TargetSmash.Constants.hitTrigger);
        return c;
    }

    /// <summary>A guard breathes; "Hit" makes him flinch and wobble.</summary>
    private static AnimatorController KnightAnimations()
    {
        const string b = "Body";
        var c = new AnimatorController();
        var idle = c.AddState("Idle", new AnimationClip("breathe", loop: true)
            .Frames(b, (0, 0))
            .Scale(b, (0, Vector2.One), (0.9f, new Vector2(1.015f, 0.985f)), (1.8f, Vector2.One))
            .Turn(b, (0, 0)));
        // The wobble ends at 0.7 seconds but the hit picture stays until 0.9, so the guard looks
        // hurt a little longer than he moves.
        var hit = c.AddState("Hit", new AnimationClip("flinch")
            .Frames(b, (0, 1), (0.9f, 0))
            .Turn(b, (0, 0), (0.07f, 16), (0.22f, -11), (0.38f, 6), (0.55f, -3), (0.7f, 0))
            .Scale(b, (0, new Vector2(1.15f, 0.85f)), (0.12f, new Vector2(0.92f, 1.08f)), (0.3f, Vector2.One)));
        c.DefaultState = idle;
        // Taken from any state, so the trigger is answered during a flinch as well as at rest.
        c.AddAnyStateTransition(hit).When(HitReaction.hitTrigger);
        c.AddTransition(hit, idle);
        return c;
    }

    /// <summary>The ogre breathes, leaning on his club; "Hit" makes him wind up and swing it, the club meeting the ball on its cue.</summary>
    private static AnimatorController OgreAnimations()
    {
        const string b = "Body", club = "Club";
        var c = new AnimatorController();
        var idle = c.AddState("Idle", new AnimationClip("lean", loop: true)
            .Frames(b, (0, 0))
            .Scale(b, (0, Vector2.One), (1.1f, new Vector2(1.02f, 0.985f)), (2.2f, Vector2.One))
            .Turn(club, (0, 70), (1.1f, 73), (2.2f, 70)));
        // The club winds up to 170 degrees at 0.5 seconds, then sweeps down through 55 at 0.68,
        // which is when the event calls OgreHandler.CollisionReactionEvent. Retiming the sweep
        // means moving the event with it. The club is back at 70 by 2.1 seconds, where the idle
        // clip begins.
        var swing = c.AddState("Hit", new AnimationClip("swing")
            .Frames(b, (0, 1), (2.0f, 0))
            .Scale(b, (0, Vector2.One), (0.1f, new Vector2(1.06f, 0.95f)), (0.22f, Vector2.One), (0.66f, new Vector2(0.97f, 1.03f)), (0.8f, Vector2.One))
            .Turn(club, (0, 70), (0.18f, 95), (0.5f, 170), (0.6f, 120), (0.68f, 55), (0.78f, -20), (0.9f, -40), (1.5f, -35), (2.1f, 70))
            .Event(0.68f, nameof(OgreHandler.CollisionReactionEvent)));
        c.DefaultState = idle;
        c.AddAnyStateTransition(swing).When(OgreHandler.Constants.hitTrigger);
        c.AddTransition(swing, idle);
        return c;
    }

    /// <summary>The bear sleeps, breathing slowly; a bump wakes it for a grumpy moment.</summary>
    private static AnimatorController BearAnimations()
    {
        const string b = "Body";
        var c = new AnimatorController();
        var sleep = c.AddState("Sleeping", new AnimationClip("sleep", loop: true)
            .Frames(b, (0, 0))
            .Scale(b, (0, Vector2.One), (1.6f, new Vector2(1.01f, 1.05f)), (3.2f, Vector2.One)));
        // The start is over by 0.4 seconds; the frame key at 2.5 is what keeps the bear awake
        // longer, and it puts the sleeping picture back before the return to sleep.
        var awake = c.AddState("Awake", new AnimationClip("woken")
            .Frames(b, (0, 1), (2.5f, 0))
            .Scale(b, (0, new Vector2(1.1f, 0.9f)), (0.15f, new Vector2(0.95f, 1.1f)), (0.4f, Vector2.One)));
        c.DefaultState = sleep;
        c.AddAnyStateTransition(awake).When(HitReaction.hitTrigger);
        c.AddTransition(awake, sleep);
        return c;
    }

    /// <summary>
    /// The castle's flags flutter; "Celebrate" raises the knights' swords along the walls (the sword
    /// cue) and sets off the fireworks (the fireworks cue, twice), and the knights go on cheering.
    /// </summary>
    private static AnimatorController CastleAnimations(int knights)
    {
        var c = new AnimatorController();
        var idle = new AnimationClip("flags", loop: true)
            .Scale("FlagLeft", (0, Vector2.One), (0.4f, new Vector2(0.9f, 1)), (0.8f, Vector2.One))
            .Scale("FlagRight", (0, new Vector2(0.92f, 1)), (0.4f, Vector2.One), (0.8f, new Vector2(0.92f, 1)));
        var celebrate = new AnimationClip("celebrate")
            .Scale("FlagLeft", (0, Vector2.One), (0.4f, new Vector2(0.9f, 1)), (0.8f, Vector2.One))
            .Event(0.25f, nameof(CastleHandler.PlaySwordSound))
            .Event(0.6f, nameof(CastleFireworks.LaunchFireworks))
            .Event(0.6f, nameof(CastleHandler.PlayFireworksSound))
            .Event(2.1f, nameof(CastleHandler.PlayFireworksSound));
        // The last key or event falls at 2.1 seconds, so the length is set by hand to let the
        // second fireworks sound play on before the cheering loop takes over.
        celebrate.Length = 3.0f;
        var cheering = new AnimationClip("cheering", loop: true)
            .Scale("FlagLeft", (0, Vector2.One), (0.4f, new Vector2(0.9f, 1)), (0.8f, Vector2.One));
        for (int i = 0; i < knights; i++)
        {
            string k = $"WallKnight{i + 1}/Body";
            // Each knight starts his jump 0.12 seconds after the one before, at offsets of 0, 0.12
            // and 0.24, so the jumps run along the wall like a wave.
            float phase = i * 0.12f;
            celebrate.Frames(k, (0, 0), (0.2f, 2));
            celebrate.Move(k, (0, Vector2.Zero), (0.3f + phase, new Vector2(0, 0.35f)), (0.55f + phase, Vector2.Zero), (0.8f + phase, new Vector2(0, 0.35f)), (1.05f + phase, Vector2.Zero));
            cheering.Frames(k, (0, 2));
            // Every knight is back down by the shared last key at 1.0 seconds, so the loop closes
            // cleanly. The landing at 0.5 plus the offset must come before that key, which holds
            // for up to five knights; a sixth would land at 1.1.
            cheering.Move(k, (0, Vector2.Zero), (0.25f + phase, new Vector2(0, 0.3f)), (0.5f + phase, Vector2.Zero), (1.0f, Vector2.Zero));
        }
        cheering.Length = 1.0f;
        var idleState = c.AddState("Idle", idle);
        var celebrateState = c.AddState("Celebrate", celebrate);
        var cheeringState = c.AddState("Cheering", cheering);
        c.DefaultState = idleState;
        c.AddTransition(idleState, celebrateState).When(TargetSmash.Constants.celebrateTrigger);
        // No condition is needed to pass from the celebration to the cheering, and nothing leads
        // out of the cheering, so the knights go on for as long as the scene lasts.
        c.AddTransition(celebrateState, cheeringState);
        return c;
    }

    // ---- the question --------------------------------------------------------------------------

    private static void BuildQuestion(UiBuilder ui, Node canvas, CatapultSceneController c)
    {
        // The board and the pill go into the holder's content node, so they are shown and hidden
        // together through the one animator that the controller receives.
        var (animator, content) = PanelAnimations.Holder(canvas, "questionCanvas");
        c.questionCanvasAnimator = animator;
        var board = ui.Panel(content, "QuestionBoard", Constants.boardColour, 50);
        // Anchored to the middle of the canvas's top edge: centred 165 units down and 250 tall,
        // the board covers from 40 to 290 units below the edge.
        board.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(1720, 250), new Vector2(0, -165), new Vector2(0.5f, 0.5f));
        board.OutlineColor = Constants.boardRim;
        board.OutlineWidth = 12;
        // The label starts empty and the controller fills it through questionText. Long questions
        // shrink from size 70 down to 34 to fit the board.
        var question = ui.Label(board.Node, "questionText", "", 70, Constants.ink, TextAlign.Center, FontWeight.Bold);
        question.RectTransform.Stretch(60, 26, 60, 26);
        question.BestFit = true;
        question.MinFontSize = 34;
        c.questionText = question;

        var pill = ui.Panel(content, "AimPill", Constants.pillColour, 40);
        // Centred 325 units down and 78 tall, the pill starts 286 units below the top edge, so it
        // overlaps the board's lower rim by 4 units. Moving or resizing the board means moving
        // this too.
        pill.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(1200, 78), new Vector2(0, -325), new Vector2(0.5f, 0.5f));
        var aim = ui.Label(pill.Node, "aimText", "", 42, Color.White, TextAlign.Center, FontWeight.Bold);
        aim.RectTransform.Stretch(30, 4, 30, 4);
        // The aim text stays on one line and shrinks instead, down to size 24, because the pill is
        // too low for a second line.
        aim.Wrap = false;
        aim.BestFit = true;
        aim.MinFontSize = 24;
        c.aimText = aim;
    }
}
