namespace Zindle.Platform.Graphics;

/// <summary>What a drawable needs to draw one frame.</summary>
public sealed class RenderContext(IRenderer renderer, Camera2D? camera)
{
    public IRenderer Renderer { get; } = renderer;

    /// <summary>The scene's main camera, if it has one.</summary>
    public Camera2D? Camera { get; } = camera;
}
