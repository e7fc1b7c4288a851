using System.Numerics;
using Zindle.Core;
using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;
using Zindle.Screens.Buzz.Link;
using Zindle.Screens.Shell;

namespace Zindle.Screens.Buzz;

/// <summary>The buzzer screen: a huge red buzzer on a sunburst that squashes and flashes a glow behind it when it is hit.</summary>
public static class BuzzPlayerScene
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    [SceneBuilder(SceneNames.BuzzPlayer)]
    public static void Build(Scene s)
    {
        s.CreateNode("Loader").AddComponent<Loader>();
        var canvas = BuzzUi.Canvas(s);
        BuzzUi.Backdrop(canvas, "buzz/player-backdrop", new Color(242, 99, 58));
        var c = new BuzzPlayerSceneController();

        BuzzUi.Title(canvas, "HIT THE BUZZER!");
        var soundChip = UiBuilder.Element(canvas, "SoundChip");
        soundChip.Place(new Vector2(0.5f, 1), new Vector2(900, 100), new Vector2(0, -215), new Vector2(0.5f, 1));
        soundChip.Node.AddComponent(new Image { Color = new Color(43, 29, 61, 220), CornerRadius = 50, RaycastTarget = false });
        c.soundNameText = BuzzUi.LineLabel(soundChip.Node, "soundNameText", "", 52, Color.White, minSize: 36);

        // The base is the object the press is tested against; the dome on it is only looks, and squashes.
        var holder = UiBuilder.Element(canvas, "buzzButton");
        holder.Place(Centre, new Vector2(920, 920), new Vector2(0, -170), Centre);
        var glow = UiBuilder.Element(holder.Node, "Glow");
        glow.Place(Centre, new Vector2(900, 900), new Vector2(0, 40), Centre);
        var glowSprite = BuzzUi.ShellArt(canvas, "buzz/glow");
        var glowImage = glow.Node.AddComponent(new Image
        {
            Sprite = glowSprite, Shape = glowSprite == null ? ImageShape.Circle : ImageShape.Rectangle, Color = new Color(255, 255, 255, 0), RaycastTarget = false,
        });
        c.glow = glow.Node.AddComponent(new GlowFlash { image = glowImage, Duration = PressDuration * 1.6f, PeakAlpha = 1f });
        var buzzerRt = UiBuilder.Element(holder.Node, BuzzPlayerSceneController.Constants.buzzerName).Stretch();
        var baseSprite = BuzzUi.ShellArt(canvas, "buzz/buzzer-base");
        // Without art (bare tests) a red disc stands in, still catching the pointer.
        buzzerRt.Node.AddComponent(new Image
        {
            Sprite = baseSprite, PreserveAspect = true, Color = baseSprite == null ? new Color(240, 33, 63) : Color.White,
            Shape = baseSprite == null ? ImageShape.Circle : ImageShape.Rectangle,
        });
        var dome = UiBuilder.Element(buzzerRt.Node, "Dome").Stretch();
        // The dome's foot, so that it squashes onto the base.
        dome.Pivot = new Vector2(0.5f, 0.31f);
        var domeSprite = BuzzUi.ShellArt(canvas, "buzz/buzzer");
        // Square art in a square box: no aspect fitting, which would undo the squash.
        dome.Node.AddComponent(new Image { Sprite = domeSprite, RaycastTarget = false, Color = domeSprite == null ? Color.Transparent : Color.White });
        c.buzzButtonAnimator = holder.Node.AddComponent(new Animator { Controller = BuzzerAnimation() });

        var hintChip = UiBuilder.Element(canvas, "HintChip");
        hintChip.Place(new Vector2(0.5f, 0), new Vector2(1000, 100), new Vector2(0, 36), new Vector2(0.5f, 0));
        hintChip.Node.AddComponent(new Image { Color = new Color(43, 29, 61, 220), CornerRadius = 50, RaycastTarget = false });
        BuzzUi.LineLabel(hintChip.Node, "Hint", "Tap the buzzer, or press Space", 48, Color.White, minSize: 36);

        var (dismiss, exit) = BuzzUi.CornerControls(canvas);
        c.exitButton = exit;
        var audio = s.Host.Services.TryGet<AudioSystem>();
        c.buzzSound1 = BuzzSounds.Get(audio, BuzzSounds.Buzzer1);
        c.buzzSound2 = BuzzSounds.Get(audio, BuzzSounds.Buzzer2);
        c.buzzSound3 = BuzzSounds.Get(audio, BuzzSounds.Buzzer3);
        canvas.AddComponent(c);
        BuzzLinkUi.AddBuzzer(s, canvas, c);
        dismiss.OnClick += c.DismissButtonPressed;
        exit.OnClick += c.StopBroadcastAndExit;
    }

    /// <summary>Seconds of the squash on a press.</summary>
    public const float PressDuration = 0.3f;

    // Idle breathing; "Pressed" pushes the dome down flat, lets it spring back and grows the glow, from any state, every time.
    private static AnimatorController BuzzerAnimation()
    {
        const string dome = BuzzPlayerSceneController.Constants.buzzerName + "/Dome";
        var c = new AnimatorController();
        var idle = c.AddState("Idle", new AnimationClip("idle", loop: true)
            .Scale(dome, (0, Vector2.One), (0.9f, new Vector2(1.02f, 1.04f)), (1.8f, Vector2.One)));
        var pressed = c.AddState(BuzzPlayerSceneController.Constants.pressedTrigger, new AnimationClip("pressed")
            .Scale(dome, (0, Vector2.One), (0.04f, new Vector2(1.12f, 0.55f)), (0.16f, new Vector2(0.96f, 1.1f)), (PressDuration, Vector2.One))
            .Scale("Glow", (0, new Vector2(0.8f)), (PressDuration, new Vector2(1.5f))));
        c.DefaultState = idle;
        var again = c.AddAnyStateTransition(pressed).When(BuzzPlayerSceneController.Constants.pressedTrigger);
        again.CanTransitionToSelf = true;
        c.AddTransition(pressed, idle);
        return c;
    }
}
