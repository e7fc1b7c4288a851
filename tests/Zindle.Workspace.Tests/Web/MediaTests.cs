/*
 * Exercises the workspace's media URLs over HTTP: successful API answers hand out three cookies,
 * and a picture is served only to a request that carries them. Most tests call SignedIn for a
 * token, the cookie string and the avatar URL, then use Fetch to request pictures with those
 * cookies, altered ones or none. The upload tests PUT a multipart avatar and check either the
 * bytes served back or the error status. One fixture serves the whole class, so its reset has to
 * run before each test.
 */
using System.Net.Http.Headers;
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.Web;

public sealed class MediaTests(WorkspaceFixture fixture) : IClassFixture<WorkspaceFixture>, IAsyncLifetime
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private readonly WorkspaceClient demo = fixture.Client();

    /// <summary>
    /// xUnit builds a new instance per test but shares the fixture, and awaits this before the test
    /// body, so sign-in always follows the reset.
    /// </summary>
    public Task InitializeAsync() => fixture.ResetAsync();
    public Task DisposeAsync() => Task.CompletedTask;

    /// <summary>
    /// The cookies are taken from the /api/user answer rather than from the sign-in itself.
    /// </summary>
    private async Task<(string Access, string Cookies, string Avatar)> SignedIn()
    {
        var (access, _) = await demo.SignIn("demo");
        var user = await demo.Get("/api/user", access);
        return (access, user.CookieHeader, user.Json.GetProperty("result").GetProperty("avatar").GetString()!);
    }

    /// <summary>
    /// Sends no access token, so the cookies alone decide the outcome. Null cookies means no Cookie
    /// header at all. The body is read before the response is disposed, and Type is null when the
    /// answer has no Content-Type.
    /// </summary>
    private async Task<(int Status, byte[] Body, string? Type)> Fetch(string url, string? cookies)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (cookies != null) request.Headers.Add("Cookie", cookies);
        using var response = await fixture.Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsByteArrayAsync(), response.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task Successful_api_answers_set_the_three_media_cookies_and_errors_do_not()
    {
        var (access, _) = await demo.SignIn("demo");

        var ok = await demo.Get("/api/user", access);
        // Uses the valid token, so this covers an error for a signed-in member as well as the bad
        // token below.
        var refused = await demo.Get("/api/location?id=abc", access);
        var unauthorised = await demo.Get("/api/user", "bad-token");

        Assert.Equal(["CloudFront-Policy", "CloudFront-Signature", "CloudFront-Key-Pair-Id"], ok.SetCookies.Select(c => c.Split('=')[0]));
        // Without an explicit path a browser would limit cookies set by /api/user to /api and
        // never send them to /media.
        Assert.All(ok.SetCookies, c => Assert.Contains("; Path=/", c));
        Assert.Empty(refused.SetCookies);
        Assert.Empty(unauthorised.SetCookies);
    }

    [Fact]
    public async Task Avatars_are_served_as_png_only_with_the_cookies()
    {
        var (_, cookies, avatar) = await SignedIn();

        var with = await Fetch(avatar, cookies);
        var without = await Fetch(avatar, null);

        Assert.Equal(200, with.Status);
        Assert.Equal("image/png", with.Type);
        Assert.Equal(PngSignature, with.Body[..8]);
        Assert.Equal(403, without.Status);
    }

    [Theory]
    [InlineData("CloudFront-Signature=", "CloudFront-Signature=AAAA")]
    [InlineData("CloudFront-Key-Pair-Id=ZINDLEDEMOKEY1", "CloudFront-Key-Pair-Id=OTHER")]
    [InlineData("CloudFront-Policy=", "CloudFront-Policy=x")]
    public async Task Tampered_cookies_are_refused(string find, string replace)
    {
        var (_, cookies, avatar) = await SignedIn();
        // Swaps one cookie and leaves the other two valid, so each row tests a single check. If no
        // part starts with the searched text, the cookies stay intact and the 403 assertion fails.
        var parts = cookies.Split("; ").Select(p => p.StartsWith(find) ? replace : p);
        Assert.Equal(403, (await Fetch(avatar, string.Join("; ", parts))).Status);
    }

    [Fact]
    public async Task Media_cookies_expire_after_a_day()
    {
        var (_, cookies, avatar) = await SignedIn();
        // Moves the fixture's clock instead of waiting: cookies issued at hour 0 are presented at
        // hour 25.
        fixture.Clock.Advance(TimeSpan.FromHours(25));
        Assert.Equal(403, (await Fetch(avatar, cookies)).Status);
    }

    [Fact]
    public async Task Media_cookies_of_one_workspace_do_not_open_another()
    {
        var (_, cookies, _) = await SignedIn();
        // Fetch attaches the cookies by hand, so no browser domain rule holds them back and the
        // refusal must come from the server.
        var other = new Uri(fixture.Client("compact.localhost").Base, "/media/sponsor.png").ToString();
        Assert.Equal(403, (await Fetch(other, cookies)).Status);
    }

    [Fact]
    public async Task The_sponsor_image_is_a_png_behind_the_cookies()
    {
        var (access, cookies, _) = await SignedIn();
        var sponsor = (await demo.Get("/api/zindle/quiz/sponsor", access)).Json;

        Assert.Equal(["image", "link", "display_type"], sponsor.EnumerateObject().Select(p => p.Name));
        Assert.Equal("banner", sponsor.GetProperty("display_type").GetString());
        var image = await Fetch(sponsor.GetProperty("image").GetString()!, cookies);
        Assert.Equal(200, image.Status);
        Assert.Equal(PngSignature, image.Body[..8]);
    }

    /// <summary>
    /// The slashes in the second row are encoded because Uri would collapse plain "../" segments
    /// before sending.
    /// </summary>
    [Theory]
    [InlineData("/media/avatars/abc.png", 404)]
    [InlineData("/media/avatars/..%2F..%2Fworkspace.db", 404)]
    [InlineData("/media/avatars/99999.png", 404)]
    [InlineData("/media/avatars/1.jpg", 404)]
    public async Task Unknown_pictures_are_json_404s(string path, int status)
    {
        var (_, cookies, _) = await SignedIn();
        // Valid cookies are sent so that the answer is about the missing picture, not a 403 for
        // missing cookies.
        var answer = await demo.Get(path, adjust: r => r.Headers.Add("Cookie", cookies));
        answer.ShouldBeJsonError(status);
    }

    /// <summary>
    /// The part is labelled image/png whatever the bytes are, so a 415 for other data has to come
    /// from looking at the content.
    /// </summary>
    private static MultipartFormDataContent Upload(byte[] data, string part = "image")
    {
        var content = new MultipartFormDataContent("----WebKitFormBoundary7MA4YWxkTrZu0gW");
        var file = new ByteArrayContent(data);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        content.Add(file, part, "avatar_1.png");
        return content;
    }

    [Fact]
    public async Task An_uploaded_avatar_replaces_the_members_picture()
    {
        var (access, cookies, before) = await SignedIn();
        // The sponsor image serves as a ready-made PNG to upload.
        var png = await Fetch((await demo.Get("/api/zindle/quiz/sponsor", access)).Json.GetProperty("image").GetString()!, cookies);

        var answer = await demo.Send(HttpMethod.Put, "/api/corvane/user/avatar", access, Upload(png.Body));

        answer.ShouldBe(200);
        // Reads the user again to show that the change was stored, not merely echoed in the
        // upload's answer.
        var after = (await demo.Get("/api/user", access)).Json.GetProperty("result").GetProperty("avatar").GetString()!;
        Assert.NotEqual(before, after);
        Assert.Equal(after, answer.Json.GetProperty("avatar").GetString());
        Assert.Equal(png.Body, (await Fetch(after, cookies)).Body);
    }

    [Fact]
    public async Task The_apps_own_multipart_body_with_bare_line_feeds_is_understood()
    {
        var (access, cookies, _) = await SignedIn();
        var png = (await Fetch((await demo.Get("/api/zindle/quiz/sponsor", access)).Json.GetProperty("image").GetString()!, cookies)).Body;
        const string boundary = "----WebKitFormBoundary7MA4YWxkTrZu0gW";
        // Built by hand because MultipartFormDataContent writes CRLF line ends. The empty line
        // closes the part's headers.
        var head = System.Text.Encoding.UTF8.GetBytes($"--{boundary}\nContent-Disposition: form-data; name=\"image\"; filename=\"avatar_1.png\"\nContent-Type: image/png\nContent-Transfer-Encoding: binary\n\n");
        // The leading line feed belongs to the delimiter, not the picture; a parser that kept it
        // would return one byte too many and fail the final comparison.
        var tail = System.Text.Encoding.UTF8.GetBytes($"\n--{boundary}--");
        var body = new ByteArrayContent([.. head, .. png, .. tail]);
        body.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=" + boundary);

        var answer = await demo.Send(HttpMethod.Put, "/api/corvane/user/avatar", access, body);

        answer.ShouldBe(200);
        Assert.Equal(png, (await Fetch(answer.Json.GetProperty("avatar").GetString()!, cookies)).Body);
    }

    [Theory]
    [InlineData("image", false, 415)] // not a PNG
    [InlineData("photo", true, 400)] // no part named image
    public async Task Bad_avatar_uploads_are_refused(string part, bool png, int status)
    {
        var (access, _, _) = await SignedIn();
        // The PNG row sends 48 bytes, the signature plus 40 zeros, so its 400 comes from the
        // part's name and not from the signature.
        byte[] data = png ? [.. PngSignature, .. new byte[40]] : "GIF89a not a png at all, honestly"u8.ToArray();
        (await demo.Send(HttpMethod.Put, "/api/corvane/user/avatar", access, Upload(data, part))).ShouldBeJsonError(status);
    }

    [Fact]
    public async Task An_avatar_upload_must_be_multipart()
    {
        // A valid token rules out a sign-in error, leaving the JSON body as the cause of the 400.
        var (access, _, _) = await SignedIn();
        (await demo.PutJson("/api/corvane/user/avatar", "{}", access)).ShouldBeJsonError(400);
    }
}
