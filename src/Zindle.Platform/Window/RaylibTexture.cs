using Raylib_cs;

namespace Zindle.Platform.Window;

/// <summary>The raylib objects behind a <see cref="Graphics.Texture"/>.</summary>
internal sealed class RaylibTexture
{
    public RaylibTexture(Texture2D texture) => Texture = texture;

    public RaylibTexture(RenderTexture2D target)
    {
        Target = target;
        Texture = target.Texture;
    }

    public Texture2D Texture { get; }

    /// <summary>Set for render targets, whose pixels are stored bottom-up and premultiplied.</summary>
    public RenderTexture2D? Target { get; }
}
