/*
 * Gives tests a playable scene over ZindleGameSceneController. Build lays out a background, a
 * question board and the shared chrome, and wires the label and panel animator into the component.
 * The overrides pass the controller's start and time-up calls on to a counter and to Submit,
 * through which a test can also send any outcome itself.
 */
using System.Numerics;
using Zindle.Games;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;
using Zindle.Records;

namespace Zindle.Tests.Games;

/// <summary>
/// A game with no mechanics of its own, built only on the base and the shared chrome: what it
/// shows and posts is what every game gets for free.
/// </summary>
internal sealed class BareGame : ZindleGameSceneController
{
    public const string SceneName = "BareGame";

    /// <summary>
    /// Raised by the action that StartEndGame hands to StartOrLeave, so it counts the starts the
    /// base let through, not the calls.
    /// </summary>
    public int startActionsRun;

    public override void OnSceneStart()
    {
        base.OnSceneStart();
        UpdateSceneForQuestion();
    }

    public override void UpdateSceneForQuestion()
    {
        // Without a label nothing happens; without a question or body the label is emptied, so an
        // earlier text does not stay.
        if (questionText != null) questionText.Text = question?.body ?? "";
    }

    public override void StartEndGame() => StartOrLeave(() => startActionsRun++);

    public override void TimeIsUp() => Submit(ZindleResponseType.TimesUp);

    protected override float ResultDelay(ZindleResponseType outcome) => outcome == ZindleResponseType.TimesUp ? 2.0f : 1.0f;

    public void Submit(ZindleResponseType outcome, params string?[] answers) => SubmitOutcome(outcome, answers);

    public static void Build(Scene s)
    {
        var canvas = GameChrome.GameCanvas(s);
        var game = s.CreateNode(nameof(BareGame)).AddComponent<BareGame>();
        var bg = UiBuilder.Element(canvas, "Background").Stretch();
        bg.Node.AddComponent(new Image { Color = new Color(40, 120, 70) });
        // The board goes under the holder's content, so it belongs to the panel whose animator the
        // game gets below, while the background stays directly on the canvas.
        var (animator, content) = PanelAnimations.Holder(canvas, "questionCanvas");
        var board = UiBuilder.Element(content, "QuestionBoard");
        board.Place(new Vector2(0.5f, 1), new Vector2(1600, 300), new Vector2(0, -300), new Vector2(0.5f, 0.5f));
        board.Node.AddComponent(new Image { Color = Color.White, CornerRadius = 40 });
        game.questionText = new UiBuilder(UiTheme.Default).Label(board.Node, "questionText", "", 64, new Color(38, 30, 84), TextAlign.Center, FontWeight.Bold);
        game.questionText.RectTransform.Stretch(40, 20, 40, 20);
        game.questionCanvasAnimator = animator;
        GameChrome.Build(canvas, game, "BARE GAME", "Nothing to do but wait.", 0.5f);
    }
}
