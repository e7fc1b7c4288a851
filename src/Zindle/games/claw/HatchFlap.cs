using Zindle.Platform.Animation;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Claw;

/// <summary>The flap at the hatch's mouth swings open for what falls in, or only rattles when the hatch is shut.</summary>
public sealed class HatchFlap : Component, ITriggerEnter2D
{
    public const string SwingTrigger = "Swing";
    public const string RattleTrigger = "Rattle";

    public Animator? flapAnimator;
    public Node? hatchEntryBlocker;

    public void OnTriggerEnter2D(Collider2D other) =>
        flapAnimator?.SetTrigger(hatchEntryBlocker is { ActiveSelf: true } ? RattleTrigger : SwingTrigger);
}
