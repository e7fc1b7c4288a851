/*
 * Prepares and assembles the whack-a-mole scene. PrepareArt is an iterator that works through the
 * pictures step by step ahead of time; Build then creates the canvas, controller, camera, holes,
 * mallet and interface. The parts are handed over through the controller's fields, so the
 * controller is created before the helpers that fill them. BuildHole gives each mole its own
 * nodes, while the three moles share one animation graph from MoleAnimations. That graph finds its
 * targets by node path and calls the mole's handler by method name, so those names have to change
 * together.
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

namespace Zindle.Games.WhackAMole;

/// <summary>
/// The whack-a-mole game in a sunny back garden: three molehills in the lawn, each mole holding
/// its answer up on a wooden sign, the question on a board above, a mallet for every whack.
/// </summary>
public static class WhackAMoleScene
{
    public static class Constants
    {
        public const string title = "WHACK-A-MOLE";
        public const string instructions =
            "Moles pop up in pairs, each holding an answer. Whack the mole with the right answer before it ducks away!\n\n"
            + "There are three pairs: get all three right. Tap a mole, or press 1, 2 or 3 (or the Left, Down and Right arrows) for its hole. Press OK when you are ready!";
        /// <summary>The countdown starts this long after the attempt is in, half a second before the first pair.</summary>
        public const float timerDelay = 3.0f;
        /// <summary>World units between the holes, and the height of their ground line above the bottom.</summary>
        public const float holeSpacing = 8.2f;
        public const float groundY = 3.5f;
        /// <summary>The moles' size against their art.</summary>
        public const float moleScale = 1.12f;
        /// <summary>The mole's offset when it is all the way down its hole, sign included.</summary>
        public const float downY = -6.4f;
        public static readonly Color ink = new(38, 30, 84);
        public static readonly Color signInk = new(74, 44, 23);
        public static readonly Color sky = new(79, 184, 242);
        public static readonly Color boardColour = new(255, 249, 232);
        public static readonly Color boardRim = new(185, 119, 63);
        public static readonly Color pillColour = new(63, 143, 42);
        public static readonly Color cueColour = new(255, 210, 63);
    }

    /// <summary>
    /// A picture named here is drawn ahead only if it also has an entry in Pictures.
    /// </summary>
    private const string Folder = "games/whackamole/";
    public const string GardenArt = Folder + "garden";
    public const string HoleBackArt = Folder + "hole-back";
    public const string HoleFrontArt = Folder + "hole-front";
    public const string MoleArt = Folder + "mole";
    public const string MoleHitArt = Folder + "mole-hit";
    public const string PawsArt = Folder + "mole-paws";
    public const string SignArt = Folder + "sign";
    public const string FaceFrameArt = Folder + "face-frame";
    public const string StarArt = Folder + "star";
    public const string MalletArt = Folder + "mallet";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// 30 / 240 is 0.125, so the pivot lies at 0.875 of the height. That point of the art lands on
    /// the ground line, because the node sits at the hole's origin.
    /// </summary>
    private static readonly Vector2 HoleFrontPivot = new(0.5f, 1 - 30f / 240f);
    private static readonly Vector2 MolePivot = new(0.5f, 0);
    /// <summary>
    /// Works out as (0.9125, 0.0875), the grip near one corner of the art. MalletSwing turns the
    /// node about this point and places it by headFromGrip, so moving the pivot means changing that
    /// offset too.
    /// </summary>
    private static readonly Vector2 MalletGrip = new(292f / 320f, 1 - 292f / 320f);

    /// <summary>The pictures the builder draws, with their pivots, in the order it asks for them.</summary>
    private static readonly (string Name, Vector2 Pivot)[] Pictures =
    [
        (GardenArt, Centre), (HoleBackArt, Centre), (HoleFrontArt, HoleFrontPivot), (MoleArt, MolePivot), (MoleHitArt, MolePivot),
        (PawsArt, Centre), (SignArt, Centre), (FaceFrameArt, Centre), (StarArt, Centre), (MalletArt, MalletGrip),
    ];

    /// <summary>Draws this game's pictures ahead and starts its music, so that its scene opens at once.</summary>
    [GameArt(SceneNames.WhackAMole)]
    public static IEnumerator PrepareArt(ArtLibrary art)
    {
        GameSounds.PrepareMusic(WhackAMoleSounds.Music, WhackAMoleSounds.MusicLoop);
        yield return GameChrome.PrepareArt(art);
        // One picture per step, so the work is spread over the caller's iterations instead of
        // being done in one go.
        foreach (var (name, pivot) in Pictures) yield return GameArt.Draw(art, name, pivot);
    }

    /// <summary>
    /// Sounds are registered before Clip looks them up, since each clip is fetched once here and
    /// then kept by the moles and the mallet.
    /// </summary>
    [SceneBuilder(SceneNames.WhackAMole)]
    public static void Build(Scene s)
    {
        var art = s.Host.Services.TryGet<ArtLibrary>();
        var audio = s.Host.Services.TryGet<AudioSystem>();
        GameSounds.AddClips(audio, WhackAMoleSounds.Clips);
        // With no art library the whole chain gives null, and the renderers are created without a
        // sprite.
        Sprite? Art(string name, Vector2 pivot) => art?.Get(name, pivot).Frame(0);

        var canvasNode = GameChrome.GameCanvas(s);
        var c = s.CreateNode(nameof(WhackAMoleSceneController)).AddComponent<WhackAMoleSceneController>();

        var cameraNode = s.CreateNode("Main Camera");
        var camera = cameraNode.AddComponent(new Camera2D { Background = Constants.sky });
        cameraNode.AddComponent(new CanvasCamera { canvas = canvasNode.GetComponent<Canvas>() });
        c.mainCamera = camera;

        var garden = s.CreateNode("Garden");
        // Behind the holes, whose drawing orders start at 10.
        garden.AddComponent(new SpriteRenderer { Sprite = Art(GardenArt, Centre), SortingOrder = -10 });
        garden.AddComponent(new CoverBackground { camera = camera });

        var moleLook = MoleAnimations();
        var clips = (Up: Clip(audio, WhackAMoleSounds.MoleUp), Hit: Clip(audio, WhackAMoleSounds.MoleHit), Down: Clip(audio, WhackAMoleSounds.MoleDown));
        var moles = new WhackAMoleAnswerHandler[3];
        // Index 0 is the left hole, so mole1, mole2 and mole3 run left to right, matching keys 1,
        // 2 and 3 in the instructions.
        for (int i = 0; i < 3; i++)
            moles[i] = BuildHole(s, c, i, moleLook, clips, art);
        (c.mole1, c.mole2, c.mole3) = (moles[0], moles[1], moles[2]);

        c.avatar1 = AvatarHolder(s, "avatar1");
        c.avatar2 = AvatarHolder(s, "avatar2");

        var malletNode = s.CreateNode("mallet");
        // In front of the last hole, whose band ends at 39, and of the star bursts at 90.
        malletNode.SortingOrder = 100;
        // The renderer goes on before the swing: MalletSwing looks it up once, in Awake, and
        // without it never poses the mallet.
        malletNode.AddComponent(new SpriteRenderer { Sprite = Art(MalletArt, MalletGrip) });
        c.mallet = malletNode.AddComponent(new MalletSwing { swingSound = Clip(audio, WhackAMoleSounds.Swing) });

        var ui = new UiBuilder(UiTheme.Default);
        BuildQuestion(ui, canvasNode, c);
        BuildReadyCue(ui, canvasNode, c);
        GameChrome.Build(canvasNode, c, Constants.title, Constants.instructions, Constants.timerDelay,
            (WhackAMoleSounds.Music, WhackAMoleSounds.MusicLoop));
    }

    /// <summary>
    /// Null when there is no audio system or no clip of that name; the moles and the mallet check
    /// for null before they play.
    /// </summary>
    private static AudioClip? Clip(AudioSystem? audio, string name) => audio?.TryGet(name);

    /// <summary>
    /// A renderer on a switched-off node draws nothing; it only carries a picture, in the form the
    /// mole's UpdateForAnswer reads. While its Sprite is null, the mole shows no face.
    /// </summary>
    private static SpriteRenderer AvatarHolder(Scene s, string name)
    {
        var node = s.CreateNode(name);
        var holder = node.AddComponent(new SpriteRenderer());
        node.SetActive(false);
        return holder;
    }

    /// <summary>
    /// Builds one hole, from back to front, in a band of ten drawing orders. For index 1 the band
    /// starts at 20: the hole's back is 20, the clip opens at 21, the mole with its sign and paws
    /// takes 22 to 27, the clip closes at 28 and the hole's front is 29. The band is full, so
    /// another layer needs a wider step between holes.
    /// </summary>
    private static WhackAMoleAnswerHandler BuildHole(Scene s, WhackAMoleSceneController c, int index, AnimatorController look,
        (AudioClip? Up, AudioClip? Hit, AudioClip? Down) clips, ArtLibrary? art)
    {
        Sprite? Art(string name, Vector2 pivot) => art?.Get(name, pivot).Frame(0);
        // Each hole draws in its own band, so the ground line of one never clips another.
        int order = 10 + index * 10;
        var hole = s.CreateNode("mole" + (index + 1));
        // Puts the holes at x = -8.2, 0 and 8.2. The node's height is the ground line that the
        // opening GroundClip reads.
        hole.LocalPosition2 = new Vector2((index - 1) * Constants.holeSpacing, Constants.groundY);

        Child(hole, "HoleBack", new Vector2(0, 0.12f)).AddComponent(new SpriteRenderer { Sprite = Art(HoleBackArt, Centre), SortingOrder = order });
        // Sits on the hole itself because the clip is cut at its own node's height; on the moving
        // body the cut would travel with the mole.
        hole.AddComponent(new GroundClip { sortingOrder = order + 1 });

        var moleNode = Child(hole, WhackAMoleAnswerHandler.Constants.objectName, Vector2.Zero);
        // Scales the offsets below as well: downY of -6.4 puts the body about 7.17 world units
        // under the ground line.
        moleNode.LocalScale = new Vector2(Constants.moleScale);
        // Starts at the same offset as the Down state, so the mole begins out of sight. The names
        // "Body" and "Sprite" are the paths MoleAnimations uses; renaming either node breaks its
        // moves.
        var body = Child(moleNode, "Body", new Vector2(0, Constants.downY));
        // Frame 0 is the normal mole and frame 1 the hit one; the animation clips pick them by
        // these numbers.
        var picture = art?.GetFrames(MoleArt, [MoleArt, MoleHitArt], MolePivot);
        Child(body, "Sprite", new Vector2(0, -2.5f)).AddComponent(new SpriteRenderer { Picture = picture, SortingOrder = order + 2 });

        var face = Child(body, "moleFaceObj", new Vector2(0, 1.88f));
        var faceImage = face.AddComponent(new SpriteRenderer { Pivot = Centre, SortingOrder = order + 3 });
        Child(face, "Frame", Vector2.Zero).AddComponent(new SpriteRenderer { Sprite = Art(FaceFrameArt, Centre), SortingOrder = order + 4 });
        // Hides the frame too, as it is a child. UpdateForAnswer switches the face on only when it
        // has a picture to show.
        face.SetActive(false);

        var sign = Child(body, "Sign", new Vector2(0, 4.5f));
        sign.AddComponent(new SpriteRenderer { Sprite = Art(SignArt, Centre), SortingOrder = order + 5 });
        var text = Child(sign, "answerText", Vector2.Zero).AddComponent(new WorldText
        {
            Size = 0.62f, MinSize = 0.36f, Box = new Vector2(4.6f, 1.8f), Color = Constants.signInk, SortingOrder = order + 6,
        });
        // Drawn after the sign and its text, so that the paws overlap the board they hold.
        Child(body, "Paws", new Vector2(0, 3.4f)).AddComponent(new SpriteRenderer { Sprite = Art(PawsArt, Centre), SortingOrder = order + 7 });

        // Lifts the limit set at order + 1. Each opening clip needs this partner, or the limit
        // would carry on into whatever is drawn next.
        hole.AddChild("GroundClipEnd").AddComponent(new GroundClip { closes = true, sortingOrder = order + 8 });
        // Comes after the clip has closed because most of this picture lies below the ground line
        // and would be cut away.
        hole.AddChild("HoleFront").AddComponent(new SpriteRenderer { Sprite = Art(HoleFrontArt, HoleFrontPivot), SortingOrder = order + 9 });

        // A child of the hole and not of the body, so the burst's starting point does not sink or
        // squash with the hit mole.
        var burstNode = Child(hole, "hitBurst", new Vector2(0, 2.4f));
        burstNode.SortingOrder = 90;
        var burst = StarBurst(burstNode.AddComponent<ParticleEmitter>(), Art(StarArt, Centre));

        // The whackable area: the raised mole from its shoulders to the top of its sign.
        var collider = moleNode.AddComponent<BoxCollider2D>();
        // With the offset it covers 0.3 to 5.7 above the ground line, before scaling. The width
        // grows to about 6.05 at the mole's scale, still less than the 8.2 between holes, so
        // neighbouring areas do not overlap. It belongs to the mole node, so the body's animation
        // does not move it.
        collider.Size = new Vector2(5.4f, 5.4f);
        collider.Offset = new Vector2(0, 3.0f);
        // IsUp reads this flag, so the mole counts as down until MoleActive turns it on.
        collider.Enabled = false;
        moleNode.AddComponent(new Animator { Controller = look });
        moleNode.AddComponent<AudioSource>();
        // Shares a node with the collider, animator and audio source because the handler finds
        // them there with GetComponent in Start.
        return moleNode.AddComponent(new WhackAMoleAnswerHandler
        {
            sceneController = c, answerText = text, moleFaceObj = face, moleFaceImage = faceImage,
            moleUpSound = clips.Up, moleHitSound = clips.Hit, moleDownSound = clips.Down, hitBurst = burst,
        });
    }

    private static Node Child(Node parent, string name, Vector2 at)
    {
        var node = parent.AddChild(name);
        node.LocalPosition2 = at;
        return node;
    }

    /// <summary>
    /// Sets up a single burst: nothing plays on awake and the steady rate is zero, so stars appear
    /// only when MoleHit calls Play. The 14 stars fit under the limit of 20, fan upwards between 10
    /// and 170 degrees, then fall and fade out. Without star art they are circles.
    /// </summary>
    private static ParticleEmitter StarBurst(ParticleEmitter e, Sprite? star)
    {
        e.Space = ParticleSpace.World;
        e.Shape = star != null ? ParticleShape.Sprite : ParticleShape.Circle;
        e.Sprite = star;
        e.PlayOnAwake = false;
        e.BurstOnPlay = 14;
        e.Rate = 0;
        e.Duration = 0.01f;
        e.MaxParticles = 20;
        e.Speed = new FloatRange(6, 12);
        e.Direction = new FloatRange(10, 170);
        e.Gravity = new Vector2(0, -16);
        e.Drag = 1.5f;
        e.Lifetime = new FloatRange(0.55f, 0.85f);
        e.StartSize = new FloatRange(0.7f, 1.2f);
        e.SizeOverLife = [1f, 0.9f, 0.5f];
        e.ColorOverLife = [Color.White, Color.White, new Color(255, 255, 255, 0)];
        e.StartRotation = new FloatRange(0, 360);
        e.AngularVelocity = new FloatRange(-400, 400);
        e.EmitAreaSize = new Vector2(1.5f, 0.6f);
        return e;
    }

    /// <summary>
    /// The mole's moves: it springs up stretched and lands squashed, breathes while it waits, is
    /// flattened by a hit and sinks dizzy, or dives away when missed. "Active" sends it up, "Hit" and
    /// "NotHit" down again; the way down ends with the mole's MoleInactive.
    /// </summary>
    private static AnimatorController MoleAnimations()
    {
        const string b = "Body", sprite = "Body/Sprite";
        var down = new Vector2(0, Constants.downY);
        var c = new AnimatorController();
        // Sets position, scale, turn and frame again, which clears what the way down leaves
        // behind, such as the stretched body of Sinking or the hit frame.
        var idle = c.AddState("Down", new AnimationClip("down").Move(b, (0, down)).Scale(b, (0, Vector2.One)).Turn(b, (0, 0)).Frames(sprite, (0, 0)));
        var rising = c.AddState("Rising", new AnimationClip("rising")
            .Frames(sprite, (0, 0))
            .Move(b, (0, down), (0.16f, new Vector2(0, 0.35f)), (0.24f, new Vector2(0, -0.1f)), (0.32f, Vector2.Zero))
            .Scale(b, (0, new Vector2(0.8f, 1.22f)), (0.16f, new Vector2(0.9f, 1.12f)), (0.24f, new Vector2(1.14f, 0.86f)), (0.32f, Vector2.One)));
        // The first and last keys are equal, so the loop restarts without a jump.
        var up = c.AddState("Up", new AnimationClip("up", loop: true)
            .Move(b, (0, Vector2.Zero))
            .Scale(b, (0, Vector2.One), (0.8f, new Vector2(1.025f, 0.98f)), (1.6f, Vector2.One))
            .Turn(b, (0, 0), (0.4f, 1.8f), (1.2f, -1.8f), (1.6f, 0)));
        // Flattens within 0.05 seconds and is below ground at 0.9. MoleInactive clears Active on
        // that last key; were it still set on the return to Down, the mole would rise again at
        // once.
        var hit = c.AddState("Hit", new AnimationClip("hit")
            .Frames(sprite, (0, 1))
            .Turn(b, (0, 0))
            .Scale(b, (0, Vector2.One), (0.05f, new Vector2(1.45f, 0.52f)), (0.3f, new Vector2(1.32f, 0.6f)), (0.55f, new Vector2(1.05f, 0.95f)), (0.9f, Vector2.One))
            .Move(b, (0, Vector2.Zero), (0.05f, new Vector2(0, -0.35f)), (0.45f, new Vector2(0, -0.5f)), (0.9f, down))
            .Event(0.9f, nameof(WhackAMoleAnswerHandler.MoleInactive)));
        // The turn is set back to zero because the mole may be caught in mid-sway. A small hop of
        // 0.25 comes before the dive, which ends at 0.42.
        var sinking = c.AddState("Sinking", new AnimationClip("sinking")
            .Turn(b, (0, 0))
            .Move(b, (0, Vector2.Zero), (0.08f, new Vector2(0, 0.25f)), (0.42f, down))
            .Scale(b, (0, Vector2.One), (0.08f, new Vector2(0.94f, 1.08f)), (0.42f, new Vector2(0.88f, 1.16f)))
            .Event(0.42f, nameof(WhackAMoleAnswerHandler.MoleInactive)));
        c.DefaultState = idle;
        c.AddTransition(idle, rising).When(WhackAMoleAnswerHandler.Constants.activeBool);
        // Both states count, since a mole can be whacked from the moment it starts to rise. Down
        // has no such way out, so a NotHit sent to a hidden mole moves nothing, and MoleActive
        // resets both triggers before the next rise.
        foreach (var raised in new[] { rising, up })
        {
            c.AddTransition(raised, hit).When(WhackAMoleAnswerHandler.Constants.hitTrigger);
            c.AddTransition(raised, sinking).When(WhackAMoleAnswerHandler.Constants.notHitTrigger);
        }
        // These last three have no condition: they follow on when the clip has played.
        c.AddTransition(rising, up);
        c.AddTransition(hit, idle);
        c.AddTransition(sinking, idle);
        return c;
    }

    /// <summary>
    /// Builds the question board and the pair pill under the same animated content, so they move
    /// together. Both labels start empty and are reached through the controller's fields.
    /// </summary>
    private static void BuildQuestion(UiBuilder ui, Node canvas, WhackAMoleSceneController c)
    {
        var (animator, content) = PanelAnimations.Holder(canvas, "questionCanvas");
        c.questionCanvasAnimator = animator;
        var board = ui.Panel(content, "QuestionBoard", Constants.boardColour, 50);
        // Centred 175 below the top edge and 270 high, the board spans 40 to 310; the pill,
        // centred at 345 and 80 high, starts at 305 and just overlaps it.
        board.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(1720, 270), new Vector2(0, -175), new Vector2(0.5f, 0.5f));
        board.OutlineColor = Constants.boardRim;
        board.OutlineWidth = 12;
        var question = ui.Label(board.Node, "questionText", "", 72, Constants.ink, TextAlign.Center, FontWeight.Bold);
        question.RectTransform.Stretch(60, 30, 60, 30);
        question.BestFit = true;
        question.MinFontSize = 34;
        c.questionText = question;

        var pill = ui.Panel(content, "PairPill", Constants.pillColour, 40);
        pill.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(380, 80), new Vector2(0, -345), new Vector2(0.5f, 0.5f));
        var pair = ui.Label(pill.Node, "pairText", "", 44, Color.White, TextAlign.Center, FontWeight.Bold);
        pair.RectTransform.Stretch();
        pair.Wrap = false;
        c.pairText = pair;
        // The pill starts hidden as a whole; to show it, activate this node, the parent of
        // pairText.
        pill.Node.SetActive(false);
    }

    private static void BuildReadyCue(UiBuilder ui, Node canvas, WhackAMoleSceneController c)
    {
        // The cue runs on a holder that stays active while its backing comes and goes.
        var holder = UiBuilder.Element(canvas, "readyCue").Stretch();
        var rt = UiBuilder.Element(holder.Node, "Backing");
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 220), new Vector2(0, 20), new Vector2(0.5f, 0.5f));
        // A radius of half the 220 height rounds the ends fully. It is no raycast target, so the
        // backing does not catch taps meant for the moles.
        rt.Node.AddComponent(new Image { Color = new Color(30, 70, 20, 170), CornerRadius = 110, RaycastTarget = false });
        var label = ui.Label(rt.Node, "readyText", "", 130, Constants.cueColour, TextAlign.Center, FontWeight.Bold);
        label.RectTransform.Stretch(20, 10, 20, 10);
        label.Wrap = false;
        // The root is set before the component is added, because ReadyCue's Awake hides it. Left
        // unset, only the label would be hidden and the backing would stay on screen.
        c.readyCue = holder.Node.AddComponent(new ReadyCue { label = label, root = rt.Node });
    }
}
