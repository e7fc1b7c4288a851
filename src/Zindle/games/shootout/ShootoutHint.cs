using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Games.Shootout;

/// <summary>The line under the pitch that says what to do next: aim, then shoot, by mouse or by key.</summary>
public sealed class ShootoutHint : Component
{
    public const string AimText = "Tap a goal area to aim (or press Left, Up or Right)";
    public const string ShootText = "Now swipe the ball to shoot! (or press Space)";

    public ShootoutSceneController? controller;
    public Label? label;
    /// <summary>What shows with the text (its backing).</summary>
    public Node? root;

    protected override void Awake() => root?.SetActive(false);

    protected override void LateUpdate(float dt)
    {
        if (controller == null || label == null) return;
        string? text = controller.Phase != ShootoutPhase.Aiming ? null : controller.CurrentSelectedAnswer == null ? AimText : ShootText;
        root?.SetActive(text != null);
        if (text != null && label.Text != text) label.Text = text;
    }
}
