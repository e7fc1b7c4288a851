using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.Device;

/// <summary>
/// The large busy indicator: a spinner over the middle of the screen, above everything, turning
/// with real time. Show and hide it from any scene; it stays across scene loads.
/// </summary>
public sealed class BusyIndicator
{
    private const int Spokes = 12;
    private const float TurnsPerSecond = 1f;
    private readonly SceneHost host;

    public BusyIndicator(SceneHost host)
    {
        this.host = host;
        host.DrawOverlay += Draw;
    }

    public bool IsShowing { get; private set; }

    public Color Color { get; set; } = Color.White;

    public void Show() => IsShowing = true;
    public void Hide() => IsShowing = false;

    private void Draw(IRenderer r)
    {
        if (!IsShowing) return;
        float size = Math.Min(r.ScreenWidth, r.ScreenHeight) * 0.08f;
        var centre = new Vector2(r.ScreenWidth / 2f, r.ScreenHeight / 2f);
        r.FillRoundedRect(new RectF(centre.X - size * 1.6f, centre.Y - size * 1.6f, size * 3.2f, size * 3.2f), size * 0.4f, new Color(0, 0, 0, 110));
        // The brightest spoke leads; the ones behind it fade, which reads as turning.
        int lead = (int)(host.Clock.RealTime * TurnsPerSecond * Spokes) % Spokes;
        for (int i = 0; i < Spokes; i++)
        {
            float angle = i * MathF.Tau / Spokes;
            var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
            int age = (lead - i + Spokes) % Spokes;
            float alpha = 1f - age / (float)Spokes * 0.85f;
            r.DrawLine(centre + dir * size * 0.55f, centre + dir * size, size * 0.16f, Color.WithAlpha(alpha));
        }
    }
}
