using System.Numerics;

namespace Zindle.Platform.Graphics;

/// <summary>
/// A region of a texture with a pivot (0..1 of the region, (0,0) bottom-left) and a size in world
/// or canvas units when drawn at scale 1.
/// </summary>
public sealed class Sprite(Texture texture, RectF source, Vector2 size, Vector2? pivot = null)
{
    public Texture Texture { get; } = texture;

    /// <summary>Pixel rectangle in the texture (y down, as images are stored).</summary>
    public RectF Source { get; } = source;

    /// <summary>Natural size in units.</summary>
    public Vector2 Size { get; } = size;

    public Vector2 Pivot { get; } = pivot ?? new Vector2(0.5f, 0.5f);

    /// <summary>
    /// Texture pixels per canvas unit: art is painted at the window's scale, so the same picture
    /// has more pixels in a taller window. Nine-slice borders use it to stay the same size on screen.
    /// </summary>
    public float PixelsPerUnit { get; init; } = 1f;

    public static Sprite FromTexture(Texture t, float pixelsPerUnit = 1f, Vector2? pivot = null) =>
        new(t, new RectF(0, 0, t.Width, t.Height), new Vector2(t.Width, t.Height) / pixelsPerUnit, pivot) { PixelsPerUnit = pixelsPerUnit };
}
