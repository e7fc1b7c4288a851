using System.Numerics;
using Zindle.Core;
using Zindle.Platform.Graphics;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;
using Zindle.Records;

namespace Zindle.Games.Shootout;

/// <summary>
/// One goal area, labelled with an answer: a touch on it aims the shot there (the strike marker
/// goes to the touch), and its toggle, one of a group, says which area is aimed at.
/// </summary>
public sealed class ShootoutAnswerHandler : Component
{
    public static class Constants
    {
        public static readonly Color unselectedColour = ZindleColors.QuinRed();
        public static readonly Color selectedColour = ZindleColors.White();
    }

    public WorldText? answerText;
    public SpriteRenderer? answerPanel;
    public ShootoutSceneController? controller;
    public Answer? answer;
    public GoalArea areaOfGoal;
    public Node? strikeTarget;
    public ShootoutBallHandler? ballHandler;
    public Vector3 defaultStrikePosition;

    private Toggle? answerToggle;

    /// <summary>The area is the one aimed at.</summary>
    public bool IsSelected => Toggle?.IsOn == true;

    private Toggle? Toggle => answerToggle ??= GetComponent<Toggle>();

    protected override void Start()
    {
        answerToggle = GetComponent<Toggle>();
        answerPanel?.Node.SetActive(false);
    }

    public void UpdateForAnswer(Answer answer)
    {
        this.answer = answer;
        if (answerText != null) answerText.Text = answer.body ?? "";
    }

    /// <summary>Shows the area (and lets it be aimed at) or hides it.</summary>
    public void MakeTargetable(bool canTarget) => Node.SetActive(canTarget);

    protected override void Update(float dt)
    {
        var input = Host.Input;
        if (input.TouchCount == 0 || controller?.mainCamera is not { } camera) return;
        // Any phase: a finger dragged across the goal keeps re-aiming.
        var world = camera.ScreenToWorld(input.GetTouch(0).Position);
        var hit = PhysicsWorld2D.Of(Scene).OverlapPoint(world);
        if (hit != null && hit.Node.Name == Node.Name) SelectAnswerAtPoint(world);
    }

    public void SelectAnswerAtPoint(Vector2 position)
    {
        if (answer == null || Toggle is not { } toggle) return;
        toggle.IsOn = true;
        if (strikeTarget != null) strikeTarget.Position = new Vector3(position, 0);
    }

    public void SelectAnswerAtDefaultPoint() => SelectAnswerAtPoint(new Vector2(defaultStrikePosition.X, defaultStrikePosition.Y));

    /// <summary>The toggle changed: the marker and the highlight follow it, and so do the ball and the aimed answer.</summary>
    public void UpdateForSelection()
    {
        bool on = IsSelected;
        strikeTarget?.SetActive(on);
        answerPanel?.Node.SetActive(on);
        if (on)
        {
            ballHandler?.UpdateForAnswer(answer?.correct == true);
            controller?.SelectAnswer(answer, areaOfGoal);
        }
        else
        {
            ballHandler?.MakeKickable(false);
            controller?.SelectAnswer(null, GoalArea.Center);
        }
    }

    public void SelectAnswer() { }

    public void DeselectAnswer() { }

    public void ConfirmAnswer() { }
}
