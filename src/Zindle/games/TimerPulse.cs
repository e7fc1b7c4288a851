using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Games;

/// <summary>Makes the timer's face beat faster and redder as the last seconds run out.</summary>
public sealed class TimerPulse : Component
{
    public CountdownTimer? timer;
    public Image? face;
    public Color calmColour = new(255, 255, 255);
    public Color hurryColour = new(255, 70, 70);
    /// <summary>Seconds left from which the face starts to beat.</summary>
    public float hurryFrom = 10f;

    private float phase;

    protected override void LateUpdate(float dt)
    {
        if (timer == null) return;
        bool hurry = !timer.IsStopped && timer.timeLeft <= hurryFrom;
        if (!hurry)
        {
            Node.LocalScale = Vector2.One;
            if (face != null) face.Color = calmColour;
            phase = 0;
            return;
        }
        float urgency = 1 - Math.Clamp(timer.timeLeft / hurryFrom, 0, 1);
        // Beats per second rise from 1 to 3 over the last seconds.
        phase += dt * (1 + 2 * urgency);
        float beat = MathF.Pow(MathF.Max(0, MathF.Sin(phase * MathF.PI * 2)), 3);
        Node.LocalScale = new Vector2(1 + (0.06f + 0.08f * urgency) * beat);
        if (face != null) face.Color = Color.Lerp(calmColour, hurryColour, 0.35f + 0.65f * beat);
    }
}
