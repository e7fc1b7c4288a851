using System.Numerics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Catapult;

/// <summary>A short, fading up-and-down jolt of the camera (a boulder landing), on top of wherever the camera is put each frame; it never moves the camera sideways.</summary>
public sealed class CameraShake : Component
{
    public float duration = 0.35f;
    /// <summary>How far the view jumps at first, in world units.</summary>
    public float strength = 0.25f;
    public float frequency = 28f;

    private double startedAt = double.NegativeInfinity;
    private float scale = 1;
    private Vector2 applied;
    private Vector2 written = new(float.NaN);

    public bool IsShaking => Clock.Time - startedAt < duration;

    public void Shake(float amount = 1)
    {
        startedAt = Clock.Time;
        scale = amount;
    }

    protected override void LateUpdate(float dt)
    {
        // Take off last frame's jolt where nobody has put the camera since; a camera left alone would drift otherwise.
        var now = Node.LocalPosition2;
        var position = new Vector2(now.X, now.Y == written.Y ? now.Y - applied.Y : now.Y);
        float t = (float)(Clock.Time - startedAt);
        applied = Vector2.Zero;
        if (t >= 0 && t < duration)
        {
            float fade = 1 - t / duration;
            float k = strength * scale * fade * fade;
            applied = new Vector2(0, MathF.Sin(t * frequency) * k);
        }
        written = position + applied;
        Node.LocalPosition2 = written;
    }
}
