/*
 * Fills one rounded rectangle, turning the fractions in Area into pixels at each draw so that it
 * follows the window's size.
 */
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Demo;

/// <summary>A translucent rounded panel behind the demonstration's title, by fractions of the window.</summary>
public sealed class DemoPanel : Component, IDrawable
{
    public RectF Area { get; set; } = new(0.05f, 0.04f, 0.9f, 0.17f);
    public Color Color { get; set; } = new(255, 255, 255, 28);

    public DrawLayer Layer => DrawLayer.Screen;
    /// <summary>
    /// Below the 0 that DemoLabel defaults to, which keeps the panel behind the text.
    /// </summary>
    public int SortingOrder => -1;
    public float Depth => 0;

    public void Draw(RenderContext context)
    {
        var r = context.Renderer;
        float w = r.ScreenWidth, h = r.ScreenHeight;
        r.FillRoundedRect(new RectF(Area.X * w, Area.Y * h, Area.Width * w, Area.Height * h), 18 * h / 720f, Color);
    }
}
