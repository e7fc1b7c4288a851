using Zindle.Platform.Animation;
using Zindle.Platform.Particles;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Claw;

/// <summary>
/// The doors at the hatch's mouth swing open for what falls in, with a burst of stars, or only
/// rattle, flushed red, when the hatch is shut.
/// </summary>
public sealed class HatchFlap : Component, ITriggerEnter2D
{
    public const string SwingTrigger = "Swing";
    public const string RattleTrigger = "Rattle";

    public Animator? flapAnimator;
    public Node? hatchEntryBlocker;
    public ParticleEmitter? stars;

    public void OnTriggerEnter2D(Collider2D other)
    {
        bool shut = hatchEntryBlocker is { ActiveSelf: true };
        flapAnimator?.SetTrigger(shut ? RattleTrigger : SwingTrigger);
        if (!shut) stars?.Play();
    }
}
