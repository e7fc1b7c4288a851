/*
 * Checks which picture addresses may carry the workspace's cookies, given one account host and one
 * extra cookie origin. Both are static settings, so the constructor replaces them before each case
 * and Dispose puts the earlier values back.
 */
using Zindle.Core;
using Zindle.Screens.Profile;

namespace Zindle.Tests.Screens.Profile;

public sealed class ImageDownloadCookieTests : IDisposable
{
    private readonly ZindleSettings settingsBefore = ZindleSettings.Current;
    private readonly Func<string?> accountBefore = ServerConfiguration.AccountUrlSource;

    public ImageDownloadCookieTests()
    {
        ZindleSettings.Current = settingsBefore with { cookieOrigins = ["https://media.localhost:5443/"] };
        ServerConfiguration.AccountUrlSource = () => "demo.localhost:5443";
    }

    /// <summary>
    /// Scheme, host and port must all match, though the case of the host does not matter. The last
    /// address merely begins with the account's host name and is refused.
    /// </summary>
    [Theory]
    [InlineData("https://demo.localhost:5443/media/avatars/a.png", true)]
    [InlineData("https://media.localhost:5443/sponsor.png", true)]
    [InlineData("https://DEMO.localhost:5443/media/a.png", true)]
    [InlineData("http://demo.localhost:5443/media/a.png", false)]
    [InlineData("https://demo.localhost:6000/media/a.png", false)]
    [InlineData("https://evil.example/a.png", false)]
    [InlineData("https://demo.localhost.evil.example:5443/a.png", false)]
    public void Workspace_cookies_go_only_to_the_workspace_and_its_cookie_origins(string url, bool carries) =>
        Assert.Equal(carries, ImageDownload.MayCarryCookies(new Uri(url)));

    /// <summary>
    /// Without this, later tests in the same process would run with these origins.
    /// </summary>
    public void Dispose()
    {
        ZindleSettings.Current = settingsBefore;
        ServerConfiguration.AccountUrlSource = accountBefore;
    }
}
