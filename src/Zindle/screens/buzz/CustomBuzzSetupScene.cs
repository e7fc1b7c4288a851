/*
 * Builds in code the screen where custom buzz questions are written. Build creates the controller
 * first, hands it each control as it is made, and adds it to the canvas once they are all in
 * place; the button clicks are wired last. Chip makes one numbered button of the bar, and Field
 * gives a themed input field this screen's look. The number of chips is also the limit on
 * questions, since the controller's AddQuestion compares the list with the chips it was given.
 */
using System.Numerics;
using Zindle.Core;
using Zindle.Games;
using Zindle.Platform.Art;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;
using Zindle.Screens.Shell;

namespace Zindle.Screens.Buzz;

/// <summary>
/// The custom buzz writing desk backstage: a card with the bar of numbered chips between the move
/// arrows, the question and answer fields, delete and start.
/// </summary>
public static class CustomBuzzSetupScene
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Color DeleteColour = Color.FromHex("#C2185B");

    /// <summary>How many questions a custom buzz can hold: one chip each.</summary>
    public const int BarLength = 5;

    /// <summary>
    /// Width and height of a chip. The bar's width in Build is worked out from it, so the two must
    /// change together.
    /// </summary>
    public const float ChipSize = 170f;

    [SceneBuilder(SceneNames.BuzzCustomSetup)]
    public static void Build(Scene s)
    {
        s.CreateNode("Loader").AddComponent<Loader>();
        var canvas = BuzzUi.Canvas(s);
        // The stage dimmed, backstage: a tint rather than a veil over it, one full-screen draw instead of two.
        var backdrop = BuzzUi.Backdrop(canvas, BuzzUi.StageArt, BuzzUi.Night);
        // The tint is for the stage picture; without a sprite the backdrop keeps the colour that
        // Backdrop gave it.
        if (backdrop.Sprite != null) backdrop.Color = new Color(105, 115, 135);
        BuzzUi.Title(canvas, "CUSTOM BUZZ");
        // Made before the controls because each chip needs a reference to it, but not yet part of
        // the scene.
        var c = new CustomBuzzSetupSceneController();

        var card = BuzzUi.CardPanel(canvas, "SetupCard", new Vector2(1760, 1130), new Vector2(0, -90), Centre);
        var caption = BuzzUi.Label(card.Node, "BarCaption", "YOUR QUESTIONS", 48, BuzzUi.Violet);
        caption.RectTransform.Top(30, 64, 100);

        var bar = UiBuilder.Element(card.Node, "questionBar");
        // 1010 is the full bar: five chips of 170 make 850, and four gaps of 40 add 160. A longer
        // BarLength or a larger chip needs a new width here and arrows set further out.
        bar.Place(new Vector2(0.5f, 1), new Vector2(1010, ChipSize), new Vector2(0, -110), new Vector2(0.5f, 1));
        // The chips there are stay centred between the arrows as the bar grows.
        bar.Node.AddComponent(new HorizontalLayoutGroup { Spacing = 40, ControlChildHeight = false, FitWidthToContent = true });
        c.questionBarButtons = new CBQuestionBarButtonHandler[BarLength];
        for (int i = 0; i < BarLength; i++)
        {
            var chip = Chip(bar.Node, "questionBarButton" + (i + 1), i, interactiveLook: true);
            // Lets a chip reach this screen's controller.
            chip.setupScreen = c;
            c.questionBarButtons[i] = chip;
        }
        c.btnReorderLeft = BuzzUi.RoundIcon(card.Node, "btnReorderLeft", "buzz/arrow-left", BuzzUi.Sun, 140);
        // The arrows mirror each other at 660 either side of the middle. At 125 down and 140 tall
        // their centre is 195 below the card's top, the same as the bar's, which is 110 down and
        // 170 tall.
        c.btnReorderLeft.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(140, 140), new Vector2(-660, -125), new Vector2(0.5f, 1));
        c.btnReorderRight = BuzzUi.RoundIcon(card.Node, "btnReorderRight", "buzz/arrow-right", BuzzUi.Sun, 140);
        c.btnReorderRight.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(140, 140), new Vector2(660, -125), new Vector2(0.5f, 1));

        var questionCaption = BuzzUi.Label(card.Node, "QuestionCaption", "QUESTION", 44, BuzzUi.Violet, TextAlign.Left);
        questionCaption.RectTransform.Top(320, 56, 100);
        // The rows are placed by hand from the card's top: this field runs from 380 to 590, the
        // answer caption from 610 to 666 and the answer field from 670 to 800. Making one taller
        // means moving those below it.
        c.inputQuestion = Field(card.Node, "inputQuestion", "Type your question here", 380, 210, multiLine: true);
        var answerCaption = BuzzUi.Label(card.Node, "AnswerCaption", "ANSWER", 44, BuzzUi.Violet, TextAlign.Left);
        answerCaption.RectTransform.Top(610, 56, 100);
        c.inputAnswer = Field(card.Node, "inputAnswer", "Type the answer here", 670, 130, multiLine: false);

        var failed = UiBuilder.Element(card.Node, "saveFailedPanel");
        // Fits the gap between the answer field, which ends at 800, and the bottom buttons, which
        // start at 930 on a card 1130 tall. The message spans 830 to 914.
        failed.Place(new Vector2(0.5f, 1), new Vector2(1000, 84), new Vector2(0, -830), new Vector2(0.5f, 1));
        failed.Node.AddComponent(new Image { Color = DeleteColour, CornerRadius = 42, RaycastTarget = false });
        BuzzUi.LineLabel(failed.Node, "Text", CustomBuzzSetupSceneController.Constants.saveFailedText, 44, Color.White, minSize: 30);
        // Hidden at first; the controller's Save shows or hides it after each write.
        failed.Node.SetActive(false);
        c.saveFailedPanel = failed.Node;

        c.btnDelete = BuzzUi.Pill(card.Node, "btnDelete", "DELETE", DeleteColour, Color.White, new Vector2(440, 150), 60);
        c.btnDelete.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(440, 150), new Vector2(-560, 50), new Vector2(0.5f, 0));
        // Relies on Pill naming its label Text. Under another name the lookup gives null and
        // building the scene throws here.
        var deleteLabel = c.btnDelete.Node.Find("Text")!.GetComponent<Label>()!;
        // Drawn in to leave room for the trash icon, which is 90 wide and starts 50 from the
        // button's left edge.
        deleteLabel.RectTransform.Stretch(130, 6, 50, 0);
        var trash = BuzzUi.Picture(c.btnDelete.Node, "Icon", "buzz/trash");
        trash.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(90, 90), new Vector2(50, 4), new Vector2(0, 0.5f));
        // These keys are read in the controller's Update, so the wording and that method must
        // change together.
        var hint = BuzzUi.Label(card.Node, "KeysHint", "Ctrl+N adds a question\nCtrl+Left and Ctrl+Right move it", 34, ScreenUi.Muted, TextAlign.Center, FontWeight.Regular);
        hint.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(560, 110), new Vector2(0, 70), new Vector2(0.5f, 0));
        c.btnStart = BuzzUi.Pill(card.Node, "btnStart", "START BUZZ!", BuzzUi.Sun, BuzzUi.Ink, new Vector2(520, 150), 66);
        c.btnStart.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(520, 150), new Vector2(560, 50), new Vector2(0.5f, 0));

        c.btnExit = BuzzUi.Pill(canvas, "btnExit", "BACK", BuzzUi.Pink, BuzzUi.Ink, new Vector2(300, 120), 60);
        c.btnExit.RectTransform.Place(new Vector2(0, 1), new Vector2(300, 120), new Vector2(40, -50), new Vector2(0, 1));

        // Added only now, so that its Start finds the chips, buttons and fields already assigned.
        canvas.AddComponent(c);
        // The argument is the direction: false moves the question left, true moves it right.
        c.btnReorderLeft.OnClick += () => c.MoveSelectedQuestionToPosition(false);
        c.btnReorderRight.OnClick += () => c.MoveSelectedQuestionToPosition(true);
        c.btnDelete.OnClick += c.DeleteSelectedQuestionFromCustomBuzz;
        c.btnStart.OnClick += c.StartBuzzSession;
        c.btnExit.OnClick += c.ExitToBuzzScreen;
    }

    /// <summary>
    /// A numbered chip of the bar: a two-frame picture (number face, add face) tinted by its state,
    /// with the number on top. The custom host shows the same chips as its progress bar.
    /// </summary>
    public static CBQuestionBarButtonHandler Chip(Node parent, string name, int index, bool interactiveLook)
    {
        var art = parent.Scene.Host.Services.TryGet<ArtLibrary>();
        var rt = UiBuilder.Element(parent, name);
        rt.SizeDelta = new Vector2(ChipSize, ChipSize);
        // Without an art library the picture is null, and the image below is drawn as a plain
        // circle instead.
        var picture = art?.GetFrames("buzz/chips", ["buzz/chip", "buzz/chip-add"]);
        var image = rt.Node.AddComponent(new Image
        {
            PreserveAspect = true,
            Color = CBQuestionBarButtonHandler.Constants.questionColour,
            Shape = picture == null ? ImageShape.Circle : ImageShape.Rectangle,
        });
        var framed = rt.Node.AddComponent(new FramedImage { Picture = picture, Target = image });
        var button = rt.Node.AddComponent(new Button
        {
            TargetGraphic = image,
            // The state's colour is the chip's own; the button only lightens it under the pointer.
            Colors = new ColorBlock(Color.White, interactiveLook ? new Color(255, 255, 255) : Color.White, new Color(225, 225, 225), Color.White, Color.White),
            PressedScale = 0.92f,
            HoverScale = interactiveLook ? 1.08f : 1f,
            FocusRingColor = BuzzUi.Sun,
            FocusRingWidth = 10,
            FocusRingRadius = ChipSize / 2,
            Navigable = interactiveLook,
        });
        // Shows the position counted from one, so index 0 reads 1.
        var number = BuzzUi.Label(rt.Node, "numberText", (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 88, BuzzUi.Ink);
        number.RectTransform.Stretch(0, 12, 0, 0);
        number.Wrap = false;
        var handler = rt.Node.AddComponent(new CBQuestionBarButtonHandler
        {
            questionIndex = index, button = button, image = image, picture = framed, numberText = number,
        });
        // Starts inactive; the screen that owns the chip gives it a state later through
        // UpdateForState.
        rt.Node.SetActive(false);
        return handler;
    }

    /// <summary>
    /// Sets the look and position only. Character limits and edit events are added in the
    /// controller's Start.
    /// </summary>
    private static InputField Field(Node card, string name, string placeholder, float fromTop, float height, bool multiLine)
    {
        var ui = new UiBuilder(UiTheme.Default);
        var field = ui.InputField(card, name, placeholder, multiLine: multiLine);
        field.RectTransform.Top(fromTop, height, 100);
        field.FontSize = 60;
        field.Weight = FontWeight.Bold;
        field.TextColor = BuzzUi.Ink;
        field.PlaceholderColor = ScreenUi.Muted;
        field.CaretColor = BuzzUi.Ink;
        field.FocusRingColor = BuzzUi.Sun;
        field.Padding = new Vector2(40, multiLine ? 24 : 16);
        // The rounded corners and outline need an Image as background; with any other graphic the
        // field keeps the theme's own frame.
        if (field.TargetGraphic is Image bg)
        {
            bg.CornerRadius = 36;
            bg.OutlineColor = new Color(106, 76, 147, 140);
            bg.OutlineWidth = 5;
        }
        return field;
    }
}
