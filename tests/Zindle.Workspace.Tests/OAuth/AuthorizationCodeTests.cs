/*
 * Walks the OAuth authorization code flow with PKCE: the sign-in form, the redirect that returns a
 * code, its exchange for tokens, and the web session cookie. SignInForm posts the credentials,
 * Returned unpacks the redirect, and Code joins the two for tests that begin at Exchange. The
 * helpers share one redirect address and verifier by default, so a test can change a single value
 * and see it refused. The fixture is reset before each test because tests change a password and
 * pile up failed sign-ins.
 */
using System.Security.Cryptography;
using System.Text;
using System.Web;
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.OAuth;

public sealed class AuthorizationCodeTests(WorkspaceFixture fixture) : IClassFixture<WorkspaceFixture>, IAsyncLifetime
{
    /// <summary>
    /// Nothing has to listen here: tests read the Location header instead of following it.
    /// </summary>
    private const string Redirect = "http://127.0.0.1:49152/callback";
    /// <summary>
    /// PKCE asks for a verifier of 43 to 128 characters; this one has 55.
    /// </summary>
    private const string Verifier = "dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk-long-enough";
    private readonly WorkspaceClient demo = fixture.Client();

    public Task InitializeAsync() => fixture.ResetAsync();
    public Task DisposeAsync() => Task.CompletedTask;

    /// <summary>
    /// Computes the S256 challenge as unpadded Base64url. The 32 hash bytes give 44 Base64
    /// characters ending in one =, so 43 remain, and + and / are swapped for characters that need
    /// no escaping in a query.
    /// </summary>
    private static string Challenge(string verifier) =>
        Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// An empty clientId stands for the app's own client and a null challenge for the one that
    /// matches Verifier. The state contains an encoded space, so reading back xyz 123 also checks
    /// the decoding.
    /// </summary>
    private string AuthorizeQuery(string redirect = Redirect, string method = "S256", string? challenge = null, string clientId = "") =>
        "/oauth/authorize/?response_type=code&client_id=" + Uri.EscapeDataString(clientId.Length > 0 ? clientId : demo.Settings.AppClient.Id)
        + "&redirect_uri=" + Uri.EscapeDataString(redirect) + "&scope=openid&state=xyz%20123"
        + "&code_challenge=" + (challenge ?? Challenge(Verifier)) + "&code_challenge_method=" + method;

    private Task<Answer> SignInForm(string username, string password, string? cookie = null, string method = "S256") =>
        demo.Send(HttpMethod.Post, "/oauth/authorize/", content: new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["response_type"] = "code", ["client_id"] = demo.Settings.AppClient.Id, ["redirect_uri"] = Redirect, ["scope"] = "openid",
            ["state"] = "xyz 123", ["code_challenge"] = Challenge(Verifier), ["code_challenge_method"] = method,
            ["username"] = username, ["password"] = password,
        }), adjust: r => { if (cookie != null) r.Headers.Add("Cookie", cookie); });

    /// <summary>
    /// Requires a 302 to Redirect and returns its decoded query parameters. It serves error
    /// redirects too, so callers look for code or error themselves.
    /// </summary>
    private static Dictionary<string, string> Returned(Answer answer)
    {
        answer.ShouldBe(302);
        var location = answer.Headers.Location!;
        Assert.StartsWith(Redirect + "?", location.OriginalString);
        var query = HttpUtility.ParseQueryString(location.Query);
        return query.AllKeys.ToDictionary(k => k!, k => query[k]!);
    }

    /// <summary>
    /// Returns the answer unchecked, since many callers expect a refusal. The request carries the
    /// client id but no secret, so the verifier is what ties it to the sign-in.
    /// </summary>
    private Task<Answer> Exchange(string code, string verifier = Verifier, string redirect = Redirect) =>
        demo.PostForm("/oauth/token", [new("grant_type", "authorization_code"), new("code", code), new("redirect_uri", redirect),
            new("code_verifier", verifier), new("client_id", demo.Settings.AppClient.Id)]);

    private async Task<string> Code()
    {
        var back = Returned(await SignInForm("demo", demo.Settings.UserPasswords["demo"]));
        return back["code"];
    }

    [Fact]
    public async Task The_authorization_endpoint_shows_a_sign_in_form_that_carries_the_request()
    {
        var page = await demo.Get(AuthorizeQuery());

        page.ShouldBe(200);
        Assert.Equal("text/html", page.ContentHeaders.ContentType?.MediaType);
        Assert.Contains("<form method=\"post\" action=\"/oauth/authorize/\">", page.Body);
        Assert.Contains("name=\"password\" type=\"password\"", page.Body);
        // The form has to carry the decoded state, or the post could not hand it back to the
        // client.
        Assert.Contains("value=\"xyz 123\"", page.Body);
    }

    [Fact]
    public async Task Signing_in_sends_the_code_and_the_state_back_and_the_code_buys_a_token_pair()
    {
        var back = Returned(await SignInForm("demo", demo.Settings.UserPasswords["demo"]));
        Assert.Equal("xyz 123", back["state"]);

        var token = await Exchange(back["code"]);

        token.ShouldBe(200);
        Assert.True(token.Json.TryGetProperty("refresh_token", out _));
        var user = await demo.Get("/api/user", token.Json.GetProperty("access_token").GetString());
        Assert.Equal("demo", user.Json.GetProperty("result").GetProperty("username").GetString());
    }

    [Fact]
    public async Task A_wrong_password_shows_the_form_again_with_an_error_and_no_code()
    {
        var page = await SignInForm("demo", "not-it");

        // A failed sign-in is an ordinary page with status 200; the missing Location shows that
        // nothing went back to the client.
        page.ShouldBe(200);
        Assert.Null(page.Headers.Location);
        Assert.Contains("role=\"alert\"", page.Body);
        Assert.Contains("The user name or password is not right.", page.Body);
        Assert.Contains("value=\"demo\"", page.Body);
    }

    [Fact]
    public async Task Guessing_on_the_sign_in_page_is_slowed_as_at_the_token_endpoint()
    {
        // Uses up the failures that cost no delay, so the next attempt is the first to be slowed.
        for (var i = 0; i < Zindle.Workspace.Auth.SignInThrottle.FreeAccountFailures; i++) (await SignInForm("demo", "guess" + i)).ShouldBe(200);

        var watch = System.Diagnostics.Stopwatch.StartNew();
        var page = await SignInForm("demo", "guess");

        // The stopwatch measures real time, not the fixture's clock. The 20 ms of slack keep a
        // timer that fires slightly early from failing the test.
        Assert.True(watch.Elapsed >= Zindle.Workspace.Auth.SignInThrottle.FirstStep - TimeSpan.FromMilliseconds(20), $"took {watch.ElapsedMilliseconds} ms");
        Assert.Contains("The user name or password is not right.", page.Body);
    }

    [Fact]
    public async Task A_wrong_verifier_is_refused()
    {
        // Fifty characters is a valid verifier length, so the refusal is about the mismatch and
        // not the format.
        var answer = await Exchange(await Code(), verifier: new string('x', 50));
        answer.ShouldBeJsonError(400);
        Assert.Equal("invalid_grant", answer.Json.GetProperty("error").GetString());
    }

    [Fact]
    public async Task A_code_is_good_for_one_exchange_and_a_replay_ends_the_tokens_it_bought()
    {
        var code = await Code();
        var first = await Exchange(code);
        first.ShouldBe(200);
        // The token is shown to work before the replay, so the later 401 must come from the
        // replay.
        var access = first.Json.GetProperty("access_token").GetString();
        (await demo.Get("/api/user", access)).ShouldBe(200);

        (await Exchange(code)).ShouldBeJsonError(400);

        // The code was intercepted (RFC 9700): what the first exchange issued is revoked.
        (await demo.Get("/api/user", access)).ShouldBeJsonError(401);
        (await demo.RefreshGrant(first.Json.GetProperty("refresh_token").GetString()!)).ShouldBeJsonError(400);
    }

    /// <summary>
    /// The second row differs from Redirect in the port alone, 49153 for 49152, so the port is part
    /// of the match.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:50000/other")] // another address than the one the code was issued for
    [InlineData("http://127.0.0.1:49153/callback")]
    public async Task A_code_is_bound_to_its_redirect_address(string redirect)
    {
        (await Exchange(await Code(), redirect: redirect)).ShouldBeJsonError(400);
    }

    [Fact]
    public async Task A_code_expires_after_two_minutes()
    {
        var code = await Code();
        // One second past the two-minute limit.
        fixture.Clock.Advance(TimeSpan.FromSeconds(121));
        (await Exchange(code)).ShouldBeJsonError(400);
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("")]
    public async Task Only_the_s256_challenge_method_is_accepted(string method)
    {
        // With plain, the challenge is the verifier itself, so that request is consistent and
        // fails for its method alone. The redirect address is acceptable, so the error travels
        // back through it together with the state.
        var back = Returned(await demo.Get(AuthorizeQuery(method: method, challenge: method == "plain" ? Verifier : null)));

        Assert.Equal("invalid_request", back["error"]);
        Assert.Equal("xyz 123", back["state"]);
        Assert.False(back.ContainsKey("code"));
    }

    [Theory]
    [InlineData("https://127.0.0.1:49152/callback")]
    [InlineData("http://localhost:49152/callback")]
    [InlineData("http://evil.example/callback")]
    [InlineData("http://127.0.0.1.evil.example:80/callback")]
    [InlineData("not a uri")]
    public async Task Redirect_addresses_other_than_loopback_are_refused_without_redirecting(string redirect)
    {
        var answer = await demo.Get(AuthorizeQuery(redirect: redirect));

        answer.ShouldBe(400);
        Assert.Null(answer.Headers.Location);
        Assert.Contains("not allowed", answer.Body);
    }

    [Fact]
    public async Task An_unknown_client_is_refused()
    {
        var answer = await demo.Get(AuthorizeQuery(clientId: "stranger"));
        answer.ShouldBe(400);
        Assert.Null(answer.Headers.Location);
    }

    [Fact]
    public async Task A_password_change_ends_the_web_session()
    {
        // The session cookie is obtained before the change, and the change itself is made with a
        // separate access token.
        var cookie = (await SignInForm("player", demo.Settings.UserPasswords["player"])).CookieHeader;
        var (access, _) = await demo.SignIn("player");

        (await demo.PutJson("/api/corvane/user/password", "{\"oldPassword\":\"Player123\",\"password\":\"Better123\"}", access)).ShouldBe(200);

        // Getting the form instead of a redirect shows that the old cookie no longer signs anyone
        // in.
        var afterwards = await demo.Get(AuthorizeQuery(), adjust: r => r.Headers.Add("Cookie", cookie));
        afterwards.ShouldBe(200);
        Assert.Contains("<form", afterwards.Body);
    }

    [Fact]
    public async Task The_web_session_signs_in_at_once_until_log_out_ends_it()
    {
        var first = await SignInForm("demo", demo.Settings.UserPasswords["demo"]);
        var cookie = first.CookieHeader;
        Assert.StartsWith("workspace_session=", cookie);

        // With a live session the authorize request skips the form and redirects with a new code.
        var again = await demo.Get(AuthorizeQuery(), adjust: r => r.Headers.Add("Cookie", cookie));
        Assert.True(Returned(again).ContainsKey("code"));

        var logOut = await demo.Get("/log-out", adjust: r => r.Headers.Add("Cookie", cookie));
        logOut.ShouldBe(200);
        Assert.Contains("signed out", logOut.Body);
        // An empty value with Max-Age=0 tells the browser to drop the cookie.
        Assert.Contains(logOut.SetCookies, c => c.StartsWith("workspace_session=;") && c.Contains("Max-Age=0"));

        // The old cookie is sent once more on purpose: the session must have ended on the server,
        // not just in the browser.
        var afterwards = await demo.Get(AuthorizeQuery(), adjust: r => r.Headers.Add("Cookie", cookie));
        afterwards.ShouldBe(200);
        Assert.Contains("<form", afterwards.Body);
    }
}
