/*
 * Covers the token endpoint's password, client credentials and refresh grants, and what the issued
 * tokens then open. Most tests obtain a token, use it on an API endpoint and compare the status:
 * 401 for a token that is not accepted, 403 for a valid one without the right. Expiry and the
 * refresh grace are reached by advancing the fixture's clock instead of waiting, and the fixture
 * is reset before each test.
 */
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.OAuth;

public sealed class TokenGrantTests(WorkspaceFixture fixture) : IClassFixture<WorkspaceFixture>, IAsyncLifetime
{
    private readonly WorkspaceClient demo = fixture.Client();

    public Task InitializeAsync() => fixture.ResetAsync();
    public Task DisposeAsync() => Task.CompletedTask;

    [Fact]
    public async Task Password_grant_answers_the_standard_token_json_that_the_api_accepts()
    {
        var answer = await demo.PasswordGrant("demo", demo.Settings.UserPasswords["demo"]);

        answer.ShouldBe(200);
        var keys = answer.Json.EnumerateObject().Select(p => p.Name).ToArray();
        // The comparison includes order and length, so an added, missing or moved field fails the
        // test.
        Assert.Equal(["access_token", "token_type", "expires_in", "refresh_token", "scope"], keys);
        Assert.Equal("bearer", answer.Json.GetProperty("token_type").GetString());
        Assert.Equal(demo.Settings.AppClient.AccessLifetimeSeconds, answer.Json.GetProperty("expires_in").GetInt32());
        // Uses the token at once, which shows that it works and that it stands for the member who
        // signed in.
        var user = await demo.Get("/api/user", answer.Json.GetProperty("access_token").GetString());
        user.ShouldBe(200);
        Assert.Equal("demo", user.Json.GetProperty("result").GetProperty("username").GetString());
    }

    [Theory]
    [InlineData("demo", "wrong-password", 401)]
    [InlineData("DEMO", "wrong-password", 401)]
    [InlineData("nobody-here", "Whatever1", 401)]
    [InlineData("fresh", "Fresh123", 401)] // not yet activated
    [InlineData("demo", "", 400)]
    [InlineData("", "DemoPlay1", 400)]
    public async Task Password_grant_refuses_bad_credentials_with_a_json_error(string username, string password, int status)
    {
        // A wrong password, an unknown name and a member not yet activated all get 401, so the
        // status does not tell a caller which names exist. Only an empty field gives 400.
        var answer = await demo.PasswordGrant(username, password);

        answer.ShouldBeJsonError(status);
        Assert.DoesNotContain("access_token", answer.Body);
    }

    [Fact]
    public async Task User_names_are_matched_without_regard_to_case()
    {
        // Only the name changes case; the password is sent exactly as configured.
        var answer = await demo.PasswordGrant("Demo", demo.Settings.UserPasswords["demo"]);
        answer.ShouldBe(200);
    }

    /// <summary>
    /// Besides the null case these are a known client with a wrong secret, an unknown client, and
    /// text that cannot be decoded, which must be refused like the others and not end in a server
    /// error.
    /// </summary>
    public static TheoryData<string?> BadClientCredentials => new()
    {
        null,
        Convert.ToBase64String("zindle-desktop:not-the-secret"u8.ToArray()),
        Convert.ToBase64String("someone-else:secret"u8.ToArray()),
        "not base64 at all!",
    };

    [Theory]
    [MemberData(nameof(BadClientCredentials))]
    public async Task Client_credentials_grant_needs_the_clients_basic_credential(string? basic)
    {
        var answer = await demo.PostForm("/oauth/token", [new("grant_type", "client_credentials")], basic);

        answer.ShouldBeJsonError(401);
        Assert.Equal("invalid_client", answer.Json.GetProperty("error").GetString());
    }

    [Fact]
    public async Task Client_token_reaches_the_configuration_but_not_member_data()
    {
        // This token stands for the client and no member, so member data answers 403: the token is
        // recognised but does not reach that far.
        var token = await demo.ClientToken();

        (await demo.Get("/api/corvane/configv2", token)).ShouldBe(200);
        (await demo.Get("/api/user", token)).ShouldBeJsonError(403);
    }

    [Fact]
    public async Task Access_token_expires_after_its_lifetime_and_the_refresh_token_renews_it()
    {
        var (access, refresh) = await demo.SignIn("player");
        // Tests both sides of the boundary. With a lifetime of 3600 s the token works at 3599 s
        // and is refused at 3600 s, so the last second is not included.
        fixture.Clock.Advance(TimeSpan.FromSeconds(demo.Settings.AppClient.AccessLifetimeSeconds - 1));
        (await demo.Get("/api/user", access)).ShouldBe(200);

        fixture.Clock.Advance(TimeSpan.FromSeconds(1));
        (await demo.Get("/api/user", access)).ShouldBeJsonError(401);

        // The refresh token has to outlive the access token, or the app could not renew without
        // asking for the password again.
        var renewed = await demo.RefreshGrant(refresh);
        renewed.ShouldBe(200);
        var next = renewed.Json.GetProperty("access_token").GetString();
        Assert.NotEqual(refresh, renewed.Json.GetProperty("refresh_token").GetString());
        Assert.Equal("openid read write", renewed.Json.GetProperty("scope").GetString());
        (await demo.Get("/api/user", next)).ShouldBe(200);
    }

    [Fact]
    public async Task Refresh_rotates_and_a_rotated_token_used_after_the_grace_ends_everything_issued_from_it()
    {
        var (_, refresh) = await demo.SignIn("player");
        var first = await demo.RefreshGrant(refresh);
        // From here the first refresh token counts as rotated, and whatever it gets next depends
        // on the grace.
        first.ShouldBe(200);

        // Two refreshes started together by one app both succeed, with the same successor.
        var again = await demo.RefreshGrant(refresh);
        again.ShouldBe(200);
        var successor = first.Json.GetProperty("refresh_token").GetString()!;
        Assert.Equal(successor, again.Json.GetProperty("refresh_token").GetString());

        // Moves past the grace. The order below matters: the old token must be replayed first,
        // because that replay is what makes the successor and the access token from the first
        // refresh fail, though neither was misused.
        fixture.Clock.Advance(TimeSpan.FromSeconds(11));
        // Used once more after that, the old token has been copied (RFC 9700): the whole grant ends.
        (await demo.RefreshGrant(refresh)).ShouldBeJsonError(400);
        (await demo.RefreshGrant(successor)).ShouldBeJsonError(400);
        (await demo.Get("/api/user", first.Json.GetProperty("access_token").GetString())).ShouldBeJsonError(401);
    }

    [Fact]
    public async Task The_grace_is_only_for_the_workspace_host_that_rotated_the_token()
    {
        var (_, refresh) = await demo.SignIn("player");
        var first = await demo.RefreshGrant(refresh);
        first.ShouldBe(200);

        // The clock has not been advanced, so the same request to the first host would still
        // succeed; only the host differs. The body is checked too, so that a refusal cannot carry
        // the access token already issued.
        var elsewhere = await fixture.Client("compact.localhost").RefreshGrant(refresh);

        elsewhere.ShouldBeJsonError(400);
        Assert.DoesNotContain(first.Json.GetProperty("access_token").GetString()!, elsewhere.Body);
    }

    [Theory]
    [InlineData("not-a-token", null)]
    [InlineData(null, "zindle-short")] // another client's refresh token
    public async Task Refresh_refuses_unknown_tokens_and_other_clients(string? token, string? clientId)
    {
        var (_, refresh) = await demo.SignIn("player");
        // A null token means the valid one just issued, so the second row fails only because a
        // different client presents it.
        var answer = await demo.RefreshGrant(token ?? refresh, clientId);
        answer.ShouldBeJsonError(400);
        Assert.Equal("invalid_grant", answer.Json.GetProperty("error").GetString());
    }

    [Fact]
    public async Task Short_lived_client_tokens_expire_within_seconds()
    {
        var shortClient = demo.Settings.ShortLivedClient;
        var answer = await demo.PostForm("/oauth/token",
            [new("grant_type", "password"), new("username", "player"), new("password", demo.Settings.UserPasswords["player"])],
            WorkspaceSettings.BasicCredential(shortClient));
        answer.ShouldBe(200);
        Assert.Equal(shortClient.AccessLifetimeSeconds, answer.Json.GetProperty("expires_in").GetInt32());
        // Advances by exactly the lifetime, the first moment at which the token is refused.
        fixture.Clock.Advance(TimeSpan.FromSeconds(shortClient.AccessLifetimeSeconds));
        (await demo.Get("/api/user", answer.Json.GetProperty("access_token").GetString())).ShouldBeJsonError(401);
    }

    [Fact]
    public async Task A_token_is_good_only_at_the_workspace_that_issued_it()
    {
        // The host name in the request selects the workspace, so the same token is tried under
        // three names.
        var (access, _) = await demo.SignIn("demo");
        (await fixture.Client("compact.localhost").Get("/api/user", access)).ShouldBeJsonError(401);
        (await fixture.Client("localhost").Get("/api/user", access)).ShouldBe(200); // an alias of demo
    }

    [Theory]
    [InlineData("grant_type=magic", 400, "unsupported_grant_type")]
    [InlineData("", 400, "invalid_request")]
    public async Task Unknown_or_missing_grant_types_are_refused(string form, int status, string error)
    {
        // "grant_type=magic" becomes one field. The empty form needs its own branch because
        // splitting it yields a single element, and reading the second would throw.
        var fields = form.Length == 0 ? [] : new[] { new KeyValuePair<string, string>(form.Split('=')[0], form.Split('=')[1]) };
        // Sends the client's proper credential, so the refusal is about the grant type and not
        // about the client.
        var answer = await demo.PostForm("/oauth/token", fields, demo.Basic);
        answer.ShouldBeJsonError(status);
        Assert.Equal(error, answer.Json.GetProperty("error").GetString());
    }

    [Fact]
    public async Task Token_endpoint_needs_a_form_body()
    {
        // The grant type is present but in JSON, so the 400 shows that the endpoint does not read
        // it from there.
        var answer = await demo.PostJson("/oauth/token", "{\"grant_type\":\"password\"}");
        answer.ShouldBeJsonError(400);
    }
}
