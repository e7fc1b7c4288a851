/*
 * Computes two small pictures pixel by pixel and uploads each as a texture behind a sprite. Create
 * attaches the component and fills both sprites through Make, which records every texture it
 * uploads. OnDestroy frees that list, so neither sprite may be drawn after the component is
 * destroyed.
 */
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.UI;

/// <summary>The gallery's made-up pictures (an avatar and a framed panel), drawn into textures once and freed with the scene.</summary>
public sealed class GalleryArt : Component
{
    private readonly List<Texture> textures = [];

    /// <summary>
    /// Null until Create assigns it, so a component added directly has no pictures.
    /// </summary>
    public Sprite Avatar { get; private set; } = null!;

    /// <summary>A framed panel meant for nine-slicing with 20-pixel borders.</summary>
    public Sprite Frame { get; private set; } = null!;

    public static GalleryArt Create(Node node)
    {
        var art = node.AddComponent<GalleryArt>();
        art.Avatar = Sprite.FromTexture(art.Make(96, 96, AvatarPixel));
        art.Frame = Sprite.FromTexture(art.Make(64, 64, FramePixel));
        return art;
    }

    private Texture Make(int w, int h, Func<int, int, int, int, Color> pixel)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = pixel(x, y, w, h);
                // Row by row, four bytes a pixel: in the 96-wide avatar, x = 2, y = 1 starts at
                // byte 392.
                int i = (y * w + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        var t = Host.Renderer.CreateTexture(w, h, rgba);
        textures.Add(t);
        return t;
    }

    private static Color AvatarPixel(int x, int y, int w, int h)
    {
        float dx = (x + 0.5f) / w * 2 - 1, dy = (y + 0.5f) / h * 2 - 1;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        if (d > 1) return Color.Transparent;
        // Distance to the rim in pixels, capped at 1, so only the outermost pixel fades; it relies
        // on w equal to h.
        float edge = Math.Clamp((1 - d) * w / 2, 0, 1);
        // A head and shoulders on a gradient disc.
        bool head = dx * dx + (dy + 0.25f) * (dy + 0.25f) < 0.12f;
        bool body = dy > 0.25f && dx * dx / 0.45f + (dy - 0.95f) * (dy - 0.95f) / 0.5f < 1;
        var bg = Color.Lerp(Color.FromHex("#7C4DFF"), Color.FromHex("#00B0FF"), (dx + dy + 2) / 4);
        var c = head || body ? Color.FromHex("#F5F7FF") : bg;
        return c.WithAlpha(edge);
    }

    private static Color FramePixel(int x, int y, int w, int h)
    {
        int r = 16;
        // Nearest point of the inner rectangle, 16 to 48 in a 64-pixel frame. Measuring from it
        // rounds the corners: pixel (0, 32) gives d = 15.5 and edge 0.5, while (0, 0) gives about
        // 21.9 and stays transparent.
        float cx = Math.Clamp(x + 0.5f, r, w - r), cy = Math.Clamp(y + 0.5f, r, h - r);
        float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
        if (d > r) return Color.Transparent;
        float edge = Math.Clamp(r - d, 0, 1);
        var c = d > r - 5 ? Color.FromHex("#FF6D00") : Color.Lerp(Color.FromHex("#FFF3E0"), Color.FromHex("#FFE0B2"), y / (float)h);
        return c.WithAlpha(edge);
    }

    protected internal override void OnDestroy()
    {
        foreach (var t in textures) Host.Renderer.DestroyTexture(t);
        textures.Clear();
    }
}
