using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.WhackAMole;

/// <summary>
/// A pair of drawing steps around a mole: the opening one limits drawing to what lies above its
/// node's height (the ground line of the hole), the closing one lifts the limit, so a mole below
/// ground is hidden by the earth rather than drawn over the lawn.
/// </summary>
public sealed class GroundClip : Component, IDrawable
{
    public bool closes;
    public int sortingOrder;

    public DrawLayer Layer => DrawLayer.World;
    public int SortingOrder => sortingOrder;
    public float Depth => 0;

    public void Draw(RenderContext context)
    {
        if (closes)
        {
            context.Renderer.PopClip();
            return;
        }
        float ground = context.Camera?.WorldToScreen(Node.Position2).Y ?? context.Renderer.ScreenHeight;
        context.Renderer.PushClip(new RectF(0, 0, context.Renderer.ScreenWidth, MathF.Max(0, ground)));
    }
}
