using System.Numerics;
using Zindle.Platform.Graphics;

namespace Zindle.Platform.UI;

/// <summary>A small turning wheel of spokes in the middle of its rectangle, drawn while <see cref="ShowWhile"/> holds.</summary>
public sealed class Spinner : Graphic
{
    private const int Spokes = 12;
    private const float TurnsPerSecond = 1f;

    /// <summary>Diameter in canvas units.</summary>
    public float Size { get; set; } = 120f;

    /// <summary>Asked every frame; without it the spinner always shows.</summary>
    public Func<bool>? ShowWhile { get; set; }

    public bool IsShowing => ShowWhile?.Invoke() ?? true;

    public Spinner() => RaycastTarget = false;

    protected override void OnDraw(UiDrawContext ctx, RectF screen)
    {
        if (!IsShowing) return;
        float radius = Size * ctx.Scale / 2;
        var centre = screen.Center;
        var colour = DrawColor(ctx);
        // The brightest spoke leads; the ones behind it fade, which reads as turning.
        int lead = (int)(ctx.Time * TurnsPerSecond * Spokes) % Spokes;
        for (int i = 0; i < Spokes; i++)
        {
            float angle = i * MathF.Tau / Spokes;
            var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
            int age = (lead - i + Spokes) % Spokes;
            float alpha = 1f - age / (float)Spokes * 0.85f;
            ctx.Renderer.DrawLine(centre + dir * radius * 0.5f, centre + dir * radius, Math.Max(2f, radius * 0.16f), colour.WithAlpha(colour.A / 255f * alpha));
        }
    }
}
