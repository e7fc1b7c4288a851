using System.Collections;
using System.Numerics;
using Zindle.Platform.Particles;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;

namespace Zindle.Games.Catapult;

/// <summary>Fireworks over the castle: bursts of sparks at a few points in the sky, one after another, cued by the castle's animation.</summary>
public sealed class CastleFireworks : Component
{
    public ParticleEmitter[] bursts = [];
    /// <summary>Seconds between two bursts.</summary>
    public float interval = 0.32f;
    public int volleys = 3;

    private int launched;

    /// <summary>Bursts set off so far.</summary>
    public int Launched => launched;

    public void LaunchFireworks()
    {
        if (bursts.Length > 0) StartCoroutine(Volleys());
    }

    private IEnumerator Volleys()
    {
        for (int v = 0; v < volleys; v++)
        {
            foreach (var burst in bursts)
            {
                burst.Play();
                launched++;
                yield return new WaitForSeconds(interval);
            }
        }
    }
}
