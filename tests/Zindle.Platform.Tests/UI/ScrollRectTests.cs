/*
 * Scrolls a list of buttons by wheel, drag and code, and checks where the content ends up and
 * which rows can be seen or pressed. NewList builds the scene, and Y reads the scroll offset in
 * canvas units: 0 at the top, 1400 at the end. Pointer input is given in window pixels, so
 * distances are divided by the canvas scale before they are compared with Y. Wheel, inertia and
 * spring movement take time, so tests run enough frames for them to settle.
 */
using System.Numerics;
using Zindle.Platform.UI;
using Zindle.Platform.Automation;

namespace Zindle.Platform.Tests.UI;

public class ScrollRectTests
{
    private const int Rows = 20;
    private const float RowHeight = 100;

    /// <summary>A 600-unit-high viewport over 20 rows of 100 units: 1400 units hidden.</summary>
    private static (UiFixture f, ScrollRect scroll, List<Button> rows) NewList(MovementType movement = MovementType.Elastic)
    {
        ScrollRect? scroll = null;
        var rows = new List<Button>();
        var f = new UiFixture((fx, root) =>
        {
            scroll = fx.Ui.ScrollView(root, "list");
            scroll.MovementType = movement;
            var rt = scroll.Node.GetComponent<RectTransform>()!;
            // The 624 units include 24 that do not belong to the viewport, which leaves the 600
            // that the hidden height of 1400 is based on.
            rt.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 624));
            for (int i = 0; i < Rows; i++)
            {
                var b = fx.Ui.Button(scroll.Content!.Node, "Row" + i, "Row " + i);
                b.RectTransform.SizeDelta = new Vector2(0, RowHeight);
                rows.Add(b);
            }
        });
        return (f, scroll!, rows);
    }

    private static float Y(ScrollRect s) => s.Content!.AnchoredPosition.Y;

    [Fact]
    public void The_content_grows_with_its_rows_and_starts_at_the_top()
    {
        var (f, scroll, rows) = NewList();
        using var _ = f;
        Assert.Equal(Rows * RowHeight, scroll.Content!.Height, 1);
        // The normalised position runs against the offset: 1 is the top and 0 the end.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(scroll.Viewport!.CanvasRect.YMax, rows[0].RectTransform.CanvasRect.YMax, 1);
    }

    [Fact]
    public void The_wheel_scrolls_smoothly_by_notches_and_stops_at_the_ends()
    {
        var (f, scroll, _) = NewList();
        using var _f = f;
        var at = f.Events.Canvases[0].CanvasToScreen(scroll.Viewport!.CanvasRect).Center;
        // A negative notch scrolls towards the end, a positive one back to the top.
        f.Input.Scroll(at, -1);
        f.Frame(2);
        float partWay = Y(scroll);
        f.Frame(40);
        // After two frames the content must have left the start but not yet covered the notch's
        // full distance.
        Assert.InRange(partWay, 1, scroll.ScrollSensitivity - 1);   // eased, not jumped
        Assert.Equal(scroll.ScrollSensitivity, Y(scroll), 1);

        // Thirty notches ask for more than the 1400 hidden units, so the offset must stop at the
        // end instead of running past it.
        for (int i = 0; i < 30; i++) f.Input.Scroll(at, -1);
        f.Frame(80);
        Assert.Equal(1400, Y(scroll), 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        for (int i = 0; i < 30; i++) f.Input.Scroll(at, 3);
        f.Frame(80);
        Assert.Equal(0, Y(scroll), 1);
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_pointer_glides_on_and_springs_back_past_an_edge()
    {
        var (f, scroll, rows) = NewList();
        using var _ = f;
        int clicks = 0;
        rows[2].OnClick += () => clicks++;
        float scale = f.Canvas.ScaleFactor;
        var start = UiFixture.Center(rows[2]);

        // Upwards on the screen is a smaller y, which pulls the content up and raises the offset.
        // At a scale of 0.46875 the 150 pixels are 320 units.
        f.Input.Drag(start, start - new Vector2(0, 150), 5);
        f.Play();
        float afterRelease = Y(scroll);
        Assert.True(afterRelease > 150 / scale - 1, $"moved {afterRelease}");
        f.Frame(60);
        Assert.True(Y(scroll) > afterRelease + 20, "inertia carries the content on");
        // The drag starts on a button, yet must not count as a click on it.
        Assert.Equal(0, clicks);

        // Pulled down past the top: it follows less than the pointer, then returns to the top.
        scroll.NormalizedPosition = new Vector2(0, 1);
        f.Frame();
        f.Input.Press(start);
        // Five steps of 40 pixels make 200 in all. A list that followed fully would stand at -200
        // / scale, the lower bound of the check below.
        for (int i = 1; i <= 5; i++) f.Input.MoveTo(start + new Vector2(0, 40 * i));
        f.Play();
        Assert.InRange(Y(scroll), -200 / scale, -1);
        // Released where the last move ended, so the release adds no distance of its own.
        f.Input.Release(start + new Vector2(0, 200));
        f.Frame(90);
        Assert.Equal(0, Y(scroll), 0);
    }

    [Fact]
    public void A_clamped_list_never_leaves_its_edges_while_dragged()
    {
        var (f, scroll, rows) = NewList(MovementType.Clamped);
        using var _ = f;
        var start = UiFixture.Center(rows[1]);
        f.Input.Press(start);
        f.Input.MoveTo(start + new Vector2(0, 100));
        f.Input.MoveTo(start + new Vector2(0, 300));
        f.Play();
        // Read while the pointer is still held down: a clamped list must not pass its edge even
        // for a moment, unlike an elastic one that springs back later.
        Assert.Equal(0, Y(scroll), 2);
    }

    [Fact]
    public void Code_sets_the_normalised_position_at_once_or_animates_the_content_there()
    {
        var (f, scroll, _) = NewList();
        using var _f = f;
        var seen = new List<Vector2>();
        scroll.OnValueChanged += seen.Add;
        scroll.VerticalNormalizedPosition = 0.5f;
        // Half of the 1400 hidden units, read without a frame because setting the position acts at
        // once.
        Assert.Equal(700, Y(scroll), 1);
        Assert.Single(seen);

        scroll.AnimateContentTo(new Vector2(0, 1400), 1f);
        f.Frame(30);                                  // half the time
        // From 700 to 1400 an even movement would be at 1050 after half the time; the wide range
        // leaves room for easing.
        Assert.InRange(Y(scroll), 900, 1200);
        // Five frames more than the remaining half second needs, so the animation has surely
        // ended.
        f.Frame(35);
        Assert.Equal(1400, Y(scroll), 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_viewport_are_neither_drawn_nor_pressable()
    {
        var (f, scroll, rows) = NewList();
        using var _ = f;
        int clicks = 0;
        rows[10].OnClick += () => clicks++;
        f.Frame();
        var viewport = f.Canvas.CanvasToScreen(scroll.Viewport!.CanvasRect);
        // The list's own commands are picked out by their clip, which is no wider than the
        // viewport; the extra pixel allows for rounding.
        var drawn = f.Backend.Recorder.LastFrame.Where(c => c.Clip is { } clip && clip.Width <= viewport.Width + 1).ToList();
        // Assert.All passes on an empty list, so this makes sure there is something to check.
        Assert.NotEmpty(drawn);
        Assert.All(drawn, c => Assert.True(c.Bounds.Overlaps(viewport), $"{c.Bounds} drawn outside {viewport}"));

        // Scripts see only the rows in view.
        var texts = SceneInspector.VisibleTexts(f.Host).ToList();
        Assert.Contains("Row 0", texts);
        Assert.DoesNotContain("Row 10", texts);
        // Row 10 starts 1000 units down, beyond the 600 in view, so the inspector gives it no
        // screen rectangle.
        Assert.Null(SceneInspector.ScreenRectOf(rows[10].Node));

        // Row 10 lies below the viewport: a press there reaches the page behind, not the row.
        var hidden = UiFixture.Center(rows[10]);
        Assert.False(viewport.Contains(hidden));
        f.Tap(hidden);
        Assert.Equal(0, clicks);
    }
}
