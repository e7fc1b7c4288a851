/*
 * Checks the workspace's account side over HTTP: store staff, regions, the privacy policy, and
 * changing or resetting a password. Tests sign in through a WorkspaceClient, send one request or a
 * short series, and compare status codes and JSON with what the game expects. The server fixture
 * is shared by the class, so InitializeAsync resets it before each test; without that, a password
 * changed in one test would break the sign-ins of the next.
 */
using System.Text.Json;
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.Api;

public sealed class AccountTests(WorkspaceFixture fixture) : IClassFixture<WorkspaceFixture>, IAsyncLifetime
{
    private readonly WorkspaceClient demo = fixture.Client();

    public Task InitializeAsync() => fixture.ResetAsync();
    public Task DisposeAsync() => Task.CompletedTask;

    [Fact]
    public async Task Location_lists_its_staff_with_their_pictures_inside_result()
    {
        var (access, _) = await demo.SignIn("player");

        var answer = await demo.Get("/api/location?id=8", access);

        answer.ShouldBe(200);
        var location = answer.Json.GetProperty("result");
        // Comparing the whole sequence pins the property names, their order and the absence of
        // extras.
        Assert.Equal(["location", "loc_employees"], location.EnumerateObject().Select(p => p.Name));
        Assert.Equal("London Oxford Street", location.GetProperty("location").GetString());
        var staff = location.GetProperty("loc_employees").EnumerateArray().ToList();
        Assert.True(staff.Count > 10, $"{staff.Count} colleagues");
        Assert.Equal(["user_id", "display_name", "avatar"], staff[0].EnumerateObject().Select(p => p.Name));
        // Most colleagues have a picture; the others have none (an empty address).
        Assert.All(staff, e => Assert.Matches("^$|/media/avatars/", e.GetProperty("avatar").GetString()));
        // Integer arithmetic rounds the bound down: for 11 colleagues it is 33 / 4 = 8, so at
        // least 9 need a picture.
        Assert.True(staff.Count(e => e.GetProperty("avatar").GetString()!.Length > 0) > staff.Count * 3 / 4);
    }

    [Theory]
    [InlineData("player", 8, 200)]     // the member's own store
    [InlineData("player", 12, 403)]    // another store: only for roamers, as on the leaderboard
    [InlineData("demo", 12, 200)]      // a roamer
    [InlineData("player", 999, 404)]
    public async Task Another_stores_staff_only_for_members_who_may_roam(string username, int location, int status)
    {
        var (access, _) = await demo.SignIn(username);
        var answer = await demo.Get("/api/location?id=" + location, access);
        answer.ShouldBe(status);
        // The leaderboard of the same store must give the same code, so that the two endpoints
        // cannot drift apart on who may roam.
        var board = await demo.Get("/api/zindle/quiz/stats/leaderboardv2?locationId=" + location, access);
        Assert.Equal(board.Code, answer.Code);
    }

    /// <summary>
    /// Text that is no valid id gets 400, and so does -1 although it parses as a number; 999 is
    /// well formed but names no store, hence 404. The escaped case decodes to "8 OR 1=1", so
    /// reading just the leading 8 would wrongly succeed.
    /// </summary>
    [Theory]
    [InlineData("/api/location?id=abc", 400)]
    [InlineData("/api/location?id=-1", 400)]
    [InlineData("/api/location?id=8%20OR%201=1", 400)]
    [InlineData("/api/location?id=../../etc/passwd", 400)]
    [InlineData("/api/location", 400)]
    [InlineData("/api/location?id=999", 404)]
    public async Task Location_refuses_ids_that_are_not_locations(string path, int status)
    {
        var (access, _) = await demo.SignIn("player");
        (await demo.Get(path, access)).ShouldBeJsonError(status);
    }

    [Fact]
    public async Task Regions_are_a_bare_array_three_levels_deep()
    {
        var (access, _) = await demo.SignIn("demo");

        var regions = (await demo.Get("/api/location/region", access)).Json;

        // The array is the root itself, without the "result" wrapper that the location answer has.
        Assert.Equal(JsonValueKind.Array, regions.ValueKind);
        Assert.Equal(["North", "Central", "South"], regions.EnumerateArray().Select(r => r.GetProperty("name").GetString()));
        var south = regions[2];
        Assert.Equal(["id", "name", "children"], south.EnumerateObject().Select(p => p.Name));
        // Two steps down from South reach the third level. Leaves carry an empty children array;
        // leaving the property out would make GetProperty throw.
        var leaves = south.GetProperty("children").EnumerateArray().SelectMany(r => r.GetProperty("children").EnumerateArray()).ToList();
        // JSON parsing leaves HTML entities alone, so the name travels with "&amp;" in it and a
        // reader has to decode it before display.
        Assert.Contains(leaves, l => l.GetProperty("name").GetString() == "Bristol &amp; Bath");
        Assert.All(leaves, l => Assert.Equal(0, l.GetProperty("children").GetArrayLength()));
    }

    [Fact]
    public async Task Privacy_policy_is_html_in_content_for_a_client_token()
    {
        var answer = await demo.Get("/api/corvane/privacy-policy", await demo.ClientToken());

        answer.ShouldBe(200);
        var html = answer.Json.GetProperty("content").GetString()!;
        Assert.Contains("<h1>", html);
        Assert.Contains("<ul>", html);
        Assert.Contains("<a href=", html);
    }

    /// <summary>
    /// A wrong old password is 403, while a weak or missing new one and JSON that breaks off are
    /// 400. After each refusal the old password must still sign in, which shows that nothing was
    /// changed.
    /// </summary>
    [Theory]
    [InlineData("{\"oldPassword\":\"wrong-one\",\"password\":\"Better123\"}", 403)]
    [InlineData("{\"oldPassword\":\"Player123\",\"password\":\"short\"}", 400)]
    [InlineData("{\"oldPassword\":\"Player123\",\"password\":\"nouppercase1\"}", 400)]
    [InlineData("{\"oldPassword\":\"Player123\",\"password\":\"NOLOWERCASE1\"}", 400)]
    [InlineData("{\"oldPassword\":\"Player123\",\"password\":\"NoDigitsHere\"}", 400)]
    [InlineData("{\"oldPassword\":\"Player123\"}", 400)]
    [InlineData("{\"oldPassword\":\"Player123\",\"password\":", 400)]
    public async Task Password_change_refuses_a_wrong_old_password_and_weak_new_ones(string body, int status)
    {
        // The bodies above spell out the current password. Were the configured one different, the
        // weak-password cases would fail for the wrong reason, so this stops the test early.
        Assert.Equal("Player123", demo.Settings.UserPasswords["player"]);
        var (access, _) = await demo.SignIn("player");

        (await demo.PutJson("/api/corvane/user/password", body, access)).ShouldBeJsonError(status);
        (await demo.PasswordGrant("player", "Player123")).ShouldBe(200);
    }

    [Fact]
    public async Task Password_change_replaces_the_password_and_ends_the_members_other_sessions()
    {
        // Three sessions are opened before the change: the one that makes it, a second one of the
        // same member, and one of another member, which must survive.
        var (access, refresh) = await demo.SignIn("player");
        var (otherAccess, otherRefresh) = await demo.SignIn("player");
        var (colleague, _) = await demo.SignIn("demo");

        var answer = await demo.PutJson("/api/corvane/user/password", "{\"oldPassword\":\"Player123\",\"password\":\"Better123\"}", access);

        answer.ShouldBe(200);
        (await demo.PasswordGrant("player", "Player123")).ShouldBeJsonError(401);
        (await demo.PasswordGrant("player", "Better123")).ShouldBe(200);
        // The session that changed it goes on; the other one, signed in with the old password, ends.
        (await demo.Get("/api/user", access)).ShouldBe(200);
        (await demo.RefreshGrant(refresh)).ShouldBe(200);
        (await demo.Get("/api/user", otherAccess)).ShouldBeJsonError(401);
        (await demo.RefreshGrant(otherRefresh)).ShouldBeJsonError(400);
        (await demo.Get("/api/user", colleague)).ShouldBe(200);
    }

    /// <summary>
    /// The same status and the same text for both names keep the answer from revealing which
    /// accounts exist.
    /// </summary>
    [Theory]
    [InlineData("player")]
    [InlineData("nobody-at-all")]
    public async Task Password_reset_answers_the_same_for_known_and_unknown_members(string identifier)
    {
        // Doubled braces in the interpolated string yield single ones: {"identifier":"player"}.
        var answer = await demo.PostJson("/api/corvane/user/reset-password", $"{{\"identifier\":\"{identifier}\"}}", await demo.ClientToken());
        answer.ShouldBe(200);
        Assert.Equal("{\"message\":\"If the account exists, a reset link is on its way.\"}", answer.Body);
    }

    /// <summary>
    /// An empty object is valid JSON, so the 400 comes from the missing identifier and not from
    /// parsing.
    /// </summary>
    [Fact]
    public async Task Password_reset_needs_an_identifier()
    {
        (await demo.PostJson("/api/corvane/user/reset-password", "{}", await demo.ClientToken())).ShouldBeJsonError(400);
    }
}
