using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Screens.Buzz;

/// <summary>A UI glow that lights up on <see cref="Flash"/> and fades out over <see cref="Duration"/> seconds.</summary>
public sealed class GlowFlash : Component
{
    public Image? image;
    public float Duration { get; set; } = 0.3f;
    public float PeakAlpha { get; set; } = 0.7f;

    private float left;

    public void Flash()
    {
        left = Duration;
        Show(PeakAlpha);
    }

    protected override void Update(float dt)
    {
        if (left <= 0) return;
        left = Math.Max(0, left - dt);
        Show(PeakAlpha * left / Duration);
    }

    private void Show(float alpha)
    {
        if (image != null) image.Color = image.Color with { A = (byte)Math.Clamp(MathF.Round(alpha * 255), 0, 255) };
    }
}
