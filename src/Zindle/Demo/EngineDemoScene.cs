/*
 * Builds the demonstration scene in one pass: camera first, then world art, then the screen-space
 * panel, labels, badge and spinner. Components are wired by hand through public fields, which they
 * first read in Start or Update; their Awake methods only look up services. The status line shares
 * the mascot's animator and the coin, so both are created before it. The two controller methods
 * supply the clips, whose state, trigger and event names tie them to DemoMascot.
 */
using System.Numerics;
using Zindle.Platform.Animation;
using Zindle.Platform.Art;
using Zindle.Platform.Audio;
using Zindle.Platform.Device;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;

namespace Zindle.Demo;

/// <summary>
/// The engine demonstration shown until the game has its own first scene: animated SVG art, cached
/// text with £, sound, a tween along a Catmull-Rom path and the busy spinner.
/// </summary>
public static class EngineDemoScene
{
    private const float OrthographicSize = 5f;

    [SceneBuilder("EngineDemo")]
    public static void Build(Scene scene)
    {
        var host = scene.Host;
        var art = host.Services.Get<ArtLibrary>();
        var audio = host.Services.Get<AudioSystem>();

        var camera = scene.CreateNode("Main Camera").AddComponent<Camera2D>();
        camera.OrthographicSize = OrthographicSize;
        camera.Background = Color.FromHex("#1B2340");
        // World art is drawn at the pixels it covers under this camera.
        float scale = host.Renderer.ScreenHeight / (2 * OrthographicSize) / art.UnitsPerWorldUnit;

        var hills = scene.CreateNode("Hills").AddComponent<SpriteRenderer>();
        hills.Picture = art.Get("demo/hills", new Vector2(0.5f, 0), scale);
        hills.Node.LocalPosition = new Vector3(0, -OrthographicSize, 5);
        hills.Node.LocalScale = new Vector2(1.4f, 1.2f);

        var mascotNode = scene.CreateNode("Mascot");
        // The jump clip in MascotController writes this same position as absolute keys, so moving
        // the mascot means changing both; otherwise it would leap to the old spot when it jumps.
        mascotNode.LocalPosition = new Vector3(-3.5f, -2.6f, 0);
        var body = mascotNode.AddComponent<SpriteRenderer>();
        body.Picture = art.GetSequence("demo/mascot", new Vector2(0.5f, 0), scale);
        var animator = mascotNode.AddComponent<Animator>();
        animator.Controller = MascotController();
        var mascot = mascotNode.AddComponent<DemoMascot>();
        mascot.animator = animator;
        mascot.body = body;
        mascot.voice = mascotNode.AddComponent<AudioSource>();

        var coinNode = scene.CreateNode("Coin");
        coinNode.LocalPosition = new Vector3(0.5f, -1.5f, -1);
        var coinSprite = coinNode.AddComponent<SpriteRenderer>();
        coinSprite.Picture = art.Get("demo/coin", null, scale);
        coinSprite.SortingOrder = 2;
        var coin = coinNode.AddComponent<DemoCoin>();
        coin.voice = coinNode.AddComponent<AudioSource>();
        // The last waypoint equals the coin's starting position, so each lap that DemoCoin starts
        // on completion begins where the previous one ended, without a visible skip.
        coin.waypoints = [new(3.5f, 0.5f, -1), new(5.5f, -1.8f, -1), new(3f, -2.8f, -1), new(0.5f, -1.5f, -1)];

        for (int i = 0; i < 3; i++)
        {
            var spark = scene.CreateNode("Spark" + i);
            spark.LocalPosition = new Vector3(-5.5f + i * 4.2f, 1.2f - i * 0.4f, 1);
            var s = spark.AddComponent<SpriteRenderer>();
            s.Picture = art.Get("demo/spark", null, scale);
            s.Tint = Color.FromHex(i switch { 0 => "#FFD54F", 1 => "#80DEEA", _ => "#F48FB1" });
            var a = spark.AddComponent<Animator>();
            a.Controller = Twinkle();
            // Starts the three sparks at 0, 0.33 and 0.67 so that they twinkle out of step. The
            // float divisor matters: integer division would give 0 for each.
            a.Play("Twinkle", i / 3f);
        }

        scene.CreateNode("TitlePanel").AddComponent<DemoPanel>();
        Label(scene, "Title", "Zindle engine", new Vector2(0.5f, 0.09f), 44, Color.White, FontWeight.Bold);
        Label(scene, "Prices", "Prize vault: £250 · Café crème · Ünïcödé", new Vector2(0.5f, 0.165f), 24, Color.FromHex("#FFD54F"));
        var status = scene.CreateNode("Status").AddComponent<DemoStatus>();
        // Empty until DemoStatus writes its first reading; DemoLabel draws nothing for an empty
        // text.
        status.label = Label(scene, "StatusText", "", new Vector2(0.5f, 0.96f), 18, new Color(200, 210, 230));
        status.animator = animator;
        status.coin = coin;

        var music = scene.CreateNode("Music").AddComponent<AudioSource>();
        music.Clip = audio.Get("jingle");
        music.Volume = 0.7f;
        music.PlayOnStart = true;

        scene.CreateNode("Badge").AddComponent<DemoBadge>();
        scene.CreateNode("Spinner").AddComponent<DemoSpinner>();
    }

    /// <summary>
    /// The anchor is the text's centre in fractions of the window, and the size is meant for a
    /// height of 720: 44 becomes 66 at 1080.
    /// </summary>
    private static DemoLabel Label(Scene scene, string name, string text, Vector2 anchor, float size, Color color, FontWeight weight = FontWeight.Regular)
    {
        var label = scene.CreateNode(name).AddComponent<DemoLabel>();
        label.Text = text;
        label.Anchor = anchor;
        label.Size = size;
        label.Color = color;
        label.Weight = weight;
        return label;
    }

    /// <summary>Idle: breathe and blink. Jump (on the trigger): up, a full turn, land, back to idle.</summary>
    private static AnimatorController MascotController()
    {
        // One breath takes the first 1.2 seconds and the blink shows frame 1 from 2.6 to 2.75. The
        // rotation track holds 0, which looks the same as the 360 the jump ends on.
        var idle = new AnimationClip("Idle", loop: true)
            .Scale("", (0, new Vector2(1, 1)), (0.6f, new Vector2(1.05f, 0.95f)), (1.2f, new Vector2(1, 1)))
            .Frames("", (0, 0), (2.6f, 1), (2.75f, 0))
            .Track("", AnimatedProperty.Rotation, Interpolation.Linear, (0, 0), (1.2f, 0));
        // Runs past the last key at 2.75, leaving a short rest before the loop repeats.
        idle.Length = 3f;
        // The turn ends at 0.65, just before the landing at 0.7, where the last move key, the
        // squash and the thud coincide. Events name DemoMascot's methods through nameof, so a
        // rename there carries over.
        var jump = new AnimationClip("Jump")
            .Move("", (0, new Vector2(-3.5f, -2.6f)), (0.35f, new Vector2(-3.5f, -0.6f)), (0.7f, new Vector2(-3.5f, -2.6f)))
            .Turn("", (0.05f, 0), (0.65f, 360))
            .Scale("", (0, new Vector2(1.1f, 0.85f)), (0.1f, new Vector2(0.9f, 1.1f)), (0.6f, new Vector2(1, 1)), (0.7f, new Vector2(1.15f, 0.85f)), (0.85f, new Vector2(1, 1)))
            .Event(0.05f, nameof(DemoMascot.OnJumpStart))
            .Event(0.7f, nameof(DemoMascot.OnLand));
        var c = new AnimatorController();
        var idleState = c.AddState("Idle", idle);
        var jumpState = c.AddState("Jump", jump);
        // DemoMascot sets this trigger by name and only while the state called "Idle" is current,
        // so these strings must match the ones it uses.
        c.AddTransition(idleState, jumpState).When("Jump");
        c.AddTransition(jumpState, idleState).AfterExitTime(1f);
        return c;
    }

    private static AnimatorController Twinkle()
    {
        // Scale and fade end on the values they start from, so they loop smoothly. The turn ends
        // at -90 and restarts at 0, which is seamless only for art that looks the same after a
        // quarter turn.
        var clip = new AnimationClip("Twinkle", loop: true)
            .Scale("", (0, new Vector2(0.6f)), (0.75f, new Vector2(1.2f)), (1.5f, new Vector2(0.6f)))
            .Turn("", (0, 0), (1.5f, -90))
            .Fade("", (0, 0.4f), (0.75f, 1f), (1.5f, 0.4f));
        var c = new AnimatorController();
        c.AddState("Twinkle", clip);
        return c;
    }
}
