/*
 * Lays out the interface around a game and connects it to the game's controller. GameCanvas makes
 * a root wide enough for the panels and the timer; Build then adds the parts to it, one private
 * builder for each. A builder creates its nodes, stores what the controller needs in the
 * controller it is given and attaches the controller's methods to the events, so the returned
 * object carries only the animators. The builders run in a fixed order because later parts lie
 * over earlier ones. PrepareArt can run ahead of all this, so that the pictures are ready when the
 * builders ask for them.
 */
using System.Collections;
using System.Numerics;
using Zindle.Platform.Animation;
using Zindle.Platform.Art;
using Zindle.Platform.Audio;
using Zindle.Platform.Graphics;
using Zindle.Platform.Particles;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;

namespace Zindle.Games;

/// <summary>
/// The parts every game scene shares, built over the game's own layer: the countdown badge, the
/// instructions card with OK and dismiss, the result panel with the character, the next-question
/// button, the instant-prize panel and the two audio sources. It fills the controller's references
/// (the panels' animators among them, which the controller then drives) and wires OK, next
/// question, dismiss and the timer's time-up to it.
/// </summary>
public sealed class GameChrome
{
    public static class Constants
    {
        public static readonly Color cardColour = new(255, 255, 255, 245);
        public static readonly Color ink = new(38, 30, 84);
        // Deep enough for white lettering to read (at least 3:1 for these large labels).
        public static readonly Color okColour = new(34, 140, 62);
        /// <summary>
        /// White lettering on this comes to about 3.9:1, so it keeps the same limit as the OK
        /// colour.
        /// </summary>
        public static readonly Color nextColour = new(208, 98, 16);
        public static readonly Color[] confettiColours =
        [
            new(255, 89, 94), new(255, 202, 58), new(138, 201, 38), new(25, 130, 196), new(106, 76, 147), new(255, 146, 76), new(46, 196, 182),
        ];
        public static readonly Color timerRing = new(255, 215, 94);
        /// <summary>
        /// Sizes the badge and also widens the canvas: GameCanvas reserves half of it on each side,
        /// so 50 units more here make the reference width 50 units larger.
        /// </summary>
        public const float timerSize = 250f;
        public const float musicVolume = 0.35f;
    }

    /// <summary>
    /// The animators are set once, by the initializer at the end of Build; the private init keeps
    /// other classes from replacing them.
    /// </summary>
    public Animator InstructionsAnimator { get; private init; } = null!;
    public Animator OkButtonAnimator { get; private init; } = null!;
    public Animator ResultAnimator { get; private init; } = null!;
    public Animator NextQuestionAnimator { get; private init; } = null!;
    public Animator TimerAnimator { get; private init; } = null!;

    /// <summary>The shared parts' pictures.</summary>
    public static readonly string[] ArtNames =
        ["games/host-happy", "games/host-sad", "games/ok-play", "games/ok-done", "games/prize-spot", "games/prize-money", "games/next", "shell/close"];

    /// <summary>Draws the shared pictures ahead, one a step; every game's preparation runs it first.</summary>
    public static IEnumerator PrepareArt(ArtLibrary art)
    {
        // Yields the enumerator from Draw without running it; GameArtPreparer steps into it and
        // waits for its worker task before going on. A picture that a builder asks for but
        // ArtNames lacks would not be drawn ahead.
        foreach (var name in ArtNames) yield return GameArt.Draw(art, name);
    }

    /// <summary>Panel width the game scenes are laid out for, in canvas units.</summary>
    public const float PanelWidth = 1800f;

    /// <summary>
    /// The game's root canvas. It is never narrower than the panels plus the timer's corner on
    /// each side, so in a squarish window the timer stays clear of the panels and the stage grows taller.
    /// </summary>
    public static Node GameCanvas(Scene scene)
    {
        var canvas = UiBuilder.Canvas(scene);
        // The distance from the canvas's side to the badge's inner edge, plus a gap of 20: 190 +
        // 125 + 20 = 335. Reserved on both sides so that the panels stay centred, it gives a
        // reference width of 1800 + 670 = 2470.
        float corner = -TimerOffset.X + Constants.timerSize / 2 + 20;
        canvas.ReferenceResolution = new Vector2(PanelWidth + 2 * corner, 1536);
        canvas.Expand = true;
        return canvas.Node;
    }

    /// <summary>
    /// The badge's centre, measured from the canvas's top right corner. With a 250 badge it leaves
    /// 65 units to the right edge and 75 to the top.
    /// </summary>
    private static readonly Vector2 TimerOffset = new(-190, -200);

    /// <summary>
    /// Builds the shared parts on <paramref name="canvas"/> and fills <paramref name="c"/>; the music is
    /// the quiz-show loop unless the game names its own.
    /// </summary>
    public static GameChrome Build(Node canvas, ZindleGameSceneController c, string title, string instructions, float timerDelay,
        (string Name, Func<float[]> Recipe)? music = null)
    {
        var host = canvas.Scene.Host;
        // May be null when no art library is registered. The builders then fall back to coloured
        // shapes and lettered buttons, so the scene can still be built and played without
        // pictures.
        var art = host.Services.TryGet<ArtLibrary>();
        var audio = host.Services.TryGet<AudioSystem>();
        var ui = new UiBuilder(UiTheme.Default);

        // The order of these calls is the order in which the parts overlap: the result panel
        // covers the instructions, and both buttons stay above all the panels. Moving a call
        // changes what is covered.
        var timerAnimator = BuildTimer(ui, canvas, c, audio, timerDelay);
        var instructionsAnimator = BuildInstructions(ui, canvas, c, title, instructions);
        var resultAnimator = BuildResult(ui, canvas, c, art);
        // The prize panel lies under OK and next question, which stay reachable once it is shown.
        BuildPrizePanel(ui, canvas, c, art);
        var okAnimator = BuildOkButton(ui, canvas, c, art);
        var nextAnimator = BuildNextQuestion(ui, canvas, c, art);
        // The timer's animator is not among these, because CountdownTimer holds it and sends its
        // trigger itself.
        c.instructionsCanvasAnimator = instructionsAnimator;
        c.okButtonCanvasAnimator = okAnimator;
        c.resultCanvasAnimator = resultAnimator;
        c.nextQuestionCanvasAnimator = nextAnimator;

        // Confetti over everything in the game's canvas, the prize panel included.
        var confetti = canvas.Scene.CreateNode("confettiEmitter");
        // The emitter is a node of the scene and not a child of the canvas, so the order of
        // creation cannot put it on top; the sorting order does.
        confetti.SortingOrder = 1;
        c.confettiEmitter = ParticlePresets.ConfettiBurst(confetti.AddComponent<ParticleEmitter>(), Constants.confettiColours);

        // Effects get a source of their own, so the volume and looping of the music do not apply
        // to them.
        var sounds = canvas.AddChild("sfxAudioSource");
        c.sfxAudioSource = sounds.AddComponent<AudioSource>();
        c.successSound = GameSounds.Get(audio, GameSounds.Success);
        c.failSound = GameSounds.Get(audio, GameSounds.Fail);
        var musicNode = canvas.AddChild("backgroundAudioSource");
        // Name and recipe are replaced together or not at all, so a game's loop is never made from
        // another loop's recipe.
        var (loop, recipe) = music ?? (GameSounds.Music, GameSounds.MusicLoop);
        // Returns a source at once even if the loop is not made yet: Attach then gives it silence
        // and adds a BackgroundMusic component, which swaps the clip in later.
        c.backgroundAudioSource = BackgroundMusic.Attach(musicNode, Constants.musicVolume, loop, recipe);

        return new GameChrome
        {
            InstructionsAnimator = instructionsAnimator, OkButtonAnimator = okAnimator, ResultAnimator = resultAnimator,
            NextQuestionAnimator = nextAnimator, TimerAnimator = timerAnimator,
        };
    }

    private static Animator BuildTimer(UiBuilder ui, Node canvas, ZindleGameSceneController c, AudioSystem? audio, float delay)
    {
        var holder = UiBuilder.Element(canvas, "countdownTimer");
        holder.Place(new Vector2(1, 1), new Vector2(Constants.timerSize, Constants.timerSize), TimerOffset, new Vector2(0.5f, 0.5f));
        // The bounce clip below finds this element by its name, so a rename here must be made
        // there too. The number is a child of the badge and scales with it; the caption hangs on
        // the holder and keeps still.
        var badge = UiBuilder.Element(holder.Node, "Badge").Stretch();
        badge.Node.AddComponent(new Image { Shape = ImageShape.Circle, Color = Constants.timerRing });
        // The inset of 18 on each side leaves that much of the badge visible as a ring around the
        // face.
        var faceRt = UiBuilder.Element(badge.Node, "Face").Stretch(18, 18, 18, 18);
        var face = faceRt.Node.AddComponent(new Image { Shape = ImageShape.Circle, Color = Color.White });
        var label = ui.Label(badge.Node, "text", "", 120, Constants.ink, TextAlign.Center, FontWeight.Bold);
        label.RectTransform.Stretch(20, 20, 20, 20);
        label.Wrap = false;
        var caption = ui.Label(holder.Node, "caption", "TIME", 40, Color.White, TextAlign.Center, FontWeight.Bold);
        // Centred 40 below the holder's bottom edge and 60 high, so the caption starts 10 units
        // under the badge.
        caption.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(260, 60), new Vector2(0, -40), new Vector2(0.5f, 0.5f));

        // "Stop": the badge gives a little bounce when the player answers in time.
        var controller = new AnimatorController();
        // A state without a clip, in which the animator waits. CountdownTimer sends the trigger
        // when its display loop notices the stop, up to 0.2 seconds late, and sends none when the
        // time runs out. No transition leads back from Stopped.
        var running = controller.AddState("Running");
        var stopped = controller.AddState("Stopped", new AnimationClip("stopped")
            .Scale("Badge", (0, Vector2.One), (0.12f, new Vector2(1.18f)), (0.3f, Vector2.One)));
        controller.DefaultState = running;
        controller.AddAnyStateTransition(stopped).When(CountdownTimer.Constants.stopTrigger);
        var animator = holder.Node.AddComponent(new Animator { Controller = controller });

        var timer = holder.Node.AddComponent(new CountdownTimer
        {
            text = label,
            timerAnimator = animator,
            delayToStart = delay,
            doubleDigitDisplay = true,
            timerStartSound = GameSounds.Get(audio, GameSounds.TimerStart),
            timeUpSound = GameSounds.Get(audio, GameSounds.TimeUp),
        });
        // Shows the full time before the countdown starts, "30" by default. StartTimerWithDelay
        // writes it again, so a total changed after Build is still shown correctly.
        label.Text = timer.TimerDisplayString(timer.totalTime);
        // Raised only when the time runs out, not by StopTimer. The timer has already stopped
        // itself and set timeLeft to 0 by then, so the controller sees a finished countdown.
        timer.onTimeIsUp += c.TimeIsUp;
        badge.Node.AddComponent(new TimerPulse { timer = timer, face = face });
        c.countdownTimer = timer;
        return animator;
    }

    private static Animator BuildInstructions(UiBuilder ui, Node canvas, ZindleGameSceneController c, string title, string instructions)
    {
        var (animator, content) = PanelAnimations.Holder(canvas, "instructionsCanvas");
        var card = ui.Panel(content, "InstructionsCard", Constants.cardColour, 60);
        // On a canvas 1536 high the card's lower edge is at 768 + 120 - 410 = 478, well above the
        // OK button, whose top is at 255.
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1500, 820), new Vector2(0, 120), new Vector2(0.5f, 0.5f));
        var band = ui.Panel(card.Node, "TitleBand", new Color(91, 63, 209), 60);
        // The anchors span the card's top edge, and the offsets then make a strip as wide as the
        // card and 200 high.
        band.RectTransform.AnchorMin = new Vector2(0, 1);
        band.RectTransform.AnchorMax = new Vector2(1, 1);
        band.RectTransform.Pivot = new Vector2(0.5f, 1);
        band.RectTransform.OffsetMin = new Vector2(0, -200);
        band.RectTransform.OffsetMax = Vector2.Zero;
        var heading = ui.Label(band.Node, "titleText", title, 96, Color.White, TextAlign.Center, FontWeight.Bold);
        heading.RectTransform.Stretch(40, 10, 40, 10);
        heading.Wrap = false;
        // With wrapping off, a long title is made smaller to fit the band instead of breaking into
        // a second line.
        heading.BestFit = true;
        var text = ui.Label(card.Node, "instructionText", instructions, 64, Constants.ink, TextAlign.Center);
        // The last inset is the top one: 200 for the title band and 40 of space below it.
        text.RectTransform.Stretch(90, 70, 90, 240);
        text.BestFit = true;
        text.MinFontSize = 32;
        c.instructionText = text;

        var dismissRt = UiBuilder.Element(card.Node, "dismissButtonObj");
        // The centre lies 20 in from the card's right edge and 20 above its top, so the 130 wide
        // cross sticks out by 45 to the right and 85 upwards.
        dismissRt.Place(new Vector2(1, 1), new Vector2(130, 130), new Vector2(-20, 20), new Vector2(0.5f, 0.5f));
        var dismiss = Zindle.Screens.ScreenUi.CloseButton(dismissRt.Node, "dismissButton", new Color(224, 48, 90), 130);
        dismiss.RectTransform.Stretch();
        dismiss.OnClick += c.ReturnToQuestionsScene;
        // Escape calls a method of its own on the controller, not the cross's handler, so the two
        // can act differently.
        EventSystem.For(canvas.Scene).PushEscapeHandler(c, c.EscapePressed);
        // The keyboard waits on OK (start, later leave): Enter presses it without a Tab first, and
        // Tab reaches the cross last.
        dismiss.TabIndex = 1;
        canvas.AddComponent(new FocusScope { InitialFocus = () => c.okButton, DefaultButton = c.okButton });
        c.dismissButton = dismiss;
        c.dismissButtonObj = dismissRt.Node;
        return animator;
    }

    private static Animator BuildResult(UiBuilder ui, Node canvas, ZindleGameSceneController c, ArtLibrary? art)
    {
        var (animator, content) = PanelAnimations.Holder(canvas, "resultCanvas");
        var panelRt = UiBuilder.Element(content, "resultPanel");
        // On a canvas 1536 high the panel reaches from 418 to 1378, which keeps it clear of the
        // attempt alert, whose top is at 367.
        panelRt.Place(new Vector2(0.5f, 0.5f), new Vector2(1700, 960), new Vector2(0, 130), new Vector2(0.5f, 0.5f));
        // Nothing in the builders activates the panel again; it stays hidden until the controller,
        // which receives the node below, shows it.
        panelRt.Node.SetActive(false);
        // Opposite sides have opposite insets, so the shadow keeps the panel's size and is only
        // shifted, by 10 sideways and 26 vertically.
        var shadow = UiBuilder.Element(panelRt.Node, "Shadow").Stretch(-10, -26, 10, 26);
        shadow.Node.AddComponent(new Image { Color = new Color(0, 0, 0, 70), CornerRadius = 70 });
        var bg = UiBuilder.Element(panelRt.Node, "resultPanelImage").Stretch();
        c.resultPanelImage = bg.Node.AddComponent(new Image { Color = ZindleGameSceneController.Constants.correctColour, CornerRadius = 70 });
        var inner = ui.Panel(panelRt.Node, "Inner", Constants.cardColour, 54);
        // Leaves the coloured background free at the left for the character and at the top for the
        // title, with a border of 40 elsewhere.
        inner.RectTransform.Stretch(470, 40, 40, 210);

        // Frames are chosen by index: 0 and 1 both show the happy host and 2 the sad one. Removing
        // the repeated name would move the sad face to index 1.
        var picture = art?.GetFrames("games/host", ["games/host-happy", "games/host-happy", "games/host-sad"]);
        var charRt = UiBuilder.Element(panelRt.Node, "characterPanelAnimator");
        // Covers 40 to 440 across and 40 to 520 up from the panel's lower left corner, which
        // leaves 30 units before the inner card at 470.
        charRt.Place(new Vector2(0, 0), new Vector2(400, 480), new Vector2(240, 280), new Vector2(0.5f, 0.5f));
        // Without a picture the image would be a plain white box, so it is made transparent
        // instead.
        var charImage = charRt.Node.AddComponent(new Image { PreserveAspect = true, Color = picture == null ? Color.Transparent : Color.White });
        c.characterPanelAnimator = charRt.Node.AddComponent(new FramedImage { Picture = picture, Target = charImage });

        var titleText = ui.Label(panelRt.Node, "resultTitleText", "", 120, Color.White, TextAlign.Center, FontWeight.Bold);
        titleText.RectTransform.AnchorMin = new Vector2(0, 1);
        titleText.RectTransform.AnchorMax = new Vector2(1, 1);
        titleText.RectTransform.Pivot = new Vector2(0.5f, 1);
        titleText.RectTransform.OffsetMin = new Vector2(470, -200);
        titleText.RectTransform.OffsetMax = new Vector2(-40, -20);
        titleText.Wrap = false;
        titleText.BestFit = true;
        c.resultTitleText = titleText;
        var heading = ui.Label(inner.Node, "resultContentTitleText", "", 56, Constants.ink, TextAlign.Center, FontWeight.Bold);
        heading.RectTransform.AnchorMin = new Vector2(0, 1);
        heading.RectTransform.AnchorMax = new Vector2(1, 1);
        heading.RectTransform.Pivot = new Vector2(0.5f, 1);
        heading.RectTransform.OffsetMin = new Vector2(30, -110);
        heading.RectTransform.OffsetMax = new Vector2(-30, -30);
        c.resultContentTitleText = heading;
        var body = ui.Label(inner.Node, "resultContentText", "", 64, Constants.ink, TextAlign.Center);
        // The top inset of 120 clears the heading, which ends 110 below the inner card's top.
        body.RectTransform.Stretch(40, 30, 40, 120);
        body.BestFit = true;
        body.MinFontSize = 26;
        c.resultContentText = body;
        c.resultPanel = panelRt.Node;
        return animator;
    }

    private static Animator BuildOkButton(UiBuilder ui, Node canvas, ZindleGameSceneController c, ArtLibrary? art)
    {
        var (animator, content) = PanelAnimations.Holder(canvas, "okButtonCanvas");
        var ok = ui.Button(content, "okButton", "OK", Constants.okColour);
        ok.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(420, 170), new Vector2(0, 170), new Vector2(0.5f, 0.5f));
        // Relies on UiBuilder giving the button an Image as its face; another kind of graphic
        // would make the cast throw.
        var face = (Image)ok.TargetGraphic!;
        // Half the button's height of 170, which rounds the ends fully.
        face.CornerRadius = 85;
        var picture = art?.GetFrames("games/ok", ["games/ok-play", "games/ok-done"]);
        // Has to follow the line that sets the radius, because ShowsPicture resets it to 0. With
        // no picture the green pill stays as it is.
        if (picture != null) ShowsPicture(ok, face);
        c.okButtonAnimator = ok.Node.AddComponent(new FramedImage { Picture = picture, Target = face });
        if (ok.Node.Find("Text")?.GetComponent<Label>() is { } label) label.FontSize = 80;
        ok.OnClick += c.StartEndGame;
        c.okButton = ok;

        // Said just above OK when the attempt could not be posted, so a press that did nothing is explained.
        var alert = ui.Panel(content, "attemptAlert", new Color(85, 10, 60, 235), 45);
        // Spans 277 to 367 above the canvas's bottom, 22 units over the top of OK.
        alert.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(860, 90), new Vector2(0, 322), new Vector2(0.5f, 0.5f));
        // The alert only informs, so it must not catch presses meant for what lies beneath it.
        alert.RaycastTarget = false;
        var alertText = ui.Label(alert.Node, "attemptAlertText", "", 48, Color.White, TextAlign.Center, FontWeight.Bold);
        alertText.RectTransform.Stretch(30, 4, 30, 0);
        alertText.Wrap = false;
        alertText.BestFit = true;
        alertText.MinFontSize = 26;
        alert.Node.SetActive(false);
        c.attemptAlert = alert.Node;
        c.attemptAlertText = alertText;
        return animator;
    }

    // A button drawn by its picture: untinted and square-cornered, its states shading the picture.
    // Its focus ring is white and follows the pill the picture draws, to stand out on any stage.
    private static void ShowsPicture(Button button, Image face)
    {
        face.Color = Color.White;
        face.CornerRadius = 0;
        button.Colors = UiTheme.Default.StatesFor(Color.White);
        button.FocusRingColor = Color.White;
        // Half the height of 170 that both picture buttons have. If that height changes, this
        // radius must follow.
        button.FocusRingRadius = 85;
    }

    private static Animator BuildNextQuestion(UiBuilder ui, Node canvas, ZindleGameSceneController c, ArtLibrary? art)
    {
        var (animator, content) = PanelAnimations.Holder(canvas, "nextQuestionCanvas");
        var objRt = UiBuilder.Element(content, "nextQuestionButtonObj");
        // Reaches from 270 to 930 right of the middle. OK ends at 210, so 60 units stay free
        // between the two.
        objRt.Place(new Vector2(0.5f, 0), new Vector2(660, 170), new Vector2(600, 170), new Vector2(0.5f, 0.5f));
        objRt.Node.SetActive(false);
        var next = ui.Button(objRt.Node, "nextQuestionButton", "NEXT QUESTION", Constants.nextColour);
        next.RectTransform.Stretch();
        // The picture is used only if it was really loaded: with no art library, or with just a
        // placeholder, the coloured pill and its lettering remain.
        if (next.TargetGraphic is Image face)
        {
            face.CornerRadius = 85;
            // The same raised pill as OK, so the two read as a pair.
            if (art?.Get("games/next") is { IsPlaceholder: false } picture)
            {
                face.Sprite = picture.Frame(0);
                ShowsPicture(next, face);
            }
        }
        if (next.Node.Find("Text")?.GetComponent<Label>() is { } label) label.FontSize = 62;
        next.OnClick += c.NextQuestionButtonWasPressed;
        c.nextQuestionButton = next;
        c.nextQuestionButtonObj = objRt.Node;
        return animator;
    }

    private static void BuildPrizePanel(UiBuilder ui, Node canvas, ZindleGameSceneController c, ArtLibrary? art)
    {
        var handlerNode = UiBuilder.Element(canvas, "instantPrizeDisplayHandler").Stretch();
        // The holder's animator is dropped here, so unlike those of the other panels it reaches
        // neither the controller nor the returned object.
        var (_, content) = PanelAnimations.Holder(handlerNode.Node, "prizeCanvas");
        // Negative insets push the dimming 2000 units past each side, so its edges stay out of
        // view even when the content is moved or scaled.
        var dim = UiBuilder.Element(content, "Dim").Stretch(-2000, -2000, -2000, -2000);
        dim.Node.AddComponent(new Image { Color = new Color(10, 6, 40, 150) });
        var panel = UiBuilder.Element(content, "PrizePanel");
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(1100, 800), new Vector2(0, 80), new Vector2(0.5f, 0.5f));
        // Null without an art library, and the panel then gets a plain purple background. With a
        // sprite the colour is white, to leave the picture untinted.
        var spot = art?.Get("games/prize-spot").Frame(0);
        var bg = panel.Node.AddComponent(new Image { Sprite = spot, Color = spot == null ? new Color(178, 58, 216) : Color.White, CornerRadius = 60 });
        var banner = ui.Label(panel.Node, "bannerText", "INSTANT PRIZE!", 84, new Color(255, 240, 160), TextAlign.Center, FontWeight.Bold);
        // The four texts are stacked by distance from the top: 50 to 160, 190 to 340, 340 to 560
        // and 580 to 740, inside a panel 800 high. Making one taller means moving those below it.
        Top(banner.RectTransform, 50, 110);
        var message = ui.Label(panel.Node, "prizeMessage", "", 64, Color.White, TextAlign.Center, FontWeight.Bold);
        Top(message.RectTransform, 190, 150);
        message.BestFit = true;
        message.MinFontSize = 30;
        var value = ui.Label(panel.Node, "rewardValue", "", 180, new Color(255, 226, 122), TextAlign.Center, FontWeight.Bold);
        Top(value.RectTransform, 340, 220);
        value.Wrap = false;
        var delivery = ui.Label(panel.Node, "prizeDeliveryText", "", 46, Color.White, TextAlign.Center);
        Top(delivery.RectTransform, 580, 160);
        delivery.BestFit = true;
        delivery.MinFontSize = 24;
        c.instantPrizeDisplayHandler = handlerNode.Node.AddComponent(new InstantPrizeDisplayHandler
        {
            prizeMessage = message, rewardValue = value, prizeDeliveryText = delivery, backgroundImage = bg,
            instantRewardBackgroundAsset = art?.Get("games/prize-money").Frame(0),
        });
    }

    /// <summary>
    /// Lays a strip across the parent's width with 80 free at each side. Offsets count upwards from
    /// the top edge and are therefore negative: 50 from the top and 110 high gives -160 for the
    /// lower edge and -50 for the upper.
    /// </summary>
    private static void Top(RectTransform rt, float fromTop, float height)
    {
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.OffsetMin = new Vector2(80, -(fromTop + height));
        rt.OffsetMax = new Vector2(-80, -fromTop);
    }
}
