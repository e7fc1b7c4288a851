using System.Numerics;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.Graphics;

/// <summary>
/// An orthographic camera: the node's position is the view centre; <see cref="OrthographicSize"/>
/// is half the view height in world units. World space is y up; screen space is pixels, y down.
/// </summary>
public sealed class Camera2D : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public Color Background { get; set; } = new(20, 24, 40);

    /// <summary>Pixels per world unit for the current viewport.</summary>
    public float PixelsPerUnit => ScreenHeight / (2f * OrthographicSize);

    // The camera sees the host's viewport: the window, or its letterboxed part.
    private float ScreenWidth => Host.Viewport.Width;
    private float ScreenHeight => Host.Viewport.Height;
    private Vector2 Centre => Host.Viewport.Center;

    public Vector2 WorldToScreen(Vector2 world)
    {
        var c = Node.Position2;
        float ppu = PixelsPerUnit;
        return new Vector2(Centre.X + (world.X - c.X) * ppu, Centre.Y - (world.Y - c.Y) * ppu);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var c = Node.Position2;
        float ppu = PixelsPerUnit;
        return new Vector2(c.X + (screen.X - Centre.X) / ppu, c.Y - (screen.Y - Centre.Y) / ppu);
    }

    /// <summary>The world rectangle in view.</summary>
    public RectF ViewRect
    {
        get
        {
            float h = OrthographicSize * 2, w = h * ScreenWidth / Math.Max(1f, ScreenHeight);
            var c = Node.Position2;
            return new RectF(c.X - w / 2, c.Y - h / 2, w, h);
        }
    }
}
