using System.Numerics;
using Zindle.Platform.Art;
using Zindle.Platform.Automation;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.Graphics;

/// <summary>
/// Draws a sprite (or frame k of a picture) at its node in the world, through the scene's camera:
/// the node's position is the sprite's pivot; rotation, scale, tint and flips apply.
/// </summary>
public sealed class SpriteRenderer : Component, IDrawable, IScreenBounds, ITintable, IFramed
{
    private int? sortingOrder;
    private Sprite? sprite;

    /// <summary>The sprite drawn; a picture, when set, supplies it by <see cref="Frame"/>.</summary>
    public Sprite? Sprite
    {
        get => Picture?.Frame(Frame) ?? sprite;
        set => sprite = value;
    }

    public Picture? Picture { get; set; }
    public int Frame { get; set; }
    public int FrameCount => Picture?.FrameCount ?? (sprite != null ? 1 : 0);

    public Color Tint { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Overrides the sprite's own pivot (0..1, (0,0) bottom-left).</summary>
    public Vector2? Pivot { get; set; }

    public DrawLayer Layer { get; set; } = DrawLayer.World;

    /// <summary>Higher draws later; the node's sorting order unless set here.</summary>
    public int SortingOrder
    {
        get => sortingOrder ?? Node.SortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>The node's world depth (larger is farther).</summary>
    public float Depth
    {
        get
        {
            float z = 0;
            for (var n = Node; n != null; n = n.Parent) z += n.LocalPosition.Z;
            return z;
        }
    }

    public void Draw(RenderContext context)
    {
        if (Sprite is not { } s || Tint.A == 0 || s.Texture.IsDisposed) return;
        if (Placement(context.Camera) is not { } p) return;
        var src = s.Source;
        bool flipX = FlipX ^ (p.Scale.X < 0), flipY = FlipY ^ (p.Scale.Y < 0);
        if (flipX) src = src with { Width = -src.Width };
        if (flipY) src = src with { Height = -src.Height };
        var dest = new RectF(p.Screen.X, p.Screen.Y, p.Size.X, p.Size.Y);
        context.Renderer.DrawTexture(s.Texture, src, dest, p.Origin, -p.Rotation, Tint);
    }

    private readonly record struct Place(Vector2 Screen, Vector2 Size, Vector2 Origin, float Rotation, Vector2 Scale);

    private Place? Placement(Camera2D? camera)
    {
        if (Sprite is not { } s) return null;
        var scale = Node.LossyScale;
        var pivot = Pivot ?? s.Pivot;
        if (Layer == DrawLayer.World)
        {
            if (camera == null) return null;
            float ppu = camera.PixelsPerUnit;
            var size = new Vector2(s.Size.X * MathF.Abs(scale.X), s.Size.Y * MathF.Abs(scale.Y)) * ppu;
            var origin = new Vector2(pivot.X * size.X, (1 - pivot.Y) * size.Y);
            return new Place(camera.WorldToScreen(Node.Position2), size, origin, Node.Rotation, scale);
        }
        // Screen and overlay sprites: the node's position is in window pixels with y down.
        var px = new Vector2(s.Size.X * MathF.Abs(scale.X), s.Size.Y * MathF.Abs(scale.Y));
        return new Place(Node.Position2, px, new Vector2(pivot.X * px.X, (1 - pivot.Y) * px.Y), -Node.Rotation, scale);
    }

    /// <summary>The window rectangle around the drawn sprite (rotation included).</summary>
    public RectF? ScreenRect
    {
        get
        {
            var camera = Layer == DrawLayer.World ? Scene.FindComponent<Camera2D>() : null;
            if (Placement(camera) is not { } p) return null;
            float rad = -p.Rotation * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(rad);
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var corner in new[] { Vector2.Zero, new(p.Size.X, 0), p.Size, new(0, p.Size.Y) })
            {
                var d = corner - p.Origin;
                var q = p.Screen + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
                min = Vector2.Min(min, q);
                max = Vector2.Max(max, q);
            }
            return RectF.FromMinMax(min, max);
        }
    }
}
