namespace Zindle.Platform.Graphics;

/// <summary>Where a drawable sits in the frame: the world first, then screen overlays.</summary>
public enum DrawLayer
{
    World = 0,
    Screen = 1,
    Overlay = 2,
}

/// <summary>
/// A component that draws. The scene sorts drawables by layer, sorting order, depth (larger z is
/// farther and draws first) and hierarchy order, then calls <see cref="Draw"/>.
/// </summary>
public interface IDrawable
{
    DrawLayer Layer { get; }
    int SortingOrder { get; }
    float Depth { get; }
    void Draw(RenderContext context);
}
