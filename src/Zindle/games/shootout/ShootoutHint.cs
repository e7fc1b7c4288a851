using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Games.Shootout;

/// <summary>The line under the pitch that says what to do next (aim, then shoot, by mouse or by key) and which answer is aimed at.</summary>
public sealed class ShootoutHint : Component
{
    public const string AimText = "Tap a goal area to aim (or press Left, Up or Right)";
    /// <summary>Once aimed: the answer, then how to shoot.</summary>
    public static string ShootText(string? answer) => $"Aiming at {answer}: now swipe the ball (or press Space)";

    public ShootoutSceneController? controller;
    public Label? label;
    /// <summary>What shows with the text (its backing).</summary>
    public Node? root;

    protected override void Awake() => root?.SetActive(false);

    protected override void LateUpdate(float dt)
    {
        if (controller == null || label == null) return;
        string? text = controller.Phase != ShootoutPhase.Aiming ? null
            : controller.CurrentSelectedAnswer is { } aimed ? ShootText(aimed.body) : AimText;
        root?.SetActive(text != null);
        if (text != null && label.Text != text) label.Text = text;
    }
}
