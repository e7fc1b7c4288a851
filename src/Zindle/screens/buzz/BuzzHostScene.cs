/*
 * Builds the host screen's nodes in code and wires them to one BuzzHostSceneController. Build
 * creates the controller first, and the helpers for the menu, preparation, store, freestyle and
 * end stages each add a panel to the canvas and store in the controller the animators, labels and
 * buttons it will drive. Once those fields are filled the controller joins the canvas, and then
 * the clicks and the linked-buzzer room are connected. During a session the controller moves
 * between these ready-made panels by firing their animators' triggers.
 */
using System.Numerics;
using Zindle.Core;
using Zindle.Games;
using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;
using Zindle.Screens.Buzz.Link;
using Zindle.Screens.Shell;

namespace Zindle.Screens.Buzz;

/// <summary>
/// The buzz host screen on the studio stage: the presenter on the left, the menu of sessions, the
/// get-ready card, the question board with its three answers, the freestyle card and the end card,
/// each springing in and shrinking away, under the title and the corner controls.
/// </summary>
public static class BuzzHostScene
{
    /// <summary>
    /// Used as both anchor and pivot, so an offset placed with it runs from the parent's middle to
    /// the element's middle, with y pointing up.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    // Cards sit right of the presenter, who stands at the left of the 4:3 design.
    private const float CardX = 180;

    [SceneBuilder(SceneNames.BuzzHost)]
    public static void Build(Scene s)
    {
        s.CreateNode("Loader").AddComponent<Loader>();
        var canvas = BuzzUi.Canvas(s);
        BuzzUi.Backdrop(canvas, BuzzUi.StageArt, BuzzUi.Night);
        var c = new BuzzHostSceneController();

        c.zindleFrameAnimator = BuzzUi.Presenter(canvas, new Vector2(0.5f, 0), new Vector2(-770, 90));
        c.titleText = BuzzUi.Title(canvas, "LET'S BUZZ!");

        // Nodes go in from back to front, as the shadow goes in before the face in BuildAnswer.
        // The sticker and the corner controls therefore come after the panels, and moving them up
        // would put them behind the cards.
        BuildMenu(canvas, c);
        BuildPreparation(canvas, c);
        var questions = BuildStoreBuzz(canvas, c);
        BuildFreestyle(canvas, c);
        BuildEnd(canvas, c);

        (c.buzzedInPanel, c.buzzedInAnimator) = BuzzUi.BuzzedInSticker(canvas, Centre, new Vector2(760, 560));
        var (dismiss, exit) = BuzzUi.CornerControls(canvas);
        c.dismissButton = dismiss;
        c.exitButton = exit;
        c.confettiEmitter = BuzzUi.ConfettiCannon(s);

        // Without an audio system this is null, and BuzzSounds.Get is handed that null.
        var audio = s.Host.Services.TryGet<AudioSystem>();
        questions.successSound = BuzzSounds.Get(audio, BuzzSounds.Right);
        questions.failSound = BuzzSounds.Get(audio, BuzzSounds.Wrong);
        questions.controller = c;
        // The two hold each other: the handler reports to the controller, and the controller
        // enables the answer buttons through the handler. With this set, the controller's Start
        // does not need to search the scene for one.
        c.questionsHandler = questions;

        // The controller joins only now because its Start fires the menu's animators, disables the
        // store button and fetches the round, all through the fields filled above.
        canvas.AddComponent(c);
        // The stage is read each time the room asks, not once at build time, so it follows the
        // session from panel to panel.
        var room = BuzzLinkUi.AddRoom(canvas, c.buzzedInPanel, () => c.Stage is BuzzHostStage.Store or BuzzHostStage.Freestyle, c.ShowBuzzedInPanel);
        c.BuzzStatusReset += room.NewRound;
        // StartFreestyle does not call ResetBuzzStatus, so the first freestyle question needs this
        // event to open its round. Later ones come through AskAnotherQuestionPressed, which raises
        // BuzzStatusReset.
        c.FreestyleStarted += room.NewRound;
        questions.AnswerMarked += (_, _, _) => room.CloseRound();
        // The builders above must have run by here: a button field still null would throw on its
        // line.
        c.storeBuzzButton!.OnClick += c.StoreBuzzButtonPressed;
        c.freeStyleBuzzButton!.OnClick += c.FreestyleBuzzButtonPressed;
        c.customBuzzButton!.OnClick += c.CustomBuzzButtonPressed;
        c.joinBuzzButton!.OnClick += c.JoinBuzzButtonPressed;
        c.startBuzzButton!.OnClick += c.StartBuzzButtonPressed;
        c.askAnotherQuestionButton!.OnClick += c.AskAnotherQuestionPressed;
        dismiss.OnClick += c.DismissButtonPressed;
        // exitScene is read at the click, so a value set after the scene is built still counts.
        exit.OnClick += () => c.StopBroadcastAndExitTo(c.exitScene);
    }

    private static void BuildMenu(Node canvas, BuzzHostSceneController c)
    {
        var (animator, content) = BuzzUi.Panel(canvas, "menuCanvas");
        c.menuCanvasAnimator = animator;
        var card = BuzzUi.CardPanel(content, "MenuCard", new Vector2(1180, 960), new Vector2(CardX, -30), Centre);
        var heading = BuzzUi.Label(card.Node, "Heading", "CHOOSE YOUR BUZZ", 80, BuzzUi.Ink);
        heading.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(1080, 120), new Vector2(0, -40), new Vector2(0.5f, 1));
        heading.Wrap = false;
        heading.BestFit = true;
        heading.MinFontSize = BuzzUi.RoomText;

        (c.storeBuzzButton, c.storeBuzzButtonText) = Choice(card.Node, "storeBuzzButton", BuzzHostSceneController.Constants.teamBuzzString,
            "This month's questions for your store", BuzzUi.Sun, BuzzUi.Ink, 170);
        (c.freeStyleBuzzButton, _) = Choice(card.Node, "freeStyleBuzzButton", BuzzHostSceneController.Constants.freestyleBuzzString,
            "Ask your own questions out loud", BuzzUi.DeepTeal, Color.White, -70);
        (c.customBuzzButton, _) = Choice(card.Node, "customBuzzButton", "CUSTOM BUZZ", "Write a quiz of your own and host it", BuzzUi.Violet, Color.White, -310);

        // The join button has a panel of its own, which the controller shows and hides with
        // separate triggers. It sits under the menu card: the card ends at -30 - 480 = -510 and
        // the button starts at -630 + 65 = -565, which leaves 55 clear.
        var (joinAnimator, joinContent) = BuzzUi.Panel(canvas, "joinBuzzCanvas");
        c.joinBuzzAnimator = joinAnimator;
        var join = BuzzUi.Pill(joinContent, "joinBuzzButton", "BE A BUZZER", Color.White, BuzzUi.Ink, new Vector2(640, 130), 60);
        join.RectTransform.Place(Centre, new Vector2(640, 130), new Vector2(CardX, -630), Centre);
        var bolt = BuzzUi.Picture(join.Node, "Bolt", "profile/buzz");
        bolt.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(96, 96), new Vector2(40, 0), new Vector2(0, 0.5f));
        c.joinBuzzButton = join;
    }

    /// <summary>A tall menu button: the session's name in room letters and a line saying what it is.</summary>
    private static (Button, Label) Choice(Node card, string name, string text, string caption, Color colour, Color textColour, float y)
    {
        var button = BuzzUi.Pill(card, name, text, colour, textColour, new Vector2(1020, 200), 72);
        // The y offset is from the card's centre. The menu's 170, -70 and -310 are 240 apart, so
        // buttons 200 tall leave gaps of 40.
        button.RectTransform.Place(Centre, new Vector2(1020, 200), new Vector2(0, y), Centre);
        // The label is looked up by the name the pill gives it; if that child were renamed, this
        // line would throw.
        var label = button.Node.Find("Text")!.GetComponent<Label>()!;
        // Insets run left, bottom, right, top. Of the button's 200 units the name gets 200 - 70 -
        // 14 = 116 at the top, and the caption below gets 200 - 20 - 124 = 56 at the bottom.
        label.RectTransform.Stretch(90, 70, 90, 14);
        label.MinFontSize = BuzzUi.RoomText;
        var line = BuzzUi.Label(button.Node, "Caption", caption, 40, textColour, TextAlign.Center, FontWeight.Regular);
        line.RectTransform.Stretch(90, 20, 90, 124);
        line.Wrap = false;
        line.BestFit = true;
        line.MinFontSize = 30;
        return (button, label);
    }

    private static void BuildPreparation(Node canvas, BuzzHostSceneController c)
    {
        var (animator, content) = BuzzUi.Panel(canvas, "buzzPrepCanvas");
        c.buzzPrepCanvasAnimator = animator;
        var (text, start) = BuzzUi.PrepCard(content, CardX, BuzzHostSceneController.Constants.storePrepText);
        // One card serves both kinds of session, so this text is only a start: the controller
        // rewrites it when a session is chosen. A solo round skips the card.
        c.prepText = text;
        c.startBuzzButton = start;
    }

    private static BuzzQuestionsHandler BuildStoreBuzz(Node canvas, BuzzHostSceneController c)
    {
        var (animator, content) = BuzzUi.Panel(canvas, "storeBuzzCanvas");
        c.storeBuzzCanvasAnimator = animator;
        // On the holder, which is always awake, so that it is ready before the board first shows.
        var handler = animator.Node.AddComponent<BuzzQuestionsHandler>();

        var (board, question) = BuzzUi.QuestionBoard(content, new Vector2(1840, 500), new Vector2(0, 298), textTop: 150);
        handler.questionText = question;
        var tab = UiBuilder.Element(board.Node, "ProgressTab");
        // The tab covers 28 to 132 units below the board's top edge, just clear of the 150 passed
        // as textTop.
        tab.Place(new Vector2(0, 1), new Vector2(600, 104), new Vector2(40, -28), new Vector2(0, 1));
        tab.Node.AddComponent(new Image { Color = BuzzUi.DeepTeal, CornerRadius = 52, RaycastTarget = false });
        handler.progressText = BuzzUi.LineLabel(tab.Node, "progressText", "", 64, Color.White);

        var answers = new BuzzAnswerHandler[3];
        string[] letters = ["A", "B", "C"];
        // The rows are centred at -90, -290 and -490; at 180 tall they stand 20 apart.
        for (int i = 0; i < 3; i++) answers[i] = BuildAnswer(content, handler, letters[i], -90 - i * 200);
        (handler.answerHandlerA, handler.answerHandlerB, handler.answerHandlerC) = (answers[0], answers[1], answers[2]);
        return handler;
    }

    private static BuzzAnswerHandler BuildAnswer(Node parent, BuzzQuestionsHandler handler, string letter, float y)
    {
        var rt = UiBuilder.Element(parent, "answerHandler" + letter);
        rt.Place(Centre, new Vector2(1510, 180), new Vector2(235, y), Centre);
        var shadow = UiBuilder.Element(rt.Node, "Shadow").Stretch(0, -14, 0, 14);
        shadow.Node.AddComponent(new Image { Color = new Color(0, 0, 0, 110), CornerRadius = 90, RaycastTarget = false });
        var face = UiBuilder.Element(rt.Node, "backgroundImage").Stretch();
        var background = face.Node.AddComponent(new Image { Color = BuzzAnswerHandler.Constants.unselectedBGColour, CornerRadius = 90, RaycastTarget = false });
        // The shadow, face and badge turn RaycastTarget off, so this invisible image is what takes
        // the pointer over the whole 1510 by 180 row.
        rt.Node.AddComponent(new Image { Color = Color.Transparent });
        // The button starts disabled so that nothing can be marked before the controller's
        // ResetBuzzStatus has answers enabled. The A, B and C keys check the same state.
        var button = rt.Node.AddComponent(new Button
        {
            TargetGraphic = background,
            // Disabled keeps the face's colour: a marked answer must still read green or red.
            Colors = new ColorBlock(Color.White, new Color(240, 240, 240), new Color(215, 215, 215), Color.White, Color.White),
            PressedScale = 0.97f,
            HoverScale = 1.02f,
            FocusRingColor = BuzzUi.Sun,
            FocusRingWidth = 10,
            FocusRingRadius = 90,
            Interactable = false,
        });
        var badge = UiBuilder.Element(rt.Node, "LetterBadge");
        badge.Place(new Vector2(0, 0.5f), new Vector2(136, 136), new Vector2(22, 0), new Vector2(0, 0.5f));
        badge.Node.AddComponent(new Image { Shape = ImageShape.Circle, Color = BuzzUi.Sun, RaycastTarget = false });
        var letterText = BuzzUi.Label(badge.Node, "letterText", letter, 84, BuzzUi.Ink);
        letterText.RectTransform.Stretch();
        letterText.Wrap = false;
        var text = BuzzUi.RoomLabel(rt.Node, "answerText", "", 72, BuzzAnswerHandler.Constants.unselectedTextColour, TextAlign.Left);
        // The left inset of 190 clears the badge, which ends at 22 + 136 = 158.
        text.RectTransform.Stretch(190, 8, 50, 8);
        // The fields are set in the initializer because the handler's Awake subscribes to
        // answerButton once; a button assigned after that would never react to a click.
        return rt.Node.AddComponent(new BuzzAnswerHandler
        {
            questionsHandler = handler, answerText = text, backgroundImage = background, answerButton = button,
        });
    }

    private static void BuildFreestyle(Node canvas, BuzzHostSceneController c)
    {
        var (animator, content) = BuzzUi.Panel(canvas, "freestyleBuzzCanvas");
        c.freestyleBuzzCanvasAnimator = animator;
        var card = BuzzUi.CardPanel(content, "FreestyleCard", new Vector2(1400, 900), new Vector2(CardX, -60), Centre);
        var chip = UiBuilder.Element(card.Node, "CountChip");
        chip.Place(new Vector2(0.5f, 1), new Vector2(520, 110), new Vector2(0, -40), new Vector2(0.5f, 1));
        chip.Node.AddComponent(new Image { Color = BuzzUi.DeepTeal, CornerRadius = 55, RaycastTarget = false });
        c.freestyleCountText = BuzzUi.LineLabel(chip.Node, "freestyleCountText", "QUESTION 1", 64, Color.White);
        var heading = BuzzUi.Label(card.Node, "Heading", "ASK YOUR QUESTION!", 110, BuzzUi.Pink);
        heading.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(1260, 150), new Vector2(0, -180), new Vector2(0.5f, 1));
        heading.Wrap = false;
        heading.BestFit = true;
        heading.MinFontSize = 80;
        var text = BuzzUi.RoomLabel(card.Node, "Text", "Read out a question of your own.\nThe first to buzz answers.\nThen ask another!", 68, BuzzUi.Ink);
        // The text fills what is left between the heading, which ends 180 + 150 = 330 below the
        // card's top, and the button, whose top is 60 + 180 = 240 above its bottom.
        text.RectTransform.Stretch(80, 270, 80, 350);
        var another = BuzzUi.Pill(card.Node, "askAnotherQuestionButton", "ANOTHER QUESTION", BuzzUi.Sun, BuzzUi.Ink, new Vector2(860, 180), 76);
        another.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(860, 180), new Vector2(0, 60), new Vector2(0.5f, 0));
        c.askAnotherQuestionButton = another;
    }

    private static void BuildEnd(Node canvas, BuzzHostSceneController c)
    {
        // This panel is put together by hand because its animator needs the altered controller
        // from EndPanel. The holder stays active to carry the animator while the content under it
        // starts hidden.
        var holder = canvas.AddChild("endCanvas");
        holder.AddComponent<RectTransform>().Stretch();
        var content = holder.AddChild(PanelAnimations.ContentName);
        content.AddComponent<RectTransform>().Stretch();
        content.SetActive(false);

        var (card, text) = BuzzUi.EndCard(content, CardX);
        c.endOfSessionText = text;
        // The clip switches and scales this wrapper, and the controller hides it again in
        // SessionCompleted, so the pill inside is left alone.
        var obj = UiBuilder.Element(card.Node, "endOfSessionFreestyleButtonObj");
        obj.Place(new Vector2(0.5f, 0), new Vector2(980, 180), new Vector2(0, 60), new Vector2(0.5f, 0));
        var freestyle = BuzzUi.Pill(obj.Node, "endOfSessionFreestyleButton", "KEEP GOING: FREESTYLE", BuzzUi.DeepTeal, Color.White, new Vector2(980, 180), 68);
        freestyle.RectTransform.Stretch();
        // Connected here rather than in Build, since the controller keeps the wrapper and not the
        // button.
        freestyle.OnClick += c.EndOfSessionFreestyleBuzzButtonPressed;
        obj.Node.SetActive(false);
        c.endOfSessionFreestyleButtonObj = obj.Node;

        // The path lists node names from the holder down and must match them exactly; renaming the
        // card or the wrapper means changing it too.
        c.endCanvasAnimator = holder.AddComponent(new Animator { Controller = EndPanel("Content/EndCard/endOfSessionFreestyleButtonObj") });
    }

    /// <summary>Seconds after the end card springs in before its freestyle button joins it.</summary>
    public const float FreestyleButtonDelay = 1.6f;

    // The usual show and hide, with the freestyle button brought in once the card has landed.
    private static AnimatorController EndPanel(string freestylePath)
    {
        var controller = PanelAnimations.ShowHide(BuzzUi.ShowTrigger, BuzzUi.HideTrigger, BuzzUi.ShowInstantTrigger);
        var spring = controller.FindState("SpringIn")!;
        // The card overshoots to 1.08, dips to 0.97 and rests at 0.36 seconds. The button is
        // switched off at 0, so a replay hides it again, then appears at 1.6, peaks at 1.76 and
        // settles at 1.9.
        spring.Clip = new AnimationClip("spring-end")
            .Activate(PanelAnimations.ContentName, (0, true))
            .Scale(PanelAnimations.ContentName, (0, new Vector2(0.3f)), (0.18f, new Vector2(1.08f)), (0.28f, new Vector2(0.97f)), (0.36f, Vector2.One))
            .Activate(freestylePath, (0, false), (FreestyleButtonDelay, true))
            .Scale(freestylePath, (FreestyleButtonDelay, new Vector2(0.4f)), (FreestyleButtonDelay + 0.16f, new Vector2(1.1f)), (FreestyleButtonDelay + 0.3f, Vector2.One));
        return controller;
    }
}
