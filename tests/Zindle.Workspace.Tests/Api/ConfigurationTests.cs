/*
 * Checks that the host name a client uses decides which configuration it gets, and that the user
 * answer carries the member's record and rights. Configuration is read with a client token,
 * without a member signing in, while the user tests sign in first. Nothing here plays or posts
 * results, so the fixture is shared without a reset.
 */
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.Api;

public sealed class ConfigurationTests(WorkspaceFixture fixture) : IClassFixture<WorkspaceFixture>
{
    [Theory]
    [InlineData("demo.localhost", true, "demo_", true, false)]
    [InlineData("localhost", true, "demo_", true, false)]
    [InlineData("127.0.0.1", true, "demo_", true, false)]
    [InlineData("compact.localhost", true, "compact_", false, false)]
    [InlineData("nozindle.localhost", false, "plain_", true, false)]
    [InlineData("noprefix.localhost", true, null, true, false)]
    [InlineData("signup.localhost", true, "signup_", true, true)]
    public async Task Each_host_answers_with_its_own_configuration(string host, bool hasApp, string? prefix, bool fullLeaderboard, bool signup)
    {
        var client = fixture.Client(host);
        var answer = await client.Get("/api/corvane/configv2", await client.ClientToken());

        answer.ShouldBe(200);
        // The app decides by a plain substring test on the whole body.
        Assert.Equal(hasApp, answer.Body.Contains("zindle", StringComparison.Ordinal));
        var json = answer.Json;
        Assert.Equal(signup, json.GetProperty("signup").GetBoolean());
        // A missing key and a JSON null both come out as null here, which is what
        // noprefix.localhost expects.
        Assert.Equal(prefix, json.TryGetProperty("fcmTopicPrefix", out var p) ? p.GetString() : null);
        // GetProperty throws on a missing key, so the section is read only for hosts that have it.
        if (hasApp) Assert.Equal(fullLeaderboard, json.GetProperty("zindle").GetProperty("fullLeaderboard").GetBoolean());
    }

    [Fact]
    public async Task Configuration_needs_a_token()
    {
        (await fixture.Client().Get("/api/corvane/configv2")).ShouldBeJsonError(401);
    }

    [Fact]
    public async Task User_answer_holds_the_member_in_result_with_the_record_keys_in_order()
    {
        var client = fixture.Client();
        var (access, _) = await client.SignIn("demo");

        var answer = await client.Get("/api/user", access);

        answer.ShouldBe(200);
        // Comparing the name sequence pins the set of keys as well as their order, so adding,
        // dropping or moving one fails the test.
        Assert.Equal(["result"], answer.Json.EnumerateObject().Select(p => p.Name));
        var user = answer.Json.GetProperty("result");
        Assert.Equal(
            ["message", "first_name", "last_name", "nick_name", "username", "user_id", "email", "location", "location_id",
             "location_slug", "permissions", "powers", "avatar", "locationCanSoloBuzz"],
            user.EnumerateObject().Select(p => p.Name));
        Assert.True(user.GetProperty("permissions").GetProperty("can_observe").GetBoolean());
        Assert.Contains("can_roam", user.GetProperty("powers").EnumerateArray().Select(e => e.GetString()));
        // The avatar must be an absolute address that includes the port of the fixture's server,
        // not a path relative to the host.
        Assert.StartsWith($"https://demo.localhost:{fixture.Server.Port}/media/", user.GetProperty("avatar").GetString());
    }

    [Theory]
    [InlineData("player", false, false)]
    [InlineData("solo", false, true)]
    public async Task Plain_and_solo_members_carry_their_buzz_rights(string username, bool observer, bool solo)
    {
        var client = fixture.Client();
        var (access, _) = await client.SignIn(username);
        var user = (await client.Get("/api/user", access)).Json.GetProperty("result");

        Assert.Equal(observer, user.GetProperty("permissions").GetProperty("can_observe").GetBoolean());
        Assert.Equal(solo, user.GetProperty("locationCanSoloBuzz").GetBoolean());
        // The powers key must be present as an empty array; leaving it out would throw in
        // GetProperty.
        Assert.Empty(user.GetProperty("powers").EnumerateArray());
    }
}
