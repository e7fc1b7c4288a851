/*
 * Checks the PNG encoder and the generated pictures by decoding their output with StbImageSharp.
 * Using a separate decoder means a mistake in the encoder cannot be hidden by a matching one on
 * the reading side.
 */
using StbImageSharp;
using Zindle.Workspace.Media;

namespace Zindle.Workspace.Tests.Media;

public sealed class PngWriterTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(64, 17)]
    public void Encoded_pixels_decode_back_exactly(int width, int height)
    {
        // Four bytes per pixel for red, green, blue and alpha: 3 by 2 needs 24.
        var pixels = new byte[width * height * 4];
        // The seed comes from the size (3 by 2 gives 95), so a failure repeats with the same
        // pixels.
        new Random(width * 31 + height).NextBytes(pixels);

        var image = ImageResult.FromMemory(PngWriter.Encode(width, height, pixels), ColorComponents.RedGreenBlueAlpha);

        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.Equal(pixels, image.Data);
    }

    [Fact]
    public void A_buffer_of_the_wrong_size_is_refused()
    {
        // 2 by 2 needs 16 bytes, so this is one short.
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(2, 2, new byte[15]));
    }

    [Fact]
    public void Avatars_differ_between_members_and_the_sponsor_banner_has_its_size()
    {
        var a = ImageResult.FromMemory(Pictures.Avatar(100), ColorComponents.RedGreenBlueAlpha);
        var b = ImageResult.FromMemory(Pictures.Avatar(101), ColorComponents.RedGreenBlueAlpha);
        var sponsor = ImageResult.FromMemory(Pictures.Sponsor(), ColorComponents.RedGreenBlueAlpha);

        Assert.Equal((Pictures.AvatarSize, Pictures.AvatarSize), (a.Width, a.Height));
        // Even neighbouring ids must give different pixels.
        Assert.NotEqual(a.Data, b.Data);
        Assert.Equal((Pictures.SponsorWidth, Pictures.SponsorHeight), (sponsor.Width, sponsor.Height));
    }
}
