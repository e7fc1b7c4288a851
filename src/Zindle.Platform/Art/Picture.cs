using Zindle.Platform.Graphics;

namespace Zindle.Platform.Art;

/// <summary>A picture of one or more frames (a flip-book); frame k is shown by index.</summary>
public sealed class Picture
{
    public Picture(string name, IReadOnlyList<Sprite> frames, bool isPlaceholder = false)
    {
        if (frames.Count == 0) throw new ArgumentException("A picture has at least one frame.", nameof(frames));
        Name = name;
        Frames = frames;
        IsPlaceholder = isPlaceholder;
    }

    public string Name { get; }
    public IReadOnlyList<Sprite> Frames { get; }
    public int FrameCount => Frames.Count;

    /// <summary>True when a file was missing or broken and a placeholder stands in.</summary>
    public bool IsPlaceholder { get; }

    /// <summary>SVG units per world unit of the frames' sizes.</summary>
    public float UnitsPerWorldUnit { get; init; } = 1f;

    /// <summary>The first frame's size in SVG (canvas) units, as the art was drawn.</summary>
    public System.Numerics.Vector2 NaturalSize => Frames[0].Size * UnitsPerWorldUnit;

    /// <summary>Frame k, wrapped around the frame count (negative counts from the end).</summary>
    public Sprite Frame(int k) => Frames[((k % Frames.Count) + Frames.Count) % Frames.Count];
}
