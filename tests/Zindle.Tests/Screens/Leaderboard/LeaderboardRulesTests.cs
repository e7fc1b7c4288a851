/*
 * Checks the leaderboard's static rules directly, with no scene, workspace or clock, so each case
 * is plain input and expected output. Dates, build mode, month and culture are passed in as
 * arguments, which keeps the results independent of the day and the machine. The screen tests rely
 * on several of these functions for their expected values, so the literal numbers here are what
 * pins them down.
 */
using Zindle.Core;
using Zindle.Records;
using Zindle.Screens.Leaderboard;

namespace Zindle.Tests.Screens.Leaderboard;

/// <summary>The leaderboard's rules that need no screen: periods, the filter bar, the region list and the row texts.</summary>
public sealed class LeaderboardRulesTests
{
    /// <summary>
    /// Last month must cross the year, so January 2026 gives December 2025, and must cope with a
    /// shorter month, so 31 March gives February. Parts that do not apply are empty strings, not
    /// null.
    /// </summary>
    [Theory]
    [InlineData(PeriodFilter.ThisMonth, "2026-06-15", "2026", "06")]
    [InlineData(PeriodFilter.LastMonth, "2026-06-15", "2026", "05")]
    [InlineData(PeriodFilter.LastMonth, "2026-01-31", "2025", "12")]
    [InlineData(PeriodFilter.LastMonth, "2026-03-31", "2026", "02")]
    [InlineData(PeriodFilter.ThisYear, "2026-12-05", "2026", "")]
    [InlineData(PeriodFilter.AllTime, "2026-12-05", "", "")]
    public void Periods_give_two_digit_years_and_months_from_the_local_date(PeriodFilter period, string today, string year, string month) =>
        Assert.Equal((year, month), LeaderboardSceneController.YearAndMonth(period, DateTime.Parse(today)));

    /// <summary>
    /// The row's shifts add up: 290 without the picker, 145 without the estate toggle, and 435
    /// without either. The picker's own offset is -290 only when it shows and the estate toggle
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0, 0)]
    [InlineData(true, false, 290, 0)]
    [InlineData(false, true, 145, -290)]
    [InlineData(false, false, 435, 0)]
    public void The_filter_bar_moves_by_full_display_and_roaming(bool full, bool roam, float row, float picker) =>
        Assert.Equal((row, picker), LeaderboardSceneController.FilterOffsets(full, roam));

    /// <summary>
    /// Each option adds 140 to the viewport, and the frame is 168.5 taller: 3 options give 420 and
    /// 588.5. Twelve would need 1680, so the viewport stops at 1081.5 and the frame at 1250.
    /// </summary>
    [Theory]
    [InlineData(12, 1250, 1081.5)]
    [InlineData(3, 588.5, 420)]
    [InlineData(1, 308.5, 140)]
    [InlineData(0, 168.5, 0)]
    public void The_picker_frame_fits_its_options_up_to_its_cap(int options, float frame, float viewport) =>
        Assert.Equal((frame, viewport), LeaderboardRegionPickerHandler.PickerHeights(options));

    [Fact]
    public void The_region_tree_flattens_parents_first_with_indents_and_decoded_names()
    {
        Region R(string id, string name, params Region[] children) => new() { id = id, name = name, children = [.. children] };
        // The tree covers three levels, named and numeric HTML entities, and a region whose name
        // and children are both null.
        Region[] tree =
        [
            R("n", "North", R("nw", "North West", R("m", "Greater Manchester"), R("l", "Merseyside")), R("ne", "North East")),
            R("s", "South &amp; West", R("b", "Bristol &#38; Bath &lt;BS&gt;")),
            new Region { id = "x", name = null, children = null },
        ];

        var flat = LeaderboardRegionPickerHandler.FlatRegionViewModelArray(tree, 0);

        // A region's whole subtree comes before its next sibling, so m and l precede ne.
        Assert.Equal(["n", "nw", "m", "l", "ne", "s", "b", "x"], flat.Select(r => r.id));
        Assert.Equal([0, 1, 2, 2, 1, 0, 1, 0], flat.Select(r => r.nestingLevel));
        // Each level below the top adds two spaces ahead of the dash, and a null name becomes an
        // empty text.
        Assert.Equal(["North", "  - North West", "    - Greater Manchester", "    - Merseyside", "  - North East", "South & West", "  - Bristol & Bath <BS>", ""],
            flat.Select(r => r.Text));
        Assert.Equal("Bristol & Bath <BS>", flat[6].text);
        Assert.Empty(LeaderboardRegionPickerHandler.FlatRegionViewModelArray(null, 0));
    }

    /// <summary>
    /// The share is cut, not rounded: 2 of 3 is 66.7 and shows 66%. A total of zero gives the dash
    /// whatever was completed, and hiding wins over both.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 2, "66%")]
    [InlineData(true, 3, 3, "100%")]
    [InlineData(true, 7, 1, "14%")]
    [InlineData(true, 0, 5, "-")]
    [InlineData(true, 10, 0, "0%")]
    [InlineData(false, 3, 2, "")]
    [InlineData(false, 0, 0, "")]
    public void Attempts_are_a_truncated_share_a_dash_without_questions_or_nothing_when_hidden(bool shown, int total, int completed, string text) =>
        Assert.Equal(text, LeaderboardRowHandler.AttemptsText(shown, total, completed));

    [Fact]
    public void Xp_has_the_cultures_thousands_separators() =>
        Assert.Equal(["1,234,567", "0", "1.234.567"],
            [LeaderboardRowHandler.XpText(1234567, new("en-GB")), LeaderboardRowHandler.XpText(0, new("en-GB")), LeaderboardRowHandler.XpText(1234567, new("de-DE"))]);

    /// <summary>
    /// A user name decides alone when present, so demo2 is not the member despite the equal display
    /// name. Only a null or empty one falls back to the display name.
    /// </summary>
    [Theory]
    [InlineData("demo", "Someone", "demo", "Dee M.", true)]
    [InlineData("demo2", "Dee M.", "demo", "Dee M.", false)]
    [InlineData("", "Dee M.", "demo", "Dee M.", true)]
    [InlineData(null, "Dee M.", "demo", "Dee M.", true)]
    [InlineData(null, "Dee N.", "demo", "Dee M.", false)]
    public void An_entry_is_the_members_by_user_name_or_without_one_by_display_name(string? user, string name, string meUser, string meName, bool own) =>
        Assert.Equal(own, LeaderboardTableHandler.IsOwnEntry(
            new LeaderboardEntry { username = user, displayName = name },
            new UserLeaderboardEntry { username = meUser, displayName = meName }));

    /// <summary>
    /// Custom keeps one primary colour all year, while Demo and Live share the December one.
    /// </summary>
    [Theory]
    [InlineData(RunningMode.Demo, false, 255, 0, 0)]
    [InlineData(RunningMode.Demo, true, 25, 90, 75)]
    [InlineData(RunningMode.Live, true, 25, 90, 75)]
    [InlineData(RunningMode.Custom, true, 118, 134, 146)]
    [InlineData(RunningMode.Custom, false, 118, 134, 146)]
    public void Toggle_colours_follow_the_build_and_the_month(RunningMode mode, bool december, byte r, byte g, byte b)
    {
        var (primary, secondary) = LeaderboardToggleHandler.Colours(mode, december);
        // Only red, green and blue are compared; alpha is left out.
        Assert.Equal((r, g, b), (primary.R, primary.G, primary.B));
        Assert.Equal(december && mode != RunningMode.Custom ? ZindleColors.QuinTabLightGreen() : ZindleColors.White(), secondary);
    }
}
