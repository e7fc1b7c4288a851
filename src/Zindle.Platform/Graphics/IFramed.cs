namespace Zindle.Platform.Graphics;

/// <summary>Something that shows one frame of a multi-frame picture; animations switch it.</summary>
public interface IFramed
{
    int Frame { get; set; }
    int FrameCount { get; }
}
