namespace Zindle.Platform.Graphics;

/// <summary>An image in the renderer's memory. Created and destroyed only through an <see cref="IRenderer"/>.</summary>
public sealed class Texture
{
    internal Texture(int width, int height, object handle)
    {
        Width = width;
        Height = height;
        Handle = handle;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The backend's own object for this texture.</summary>
    public object Handle { get; }

    public bool IsDisposed { get; internal set; }

    /// <summary>Backends make textures through this; the handle is theirs.</summary>
    public static Texture Create(int width, int height, object handle) => new(width, height, handle);
}
