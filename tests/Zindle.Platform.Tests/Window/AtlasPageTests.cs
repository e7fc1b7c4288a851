/*
 * Checks how AtlasPage places images on a square page: shelf by shelf, inside the page and without
 * overlap, and when it takes its space back. Live counts the images not yet freed, and the page's
 * space returns when that count reaches zero.
 */
using Zindle.Platform.Window;

namespace Zindle.Platform.Tests.Window;

public class AtlasPageTests
{
    [Fact]
    public void Images_fill_shelves_of_similar_height_without_overlapping()
    {
        var page = new AtlasPage(100);
        var placed = new List<(int X, int Y, int W, int H)>();
        foreach (var (w, h) in new[] { (40, 20), (40, 18), (30, 10), (50, 20), (100, 30), (20, 20) })
        {
            var at = page.Allocate(w, h);
            Assert.NotNull(at);
            placed.Add((at!.Value.X, at.Value.Y, w, h));
        }
        Assert.Equal((0, 0), (placed[0].X, placed[0].Y));
        Assert.Equal((40, 0), (placed[1].X, placed[1].Y));   // 18 high shares the 20-high shelf
        Assert.Equal((0, 20), (placed[2].X, placed[2].Y));   // 10 high would waste it: a shelf of its own
        foreach (var a in placed)
        {
            Assert.True(a.X + a.W <= 100 && a.Y + a.H <= 100);
            // Edges that touch do not count as overlap. No two sizes in the list are equal, so a
            // != b skips just the comparison of an image with itself.
            foreach (var b in placed)
                if (a != b) Assert.False(a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H, $"{a} overlaps {b}");
        }
        Assert.Equal(6, page.Live);
    }

    [Fact]
    public void A_full_page_refuses_and_is_whole_again_once_every_image_is_freed()
    {
        var page = new AtlasPage(64);
        Assert.Null(page.Allocate(65, 10));
        Assert.NotNull(page.Allocate(64, 40));
        Assert.NotNull(page.Allocate(64, 24));
        Assert.Null(page.Allocate(1, 1));
        page.Free();
        // 40 + 24 rows fill the page. Freeing one of the two images gives nothing back yet.
        Assert.Null(page.Allocate(1, 1));
        page.Free();
        Assert.Equal(0, page.Live);
        Assert.Equal((0, 0), page.Allocate(64, 64));
    }
}
