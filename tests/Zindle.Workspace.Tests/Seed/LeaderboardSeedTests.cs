/*
 * Checks over HTTP, against a freshly reset server, that the seeded demo data gives the
 * leaderboard screen enough to show. Before a test runs, InitializeAsync resets the server, signs
 * the demo member in and keeps the bearer token and cookies in fields. Board then fetches one
 * leaderboard for a query string, and Rows and Position pick out the JSON parts the assertions
 * read. The dates in the queries come from TestCalendar, which also sets the fixture's clock, so
 * the test and the server agree on the current month.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.Seed;

/// <summary>The demo's leaderboards, regions and prize vault hold what the leaderboard screen needs to be worth a look.</summary>
public sealed class LeaderboardSeedTests(WorkspaceFixture fixture) : IClassFixture<WorkspaceFixture>, IAsyncLifetime
{
    private readonly WorkspaceClient demo = fixture.Client();
    private string access = "";
    private string cookies = "";

    /// <summary>
    /// xUnit builds a new instance for each test and awaits this first. The reset has to come
    /// before the sign-in because a reset forgets issued tokens. The cookies are taken from the
    /// answer to an authenticated request, not from the sign-in itself.
    /// </summary>
    public async Task InitializeAsync()
    {
        await fixture.ResetAsync();
        access = (await demo.SignIn("demo")).Access;
        cookies = (await demo.Get("/api/user", access)).CookieHeader;
    }

    public Task DisposeAsync() => Task.CompletedTask;

    private async Task<JsonElement> Board(string query) =>
        (await demo.Get("/api/zindle/quiz/stats/leaderboardv2?" + query, access)).Json;

    private static int Position(JsonElement board) => board.GetProperty("currentUser").GetProperty("position").GetInt32();

    private static List<JsonElement> Rows(JsonElement board) => board.GetProperty("leaderboard").EnumerateArray().ToList();

    [Fact]
    public async Task The_demo_member_is_second_in_its_store_and_outside_the_first_eleven_of_the_estate_this_month()
    {
        // Both boards cover the same month; the locationId filter alone narrows the first to the
        // member's own store.
        var store = await Board("locationId=@me&" + TestCalendar.ThisMonthQuery);
        var estate = await Board(TestCalendar.ThisMonthQuery);

        Assert.Equal(2, Position(store));
        Assert.True(Position(estate) > 11, $"estate position {Position(estate)}");
        Assert.True(Rows(estate).Count > 100, $"{Rows(estate).Count} on the estate");
        Assert.InRange(Rows(store).Count, 10, 40);
        // Everyone stays on the store's board, behind the first two.
        var scores = Rows(store).Select(r => r.GetProperty("score").GetInt32()).ToList();
        // Scores may not rise on the way down, but ties pass: 90, 70, 70 counts as ordered.
        Assert.Equal(scores.OrderByDescending(s => s), scores);
        Assert.All(scores, s => Assert.True(s > 0));
    }

    [Fact]
    public async Task Most_members_have_a_picture_and_the_others_have_none_to_fetch()
    {
        var rows = Rows(await Board("year=" + TestCalendar.Today.Year));
        var avatars = rows.Select(r => r.GetProperty("avatar").GetString()!).ToList();
        var without = avatars.Count(a => a.Length == 0);

        // Integer division rounds the ceiling down: 50 rows allow 1 to 12 members without a
        // picture, and fewer than four rows cannot pass.
        Assert.InRange(without, 1, avatars.Count / 4);
        Assert.All(avatars.Where(a => a.Length > 0), a => Assert.Contains("/media/avatars/", a));
        var noPicture = rows.First(r => r.GetProperty("avatar").GetString() == "");
        Assert.False(string.IsNullOrEmpty(noPicture.GetProperty("displayName").GetString()));
    }

    [Fact]
    public async Task The_region_tree_nests_three_levels_and_one_name_carries_a_character_reference()
    {
        var regions = (await demo.Get("/api/location/region", access)).Json;
        var names = new List<(string Name, int Depth)>();
        void Walk(JsonElement list, int depth)
        {
            foreach (var r in list.EnumerateArray())
            {
                names.Add((r.GetProperty("name").GetString()!, depth));
                Walk(r.GetProperty("children"), depth + 1);
            }
        }
        Walk(regions, 0);

        Assert.True(names.Count > 12, $"{names.Count} regions");
        // Walk gives the roots depth 0, so a maximum of 2 means three levels.
        Assert.Equal(2, names.Max(n => n.Depth));
        Assert.Contains(names, n => n.Name.Contains("&amp;", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_prize_vault_shows_the_workspaces_own_pictures_and_links_out()
    {
        var html = (await demo.Get("/api/zindle/quiz/prize", access)).Json.GetProperty("content").GetString()!;

        Assert.DoesNotContain("{workspace}", html);
        Assert.Contains("href=\"https://", html);
        var pictures = Regex.Matches(html, "<img src=\"([^\"]+)\"").Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(3, pictures.Count);
        foreach (var src in pictures)
        {
            Assert.StartsWith(demo.Base.GetLeftPart(UriPartial.Authority) + "/media/prizes/", src);
            // The picture is requested with cookies and no bearer token, as a browser loads an
            // image. The bare request below must be refused, which shows that the cookies are what
            // opens it.
            using var withCookies = new HttpRequestMessage(HttpMethod.Get, src);
            withCookies.Headers.Add("Cookie", cookies);
            using var answer = await fixture.Http.SendAsync(withCookies);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal("image/png", answer.Content.Headers.ContentType?.MediaType);
            using var bare = await fixture.Http.GetAsync(src);
            Assert.Equal(HttpStatusCode.Forbidden, bare.StatusCode);
        }
        using var unknown = new HttpRequestMessage(HttpMethod.Get, new Uri(demo.Base, "/media/prizes/../sponsor.png.png"));
        unknown.Headers.Add("Cookie", cookies);
        Assert.Equal(HttpStatusCode.NotFound, (await fixture.Http.SendAsync(unknown)).StatusCode);
    }
}
