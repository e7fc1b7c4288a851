/*
 * Fills a 160 x 90 RGBA buffer with moving stripes and uploads it to one texture that lives as
 * long as the component. Awake creates the texture and gives it to Target, Update repaints the
 * same buffer and sends it again, and OnDestroy releases the texture and clears the field that
 * Update checks.
 */
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.UI;

/// <summary>Repaints a small texture every frame (moving stripes), standing in for a camera picture on a raw image.</summary>
public sealed class LiveTexture : Component
{
    private const int Width = 160, Height = 90;
    private readonly byte[] pixels = new byte[Width * Height * 4];
    /// <summary>
    /// Indexed by x + y, which reaches at most 159 + 89 = 248, so 250 entries cover it.
    /// </summary>
    private readonly float[] diagonal = new float[Width + Height];
    private readonly float[] rows = new float[Height];
    private Texture? texture;

    public RawImage? Target { get; set; }

    protected internal override void Awake()
    {
        texture = Host.Renderer.CreateTexture(Width, Height, pixels);
        if (Target != null) Target.Texture = texture;
    }

    protected internal override void Update(float dt)
    {
        if (texture == null) return;
        float t = (float)Clock.Time;
        // Sines are worked out per diagonal and per row, not per pixel, and mapped to 0..1, so red
        // stays within 40..220 and the byte casts cannot overflow.
        for (int i = 0; i < diagonal.Length; i++) diagonal[i] = MathF.Sin(i * 0.12f - t * 4f) * 0.5f + 0.5f;
        for (int y = 0; y < Height; y++) rows[y] = MathF.Sin(y * 0.2f + t * 1.3f) * 0.5f + 0.5f;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float v = diagonal[x + y], u = rows[y];
                int i = (y * Width + x) * 4;
                pixels[i] = (byte)(40 + 180 * v);
                pixels[i + 1] = (byte)(60 + 120 * u);
                pixels[i + 2] = (byte)(200 - 100 * v);
                pixels[i + 3] = 255;
            }
        Host.Renderer.UpdateTexture(texture, pixels);
    }

    protected internal override void OnDestroy()
    {
        if (texture != null) Host.Renderer.DestroyTexture(texture);
        texture = null;
    }
}
