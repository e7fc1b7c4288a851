using Zindle.Core;
using Zindle.Platform.Graphics;
using Zindle.Platform.Web;
using Zindle.Tests.Support;

namespace Zindle.Tests.Core;

/// <summary>
/// Every picture from outside meets the same limits before it is decoded: a 16,000 x 16,000 PNG of a
/// few dozen kilobytes would be a gigabyte of pixels.
/// </summary>
public sealed class PictureLimitsTests
{
    private static readonly byte[] Huge = OversizedPng.Make();

    [Fact]
    public void The_header_states_the_size_and_an_oversized_picture_is_never_decoded()
    {
        Assert.True(Huge.Length < 1024 * 1024, $"The sample is {Huge.Length} bytes.");
        Assert.True(PictureDecoder.TryReadSize(Huge, out int w, out int h));
        Assert.Equal((16_000, 16_000), (w, h));

        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(PictureDecoder.Decode(Huge));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 * 1024 * 1024);

        // Just inside the pixel limit it decodes, scaled down to the largest side a texture may have.
        var big = PictureDecoder.Decode(OversizedPng.Make(7_000, 7_000))!;
        Assert.Equal((PictureDecoder.MaxSide, PictureDecoder.MaxSide), (big.Width, big.Height));
    }

    [Fact]
    public void A_kept_picture_file_over_the_limits_loads_as_none()
    {
        string path = Path.Combine(Path.GetTempPath(), "zindle-huge-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(path, Huge);
        try
        {
            Assert.Null(ZindleGeneral.LoadPNG(path));
            File.WriteAllBytes(path, new byte[PictureDecoder.MaxBytes + 1]);
            Assert.Null(ZindleGeneral.LoadPNG(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_web_page_picture_over_the_limits_fails_and_shows_its_placeholder()
    {
        var images = new WebImages(new CookieJar(), _ => false) { Fetch = (_, _, _) => Task.FromResult<byte[]?>(Huge) };
        var settled = new ManualResetEventSlim();
        images.Settled += _ => settled.Set();
        images.Request(["https://media.example/huge.png"]);
        Assert.True(settled.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(Zindle.Platform.Web.Layout.ImageState.Failed, images.State("https://media.example/huge.png", out _, out _));
    }
}
