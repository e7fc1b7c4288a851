/*
 * Checks the scroll-to step on a real UI list. The constructor builds a scroll view with 30
 * buttons and runs two frames before a test reads any positions. The tests then send steps through
 * a headless ScriptRunner and compare screen rectangles, clicks and the content's offset.
 */
using System.Numerics;
using Zindle.Platform.Automation;
using Zindle.Platform.Graphics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;

namespace Zindle.Platform.Tests.Automation;

/// <summary>The scroll-to step brings a row scrolled out of sight into its list's view, so that a tap can reach it.</summary>
public sealed class ScrollToStepTests
{
    private readonly SceneHost host = new(new ManualClock(), new HeadlessBackend(1000, 500));
    private readonly List<Button> rows = [];
    private ScrollRect list = null!;

    public ScrollToStepTests()
    {
        host.Services.Add(new TextEngine(host.Renderer));
        host.Register("List", s =>
        {
            var ui = new UiBuilder(UiTheme.Default);
            var canvas = UiBuilder.Canvas(s);
            list = ui.ScrollView(canvas.Node, "rowList", spacing: 10);
            list.Node.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 600));
            // Thirty rows of 120 with gaps of 10 come to 3890 units in a view 600 high, so the
            // later rows start far out of sight.
            for (int i = 1; i <= 30; i++)
            {
                var row = ui.Button(list.Content!.Node, "row" + i, "Row " + i);
                row.Node.AddComponent(new LayoutElement { PreferredHeight = 120 });
                rows.Add(row);
            }
            ui.Label(canvas.Node, "caption", "Not in a list");
        });
        host.LoadSceneNow("List");
        host.RunFrame();
        host.RunFrame();
    }

    /// <summary>
    /// True only if the whole height of the row lies inside the viewport; half a pixel at each edge
    /// absorbs rounding.
    /// </summary>
    private bool InView(Button row)
    {
        var view = list.Viewport!.ScreenRect;
        var r = row.RectTransform.ScreenRect;
        return r.Y >= view.Y - 0.5f && r.YMax <= view.YMax + 0.5f;
    }

    [Fact]
    public void A_row_out_of_sight_comes_into_view_and_can_then_be_tapped_and_one_in_view_stays_put()
    {
        var runner = ScriptRunner.ForHeadless(host);
        // The list counts from 0 and the names from 1, so index 26 is "row27".
        var far = rows[26];
        Assert.False(InView(far));
        int clicks = 0;
        far.OnClick += () => clicks++;
        // A tap doesn't scroll by itself: it fails while the row is out of sight.
        Assert.Throws<ScriptFailedException>(() => runner.Step("tap #row27"));

        runner.Step("scroll-to #row27");
        Assert.True(InView(far));
        runner.Step("tap #row27");
        Assert.Equal(1, clicks);

        var content = list.Content!.AnchoredPosition;
        // The row just above is expected to be in view by now, so the step must leave the offset
        // exactly as it was.
        runner.Step("scroll-to #row26");
        Assert.Equal(content, list.Content.AnchoredPosition);
    }

    [Fact]
    public void A_node_in_no_scroll_area_fails_with_a_clear_message()
    {
        var runner = ScriptRunner.ForHeadless(host);
        var e = Assert.Throws<ScriptFailedException>(() => runner.Step("scroll-to #caption"));
        Assert.Contains("lies in no scroll area", e.Message);
    }
}
