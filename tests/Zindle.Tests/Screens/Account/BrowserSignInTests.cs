/*
 * Plays the browser's part in the game's sign-in and checks each stage of it. Tapping the sign-in
 * button makes the game listen on a loopback port and hand an authorize address to the recorded
 * browser. The test fetches that page, posts the form and carries the redirect, with its code and
 * state, back to the listener. The game then exchanges the code and moves to the profile. Other
 * tests break this path with a refused code, a missing browser, hostile connections, a second
 * press or a change of workspace, and check that the old listener and page are gone.
 */
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Zindle.Core;
using Zindle.Platform.UI;
using Zindle.Platform.Web;
using Zindle.Screens.Account;

namespace Zindle.Tests.Screens.Account;

/// <summary>The browser sign-in end to end: the recorded browser, the workspace's sign-in page, the loopback redirect.</summary>
[Collection(AccountCollection.Name)]
public sealed partial class BrowserSignInTests(AccountWorkspace workspace) : LoginTestBase(workspace)
{
    /// <summary>
    /// Splits at the first "=" only, so a value may contain more of them, then unescapes both
    /// halves. A repeated key throws, as does a part without "=".
    /// </summary>
    private static Dictionary<string, string> Query(Uri uri) =>
        uri.Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2))
            .ToDictionary(p => Uri.UnescapeDataString(p[0]), p => Uri.UnescapeDataString(p[1]));

    /// <summary>Submits the workspace's sign-in form as a user would; returns where it redirects.</summary>
    private async Task<Uri> SubmitSignInPage(Uri authorize, string user, string password)
    {
        var page = await Workspace.Http.GetStringAsync(authorize);
        Assert.Contains("<form", page);
        // The hidden fields carry the request's own values and must go back with the form. They
        // are HTML-decoded first, because the page escapes them inside the attribute.
        var fields = HiddenField().Matches(page).ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
        fields["username"] = user;
        fields["password"] = password;
        var post = await Workspace.Http.PostAsync(new Uri(authorize, "/oauth/authorize/"), new FormUrlEncodedContent(fields));
        // The redirect is read here and not followed, so that the test decides when, and whether,
        // the listener gets the answer.
        Assert.Equal(HttpStatusCode.Found, post.StatusCode);
        return post.Headers.Location!;
    }

    private const string MediaOrigin = "https://media.demo-retail.example/";

    /// <summary>
    /// This jar belongs to the shared web engine, not to one test, so each test sets the cookie it
    /// is going to check.
    /// </summary>
    private static CookieJar WebCookies => WebEngine.Shared.Cookies;

    /// <summary>
    /// Matches the exact attribute order and quoting of the sign-in page; a change to its markup
    /// leaves fields out of the post.
    /// </summary>
    [GeneratedRegex("<input type=\"hidden\" name=\"([a-z_]+)\" value=\"([^\"]*)\">")]
    private static partial Regex HiddenField();

    [Fact]
    public async Task The_browser_sign_in_reaches_the_profile_through_the_loopback_redirect()
    {
        ChooseDemo();
        // A cookie left by an earlier member, which must be gone as soon as the button is tapped.
        WebCookies.Set(MediaOrigin, "CloudFront-Policy=earlier-member");
        App.Tap("oAuthEnterButton");
        // The web view starts the sign-in with an empty cookie store.
        Assert.Equal("", WebCookies.Get(MediaOrigin));
        // HandedOn holds the authorize address itself, while Opened holds what was launched: a
        // local page that leads there.
        var authorize = Assert.Single(App.Browser.HandedOn);
        Assert.Equal($"https://{Workspace.Demo}/oauth/authorize/", authorize.GetLeftPart(UriPartial.Path));
        var q = Query(authorize);
        Assert.Equal("code", q["response_type"]);
        Assert.Equal("zindle-test-client", q["client_id"]);
        Assert.Equal("openid", q["scope"]);
        Assert.Equal("S256", q["code_challenge_method"]);
        // A SHA-256 hash has 32 bytes, or 256 bits; at 6 bits a character, base64url without
        // padding needs 43.
        Assert.Equal(43, q["code_challenge"].Length);
        Assert.Matches("^http://127\\.0\\.0\\.1:[0-9]+/callback$", q["redirect_uri"]);
        // What a launcher's command line shows is an owner-only local page, not the address with its secrets.
        var launched = Assert.Single(App.Browser.Opened);
        Assert.True(launched.IsFile);
        // The state is looked for both raw and escaped, since either form in the launched address
        // would show it.
        foreach (var secret in new[] { q["state"], q["code_challenge"], q["redirect_uri"], Uri.EscapeDataString(q["state"]) })
            Assert.DoesNotContain(secret, launched.OriginalString);
        if (!OperatingSystem.IsWindows())
        {
            // The file may be read and written by its owner alone, and its directory opened by the
            // owner alone. Windows has no such mode bits, so the check is skipped there.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(launched.LocalPath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
                File.GetUnixFileMode(Path.GetDirectoryName(launched.LocalPath)!));
        }
        // While the browser is out, both buttons still respond, so the member can start over.
        Assert.True(App.Node("changeAccountButton").GetComponent<Button>()!.Enabled);
        Assert.True(App.Node("oAuthEnterButton").GetComponent<Button>()!.Enabled);

        var redirect = await SubmitSignInPage(authorize, "demo", "demo1234");
        Assert.StartsWith(q["redirect_uri"] + "?", redirect.AbsoluteUri);
        // The workspace must return the state unchanged, since the listener uses it to tell this
        // sign-in's answer from others.
        Assert.Equal(q["state"], Query(redirect)["state"]);

        // A plain client will do, because the loopback address is http and has no certificate to
        // check.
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
        // The listener is closed and the hand-off page gone once the sign-in has ended.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => browser.GetAsync(q["redirect_uri"]));
        Assert.False(File.Exists(launched.LocalPath));
    }

    [Fact]
    public async Task A_code_the_workspace_refuses_ends_the_flow_without_an_alert()
    {
        ChooseDemo();
        App.Tap("oAuthEnterButton");
        var q = Query(Assert.Single(App.Browser.HandedOn));
        // Set after the tap has already cleared the jar, so finding it empty later proves that the
        // failed end of the flow clears it again.
        WebCookies.Set(MediaOrigin, "CloudFront-Policy=set-meanwhile");
        using var browser = new HttpClient();
        // The state is right and only the code is made up, so the listener accepts the answer and
        // the refusal comes from the workspace at the exchange.
        var answer = await browser.GetAsync(q["redirect_uri"] + "?code=made-up&state=" + Uri.EscapeDataString(q["state"]));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // The browser has its page before the exchange has failed, so the test waits for the
        // game's log line before looking at the screen.
        App.Until(() => App.Lines.Any(l => l.StartsWith("Auth error: 400", StringComparison.Ordinal)), what: "the failure");
        Assert.True(App.Node("changeAccountButton").GetComponent<Button>()!.Enabled);
        Assert.Null(App.Alert);
        Assert.Equal("", WebCookies.Get(MediaOrigin));
        Assert.Equal("Login", App.Host.Active.Name);
    }

    [Fact]
    public void Without_a_browser_the_sign_in_is_not_supported()
    {
        ChooseDemo();
        // No sign-in session at all: refused before anything is cleared.
        var session = Login.authenticationSession;
        // The session is put back further down, because the second half needs it to reach the case
        // where a session exists but no browser can be opened.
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
        // The failed launch must not leave the screen locked.
        Assert.True(App.Node("changeAccountButton").GetComponent<Button>()!.Enabled);
    }

    private static int PortOf(Dictionary<string, string> q) => new Uri(q["redirect_uri"]).Port;

    /// <summary>
    /// Tells whether something accepts connections on the port by making one and dropping it at
    /// once. On a live listener this is itself a silent connection, which the sign-in has to
    /// survive.
    /// </summary>
    private static bool Listening(int port)
    {
        using var probe = new TcpClient();
        try
        {
            probe.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [Fact]
    public async Task Reset_idle_and_flooding_connections_neither_end_nor_delay_the_sign_in()
    {
        ChooseDemo();
        App.Tap("oAuthEnterButton");
        var q = Query(Assert.Single(App.Browser.HandedOn));
        int port = PortOf(q);

        // Another local user resets a connection half-way through a request...
        using (var reset = new Socket(SocketType.Stream, ProtocolType.Tcp))
        {
            reset.Connect(IPAddress.Loopback, port);
            reset.Send("GET /callback?code=x"u8.ToArray());
            // Lingering for zero seconds makes Close send a reset instead of an orderly end, so
            // the listener's read fails in the middle of the request line.
            reset.LingerState = new LingerOption(true, 0);
            reset.Close();
        }
        // ...and leaves more connections open without a word than the listener will hold.
        var idle = Enumerable.Range(0, LoopbackAuthenticationSession.Constants.maxConnections + 8).Select(_ => new TcpClient()).ToList();
        foreach (var c in idle) c.Connect(IPAddress.Loopback, port);
        App.Frame(3);
        Assert.Null(App.Alert);
        Assert.Contains(Workspace.Demo, App.Game.currentAccountURL);

        var redirect = await SubmitSignInPage(Assert.Single(App.Browser.HandedOn), "demo", "demo1234");
        using var browser = new HttpClient();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Only this request is timed; fetching and posting the sign-in form happen before the
        // watch starts.
        var done = await browser.GetAsync(redirect);
        watch.Stop();
        Assert.Equal(HttpStatusCode.OK, done.StatusCode);
        // The code exchange itself is a loopback round trip; an idle connection's read time-out is 3 s.
        // Served one after another, the idle ones would have held the browser for minutes.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), $"The browser waited {watch.Elapsed.TotalSeconds:0.00} s.");
        App.Until(() => App.Host.Active.Name == "Profile", what: "the profile");
        // Kept open until the profile is reached, so that the whole sign-in runs beside them.
        foreach (var c in idle) c.Dispose();
    }

    [Fact]
    public async Task Pressing_the_browser_sign_in_again_starts_over_at_once()
    {
        ChooseDemo();
        App.Tap("oAuthEnterButton");
        var first = Query(Assert.Single(App.Browser.HandedOn));
        var firstPage = Assert.Single(App.Browser.Opened).LocalPath;
        Assert.True(Listening(PortOf(first)));

        App.Tap("oAuthEnterButton");
        Assert.Equal(2, App.Browser.HandedOn.Count);
        var second = Query(App.Browser.HandedOn[1]);
        // Checked straight after the second tap, with no frames in between: the first listener
        // must be closed by the tap itself.
        Assert.False(Listening(PortOf(first)), "The abandoned sign-in still listens.");
        Assert.False(File.Exists(firstPage));
        // A fresh state is what makes an answer meant for the first sign-in useless to the second.
        Assert.NotEqual(first["state"], second["state"]);
        Assert.True(Listening(PortOf(second)));

        // The new one signs in; the old one's answer is no longer taken.
        var redirect = await SubmitSignInPage(App.Browser.HandedOn[1], "demo", "demo1234");
        using var browser = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await browser.GetAsync(redirect)).StatusCode);
        App.Until(() => App.Host.Active.Name == "Profile", what: "the profile");
    }

    /// <summary>
    /// Leaving for another workspace must end the waiting sign-in completely: its port is closed
    /// and its page deleted before the new address is even typed.
    /// </summary>
    [Fact]
    public void Change_abandons_the_waiting_sign_in_and_opens_the_workspace_panel()
    {
        ChooseDemo();
        App.Tap("oAuthEnterButton");
        int port = PortOf(Query(Assert.Single(App.Browser.HandedOn)));

        App.Tap("changeAccountButton");
        Assert.True(App.Shown("setAccountObj"));
        Assert.False(App.Shown("oAuthEnterButton"));
        Assert.False(Listening(port), "The abandoned sign-in still listens.");
        Assert.False(File.Exists(Assert.Single(App.Browser.Opened).LocalPath));

        App.Type("accountURLInput", "compact");
        App.Tap("accountURLConfirmButton");
        App.Settle();
        Assert.Equal($"compact.localhost:{Workspace.Server.Port}", App.Game.currentAccountURL);
        App.Tap("oAuthEnterButton");
        // The second address handed on must point to the newly chosen workspace, which shows that
        // nothing of the abandoned sign-in is reused.
        Assert.StartsWith($"https://compact.localhost:{Workspace.Server.Port}/oauth/authorize/", App.Browser.HandedOn[1].AbsoluteUri);
        Assert.Null(App.Alert);
    }
}
