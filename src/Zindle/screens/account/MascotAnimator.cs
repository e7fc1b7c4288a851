using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Screens.Account;

/// <summary>
/// The mascot's idle loop: a gentle bob and breath with a blink. Its normalised time is what the
/// account screens carry from one scene to the next, so the mascot never jumps between them.
/// </summary>
public sealed class MascotAnimator : Component
{
    public static class Constants
    {
        /// <summary>Seconds for one idle loop.</summary>
        public const float loopDuration = 3.2f;
        /// <summary>Canvas units of the bob.</summary>
        public const float bobHeight = 22f;
        public const float breathScale = 0.025f;
        /// <summary>The part of the loop (normalised) during which the eyes are closed.</summary>
        public const float blinkStart = 0.70f;
        public const float blinkEnd = 0.745f;
    }

    private float time;
    private Vector2 restPosition;
    private bool rested;

    public Image? body;
    public Sprite? eyesOpen;
    public Sprite? eyesClosed;

    /// <summary>Position in the loop, 0 to 1.</summary>
    public float normalizedTime => time / Constants.loopDuration;

    public bool EyesClosed { get; private set; }

    /// <summary>Continues the loop from a normalised time (0 to 1).</summary>
    public void PlayFrom(float normalized) => time = (normalized - MathF.Floor(normalized)) * Constants.loopDuration;

    protected override void Update(float dt)
    {
        time = (time + dt) % Constants.loopDuration;
        var rect = Node.GetComponent<RectTransform>();
        if (rect == null) return;
        if (!rested)
        {
            restPosition = rect.AnchoredPosition;
            rested = true;
        }
        float phase = normalizedTime * MathF.Tau;
        rect.AnchoredPosition = restPosition + new Vector2(0, MathF.Sin(phase) * Constants.bobHeight);
        float breath = 1 + MathF.Sin(phase * 2) * Constants.breathScale;
        Node.LocalScale = new Vector2(1 + (1 - breath), breath);
        float n = normalizedTime;
        EyesClosed = n >= Constants.blinkStart && n < Constants.blinkEnd;
        if (body != null)
        {
            var sprite = EyesClosed ? eyesClosed ?? eyesOpen : eyesOpen;
            if (body.Sprite != sprite) body.Sprite = sprite;
        }
    }
}
