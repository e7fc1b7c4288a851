/*
 * Checks the sizes and positions that layout components give their children, and how group alpha
 * and best fit affect labels. Elements are built in the UiFixture callback and measured in canvas
 * units, where y grows upwards. Changes made after that are followed by a frame wherever the test
 * reads a new layout or new draw commands. Rectangles are compared through
 * RectTransformTests.AssertRect, which allows for rounding.
 */
using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Hosting;
using Zindle.Platform.UI;

namespace Zindle.Platform.Tests.UI;

public class LayoutAndDrawingTests
{
    /// <summary>
    /// The parent is 1000 by 500 and the child starts at 400 by 300. At ratio 2, the width 400
    /// gives a height of 200, or the height 300 gives a width of 600. At ratio 1, fitting takes the
    /// parent's shorter side, 500, and enveloping the longer one, 1000.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 2f, 400, 200)]
    [InlineData(AspectMode.HeightControlsWidth, 2f, 600, 300)]
    [InlineData(AspectMode.FitInParent, 1f, 500, 500)]
    [InlineData(AspectMode.EnvelopeParent, 1f, 1000, 1000)]
    public void The_aspect_ratio_fitter_keeps_the_shape(AspectMode mode, float ratio, float width, float height)
    {
        RectTransform? rt = null;
        using var f = new UiFixture((fx, root) =>
        {
            var parent = UiBuilder.Element(root, "parent").Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 500));
            rt = UiBuilder.Element(parent.Node, "child").Place(new Vector2(0.5f, 0.5f), new Vector2(400, 300));
            rt.Node.AddComponent(new AspectRatioFitter { AspectMode = mode, AspectRatio = ratio });
        });
        Assert.Equal(new Vector2(width, height), rt!.Rect.Size);
    }

    [Fact]
    public void A_vertical_layout_stacks_rows_with_padding_and_spacing_and_skips_hidden_ones()
    {
        RectTransform[] rows = [];
        RectTransform? list = null;
        using var f = new UiFixture((fx, root) =>
        {
            list = UiBuilder.Element(root, "list").Place(new Vector2(0.5f, 1), new Vector2(500, 10), Vector2.Zero, new Vector2(0.5f, 1));
            // The padding is in the order left, right, top, bottom, as the expected numbers show:
            // rows are 500 - 10 - 20 = 470 wide and the first one starts 30 below the top.
            list.Node.AddComponent(new VerticalLayoutGroup { Padding = new Padding(10, 20, 30, 40), Spacing = 5, FitHeightToContent = true });
            rows = [.. new[] { 100f, 50f, 70f }.Select((h, i) =>
            {
                var r = UiBuilder.Element(list.Node, "r" + i);
                // Only the height matters; the layout sets the width, so 0 here still ends up as
                // 470.
                r.SizeDelta = new Vector2(0, h);
                return r;
            })];
        });
        rows[1].Node.SetActive(false);
        f.Frame();
        float top = list!.CanvasRect.YMax;
        // The hidden row of 50 drops out together with its spacing, so only one gap of 5 remains
        // and the height is 245.
        Assert.Equal(30 + 100 + 5 + 70 + 40, list.Height, 2);
        RectTransformTests.AssertRect(new RectF(list.CanvasRect.X + 10, top - 130, 470, 100), rows[0].CanvasRect);
        // A RectF starts at its lower edge: 30 + 100 + 5 + 70 = 205 below the top of the list.
        RectTransformTests.AssertRect(new RectF(list.CanvasRect.X + 10, top - 205, 470, 70), rows[2].CanvasRect);
    }

    [Fact]
    public void A_horizontal_layout_shares_the_width_between_tabs_or_keeps_their_widths()
    {
        RectTransform? row = null;
        RectTransform[] tabs = [];
        HorizontalLayoutGroup? group = null;
        using var f = new UiFixture((fx, root) =>
        {
            row = UiBuilder.Element(root, "tabs").Place(Vector2.Zero, new Vector2(1000, 100), Vector2.Zero);
            group = row.Node.AddComponent(new HorizontalLayoutGroup { Padding = new Padding(20, 20, 10, 10), Spacing = 10, ExpandChildWidth = true });
            tabs = [.. Enumerable.Range(0, 3).Select(i =>
            {
                var t = UiBuilder.Element(row.Node, "t" + i);
                t.SizeDelta = new Vector2(100 + 50 * i, 40);
                return t;
            })];
        });
        // Padding of 40 and two gaps of 10 leave 940 units, so each of the three tabs gets 313.33
        // whatever its own width was.
        float share = (1000 - 40 - 2 * 10) / 3f;
        RectTransformTests.AssertRect(new RectF(20, 10, share, 80), tabs[0].CanvasRect);
        RectTransformTests.AssertRect(new RectF(20 + 2 * (share + 10), 10, share, 80), tabs[2].CanvasRect);

        group!.ExpandChildWidth = false;
        group.FitWidthToContent = true;
        // The first layout gave the tabs the shared width, so their own widths are set again
        // before the group is asked to keep them.
        foreach (var (t, w) in tabs.Zip(new[] { 100f, 150f, 200f })) t.SizeDelta = new Vector2(w, 0);
        f.Frame();
        RectTransformTests.AssertRect(new RectF(20 + 100 + 10, 10, 150, 80), tabs[1].CanvasRect);
        // The row shrinks from 1000 to 510 units, its content plus padding.
        Assert.Equal(20 + 100 + 10 + 150 + 10 + 200 + 20, row!.Width, 1);
    }

    [Fact]
    public void Group_alpha_fades_what_is_drawn_and_unchanging_text_is_rendered_once()
    {
        Label? label = null;
        CanvasGroup? group = null;
        using var f = new UiFixture((fx, root) =>
        {
            group = root.AddComponent(new CanvasGroup { Alpha = 0.5f });
            label = fx.Ui.Label(root, "title", "CORRECT!", 60, new Color(200, 0, 0));
            label.RectTransform.SizeDelta = new Vector2(600, 100);
        });
        f.Frame();
        var text = Assert.Single(f.Backend.Recorder.LastFrame, c => c.Kind == DrawKind.Texture);
        // Half of 255 is 127.5, which rounds to 128; the label's own colour is otherwise
        // unchanged.
        Assert.Equal(new Color(200, 0, 0, 128), text.Color);
        int textures = f.Backend.Recorder.LiveTextures;
        f.Frame(10);
        // A label that made a new texture each frame without releasing the old one would raise
        // this count over the ten frames.
        Assert.Equal(textures, f.Backend.Recorder.LiveTextures);
        Assert.Equal("CORRECT!", label!.VisibleText);

        group!.Alpha = 0;
        f.Frame();
        Assert.DoesNotContain(f.Backend.Recorder.LastFrame, c => c.Kind == DrawKind.Texture);
        // At alpha 0 the label counts as not visible, so it reports null although its Text is
        // still set.
        Assert.Null(label.VisibleText);
    }

    [Fact]
    public void Best_fit_shrinks_a_long_text_until_it_fits_its_box()
    {
        Label? label = null;
        using var f = new UiFixture((fx, root) =>
        {
            label = fx.Ui.Label(root, "fit", "A rather long sentence that cannot possibly fit at this size", 80);
            label.RectTransform.SizeDelta = new Vector2(600, 200);
            label.BestFit = true;
            label.MinFontSize = 12;
        });
        // The upper bound of 60 lies below the requested 80, so the test fails if the text was not
        // shrunk at all.
        Assert.InRange(label!.EffectiveFontSize, 12, 60);
        Assert.True(label.PreferredSize.Y <= 200.5f, $"{label.PreferredSize}");
        label.Text = "Short";
        // The shrunken size is not kept: new text that fits goes back to the requested 80, with no
        // frame in between.
        Assert.Equal(80, label.EffectiveFontSize);
    }
}
