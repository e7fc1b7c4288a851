using System.Security.Cryptography;
using System.Text;
using Zindle.Workspace.Tests.Support;
using Zindle.Workspace.Web;

namespace Zindle.Workspace.Tests.Web;

/// <summary>
/// The sign-in form may post to the workspace and redirect to its own checked return address,
/// nowhere else (the real browser check is the game's Chromium sign-in test).
/// </summary>
public sealed class SignInPagePolicyTests(WorkspaceFixture fixture) : IClassFixture<WorkspaceFixture>
{
    private readonly WorkspaceClient demo = fixture.Client();

    private static string Challenge() =>
        Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(new string('v', 50)))).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private Task<Answer> Form(string redirect) => demo.Get(
        "/oauth/authorize/?response_type=code&client_id=" + Uri.EscapeDataString(demo.Settings.AppClient.Id)
        + "&redirect_uri=" + Uri.EscapeDataString(redirect) + "&scope=openid&state=s1"
        + "&code_challenge=" + Challenge() + "&code_challenge_method=S256");

    private static string FormAction(Answer page)
    {
        var policy = string.Join(",", page.Headers.GetValues("Content-Security-Policy"));
        var directive = policy.Split(';').Select(d => d.Trim()).Single(d => d.StartsWith("form-action ", StringComparison.Ordinal));
        return directive["form-action ".Length..];
    }

    [Theory]
    [InlineData("http://127.0.0.1:49152/callback", "'self' http://127.0.0.1:49152/callback")]
    // A return address cannot smuggle a directive into the policy.
    [InlineData("http://127.0.0.1:49152/callback;script-src", "'self' http://127.0.0.1:49152/callback%3Bscript-src")]
    [InlineData("http://127.0.0.1:49152/a,b", "'self' http://127.0.0.1:49152/a%2Cb")]
    public async Task The_form_may_redirect_to_its_own_return_address_only(string redirect, string expected)
    {
        var page = await Form(redirect);
        page.ShouldBe(200);
        Assert.Equal(expected, FormAction(page));
    }

    [Theory]
    [InlineData("https://elsewhere.example/callback")]
    // A blank could end the source and start another one: such an address is refused outright.
    [InlineData("http://127.0.0.1:49152/callback;script-src *")]
    public async Task Pages_without_a_form_keep_the_workspace_alone(string redirect)
    {
        var refused = await Form(redirect);
        refused.ShouldBe(400);
        Assert.Equal("'self'", FormAction(refused));
    }

    [Theory]
    [InlineData("com.corvane.zindle:/", "com.corvane.zindle:")]
    [InlineData("https://demo.localhost:5443/done", "https://demo.localhost:5443/done")]
    [InlineData("not an address", null)]
    public void Return_addresses_become_sources_that_name_only_them(string redirect, string? source) =>
        Assert.Equal(source, SignInPage.FormActionSource(redirect));
}
