/*
 * Drives the leaderboard scene through LeaderboardHarness with scripted taps, keys, drags and
 * wheel turns, then checks the queries the workspace received and the state of the nodes. Answer
 * and Fail must be called before Open, because Open loads the scene and so sends the first
 * requests. AwaitRanking wraps an action that has to bring a new ranking, since it runs frames
 * until RankingShown fires. Where nothing should be fetched, a test notes the query count first
 * and compares it afterwards. Pick is the shared route for choosing a region from the list.
 */
using System.Numerics;
using Zindle.Core;
using Zindle.Platform.Input;
using Zindle.Platform.UI;
using Zindle.Screens.Leaderboard;
using Zindle.Tests.Server.Support;
using static Zindle.Tests.Screens.Leaderboard.LeaderboardHarness;

namespace Zindle.Tests.Screens.Leaderboard;

/// <summary>The area and period rows, the region picker and the keyboard, through the real screen and workspace.</summary>
[Collection(ServerCollection.Name)]
public sealed class LeaderboardFilterTests(WorkspaceFixture workspace) : IClassFixture<WorkspaceFixture>
{
    [Theory]
    [InlineData("myRegionToggle", "thisMonthToggle", "regionId=@me&year=2026&month=06")]
    [InlineData("myStoreToggle", "lastMonthToggle", "locationId=@me&year=2026&month=05")]
    [InlineData("allFilterButtonObj", "thisYearToggle", "year=2026")]
    [InlineData("allFilterButtonObj", "allTimeToggle", "")]
    [InlineData("myRegionToggle", "allTimeToggle", "regionId=@me")]
    public void Each_area_and_period_asks_for_its_ranking(string area, string period, string query)
    {
        using var h = new LeaderboardHarness(workspace);
        // Three answers cover the longest path: the ranking fetched on opening, one after the area
        // tap and one after the period tap.
        h.Answer(BoardPath, Ranking(5), times: 3);
        h.Open();
        // The screen opens on the store and this month. Tapping a toggle that is already on brings
        // no ranking, so AwaitRanking would wait in vain; those two defaults are skipped.
        if (area != "myStoreToggle") h.AwaitRanking(() => h.Tap(area));
        if (period != "thisMonthToggle") h.AwaitRanking(() => h.Tap(period));

        Assert.Equal(query, h.Queries()[^1]);
        Assert.Equal(1, h.Controller.areaToggles.Count(t => t.Toggle!.IsOn));
        Assert.True(h.Find(area).GetComponent<Toggle>()!.IsOn);
        Assert.True(h.Find(period).GetComponent<Toggle>()!.IsOn);
    }

    [Fact]
    public void Pressing_the_toggle_that_is_on_fetches_nothing_and_it_wears_the_rows_colours()
    {
        using var h = new LeaderboardHarness(workspace);
        h.Answer(BoardPath, Ranking(5));
        h.Open();
        // Taken after Open, so the opening fetch is already in the count and only the tap can
        // change it.
        int asked = h.Queries().Count;

        h.Tap("myStoreToggle");
        // Settling before the count gives a request wrongly started by the tap time to arrive and
        // fail the test.
        h.Inner.Settle();

        Assert.Equal(asked, h.Queries().Count);
        // The toggle that is on has the primary colour behind a secondary label, and one that is
        // off has the two swapped. The picker is off here, so its arrow takes primary, as a label
        // would.
        var (primary, secondary) = LeaderboardToggleHandler.Colours(RunningMode.Demo, december: false);
        Assert.Equal(primary, h.Find("myStoreToggle").GetComponent<Image>()!.Color);
        Assert.Equal(secondary, h.Find("myStoreToggle").GetComponentInChildren<Label>()!.Color);
        Assert.Equal(secondary, h.Find("myRegionToggle").GetComponent<Image>()!.Color);
        Assert.Equal(primary, h.Find("myRegionToggle").GetComponentInChildren<Label>()!.Color);
        Assert.Equal(primary, h.Picker.dropdownIndicatorArrow!.Color);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_area_row_offers_the_estate_with_full_display_and_the_picker_to_roamers(bool full, bool roam)
    {
        using var h = new LeaderboardHarness(workspace);
        // Display and powers are changed before Open because the harness constructor has already
        // switched the full display on and signed in a roamer.
        h.Game.currentFullLeaderboardDisplay = full;
        if (!roam) h.Game.currentUser!.powers = [];
        h.Answer(BoardPath, Ranking(5));
        h.Open();

        Assert.Equal(full, h.Find("allFilterButtonObj").ActiveInHierarchy);
        Assert.Equal(roam, h.Find("selectRegionFilterButtonObj").ActiveInHierarchy);
        Assert.Equal(roam, h.Controller.regionPickerOverrideButton!.Node.ActiveInHierarchy);
        var (row, picker) = LeaderboardSceneController.FilterOffsets(full, roam);
        Assert.Equal(row, h.Controller.areaFilterRow!.AnchoredPosition.X, 1);
        // Three toggles and the picker lie end to end, centred on zero. Starting at the left edge,
        // this passes the three toggles and half the picker to reach the picker's centre. With
        // pitches of 200 and 300 that is -450 + 600 + 150 = 300.
        float setUp = -(3 * LeaderboardScene.TogglePitch + LeaderboardScene.PickerPitch) / 2 + 3 * LeaderboardScene.TogglePitch + LeaderboardScene.PickerPitch / 2;
        Assert.Equal(setUp + picker, h.Picker.Node.GetComponent<RectTransform>()!.AnchoredPosition.X, 1);
        // The region list is requested only when the picker is offered, so a member who does not
        // roam costs no call.
        Assert.Equal(roam ? 1 : 0, h.Count(RegionsPath));

        // What shows sits in the middle of the screen.
        var shown = h.Controller.areaToggles.Where(t => t.Node.ActiveInHierarchy).Select(t => t.Node.GetComponent<RectTransform>()!.CanvasRect).ToList();
        float middle = h.Controller.areaFilterRow.Node.Parent!.GetComponent<RectTransform>()!.CanvasRect.Center.X;
        // The midpoint between the leftmost and rightmost visible edges is compared. The 12.0 is a
        // tolerance in canvas units, unlike the 1 in the checks above, which is a number of
        // decimal places.
        Assert.Equal(middle, (shown.Min(r => r.X) + shown.Max(r => r.XMax)) / 2, 12.0);
    }

    /// <summary>
    /// Options count parents and children together: 4 regions with 2 children each give 4 + 4 * 2 =
    /// 12, and 3 without children give 3.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 12, 1250, 1081.5)]
    [InlineData(3, 0, 3, 588.5, 420)]
    public void The_region_list_is_sized_for_its_options(int top, int children, int options, float frame, float viewport)
    {
        using var h = new LeaderboardHarness(workspace);
        h.Answer(BoardPath, Ranking(5));
        h.Answer(RegionsPath, Regions(top, children));
        h.Open();

        Assert.Equal(options, h.Picker.regions.Length);
        Assert.Equal(frame, h.Picker.regionPickerFrame!.SizeDelta.Y, 1);
        Assert.Equal(viewport, h.Picker.regionPickerViewport!.SizeDelta.Y, 1);
        // The sizes above are checked while the list is closed; opening it must keep the same
        // frame height.
        h.Tap("regionPickerOverrideButton");
        Assert.True(h.Picker.IsListOpen);
        Assert.Equal(options, h.Picker.regionsDropdown!.Options.Count);
        Assert.Equal(frame, h.Picker.regionPickerFrame.Height, 1);
        // The frame stays on the screen, clear of the tab bar.
        Assert.True(h.Picker.regionPickerFrame.CanvasRect.Y >= h.Picker.frameFloor - 0.5f);
    }

    /// <summary>
    /// Chooses a region as a member would and returns the picker once the fetch has settled. The
    /// picker must be on already or have no earlier region: if it is off with one remembered, the
    /// tap fetches that region without opening the list, and Single then finds no item and throws.
    /// </summary>
    private static LeaderboardRegionPickerHandler Pick(LeaderboardHarness h, string regionName)
    {
        // A tap on an open list would close it, so it is only opened when needed.
        if (!h.Picker.IsListOpen) h.Tap("regionPickerOverrideButton");
        // The item's index points into the regions array, whose text holds the bare name; Text
        // would carry the indent as well.
        var item = h.Host.Active.FindComponents<DropdownItem>().Single(i => h.Picker.regions[i.Index].text == regionName);
        // The tap lands on a screen position, so an item further down the list has to be scrolled
        // into view first.
        h.Picker.regionsDropdown!.Template!.Node.GetComponentInChildren<ScrollRect>()!.ScrollIntoView(item.RectTransform);
        h.Tap(item.RectTransform.ScreenRect.Center);
        h.Inner.Settle();
        h.Pass(0.5f);
        return h.Picker;
    }

    [Fact]
    public void Picking_a_region_turns_its_toggle_on_names_it_and_fetches_it_once()
    {
        using var h = new LeaderboardHarness(workspace);
        // No answers are set here, so the regions, their names and their ids come from the
        // workspace's own data.
        h.Open();
        Assert.Contains("    - Bristol & Bath", h.Picker.regions.Select(r => r.Text));

        var picker = Pick(h, "Bristol & Bath");

        Assert.Equal("regionId=bristol&year=2026&month=06", h.Queries()[^1]);
        // Matching on the start of the query counts each fetch of this region whatever its period,
        // so a doubled request would show.
        Assert.Equal(1, h.Queries().Count(q => q.StartsWith("regionId=bristol", StringComparison.Ordinal)));
        Assert.True(picker.Toggle!.IsOn);
        Assert.False(h.Find("myStoreToggle").GetComponent<Toggle>()!.IsOn);
        Assert.Equal("BRISTOL & BATH", picker.regionsDropdownSelectedItemText!.VisibleText);
        Assert.False(picker.IsListOpen);
        Assert.Equal(Zindle.Server.AreaFilter.SelectedRegion, h.Controller.areaFilter);

        // The same region again: nothing is asked.
        int asked = h.Queries().Count;
        Pick(h, "Bristol & Bath");
        Assert.Equal(asked, h.Queries().Count);

        // Another one is.
        Pick(h, "North West");
        Assert.Equal("regionId=north-west&year=2026&month=06", h.Queries()[^1]);
    }

    [Fact]
    public void An_area_toggle_after_a_region_sends_no_region_and_the_picker_brings_the_region_back()
    {
        using var h = new LeaderboardHarness(workspace);
        h.Open();
        Pick(h, "Merseyside");

        h.AwaitRanking(() => h.Tap("allFilterButtonObj"));
        Assert.Equal("year=2026&month=06", h.Queries()[^1]);
        // The controller drops its region when another area is chosen, but the picker keeps its
        // own selection, which is how the later press can bring Merseyside back.
        Assert.Null(h.Controller.regionId);
        Assert.False(h.Picker.Toggle!.IsOn);
        h.AwaitRanking(() => h.Tap("myRegionToggle"));
        Assert.Equal("regionId=@me&year=2026&month=06", h.Queries()[^1]);

        // A press on the picker while it is off fetches the region picked before, without the list.
        h.AwaitRanking(() => h.Tap("regionPickerOverrideButton"));
        Assert.Equal("regionId=merseyside&year=2026&month=06", h.Queries()[^1]);
        Assert.False(h.Picker.IsListOpen);
        Assert.Equal("MERSEYSIDE", h.Picker.regionsDropdownSelectedItemText!.Text);

        // On again, a press opens the list, and the next closes it.
        h.Tap("regionPickerOverrideButton");
        Assert.True(h.Picker.IsListOpen);
        h.Tap("regionPickerOverrideButton");
        Assert.False(h.Picker.IsListOpen);
    }

    [Fact]
    public void A_failed_region_list_leaves_the_picker_empty_and_the_screen_working()
    {
        using var h = new LeaderboardHarness(workspace);
        h.Fail(RegionsPath, 500);
        h.Answer(BoardPath, Ranking(5));
        h.Open();

        // The failed call leaves an empty array, not null, and the ranking still loads on its own
        // request.
        Assert.Empty(h.Picker.regions);
        Assert.Equal(5, h.Rows.Count);
        h.Tap("regionPickerOverrideButton");
        Assert.False(h.Picker.IsListOpen);
    }

    [Fact]
    public void The_keyboard_moves_along_a_row_opens_and_closes_the_list_and_scrolls_the_ranking()
    {
        using var h = new LeaderboardHarness(workspace);
        // The scrolling steps at the end need a long ranking after several fetches, more than the
        // default single answer would cover.
        h.Answer(BoardPath, Ranking(60), times: 0);
        h.Open();
        var events = EventSystem.For(h.Host.Active);
        events.SetFocus(h.Find("myStoreToggle").GetComponent<Toggle>(), fromKeyboard: true);

        // An arrow key moves the focus and turns the toggle on in one step, so each move along the
        // row fetches.
        h.AwaitRanking(() => h.Key(Key.Right));
        Assert.True(h.Find("myRegionToggle").GetComponent<Toggle>()!.IsOn);
        Assert.Equal("regionId=@me&year=2026&month=06", h.Queries()[^1]);
        Assert.Same(h.Find("myRegionToggle").GetComponent<Toggle>(), events.Focused);
        h.AwaitRanking(() => h.Key(Key.Right));
        Assert.True(h.Find("allFilterButtonObj").GetComponent<Toggle>()!.IsOn);

        // Onto the picker: no region yet, so only the focus moves; Enter opens the list, Esc closes it.
        int asked = h.Queries().Count;
        h.Key(Key.Right);
        Assert.Same(h.Controller.regionPickerOverrideButton, events.Focused);
        Assert.Equal(asked, h.Queries().Count);
        h.Key(Key.Enter);
        Assert.True(h.Picker.IsListOpen);
        h.Key(Key.Escape);
        Assert.False(h.Picker.IsListOpen);
        Assert.Same(h.Controller.regionPickerOverrideButton, events.Focused);

        // Enter, Down, Enter picks the second region.
        h.Key(Key.Enter);
        // With no region chosen the list starts on its first option, so one Down reaches index 1.
        h.Key(Key.Down);
        h.AwaitRanking(() => h.Key(Key.Enter));
        Assert.Equal("regionId=" + h.Picker.regions[1].id + "&year=2026&month=06", h.Queries()[^1]);
        Assert.Same(h.Controller.regionPickerOverrideButton, events.Focused);

        // Left goes back along the row; the end of a row stays put.
        h.AwaitRanking(() => h.Key(Key.Left));
        Assert.True(h.Find("allFilterButtonObj").GetComponent<Toggle>()!.IsOn);

        var content = h.Table.leadboardScrollView!.Content!;
        // With the focus on an area toggle, Down and Up scroll the ranking by one row height plus
        // its spacing instead of moving the focus. The passes let the glide finish before the
        // position is read.
        h.Key(Key.Down);
        h.Key(Key.Down);
        h.Pass(0.4f);
        float step = LeaderboardRows.SmallHeight + LeaderboardRows.Spacing;
        Assert.Equal(2 * step, content.AnchoredPosition.Y, 1);
        h.Key(Key.Up);
        h.Pass(0.4f);
        Assert.Equal(step, content.AnchoredPosition.Y, 1);
        h.Key(Key.End);
        h.Pass(0.4f);
        // VisibleText is null for a row scrolled out of view, so after End the last row has text
        // and the first has none.
        Assert.True(h.Rows[^1].displayName!.VisibleText != null);
        Assert.Null(h.Rows[0].displayName!.VisibleText);
        h.Key(Key.Home);
        h.Pass(0.4f);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Dragging_and_the_wheel_scroll_the_ranking_smoothly()
    {
        using var h = new LeaderboardHarness(workspace);
        h.Answer(BoardPath, Ranking(60));
        h.Open();
        h.Pass(1);
        var view = h.Find("leadboardScrollView").GetComponent<RectTransform>()!.ScreenRect;
        var content = h.Table.leadboardScrollView!.Content!;

        h.Inner.Backend.ScriptedInput.Drag(view.Center, view.Center - new Vector2(0, 200), frames: 10);
        h.Pass(0.1f);
        float dragged = content.AnchoredPosition.Y;
        // The bound sits below the 200 dragged, so the check asks for clear movement and not exact
        // tracking.
        Assert.True(dragged > 150, $"dragged {dragged}");
        h.Pass(1.5f);
        Assert.True(content.AnchoredPosition.Y >= dragged, "keeps gliding after the release");

        float before = content.AnchoredPosition.Y;
        h.Inner.Backend.ScriptedInput.Scroll(view.Center, -1);
        h.Pass(0.05f);
        float early = content.AnchoredPosition.Y;
        h.Pass(0.5f);
        // Shortly after the wheel turn the position must lie strictly between start and end. A
        // jump would put the early reading at the final value and fail the upper bound.
        Assert.InRange(early, before + 0.5f, content.AnchoredPosition.Y - 0.5f);
    }

    [Fact]
    public void A_region_id_from_the_server_stays_one_value_of_the_query()
    {
        using var h = new LeaderboardHarness(workspace);
        h.Answer(BoardPath, Ranking(5));
        // The id holds characters that separate parts of a query or URL, and the name is
        // HTML-encoded, so Pick looks for it in decoded form.
        h.Answer(RegionsPath, "[{\"id\":\"x&locationId=5#frag\",\"name\":\"Sneaky &lt;b&gt;\",\"children\":[]}]");
        h.Open();

        Pick(h, "Sneaky <b>");

        // The raw query is read here because Queries unescapes the whole string, which would make
        // the id's own & look like a field separator.
        var sent = workspace.Requests().Where(r => r.path == BoardPath).Last().query;
        // Fields are split first and unescaped afterwards, so an escaped & or = stays inside its
        // value.
        var fields = sent.Split('&').Select(p => p.Split('=')).ToDictionary(p => Uri.UnescapeDataString(p[0]), p => Uri.UnescapeDataString(p[1]));
        Assert.Equal(["regionId", "year", "month"], fields.Keys);
        Assert.Equal("x&locationId=5#frag", fields["regionId"]);
        Assert.Equal("SNEAKY <B>", h.Picker.regionsDropdownSelectedItemText!.Text);
    }
}
