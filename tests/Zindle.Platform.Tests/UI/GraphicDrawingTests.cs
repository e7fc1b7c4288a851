/*
 * Checks where label text lands in its box and how a sliced image is cut up, judged by the draw
 * commands a recording backend keeps for the last frame. A test builds its elements in the
 * UiFixture callback, runs a frame, then compares recorded texture bounds with the element's
 * ScreenRect, both in window pixels. The two sliced-image tests share AssertNineParts, which runs
 * the frame itself.
 */
using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Text;
using Zindle.Platform.UI;

namespace Zindle.Platform.Tests.UI;

public class GraphicDrawingTests
{
    /// <summary>
    /// fx and fy are the shares of free space expected left of and above the text: 0 puts it
    /// against the left or top edge, 0.5 in the middle, 1 against the right or bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, VerticalAlign.Top, 0f, 0f)]
    [InlineData(TextAlign.Center, VerticalAlign.Middle, 0.5f, 0.5f)]
    [InlineData(TextAlign.Right, VerticalAlign.Bottom, 1f, 1f)]
    public void Labels_sit_in_their_box_by_horizontal_and_vertical_alignment(TextAlign align, VerticalAlign vertical, float fx, float fy)
    {
        Label? label = null;
        using var f = new UiFixture((fx2, root) =>
        {
            label = fx2.Ui.Label(root, "l", "Hi", 40);
            label.RectTransform.SizeDelta = new Vector2(800, 400);
            label.Alignment = align;
            label.VerticalAlignment = vertical;
        });
        f.Frame();
        var box = label!.RectTransform.ScreenRect;
        var drawn = Assert.Single(f.Backend.Recorder.LastFrame, c => c.Kind == DrawKind.Texture).Bounds;
        // The free space left and above the text is the alignment's share of the box's free space.
        Assert.Equal(fx, (drawn.X - box.X) / (box.Width - drawn.Width), 1);
        // Screen y grows downwards, so Bottom gives 1 here: all the free height lies above the
        // text.
        Assert.Equal(fy, (drawn.Y - box.Y) / (box.Height - drawn.Height), 1);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_the_middle()
    {
        Image? image = null;
        using var f = new UiFixture((fx, root) =>
        {
            var tex = fx.Host.Renderer.CreateTexture(64, 64, new byte[64 * 64 * 4]);
            image = root.AddChild("panel").AddComponent(new Image
            {
                Sprite = Sprite.FromTexture(tex), Type = ImageType.Sliced, Border = new Vector4(16, 16, 16, 16),
            });
            image.RectTransform.SizeDelta = new Vector2(1000, 400);
        });
        AssertNineParts(f, image!, 16);
    }

    /// <summary>Nine pieces, four corners of the border's size on screen, and nothing of the rectangle left out.</summary>
    private static void AssertNineParts(UiFixture f, Image image, float border)
    {
        f.Frame();
        var parts = f.Backend.Recorder.LastFrame.Where(c => c.Kind == DrawKind.Texture).Select(c => c.Bounds).ToList();
        Assert.Equal(9, parts.Count);
        float corner = border * f.Canvas.ScaleFactor;
        // The border is in canvas units, hence the scale: at a window height of 720 the scale is
        // 720 / 1536 = 0.46875, and a border of 70 gives corners of 32.8 pixels.
        Assert.Equal(4, parts.Count(p => MathF.Abs(p.Width - corner) < 0.01f && MathF.Abs(p.Height - corner) < 0.01f));
        var screen = image.RectTransform.ScreenRect;
        // Equal areas show that the pieces neither leave gaps nor overlap in sum; the comparison
        // rounds to whole square pixels.
        Assert.Equal(screen.Width * screen.Height, parts.Sum(p => p.Width * p.Height), 0);
    }

    [Theory]
    [InlineData(600)]
    [InlineData(650)]
    [InlineData(720)]
    [InlineData(1280)]
    public void A_sliced_card_painted_for_any_window_height_keeps_its_middle_and_its_corners(int windowHeight)
    {
        // A 300-unit card with 70-unit corners, as the calendar's panels are made.
        var dir = Directory.CreateTempSubdirectory("zindle-sliced-").FullName;
        // The rounding radius of 60 is less than the border of 70, so the curve stays inside the
        // corner pieces and is not stretched.
        File.WriteAllText(Path.Combine(dir, "card.svg"), """<svg xmlns="http://www.w3.org/2000/svg" width="300" height="300"><rect width="300" height="300" rx="60" fill="#fff"/></svg>""");
        try
        {
            Image? image = null;
            // Declared inside the try, so the fixture is disposed before the finally block deletes
            // the art folder.
            using var f = new UiFixture((fx, root) =>
            {
                var art = new Zindle.Platform.Art.ArtLibrary(fx.Host.Renderer, dir);
                image = root.AddChild("panel").AddComponent(new Image { Sprite = art.Get("card").Frame(0), Type = ImageType.Sliced, Border = new Vector4(70, 70, 70, 70) });
                image.RectTransform.SizeDelta = new Vector2(820, 1140);
            }, 800, windowHeight);
            AssertNineParts(f, image!, 70);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
