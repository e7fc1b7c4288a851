using System.Numerics;
using Zindle.Platform.Graphics;

namespace Zindle.Platform.Text;

/// <summary>A text laid out and rendered once: white glyphs, tinted with the colour when drawn.</summary>
public sealed class TextImage(Texture? texture, Vector2 size, IReadOnlyList<string> lines)
{
    /// <summary>Null for an empty text.</summary>
    public Texture? Texture { get; } = texture;

    /// <summary>Size of the laid-out text in pixels.</summary>
    public Vector2 Size { get; } = size;

    public IReadOnlyList<string> Lines { get; } = lines;

    internal long LastUsedFrame { get; set; }
}
