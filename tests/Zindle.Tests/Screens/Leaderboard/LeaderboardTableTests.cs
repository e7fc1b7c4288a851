/*
 * Drives the leaderboard screen through LeaderboardHarness and checks what the table ends up
 * showing. A test first sets the ranking reply with Answer, Fail or a workspace fault, then opens
 * the screen or taps a filter, since the reply must be in place before the request goes out. After
 * that it reads rows, colours, headers and queries straight from the handlers. Labels are read in
 * two ways: Seen for what is visible on screen, TextOf for what was assigned. The ranking comes
 * from the harness's Ranking builder, whose arguments choose the number of entries, the member's
 * place and the reported position.
 */
using Zindle.Core;
using Zindle.Platform.Graphics;
using Zindle.Platform.UI;
using Zindle.Screens.Leaderboard;
using Zindle.Tests.Server.Support;
using static Zindle.Tests.Screens.Leaderboard.LeaderboardHarness;

namespace Zindle.Tests.Screens.Leaderboard;

/// <summary>The ranking as the member sees it: the rows, the member's own row, the columns and the failures.</summary>
[Collection(ServerCollection.Name)]
public sealed class LeaderboardTableTests(WorkspaceFixture workspace) : IClassFixture<WorkspaceFixture>
{
    /// <summary>What the member sees of a label: nothing when it is hidden or scrolled out of view.</summary>
    private static string Seen(Label? label) => label?.VisibleText ?? "";

    /// <summary>
    /// Reads the assigned text even when the label is scrolled out of view, so cells can be checked
    /// over the whole list; a missing label reads as empty, as in Seen.
    /// </summary>
    private static string TextOf(Label? label) => label?.Text ?? "";

    /// <summary>
    /// 150 entries are cut to 100; 100 is the smallest ranking that shows the label, and 99 the
    /// largest that does not.
    /// </summary>
    [Theory]
    [InlineData(150, 100, true)]
    [InlineData(100, 100, true)]
    [InlineData(99, 99, false)]
    public void At_most_a_hundred_rows_are_listed_and_the_top_100_label_shows_from_a_hundred(int entries, int rows, bool label)
    {
        using var h = new LeaderboardHarness(workspace);
        h.Answer(BoardPath, Ranking(entries));
        h.Open();
        h.Pass(1);

        Assert.Equal(rows, h.Rows.Count);
        // Row nodes are named from 1 in list order, so Rows[0] is "Leaderboard Entry 1"; the
        // comparison fails on a gap, a repeat or a wrong order.
        Assert.Equal(Enumerable.Range(1, rows).Select(i => "Leaderboard Entry " + i), h.Rows.Select(r => r.Node.Name));
        Assert.Equal(label, h.Find("top100Label").ActiveInHierarchy);
        Assert.Equal("Colleague 1", Seen(h.Rows[0].displayName));
        Assert.Equal("1", Seen(h.Rows[0].positionText));
        Assert.Equal("99,950", Seen(h.Rows[0].xpPoints));
        // The last row exists but lies below the visible part of the list, so Seen gives an empty
        // string for it.
        Assert.Equal("", Seen(h.Rows[^1].displayName));
        // The raw text is read here, not Seen, so the message has to be empty and not merely
        // hidden.
        Assert.Equal("", h.Table.noDataText!.Text);
    }

    /// <summary>
    /// The cases 11 and 12 sit on either side of the limit for the separate row. An own place of 0
    /// means the member is not in the list: with position 57 the separate row still appears, with
    /// position 0 there is nothing to show. The colour is null where no listed row belongs to the
    /// member.
    /// </summary>
    public static TheoryData<int, int, bool, string?, bool> OwnRows => new()
    {
        // own place in the list, currentUser.position, large row, its colour, separate row shown
        { 1, 1, true, "yellow", false },
        { 2, 2, true, "lightgrey", false },
        { 3, 3, true, "orange", false },
        { 11, 11, false, "red", false },
        { 12, 12, false, "red", true },
        { 0, 57, false, null, true },
        { 0, 0, false, null, false },
    };

    [Theory]
    [MemberData(nameof(OwnRows))]
    public void The_members_row_is_large_on_the_podium_red_below_it_and_repeated_under_the_list_past_eleven(
        int own, int position, bool large, string? colour, bool separate)
    {
        using var h = new LeaderboardHarness(workspace);
        // Forty entries put place 12 inside the list, so that case shows the member twice: in the
        // list and in the separate row.
        h.Answer(BoardPath, Ranking(40, own, position));
        h.Open();
        h.Pass(1);

        var ownView = h.Table.userPositionView!;
        Assert.Equal(separate, ownView.ActiveInHierarchy);
        var list = h.Table.leadboardScrollView!.Node.GetComponent<RectTransform>()!;
        // The bottom of the list is raised by exactly the height of the separate row, so the two
        // do not overlap, and goes back to 0 without it. The last argument compares to one decimal
        // place.
        Assert.Equal(separate ? ownView.GetComponent<RectTransform>()!.Height : 0, list.OffsetMin.Y, 1);
        // Row positions start at 1, so an own place of 0 leaves out no row and the whole list must
        // look plain.
        foreach (var row in h.Rows.Where(r => r.position != own))
        {
            Assert.Equal(ZindleColors.QuinDarkGreen(), row.rowBackground!.Color);
            Assert.Equal(LeaderboardRows.SmallHeight, row.Node.GetComponent<RectTransform>()!.Height, 1);
            Assert.Equal(ZindleColors.White(), row.displayName!.Color);
        }
        if (own > 0)
        {
            // Places count from 1 and the list from 0: place 12 is Rows[11].
            var mine = h.Rows[own - 1];
            Assert.True(mine.isUser);
            Assert.Equal("Dee M.", TextOf(mine.displayName));
            Assert.Equal(large ? LeaderboardRows.LargeHeight : LeaderboardRows.SmallHeight, mine.Node.GetComponent<RectTransform>()!.Height, 1);
            Assert.Equal(Expected(colour!), mine.rowBackground!.Color);
            // The text colour follows the background: plum on the large podium rows, white on the
            // small red one.
            var ink = large ? ZindleColors.QuinPlum() : ZindleColors.White();
            Assert.All(new[] { mine.displayName, mine.storeName, mine.attempts, mine.xpPoints }, l => Assert.Equal(ink, l!.Color));
            Assert.Equal(large ? ZindleColors.QuinPlum() : ZindleColors.White(), mine.positionText!.Color);
        }
        if (separate)
        {
            var row = h.Table.userLeaderboardRowHandler!;
            // The number comes from the position the ranking reports for the member, not from a
            // place in the list: with own 0 and position 57 it reads 57.
            Assert.Equal(position.ToString(), Seen(row.positionText));
            Assert.Equal("12,345", Seen(row.xpPoints));
            Assert.Equal(ZindleColors.QuinRed(), row.rowBackground!.Color);
        }
    }

    /// <summary>
    /// A name not listed here falls through to red, so a misspelt colour in OwnRows would be
    /// checked as red. The null colour does not get here, because the call is made only when own is
    /// above 0.
    /// </summary>
    private static Color Expected(string name) => name switch
    {
        "yellow" => ZindleColors.QuinYellow(),
        "lightgrey" => ZindleColors.QuinLightGrey(),
        "orange" => ZindleColors.QuinOrange(),
        _ => ZindleColors.QuinRed(),
    };

    [Fact]
    public void An_entry_without_a_user_name_is_the_members_when_its_display_name_matches()
    {
        using var h = new LeaderboardHarness(workspace);
        // Place 5 is below the podium and within the first eleven, so the row is expected red and
        // without a separate copy under the list.
        h.Answer(BoardPath, Ranking(20, own: 5, byDisplayName: true));
        h.Open();

        Assert.True(h.Rows[4].isUser);
        Assert.Equal(ZindleColors.QuinRed(), h.Rows[4].rowBackground!.Color);
        // The match on the display name must mark one row only, not others beside it.
        Assert.Equal(1, h.Rows.Count(r => r.isUser));
        Assert.False(h.Table.userPositionView!.ActiveInHierarchy);
    }

    [Fact]
    public void Without_questions_this_month_every_attempts_cell_shows_a_dash_and_my_store_hides_the_store_column()
    {
        using var h = new LeaderboardHarness(workspace);
        // With a total of 0 there is nothing to take a percentage of, so the cells show a dash
        // while the column itself stays.
        h.Answer(BoardPath, Ranking(8, totalQuestions: 0));
        h.Open();

        Assert.All(h.Rows, r => Assert.Equal("-", TextOf(r.attempts)));
        Assert.All(h.Rows, r => Assert.Equal("", TextOf(r.storeName)));
        Assert.True(h.Controller.attemptColumnHeader!.ActiveInHierarchy);
        Assert.False(h.Controller.storeColumnHeader!.ActiveInHierarchy);
    }

    [Fact]
    public void This_year_hides_the_attempts_column_and_asks_without_a_month_while_the_estate_shows_stores()
    {
        using var h = new LeaderboardHarness(workspace);
        // Three answers cover the three rankings this test causes: the opening, the estate filter
        // and the year filter.
        h.Answer(BoardPath, Ranking(120), times: 3);
        h.Open();
        // The tap is handed to AwaitRanking so that the checks after it read the table of the new
        // ranking, not the one still on screen.
        h.AwaitRanking(() => h.Tap("allFilterButtonObj"));
        Assert.Equal("year=2026&month=06", h.Queries()[^1]);
        Assert.True(h.Controller.storeColumnHeader!.ActiveInHierarchy);
        Assert.All(h.Rows, r => Assert.Matches(@"^\d+%$", TextOf(r.attempts)));

        h.AwaitRanking(() => h.Tap("thisYearToggle"));

        Assert.Equal("year=2026", h.Queries()[^1]);
        Assert.False(h.Controller.attemptColumnHeader!.ActiveInHierarchy);
        Assert.All(h.Rows, r => Assert.Equal("", TextOf(r.attempts)));
        Assert.All(h.Rows, r => Assert.NotEqual("", TextOf(r.storeName)));
        // Hiding the column must not change the limit: 120 entries still give 100 rows.
        Assert.Equal(100, h.Rows.Count);
    }

    /// <summary>
    /// Status 0 is no HTTP status; it marks the case where the connection is dropped.
    /// </summary>
    [Theory]
    [InlineData(500, false)]
    [InlineData(404, false)]
    [InlineData(0, true)]
    public void A_failed_ranking_shows_that_there_are_no_scores_and_frees_the_filters(int status, bool drop)
    {
        using var h = new LeaderboardHarness(workspace);
        // Place 12 brings up the separate row first, so its absence after the failure shows that
        // it was taken away.
        h.Answer(BoardPath, Ranking(10, own: 12, position: 12));
        h.Open();
        Assert.NotEmpty(h.Rows);
        Assert.True(h.Table.userPositionView!.ActiveInHierarchy);

        h.Fail(BoardPath, status == 0 ? 500 : status, drop);
        h.AwaitRanking(() => h.Tap("lastMonthToggle"));

        Assert.Empty(h.Rows);
        Assert.Equal(LeaderboardTableHandler.Constants.noScoresText, Seen(h.Table.noDataText));
        Assert.False(h.Table.userPositionView!.ActiveInHierarchy);
        Assert.False(h.Find("top100Label").ActiveInHierarchy);
        // The filters have to work again after a failure, or the member could not ask for another
        // period.
        Assert.True(h.Controller.FiltersInteractable);
        Assert.False(h.Host.Services.Get<Zindle.Platform.Device.BusyIndicator>().IsShowing);
        Assert.Equal("Leaderboard", h.Host.Active.Name);
    }

    [Fact]
    public void An_empty_ranking_shows_that_there_are_no_scores()
    {
        using var h = new LeaderboardHarness(workspace);
        h.Answer(BoardPath, Ranking(0));
        h.Open();
        Assert.Empty(h.Rows);
        Assert.Equal("There are no scores for this period", Seen(h.Table.noDataText));
    }

    [Fact]
    public void An_unauthorised_ranking_leads_to_relogin()
    {
        using var h = new LeaderboardHarness(workspace);
        workspace.Fault("GET", BoardPath, 401, "{\"error\":\"invalid_token\"}");
        h.Inner.Loader.LoadScene("Leaderboard");
        // Reaching the ReLogin scene is the whole check; no ranking is waited for, since none
        // arrives.
        h.Inner.RunUntil(() => h.Host.Active.Name == "ReLogin");
    }

    [Fact]
    public void Rows_show_the_members_pictures_and_the_drawn_placeholder_for_none_or_a_failed_one()
    {
        using var h = new LeaderboardHarness(workspace);
        string origin = "https://" + h.Inner.Account;
        // Two members with the workspace's pictures, one without, one whose picture is missing.
        h.Answer(BoardPath, Ranking(4, avatar: i => i switch
        {
            1 => origin + "/media/avatars/100.png?v=0",
            2 => origin + "/media/avatars/102.png?v=0",
            3 => "",
            _ => origin + "/media/avatars/999999.png",
        }));
        h.Open();
        // Only the first two addresses lead to a picture, so the count stops at 2 and waiting for
        // more would not end. The half second after it leaves time for the missing picture to
        // fail.
        h.Inner.RunUntil(() => h.Table.avatars!.Loaded == 2);
        h.Pass(0.5f);

        // The picture and the placeholder must be opposites in each row, so neither both nor none
        // can show.
        foreach (var (row, picture) in h.Rows.Zip(new[] { true, true, false, false }))
        {
            Assert.Equal(picture, row.avatarImageObj!.ActiveInHierarchy);
            Assert.Equal(!picture, row.placeholderImageObj!.ActiveInHierarchy);
        }
        Assert.NotNull(h.Rows[2].placeholderImageObj!.GetComponent<Image>()!.Sprite);
        // Two members with different pictures must not end up sharing one sprite.
        Assert.NotSame(h.Rows[0].avatarImage!.Sprite, h.Rows[1].avatarImage!.Sprite);
    }

    [Fact]
    public void The_screen_marks_its_tab_and_tells_the_calendar_to_open_on_this_month()
    {
        using var h = new LeaderboardHarness(workspace);
        // Set to false beforehand, so that finding it true shows that opening the screen changed
        // it.
        h.Game.mapIsCurrentMonth = false;
        h.Open();

        Assert.True(h.Game.mapIsCurrentMonth);
        var bar = h.Host.Active.FindComponent<Zindle.Screens.Shell.NavigationBarHandler>()!;
        // The button of the tab that is open cannot be pressed, while the others still can.
        Assert.False(bar.leaderboardButton!.Interactable);
        Assert.True(bar.profileButton!.Interactable);
        // Single also fails if opening the screen asks for the ranking more than once.
        Assert.Equal("locationId=@me&year=2026&month=06", h.Queries().Single());
    }
}
