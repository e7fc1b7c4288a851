using System.Net;
using System.Net.Http;
using System.Text.RegularExpressions;
using Zindle.Core;
using Zindle.Platform.UI;
using Zindle.Platform.Web;

namespace Zindle.Tests.Screens.Account;

/// <summary>The browser sign-in end to end: the recorded browser, the workspace's sign-in page, the loopback redirect.</summary>
[Collection(AccountCollection.Name)]
public sealed partial class BrowserSignInTests(AccountWorkspace workspace) : LoginTestBase(workspace)
{
    private static Dictionary<string, string> Query(Uri uri) =>
        uri.Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2))
            .ToDictionary(p => Uri.UnescapeDataString(p[0]), p => Uri.UnescapeDataString(p[1]));

    /// <summary>Submits the workspace's sign-in form as a user would; returns where it redirects.</summary>
    private async Task<Uri> SubmitSignInPage(Uri authorize, string user, string password)
    {
        var page = await Workspace.Http.GetStringAsync(authorize);
        Assert.Contains("<form", page);
        var fields = HiddenField().Matches(page).ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
        fields["username"] = user;
        fields["password"] = password;
        var post = await Workspace.Http.PostAsync(new Uri(authorize, "/oauth/authorize/"), new FormUrlEncodedContent(fields));
        Assert.Equal(HttpStatusCode.Found, post.StatusCode);
        return post.Headers.Location!;
    }

    private const string MediaOrigin = "https://media.demo-retail.example/";

    private static CookieJar WebCookies => WebEngine.Shared.Cookies;

    [GeneratedRegex("<input type=\"hidden\" name=\"([a-z_]+)\" value=\"([^\"]*)\">")]
    private static partial Regex HiddenField();

    [Fact]
    public async Task The_browser_sign_in_reaches_the_profile_through_the_loopback_redirect()
    {
        ChooseDemo();
        WebCookies.Set(MediaOrigin, "CloudFront-Policy=earlier-member");
        App.Tap("oAuthEnterButton");
        // The web view starts the sign-in with an empty cookie store.
        Assert.Equal("", WebCookies.Get(MediaOrigin));
        var authorize = Assert.Single(App.Browser.Opened);
        Assert.Equal($"https://{Workspace.Demo}/oauth/authorize/", authorize.GetLeftPart(UriPartial.Path));
        var q = Query(authorize);
        Assert.Equal("code", q["response_type"]);
        Assert.Equal("zindle-test-client", q["client_id"]);
        Assert.Equal("openid", q["scope"]);
        Assert.Equal("S256", q["code_challenge_method"]);
        Assert.Equal(43, q["code_challenge"].Length);
        Assert.Matches("^http://127\\.0\\.0\\.1:[0-9]+/callback$", q["redirect_uri"]);
        Assert.False(App.Node("changeAccountButton").GetComponent<Button>()!.Enabled);

        var redirect = await SubmitSignInPage(authorize, "demo", "demo1234");
        Assert.StartsWith(q["redirect_uri"] + "?", redirect.AbsoluteUri);
        Assert.Equal(q["state"], Query(redirect)["state"]);

        using var browser = new HttpClient();
        // An answer that does not carry this sign-in's state is refused, and the real one still counts.
        var forged = await browser.GetAsync(q["redirect_uri"] + "?code=stolen&state=guess");
        Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        var done = await browser.GetAsync(redirect);
        Assert.Equal(HttpStatusCode.OK, done.StatusCode);
        Assert.Contains("return to the game", await done.Content.ReadAsStringAsync());

        App.Until(() => App.Host.Active.Name == "Profile", what: "the profile");
        Assert.Equal("demo", App.Game.lastLoggedInUsername);
        Assert.True(App.Storage.Exists(Zindle.Server.OAuthController.oAuthUserTokenDataPath));
        var requests = Workspace.Requests();
        // The client token of the workspace check, the code exchange, then the forced refresh.
        Assert.Equal(3, requests.Count(r => r == "POST /oauth/token"));
        // The listener is closed once the sign-in has ended.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => browser.GetAsync(q["redirect_uri"]));
    }

    [Fact]
    public async Task A_code_the_workspace_refuses_ends_the_flow_without_an_alert()
    {
        ChooseDemo();
        App.Tap("oAuthEnterButton");
        var q = Query(Assert.Single(App.Browser.Opened));
        WebCookies.Set(MediaOrigin, "CloudFront-Policy=set-meanwhile");
        using var browser = new HttpClient();
        var answer = await browser.GetAsync(q["redirect_uri"] + "?code=made-up&state=" + Uri.EscapeDataString(q["state"]));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        App.Until(() => App.Node("changeAccountButton").GetComponent<Button>()!.Enabled, what: "the buttons to respond again");
        Assert.Null(App.Alert);
        Assert.Contains(App.Lines, l => l.StartsWith("Auth error: 400", StringComparison.Ordinal));
        Assert.Equal("", WebCookies.Get(MediaOrigin));
        Assert.Equal("Login", App.Host.Active.Name);
    }

    [Fact]
    public void Without_a_browser_the_sign_in_is_not_supported()
    {
        ChooseDemo();
        // No sign-in session at all: refused before anything is cleared.
        var session = Login.authenticationSession;
        Login.authenticationSession = null;
        WebCookies.Set(MediaOrigin, "CloudFront-Policy=kept");
        App.Tap("oAuthEnterButton");
        Assert.Equal(ZindleStrings.androidAuthenticationNotSupported, App.Alert);
        Assert.Equal("CloudFront-Policy=kept", WebCookies.Get(MediaOrigin));
        Assert.Empty(App.Browser.Opened);

        Login.authenticationSession = session;
        App.Browser.Available = false;
        App.Tap("oAuthEnterButton");
        Assert.Equal(ZindleStrings.androidAuthenticationNotSupported, App.Alert);
        Assert.True(App.Node("changeAccountButton").GetComponent<Button>()!.Enabled);
    }
}
