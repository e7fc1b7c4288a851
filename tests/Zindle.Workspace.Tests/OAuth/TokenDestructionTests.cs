/*
 * Ends tokens through /oauth/destroy/ and then tries them on other endpoints, since a 200 from the
 * destruction alone would not prove that anything ended. Two tokens matter in a request: the
 * bearer that authorises it and the one named in the form, which must belong to the same member.
 */
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.OAuth;

public sealed class TokenDestructionTests(WorkspaceFixture fixture) : IClassFixture<WorkspaceFixture>, IAsyncLifetime
{
    private readonly WorkspaceClient demo = fixture.Client();

    public Task InitializeAsync() => fixture.ResetAsync();
    public Task DisposeAsync() => Task.CompletedTask;

    /// <summary>
    /// Builds a well-formed multipart body, boundary included, unlike the app's own form tested
    /// below.
    /// </summary>
    private Task<Answer> Destroy(string bearer, string named) =>
        demo.Send(HttpMethod.Post, "/oauth/destroy/", bearer, new MultipartFormDataContent { { new StringContent(named), "access_token" } });

    [Fact]
    public async Task Destroying_a_token_ends_it_and_its_refresh_token()
    {
        var (access, refresh) = await demo.SignIn("player");

        var answer = await Destroy(access, access);

        answer.ShouldBe(200);
        (await demo.Get("/api/user", access)).ShouldBeJsonError(401);
        (await demo.RefreshGrant(refresh)).ShouldBeJsonError(400);
        (await Destroy(access, access)).ShouldBeJsonError(401);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Bearer ")] // an authorization value whose type was not stripped
    public async Task The_apps_own_destruction_form_is_understood(string prefix)
    {
        var (access, _) = await demo.SignIn("player");
        // A URL-encoded form labelled multipart/form-data without a boundary, as the app sends it.
        var body = new StringContent("access_token=" + Uri.EscapeDataString(prefix + access));
        // StringContent has already set text/plain, so that goes first; adding without validation
        // then sends the value exactly as written, with no boundary parameter.
        body.Headers.Remove("Content-Type");
        body.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data");

        // The header is written by hand with a lower-case scheme, so the server has to accept
        // "bearer" as well as "Bearer".
        var answer = await demo.Send(HttpMethod.Post, "/oauth/destroy/", null, body,
            r => r.Headers.TryAddWithoutValidation("Authorization", "bearer " + access));

        answer.ShouldBe(200);
        (await demo.Get("/api/user", access)).ShouldBeJsonError(401);
    }

    [Fact]
    public async Task Another_members_token_cannot_be_destroyed()
    {
        // Both tokens are valid, so the 403 can only be about whose token is named, and the other
        // member's token must still work afterwards.
        var (mine, _) = await demo.SignIn("player");
        var (theirs, _) = await demo.SignIn("demo");

        (await Destroy(mine, theirs)).ShouldBeJsonError(403);
        (await demo.Get("/api/user", theirs)).ShouldBe(200);
    }

    [Fact]
    public async Task Destruction_needs_a_valid_bearer()
    {
        (await Destroy("made-up", "made-up")).ShouldBeJsonError(401);
    }
}
