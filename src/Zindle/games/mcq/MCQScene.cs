/*
 * Builds the node tree of the multiple-choice scene in code and wires it to its controller.
 * PrepareArt draws the stage picture under the StageArt key, and Build later fetches it by the
 * same key. Build creates the controller first, because the question board, the answer buttons and
 * the shared game chrome are all handed a reference to it. BuildQuestion fills the controller's
 * question and answer fields, calling BuildAnswer once per button, and every button starts closed
 * until the controller opens it.
 */
using System.Collections;
using System.Numerics;
using Zindle.Platform.Art;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;
using Zindle.Screens.Shell;

namespace Zindle.Games.Mcq;

/// <summary>The multiple-choice game on a quiz-show stage: the question board and three big answer buttons.</summary>
public static class MCQScene
{
    public static class Constants
    {
        public const string title = "MULTIPLE CHOICE";
        public const string instructions =
            "Read the question and tap the answer you think is right (or press A, B or C, or 1, 2 or 3) before the time runs out.\n\nOnly your first answer counts. Press OK (or Enter) when you are ready!";
        /// <summary>The countdown starts this long after the question appears, with the answer buttons.</summary>
        public const float timerDelay = 1.0f;
        // White answers that shrink to fit still read on each (at least 4.5:1).
        public static readonly Color[] answerColours = [new(37, 110, 214), new(196, 80, 12), new(132, 80, 206)];
        /// <summary>
        /// Runs in step with answerColours: BuildAnswer uses one index for both, so each needs an
        /// entry for every button built.
        /// </summary>
        public static readonly string[] letters = ["A", "B", "C"];
        public static readonly Color boardColour = new(255, 255, 255, 250);
        public static readonly Color ink = new(38, 30, 84);
    }

    public const string StageArt = "games/mcq-stage";

    /// <summary>Draws this game's pictures ahead, so that its scene opens at once.</summary>
    [GameArt(SceneNames.MCQ)]
    public static IEnumerator PrepareArt(ArtLibrary art)
    {
        GameSounds.Prepare();
        yield return GameChrome.PrepareArt(art);
        yield return GameArt.Draw(art, StageArt);
    }

    [SceneBuilder(SceneNames.MCQ)]
    public static void Build(Scene s)
    {
        var ui = new UiBuilder(UiTheme.Default);
        // The art library is optional; without it stage is null below and the background falls
        // back to a plain dark colour.
        var art = s.Host.Services.TryGet<ArtLibrary>();
        var canvas = GameChrome.GameCanvas(s);
        var controllerNode = s.CreateNode("MCQSceneController");
        var c = controllerNode.AddComponent<MCQSceneController>();

        var bg = UiBuilder.Element(canvas, "Background").Stretch();
        var stage = art?.Get(StageArt).Frame(0);
        // A sprite is tinted white to keep its own colours, while the fallback needs a real colour
        // because there is no picture to show.
        bg.Node.AddComponent(new Image { Sprite = stage, Color = stage == null ? new Color(48, 32, 143) : Color.White });

        BuildQuestion(ui, canvas, c);
        GameChrome.Build(canvas, c, Constants.title, Constants.instructions, Constants.timerDelay);
    }

    private static void BuildQuestion(UiBuilder ui, Node canvas, MCQSceneController c)
    {
        var (animator, content) = PanelAnimations.Holder(canvas, "questionCanvas");
        c.questionCanvasAnimator = animator;

        var board = ui.Panel(content, "QuestionBoard", Constants.boardColour, 60);
        // Hung from the top edge: the centre lies 430 below it, so a board 560 high runs from 150
        // to 710 below the top.
        board.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(GameChrome.PanelWidth, 560), new Vector2(0, -430), new Vector2(0.5f, 0.5f));
        board.OutlineColor = new Color(255, 215, 94);
        board.OutlineWidth = 12;
        var question = ui.Label(board.Node, "questionText", "", 76, Constants.ink, TextAlign.Center, FontWeight.Bold);
        question.RectTransform.Stretch(70, 50, 70, 50);
        // A long question shrinks from size 76 to fit the board, but not below 34.
        question.BestFit = true;
        question.MinFontSize = 34;
        c.questionText = question;

        var handlers = new MCQAnswerHandler[3];
        // Index 0, 1 and 2 become A, B and C from left to right; the controller's key handling
        // relies on the same order.
        for (int i = 0; i < 3; i++) handlers[i] = BuildAnswer(ui, content, c, i);
        (c.answerHandlerA, c.answerHandlerB, c.answerHandlerC) = (handlers[0], handlers[1], handlers[2]);
    }

    private static MCQAnswerHandler BuildAnswer(UiBuilder ui, Node parent, MCQSceneController c, int index)
    {
        string name = "answerHandler" + Constants.letters[index];
        var rt = UiBuilder.Element(parent, name);
        // The index sets the column: (index - 1) * 650 gives -650, 0 and 650 from the centre. At
        // 600 wide, that leaves a gap of 50 between neighbours.
        rt.Place(new Vector2(0.5f, 0), new Vector2(600, 330), new Vector2((index - 1) * 650, 400), new Vector2(0.5f, 0.5f));
        // The clear root catches the pointer; the drawn parts beneath it are only looks.
        rt.Node.AddComponent(new Image { Color = Color.Transparent });
        // The opposite insets of 18 shift the shadow vertically without changing its size, so it
        // shows past one edge of the face.
        var shadow = UiBuilder.Element(rt.Node, "Shadow").Stretch(0, -18, 0, 18);
        shadow.Node.AddComponent(new Image { Color = new Color(0, 0, 0, 80), CornerRadius = 50, RaycastTarget = false });
        var faceRt = UiBuilder.Element(rt.Node, "backgroundImage").Stretch();
        var face = faceRt.Node.AddComponent(new Image { Color = Constants.answerColours[index], CornerRadius = 50, RaycastTarget = false });
        var button = rt.Node.AddComponent(new Button
        {
            TargetGraphic = face,
            // Disabled keeps the face's own colour: a chosen answer must still read green or red.
            Colors = new ColorBlock(Color.White, new Color(235, 235, 235), new Color(205, 205, 205), Color.White, Color.White),
            PressedScale = 0.95f,
            HoverScale = 1.03f,
            FocusRingColor = new Color(255, 215, 94),
        });
        var gloss = UiBuilder.Element(rt.Node, "Gloss");
        // Anchored along the whole top edge, the gloss follows the button's width. The offsets
        // keep it 24 in from either side and 12 to 64 below the top, a strip 52 high whose corner
        // radius of 26 rounds its ends fully.
        gloss.AnchorMin = new Vector2(0, 1);
        gloss.AnchorMax = new Vector2(1, 1);
        gloss.Pivot = new Vector2(0.5f, 1);
        gloss.OffsetMin = new Vector2(24, -64);
        gloss.OffsetMax = new Vector2(-24, -12);
        gloss.Node.AddComponent(new Image { Color = new Color(255, 255, 255, 45), CornerRadius = 26, RaycastTarget = false });
        var badge = UiBuilder.Element(rt.Node, "LetterBadge");
        // Centred 20 right of and 20 above the top left corner, so the circle of 110 overhangs the
        // button on both sides of that corner.
        badge.Place(new Vector2(0, 1), new Vector2(110, 110), new Vector2(20, 20), new Vector2(0.5f, 0.5f));
        badge.Node.AddComponent(new Image { Shape = ImageShape.Circle, Color = new Color(255, 215, 94), RaycastTarget = false });
        var letter = ui.Label(badge.Node, "letterText", Constants.letters[index], 64, Constants.ink, TextAlign.Center, FontWeight.Bold);
        letter.RectTransform.Stretch();
        var text = ui.Label(rt.Node, "answerText", "", 58, Color.White, TextAlign.Center, FontWeight.Bold);
        text.RectTransform.Stretch(40, 30, 40, 60);
        text.BestFit = true;
        text.MinFontSize = 28;
        // The fields are filled before the component is added, because the handler's Awake
        // subscribes to the click only if answerButton is already set.
        var handler = rt.Node.AddComponent(new MCQAnswerHandler
        {
            controller = c, answerText = text, backgroundImage = face, answerButton = button,
        });
        // Closed from the start, so no answer can be chosen before the controller's delayed
        // opening.
        button.Interactable = false;
        return handler;
    }
}
