/*
 * Checks how pictures reach a page, from the fetch with its cookies to the drawn texture, and how
 * the decoder treats large and broken data. Png makes real PNG bytes in memory, so no image files
 * are needed. The page test replaces the engine's Fetch delegate and runs its own WebEngine inside
 * a WebHarness, leaving the shared engine untouched.
 */
using StbImageWriteSharp;
using Zindle.Platform.Graphics;
using Zindle.Platform.Web;
using Zindle.Platform.Web.Layout;

namespace Zindle.Platform.Tests.Web;

public class WebImageTests
{
    private static byte[] Png(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // Four bytes per pixel: red is 200 and alpha 255, while green and blue stay 0.
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = 200; rgba[i + 3] = 255; }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    [Fact]
    public void A_workspace_image_is_fetched_with_the_cookies_of_its_origin_and_drawn_at_its_size()
    {
        var engine = new WebEngine();
        var asked = new List<(Uri Uri, string Cookies)>();
        engine.Images.Fetch = (uri, cookies, _) =>
        {
            lock (asked) asked.Add((uri, cookies));
            // A null result stands for a failed download and leads to the placeholder with the alt
            // text Gone.
            return Task.FromResult<byte[]?>(uri.AbsolutePath.EndsWith("missing.png") ? null : Png(40, 30));
        };
        using var h = new WebHarness(engine: engine);
        h.View.SetCookie("https://media.example/", "CloudFront-Policy=pol");
        h.View.SetCookie("https://other.example/", "Other=1");
        h.Render("prizes", "feedback", "<p><img src='https://media.example/prize.png'> <img src='https://media.example/missing.png' alt='Gone'></p>");

        // Both images are awaited because their fetches finish independently of the render script.
        h.RunUntil(() => h.View.Page!.Items.Any(i => i.Kind == PaintKind.Image)
            && h.View.Page.Items.Any(i => i.Kind == PaintKind.ImagePlaceholder && i.Text == "Gone"));

        Assert.All(asked, a => Assert.Equal("CloudFront-Policy=pol", a.Cookies));
        var image = h.View.Page!.Items.Single(i => i.Kind == PaintKind.Image);
        // The markup gives no width or height, so the size comes from the decoded picture.
        Assert.Equal((40f, 30f), (image.Bounds.Width, image.Bounds.Height));
        h.Host.RunFrame();
        Assert.Contains(h.Backend.Recorder.LastFrame, c => c.Kind == Zindle.Platform.Hosting.DrawKind.Texture && c.Texture!.Width == 40 && c.Texture.Height == 30);
    }

    /// <summary>
    /// The longer side is capped at 2048 and the other follows in proportion: 4000 by 1000 is
    /// scaled by 0.512, giving 2048 by 512. Smaller pictures are not enlarged.
    /// </summary>
    [Theory]
    [InlineData(4000, 1000, 2048, 512)]   // scaled down to the largest side allowed
    [InlineData(300, 200, 300, 200)]
    public void Decoded_images_are_kept_within_the_texture_limit(int w, int h, int expectedW, int expectedH)
    {
        var img = PictureDecoder.Decode(Png(w, h))!;
        Assert.Equal((expectedW, expectedH), (img.Width, img.Height));
        Assert.Equal(expectedW * expectedH * 4, img.Rgba.Length);
    }

    [Fact]
    public void Undecodable_bytes_give_no_image() => Assert.Null(PictureDecoder.Decode([1, 2, 3, 4, 5]));
}
