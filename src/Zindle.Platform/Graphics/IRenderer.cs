using System.Numerics;

namespace Zindle.Platform.Graphics;

/// <summary>
/// What the game can draw. Coordinates are window pixels with the origin at the top-left and y down;
/// cameras and canvases convert from their own spaces. Drawing never changes game state.
/// </summary>
public interface IRenderer
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);
    void UpdateTexture(Texture texture, ReadOnlySpan<byte> rgba);
    void DestroyTexture(Texture texture);

    /// <summary>A texture that can be drawn into (for cached text and composed images).</summary>
    Texture CreateRenderTarget(int width, int height);
    void BeginRenderTarget(Texture target);
    void EndRenderTarget();

    void BeginFrame(Color clear);
    void EndFrame();

    /// <summary>
    /// Draws <paramref name="source"/> of the texture into <paramref name="dest"/>, rotated by
    /// <paramref name="rotationDegrees"/> clockwise on screen about <paramref name="origin"/> (relative to dest's corner).
    /// </summary>
    void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint);

    void FillRect(RectF rect, Color color);
    void FillRoundedRect(RectF rect, float radius, Color color);
    void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color);
    void FillCircle(Vector2 center, float radius, Color color);
    void StrokeCircle(Vector2 center, float radius, float thickness, Color color);
    void DrawLine(Vector2 a, Vector2 b, float thickness, Color color);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    /// <summary>Limits drawing to the rectangle (intersected with any enclosing clip) until the matching pop.</summary>
    void PushClip(RectF rect);
    void PopClip();
}
