/*
 * Builds the stage on which a member's own quiz is hosted, creating each panel and handing its
 * widgets to two components. The controller moves the session from preparation through quiz to
 * end, and the questions handler runs the question, answer and verdict controls. Build creates
 * both early, lets the helpers fill the handler, and attaches the controller to the canvas once
 * the widgets are in its fields. Click and round events are connected last, because that step uses
 * buttons and panels made before it.
 */
using System.Numerics;
using Zindle.Core;
using Zindle.Games;
using Zindle.Platform.Art;
using Zindle.Platform.Audio;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;
using Zindle.Screens.Buzz.Link;
using Zindle.Screens.Shell;

namespace Zindle.Screens.Buzz;

/// <summary>
/// The custom buzz on the studio stage: the get-ready card, the progress chips, the question board
/// with the answer behind a curtain and its reveal button, the "they answered" and next-question
/// buttons, the judging panel and the end card.
/// </summary>
public static class CustomBuzzHostScene
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// Moves the cards right to leave the presenter room. He is about 462 wide and centred on -770,
    /// so he ends near -539, while a 1400-wide card centred on 180 starts at -520.
    /// </summary>
    private const float CardX = 180;
    public static readonly Color RightColour = Color.FromHex("#2E7D32");
    public static readonly Color WrongColour = Color.FromHex("#C62828");

    /// <summary>
    /// Creation order is also drawing order, so a panel that must cover another has to be built
    /// after it.
    /// </summary>
    [SceneBuilder(SceneNames.BuzzCustomHost)]
    public static void Build(Scene s)
    {
        s.CreateNode("Loader").AddComponent<Loader>();
        var canvas = BuzzUi.Canvas(s);
        BuzzUi.Backdrop(canvas, BuzzUi.StageArt, BuzzUi.Night);
        // Created here but attached near the end. The controller null-checks most of its widgets,
        // so one left unassigned makes its feature do nothing rather than throw.
        var c = new CustomBuzzHostSceneController();
        c.zindleFrameAnimator = BuzzUi.Presenter(canvas, new Vector2(0.5f, 0), new Vector2(-770, 90));
        BuzzUi.Title(canvas, "CUSTOM BUZZ");

        var notice = BuzzUi.CardPanel(canvas, "noQuestionsNotice", new Vector2(1300, 520), new Vector2(CardX, -40), Centre);
        var noticeText = BuzzUi.RoomLabel(notice.Node, "Text", "NO CUSTOM QUESTIONS YET\n\nWrite some in CUSTOM BUZZ first.", 70, BuzzUi.Ink);
        noticeText.RectTransform.Stretch(70, 50, 70, 50);
        // Stays hidden unless the controller's Start finds a null or empty question list. Start
        // then shows this notice and returns before the get-ready card is fired.
        notice.Node.SetActive(false);
        c.noQuestionsNotice = notice.Node;

        var (prepAnimator, prepContent) = BuzzUi.Panel(canvas, "buzzPrepCanvas");
        // The how-to-play text is empty here because it names the question count, which Start
        // fills in, as "one question" or "3 questions".
        c.buzzPrepCanvasAnimator = prepAnimator;
        (c.prepText, c.startBuzzButton) = BuzzUi.PrepCard(prepContent, CardX, "");

        var (progressAnimator, progressContent) = BuzzUi.Panel(canvas, "questionProgressCanvas");
        c.questionProgressAnimator = progressAnimator;
        var progress = UiBuilder.Element(progressContent, "questionProgressBar");
        // The width is five 120-unit chips plus four 30-unit gaps, 720 in all. At height 470 the
        // bar spans 410 to 530, just above the question board, whose top edge is at 400.
        progress.Place(Centre, new Vector2(5 * 120 + 4 * 30, 120), new Vector2(0, 470), Centre);
        progress.Node.AddComponent(new HorizontalLayoutGroup { Spacing = 30, ControlChildHeight = false, FitWidthToContent = true });

        var (quizAnimator, quizContent) = BuzzUi.Panel(canvas, "customBuzzCanvas");
        c.customBuzzCanvasAnimator = quizAnimator;
        // The handler sits on the quiz panel's animator node and keeps a reference to the
        // controller, which is not yet attached to the canvas.
        var handler = quizAnimator.Node.AddComponent(new CustomBuzzQuestionsHandler { controller = c });
        c.questionsHandler = handler;
        handler.questionBarButtons = new CBQuestionBarButtonHandler[CustomBuzzSetupScene.BarLength];
        for (int i = 0; i < handler.questionBarButtons.Length; i++)
        {
            // Names count from 1 but the index passed on counts from 0, so i = 0 makes
            // progressChip1.
            var chip = CustomBuzzSetupScene.Chip(progress.Node, "progressChip" + (i + 1), i, interactiveLook: false);
            chip.Node.GetComponent<RectTransform>()!.SizeDelta = new Vector2(120, 120);
            if (chip.numberText != null) chip.numberText.FontSize = 64;
            handler.questionBarButtons[i] = chip;
        }

        (_, handler.questionText) = BuzzUi.QuestionBoard(quizContent, new Vector2(1840, 420), new Vector2(0, 190), textTop: 36);
        BuildAnswer(quizContent, handler);
        BuildButtons(quizContent, handler);
        // Parented to the canvas, not to the quiz content, so the verdict panel has its own show
        // and hide and draws over the whole quiz.
        BuildJudging(canvas, handler);

        var (endAnimator, endContent) = BuzzUi.Panel(canvas, "endCanvas");
        c.endCanvasAnimator = endAnimator;
        (_, c.endOfSessionText) = BuzzUi.EndCard(endContent, CardX);

        (c.buzzedInPanel, c.buzzedInAnimator) = BuzzUi.BuzzedInSticker(canvas, Centre, new Vector2(760, 420));
        // Built after the judging panel, so these controls stay above its dim layer. Start hides
        // the exit only when there are questions; on an empty quiz it remains visible.
        var (dismiss, exit) = BuzzUi.CornerControls(canvas);
        c.dismissButton = dismiss;
        c.exitButton = exit;
        c.confettiEmitter = BuzzUi.ConfettiCannon(s);

        var audio = s.Host.Services.TryGet<AudioSystem>();
        handler.successSound = BuzzSounds.Get(audio, BuzzSounds.Right);
        handler.failSound = BuzzSounds.Get(audio, BuzzSounds.Wrong);

        canvas.AddComponent(c);
        // The stage test is a lambda, so it reads the current stage at each call instead of the
        // Empty value it has now. The sticker panel must already exist here.
        var room = BuzzLinkUi.AddRoom(canvas, c.buzzedInPanel, () => c.Stage == CustomBuzzHostStage.Quiz, c.ShowBuzzedInPanel);
        c.BuzzStatusReset += room.NewRound;
        // Both event arguments are ignored: a right and a wrong verdict close the round alike. A
        // new round starts when the controller raises BuzzStatusReset.
        handler.AnswerJudged += (_, _) => room.CloseRound();
        c.startBuzzButton.OnClick += c.StartBuzzButtonPressed;
        dismiss.OnClick += c.DismissButtonPressed;
        // The target scene is read at the click, so a later change to exitScene still takes
        // effect.
        exit.OnClick += () => c.StopBroadcastAndExitTo(c.exitScene);
    }

    private static void BuildAnswer(Node content, CustomBuzzQuestionsHandler handler)
    {
        var card = UiBuilder.Element(content, "AnswerCard");
        card.Place(Centre, new Vector2(1320, 290), new Vector2(140, -200), Centre);
        var shadow = UiBuilder.Element(card.Node, "Shadow").Stretch(0, -16, 0, 16);
        shadow.Node.AddComponent(new Image { Color = new Color(0, 0, 0, 110), CornerRadius = 50, RaycastTarget = false });
        var face = UiBuilder.Element(card.Node, "Face").Stretch();
        face.Node.AddComponent(new Image { Color = BuzzUi.Sun, CornerRadius = 50, RaycastTarget = false });
        var caption = BuzzUi.Label(card.Node, "Caption", "ANSWER", 40, BuzzUi.Ink);
        caption.RectTransform.Place(new Vector2(0, 1), new Vector2(260, 60), new Vector2(40, -14), new Vector2(0, 1));
        caption.Alignment = TextAlign.Left;
        var answer = BuzzUi.RoomLabel(card.Node, "answerText", "", 80, BuzzUi.Ink);
        // The top inset of 70 keeps the answer below the caption. The 1320 by 290 card leaves it a
        // box of 1220 by 200.
        answer.RectTransform.Stretch(50, 20, 50, 70);
        handler.answerText = answer;

        // Added after the caption and answer so that it draws over both, and 6 units larger on
        // each side so that no edge of the card shows.
        var cover = UiBuilder.Element(card.Node, "answerCover").Stretch(-6, -6, -6, -6);
        var curtain = BuzzUi.ShellArt(content, "buzz/curtain");
        cover.Node.AddComponent(new Image { Sprite = curtain, Color = curtain == null ? new Color(200, 30, 70) : Color.White, CornerRadius = 50 });
        var hidden = BuzzUi.Label(cover.Node, "Text", "? ? ?", 96, Color.White);
        hidden.RectTransform.Stretch(40, 20, 40, 40);
        hidden.Wrap = false;
        handler.answerCover = cover.Node;

        var art = content.Scene.Host.Services.TryGet<ArtLibrary>();
        var reveal = BuzzUi.RoundIcon(content, "btnReveal", "buzz/reveal-covered", Color.White, 170);
        reveal.RectTransform.Place(Centre, new Vector2(170, 170), new Vector2(910, -170), Centre);
        // RoundIcon names this child "Icon". Renaming it there would make the lookup fail here
        // while the scene is being built.
        var icon = reveal.Node.Find("Icon")!;
        var iconImage = icon.GetComponent<Image>()!;
        // Swaps pictures on the icon's existing image: frame 0 is covered, frame 1 is shown,
        // following the order of the names.
        handler.btnRevealFrameAnimator = icon.AddComponent(new FramedImage
        {
            Picture = art?.GetFrames("buzz/reveal", ["buzz/reveal-covered", "buzz/reveal-shown"]), Target = iconImage,
        });
        var label = BuzzUi.Label(reveal.Node, "revealLabel", CustomBuzzQuestionsHandler.Constants.revealText, 40, Color.White);
        label.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(240, 60), new Vector2(0, -80), new Vector2(0.5f, 0));
        label.Wrap = false;
        handler.revealLabel = label;
        handler.btnReveal = reveal;
        // The R key calls the same method directly, not through this button, so extra work added
        // to this click would be missed by the keyboard.
        reveal.OnClick += handler.ShowHideAnswer;
    }

    private static void BuildButtons(Node content, CustomBuzzQuestionsHandler handler)
    {
        var judge = BuzzUi.Pill(content, "judgeButton", "THEY ANSWERED!", BuzzUi.Pink, BuzzUi.Ink, new Vector2(700, 170), 70);
        judge.RectTransform.Place(Centre, new Vector2(700, 170), new Vector2(-160, -500), Centre);
        judge.OnClick += () => handler.OpenJudging();
        handler.judgeButton = judge;

        // This button has its own panel inside the quiz, so it can come and go while the question
        // stays. The controller fires its Show at the start and at each reset.
        var (nextAnimator, nextContent) = BuzzUi.Panel(content, "nextQuestionCanvas");
        handler.nextQuestionAnimator = nextAnimator;
        var next = BuzzUi.Pill(nextContent, "nextQuestionButton", "NEXT QUESTION", BuzzUi.Sun, BuzzUi.Ink, new Vector2(700, 170), 70);
        next.RectTransform.Place(Centre, new Vector2(700, 170), new Vector2(600, -500), Centre);
        next.OnClick += handler.MoveToNextQuestion;
        handler.nextQuestionButton = next;
    }

    private static void BuildJudging(Node canvas, CustomBuzzQuestionsHandler handler)
    {
        var (animator, content) = BuzzUi.Panel(canvas, "feedbackCanvas");
        handler.feebackAnimator = animator;
        // Reaches 2000 units past the content on each side to cover windows wider or taller than
        // the design. Unlike most decoration here it keeps its raycast target, so it stops clicks
        // reaching the quiz buttons behind.
        var dim = UiBuilder.Element(content, "Dim").Stretch(-2000, -2000, -2000, -2000);
        dim.Node.AddComponent(new Image { Color = new Color(6, 26, 46, 170) });
        var card = BuzzUi.CardPanel(content, "JudgingCard", new Vector2(1300, 640), new Vector2(CardX, -40), Centre);
        var heading = BuzzUi.RoomLabel(card.Node, "Heading", "WERE THEY RIGHT?", 100, BuzzUi.Ink);
        heading.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(1180, 160), new Vector2(0, -60), new Vector2(0.5f, 1));
        heading.Wrap = false;
        // Offsets of -300 and 300 with 520-wide buttons leave an 80-unit gap between the verdicts
        // and 90 units to each card edge.
        var right = Verdict(card.Node, "rightButton", "RIGHT!", "buzz/check", RightColour, -300);
        right.OnClick += () => handler.HandleFeeback(true);
        handler.rightButton = right;
        var wrong = Verdict(card.Node, "wrongButton", "WRONG", "buzz/cross", WrongColour, 300);
        wrong.OnClick += () => handler.HandleFeeback(false);
    }

    private static Button Verdict(Node card, string name, string text, string icon, Color colour, float x)
    {
        var button = BuzzUi.Pill(card, name, text, colour, Color.White, new Vector2(520, 200), 80);
        button.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(520, 200), new Vector2(x, 90), new Vector2(0.5f, 0));
        var label = button.Node.Find("Text")!.GetComponent<Label>()!;
        // Replaces the pill's even side insets of 60, since the icon occupies 50 to 160 from the
        // left. The text gets a 320-wide box and shrinks to fit it.
        label.RectTransform.Stretch(150, 6, 50, 0);
        var picture = BuzzUi.Picture(button.Node, "Icon", icon);
        picture.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(110, 110), new Vector2(50, 4), new Vector2(0, 0.5f));
        return button;
    }
}
