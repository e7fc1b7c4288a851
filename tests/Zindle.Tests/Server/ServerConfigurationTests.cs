/*
 * Checks that the server addresses are plain concatenations of an account URL and two settings,
 * worked out afresh at each read. The tests swap static state, ZindleSettings.Current and
 * ServerConfiguration.AccountUrlSource, so the fields capture both before a test and Dispose puts
 * them back. Sharing one xUnit collection with the other server tests keeps them from running in
 * parallel over that state.
 */
using Zindle.Core;
using Zindle.Server;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Server;

[Collection(ServerCollection.Name)]
public sealed class ServerConfigurationTests : IDisposable
{
    private readonly ZindleSettings before = ZindleSettings.Current;
    private readonly Func<string?> source = ServerConfiguration.AccountUrlSource;

    public void Dispose()
    {
        ZindleSettings.Current = before;
        ServerConfiguration.AccountUrlSource = source;
    }

    [Theory]
    [InlineData("host", "", "", "https://host/api/", "https://host", "https://host/oauth/", "https://host/log-out")]
    [InlineData("host/path", "", "", "https://host/path/api/", "https://host/path", "https://host/path/oauth/", "https://host/path/log-out")]
    [InlineData("", "", "", "https:///api/", "https://", "https:///oauth/", "https:///log-out")]
    [InlineData("acme.example", "staging.", "core.", "https://staging.core.acme.example/api/", "https://staging.core.acme.example", "https://acme.example/oauth/", "https://staging.core.acme.example/log-out")]
    public void AddressesAreConcatenatedFromTheAccountUrl(string account, string env, string core, string server, string basePath, string oauth, string logout)
    {
        ZindleSettings.Current = before with { serverEnvironment = env, apiCoreTarget = core };
        ServerConfiguration.AccountUrlSource = () => account;
        Assert.Equal(account + "/api/", ServerConfiguration.rootPath);
        Assert.Equal(server, ServerConfiguration.serverPath);
        Assert.Equal(basePath, ServerConfiguration.basePath);
        // Only the OAuth address leaves out both prefixes: with "staging." and "core." the server
        // is staging.core.acme.example, while OAuth stays on acme.example.
        Assert.Equal(oauth, ServerConfiguration.oauthPath);
        Assert.Equal(logout, ServerConfiguration.logoutUrl);
    }

    [Fact]
    public void AChangeOfWorkspaceTakesEffectAtOnce()
    {
        string account = "one";
        ServerConfiguration.AccountUrlSource = () => account;
        Assert.Equal("https://one/oauth/token", ServerConfiguration.oauthPath + APIEndPoints.oauthToken);
        // The lambda captures the variable, so this assignment alone changes what the source
        // returns. An address cached from the first read would still hold "one".
        account = "two";
        Assert.Equal("https://two/api/user", ServerConfiguration.serverPath + APIEndPoints.user);
        Assert.Equal("https://two/oauth/authorize/", ServerConfiguration.oauthPath + APIEndPoints.oauthAuthorize);
    }

    [Fact]
    public void RunningModeValuesAreFixed()
    {
        // Comparing the numbers makes inserting or reordering enum members fail here, even though
        // code using the names would still compile.
        Assert.Equal([0, 1, 2, 3, 4, 5], new[] { RunningMode.Dev, RunningMode.Staging, RunningMode.Preview, RunningMode.Live, RunningMode.Demo, RunningMode.Custom }.Select(m => (int)m));
        Assert.Equal([0, 1, 2], new[] { WebRequest.POST, WebRequest.GET, WebRequest.PUT }.Select(m => (int)m));
    }
}
