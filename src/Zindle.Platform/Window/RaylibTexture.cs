using Raylib_cs;

namespace Zindle.Platform.Window;

/// <summary>The raylib objects behind a <see cref="Graphics.Texture"/>.</summary>
internal sealed class RaylibTexture
{
    public RaylibTexture(Texture2D texture) => Texture = texture;

    /// <summary>An image on a shared atlas page, at (x, y) of the page.</summary>
    public RaylibTexture(Texture2D page, AtlasPage allocator, int x, int y)
    {
        Texture = page;
        Page = allocator;
        OffsetX = x;
        OffsetY = y;
    }

    public RaylibTexture(RenderTexture2D target)
    {
        Target = target;
        Texture = target.Texture;
    }

    public Texture2D Texture { get; }

    /// <summary>The atlas page holding the image, or null for a texture of its own.</summary>
    public AtlasPage? Page { get; }
    public int OffsetX { get; }
    public int OffsetY { get; }

    /// <summary>Set for render targets, whose pixels are stored bottom-up and premultiplied.</summary>
    public RenderTexture2D? Target { get; }
}
