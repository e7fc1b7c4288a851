/*
 * Compares the upload body built by ServiceCaller.PutContents byte for byte with a header block,
 * the image and a closing boundary. Lines end in a line feed alone.
 */
using System.Text;
using Zindle.Server;

namespace Zindle.Tests.Server;

public sealed class MultipartBodyTests
{
    private const string Head =
        "------WebKitFormBoundary7MA4YWxkTrZu0gW\n" +
        "Content-Disposition: form-data; name=\"image\"; filename=\"{0}\"\n" +
        "Content-Type: image/png\n" +
        "Content-Transfer-Encoding: binary\n" +
        "\n";

    private const string Tail = "\n------WebKitFormBoundary7MA4YWxkTrZu0gW--";

    /// <summary>
    /// ".png" is added even to a name that already ends in it, and the name is sent as UTF-8.
    /// </summary>
    [Theory]
    [InlineData("avatar", "avatar.png")]
    [InlineData("photo.png", "photo.png.png")]
    [InlineData("café", "café.png")]
    public void BodyIsByteExactWithLineFeedsOnly(string name, string sentName)
    {
        // Contains CR LF, a zero and 0xFF, which is not valid UTF-8, so passing the image through
        // text would change it.
        byte[] image = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x00, 0xFF];
        byte[] expected = [.. Encoding.UTF8.GetBytes(string.Format(Head, sentName)), .. image, .. Encoding.UTF8.GetBytes(Tail)];
        Assert.Equal(expected, ServiceCaller.PutContents(image, name));
    }

    [Fact]
    public void EmptyImageStillHasHeadersBlankLineAndClosingBoundary()
    {
        string body = Encoding.UTF8.GetString(ServiceCaller.PutContents([], "x"));
        Assert.Equal(string.Format(Head, "x.png") + Tail, body);
        Assert.DoesNotContain("\r", body);
    }
}
