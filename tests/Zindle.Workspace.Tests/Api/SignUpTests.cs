/*
 * Exercises the two steps of sign-up: validate takes a user name, last name and store and answers
 * a reset key, and activate trades that key for a password and an email address. Requests go to
 * signup.localhost, except in the test that shows the fixture's default workspace answering 404.
 * Key performs the first step for tests of the second. The fixture is reset before each test
 * because an activation changes the member it is run for.
 */
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.Api;

public sealed class SignUpTests(WorkspaceFixture fixture) : IClassFixture<WorkspaceFixture>, IAsyncLifetime
{
    private readonly WorkspaceClient signup = fixture.Client("signup.localhost");

    public Task InitializeAsync() => fixture.ResetAsync();
    public Task DisposeAsync() => Task.CompletedTask;

    private static string Validation(string username, string lastName, string store) =>
        WorkspaceClient.Json(new { user = new { username, lastName }, location = new { externalId = store } });

    /// <summary>
    /// The defaults form a request that succeeds with a valid key, so a test overrides just the
    /// field whose refusal it checks.
    /// </summary>
    private static string Activation(string key, string email = "frankie@demo-retail.example", string password = "Fresh123", bool agreed = true, string username = "fresh") =>
        WorkspaceClient.Json(new { username, email, password, resetKey = key, privacyPolicyAgreed = agreed });

    /// <summary>
    /// Runs the validate step for the member fresh and returns the key. The last name is sent in
    /// lower case and must be accepted in that form.
    /// </summary>
    private async Task<string> Key(string token)
    {
        var answer = await signup.PostJson("/api/corvane/signup/validate", Validation("fresh", "fresh", "1005"), token);
        answer.ShouldBe(200);
        // The reply may hold the key and nothing else about the member.
        Assert.Equal(["resetKey"], answer.Json.EnumerateObject().Select(p => p.Name));
        return answer.Json.GetProperty("resetKey").GetString()!;
    }

    /// <summary>
    /// A valid client token is sent, so the 404 comes from the workspace lacking sign-up and not
    /// from a missing login.
    /// </summary>
    [Fact]
    public async Task Workspaces_without_sign_up_answer_404()
    {
        var demo = fixture.Client();
        var token = await demo.ClientToken();
        (await demo.PostJson("/api/corvane/signup/validate", Validation("fresh", "Fresh", "1005"), token)).ShouldBeJsonError(404);
        (await demo.PostJson("/api/corvane/signup/activate", Activation("x"), token)).ShouldBeJsonError(404);
    }

    /// <summary>
    /// Rows one, two and four each change one value of fresh, Fresh, 1005: the store, the last
    /// name, then the user name. The answer is 400 whichever value is wrong.
    /// </summary>
    [Theory]
    [InlineData("fresh", "Fresh", "1001")] // another store
    [InlineData("fresh", "Stale", "1005")]
    [InlineData("player", "Lee", "1008")] // already active
    [InlineData("ghost", "Fresh", "1005")]
    public async Task Validation_refuses_members_not_waiting_for_sign_up(string username, string lastName, string store)
    {
        var answer = await signup.PostJson("/api/corvane/signup/validate", Validation(username, lastName, store), await signup.ClientToken());
        answer.ShouldBeJsonError(400);
    }

    /// <summary>
    /// The first body lacks the last name and the second the location; the third is valid JSON of
    /// the wrong kind and the fourth is cut short.
    /// </summary>
    [Theory]
    [InlineData("{\"user\":{\"username\":\"fresh\"},\"location\":{\"externalId\":\"1005\"}}")]
    [InlineData("{\"user\":{\"username\":\"fresh\",\"lastName\":\"Fresh\"}}")]
    [InlineData("[]")]
    [InlineData("{")]
    public async Task Validation_refuses_bodies_with_missing_parts(string body)
    {
        (await signup.PostJson("/api/corvane/signup/validate", body, await signup.ClientToken())).ShouldBeJsonError(400);
    }

    /// <summary>
    /// Refusing the privacy policy gives 451 and a conflicting email address 409, while the other
    /// faults share 400. The closing password grant must fail, which shows that no refused attempt
    /// set the password.
    /// </summary>
    [Fact]
    public async Task Activation_refusals_carry_their_own_codes()
    {
        var token = await signup.ClientToken();
        var key = await Key(token);

        (await signup.PostJson("/api/corvane/signup/activate", Activation("wrong-key"), token)).ShouldBeJsonError(400);
        (await signup.PostJson("/api/corvane/signup/activate", Activation(key, agreed: false), token)).ShouldBeJsonError(451);
        (await signup.PostJson("/api/corvane/signup/activate", Activation(key, email: "dana.morgan@demo-retail.example"), token)).ShouldBeJsonError(409);
        (await signup.PostJson("/api/corvane/signup/activate", Activation(key, email: "not-an-address"), token)).ShouldBeJsonError(400);
        (await signup.PostJson("/api/corvane/signup/activate", Activation(key, password: "weak"), token)).ShouldBeJsonError(400);
        (await signup.PostJson("/api/corvane/signup/activate", Activation(key, username: "player"), token)).ShouldBeJsonError(400);
        (await signup.PasswordGrant("fresh", "Fresh123")).ShouldBeJsonError(401);
    }

    /// <summary>
    /// Success spends both the key and the member's waiting state, so activating again and
    /// validating again each answer 400.
    /// </summary>
    [Fact]
    public async Task Activation_sets_the_password_and_the_key_is_used_up()
    {
        var token = await signup.ClientToken();
        var key = await Key(token);

        (await signup.PostJson("/api/corvane/signup/activate", Activation(key), token)).ShouldBe(200);

        var (access, _) = await signup.SignIn("player"); // another member still signs in as before
        Assert.NotEmpty(access);
        var fresh = await signup.PasswordGrant("fresh", "Fresh123");
        fresh.ShouldBe(200);
        // Reading the email back with the new token shows that activation stored the address as
        // well as the password.
        var user = await signup.Get("/api/user", fresh.Json.GetProperty("access_token").GetString());
        Assert.Equal("frankie@demo-retail.example", user.Json.GetProperty("result").GetProperty("email").GetString());
        (await signup.PostJson("/api/corvane/signup/activate", Activation(key), token)).ShouldBeJsonError(400);
        (await signup.PostJson("/api/corvane/signup/validate", Validation("fresh", "Fresh", "1005"), token)).ShouldBeJsonError(400);
    }

    [Fact]
    public async Task A_sign_up_key_expires_after_an_hour()
    {
        var token = await signup.ClientToken();
        var key = await Key(token);
        // The clock moves by exactly one hour, so a key is already expired at the limit itself.
        // The client token is fetched after the jump, which keeps an aged token from causing the
        // refusal.
        fixture.Clock.Advance(TimeSpan.FromHours(1));
        (await signup.PostJson("/api/corvane/signup/activate", Activation(key), await signup.ClientToken())).ShouldBeJsonError(400);
    }
}
