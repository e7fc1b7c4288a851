using Zindle.Platform.Animation;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Catapult;

/// <summary>Makes a figure flinch (its animator's "Hit") when something other than the ground bumps into it.</summary>
public sealed class HitReaction : Component, ICollisionEnter2D
{
    public const string hitTrigger = "Hit";

    public void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.Name == PassiveKnightHandler.Constants.groundName) return;
        GetComponent<Animator>()?.SetTrigger(hitTrigger);
    }
}
