/*
 * Opens the leaderboard with the clock on the 15th of a chosen month and checks which sprite, snow
 * state and colours reach the nodes. Toggle colours are compared with what
 * LeaderboardToggleHandler.Colours returns, so this proves they are applied, while
 * LeaderboardRulesTests pins their values. Row colours are checked both ways: the function against
 * named colours, then the rows against the function.
 */
using Zindle.Core;
using Zindle.Platform.Art;
using Zindle.Platform.UI;
using Zindle.Screens.Leaderboard;
using Zindle.Tests.Server.Support;
using static Zindle.Tests.Screens.Leaderboard.LeaderboardHarness;

namespace Zindle.Tests.Screens.Leaderboard;

/// <summary>The screen's colours by build and month: December's snow and greens, a custom build's greys.</summary>
[Collection(ServerCollection.Name)]
public sealed class LeaderboardLookTests(WorkspaceFixture workspace) : IClassFixture<WorkspaceFixture>
{
    /// <summary>
    /// Snow follows the month alone, while the winter background also needs a build other than
    /// Custom, hence false and true for Custom in December.
    /// </summary>
    [Theory]
    [InlineData(RunningMode.Demo, 6, false, false)]
    [InlineData(RunningMode.Demo, 12, true, true)]
    [InlineData(RunningMode.Live, 12, true, true)]
    [InlineData(RunningMode.Custom, 12, false, true)]
    [InlineData(RunningMode.Custom, 3, false, false)]
    public void December_brings_its_background_snow_and_colours_except_a_custom_builds_background(
        RunningMode mode, int month, bool winterBackground, bool snow)
    {
        using var h = new LeaderboardHarness(workspace, mode, new DateTime(2026, month, 15, 12, 0, 0));
        // Placing the member fourth gives one own row, at index 3, among five others.
        h.Answer(BoardPath, Ranking(6, own: 4));
        h.Open();
        bool december = month == 12;

        var art = h.Host.Services.Get<ArtLibrary>();
        var expected = art.Get(winterBackground ? "leaderboard/background-christmas" : "leaderboard/background").Frame(0);
        // Same compares references, so the library has to hand out one sprite object per key.
        Assert.Same(expected, h.Controller.backgroundImageRenderer!.Sprite);
        Assert.Equal(snow, h.Controller.snowParticleGenerator!.Node.ActiveInHierarchy);
        Assert.Equal(snow, h.Controller.snowParticleGenerator.IsPlaying);
        Assert.Equal(december ? ZindleColors.QuinPlectrumPurple() : ZindleColors.White(), h.Table.noDataText!.Color);
        // The card under that text is light in December and dark otherwise, whatever the backdrop.
        var card = h.Find("tablePanel").GetComponent<Image>()!.Color;
        Assert.Equal(december, card.R > 200 && card.G > 200);

        var (primary, secondary) = LeaderboardToggleHandler.Colours(mode, december);
        Assert.Equal(primary, h.Find("myStoreToggle").GetComponent<Image>()!.Color);
        // This year is off when the screen opens, so its background shows the secondary colour.
        Assert.Equal(secondary, h.Find("thisYearToggle").GetComponent<Image>()!.Color);
        Assert.Equal(primary, h.Picker.dropdownPlaceholderCoverText!.Color);
        Assert.Equal(primary, h.Picker.dropdownPlaceholderCoverDismiss!.Color);

        var row = LeaderboardRowHandler.RowColour(mode, december);
        Assert.Equal(mode == RunningMode.Custom ? ZindleColors.OrvikMidGrey() : december ? ZindleColors.QuinGrey164() : ZindleColors.QuinDarkGreen(), row);
        // The member's own row is left out because it is red in each build and month.
        Assert.All(h.Rows.Where(r => !r.isUser), r => Assert.Equal(row, r.rowBackground!.Color));
        Assert.Equal(ZindleColors.QuinRed(), h.Rows[3].rowBackground!.Color);
        // The texts keep to a colour that reads on the row: plum on December's grey, white on the others.
        var ink = december && mode != RunningMode.Custom ? ZindleColors.QuinPlum() : ZindleColors.White();
        Assert.All(h.Rows, r => Assert.Equal(ink, r.displayName!.Color));
    }
}
