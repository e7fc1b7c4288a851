/*
 * Tests WorkspaceOrigins.Trusted against static state that the constructor sets up for each case:
 * an account at demo.localhost:5443 and one extra cookie origin, media.localhost:5443. Dispose
 * puts the earlier values back, so that the statics do not leak into other tests.
 */
using Zindle.Core;
using Zindle.Server;

namespace Zindle.Tests.Server;

/// <summary>Where the workspace cookies may go and where server-named pictures may come from.</summary>
public sealed class WorkspaceOriginsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these two catch the values before it
    /// replaces them.
    /// </summary>
    private readonly ZindleSettings settingsBefore = ZindleSettings.Current;
    private readonly Func<string?> accountBefore = ServerConfiguration.AccountUrlSource;

    public WorkspaceOriginsTests()
    {
        ZindleSettings.Current = settingsBefore with { cookieOrigins = ["https://media.localhost:5443/"] };
        ServerConfiguration.AccountUrlSource = () => "demo.localhost:5443";
    }

    /// <summary>
    /// Scheme, host and port must all match, the host without regard to case: plain http, port 6000
    /// and demo.localhost.evil.example each fail on one part.
    /// </summary>
    [Theory]
    [InlineData("https://demo.localhost:5443/media/avatars/a.png", true)]
    [InlineData("https://media.localhost:5443/sponsor.png", true)]
    [InlineData("https://DEMO.localhost:5443/media/a.png", true)]
    [InlineData("http://demo.localhost:5443/media/a.png", false)]
    [InlineData("https://demo.localhost:6000/media/a.png", false)]
    [InlineData("https://evil.example/a.png", false)]
    [InlineData("https://demo.localhost.evil.example:5443/a.png", false)]
    [InlineData("https://127.0.0.1:5443/a.png", false)]
    [InlineData("http://media.localhost:5443/sponsor.png", false)]
    public void Only_the_workspace_and_its_cookie_origins_over_https_are_trusted(string url, bool trusted) =>
        Assert.Equal(trusted, WorkspaceOrigins.Trusted(new Uri(url)));

    public void Dispose()
    {
        ZindleSettings.Current = settingsBefore;
        ServerConfiguration.AccountUrlSource = accountBefore;
    }
}
