/*
 * Assembles the whole scene of this game in code: Build makes the canvas, the controller and the
 * camera, then the machine, then the question column. The machine must come before the question,
 * because the answers look up their slot coins, and the winnings board its tray counter, in the
 * scene built so far. The machine's builders record colliders in a shared Parts object, and Build
 * ends by using it to switch off unwanted collisions. PrepareArt is a separate entry that draws
 * the same pictures ahead. Motion comes from two animator controllers, whose clips reach nodes by
 * path and the animation manager by method name.
 */
using System.Collections;
using System.Numerics;
using Zindle.Core;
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

namespace Zindle.Games.PennyPusher;

/// <summary>
/// The penny pusher in a seaside arcade: a tall coin-pusher cabinet with chasing bulbs, the three
/// answers' coins waiting in their slots over a field of pins, the sliding drawer and the coins at
/// the edge above the tray, a wrapped prize on the ledge. The question and the answers stand to
/// the left of the cabinet.
/// </summary>
public static class PennyPusherScene
{
    /// <summary>
    /// Many of these measures depend on each other, so check the neighbours before changing one:
    /// the walls end relative to the drawer, the slot letters stand relative to the slots, and the
    /// bulbs hang from the machine's top.
    /// </summary>
    public static class Constants
    {
        public const string title = "PENNY PUSHER";
        public const string instructions =
            "Each answer has its own coin at the top of the machine. Tap the answer you think is right (or press A, B or C, or 1, 2 or 3) "
            + "and its coin drops through the pins onto the sliding drawer.\n\n"
            + "A right answer pushes a jackpot over the edge! Press OK (or Enter) when you are ready.";
        /// <summary>The countdown starts this long after the attempt is in, as the answers open.</summary>
        public const float timerDelay = 1.5f;

        // The machine, in world units: x 0 is its middle, y 0 its foot.
        public const float cabinetHalfWidth = 5.2f;
        /// <summary>
        /// Half the width of the playing space. The walls, the drawer's collider and the coin
        /// shower all take it as it is, while the tray is 0.15 narrower on each side.
        /// </summary>
        public const float innerHalfWidth = 4.5f;
        public const float machineTop = 24.4f;
        public const float slotY = 20.85f;
        /// <summary>
        /// One entry for each answer, in the order of the letters. The builders loop over exactly
        /// three, so a shorter array would fail with an index error and a fourth entry would be
        /// ignored.
        /// </summary>
        public static readonly float[] slotX = [-3f, 0f, 3f];
        /// <summary>
        /// A coin is 0.8 across. Neighbouring pins stand 1.6 apart and take 0.12 each from the
        /// space between, which leaves 1.36, so a coin fits through with 0.56 to spare.
        /// </summary>
        public const float coinRadius = 0.4f;
        public const float pinRadius = 0.12f;
        public const float firstPinRowY = 19.5f;
        /// <summary>
        /// With eight rows the lowest pins lie at 19.5 - 7 * 1.2 = 11.1. The drawer's collider
        /// reaches up to 8.8 at its inner end, so there is room for a coin between the two.
        /// </summary>
        public const float pinRowGap = 1.2f;
        public const int pinRows = 8;
        /// <summary>The top rows, which sit 30 canvas units left or right at each start.</summary>
        public const int upperPinRows = 3;
        public static readonly float[] widePinRow = [-3.2f, -1.6f, 0f, 1.6f, 3.2f];
        /// <summary>
        /// Shifted by half a pin spacing (0.8) against the wide row, so that each pin here stands
        /// under the middle of a gap in the row above.
        /// </summary>
        public static readonly float[] narrowPinRow = [-2.4f, -0.8f, 0.8f, 2.4f];
        /// <summary>The drawer's centre at its outer (forward) and inner (back) ends.</summary>
        public const float drawerOutY = 7.3f;
        /// <summary>
        /// The stroke is 0.7 long. The outer end is the lower one on screen, so moving forward
        /// means moving down.
        /// </summary>
        public const float drawerInY = 8.0f;
        /// <summary>The drawer's stroke each way and its rest at each end, in seconds.</summary>
        public const float drawerStroke = 0.95f;
        public const float drawerRest = 0.2f;
        /// <summary>Where the landed coin lies on the bed, just before the drawer's face at its outer end.</summary>
        public const float flatCoinY = 5.98f;
        public const float edgeCoinY = 3.75f;
        public const int edgeCoins = 8;
        /// <summary>
        /// Wider than a coin's 0.8, so neighbouring edge coins start 0.3 apart and do not touch.
        /// </summary>
        public const float edgeCoinSpacing = 1.1f;
        public const float trayFloorY = 0.8f;
        public static readonly Vector2 prizeAt = new(2.3f, 4.62f);
        /// <summary>
        /// The length of this array sets how many clumps are built. The places lie among the pin
        /// rows, which is why Build switches off collisions between clumps and pins.
        /// </summary>
        public static readonly Vector2[] clumpsAt = [new(-3.3f, 16.4f), new(-1.6f, 17.3f), new(0.1f, 16.6f), new(1.7f, 17.5f), new(3.3f, 16.5f)];
        /// <summary>Where the coin shower starts: just over the view's top when the camera is down at the tray.</summary>
        public const float showerY = 15.8f;
        /// <summary>The drawing order of what falls into the tray: over the cabinet's front and its bulbs, under the tray's lip.</summary>
        public const int overTheEdgeOrder = 26;
        /// <summary>What a clump adds to the winnings board, in coins.</summary>
        public const int coinsInAClump = 5;

        public static readonly Color backdrop = new(38, 16, 58);
        public static readonly Color ink = ZindleColors.PennyPusherBlack();
        public static readonly Color cardColour = new(255, 248, 232);
        public static readonly Color brass = new(201, 146, 42);
        public static readonly Color faceColour = new(255, 246, 226);
        public static readonly Color badgeColour = new(255, 204, 74);
        public static readonly Color prizeColour = new(178, 58, 216);
        public static readonly Color titleColour = new(255, 236, 150);
        /// <summary>
        /// The index into this array ties an answer together: it picks the slot, names the coin
        /// node that BuildAnswer later searches for, and becomes the answer's option value.
        /// </summary>
        public static readonly string[] letters = ["A", "B", "C"];
    }

    private const string Folder = "games/pennypusher/";
    public const string ArcadeArt = Folder + "arcade";
    public const string CabinetBackArt = Folder + "cabinet-back";
    public const string MarqueeArt = Folder + "cabinet-marquee";
    public const string PillarArt = Folder + "cabinet-pillar";
    public const string ApronArt = Folder + "cabinet-apron";
    public const string PinArt = Folder + "pin";
    public const string BumperArt = Folder + "bumper";
    public const string CoinArt = Folder + "coin";
    public const string FlatCoinArt = Folder + "coin-flat";
    public const string GlowArt = Folder + "glow";
    public const string DrawerArt = Folder + "drawer";
    public const string BedArt = Folder + "bed";
    public const string GiftArt = Folder + "gift";
    public const string ClumpArt = Folder + "clump";
    public const string TrayFrontArt = Folder + "tray-front";
    public const string TrayPileArt = Folder + "tray-pile";
    public const string BulbArt = Folder + "bulb";
    public const string TokenArt = Folder + "token";

    /// <summary>
    /// Static fields are initialised in the order they are written, so both pivots must stay above
    /// Pictures. Moved below it, they would still be (0, 0) when the table copies them.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Foot = new(0.5f, 0);

    /// <summary>The pictures the builder draws, with their pivots, in the order it asks for them.</summary>
    private static readonly (string Name, Vector2 Pivot)[] Pictures =
    [
        (ArcadeArt, Centre), (CabinetBackArt, Foot), (MarqueeArt, Foot), (PillarArt, Foot), (ApronArt, Foot), (PinArt, Centre), (BumperArt, Centre), (CoinArt, Centre),
        (FlatCoinArt, Centre), (GlowArt, Centre), (DrawerArt, Centre), (BedArt, Centre), (GiftArt, Centre), (ClumpArt, Centre),
        (TrayFrontArt, Foot), (TrayPileArt, Centre), (BulbArt, Centre), (TokenArt, Centre),
    ];

    /// <summary>Draws this game's pictures ahead and starts making its sounds and music, so that its scene opens at once.</summary>
    [GameArt(SceneNames.PennyPusher)]
    public static IEnumerator PrepareArt(ArtLibrary art)
    {
        // Music and clips are set going before the first yield, so they are requested on the first
        // step of the enumerator and not after the pictures.
        GameSounds.PrepareMusic(PennyPusherSounds.Music, PennyPusherSounds.MusicLoop);
        GameSounds.PrepareClips(PennyPusherSounds.Clips);
        yield return GameChrome.PrepareArt(art);
        // Yields after each picture, so that the caller can spread the drawing over several steps.
        // Each name and pivot here matches a pair the builders pass to Get; a picture added to the
        // scene needs its entry in the table too.
        foreach (var (name, pivot) in Pictures) yield return GameArt.Draw(art, name, pivot);
    }

    /// <summary>What the builder puts together for the machine's physics and show.</summary>
    private sealed class Parts
    {
        /// <summary>
        /// Holds the bumpers' edges as well as the pins: 36 pins and 8 bumpers. Anything that
        /// ignores this list therefore passes through the bumpers too.
        /// </summary>
        public readonly List<Collider2D> Pins = [];
        public readonly List<Collider2D> EdgeCoins = [];
        public readonly List<Collider2D> Clumps = [];
        public readonly List<SpriteRenderer> Bulbs = [];
        /// <summary>
        /// Null until BuildMachine fills it in, as is Prize, so Build checks both before using
        /// them.
        /// </summary>
        public Collider2D? Drawer;
        public Collider2D? Prize;
    }

    [SceneBuilder(SceneNames.PennyPusher)]
    public static void Build(Scene s)
    {
        // Both services may be missing. The builders then go on with null sprites and null clips,
        // so the nodes, colliders and links between components are still made.
        var art = s.Host.Services.TryGet<ArtLibrary>();
        var audio = s.Host.Services.TryGet<AudioSystem>();
        // Must come before BuildMachine and BuildQuestion, which fetch their clips from the audio
        // system by name.
        GameSounds.AddClips(audio, PennyPusherSounds.Clips);
        var canvasNode = GameChrome.GameCanvas(s);
        // Made early because the question builder fills in its fields and the start event below is
        // hooked to it.
        var c = s.CreateNode(nameof(PennyPusherSceneController)).AddComponent<PennyPusherSceneController>();

        var follower = BuildCamera(s, canvasNode.GetComponent<Canvas>()!, art);
        var parts = new Parts();
        // Fills parts as it goes, so the collision rules below can be set only after it returns.
        var machine = BuildMachine(s, art, audio, parts);

        var ui = new UiBuilder(UiTheme.Default);
        BuildQuestion(ui, canvasNode, c, follower, audio, art);
        GameChrome.Build(canvasNode, c, Constants.title, Constants.instructions, Constants.timerDelay,
            (PennyPusherSounds.Music, PennyPusherSounds.MusicLoop));

        // The drawer hums from the start of play, prize or not.
        c.startGameEvents += machine.SetTimerHasStarted;

        var world = PhysicsWorld2D.Of(s);
        // The jackpot's clumps fall clear of everything but the walls, the tray and each other; the
        // prize leaves the ledge without catching on the coins beside it.
        foreach (var clump in parts.Clumps)
        {
            // Each rule covers one pair of colliders, so every clump is paired with every pin,
            // bumper and edge coin: 44 + 8 = 52 calls for each clump, before the drawer and the
            // prize.
            foreach (var other in parts.Pins.Concat(parts.EdgeCoins)) world.IgnoreCollision(clump, other);
            if (parts.Drawer != null) world.IgnoreCollision(clump, parts.Drawer);
            if (parts.Prize != null) world.IgnoreCollision(clump, parts.Prize);
        }
        // The prize's box reaches down to 4.62 - 0.475 = 4.145 and the edge coins reach up to
        // 4.15, so they overlap slightly from the start. Without this rule they would push at each
        // other as soon as the prize is let go.
        if (parts.Prize != null)
            foreach (var coin in parts.EdgeCoins) world.IgnoreCollision(parts.Prize, coin);
    }

    private static TransformFollower BuildCamera(Scene s, Canvas canvas, ArtLibrary? art)
    {
        var cameraNode = s.CreateNode("Main Camera");
        var camera = cameraNode.AddComponent(new Camera2D { Background = Constants.backdrop });
        var top = s.CreateNode("CameraTop");
        var bottom = s.CreateNode("CameraBottom");
        // Follows up and down only. The two bound nodes are left where they are created;
        // PusherCamera gets the follower together with the machine's foot and top.
        var follower = cameraNode.AddComponent(new TransformFollower { followHorizontal = false, boundTop = top, boundBottom = bottom });
        cameraNode.AddComponent(new PusherCamera { canvas = canvas, follower = follower, machineBottom = 0, machineTop = Constants.machineTop });

        var hall = s.CreateNode("Arcade");
        // The order of -20 puts the hall behind the cabinet's back, which is drawn at 0.
        hall.AddComponent(new SpriteRenderer { Sprite = art?.Get(ArcadeArt, Centre).Frame(0), SortingOrder = -20 });
        hall.AddComponent(new CoverBackground { camera = camera });
        return follower;
    }

    private static Node Child(Node parent, string name, Vector2 at)
    {
        var node = parent.AddChild(name);
        node.LocalPosition2 = at;
        return node;
    }

    /// <summary>
    /// The orders used in the machine build up from the back: cabinet 0, bed 5, flat coin 8 and 9,
    /// drawer 10, pins 12, slot coins 13 and 14, slot letters 16, cabinet front 20, bulbs and sign
    /// 25, falling things and title 26, tray heap 27, tray lip 28, shower 30. A new picture has to
    /// find its place in this row.
    /// </summary>
    private static SpriteRenderer Picture(Node node, ArtLibrary? art, string name, Vector2 pivot, int order) =>
        node.AddComponent(new SpriteRenderer { Sprite = art?.Get(name, pivot).Frame(0), SortingOrder = order });

    private static OnCollisionSoundEffector Sound(Node node, AudioClip? clip, bool onceOnly = false) =>
        node.AddComponent(new OnCollisionSoundEffector { onCollisionSound = clip, onceOnly = onceOnly });

    /// <summary>
    /// Builds the machine from back to front and returns the manager, which is added at the end
    /// because it takes references to nearly all the moving parts. Child names matter here: the
    /// animation clips and BuildQuestion find nodes by them.
    /// </summary>
    private static PennyPusherAnimationManager BuildMachine(Scene s, ArtLibrary? art, AudioSystem? audio, Parts parts)
    {
        // Gives null when there is no audio system, so callers need no check of their own.
        AudioClip? Clip(string name) => audio?.TryGet(name);
        var machine = s.CreateNode("Machine");
        // The machine's own animator comes first: the manager takes the first one as its own.
        machine.AddComponent(new Animator { Controller = MachineAnimations() });
        // A second animator keeps the drawer's endless cycle apart from the triggered moves, so
        // that shoving the bed or filling the tray does not interrupt the drawer.
        machine.AddComponent(new Animator { Controller = DrawerAnimations() });
        machine.AddComponent<AudioSource>();

        Picture(Child(machine, "CabinetBack", Vector2.Zero), art, CabinetBackArt, Foot, 0);
        // The cabinet's front in pieces, so that no large clear picture is laid over the whole machine.
        Picture(Child(machine, "CabinetMarquee", new Vector2(0, Constants.machineTop - 2.4f)), art, MarqueeArt, Foot, 20);
        // The pillars' middle line, at 4.85 each side. BuildLights works out the same value for
        // its bulbs, so change both together.
        float pillarX = Constants.cabinetHalfWidth - 0.35f;
        Picture(Child(machine, "PillarLeft", new Vector2(-pillarX, 0)), art, PillarArt, Foot, 20);
        Picture(Child(machine, "PillarRight", new Vector2(pillarX, 0)), art, PillarArt, Foot, 20).FlipX = true;
        Picture(Child(machine, "CabinetApron", new Vector2(0, 2.2f)), art, ApronArt, Foot, 20);
        BuildWalls(machine, art, audio, parts);
        var upperPins = BuildPins(machine, art, audio, parts);
        BuildSlotCoins(machine, art);

        // Starts at the outer end, the same pose as the first key of the drawer's clip, so there
        // is no jump when the cycle begins.
        var drawer = Child(machine, "slidingDrawerObject", new Vector2(0, Constants.drawerOutY));
        drawer.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic });
        // A thin shelf above the drawer's centre, from 0.4 to 0.8 over it: 7.7 to 8.1 at the outer
        // end and 8.4 to 8.8 at the inner end. The high friction lets the moving shelf carry a
        // coin along with it.
        var top = drawer.AddComponent(new BoxCollider2D { Size = new Vector2(2 * Constants.innerHalfWidth, 0.4f), Offset = new Vector2(0, 0.6f), Friction = 0.9f });
        parts.Drawer = top;
        drawer.AddComponent(new DrawerCollisionManager { postCollisionDelay = 0.4f });
        Picture(drawer, art, DrawerArt, Centre, 10);

        // The bed picture and the edge coins hang under this one node, so the "ShiftCoins" clip
        // moves them together by moving the node.
        var bed = Child(machine, "Bed", Vector2.Zero);
        Picture(Child(bed, "BedCoins", new Vector2(0, 5.3f)), art, BedArt, Centre, 5);
        var edgeCoins = new List<Node>();
        for (int i = 0; i < Constants.edgeCoins; i++)
        {
            // Centres the row on x 0. With eight coins the first is at (0 - 3.5) * 1.1 = -3.85 and
            // the last at 3.85, and with the radius of 0.4 they stay inside the walls at 4.5.
            float x = (i - (Constants.edgeCoins - 1) / 2f) * Constants.edgeCoinSpacing;
            var coin = Child(bed, "EdgeCoin" + (i + 1), new Vector2(x, Constants.edgeCoinY));
            // Kinematic, so that gravity leaves the coin resting on the edge until its body type
            // is changed.
            coin.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic, AngularDrag = 0.4f });
            parts.EdgeCoins.Add(coin.AddComponent(new CircleCollider2D { Radius = Constants.coinRadius, Bounciness = 0.3f, Friction = 0.5f }));
            // In front of the apron, so that a coin pushed off tumbles over it into the tray.
            var look = Child(coin, "Sprite", Vector2.Zero);
            Picture(look, art, CoinArt, Centre, Constants.overTheEdgeOrder);
            // The picture is a child of its own, so that the tumble can change its look without
            // touching the round collider on the parent.
            coin.AddComponent(new CoinTumble { picture = look });
            // The clinks are dealt out in turn and start again when they run out, so neighbouring
            // coins differ as long as there is more than one clip.
            Sound(coin, Clip(PennyPusherSounds.Clinks[i % PennyPusherSounds.Clinks.Length]));
            edgeCoins.Add(coin);
        }

        // A child of the machine and not of the bed, so the bed's shift does not move it. It stays
        // inactive until it is switched on through the manager's reference.
        var flat = Child(machine, "flatCoinObject", new Vector2(0, Constants.flatCoinY));
        // A soft glow picks the member's own coin out of the bed.
        var flatGlow = Child(flat, "Glow", Vector2.Zero);
        flatGlow.LocalScale = new Vector2(1.2f, 0.55f);
        Picture(flatGlow, art, GlowArt, Centre, 8).Tint = Color.White.WithAlpha(0.75f);
        Picture(flat, art, FlatCoinArt, Centre, 9);
        flat.SetActive(false);

        var prize = Child(machine, "instantPrize", Constants.prizeAt);
        prize.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic });
        parts.Prize = prize.AddComponent(new BoxCollider2D { Size = new Vector2(1.0f, 0.95f), Bounciness = 0.15f, Friction = 0.6f });
        Picture(prize, art, GiftArt, Centre, Constants.overTheEdgeOrder);
        // Sounds on the first collision only, so a prize that bounces in the tray does not repeat
        // its thud.
        Sound(prize, audio?.TryGet("thud"), onceOnly: true);

        var clumps = new List<Node>();
        var clumpHolder = Child(machine, "CoinClumps", Vector2.Zero);
        for (int i = 0; i < Constants.clumpsAt.Length; i++)
        {
            var clump = Child(clumpHolder, "Clump" + (i + 1), Constants.clumpsAt[i]);
            // Leans the clumps to alternate sides and further each time: -8, 14, -20, 26 and -32
            // for the five, so that they do not look like copies.
            clump.LocalRotation = (i % 2 == 0 ? -1 : 1) * (8 + 6 * i);
            clump.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic, AngularDrag = 0.3f });
            parts.Clumps.Add(clump.AddComponent(new BoxCollider2D { Size = new Vector2(1.05f, 0.75f), Bounciness = 0.2f, Friction = 0.5f }));
            Picture(clump, art, ClumpArt, Centre, Constants.overTheEdgeOrder);
            Sound(clump, Clip(PennyPusherSounds.Clinks[(i + 1) % PennyPusherSounds.Clinks.Length]));
            // Inactive until the jackpot, so the clumps are neither drawn over the pin field nor
            // in the way of a falling coin.
            clump.SetActive(false);
            clumps.Add(clump);
        }

        var counter = BuildTray(machine, art);
        // The keys are the nodes that carry the bodies and colliders. If everything is counted
        // once, the most the board can gain is 8 * 1 + 5 * 5 = 33. The prize has no entry here.
        foreach (var coin in edgeCoins) counter.coinValues[coin] = 1;
        foreach (var clump in clumps) counter.coinValues[clump] = Constants.coinsInAClump;
        var lights = BuildLights(machine, art, parts);
        var sign = Child(machine, "ApronSign", new Vector2(0, 2.58f)).AddComponent(new WorldText
        {
            Text = PennyPusherAnimationManager.Constants.idleSignText, Size = 0.44f, MinSize = 0.25f, Box = new Vector2(8f, 0.6f),
            Color = Constants.titleColour, SortingOrder = 25,
        });
        // Set afterwards because the sign is made after the lights. The manager gets the same
        // sign, so two components hold it.
        lights.sign = sign;

        var showerNode = Child(machine, "coinsFallingParticles", new Vector2(0, Constants.showerY));
        showerNode.SortingOrder = 30;
        var shower = ParticlePresets.CoinShower(showerNode.AddComponent<ParticleEmitter>(), seconds: 1.6f, areaWidth: 2 * Constants.innerHalfWidth, coinSize: 0.55f);

        var manager = machine.AddComponent(new PennyPusherAnimationManager
        {
            upperPins = upperPins,
            slidingDrawerObject = drawer,
            drawerSound = Clip(PennyPusherSounds.DrawerHum),
            flatCoinObject = flat,
            flatCoinSound = Clip(PennyPusherSounds.CoinSettle),
            drawerDropCoins = edgeCoins,
            coinClumps = clumps,
            instantPrize = prize,
            coinsFallingParticles = shower,
            coinsFallingSound = Clip(PennyPusherSounds.Cascade),
            lights = lights,
            sign = sign,
        });
        BuildTitle(machine);
        return manager;
    }

    /// <summary>The answers' coins, waiting in their slots for their answer to be chosen.</summary>
    private static void BuildSlotCoins(Node machine, ArtLibrary? art)
    {
        for (int i = 0; i < 3; i++)
        {
            var coin = Child(machine, "Coin" + Constants.letters[i], new Vector2(Constants.slotX[i], Constants.slotY));
            // The tag is the one named by DrawerCollisionManager, and no other node built here is
            // given it, which sets the answer coins apart from the edge coins and clumps.
            coin.Tag = DrawerCollisionManager.Constants.coinTag;
            coin.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic, AngularDrag = 1.5f });
            // The collider starts disabled and the body kinematic, so a waiting coin neither falls
            // nor gets in the way. Both have to change before the coin can drop through the pins.
            coin.AddComponent(new CircleCollider2D { Radius = Constants.coinRadius, Bounciness = 0.35f, Friction = 0.3f, Enabled = false });
            var glow = Picture(Child(coin, "Glow", Vector2.Zero), art, GlowArt, Centre, 13);
            Picture(Child(coin, "Sprite", Vector2.Zero), art, CoinArt, Centre, 14);
            coin.AddComponent(new SlotCoin { glow = glow });
        }
    }

    private static void BuildWalls(Node machine, ArtLibrary? art, AudioSystem? audio, Parts parts)
    {
        float w = Constants.innerHalfWidth;
        var walls = Child(machine, "Walls", Vector2.Zero);
        // Down past the drawer's top at its outer end, so that a coin rolling along the drawer stays on it.
        float top = Constants.slotY + 1.2f, bottom = Constants.drawerOutY + 0.3f;
        // The walls run from 22.05 down to 7.6, just below the underside of the drawer's shelf at
        // its outer end (7.7), so there is no gap at the side for a coin to slip through.
        walls.AddComponent(new EdgeCollider2D { Points = [new(-w, top), new(-w, bottom)], Bounciness = 0.3f });
        walls.AddComponent(new EdgeCollider2D { Points = [new(w, top), new(w, bottom)], Bounciness = 0.3f });
        // On the rows with no pin by the wall, a bumper turns a coin back into the field, so that no
        // coin can lodge between a pin and the wall.
        var ping = audio?.TryGet(PennyPusherSounds.PinRings[^1]);
        // Rows 1, 3, 5 and 7 are the narrow ones, whose outermost pins at 2.4 leave the widest
        // space to the wall.
        for (int row = 1; row < Constants.pinRows; row += 2)
        {
            float y = Constants.firstPinRowY - row * Constants.pinRowGap;
            foreach (int side in new[] { -1, 1 })
            {
                var bumper = Child(walls, side < 0 ? "BumperLeft" + row : "BumperRight" + row, new Vector2(side * w, y));
                // A wedge with its tip 0.6 inside the wall. On the left, side is -1 and the tip
                // lies at -4.5 + 0.6 = -3.9, which leaves 1.38 clear to the pin at -2.4, more than
                // a coin's 0.8.
                var edge = bumper.AddComponent(new EdgeCollider2D { Points = [new(0, 0.45f), new(-side * 0.6f, 0), new(0, -0.45f)], Bounciness = 0.4f });
                // Kept with the pins so that the clumps ignore the bumpers as well.
                parts.Pins.Add(edge);
                var look = Child(bumper, "Sprite", new Vector2(-side * 0.3f, 0));
                var sprite = Picture(look, art, BumperArt, Centre, 12);
                sprite.FlipX = side > 0;
                Sound(bumper, ping);
            }
        }
    }

    /// <summary>The pin field; returns the group of the upper rows.</summary>
    private static Node BuildPins(Node machine, ArtLibrary? art, AudioSystem? audio, Parts parts)
    {
        // The upper rows have a node of their own so that they can be shifted as one. The bumper
        // beside row 1 hangs under the walls and does not move with them.
        var upper = Child(machine, "upperPins", Vector2.Zero);
        var lower = Child(machine, "LowerPins", Vector2.Zero);
        for (int row = 0; row < Constants.pinRows; row++)
        {
            float y = Constants.firstPinRowY - row * Constants.pinRowGap;
            var xs = row % 2 == 0 ? Constants.widePinRow : Constants.narrowPinRow;
            // Each row rings a note lower than the one above: a coin plays a falling run.
            var ring = audio?.TryGet(PennyPusherSounds.PinRings[Math.Min(row * PennyPusherSounds.PinRings.Length / Constants.pinRows, PennyPusherSounds.PinRings.Length - 1)]);
            var parent = row < Constants.upperPinRows ? upper : lower;
            for (int i = 0; i < xs.Length; i++)
            {
                var pin = Child(parent, $"Pin{row + 1}-{i + 1}", new Vector2(xs[i], y));
                parts.Pins.Add(pin.AddComponent(new CircleCollider2D { Radius = Constants.pinRadius, Bounciness = 0.45f, Friction = 0.1f }));
                Picture(pin, art, PinArt, Centre, 12);
                Sound(pin, ring);
            }
        }
        return upper;
    }

    private static TrayCounter BuildTray(Node machine, ArtLibrary? art)
    {
        var tray = Child(machine, "Tray", Vector2.Zero);
        float w = Constants.innerHalfWidth - 0.15f, floor = Constants.trayFloorY;
        // One line of four points makes an open box: down the left side from 2.4 to the floor at
        // 0.8, across, and up the right side. The open top lets in what comes over the edge.
        tray.AddComponent(new EdgeCollider2D { Points = [new(-w, 2.4f), new(-w, floor), new(w, floor), new(w, 2.4f)], Friction = 0.7f, Bounciness = 0.25f });
        var pile = Child(tray, "TrayPile", new Vector2(0, 0.2f));
        Picture(pile, art, TrayPileArt, Centre, 27);
        Picture(Child(tray, "TrayFront", Vector2.Zero), art, TrayFrontArt, Foot, 28);
        return tray.AddComponent<TrayCounter>();
    }

    private static ChasingLights BuildLights(Node machine, ArtLibrary? art, Parts parts)
    {
        var holder = Child(machine, "Lights", Vector2.Zero);
        var bulb = art?.Get(BulbArt, Centre).Frame(0);
        // Names the bulbs from 1 and adds them to the list in the order of the calls, so the order
        // of the loops below is the order of the chase.
        void Add(Vector2 at)
        {
            var node = Child(holder, "Bulb" + (parts.Bulbs.Count + 1), at);
            parts.Bulbs.Add(node.AddComponent(new SpriteRenderer { Sprite = bulb, SortingOrder = 25 }));
        }
        // Round the marquee, down the right pillar, along the apron and up the left pillar: one loop to chase.
        float w = Constants.cabinetHalfWidth - 0.35f;
        // 13 bulbs across the top, 15 down, 8 along the apron and 15 up make 51. The later loops
        // start at 1, so that no corner gets two bulbs.
        for (int i = 0; i <= 12; i++) Add(new Vector2(-w + 2 * w * i / 12f, Constants.machineTop - 0.3f));
        for (int i = 1; i <= 15; i++) Add(new Vector2(w, Constants.machineTop - 0.3f - i * 1.3f));
        for (int i = 1; i <= 8; i++) Add(new Vector2(w - 2 * w * i / 9f, 3.1f));
        // Counts down so that the chase climbs the left pillar, from 4.6 up to 22.8, and meets the
        // first bulb at the top left.
        for (int i = 15; i >= 1; i--) Add(new Vector2(-w, Constants.machineTop - 0.3f - i * 1.3f));
        return holder.AddComponent(new ChasingLights { bulbs = parts.Bulbs });
    }

    private static void BuildTitle(Node machine)
    {
        var title = Child(machine, "Title", new Vector2(0, Constants.machineTop - 1.15f));
        title.AddComponent(new WorldText { Text = Constants.title, Size = 0.95f, MinSize = 0.5f, Box = new Vector2(8.4f, 1.2f), Color = Constants.titleColour, SortingOrder = 26 });
        for (int i = 0; i < 3; i++)
        {
            var badge = Child(machine, "SlotLetter" + Constants.letters[i], new Vector2(Constants.slotX[i], Constants.slotY + 0.88f));
            badge.AddComponent(new WorldText { Text = Constants.letters[i], Size = 0.42f, Color = Constants.ink, SortingOrder = 16 });
        }
    }

    /// <summary>
    /// The machine's own moves: "ShiftCoins" shoves the bed of coins towards the edge and
    /// "TrayCoinsRise" heaps the tray with winnings; each holds its pose afterwards.
    /// </summary>
    private static AnimatorController MachineAnimations()
    {
        // The paths in these clips are relative to the machine node and must match the names given
        // in BuildMachine and BuildTray.
        var c = new AnimatorController();
        // The heap waits out of sight until it rises, so that no window shows it below the machine.
        var idle = c.AddState("Idle", new AnimationClip("idle").Activate("Tray/TrayPile", (0, false)));
        // Shoves the bed 0.24 down, lets it spring back to 0.1 and settles it at 0.16, the pose
        // that "Shifted" then keeps. Change the last key and that state together, or the bed will
        // jump.
        var shift = c.AddState("ShiftCoins", new AnimationClip("shift")
            .Move("Bed", (0, Vector2.Zero), (0.1f, new Vector2(0, -0.24f)), (0.22f, new Vector2(0, -0.1f)), (0.4f, new Vector2(0, -0.16f))));
        var shifted = c.AddState("Shifted", new AnimationClip("shifted").Move("Bed", (0, new Vector2(0, -0.16f))));
        // Starts from the place BuildTray gives the heap, overshoots to 1.18 and settles at 1.1.
        // The heap is also squeezed to 0.85 of its width at first and spreads as it rises.
        var rise = c.AddState("TrayCoinsRise", new AnimationClip("rise")
            .Activate("Tray/TrayPile", (0, true))
            .Move("Tray/TrayPile", (0, new Vector2(0, 0.2f)), (0.45f, new Vector2(0, 1.18f)), (0.6f, new Vector2(0, 1.05f)), (0.75f, new Vector2(0, 1.1f)))
            .Scale("Tray/TrayPile", (0, new Vector2(0.85f, 1)), (0.45f, new Vector2(1.04f, 1)), (0.75f, Vector2.One)));
        var risen = c.AddState("TrayFull", new AnimationClip("full").Activate("Tray/TrayPile", (0, true)).Move("Tray/TrayPile", (0, new Vector2(0, 1.1f))));
        c.DefaultState = idle;
        // Either move can start from whatever state the controller is in, so the tray can fill
        // after the bed has shifted. The two plain transitions below need no trigger and lead on
        // to the holding poses.
        c.AddAnyStateTransition(shift).When(PennyPusherAnimationManager.Constants.shiftCoinsTrigger);
        c.AddAnyStateTransition(rise).When(PennyPusherAnimationManager.Constants.trayCoinsRiseTrigger);
        c.AddTransition(shift, shifted);
        c.AddTransition(rise, risen);
        return c;
    }

    /// <summary>
    /// The drawer's endless cycle: back to its inner end, a rest, forward to its outer end, a rest,
    /// with the motor's sound at the start of each stroke and the machine's calls at each end.
    /// </summary>
    private static AnimatorController DrawerAnimations()
    {
        float stroke = Constants.drawerStroke, rest = Constants.drawerRest;
        var outPose = new Vector2(0, Constants.drawerOutY);
        var inPose = new Vector2(0, Constants.drawerInY);
        // One round lasts 2 * (0.95 + 0.2) = 2.3 seconds: in at 0.95, off again at 1.15, out at
        // 2.1, then a rest until the loop. The first and last poses are the same, so the loop has
        // no seam. The events call methods of the manager, which sits on the same node as this
        // animator.
        var clip = new AnimationClip("drawer", loop: true)
            .Move("slidingDrawerObject", (0, outPose), (stroke, inPose), (stroke + rest, inPose), (2 * stroke + rest, outPose), (2 * (stroke + rest), outPose))
            .Event(0, nameof(PennyPusherAnimationManager.DrawerSound))
            .Event(stroke, nameof(PennyPusherAnimationManager.DrawerIsIn))
            .Event(stroke + rest, nameof(PennyPusherAnimationManager.DrawerSound))
            .Event(2 * stroke + rest, nameof(PennyPusherAnimationManager.DrawerIsOut));
        var c = new AnimatorController();
        c.DefaultState = c.AddState("DrawerCycle", clip);
        return c;
    }

    // ---- the question and the answers, left of the cabinet -------------------------------------

    private static void BuildQuestion(UiBuilder ui, Node canvas, PennyPusherSceneController c, TransformFollower follower, AudioSystem? audio, ArtLibrary? art)
    {
        var (animator, content) = PanelAnimations.Holder(canvas, "questionCanvas");
        c.questionCanvasAnimator = animator;
        var column = UiBuilder.Element(content, "AnswerColumn");
        // The column is 1420 tall and its parts fill it exactly: the card from 0 to 560, the
        // answers from 590 to 1260, and the prize panel from 1290 to 1420.
        column.Place(new Vector2(0, 1), new Vector2(610, 1420), new Vector2(50, -50), new Vector2(0, 1));

        var card = ui.Panel(column.Node, "QuestionCard", Constants.cardColour, 44);
        Top(card.RectTransform, 0, 560);
        card.OutlineColor = Constants.brass;
        card.OutlineWidth = 10;
        var question = ui.Label(card.Node, "questionText", "", 64, Constants.ink, TextAlign.Center, FontWeight.Bold);
        question.RectTransform.Stretch(40, 36, 40, 36);
        question.BestFit = true;
        question.MinFontSize = 30;
        c.questionText = question;

        var coin = art?.Get(TokenArt, Centre).Frame(0);
        var handlers = new PennyPusherAnswerHandler[3];
        // Each call finds its coin in the scene by name, so BuildSlotCoins must have run already.
        for (int i = 0; i < 3; i++) handlers[i] = BuildAnswer(ui, column.Node, c, i, follower, audio, coin);
        (c.answerHandlerA, c.answerHandlerB, c.answerHandlerC) = (handlers[0], handlers[1], handlers[2]);

        var prize = ui.Panel(column.Node, "instantPrizeDetails", Constants.prizeColour, 40);
        Top(prize.RectTransform, 1290, 130);
        var gift = UiBuilder.Element(prize.Node, "Gift");
        gift.Place(new Vector2(0, 0.5f), new Vector2(110, 110), new Vector2(70, 0), Centre);
        // Without art the image is made transparent, so that no plain white square shows in place
        // of the gift.
        gift.Node.AddComponent(new Image { Sprite = art?.Get(GiftArt, Centre).Frame(0), PreserveAspect = true, RaycastTarget = false, Color = art == null ? Color.Transparent : Color.White });
        var text = ui.Label(prize.Node, "prizeDetailsText", "INSTANT PRIZE WON!\nDrop your coin to push it out", 40, Color.White, TextAlign.Center, FontWeight.Bold);
        // The left inset of 130 clears the gift, whose right edge is at 70 + 55 = 125.
        text.RectTransform.Stretch(130, 10, 24, 10);
        text.BestFit = true;
        text.MinFontSize = 24;
        c.instantPrizeDetails = prize.Node;

        // The winnings board, right of the cabinet under the timer.
        var board = ui.Panel(content, "WinningsBoard", new Color(58, 10, 32, 235), 40);
        board.RectTransform.Place(new Vector2(1, 1), new Vector2(480, 300), new Vector2(-340, -600), Centre);
        board.OutlineColor = Constants.brass;
        board.OutlineWidth = 10;
        var heading = ui.Label(board.Node, "WinningsTitle", "COINS WON", 52, Constants.titleColour, TextAlign.Center, FontWeight.Bold);
        Top(heading.RectTransform, 24, 70);
        heading.Wrap = false;
        var count = ui.Label(board.Node, "coinsWonText", "0", 130, new Color(255, 214, 92), TextAlign.Center, FontWeight.Bold);
        // The top inset of 100 keeps the number below the heading, which ends at 24 + 70 = 94.
        count.RectTransform.Stretch(20, 24, 20, 100);
        count.Wrap = false;
        // The counter was made by BuildTray and is handed its label here, because the canvas side
        // is built later. With no counter in the scene the board simply keeps its "0".
        if (c.Scene.FindComponent<TrayCounter>() is { } counter) counter.countText = count;
    }

    private static PennyPusherAnswerHandler BuildAnswer(UiBuilder ui, Node column, PennyPusherSceneController c, int index,
        TransformFollower follower, AudioSystem? audio, Sprite? coin)
    {
        var rt = UiBuilder.Element(column, "answerHandler" + Constants.letters[index]);
        // A step of 232 with a height of 206 leaves 26 between answers: they start at 590, 822 and
        // 1054.
        Top(rt, 590 + index * 232, 206);
        // The clear root catches the pointer; the drawn parts beneath it are only looks.
        rt.Node.AddComponent(new Image { Color = Color.Transparent });
        var shadow = UiBuilder.Element(rt.Node, "Shadow").Stretch(0, -14, 0, 14);
        shadow.Node.AddComponent(new Image { Color = new Color(20, 6, 30, 110), CornerRadius = 44, RaycastTarget = false });
        var faceRt = UiBuilder.Element(rt.Node, "face").Stretch();
        var face = faceRt.Node.AddComponent(new Image
        {
            Color = Constants.faceColour, CornerRadius = 44, RaycastTarget = false, OutlineColor = Constants.brass, OutlineWidth = 8,
        });
        // The button sits on the clear root but tints the face, so the whole area reacts while the
        // drawn card shows the state.
        var button = rt.Node.AddComponent(new Button
        {
            TargetGraphic = face,
            Colors = new ColorBlock(Color.White, new Color(255, 240, 205), new Color(240, 220, 180), Color.White, new Color(214, 208, 200)),
            PressedScale = 0.96f,
            HoverScale = 1.03f,
            FocusRingColor = Constants.badgeColour,
        });
        var badge = UiBuilder.Element(rt.Node, "LetterCoin");
        badge.Place(new Vector2(0, 0.5f), new Vector2(130, 130), new Vector2(84, 0), Centre);
        // Falls back to a plain round badge when the coin picture is missing, so the letter still
        // has a ground to stand on.
        badge.Node.AddComponent(coin != null
            ? new Image { Sprite = coin, PreserveAspect = true, RaycastTarget = false }
            : new Image { Shape = ImageShape.Circle, Color = Constants.badgeColour, RaycastTarget = false });
        var letter = ui.Label(badge.Node, "answerLetterLabel", Constants.letters[index], 60, Constants.ink, TextAlign.Center, FontWeight.Bold);
        letter.RectTransform.Stretch();
        var text = ui.Label(rt.Node, "answerText", "", 46, Constants.ink, TextAlign.Left, FontWeight.Bold);
        // The left inset of 170 clears the letter coin, which ends at 84 + 65 = 149.
        text.RectTransform.Stretch(170, 20, 30, 20);
        text.BestFit = true;
        text.MinFontSize = 24;

        // Must match the name given in BuildSlotCoins, such as "CoinA". If nothing is found, the
        // handler gets null for both the coin and its SlotCoin.
        var coinNode = c.Scene.Find("#" + "Coin" + Constants.letters[index]);
        var handler = rt.Node.AddComponent(new PennyPusherAnswerHandler
        {
            answerOption = (MultipleChoiceAnswer)index,
            answerLetterLabel = letter,
            answerText = text,
            answerCoinObject = coinNode,
            cameraFollower = follower,
            selectedSound = audio?.TryGet(PennyPusherSounds.CoinDrop),
            face = face,
            slotCoin = coinNode?.GetComponent<SlotCoin>(),
        });
        button.OnClick += () => handler.SetSelected(true);
        // Starts locked, so an answer cannot be tapped until the button is made interactable.
        button.Interactable = false;
        return handler;
    }

    /// <summary>
    /// Places a part by its distance from the parent's top edge and stretches it to the parent's
    /// full width. Canvas y grows upwards, so both offsets are negative: Top(rt, 590, 206) puts the
    /// lower edge at -796 and the upper at -590.
    /// </summary>
    private static void Top(RectTransform rt, float fromTop, float height)
    {
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.OffsetMin = new Vector2(0, -(fromTop + height));
        rt.OffsetMax = new Vector2(0, -fromTop);
    }
}
