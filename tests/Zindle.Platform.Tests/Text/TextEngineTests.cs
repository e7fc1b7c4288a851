/*
 * Checks that TextEngine returns its earlier image when the same text and style are asked for
 * again, and that wrapping respects both the given width and line breaks.
 */
using Zindle.Platform.Graphics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Text;

namespace Zindle.Platform.Tests.Text;

public class TextEngineTests
{
    private static readonly TextStyle Style = new(32, Color.White);

    [Fact]
    public void The_same_text_is_rendered_once_and_reused()
    {
        var renderer = new HeadlessRenderer(800, 600);
        using var engine = new TextEngine(renderer);
        var a = engine.Render("Prize £25 – café", Style);
        var b = engine.Render("Prize £25 – café", Style);
        Assert.Same(a, b);
        Assert.Equal(1, renderer.LiveTextures);
        Assert.True(a.Size.X > 100 && a.Size.Y >= 32);
    }

    [Fact]
    public void Wrapping_keeps_every_line_within_the_width_and_honours_line_breaks()
    {
        using var engine = new TextEngine(new HeadlessRenderer(800, 600));
        var lines = engine.WrapLines("The quick brown fox jumps over the lazy dog\nagain", Style, 200);
        Assert.True(lines.Count >= 4);
        Assert.Equal("again", lines[^1]);
        // Each line is measured again with the wrapping style, so wrapping and measuring must
        // agree on widths.
        foreach (var l in lines) Assert.True(engine.Measure(l, Style).X <= 200, l);
    }
}
