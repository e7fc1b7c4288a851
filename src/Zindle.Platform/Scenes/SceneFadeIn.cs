using Zindle.Platform.Graphics;

namespace Zindle.Platform.Scenes;

/// <summary>
/// Each newly loaded scene comes up out of a short dusk instead of cutting in: a dark veil over
/// the screen that clears, easing out, within <see cref="Seconds"/> of real time.
/// </summary>
public sealed class SceneFadeIn
{
    public const float Seconds = 0.25f;
    private const byte StartAlpha = 190;
    private static readonly Color Veil = new(24, 14, 36, 255);

    private readonly SceneHost host;
    private double startedAt = double.NegativeInfinity;

    public SceneFadeIn(SceneHost host)
    {
        this.host = host;
        host.SceneLoaded += _ => startedAt = host.Clock.RealTime;
        host.DrawOverlay += Draw;
    }

    /// <summary>The veil's opacity now, 0 to 1.</summary>
    public float Opacity
    {
        get
        {
            float t = (float)((host.Clock.RealTime - startedAt) / Seconds);
            if (t >= 1 || t < 0) return 0;
            float left = 1 - t;
            return left * left;
        }
    }

    private void Draw(IRenderer renderer)
    {
        float opacity = Opacity;
        if (opacity <= 0) return;
        // Over the scene only: a letterboxed window's backdrop stays as it is.
        renderer.FillRect(host.Viewport, Veil with { A = (byte)(StartAlpha * opacity) });
    }
}
