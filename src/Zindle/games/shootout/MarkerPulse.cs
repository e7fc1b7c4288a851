using System.Numerics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Shootout;

/// <summary>The strike marker breathes and slowly turns, and pops a little each time it moves.</summary>
public sealed class MarkerPulse : Component
{
    private Vector3 last;
    private double movedAt = double.NegativeInfinity;

    protected override void LateUpdate(float dt)
    {
        var at = Node.Position;
        if (Vector3.DistanceSquared(at, last) > 1e-4f) movedAt = Clock.Time;
        last = at;
        float since = (float)(Clock.Time - movedAt);
        float pop = since < 0.18f ? 0.3f * (1 - since / 0.18f) : 0;
        float breathe = 0.06f * MathF.Sin((float)Clock.Time * 5f);
        Node.LocalScale = new Vector2(1 + breathe + pop);
        Node.LocalRotation = (float)(Clock.Time * 40 % 360);
    }
}
