using Zindle.Core;

namespace Zindle.Screens.Profile;

/// <summary>Cuts a picture to the largest centred circle, with a soft one-pixel edge, for the round avatar frame.</summary>
public static class RoundPicture
{
    public static byte[] Mask(LoadedImage image)
    {
        int w = image.Width, h = image.Height;
        var rgba = (byte[])image.Rgba.Clone();
        float cx = w / 2f, cy = h / 2f, r = Math.Min(w, h) / 2f;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float cover = Math.Clamp(r - d + 0.5f, 0f, 1f);
            if (cover >= 1f) continue;
            int a = (y * w + x) * 4 + 3;
            rgba[a] = (byte)(rgba[a] * cover);
        }
        return rgba;
    }
}
