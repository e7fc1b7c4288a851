/*
 * Checks the page layout engine by laying out small HTML snippets and inspecting the paint items
 * that come out. Lay does the work on the shared engine's thread and hands the finished PageLayout
 * back to the test thread. Text then finds a run by its content, and the tests compare its bounds,
 * font and colour with those of other items. Many snippets set the body margin to 0 so that
 * positions can be worked out from the CSS alone.
 */
using AngleSharp;
using Zindle.Platform.Graphics;
using Zindle.Platform.Web;
using Zindle.Platform.Web.Layout;

namespace Zindle.Platform.Tests.Web;

public class LayoutTests
{
    /// <summary>Parses, styles and lays out the HTML on the engine's thread.</summary>
    internal static PageLayout Lay(string html, float width = 600)
    {
        var engine = WebEngine.Shared;
        // Carries the result or the exception across threads. Without the catch below, a failure
        // in layout would surface only as the 20 second timeout.
        var done = new TaskCompletionSource<PageLayout>();
        engine.Post(() =>
        {
            try
            {
                // Blocks until the document is open, so parsing, adopting and layout happen one
                // after another within a single posted action.
                var doc = engine.Context.OpenAsync(r => r.Content(html)).GetAwaiter().GetResult();
                var page = new WebPage(engine);
                page.Adopt(doc);
                done.SetResult(page.Layout(width));
            }
            catch (Exception e) { done.SetException(e); }
        });
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(20)), "the engine did not answer");
        return done.Task.Result;
    }

    /// <summary>
    /// Returns the first text item containing the string, in paint order, and throws if there is
    /// none. The match is case-sensitive, so a search word must not occur earlier in the snippet.
    /// </summary>
    private static PaintItem Text(PageLayout p, string text) => p.Items.First(i => i.Kind == PaintKind.Text && i.Text!.Contains(text));

    [Fact]
    public void Headings_take_the_browser_sizes_and_weights_when_the_page_sets_none()
    {
        var p = Lay("<h1>One</h1><h2>Two</h2><h3>Three</h3><h6>Six</h6><p>Body <strong>strong</strong> <em>em</em></p>");
        Assert.Equal(32, Text(p, "One").FontSize);
        Assert.Equal(24, Text(p, "Two").FontSize);
        Assert.True(Text(p, "Three").FontSize > 16 && Text(p, "Six").FontSize < 16);
        // Text is split into separate items where the style changes, which is why Body and strong
        // can differ within one paragraph.
        Assert.True(Text(p, "One").Bold && Text(p, "strong").Bold && !Text(p, "Body").Bold);
        Assert.True(Text(p, "em").Italic);
        Assert.Equal(Color.Black, Text(p, "Body").Color);
        Assert.True(Text(p, "One").Bounds.YMax <= Text(p, "Two").Bounds.Y);
    }

    [Theory]
    [InlineData("font-size: 20px", 20)]
    [InlineData("font-size: 1.5em", 24)]   // of the parent's 16 px
    [InlineData("font-size: 2rem", 40)]    // of the root's 20 px
    [InlineData("font-size: 150%", 24)]
    [InlineData("font-size: x-large", 24)]
    public void Font_sizes_resolve_against_parent_and_root(string css, float px)
    {
        // The root is 20 px and the parent 16 px, so a unit resolved against the wrong one gives a
        // different number: 2rem is 40, not 32, and 1.5em is 24, not 30.
        var p = Lay($"<html style='font-size:20px'><body><div style='font-size:16px'><span style='{css}'>Sized</span></div></body></html>");
        Assert.Equal(px, Text(p, "Sized").FontSize, 1);
    }

    [Fact]
    public void Page_css_sets_colours_backgrounds_borders_alignment_and_spacing()
    {
        var p = Lay("<style>.box{color:#c00;background-color:rgb(0,0,255);border:3px solid #0f0;padding:10px;margin:20px 0;text-align:center}</style>" +
                    "<body style='margin:0'><div class='box'>Centred</div></body>");
        // The background and the borders come as one Rect item, found by its blue fill.
        var box = p.Items.First(i => i.Kind == PaintKind.Rect && i.Color == new Color(0, 0, 255));
        var text = Text(p, "Centred");
        Assert.Equal(new Color(204, 0, 0), text.Color);
        Assert.Equal(3, box.Borders!.Top);
        Assert.Equal(new Color(0, 255, 0), box.Borders.LeftColor);
        Assert.Equal(20, box.Bounds.Y, 1);
        // The box bounds include the border, so the text starts 3 px of border and 10 px of
        // padding further down, at about 33.
        Assert.Equal(box.Bounds.Y + 3 + 10, text.Bounds.Y, 2);
        Assert.Equal(300, text.Bounds.Center.X, 2); // centred in 600 px
    }

    [Fact]
    public void Sibling_margins_collapse_to_the_larger_one()
    {
        var p = Lay("<body style='margin:0'><p style='margin:0 0 30px 0;line-height:20px'>A</p><p style='margin:10px 0 0 0;line-height:20px'>B</p></body>");
        // One 20 px line plus the larger margin of 30 gives 50. Added margins would give 60.
        Assert.Equal(50, Text(p, "B").Bounds.Y - Text(p, "A").Bounds.Y, 1);
    }

    [Fact]
    public void Text_wraps_at_spaces_within_the_width_and_a_long_word_is_split()
    {
        // The spaced words test breaking at spaces. The run of 200 letters has no space and is
        // wider than 300 px, so it has to be split inside the word.
        var p = Lay("<body style='margin:0'><p>" + string.Join(" ", Enumerable.Repeat("wrapping", 60)) + " " + new string('x', 200) + "</p></body>", 300);
        var texts = p.Items.Where(i => i.Kind == PaintKind.Text).ToList();
        Assert.True(texts.Select(t => t.Line).Distinct().Count() > 10);
        // Allows 1 px beyond the 300 px width.
        Assert.All(texts, t => Assert.True(t.Bounds.XMax <= 301, $"{t.Text} ends at {t.Bounds.XMax}"));
        Assert.DoesNotContain(texts, t => t.Text!.StartsWith(' ') || t.Text.EndsWith(' '));
    }

    [Fact]
    public void Lists_get_markers_left_of_their_indented_items()
    {
        var p = Lay("<ul><li>Apple</li><li>Pear</li></ul><ol start='3'><li>Third</li><li>Fourth</li></ol><ul style='list-style-type:none'><li>Bare</li></ul>");
        // Markers are text items with Line set to -1, which tells them apart from the list's own
        // text. The last list contributes none because its style type is none.
        var markers = p.Items.Where(i => i.Kind == PaintKind.Text && i.Line == -1).Select(i => i.Text).ToList();
        Assert.Equal(["•", "•", "3.", "4."], markers);
        var apple = Text(p, "Apple");
        var bullet = p.Items.First(i => i.Text == "•");
        Assert.True(bullet.Bounds.XMax <= apple.Bounds.X && apple.Bounds.X >= 40);
        Assert.Equal(apple.Bounds.Y, bullet.Bounds.Y, 1);
    }

    [Fact]
    public void Links_are_underlined_and_pressable_where_they_are_drawn()
    {
        var p = Lay("<p>See <a href='https://corvane.example/x'>the link</a>.</p>");
        var text = Text(p, "the link");
        // The pressable area is an item of its own, apart from the text and the underline. Single
        // also checks that this one-line link yields one area.
        var link = p.Items.Single(i => i.Kind == PaintKind.Link);
        Assert.Equal("https://corvane.example/x", link.Target);
        // The underline is a thin Rect that starts at the same x as the link text.
        Assert.Contains(p.Items, i => i.Kind == PaintKind.Rect && i.Bounds.Y > text.Bounds.Y && i.Bounds.Height <= 2 && i.Bounds.X == text.Bounds.X);
        Assert.Equal("https://corvane.example/x", p.LinkAt(text.Bounds.Center.X, text.Bounds.Center.Y));
        Assert.Null(p.LinkAt(text.Bounds.X - 40, text.Bounds.Center.Y));
    }

    [Fact]
    public void Character_references_hidden_elements_and_line_breaks()
    {
        var p = Lay("<p>Up 50&#37; &amp; more<br>next&nbsp;line</p><div style='display:none'>Secret</div><p hidden>Gone</p>");
        // Elements hidden by CSS or by the hidden attribute leave neither text nor a trailing line
        // break. The non-breaking space stays U+00A0 and is not turned into a plain space.
        Assert.Equal("Up 50% & more\nnext\u00a0line", p.Text);
    }

    [Fact]
    public void Table_cells_sit_side_by_side_and_rows_stack()
    {
        var p = Lay("<table><tr><th>Prize</th><th>Chance</th></tr><tr><td>Gift card</td><td>5%</td></tr></table>");
        var prize = Text(p, "Prize");
        var chance = Text(p, "Chance");
        var gift = Text(p, "Gift card");
        Assert.True(chance.Bounds.X > prize.Bounds.XMax);
        Assert.True(gift.Bounds.Y > prize.Bounds.YMax - 1);
        // Gift card is longer than Prize, so this holds only if the column is sized by its widest
        // cell across both rows.
        Assert.True(gift.Bounds.XMax < chance.Bounds.X, "the second row keeps the first column");
        // 0.5 is a tolerance in pixels here, not a number of decimal places.
        Assert.Equal(prize.Bounds.Y, chance.Bounds.Y, 0.5);
    }

    [Fact]
    public void A_failed_image_shows_a_placeholder_with_its_alt_text_and_keeps_its_given_size()
    {
        var p = Lay("<p><img src='data:image/png;base64,AAAA' alt='Trophy' width='120' height='80'></p>");
        // A placeholder is expected whether or not the engine has finished with the image yet, so
        // nothing is waited for at this point.
        Assert.Contains(p.Items, i => i.Kind == PaintKind.ImagePlaceholder);
        // once the engine has given up on the image, the next layout shows the alt text at the given size
        var engine = WebEngine.Shared;
        // Image state lives in the engine under the source string, so the outcome reached after
        // the first layout is there for the second, which uses a new WebPage.
        SpinWait.SpinUntil(() => engine.Images.State("data:image/png;base64,AAAA", out _, out _) == ImageState.Failed, 5000);
        p = Lay("<p><img src='data:image/png;base64,AAAA' alt='Trophy' width='120' height='80'></p>");
        var ph = p.Items.Single(i => i.Kind == PaintKind.ImagePlaceholder);
        Assert.Equal("Trophy", ph.Text);
        Assert.Equal((120f, 80f), (ph.Bounds.Width, ph.Bounds.Height));
    }
}
