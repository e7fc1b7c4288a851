/*
 * Feeds chosen statistics and prize answers to the profile screen and checks the texts and the
 * medal it makes of them. A fault registered on the workspace replaces one answer, and it has to
 * be in place before the screen is opened, since that is when the requests go out. Without a fault
 * the workspace answers from its seeded data. The failure tests separate errors that leave the
 * player on the profile from the 401 that leads to signing in again.
 */
using Zindle.Platform.UI;
using Zindle.Screens.Profile;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Screens.Profile;

/// <summary>The statistics card, the medal and the prize pot, as the screen shows the workspace's answers.</summary>
[Collection(ServerCollection.Name)]
public sealed class ProfileStatisticsTests(WorkspaceFixture workspace) : IClassFixture<WorkspaceFixture>
{
    private const string StatsPath = "/api/zindle/quiz/stats/user";

    private static string Stats(int score, int answered, int total, int position, int prizes) =>
        $"{{\"score\":{score},\"questionsAnswered\":{answered},\"totalQuestions\":{total},\"position\":{position},\"instantPrizesWon\":{prizes}}}";

    /// <summary>
    /// The percentage is cut, not rounded: 7 of 9 is 77.7 and shows 77, 2 of 3 shows 66, and 0 of 0
    /// shows 0 instead of dividing by zero. The prize line appears only above zero. Positions 1 to
    /// 3 have a medal of their own and no number, 14 gets the plain medal with its number, and 0
    /// gets neither.
    /// </summary>
    public static TheoryData<string, string, string, string> Cards => new()
    {
        // body, statistics text, medal ("none", "medal-1"...), position text
        { Stats(12345, 7, 9, 2, 0), "This month's XP: 12,345\nQuestions played: 77%", "medal-2", "" },
        { Stats(0, 0, 0, 0, 3), "This month's XP: 0\nQuestions played: 0%\nPrizes won this month: 3", "none", "" },
        { Stats(1500, 1, 3, 14, 1), "This month's XP: 1,500\nQuestions played: 33%\nPrizes won this month: 1", "medal", "14" },
        { Stats(900, 9, 9, 1, 0), "This month's XP: 900\nQuestions played: 100%", "medal-1", "" },
        { Stats(10, 2, 3, 3, 1234), "This month's XP: 10\nQuestions played: 66%\nPrizes won this month: 1,234", "medal-3", "" },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void Card_shows_the_month_the_medal_and_the_position(string body, string text, string medal, string position)
    {
        using var h = new ProfileHarness(workspace);
        h.SignIn();
        workspace.Fault("GET", StatsPath, 200, body);
        h.OpenProfile();

        var c = h.Profile;
        Assert.Equal(text, c.userStatisticsText!.Text);
        // The alternative card, used beside a sponsor, is filled with the same text even while it
        // is hidden.
        Assert.Equal(text, c.userStatisticsTextAlt!.Text);
        Assert.Equal(position, c.positionText!.Text);
        Assert.Equal(medal != "none", c.medalImage!.Node.ActiveInHierarchy);
        // "none" is only a marker in the table and not the name of a picture, so the art is looked
        // up for real medals alone.
        if (medal != "none")
        {
            var art = h.Host.Services.Get<Zindle.Platform.Art.ArtLibrary>();
            Assert.Same(art.Get("profile/" + medal).Frame(0), c.medalImage.Sprite);
        }
        Assert.Equal("15 JUNE 2026", c.dateText!.Text);
    }

    /// <summary>
    /// Status 0 stands for the row where the connection is dropped; the call below then passes 500
    /// in its place.
    /// </summary>
    [Theory]
    [InlineData(500, false)]
    [InlineData(404, false)]
    [InlineData(0, true)]
    public void A_failed_statistics_request_shows_the_fixed_text_without_a_medal(int status, bool drop)
    {
        using var h = new ProfileHarness(workspace);
        h.SignIn();
        workspace.Fault("GET", StatsPath, status == 0 ? 500 : status, drop: drop);
        h.OpenProfile();

        var c = h.Profile;
        Assert.Equal(ProfileStatistics.NoDataText, c.userStatisticsText!.Text);
        Assert.False(c.medalImage!.Node.ActiveInHierarchy);
        Assert.Equal("", c.positionText!.Text);
        // These failures must not move the player to another screen, unlike the 401 in the next
        // test.
        Assert.Equal("Profile", h.Host.Active.Name);
    }

    [Fact]
    public void Unauthorised_statistics_lead_to_relogin()
    {
        using var h = new ProfileHarness(workspace);
        h.SignIn();
        workspace.Fault("GET", StatsPath, 401, "{\"error\":\"invalid_token\"}");
        // The answer leads away from the profile, so the test does not wait for that screen to
        // settle but runs frames until the other scene is active.
        h.OpenProfile(waitForAnswers: false);
        h.RunUntil(() => h.Host.Active.Name == "ReLogin");
    }

    [Fact]
    public void Seeded_workspace_fills_the_card_and_the_prize_pot()
    {
        using var h = new ProfileHarness(workspace);
        h.SignIn();
        h.OpenProfile();

        var c = h.Profile;
        // Only the form is checked here, because the numbers depend on what the workspace was
        // seeded with.
        Assert.StartsWith("This month's XP: ", c.userStatisticsText!.Text);
        Assert.Matches(@"^\d+$", c.prizeCount!.Text);
        Assert.True(h.Game.mapIsCurrentMonth);
    }

    [Fact]
    public void A_failed_prize_pot_leaves_the_count_empty()
    {
        using var h = new ProfileHarness(workspace);
        h.SignIn();
        workspace.Fault("GET", "/api/zindle/quiz/instant/remaining", 503);
        h.OpenProfile();
        // The count stays empty rather than "0", which would wrongly tell the player that no
        // prizes are left.
        Assert.Equal("", h.Profile.prizeCount!.Text);
    }
}
